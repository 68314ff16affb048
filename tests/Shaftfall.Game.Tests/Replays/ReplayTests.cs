/*
 * Checks that a recorded run plays back to the same game state, that recording leaves the run
 * alone, and that damaged or odd files are turned down with a fault and a message. Record lets a
 * bot play in a fresh host and returns the finished file's bytes; Play parses such bytes and runs
 * them in a new host to the end or the first mismatch. The damage cases cut or patch one cached
 * recording at offsets computed from the file's layout. EdgeScript supplies scripted input
 * changes, which Describe turns into text so that two runs can be compared frame by frame.
 */
using System.Buffers.Binary;
using Shaftfall.Autoplay;
using Shaftfall.Game.Core;
using Shaftfall.Game.Replays;
using Shaftfall.Platform.Input;

namespace Shaftfall.Game.Tests.Replays;

public sealed class ReplayTests
{
    /// <summary>
    /// A bot's run from a save at <paramref name="level"/>, written down for <paramref name="frames"/> frames,
    /// with the bytes of the finished file and what the game held at the end.
    /// </summary>
    private static (byte[] File, StateCheck End) Record(int frames, int level = 1, int seed = 777, int watchLastSeconds = 0)
    {
        var dir = GameFixture.NewFolder();
        try
        {
            SoakRunner.WriteSave(dir, level);
            // The save is read before the host starts, so the recorder gets the state the run
            // began from and not one the game has since written over.
            var save = ReplayRecorder.ReadStartSave(dir);
            using var host = GameHost.Create(new GameHostOptions { DataDir = dir, Seed = seed });
            host.Engine.InputSource = new AutoplayBot(host.Engine, SteerMode.Drag, BotSkill.Decent, seed);
            using var recorder = ReplayRecorder.InMemory(host.Engine, seed, save, 1 << 20);
            // The host runs 60 frames to a second of game time, which is why callers pass 60 *
            // seconds.
            host.Step(frames);
            var path = Path.Combine(dir, "run.replay");
            // The second argument is the frame to start watching from. With 2,400 frames and
            // watchLastSeconds 30 it is 2,400 - 1,800 = 600; with 0 seconds the replay is watched
            // from frame 0.
            Assert.True(recorder.Save(path, watchLastSeconds > 0 ? recorder.FrameSecondsAgo(watchLastSeconds) : 0, out var problem), problem);
            // Both values are taken while the host is still alive and the folder still exists: the
            // return expression is evaluated before the using variables are disposed and the
            // finally block deletes the file.
            return (File.ReadAllBytes(path), StateCheck.Read(host.Engine));
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// Parses the bytes and plays them without asserting that playback succeeded, so a caller can
    /// examine either a finished run or a divergence. A file that does not parse fails the test
    /// here, with the fault in the message.
    /// </summary>
    private static ReplayPlayer Play(byte[] file)
    {
        var replay = Replay.Parse(file, out var fault, out var problem);
        Assert.True(replay is not null, $"{fault}: {problem}");
        var player = new ReplayPlayer(replay);
        using var host = ReplayHost.Create(player);
        player.PlayToEnd();
        return player;
    }

    [Fact]
    public void A_recorded_run_plays_back_to_the_same_state_at_every_check()
    {
        // Boot, Play, the fall with the bot steering and shooting, the win and back to the menu: 40 s of game,
        // to be watched from 30 s back.
        var (file, end) = Record(60 * 40, watchLastSeconds: 30);
        var player = Play(file);

        Assert.Equal(60 * 10, player.Replay.ViewFrom);
        Assert.True(player.IsFinished, $"diverged at frame {player.DivergedAt}: {player.Divergence}");
        Assert.Equal(60 * 40, player.Frame);
        // One check per 60 frames gives 2,400 / 60 = 40, and the state stored in the end mark is
        // one more.
        Assert.Equal(40 + 1, player.ChecksPassed);
        // Guards against an empty success: a run in which nothing much happened would also replay
        // equally, so the bot must have reached level 2 and earned money.
        Assert.True(end.Level == 2 && end.Money > 100, $"the run must have won stage 1 to mean anything: {end}");
    }

    [Fact]
    public void A_replay_that_plays_differently_stops_at_the_first_check_and_names_the_field()
    {
        var (file, _) = Record(60 * 12);
        // The seed in the header changes every draw of the run; the random state is the field to show it
        // first, one second in (the boot draws before anything else moves).
        var other = (byte[])file.Clone();
        // The seed is a little-endian int at offset 8 of the header. The recording was made with
        // 777, so 778 is the smallest change that still gives other draws.
        BinaryPrimitives.WriteInt32LittleEndian(other.AsSpan(8), 778);
        // Without a new checksum the parser would refuse the file as corrupt, and playback would
        // never get far enough to diverge.
        Rechecksum(other);

        var player = Play(other);

        Assert.False(player.IsFinished);
        Assert.Equal(60, player.DivergedAt);
        Assert.StartsWith("random state: recorded ", player.Divergence);
    }

    [Fact]
    public void Input_edges_inside_one_frame_play_back_as_recorded()
    {
        // A tap within a frame (down and up), a release and press again, and focus lost while a key is held:
        // the replay must set the same edges, not only the same held state.
        var dir = GameFixture.NewFolder();
        try
        {
            var script = new EdgeScript();
            using var host = GameHost.Create(new GameHostOptions { DataDir = dir, Seed = 5, Input = script });
            using var recorder = ReplayRecorder.InMemory(host.Engine, 5, [], 1 << 16);
            var seen = new List<string>();
            // The input is described after each step, so an edge set and cleared within that
            // frame's sampling is still visible in the text.
            for (var f = 0; f < EdgeScript.Frames; f++)
            {
                host.Step();
                seen.Add(Describe(host.Engine.Input));
            }
            var path = Path.Combine(dir, "edges.replay");
            Assert.True(recorder.Save(path, 0, out var problem), problem);

            var player = new ReplayPlayer(Replay.Read(path, out _, out var error) ?? throw new Xunit.Sdk.XunitException(error));
            using var again = ReplayHost.Create(player);
            var replayed = new List<string>();
            // Step returns false on the frame that ends the replay, so the loop body misses that
            // one. The loop adds 11 of the 12 descriptions and the line after it adds the last;
            // without it the lists would differ in length.
            while (player.Step())
            {
                replayed.Add(Describe(again.Engine.Input));
            }
            replayed.Add(Describe(again.Engine.Input));
            Assert.Equal(seen, replayed);
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    public static TheoryData<string, ReplayFault> Damages => new()
    {
        { "empty", ReplayFault.NotAReplay },
        { "text", ReplayFault.NotAReplay },
        { "version 2", ReplayFault.OtherVersion },
        { "header cut", ReplayFault.Truncated },
        { "save cut", ReplayFault.Truncated },
        { "cut in the frames", ReplayFault.Truncated },
        { "end mark cut", ReplayFault.Truncated },
        { "a byte flipped", ReplayFault.Corrupt },
        { "frame count wrong", ReplayFault.Corrupt },
        { "unknown input", ReplayFault.Corrupt },
        { "huge save length", ReplayFault.Corrupt },
        { "bytes after the end", ReplayFault.Corrupt },
    };

    /// <summary>
    /// Kept static because xUnit makes a new instance of the class for each case; the bot's run is
    /// then recorded once and shared. Cases must change a clone, never this array.
    /// </summary>
    private static byte[]? _sample;

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_its_fault_and_a_message(string damage, ReplayFault expected)
    {
        var good = _sample ??= Record(200).File;
        // Byte 20 holds the length of a field that starts at 21, and the save's length follows
        // that field. With 5 in byte 20, saveAt is 26; a save of 100 bytes then puts the first
        // frame at 26 + 4 + 100 = 130.
        var saveAt = 21 + good[20];
        var framesAt = saveAt + 4 + BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(saveAt));
        // The file ends with a mark byte, a 4-byte frame count, a state check and a 4-byte
        // checksum. If that tail changes, Rechecksum needs the same change.
        var endAt = good.Length - (1 + 4 + StateCheck.Size + 4);
        var bytes = (byte[])good.Clone();
        switch (damage)
        {
            case "empty":
                bytes = [];
                break;
            case "text":
                bytes = "{\"level\": 3}"u8.ToArray();
                break;
            case "version 2":
                // The checksum is left as it was, yet the expected fault is OtherVersion: the
                // version has to be judged before the rest of the file.
                bytes[4] = 2;
                break;
            case "header cut":
                // 18 bytes stop short of the length byte at offset 20.
                bytes = bytes[..18];
                break;
            case "save cut":
                // Keeps the 4-byte length and 6 bytes of the save, so the stated length runs past
                // the end of the file.
                bytes = bytes[..(saveAt + 10)];
                break;
            case "cut in the frames":
                bytes = bytes[..((framesAt + endAt) / 2)];
                break;
            case "end mark cut":
                // Leaves one of the four checksum bytes.
                bytes = bytes[..(bytes.Length - 3)];
                break;
            case "a byte flipped":
                // Flips one bit among the frames and keeps the file's length, so this must come
                // back as Corrupt where a cut comes back as Truncated.
                bytes[(framesAt + endAt) / 2 + 1] ^= 0x01;
                break;
            case "frame count wrong":
                // The recording has 200 frames. The count lies behind endAt, outside the bytes the
                // checksum covers, so the checksum still matches and the count itself has to be
                // compared with the frames.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(endAt + 1), 199);
                break;
            case "unknown input":
                // The first frame's flags: say it has input, and give it one change of an unknown kind.
                bytes = [.. bytes[..framesAt], 0x01 | 0x04, .. bytes[(framesAt + 1)..(framesAt + 5)], 1, 0xF0, .. bytes[(framesAt + 5)..]];
                break;
            case "huge save length":
                // An int offset with this length added would wrap to a negative number. The
                // expected fault is Corrupt, unlike a plausible length in a file that was cut.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(saveAt), int.MaxValue);
                break;
            case "bytes after the end":
                bytes = [.. bytes, 0];
                break;
        }

        // The undamaged bytes must parse first, otherwise a refusal below would say nothing about
        // the damage. It also shows that no earlier case altered the shared sample.
        Assert.NotNull(Replay.Parse(good, out var none, out _));
        Assert.Equal(ReplayFault.None, none);
        Assert.Null(Replay.Parse(bytes, out var fault, out var problem));
        Assert.Equal(expected, fault);
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [Theory]
    [InlineData("missing", "there is no replay file")]
    [InlineData("folder", "is a folder, not a replay file")]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("device", "is not a regular file")]
    public async Task Only_a_plain_file_is_read_as_a_replay(string kind, string problem)
    {
        // Pipes and device files are tried on Linux alone; elsewhere those two cases pass without
        // testing anything, while "missing" and "folder" still run.
        if (!OperatingSystem.IsLinux() && kind is "pipe" or "device")
        {
            return;
        }
        var dir = GameFixture.NewFolder();
        try
        {
            var path = Path.Combine(dir, "odd.replay");
            OddFiles.Make(kind, path); // "missing" makes nothing

            // A pipe would wait for a writer for ever, the device would read until memory ran out.
            var read = Task.Run(() => (Replay.Read(path, out var fault, out var error), fault, error));
            // If the delay finishes first the test fails after 30 s rather than hanging the whole
            // run.
            Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))));
            var (replay, fault, error) = await read;
            Assert.Null(replay);
            Assert.Equal(ReplayFault.Unreadable, fault);
            Assert.Contains(problem, error, StringComparison.Ordinal);
            Assert.Contains(path, error, StringComparison.Ordinal);
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    [Fact]
    public void A_file_that_refuses_writes_ends_the_recording_not_the_game()
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // /dev/full: every write fails as on a full disk
        }
        var dir = GameFixture.NewFolder();
        try
        {
            using var host = GameHost.Create(new GameHostOptions { DataDir = dir, Seed = 5 });
            var errors = new List<string>();
            // Subscribed before the recorder exists, so an error logged while it opens its file is
            // collected too.
            host.Engine.Log.Message += (level, text) =>
            {
                if (level == Platform.Diagnostics.LogLevel.Error)
                {
                    errors.Add(text);
                }
            };
            host.Engine.InputSource = new AutoplayBot(host.Engine, SteerMode.Drag, BotSkill.Decent, 5);
            // Not a using variable: the test calls Finish and Dispose itself, because the
            // assertions below are about the recorder after it has ended.
            var recorder = ReplayRecorder.ToFile(host.Engine, 5, [], "/dev/full");

            host.Step(600);
            recorder.Finish();
            recorder.Dispose();

            Assert.Equal(600, host.Engine.Time.FrameCount);
            Assert.Equal(0, host.Engine.ExceptionCount);
            Assert.NotNull(recorder.WriteProblem);
            // A failed write must be told apart from a recording that ran out of room, so
            // WriteProblem is set and IsFull is not.
            Assert.False(recorder.IsFull);
            Assert.Null(host.Engine.Recorder);
            // One error for 600 frames: the failure is reported once and not again for later
            // writes.
            Assert.Single(errors, e => e.Contains("/dev/full", StringComparison.Ordinal));
            Assert.False(recorder.Save(Path.Combine(dir, "f9.replay"), 0, out var problem));
            Assert.False(string.IsNullOrEmpty(problem));
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    [Fact]
    public void Recording_does_not_change_the_run()
    {
        // The same bot and seed with and without a recorder end in the same state.
        var (_, recorded) = Record(60 * 20);
        var dir = GameFixture.NewFolder();
        try
        {
            SoakRunner.WriteSave(dir, 1);
            // Level, seed, bot settings and frame count must equal what Record uses by default. If
            // they drift apart, the states differ for reasons that have nothing to do with the
            // recorder.
            using var host = GameHost.Create(new GameHostOptions { DataDir = dir, Seed = 777 });
            host.Engine.InputSource = new AutoplayBot(host.Engine, SteerMode.Drag, BotSkill.Decent, 777);
            host.Step(60 * 20);
            Assert.Null(recorded.FirstDifference(StateCheck.Read(host.Engine)));
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    [Fact]
    public void The_soak_keeps_a_replay_of_a_level_that_went_wrong_and_it_plays_back()
    {
        var dir = GameFixture.NewFolder();
        try
        {
            // A level allowed 5 s cannot finish: the soak calls it hung, the way it calls a level that threw.
            var result = SoakRunner.Run(new SoakOptions { Levels = 2, MeasureMemory = false, LevelTimeout = 5f, ReplayDir = dir });

            Assert.NotNull(result.Stopped);
            var path = Path.Combine(dir, "soak-level-0001.replay");
            // Two levels were asked for but one replay is listed, because the soak stops at the
            // level that went wrong.
            Assert.Equal([$"level 1: {path}"], result.Replays);
            var replay = Replay.Read(path, out _, out var error);
            Assert.True(replay is not null, error);
            var player = new ReplayPlayer(replay);
            // The host needs no name, but it has to stay alive while the player drives it.
            using (ReplayHost.Create(player))
            {
                Assert.True(player.PlayToEnd(), $"diverged at frame {player.DivergedAt}: {player.Divergence}");
            }
            Assert.Equal(replay.FrameCount, player.Frame);
            // The 5 s limit is 300 frames; the range leaves up to one second more for the soak to
            // notice and stop.
            Assert.InRange(replay.FrameCount, 5 * 60, 6 * 60);
        }
        finally
        {
            GameFixture.DeleteFolder(dir);
        }
    }

    // The whole file's checksum again, after a test changed a byte on purpose.
    private static void Rechecksum(byte[] file)
    {
        var endAt = file.Length - (1 + 4 + StateCheck.Size + 4);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32Of(file.AsSpan(0, endAt)));
    }

    /// <summary>
    /// Standard CRC-32, one bit at a time with the reflected polynomial 0xEDB88320. The register
    /// starts with all bits set and is inverted at the end, so empty input gives 0 and the ASCII
    /// digits "123456789" give 0xCBF43926.
    /// </summary>
    private static uint Crc32Of(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>
    /// Lists held/pressed/released for the inputs EdgeScript touches. An input added to that script
    /// must be added here as well, or a difference in it would go unseen.
    /// </summary>
    private static string Describe(InputState s) =>
        $"A {s.IsHeld(Key.A)}/{s.WasPressed(Key.A)}/{s.WasReleased(Key.A)} D {s.IsHeld(Key.D)}/{s.WasPressed(Key.D)}/{s.WasReleased(Key.D)} " +
        $"ptr {s.PointerPosition} {s.PointerHeld}/{s.PointerPressed}/{s.PointerReleased} focus {s.HasFocus} " +
        $"pad {s.PadConnected}/{s.PadDisconnected} south {s.IsPadHeld(PadButton.South)}/{s.WasPadPressed(PadButton.South)}/{s.WasPadReleased(PadButton.South)} stick {s.StickX}";

    /// <summary>Input with several changes inside single frames, as a window delivers between two samples.</summary>
    private sealed class EdgeScript : IInputSource
    {
        /// <summary>
        /// The last change comes at index 9, so indexes 10 and 11 are quiet frames that show the
        /// edges being cleared again.
        /// </summary>
        public const int Frames = 12;
        private int _frame;

        public void Sample(InputState state)
        {
            // The counter moves on with each call, and indexes without a case change nothing: held
            // keys must stay held there while pressed and released go back to false.
            switch (_frame++)
            {
                case 1:
                    state.SetKey(Key.A, true);
                    state.SetKey(Key.A, false); // a tap within the frame
                    break;
                case 2:
                    state.SetKey(Key.D, true);
                    state.SetPointer(new(100, 200), true);
                    state.SetPadConnected(true);
                    state.SetPadButton(PadButton.South, true);
                    state.SetStick(0.7f);
                    break;
                case 4:
                    state.SetKey(Key.D, false);
                    state.SetKey(Key.D, true); // up and down again
                    state.SetPointer(new(130, 200), false);
                    state.SetPointer(new(130, 210), true);
                    break;
                case 6:
                    state.SetFocus(false); // lets go of everything
                    // The key goes down while focus is away, so playback must reproduce the order
                    // of the two calls and not just their sum.
                    state.SetKey(Key.D, true);
                    break;
                case 8:
                    state.SetFocus(true);
                    state.SetPadConnected(false);
                    break;
                case 9:
                    state.SetPointer(new(50, 60), true);
                    state.SetPointer(new(50, 60), false);
                    break;
            }
        }
    }
}
