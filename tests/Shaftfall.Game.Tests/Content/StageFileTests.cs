/*
 * Feeds JSON text straight to StageFile.Parse and checks the result: the parsed layout, the error
 * list and whether a stage can be made at all. The source name is only a label that must come back
 * in the reports, so apart from the shipped Stage1.json no file is read. The cases fall into three
 * outcomes: a bad entry is dropped or defaulted and the rest kept, a file that cannot make a stage
 * is unusable, and oversized or very numerous faults give short, capped reports.
 */
using Shaftfall.Game.Content.Stages;

namespace Shaftfall.Game.Tests.Content;

public sealed class StageFileTests
{
    private const string Source = "/assets/Prefabs/Stages/Stage9.json";
    /// <summary>
    /// A valid piece placed on both sides of the bad one, which gives the bad entry index 1 and
    /// shows that parsing goes on after it.
    /// </summary>
    private const string Good = """{ "type": "ammo", "x": 0, "y": -20 }""";

    [Fact]
    public void Stage1_reads_cleanly_and_shows_every_kind_of_piece()
    {
        var file = Path.Combine(GameHost.DefaultAssetsRoot, "Prefabs", "Stages", "Stage1.json");
        var parse = StageFile.Parse(File.ReadAllText(file), file);
        Assert.Empty(parse.Errors);
        var layout = parse.Layout!;
        var pieces = layout.Pieces;
        // Runs over the enum itself, so a new ObstacleShape fails here until Stage1.json places
        // one.
        Assert.All(Enum.GetValues<ObstacleShape>(), s => Assert.Contains(pieces, p => p.Kind == PieceKind.Obstacle && p.Shape == s));
        Assert.Contains(pieces, p => p.Kind == PieceKind.Ammo && p.Count == 0);
        Assert.Contains(pieces, p => p.Kind == PieceKind.Ammo && p.Count > 0);
        // Sorting makes the file order irrelevant, but the match is exact: a fourth weapon or a
        // repeated type fails.
        Assert.Equal(new[] { 1, 2, 3 }, pieces.Where(p => p.Kind == PieceKind.Weapon).Select(p => p.Weapon).Order());
        Assert.NotEmpty(layout.StartZombies);
        Assert.NotEmpty(layout.FinishZombies);
    }

    [Theory]
    [InlineData("""{ "type": "weapon", "x": 0, "y": -30, "weapon": 7 }""", "pieces[1].weapon")]
    [InlineData("""{ "type": "weapon", "x": 0, "y": -30 }""", "pieces[1]: has no \"weapon\"")]
    [InlineData("""{ "type": "ammo", "x": 5, "y": -30 }""", "pieces[1].x")]
    [InlineData("""{ "type": "ammo", "x": 0, "y": -30, "count": 2.5 }""", "pieces[1].count")]
    [InlineData("""{ "type": "ammo", "x": 0, "y": -200 }""", "pieces[1].y")]
    [InlineData("""{ "type": "ammo", "x": 0, "y": -2 }""", "pieces[1].y")]
    [InlineData("""{ "type": "obstacle", "x": 3, "y": -30, "width": 4 }""", "into the wall")]
    [InlineData("""{ "type": "obstacle", "shape": "saw", "x": 0, "y": -30 }""", "pieces[1].shape")]
    [InlineData("""{ "type": "mine", "x": 0, "y": -30 }""", "pieces[1].type")]
    [InlineData("""{ "x": 0, "y": -30 }""", "pieces[1]: has no \"type\"")]
    [InlineData("""42""", "pieces[1]: must be an object")]
    public void A_bad_piece_is_reported_with_the_file_and_entry_and_the_rest_is_kept(string bad, string entry)
    {
        // With the $$ prefix only double braces interpolate, so the single braces stay literal
        // JSON.
        var parse = StageFile.Parse($$"""{ "depth": 100, "pieces": [ {{Good}}, {{bad}}, {{Good}} ] }""", Source);
        // Exactly one report is allowed, so a dropped piece must not set off a second complaint.
        var error = Assert.Single(parse.Errors);
        Assert.StartsWith("Stage file " + Source + ": ", error);
        Assert.Contains(entry, error);
        Assert.Equal(2, parse.Layout!.Pieces.Count);
    }

