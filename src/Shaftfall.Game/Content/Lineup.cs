using System.Numerics;
using Shaftfall.Game.Content.Character;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Platform;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content;

/// <summary>
/// A scene that lines up the cast for a look side by side: the six skins from the front, each with its
/// back beneath it, and every zombie look in its idle sway. The desktop runs it with --lineup.
/// </summary>
public static class Lineup
{
    public const float RowStep = 3.2f;
    public const float ColumnStep = 2.35f;

    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = engine.Scene;
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0f, 7.3f, -44f);
        cam.Transform.LookAt(new Vector3(0f, 7.3f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 21.5f;
        camera.BackgroundColor = Palette.Sky;
        var lighting = scene.CreateObject("Lighting").AddComponent<SceneLighting>();
        lighting.FogEnabled = false;

        var controller = CharacterClips.Build();
        var top = 12.9f;
        for (var i = 0; i < CharacterContent.SkinCount; i++)
        {
            var column = i % 3;
            var pair = i / 3;
            var x = (column - 1) * ColumnStep;
            var front = top - pair * 2 * RowStep;
            Figure(scene, controller, i, new Vector3(x, front, 0f), 180f);
            Figure(scene, controller, i, new Vector3(x, front - RowStep, 0f), 0f);
        }

        var looks = ZombieRig.LookCount;
        var step = MathF.Min(ColumnStep, 7f / looks);
        for (var i = 0; i < looks; i++)
        {
            var at = new Vector3((i - (looks - 1) * 0.5f) * step, top - 4 * RowStep, 0f);
            var root = Stand(scene, "Zombie", at);
            root.Transform.LocalEulerAngles = new Vector3(0f, -25f, 0f);
            ZombieRig.Build(scene, root, faceCamera: true, i);
            root.AddComponent<Animator>().Controller = ZombieClips.Controller;
        }
    }

    private static void Figure(Scene scene, AnimatorController controller, int skin, Vector3 at, float yaw)
    {
        var root = Stand(scene, "Skin", at);
        var figure = SceneParts.Child(root, "Figure", Vector3.Zero);
        figure.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var preview = CharacterContent.BuildPreview(scene, figure, controller);
        preview.SetSkin(skin);
        // Held still, so the front and the back stay front and back.
        preview.Enabled = false;
    }

    // A small round stand to put a figure on.
    private static GameObject Stand(Scene scene, string name, Vector3 at)
    {
        var root = scene.CreateObject(name);
        root.Transform.Position = at;
        var stand = SceneParts.Part(root, "Stand", new Vector3(0f, -0.05f, 0f), MeshShape.Cylinder, new Vector3(1.3f, 0.1f, 1.3f), Vector3.Zero,
            new Material("Stand", Palette.Ledge));
        stand.GetComponent<MeshRenderer>()!.ReceiveShadows = true;
        return root;
    }
}
