/*
 * Fills the engine's resource store by calling the Register method of each content group in turn;
 * GameScene.Build runs it before instantiating any manager.
 */
using Shaftfall.Game.Content.Character;
using Shaftfall.Game.Content.Effects;
using Shaftfall.Game.Content.Pickups;
using Shaftfall.Game.Content.Screens;
using Shaftfall.Game.Content.Stages;
using Shaftfall.Game.Content.Weapons;
using Shaftfall.Game.Content.Zombies;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>Registers every template of the resource store: screens, stages, the character, effects.</summary>
public static class GameContent
{
    public static void Register(Engine engine)
    {
        // Checked before the engine is read, so a null engine fails with nothing registered.
        ArgumentNullException.ThrowIfNull(engine);
        var res = engine.Resources;
        StageTemplates.Register(engine);
        EffectContent.Register(res);
        ZombieContent.Register(engine);
        ProjectileContent.Register(res);
        PickupContent.Register(res);
        CharacterContent.Register(res);
        ScreenContent.Register(res);
    }
}
