using System.Numerics;
using Shaftfall.Platform;

namespace Shaftfall.Game;

/// <summary>
/// A scene that shows the art kit: a checkered floor between shaft walls, a character and a zombie of
/// simple parts, an ammo pack, a weapon pickup on its glowing ring, a hazard beam, the primitive shapes in
/// palette colours, and pillars fading into the fog. The desktop runs it with --showcase; the benchmark
/// scales it up. Objects named in <see cref="Marks"/> stand where the window test looks for them.
/// </summary>
public static class Showcase
{
    public static readonly Vector3 CameraPosition = new(0f, 6.2f, -10.5f);
    public static readonly Vector3 CameraTarget = new(0f, 1.9f, 4f);
    public const float FieldOfView = 52f;

    /// <summary>Objects placed for the window test; each samples at its object's world position.</summary>
    public static class Marks
    {
        /// <summary>The character's torso, skin 0 blue, on the left.</summary>
        public const string Torso = "Mark Torso";

        /// <summary>The zombie's shirt, on the right.</summary>
        public const string ZombieSkin = "Mark Zombie Skin";

        /// <summary>A glowing lamp on the beam (emissive only: its colour shows as it is).</summary>
        public const string Lamp = "Mark Lamp";

        /// <summary>The red hazard beam.</summary>
        public const string Beam = "Mark Beam";

        /// <summary>A point on the pedestal's top right under the hovering ball: in its shadow.</summary>
        public const string Shadowed = "Mark Shadowed";

        /// <summary>A point on the same pedestal top, clear of the shadow.</summary>
        public const string Lit = "Mark Lit";

        /// <summary>A wall-coloured pillar near the camera.</summary>
        public const string NearPillar = "Mark Near Pillar";

        /// <summary>The same pillar far down the hall, mostly fog.</summary>
        public const string FarPillar = "Mark Far Pillar";
    }

    public static void Build(Engine engine) => Build(engine, 0);