    /// <summary>
    /// Unlike a bad value, an unknown key inside a piece is reported while the piece itself is
    /// kept, hence the expected count of 1 in the first case.
    /// </summary>
    [Theory]
    [InlineData("""{ "depth": 100, "pieces": [ { "type": "ammo", "x": 0, "y": -20, "cuont": 3 } ] }""", "pieces[0].cuont", 1)]
    [InlineData("""{ "depth": 100, "startZombies": [-11, 4] }""", "startZombies[1]", 0)]
    [InlineData("""{ "depth": 100, "wallColor": "blue" }""", "wallColor", 0)]
    [InlineData("""{ "depth": 100, "finish": { "spawnZombie": 10, "finishArea": 12 } }""", "finish.spawnZombie", 0)]
    public void Other_bad_entries_are_reported_and_fall_back_to_defaults(string json, string entry, int pieces)
    {
        var parse = StageFile.Parse(json, Source);
        Assert.Contains(parse.Errors, e => e.Contains(Source, StringComparison.Ordinal) && e.Contains(entry, StringComparison.Ordinal));
        var layout = parse.Layout!;
        Assert.Equal(pieces, layout.Pieces.Count);
        // The last case puts the wake-up at 10, below the finish area at 12. The order must still
        // hold in the layout, so the parser cannot keep both numbers as given.
        Assert.True(layout.SpawnZombieHeight > layout.FinishAreaHeight);
    }

    [Fact]
    public void A_finish_zombie_that_would_still_be_falling_when_the_character_lands_is_left_out()
    {
        // The zombie at height 8 is kept and the one at 40, above the wake-up height of 20, is
        // dropped and named by its index in the file.
        var parse = StageFile.Parse("""
            { "depth": 100, "finish": { "spawnZombie": 20, "finishArea": 10,
              "zombies": [ { "x": 0, "height": 8 }, { "x": 1, "height": 40 } ] } }
            """, Source);
        Assert.Contains("finish.zombies[1]", Assert.Single(parse.Errors));
        Assert.Equal(8f, Assert.Single(parse.Layout!.FinishZombies).Height);
    }

    [Theory]
    [InlineData("""{ "depth": 100, "pieces": [ """, "not valid JSON at line 1")]
    [InlineData("""{ "depth": 100 }\n}""", "not valid JSON at line 2")]
    [InlineData("""[ 1, 2 ]""", "the top level must be an object")]
    [InlineData("""{ "pieces": [] }""", "\"depth\" is missing")]
    [InlineData("""{ "depth": 5 }""", "depth: 5 is outside")]
    public void A_file_that_cannot_make_a_stage_says_where_it_breaks(string json, string problem)
    {
        var parse = StageFile.Parse(json.Replace("\\n", "\n", StringComparison.Ordinal), Source);
        Assert.False(parse.IsUsable);
        Assert.Contains(parse.Errors, e => e.StartsWith("Stage file " + Source, StringComparison.Ordinal) && e.Contains(problem, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "depth": 100, "wallColor": "#XXXX" }""", "wallColor")]
    [InlineData("""{ "depth": 100, "pieces": [ { "type": "XXXX", "x": 0, "y": -30 } ] }""", "pieces[0].type")]
    [InlineData("""{ "depth": 100, "XXXX": 1 }""", ": xxxxxxxx")]
    [InlineData("""{ "depth": 100, "pieces": [ { "type": "ammo", "x": 0, "y": -30, "count": 9XXXX } ] }""", "pieces[0].count")]
    public void A_report_repeats_no_more_than_a_little_of_a_long_bad_value(string json, string entry)
    {
        // XXXX stands for 100,000 more of the character before it (x, or 9 in a number).
        var long100k = json.Replace("xXXXX", new string('x', 100_001), StringComparison.Ordinal)
            .Replace("\"XXXX", "\"" + new string('x', 100_000), StringComparison.Ordinal)
            .Replace("#XXXX", "#" + new string('x', 100_000), StringComparison.Ordinal)
            .Replace("9XXXX", new string('9', 100_001), StringComparison.Ordinal);
        var error = Assert.Single(StageFile.Parse(long100k, Source).Errors);
        Assert.Contains(entry, error, StringComparison.Ordinal);
        // The limit grows with the source name, because the path is repeated in full; only the
        // text around it is held to 400 characters.
        Assert.InRange(error.Length, 1, Source.Length + 400);
    }

    [Fact]
    public void A_file_with_thousands_of_bad_entries_reports_a_few_and_counts_the_rest()
    {
        // Each of the 5,000 unknown keys is a separate fault, but none of them stops the stage
        // from being usable.
        var keys = string.Join(", ", Enumerable.Range(0, 5000).Select(i => $"\"k{i}\": 1"));
        var parse = StageFile.Parse("{ \"depth\": 100, " + keys + " }", Source);
        Assert.True(parse.IsUsable);
        // The extra entry is the closing summary. With 4,950 left uncounted out of 5,000, the cap
        // works out at 50 reports plus that one line.
        Assert.Equal(StageFile.MaxReports + 1, parse.Errors.Count);
        Assert.Contains("4,950 more problems", parse.Errors[^1], StringComparison.Ordinal);
    }
}
