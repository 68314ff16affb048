using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Zombies;

/// <summary>The parts of a built zombie rig that its behaviours hold.</summary>
public readonly record struct ZombieParts(GameObject Model, MeshRenderer Body, Material DieMaterial);

/// <summary>
/// The blocky zombie models the zombie clips pose, built of simple parts under "Model", in four looks: the
/// walker (green skin, torn brown shirt, slate trousers), the brute (broad and bald, in a vest and overalls),
/// the office worker (thin, one arm torn off, shirt and tie) and the hunchback (bent low in a hoodie). Every
/// look has the same parts at the same joints, so the clips, colliders and speeds are the same for all.
/// The rig faces +Z; a hanging arm points down, so an X of -90 holds it straight out in front.
/// </summary>
public static class ZombieRig
{
    public const string Model = "Model";
    public const string Hips = "Model/Hips";
    public const string Torso = "Model/Hips/Torso";
    public const string Head = "Model/Hips/Torso/Head";
    public const string Jaw = "Model/Hips/Torso/Head/Jaw";
    public const string ArmL = "Model/Hips/Torso/ArmL";
    public const string ArmR = "Model/Hips/Torso/ArmR";
    public const string LegL = "Model/Hips/LegL";
    public const string LegR = "Model/Hips/LegR";

    /// <summary>Height of the hips above the feet in the rest pose.</summary>
    public const float HipHeight = 0.95f;

    public const int Walker = 0;
    public const int Brute = 1;
    public const int OfficeWorker = 2;
    public const int Hunchback = 3;

    public const int LookCount = 4;

