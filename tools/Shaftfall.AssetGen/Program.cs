using System.Globalization;
using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.AssetGen;

/// <summary>
/// Regenerates the game's effect clips into assets/Audio/SFX (44.1 kHz, 16-bit mono WAV). The output is the
/// same on every run, so the committed files can be checked with --verify.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Shaftfall.AssetGen [--out ASSETS_DIR] [--only CLIP] [--verify]";

    public static int Main(string[] args)
    {
        string? outDir = null;
        string? only = null;
        var verify = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--verify":
                    verify = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var missing = SfxClips.SBSFX.Where(name => !Recipes.All.ContainsKey(name)).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine("No recipe for: " + string.Join(", ", missing));
            return 1;
        }
        if (only is not null && !Recipes.All.ContainsKey(only))
        {
            Console.Error.WriteLine($"No clip named '{only}'. Clips: {string.Join(", ", SfxClips.SBSFX)}");
            return 2;
        }

        outDir ??= DefaultAssetsDir();
        if (outDir is null)
        {
            Console.Error.WriteLine("Could not find the repository (Shaftfall.slnx) above the current folder; pass --out.");
            return 2;
        }
        var sfxDir = Path.Combine(outDir, "Audio", "SFX");
        Directory.CreateDirectory(sfxDir);

        var differ = 0;
        Console.WriteLine($"{"clip",-16} {"seconds",7} {"peak dB",8} {"rms dB",7} {"tail dB",8}  {(verify ? "verify" : "file")}");
        foreach (var name in SfxClips.SBSFX)
        {
            if (only is not null && name != only)
            {
                continue;
            }
            var (pcm, stats) = Master.Finish(Recipes.All[name]().Samples);
            var bytes = Encode(pcm);
            var file = Path.Combine(sfxDir, name + ".wav");
            string note;
            if (verify)
            {
                var same = File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes);
                note = same ? "same" : File.Exists(file) ? "DIFFERS" : "MISSING";
                differ += same ? 0 : 1;
            }
            else
            {
                File.WriteAllBytes(file, bytes);
                note = Path.GetRelativePath(Environment.CurrentDirectory, file);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-16} {stats.Seconds,7:0.000} {Db(stats.Peak),8:0.0} {Db(stats.Rms),7:0.0} {stats.TailDb,8:0.0}  {note}{(stats.PeakLimited ? "  (peak-limited)" : "")}"));
        }
        return differ == 0 ? 0 : 1;
    }

    private static byte[] Encode(short[] pcm)
    {
        using var ms = new MemoryStream();
        WavFile.Write(ms, pcm, Synth.Rate, 1);
        return ms.ToArray();
    }

    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    private static string? DefaultAssetsDir()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shaftfall.slnx")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        return null;
    }
}
