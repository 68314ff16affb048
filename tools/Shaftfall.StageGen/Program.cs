/*
 * Generates, checks and draws stage files from the command line. Main reads the options, settles
 * the stage folder and hands over to one command, whose return value becomes the exit code: 0 for
 * success, 1 when a stage failed and 2 for bad usage. Draft turns a recipe into a file by trying
 * seeds until the route survey accepts one, then has StageWriter produce the text. Check parses
 * each numbered stage file, surveys it again and prints a table row, while Show plots a single
 * file as characters. The files on disk are the only link between the commands.
 */
using System.Globalization;
using System.Text;
using Shaftfall.Autoplay;
using Shaftfall.Game.Content.Stages;

namespace Shaftfall.StageGen;

/// <summary>
/// Stage drafts and the difficulty curve. "draft" writes a stage file from its recipe and a seed (trying the
/// following seeds until the draft leaves a way down); the committed files are then tuned by hand and are the
/// truth. "check" reads the committed files and prints the curve, failing when a file has problems or no way down.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: Shaftfall.StageGen draft N|all [--seed S] [--out DIR] [--force]\n" +
        "       Shaftfall.StageGen check [--dir DIR] [--body WIDTH HEIGHT]\n" +
        "       Shaftfall.StageGen show N [--dir DIR]   (a side view: # beam, ^ spikes, B block, a pack, A box, 1-3 weapon)";

    /// <summary>The character's capsule, the default body for the check (the game tests measure the real template).</summary>
    private const float BodyWidth = 0.7f;
    private const float BodyHeight = 1.8f;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string? dir = null;
        // Null means that no seed was given, which keeps an explicit --seed 0 usable; Draft then
        // picks a start from the stage number.
        int? seed = null;
        var force = false;
        var width = BodyWidth;
        var height = BodyHeight;
        var command = args[0];
        string? which = null;
        var i = 1;
        // The stage must directly follow the command, since this argument is taken without looking
        // at it: in "draft --force 3" the stage would be "--force", and the stray 3 is then
        // rejected by the option loop.
        if (command is "draft" or "show" && args.Length > 1)
        {
            which = args[1];
            i = 2;
        }
        for (; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Each guard demands that the value is present and parses, so a bad or missing
                // value falls through to the default case and ends the run with 2. Numbers are
                // read with the invariant culture, so 0.7 means the same on each machine.
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--out" or "--dir" when i + 1 < args.Length:
                    dir = args[++i];
                    break;
                case "--force":
                    force = true;
                    break;
                case "--body" when i + 2 < args.Length
                    && float.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var w)
                    && float.TryParse(args[i + 2], CultureInfo.InvariantCulture, out var h):
                    width = w;
                    height = h;
                    i += 2;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // The folder search runs only when no folder was passed, so with --out or --dir the tool
        // also works outside the repository.
        dir ??= DefaultStagesDir();
        if (dir is null)
        {
            Console.Error.WriteLine("Could not find the repository (Shaftfall.slnx) above the current folder; pass --out or --dir.");
            return 2;
        }
        return command switch
        {
            "draft" => Draft(which, seed, dir, force),
            "check" => Check(dir, width, height),
            "show" => Show(which, dir),
            _ => Fail($"Unknown command '{command}'."),
        };
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Draft(string? which, int? seed, string dir, bool force)
    {
        IEnumerable<Recipe> recipes;
        if (which == "all")
        {
            // "all" leaves out the handwritten stage 1, even with --force. Asking for 1 by number
            // does reach its recipe, and then only the existing-file test below protects the file.
            recipes = Recipes.All.Where(r => r.Number > 1);
        }
        else if (int.TryParse(which, CultureInfo.InvariantCulture, out var n) && Recipes.Find(n) is { } one)
        {
            recipes = [one];
        }
        else
        {
            return Fail($"No recipe for '{which}'; stages are 1 to {Recipes.All.Length}.");
        }
        Directory.CreateDirectory(dir);
        var failed = 0;
        foreach (var r in recipes)
        {
            var path = Path.Combine(dir, $"Stage{r.Number}.json");
            // A refused overwrite counts as a failure, so the exit code becomes 1, but the
            // remaining recipes are still drafted.
            if (File.Exists(path) && !force)
            {
                Console.Error.WriteLine($"{path} exists (the committed file is the truth); pass --force to overwrite it.");
                failed++;
                continue;
            }
            // Without --seed the search starts at a fixed place for each stage, such as 3 * 7919 =
            // 23757 for stage 3. With --seed, all the chosen recipes start from that same number.
            var first = seed ?? r.Number * 7919;
            Draft? draft = null;
            StageSurvey? survey = null;
            for (var s = first; s < first + 500; s++)
            {
                var d = Generator.Generate(r, s);
                // Drafts are measured with the constant body size, as --body only reaches Check.
                // The slope is set to 0.8 here, whereas Check leaves that argument at its default,
                // so the two surveys need not agree.
                var sv = StageRoute.Survey(d.ToLayout(), BodyWidth, BodyHeight, slope: 0.8f);
                // A draft must be passable and also about as roomy as its recipe promises. The
                // 0.02 is tolerance: a minimum gap of 1.5 accepts a measured 1.48.
                if (sv.Passable && sv.NarrowestGap >= r.Gap.Min - 0.02f)
                {
                    draft = d;
                    survey = sv;
                    break;
                }
            }
            if (draft is null || survey is null)
            {
                Console.Error.WriteLine($"Stage {r.Number}: no seed from {first} gave a way down; loosen the recipe.");
                failed++;
                continue;
            }
            File.WriteAllText(path, StageWriter.Write(draft));
            // The seed is reported only here and is not stored in the file, so note it to start a
            // later search from the same place.
            Console.WriteLine($"Stage {r.Number}: seed {draft.Seed}, {survey.Obstacles} obstacles in {survey.Rows} rows, {survey.Packs} packs, narrowest {survey.NarrowestGap:0.00} -> {path}");
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Check(string dir, float width, float height)
    {
        var failed = 0;
        Console.WriteLine($"body {width:0.##} x {height:0.##}, sideways reach {StageRoute.EasySlope:0.##} per unit of fall");
        Console.WriteLine("| stage | depth | rows | obstacles | packs (boxes) | longest pack gap | weapons | first weapon at | narrowest gap | idea |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        // Stage numbers are counted up to the length of the recipe list, which relies on the
        // recipes being numbered from 1 without holes.
        for (var n = 1; n <= Recipes.All.Length; n++)
        {
            var path = Path.Combine(dir, $"Stage{n}.json");
            if (!File.Exists(path))
            {
                Console.WriteLine($"| {n} | missing | | | | | | | | |");
                failed++;
                continue;
            }
            var text = File.ReadAllText(path);
            var parse = StageFile.Parse(text, path);
            foreach (var e in parse.Errors)
            {
                Console.Error.WriteLine(e);
            }
            if (parse.Layout is not { } layout)
            {
                failed++;
                continue;
            }
            // A file can have errors and still yield a layout; it counts as failed, yet is
            // surveyed and gets its table row. One that is also blocked counts twice, which is
            // harmless because only zero or not matters at the end.
            failed += parse.Errors.Count > 0 ? 1 : 0;
            var sv = StageRoute.Survey(layout, width, height);
            if (!sv.Passable)
            {
                Console.Error.WriteLine($"{path}: no way down at Y {sv.BlockedAtY:0.##}, closed by {string.Join(", ", sv.BlockedBy)}");
                failed++;
            }
            var boxes = layout.Pieces.Count(p => p.Kind == PieceKind.Ammo && p.Count > 0);
            // Y shrinks on the way down, so descending Y lists the weapons in the order the fall
            // meets them.
            var weapons = string.Join(" ", layout.Pieces.Where(p => p.Kind == PieceKind.Weapon).OrderByDescending(p => p.Y).Select(p => p.Weapon));
            var first = float.IsPositiveInfinity(sv.FirstWeaponDrop) ? "-" : sv.FirstWeaponDrop.ToString("0", CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {layout.Depth:0} | {sv.Rows} | {sv.Obstacles} | {sv.Packs} ({boxes}) | {sv.LongestPackGap:0} | {(weapons.Length == 0 ? "-" : weapons)} | {first} | {sv.NarrowestGap:0.00} | {Idea(text)} |"));
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Show(string? which, string dir)
    {
        var path = Path.Combine(dir, $"Stage{which}.json");
        if (!File.Exists(path))
        {
            return Fail($"No stage file {path}.");
        }
        var parse = StageFile.Parse(File.ReadAllText(path), path);
        foreach (var e in parse.Errors)
        {
            Console.Error.WriteLine(e);
        }
        if (parse.Layout is not { } layout)
        {
            return 1;
        }
        // Half a unit a line, a quarter unit a column, wall to wall.
        const int cols = 34;
        // Two lines per unit, plus one so that both the top and the floor have a line: a drop of
        // 10 units gives 21.
        var lines = (int)MathF.Ceiling((StageGeometry.LedgeTop - layout.FloorTop) * 2f) + 1;
        var grid = new char[lines][];
        for (var l = 0; l < lines; l++)
        {
            grid[l] = new string(' ', cols).ToCharArray();
            grid[l][(int)((StageGeometry.SteerLimit + StageGeometry.WallInner) * 4f)] = ':';
            grid[l][(int)((-StageGeometry.SteerLimit + StageGeometry.WallInner) * 4f)] = ':';
        }
        // Both helpers clamp, so a piece beyond the grid is drawn on its edge instead of throwing.
        int Line(float y) => Math.Clamp((int)MathF.Round((StageGeometry.LedgeTop - y) * 2f), 0, lines - 1);
        int Col(float x) => Math.Clamp((int)MathF.Floor((x + StageGeometry.WallInner) * 4f), 0, cols - 1);
        foreach (var p in layout.Pieces)
        {
            if (p.Kind == PieceKind.Obstacle)
            {
                var (w, h) = StageRoute.Extent(p);
                var mark = p.Shape switch { ObstacleShape.Spikes => '^', ObstacleShape.Block => 'B', _ => '#' };
                // The upper edge has the larger Y but the smaller line number, so the loop starts
                // there. Both ends are included, so even a very thin piece marks one line.
                for (var l = Line(p.Y + h / 2f); l <= Line(p.Y - h / 2f); l++)
                {
                    // The small inset keeps an edge lying on a column border out of the next
                    // column. A bar from 1.0 to 2.0 units off the left side fills columns 4 to 7,
                    // while without the inset its right edge would also mark column 8.
                    for (var c = Col(p.X - w / 2f + 0.01f); c <= Col(p.X + w / 2f - 0.01f); c++)
                    {
                        grid[l][c] = mark;
                    }
                }
            }
            else
            {
                grid[Line(p.Y)][Col(p.X)] = p.Kind == PieceKind.Weapon ? (char)('0' + p.Weapon) : p.Count > 0 ? 'A' : 'a';
            }
        }
        // These marks go in after the pieces so that they stay visible, overwriting whatever
        // shares their cell. If z and f land on the same line, f wins.
        grid[Line(StageGeometry.IntroLanding.Y)][Col(0f)] = '@';
        grid[Line(layout.FloorTop + layout.SpawnZombieHeight)][0] = 'z';
        grid[Line(layout.FloorTop + layout.FinishAreaHeight)][0] = 'f';
        for (var l = 0; l < lines; l++)
        {
            var y = StageGeometry.LedgeTop - l / 2f;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{y,7:0.0} |{new string(grid[l])}|"));
        }
        return 0;
    }

    /// <summary>The idea in a file's first comment line, after "Stage N:".</summary>
    public static string Idea(string text)
    {
        var line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("//", StringComparison.Ordinal)) ?? "";
        // Only the first colon splits the line, so an idea with its own colon survives whole: "//
        // Stage 5: spiked doors: taller" gives "spiked doors: taller". Without a colon just the
        // slashes go, and a text with no comment line gives an empty string.
        var colon = line.IndexOf(':', StringComparison.Ordinal);
        return (colon >= 0 ? line[(colon + 1)..] : line.TrimStart('/')).Trim();
    }

    private static string? DefaultStagesDir()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        // Climbs from the current folder until the solution file turns up; past the root the
        // parent is null, and Main reports that.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shaftfall.slnx")))
        {
            dir = dir.Parent;
        }
        return dir is null ? null : Path.Combine(dir.FullName, "assets", "Prefabs", "Stages");
    }
}

/// <summary>Writes a draft in the stage file's layout: one piece per line, top to bottom, the idea on top.</summary>
public static class StageWriter
{
    public static string Write(Draft draft)
    {
        var r = draft.Recipe;
        var sb = new StringBuilder();
        sb.Append("{\n");
        // Idea reads this comment back for Check's table, so it must remain the first comment in
        // the file and the idea must stay on one line.
        sb.Append(CultureInfo.InvariantCulture, $"  // Stage {r.Number}: {r.Idea}\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"depth\": {N(r.Depth)},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"wallColor\": \"{r.Wall}\",\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"deepColor\": \"{r.Deep}\",\n");
        sb.Append("  \"startZombies\": [").Append(string.Join(", ", draft.StartZombies.Select(N))).Append("],\n");
        sb.Append("  \"pieces\": [\n");
        for (var i = 0; i < draft.Pieces.Count; i++)
        {
            var p = draft.Pieces[i];
            // Pieces keep the draft's order, as nothing is sorted here. The comma is left off
            // after the last one.
            sb.Append("    ").Append(Piece(p)).Append(i + 1 < draft.Pieces.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n");
        sb.Append("  \"finish\": {\n");
        sb.Append(CultureInfo.InvariantCulture, $"    \"spawnZombie\": {N(Draft.SpawnZombie)},\n");
        sb.Append(CultureInfo.InvariantCulture, $"    \"finishArea\": {N(Draft.FinishArea)},\n");
        sb.Append("    \"line\": 0,\n");
        sb.Append("    \"zombies\": [\n");
        for (var i = 0; i < draft.FinishZombies.Count; i++)
        {
            var z = draft.FinishZombies[i];
            sb.Append(CultureInfo.InvariantCulture, $"      {{ \"x\": {N(z.X)}, \"height\": {N(z.Height)} }}")
                .Append(i + 1 < draft.FinishZombies.Count ? ",\n" : "\n");
        }
        sb.Append("    ]\n  }\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// A count above zero marks a box and is written out; a plain pack omits the field. Kinds other
    /// than obstacle and weapon come out as ammo.
    /// </summary>
    private static string Piece(StagePiece p) => p.Kind switch
    {
        PieceKind.Obstacle => $"{{ \"type\": \"obstacle\", \"shape\": \"{Shape(p.Shape)}\", \"x\": {N(p.X)}, \"y\": {N(p.Y)}, \"width\": {N(p.Width)} }}",
        PieceKind.Weapon => $"{{ \"type\": \"weapon\", \"x\": {N(p.X)}, \"y\": {N(p.Y)}, \"weapon\": {p.Weapon.ToString(CultureInfo.InvariantCulture)} }}",
        _ => p.Count > 0
            ? $"{{ \"type\": \"ammo\", \"x\": {N(p.X)}, \"y\": {N(p.Y)}, \"count\": {p.Count.ToString(CultureInfo.InvariantCulture)} }}"
            : $"{{ \"type\": \"ammo\", \"x\": {N(p.X)}, \"y\": {N(p.Y)} }}",
    };

    private static string Shape(ObstacleShape s) => s switch
    {
        ObstacleShape.Spikes => "spikes",
        ObstacleShape.Block => "block",
        _ => "beam",
    };

    /// <summary>
    /// Rounds to at most two decimals, so 3.456 becomes 3.46 and 9 stays 9. Values that would round
    /// to nothing are set to zero first, because -0.004 could otherwise print as "-0". The
    /// invariant culture guarantees the decimal point that JSON needs.
    /// </summary>
    private static string N(float v) => (MathF.Abs(v) < 0.005f ? 0f : v).ToString("0.##", CultureInfo.InvariantCulture);
}
