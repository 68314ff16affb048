/*
 * Runs the UI layer in a headless engine and checks rects, canvas scaling, raycasts, controls,
 * layout groups, tweens, text runs, fill shapes and the draw list. Each test builds its own UiRig,
 * directly or through LayoutScene, so tests share no engine, input or canvas. The usual path is to
 * create widgets, run a frame so that layout settles, script input or change a property, run
 * another frame and assert. Rects are in canvas units with Y up, while pointer points and draw
 * items are in window pixels with Y down; at the rig's default window one canvas unit is half a
 * pixel.
 */
using System.Numerics;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Platform.Tests;

/// <summary>A canvas in a headless engine, driven frame by frame through scripted input.</summary>
internal sealed class UiRig
{
    /// <summary>
    /// The default window is half of the 1080 x 2340 reference in both directions, so the canvas
    /// scale is 0.5 and a 200-unit button is 100 pixels wide. The window size is in place before
    /// the canvas is created.
    /// </summary>
    public UiRig(int width = 540, int height = 1170)
    {
        Input = new ScriptedInput();
        Engine = new Engine(new EngineOptions { InputSource = Input });
        Engine.App.ScreenWidth = width;
        Engine.App.ScreenHeight = height;
        Canvas = new GameObject(Engine.Scene, "Canvas").AddComponent<Canvas>();
    }

    public Engine Engine { get; }

    /// <summary>
    /// Events scripted here take effect in the next tick, so a test sets them first and then calls
    /// Frame.
    /// </summary>
    public ScriptedInput Input { get; }

    public Canvas Canvas { get; }

    /// <summary>
    /// Parent of every rect that is made without one, so such rects are siblings and a later one
    /// lies above an earlier one.
    /// </summary>
    public RectTransform Root => Canvas.RectTransform;

    /// <summary>An object under <paramref name="parent"/> with a rect at a point anchor (the parent's centre unless given).</summary>
    public RectTransform Rect(string name, RectTransform? parent = null, Vector2? pos = null, Vector2? size = null,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(Engine.Scene, name);
        go.Transform.SetParent((parent ?? Root).Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors get the same point, so the parent's size adds nothing and SizeDelta is the
        // rect's full size. Tests that need stretching change the anchors afterwards.
        rt.SetAnchors(anchor ?? new Vector2(0.5f), anchor ?? new Vector2(0.5f));
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size ?? new Vector2(100f);
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Builds the rect first and then puts the component on the same object. Without a size the
    /// widget is 100 x 100 canvas units, centred on its parent.
    /// </summary>
    public T Add<T>(string name, RectTransform? parent = null, Vector2? pos = null, Vector2? size = null)
        where T : Component, new() => Rect(name, parent, pos, size).GameObject.AddComponent<T>();

    /// <summary>A button with a raycast image, counting its clicks.</summary>
    public (Button Button, Func<int> Clicks) Button(string name, Vector2 pos, Vector2 size, RectTransform? parent = null)
    {
        var image = Add<Image>(name, parent, pos, size);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        // The listener and the returned function capture the same local, so Clicks() reads the
        // live count each time it is called. This listener is also the first one on the button,
        // ahead of those a test adds.
        button.OnClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }

    /// <summary>A full-screen transparent image, as an input blocker.</summary>
    public Image Blocker()
    {
        // Made under the canvas root, so it covers what was created there before the call and lies
        // below siblings created later. The hit test compares this object name with the raycast
        // result.
        var image = Add<Image>("Raycast");
        image.RectTransform.Stretch();
        image.Color = Color.Clear;
        return image;
    }

    /// <summary>
    /// Each pass ticks first and moves the script on second: events queued before the call must be
    /// read by the tick before NextFrame leaves them behind. The fixed step of 1/60 s makes times
    /// countable, so 15 frames are a quarter of a second.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Tick(1f / 60f);
            Input.NextFrame();
        }
    }

    /// <summary>
    /// Press and release go into separate frames, so the UI sees the held state in between. Takes
    /// window pixels, the space in which ScreenCenter gives its point.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        Input.PointerDown(screen);
        Frame();
        Input.PointerUp();
        Frame();
    }
}

