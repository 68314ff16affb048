namespace Shaftfall.StageGen;

/// <summary>How the rows of obstacles of a stage are laid out.</summary>
public enum Pattern
{
    /// <summary>One or two loose pieces per row: a side beam or a block or two.</summary>
    Scatter,

    /// <summary>Beams from alternate walls; the opening swaps sides each row.</summary>
    Slalom,

    /// <summary>Two bars from the walls with one door between them, the door wandering a little each row.</summary>
    Doors,

    /// <summary>Doors that start wide in the middle and close in toward the bottom.</summary>
    Funnel,

    /// <summary>The door follows a wave from wall to wall.</summary>
    Sine,

    /// <summary>Rows of evenly spaced blocks, offset by half a step in turn.</summary>
    Checker,

    /// <summary>A column of blocks down the middle, with a bar now and then narrowing one lane.</summary>
    Lanes,

    /// <summary>Three bars and two doors in every row.</summary>
    TwoDoors,

    /// <summary>Narrow doors kept near the middle.</summary>
    Needle,

    /// <summary>Any of the above row shapes, one after another.</summary>
    Mixed,
}

/// <summary>
/// The parameters a stage draft is generated from. Lengths are in stage units; the fall runs at 5 units a
/// second, so <see cref="Depth"/> / 5 is roughly the stage's length in seconds. <see cref="Gap"/> is the room
/// left for the body in each row (its narrowest and widest), <see cref="RowEvery"/> the drop between rows,
/// <see cref="PackEvery"/> the drop between ammunition packs; every <see cref="BoxEvery"/>-th pack is a box of
/// <see cref="BoxCount"/> bullets. <see cref="Weapons"/> are (weapon number, fraction of the way down); a fraction
/// of 0 puts it just below the jump. <see cref="Spikes"/> is the share of bars that carry spikes.
/// <see cref="OffPath"/> is the share of packs set off the easy line, so fetching them costs a swerve.
/// </summary>
public sealed record Recipe(
    int Number,
    string Idea,
    float Depth,
    Pattern Pattern,
    float RowEvery,
    (float Min, float Max) Gap,
    float PackEvery,
    int BoxEvery,
    int BoxCount,
    (int Weapon, float At)[] Weapons,
    int StartZombies,
    int FinishZombies,
    string Wall,
    string Deep,
    float Spikes = 0f,
    float OffPath = 0f,
    float FirstRow = 9f);

/// <summary>
/// The difficulty curve: thirty stages from short and forgiving (wide rows far apart, packs close together, the
/// first special weapon right below the jump) to long and dense (narrow doors close together, packs far apart,
/// a longer fall under the chasing zombies). Stage 1 is written by hand and only listed for the curve.
/// </summary>
public static class Recipes
{
    private const string Blue = "#3D4F8C", BlueDeep = "#2B3A67";
    private const string Teal = "#2F6F78", TealDeep = "#1E4750";
    private const string Violet = "#5A438C", VioletDeep = "#35285C";
    private const string Slate = "#4A5670", SlateDeep = "#2C3448";
    private const string Moss = "#3E6B58", MossDeep = "#243F35";
    private const string Night = "#33386B", NightDeep = "#181B38";
    private const string Ember = "#6B3A4E", EmberDeep = "#2E1A26";

