using System.Numerics;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>The parts of a built zombie rig that its behaviours hold.</summary>
public readonly record struct ZombieParts(GameObject Model, MeshRenderer Body, Material DieMaterial);

/// <summary>
/// The blocky zombie model the zombie clips pose: green skin, a torn brown shirt, slate trousers and
/// glowing red eyes, built of simple parts under "Model". The rig faces +Z; a hanging arm points down,
/// so an X of -90 holds it straight out in front.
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

    /// <summary>
    /// Builds the model under <paramref name="root"/>. With <paramref name="faceCamera"/> the model is
    /// turned half round inside the root, so an unrotated root shows its face to the camera.
    /// </summary>
    public static ZombieParts Build(Scene scene, GameObject root, bool faceCamera)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(root);
        var skin = new Material("ZombieSkin", Palette.ZombieSkin);
        var darkSkin = new Material("ZombieSkinDark", Palette.ZombieSkin * 0.72f);
        var shirt = new Material("ZombieShirt", Palette.ZombieShirt);
        var trousers = new Material("ZombieTrousers", Palette.ZombieTrousers);
        var eyes = Palette.Glow("ZombieEyes", Palette.ZombieEyes);
        var mouth = new Material("ZombieMouth", Color.FromHex("#3B1F1F"));
        var shoes = new Material("ZombieShoes", Color.FromHex("#2F2F2F"));

        var model = SceneParts.Child(root, "Model", Vector3.Zero);
        if (faceCamera)
        {
            model.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        }

        var hips = SceneParts.Part(model, "Hips", new Vector3(0f, HipHeight, 0f), MeshShape.Cube, new Vector3(0.5f, 0.26f, 0.3f), Vector3.Zero, trousers);

        // The torso carries the body's four material slots: shirt, skin, trousers, eyes.
        var torso = SceneParts.Part(hips, "Torso", new Vector3(0f, 0.1f, 0f), MeshShape.Cube, new Vector3(0.58f, 0.62f, 0.34f), new Vector3(0f, 0.35f, 0f), shirt);
        var body = torso.GetComponent<MeshRenderer>()!;
        body.Materials.Add(skin);
        body.Materials.Add(trousers);
        body.Materials.Add(eyes);
        // Torn shirt: bare skin through a rip in the front and a ragged hem.
        SceneParts.Part(torso, "Rip", new Vector3(0.1f, 0.3f, 0.172f), MeshShape.Cube, new Vector3(0.2f, 0.22f, 0.02f), Vector3.Zero, skin);
        SceneParts.Part(torso, "Hem", new Vector3(-0.14f, 0.02f, 0f), MeshShape.Cube, new Vector3(0.24f, 0.1f, 0.36f), Vector3.Zero, shirt);

        var head = SceneParts.Part(torso, "Head", new Vector3(0f, 0.7f, 0f), MeshShape.Cube, new Vector3(0.44f, 0.42f, 0.42f), new Vector3(0f, 0.2f, 0f), skin);
        SceneParts.Part(head, "Brow", new Vector3(0f, 0.33f, 0.2f), MeshShape.Cube, new Vector3(0.44f, 0.07f, 0.06f), Vector3.Zero, darkSkin);
        SceneParts.Part(head, "EyeL", new Vector3(-0.1f, 0.26f, 0.215f), MeshShape.Cube, new Vector3(0.09f, 0.07f, 0.02f), Vector3.Zero, eyes);
        SceneParts.Part(head, "EyeR", new Vector3(0.1f, 0.26f, 0.215f), MeshShape.Cube, new Vector3(0.09f, 0.07f, 0.02f), Vector3.Zero, eyes);
        SceneParts.Part(head, "Scalp", new Vector3(0.08f, 0.43f, -0.04f), MeshShape.Cube, new Vector3(0.2f, 0.05f, 0.26f), Vector3.Zero, darkSkin);
        // The jaw hangs open and chews while biting.
        SceneParts.Part(head, "Jaw", new Vector3(0f, 0.06f, 0.05f), MeshShape.Cube, new Vector3(0.36f, 0.1f, 0.34f), new Vector3(0f, -0.04f, 0.02f), darkSkin);
        SceneParts.Part(head, "Mouth", new Vector3(0f, 0.1f, 0.212f), MeshShape.Cube, new Vector3(0.22f, 0.05f, 0.02f), Vector3.Zero, mouth);

        var armL = SceneParts.Part(torso, "ArmL", new Vector3(-0.38f, 0.6f, 0f), MeshShape.Cube, new Vector3(0.17f, 0.62f, 0.17f), new Vector3(0f, -0.28f, 0f), skin);
        var armR = SceneParts.Part(torso, "ArmR", new Vector3(0.38f, 0.6f, 0f), MeshShape.Cube, new Vector3(0.17f, 0.62f, 0.17f), new Vector3(0f, -0.28f, 0f), skin);
        // One sleeve torn short, the other ragged at the elbow.
        SceneParts.Part(armL, "Sleeve", Vector3.Zero, MeshShape.Cube, new Vector3(0.2f, 0.2f, 0.2f), new Vector3(0f, -0.08f, 0f), shirt);
        SceneParts.Part(armR, "Sleeve", Vector3.Zero, MeshShape.Cube, new Vector3(0.2f, 0.34f, 0.2f), new Vector3(0f, -0.15f, 0f), shirt);

        var legL = SceneParts.Part(hips, "LegL", new Vector3(-0.14f, -0.05f, 0f), MeshShape.Cube, new Vector3(0.2f, 0.86f, 0.22f), new Vector3(0f, -0.42f, 0f), trousers);
        var legR = SceneParts.Part(hips, "LegR", new Vector3(0.14f, -0.05f, 0f), MeshShape.Cube, new Vector3(0.2f, 0.86f, 0.22f), new Vector3(0f, -0.42f, 0f), trousers);
        // A bare shin where a trouser leg is ripped off.
        SceneParts.Part(legL, "Shin", new Vector3(0f, -0.72f, 0f), MeshShape.Cube, new Vector3(0.18f, 0.16f, 0.2f), Vector3.Zero, skin);
        SceneParts.Part(legL, "Shoe", new Vector3(0f, -0.86f, 0.05f), MeshShape.Cube, new Vector3(0.21f, 0.1f, 0.3f), Vector3.Zero, shoes);
        SceneParts.Part(legR, "Shoe", new Vector3(0f, -0.86f, 0.05f), MeshShape.Cube, new Vector3(0.21f, 0.1f, 0.3f), Vector3.Zero, shoes);

        var dieMat = new Material("ZombieDead", Color.FromHex("#4E5D3A"));
        return new ZombieParts(model, body, dieMat);
    }
}
