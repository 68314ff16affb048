using System.Collections;
using System.Globalization;
using Shaftfall.Platform;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Services;

/// <summary>One line of the optimizer's debug overlay; stands in for a text widget until the overlay draws it.</summary>
public sealed class DebugText
{
    public string Text { get; set; } = "";
}

/// <summary>
/// Keeps a smoothed frame-rate estimate and, once, at the end of a short measuring window, lowers the 3D
/// render resolution in proportion to it (full size at 30 fps or more, never below 40 %). Also offers fixed
/// 75 %, 50 % and 100 % settings. F3 toggles the debug overlay, F4 starts the measurement.
/// </summary>
public sealed class ScreenOptimizer : Behaviour
{
    /// <summary>Full size from this estimate up.</summary>
    private const int FullRateFps = 30;

    /// <summary>At or below this estimate the floor of 40 % applies.</summary>
    private const int FloorFps = 12;

    /// <summary>Scaled seconds from creation after which the measurement ends.</summary>
    private const float MeasureSeconds = 3f;

    // "FPS: n" labels by whole rate, built on first use, so a steady frame allocates nothing.
    private static readonly string?[] _fpsLabels = new string?[1001];

    /// <summary>Smoothed frame time in seconds. Starts at 0 unless the scene stores another value.</summary>
    public float deltaTime;

    public DebugText? fpsText;
    public DebugText? avgFpsText;
    public DebugText? reso;
    public DebugText? resoAfter;

    internal int scrWidth;
    internal int scrHeight;
    internal bool checkFPS;
    internal bool firstCheck;
    internal float t;
    internal float fps;
    internal bool scrn;
    internal float aFps;
    internal int fCount;

    /// <summary>Whether the debug overlay is shown (F3).</summary>
    public bool OverlayVisible { get; set; }

    /// <summary>Adds the optimizer to <paramref name="obj"/> with all four debug texts present.</summary>
    public static ScreenOptimizer CreateOn(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.AddComponent(new ScreenOptimizer
        {
            fpsText = new DebugText(),
            avgFpsText = new DebugText(),
            reso = new DebugText(),
            resoAfter = new DebugText(),
        });
    }

    /// <summary>Starts the measurement; only the first call does anything.</summary>
    public void CheckFPS()
    {
        if (!firstCheck)
        {
            checkFPS = true;
        }
        firstCheck = true;
    }

    /// <summary>Sets the render size from a frame rate; the debug text gets the average measured so far.</summary>
    public void ChangeScreenResolution(float _fps)
    {
        var average = aFps / fCount;
        var rate = MathF.Ceiling(_fps);
        // Negated test so that NaN lands on the floor too.
        if (!(rate > FloorFps))
        {
            SetScaled(2, 5);
        }
        else if (rate >= FullRateFps)
        {
            SetScaled(1, 1);
        }
        else
        {
            SetScaled((int)rate, FullRateFps);
        }
        if (!(rate >= FullRateFps))
        {
            // Too slow for full size is too slow for smooth edges too; they cost the most on software GL.
            Engine.App.Multisample = false;
        }
        if (avgFpsText is not null)
        {
            avgFpsText.Text = "AVGFPS:\n" + average.ToString("0.##", CultureInfo.InvariantCulture);
        }
        if (resoAfter is not null)
        {
            var app = Engine.App;
            resoAfter.Text = "ResoAfter\n" + Size(app.RenderWidth, app.RenderHeight);
        }
    }

    public void ChangeResolutionTo75() => SetFixed(3, 4, "\n75%");

    public void ChangeResolution50() => SetFixed(1, 2, "\n50%");

    public void ChangeResolutionNormal() => SetFixed(1, 1, "\n100%");

    public IEnumerator Preload()
    {
        yield return WaitForFixedUpdate.Instance;
    }

    protected override void Awake()
    {
        scrWidth = Engine.App.ScreenWidth;
        scrHeight = Engine.App.ScreenHeight;
        if (reso is not null)
        {
            reso.Text = "Resolution\n" + Size(scrWidth, scrHeight);
        }
    }

    protected override void Update()
    {
        if (Input.WasPressed(Key.F3))
        {
            OverlayVisible = !OverlayVisible;
        }
        if (Input.WasPressed(Key.F4))
        {
            CheckFPS();
        }

        var frame = Time.DeltaTime;
        t += frame;
        deltaTime += (frame - deltaTime) * 0.1f;
        fps = 1f / deltaTime;
        if (fpsText is not null)
        {
            fpsText.Text = FpsLabel(fps);
        }
        if (checkFPS && !scrn)
        {
            aFps += fps;
            fCount++;
            // t counts from creation, so a measurement started late ends in its first frame.
            if (t >= MeasureSeconds)
            {
                scrn = true;
                checkFPS = false;
                ChangeScreenResolution(fps);
            }
        }
    }

    private void SetFixed(int num, int den, string percent)
    {
        var (width, height) = SetScaled(num, den);
        if (resoAfter is not null)
        {
            resoAfter.Text = "ResoAfter\n" + Size(width, height) + percent;
        }
    }

    /// <summary>Screen size at creation times num/den, each side rounded up; exact, so 0.8 of 1080 is 864.</summary>
    private (int Width, int Height) SetScaled(int num, int den)
    {
        var width = Math.Max(1, CeilScaled(scrWidth, num, den));
        var height = Math.Max(1, CeilScaled(scrHeight, num, den));
        Engine.App.SetResolution(width, height, true);
        return (width, height);
    }

    private static int CeilScaled(int size, int num, int den) => (int)((((long)size * num) + den - 1) / den);

    private static string Size(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    private static string FpsLabel(float fps)
    {
        // A paused game has no frame time, so the rate runs off to infinity: cap it to keep frames free of garbage.
        var whole = float.IsNaN(fps) ? 0f : Math.Clamp(MathF.Ceiling(fps), 0f, _fpsLabels.Length - 1);
        var i = (int)whole;
        return _fpsLabels[i] ??= "FPS: " + i.ToString(CultureInfo.InvariantCulture);
    }
}
