using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>
/// Sits on a skin object and carries what the skin wears on the other parts of the rig (hats on the head,
/// sleeves on the arms, boots on the legs), so each piece follows its own part, in the ragdoll too. The
/// pieces show and hide with the skin object, and the skin's tone goes onto the face and hands.
/// </summary>
public sealed class SkinOutfit : Behaviour
{
#pragma warning disable CA1051 // set by the character's content
    public List<GameObject> worn = new();
    public Material? toneMaterial;
    public Color tone = Palette.SkinTone;
#pragma warning restore CA1051

    protected override void OnEnable()
    {
        Show(true);
        if (toneMaterial is not null)
        {
            toneMaterial.Color = tone;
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
