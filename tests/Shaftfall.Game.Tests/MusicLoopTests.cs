using Shaftfall.Game.Core;
using Shaftfall.Platform.Audio;

namespace Shaftfall.Game.Tests;

public class MusicLoopTests
{
    public static TheoryData<BGM> Loops() => new(Enum.GetValues<BGM>());

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_committed_loop_is_there_the_right_length_under_the_effects_and_joins_itself_without_a_click(BGM bgm)
    {
        var file = Path.Combine(GameHost.DefaultAssetsRoot, BgmClips.PathOf(bgm) + ".qoa");
        var clip = QoaFile.Read(file, bgm.ToString());

        Assert.Equal((1, 44100), (clip.Channels, clip.SampleRate));
        Assert.InRange(clip.Length, 20f, 40f);
        // About -18 LUFS: the effects (-16 dBFS RMS while they sound) stay on top.
        Assert.InRange(Loudness.Integrated(clip.Samples, clip.SampleRate), -19.0, -17.0);
        Assert.True(clip.Samples.Max(v => Math.Abs((int)v)) < 31000, "peaks leave headroom");
        var (seam, around) = SeamStep(clip.Samples);
        Assert.True(seam <= around, $"the step from the last sample to the first is {seam}, the largest nearby {around}");
    }

    [Theory]
    [InlineData(100.0, false)] // whole cycles: the end meets the start
    [InlineData(100.37, true)] // a loop cut at the wrong length
    [InlineData(100.25, true)]
    public void The_seam_check_tells_a_clean_join_from_a_click(double cycles, bool clicks)
    {
        var x = new short[44100];
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = (short)(12000 * Math.Sin(2 * Math.PI * cycles * i / x.Length) + 3000 * Math.Sin(2 * Math.PI * 7 * cycles * i / x.Length));
        }

        var (seam, around) = SeamStep(x);

        Assert.Equal(clicks, seam > around);
    }

    /// <summary>The jump from the last sample to the first, against the largest jump within 5 ms either side of it.</summary>
    private static (int Seam, int Around) SeamStep(short[] x)
    {
        const int Near = 220;
        var around = 0;
        for (var i = 0; i < Near; i++)
        {
            around = Math.Max(around, Math.Abs(x[i + 1] - x[i]));
            around = Math.Max(around, Math.Abs(x[^(i + 1)] - x[^(i + 2)]));
        }
        return (Math.Abs(x[0] - x[^1]), around);
    }
}
