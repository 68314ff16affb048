/*
 * Builds one fixed scene out of primitive meshes, particle systems and UI widgets, with positions,
 * sizes and colours written out as numbers. Build sets up the camera and fog, then runs one helper
 * per group of props, and last tops the scene up with prop rows until a wanted number of mesh
 * parts is reached. The 3D helpers share a PartBuilder, which creates the objects and keeps the
 * running count that ends the top-up. Effects and widgets go straight to the scene and stay out of
 * that count. Camera and props face each other along Z: the camera stands at negative Z, so
 * fronts, eyes and the gun point towards negative Z.
 */
using System.Numerics;
using Shaftfall.Game.Content.Weapons;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content;

/// <summary>
/// A scene that shows the art kit: a checkered floor between shaft walls, a character and a zombie of
/// simple parts, an ammo pack, a weapon pickup on its glowing ring, a hazard beam, the primitive shapes in
/// palette colours, and pillars fading into the fog. The desktop runs it with --showcase; the benchmark
/// scales it up. Objects named in <see cref="Marks"/> stand where the window test looks for them.
/// </summary>
public static class Showcase
{
    /// <summary>
    /// From here to the target the view drops 4.3 over a run of 14.5, about 16 degrees downwards,
    /// so floor tiles, beam and far pillar share one picture. Moving it shifts where each mark
    /// lands on screen.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 6.2f, -10.5f);
    public static readonly Vector3 CameraTarget = new(0f, 1.9f, 4f);
    /// <summary>
    /// A const, so other assemblies take its value in when they are compiled; the two vectors
    /// beside it are read at run time.
    /// </summary>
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

        /// <summary>The green Play button (interactable).</summary>
        public const string PlayButton = "Mark Play Button";

        /// <summary>The blue button, not interactable (dimmed).</summary>
        public const string DisabledButton = "Mark Disabled Button";

        /// <summary>The white panel behind the widgets.</summary>
        public const string Panel = "Mark Panel";

        /// <summary>The health bar at half fill: green on its left half, red on its right.</summary>
        public const string HalfBar = "Mark Half Bar";

        /// <summary>The coin label: a price with the coin icon.</summary>
        public const string CoinText = "Mark Coin Text";

