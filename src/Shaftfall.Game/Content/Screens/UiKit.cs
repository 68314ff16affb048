using System.Numerics;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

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

/// <summary>
/// Builds the widget trees of every screen: boxes, panels, texts, raised buttons, dialog cards, switches
/// and coins, all in the colours of <see cref="Palette"/>. Sizes and positions are in canvas units of the
/// 1080 × 2340 reference (Y up), offsets from an anchor point of the parent. Panels are decoration and let
/// presses through unless asked; buttons, switches and backdrops take them.
/// </summary>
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

    public Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius = 0f, bool raycast = false)
    {
        var image = Box(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    public Image FillPanel(Transform parent, string name, Color color, float inset = 0f, float radius = 0f, bool raycast = false)
    {
        var image = Fill(parent, name, inset).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A round image (a disc of the given diameter).</summary>
    public Image Disc(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color) =>
        Panel(parent, name, anchor, position, new Vector2(diameter), color, diameter * 0.5f);

    /// <summary>A dim veil over everything beneath that swallows presses.</summary>
    public Image Backdrop(Transform parent, Color? color = null) =>
        FillPanel(parent, "Backdrop", color ?? Palette.UiDim, raycast: true);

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

    /// <summary>The game's chunky title look: gold, a thick ink outline and a deep shadow.</summary>
    public Label Title(Transform parent, string name, string text, Vector2 anchor, Vector2 position, float fontSize = 158f)
    {
        var title = Text(parent, name, text, anchor, position, new Vector2(1040f, fontSize * 1.2f), fontSize, Palette.UiGold);
        title.OutlineColor = Palette.UiInk;
        title.OutlineWidth = fontSize * 0.057f;
        title.ShadowOffset = new Vector2(0f, -fontSize * 0.09f);
        title.ShrinkToFit = true;
        return title;
    }

    /// <summary>A rounded button with a solid shadow beneath it, the look of a raised key.</summary>
    public Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Color shadow, float radius)
    {
        var face = Panel(parent, name, anchor, position, size, color, radius, raycast: true);
        face.ShadowColor = shadow;
        face.ShadowOffset = new Vector2(0f, -12f);
        face.ShadowSoftness = 0f;
        return face.GameObject.AddComponent<Button>();
    }

    /// <summary>A raised button with a caption, rounded as far as its height allows.</summary>
    public Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Color shadow, float fontSize = 72f)
    {
        var button = Button(parent, name, anchor, position, size, color, shadow, MathF.Min(size.Y * 0.5f, 60f));
        if (caption.Length > 0)
        {
            Text(button.Transform, "Text", caption, Anchor.Center, new Vector2(0f, 4f), size, fontSize);
        }
        return button;
    }

    /// <summary>A white rounded card with a soft shadow and a coloured header band carrying the title.</summary>
    public Image Dialog(Transform parent, string name, Vector2 position, Vector2 size, string title, Color? header = null)
    {
        var card = Panel(parent, name, Anchor.Center, position, size, Palette.UiCard, 56f, raycast: true);
        card.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        card.ShadowOffset = new Vector2(0f, -18f);
        card.ShadowSoftness = 28f;
        var band = Panel(card.Transform, "Header", Anchor.Center, new Vector2(0f, size.Y * 0.5f - 80f),
            new Vector2(size.X - 40f, 130f), header ?? Palette.UiNavyLight, 44f);
        Text(band.Transform, "Title", title, Anchor.Center, Vector2.Zero, band.RectTransform.SizeDelta, 78f);
        return card;
    }

    /// <summary>
    /// A ribbon banner: a band with tails tucked behind its ends and an outlined caption; gold unless
    /// given a band colour and a darker tail colour.
    /// </summary>
    public (RectTransform Box, Label Caption) Ribbon(Transform parent, string name, string caption, Vector2 position, float width,
        Color? band = null, Color? tail = null, float fontSize = 76f)
    {
        var box = Box(parent, name, Anchor.Center, position, new Vector2(width, 130f));
        var b = box.Transform;
        var tailColour = tail ?? Palette.UiCoinRim;
        foreach (var side in (float[])[-1f, 1f])
        {
            var end = Panel(b, "Tail", Anchor.Center, new Vector2(side * (width * 0.5f - 30f), -22f), new Vector2(90f, 84f), tailColour, 8f);
            // A dark fold where the tail tucks under the band.
            Panel(end.Transform, "Fold", Anchor.Center, new Vector2(-side * 30f, 26f), new Vector2(30f, 32f), tailColour * 0.75f, 4f);
        }
        var face = Panel(b, "Band", Anchor.Center, Vector2.Zero, new Vector2(width - 80f, 120f), band ?? Palette.UiGold, 22f);
        face.ShadowColor = Palette.UiInk.WithAlpha(0.45f);
        face.ShadowOffset = new Vector2(0f, -10f);
        face.ShadowSoftness = 8f;
        var text = Text(face.Transform, "Caption", caption, Anchor.Center, new Vector2(0f, 4f), new Vector2(width - 120f, 110f), fontSize);
        text.OutlineColor = Palette.UiInk;
        text.OutlineWidth = fontSize * 0.09f;
        text.ShrinkToFit = true;
        return (box, text);
    }

    /// <summary>A soft shadow under a panel, for cards lying on the scene.</summary>
    public static void SoftShadow(Image image)
    {
        image.ShadowColor = Palette.UiDropShadow;
        image.ShadowOffset = new Vector2(0f, -14f);
        image.ShadowSoftness = 18f;
    }

    /// <summary>The parts of an on/off switch; the handle travels ±<c>travel</c> along X.</summary>
    public readonly record struct SwitchParts(Toggle Toggle, Image BackgroundOn, RectTransform Handle, Image HandleOn, Label Caption);

    /// <summary>
    /// A settings row: caption on the left, a pill switch on the right drawn at <paramref name="scale"/>
    /// (its own units are small, so the handle's travel stays a few tens of units). Starts on.
    /// </summary>
    public SwitchParts SwitchRow(Transform parent, string name, string caption, Vector2 position, float width, float travel,
        float scale = 2.6f)
    {
        var row = Box(parent, name, Anchor.Center, position, new Vector2(width, 150f)).Transform;
        var label = Text(row, "Name", caption, Anchor.Center, new Vector2(-width * 0.5f + 260f, 0f), new Vector2(480f, 120f), 66f,
            Palette.UiNavy, Alignment.Left, shadow: false);

        var track = Panel(row, "Switch", Anchor.Center, new Vector2(width * 0.5f - 160f, 0f), new Vector2(96f, 50f),
            Palette.UiSwitchOff, 25f, raycast: true);
        track.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.PressedScale = 0.96f;
        var on = Panel(track.Transform, "BackgroundOn", Anchor.Center, Vector2.Zero, new Vector2(96f, 50f), Palette.UiPlay, 25f);
        var handle = Panel(track.Transform, "Handle", Anchor.Center, new Vector2(travel, 0f), new Vector2(42f, 42f), Color.White, 21f);
        handle.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        handle.ShadowOffset = new Vector2(0f, -3f);
        handle.ShadowSoftness = 4f;
        // The knob itself is the handle's on-look, so a switch looks the same whether its row fades one in or not.
        var handleOn = Panel(handle.Transform, "HandleOn", Anchor.Center, Vector2.Zero, new Vector2(42f, 42f), Color.White, 21f);
        toggle.SetIsOnWithoutNotify(true);
        return new SwitchParts(toggle, on, handle.RectTransform, handleOn, label);
    }

    /// <summary>A gold coin: the renderer's coin sprite, a plain gold disc where it has none.</summary>
    public Image Coin(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter)
    {
        var coin = Disc(parent, name, anchor, position, diameter, Color.White);
        coin.Sprite = "Coin";
        return coin;
    }

    /// <summary>
    /// A coin counter pill that hugs its number: the amount, then a coin at the pill's right end. The
    /// pill's right edge sits at <paramref name="position"/>, so a longer number grows it to the left and
    /// the coin stays put (coins flying in aim at it).
    /// </summary>
    public (RectTransform Counter, Image Coin, Label Amount) CoinCounter(Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        const float height = 112f;
        const float coin = 96f;
        const float inset = 8f;
        const float gap = 12f;
        const float lead = 40f;
        var pill = Panel(parent, name, anchor, position, new Vector2(height, height), Palette.UiShade, height * 0.5f);
        PinRight(pill.RectTransform, position);
        var icon = Coin(pill.Transform, "CoinIcon", Anchor.Right, new Vector2(-inset - coin * 0.5f, 0f), coin);
        var amount = Text(pill.Transform, "Amount", "0", Anchor.Right, Vector2.Zero, new Vector2(640f, 100f), 64f,
            alignment: Alignment.Right);
        PinRight(amount.RectTransform, new Vector2(-inset - coin - gap, 2f));
        var fit = pill.GameObject.AddComponent<FitToText>();
        fit.label = amount;
        fit.margin = lead + gap + coin + inset;
        fit.minWidth = height;
        return (pill.RectTransform, icon, amount);
    }

    /// <summary>Makes <paramref name="rect"/> hang from its right edge at <paramref name="position"/>.</summary>
    public static void PinRight(RectTransform rect, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.Pivot = new Vector2(1f, 0.5f);
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// A hidden shine of <paramref name="diameter"/> for <see cref="RevealBurst"/>: a fan of rays, a
    /// flash and a ring of sparkles, in <paramref name="tint"/>. Nothing in it catches presses.
    /// </summary>
    public RevealBurst Burst(Transform parent, string name, Vector2 anchor, Vector2 position, float diameter, Color tint,
        int rayCount = 14, int sparkCount = 10, bool flash = true, float rayWidth = 0.09f, Color? halo = null)
    {
        var root = Box(parent, name, anchor, position, new Vector2(diameter));
        var burst = root.GameObject.AddComponent<RevealBurst>();
        if (halo is { } light)
        {
            // A soft pool of light under the rays: a disc whose wide soft shadow is its glow.
            var pool = Disc(root.Transform, "Halo", Anchor.Center, Vector2.Zero, diameter * 0.3f, light);
            pool.ShadowColor = light;
            pool.ShadowOffset = Vector2.Zero;
            pool.ShadowSoftness = diameter * 0.22f;
        }
        burst.rays = Box(root.Transform, "Rays", Anchor.Center, Vector2.Zero, new Vector2(diameter));
        burst.raysGroup = burst.rays.GameObject.AddComponent<CanvasGroup>();
        burst.raysGroup.BlocksRaycasts = false;
        for (var i = 0; i < rayCount; i++)
        {
            var ray = Panel(burst.rays.Transform, "Ray", Anchor.Center, Vector2.Zero, new Vector2(diameter * rayWidth, diameter * 0.5f),
                tint.WithAlpha(tint.A * 0.45f));
            ray.RectTransform.Pivot = new Vector2(0.5f, 0f);
            ray.RectTransform.AnchoredPosition = Vector2.Zero;
            ray.RectTransform.LocalRotationZ = i * 360f / rayCount;
        }
        if (flash)
        {
            burst.flash = Disc(root.Transform, "Flash", Anchor.Center, Vector2.Zero, diameter * 0.6f, Color.White);
            burst.flash.Alpha = 0f;
        }
        var sparks = Box(root.Transform, "Sparks", Anchor.Center, Vector2.Zero, Vector2.Zero);
        burst.sparksGroup = sparks.GameObject.AddComponent<CanvasGroup>();
        burst.sparksGroup.BlocksRaycasts = false;
        for (var i = 0; i < sparkCount; i++)
        {
            var size = diameter * (i % 2 == 0 ? 0.09f : 0.065f);
            var colour = i % 2 == 0 ? Color.White : Palette.UiGold;
            var spark = Box(sparks.Transform, "Spark", Anchor.Center, Vector2.Zero, new Vector2(size));
            spark.LocalRotationZ = i * 23f;
            Panel(spark.Transform, "Long", Anchor.Center, Vector2.Zero, new Vector2(size * 0.28f, size), colour, size * 0.14f);
            Panel(spark.Transform, "Wide", Anchor.Center, Vector2.Zero, new Vector2(size, size * 0.28f), colour, size * 0.14f);
            burst.sparks.Add(spark);
        }
        burst.reach = diameter * 0.55f;
        root.GameObject.SetActive(false);
        return burst;
    }

    /// <summary>
    /// "Open" (pop in) and "Close" (shrink away) on the part at <paramref name="part"/>, on real time so
    /// they play while the game is paused. Optional events fire at the end of either.
    /// </summary>
    public static Animator PopAnimator(GameObject owner, string part, string? openEvent = null, string? closeEvent = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var open = new AnimationClip("Open", 0.3f)
            .Resize(part, 0f, 0.2f)
            .Resize(part, 0.18f, 1.08f)
            .Resize(part, 0.3f, 1f);
        var close = new AnimationClip("Close", 0.25f)
            .Resize(part, 0f, 1f)
            .Resize(part, 0.08f, 1.06f)
            .Resize(part, 0.25f, 0f);
        if (openEvent is not null)
        {
            open.Event(0.3f, openEvent);
        }
        if (closeEvent is not null)
        {
            close.Event(0.25f, closeEvent);
        }
        var controller = new AnimatorController { Name = owner.Name, DefaultState = "Open" };
        controller.Add(open).Add(close);
        var anim = owner.AddComponent<Animator>();
        anim.UseUnscaledTime = true;
        anim.Controller = controller;
        return anim;
    }

    private static void Style(Label label, string text, float fontSize, Color? color, Alignment alignment, bool shadow)
    {
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Palette.UiText;
        label.Alignment = alignment;
        label.Wrap = false;
        if (shadow)
        {
            label.ShadowColor = Palette.UiTextShadow.WithAlpha(0.8f);
            label.ShadowOffset = new Vector2(0f, -fontSize * 0.08f);
        }
    }
}