    /// <summary>
    /// Builds the model of look <paramref name="look"/> (0 to <see cref="LookCount"/> - 1; others wrap)
    /// under <paramref name="root"/>. With <paramref name="faceCamera"/> the model is turned half round
    /// inside the root, so an unrotated root shows its face to the camera.
    /// </summary>
    public static ZombieParts Build(Scene scene, GameObject root, bool faceCamera, int look = Walker)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(root);
        var model = SceneParts.Child(root, "Model", Vector3.Zero);
        if (faceCamera)
        {
            model.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        }
        var body = (((look % LookCount) + LookCount) % LookCount) switch
        {
            Brute => BuildBrute(model),
            OfficeWorker => BuildOfficeWorker(model),
            Hunchback => BuildHunchback(model),
            _ => BuildWalker(model),
        };
        var dieMat = new Material("ZombieDead", Color.FromHex("#4E5D3A"));
        return new ZombieParts(model, body, dieMat);
    }

    private static MeshRenderer BuildWalker(GameObject model)
    {
        var m = new Kit(Palette.ZombieSkin, Palette.ZombieShirt, Palette.ZombieTrousers);
        var r = Body(model, m, new Proportions());
        // Torn shirt: bare skin through a rip in the front and a ragged hem.
        Piece(r.Torso, "Rip", new Vector3(0.1f, 0.3f, 0.172f), new Vector3(0.2f, 0.22f, 0.02f), m.Skin);
        Piece(r.Torso, "Hem", new Vector3(-0.14f, 0.02f, 0f), new Vector3(0.24f, 0.1f, 0.36f), m.Shirt);
        Piece(r.Head, "Scalp", new Vector3(0.08f, 0.43f, -0.04f), new Vector3(0.2f, 0.05f, 0.26f), m.DarkSkin);
        // One sleeve torn short, the other ragged at the elbow.
        Piece(r.ArmL, "Sleeve", new Vector3(0f, -0.08f, 0f), new Vector3(0.2f, 0.2f, 0.2f), m.Shirt);
        Piece(r.ArmR, "Sleeve", new Vector3(0f, -0.15f, 0f), new Vector3(0.2f, 0.34f, 0.2f), m.Shirt);
        // A bare shin where a trouser leg is ripped off.
        Piece(r.LegL, "Shin", new Vector3(0f, -0.72f, 0f), new Vector3(0.18f, 0.16f, 0.2f), m.Skin);
        return r.Body;
    }

    private static MeshRenderer BuildBrute(GameObject model)
    {
        var m = new Kit(Palette.BruteSkin, Palette.BruteVest, Palette.BruteOveralls);
        var r = Body(model, m, new Proportions
        {
            Chest = new Vector3(0.78f, 0.66f, 0.44f),
            Shoulder = 0.5f,
            Arm = new Vector2(0.25f, 0.66f),
            Leg = 0.26f,
            HeadSize = new Vector3(0.4f, 0.38f, 0.4f),
            Neck = new Vector3(0f, 0.72f, 0.04f),
            Hips = new Vector3(0.64f, 0.28f, 0.4f),
        });
        // Overalls: a bib on the chest and straps over the vest.
        var denim = m.Trousers;
        Piece(r.Torso, "Bib", new Vector3(0f, 0.22f, 0.222f), new Vector3(0.42f, 0.34f, 0.02f), denim);
        var brass = new Material("BruteButton", Palette.Brass);
        foreach (var x in (ReadOnlySpan<float>)[-0.17f, 0.17f])
        {
            Piece(r.Torso, "Strap", new Vector3(x, 0.5f, 0.222f), new Vector3(0.08f, 0.3f, 0.02f), denim);
            Piece(r.Torso, "Button", new Vector3(x, 0.37f, 0.236f), new Vector3(0.05f, 0.05f, 0.01f), brass);
        }
        Piece(r.Torso, "StrapBack", new Vector3(0f, 0.45f, -0.222f), new Vector3(0.34f, 0.36f, 0.02f), denim);
        // Bald, with stitches across the scalp and a heavy brow.
        var stitch = new Material("Stitch", Color.FromHex("#2E3B1F"));
        Piece(r.Head, "Scar", new Vector3(0f, 0.39f, 0f), new Vector3(0.04f, 0.02f, 0.34f), stitch);
        for (var i = 0; i < 3; i++)
        {
            Piece(r.Head, "Stitch", new Vector3(0f, 0.39f, -0.09f + i * 0.09f), new Vector3(0.12f, 0.02f, 0.025f), stitch);
        }
        // Torn cuffs of the overalls above bare ankles.
        Piece(r.LegR, "Ankle", new Vector3(0f, -0.74f, 0f), new Vector3(0.24f, 0.12f, 0.24f), m.Skin);
        return r.Body;
    }

    private static MeshRenderer BuildOfficeWorker(GameObject model)
    {
        var m = new Kit(Palette.OfficeSkin, Palette.OfficeShirt, Palette.OfficeTrousers);
        var r = Body(model, m, new Proportions
        {
            Chest = new Vector3(0.5f, 0.62f, 0.3f),
            Shoulder = 0.33f,
            Arm = new Vector2(0.15f, 0.62f),
            Leg = 0.18f,
            HeadSize = new Vector3(0.42f, 0.44f, 0.4f),
            Hips = new Vector3(0.46f, 0.26f, 0.28f),
            NoArmL = true,
        });
        var tie = new Material("Tie", Palette.OfficeTie);
        Piece(r.Torso, "Tie", new Vector3(0.02f, 0.34f, 0.158f), new Vector3(0.08f, 0.4f, 0.02f), tie, new Vector3(0f, 0f, 6f));
        Piece(r.Torso, "TieKnot", new Vector3(0f, 0.56f, 0.16f), new Vector3(0.1f, 0.07f, 0.03f), tie);
        Piece(r.Torso, "Stain", new Vector3(-0.12f, 0.18f, 0.152f), new Vector3(0.14f, 0.16f, 0.01f), new Material("Stain", Color.FromHex("#9E3A3A")));
        // Where the left arm was: a torn sleeve round a stump.
        var stumpAt = r.ArmL;
        Piece(stumpAt, "Sleeve", new Vector3(0f, -0.08f, 0f), new Vector3(0.19f, 0.18f, 0.19f), m.Shirt);
        Piece(stumpAt, "Stump", new Vector3(0f, -0.19f, 0f), new Vector3(0.13f, 0.08f, 0.13f), new Material("Stump", Color.FromHex("#8E3B3B")));
        // The other arm in a full shirt sleeve.
        Piece(r.ArmR, "Sleeve", new Vector3(0f, -0.24f, 0f), new Vector3(0.18f, 0.5f, 0.18f), m.Shirt);
        // Dark hair with a side parting, gone wild at the back.
        var hair = new Material("OfficeHair", Palette.ZombieHair);
        Piece(r.Head, "Hair", new Vector3(0.02f, 0.43f, -0.02f), new Vector3(0.45f, 0.08f, 0.43f), hair);
        Piece(r.Head, "Fringe", new Vector3(0.08f, 0.39f, 0.19f), new Vector3(0.3f, 0.07f, 0.06f), hair, new Vector3(0f, 0f, -8f));
        Piece(r.Head, "Back", new Vector3(0f, 0.3f, -0.2f), new Vector3(0.45f, 0.22f, 0.06f), hair);
        return r.Body;
    }

    private static MeshRenderer BuildHunchback(GameObject model)
    {
        var m = new Kit(Palette.HoodieSkin, Palette.Hoodie, Palette.HoodieTrousers);
        // Bent low: the head hangs forward of a hump, well below the shoulders' line.
        var r = Body(model, m, new Proportions
        {
            Chest = new Vector3(0.58f, 0.54f, 0.38f),
            Shoulder = 0.37f,
            ShoulderY = 0.5f,
            Neck = new Vector3(0f, 0.42f, 0.22f),
            Arm = new Vector2(0.18f, 0.66f),
        });
        var hoodieDark = new Material("HoodieDark", Palette.Hoodie * 0.72f);
        Piece(r.Torso, "Hump", new Vector3(0f, 0.5f, -0.12f), new Vector3(0.52f, 0.34f, 0.32f), m.Shirt, new Vector3(-20f, 0f, 0f), MeshShape.RoundedBox);
        Piece(r.Torso, "Pocket", new Vector3(0f, 0.16f, 0.192f), new Vector3(0.34f, 0.14f, 0.02f), hoodieDark);
        Piece(r.Torso, "Rip", new Vector3(-0.16f, 0.36f, 0.191f), new Vector3(0.12f, 0.14f, 0.02f), m.Skin);
        // The hood up round the face.
        Piece(r.Head, "Hood", new Vector3(0f, 0.23f, -0.05f), new Vector3(0.52f, 0.5f, 0.46f), m.Shirt, default, MeshShape.RoundedBox);
        Piece(r.Head, "HoodRim", new Vector3(0f, 0.45f, 0.15f), new Vector3(0.5f, 0.08f, 0.12f), hoodieDark);
        foreach (var arm in (ReadOnlySpan<GameObject>)[r.ArmL, r.ArmR])
        {
            Piece(arm, "Sleeve", new Vector3(0f, -0.22f, 0f), new Vector3(0.21f, 0.46f, 0.21f), m.Shirt);
        }
        return r.Body;
    }

    /// <summary>The materials one zombie is dressed in.</summary>
    private sealed class Kit
    {
        public Kit(Color skin, Color shirt, Color trousers)
        {
            Skin = new Material("ZombieSkin", skin);
            DarkSkin = new Material("ZombieSkinDark", skin * 0.72f);
            Shirt = new Material("ZombieShirt", shirt);
            Trousers = new Material("ZombieTrousers", trousers);
        }

        public Material Skin { get; }

        public Material DarkSkin { get; }

        public Material Shirt { get; }

        public Material Trousers { get; }

        public Material Eyes { get; } = Palette.Glow("ZombieEyes", Palette.ZombieEyes);

        public Material Mouth { get; } = new("ZombieMouth", Color.FromHex("#3B1F1F"));

        public Material Shoes { get; } = new("ZombieShoes", Color.FromHex("#2F2F2F"));
    }

    /// <summary>A zombie's build: the sizes of its parts and where its joints sit. The hips stay at the same height.</summary>
    private sealed class Proportions
    {
        public Vector3 Hips { get; init; } = new(0.5f, 0.26f, 0.3f);

        public Vector3 Chest { get; init; } = new(0.58f, 0.62f, 0.34f);

        public Vector3 HeadSize { get; init; } = new(0.44f, 0.42f, 0.42f);

        public Vector3 Neck { get; init; } = new(0f, 0.7f, 0f);

        public float Shoulder { get; init; } = 0.38f;

        public float ShoulderY { get; init; } = 0.6f;

        /// <summary>Thickness and length.</summary>
        public Vector2 Arm { get; init; } = new(0.17f, 0.62f);

        public float Leg { get; init; } = 0.2f;

        /// <summary>The left arm's joint stays (the clips move it) but carries no arm.</summary>
        public bool NoArmL { get; init; }
    }

    private readonly record struct Parts(MeshRenderer Body, GameObject Torso, GameObject Head, GameObject ArmL, GameObject ArmR, GameObject LegL, GameObject LegR);

    // The parts every look shares, at the joints the clips move.
    private static Parts Body(GameObject model, Kit m, Proportions b)
    {
        var hips = SceneParts.Part(model, "Hips", new Vector3(0f, HipHeight, 0f), MeshShape.Cube, b.Hips, Vector3.Zero, m.Trousers);

        // The torso carries the body's four material slots: shirt, skin, trousers, eyes.
        var torso = SceneParts.Part(hips, "Torso", new Vector3(0f, 0.1f, 0f), MeshShape.Cube, b.Chest, new Vector3(0f, b.Chest.Y * 0.5f + 0.04f, 0f), m.Shirt);
        var body = torso.GetComponent<MeshRenderer>()!;
        body.Materials.Add(m.Skin);
        body.Materials.Add(m.Trousers);
        body.Materials.Add(m.Eyes);

        var hs = b.HeadSize;
        var head = SceneParts.Part(torso, "Head", b.Neck, MeshShape.Cube, hs, new Vector3(0f, 0.2f, 0f), m.Skin);
        var face = hs.Z * 0.5f;
        Piece(head, "Brow", new Vector3(0f, 0.33f, face - 0.01f), new Vector3(hs.X, 0.07f, 0.06f), m.DarkSkin);
        Piece(head, "EyeL", new Vector3(-0.1f, 0.26f, face + 0.005f), new Vector3(0.09f, 0.07f, 0.02f), m.Eyes);
        Piece(head, "EyeR", new Vector3(0.1f, 0.26f, face + 0.005f), new Vector3(0.09f, 0.07f, 0.02f), m.Eyes);
        // The jaw hangs open and chews while biting.
        SceneParts.Part(head, "Jaw", new Vector3(0f, 0.06f, 0.05f), MeshShape.Cube, new Vector3(hs.X * 0.82f, 0.1f, hs.Z * 0.8f), new Vector3(0f, -0.04f, 0.02f), m.DarkSkin);
        Piece(head, "Mouth", new Vector3(0f, 0.1f, face + 0.002f), new Vector3(0.22f, 0.05f, 0.02f), m.Mouth);

        var arm = new Vector3(b.Arm.X, b.Arm.Y, b.Arm.X);
        var armOffset = new Vector3(0f, -b.Arm.Y * 0.45f, 0f);
        var armL = b.NoArmL
            ? SceneParts.Child(torso, "ArmL", new Vector3(-b.Shoulder, b.ShoulderY, 0f))
            : SceneParts.Part(torso, "ArmL", new Vector3(-b.Shoulder, b.ShoulderY, 0f), MeshShape.Cube, arm, armOffset, m.Skin);
        var armR = SceneParts.Part(torso, "ArmR", new Vector3(b.Shoulder, b.ShoulderY, 0f), MeshShape.Cube, arm, armOffset, m.Skin);

        var leg = new Vector3(b.Leg, 0.86f, b.Leg + 0.02f);
        var legX = MathF.Max(0.14f, b.Hips.X * 0.5f - b.Leg * 0.5f - 0.01f);
        var legL = SceneParts.Part(hips, "LegL", new Vector3(-legX, -0.05f, 0f), MeshShape.Cube, leg, new Vector3(0f, -0.42f, 0f), m.Trousers);
        var legR = SceneParts.Part(hips, "LegR", new Vector3(legX, -0.05f, 0f), MeshShape.Cube, leg, new Vector3(0f, -0.42f, 0f), m.Trousers);
        var shoe = new Vector3(b.Leg + 0.01f, 0.1f, 0.3f);
        Piece(legL, "Shoe", new Vector3(0f, -0.86f, 0.05f), shoe, m.Shoes);
        Piece(legR, "Shoe", new Vector3(0f, -0.86f, 0.05f), shoe, m.Shoes);
        return new Parts(body, torso, head, armL, armR, legL, legR);
    }

    private static void Piece(GameObject parent, string name, Vector3 pos, Vector3 size, Material m, Vector3 euler = default, MeshShape shape = MeshShape.Cube)
    {
        var piece = SceneParts.Part(parent, name, pos, shape, size, Vector3.Zero, m);
        if (euler != Vector3.Zero)
        {
            piece.Transform.LocalEulerAngles = euler;
        }
    }
}