        /// <summary>The slider's handle.</summary>
        public const string SliderHandle = "Mark Slider Handle";
    }

    /// <summary>
    /// With a minimum of 0 the top-up loop never runs, so this builds the fixed props alone.
    /// </summary>
    public static void Build(Engine engine) => Build(engine, 0);

    /// <summary>Builds the showcase, adding rows of props until it holds at least <paramref name="minimumParts"/> mesh parts.</summary>
    public static void Build(Engine engine, int minimumParts)
    {
        // Nothing is cleared first: a second call on the same engine adds a second set of objects
        // over the first.
        ArgumentNullException.ThrowIfNull(engine);
        var scene = engine.Scene;
        var b = new PartBuilder(scene);

        var cam = scene.CreateObject("Main Camera");
        // The position comes before LookAt, since the turn is worked out from where the camera
        // stands at that moment.
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraTarget);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = Palette.Sky;

        // Fog and camera background use the same colour, so distant geometry melts into the
        // backdrop instead of ending at a visible edge.
        scene.CreateObject("Lighting").AddComponent<SceneLighting>().FogColor = Palette.Sky;

        Floor(b);
        Walls(b);
        Character(b, new Vector3(-1.25f, 0f, 1.6f), Palette.Skins[0]);
        Zombie(b, new Vector3(1.35f, 0f, 3.2f));
        AmmoPack(b, new Vector3(2.55f, 0f, 2.4f));
        WeaponPickup(b, new Vector3(-2.45f, 0f, 3.6f));
        HazardBeam(b, 7.5f, 3.4f);
        Pedestal(b, new Vector3(0.1f, 0f, 5.6f));
        Primitives(b, 10f);
        Tracers(b);
        Pillars(b);
        // Takes the scene and not the builder, as do the widgets: neither adds to the count of
        // mesh parts.
        Effects(scene);
        Widgets(scene);

        // This must stay after the fixed props, because the loop only fills what they leave
        // missing. Each pass adds at least one part, so it ends, and it lands exactly on the
        // minimum when the fixed props fall short of it. With 20 parts missing, the rows hold 9, 9
        // and 2.
        var row = 0;
        while (b.Count < minimumParts)
        {
            PropRow(b, 16f + row * 1.6f, row, minimumParts - b.Count);
            row++;
        }
    }

    /// <summary>
    /// Lays 6 by 15 tiles whose tops lie at height 0, the level on which the other props stand.
    /// They reach from -3.6 to 3.6 across and from -8.4 to 9.6 in depth.
    /// </summary>
    private static void Floor(PartBuilder b)
    {
        // Checker tiles are the receivers of the blob shadows; the far ground is plain.
        const float tile = 1.2f;
        var floor = b.Group("Floor", Vector3.Zero);
        for (var ix = 0; ix < 6; ix++)
        {
            for (var iz = -4; iz < 11; iz++)
            {
                // The test is against 0 and not 1 because a negative sum leaves a negative
                // remainder: tile 1, -4 sums to -3, gives -1 and is dark, as the pattern needs.
                var colour = (ix + iz) % 2 == 0 ? Palette.CheckerLight : Palette.CheckerDark;
                var p = b.Part(floor, "Tile", MeshShape.Cube, colour,
                    new Vector3((ix - 2.5f) * tile, -0.1f, -3f + iz * tile), new Vector3(tile, 0.2f, tile));
                p.CastShadows = false;
                p.ReceiveShadows = true;
            }
        }
        // Its top lies at -0.05, a little under the tiles, so where the two overlap between Z 7
        // and 9.6 the tiles win and the surfaces do not flicker.
        var ground = b.Part(floor, "Ground", MeshShape.Cube, Palette.Ledge, new Vector3(0, -0.15f, 40f), new Vector3(9f, 0.2f, 66f));
        ground.CastShadows = false;
        ground.ReceiveShadows = true;
        // A flat disc and not an opening: its top is at 0.015, just above the tiles, so it covers
        // them.
        var hole = b.Part(floor, "Hole", MeshShape.Cylinder, Palette.Hole, new Vector3(1.9f, 0.005f, 8.6f), new Vector3(1.3f, 0.02f, 1.3f));
        hole.CastShadows = false;
    }

    /// <summary>
    /// Builds both walls from one description mirrored by the sign of side. A wall's inner face
    /// lies 0.3 from its group's centre, at X 3.8 or -3.8 in the scene, and details use -side to
    /// sit on that inner face.
    /// </summary>
    private static void Walls(PartBuilder b)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var wall = b.Group(side < 0 ? "Left Wall" : "Right Wall", new Vector3(side * 4.1f, 0, 0));
            b.Part(wall, "Wall", MeshShape.Cube, Palette.ShaftWall, new Vector3(0, 4.5f, 24f), new Vector3(0.6f, 9f, 60f)).CastShadows = false;
            // Centred 0.32 inwards and 0.06 thick, it starts inside the wall and stands out 0.05,
            // so no gap shows and no two faces coincide.
            b.Part(wall, "Stripe", MeshShape.Cube, Palette.HazardStripe, new Vector3(-side * 0.32f, 0.55f, 24f), new Vector3(0.06f, 0.3f, 60f)).CastShadows = false;
            for (var i = 0; i < 7; i++)
            {
                // Lights stand every 5 units, from -2 to 28. Each panel is centred 2.5 further on
                // and is 3.4 wide, which leaves 0.8 free between it and the light on either side.
                var z = -2f + i * 5f;
                b.Part(wall, "Panel", MeshShape.RoundedBox, Color.Lerp(Palette.ShaftWall, Color.White, 0.12f),
                    new Vector3(-side * 0.32f, 3.4f, z + 2.5f), new Vector3(0.1f, 3.6f, 3.4f)).CastShadows = false;
                var light = b.Part(wall, "Wall Light", MeshShape.Cube, Palette.WallLight,
                    new Vector3(-side * 0.34f, 3.4f, z), new Vector3(0.08f, 4.5f, 0.22f));
                // Replaces the lit material that Part has just assigned; the other glowing props
                // do the same.
                light.Material = Palette.Glow("Wall Light", Palette.WallLight);
                light.CastShadows = false;
            }
        }
    }

    /// <summary>
    /// Stands on the group's origin: the leg capsules are centred at 0.32 with a half height of
    /// 0.32, so the feet touch height 0 and the whole figure can be placed by its floor point.
    /// </summary>
    private static void Character(PartBuilder b, Vector3 at, Color main)
    {
        var root = b.Group("Character", at);
        var trousers = Color.FromHex("#33415C");
        b.Part(root, "Leg L", MeshShape.Capsule, trousers, new Vector3(-0.15f, 0.32f, 0), new Vector3(0.26f, 0.32f, 0.26f));
        b.Part(root, "Leg R", MeshShape.Capsule, trousers, new Vector3(0.15f, 0.32f, 0), new Vector3(0.26f, 0.32f, 0.26f));
        // The mark's name is also the object's name, so renaming or moving this part moves the
        // sampled point.
        b.Part(root, Marks.Torso, MeshShape.RoundedBox, main, new Vector3(0, 0.95f, 0), new Vector3(0.66f, 0.62f, 0.4f));
        b.Part(root, "Arm L", MeshShape.Capsule, main, new Vector3(-0.45f, 0.95f, 0), new Vector3(0.2f, 0.28f, 0.2f), new Vector3(0, 0, -12f));
        var arm = b.Part(root, "Arm R", MeshShape.Capsule, main, new Vector3(0.43f, 1.02f, -0.18f), new Vector3(0.2f, 0.28f, 0.2f), new Vector3(-70f, 0, 0));
        arm.CastShadows = false;
        b.Part(root, "Hand R", MeshShape.Sphere, Palette.SkinTone, new Vector3(0.43f, 1.08f, -0.48f), new Vector3(0.18f, 0.18f, 0.18f)).CastShadows = false;
        // The pistol in the raised hand, pointing at the camera.
        var pistol = b.Gun(b.Group("Hand Grip", new Vector3(0.43f, 1.1f, -0.5f), root), WEAPON_TYPE.DEFAULT);
        pistol.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        b.Part(root, "Head", MeshShape.RoundedBox, Palette.SkinTone, new Vector3(0, 1.52f, 0), new Vector3(0.48f, 0.46f, 0.44f));
        foreach (var x in (ReadOnlySpan<float>)[-0.1f, 0.1f])
        {
            b.Part(root, "Eye", MeshShape.Sphere, Palette.UiTextShadow, new Vector3(x, 1.56f, -0.22f), new Vector3(0.07f, 0.09f, 0.04f)).CastShadows = false;
        }
        // The brim spans 1.74 to 1.80, between a head that ends at 1.75 and a hat that starts at
        // 1.78. The small overlaps keep the three joined.
        b.Part(root, "Hat Brim", MeshShape.Cylinder, Color.Lerp(main, Color.Black, 0.25f), new Vector3(0, 1.77f, 0), new Vector3(0.6f, 0.06f, 0.6f)).CastShadows = false;
        b.Part(root, "Hat", MeshShape.Cylinder, Color.Lerp(main, Color.Black, 0.25f), new Vector3(0, 1.9f, 0), new Vector3(0.4f, 0.24f, 0.4f)).CastShadows = false;
    }

    /// <summary>
    /// Uses two nested groups so that the turn and the lean stay apart: the root yaws the figure by
    /// 20 degrees on its floor point, and the body inside tilts all the parts together.
    /// </summary>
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
        // The mark is on the head box, so its position samples the skin colour.
        b.Part(body, Marks.ZombieSkin, MeshShape.RoundedBox, Palette.ZombieSkin, new Vector3(0, 1.52f, -0.04f), new Vector3(0.5f, 0.48f, 0.46f));
        foreach (var x in (ReadOnlySpan<float>)[-0.11f, 0.11f])
        {
            var eye = b.Part(body, "Eye", MeshShape.Sphere, Palette.ZombieEyes, new Vector3(x, 1.57f, -0.28f), new Vector3(0.09f, 0.07f, 0.04f));
            eye.Material = Palette.Glow("Zombie Eye", Palette.ZombieEyes);
            eye.CastShadows = false;
        }
    }

    /// <summary>
    /// Stacks by exact heights: the box ends at 0.44, the bullets run from there to 0.68, and the
    /// tips from 0.68 to 0.78. A change to one height has to be carried up the stack.
    /// </summary>
    private static void AmmoPack(PartBuilder b, Vector3 at)
    {
        var root = b.Group("Ammo Pack", at);
        root.LocalEulerAngles = new Vector3(0, -18f, 0);
        b.Part(root, "Box", MeshShape.RoundedBox, Palette.AmmoPack, new Vector3(0, 0.22f, 0), new Vector3(0.8f, 0.44f, 0.55f));
        b.Part(root, "Band", MeshShape.Cube, Color.Lerp(Palette.AmmoPack, Color.Black, 0.35f), new Vector3(0, 0.3f, 0), new Vector3(0.82f, 0.08f, 0.57f)).CastShadows = false;
        for (var i = 0; i < 4; i++)
        {
            // Gives -0.24, -0.08, 0.08 and 0.24, a row centred on the box.
            var x = -0.24f + i * 0.16f;
            b.Part(root, "Bullet", MeshShape.Cylinder, Palette.Brass, new Vector3(x, 0.56f, 0), new Vector3(0.1f, 0.24f, 0.1f)).CastShadows = false;
            b.Part(root, "Tip", MeshShape.Cone, Color.FromHex("#B87333"), new Vector3(x, 0.73f, 0), new Vector3(0.1f, 0.1f, 0.1f)).CastShadows = false;
        }
    }

    /// <summary>
    /// The ring hangs on the root while the halo and the gun hang on the spinner, so only these two
    /// follow the spinner's transform.
    /// </summary>
    private static void WeaponPickup(PartBuilder b, Vector3 at)
    {
        var root = b.Group("Weapon Pickup", at);
        var ring = b.Part(root, "Glow Ring", MeshShape.FlatRing, Palette.TracerLaser, new Vector3(0, 0.02f, 0), new Vector3(1.2f, 1f, 1.2f));
        ring.Material = Palette.Glow("Pickup Ring", Palette.TracerLaser);
        ring.CastShadows = false;
        var spinner = b.Group("Spinner", new Vector3(0, 0.9f, 0), root);
        spinner.GameObject.AddComponent<PickupSpin>().degreesPerSecond = 90f;
        var halo = b.Part(spinner, "Halo", MeshShape.Ring, Palette.TracerLaser, Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), new Vector3(90f, 0, 0));
        halo.Material = Palette.Glow("Halo", Palette.TracerLaser);
        halo.CastShadows = false;
        // The shotgun on its side, as a pickup shows it.
        var shotgun = b.Gun(spinner, WEAPON_TYPE.SPECIAL_01);
        shotgun.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        // A local position is measured in the spinner's axes, whatever the gun's own turn. The
        // shift along X therefore brings the gun's middle towards the spinner's axis, and it needs
        // the finished model to measure.
        shotgun.Transform.LocalPosition = new Vector3(-GunModels.Middle(shotgun), 0, 0);
    }

    /// <summary>
    /// The group sits at the beam's centre, so the parts are placed from its faces: 0.25 is the top
    /// and -0.25 the underside.
    /// </summary>
    private static void HazardBeam(PartBuilder b, float z, float height)
    {
        var root = b.Group("Hazard Beam", new Vector3(0, height, z));
        // The width of 7.6 is exactly the gap between the inner faces of the two walls at -3.8 and
        // 3.8. Moving the walls means changing this too.
        b.Part(root, Marks.Beam, MeshShape.Cube, Palette.Obstacle, Vector3.Zero, new Vector3(7.6f, 0.5f, 0.5f));
        for (var i = 0; i < 8; i++)
        {
            // Slightly thicker than the beam, 0.52 against 0.5, so the stripes stand 0.01 proud of
            // its front and do not share its surface.
            b.Part(root, "Beam Stripe", MeshShape.Cube, Palette.ObstacleStripe, new Vector3(-3.2f + i * 0.9f, 0, 0), new Vector3(0.2f, 0.52f, 0.52f), new Vector3(0, 0, 35f))
                .CastShadows = false;
        }
        for (var i = 0; i < 6; i++)
        {
            // The half turn about X points the cone downwards. Centred at -0.45 and 0.4 high, its
            // base meets the beam's underside at -0.25.
            b.Part(root, "Spike", MeshShape.Cone, Palette.Ledge, new Vector3(-2.8f + i * 1.1f, -0.45f, 0), new Vector3(0.26f, 0.4f, 0.26f), new Vector3(180f, 0, 0))
                .CastShadows = false;
        }
        // Half its height is 0.25, so at 0.5 it rests on the beam's top.
        var lamp = b.Part(root, Marks.Lamp, MeshShape.RoundedBox, Palette.TracerPistol, new Vector3(0.2f, 0.5f, -0.05f), new Vector3(0.7f, 0.5f, 0.4f));
        lamp.Material = Palette.Glow("Lamp", Palette.TracerPistol);
        lamp.CastShadows = false;
    }

    /// <summary>
    /// The pedestal's top is at 0.6, and both marks are given that height. A change to the box has
    /// to move them as well.
    /// </summary>
    private static void Pedestal(PartBuilder b, Vector3 at)
    {
        var root = b.Group("Pedestal", at);
        var top = b.Part(root, "Pedestal", MeshShape.RoundedBox, Palette.Ledge, new Vector3(0, 0.3f, 0), new Vector3(2.6f, 0.6f, 1.6f));
        top.ReceiveShadows = true;
        top.CastShadows = false;
        // Kept to the back, from Z 0.325 to 0.775, so it does not cover the marks at Z -0.15.
        b.Part(root, "Pedestal Grass", MeshShape.Cube, Palette.LedgeTop, new Vector3(0, 0.62f, 0.55f), new Vector3(2.5f, 0.06f, 0.45f)).ReceiveShadows = true;
        b.Part(root, "Ball", MeshShape.Sphere, Palette.Skins[4], new Vector3(-0.55f, 1.45f, -0.15f), new Vector3(0.7f, 0.7f, 0.7f));
        // The marks are empty groups without a renderer: they give a position only and are not
        // counted as parts. This one shares X and Z with the ball; the other is 1.3 away along X,
        // well past the ball's radius of 0.35.
        b.Group(Marks.Shadowed, new Vector3(-0.55f, 0.6f, -0.15f), root);
        b.Group(Marks.Lit, new Vector3(0.75f, 0.6f, -0.15f), root);
    }

    /// <summary>
    /// Shows the shapes in a row 1.3 apart, centred on X 0, with every second one set back by 0.6.
    /// </summary>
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
            // A capsule's Y size is its half height, while the other shapes here give the full
            // height. The capsule of 0.6 is centred at 0.6 + 0.25 = 0.85 and the cone of 1.2 at
            // the same 0.85, so all undersides float at 0.25.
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
            // The roll runs 12, 4, -4, -12 degrees, so the row fans out evenly around the upright.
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
        // Measured along Z, it is 58.5 from the camera and the near pillar 16.9. The widths of 2.4
        // and 0.7 make both look about equally wide, and the shared base colour leaves the fog as
        // the main difference.
        b.Part(pillars, Marks.FarPillar, MeshShape.Cylinder, Palette.ShaftWall, new Vector3(-1.2f, 3f, 48f), new Vector3(2.4f, 6f, 2.4f));
    }

    /// <summary>
    /// Places each effect by world position, and two repeat the places of props set in Build, so a
    /// prop and its effect must move together. Particle caps leave room: the confetti emits 60 a
    /// second for at most 2.4 seconds, about 144 alive under a cap of 200.
    /// </summary>
    private static void Effects(Scene scene)
    {
        // Looping, so every moment of the showcase has some of each on screen.
        Effect(scene, "Confetti", new Vector3(2.4f, 5.4f, 3f), new ParticleSystem
        {
            Looping = true,
            Duration = 1f,
            EmissionRate = 60f,
            StartLifetime = new FloatRange(1.6f, 2.4f),
            StartSpeed = new FloatRange(2f, 4f),
            StartSize = new FloatRange(0.12f, 0.2f),
            SpreadAngle = 60f,
            Gravity = new Vector3(0, -3f, 0),
            Drag = 0.6f,
            AngularVelocity = new FloatRange(-360f, 360f),
            RenderShape = ParticleRenderShape.Cube,
            MaxParticles = 200,
            Seed = 7,
            Palette = [Palette.Skins[0], Palette.Skins[1], Palette.Skins[2], Palette.Skins[5], Palette.UiPlay],
        });
        // Stands at the zombie's X and Z. The longest life of 0.9 is shorter than the 1.2 loop, so
        // one burst of 40 is gone before the next and the cap of 60 is not reached.
        Effect(scene, "Death Burst", new Vector3(1.35f, 1.2f, 3.2f), new ParticleSystem
        {
            Looping = true,
            Duration = 1.2f,
            Bursts = [new ParticleBurst(0f, 40)],
            StartLifetime = new FloatRange(0.5f, 0.9f),
            StartSpeed = new FloatRange(1.5f, 3f),
            StartSize = new FloatRange(0.25f, 0.45f),
            SpreadAngle = 180f,
            Drag = 2f,
            SizeOverLifeEnd = 0.2f,
            MaxParticles = 60,
            Seed = 8,
            StartColor = Color.FromHex("#7CFC00"),
            EndColor = Color.FromHex("#2E7D32").WithAlpha(0f),
        });
        // At the weapon pickup's place and its spinner's height of 0.9. At most 30 times 1.2, or
        // 36 particles, live at once.
        Effect(scene, "Sparkles", new Vector3(-2.45f, 0.9f, 3.6f), new ParticleSystem
        {
            Looping = true,
            Duration = 1f,
            EmissionRate = 30f,
            StartLifetime = new FloatRange(0.6f, 1.2f),
            StartSpeed = new FloatRange(0.4f, 1.2f),
            StartSize = new FloatRange(0.12f, 0.24f),
            SpreadAngle = 180f,
            SpawnRadius = 0.5f,
            Emissive = true,
            SizeOverLifeEnd = 0f,
            MaxParticles = 80,
            Seed = 9,
            StartColor = Palette.TracerPistol,
            EndColor = Palette.TracerLaser.WithAlpha(0.2f),
        });
        Effect(scene, "Wind", new Vector3(0f, 3f, 2f), new ParticleSystem
        {
            Looping = true,
            Duration = 1f,
            EmissionRate = 24f,
            StartLifetime = 0.6f,
            StartSpeed = new FloatRange(8f, 12f),
            StartSize = new FloatRange(0.8f, 1.4f),
            Direction = Vector3.UnitY,
            SpawnBox = new Vector3(3.2f, 0.1f, 3f),
            RenderShape = ParticleRenderShape.Streak,
            MaxParticles = 40,
            Seed = 10,
            SimulationSpace = SimulationSpace.World,
            StartColor = Color.White.WithAlpha(0.45f),
            EndColor = Color.White.WithAlpha(0f),
        });
    }

    private static void Effect(Scene scene, string name, Vector3 at, ParticleSystem effect)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        // Attaches the ready-made instance, so the settings are complete before the object has the
        // component.
        go.AddComponent(effect);
    }

    // A panel of widgets in the lower part of the screen, in the game's button style.
    private static void Widgets(Scene scene)
    {
        var canvasObj = scene.CreateObject("Showcase Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var root = canvas.RectTransform;

        // Spans -1110 to -410 below the canvas centre. The widgets on it are its children, so
        // their offsets count from the panel's centre and follow it when it moves.
        var panel = Widget<Image>(scene, Marks.Panel, root, new Vector2(0, -760), new Vector2(980, 700));
        panel.Color = Color.White.WithAlpha(0.94f);
        panel.CornerRadius = 56f;
        panel.ShadowColor = Palette.UiTextShadow.WithAlpha(0.45f);
        panel.ShadowOffset = new Vector2(0, -16f);
        panel.ShadowSoftness = 30f;
        var p = panel.RectTransform;

        var title = Widget<Label>(scene, "Title", p, new Vector2(0, 280), new Vector2(900, 90));
        title.Text = "ART KIT";
        title.FontSize = 64f;
        title.Color = Palette.UiTextShadow;

        Button(scene, p, Marks.PlayButton, "PLAY", new Vector2(-225, 150), Palette.UiPlay, Palette.UiPlayShadow, interactable: true);
        Button(scene, p, Marks.DisabledButton, "SHOP", new Vector2(225, 150), Palette.UiSecondary, Color.FromHex("#1F618D"), interactable: false);

        // A toggle, switched on: a rounded track with its knob on the right.
        var track = Widget<Image>(scene, "Toggle", p, new Vector2(-330, -10), new Vector2(170, 90));
        track.Color = Palette.UiPlay;
        // Half of the height, which turns the ends into half circles. The slider bar and the
        // health bar follow the same rule with 18 of 36 and 28 of 56.
        track.CornerRadius = 45f;
        var toggle = track.GameObject.AddComponent<Toggle>();
        // At 40 with a half width of 35 the knob ends at 75 of the track's 85, the same margin of
        // 10 as above and below it.
        var knob = Widget<Image>(scene, "Toggle Knob", track.RectTransform, new Vector2(40, 0), new Vector2(70, 70));
        knob.Sprite = "Circle";
        // The knob is handed over before the state is set, so the toggle already has its graphic
        // when it is switched on.
        toggle.Graphic = knob;
        toggle.IsOn = true;

        // A slider at 0.6.
        var bar = Widget<Image>(scene, "Slider", p, new Vector2(130, -10), new Vector2(520, 36));
        bar.Color = Color.FromHex("#D5DBE3");
        bar.CornerRadius = 18f;
        var slider = bar.GameObject.AddComponent<Slider>();
        // The zero size is a placeholder until Stretch replaces the centred layout that Widget
        // gives.
        var fill = Widget<Image>(scene, "Slider Fill", bar.RectTransform, Vector2.Zero, Vector2.Zero);
        fill.Color = Palette.UiSecondary;
        fill.CornerRadius = 18f;
        fill.RectTransform.Stretch();
        var handle = Widget<Image>(scene, Marks.SliderHandle, bar.RectTransform, Vector2.Zero, new Vector2(76, 76));
        handle.Sprite = "Knob";
        handle.Color = Color.White;
        handle.ShadowColor = Palette.UiTextShadow.WithAlpha(0.4f);
        handle.ShadowOffset = new Vector2(0, -6f);
        handle.ShadowSoftness = 10f;
        // Both rects are connected before Value is set, so the slider has them when the value
        // arrives. Nothing here computes their place for 0.6 itself.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = 0.6f;

        // A health bar at half fill over its red back, and a radial sweep at half.
        var back = Widget<Image>(scene, "Health Back", p, new Vector2(-200, -170), new Vector2(460, 56));
        back.Color = Palette.UiHealthBack;
        back.CornerRadius = 28f;
        // Has the same place and size as the back, so the unfilled half lets the red show. No
        // drawing order is set, so only the order of creation tells the two apart.
        var health = Widget<Image>(scene, Marks.HalfBar, p, new Vector2(-200, -170), new Vector2(460, 56));
        health.Color = Palette.UiHealth;
        health.CornerRadius = 28f;
        health.FillAmount = 0.5f;
        var sweep = Widget<Image>(scene, "Radial", p, new Vector2(110, -170), new Vector2(110, 110));
        sweep.Sprite = "Circle";
        sweep.Color = Palette.UiCoin;
        sweep.FillMethod = FillMethod.Radial360;
        sweep.FillOrigin = 2;
        sweep.FillAmount = 0.5f;

        var price = Widget<Label>(scene, Marks.CoinText, p, new Vector2(330, -170), new Vector2(260, 90));
        price.Text = "450 <sprite=7>";
        price.FontSize = 60f;
        price.Color = Palette.UiTextShadow;
    }

    /// <summary>
    /// Builds a button as an image with the Button component on it and a label as its child, so the
    /// mark's position is the centre of the whole button.
    /// </summary>
    private static void Button(Scene scene, RectTransform parent, string name, string text, Vector2 at, Color colour, Color shadow, bool interactable)
    {
        var image = Widget<Image>(scene, name, parent, at, new Vector2(400, 150));
        image.Color = colour;
        image.CornerRadius = 40f;
        image.ShadowColor = shadow;
        // A long drop with little softness makes the shadow read as the button's thick lower edge.
        image.ShadowOffset = new Vector2(0, -14f);
        image.ShadowSoftness = 6f;
        // The type argument means the UI component and not this method of the same name, as a
        // method cannot stand where a type is expected.
        var button = image.GameObject.AddComponent<Button>();
        button.Interactable = interactable;
        // The suffix keeps the label's name different from the mark, so a search for the mark
        // finds the button.
        var label = Widget<Label>(scene, name + " Text", image.RectTransform, Vector2.Zero, new Vector2(380, 130));
        label.Text = text;
        label.FontSize = 70f;
        label.Color = Palette.UiText;
        label.ShadowColor = Palette.UiTextShadow.WithAlpha(0.6f);
    }

    /// <summary>
    /// Creates an object under the parent and returns the wanted component, ready for styling. The
    /// RectTransform is added and laid out before T, so T joins an object that already has its
    /// rectangle.
    /// </summary>
    private static T Widget<T>(Scene scene, string name, RectTransform parent, Vector2 at, Vector2 size) where T : Component, new()
    {
        var go = scene.CreateObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors meet at the parent's centre, so the size is the widget's full size and the
        // position is an offset from that centre.
        rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return go.AddComponent<T>();
    }

    // Extra props for scaled-up runs: rows of small shapes in palette colours, far down the hall.
    private static void PropRow(PartBuilder b, float z, int row, int wanted)
    {
        var root = b.Group("Prop Row", new Vector3(0, 0, z));
        var shapes = Enum.GetValues<MeshShape>();
        // At most 9 props, from X -3.2 to 3.2, so a row stays between the walls. The last row
        // takes only what is still missing.
        var count = Math.Min(wanted, 9);
        for (var i = 0; i < count; i++)
        {
            // Adding the row shifts the sequence by one shape each time, so neighbouring rows do
            // not line up; the remainder wraps it around. Colours shift by two.
            var shape = shapes[(i + row) % shapes.Length];
            // A plane is swapped for a cube and not skipped, so the row still adds the number of
            // parts the loop counts on.
            if (shape == MeshShape.Plane)
            {
                shape = MeshShape.Cube;
            }
            var colour = Palette.Skins[(i + row * 2) % Palette.Skins.Count];
            // Heights repeat every three rows as 0.3, 1.2 and 2.1, which keeps more props in view
            // behind one another.
            b.Part(root, "Prop", shape, colour, new Vector3(-3.2f + i * 0.8f, 0.3f + (row % 3) * 0.9f, 0), new Vector3(0.5f), new Vector3(0, i * 20f, 0));
        }
    }

    /// <summary>
    /// Creates the objects for the 3D helpers and counts their mesh renderers. One instance must
    /// serve the whole build, as the top-up loop reads its Count.
    /// </summary>
    private sealed class PartBuilder
    {
        private readonly Scene _scene;

        public PartBuilder(Scene scene)
        {
            _scene = scene;
        }

        public int Count { get; private set; }

        /// <summary>
        /// Makes an empty object that is not counted. Without a parent it stays at the scene's
        /// root, where the local position equals the world position.
        /// </summary>
        public Transform Group(string name, Vector3 position, Transform? parent = null)
        {
            var go = _scene.CreateObject(name);
            if (parent is not null)
            {
                go.Transform.SetParent(parent, worldPositionStays: false);
            }
            // Set after parenting, so the numbers are read in the parent's space.
            go.Transform.LocalPosition = position;
            return go.Transform;
        }

        /// <summary>A gun model under <paramref name="parent"/>, its parts counted.</summary>
        public GameObject Gun(Transform parent, WEAPON_TYPE type)
        {
            var gun = GunModels.Build(parent.GameObject, type);
            // Counted on the finished model, because GunModels adds its renderers without passing
            // through Part.
            Count += gun.GetComponentsInChildren<MeshRenderer>().Length;
            return gun;
        }

        /// <summary>
        /// Makes one counted mesh with a lit material named after the part. Shadow flags stay at
        /// the renderer's defaults, so callers set them on the returned renderer. Angles are in
        /// degrees and default to no turn.
        /// </summary>
        public MeshRenderer Part(Transform parent, string name, MeshShape shape, Color colour, Vector3 position, Vector3 size, Vector3 euler = default)
        {
            var t = Group(name, position, parent);
            t.LocalEulerAngles = euler;
            var mr = t.GameObject.AddComponent<MeshRenderer>();
            mr.Shape = shape;
            // The size goes on the renderer and leaves the transform's scale alone.
            mr.LocalSize = size;
            mr.Material = Palette.Lit(name, colour);
            Count++;
            return mr;
        }
    }
}
