using Shaftfall.Game.Content;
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
        ZombieContent.Register(engine);
        ProjectileContent.Register(res);
        PickupContent.Register(res);
        Content.CharacterContent.Register(res);
        ScreenContent.Register(res);
    }
}
