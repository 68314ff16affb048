/*
 * Builds the particle effects from a table of presets, and the looping wind apart from that table.
 * Register hands the resource store one build method per preset; each call of it makes a new root,
 * runs BulletText on it if the preset names it, then adds a child with a fresh ParticleSystem for
 * every emitter. Debris, Puff and Upgrade make emitters that several presets share with different
 * colours or counts. The static fields are initialised in written order, and Presets and Names
 * read fields above them. AddWind configures a system directly on the object it is given.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Effects;

/// <summary>
/// The effect templates under "Prefabs/VFX/" and the wind that streams past while falling. Each effect is
/// a root with one or more particle systems; none loops, so a copy that outlives its particles shows
/// nothing and costs nothing until the spawner or its stage removes it.
/// </summary>
public static class EffectContent
{
    /// <summary>
    /// The colours must stay above Presets. Building that table calls Debris, Puff and Upgrade at
    /// once and passes them _hazard, _smoke, _gold and _upgradeBlue, so a colour declared below it
    /// would still have its default value and be captured that way. Colours named inside a lambda,
    /// as this one is, are read only when a copy of the effect is built.
    /// </summary>
    private static readonly Color _flash = Palette.TracerPistol;
    /// <summary>
    /// The colour the streaks of Gun_Fire and Explosive_Explode turn towards as they fade out.
    /// </summary>
    private static readonly Color _spark = Palette.TracerShotgun;
    /// <summary>
    /// Used by Obs_Explosion alone, both for its debris and as the colour its fire fades to.
    /// </summary>
    private static readonly Color _hazard = Palette.Obstacle;
    private static readonly Color _smoke = Color.FromHex("#5A5F6E");
    private static readonly Color _zombieGreen = Palette.ZombieSkin;
    /// <summary>
    /// Colours only the Glints of the Bullet effect. The cartridge icon in BulletText reads
    /// Palette.Brass itself, so a change here alone would make the two differ.
    /// </summary>
    private static readonly Color _brass = Palette.Brass;
    private static readonly Color _cyan = Palette.WallLight;
    /// <summary>
    /// Shared by the Rise of SpecialWeapon, the Upgrade_Yellow effect and the pickup number in
    /// BulletText, so a change shows in all three.
    /// </summary>
    private static readonly Color _gold = Palette.HazardStripe;
    private static readonly Color _upgradeBlue = Palette.UiSecondary;

    /// <summary>
    /// Each confetti system gets its own collection with these colours spread into it, so colours
    /// can be added or dropped here without touching the preset. Its two bursts emit 70 + 50 = 120
    /// pieces, and the second comes at 0.35 s, before the shortest life of 2.6 s has run out; all
    /// 120 can be alive together, which the cap of 140 allows.
    /// </summary>
    private static readonly Color[] _confettiColours =
    {
        Color.FromHex("#FF595E"), Color.FromHex("#FFCA3A"), Color.FromHex("#8AC926"),
        Color.FromHex("#1982C4"), Color.FromHex("#6A4C93"), Color.FromHex("#FFFFFF"),
    };

    /// <summary>Every effect the spawner can ask for, built and registered from this table alone.</summary>
    public static readonly IReadOnlyList<EffectPreset> Presets =
    [
        // A big short flash that reads at a glance, then sparks.
        new("Gun_Fire",
        [
            new("Flash", () => new ParticleSystem
            {
                MaxParticles = 16, Duration = 0.1f, Bursts = [new(0f, 12)],
                Direction = Vector3.UnitY, SpreadAngle = 28f, StartSpeed = new(1.5f, 5f), StartLifetime = new(0.08f, 0.16f),
                StartSize = new(0.45f, 0.85f), SizeOverLifeEnd = 0.2f, StartColor = Color.White, EndColor = _flash.WithAlpha(0f),
                Emissive = true,
            }),
            new("Sparks", () => new ParticleSystem
            {
                MaxParticles = 12, Duration = 0.1f, Bursts = [new(0f, 6)],
                Direction = Vector3.UnitY, SpreadAngle = 40f, StartSpeed = new(6f, 12f), StartLifetime = new(0.1f, 0.22f),
                StartSize = new(0.2f, 0.45f), StartColor = _flash, EndColor = _spark.WithAlpha(0f),
                RenderShape = ParticleRenderShape.Streak, Emissive = true,
            }),
        ]),
        new("Confetti_Direct",
        [
            new("Confetti", () => new ParticleSystem
            {
                MaxParticles = 140, Duration = 0.6f, Bursts = [new(0f, 70), new(0.35f, 50)],
                Direction = Vector3.UnitY, SpreadAngle = 22f, StartSpeed = new(9f, 15f), StartLifetime = new(2.6f, 3.8f),
                StartSize = new(0.14f, 0.26f), StartRotation = new(0f, 360f), AngularVelocity = new(-540f, 540f),
                Gravity = new Vector3(0f, -9.81f, 0f), Drag = 1.4f, Palette = [.. _confettiColours],
                StartColor = Color.White, EndColor = Color.White.WithAlpha(0.7f), RenderShape = ParticleRenderShape.Cube,
            }),
        ]),
        new("SpecialWeapon",
        [
            new("Ring", () => new ParticleSystem
            {
                MaxParticles = 40, Duration = 0.2f, Bursts = [new(0f, 28)],
                Direction = Vector3.UnitY, SpreadAngle = 88f, StartSpeed = new(3f, 4f), StartLifetime = new(0.4f, 0.6f),
                StartSize = new(0.2f, 0.3f), StartColor = _cyan, EndColor = Color.White.WithAlpha(0f), Emissive = true,
            }) { Space = SimulationSpace.Local, At = new Vector3(0f, 1f, 0f) },
            new("Rise", () => new ParticleSystem
            {
                MaxParticles = 30, Duration = 0.4f, EmissionRate = 60f, SpawnRadius = 0.7f,
                Direction = Vector3.UnitY, StartSpeed = new(2f, 4f), StartLifetime = new(0.3f, 0.45f),
                StartSize = new(0.12f, 0.22f), StartColor = _gold, EndColor = _gold.WithAlpha(0f), Emissive = true,
            }) { Space = SimulationSpace.Local },
        ]),
        new("Bullet",
        [
            new("Glints", () => new ParticleSystem
            {
                MaxParticles = 16, Duration = 0.2f, Bursts = [new(0f, 10)],
                SpreadAngle = 180f, StartSpeed = new(1.5f, 3f), StartLifetime = new(0.3f, 0.5f),
                StartSize = new(0.12f, 0.2f), StartColor = _brass, EndColor = _brass.WithAlpha(0f), Emissive = true,
            }) { Space = SimulationSpace.Local },
        ], BulletText),
        new("Obs_Explosion",
        [
            new("Fire", () => new ParticleSystem
            {
                MaxParticles = 40, Duration = 0.2f, Bursts = [new(0f, 26)],
                SpreadAngle = 180f, SpawnRadius = 0.4f, StartSpeed = new(2f, 6f), StartLifetime = new(0.3f, 0.6f),
                StartSize = new(0.5f, 0.9f), SizeOverLifeEnd = 1.8f, Drag = 3f,
                StartColor = _flash, EndColor = _hazard.WithAlpha(0f), Emissive = true,
            }),
            Debris(_hazard, Color.White, 18),
            Puff(_smoke, 10, 1.2f),
        ]),
        new("Death",
        [
            new("Burst", () => new ParticleSystem
            {
                MaxParticles = 40, Duration = 0.2f, Bursts = [new(0f, 28)],
                SpreadAngle = 180f, SpawnRadius = 0.3f, StartSpeed = new(3f, 7f), StartLifetime = new(0.35f, 0.7f),
                StartSize = new(0.3f, 0.6f), SizeOverLifeEnd = 0.3f, Drag = 2f,
                StartColor = _zombieGreen, EndColor = _zombieGreen.WithAlpha(0f),
            }),
            Debris(Palette.ZombieShirt, Palette.ZombieTrousers, 10),
            Puff(Color.FromHex("#A5D6A7"), 6, 0.9f),
        ]),
        new("Explosive_Explode",
        [
            new("Core", () => new ParticleSystem
            {
                MaxParticles = 50, Duration = 0.2f, Bursts = [new(0f, 34)],
                SpreadAngle = 180f, SpawnRadius = 0.6f, StartSpeed = new(4f, 9f), StartLifetime = new(0.35f, 0.7f),
                StartSize = new(0.8f, 1.4f), SizeOverLifeEnd = 2f, Drag = 4f,
                StartColor = Color.White, EndColor = Palette.TracerRocket.WithAlpha(0f), Emissive = true,
            }),
            new("Sparks", () => new ParticleSystem
            {
                MaxParticles = 30, Duration = 0.2f, Bursts = [new(0f, 24)],
                SpreadAngle = 180f, StartSpeed = new(10f, 18f), StartLifetime = new(0.2f, 0.4f),
                StartSize = new(0.4f, 0.9f), Gravity = new Vector3(0f, -9.81f, 0f),
                StartColor = _flash, EndColor = _spark.WithAlpha(0f), RenderShape = ParticleRenderShape.Streak, Emissive = true,
            }),
            Puff(_smoke, 8, 1.4f),
        ]),
        new("Upgrade_Yellow", Upgrade(_gold)),
        new("Upgrade_Blue", Upgrade(_upgradeBlue)),
    ];

    /// <summary>The names of <see cref="Presets"/>, in order.</summary>
    public static readonly IReadOnlyList<string> Names = [.. Presets.Select(p => p.Name)];

    /// <summary>
    /// Needs no scene, because nothing is built here. A preset added to the table is picked up by
    /// the loop, and its name must differ from the others since it becomes part of the key.
    /// </summary>
    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        foreach (var preset in Presets)
        {
            // The key is the path constant joined directly to the name, so the constant has to
            // bring its own separator. Build is passed as a method bound to this preset, not
            // called. When it runs, it overwrites the simulation space of every system with the
            // emitter's Space, so a space set inside a Make lambda would be lost.
            res.RegisterTemplate(Const.PARTICLE_PATH + preset.Name, preset.Build);
        }
    }

    /// <summary>Streaks rushing up past the camera: the world flying by while the character falls.</summary>
    public static ParticleSystem AddWind(GameObject wind)
    {
        // GameScene passes an object that is a child of the camera, 6 units below it and 10 along
        // its Z axis, and deactivates that object right after this call.
        ArgumentNullException.ThrowIfNull(wind);
        var p = wind.AddComponent<ParticleSystem>();
        // Unlike the one-shot effects, the wind has to keep emitting for as long as its object is
        // active.
        p.Looping = true;
        p.Duration = 1f;
        // Leaves ample room: 70 streaks a second living at most 0.55 s gives about 39 alive at
        // once. Raising the rate or the lifetime a lot means raising this cap too.
        p.MaxParticles = 120;
        p.EmissionRate = 70f;
        // Kept a few units back from the camera so the streaks stay thin lines.
        p.SpawnBox = new Vector3(4.5f, 1.5f, 2.5f);
        p.Direction = Vector3.UnitY;
        // Speed and lifetime together set how far a streak travels: from 26 × 0.35 = 9.1 units up
        // to 38 × 0.55 = 20.9 at constant speed. That carries even the shortest one past the 6
        // units the emitter sits below the camera.
        p.StartSpeed = new FloatRange(26f, 38f);
        p.StartLifetime = new FloatRange(0.35f, 0.55f);
        p.StartSize = new FloatRange(1.2f, 2.6f);
        p.StartColor = Color.White.WithAlpha(0.4f);
        // Same white as the start with the alpha at zero, so a streak fades out instead of
        // vanishing at the end of its life.
        p.EndColor = Color.White.WithAlpha(0f);
        p.RenderShape = ParticleRenderShape.Streak;
        p.Emissive = true;
        // Set here because this system does not go through EffectPreset.Build. In local space the
        // streaks move along with the camera that carries the emitter; in world space they would
        // be left behind when it moves.
        p.SimulationSpace = SimulationSpace.Local;
        return p;
    }

    // The "+N" of a pack picked up: a number with a cartridge beside it that floats up and fades.
    private static void BulletText(GameObject root)
    {
        var textObj = new GameObject(root.Scene, "Text");
        textObj.Transform.SetParent(root.Transform, false);
        var text = textObj.AddComponent<TextMesh>();
        // Only the root is passed in, with no amount, so the label starts at zero. CoinText on the
        // root receives the reference to this label.
        text.Text = "+0";
        text.Size = 0.9f;
        text.Color = _gold;
        text.OutlineColor = Palette.UiTextShadow;
        root.AddComponent<CoinText>().coin = text;
        // Sits on the Text child rather than the root, so moving that child takes the icon below
        // it along but leaves the Glints emitter, which hangs from the root, where it is.
        var floating = textObj.AddComponent<FloatingText>();

        // A cartridge beside the number, so the "+N" reads as bullets rather than coins.
        var icon = SceneParts.Child(textObj, "BulletIcon", Vector3.Zero);
        // The three materials are created anew for every copy of the effect, so changing one on a
        // copy leaves the others alone.
        var brass = new Material("IconBrass", Palette.Brass) { Emission = Palette.Brass * 0.3f };
        var rim = new Material("IconRim", Palette.Brass * 0.7f) { Emission = Palette.Brass * 0.15f };
        var copper = new Material("IconTip", Palette.UiCopper) { Emission = Palette.UiCopper * 0.3f };
        // The parts overlap so that no gap shows. With the sizes as full heights, the case spans y
        // -0.29 to 0.13 and the rim -0.335 to -0.265, closing its foot and standing out slightly
        // at 0.34 wide against 0.3.
        SceneParts.Part(icon, "Case", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.3f, 0.42f, 0.3f), new Vector3(0f, -0.08f, 0f), brass);
        SceneParts.Part(icon, "Rim", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.34f, 0.07f, 0.34f), new Vector3(0f, -0.3f, 0f), rim);
        // Centred at y 0.14, just above the top of the case at 0.13, so the lower half of the
        // sphere is hidden inside and the upper half forms the bullet's nose. Its width of 0.29
        // must stay below the case's 0.3, or it would poke through the side.
        SceneParts.Part(icon, "Tip", Vector3.Zero, MeshShape.Sphere, new Vector3(0.29f, 0.4f, 0.29f), new Vector3(0f, 0.14f, 0f), copper);
        floating.icon = icon.Transform;
    }

    // A burst of sparkles in the upgrade's colour rising from a ring.
    private static Emitter[] Upgrade(Color colour) =>
    [
        new("Sparkle", () => new ParticleSystem
        {
            MaxParticles = 60, Duration = 0.5f, Bursts = [new(0f, 24)], EmissionRate = 40f, SpawnRadius = 0.8f,
            Direction = Vector3.UnitY, SpreadAngle = 35f, StartSpeed = new(2f, 5f), StartLifetime = new(0.5f, 0.9f),
            StartSize = new(0.15f, 0.35f), SizeOverLifeEnd = 0.2f, StartColor = Color.White, EndColor = colour.WithAlpha(0f),
            Palette = [colour, Color.White], Emissive = true,
        }),
        new("Ring", () => new ParticleSystem
        {
            MaxParticles = 30, Duration = 0.2f, Bursts = [new(0f, 24)],
            Direction = Vector3.UnitY, SpreadAngle = 90f, StartSpeed = new(4f, 4.5f), StartLifetime = new(0.35f, 0.45f),
            StartSize = new(0.2f, 0.25f), Drag = 2f, StartColor = colour, EndColor = colour.WithAlpha(0f), Emissive = true,
        }),
    ];

    // Chunks thrown out and falling, in two colours.
    private static Emitter Debris(Color a, Color b, int count) => new("Debris", () => new ParticleSystem
    {
        MaxParticles = count + 4,
        Duration = 0.2f,
        Bursts = [new(0f, count)],
        SpreadAngle = 70f,
        StartSpeed = new(4f, 9f),
        StartLifetime = new(0.6f, 1.1f),
        StartSize = new(0.12f, 0.3f),
        StartRotation = new(0f, 360f),
        AngularVelocity = new(-360f, 360f),
        Gravity = new Vector3(0f, -14f, 0f),
        Palette = [a, b],
        RenderShape = ParticleRenderShape.Cube,
    });

    // A slow puff of smoke that swells and drifts up.
    private static Emitter Puff(Color colour, int count, float size) => new("Smoke", () => new ParticleSystem
    {
        MaxParticles = count + 4,
        Duration = 0.3f,
        Bursts = [new(0.05f, count)],
        SpreadAngle = 180f,
        SpawnRadius = 0.5f,
        StartSpeed = new(0.5f, 1.5f),
        StartLifetime = new(0.8f, 1.4f),
        StartSize = new(size * 0.6f, size),
        SizeOverLifeEnd = 1.8f,
        Gravity = new Vector3(0f, 1.5f, 0f),
        StartColor = colour.WithAlpha(0.45f),
        EndColor = colour.WithAlpha(0f),
    });
}
