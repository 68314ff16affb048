/*
 * Tests AudioManager against a real Engine whose headless audio backend records each voice that
 * starts. Boot builds the engine, log, preferences and manager in a temporary folder and returns
 * them as a Rig; most tests then call RunPreload, because nothing plays until the clips are
 * loaded. Playback is judged from the backend's history, its play counts and the volume that
 * Follow samples after each frame. Dispose undoes the static attachment and removes the folders.
 */
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Prefs;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Services;

// The game's managers are static singletons: these tests never run alongside other tests of the game.
[CollectionDefinition(nameof(AudioManagerTests), DisableParallelization = true)]
public sealed class AudioManagerCollection
{
}

[Collection(nameof(AudioManagerTests))]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Folders made by Boot and CopyAssets, deleted in Dispose.
    /// </summary>
    private readonly List<string> _temps = new();
    /// <summary>
    /// Stays null until Boot runs. It holds a single engine, so a test may call Boot only once; a
    /// second call would leave the first engine and its log undisposed.
    /// </summary>
    private Engine? _engine;

    public void Dispose()
    {
        if (_engine is not null)
        {
            // The order matters: the engine is detached from the static runtime, then disposed,
            // and its log is closed last because the engine was given it to write to. Only then
            // are the folders deleted, since the log file lies in one of them.
            GameRuntime.Detach(_engine);
            _engine.Dispose();
            _engine.Log.Dispose();
        }
        foreach (var t in _temps)
        {
            GameFixture.DeleteFolder(t);
        }
    }

    [Fact]
    public void Preload_loads_the_21_effects_in_order_then_the_music_loops()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        var requested = new List<string>();
        // This provider returns null for each path, so it only records the order of the requests
        // while the clips still load from the asset folder.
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
        Assert.All(rig.Audio.SFXClip!, c => Assert.True(rig.Backend.IsPrepared(c!)));
        Assert.Equal(["Menu", "Run"], rig.Audio.BGMClip!.Select(c => c!.Name));
        Assert.Equal(Const.TOTAL_BGM, Enum.GetValues<BGM>().Length);
        Assert.NotSame(rig.Audio.audioSourceSFX, rig.Audio.audioSourceBGM);
        Assert.False(rig.Audio.audioSourceSFX!.PlayOnAwake);
        Assert.False(rig.Audio.audioSourceBGM!.PlayOnAwake);
        Assert.Same(rig.Audio.GameObject, rig.Audio.audioSourceSFX.GameObject);
        Assert.Same(rig.Audio, AudioManager.Instance);
        // Loading and preparing the clips must not start a voice.
        Assert.Equal(0, rig.Backend.PlayCount);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    public void A_clip_that_fails_to_load_leaves_its_entry_empty_and_silent_while_the_rest_play(string fault)
    {
        var assets = CopyAssets();
        var reloading = Path.Combine(assets, "Audio", "SFX", "Reloading.wav");
        if (fault == "missing")
        {
            File.Delete(reloading);
        }
        else
        {
            // The file has the RIFF tag but only three of the four bytes of the size field that
            // follows, so it looks like a WAV at first and then breaks off.
            File.WriteAllBytes(reloading, new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2, 3 });
        }
        var rig = Boot(assets);

        rig.RunPreload();

        // The failed clip leaves a null in its own slot instead of being dropped. The other clips
        // keep their index, which the loop below relies on when it matches each effect to its
        // name.
        Assert.Null(rig.Audio.SFXClip![(int)SFX.RELOAD]);
        Assert.Contains("This Path: Audio/SFX/Reloading may not be found, therefore return null", rig.Warnings);
        rig.Audio.PlaySFX(SFX.RELOAD);
        Assert.Equal(0, rig.Backend.PlayCount);
        foreach (var sfx in Enum.GetValues<SFX>().Where(s => s != SFX.RELOAD))
        {
            rig.Audio.PlaySFX(sfx);
            Assert.Equal(SfxClips.SBSFX[(int)sfx], rig.Backend.History[^1].Clip.Name);
            // One at a time, so the voice cap has no say here.
            rig.Audio.audioSourceSFX!.Stop();
        }
        // There are 21 effects; all but RELOAD are heard once, and the silent one adds nothing to
        // the count.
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
        // One frame passes between the two coins, so the second voice starts 1/60 s after the
        // first.
        rig.Engine.Tick(Frame);
        rig.Audio.PlaySFX(SFX.COIN);
        var first = rig.Backend.History[0].Voice;
        var second = rig.Backend.History[1].Voice;

        Assert.True(rig.Backend.IsAudible(first));
        Assert.True(rig.Backend.IsAudible(second));
        // Starts at one frame, not zero, because the first coin has already played through the
        // tick above.
        var heard = Frame;
        while (rig.Backend.IsPlaying(first))
        {
            Assert.True(heard < 10f, "the first coin never ended");
            rig.Engine.Tick(Frame);
            heard += Frame;
        }
        // The end is only noticed on a frame boundary, so the measured time may exceed the clip's
        // length by up to one frame. The extra one percent covers rounding in the repeated
        // additions.
        Assert.InRange(heard, coin.Length, coin.Length + Frame * 1.01f);
        // The second coin began a frame later, so it still plays; had the two shared a voice, it
        // would have ended too.
        Assert.True(rig.Backend.IsPlaying(second));
    }

    [Fact]
    public void A_crowd_of_shots_and_groans_stays_under_the_cap_and_a_click_still_gets_through()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();
        rig.Audio.PlayBGM(BGM.RUN);
        // Eight requests a frame for 20 frames make 160, with STEP asked for twice in each frame.
        SFX[] crowd = [SFX.PISTOL, SFX.SHOTGUN, SFX.ZOMBIE_1, SFX.STEP, SFX.EXPLODE, SFX.ZOMBIE_2, SFX.LAUNCHER, SFX.STEP];

        for (var frame = 0; frame < 20; frame++)
        {
            foreach (var sfx in crowd)
            {
                rig.Audio.PlaySFX(sfx);
            }
            // Checked before the tick, when the voices just started are all still counted, so this
            // is the fullest moment of the frame.
            Assert.InRange(rig.Audio.audioSourceSFX!.OneShotCount, 1, AudioManager.MaxEffectVoices);
            rig.Engine.Tick(1f / 60f);
        }
        var pistols = rig.Backend.History.Count(p => p.Clip.Name == "Pistol" && rig.Backend.IsPlaying(p.Voice));
        // The pistol is asked for 20 times, yet at most three of its voices may play at once: a
        // single effect is limited as well as the total.
        Assert.InRange(pistols, 1, 3);
        // The music is a voice of its own source, never one the effects can take.
        Assert.True(rig.Backend.IsPlaying(rig.Backend.History.First(p => p.Loop).Voice));

        // The click comes straight after the crowd, with no tick in between for voices to end by
        // themselves.
        rig.Audio.PlaySFX(SFX.ACCEPT);
        Assert.Equal("Accept", rig.Backend.History[^1].Clip.Name);
        Assert.True(rig.Backend.IsPlaying(rig.Backend.History[^1].Voice));
        Assert.True(rig.Audio.audioSourceSFX!.VoicesStolen > 0);
    }

    [Fact]
    public void Muting_silences_effects_already_playing_and_later_ones_and_saves_the_switch()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();
        rig.Audio.PlaySFX(SFX.WIN);

        rig.Audio.MuteSound(true);
        rig.Audio.PlaySFX(SFX.COIN);

        // Muting neither stops the running effect nor refuses the new one: both voices play on,
        // only unheard.
        Assert.Equal(2, rig.Backend.PlayingCount);
        Assert.Equal(0, rig.Backend.AudibleCount);
        Assert.False(UserData.Load().sound);

        rig.Audio.MuteSound(false);
        rig.Audio.PlaySFX(SFX.ACCEPT);

        // No tick has run since the first effect, so none has ended; win and coin become audible
        // again and accept is the third.
        Assert.Equal(3, rig.Backend.AudibleCount);
        Assert.True(UserData.Load().sound);
    }

    [Fact]
    public void Switches_go_to_the_keeper_in_the_scene_and_leave_the_effects_to_their_own_switch()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        // Stands in the scene before any switch is used. While an ISoundPreferences component is
        // there, the manager hands the switches to it.
        var keeper = new GameObject(rig.Engine.Scene, "keeper").AddComponent<FakeKeeper>();
        rig.RunPreload();
        rig.Audio.PlaySFX(SFX.STEP);

        rig.Audio.MuteBGM(true);

        Assert.False(keeper.BGM);
        Assert.True(keeper.Sound);
        Assert.False(rig.Audio.audioSourceSFX!.Mute);
        // The music switch leaves the source's Mute flag alone, since music is silenced by fading
        // its volume. The effects source must not react to it either, so the step sound stays
        // audible.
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
    public void A_new_track_crossfades_with_the_old_one_and_the_old_one_stops_when_it_is_silent()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();

        rig.Audio.PlayBGM(BGM.MENU);
        var menu = rig.Backend.History[^1];
        Assert.Equal(("Menu", true), (menu.Clip.Name, menu.Loop));
        var fadeIn = rig.Follow(menu.Voice, 1.2f);
        // It rises from nothing, never jumps, and is fully in within the crossfade.
        Assert.True(fadeIn[0] < 0.1f);
        // Pairs each level with the next one: the volume may never drop and may rise by at most
        // 0.05 per frame.
        Assert.All(fadeIn.Zip(fadeIn.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, 0.05f));
        // Entry 0 is the level after the first frame, so this index lies two frames past the
        // nominal end of the crossfade, which leaves room for rounding.
        Assert.Equal(1f, fadeIn[(int)(AudioManager.CrossfadeSeconds * 60) + 1]);

        rig.Audio.PlayBGM(BGM.RUN);
        var run = rig.Backend.History[^1];
        Assert.Equal("Run", run.Clip.Name);
        var both = new List<(float Menu, float Run)>();
        // Runs until the old voice stops by itself, with a limit of 120 frames, or 2 s.
        while (rig.Backend.IsPlaying(menu.Voice))
        {
            Assert.True(both.Count < 120, "the old track never stopped");
            rig.Engine.Tick(1f / 60f);
            // A stopped voice has no volume, so the old track counts as 0 in the frame where it
            // ends. The new track must still have a voice, hence the plain Value.
            both.Add((rig.Backend.VolumeOf(menu.Voice) ?? 0f, rig.Backend.VolumeOf(run.Voice)!.Value));
        }
        // No hard cut: the hand-over takes 0.5 to 1 s, and the two keep the power of one track all the way.
        Assert.InRange(both.Count / 60f, 0.5f, 1.0f);
        // Power goes with the square of the volume. Halfway, both tracks stand near 0.71 and 0.5 +
        // 0.5 = 1; a linear fade with both at 0.5 would give only 0.5 and fail.
        Assert.All(both, v => Assert.InRange(v.Menu * v.Menu + v.Run * v.Run, 0.98f, 1.02f));
        Assert.Equal(1f, rig.Backend.VolumeOf(run.Voice));
        Assert.Equal(BGM.RUN, rig.Audio.CurrentBGM);
    }

    [Fact]
    public void Cueing_the_track_already_playing_keeps_it_while_playing_it_again_restarts_it()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();
        rig.Audio.CueBGM(BGM.MENU);
        var first = rig.Backend.History[^1].Voice;
        // One second lets the first track reach full volume before it is cued again.
        rig.Follow(first, 1f);

        rig.Audio.CueBGM(BGM.MENU);
        Assert.Equal(1, rig.Backend.PlayCount);

        // PlayBGM starts a second voice even for the same track. The old voice fades out like any
        // replaced one and has stopped a second later.
        rig.Audio.PlayBGM(BGM.MENU);
        Assert.Equal(2, rig.Backend.PlayCount);
        rig.Follow(first, 1f);
        Assert.False(rig.Backend.IsPlaying(first));
        Assert.Equal(1f, rig.Backend.VolumeOf(rig.Backend.History[^1].Voice));
    }

    [Fact]
    public void The_music_switch_fades_the_music_out_and_in_on_real_time_and_saves_itself()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();
        rig.Audio.PlayBGM(BGM.MENU);
        var voice = rig.Backend.History[^1].Voice;
        rig.Follow(voice, 1f);
        // A stopped game (the pause dialog) does not hold the fades.
        rig.Engine.Time.TimeScale = 0f;

        rig.Audio.MuteBGM(true);
        var fadeOut = rig.Follow(voice, 0.7f);

        Assert.False(UserData.Load().BGM);
        // A level strictly between 0.2 and 0.8 shows that the volume passes through the middle; a
        // hard cut would jump from 1 to 0.
        Assert.Contains(fadeOut, v => v is > 0.2f and < 0.8f);
        Assert.All(fadeOut.Zip(fadeOut.Skip(1)), p => Assert.True(p.Second <= p.First));
        Assert.Equal(0f, fadeOut[(int)(AudioManager.SwitchFadeSeconds * 60) + 1]);
        Assert.True(rig.Backend.IsPlaying(voice), "the track plays on silently");

        // A track started while the switch is off stays silent.
        rig.Audio.PlayBGM(BGM.RUN);
        // The new voice does start while the switch is off, which is why switching the music on
        // again can fade this same voice in without another PlayBGM.
        var run = rig.Backend.History[^1].Voice;
        Assert.All(rig.Follow(run, 1f), v => Assert.Equal(0f, v));

        rig.Audio.MuteBGM(false);
        var fadeIn = rig.Follow(run, 0.7f);
        Assert.True(UserData.Load().BGM);
        Assert.Contains(fadeIn, v => v is > 0.2f and < 0.8f);
        Assert.Equal(1f, fadeIn[^1]);
    }

    [Fact]
    public void Ducking_lowers_the_music_and_brings_it_back()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();
        rig.Audio.PlayBGM(BGM.RUN);
        var voice = rig.Backend.History[^1].Voice;
        rig.Follow(voice, 1f);

        rig.Audio.DuckBGM(true);
        var down = rig.Follow(voice, 0.5f);
        Assert.True(rig.Audio.IsDucked);
        // After the first frame the level is still above 0.9, so the music glides down to the duck
        // level.
        Assert.True(down[0] > 0.9f);
        Assert.Equal(AudioManager.DuckLevel, down[^1], 4);

        rig.Audio.DuckBGM(false);
        Assert.Equal(1f, rig.Follow(voice, 0.5f)[^1]);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_saved_music_switch_applies_at_once_when_the_game_starts(bool musicOn, float level)
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);
        rig.RunPreload();

        // The saved switch is applied before the first track starts. After one second the track is
        // fully in when the switch is on and still at 0 when it is off.
        rig.Audio.InitBGM(musicOn);
        rig.Audio.PlayBGM(BGM.MENU);
        var voice = rig.Backend.History[^1].Voice;

        Assert.Equal(level, rig.Follow(voice, 1f)[^1]);
        Assert.Equal("", rig.Engine.Prefs.GetString(UserData.Key, ""));
    }

    [Fact]
    public void Calls_before_the_preload_or_out_of_range_do_nothing()
    {
        var rig = Boot(GameHost.DefaultAssetsRoot);

        rig.Audio.PlaySFX(SFX.ACCEPT);
        // The default value is 0, a valid track number, so only the missing preload keeps this
        // call silent.
        rig.Audio.PlayBGM(default);
        rig.RunPreload();
        // Effect numbers run from 0 to 20, so 21 and -1 are the nearest values outside on either
        // side; the two music calls below test the same edges.
        rig.Audio.PlaySFX((SFX)21);
        rig.Audio.PlaySFX((SFX)(-1));
        rig.Audio.PlayBGM((BGM)Const.TOTAL_BGM);
        rig.Audio.PlayBGM((BGM)(-1));

        Assert.Equal(0, rig.Backend.PlayCount);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    /// <summary>
    /// The number is an index into the table. Values past either end, down to the smallest int,
    /// give an empty name instead of an exception.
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
    /// Builds a complete engine for one test. The log and preferences live in a new folder, so
    /// switches saved by one test cannot reach another. The engine is attached to the static
    /// runtime before the manager is created.
    /// </summary>
    private Rig Boot(string assetsRoot)
    {
        var data = GameFixture.NewFolder();
        _temps.Add(data);
        var log = new Log(Path.Combine(data, "test.log"), writeToStderr: false);
        var warnings = new List<string>();
        // Only warnings are kept; a test looks there for the message about a clip that failed to
        // load.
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
            Prefs = new PreferenceStore(Path.Combine(data, "prefs.json"), log),
            AssetsRoot = assetsRoot,
        });
        GameRuntime.Attach(_engine);
        var audio = new GameObject(_engine.Scene, "AudioManager").AddComponent<AudioManager>();
        // The options name no audio backend, so the cast relies on the engine choosing the
        // headless one and throws if it does not.
        return new Rig(_engine, audio, (HeadlessAudioBackend)_engine.Audio, warnings);
    }

    /// <summary>
    /// Copies the effects to a temporary folder so a test can delete or damage one without touching
    /// the real assets. The music is not copied, so tests using this folder should expect effects
    /// only.
    /// </summary>
    private string CopyAssets()
    {
        var temp = GameFixture.NewFolder();
        _temps.Add(temp);
        var from = Path.Combine(GameHost.DefaultAssetsRoot, "Audio", "SFX");
        var to = Path.Combine(temp, "Audio", "SFX");
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*.wav"))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        return temp;
    }

    private sealed record Rig(Engine Engine, AudioManager Audio, HeadlessAudioBackend Backend, List<string> Warnings)
    {
        /// <summary>The voice's volume after each frame of 1/60 s, for the given seconds (0 once it has stopped).</summary>
        public List<float> Follow(AudioVoice voice, float seconds)
        {
            var levels = new List<float>();
            // Rounds before the cast, because a product such as 0.7 × 60 can land just under 42
            // and would otherwise lose a frame.
            for (var i = 0; i < (int)MathF.Round(seconds * 60); i++)
            {
                Engine.Tick(1f / 60f);
                levels.Add(Backend.VolumeOf(voice) ?? 0f);
            }
            return levels;
        }

        /// <summary>
        /// Starts the preload as a routine and ticks the engine until it ends, since the routine
        /// advances with the frames. The limit of 600 ticks turns a hang into a failed test.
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
    /// A scene component holding the two switches. Both start on, so a false value shows that the
    /// manager's call arrived here.
    /// </summary>
    private sealed class FakeKeeper : Behaviour, ISoundPreferences
    {
        public bool Sound { get; set; } = true;

        public bool BGM { get; set; } = true;
    }
}
