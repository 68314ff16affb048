using System.Numerics;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>
/// Builders for the dialog, result and shop templates: rects on the 1080 × 2340 canvas, rounded panels
/// and buttons with drop shadows, shadowed labels, switches and coins. Positions are anchored positions
/// in canvas units (Y up) from the parent's centre unless an anchor is given. Colours come from the shared
/// palettes; the ones below are only the dialogs' own.
/// </summary>
public static class WidgetKit
{
    public static readonly Color Play = UiColors.Play;
    public static readonly Color PlayShadow = UiColors.PlayShadow;
    public static readonly Color Secondary = UiColors.Secondary;
    public static readonly Color SecondaryShadow = UiColors.SecondaryShadow;
    public static readonly Color Decline = Color.FromHex("#FF5252");
    public static readonly Color DeclineShadow = Color.FromHex("#B33939");
    public static readonly Color Coin = UiColors.Coin;
    public static readonly Color CoinRim = Color.FromHex("#E08E00");
    public static readonly Color Text = UiColors.Text;
    public static readonly Color TextShadow = UiColors.TextShadow;
    public static readonly Color PanelFill = Color.FromHex("#FFFFFF");
    public static readonly Color PanelHeader = UiColors.Wall;
    public static readonly Color DarkText = UiColors.Deep;
    public static readonly Color SwitchOff = Color.FromHex("#B8BFCC");
    public static readonly Color Dim = new(0.06f, 0.07f, 0.16f, 0.72f);

    /// <summary>A screen's root: a rect covering the whole canvas.</summary>
    public static GameObject ScreenRoot(Scene scene, string name)
    {
        var root = new GameObject(scene, name);
        root.AddComponent<RectTransform>().Stretch();
        return root;
    }

