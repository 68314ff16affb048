/*
 * Turns the argument list into an immutable set of run options, or into one error message for the
 * first thing found wrong. Parse walks the arguments once, taking each option's value through
 * Value and handing scripted input to ScriptedTap and ScriptedHold, whose own errors it prefixes
 * with the option's name. Combinations that contradict each other are checked after the walk, so
 * the order of the options does not matter. A scripted hold reads its key or its two end points
 * through the tap parser, so both accept the same keys and the same layout range. Numbers are read
 * with the invariant culture, so a decimal point works under every locale.
 */
using System.Globalization;
using Shaftfall.Platform.Input;

namespace Shaftfall.Desktop;

/// <summary>The parsed command line. <see cref="Parse"/> never throws: bad input comes back as an error.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Nothing ties this text to the parser: a new option needs a case in Parse, a line here and,
    /// if it may be repeated, an entry in _repeatable. The limits quoted here (1080x2340 among
    /// them) are written out again in the checks and must be changed together. The indentation of
    /// the closing quotes is stripped from each line when it is compiled.
    /// </summary>
    public const string Usage = """
        usage: Shaftfall [options]
          --help                 show this help and exit
          --data-dir DIR         keep the save file and log in DIR (default: the user data folder,
                                 or SHAFTFALL_DATA_DIR when set)
          --seed N               seed the random service (runs are repeatable)
          --frames N             run N frames, then exit
          --screenshot PATH      save a PNG of the window at the time given by --at, then exit
                                 (unless --frames asks for a longer run)
          --at SECONDS           real time of the screenshot, in seconds since the first frame
                                 (default 0: the first frame); all SECONDS below count the same
                                 way, running on while the game is paused
          --showcase             show the art kit instead of the game
          --lineup               show the six skins (front and back) and the zombie looks
                                 instead of the game
          --headless             run without a window (needs --frames or --replay); for scripted runs
          --window WxH           window size in pixels (default: 85% of the monitor's height,
                                 at most 540x1170)
          --press KEY@SECONDS    tap a key at that time (KEY: A D P Escape Space Enter F3 F4 Left
                                 Right F11 Alt F9); may be given more than once
          --click X,Y@SECONDS    tap the pointer at that time, at X,Y of the 1080x2340 screen
                                 layout (origin top-left); may be given more than once
          --hold KEY@FROM-TO     hold a key down from FROM to TO seconds; may be given more than once
          --drag X,Y>X2,Y2@FROM-TO
                                 press the pointer at X,Y at FROM, move it evenly to X2,Y2 and
                                 let go at TO (layout units as for --click); repeatable
          --shot PATH@SECONDS    also save a PNG at that time; may be given more than once; the
                                 run ends after the last one (unless --frames asks for more)
          --autoplay             let the bot play: it presses Play, steers the fall and goes on
                                 through the result screens (the mouse and keyboard are not read)
          --boot-time            print how long the start took from launch (to the first frame and
                                 to the menu taking input), and exit once the menu takes input
          --record FILE          write this session down as a replay (whatever plays it: you,
                                 the options above or --autoplay)
          --replay FILE          play a replay back, from its own save in a temporary folder; in
                                 the window, or as fast as it goes with --headless; exits 3 if the
                                 file cannot be read, 4 if the run comes out differently
          F9 in the window saves the last 60 seconds as a replay in the "replays" folder beside the save.
          Options other than --press, --click, --hold, --drag and --shot may be given only once, and
          an option's value may not start with -- (write --data-dir=--odd for such a folder).
        """;

    public bool Help { get; init; }

    public string? DataDir { get; init; }

    /// <summary>
    /// Null means the option was not given, which differs from a seed of 0; the check on --replay
    /// relies on that.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Null when not given; Parse lets through only 1 or more.
    /// </summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Parse leaves this at 0 unless a screenshot path was given too, so it means nothing without
    /// ScreenshotPath.
    /// </summary>
    public float ScreenshotAt { get; init; }

    public bool Showcase { get; init; }

    public bool Lineup { get; init; }

    /// <summary>
    /// A result from Parse with this set also has Frames, ReplayPath or Help set, and no
    /// screenshots. An object built through the init setters skips those checks.
    /// </summary>
    public bool Headless { get; init; }

    public bool Autoplay { get; init; }

    public bool BootTime { get; init; }

    /// <summary>--record: where this session's replay is written.</summary>
    public string? RecordPath { get; init; }

    /// <summary>--replay: the replay to play back.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>
    /// Null when not given; from Parse, both sides lie between 100 and 8192, ends included.
    /// </summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>Scripted key taps and pointer taps, in the order given.</summary>
    public IReadOnlyList<ScriptedTap> Taps { get; init; } = [];

    /// <summary>Scripted key holds and pointer drags, in the order given.</summary>
    public IReadOnlyList<ScriptedHold> Holds { get; init; } = [];

    /// <summary>Extra screenshots (--shot), in the order given.</summary>
    public IReadOnlyList<(string Path, float Seconds)> Shots { get; init; } = [];

    /// <summary>Every screenshot to take: --screenshot at --at, then the --shot ones.</summary>
    public IReadOnlyList<(string Path, float Seconds)> AllShots =>
        ScreenshotPath is null ? Shots : [(ScreenshotPath, ScreenshotAt), .. Shots];

    /// <summary>Reads the arguments; on failure <paramref name="error"/> says what was wrong and the result is null.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // A null list is a caller's mistake and throws; bad option text is what comes back through
        // the error.
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLine();
        // Kept apart from the result and nullable, so that "--at 0" can be told from no --at at
        // all, and so that --at may come before or after --screenshot.
        float? at = null;
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Null means no "=" form was used, while an empty string means "--name=" was typed;
            // Value treats the two differently.
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            // The first "=" splits, so a value may hold more of them: "--data-dir=a=b" gives the
            // folder "a=b". An "=" at index 2 has no name before it, so "--=x" stays whole and
            // ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // A second --data-dir or --seed would silently win over the first; say so instead.
            if (arg.StartsWith('-') && !_repeatable.Contains(arg) && !given.Add(arg == "-h" ? "--help" : arg))
            {
                error = $"{arg} is given more than once; give it once";
                return null;
            }

            // Each case replaces the result with a changed copy. A case that takes a value calls
            // Value first, which moves i on to the value when it was a separate argument, so the
            // loop does not read it again as an option.
            switch (arg)
            {
                case "--help" or "-h":
                    result = result with { Help = true };
                    break;
                case "--showcase":
                    result = result with { Showcase = true };
                    break;
                case "--lineup":
                    result = result with { Lineup = true };
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--autoplay":
                    result = result with { Autoplay = true };
                    break;
                case "--boot-time":
                    result = result with { BootTime = true };
                    break;
                case "--data-dir":
                    if (!Value(args, ref i, inline, arg, out var dir, out error))
                    {
                        return null;
                    }
                    // "--data-dir=" gets past Value with an empty string, so emptiness has to be
                    // refused here.
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    result = result with { DataDir = dir };
                    break;
                case "--seed":
                    if (!Value(args, ref i, inline, arg, out var seedText, out error))
                    {
                        return null;
                    }
                    // A leading sign is allowed, so both "--seed -5" and "--seed=-5" work: Value
                    // only turns away a next argument that starts with two dashes. A number beyond
                    // the int range, such as 3000000000, fails the parse and gets the same error.
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number, not '{seedText}'";
                        return null;
                    }
                    result = result with { Seed = seed };
                    break;
                case "--frames":
                    if (!Value(args, ref i, inline, arg, out var framesText, out error))
                    {
                        return null;
                    }
                    // Digits only: a sign or a space fails the parse, and 0 parses but is caught
                    // by the lower bound.
                    if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{framesText}'";
                        return null;
                    }
                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!Value(args, ref i, inline, arg, out var path, out error))
                    {
                        return null;
                    }
                    if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot needs a path ending in .png, not '{path}'";
                        return null;
                    }
                    result = result with { ScreenshotPath = path };
                    break;
                case "--at":
                    if (!Value(args, ref i, inline, arg, out var atText, out error))
                    {
                        return null;
                    }
                    // float.TryParse accepts "NaN" and "Infinity", and NaN would slip past the
                    // comparison with 0, so finiteness is checked on its own.
                    if (!float.TryParse(atText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !float.IsFinite(seconds) || seconds < 0)
                    {
                        error = $"--at needs a number of seconds (0 or more), not '{atText}'";
                        return null;
                    }
                    at = seconds;
                    break;
                case "--window":
                    if (!Value(args, ref i, inline, arg, out var sizeText, out error))
                    {
                        return null;
                    }
                    // Value returned true, so the text is not null; it may still be empty, which
                    // TryParseSize refuses.
                    if (!TryParseSize(sizeText!, out var size))
                    {
                        error = $"--window needs WIDTHxHEIGHT between 100 and 8192, such as 540x1170, not '{sizeText}'";
                        return null;
                    }
                    result = result with { Window = size };
                    break;
                case "--press" or "--click":
                    if (!Value(args, ref i, inline, arg, out var tapText, out error))
                    {
                        return null;
                    }
                    // The parser's message starts at "needs" or "unknown key" and does not know
                    // which option it serves, so the name is put in front here.
                    if (!ScriptedTap.TryParse(arg == "--press", tapText!, out var tap, out error))
                    {
                        error = $"{arg}: {error}";
                        return null;
                    }
                    // A new list is built for each tap rather than adding to the old one, so
                    // earlier copies of the record are never changed and the order given is kept.
                    result = result with { Taps = [.. result.Taps, tap] };
                    break;
                case "--hold" or "--drag":
                    if (!Value(args, ref i, inline, arg, out var holdText, out error))
                    {
                        return null;
                    }
                    if (!ScriptedHold.TryParse(arg == "--hold", holdText!, out var hold, out error))
                    {
                        error = $"{arg}: {error}";
                        return null;
                    }
                    result = result with { Holds = [.. result.Holds, hold] };
                    break;
                case "--record" or "--replay":
                    if (!Value(args, ref i, inline, arg, out var file, out error))
                    {
                        return null;
                    }
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = $"{arg} needs a file";
                        return null;
                    }
                    result = arg == "--record" ? result with { RecordPath = file } : result with { ReplayPath = file };
                    break;
                case "--shot":
                    if (!Value(args, ref i, inline, arg, out var shotText, out error))
                    {
                        return null;
                    }
                    var shotAt = shotText!.LastIndexOf('@');
                    // The index test comes first because it guards the slices after it: -1 means
                    // there is no "@", and 0 means there is no path before it.
                    if (shotAt <= 0 || !shotText[..shotAt].EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                        || !float.TryParse(shotText.AsSpan(shotAt + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var shotSeconds)
                        || !float.IsFinite(shotSeconds) || shotSeconds < 0)
                    {
                        error = $"--shot needs PATH.png@SECONDS, such as a.png@4, not '{shotText}'";
                        return null;
                    }
                    result = result with { Shots = [.. result.Shots, (shotText[..shotAt], shotSeconds)] };
                    break;
                default:
                    // For an option the text is shown as typed, with any "=value" that was cut off
                    // arg above. i still points at it, as no value has been read in this case.
                    error = arg.StartsWith('-') ? $"unknown option '{args[i]}'" : $"unexpected argument '{arg}'";
                    return null;
            }
        }

        // From here on the options are judged together. The checks run even when --help was given,
        // and the first one that fails decides the message.
        if (at is not null && result.ScreenshotPath is null)
        {
            error = "--at only goes with --screenshot";
            return null;
        }
        // AllShots merges the two kinds of screenshot, so both have to be refused when there is no
        // window to picture.
        if (result.Headless && (result.ScreenshotPath is not null || result.Shots.Count > 0))
        {
            error = "--screenshot needs a window; it cannot go with --headless";
            return null;
        }
        if (result.Autoplay && (result.Taps.Count > 0 || result.Holds.Count > 0 || result.Showcase || result.Lineup))
        {
            error = "--autoplay plays by itself; it cannot go with --press, --click, --hold, --drag, --showcase or --lineup";
            return null;
        }
        if (result.Showcase && result.Lineup)
        {
            error = "--showcase and --lineup are two different scenes; give one";
            return null;
        }
        if (result.BootTime && (result.Headless || result.Showcase || result.Lineup))
        {
            error = "--boot-time times the game's start in a window; it cannot go with --headless, --showcase or --lineup";
            return null;
        }
        // Whatever would change the input, the seed or the save is refused. --headless, --frames
        // and --window can still go with a replay, and so can screenshots as long as there is a
        // window.
        if (result.ReplayPath is not null
            && (result.RecordPath is not null || result.Autoplay || result.Taps.Count > 0 || result.Holds.Count > 0 || result.Showcase
                || result.Lineup || result.Seed is not null || result.DataDir is not null || result.BootTime))
        {
            error = "--replay plays what was recorded, from its own seed and save; it cannot go with --record, --autoplay, --press, --click, --hold, --drag, --seed, --data-dir, --showcase, --lineup or --boot-time";
            return null;
        }
        if (result.RecordPath is not null && (result.Showcase || result.Lineup))
        {
            error = "--record writes down the game; it cannot go with --showcase or --lineup";
            return null;
        }
        // A run without a window needs something that ends it: a frame count or a replay. Help is
        // exempt, so "--headless --help" is not turned into an error.
        if (result.Headless && result.Frames is null && result.ReplayPath is null && !result.Help)
        {
            error = "--headless needs --frames N";
            return null;
        }
        // The flag cases leave the error unset, so success has to clear it here; a null error goes
        // with a result that is not null.
        error = null;
        return result with { ScreenshotAt = at ?? 0f };
    }

    /// <summary>The options that may be given more than once: each adds one more event or screenshot.</summary>
    private static readonly HashSet<string> _repeatable = ["--press", "--click", "--hold", "--drag", "--shot"];

    /// <summary>
    /// Gets the value of the option at args[i], from the "=" form or from the next argument. It
    /// returns false with an error when there is none; when it returns true the value is not null
    /// but may be empty, which callers have to check.
    /// </summary>
    private static bool Value(IReadOnlyList<string> args, ref int i, string? inline, string name, out string? value, out string? error)
    {
        // The "=" form is taken as it stands, even when empty or starting with "--", and i does
        // not move. So "--data-dir=" does not swallow the argument after it.
        if (inline is not null)
        {
            value = inline;
            error = null;
            return true;
        }
        // "--data-dir --headless" means a forgotten value, not a folder called "--headless".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = i + 1 >= args.Count ? $"{name} needs a value" : $"{name} needs a value, not the option '{args[i + 1]}'";
            return false;
        }
        // Moving i through the ref parameter marks the value as used, so the loop in Parse goes on
        // with the argument behind it.
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT with either case of x: "540x1170" splits into 540 and 1170.
    /// </summary>
    private static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed, so "540" and "1x2x3" fail, and "540x" fails on its empty
        // second part. Only digits are accepted, and 100 and 8192 themselves are allowed.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 100 or > 8192 || h is < 100 or > 8192)
        {
            return false;
        }
        size = (w, h);
        return true;
    }
}

