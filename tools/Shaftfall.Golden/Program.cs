/*
 * Re-records the runs listed in GoldenRuns.All, or just those named on the command line, and
 * compares each with the replay file it replaces. Main checks the names, finds the target folder
 * through GoldenFolder, then takes each run through the same order: read the old replay, record,
 * parse, write, report. A run that can't be recorded keeps its old file and the loop goes on. Exit
 * codes are 0 for success, 1 for no repository or a failed recording, and 2 for an unknown name.
 */
using Shaftfall.Autoplay;
using Shaftfall.Game.Replays;

namespace Shaftfall.Golden;

/// <summary>
/// Records the golden runs again (after a change of gameplay on purpose) into tests/Shaftfall.Game.Tests/Replays/Golden,
/// and prints how each one's end state moved, for the commit message.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Shaftfall.Golden [NAME...]
          records the golden runs again (all of them, or those named) into
          tests/Shaftfall.Game.Tests/Replays/Golden and prints how their end states changed
        """;

    public static int Main(string[] args)
    {
        if (args is ["--help" or "-h"])
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // All names are checked before anything is written, so one mistyped name leaves every
        // replay untouched.
        var unknown = args.Where(a => GoldenRuns.All.All(r => r.Name != a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Shaftfall.Golden: no golden run named {string.Join(", ", unknown)} (there are: {string.Join(' ', GoldenRuns.All.Select(r => r.Name))})");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var folder = GoldenFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("Shaftfall.Golden: run it inside the repository (no Shaftfall.slnx above the current folder)");
            return 1;
        }
        Directory.CreateDirectory(folder);
        var failed = 0;
        // The loop walks GoldenRuns.All, not args, so a name given twice is still recorded once.
        foreach (var (name, shows) in GoldenRuns.All.Where(r => args.Length == 0 || args.Contains(r.Name)))
        {
            var path = Path.Combine(folder, name + ".replay");
            // Must be read before WriteAllBytes below replaces the file, or there would be nothing
            // to compare with.
            var before = File.Exists(path) ? Replay.Read(path, out _, out _) : null;
            byte[] bytes;
            try
            {
                bytes = GoldenRuns.Record(name);
            }
            catch (InvalidOperationException ex)
            {
                Console.WriteLine($"{name}: NOT RECORDED, it no longer shows {shows}: {ex.Message}");
                failed++;
                continue;
            }
            // Parsing comes before the write, so bytes that don't read back end the program with
            // the old file still in place.
            var after = Replay.Parse(bytes, out _, out var problem) ?? throw new InvalidOperationException(problem);
            File.WriteAllBytes(path, bytes);
            Console.WriteLine($"{name}: {after.FrameCount} frames, {bytes.Length} bytes ({shows})");
            if (before is null)
            {
                Console.WriteLine($"  new: {after.EndCheck}");
            }
            else if (before.EndCheck.FirstDifference(after.EndCheck) is null && before.FrameCount == after.FrameCount)
            {
                Console.WriteLine("  end state unchanged");
            }
            else
            {
                var changes = before.EndCheck.Differences(after.EndCheck).Select(d => $"{d.Field} {d.This} -> {d.Other}");
                var frames = before.FrameCount == after.FrameCount ? [] : new[] { $"frames {before.FrameCount} -> {after.FrameCount}" };
                Console.WriteLine($"  end state: {string.Join(", ", frames.Concat(changes))}");
            }
        }
        // One failed run makes the exit code 1, even though the others were written.
        return failed == 0 ? 0 : 1;
    }

    private static string? GoldenFolder()
    {
        // Climbs from the current folder to the root, so the tool works from any subfolder of the
        // repository.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shaftfall.slnx")))
            {
                return Path.Combine(dir.FullName, "tests", "Shaftfall.Game.Tests", "Replays", "Golden");
            }
        }
        return null;
    }
}
