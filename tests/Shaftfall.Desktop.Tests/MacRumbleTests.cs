/*
 * Exercises MacRumble against an in-memory haptics bridge, and checks how PadRumble picks a rumble
 * for each system and how the framework loader reports failure. Most tests plug pads into
 * FakeHaptics, call Start, then read what the bridge recorded: buzzes, stopped players and
 * engines, and the number of calls. The bridge also counts references, so a test that ends with
 * Dispose and an empty Leaks proves that every handle MacRumble was given went back. Log lines are
 * captured through Logged, because a rumble that switches itself off shows that only by returning
 * false and logging.
 */
using System.Runtime.InteropServices;
using Shaftfall.Desktop.Input;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Desktop.Tests;

public class MacRumbleTests
{
    /// <summary>
    /// Stands in for the Objective-C side, counting references: a plugged controller is held once by the
    /// system, everything the bridge hands out is held once for the caller.
    /// </summary>
    private sealed class FakeHaptics : IHapticsBridge
    {
        /// <summary>
        /// Entries are never removed: a fully released handle stays at zero, which lets References
        /// report 0 for it and Alive reject it.
        /// </summary>
        private readonly Dictionary<nint, int> _refs = [];
        private readonly Dictionary<nint, (string? Name, bool Haptics)> _controllers = [];
        /// <summary>
        /// Maps an engine to the controller it was started for, so that Play can record the pad's
        /// name.
        /// </summary>
        private readonly Dictionary<nint, nint> _engineOf = [];
        /// <summary>
        /// Plug order is also the order in which Controllers lists the pads, and the test where all
        /// pads buzz relies on it.
        /// </summary>
        private readonly List<nint> _plugged = [];
        /// <summary>
        /// Handles only count upwards from a non-zero start, so none is reused and none can be
        /// mistaken for the 0 that StartEngine and Play return on failure.
        /// </summary>
        private nint _next = 0x1000;

        public List<(string? Pad, float Intensity, double Seconds)> Plays { get; } = [];

        public List<nint> StoppedPlayers { get; } = [];

        public List<nint> StoppedEngines { get; } = [];

        public int EnginesMade { get; private set; }

        /// <summary>
        /// Counts calls that throw as well, since Touch increments it before throwing. Plug leaves
        /// it alone, so a test can plug a pad and still expect zero.
        /// </summary>
        public int Calls { get; private set; }

        public bool PlayFails { get; set; }

        public bool Throws { get; set; }

        /// <summary>
        /// The single reference from New stands for the system's hold, which Unplug later gives up.
        /// </summary>
        public nint Plug(string? name, bool haptics = true)
        {
            var c = New();
            _controllers[c] = (name, haptics);
            _plugged.Add(c);
            return c;
        }

        public void Unplug(nint controller)
        {
            // Leaving the list comes first, so Leaks then expects zero references for this
            // controller and reports it if MacRumble keeps holding on.
            _plugged.Remove(controller);
            Release(controller); // the system lets go of it
        }

        public int References(nint handle) => _refs[handle];

        /// <summary>Handles still held by anyone but the system's hold on plugged controllers.</summary>
        public IEnumerable<nint> Leaks() =>
            _refs.Where(r => r.Value != (_plugged.Contains(r.Key) ? 1 : 0)).Select(r => r.Key);

        public void Controllers(List<nint> into)
        {
            Touch();
            foreach (var c in _plugged)
            {
                // Each listing adds a reference per pad that the caller must release, even for
                // pads it already knows from an earlier listing.
                _refs[c]++;
                into.Add(c);
            }
        }

        public string? Name(nint controller)
        {
            Touch();
            return _controllers[Alive(controller)].Name;
        }

        public nint StartEngine(nint controller)
        {
            Touch();
            if (!_controllers[Alive(controller)].Haptics)
            {
                // Zero means no engine. Returning before the counter and New leaves nothing to
                // release and EnginesMade unchanged.
                return 0;
            }
            EnginesMade++;
            var engine = New();
            _engineOf[engine] = controller;
            return engine;
        }

