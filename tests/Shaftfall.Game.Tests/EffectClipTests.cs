/*
 * Guards the committed effect sounds as data: the list of names must match the folder exactly, and
 * each clip must then pass checks on format, length, loudness and quiet ends. Every clip's samples
 * are also hashed and compared with those of the clips before it, so a copy under a second name
 * fails.
 */
using Shaftfall.Platform.Audio;

namespace Shaftfall.Game.Tests;

/// <summary>The sound effects committed under assets/Audio/SFX.</summary>
public class EffectClipTests
{
    private static readonly string[] _effectClips =
    [
        "Accept", "BuyButton", "Coin", "Decline", "Win", "Lose", "Random", "GetSkin", "Finish_Cheer", "Finish_Hole_01",
        "Explode_01", "Footstep", "Lasergun", "Launcher", "ObstacleHit", "Pistol", "Reloading", "Shotgun", "Zombie_1",
        "Zombie_2", "Collect",
    ];

    [Fact]
    public void The_committed_effect_clips_are_all_there_distinct_short_and_clean()
    {
        var dir = Path.Combine(RepositoryRoot(), "assets", "Audio", "SFX");
        // Both sides are sorted because a directory listing has no promised order. A file missing
        // from the folder and a file missing from the list both fail here.
        Assert.Equal(_effectClips.Order(), Directory.GetFiles(dir, "*.wav").Select(Path.GetFileNameWithoutExtension).Order());
        var seen = new Dictionary<string, string>();
        foreach (var name in _effectClips)
        {
            var clip = WavFile.Read(Path.Combine(dir, name + ".wav"));
            Assert.True(clip.Channels == 1 && clip.SampleRate == 44100, $"{name}: {clip.Channels} ch at {clip.SampleRate} Hz");
            Assert.InRange(clip.Length, 0.03f, 3f);
            // Widened to int first, since Math.Abs on the short -32768 throws an overflow.
            var peak = clip.Samples.Max(v => Math.Abs((int)v));
            // Loud enough to be heard next to the others, with headroom left below full scale.
            Assert.True(peak is > 8000 and < 31000, $"{name}: peak {peak}");
            // Both ends at rest, so starting or ending a clip never clicks.
            Assert.True(Math.Abs((int)clip.Samples[0]) < 64 && Math.Abs((int)clip.Samples[^1]) < 64, $"{name}: ends not at rest");
            var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan())));
            // Only the samples are hashed, so files with different headers but equal sound still
            // collide.
            Assert.False(seen.TryGetValue(hash, out var twin), $"{name} is the same sound as {twin}");
            seen[hash] = name;
        }
    }

    private static string RepositoryRoot()
    {
        // Parent is null at the drive's root, which ends the climb.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shaftfall.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("No Shaftfall.slnx above " + AppContext.BaseDirectory);
    }
}
