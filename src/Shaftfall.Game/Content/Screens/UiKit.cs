using System.Numerics;
using Shaftfall.Platform;

namespace Shaftfall.Game;

/// <summary>The interface colours, in one place.</summary>
public static class UiColors
{
    public static readonly Color Play = Color.FromHex("#2ECC71");
    public static readonly Color PlayShadow = Color.FromHex("#1E8449");
    public static readonly Color Secondary = Color.FromHex("#3498DB");
    public static readonly Color SecondaryShadow = Color.FromHex("#1F618D");
    public static readonly Color Coin = Color.FromHex("#FFC107");
    public static readonly Color CoinShadow = Color.FromHex("#C68A00");
    public static readonly Color Health = Color.FromHex("#4CD964");
    public static readonly Color HealthBack = Color.FromHex("#FF5252");
    public static readonly Color Text = Color.White;
    public static readonly Color TextShadow = Color.FromHex("#1B1B2F");
    public static readonly Color Ink = Color.FromHex("#1B1B2F");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color Gold = Color.FromHex("#FFC94A");
    public static readonly Color Deep = Color.FromHex("#2B3A67");
    public static readonly Color Sky = Color.FromHex("#8FD3FF");
    public static readonly Color Wall = Color.FromHex("#3D4F8C");
    public static readonly Color Brass = Color.FromHex("#D4A017");
    public static readonly Color Shade = Color.FromHex("#1B1B2F").WithAlpha(0.55f);
    public static readonly Color DropShadow = Color.FromHex("#1B1B2F").WithAlpha(0.35f);
}

/// <summary>Anchor points of a parent's rect.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}

/// <summary>Builds widget trees for screen templates: boxes, panels, texts, buttons. Sizes in canvas units.</summary>
public sealed class UiKit
{
    private readonly Scene _scene;

    public UiKit(Scene scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    /// <summary>A screen's root: covers the canvas.</summary>
    public GameObject Screen(string name)
    {
        var root = new GameObject(_scene, name);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    /// <summary>An empty box at an anchor point of its parent, offset by <paramref name="position"/>.</summary>
    public RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(_scene, name);
        obj.Transform.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An empty box covering its parent, less an inset on every side.</summary>
    public RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var obj = new GameObject(_scene, name);
        obj.Transform.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch();
        rt.SizeDelta = new Vector2(-2f * inset);
        return rt;
    }

    public Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var image = Box(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public Image FillPanel(Transform parent, string name, Color color, float inset = 0f, float radius = 0f)
    {
        var image = Fill(parent, name, inset).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A round image (a disc of the given diameter).</summary>
    public Image Disc(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color) =>
        Panel(parent, name, anchor, position, new Vector2(diameter), color, diameter * 0.5f);

    /// <summary>White bold text with a dark drop shadow unless told otherwise; it never catches presses.</summary>
    public Label Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color? color = null, Alignment alignment = Alignment.Center, bool shadow = true)
    {
        var label = Box(parent, name, anchor, position, size).GameObject.AddComponent<Label>();
        Style(label, text, fontSize, color, alignment, shadow);
        return label;
    }

    public Label FillText(Transform parent, string name, string text, float fontSize, Color? color = null,
        Alignment alignment = Alignment.Center, bool shadow = true)
    {
        var label = Fill(parent, name).GameObject.AddComponent<Label>();
        Style(label, text, fontSize, color, alignment, shadow);
        return label;
    }

    /// <summary>A rounded button with a solid shadow beneath it, the look of a raised key.</summary>
    public Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Color shadow, float radius)
    {
        var face = Panel(parent, name, anchor, position, size, color, radius);
        face.ShadowColor = shadow;
        face.ShadowOffset = new Vector2(0f, -12f);
        face.ShadowSoftness = 0f;
        return face.GameObject.AddComponent<Button>();
    }

    /// <summary>A soft shadow under a panel, for cards lying on the scene.</summary>
    public static void SoftShadow(Image image)
    {
        image.ShadowColor = UiColors.DropShadow;
        image.ShadowOffset = new Vector2(0f, -14f);
        image.ShadowSoftness = 18f;
    }

    /// <summary>A gold coin: the renderer's coin sprite, a plain gold disc where it has none.</summary>
    public Image Coin(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter)
    {
        var coin = Disc(parent, name, anchor, position, diameter, Color.White);
        coin.Sprite = "Coin";
        coin.RaycastTarget = false;
        return coin;
    }

    private static void Style(Label label, string text, float fontSize, Color? color, Alignment alignment, bool shadow)
    {
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? UiColors.Text;
        label.Alignment = alignment;
        label.Wrap = false;
        if (shadow)
        {
            label.ShadowColor = UiColors.TextShadow.WithAlpha(0.8f);
            label.ShadowOffset = new Vector2(0f, -fontSize * 0.08f);
        }
    }
}