        public nint Play(nint engine, float intensity, double seconds)
        {
            Touch();
            // The request is recorded before the outcome is decided, so a buzz that fails through
            // PlayFails still shows up in Plays.
            Plays.Add((_controllers[_engineOf[Alive(engine)]].Name, intensity, seconds));
            return PlayFails ? 0 : New();
        }

        public void StopPlayer(nint player)
        {
            Touch();
            // Stopping does not drop the reference: a player or engine that is stopped but not
            // released still counts as a leak.
            StoppedPlayers.Add(Alive(player));
        }

        public void StopEngine(nint engine)
        {
            Touch();
            StoppedEngines.Add(Alive(engine));
        }

        public void Release(nint handle)
        {
            Touch();
            // Checking before the decrement makes a double release throw instead of taking the
            // count below zero.
            Alive(handle);
            _refs[handle]--;
        }

        private nint New()
        {
            var h = _next++;
            _refs[h] = 1;
            return h;
        }

        /// <summary>Using an object nobody holds any more is the crash this bookkeeping exists to avoid.</summary>
        private nint Alive(nint handle) =>
            _refs.TryGetValue(handle, out var n) && n > 0 ? handle : throw new InvalidOperationException($"0x{handle:x} used after its last release");

        private void Touch()
        {
            Calls++;
            if (Throws)
            {
                throw new InvalidOperationException("the bridge broke");
            }
        }
    }

    private static (Log Log, List<string> Lines) Logged()
    {
        var log = new Log(null, writeToStderr: false);
        var lines = new List<string>();
        // The handler adds to the same list that is returned, so lines logged after this method
        // returns are visible to the test.
        log.Message += (_, text) => lines.Add(text);
        return (log, lines);
    }

    [Fact]
    public void The_pad_in_use_is_found_by_name_keeps_one_engine_and_a_new_buzz_replaces_the_last()
    {
        var haptics = new FakeHaptics();
        haptics.Plug("Xbox Wireless Controller");
        haptics.Plug("DualSense Wireless Controller");
        var rumble = new MacRumble(haptics, Logged().Log);

        // The trailing space must not prevent the match. Only the DualSense may buzz here; a
        // failed match would buzz both pads and add entries to Plays.
        Assert.True(rumble.Start(1, "DualSense Wireless Controller ", 0.7f, 60, 0));
        Assert.True(rumble.Start(1, "DualSense Wireless Controller", 0.7f, 200, 0));

        // Milliseconds go in and seconds reach the bridge: 60 becomes 0.06 and 200 becomes 0.2.
        Assert.Equal([("DualSense Wireless Controller", 0.7f, 0.06), ("DualSense Wireless Controller", 0.7f, 0.2)], haptics.Plays);
        Assert.Equal(2, haptics.EnginesMade); // one per pad, made at the first request, not at every one
        Assert.Single(haptics.StoppedPlayers); // the first buzz, stopped for the second

        // A name the controllers do not give: every pad buzzes rather than none.
        haptics.Plays.Clear();
        Assert.True(rumble.Start(0, "Generic USB Joystick", 0.7f, 60, 0));
        Assert.Equal(["Xbox Wireless Controller", "DualSense Wireless Controller"], haptics.Plays.Select(p => p.Pad));

        rumble.Dispose();
        Assert.Empty(haptics.Leaks());
        // Dispose has to stop both engines, including that of the Xbox pad, as well as release
        // them.
        Assert.Equal(2, haptics.StoppedEngines.Count);
    }

