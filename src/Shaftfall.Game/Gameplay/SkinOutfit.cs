using Shaftfall.Game.Content;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// Sits on a skin object and carries what the skin wears on the other parts of the rig (hats on the head,
/// sleeves on the arms, boots on the legs), so each piece follows its own part, in the ragdoll too. The
/// pieces show and hide with the skin object; the skin's tone goes onto the face and hands, and its main
/// colour into the body's second material slot, so a hit flashes the clothes red with the face.
/// </summary>
public sealed class SkinOutfit : Behaviour
{
    public List<GameObject> worn = new();
    public Material? toneMaterial;
    public Color tone = Palette.SkinTone;
    public MeshRenderer? body;
    public Material? clothes;

    protected override void OnEnable()
    {
        Show(true);
        if (toneMaterial is not null)
        {
            toneMaterial.Color = tone;
        }
        if (body is not null && clothes is not null && body.Materials.Count >= 2)
        {
            body.Materials[1] = clothes;
        }
    }

    protected override void OnDisable() => Show(false);

    private void Show(bool on)
    {
        foreach (var piece in worn)
        {
            if (piece.Exists)
            {
                piece.SetActive(on);
            }
        }
    }
}
