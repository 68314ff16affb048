/*
 * Renders effects and music loops in code, encodes them in memory, then writes them under the
 * assets folder or, with --verify, compares them byte for byte with the files there. Main parses
 * the arguments, checks that each clip name has a recipe or song, renders the effects itself and
 * hands the loops one by one to Loop. It exits with 0 on success, 1 for a missing recipe, a
 * mismatch or an unreadable recording, and 2 for bad arguments or no assets folder. Measure is a
 * separate path that reports on a WAV file and renders nothing.
 */
using System.Globalization;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Audio;

namespace Shaftfall.AssetGen;

/// <summary>
/// Regenerates the game's effect clips into assets/Audio/SFX (44.1 kHz, 16-bit mono WAV) and its music loops
/// into assets/Audio/BGM (44.1 kHz mono QOA). The output is the same on every run, so the committed files
/// can be checked with --verify.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Shaftfall.AssetGen [--out ASSETS_DIR] [--only CLIP] [--verify] [--stems DIR]\n"
        + "  --stems DIR   also write each music loop's parts and mix as WAV files into DIR, to listen to or plot\n"
        + "  --measure WAV [SECONDS]  instead: peak, clipped samples and loudness of a recording, from its first\n"
        + "                sound on, over SECONDS (default: all of it)";

    public static int Main(string[] args)
    {
        string? outDir = null;
        string? only = null;
        string? stemsDir = null;
        var verify = false;
        if (args.Length >= 2 && args[0] == "--measure")
        {
            // Parsed with the invariant culture, so "2.5" means two and a half on any machine.
            // Without a length, double.MaxValue stands for "to the end", and Measure caps it.
            return Measure(args[1], args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : double.MaxValue);
        }
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a trailing --out with no value to the default case, which
                // reports it as incomplete. The ++i consumes the value, so the loop doesn't read
                // it as an option.
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--stems" when i + 1 < args.Length:
                    stemsDir = args[++i];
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

        // Checked before anything is rendered or written, and for the full name lists even under
        // --only, so a clip name added without its recipe stops the run here.
        var missing = SfxClips.SBSFX.Where(name => !Recipes.All.ContainsKey(name))
            .Concat(BgmClips.Names.Where(name => !Songs.All.ContainsKey(name))).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine("No recipe for: " + string.Join(", ", missing));
            return 1;
        }
        // The lookup is case-sensitive: "coin" is refused where "Coin" is accepted.
        if (only is not null && !Recipes.All.ContainsKey(only) && !Songs.All.ContainsKey(only))
        {
            Console.Error.WriteLine($"No clip named '{only}'. Clips: {string.Join(", ", SfxClips.SBSFX.Concat(BgmClips.Names))}");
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

        // Counts mismatches over effects and loops together. Only --verify raises it, so a run
        // that writes files ends with 0.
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
                // The whole encoded file is compared, header included. Testing for existence first
                // keeps a missing file from throwing, so it is reported as MISSING and counted.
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

        var bgmDir = Path.Combine(outDir, "Audio", "BGM");
        Directory.CreateDirectory(bgmDir);
        Console.WriteLine($"{"loop",-16} {"seconds",7} {"bpm",6} {"LUFS",6} {"peak dB",8} {"seam",5} {"kB",5}  {(verify ? "verify" : "file")}");
        foreach (var name in BgmClips.Names)
        {
            if (only is not null && name != only)
            {
                continue;
            }
            differ += Loop(name, bgmDir, verify, stemsDir);
        }
        return differ == 0 ? 0 : 1;
    }

    /// <summary>Renders, writes (or verifies) one music loop and prints what it measures; 1 when verifying found it different.</summary>
    private static int Loop(string name, string bgmDir, bool verify, string? stemsDir)
    {
        var song = Songs.All[name]();
        // Takes the stem "mix", which the song has already filled with its levelled parts, echo
        // and reverb.
        var (pcm, _, peak, softened) = LoopMaster.Finish(song.Stem("mix"));
        using var ms = new MemoryStream();
        QoaFile.Write(ms, pcm, Synth.Rate, 1, loop: true);
        var bytes = ms.ToArray();
        var file = Path.Combine(bgmDir, name + ".qoa");
        var differ = 0;
        string note;
        if (verify)
        {
            var same = File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes);
            note = same ? "same" : File.Exists(file) ? "DIFFERS" : "MISSING";
            differ = same ? 0 : 1;
        }
        else
        {
            File.WriteAllBytes(file, bytes);
            note = Path.GetRelativePath(Environment.CurrentDirectory, file);
        }
        // What the game will play: the decoded file, measured round its own loop point.
        ms.Position = 0;
        // Decoded from the bytes just encoded, not from disk, so under --verify the figures
        // describe the fresh render even when the stored file differs.
        var played = QoaFile.Read(ms, name, file).Samples;
        var lufs = Loudness.Integrated(played, Synth.Rate);
        // The step from the last sample back to the first, which a listener would hear as a click
        // if large. With 100 first and -228 last it is 328 / 32768 = 0.010.
        var seam = Math.Abs(played[0] - played[^1]) / 32768.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-16} {song.Seconds,7:0.000} {song.Bpm,6:0.0} {lufs,6:0.0} {Db(peak),8:0.0} {seam,5:0.000} {bytes.Length / 1024,5}  {note}{(softened > 0 ? $"  ({softened} peaks softened)" : "")}"));
        if (stemsDir is not null)
        {
            Directory.CreateDirectory(stemsDir);
            foreach (var (stem, samples) in song.Stems)
            {
                // At their level in the mix, before the master gain, so they compare with each other.
                var wav = samples.Select(v => (short)Math.Round(Math.Clamp(v, -1, 1) * short.MaxValue)).ToArray();
                WavFile.Write(Path.Combine(stemsDir, $"{name}-{stem}.wav"), new AudioClip(stem, wav, Synth.Rate, 1));
            }
            // This is the loop after mastering and QOA coding, whereas the "-mix" file holds the
            // same sum before both.
            WavFile.Write(Path.Combine(stemsDir, $"{name}.wav"), new AudioClip(name, played, Synth.Rate, 1));
        }
        return differ;
    }

    /// <summary>Prints what a recording of the game shows about its mix; 1 when the file cannot be read.</summary>
    private static int Measure(string file, double seconds)
    {
        AudioClip clip;
        try
        {
            clip = WavFile.Read(file);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        var ch = clip.Channels;
        var x = clip.Samples;
        // From the first sound above -60 dBFS: the game takes a moment to open its window and device.
        var first = 0;
        // -60 dBFS is 32768 × 0.001 = 32.8, so 33 is the first level that counts as sound. The
        // cast to int matters because Math.Abs throws on a short of -32768. A silent recording
        // leaves first at the end and nothing to measure.
        while (first < x.Length && Math.Abs((int)x[first]) < 33)
        {
            first++;
        }
        // Steps back to the start of a frame, so channels stay aligned: in stereo, a first sound
        // at index 7 starts the window at 6.
        first -= first % ch;
        // Worked out in double and capped before the cast, so the "all of it" value, which
        // overflows to infinity when multiplied by the rate, still ends at x.Length. Two seconds
        // of 48 kHz stereo span 192000 samples.
        var end = (int)Math.Min(x.Length, first + Math.Min(seconds * clip.SampleRate, int.MaxValue / 2) * ch);
        var peak = 0;
        var clipped = 0;
        var mono = new double[(end - first) / ch];
        for (var i = first; i < end; i++)
        {
            var a = Math.Abs((int)x[i]);
            peak = Math.Max(peak, a);
            // Counts samples at full scale on either side, each channel by itself.
            clipped += a >= short.MaxValue ? 1 : 0;
            // Averages the channels of a frame into one value: stereo 16384 and 0 give 0.25.
            mono[(i - first) / ch] += x[i] / 32768.0 / ch;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{file}: {mono.Length / (double)clip.SampleRate:0.0} s from {first / ch / (double)clip.SampleRate:0.00} s, {ch} ch at {clip.SampleRate} Hz: "
            + $"peak {Db(peak / 32768.0):0.00} dBFS, clipped samples {clipped}, loudness {Loudness.Integrated(mono, clip.SampleRate):0.0} LUFS"));
        return 0;
    }

    /// <summary>
    /// Encodes to memory so that writing and verifying work from the same bytes.
    /// </summary>
    private static byte[] Encode(short[] pcm)
    {
        using var ms = new MemoryStream();
        WavFile.Write(ms, pcm, Synth.Rate, 1);
        return ms.ToArray();
    }

    /// <summary>
    /// The floor of 1e-9 makes silence read -180 dB instead of minus infinity; 0.5 gives about
    /// -6.0.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    /// <summary>
    /// Climbs from the current folder, not the program's own, to the nearest one holding the
    /// solution file. Returns null when the root is passed without finding it, which Main turns
    /// into exit code 2.
    /// </summary>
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
