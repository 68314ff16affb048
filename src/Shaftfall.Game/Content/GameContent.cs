using System.Globalization;
using System.Numerics;
using Shaftfall.Game.Content;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Platform;

namespace Shaftfall.Game;

/// <summary>Registers every template of the resource store: screens, stages, the character, effects.</summary>
public static class GameContent
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var res = engine.Resources;
        StageTemplates.Register(engine);
        EffectContent.Register(res);
        EnemyContent.Register(engine);
        Content.CharacterContent.Register(res);
        ScreenTemplates.Register(res);
        Content.DialogContent.Register(res);
    }

    public static GameObject PlainCharacter(Scene scene)
    {
        var root = new GameObject(scene, "C001") { Tag = "Player" };
        root.AddComponent<Player>();
        var body = root.AddComponent<MeshRenderer>();
        body.Shape = MeshShape.Capsule;
        body.LocalSize = new Vector3(0.8f, 1.8f, 0.8f);
        body.LocalOffset = new Vector3(0f, 0.9f, 0f);
        body.Material = new Material("Skin0", Color.FromHex("#3A86FF"));
        return root;
    }

    private static GameObject Child(Scene scene, GameObject parent, string name, Vector3 localPosition)
    {
        var obj = new GameObject(scene, name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }
}