    [Fact]
    public void Game_vibration_reaches_the_pad_stretched_to_the_minimum_and_not_at_all_when_switched_off()
    {
        var haptics = new FakeHaptics();
        haptics.Plug("Xbox Wireless Controller");
        var vibration = new VibrationService();
        var log = Logged().Log;
        // The pad index, pad name and clock are fixed, so only the requested length and the
        // Enabled switch vary between the requests.
        using var rumble = new PadRumble(vibration, () => 0, _ => "Xbox Wireless Controller", () => 0d, new MacRumble(haptics, log), log);

        vibration.Vibrate(25);
        vibration.Vibrate(300);
        vibration.Enabled = false;
        vibration.Vibrate(300);

        // Three requests give two buzzes: 25 ms is raised to the minimum, 300 ms passes as 0.3 s,
        // and the one made while disabled never reaches the bridge.
        Assert.Equal([PadRumble.MinimumMilliseconds / 1000.0, 0.3], haptics.Plays.Select(p => p.Seconds));
    }

    [Fact]
    public void Pads_plugged_in_or_pulled_out_between_requests_are_picked_up_and_let_go()
    {
        var haptics = new FakeHaptics();
        var first = haptics.Plug("Xbox Wireless Controller");
        var rumble = new MacRumble(haptics, Logged().Log);
        Assert.True(rumble.Start(0, "Xbox Wireless Controller", 0.7f, 60, 0));
        Assert.Equal(2, haptics.References(first)); // the system's hold and ours

        haptics.Unplug(first);
        // The pad is noticed as gone during this request, not at the moment of unplugging. Unplug
        // took the count from 2 to 1, and this Start must stop the engine and release the last
        // hold.
        Assert.False(rumble.Start(0, "Xbox Wireless Controller", 0.7f, 60, 0)); // no pad left
        Assert.Equal(0, haptics.References(first));
        Assert.Single(haptics.StoppedEngines);

        haptics.Plug("DualSense Wireless Controller");
        Assert.True(rumble.Start(0, "DualSense Wireless Controller", 0.7f, 60, 0));
        Assert.Equal("DualSense Wireless Controller", haptics.Plays[^1].Pad);
        // One engine for each of the two pads; the request made with no pad plugged in created
        // none.
        Assert.Equal(2, haptics.EnginesMade);

        rumble.Dispose();
        Assert.Empty(haptics.Leaks());
    }

    [Fact]
    public void A_pad_without_haptics_or_a_buzz_that_will_not_play_is_no_rumble()
    {
        var haptics = new FakeHaptics();
        haptics.Plug("Old Pad", haptics: false);
        var rumble = new MacRumble(haptics, Logged().Log);
        Assert.False(rumble.Start(0, "Old Pad", 0.7f, 60, 0));
        // Asked twice because the second request takes the path for a pad already seen, which must
        // also refuse without playing or losing a reference.
        Assert.False(rumble.Start(0, "Old Pad", 0.7f, 60, 0));
        Assert.Empty(haptics.Plays);

        haptics.Plug("Xbox Wireless Controller");
        haptics.PlayFails = true;
        // Play returns 0 here, which fails this request only. The next one succeeds, unlike after
        // an exception from the bridge, which ends rumble for good.
        Assert.False(rumble.Start(0, "Xbox Wireless Controller", 0.7f, 60, 0));
        haptics.PlayFails = false;
        Assert.True(rumble.Start(0, "Xbox Wireless Controller", 0.7f, 60, 0));

        rumble.Dispose();
        Assert.Empty(haptics.Leaks());
    }

    [Fact]
    public void A_failing_bridge_turns_rumble_off_once_and_never_reaches_the_game()
    {
        var haptics = new FakeHaptics();
        haptics.Plug("Xbox Wireless Controller");
        var (log, lines) = Logged();
        var rumble = new MacRumble(haptics, log);
        Assert.True(rumble.Start(0, null, 0.7f, 60, 0));

        haptics.Throws = true;
        Assert.False(rumble.Start(0, null, 0.7f, 60, 0));
        haptics.Throws = false;
        // Taken after the failing call, so the comparison below covers both the later Start and
        // Dispose.
        var calls = haptics.Calls;
        Assert.False(rumble.Start(0, null, 0.7f, 60, 0));
        rumble.Dispose();

        Assert.Equal(calls, haptics.Calls); // off for good: the bridge is not touched again
        Assert.Single(lines, l => l.Contains("rumble is off") && l.Contains("the bridge broke"));
    }