    public static RectTransform Rect(GameObject parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(parent.Scene, name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        var a = anchor ?? new Vector2(0.5f);
        rt.SetAnchors(a, a);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A full-screen rect under <paramref name="parent"/>.</summary>
    public static RectTransform Fill(GameObject parent, string name)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    public static Image Image(GameObject parent, string name, Vector2 pos, Vector2 size, Color color, float corner = 0f, bool raycast = false)
    {
        var image = Rect(parent, name, pos, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A dim veil over everything beneath that swallows presses.</summary>
    public static Image Backdrop(GameObject parent, Color? color = null)
    {
        var image = Fill(parent, "Backdrop").GameObject.AddComponent<Image>();
        image.Color = color ?? Dim;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>A white rounded card with a soft shadow and a coloured header band carrying the title.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 pos, Vector2 size, string title, Color? header = null)
    {
        var panel = Image(parent, name, pos, size, PanelFill, 56f, raycast: true);
        panel.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        panel.ShadowOffset = new Vector2(0f, -18f);
        panel.ShadowSoftness = 28f;
        var band = Image(panel.GameObject, "Header", new Vector2(0f, size.Y * 0.5f - 80f), new Vector2(size.X - 40f, 130f),
            header ?? PanelHeader, 44f);
        Label(band.GameObject, "Title", title, 78f, Vector2.Zero, band.RectTransform.SizeDelta);
        return panel;
    }

    public static Label Label(GameObject parent, string name, string text, float fontSize, Vector2 pos, Vector2 size,
        Color? color = null, Alignment alignment = Alignment.Center, bool shadow = true)
    {
        var label = Rect(parent, name, pos, size).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Text;
        label.Alignment = alignment;
        label.Wrap = false;
        if (shadow)
        {
            label.ShadowColor = TextShadow.WithAlpha(0.75f);
            label.ShadowOffset = new Vector2(0f, -fontSize * 0.07f);
        }
        return label;
    }

    /// <summary>A big rounded button: face colour, a darker drop shadow, a shadowed caption.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 pos, Vector2 size, Color face, Color shadow,
        float fontSize = 72f)
    {
        var image = Image(parent, name, pos, size, face, MathF.Min(size.Y * 0.5f, 60f), raycast: true);
        image.ShadowColor = shadow;
        image.ShadowOffset = new Vector2(0f, -14f);
        image.ShadowSoftness = 4f;
        var button = image.GameObject.AddComponent<Button>();
        if (caption.Length > 0)
        {
            Label(image.GameObject, "Text", caption, fontSize, new Vector2(0f, 4f), size);
        }
        return button;
    }

    /// <summary>The parts of an on/off switch; the handle travels ±<c>travel</c> along X.</summary>
    public readonly record struct SwitchParts(Toggle Toggle, Image BackgroundOn, RectTransform Handle, Image HandleOn, Label Caption);

    /// <summary>
    /// A settings row: caption on the left, a pill switch on the right drawn at <paramref name="scale"/>
    /// (its own units are small, so the handle's travel stays a few tens of units). Starts on.
    /// </summary>
    public static SwitchParts SwitchRow(GameObject parent, string name, string caption, Vector2 pos, float width, float travel, float scale = 2.6f)
    {
        var row = Rect(parent, name, pos, new Vector2(width, 150f));
        var label = Label(row.GameObject, "Name", caption, 66f, new Vector2(-width * 0.5f + 260f, 0f), new Vector2(480f, 120f),
            DarkText, Alignment.Left, shadow: false);

        var track = Image(row.GameObject, "Switch", new Vector2(width * 0.5f - 160f, 0f), new Vector2(96f, 50f), SwitchOff, 25f, raycast: true);
        track.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.PressedScale = 0.96f;
        var on = Image(track.GameObject, "BackgroundOn", Vector2.Zero, new Vector2(96f, 50f), Play, 25f);
        var handle = Image(track.GameObject, "Handle", new Vector2(travel, 0f), new Vector2(42f, 42f), Color.White, 21f);
        handle.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
        handle.ShadowOffset = new Vector2(0f, -3f);
        handle.ShadowSoftness = 4f;
        var handleOn = Image(handle.GameObject, "HandleOn", Vector2.Zero, new Vector2(20f, 20f), PlayShadow, 10f);
        toggle.SetIsOnWithoutNotify(true);
        return new SwitchParts(toggle, on, handle.RectTransform, handleOn, label);
    }

    /// <summary>A gold coin: a rim, a face and a shine, all round.</summary>
    public static Image CoinImage(GameObject parent, string name, Vector2 pos, float size)
    {
        var rim = Image(parent, name, pos, new Vector2(size), CoinRim, size * 0.5f);
        var face = Image(rim.GameObject, "Face", Vector2.Zero, new Vector2(size * 0.78f), Coin, size * 0.39f);
        Image(face.GameObject, "Shine", new Vector2(-size * 0.12f, size * 0.12f), new Vector2(size * 0.22f), Color.White.WithAlpha(0.7f), size * 0.11f);
        return rim;
    }

    /// <summary>A coin counter pill: a coin at its left and the amount beside it.</summary>
    public static (RectTransform Counter, Image Coin, Label Amount) CoinCounter(GameObject parent, string name, Vector2 pos, Vector2? anchor = null)
    {
        var pill = Image(parent, name, pos, new Vector2(360f, 110f), new Color(0f, 0f, 0f, 0.45f), 55f);
        if (anchor is { } a)
        {
            pill.RectTransform.SetAnchors(a, a);
            pill.RectTransform.AnchoredPosition = pos;
        }
        var coin = CoinImage(pill.GameObject, "CoinIcon", new Vector2(-125f, 0f), 96f);
        var amount = Label(pill.GameObject, "Amount", "0", 64f, new Vector2(40f, 2f), new Vector2(240f, 100f));
        return (pill.RectTransform, coin, amount);
    }

    /// <summary>
    /// "Open" (pop in) and "Close" (shrink away) on the part at <paramref name="part"/>, on real time so
    /// they play while the game is paused. Optional events fire at the end of either.
    /// </summary>
    public static Animator PopAnimator(GameObject owner, string part, string? openEvent = null, string? closeEvent = null)
    {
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
}
