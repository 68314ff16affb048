using Raylib_cs;
using Shaftfall.Platform;

namespace Shaftfall.Desktop.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void The_library_decodes_our_qoa_files_sample_for_sample_as_our_reader_does()
    {
        var samples = new short[2 * QoaFile.FrameLength + 333];
        var seed = 7u;
        for (var i = 0; i < samples.Length; i++)
        {
            seed = seed * 1664525 + 1013904223;
            samples[i] = (short)(12000 * Math.Sin(i * 0.031) + 8000 * Math.Sin(i * 0.4) + (int)(seed >> 22) - 512);
        }
        var file = Path.Combine(Path.GetTempPath(), $"shaftfall-{Guid.NewGuid():N}.qoa");
        try
        {
            QoaFile.Write(file, new AudioClip("x", samples, 44100, 1), loop: true);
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
            File.Delete(file);
            File.Delete(file + ".wav");
        }
    }
}
