/*
 * Runs the game's AudioManager on a real engine with a headless audio backend, which records what
 * is played without making a sound. Boot builds the engine with its own data folder and returns a
 * Rig holding the parts a test looks at; RunPreload then ticks the engine until the clips are
 * loaded, and only after that can effects play. The tests read the backend's history and its
 * counts of playing and audible voices. Since the game's runtime is static, Dispose detaches the
 * engine after each test.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;

namespace Shaftfall.Game.Tests;

// The game's managers are static singletons: these tests never run alongside other tests of the game.
[CollectionDefinition(nameof(AudioManagerTests), DisableParallelization = true)]
public sealed class AudioManagerCollection
{
}

[Collection(nameof(AudioManagerTests))]
public sealed class AudioManagerTests : IDisposable
{
    private readonly List<TempDir> _temps = new();
    private Engine? _engine;

    /// <summary>
    /// xUnit makes a new instance for each test and calls this even after a failure. The engine is
    /// null if the test failed before creating it.
    /// </summary>
    public void Dispose()
    {
        if (_engine is not null)
        {
            GameRuntime.Detach(_engine);
        }
        foreach (var t in _temps)
        {
            t.Dispose();
        }
    }

    [Fact]
    public void Preload_loads_the_21_effects_in_order_then_the_music_loops()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        var requested = new List<string>();
        // This provider only listens: it notes the path and returns null, so the clip is still
        // loaded from the assets. It must be added before the preload starts.
        rig.Engine.Resources.AddProvider((path, type) =>
        {
            requested.Add(path);
            return null;
        });

        Assert.Null(rig.Audio.SFXClip);
        rig.RunPreload();

        var expected = Enumerable.Range(0, Const.TOTAL_SFX).Select(i => Const.SFX_PATH + SfxClips.SBSFX[i])
            .Append("Audio/BGM/Menu").Append("Audio/BGM/Run").ToList();
        Assert.Equal(expected, requested);
        Assert.Equal(SfxClips.SBSFX, rig.Audio.SFXClip!.Select(c => c!.Name));
        // Being prepared beforehand means the first play of an effect does not have to wait for
        // its clip.
        Assert.All(rig.Audio.SFXClip!, c => Assert.True(rig.Backend.IsPrepared(c!)));
        Assert.Equal(["Menu", "Run"], rig.Audio.BGMClip!.Select(c => c!.Name));
        Assert.Equal(Const.TOTAL_BGM, Enum.GetValues<BGM>().Length);
        Assert.NotSame(rig.Audio.audioSourceSFX, rig.Audio.audioSourceBGM);
        Assert.False(rig.Audio.audioSourceSFX!.PlayOnAwake);
        Assert.False(rig.Audio.audioSourceBGM!.PlayOnAwake);
        Assert.Same(rig.Audio.GameObject, rig.Audio.audioSourceSFX.GameObject);
        Assert.Same(rig.Audio, AudioManager.Instance);
        Assert.Equal(0, rig.Backend.PlayCount);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    public void A_clip_that_fails_to_load_leaves_its_entry_empty_and_silent_while_the_rest_play(string fault)
    {
        // The damage is done to a copy, so the shared assets stay intact for the other tests.
        var assets = CopyAssets();
        var reloading = Path.Combine(assets, "Audio", "SFX", "Reloading.wav");
        if (fault == "missing")
        {
            File.Delete(reloading);
        }
        else
        {
            // Seven bytes: the RIFF tag and a size field cut short, so the file exists but cannot
            // be read as a sound.
            File.WriteAllBytes(reloading, new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3 });
        }
        var rig = Boot(assets);

        rig.RunPreload();

        // The entry stays in the array as null. Leaving it out would move the later clips down and
        // make each effect play its neighbour's sound.
        Assert.Null(rig.Audio.SFXClip![(int)SFX.RELOAD]);
        Assert.Contains("This Path: Audio/SFX/Reloading may not be found, therefore return null", rig.Warnings);
        rig.Audio.PlaySFX(SFX.RELOAD);
        Assert.Equal(0, rig.Backend.PlayCount);
        foreach (var sfx in Enum.GetValues<SFX>().Where(s => s != SFX.RELOAD))
        {
            rig.Audio.PlaySFX(sfx);
            Assert.Equal(SfxClips.SBSFX[(int)sfx], rig.Backend.History[^1].Clip.Name);
        }
        // 21 effects less the broken one; the earlier call for RELOAD added nothing.
        Assert.Equal(20, rig.Backend.PlayCount);
    }

    [Fact]
    public void Two_coins_in_quick_succession_overlap_and_the_first_plays_to_its_end()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();
        var coin = rig.Audio.SFXClip![(int)SFX.COIN]!;
        const float Frame = 1f / 60f;

        rig.Audio.PlaySFX(SFX.COIN);
        rig.Engine.Tick(Frame);
        rig.Audio.PlaySFX(SFX.COIN);
        var first = rig.Backend.History[0].Voice;
        var second = rig.Backend.History[1].Voice;

        Assert.True(rig.Backend.IsAudible(first));
        Assert.True(rig.Backend.IsAudible(second));
        // The first coin has already played for one frame by now, so the count starts there and
        // not at zero.
        var heard = Frame;
        while (rig.Backend.IsPlaying(first))
        {
            Assert.True(heard < 10f, "the first coin never ended");
            rig.Engine.Tick(Frame);
            heard += Frame;
        }
        // An end is only noticed on a tick, so up to one frame of delay is allowed, plus a little
        // for rounding in the sum.
        Assert.InRange(heard, coin.Length, coin.Length + Frame * 1.01f);
        Assert.True(rig.Backend.IsPlaying(second));
    }

    [Fact]
    public void Muting_silences_effects_already_playing_and_later_ones_and_saves_the_switch()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();
        rig.Audio.PlaySFX(SFX.WIN);

        rig.Audio.MuteSound(true);
        rig.Audio.PlaySFX(SFX.COIN);

        // Muted voices keep running and are only inaudible, which is why both still count as
        // playing.
        Assert.Equal(2, rig.Backend.PlayingCount);
        Assert.Equal(0, rig.Backend.AudibleCount);
        Assert.False(UserData.Load().sound);

        rig.Audio.MuteSound(false);
        rig.Audio.PlaySFX(SFX.ACCEPT);

        // No tick has passed, so WIN and COIN are still playing and are heard again beside ACCEPT.
        Assert.Equal(3, rig.Backend.AudibleCount);
        Assert.True(UserData.Load().sound);
    }

    [Fact]
    public void Switches_go_to_the_keeper_in_the_scene_and_the_music_switch_changes_nothing_audible()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        // With a component implementing ISoundPreferences in the scene, the switches are set on
        // it. They are the reverse of the mute calls: MuteBGM(true) turns BGM off.
        var keeper = new GameObject(rig.Engine.Scene, "keeper").AddComponent<FakeKeeper>();
        rig.RunPreload();
        rig.Audio.PlaySFX(SFX.STEP);

        rig.Audio.MuteBGM(true);

        Assert.False(keeper.BGM);
        Assert.True(keeper.Sound);
        Assert.False(rig.Audio.audioSourceSFX!.Mute);
        Assert.False(rig.Audio.audioSourceBGM!.Mute);
        Assert.Equal(1, rig.Backend.AudibleCount);
        Assert.Equal(1, rig.Backend.PlayCount);

        rig.Audio.MuteSound(true);
        rig.Audio.MuteBGM(false);

        Assert.False(keeper.Sound);
        Assert.True(keeper.BGM);
        Assert.Equal("", rig.Engine.Prefs.GetString(UserData.Key, ""));
    }

    [Fact]
    public void Calls_before_the_preload_or_out_of_range_do_nothing()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);

        rig.Audio.PlaySFX(SFX.ACCEPT);
        rig.Audio.PlayBGM(default);
        rig.RunPreload();
        // Valid effects run from 0 to 20, so 21 and -1 are the nearest values outside, and the
        // music is tried at both ends too.
        rig.Audio.PlaySFX((SFX)21);
        rig.Audio.PlaySFX((SFX)(-1));
        rig.Audio.PlayBGM((BGM)Const.TOTAL_BGM);
        rig.Audio.PlayBGM((BGM)(-1));

        Assert.Equal(0, rig.Backend.PlayCount);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    /// <summary>
    /// The lowest possible integer is included because a check of the upper bound alone would let
    /// it through to the table.
    /// </summary>
    [Theory]
    [InlineData(0, "Accept")]
    [InlineData(1, "BuyButton")]
    [InlineData(11, "Footstep")]
    [InlineData(20, "Collect")]
    [InlineData(21, "")]
    [InlineData(-1, "")]
    [InlineData(int.MinValue, "")]
    public void Clip_names_come_from_the_fixed_table(int value, string name) =>
        Assert.Equal(name, AudioManager.SBSFX((SFX)value));

    /// <summary>
    /// The log handler is attached before the engine is built, so warnings from its start are
    /// collected too. The cast at the end relies on the engine choosing the headless backend when
    /// the options name none.
    /// </summary>
    private Rig Boot(string assetsRoot)
    {
        var data = new TempDir();
        _temps.Add(data);
        var log = new Log(Path.Combine(data.Path, "test.log"), writeToStderr: false);
        var warnings = new List<string>();
        log.Message += (level, line) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(line);
            }
        };
        _engine = new Engine(new EngineOptions
        {
            Log = log,
            Prefs = new PreferenceStore(Path.Combine(data.Path, "prefs.json"), log),
            AssetsRoot = assetsRoot,
        });
        GameRuntime.Attach(_engine);
        var audio = new GameObject(_engine.Scene, "AudioManager").AddComponent<AudioManager>();
        return new Rig(_engine, audio, (HeadlessAudioBackend)_engine.Audio, warnings);
    }

    /// <summary>
    /// Copies the effects only, so an engine started on this folder finds no music files.
    /// </summary>
    private string CopyAssets()
    {
        var temp = new TempDir();
        _temps.Add(temp);
        var from = Path.Combine(GameHost.DefaultAssetsRoot, "Audio", "SFX");
        var to = Path.Combine(temp.Path, "Audio", "SFX");
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*.wav"))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        return temp.Path;
    }

    private sealed record Rig(Engine Engine, AudioManager Audio, HeadlessAudioBackend Backend, List<string> Warnings)
    {
        /// <summary>
        /// The preload is a routine that advances only when the engine ticks. The limit of 600
        /// frames is 10 seconds of game time, not of real time, and turns a hang into a failure.
        /// </summary>
        public void RunPreload()
        {
            var routine = Audio.StartRoutine(Audio.Preload());
            for (var frame = 0; routine.IsRunning; frame++)
            {
                Assert.True(frame < 600, "the preload did not finish within 10 seconds of frames");
                Engine.Tick(1f / 60f);
            }
        }
    }

    /// <summary>
    /// Both switches start on, so a test can see when one is turned off.
    /// </summary>
    private sealed class FakeKeeper : Behaviour, ISoundPreferences
    {
        public bool Sound { get; set; } = true;

        public bool BGM { get; set; } = true;
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shaftfall-audio-" + Guid.NewGuid().ToString("N"));

        public TempDir() => Directory.CreateDirectory(Path);

        /// <summary>
        /// A file still in use must not fail a test that has passed, so an IOException here leaves
        /// the folder behind.
        /// </summary>
        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
