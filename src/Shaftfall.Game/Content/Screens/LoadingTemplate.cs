using System.Numerics;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Screens;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Content.Screens;

/// <summary>The loading screen: the shaft's mouth under open sky, the title and the loading bar.</summary>
public static class LoadingTemplate
{
    public static GameObject Build(Scene scene)
    {
        var ui = new UiKit(scene);
        var root = ui.Screen("Loading");
        var t = root.Transform;
        // Open sky around the mouth of the shaft.
        var background = ui.FillPanel(t, "Background", Palette.Sky, raycast: true).Transform;
        var shaft = ui.FillPanel(background, "Shaft", Palette.ShaftWall);
        shaft.RaycastTarget = false;
        shaft.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f));
        shaft.RectTransform.SizeDelta = new Vector2(820f, 0f);
        for (var i = 0; i < 6; i++)
        {
            // Hazard stripes down the shaft's sides.
            var y = -900f + i * 420f;
            Stripe(ui, shaft.Transform, new Vector2(-410f, y));
            Stripe(ui, shaft.Transform, new Vector2(410f, y));
        }
        var content = ui.Fill(t, "Content");
        ui.Title(content.Transform, "Title", "SHAFTFALL", Anchor.Center, LoadingTitlePosition);
        ui.Text(content.Transform, "Tagline", "FALL. SHOOT. SURVIVE.", Anchor.Center, new Vector2(0f, 200f),
            new Vector2(900f, 80f), 50f);

        var bar = ui.Box(content.Transform, "LoadingBar", Anchor.Center, new Vector2(0f, -560f), new Vector2(760f, 64f));
        var back = bar.GameObject.AddComponent<Image>();
        back.Color = Palette.UiInk;
        back.CornerRadius = 32f;
        back.RaycastTarget = false;
        var area = ui.Fill(bar.Transform, "FillArea", 9f);
        var fillImage = ui.FillPanel(area.Transform, "Fill", Palette.UiCoin, 0f, 23f);
        fillImage.RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<Slider>();
        // A progress bar, not a control: no press and no tint.
        slider.Enabled = false;
        slider.FillRect = fillImage.RectTransform;
        slider.Value = 0f;
        var text = ui.Text(content.Transform, "LoadingText", "LOADING...0%", Anchor.Center, new Vector2(0f, -660f),
            new Vector2(800f, 80f), 48f);

        var loading = root.AddComponent<UILoading>();
        loading.loading = text;
        loading.loadingBar = slider;
        loading.isPercent = true;
        root.AddComponent<Animator>().Controller = LoadingClose;
        return root;
    }

    private static Vector2 LoadingTitlePosition => new(0f, 380f);

    // The menu's title seen from the canvas's middle: where the loading title comes to rest.
    private static Vector3 MenuTitleFromMiddle => new(0f, Canvas.DefaultReferenceSize.Y * 0.5f + MainMenuTemplate.TitlePosition.Y, 0f);

    /// <summary>
    /// The loading screen's "Close". The menu state hides the screen 0.4 s in and shows the menu, so the
    /// curtain never opens on a bare scene: the bar and the tagline pop away, the shaft drops out of the
    /// sky, and the title glides up to where the menu's own title stands and settles there. At 0.4 s the
    /// menu takes over with its title in the same place, over the same sky.
    /// </summary>
    public static readonly AnimatorController LoadingClose = BuildLoadingClose();

    private static AnimatorController BuildLoadingClose()
    {
        var clip = new AnimationClip(UILoading.CloseState, UILoading.CloseSeconds);
        foreach (var part in (string[])["Content/Tagline", "Content/LoadingBar", "Content/LoadingText"])
        {
            clip.Resize(part, 0f, 1f).Resize(part, 0.06f, 1.1f).Resize(part, 0.16f, 0f).Resize(part, UILoading.CloseSeconds, 0f);
        }
        var from = new Vector3(LoadingTitlePosition, 0f);
        var to = MenuTitleFromMiddle;
        // Eased by hand: the keys crowd toward the end.
        foreach (var (time, share) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (0.05f, 0f), (0.12f, 0.2f), (0.2f, 0.66f), (0.26f, 0.92f), (0.32f, 1f)])
        {
            clip.Move("Content/Title", time, Vector3.Lerp(from, to, share));
        }
        clip.Move("Content/Title", UILoading.CloseSeconds, to)
            .Resize("Content/Title", 0f, 1f).Resize("Content/Title", 0.26f, 1f).Resize("Content/Title", 0.33f, 1.06f)
            .Resize("Content/Title", 0.4f, 1f).Resize("Content/Title", UILoading.CloseSeconds, 1f);
        foreach (var (time, y) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (0.1f, 0f), (0.18f, -220f), (0.28f, -900f), (0.38f, -2600f)])
        {
            clip.Move("Background/Shaft", time, new Vector3(0f, y, 0f));
        }
        clip.Move("Background/Shaft", UILoading.CloseSeconds, new Vector3(0f, -2600f, 0f));
        return new AnimatorController { Name = "Loading" }.Add(clip);
    }

    private static void Stripe(UiKit ui, Transform parent, Vector2 position)
    {
        var stripe = ui.Panel(parent, "Stripe", Anchor.Center, position, new Vector2(90f, 26f), Palette.UiGold, 4f);
        stripe.RaycastTarget = false;
        stripe.RectTransform.LocalRotationZ = 35f;
    }
}