/// <summary>A key tap (<see cref="Key"/>) or a pointer tap (<see cref="Position"/>, in layout units) at a time.</summary>
public readonly record struct ScriptedTap(float Seconds, Platform.Input.Key Key, System.Numerics.Vector2 Position)
{
    /// <summary>
    /// None marks a pointer tap, which is why TryParse refuses None as the name of a key: such a
    /// tap would be taken for a pointer tap at 0,0.
    /// </summary>
    public bool IsKey => Key != Platform.Input.Key.None;

    public static bool TryParse(bool key, string text, out ScriptedTap tap, out string? error)
    {
        tap = default;
        var at = text.LastIndexOf('@');
        // With the "@" at index 0 there is nothing before it; refusing that here also keeps
        // what[0] below within range.
        if (at <= 0 || !float.TryParse(text.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds) || seconds < 0)
        {
            error = key ? $"needs KEY@SECONDS, such as F3@1.5, not '{text}'" : $"needs X,Y@SECONDS, such as 540,1800@2, not '{text}'";
            return false;
        }
        var what = text[..at];
        if (key)
        {
            // Enum.TryParse reads numbers as well as names, so "5" could become whichever key has
            // that value; the test of the first character refuses it. IsDefined turns away a
            // parsed value that no key is named for.
            if (!Enum.TryParse<Platform.Input.Key>(what, ignoreCase: true, out var k) || k == Platform.Input.Key.None || !Enum.IsDefined(k)
                || char.IsAsciiDigit(what[0]))
            {
                // Enum.GetNames lists the names by value, so Skip(1) leaves out None only as long
                // as None has the lowest value.
                error = $"unknown key '{what}' (known: {string.Join(' ', Enum.GetNames<Platform.Input.Key>().Skip(1))})";
                return false;
            }
            tap = new ScriptedTap(seconds, k, default);
            error = null;
            return true;
        }
        var comma = what.IndexOf(',', StringComparison.Ordinal);
        // The first comma splits, and a further one fails the parse of y because no thousands
        // separators are allowed. NaN is neither below 0 nor above 1080, so only the finite test
        // stops it. The edges 1080 and 2340 are accepted.
        if (comma <= 0
            || !float.TryParse(what.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(what.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || !float.IsFinite(x) || !float.IsFinite(y) || x is < 0 or > 1080 || y is < 0 or > 2340)
        {
            error = $"needs X,Y within 1080x2340, not '{what}'";
            return false;
        }
        tap = new ScriptedTap(seconds, Platform.Input.Key.None, new System.Numerics.Vector2(x, y));
        error = null;
        return true;
    }
}

/// <summary>
/// A key held (<see cref="Key"/>) or a pointer drag from <see cref="From"/> to <see cref="To"/> (layout
/// units), between two times.
/// </summary>
public readonly record struct ScriptedHold(float Start, float End, Platform.Input.Key Key, System.Numerics.Vector2 From, System.Numerics.Vector2 To)
{
    /// <summary>
    /// Tells the two kinds apart as in ScriptedTap: a drag carries None as its key, and a key hold
    /// leaves From and To at their defaults.
    /// </summary>
    public bool IsKey => Key != Platform.Input.Key.None;

    /// <summary>Where the dragged pointer is at <paramref name="seconds"/> (evenly from From to To).</summary>
    public System.Numerics.Vector2 PointerAt(double seconds)
    {
        // The share of the drag that has passed, held to 0 before Start and 1 after End. From 8 to
        // 10 seconds, 8.5 gives 0.25, so a drag from x 540 to 800 is then at 605. TryParse ensures
        // End > Start; for a value built otherwise, the test avoids dividing by zero and puts the
        // pointer at To.
        var t = End > Start ? (float)Math.Clamp((seconds - Start) / (End - Start), 0d, 1d) : 1f;
        return System.Numerics.Vector2.Lerp(From, To, t);
    }

    public static bool TryParse(bool key, string text, out ScriptedHold hold, out string? error)
    {
        hold = default;
        var at = text.LastIndexOf('@');
        // The dash is looked for after the "@", and the first one there splits the times:
        // "D@8-9.5" gives 8 and 9.5. A negative FROM leaves an empty text before the dash, which
        // fails to parse.
        var dash = at < 0 ? -1 : text.IndexOf('-', at + 1);
        if (at <= 0 || dash < 0
            || !float.TryParse(text.AsSpan(at + 1, dash - at - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var start)
            || !float.TryParse(text.AsSpan(dash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var end)
            || !float.IsFinite(start) || !float.IsFinite(end) || start < 0 || end <= start)
        {
            error = key
                ? $"needs KEY@FROM-TO with FROM < TO, such as D@8-9.5, not '{text}'"
                : $"needs X,Y>X2,Y2@FROM-TO with FROM < TO, such as 540,1200>800,1200@8-9, not '{text}'";
            return false;
        }
        var what = text[..at];
        if (key)
        {
            if (!ScriptedTap.TryParse(true, what + "@0", out var tap, out error))
            {
                return false;
            }
            hold = new ScriptedHold(start, end, tap.Key, default, default);
            return true;
        }
        var arrow = what.IndexOf('>', StringComparison.Ordinal);
        // Each half is checked as a pointer tap, so "540,1200>800,1200" becomes "540,1200@0" and
        // "800,1200@0" and both ends must lie within the layout. The arrow test comes first, as
        // the slices need a valid index.
        if (arrow <= 0
            || !ScriptedTap.TryParse(false, what[..arrow] + "@0", out var from, out error)
            || !ScriptedTap.TryParse(false, what[(arrow + 1)..] + "@0", out var to, out error))
        {
            // Replaces the tap parser's message, which would quote only one half, and sets the
            // error when there was no arrow and neither half was parsed.
            error = $"needs X,Y>X2,Y2 within 1080x2340, not '{what}'";
            return false;
        }
        hold = new ScriptedHold(start, end, Platform.Input.Key.None, from.Position, to.Position);
        error = null;
        return true;
    }
}
