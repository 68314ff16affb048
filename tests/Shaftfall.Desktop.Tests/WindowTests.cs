/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its
 * output, the files it saves and the pixels of its screenshots. Each test uses temporary folders
 * for its data, passes timed key presses, clicks and shots as arguments, and reads the images back
 * once the run has ended. For the showcase, Expected builds the same scene headless in the test
 * process and works out which pixel each named mark falls on, so the colour checks need no
 * hand-measured positions. Luma and Distance turn colours into numbers that tolerate small
 * rendering differences.
 */
using System.Numerics;
using Shaftfall.Game;
using Shaftfall.Game.Content;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.UI;

namespace Shaftfall.Desktop.Tests;

/// <summary>The real program in a real window (under Xvfb): a few process runs, each checked thoroughly.</summary>
public class WindowTests
{
    /// <summary>
    /// The window size asked for and the size Expected projects into must be the same, or the
    /// colour checks read the wrong pixels. It has the 1080:2340 shape of the game's view, so no
    /// bars shift the picture.
    /// </summary>
    private const int Width = 540;
    private const int Height = 1170;

    [Fact]
    public void Help_and_bad_flags_answer_without_a_window()
    {
        var help = DesktopProcess.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot PATH", help.Stdout);
        Assert.Contains("--data-dir DIR", help.Stdout);

        // Exit code 2 marks a wrong command line, against 1 for a run that could not go ahead.
        var bad = DesktopProcess.Run(["--no-such-flag"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown option '--no-such-flag'", bad.Stderr);
        Assert.Contains("usage:", bad.Stderr);

        // Both display variables are set to null and no virtual display is asked for, so the run
        // finds no screen even on a developer's desktop.
        var blind = DesktopProcess.Run(["--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, virtualDisplay: false);
        Assert.Equal(1, blind.ExitCode);
        Assert.Contains("needs a graphical display", blind.Stderr);
    }

    [WindowFact]
    public void Game_runs_its_frames_with_the_audio_device_open_and_F3_shows_the_overlay()
    {
        using var home = new TempDir();
        using var data = new TempDir();
        // A private null ALSA device: the real audio path without a sound card.
        File.WriteAllText(Path.Combine(home.Path, ".asoundrc"), "pcm.!default { type null }\n");
        // F3 goes down at 0.1 s and the shot is taken at 0.4 s, so the overlay has time to appear.
        var shot = Path.Combine(data.Path, "overlay.png");
        var run = DesktopProcess.Run(
            ["--frames", "45", "--seed", "3", "--window", $"{Width}x{Height}", "--press", "F3@0.1", "--screenshot", shot, "--at", "0.4"],
            new Dictionary<string, string?> { ["HOME"] = home.Path, ["SHAFTFALL_DATA_DIR"] = data.Path });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("No audio device", run.Stderr);
        Assert.DoesNotContain("[error]", run.Stderr);
        // The data folder came from the environment variable.
        Assert.True(File.Exists(Path.Combine(data.Path, "prefs.json")));

        // The debug overlay in the top-left corner: a dark panel with cyan text on it.
        var img = PngImage.Read(shot);
        var panel = img.Median(14, 14, 1);
        Assert.True(Luma(panel) < 90, $"panel {panel}");
        // The scan covers 130 x 190 pixels and asks for only about a hundred cyan ones, so the
        // exact text does not matter. White fails the test on its red channel.
        var cyan = 0;
        for (var y = 10; y < 200; y++)
        {
            for (var x = 10; x < 140; x++)
            {
                var (r, g, b) = img[x, y];
                if (g > 235 && b > 235 && r < 150)
                {
                    cyan++;
                }
            }
        }
        Assert.True(cyan > 100, $"{cyan} overlay text pixels");
        // Without F3 that corner is the scene, not a dark panel.
        Assert.True(Luma(img.Median(14, 400, 1)) > 120, "the overlay should stay in its corner");
    }

    [WindowFact]
    public void Showcase_screenshot_shows_lit_parts_shadows_fog_and_widgets_where_they_stand()
    {
        using var dir = new TempDir();
        // Nothing here creates "sub", so the run has to make the missing folder before it can
        // write the picture.
        var shot = Path.Combine(dir.Path, "sub", "showcase.png");
        var run = DesktopProcess.Run(["--showcase", "--data-dir", dir.Path, "--window", $"{Width}x{Height}", "--screenshot", shot, "--at", "0.5"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var img = PngImage.Read(shot);
        Assert.Equal((Width, Height), (img.Width, img.Height));

        var at = Expected.Compute();

        // Not blank: many distinct colours.
        var distinct = new HashSet<(int, int, int)>();
        // Every seventh pixel both ways gives 78 x 168 samples, plenty to tell a drawn scene from
        // a flat fill.
        for (var y = 0; y < img.Height; y += 7)
        {
            for (var x = 0; x < img.Width; x += 7)
            {
                distinct.Add(img[x, y]);
            }
        }
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours");

        // Colours are judged by how far one channel leads the others, because light and fog shift
        // the exact values.
        var torso = img.Median(at[Showcase.Marks.Torso].X, at[Showcase.Marks.Torso].Y);
        Assert.True(torso.B > torso.R + 60 && torso.B > torso.G, $"torso {torso}");
        var zombie = img.Median(at[Showcase.Marks.ZombieSkin].X, at[Showcase.Marks.ZombieSkin].Y);
        Assert.True(zombie.G > zombie.R + 20 && zombie.G > zombie.B + 40, $"zombie {zombie}");
        var beam = img.Median(at[BeamLeft].X, at[BeamLeft].Y, 2);
        Assert.True(beam.R > 180 && beam.R > beam.G + 50 && beam.R > beam.B + 50, $"beam {beam}");
        var lamp = img.Median(at[Showcase.Marks.Lamp].X, at[Showcase.Marks.Lamp].Y, 2);
        Assert.True(lamp.R > 220 && lamp.G > 190 && lamp.B < 170, $"lamp {lamp}");

        // The hovering ball's blob shadow darkens the pedestal under it.
        var shadowed = Luma(img.Median(at[Showcase.Marks.Shadowed].X, at[Showcase.Marks.Shadowed].Y, 2));
        var lit = Luma(img.Median(at[Showcase.Marks.Lit].X, at[Showcase.Marks.Lit].Y, 2));
        Assert.True(lit - shadowed > 15, $"lit {lit} vs shadowed {shadowed}");

        // Fog: the far pillar is nearer the sky colour than the near one.
        var sky = (R: 0x8F, G: 0xD3, B: 0xFF);
        var near = img.Median(at[Showcase.Marks.NearPillar].X, at[Showcase.Marks.NearPillar].Y);
        var far = img.Median(at[Showcase.Marks.FarPillar].X, at[Showcase.Marks.FarPillar].Y);
        // Fog blends towards the sky colour with distance. If the near pillar is 100 away from the
        // sky colour, the far one must be less than 60 away.
        Assert.True(Distance(far, sky) < Distance(near, sky) * 0.6, $"near {near}, far {far}");

        // Widgets: the green Play button, the dimmed blue one, the half-filled bar, the coin icon.
        var play = at[Showcase.Marks.PlayButton];
        // Reading 80 pixels left of the centre gets the button's face and not what is drawn in its
        // middle.
        var playLeft = img.Median(play.X - 80, play.Y);
        Assert.True(playLeft.G > 170 && playLeft.R < 90, $"play {playLeft}");
        var off = at[Showcase.Marks.DisabledButton];
        var offLeft = img.Median(off.X - 80, off.Y);
        // The plain blue has a luma of about 130, so the dimmed button must come out below about
        // 110 and still be clearly blue.
        Assert.True(offLeft.B > offLeft.R + 40 && Luma(offLeft) < Luma((0x34, 0x98, 0xDB)) - 20, $"disabled {offLeft}");
        var bar = at[Showcase.Marks.HalfBar];
        // A half-filled bar changes colour at its centre, so 50 pixels to either side lie well
        // inside the green and the red.
        var green = img.Median(bar.X - 50, bar.Y, 2);
        var red = img.Median(bar.X + 50, bar.Y, 2);
        Assert.True(green.G > 180 && green.R < 120, $"filled half {green}");
        Assert.True(red.R > 220 && red.G < 120, $"empty half {red}");
        var handle = img.Median(at[Showcase.Marks.SliderHandle].X, at[Showcase.Marks.SliderHandle].Y, 2);
        Assert.True(handle.R > 235 && handle.G > 235 && handle.B > 235, $"handle {handle}");
        var coin = at[Showcase.Marks.CoinText];
        // The icon's exact place beside the price is not known here, so gold pixels are counted in
        // a box of 141 x 41 around the text. White letters fail on their blue channel.
        var gold = 0;
        for (var y = (int)coin.Y - 20; y <= coin.Y + 20; y++)
        {
            for (var x = (int)coin.X - 70; x <= coin.X + 70; x++)
            {
                var (r, g, b) = img[x, y];
                if (r > 220 && g > 150 && g < 215 && b < 60)
                {
                    gold++;
                }
            }
        }
        Assert.True(gold > 40, $"{gold} coin-gold pixels by the price");
    }

    [WindowFact]
    public void In_a_window_wider_than_the_game_the_transition_covers_the_view_and_leaves_the_bars_dark()
    {
        using var dir = new TempDir();
        // Play, then Home once the HUD shows: the transition covers the view while the stage is rebuilt.
        var times = new[] { 7.7, 7.8, 7.9, 8.0, 8.1 };
        // The clicks are in the game's own 1080 x 2340 units, not window pixels: 1780 would lie
        // far below a window 700 high.
        var args = new List<string> { "--seed", "3", "--data-dir", dir.Path, "--window", "1200x700", "--click", "540,1780@3.5", "--click", "115,120@7.5" };
        foreach (var t in times)
        {
            args.Add("--shot");
            // The time needs a decimal point whatever the machine's culture, or the option would
            // not parse. The file name may follow the culture, since it is formatted the same way
            // when read back.
            args.Add(Path.Combine(dir.Path, $"t{t:F1}.png") + "@" + t.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
        var run = DesktopProcess.Run(args);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");

        // The 1080:2340 view in the middle of a 1200 x 700 window: 323 pixels wide from x = 438.
        var covered = 0;
        foreach (var t in times)
        {
            var img = PngImage.Read(Path.Combine(dir.Path, $"t{t:F1}.png"));
            // Two points lie left of the view and two right of its far edge at 761. They must be
            // dark in each shot, whether or not the transition is showing.
            foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(60, 350), (300, 80), (900, 620), (1150, 350)])
            {
                Assert.True(Luma(img.Median(x, y, 2)) < 30, $"bar at {x},{y} at {t} s: {img.Median(x, y, 2)}");
            }
            // This point is 12 pixels inside the view's left edge, so it takes the transition's
            // colour only if the cover reaches the border.
            var frame = img.Median(450, 60, 2);
            if (Distance(frame, (0x2B, 0x3A, 0x67)) < 30)
            {
                covered++;
            }
        }
        Assert.True(covered > 0, "no shot caught the transition covering the view");
    }

    [WindowFact]
    public void F11_and_Alt_Enter_switch_fullscreen_and_the_window_comes_back_as_it_was_left()
    {
        // The five runs below share this folder, and each starts from the window state the one
        // before left or the test wrote. They cannot be reordered.
        using var data = new TempDir();
        var env = new Dictionary<string, string?> { ["SHAFTFALL_DATA_DIR"] = data.Path };
        var windowed = WindowSizing.Default(1024); // the virtual screen is 1280 x 1024
        var statePath = Path.Combine(data.Path, WindowState.FileName);
        string Shot(string name) => Path.Combine(data.Path, name + ".png");
        (int, int) Size(string name)
        {
            var img = PngImage.Read(Shot(name));
            return (img.Width, img.Height);
        }

        // F11 fills the screen; leaving fullscreen is remembered with the windowed size underneath.
        var first = DesktopProcess.Run(["--press", "F11@0.3", "--shot", Shot("full") + "@1.5", "--shot", Shot("menu") + "@3.5"], env);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Stderr}");
        Assert.Equal((1280, 1024), Size("full"));
        var saved = WindowState.Load(data.Path, out _)!;
        Assert.True(saved.Fullscreen);
        // The size kept is that of the window, not the 1280 x 1024 of the screen; otherwise
        // leaving fullscreen later would have nothing to go back to.
        Assert.Equal(windowed, (saved.Width, saved.Height));
        Assert.DoesNotContain("fullscreen", File.ReadAllText(Path.Combine(data.Path, "prefs.json")), StringComparison.OrdinalIgnoreCase);

        // It comes back fullscreen; Alt+Enter goes back to the window.
        var second = DesktopProcess.Run(["--shot", Shot("back") + "@0.5", "--hold", "Alt@0.8-2", "--press", "Enter@1.2", "--shot", Shot("window") + "@2.5"], env);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Stderr}");
        Assert.Contains($"The window comes back at {saved.X},{saved.Y}, {saved.Width}x{saved.Height}, fullscreen.", second.Stderr);
        Assert.Equal((1280, 1024), Size("back"));
        Assert.Equal(windowed, Size("window"));
        Assert.False(WindowState.Load(data.Path, out _)!.Fullscreen);

        // A window left where no monitor is now, too big for this one: pulled onto it at its height.
        File.WriteAllText(statePath, """{ "x": 4000, "y": 2000, "width": 500, "height": 1600, "fullscreen": false }""");
        // The place is off the 1280 x 1024 screen, so the window is centred: (1280 - 500) / 2 =
        // 390. Its height of 1600 is cut to 1024, which puts the top at 0.
        var moved = DesktopProcess.Run(["--shot", Shot("moved") + "@0.5"], env);
        Assert.Contains("The window comes back at 390,0, 500x1024.", moved.Stderr);
        Assert.Equal((500, 1024), Size("moved"));

        // A --window size is for its run only: the kept state stays.
        var kept = File.ReadAllText(statePath);
        var once = DesktopProcess.Run(["--window", "300x650", "--frames", "2"], env);
        Assert.True(once.ExitCode == 0, $"exit {once.ExitCode}\n{once.Stderr}");
        Assert.Equal(kept, File.ReadAllText(statePath));

        // A broken file is named in the log and the window opens at its default size.
        File.WriteAllText(statePath, "{ \"x\": 10, ");
        var broken = DesktopProcess.Run(["--shot", Shot("default") + "@0.5"], env);
        Assert.True(broken.ExitCode == 0, $"exit {broken.ExitCode}\n{broken.Stderr}");
        Assert.Contains($"The window state in {statePath} could not be read", broken.Stderr);
        Assert.Equal(windowed, Size("default"));

        // The window icon ships beside the game.
        var icon = PngImage.Read(Path.Combine(AppContext.BaseDirectory, "assets", "Icon", "shaftfall.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));
    }

    [WindowFact]
    public void Boot_time_reports_the_first_frame_then_the_menu_taking_input_and_exits()
    {
        using var data = new TempDir();
        var run = DesktopProcess.Run(["--boot-time", "--data-dir", data.Path]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        // The timings are read from standard output, while the log line checked below goes to
        // standard error.
        var m = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"boot: first frame (\d+) ms, menu ready (\d+) ms");
        Assert.True(m.Success, run.Stdout);
        Assert.True(int.Parse(m.Groups[1].Value) < int.Parse(m.Groups[2].Value), run.Stdout);
        // The boot's own waits (1 s, then the 0.4 s fade and the 0.4 s state delay) come before the menu takes input.
        Assert.Contains("the menu took input after", run.Stderr);
        Assert.True(int.Parse(m.Groups[2].Value) > 1800, run.Stdout);
    }

    // A point of the red beam between two of its white stripes.
    private const string BeamLeft = "beam left";

    /// <summary>
    /// Perceived brightness from 0 to 255, with green weighing most. The weights add up to 1, so a
    /// grey keeps its own value.
    /// </summary>
    private static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>
    /// Straight-line distance between two colours, from 0 for equal ones to about 442 between black
    /// and white.
    /// </summary>
    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>Where the showcase's marks show in a 540 x 1170 view, from the same scene built headless.</summary>
    private static class Expected
    {
        /// <summary>
        /// The screen size is set before the single step, so that the widgets are laid out for it.
        /// Only plain vectors are returned, which stay valid after the host is disposed.
        /// </summary>
        public static Dictionary<string, Vector2> Compute()
        {
            using var host = GameHost.Create(new GameHostOptions { BuildScene = Showcase.Build });
            host.Engine.App.ScreenWidth = Width;
            host.Engine.App.ScreenHeight = Height;
            host.Step(1);
            var scene = host.Engine.Scene;
            var camera = scene.FindObjectOfType<Camera>()!;
            var result = new Dictionary<string, Vector2>();
            foreach (var name in (string[])[Showcase.Marks.Torso, Showcase.Marks.ZombieSkin, Showcase.Marks.Beam, Showcase.Marks.Lamp,
                Showcase.Marks.Shadowed, Showcase.Marks.Lit, Showcase.Marks.NearPillar, Showcase.Marks.FarPillar])
            {
                // Objects in the world have to go through the camera to get a pixel; the widgets
                // further down already have a screen position.
                result[name] = Project(camera, scene.Find(name)!.Transform.Position);
            }
            result[BeamLeft] = Project(camera, scene.Find(Showcase.Marks.Beam)!.Transform.Position + new Vector3(-0.95f, 0f, 0f));
            foreach (var name in (string[])[Showcase.Marks.PlayButton, Showcase.Marks.DisabledButton, Showcase.Marks.HalfBar,
                Showcase.Marks.SliderHandle, Showcase.Marks.CoinText])
            {
                result[name] = scene.Find(name)!.GetComponent<RectTransform>()!.ScreenCenter;
            }
            return result;
        }

        // Left-handed view: x right, y up, z forward.
        private static Vector2 Project(Camera camera, Vector3 world)
        {
            var t = camera.Transform;
            var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
            // The field of view is vertical and in degrees; dividing by 360 halves it and turns it
            // into radians in one go. At 60 degrees this is tan 30, about 0.577.
            var f = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            var aspect = (float)Width / Height;
            var nx = local.X / (local.Z * f * aspect);
            var ny = local.Y / (local.Z * f);
            // From the range -1 to 1 to pixels, with y turned over because image rows count
            // downwards. A point straight ahead lands on (270, 585).
            return new Vector2((nx + 1f) * 0.5f * Width, (1f - ny) * 0.5f * Height);
        }
    }
}
