using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>
/// The effect templates under "Prefabs/VFX/" and the wind that streams past while falling. Each effect is
/// a root with one or more particle systems; none loops, so a copy that outlives its particles shows
/// nothing and costs nothing until the spawner or its stage removes it.
/// </summary>
public static class EffectContent
{
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Gun_Fire", "Confetti_Direct", "SpecialWeapon", "Bullet", "Obs_Explosion", "Death",
        "Explosive_Explode", "Upgrade_Yellow", "Upgrade_Blue",
    };

    private static readonly Color _flash = Palette.TracerPistol;
    private static readonly Color _spark = Palette.TracerShotgun;
    private static readonly Color _hazard = Palette.Obstacle;
    private static readonly Color _smoke = Color.FromHex("#5A5F6E");
    private static readonly Color _zombieGreen = Palette.ZombieSkin;
    private static readonly Color _brass = Palette.Brass;
    private static readonly Color _cyan = Palette.WallLight;
    private static readonly Color _gold = Palette.HazardStripe;
    private static readonly Color _upgradeBlue = Palette.UiSecondary;

    private static readonly Color[] _confettiColours =
    {
        Color.FromHex("#FF595E"), Color.FromHex("#FFCA3A"), Color.FromHex("#8AC926"),
        Color.FromHex("#1982C4"), Color.FromHex("#6A4C93"), Color.FromHex("#FFFFFF"),
    };

    public static void Register(ResourceStore res)
    {
        ArgumentNullException.ThrowIfNull(res);
        Add(res, "Gun_Fire", GunFire);
        Add(res, "Confetti_Direct", Confetti);
        Add(res, "SpecialWeapon", SpecialWeapon);
        Add(res, "Bullet", BulletText);
        Add(res, "Obs_Explosion", ObstacleExplosion);
        Add(res, "Death", Death);
        Add(res, "Explosive_Explode", Blast);
        Add(res, "Upgrade_Yellow", root => Upgrade(root, _gold));
        Add(res, "Upgrade_Blue", root => Upgrade(root, _upgradeBlue));
    }

    /// <summary>Streaks rushing up past the camera: the world flying by while the character falls.</summary>
    public static ParticleSystem AddWind(GameObject wind)
    {
        ArgumentNullException.ThrowIfNull(wind);
        var p = wind.AddComponent<ParticleSystem>();
        p.Looping = true;
        p.Duration = 1f;
        p.MaxParticles = 120;
        p.EmissionRate = 70f;
        // Kept a few units back from the camera so the streaks stay thin lines.
        p.SpawnBox = new Vector3(4.5f, 1.5f, 2.5f);
        p.Direction = Vector3.UnitY;
        p.StartSpeed = new FloatRange(26f, 38f);
        p.StartLifetime = new FloatRange(0.35f, 0.55f);
        p.StartSize = new FloatRange(1.2f, 2.6f);
        p.StartColor = Color.White.WithAlpha(0.4f);
        p.EndColor = Color.White.WithAlpha(0f);
        p.RenderShape = ParticleRenderShape.Streak;
        p.Emissive = true;
        p.SimulationSpace = SimulationSpace.Local;
        return p;
    }

    private static void Add(ResourceStore res, string name, Action<GameObject> build) =>
        res.RegisterTemplate(Const.PARTICLE_PATH + name, s =>
        {
            var root = new GameObject(s, name);
            build(root);
            return root;
        });

    private static void GunFire(GameObject root)
    {
        // A big short flash that reads at a glance, then sparks.
        var flash = System(root, "Flash", 16, duration: 0.1f);
        flash.Bursts.Add(new ParticleBurst(0f, 12));
        flash.Direction = Vector3.UnitY;
        flash.SpreadAngle = 28f;
        flash.StartSpeed = new FloatRange(1.5f, 5f);
        flash.StartLifetime = new FloatRange(0.08f, 0.16f);
        flash.StartSize = new FloatRange(0.45f, 0.85f);
        flash.SizeOverLifeEnd = 0.2f;
        flash.StartColor = Color.White;
        flash.EndColor = _flash.WithAlpha(0f);
        flash.Emissive = true;

        var sparks = System(root, "Sparks", 12, duration: 0.1f);
        sparks.Bursts.Add(new ParticleBurst(0f, 6));
        sparks.Direction = Vector3.UnitY;
        sparks.SpreadAngle = 40f;
        sparks.StartSpeed = new FloatRange(6f, 12f);
        sparks.StartLifetime = new FloatRange(0.1f, 0.22f);
        sparks.StartSize = new FloatRange(0.2f, 0.45f);
        sparks.StartColor = _flash;
        sparks.EndColor = _spark.WithAlpha(0f);
        sparks.RenderShape = ParticleRenderShape.Streak;
        sparks.Emissive = true;
    }

    private static void Confetti(GameObject root)
    {
        var p = System(root, "Confetti", 140, duration: 0.6f);
        p.Bursts.Add(new ParticleBurst(0f, 70));
        p.Bursts.Add(new ParticleBurst(0.35f, 50));
        p.Direction = Vector3.UnitY;
        p.SpreadAngle = 22f;
        p.StartSpeed = new FloatRange(9f, 15f);
        p.StartLifetime = new FloatRange(2.6f, 3.8f);
        p.StartSize = new FloatRange(0.14f, 0.26f);
        p.StartRotation = new FloatRange(0f, 360f);
        p.AngularVelocity = new FloatRange(-540f, 540f);
        p.Gravity = new Vector3(0f, -9.81f, 0f);
        p.Drag = 1.4f;
        p.Palette.AddRange(_confettiColours);
        p.StartColor = Color.White;
        p.EndColor = Color.White.WithAlpha(0.7f);
        p.RenderShape = ParticleRenderShape.Cube;
    }

    private static void SpecialWeapon(GameObject root)
    {
        var ring = System(root, "Ring", 40, duration: 0.2f, space: SimulationSpace.Local);
        ring.Bursts.Add(new ParticleBurst(0f, 28));
        ring.Direction = Vector3.UnitY;
        ring.SpreadAngle = 88f;
        ring.StartSpeed = new FloatRange(3f, 4f);
        ring.StartLifetime = new FloatRange(0.4f, 0.6f);
        ring.StartSize = new FloatRange(0.2f, 0.3f);
        ring.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        ring.StartColor = _cyan;
        ring.EndColor = Color.White.WithAlpha(0f);
        ring.Emissive = true;

        var rise = System(root, "Rise", 30, duration: 0.4f, space: SimulationSpace.Local);
        rise.EmissionRate = 60f;
        rise.SpawnRadius = 0.7f;
        rise.Direction = Vector3.UnitY;
        rise.StartSpeed = new FloatRange(2f, 4f);
        rise.StartLifetime = new FloatRange(0.3f, 0.45f);
        rise.StartSize = new FloatRange(0.12f, 0.22f);
        rise.StartColor = _gold;
        rise.EndColor = _gold.WithAlpha(0f);
        rise.Emissive = true;
    }

    private static void BulletText(GameObject root)
    {
        var textObj = new GameObject(root.Scene, "Text");
        textObj.Transform.SetParent(root.Transform, false);
        var text = textObj.AddComponent<TextMesh>();
        text.Text = "+0";
        text.Size = 0.9f;
        text.Color = _gold;
        text.OutlineColor = Palette.UiTextShadow;
        root.AddComponent<CoinText>().coin = text;
        var floating = textObj.AddComponent<FloatingText>();

        // A cartridge beside the number, so the "+N" reads as bullets rather than coins.
        var icon = SceneParts.Child(textObj, "BulletIcon", Vector3.Zero);
        var brass = new Material("IconBrass", Palette.Brass) { Emission = Palette.Brass * 0.3f };
        var rim = new Material("IconRim", Palette.Brass * 0.7f) { Emission = Palette.Brass * 0.15f };
        var copper = new Material("IconTip", Palette.UiCopper) { Emission = Palette.UiCopper * 0.3f };
        SceneParts.Part(icon, "Case", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.3f, 0.42f, 0.3f), new Vector3(0f, -0.08f, 0f), brass);
        SceneParts.Part(icon, "Rim", Vector3.Zero, MeshShape.Cylinder, new Vector3(0.34f, 0.07f, 0.34f), new Vector3(0f, -0.3f, 0f), rim);
        SceneParts.Part(icon, "Tip", Vector3.Zero, MeshShape.Sphere, new Vector3(0.29f, 0.4f, 0.29f), new Vector3(0f, 0.14f, 0f), copper);
        floating.icon = icon.Transform;

        var glints = System(root, "Glints", 16, duration: 0.2f, space: SimulationSpace.Local);
        glints.Bursts.Add(new ParticleBurst(0f, 10));
        glints.SpreadAngle = 180f;
        glints.StartSpeed = new FloatRange(1.5f, 3f);
        glints.StartLifetime = new FloatRange(0.3f, 0.5f);
        glints.StartSize = new FloatRange(0.12f, 0.2f);
        glints.StartColor = _brass;
        glints.EndColor = _brass.WithAlpha(0f);
        glints.Emissive = true;
    }

    private static void ObstacleExplosion(GameObject root)
    {
        var fire = System(root, "Fire", 40, duration: 0.2f);
        fire.Bursts.Add(new ParticleBurst(0f, 26));
        fire.SpreadAngle = 180f;
        fire.SpawnRadius = 0.4f;
        fire.StartSpeed = new FloatRange(2f, 6f);
        fire.StartLifetime = new FloatRange(0.3f, 0.6f);
        fire.StartSize = new FloatRange(0.5f, 0.9f);
        fire.SizeOverLifeEnd = 1.8f;
        fire.Drag = 3f;
        fire.StartColor = _flash;
        fire.EndColor = _hazard.WithAlpha(0f);
        fire.Emissive = true;

        Debris(root, _hazard, Color.White, 18);
        Puff(root, _smoke, 10, 1.2f);
    }

    private static void Death(GameObject root)
    {
        var burst = System(root, "Burst", 40, duration: 0.2f);
        burst.Bursts.Add(new ParticleBurst(0f, 28));
        burst.SpreadAngle = 180f;
        burst.SpawnRadius = 0.3f;
        burst.StartSpeed = new FloatRange(3f, 7f);
        burst.StartLifetime = new FloatRange(0.35f, 0.7f);
        burst.StartSize = new FloatRange(0.3f, 0.6f);
        burst.SizeOverLifeEnd = 0.3f;
        burst.Drag = 2f;
        burst.StartColor = _zombieGreen;
        burst.EndColor = _zombieGreen.WithAlpha(0f);

        Debris(root, Palette.ZombieShirt, Palette.ZombieTrousers, 10);
        Puff(root, Color.FromHex("#A5D6A7"), 6, 0.9f);
    }

    private static void Blast(GameObject root)
    {
        var core = System(root, "Core", 50, duration: 0.2f);
        core.Bursts.Add(new ParticleBurst(0f, 34));
        core.SpreadAngle = 180f;
        core.SpawnRadius = 0.6f;
        core.StartSpeed = new FloatRange(4f, 9f);
        core.StartLifetime = new FloatRange(0.35f, 0.7f);
        core.StartSize = new FloatRange(0.8f, 1.4f);
        core.SizeOverLifeEnd = 2f;
        core.Drag = 4f;
        core.StartColor = Color.White;
        core.EndColor = Palette.TracerRocket.WithAlpha(0f);
        core.Emissive = true;

        var sparks = System(root, "Sparks", 30, duration: 0.2f);
        sparks.Bursts.Add(new ParticleBurst(0f, 24));
        sparks.SpreadAngle = 180f;
        sparks.StartSpeed = new FloatRange(10f, 18f);
        sparks.StartLifetime = new FloatRange(0.2f, 0.4f);
        sparks.StartSize = new FloatRange(0.4f, 0.9f);
        sparks.Gravity = new Vector3(0f, -9.81f, 0f);
        sparks.StartColor = _flash;
        sparks.EndColor = _spark.WithAlpha(0f);
        sparks.RenderShape = ParticleRenderShape.Streak;
        sparks.Emissive = true;

        Puff(root, _smoke, 8, 1.4f);
    }

    private static void Upgrade(GameObject root, Color colour)
    {
        var sparkle = System(root, "Sparkle", 60, duration: 0.5f);
        sparkle.Bursts.Add(new ParticleBurst(0f, 24));
        sparkle.EmissionRate = 40f;
        sparkle.SpawnRadius = 0.8f;
        sparkle.Direction = Vector3.UnitY;
        sparkle.SpreadAngle = 35f;
        sparkle.StartSpeed = new FloatRange(2f, 5f);
        sparkle.StartLifetime = new FloatRange(0.5f, 0.9f);
        sparkle.StartSize = new FloatRange(0.15f, 0.35f);
        sparkle.SizeOverLifeEnd = 0.2f;
        sparkle.StartColor = Color.White;
        sparkle.EndColor = colour.WithAlpha(0f);
        sparkle.Palette.Add(colour);
        sparkle.Palette.Add(Color.White);
        sparkle.Emissive = true;

        var ring = System(root, "Ring", 30, duration: 0.2f);
        ring.Bursts.Add(new ParticleBurst(0f, 24));
        ring.Direction = Vector3.UnitY;
        ring.SpreadAngle = 90f;
        ring.StartSpeed = new FloatRange(4f, 4.5f);
        ring.StartLifetime = new FloatRange(0.35f, 0.45f);
        ring.StartSize = new FloatRange(0.2f, 0.25f);
        ring.Drag = 2f;
        ring.StartColor = colour;
        ring.EndColor = colour.WithAlpha(0f);
        ring.Emissive = true;
    }

    private static void Debris(GameObject root, Color a, Color b, int count)
    {
        var p = System(root, "Debris", count + 4, duration: 0.2f);
        p.Bursts.Add(new ParticleBurst(0f, count));
        p.SpreadAngle = 70f;
        p.StartSpeed = new FloatRange(4f, 9f);
        p.StartLifetime = new FloatRange(0.6f, 1.1f);
        p.StartSize = new FloatRange(0.12f, 0.3f);
        p.StartRotation = new FloatRange(0f, 360f);
        p.AngularVelocity = new FloatRange(-360f, 360f);
        p.Gravity = new Vector3(0f, -14f, 0f);
        p.Palette.Add(a);
        p.Palette.Add(b);
        p.RenderShape = ParticleRenderShape.Cube;
    }

    private static void Puff(GameObject root, Color colour, int count, float size)
    {
        var p = System(root, "Smoke", count + 4, duration: 0.3f);
        p.Bursts.Add(new ParticleBurst(0.05f, count));
        p.SpreadAngle = 180f;
        p.SpawnRadius = 0.5f;
        p.StartSpeed = new FloatRange(0.5f, 1.5f);
        p.StartLifetime = new FloatRange(0.8f, 1.4f);
        p.StartSize = new FloatRange(size * 0.6f, size);
        p.SizeOverLifeEnd = 1.8f;
        p.Gravity = new Vector3(0f, 1.5f, 0f);
        p.StartColor = colour.WithAlpha(0.45f);
        p.EndColor = colour.WithAlpha(0f);
    }

    private static ParticleSystem System(GameObject root, string name, int max, float duration,
        SimulationSpace space = SimulationSpace.World)
    {
        var p = SceneParts.Child(root, name, Vector3.Zero).AddComponent<ParticleSystem>();
        p.MaxParticles = max;
        p.Duration = duration;
        p.SimulationSpace = space;
        return p;
    }
}