    public static readonly Recipe[] All =
    [
        new(1, "a gentle first drop that shows every piece once or twice.", 130, Pattern.Scatter, 14, (3.4f, 5f), 9, 3, 5, [(1, 0.3f), (2, 0.55f), (3, 0.75f)], 3, 3, Blue, BlueDeep),
        new(2, "the shotgun waits right below the jump; a few wide beams to try it on.", 115, Pattern.Scatter, 14, (3.4f, 4.6f), 9, 3, 5, [(1, 0f)], 3, 3, Blue, BlueDeep),
        new(3, "left, right, left: beams from alternate walls teach steering.", 120, Pattern.Slalom, 12, (3.6f, 4.2f), 9, 3, 5, [], 3, 3, Blue, BlueDeep),
        new(4, "the launcher near the top, and loose blocks to weave between.", 125, Pattern.Scatter, 12, (3.1f, 4f), 10, 3, 5, [(2, 0f)], 3, 3, Blue, BlueDeep, FirstRow: 11),
        new(5, "spiked doors: taller than beams, so they need an earlier turn.", 140, Pattern.Doors, 12, (3f, 3.8f), 10, 3, 5, [(1, 0.5f)], 3, 3, Blue, BlueDeep, Spikes: 0.5f),
        new(6, "a funnel of doors closing in toward the middle; the laser halfway down its neck.", 150, Pattern.Funnel, 11, (2.6f, 4f), 11, 3, 6, [(3, 0.55f)], 3, 3, Teal, TealDeep),
        new(7, "two lanes around a column of blocks: packs down the left, the shotgun down the right.", 155, Pattern.Lanes, 11, (2.6f, 3.2f), 11, 3, 6, [(1, 0.2f)], 4, 3, Teal, TealDeep),
        new(8, "the slalom: gates from alternate walls, closer together.", 145, Pattern.Slalom, 10.5f, (2.5f, 3.1f), 12, 4, 6, [(1, 0.1f)], 4, 3, Teal, TealDeep, OffPath: 0.2f),
        new(9, "block rain: staggered rows of blocks; the launcher halfway down.", 150, Pattern.Checker, 10, (2.4f, 2.9f), 12, 4, 6, [(1, 0.1f), (2, 0.45f)], 4, 3, Teal, TealDeep),
        new(10, "doors that wander: each row's opening drifts from the last.", 155, Pattern.Doors, 10, (2.3f, 3f), 13, 4, 6, [(1, 0.1f), (3, 0.6f)], 4, 4, Teal, TealDeep, Spikes: 0.2f, OffPath: 0.2f),
        new(11, "a gauntlet of beams: row after row, one door in each.", 160, Pattern.Doors, 9, (2.2f, 2.7f), 14, 4, 7, [(2, 0.1f)], 4, 4, Violet, VioletDeep, OffPath: 0.25f),
        new(12, "ammo drought: packs are few but big; the shotgun up top makes each bullet count.", 165, Pattern.Scatter, 10, (2.2f, 3.2f), 24, 2, 9, [(1, 0f)], 4, 4, Violet, VioletDeep, Spikes: 0.3f),
        new(13, "the spiral: the door swings from wall to wall and back; the laser on the first swing.", 170, Pattern.Sine, 8.5f, (2.1f, 2.5f), 15, 4, 7, [(3, 0.25f)], 4, 4, Violet, VioletDeep, OffPath: 0.25f),
        new(14, "spike corridor: spiked bars from both walls, a wobbling path down the middle.", 175, Pattern.Needle, 9, (2f, 2.4f), 15, 4, 7, [(1, 0.1f), (2, 0.4f)], 4, 4, Violet, VioletDeep, Spikes: 1f),
        new(15, "launcher and the horde: a long mixed fall, and blasts to thin the crowd.", 180, Pattern.Mixed, 9, (2f, 2.6f), 16, 4, 8, [(2, 0f), (2, 0.6f)], 5, 4, Violet, VioletDeep, Spikes: 0.3f, OffPath: 0.3f),
        new(16, "checkerboard: tight rows of blocks offset in turn; a shotgun in the middle.", 185, Pattern.Checker, 8.5f, (1.9f, 2.3f), 17, 4, 8, [(2, 0.1f), (1, 0.4f)], 5, 4, Slate, SlateDeep, OffPath: 0.3f),
        new(17, "hairpins: opposite gates one after another call for full swings.", 190, Pattern.Slalom, 9, (1.9f, 2.4f), 18, 5, 8, [(1, 0.1f), (3, 0.7f)], 5, 4, Slate, SlateDeep, Spikes: 0.25f, OffPath: 0.3f),
        new(18, "the split: a column down the middle; the laser hides in one lane.", 195, Pattern.Lanes, 8.5f, (1.8f, 2.3f), 18, 4, 8, [(1, 0.05f), (3, 0.3f)], 5, 4, Slate, SlateDeep, Spikes: 0.3f, OffPath: 0.35f),
        new(19, "two doors in every wall: one on the easy line, one past a pack.", 200, Pattern.TwoDoors, 8, (1.8f, 2.2f), 19, 5, 8, [(1, 0.1f), (2, 0.5f)], 5, 4, Slate, SlateDeep, Spikes: 0.2f, OffPath: 0.5f),
        new(20, "deep dive: a long, quiet fall where bullets run out before the room does.", 210, Pattern.Scatter, 11, (2.2f, 3f), 30, 2, 10, [(1, 0.1f)], 5, 5, Slate, SlateDeep, Spikes: 0.3f),
        new(21, "sawteeth: spiked bars jut from alternate walls.", 215, Pattern.Slalom, 8.5f, (1.7f, 2.1f), 20, 5, 8, [(1, 0.1f), (2, 0.35f)], 5, 5, Moss, MossDeep, Spikes: 1f, OffPath: 0.35f),
        new(22, "wall after wall of beams; the laser halfway pays for the climb down.", 220, Pattern.Doors, 7.5f, (1.7f, 2.1f), 21, 5, 8, [(1, 0.1f), (3, 0.45f)], 5, 5, Moss, MossDeep, Spikes: 0.2f, OffPath: 0.4f),
        new(23, "the weave: a tight wave of doors, the shotgun on its first crest.", 225, Pattern.Sine, 7.5f, (1.6f, 2f), 22, 5, 8, [(1, 0.2f)], 5, 5, Moss, MossDeep, Spikes: 0.15f, OffPath: 0.4f),
        new(24, "beams, blocks and spikes: every row a different shape.", 230, Pattern.Mixed, 7.5f, (1.7f, 2.1f), 22, 5, 8, [(2, 0.2f)], 5, 5, Moss, MossDeep, Spikes: 0.35f, OffPath: 0.4f),
        new(25, "the needle's eye: narrow doors near the middle, one after another.", 235, Pattern.Needle, 7, (1.6f, 1.9f), 23, 5, 8, [(1, 0.1f), (3, 0.5f)], 6, 5, Moss, MossDeep, Spikes: 0.3f, OffPath: 0.4f),
        new(26, "shotgun stand: the densest rows yet, and the shotgun halfway to hold out.", 240, Pattern.Mixed, 7.5f, (1.6f, 2f), 24, 6, 9, [(2, 0.1f), (1, 0.5f)], 6, 5, Night, NightDeep, Spikes: 0.4f, OffPath: 0.45f),
        new(27, "spike gauntlet: door after door in spiked walls.", 250, Pattern.Doors, 7.5f, (1.55f, 1.9f), 25, 6, 9, [(1, 0.1f), (2, 0.6f)], 6, 5, Night, NightDeep, Spikes: 1f, OffPath: 0.45f),
        new(28, "the long haul: packs far apart, big boxes beside the narrow doors.", 260, Pattern.TwoDoors, 7.5f, (1.55f, 2f), 30, 2, 12, [(1, 0.1f), (2, 0.4f)], 6, 5, Night, NightDeep, Spikes: 0.3f, OffPath: 0.6f),
        new(29, "a bit of everything at full pace; it comes back often after the last level.", 270, Pattern.Mixed, 7.2f, (1.55f, 1.95f), 26, 6, 9, [(1, 0.15f), (3, 0.65f)], 6, 5, Night, NightDeep, Spikes: 0.4f, OffPath: 0.5f),
        new(30, "the last shaft: each weapon in turn, and a spiked gauntlet at the bottom.", 290, Pattern.Mixed, 7f, (1.5f, 1.9f), 26, 6, 10, [(1, 0.12f), (2, 0.45f), (3, 0.75f)], 6, 6, Ember, EmberDeep, Spikes: 0.45f, OffPath: 0.5f),
    ];

    public static Recipe? Find(int number) => Array.Find(All, r => r.Number == number);
}
