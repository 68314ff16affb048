using Shaftfall.Game.Core;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>A look for an image: a sprite name from the renderer's set (null: a plain shape) and a tint.</summary>
public sealed record UiSprite(string? Name, Color Color)
{
    public void ApplyTo(Image? image)
    {
        if (image is null)
        {
            return;
        }
        image.Sprite = Name;
        image.Color = Color;
    }

    /// <summary>True when the image shows this look.</summary>
    public bool IsOn(Image? image) => image is not null && image.Sprite == Name && image.Color == Color;
}

/// <summary>On each skin button of the shop: which skin it is, its selecting toggle and its lock overlay.</summary>
public sealed class SkinButton : Behaviour
{
    public int skinID;
    public Toggle? selectedSkinToggle;
    public GameObject? locked;

    /// <summary>Records the purchase in the skin-bought flags and writes all six.</summary>
    public void UnlockSkin()
    {
        var gm = GameManager.Instance;
        if (gm?.skinBought is null || (uint)skinID >= (uint)gm.skinBought.Length)
        {
            return;
        }
        gm.skinBought[skinID] = true;
        gm.SaveSkinBought();
    }
}