public class UiTests
{
    /// <summary>
    /// Allowed float error for rects and points, in the unit of the values compared. A few checks
    /// pass a wider tolerance where the expected number is itself rounded.
    /// </summary>
    private const float Eps = 1e-3f;

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect on the 1080 x 2340 canvas (x, y, w, h; y up)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 1120f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 970f, 2270f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 100f, 540f, 1170f, 100f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 2280f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 5f, 0f, -40f, -60f, 5f, 0f, 1040f, 2280f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -30f, 0f, 200f, 0f, 2110f, 1080f, 200f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 270f, 0f, 540f, 1170f)]
    public void Anchors_pivot_position_and_size_give_the_rect(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        // Traced for the stretched row with size delta (-40, -60): the anchors span the whole
        // canvas, so the size is 1080 - 40 by 2340 - 60, and the centred pivot puts the corner at
        // (20, 30). With pivot (0, 0) and x = 5 the same size starts at (5, 0) instead.
        var ui = new UiRig();
        var rt = ui.Rect("r");
        rt.SetAnchors(new(aMinX, aMinY), new(aMaxX, aMaxY));
        rt.Pivot = new(pX, pY);
        rt.SizeDelta = new(w, h);
        rt.AnchoredPosition = new(x, y);

        // Checked before any frame has run: the setters alone must already give the right rect.
        // The repeat after the frame shows that the layout pass agrees with them.
        AssertNear(new Rect(ex, ey, ew, eh), rt.CanvasRect, Eps);
        ui.Frame();
        AssertNear(new Rect(ex, ey, ew, eh), rt.CanvasRect, Eps);
        // Exact equality, since layout must derive the rect from the anchored position and not
        // write a recomputed value back.
        Assert.Equal(new Vector2(x, y), rt.AnchoredPosition);
    }

    /// <summary>
    /// Follows one chain, panel to stretched child to dot, through a size change, a scale, a
    /// rotation and an immediate rebuild, so each expected number builds on the one before.
    /// </summary>
    [Fact]
    public void Nested_rects_follow_their_parents_size_scale_and_rotation()
    {
        var ui = new UiRig();
        var panel = ui.Rect("panel", pos: new(0f, 0f), size: new(600f, 400f), anchor: Vector2.Zero, pivot: Vector2.Zero);
        var inner = ui.Rect("inner", panel);
        inner.SetAnchors(Vector2.Zero, Vector2.One);
        inner.SizeDelta = new(-100f, -100f);
        var dot = ui.Rect("dot", inner, pos: new(10f, 0f), size: new(20f, 20f), anchor: new(1f, 0.5f));
        ui.Frame();
        // The panel sits at the canvas origin, so the stretched child is 600 - 100 by 400 - 100
        // and starts at (50, 50). The dot hangs from that child's right edge: 550 + 10 is its
        // centre, and half its width of 20 brings its left side back to 550.
        AssertNear(new Rect(50f, 50f, 500f, 300f), inner.CanvasRect, Eps);
        AssertNear(new Rect(550f, 190f, 20f, 20f), dot.CanvasRect, Eps);

        // Growing the panel reaches the stretched child and its child in the frame's layout pass.
        panel.SizeDelta = new(800f, 400f);
        ui.Frame();
        AssertNear(new Rect(50f, 50f, 700f, 300f), inner.CanvasRect, Eps);
        AssertNear(new Rect(750f, 190f, 20f, 20f), dot.CanvasRect, Eps);

        // Scale and rotation of the panel (about its lower-left pivot) carry the children with it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // No frame runs after the scale or the rotation, because a child's canvas rect is worked
        // out through its parents' transforms. Halving about the origin turns (750, 190, 20, 20)
        // into (375, 95, 10, 10).
        AssertNear(new Rect(375f, 95f, 10f, 10f), dot.CanvasRect, Eps);
        panel.LocalRotationZ = 90f;
        // A quarter turn counter-clockwise maps (x, y) to (-y, x), so the span 95 to 105 in y
        // becomes -105 to -95 in x, and x = 375 becomes y = 375.
        AssertNear(new Rect(-105f, 375f, 10f, 10f), dot.CanvasRect, Eps);

        // An immediate rebuild places children in the same frame.
        panel.Transform.LocalRotation = Quaternion.Identity;
        panel.Transform.LocalScale = Vector3.One;
        panel.SizeDelta = new(300f, 400f);
        // The panel is now 300 wide, its child 200 and the dot's centre at 50 + 200 + 10 = 260.
        // Without this call the child would wait for the next frame's pass.
        panel.RebuildLayoutNow();
        AssertNear(new Rect(250f, 190f, 20f, 20f), dot.CanvasRect, Eps);
    }

    /// <summary>
    /// World position and anchored position describe the same place. This test writes the first,
    /// reads the second, and then checks that layout keeps the written value.
    /// </summary>
    [Fact]
    public void Moving_the_transform_directly_is_kept_as_the_anchored_position()
    {
        var ui = new UiRig();
        var parent = ui.Rect("parent", size: new(400f, 400f));
        var coin = ui.Rect("coin", parent, pos: new(0f, 0f), size: new(50f, 50f), anchor: new(0f, 1f));
        ui.Frame();

        // World space is window pixels, Y up: move the coin's pivot to the window's centre.
        coin.Transform.Position = new Vector3(270f, 585f, 0f);
        // The parent's top-left corner, where the coin is anchored, is at canvas (340, 1370). The
        // window's centre is canvas (540, 1170), which leaves an offset of (200, -200).
        Assert.Equal(new Vector2(200f, -200f), coin.AnchoredPosition);
        ui.Frame();
        AssertNear(new Vector2(270f, 585f), coin.ScreenCenter, Eps);

        // The next resize of the parent keeps that offset from the anchor.
        parent.SizeDelta = new(600f, 400f);
        ui.Frame();
        Assert.Equal(new Vector2(200f, -200f), coin.AnchoredPosition);
        // A parent 600 wide has its left edge at 240, so the coin's centre moves to 240 + 200 =
        // 440 while its height stays at 1170. Half the coin's size of 50 gives the corner (415,
        // 1145).
        AssertNear(new Rect(415f, 1145f, 50f, 50f), coin.CanvasRect, Eps);
    }

    /// <summary>
    /// Guards against a screen that appears in a stale place for one frame: the rect is read
    /// straight after activation, with no frame in between.
    /// </summary>
    [Fact]
    public void A_screen_built_from_a_template_and_kept_hidden_shows_in_place_at_once()
    {
        var ui = new UiRig();
        var template = new ObjectTemplate("Prefabs/UI/Menu", scene =>
        {
            var root = new GameObject(scene, "Menu");
            root.AddComponent<RectTransform>().Stretch();
            var top = new GameObject(scene, "top");
            top.Transform.SetParent(root.Transform, false);
            var rt = top.AddComponent<RectTransform>();
            rt.SetAnchors(new(0.5f, 1f), new(0.5f, 1f));
            rt.Pivot = new(0.5f, 1f);
            rt.SizeDelta = new(200f, 100f);
            rt.AnchoredPosition = new(0f, -50f);
            // The factory switches the root off as its last step, so the instance arrives hidden
            // and its rects must be kept up to date without ever having been shown.
            root.SetActive(false);
            return root;
        });
        var menu = ui.Engine.Scene.Instantiate(template, ui.Root.Transform);
        var top = menu.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;
        ui.Frame();
        // A taller window while hidden: the canvas grows, and the hidden top bar follows its edge.
        ui.Engine.App.ScreenHeight = 1300;
        // At 540 x 1300 the width still limits the scale to 0.5, so the canvas grows from 2340 to
        // 2600 units in height.
        ui.Frame();

        menu.SetActive(true);
        // The bar's top is 50 below the canvas edge and the bar is 100 high, so its lower side is
        // 150 below 2600.
        AssertNear(new Rect(440f, 2600f - 150f, 200f, 100f), top.CanvasRect, Eps);
    }

    /// <summary>
    /// Sibling order decides both drawing and hits. The two buttons cover exactly the same area, so
    /// only that order can choose which one gets the tap.
    /// </summary>
    [Fact]
    public void Moving_a_sibling_last_draws_it_on_top_and_gives_it_the_press()
    {
        var ui = new UiRig();
        var a = ui.Button("a", Vector2.Zero, new(200f, 200f));
        var b = ui.Button("b", Vector2.Zero, new(200f, 200f));
        ui.Frame();
        a.Button.Transform.SetAsLastSibling();
        ui.Tap(a.Button.RectTransform.ScreenCenter);
        Assert.Equal((1, 0), (a.Clicks(), b.Clicks()));
        // The list runs from back to front, so the button moved last is the last entry.
        Assert.Equal(new[] { "b", "a" }, ui.Engine.Ui.BuildDrawList().Items.ToArray().Select(i => i.Graphic.Name));
    }

    // window -> pixels per canvas unit, canvas size in canvas units
    [Theory]
    [InlineData(540, 1170, 0.5f, 1080f, 2340f)]
    [InlineData(1080, 2340, 1f, 1080f, 2340f)]
    [InlineData(1000, 1000, 1000f / 2340f, 2340f, 2340f)]
    [InlineData(1080, 1800, 1800f / 2340f, 1080f * 2340f / 1800f, 2340f)]
    [InlineData(270, 1170, 0.25f, 1080f, 4680f)]
    public void The_canvas_fits_the_reference_area_into_the_window(int w, int h, float scale, float cw, float ch)
    {
        // Starts with a window of another size, so the expected values can only come from the
        // resize being picked up by the frame below.
        var ui = new UiRig(100, 100);
        var reference = ui.Rect("reference", size: Canvas.DefaultReferenceSize);
        var full = ui.Rect("full");
        full.Stretch();
        ui.Engine.App.ScreenWidth = w;
        ui.Engine.App.ScreenHeight = h;
        ui.Frame();

        // The scale is the smaller of w / 1080 and h / 2340. For 270 x 1170 these are 0.25 and
        // 0.5, so the scale is 0.25 and the canvas becomes 1080 x 4680: the limiting side keeps
        // its reference length and the other side gets more units.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        AssertNear(new Vector2(cw, ch), ui.Canvas.Size, 0.01f);
        AssertNear(new Rect(0f, 0f, cw, ch), full.CanvasRect, Eps);
        // The whole reference area is on screen, centred.
        Span<Vector3> c = stackalloc Vector3[4];
        reference.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, in world space, which is window
        // pixels with Y up.
        Assert.True(c[0].X >= -Eps && c[0].Y >= -Eps && c[2].X <= w + Eps && c[2].Y <= h + Eps);
        AssertNear(new Vector2(w / 2f, h / 2f), reference.ScreenCenter, Eps);
        // Window points count Y downwards, so the lower-left window corner (0, h) is the canvas
        // origin and (w, 0) is the far corner. For the same reason a point a quarter of the way up
        // the canvas lies at three quarters of the window's height.
        AssertNear(Vector2.Zero, ui.Canvas.ScreenToCanvas(new Vector2(0f, h)), Eps);
        AssertNear(new Vector2(cw, ch), ui.Canvas.ScreenToCanvas(new Vector2(w, 0f)), 0.01f);
        AssertNear(new Vector2(w * 0.25f, h * 0.75f), ui.Canvas.CanvasToScreen(new Vector2(cw * 0.25f, ch * 0.25f)), 0.01f);
    }

    /// <summary>
    /// Chooses what the hit test lays over its two buttons. Each value has a case in that test's
    /// switch except Nothing, which leaves the buttons as they are.
    /// </summary>
    public enum OnTop
    {
        Nothing,
        Blocker,
        InactiveBlocker,
        BlockerInNonBlockingGroup,
        ImageNotRaycastTarget,
        DisabledImage,
        NonInteractableButton,
        DisabledButtonImage,
    }

    // Two overlapping buttons, then something over both; a tap in the overlap
    [Theory]
    [InlineData(OnTop.Nothing, "upper", 1)]
    [InlineData(OnTop.Blocker, "Raycast", 0)]
    [InlineData(OnTop.InactiveBlocker, "upper", 1)]
    [InlineData(OnTop.BlockerInNonBlockingGroup, "upper", 1)]
    [InlineData(OnTop.ImageNotRaycastTarget, "upper", 1)]
    [InlineData(OnTop.DisabledImage, "upper", 1)]
    [InlineData(OnTop.NonInteractableButton, "cover", 0)]
    [InlineData(OnTop.DisabledButtonImage, "cover", 0)]
    public void The_topmost_raycast_target_takes_the_press(OnTop onTop, string hit, int upperClicks)
    {
        // In canvas units from the centre, the lower button spans -200 to 100 and the upper one
        // -100 to 200. Both therefore cover -100 to 100, and the upper one wins there because it
        // was created later.
        var ui = new UiRig();
        var lower = ui.Button("lower", new(-50f, 0f), new(300f, 200f));
        var upper = ui.Button("upper", new(50f, 0f), new(300f, 200f));
        switch (onTop)
        {
            case OnTop.Blocker:
                ui.Blocker();
                break;
            case OnTop.InactiveBlocker:
                // Here the whole object is off. The DisabledImage case leaves the object active
                // and switches off only the image component, which is a separate condition for the
                // raycast to respect.
                ui.Blocker().GameObject.SetActive(false);
                break;
            case OnTop.BlockerInNonBlockingGroup:
                // The group sits on the blocker itself, so it lets the press through for that
                // image alone and leaves the two buttons as they were.
                ui.Blocker().GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case OnTop.ImageNotRaycastTarget:
                ui.Blocker().RaycastTarget = false;
                break;
            case OnTop.DisabledImage:
                ui.Blocker().Enabled = false;
                break;
            case OnTop.NonInteractableButton:
                // A control that may not be used still takes the press, so the tap must not fall
                // through to the button below it.
                ui.Button("cover", Vector2.Zero, new(100f, 100f)).Button.Interactable = false;
                break;
            case OnTop.DisabledButtonImage:
                // A switched-off control passes the press up; with no control above, its image swallows it.
                ui.Button("cover", Vector2.Zero, new(100f, 100f)).Button.Enabled = false;
                break;
        }
        ui.Frame();
        // The upper button's centre is 50 units right of the middle, and 25 pixels are 50 units,
        // so this is the canvas centre. It lies in the overlap and also inside the 100 x 100
        // cover.
        var overlap = upper.Button.RectTransform.ScreenCenter - new Vector2(25f, 0f);

        // Asks the raycast directly before tapping, so a failure tells a wrong hit apart from a
        // wrong click.
        Assert.Equal(hit, ui.Engine.Ui.RaycastAt(overlap)?.Name);
        ui.Tap(overlap);
        Assert.Equal(0, lower.Clicks());
        Assert.Equal(upperClicks, upper.Clicks());

        // Away from the overlap and the cover, the lower button is topmost unless a blocker covers the screen.
        ui.Tap(lower.Button.RectTransform.ScreenCenter - new Vector2(50f, 0f));
        // The second tap lands 150 units left of the middle, past the upper button's edge at -100
        // and outside the cover. Only the full-screen blocker can still take it.
        Assert.Equal(onTop is OnTop.Blocker ? 0 : 1, lower.Clicks());
        // The window point (5, 5) is far from both buttons, so a hit there can come only from the
        // blocker. Both parts must hold for that case, and at least one must fail in the others.
        Assert.Equal(onTop is OnTop.Blocker, ui.Engine.Ui.IsPointerOverUi && ui.Engine.Ui.RaycastAt(new Vector2(5f, 5f)) is not null);
    }

    // d = press on the button, D = press away from it, m = move onto it, o = move off it, u = release,
    // t = press and release in one frame, n = make it non-interactable, h = hide it, s = show it,
    // g = a canvas group above it switches interaction off
    [Theory]
    [InlineData("du", 1)]
    [InlineData("t", 1)]
    [InlineData("dou", 0)]
    [InlineData("Dmu", 0)]
    [InlineData("domu", 1)]
    [InlineData("dnu", 0)]
    [InlineData("dhu", 0)]
    [InlineData("dhsu", 0)]
    [InlineData("ndu", 0)]
    [InlineData("hdu", 0)]
    [InlineData("dutdu", 3)]
    [InlineData("gdu", 0)]
    [InlineData("dgu", 0)]
    public void A_button_clicks_on_release_over_it_only_while_interactable_and_shown(string steps, int clicks)
    {
        // Runs each script one letter per frame. In "dhsu" the button is hidden and shown again
        // during the press and must not click, so hiding drops the press for good; "dou" loses its
        // click only because the pointer is still away at release, as "domu" shows.
        var ui = new UiRig();
        var (button, count) = ui.Button("b", Vector2.Zero, new(200f, 100f));
        ui.Frame();
        var on = button.RectTransform.ScreenCenter;
        // The button is 50 pixels high at this scale, so a point 200 pixels from its centre is
        // well outside it.
        var off = on + new Vector2(0f, 200f);
        foreach (var step in steps)
        {
            switch (step)
            {
                case 'd':
                    ui.Input.PointerDown(on);
                    break;
                case 'D':
                    ui.Input.PointerDown(off);
                    break;
                case 'm':
                    ui.Input.PointerMove(on);
                    break;
                case 'o':
                    ui.Input.PointerMove(off);
                    break;
                case 'u':
                    ui.Input.PointerUp();
                    break;
                case 't':
                    // Both events are queued before a single tick, so the UI must notice a press
                    // that is already over when the frame begins.
                    ui.Input.PointerDown(on).PointerUp();
                    break;
                case 'n':
                    button.Interactable = false;
                    break;
                case 'h':
                    button.GameObject.SetActive(false);
                    break;
                case 's':
                    button.GameObject.SetActive(true);
                    break;
                case 'g':
                    // The group goes on the canvas root, above the button, so it has to act
                    // through the parents while the button's own Interactable stays true.
                    ui.Root.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                    break;
            }
            ui.Frame();
        }
        Assert.Equal(clicks, count());
        // Needed only for the group scripts: the button must report the inherited state and show
        // it. Its image is the only graphic on the canvas, hence index 0.
        if (steps.Contains('g'))
        {
            Assert.False(button.IsInteractable());
            Assert.Equal(button.DisabledColor, ui.Engine.Ui.BuildDrawList().Items[0].Color);
        }
        // Every script ends with a release, so no press may remain, even when the button was
        // hidden or switched off halfway.
        Assert.Null(ui.Engine.Ui.PressTarget);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The confirm keys follow the pointer's rules: the main button reacts only if a raycast at its
    /// centre would reach it. Covering an edge is therefore harmless, while a small panel over the
    /// centre blocks the key.
    /// </summary>
    [Theory]
    [InlineData("shown", Key.Enter, 1)]
    [InlineData("shown", Key.Space, 1)]
    [InlineData("shown", Key.A, 0)]
    [InlineData("not main", Key.Enter, 0)]
    [InlineData("hidden", Key.Enter, 0)]
    [InlineData("not interactable", Key.Enter, 0)]
    [InlineData("blocked", Key.Space, 0)]
    [InlineData("centre covered", Key.Enter, 0)]
    [InlineData("edge covered", Key.Enter, 1)]
    [InlineData("dialog above", Key.Enter, 0)]
    [InlineData("alt held", Key.Enter, 0)] // Alt+Enter is the window's fullscreen switch
    [InlineData("alt held", Key.Space, 1)]
    public void The_confirm_keys_press_the_main_button_only_where_a_tap_would(string setup, Key key, int clicks)
    {
        var ui = new UiRig();
        var (button, count) = ui.Button("main", Vector2.Zero, new(300f, 100f));
        button.IsMain = setup != "not main";
        var (dialogButton, dialogClicks) = (default(Button), (Func<int>)(() => 0));
        switch (setup)
        {
            case "hidden":
                button.GameObject.SetActive(false);
                break;
            case "not interactable":
                button.Interactable = false;
                break;
            case "blocked":
                ui.Blocker();
                break;
            case "centre covered":
                // Created after the button, so it lies above it, and its 40 x 40 area covers the
                // centre point.
                ui.Add<Image>("panel", pos: Vector2.Zero, size: new(40f, 40f));
                break;
            case "edge covered":
                // Spans 120 to 160 units right of the middle, over the button's edge at 150, and
                // leaves the centre free.
                ui.Add<Image>("panel", pos: new Vector2(140f, 0f), size: new(40f, 40f));
                break;
            case "alt held":
                // Stays down for the whole test, so the confirm key arrives as a combination:
                // Enter is then ignored and Space still works.
                ui.Input.KeyDown(Key.Alt);
                break;
            case "dialog above":
                // A dialog with its own main button over a backdrop: it takes the key, the one below never does.
                var backdrop = ui.Blocker();
                (dialogButton, dialogClicks) = ui.Button("ok", new Vector2(0f, -300f), new(200f, 100f), backdrop.RectTransform);
                // Two main buttons now exist. The one below is covered by the backdrop, while this
                // one is the backdrop's child and so lies above it.
                dialogButton.IsMain = true;
                break;
        }
        ui.Frame();

        ui.Input.KeyDown(key);
        ui.Frame(10); // held: one press, not one per frame
        ui.Input.KeyUp(key);
        ui.Frame();

        Assert.Equal(clicks, count());
        Assert.Equal(setup == "dialog above" ? 1 : 0, dialogClicks());
        // More than ten frames have passed since the key went down, so the brief pressed look has
        // ended even though the key was held for most of them.
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// A key has no pointer to hold the button down, so the pressed look must run out by itself
    /// after the click has already been reported.
    /// </summary>
    [Fact]
    public void A_key_press_shows_the_button_pressed_for_a_moment()
    {
        var ui = new UiRig();
        var (button, clicks) = ui.Button("main", Vector2.Zero, new(300f, 100f));
        button.IsMain = true;
        ui.Frame();
        ui.Input.Tap(Key.Enter);
        ui.Frame();
        Assert.Equal(1, clicks());
        Assert.True(button.IsPressed);
        // Eight frames are about 0.13 s, which bounds the length of the pressed look: it outlasts
        // the frame of the click and is gone by here.
        ui.Frame(8);
        Assert.False(button.IsPressed);
        Assert.Same(button, ui.Engine.Ui.MainButton());
    }

    /// <summary>
    /// An exception from user code must not break the UI: it is counted by the engine, the tick
    /// completes and the press is released as usual.
    /// </summary>
    [Fact]
    public void A_throwing_click_handler_is_reported_and_the_frame_goes_on()
    {
        var ui = new UiRig();
        var (button, clicks) = ui.Button("b", Vector2.Zero, new(200f, 100f));
        // Added after the rig's counting listener, so the count of 1 does not depend on whether
        // listeners that follow a throwing one still run.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Frame();
        ui.Tap(button.RectTransform.ScreenCenter);
        Assert.Equal(1, clicks());
        Assert.Equal(1, ui.Engine.ExceptionCount);
        Assert.Null(ui.Engine.Ui.PressTarget);
    }

    /// <summary>
    /// One long scenario in which each step starts from the state left by the one before. The order
    /// of the steps therefore matters when adding or moving one.
    /// </summary>
    [Fact]
    public void A_toggle_group_keeps_one_on_and_reports_each_change_once()
    {
        var ui = new UiRig();
        var group = ui.Root.GameObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes, so the listener captures this copy;
            // otherwise all three would log the final value of i.
            var id = i;
            // Toggles are 200 units apart and 150 high, so a tap on one centre cannot reach a
            // neighbour.
            toggles[i] = ui.Add<Image>($"t{i}", pos: new(0f, i * 200f), size: new(150f, 150f)).GameObject.AddComponent<Toggle>();
            toggles[i].OnValueChanged.AddListener(on => log.Add($"{id}{(on ? "+" : "-")}"));
            toggles[i].Group = group;
        }
        ui.Frame();
        // Returns the events since the last call and empties the log, so each assertion covers
        // only the steps directly above it.
        string Take()
        {
            var s = string.Join(" ", log);
            log.Clear();
            return s;
        }

        toggles[0].IsOn = true;
        Assert.Equal("0+", Take());
        ui.Tap(toggles[1].RectTransform.ScreenCenter);
        // The order is part of the check: the toggle that goes off reports before the one that
        // goes on.
        Assert.Equal("0- 1+", Take());
        // The one that is on stays on: by click or by code, and without an event.
        ui.Tap(toggles[1].RectTransform.ScreenCenter);
        toggles[1].IsOn = false;
        toggles[1].IsOn = true;
        Assert.Equal("", Take());
        Assert.True(toggles[1].IsOn);

        // Interactable stops taps only. Setting IsOn from code still works below and still
        // switches the other toggle off.
        toggles[2].Interactable = false;
        ui.Tap(toggles[2].RectTransform.ScreenCenter);
        Assert.Equal("", Take());
        toggles[2].IsOn = true;
        Assert.Equal("1- 2+", Take());

        toggles[0].SetIsOnWithoutNotify(true);
        // The silent setter also silences the toggle it pushes out: toggle 2 goes off without a
        // "2-".
        Assert.Equal("", Take());
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));

        // From here a tap may switch off the last toggle that is on, which the group refused
        // before.
        group.AllowSwitchOff = true;
        ui.Tap(toggles[0].RectTransform.ScreenCenter);
        Assert.Equal("0-", Take());
        Assert.False(group.AnyTogglesOn());

        // A toggle that joins while on switches the group's others off.
        toggles[1].IsOn = true;
        var extra = ui.Add<Image>("t3").GameObject.AddComponent<Toggle>();
        extra.IsOn = true;
        // Drops the "1+" of the set-up. The extra toggle has no listener, so joining the group can
        // log only toggle 1 going off.
        Take();
        extra.Group = group;
        Assert.Equal("1-", Take());
        Assert.Equal(1, group.Toggles.Count(t => t.IsOn));
    }

    [Fact]
    public void A_toggle_shows_its_check_mark_only_while_on()
    {
        var ui = new UiRig();
        var toggle = ui.Add<Image>("t").GameObject.AddComponent<Toggle>();
        var check = ui.Add<Image>("check", toggle.RectTransform);
        toggle.Graphic = check;
        // Assigning the graphic applies the toggle's current state at once, with no frame needed;
        // the toggle is off, so the mark is hidden.
        Assert.False(check.Enabled);
        ui.Frame();
        ui.Tap(toggle.RectTransform.ScreenCenter);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    // min, max, whole numbers, value set -> value kept
    [Theory]
    [InlineData(0f, 1f, false, 0.4f, 0.4f)]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 12.6f, 10f)]
    [InlineData(2f, 5f, false, float.NaN, 2f)]
    [InlineData(-1f, 1f, true, -0.5f, -1f)]
    public void A_slider_clamps_and_rounds_its_value(float min, float max, bool whole, float set, float expected)
    {
        var ui = new UiRig();
        var slider = ui.Add<Slider>("s");
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Read after the limits are set and before the listener is added, since the limits may
        // already move the value. A row whose expected value equals this one expects no event.
        var start = slider.Value;
        var events = new List<float>();
        slider.OnValueChanged.AddListener(events.Add);

        // Set twice on purpose: the second assignment gives the value already held and must not
        // raise another event.
        slider.Value = set;
        slider.Value = set;
        // Rounding comes with clamping: 12.6 rounds to 13 and is held at 10. Halves go away from
        // zero, so 3.5 gives 4 and -0.5 gives -1, and NaN falls back to the minimum.
        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected == start ? 0 : 1, events.Count);
    }

    /// <summary>
    /// The bar is 200 pixels wide for a range of 0 to 10, so 20 pixels are one step, and every
    /// pointer offset below is measured from the bar's left end.
    /// </summary>
    [Fact]
    public void A_slider_follows_a_drag_and_shows_its_value_with_the_fill()
    {
        var ui = new UiRig();
        var slider = ui.Add<Image>("bar", size: new(400f, 40f)).GameObject.AddComponent<Slider>();
        var fill = ui.Add<Image>("fill", slider.RectTransform).RectTransform;
        fill.Stretch();
        slider.FillRect = fill;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        var events = new List<float>();
        slider.OnValueChanged.AddListener(events.Add);
        ui.Frame();
        // 400 canvas units are 200 pixels at this window size.
        var left = slider.RectTransform.ScreenCenter - new Vector2(100f, 0f);

        ui.Input.PointerDown(left + new Vector2(52f, 0f));
        ui.Frame();
        // 52 of 200 pixels is 2.6 on the range, rounded to 3.
        Assert.Equal(3f, slider.Value);
        ui.Input.PointerMove(left + new Vector2(150f, 30f));
        ui.Frame();
        // 150 pixels give 7.5, rounded to 8. The pointer is also 30 pixels off in height, outside
        // a bar only 20 pixels high, so a drag goes on after leaving the control.
        Assert.Equal(8f, slider.Value);
        ui.Input.PointerMove(left + new Vector2(500f, 0f));
        ui.Frame();
        ui.Input.PointerUp();
        ui.Frame();
        Assert.Equal(10f, slider.Value);
        // One event per changed value: the drag past the end is held at 10, and the release adds
        // nothing.
        Assert.Equal(new[] { 3f, 8f, 10f }, events);
        AssertNear(new Rect(340f, 1150f, 400f, 40f), fill.CanvasRect, Eps);

        slider.MaxValue = 4f;
        // Lowering the maximum pulls the value down from 10 at once, without a frame.
        Assert.Equal(4f, slider.Value);
        slider.Value = 1f;
        ui.Frame();
        // Value 1 of 4 is a quarter of the bar, so the fill is 100 of its 400 units wide.
        AssertNear(new Rect(340f, 1150f, 100f, 40f), fill.CanvasRect, Eps);

        // Not interactable: the press is swallowed and the value stays.
        slider.Interactable = false;
        ui.Tap(left + new Vector2(190f, 0f));
        // The tap at 190 of 200 pixels would have given 3.8, rounded to 4, so an unchanged 1 shows
        // that it was ignored.
        Assert.Equal(1f, slider.Value);
    }

    /// <summary>
    /// Inside the padding the group has x from 110 to 480 and y from 140 to 370, so 370 x 230 to
    /// fill. Controlled heights share 230 less two gaps of 5, which is 73.3333 each. With forced
    /// expansion the widths and gaps take 250 of 370; the 120 left gives each child 40 more room,
    /// and the child is centred in it, so the first starts at 110 + 20 = 130.
    /// </summary>
    public static TheoryData<bool, Alignment, bool, bool, bool, float[]> LayoutCases => new()
    {
        // vertical, alignment, control width, control height, force expand -> x, y, w, h of each child
        // (rects on the canvas; the group is 400 x 300 at (100, 100), padding l10 r20 t30 b40, spacing 5,
        // children 100x50, 80x30 and 60x40, and an inactive child that takes no place)
        { true, Alignment.TopLeft, false, false, false, [110, 320, 100, 50, 110, 285, 80, 30, 110, 240, 60, 40] },
        { true, Alignment.Center, false, false, false, [245, 270, 100, 50, 255, 235, 80, 30, 265, 190, 60, 40] },
        { true, Alignment.BottomRight, true, false, false, [110, 220, 370, 50, 110, 185, 370, 30, 110, 140, 370, 40] },
        { true, Alignment.TopLeft, false, true, false, [110, 296.6667f, 100, 73.3333f, 110, 218.3333f, 80, 73.3333f, 110, 140, 60, 73.3333f] },
        { false, Alignment.TopLeft, false, false, false, [110, 320, 100, 50, 215, 340, 80, 30, 300, 330, 60, 40] },
        { false, Alignment.Right, false, true, false, [230, 140, 100, 230, 335, 140, 80, 230, 420, 140, 60, 230] },
        { false, Alignment.Top, true, false, false, [110, 320, 120, 50, 235, 340, 120, 30, 360, 330, 120, 40] },
        { false, Alignment.Top, false, false, true, [130, 320, 100, 50, 275, 340, 80, 30, 400, 330, 60, 40] },
    };

    /// <summary>
    /// Runs each case through an immediate rebuild, with no frame, so the expected rects come from
    /// the layout group alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void A_layout_group_places_its_active_children(bool vertical, Alignment alignment, bool controlWidth,
        bool controlHeight, bool expand, float[] expected)
    {
        var ui = new UiRig();
        var groupRect = ui.Rect("group", pos: new(100f, 100f), size: new(400f, 300f), anchor: Vector2.Zero, pivot: Vector2.Zero);
        LayoutGroup group = vertical
            ? groupRect.GameObject.AddComponent<VerticalLayoutGroup>()
            : groupRect.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Padding(10f, 20f, 30f, 40f);
        group.Spacing = 5f;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = controlWidth;
        group.ChildControlHeight = controlHeight;
        group.ChildForceExpand = expand;
        // Anchors and pivots differ between the children on purpose: the group must reach the same
        // places whatever they were. The hidden child is larger than the group, so counting it by
        // mistake would shift everything.
        var children = new[]
        {
            ui.Rect("a", groupRect, size: new(100f, 50f), anchor: new(0f, 1f)),
            ui.Rect("hidden", groupRect, size: new(500f, 500f)),
            ui.Rect("b", groupRect, size: new(80f, 30f), pivot: new(0f, 1f)),
            ui.Rect("c", groupRect, size: new(60f, 40f), anchor: new(1f, 0f)),
        };
        children[1].GameObject.SetActive(false);

        groupRect.RebuildLayoutNow();
        // Filtering keeps the sibling order, so child i matches the i-th group of four numbers in
        // the expected array.
        var shown = children.Where(c => c.GameObject.ActiveSelf).ToArray();
        for (var i = 0; i < shown.Length; i++)
        {
            AssertNear(new Rect(expected[i * 4], expected[i * 4 + 1], expected[i * 4 + 2], expected[i * 4 + 3]), shown[i].CanvasRect, Eps);
        }
    }

    /// <summary>
    /// The column is 500 high with its foot at the canvas origin, and slots of 25 stack down from
    /// its top. The last slot's Y is thus 500 less the heights of all shown slots, and each lost
    /// slot height raises it by 25.
    /// </summary>
    [Fact]
    public void A_layout_group_follows_size_and_activity_changes_in_the_frame_pass()
    {
        var ui = new UiRig();
        var column = ui.Rect("bullets", size: new(100f, 500f), anchor: Vector2.Zero, pivot: Vector2.Zero);
        column.GameObject.AddComponent<VerticalLayoutGroup>();
        var slots = Enumerable.Range(0, 4).Select(i => ui.Rect($"slot{i}", column, size: new(43.6514f, 25f))).ToArray();
        ui.Frame();
        // Four slots of 25 below the top at 500 leave the last one at 400.
        Assert.Equal(400f, slots[3].CanvasRect.Y, 3);

        // A slot shrinking moves the ones below up at once with an immediate rebuild...
        slots[0].SizeDelta = new(43.6514f, 0f);
        column.RebuildLayoutNow();
        Assert.Equal(425f, slots[3].CanvasRect.Y, 3);
        // ...and without one by the end of the frame; so does a slot hidden or shown.
        slots[1].SizeDelta = new(43.6514f, 0f);
        ui.Frame();
        Assert.Equal(450f, slots[3].CanvasRect.Y, 3);
        slots[2].GameObject.SetActive(false);
        ui.Frame();
        Assert.Equal(475f, slots[3].CanvasRect.Y, 3);

        // A rebuild while the screen is hidden places the children for when it shows.
        column.GameObject.SetActive(false);
        slots[2].GameObject.SetActive(true);
        foreach (var s in slots)
        {
            s.SizeDelta = new(43.6514f, 25f);
        }
        // The column is inactive here, and the rebuild must still work on it. The result is read
        // straight after showing it, before any frame could correct it.
        column.RebuildLayoutNow();
        column.GameObject.SetActive(true);
        Assert.Equal(400f, slots[3].CanvasRect.Y, 3);
    }

    /// <summary>A panel with a stretched child and a dot on its edge, a bottom-aligned column of slots with icons, and a row.</summary>
    private sealed class LayoutScene
    {
        /// <summary>
        /// Combines stretching, nesting and both kinds of layout group, so that one change can
        /// affect several mechanisms. It ends with a frame, so a test starts from a settled layout.
        /// </summary>
        public LayoutScene()
        {
            Ui = new UiRig();
            Panel = Ui.Rect("panel", pos: new(40f, 60f), size: new(600f, 400f), anchor: Vector2.Zero, pivot: Vector2.Zero);
            Inner = Ui.Rect("inner", Panel);
            Inner.SetAnchors(Vector2.Zero, Vector2.One);
            Inner.SizeDelta = new(-100f, -100f);
            Dot = Ui.Rect("dot", Inner, pos: new(10f, 0f), size: new(20f, 20f), anchor: new(1f, 0.5f));
            Column = Ui.Rect("column", pos: new(0f, -300f), size: new(100f, 400f), pivot: new(0.5f, 0f));
            var group = Column.GameObject.AddComponent<VerticalLayoutGroup>();
            // With bottom alignment a change in one slot's height moves the slots above it rather
            // than those below.
            group.ChildAlignment = Alignment.Bottom;
            Slots = Enumerable.Range(0, 5).Select(i => Ui.Rect($"slot{i}", Column, size: new(43.6514f, 25f))).ToList();
            Icon = Ui.Rect("icon", Slots[0], size: new(44f, 16f), anchor: new(0.5f, 0f));
            Row = Ui.Rect("row", pos: new(0f, 500f), size: new(600f, 120f));
            // Width is controlled, so each cell becomes 200 wide, a third of the row, whatever its
            // own 50 says.
            Row.GameObject.AddComponent<HorizontalLayoutGroup>().ChildControlWidth = true;
            Cells = Enumerable.Range(0, 3).Select(i => Ui.Rect($"cell{i}", Row, size: new(50f, 60f))).ToList();
            Ui.Frame();
        }

        public UiRig Ui { get; }

        public RectTransform Panel { get; }

        public RectTransform Inner { get; }

        public RectTransform Dot { get; }

        public RectTransform Column { get; }

        public List<RectTransform> Slots { get; }

        public RectTransform Icon { get; }

        public RectTransform Row { get; }

        public List<RectTransform> Cells { get; }

        /// <summary>
        /// Takes a snapshot by name, hidden rects included, without the canvas root. Names must be
        /// unique in the scene, because ToDictionary throws on a repeated key.
        /// </summary>
        public Dictionary<string, Rect> Rects() => Ui.Root.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true)
            .Where(r => r != Ui.Root).ToDictionary(r => r.Name, r => r.CanvasRect);
    }

    /// <summary>
    /// Each entry must match a case label in the test's switch exactly. One without a case changes
    /// nothing and then fails the check that before and after differ.
    /// </summary>
    public static TheoryData<string> LayoutChanges => new()
    {
        "panel grows", "panel pivot", "inner anchors", "slot shrinks", "slot hidden", "slot shown", "slot reordered",
        "slot added", "slot destroyed", "dot moved under a slot", "icon moved to the row", "column spacing", "row settings",
        "window resized", "hidden column changes", "group removed",
    };

    /// <summary>
    /// Compares two ways to the same result: the frame's own pass after one change, and a full
    /// rebuild of the whole canvas. A difference means the pass missed a rect that the change
    /// affects.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void The_frame_pass_after_a_change_leaves_every_rect_where_a_full_layout_puts_it(string change)
    {
        var s = new LayoutScene();
        var before = s.Rects();
        switch (change)
        {
            case "panel grows":
                s.Panel.SizeDelta = new(800f, 300f);
                break;
            case "panel pivot":
                s.Panel.Pivot = new(1f, 1f);
                break;
            case "inner anchors":
                s.Inner.SetAnchors(new(0.2f, 0f), Vector2.One);
                break;
            case "slot shrinks":
                s.Slots[2].SizeDelta = new(43.6514f, 0f);
                break;
            case "slot hidden":
                s.Slots[1].GameObject.SetActive(false);
                break;
            case "slot shown":
                s.Slots[1].GameObject.SetActive(false);
                // The hidden state has to settle first and become the new starting snapshot;
                // otherwise hiding and showing would fall into one pass.
                s.Ui.Frame();
                before = s.Rects();
                s.Slots[1].GameObject.SetActive(true);
                s.Slots[1].SizeDelta = new(43.6514f, 40f);
                break;
            case "slot reordered":
                s.Slots[4].Transform.SetSiblingIndex(0);
                break;
            case "slot added":
                s.Ui.Rect("slot5", s.Column, size: new(43.6514f, 30f));
                break;
            case "slot destroyed":
                s.Ui.Engine.Scene.Destroy(s.Slots[3].GameObject);
                break;
            case "dot moved under a slot":
                s.Dot.Transform.SetParent(s.Slots[4].Transform, false);
                break;
            case "icon moved to the row":
                s.Icon.Transform.SetParent(s.Row.Transform, false);
                break;
            case "column spacing":
                s.Column.LayoutGroup!.Spacing = 7f;
                // The padding order is left, right, top, bottom, so only the bottom gets the 12,
                // the side on which this column is aligned.
                s.Column.LayoutGroup.Padding = new Padding(0f, 0f, 0f, 12f);
                break;
            case "row settings":
                s.Row.LayoutGroup!.ChildControlWidth = false;
                s.Row.LayoutGroup.ChildAlignment = Alignment.Right;
                break;
            case "window resized":
                // At 700 x 1170 the height limits the scale to 0.5, so the canvas widens from 1080
                // to 1400 and the centred column and row move. The anchor change below reaches the
                // same pass.
                s.Ui.Engine.App.ScreenWidth = 700;
                s.Inner.SetAnchors(Vector2.Zero, new(1f, 0.5f));
                break;
            case "hidden column changes":
                // Hidden before its slots change, so the pass has to keep an inactive subtree up
                // to date as well.
                s.Column.GameObject.SetActive(false);
                s.Slots[0].SizeDelta = new(43.6514f, 60f);
                s.Slots[2].GameObject.SetActive(false);
                break;
            case "group removed":
                s.Ui.Engine.Scene.Destroy(s.Row.LayoutGroup!);
                // Lets the removal settle in its own frame. The new row size then meets cells that
                // no longer have a group to place them.
                s.Ui.Frame();
                s.Row.SizeDelta = new(300f, 120f);
                break;
        }
        s.Ui.Frame();
        // Must be taken before the full rebuild, which moves the same rects and would hide any
        // difference.
        var after = s.Rects();
        UiLayout.RebuildAll(s.Ui.Root);
        var full = s.Rects();

        // Makes sure the change did move, add or remove something; otherwise the comparison below
        // would pass without testing anything.
        Assert.NotEqual(before, after);
        Assert.Equal(full.Keys.Order(), after.Keys.Order());
        foreach (var (name, rect) in full)
        {
            Assert.True(
                MathF.Abs(rect.X - after[name].X) < Eps && MathF.Abs(rect.Y - after[name].Y) < Eps
                && MathF.Abs(rect.Width - after[name].Width) < Eps && MathF.Abs(rect.Height - after[name].Height) < Eps,
                $"{name}: the pass left {after[name]}, a full layout puts it at {rect}");
        }
    }

    /// <summary>
    /// Counts layout visits rather than time, so the cost of a pass is checked exactly and does not
    /// depend on the machine.
    /// </summary>
    [Fact]
    public void A_settled_screen_costs_the_pass_nothing_and_a_resized_slot_replaces_only_its_own_path()
    {
        var s = new LayoutScene();
        // A hundred rects away from the column: if a pass walked the whole tree, the visit counts
        // below would be far larger. The frame after the loop absorbs their first layout.
        for (var i = 0; i < 100; i++)
        {
            s.Ui.Rect($"extra{i}", s.Panel, size: new(10f, 10f));
        }
        s.Ui.Frame();
        var ui = s.Ui.Engine.Ui;

        var start = ui.LayoutVisits;
        s.Ui.Frame(10);
        for (var i = 0; i < 20; i++)
        {
            s.Column.RebuildLayoutNow();
        }
        // Ten frames and twenty explicit rebuilds without a change must not visit a single rect.
        Assert.Equal(start, ui.LayoutVisits);

        // One slot shrinks, rebuilt at once and again for every other slot's tween this frame: the column,
        // that slot and its icon, once; the frame's pass then passes the canvas on its way down.
        s.Slots[0].SizeDelta = new(43.6514f, 10f);
        for (var i = 0; i < 20; i++)
        {
            s.Column.RebuildLayoutNow();
        }
        // The first of the twenty rebuilds makes the three visits and the other nineteen find
        // nothing left to do.
        Assert.Equal(start + 3, ui.LayoutVisits);
        s.Ui.Frame();
        Assert.Equal(start + 4, ui.LayoutVisits);
        // Slots stack up from the column's foot, and slot 0 is the topmost, resting on four others
        // of 25.
        Assert.Equal(s.Column.CanvasRect.Y + 4 * 25f, s.Slots[0].CanvasRect.Y, 3);
    }

    /// <summary>
    /// Starts every tween in one go and then runs time in three stretches: 20 frames stopped, 15
    /// running up to the kill, and 40 to finish the rest.
    /// </summary>
    [Fact]
    public void Widget_tweens_reach_their_targets_and_a_rect_kills_its_transform_tweens_too()
    {
        var ui = new UiRig();
        var column = ui.Rect("bullets", size: new(100f, 500f), anchor: Vector2.Zero, pivot: Vector2.Zero);
        column.GameObject.AddComponent<VerticalLayoutGroup>();
        var slots = Enumerable.Range(0, 3).Select(i => ui.Rect($"slot{i}", column, size: new(43.6514f, 25f))).ToArray();
        var icon = ui.Add<Image>("icon", slots[0]);
        var bar = ui.Add<Slider>("bar", size: new(400f, 40f));
        var barFill = ui.Rect("fill", bar.RectTransform);
        barFill.Stretch();
        bar.FillRect = barFill;
        var group = ui.Add<Image>("panel").GameObject.AddComponent<CanvasGroup>();
        var gauge = ui.Add<Image>("gauge");
        ui.Frame();

        // The column is rebuilt on each step of the size tween, so the slots below follow the
        // shrinking one.
        slots[0].TweenSize(new(43.6514f, 0f), 0.5f).SetEase(Ease.Linear).OnUpdate(column.RebuildLayoutNow);
        icon.RectTransform.TweenAnchorPos(new(60f, 70f), 0.5f).SetEase(Ease.Linear);
        icon.Transform.TweenLocalRotate(new Vector3(0f, 0f, -360f), 0.5f, RotateMode.Beyond360).SetEase(Ease.Linear);
        icon.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        bar.TweenValue(1.3f, 0.3f);
        group.TweenFade(0f, 0.3f);
        // Set after most tweens were started, so it must also hold those already under way. The 20
        // frames that follow are 0.33 s, longer than the 0.3 s fill.
        ui.Engine.Time.TimeScale = 0f;
        gauge.TweenFill(0.5f, 0.3f).SetRealtime();
        gauge.TweenColor(new Color(0f, 1f, 0f, 0.5f), 0.3f);
        ui.Frame(20);

        // Time stands still: only the real-time fill has run.
        Assert.Equal(0.5f, gauge.FillAmount, 3);
        Assert.Equal(Color.White, gauge.Color);
        Assert.Equal(Vector2.Zero, icon.RectTransform.AnchoredPosition);
        ui.Engine.Time.TimeScale = 1f;
        ui.Frame(15);
        // 15 frames are 0.25 s, half of the linear 0.5 s tween, hence half of (60, 70). The
        // tolerance of one unit allows for a step more or less.
        AssertNear(new Vector2(30f, 35f), icon.RectTransform.AnchoredPosition, 1f);
        // The two are the anchored move and the rotation. The fade belongs to the image, so it is
        // not counted here and still reaches 0 below.
        Assert.Equal(2, icon.RectTransform.KillTweens());
        var stoppedAt = icon.RectTransform.AnchoredPosition;
        var turnedTo = icon.Transform.LocalEulerAngles.Z;

        ui.Frame(40);
        Assert.Equal(0f, slots[0].SizeDelta.Y, 3);
        // The collapsed slot takes no room: the next one starts at the column's top.
        Assert.Equal(475f, slots[1].CanvasRect.Y, 2);
        Assert.Equal(450f, slots[2].CanvasRect.Y, 2);
        Assert.Equal(stoppedAt, icon.RectTransform.AnchoredPosition);
        Assert.Equal(turnedTo, icon.Transform.LocalEulerAngles.Z);
        Assert.Equal(0f, icon.Alpha, 3);
        // The tween aims at 1.3, past the slider's maximum, so the value stops at 1 and the fill
        // spans the whole bar.
        Assert.Equal(1f, bar.Value);
        Assert.Equal(Vector2.One, barFill.AnchorMax);
        Assert.Equal(0f, group.Alpha);
        // Both faded graphics are at alpha 0, one through its group and one through its own
        // colour, and neither may cost a draw item.
        Assert.DoesNotContain(ui.Engine.Ui.BuildDrawList().Items.ToArray(), i => i.Graphic.Name is "panel" or "icon");
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), gauge.Color);
    }

    // text -> runs: T"plain" or S<icon>
    [Theory]
    [InlineData("450 <sprite=7>", "T'450 ' S7")]
    [InlineData("<sprite=7>", "S7")]
    [InlineData("a<sprite=1><sprite=22>b", "T'a' S1 S22 T'b'")]
    [InlineData("<SPRITE=3> x", "S3 T' x'")]
    [InlineData("<<sprite=3>>", "T'<' S3 T'>'")]
    [InlineData("<sprite=>", "T'<sprite=>'")]
    [InlineData("<sprite=x>", "T'<sprite=x>'")]
    [InlineData("10 <sprite=7", "T'10 <sprite=7'")]
    [InlineData("<sprite= 7>", "T'<sprite= 7>'")]
    [InlineData("<sprite=12345>", "T'<sprite=12345>'")]
    [InlineData("<sprite=-1>", "T'<sprite=-1>'")]
    [InlineData("<b>MAX</b>", "T'<b>MAX</b>'")]
    [InlineData("", "")]
    public void Sprite_tags_split_text_into_runs_and_malformed_tags_stay_text(string text, string expected)
    {
        // A tag counts only with digits alone between "=" and ">", in any letter case. A missing
        // number, a space, a sign, five digits or no closing bracket leaves the characters as
        // text, and an empty string gives no runs.
        var label = new UiRig().Add<Label>("l");
        label.Text = text;
        // Runs are cut from the text the label holds, so the slices are taken from what it returns
        // and not from the test's argument.
        var text2 = label.Text;
        var parts = new List<string>();
        foreach (var run in label.Runs)
        {
            parts.Add(run.IsSprite ? $"S{run.Sprite}" : $"T'{run.Slice(text2)}'");
        }
        Assert.Equal(expected, string.Join(" ", parts));
    }

    // method, origin, clockwise, amount -> area of the shown part and its centre of mass
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.25f, 0.125f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, true, 0.25f, 0.875f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, true, 0.5f, 0.5f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, true, 0.5f, 0.5f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.5f, 0.25f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, false, 0.5f, 0.75f, 0.5f)]
    [InlineData(FillMethod.Radial360, 2, true, 0.5f, 0.75f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, true, 0.5f, 0.5f, 0.25f)]
    [InlineData(FillMethod.Radial360, 3, false, 0.5f, 0.5f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.125f, 0.3333f, 0.1667f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.999f, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, true, 1f, 0.5f, 0.5f)]
    public void A_fill_shows_the_right_part_of_the_image(FillMethod method, int origin, bool clockwise, float amount, float cx, float cy)
    {
        // The polygon lies in a unit square with Y up, so its area equals the fill amount. Radial
        // fills start at the bottom for origin 0, then right, top and left for 1 to 3: half a
        // clockwise turn from the bottom covers the left half, with its centre at (0.25, 0.5).
        var image = new UiRig().Add<Image>("i");
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        // The caller provides the buffer, sized for the largest polygon; GetFillPolygon returns
        // how many points it wrote, and only those are read.
        Span<Vector2> p = stackalloc Vector2[Image.MaxFillPoints];
        var n = image.GetFillPolygon(p);

        // Shoelace over the fan: positive area means counter-clockwise.
        var area = 0f;
        var centroid = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            var a = p[i];
            // The index wraps round, so the last point joins the first and closes the outline.
            var b = p[(i + 1) % n];
            var cross = a.X * b.Y - b.X * a.Y;
            area += cross / 2f;
            centroid += (a + b) * cross;
        }
        // The centroid of a polygon is the summed products divided by six times its signed area.
        // The area must not be zero here, which is why the empty fill is checked separately below.
        centroid /= 6f * area;
        // The area keeps its sign, so points given in clockwise order would fail here even if the
        // shape were right.
        Assert.Equal(amount, area, 2);
        AssertNear(new Vector2(cx, cy), centroid, 0.01f);

        image.FillAmount = 0f;
        Assert.Equal(0, image.GetFillPolygon(p));
    }

    /// <summary>
    /// Checks first which graphics get into the list and how they look, then what a held button
    /// changes. The indices used below follow the order of names in the first assertion.
    /// </summary>
    [Fact]
    public void The_draw_list_holds_shown_graphics_in_order_with_their_final_look()
    {
        var ui = new UiRig();
        var panel = ui.Add<Image>("panel", size: new(800f, 600f));
        panel.CornerRadius = 40f;
        var title = ui.Add<Label>("title", panel.RectTransform, pos: new(0f, 200f), size: new(600f, 100f));
        title.Text = "650 <sprite=7>";
        var (play, _) = ui.Button("play", new(0f, -100f), new(400f, 160f), panel.RectTransform);
        var playLabel = ui.Add<Label>("playLabel", play.RectTransform);
        var (upgrade, _) = ui.Button("upgrade", new(0f, -250f), new(200f, 100f), panel.RectTransform);
        upgrade.Interactable = false;
        // This image and the next must both stay out of the list, for different reasons: one is
        // inactive, the other fully transparent.
        ui.Add<Image>("hidden", panel.RectTransform).GameObject.SetActive(false);
        ui.Add<Image>("clear", panel.RectTransform).Color = Color.Clear;
        var faded = ui.Add<Image>("faded", panel.RectTransform);
        faded.Color = new Color(1f, 0f, 0f, 0.8f);
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var turned = ui.Add<Image>("turned", panel.RectTransform, pos: new(300f, 0f), size: new(100f, 50f));
        turned.RectTransform.LocalRotationZ = 90f;
        ui.Frame();

        // ToArray copies the items, so this snapshot can still be compared after the list has been
        // built again for the pressed state.
        var items = ui.Engine.Ui.BuildDrawList().Items.ToArray();
        // Children follow their parent and come before its next sibling, so the label on "play" is
        // listed ahead of "upgrade".
        Assert.Equal(
            new[] { "panel", "title", "play", "playLabel", "upgrade", "faded", "turned" },
            items.Select(i => i.Graphic.Name));
        // Window pixels, Y down: the panel is centred, 400 x 300 pixels at this window size.
        AssertNear(new Vector2(70f, 735f), items[0].BottomLeft, Eps);
        AssertNear(new Vector2(470f, 435f), items[0].TopRight, Eps);
        Assert.Equal(0.5f, items[0].PixelsPerUnit, 4);
        Assert.Same(title, items[1].Label);
        Assert.Equal(2, items[1].Label!.Runs.Length);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f), items[4].Color);
        // The image's own alpha of 0.8 times the group's 0.5 gives 0.4 in the colour, while Alpha
        // holds the group's share alone.
        Assert.Equal(new Color(1f, 0f, 0f, 0.4f), items[5].Color);
        Assert.Equal(0.5f, items[5].Alpha);
        // Turned a quarter counter-clockwise: -90 on screen, and its long side now upright.
        Assert.Equal(-90f, items[6].Rotation, 3);
        // The image is 50 x 25 pixels before turning, so after a quarter turn its corners are 25
        // apart across and 50 apart in height.
        AssertNear(new Vector2(25f, 50f), new Vector2(MathF.Abs(items[6].TopRight.X - items[6].BottomLeft.X), MathF.Abs(items[6].TopRight.Y - items[6].BottomLeft.Y)), Eps);

        // Held down: the button and its label shrink about its centre and darken, without touching the transform.
        ui.Input.PointerDown(play.RectTransform.ScreenCenter);
        ui.Frame();
        var pressed = ui.Engine.Ui.BuildDrawList().Items.ToArray();
        Assert.True(play.IsPressed);
        Assert.Equal(Vector3.One, play.Transform.LocalScale);
        // The button is 200 x 80 pixels, shrunk to 94 percent. The unchanged scale checked above
        // shows that this happens only in the draw list.
        AssertNear(new Vector2(200f * 0.94f, 80f * 0.94f), pressed[2].Size, Eps);
        AssertNear(items[2].Center, pressed[2].Center, Eps);
        // The label is a child with no state of its own, so the button's tint has to reach it
        // through the list.
        Assert.Equal(play.PressedColor, pressed[3].Color);
        AssertNear(new Vector2(items[3].Size.X * 0.94f, items[3].Size.Y * 0.94f), pressed[3].Size, Eps);
    }

    /// <summary>
    /// Garbage made in each frame would lead to collections during play, so ticking, building the
    /// draw list and rebuilding a settled column must all run without a single managed allocation.
    /// </summary>
    [Fact]
    public void Steady_frames_with_a_held_button_and_a_draw_list_allocate_nothing()
    {
        var ui = new UiRig();
        var column = ui.Rect("column", size: new(200f, 800f));
        column.GameObject.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 20; i++)
        {
            ui.Add<Image>($"slot{i}", column, size: new(40f, 25f));
        }
        // Placed below the column, whose lower edge is 400 units under the centre, so the press
        // reaches the button and not a slot.
        var (button, _) = ui.Button("b", new(0f, -600f), new(200f, 100f));
        ui.Add<Label>("label", button.RectTransform).Text = "450 <sprite=7>";
        // A hidden screen with its own row: the layout pass visits it too.
        var hidden = ui.Rect("hidden");
        hidden.Stretch();
        hidden.GameObject.AddComponent<HorizontalLayoutGroup>();
        ui.Add<Image>("cell", hidden);
        hidden.GameObject.SetActive(false);
        ui.Input.PointerDown(button.RectTransform.ScreenCenter);
        // These script frames pass without a tick, with the pointer held and moving slightly over
        // the button. Together with the five full frames and the draw list below, they keep
        // first-time costs out of the measurement.
        for (var i = 0; i < 30; i++)
        {
            ui.Input.PointerMove(button.RectTransform.ScreenCenter + new Vector2(i % 3, 0f));
            ui.Input.NextFrame();
        }
        ui.Frame(5);
        ui.Engine.Ui.BuildDrawList();

        // The counter covers this thread only and every allocated byte, including those already
        // collected, so a collection during the loop cannot hide anything.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Ticks the engine directly instead of calling Frame, which keeps the scripted input's
            // own NextFrame out of the measured loop.
            ui.Engine.Tick(1f / 60f);
            ui.Engine.Ui.BuildDrawList();
            column.RebuildLayoutNow();
        }
        // The difference is taken before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Confirms that the press lasted through the loop, so the measured frames did include the
        // held button.
        Assert.True(button.IsPressed);
        Assert.Equal(0, allocated);
    }
}