    /// <summary>Builds the showcase, adding rows of props until it holds at least <paramref name="minimumParts"/> mesh parts.</summary>
    public static void Build(Engine engine, int minimumParts)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = engine.Scene;
        var b = new PartBuilder(scene);

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraTarget);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = Palette.Sky;

        scene.CreateObject("Lighting").AddComponent<SceneLighting>();

        Floor(b);
        Walls(b);
        Character(b, new Vector3(-1.25f, 0f, 1.6f), Palette.Skins[0]);
        Zombie(b, new Vector3(1.35f, 0f, 3.2f));
        AmmoPack(b, new Vector3(1.45f, 0f, -0.6f));
        WeaponPickup(b, new Vector3(-1.55f, 0f, -1.3f));
        HazardBeam(b, 7.5f, 3.4f);
        Pedestal(b, new Vector3(0.1f, 0f, 5.6f));
        Primitives(b, 10f);
        Tracers(b);
        Pillars(b);

        var row = 0;
        while (b.Count < minimumParts)
        {
            PropRow(b, 16f + row * 1.6f, row, minimumParts - b.Count);
            row++;
        }
    }

    private static void Floor(PartBuilder b)
    {
        // Checker tiles are the receivers of the blob shadows; the far ground is plain.
        const float tile = 1.2f;
        var floor = b.Group("Floor", Vector3.Zero);
        for (var ix = 0; ix < 6; ix++)
        {
            for (var iz = 0; iz < 11; iz++)
            {
                var colour = (ix + iz) % 2 == 0 ? Palette.CheckerLight : Palette.CheckerDark;
                var p = b.Part(floor, "Tile", MeshShape.Cube, colour,
                    new Vector3((ix - 2.5f) * tile, -0.1f, -3f + iz * tile), new Vector3(tile, 0.2f, tile));
                p.CastShadows = false;
                p.ReceiveShadows = true;
            }
        }
        var ground = b.Part(floor, "Ground", MeshShape.Cube, Palette.Ledge, new Vector3(0, -0.15f, 40f), new Vector3(9f, 0.2f, 66f));
        ground.CastShadows = false;
        ground.ReceiveShadows = true;
        var hole = b.Part(floor, "Hole", MeshShape.Cylinder, Palette.Hole, new Vector3(1.9f, 0.005f, 8.6f), new Vector3(1.3f, 0.02f, 1.3f));
        hole.CastShadows = false;
    }

    private static void Walls(PartBuilder b)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var wall = b.Group(side < 0 ? "Left Wall" : "Right Wall", new Vector3(side * 4.1f, 0, 0));
            b.Part(wall, "Wall", MeshShape.Cube, Palette.ShaftWall, new Vector3(0, 4.5f, 24f), new Vector3(0.6f, 9f, 60f)).CastShadows = false;
            b.Part(wall, "Stripe", MeshShape.Cube, Palette.HazardStripe, new Vector3(-side * 0.32f, 0.55f, 24f), new Vector3(0.06f, 0.3f, 60f)).CastShadows = false;
            for (var i = 0; i < 7; i++)
            {
                var z = -2f + i * 5f;
                b.Part(wall, "Panel", MeshShape.RoundedBox, Color.Lerp(Palette.ShaftWall, Color.White, 0.12f),
                    new Vector3(-side * 0.32f, 3.4f, z + 2.5f), new Vector3(0.1f, 3.6f, 3.4f)).CastShadows = false;
                var light = b.Part(wall, "Wall Light", MeshShape.Cube, Palette.WallLight,
                    new Vector3(-side * 0.34f, 3.4f, z), new Vector3(0.08f, 4.5f, 0.22f));
                light.Material = Palette.Glow("Wall Light", Palette.WallLight);
                light.CastShadows = false;
            }
        }
    }

    private static void Character(PartBuilder b, Vector3 at, Color main)
    {
        var root = b.Group("Character", at);
        var trousers = Color.FromHex("#33415C");
        b.Part(root, "Leg L", MeshShape.Capsule, trousers, new Vector3(-0.15f, 0.32f, 0), new Vector3(0.26f, 0.32f, 0.26f));
        b.Part(root, "Leg R", MeshShape.Capsule, trousers, new Vector3(0.15f, 0.32f, 0), new Vector3(0.26f, 0.32f, 0.26f));
        b.Part(root, Marks.Torso, MeshShape.RoundedBox, main, new Vector3(0, 0.95f, 0), new Vector3(0.66f, 0.62f, 0.4f));
        b.Part(root, "Arm L", MeshShape.Capsule, main, new Vector3(-0.45f, 0.95f, 0), new Vector3(0.2f, 0.28f, 0.2f), new Vector3(0, 0, -12f));
        var arm = b.Part(root, "Arm R", MeshShape.Capsule, main, new Vector3(0.43f, 1.02f, -0.18f), new Vector3(0.2f, 0.28f, 0.2f), new Vector3(-70f, 0, 0));
        arm.CastShadows = false;
        b.Part(root, "Hand R", MeshShape.Sphere, Palette.SkinTone, new Vector3(0.43f, 1.08f, -0.48f), new Vector3(0.18f, 0.18f, 0.18f)).CastShadows = false;
        b.Part(root, "Pistol", MeshShape.Cube, Color.FromHex("#2D3142"), new Vector3(0.43f, 1.16f, -0.62f), new Vector3(0.1f, 0.14f, 0.34f)).CastShadows = false;
        b.Part(root, "Head", MeshShape.RoundedBox, Palette.SkinTone, new Vector3(0, 1.52f, 0), new Vector3(0.48f, 0.46f, 0.44f));
        foreach (var x in (ReadOnlySpan<float>)[-0.1f, 0.1f])
        {
            b.Part(root, "Eye", MeshShape.Sphere, Palette.UiTextShadow, new Vector3(x, 1.56f, -0.22f), new Vector3(0.07f, 0.09f, 0.04f)).CastShadows = false;
        }
        b.Part(root, "Hat Brim", MeshShape.Cylinder, Color.Lerp(main, Color.Black, 0.25f), new Vector3(0, 1.77f, 0), new Vector3(0.6f, 0.06f, 0.6f)).CastShadows = false;
        b.Part(root, "Hat", MeshShape.Cylinder, Color.Lerp(main, Color.Black, 0.25f), new Vector3(0, 1.9f, 0), new Vector3(0.4f, 0.24f, 0.4f)).CastShadows = false;
    }

    private static void Zombie(PartBuilder b, Vector3 at)
    {
        var root = b.Group("Zombie", at);
        root.LocalEulerAngles = new Vector3(0, 20f, 0);
        var body = b.Group("Body", Vector3.Zero, root);
        body.LocalEulerAngles = new Vector3(8f, 0, 5f);
        b.Part(body, "Leg L", MeshShape.Capsule, Palette.ZombieTrousers, new Vector3(-0.16f, 0.32f, 0), new Vector3(0.26f, 0.32f, 0.26f));
        b.Part(body, "Leg R", MeshShape.Capsule, Palette.ZombieTrousers, new Vector3(0.16f, 0.3f, 0.05f), new Vector3(0.26f, 0.3f, 0.26f));
        b.Part(body, "Shirt", MeshShape.RoundedBox, Palette.ZombieShirt, new Vector3(0, 0.95f, 0), new Vector3(0.68f, 0.62f, 0.42f));
        b.Part(body, "Torn Hem", MeshShape.Cube, Palette.ZombieSkin, new Vector3(0.16f, 0.7f, -0.2f), new Vector3(0.22f, 0.14f, 0.04f)).CastShadows = false;
        foreach (var x in (ReadOnlySpan<float>)[-0.44f, 0.44f])
        {
            b.Part(body, "Arm", MeshShape.Capsule, Palette.ZombieSkin, new Vector3(x, 1.12f, -0.3f), new Vector3(0.2f, 0.3f, 0.2f), new Vector3(-80f, 0, 0)).CastShadows = false;
        }
        b.Part(body, Marks.ZombieSkin, MeshShape.RoundedBox, Palette.ZombieSkin, new Vector3(0, 1.52f, -0.04f), new Vector3(0.5f, 0.48f, 0.46f));
        foreach (var x in (ReadOnlySpan<float>)[-0.11f, 0.11f])
        {
            var eye = b.Part(body, "Eye", MeshShape.Sphere, Palette.ZombieEyes, new Vector3(x, 1.57f, -0.28f), new Vector3(0.09f, 0.07f, 0.04f));
            eye.Material = Palette.Glow("Zombie Eye", Palette.ZombieEyes);
            eye.CastShadows = false;
        }
    }

    private static void AmmoPack(PartBuilder b, Vector3 at)
    {
        var root = b.Group("Ammo Pack", at);
        root.LocalEulerAngles = new Vector3(0, -18f, 0);
        b.Part(root, "Box", MeshShape.RoundedBox, Palette.AmmoPack, new Vector3(0, 0.22f, 0), new Vector3(0.8f, 0.44f, 0.55f));
        b.Part(root, "Band", MeshShape.Cube, Color.Lerp(Palette.AmmoPack, Color.Black, 0.35f), new Vector3(0, 0.3f, 0), new Vector3(0.82f, 0.08f, 0.57f)).CastShadows = false;
        for (var i = 0; i < 4; i++)
        {
            var x = -0.24f + i * 0.16f;
            b.Part(root, "Bullet", MeshShape.Cylinder, Palette.Brass, new Vector3(x, 0.56f, 0), new Vector3(0.1f, 0.24f, 0.1f)).CastShadows = false;
            b.Part(root, "Tip", MeshShape.Cone, Color.FromHex("#B87333"), new Vector3(x, 0.73f, 0), new Vector3(0.1f, 0.1f, 0.1f)).CastShadows = false;
        }
    }

    private static void WeaponPickup(PartBuilder b, Vector3 at)
    {
        var root = b.Group("Weapon Pickup", at);
        var ring = b.Part(root, "Glow Ring", MeshShape.FlatRing, Palette.TracerLaser, new Vector3(0, 0.02f, 0), new Vector3(1.2f, 1f, 1.2f));
        ring.Material = Palette.Glow("Pickup Ring", Palette.TracerLaser);
        ring.CastShadows = false;
        var spinner = b.Group("Spinner", new Vector3(0, 0.9f, 0), root);
        spinner.GameObject.AddComponent<Spin>().DegreesPerSecond = 90f;
        var halo = b.Part(spinner, "Halo", MeshShape.Ring, Palette.TracerLaser, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), new Vector3(90f, 0, 0));
        halo.Material = Palette.Glow("Halo", Palette.TracerLaser);
        halo.CastShadows = false;
        var gun = Color.FromHex("#2D3142");
        b.Part(spinner, "Shotgun Stock", MeshShape.RoundedBox, Color.FromHex("#8D5524"), new Vector3(-0.3f, -0.04f, 0), new Vector3(0.3f, 0.16f, 0.1f));
        b.Part(spinner, "Shotgun Body", MeshShape.Cube, gun, new Vector3(0.02f, 0, 0), new Vector3(0.36f, 0.14f, 0.1f)).CastShadows = false;
        b.Part(spinner, "Shotgun Barrel", MeshShape.Cylinder, gun, new Vector3(0.34f, 0.03f, 0), new Vector3(0.07f, 0.5f, 0.07f), new Vector3(0, 0, 90f)).CastShadows = false;
        b.Part(spinner, "Shotgun Pump", MeshShape.Cylinder, Color.FromHex("#8D5524"), new Vector3(0.3f, -0.05f, 0), new Vector3(0.09f, 0.2f, 0.09f), new Vector3(0, 0, 90f)).CastShadows = false;
    }

    private static void HazardBeam(PartBuilder b, float z, float height)
    {
        var root = b.Group("Hazard Beam", new Vector3(0, height, z));
        b.Part(root, Marks.Beam, MeshShape.Cube, Palette.Obstacle, Vector3.Zero, new Vector3(7.6f, 0.5f, 0.5f));
        for (var i = 0; i < 8; i++)
        {
            b.Part(root, "Beam Stripe", MeshShape.Cube, Palette.ObstacleStripe, new Vector3(-3.2f + i * 0.9f, 0, 0), new Vector3(0.2f, 0.52f, 0.52f), new Vector3(0, 0, 35f))
                .CastShadows = false;
        }
        for (var i = 0; i < 6; i++)
        {
            b.Part(root, "Spike", MeshShape.Cone, Palette.Ledge, new Vector3(-2.8f + i * 1.1f, -0.45f, 0), new Vector3(0.26f, 0.4f, 0.26f), new Vector3(180f, 0, 0))
                .CastShadows = false;
        }
        var lamp = b.Part(root, Marks.Lamp, MeshShape.RoundedBox, Palette.TracerPistol, new Vector3(0.2f, 0.5f, -0.05f), new Vector3(0.7f, 0.5f, 0.4f));
        lamp.Material = Palette.Glow("Lamp", Palette.TracerPistol);
        lamp.CastShadows = false;
    }

    private static void Pedestal(PartBuilder b, Vector3 at)
    {
        var root = b.Group("Pedestal", at);
        var top = b.Part(root, "Pedestal", MeshShape.RoundedBox, Palette.Ledge, new Vector3(0, 0.3f, 0), new Vector3(2.6f, 0.6f, 1.6f));
        top.ReceiveShadows = true;
        top.CastShadows = false;
        b.Part(root, "Pedestal Grass", MeshShape.Cube, Palette.LedgeTop, new Vector3(0, 0.62f, 0.55f), new Vector3(2.5f, 0.06f, 0.45f)).ReceiveShadows = true;
        b.Part(root, "Ball", MeshShape.Sphere, Palette.Skins[4], new Vector3(-0.55f, 1.45f, -0.15f), new Vector3(0.7f, 0.7f, 0.7f));
        b.Group(Marks.Shadowed, new Vector3(-0.55f, 0.6f, -0.15f), root);
        b.Group(Marks.Lit, new Vector3(0.75f, 0.6f, -0.15f), root);
    }

    private static void Primitives(PartBuilder b, float z)
    {
        var root = b.Group("Primitives", new Vector3(0, 0, z));
        var shapes = new (MeshShape Shape, Color Color, Vector3 Size)[]
        {
            (MeshShape.Sphere, Palette.Skins[1], new Vector3(0.9f)),
            (MeshShape.Cone, Palette.Skins[2], new Vector3(0.9f, 1.2f, 0.9f)),
            (MeshShape.Cylinder, Palette.Skins[3], new Vector3(0.8f, 1.1f, 0.8f)),
            (MeshShape.Capsule, Palette.Skins[5], new Vector3(0.7f, 0.6f, 0.7f)),
            (MeshShape.RoundedBox, Palette.UiSecondary, new Vector3(0.9f)),
        };
        for (var i = 0; i < shapes.Length; i++)
        {
            var (shape, colour, size) = shapes[i];
            var half = shape == MeshShape.Capsule ? size.Y : size.Y / 2;
            b.Part(root, shape.ToString(), shape, colour, new Vector3(-2.6f + i * 1.3f, half + 0.25f, i % 2 * 0.6f), size);
        }
    }

    private static void Tracers(PartBuilder b)
    {
        var tracers = b.Group("Tracers", Vector3.Zero);
        var colours = new[] { Palette.TracerPistol, Palette.TracerShotgun, Palette.TracerRocket, Palette.TracerLaser };
        for (var i = 0; i < colours.Length; i++)
        {
            var t = b.Part(tracers, "Tracer", MeshShape.Capsule, colours[i], new Vector3(-1.6f + i * 1.05f, 4.2f + (i % 2) * 0.5f, 1.5f + i * 0.4f),
                new Vector3(0.07f, 0.45f, 0.07f), new Vector3(0, 0, 12f - i * 8f));
            t.Material = Palette.Glow("Tracer", colours[i]);
            t.CastShadows = false;
        }
    }

    private static void Pillars(PartBuilder b)
    {
        var pillars = b.Group("Pillars", Vector3.Zero);
        b.Part(pillars, Marks.NearPillar, MeshShape.Cylinder, Palette.ShaftWall, new Vector3(-2.9f, 1.25f, 6.4f), new Vector3(0.7f, 2.5f, 0.7f));
        b.Part(pillars, "Pillar", MeshShape.Cylinder, Palette.ShaftWall, new Vector3(2.6f, 1.25f, 22f), new Vector3(0.9f, 2.5f, 0.9f));
        b.Part(pillars, Marks.FarPillar, MeshShape.Cylinder, Palette.ShaftWall, new Vector3(-1.2f, 3f, 48f), new Vector3(2.4f, 6f, 2.4f));
    }

    // Extra props for scaled-up runs: rows of small shapes in palette colours, far down the hall.
    private static void PropRow(PartBuilder b, float z, int row, int wanted)
    {
        var root = b.Group("Prop Row", new Vector3(0, 0, z));
        var shapes = Enum.GetValues<MeshShape>();
        var count = Math.Min(wanted, 9);
        for (var i = 0; i < count; i++)
        {
            var shape = shapes[(i + row) % shapes.Length];
            if (shape == MeshShape.Plane)
            {
                shape = MeshShape.Cube;
            }
            var colour = Palette.Skins[(i + row * 2) % Palette.Skins.Count];
            b.Part(root, "Prop", shape, colour, new Vector3(-3.2f + i * 0.8f, 0.3f + (row % 3) * 0.9f, 0), new Vector3(0.5f), new Vector3(0, i * 20f, 0));
        }
    }

    private sealed class PartBuilder
    {
        private readonly Scene _scene;

        public PartBuilder(Scene scene)
        {
            _scene = scene;
        }

        public int Count { get; private set; }

        public Transform Group(string name, Vector3 position, Transform? parent = null)
        {
            var go = _scene.CreateObject(name);
            if (parent is not null)
            {
                go.Transform.SetParent(parent, worldPositionStays: false);
            }
            go.Transform.LocalPosition = position;
            return go.Transform;
        }

        public MeshRenderer Part(Transform parent, string name, MeshShape shape, Color colour, Vector3 position, Vector3 size, Vector3 euler = default)
        {
            var t = Group(name, position, parent);
            t.LocalEulerAngles = euler;
            var mr = t.GameObject.AddComponent<MeshRenderer>();
            mr.Shape = shape;
            mr.LocalSize = size;
            mr.Material = Palette.Lit(name, colour);
            Count++;
            return mr;
        }
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    public sealed class Spin : Behaviour
    {
        public float DegreesPerSecond { get; set; } = 90f;

        protected override void Update()
        {
            Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
        }
    }
}
