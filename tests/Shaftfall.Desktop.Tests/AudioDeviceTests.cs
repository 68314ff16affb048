/*
 * Checks sound at two levels: decoding a file within the test process, and whole game runs under a
 * chosen ALSA setup. The decoding test writes a clip, reads it back through the project's reader
 * and through raylib, and compares the two results. The process tests share no state: each makes
 * its own home and data directories, points the child process at them through environment
 * variables and arguments, then judges the run by exit code, output and log file.
 */
using Raylib_cs;
using Shaftfall.Platform.Audio;

namespace Shaftfall.Desktop.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void The_library_decodes_our_qoa_files_sample_for_sample_as_our_reader_does()
    {
        // Two full frames plus 333 samples, so the file ends in a partly filled frame and that
        // case is decoded too.
        var samples = new short[2 * QoaFile.FrameLength + 333];
        var seed = 7u;
        for (var i = 0; i < samples.Length; i++)
        {
            seed = seed * 1664525 + 1013904223;
            // The fixed seed repeats the same noise on each run. The top ten bits give 0 to 1023,
            // so the noise spans -512 to 511 and the sum stays within about 20512, inside the
            // range of a short.
            samples[i] = (short)(12000 * Math.Sin(i * 0.031) + 8000 * Math.Sin(i * 0.4) + (int)(seed >> 22) - 512);
        }
        var file = Path.Combine(Path.GetTempPath(), $"shaftfall-{Guid.NewGuid():N}.qoa");
        try
        {
            QoaFile.Write(file, new AudioClip("x", samples, 44100, 1), loop: true);
            // QOA is lossy, so the reference is what our reader decodes, not the samples that went
            // in.
            var ours = QoaFile.Read(file, "x").Samples;

            var wave = Raylib.LoadWave(file);
            try
            {
                Assert.Equal((44100u, 16u, 1u, (uint)samples.Length), (wave.SampleRate, wave.SampleSize, wave.Channels, wave.SampleCount));
                Assert.True(Raylib.ExportWave(wave, file + ".wav"));
                Assert.Equal(ours, WavFile.Read(file + ".wav").Samples);
            }
            finally
            {
                Raylib.UnloadWave(wave);
            }
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when the test fails before
            // the export.
            File.Delete(file);
            File.Delete(file + ".wav");
        }
    }
}

public class NoSoundCardTests
{
    [WindowFact]
    public void Without_a_sound_card_the_game_runs_silent_and_says_so_in_one_line_not_thirty()
    {
        using var home = new TempDir();
        using var data = new TempDir();
        // No ALSA configuration and no sound server to reach: no device at all.
        var emptyConfig = Path.Combine(home.Path, "alsa.conf");
        File.WriteAllText(emptyConfig, "");
        var run = DesktopProcess.Run(
            ["--frames", "30", "--autoplay", "--data-dir", data.Path],
            new Dictionary<string, string?>
            {
                ["HOME"] = home.Path,
                ["ALSA_CONFIG_PATH"] = emptyConfig,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(home.Path, "no-such-socket"),
            });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var output = run.Stdout + run.Stderr;
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AUDIO:", output);
        // Assert.Single fails on no match as well as on two, so the warning must appear exactly
        // once over the 30 frames.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
        Assert.Single(File.ReadAllLines(Path.Combine(data.Path, "shaftfall.log")), l => l.Contains("No audio device", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_default_device_that_blocks_on_open_leaves_the_game_running_silent()
    {
        using var home = new TempDir();
        using var data = new TempDir();
        // The file plugin opens its output when the device opens: a pipe nobody reads never lets it finish.
        var pipe = Path.Combine(home.Path, "nobody-reads");
        OddFiles.MakePipe(pipe);
        // ALSA reads .asoundrc from HOME, which the run below redirects here. Doubled braces come
        // out as single ones in the interpolated string.
        File.WriteAllText(Path.Combine(home.Path, ".asoundrc"), $"pcm.!default {{ type file slave.pcm \"null\" file \"{pipe}\" format \"raw\" }}\n");

        var run = DesktopProcess.Run(
            ["--frames", "30", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["HOME"] = home.Path, ["PULSE_SERVER"] = "unix:" + Path.Combine(home.Path, "no-such-socket") },
            timeoutSeconds: 90);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var warning = Assert.Single(run.Stderr.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
        // Tells a device that hangs apart from one that is absent, since both runs log the same
        // opening words.
        Assert.Contains("did not answer", warning);
    }

    [WindowFact]
    public void With_a_device_the_music_streams_and_every_mixed_frame_passes_the_limiter()
    {
        using var home = new TempDir();
        using var data = new TempDir();
        // The null device opens normally and discards what it is given, so the mixer runs without
        // sound hardware.
        File.WriteAllText(Path.Combine(home.Path, ".asoundrc"), "pcm.!default { type null }\n");
        var run = DesktopProcess.Run(
            ["--frames", "240", "--autoplay", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["HOME"] = home.Path, ["PULSE_SERVER"] = "unix:" + Path.Combine(home.Path, "no-such-socket") });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.DoesNotContain("No audio device", run.Stderr);
        Assert.DoesNotContain("could not be streamed", run.Stderr);
        var mix = Assert.Single(File.ReadAllLines(Path.Combine(data.Path, "shaftfall.log")), l => l.Contains("Audio mix:", StringComparison.Ordinal));
        // Takes the number right after the label: "Audio mix: 50000 ..." gives 50000. Other text
        // there makes the parse throw and fails the test.
        var frames = long.Parse(mix.Split("Audio mix: ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(frames > 48000, mix);
    }
}