    [Fact]
    public void Requests_from_another_thread_do_not_touch_the_controllers()
    {
        var haptics = new FakeHaptics();
        haptics.Plug("Xbox Wireless Controller");
        var rumble = new MacRumble(haptics, Logged().Log);

        // Starts as true so that the false asserted below can only have come from the other
        // thread's call.
        var started = true;
        var other = new Thread(() => started = rumble.Start(0, null, 0.7f, 60, 0));
        other.Start();
        // Joining first guarantees that the result is written before it is read.
        other.Join();

        Assert.False(started);
        Assert.Equal(0, haptics.Calls);
        // The refusal is not lasting: the thread that created the rumble can still use it
        // afterwards.
        Assert.True(rumble.Start(0, null, 0.7f, 60, 0));
        rumble.Dispose();
    }

    [Fact]
    public void Each_system_gets_its_own_rumble_and_macOS_without_the_frameworks_gets_none()
    {
        var log = Logged().Log;
        var fake = new FakeHaptics();
        IHapticsBridge? Fake() => fake;
        IHapticsBridge? Missing() => null;

        // Linux and Windows are given a factory that yields no bridge, and FreeBSD one that does,
        // to show that the bridge only matters on macOS.
        Assert.IsType<EvdevRumble>(PadRumble.ForSystem(OSPlatform.Linux, log, Missing));
        Assert.IsType<XInputRumble>(PadRumble.ForSystem(OSPlatform.Windows, log, Missing));
        Assert.IsType<MacRumble>(PadRumble.ForSystem(OSPlatform.OSX, log, Fake));
        Assert.IsType<NoRumble>(PadRumble.ForSystem(OSPlatform.OSX, log, Missing));
        Assert.IsType<NoRumble>(PadRumble.ForSystem(OSPlatform.FreeBSD, log, Fake));
    }

    /// <summary>
    /// The rows also fix the order of the checks. A missing runtime is reported first, and in the
    /// second row the missing framework is reported although libc.so.6 has no objc_msgSend either,
    /// so the libraries are loaded before exports are looked up.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent/libobjc.A.dylib", GameControllerHaptics.GameControllerPath, "/nonexistent/libobjc.A.dylib cannot be loaded")]
    [InlineData("libc.so.6", "/nonexistent/GameController", "/nonexistent/GameController cannot be loaded")]
    [InlineData("libc.so.6", "libc.so.6", "this system has no objc_msgSend")] // loads, but is no Objective-C runtime
    public void Without_the_runtime_or_the_frameworks_the_loader_says_why_and_gives_nothing(string runtime, string frameworks, string said)
    {
        if (runtime == "libc.so.6" && !OperatingSystem.IsLinux())
        {
            return; // a library that loads but lacks the exports: this one is Linux's
        }
        var (log, lines) = Logged();
        Assert.Null(GameControllerHaptics.TryLoad(log, runtime, frameworks, frameworks));
        var line = Assert.Single(lines);
        Assert.Equal($"Gamepad rumble is off: {said}.", line);
    }

    [Fact]
    public void Where_the_frameworks_are_missing_macOS_rumble_falls_back_to_none()
    {
        if (OperatingSystem.IsMacOS())
        {
            return; // on a Mac the real frameworks are there
        }
        var (log, lines) = Logged();
        // The factory runs the real loader with its default paths, so this covers the whole route
        // from a failed load to NoRumble, with the reason logged once.
        Assert.IsType<NoRumble>(PadRumble.ForSystem(OSPlatform.OSX, log, () => GameControllerHaptics.TryLoad(log)));
        Assert.Single(lines, l => l.StartsWith("Gamepad rumble is off: ", StringComparison.Ordinal));
    }
}
