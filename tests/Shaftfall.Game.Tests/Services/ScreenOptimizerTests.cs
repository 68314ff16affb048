/*
 * Exercises ScreenOptimizer, which measures the frame rate, picks a render size from it and shows
 * its findings as debug text. The tests tick a bare engine with chosen frame lengths and script
 * the key presses. CheckFPS or F4 begins the measurement, which ends once t has reached three
 * seconds of scaled time; scrn then turns true and checkFPS false. Fixed percentage settings can
 * be applied at any point around it.
 */
using System.Globalization;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Services;

// A bare engine: the optimizer needs no game around it, and the game's own optimizer would also answer F4.
public sealed class ScreenOptimizerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly ScriptedInput _script = new();
    private readonly Engine _engine;

    public ScreenOptimizerTests()
    {
        _engine = new Engine(new EngineOptions { InputSource = _script });
    }

    public void Dispose() => _engine.Dispose();

    private AppState App => _engine.App;

    /// <summary>
    /// The screen size is set first, because the Resolution text is expected to show it as soon as
    /// the optimizer exists.
    /// </summary>
    private ScreenOptimizer Create(int width = 1080, int height = 2340)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        return ScreenOptimizer.CreateOn(new GameObject(_engine.Scene, "Optimizer"));
    }

    private void Run(int frames, float frameSeconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.Tick(frameSeconds);
        }
    }

    /// <summary>
    /// Rounding keeps float error in the division from losing a frame: 3.5 s gives 210 frames.
    /// </summary>
    private void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));

    /// <summary>
    /// The rate is rounded up and divided by 30, and the share is held between 0.4 and 1. So 12.5
    /// counts as 13, and 13/30 of 1080x2340 is 468x1014, while 29.1 still keeps full size. NaN ends
    /// at the smallest size, infinity at the full one.
    /// </summary>
    [Theory]
    [InlineData(45f, 1080, 2340)]
    [InlineData(30f, 1080, 2340)]
    [InlineData(29.1f, 1080, 2340)]
    [InlineData(24f, 864, 1872)]
    [InlineData(23.2f, 864, 1872)]
    [InlineData(20f, 720, 1560)]
    [InlineData(18f, 648, 1404)]
    [InlineData(12.5f, 468, 1014)]
    [InlineData(12f, 432, 936)]
    [InlineData(3f, 432, 936)]
    [InlineData(0f, 432, 936)]
    [InlineData(float.PositiveInfinity, 1080, 2340)]
    [InlineData(float.NaN, 432, 936)]
    public void Rate_sets_the_render_size(float rate, int width, int height)
    {
        var opt = Create();

        opt.ChangeScreenResolution(rate);

        Assert.Equal((width, height), (App.RenderWidth, App.RenderHeight));
        Assert.Equal(width / 1080f, App.RenderScale, 5);
        Assert.Equal($"ResoAfter\n{width}x{height}", opt.resoAfter!.Text);
        // Frames too slow for full size are too slow for multisampling as well.
        Assert.Equal(width == 1080, App.Multisample);
    }

    /// <summary>
    /// The odd screen size makes the rounding visible: 75% of 1081 is 810.75, giving 811, and 50%
    /// is 540.5, giving 541.
    /// </summary>
    [Theory]
    [InlineData(75, 811, 1756, "\n75%")]
    [InlineData(50, 541, 1171, "\n50%")]
    [InlineData(100, 1081, 2341, "\n100%")]
    public void Fixed_settings_round_up_and_leave_the_measurement_alone(int percent, int width, int height, string tail)
    {
        var opt = Create(1081, 2341);
        Assert.Equal("Resolution\n1081x2341", opt.reso!.Text);
        // Started beforehand so that the flags checked at the end can show it is still running.
        opt.CheckFPS();

        Action set = percent switch
        {
            75 => opt.ChangeResolutionTo75,
            50 => opt.ChangeResolution50,
            _ => opt.ChangeResolutionNormal,
        };
        set();

        Assert.Equal((width, height), (App.RenderWidth, App.RenderHeight));
        Assert.Equal($"ResoAfter\n{width}x{height}{tail}", opt.resoAfter!.Text);
        Assert.Equal((true, true, false), (opt.checkFPS, opt.firstCheck, opt.scrn));
    }

    [Fact]
    public void Measurement_ends_once_at_three_seconds_and_never_restarts()
    {
        var opt = Create();
        opt.CheckFPS();

        Run(1);
        // The smoothed frame time starts at 0, so the first estimate is ten times the true rate.
        Assert.InRange(opt.fps, 599f, 601f);
        Assert.Equal("FPS: " + MathF.Ceiling(opt.fps).ToString(CultureInfo.InvariantCulture), opt.fpsText!.Text);

        // One frame has already run. Three seconds take about 180 frames, so the cap of 400 only
        // stops a measurement that never ends.
        var frames = 1;
        while (!opt.scrn && frames < 400)
        {
            Assert.True(opt.t < 3f);
            Run(1);
            frames++;
        }

        Assert.True(opt.scrn);
        Assert.False(opt.checkFPS);
        // The end is noticed on a frame boundary, so t can overshoot by up to one frame.
        Assert.InRange(opt.t, 3f, 3f + Frame);
        Assert.Equal(frames, opt.fCount);
        Assert.InRange(opt.fps, 59.5f, 60.5f);
        Assert.StartsWith("AVGFPS:\n", opt.avgFpsText!.Text, StringComparison.Ordinal);
        // A steady 60 fps keeps the full size, but the size is still set.
        Assert.Equal("ResoAfter\n1080x2340", opt.resoAfter!.Text);

        opt.ChangeResolution50();
        opt.CheckFPS();
        // Long enough for a second measurement, which would replace the 540x1170 just chosen and
        // raise fCount.
        RunSeconds(5f);
        Assert.Equal((540, 1170), (App.RenderWidth, App.RenderHeight));
        Assert.Equal(frames, opt.fCount);
        Assert.False(opt.checkFPS);
        Assert.Equal(0, _engine.ExceptionCount);
    }

    [Fact]
    public void Late_start_from_F4_ends_in_its_first_frame_with_one_estimate()
    {
        var opt = Create();
        // F4 and F3 both fall in frame 81, and the second F3 two frames later hides the overlay
        // again.
        _script.Wait(80).Tap(Key.F4).Tap(Key.F3).Wait(2).Tap(Key.F3);

        // About 4.1 s pass before F4, so the three seconds are already over when measuring begins.
        // The smoothed frame time settles meanwhile; started only at F4, it would give about 195
        // fps and keep full size.
        Run(80, 1f / 19.5f);
        Assert.False(opt.checkFPS);
        Assert.False(opt.OverlayVisible);

        Run(1, 1f / 19.5f);
        Assert.True(opt.OverlayVisible);
        Assert.True(opt.scrn);
        Assert.Equal(1, opt.fCount);
        Assert.Equal("AVGFPS:\n" + opt.fps.ToString("0.##", CultureInfo.InvariantCulture), opt.avgFpsText!.Text);
        // Settled near 19.5 fps, which rounds up to 20: two thirds of the screen.
        Assert.Equal((720, 1560), (App.RenderWidth, App.RenderHeight));

        Run(2, 1f / 19.5f);
        Assert.False(opt.OverlayVisible);
        Assert.Equal(1, opt.fCount);
    }

    [Fact]
    public void Measurement_does_not_end_while_time_is_stopped()
    {
        var opt = Create();
        opt.CheckFPS();
        _engine.Time.TimeScale = 0f;

        // Frames keep coming, but t counts scaled time and stays at 0.
        RunSeconds(10f);

        Assert.Equal(0f, opt.t);
        Assert.True(opt.checkFPS);
        Assert.False(opt.scrn);
        Assert.Equal("", opt.resoAfter!.Text);

        _engine.Time.TimeScale = 1f;
        RunSeconds(3.5f);
        Assert.True(opt.scrn);
        Assert.Equal(0, _engine.ExceptionCount);
    }

    [Fact]
    public void Works_without_any_debug_text()
    {
        App.ScreenWidth = 1080;
        App.ScreenHeight = 2340;
        // Added directly instead of through CreateOn, so there are no text objects and each text
        // update must cope with that.
        var opt = new GameObject(_engine.Scene, "Bare").AddComponent<ScreenOptimizer>();
        opt.CheckFPS();

        Run(80, 1f / 15f);
        // The measurement at 15 fps has set its own size by now; the fixed setting replaces it.
        opt.ChangeResolutionTo75();

        Assert.True(opt.scrn);
        Assert.Equal((810, 1755), (App.RenderWidth, App.RenderHeight));
        Assert.Equal(0, _engine.ExceptionCount);
    }
}
