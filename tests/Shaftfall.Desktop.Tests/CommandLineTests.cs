/*
 * Fixes how CommandLine.Parse turns an argument array into options and how it refuses bad input. A
 * good command line gives a result and a null error; a bad one gives a null result and a message
 * whose beginning is listed in a table. Scripted input is checked as ScriptedTap and ScriptedHold
 * values, including where a drag's pointer is at a given time. The last test ties the help text to
 * the README, so an option added to one must be added to the other.
 */
using System.Numerics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        // Covers both ways to give a value, after a space and after an equals sign. The negative
        // seed and the lower-case f3 must be accepted too.
        var cl = CommandLine.Parse(
            ["--data-dir", "/tmp/d", "--seed=-4", "--frames", "30", "--screenshot", "a/b.png", "--at", "1.5", "--showcase",
             "--window", "600x1300", "--press", "f3@0.5", "--click", "540,1800@2"], out var error);
        Assert.Null(error);
        Assert.NotNull(cl);
        Assert.Equal("/tmp/d", cl.DataDir);
        Assert.Equal(-4, cl.Seed);
        Assert.Equal(30, cl.Frames);
        Assert.Equal("a/b.png", cl.ScreenshotPath);
        Assert.Equal(1.5f, cl.ScreenshotAt);
        Assert.True(cl.Showcase);
        Assert.Equal((600, 1300), cl.Window);
        // Presses and clicks share one list: a press has a key and a default point, a click has
        // Key.None and a point.
        Assert.Equal([new ScriptedTap(0.5f, Key.F3, default), new ScriptedTap(2f, Key.None, new Vector2(540, 1800))], cl.Taps);
        Assert.False(cl.Autoplay);
        Assert.True(CommandLine.Parse(["--autoplay", "--headless", "--frames", "10"], out _)!.Autoplay);
        Assert.False(cl.Lineup);
        Assert.True(CommandLine.Parse(["--lineup"], out _)!.Lineup);
        Assert.True(CommandLine.Parse(["--boot-time"], out _)!.BootTime);
    }

    [Fact]
    public void Holds_drags_and_extra_shots_are_read()
    {
        var cl = CommandLine.Parse(
            ["--hold", "d@8-9.5", "--drag", "540,1200>800,1300@10-12", "--screenshot", "a.png", "--at", "3", "--shot", "b.png@5"], out var error);
        Assert.Null(error);
        Assert.NotNull(cl);
        // A held key leaves both points at their default, while a drag has Key.None with its start
        // and end points.
        Assert.Equal([new ScriptedHold(8f, 9.5f, Key.D, default, default),
                      new ScriptedHold(10f, 12f, Key.None, new Vector2(540, 1200), new Vector2(800, 1300))], cl.Holds);
        // AllShots puts the --screenshot and --at pair together with the --shot entries; Shots,
        // used in a later test, counts the --shot ones.
        Assert.Equal([("a.png", 3f), ("b.png", 5f)], cl.AllShots);
        // Second 11 is halfway through 10 to 12, so the pointer is halfway along: (540 + 800) / 2
        // = 670 and (1200 + 1300) / 2 = 1250.
        Assert.Equal(new Vector2(670, 1250), cl.Holds[1].PointerAt(11));
        // Past the end of the drag the pointer stays at the end point instead of running on beyond
        // it.
        Assert.Equal(new Vector2(800, 1300), cl.Holds[1].PointerAt(20));
    }

    /// <summary>
    /// Each row is a command line and the start of its refusal. The NaN rows matter because NaN
    /// compares false with every number, so a plain "below the minimum or above the maximum" check
    /// would let it through. A --shot without a window is refused under the name of --screenshot,
    /// and -h counts as a repeat of --help.
    /// </summary>
    [Theory]
    [InlineData("--hold D@9-8", "--hold: needs KEY@FROM-TO with FROM < TO")]
    [InlineData("--hold Q@1-2", "--hold: unknown key 'Q'")]
    [InlineData("--drag 540,1200@1-2", "--drag: needs X,Y>X2,Y2 within 1080x2340")]
    [InlineData("--drag 540,1200>2000,1@1-2", "--drag: needs X,Y>X2,Y2 within 1080x2340")]
    [InlineData("--shot a.jpg@2", "--shot needs PATH.png@SECONDS")]
    [InlineData("--headless --frames 2 --shot a.png@1", "--screenshot needs a window")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a path ending in .png")]
    [InlineData("--at 2", "--at only goes with --screenshot")]
    [InlineData("--screenshot a.png --at -1", "--at needs a number of seconds")]
    [InlineData("--headless", "--headless needs --frames N")]
    [InlineData("--boot-time --showcase", "--boot-time times the game's start in a window")]
    [InlineData("--boot-time --lineup", "--boot-time times the game's start in a window")]
    [InlineData("--headless --frames 2 --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--window 10x10", "--window needs WIDTHxHEIGHT")]
    [InlineData("--press Q@1", "--press: unknown key 'Q'")]
    [InlineData("--press F3", "--press: needs KEY@SECONDS")]
    [InlineData("--click 2000,10@1", "--click: needs X,Y within 1080x2340")]
    [InlineData("--autoplay --press A@1", "--autoplay plays by itself")]
    [InlineData("--autoplay --hold D@1-2", "--autoplay plays by itself")]
    [InlineData("--autoplay --lineup", "--autoplay plays by itself")]
    [InlineData("--lineup --showcase", "--showcase and --lineup are two different scenes")]
    [InlineData("--data-dir --headless", "--data-dir needs a value, not the option '--headless'")]
    [InlineData("--seed --frames 3", "--seed needs a value, not the option '--frames'")]
    [InlineData("--press --click 1,1@1", "--press needs a value, not the option '--click'")]
    [InlineData("--data-dir a --data-dir b", "--data-dir is given more than once")]
    [InlineData("--seed=1 --seed 2", "--seed is given more than once")]
    [InlineData("--headless --frames 2 --headless", "--headless is given more than once")]
    [InlineData("-h --help", "--help is given more than once")]
    [InlineData("--click NaN,10@1", "--click: needs X,Y within 1080x2340")]
    [InlineData("--click 10,NaN@1", "--click: needs X,Y within 1080x2340")]
    [InlineData("--click -Infinity,10@1", "--click: needs X,Y within 1080x2340")]
    [InlineData("--drag NaN,1>2,2@1-2", "--drag: needs X,Y>X2,Y2 within 1080x2340")]
    [InlineData("--drag 1,1>2,NaN@1-2", "--drag: needs X,Y>X2,Y2 within 1080x2340")]
    [InlineData("--hold D@NaN-2", "--hold: needs KEY@FROM-TO")]
    [InlineData("--hold D@1-Infinity", "--hold: needs KEY@FROM-TO")]
    [InlineData("--press A@NaN", "--press: needs KEY@SECONDS")]
    [InlineData("--shot a.png@Infinity", "--shot needs PATH.png@SECONDS")]
    [InlineData("--screenshot a.png --at NaN", "--at needs a number of seconds")]
    public void Bad_input_is_refused_with_a_reason(string args, string expected)
    {
        // The row is cut at each space, so no argument in the table can contain one.
        var cl = CommandLine.Parse(args.Split(' '), out var error);
        Assert.Null(cl);
        Assert.NotNull(error);
        // Only the beginning is compared, so a message may go on with further detail.
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void Repeatable_options_add_up_and_an_equals_sign_takes_a_value_that_looks_like_an_option()
    {
        // Written with a space, a value starting with two dashes is refused as a forgotten value;
        // the equals sign leaves no doubt, so "--odd" is taken as the folder.
        var cl = CommandLine.Parse(["--press", "A@1", "--press", "D@2", "--shot", "a.png@1", "--shot", "b.png@2", "--data-dir=--odd"], out var error);
        Assert.Null(error);
        Assert.NotNull(cl);
        Assert.Equal(2, cl.Taps.Count);
        Assert.Equal(2, cl.Shots.Count);
        Assert.Equal("--odd", cl.DataDir);
    }

    [Fact]
    public void The_readme_lists_every_option_of_the_help_and_times_them_the_same_way()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the first parent holding a README.md. If there
        // is none, dir ends as null and the assertion below fails.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        // Takes the first long option of each indented help line: "  --at SECONDS" gives "--at".
        // Options mentioned later in a line are not picked up.
        var options = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"^\s+(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so this makes sure the pattern still finds options
        // at all.
        Assert.Contains("--at", options);
        // The two leading spaces ask for an indented list entry; a mention after a single space in
        // running text is not enough.
        Assert.All(options, o => Assert.Contains("  " + o, readme));
        // This wording has to be the same in the help, the README and here, so change all three
        // together.
        const string at = "real time of the screenshot, in seconds since the first frame";
        Assert.Contains(at, CommandLine.Usage);
        Assert.Contains(at, readme);
    }
}
