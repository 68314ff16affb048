/*
 * Tests routines, the iterator methods a Behaviour starts and the engine resumes frame by frame,
 * along with the scaled, real and physics time their waits depend on. Most tests create an engine,
 * start routines on a host component, advance a set number of frames and then compare the notes or
 * frame numbers the iterators left behind. MakeWait turns the wait names in the test data into
 * objects to yield, and the small iterators near the end supply nested and plain bodies. Time
 * moves only through engine.Frames, so the expected frame numbers can be worked out by hand.
 */
using System.Collections;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class RoutineTests
{
    /// <summary>
    /// Marks cases where the routine must still be waiting at the end; real expectations start at
    /// frame 1, so -1 cannot clash with one.
    /// </summary>
    private const int Never = -1;

    /// <summary>
    /// Most names only build an object that starts counting once it is yielded. The handle case
    /// differs: it starts a second routine on the owner right here, so that routine is already
    /// waiting before the caller yields its handle. An unknown name throws, so a typing error in
    /// the test data cannot pass unnoticed.
    /// </summary>
    private static object? MakeWait(Behaviour owner, string wait, Action<string> note) => wait switch
    {
        "frame" => null,
        "step" => WaitForFixedUpdate.Instance,
        "scaled 0.12" => new WaitForSeconds(0.12f),
        "scaled 0" => new WaitForSeconds(0f),
        "scaled -1" => new WaitForSeconds(-1f),
        "realtime 0.12" => new WaitForSecondsRealtime(0.12f),
        "realtime 0" => new WaitForSecondsRealtime(0f),
        "nested scaled 0.12" => Nested(new WaitForSeconds(0.12f), note),
        "nested frame" => Nested(null, note),
        "handle of scaled 0.12" => owner.StartRoutine(Nested(new WaitForSeconds(0.12f), note)),
        _ => throw new ArgumentOutOfRangeException(nameof(wait), wait, null),
    };

    private static IEnumerator Nested(object? wait, Action<string> note)
    {
        yield return wait;
        note("nested done");
    }

    /// <summary>
    /// Stores the frame number at the moment of resuming, so a test can see both when the wait
    /// ended and, from the list's length, that it ended only once.
    /// </summary>
    private static IEnumerator WaitThenRecord(object? wait, Behaviour owner, List<int> resumedAt)
    {
        yield return wait;
        resumedAt.Add(owner.Time.FrameCount);
    }

    // Frames of 0.05 s real time; a routine started before frame 1 resumes in the frame given.
    [Theory]
    [InlineData("frame", 1f, 1)]
    [InlineData("frame", 0f, 1)]
    [InlineData("step", 1f, 1)]
    [InlineData("step", 0f, Never)]
    [InlineData("scaled 0.12", 1f, 3)]
    [InlineData("scaled 0.12", 0.5f, 5)]
    [InlineData("scaled 0.12", 0f, Never)]
    [InlineData("realtime 0.12", 1f, 3)]
    [InlineData("realtime 0.12", 0.5f, 3)]
    [InlineData("realtime 0.12", 0f, 3)]
    [InlineData("nested scaled 0.12", 1f, 3)]
    [InlineData("nested scaled 0.12", 0f, Never)]
    [InlineData("handle of scaled 0.12", 1f, 3)]
    public void A_wait_resumes_when_its_time_has_come(string wait, float timeScale, int expectedFrame)
    {
        using var engine = EngineFixture.Create();
        engine.Time.TimeScale = timeScale;
        var host = new GameObject(engine.Scene).AddComponent<Host>();
        var resumedAt = new List<int>();
        var notes = new List<string>();

        var handle = host.StartRoutine(WaitThenRecord(MakeWait(host, wait, notes.Add), host, resumedAt));
        // Twenty frames cover one real second. A scaled wait of 0.12 s ends in frame 3 at scale 1
        // (0.05, 0.10, 0.15), in frame 5 at scale 0.5 (5 * 0.025 = 0.125), and not at all at scale
        // 0. Real-time waits ignore the scale and end in frame 3 throughout.
        engine.Frames(20, 0.05f);

        if (expectedFrame == Never)
        {
            Assert.Empty(resumedAt);
            Assert.True(handle.IsRunning);
        }
        else
        {
            Assert.Equal([expectedFrame], resumedAt);
            Assert.False(handle.IsRunning);
            // Only the nested and handle cases pass through Nested, and its note must appear
            // exactly once.
            Assert.Equal(wait.Contains("nested") || wait.Contains("handle") ? ["nested done"] : [], notes);
        }
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("step")]
    [InlineData("scaled 0")]
    [InlineData("scaled -1")]
    [InlineData("realtime 0")]
    [InlineData("nested frame")]
    public void A_wait_started_during_a_frame_resumes_in_a_later_frame(string wait)
    {
        using var engine = EngineFixture.Create();
        // Zero and negative delays are included because they are already due when yielded; they
        // must still cost one frame instead of resuming within the same one.
        var starter = new GameObject(engine.Scene).AddComponent(new StartsInUpdate(wait));

        engine.Frames(4);

        // Started in the Update of frame 1; both the direct wait and the same wait after a resumed
        // frame wait land one frame later.
        Assert.Equal([1, 2, 3], starter.Frames);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once()
    {
        using var engine = EngineFixture.Create();
        var host = new GameObject(engine.Scene).AddComponent<Host>();
        var steps = new List<string>();

        host.StartRoutine(Body());

        // No frame has run yet, so the first step can only have come from StartRoutine itself,
        // which runs the body up to its first yield before returning.
        Assert.Equal(["before"], steps);
        engine.Frames(1);
        Assert.Equal(["before", "after"], steps);

        IEnumerator Body()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }
    }

    [Fact]
    public void Stopping_by_handle_ends_the_routine_and_its_nested_routine()
    {
        using var engine = EngineFixture.Create();
        var host = new GameObject(engine.Scene).AddComponent<Host>();
        var notes = new List<string>();
        var lone = host.StartRoutine(WaitThenRecord(new WaitForSeconds(0.1f), host, []));
        var outer = host.StartRoutine(Outer(notes));
        // Waits as long as the stopped routines and is left alone, to show that stopping others
        // does not disturb it.
        var survivor = host.StartRoutine(WaitThenRecord(new WaitForSeconds(0.1f), host, []));

        host.StopRoutine(lone);
        host.StopRoutine(outer);
        engine.Frames(20);

        Assert.False(lone.IsRunning);
        Assert.False(outer.IsRunning);
        Assert.False(survivor.IsRunning);
        // An empty list also proves that the inner routine was stopped, since it would have noted
        // its own end before the outer one could continue.
        Assert.Empty(notes);
        // Nothing may stay parked, neither the stopped routines nor the inner wait.
        Assert.Equal(0, engine.Routines.PendingCount);
    }

    [Theory]
    [InlineData("deactivate the object", false)]
    [InlineData("deactivate the parent", false)]
    [InlineData("destroy the object", false)]
    [InlineData("destroy the parent", false)]
    [InlineData("disable the behaviour", true)]
    public void Deactivation_and_destruction_stop_routines(string action, bool keepsRunning)
    {
        using var engine = EngineFixture.Create();
        var parent = new GameObject(engine.Scene, "parent");
        var obj = new GameObject(engine.Scene, "obj");
        obj.Transform.SetParent(parent.Transform);
        var host = obj.AddComponent<Host>();
        var notes = new List<string>();
        var outer = host.StartRoutine(Outer(notes));
        var byHandle = host.StartRoutine(OuterByHandle(host, notes));
        var plain = host.StartRoutine(Plain(notes));
        // One frame passes first, so the action hits routines that are already parked in their
        // waits.
        engine.Frames(1);

        switch (action)
        {
            case "deactivate the object":
                obj.SetActive(false);
                // Switching the object back on at once shows that its routines were ended, not
                // paused: they must not pick up again in the frames that follow.
                obj.SetActive(true);
                break;
            case "deactivate the parent":
                parent.SetActive(false);
                parent.SetActive(true);
                break;
            case "destroy the object":
                engine.Scene.Destroy(obj);
                break;
            case "destroy the parent":
                engine.Scene.Destroy(parent);
                break;
            default:
                // Disabling only the component is the one case that leaves its routines running to
                // their end.
                host.Enabled = false;
                break;
        }
        engine.Frames(20);

        if (keepsRunning)
        {
            string[] all = ["nested done", "nested done", "outer by handle done", "outer done", "plain done"];
            // Sorted before comparing, because the order in which the routines finish is not under
            // test. The two nested notes come from the two outer routines, one each.
            Assert.Equal(all, notes.Order(StringComparer.Ordinal));
        }
        else
        {
            Assert.Empty(notes);
            Assert.False(outer.IsRunning);
            Assert.False(byHandle.IsRunning);
            Assert.False(plain.IsRunning);
        }
        Assert.Equal(0, engine.Routines.PendingCount);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var engine = EngineFixture.Create(out var lines);
        var obj = new GameObject(engine.Scene, "sleeping");
        var host = obj.AddComponent<Host>();
        obj.SetActive(false);
        var ran = false;

        var handle = host.StartRoutine(Body());

        // The caller still gets a handle it can query, though not even the first statement of the
        // body has run.
        Assert.False(handle.IsRunning);
        Assert.False(ran);
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'sleeping'"));

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void Time_scale_0_freezes_scaled_time_and_physics_while_real_time_goes_on()
    {
        using var engine = EngineFixture.Create();
        var probe = new GameObject(engine.Scene).AddComponent<Probe>();
        var notes = new List<string>();
        probe.StartRoutine(Tagged(new WaitForSeconds(0.1f), "scaled", notes));
        probe.StartRoutine(Tagged(WaitForFixedUpdate.Instance, "step", notes));
        probe.StartRoutine(Tagged(new WaitForSecondsRealtime(0.33f), "realtime", notes));
        // Set after the routines have started, so waits already under way must freeze as well.
        engine.Time.TimeScale = 0f;

        // Nineteen frames make 0.317 s, just short of the 0.33 s real-time wait; the twentieth
        // brings it to 0.333 s.
        engine.Frames(19, 1f / 60f);
        Assert.Empty(notes);
        engine.Frames(1, 1f / 60f);

        Assert.Equal(["realtime"], notes);
        Assert.Equal(0, probe.FixedUpdates);
        Assert.Equal(0L, engine.Time.StepCount);
        Assert.Equal(0f, engine.Time.Time);
        Assert.Equal(0f, engine.Time.DeltaTime);
        Assert.Equal(1f / 60f, engine.Time.UnscaledDeltaTime);
        Assert.Equal(20f / 60f, engine.Time.RealtimeSinceStartup, 4);

        engine.Time.TimeScale = 1f;
        // Six frames add 0.1 s of scaled time, which is five physics steps of 0.02 s. The step
        // wait ends at the first of them and the scaled wait only at the end, because the frozen
        // frames counted nothing towards it.
        engine.Frames(6, 1f / 60f);

        Assert.Equal(["realtime", "step", "scaled"], notes);
        Assert.Equal(5, probe.FixedUpdates);
    }

    // Physics steps of 0.02 s follow scaled frame time, which is capped at 1/3 s.
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50, 1f / 60f)]
    [InlineData(0.05f, 4, 1f, 10, 0.05f)]
    [InlineData(0.05f, 4, 2f, 20, 0.1f)]
    [InlineData(0.1f, 5, 0f, 0, 0f)]
    [InlineData(5f, 1, 1f, 16, 1f / 3f)]
    public void Physics_steps_follow_scaled_time(float frame, int frames, float timeScale, long steps, float deltaTime)
    {
        using var engine = EngineFixture.Create();
        engine.Time.TimeScale = timeScale;
        var probe = new GameObject(engine.Scene).AddComponent<Probe>();

        engine.Frames(frames, frame);

        // At scale 2 each 0.05 s frame counts as 0.1 s, or five steps, so four frames give 20. The
        // 5 s frame is cut to 1/3 s, which holds 16 whole steps.
        Assert.Equal(steps, engine.Time.StepCount);
        Assert.Equal(steps, probe.FixedUpdates);
        Assert.Equal(deltaTime, engine.Time.DeltaTime, 5);
        // Unscaled time keeps the full frame length, even for the frame that was capped.
        Assert.Equal(frame, engine.Time.UnscaledDeltaTime);
    }

    // The last run is stopped while parked; its store still holds it when the handle runs again.
    [Theory]
    [InlineData("frame")]
    [InlineData("step")]
    [InlineData("scaled 0.12")]
    [InlineData("realtime 0.12")]
    public void A_restarted_handle_waits_out_its_new_wait_only(string lastWait)
    {
        using var engine = EngineFixture.Create();
        var host = new GameObject(engine.Scene).AddComponent<Host>();
        var other = new GameObject(engine.Scene).AddComponent<Host>();
        var stale = new List<int>();
        var resumedAt = new List<int>();
        var handle = host.StartRoutine(WaitThenRecord(MakeWait(host, lastWait, _ => { }), host, stale));

        // The handle is still running here, so it cannot be reused and a new one comes back.
        var running = host.RestartRoutine(handle, Plain(new List<string>()));
        host.StopRoutine(handle);
        // The handle is stopped by now but belongs to another behaviour, so this too gets a new
        // one.
        var notOurs = other.RestartRoutine(handle, Plain(new List<string>()));
        // Stopped and restarted by its own behaviour, the handle is reused. The entry left from
        // the old wait must neither resume the old body nor wake the new one early.
        var again = host.RestartRoutine(handle, WaitThenRecord(new WaitForSeconds(0.42f), host, resumedAt));
        engine.Frames(20, 0.05f);

        Assert.NotSame(handle, running);
        Assert.NotSame(handle, notOurs);
        Assert.Same(handle, again);
        Assert.Empty(stale);
        // 0.42 s is reached in frame 9 (0.45 s). Waking through the leftover entry would show up
        // as an earlier frame, such as 3 for the 0.12 s waits.
        Assert.Equal([9], resumedAt);
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void A_delayed_call_is_free_again_once_its_run_ends_or_stops()
    {
        using var engine = EngineFixture.Create();
        var host = new GameObject(engine.Scene).AddComponent<Host>();
        var call = new CountingCall();
        // An idle handle has never run, which lets the very first start go through RestartRoutine
        // and reuse it.
        var idle = host.IdleRoutine();

        var handle = host.RestartRoutine(idle, call.Arm(0.1f));
        Assert.Same(idle, handle);
        // One call object serves one run at a time, so arming it again before that run ends or is
        // stopped throws.
        Assert.Throws<InvalidOperationException>(() => call.Arm(0.1f));
        engine.Frames(10, 0.05f);
        Assert.Equal(1, call.Calls);
        Assert.False(call.InUse);

        handle = host.RestartRoutine(handle, call.Arm(0.1f));
        host.StopRoutine(handle);
        // Stopping frees the object without firing it, so the count is still 1 and the next
        // completed run makes it 2.
        Assert.False(call.InUse);
        host.Time.TimeScale = 0f;
        // With the time scale at 0, only a real-time delay can still come due.
        handle = host.RestartRoutine(handle, call.Arm(0.1f, realtime: true));
        engine.Frames(10, 0.05f);
        Assert.Equal(2, call.Calls);

        // Run again on its own handle, a wait allocates nothing once the stores have room.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            handle = host.RestartRoutine(handle, call.Arm(0.1f, realtime: true));
            // Three frames make 0.15 s, enough for the 0.1 s delay to fire and free the object;
            // with fewer, the next Arm would throw.
            engine.Frames(3, 0.05f);
        }
        // The frames are measured along with the restarts, so an allocation on this thread
        // anywhere in the frame loop fails the test too. The runs before the measurement have
        // already made room in the stores.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(22, call.Calls);
    }

    private static IEnumerator Tagged(object? wait, string tag, List<string> notes)
    {
        yield return wait;
        notes.Add(tag);
    }

    /// <summary>
    /// Yields the inner iterator itself, so it runs as part of this routine and has no handle of
    /// its own.
    /// </summary>
    private static IEnumerator Outer(List<string> notes)
    {
        yield return Nested(new WaitForSeconds(0.1f), notes.Add);
        notes.Add("outer done");
    }

    /// <summary>
    /// Starts the inner routine separately on the owner and waits on its handle, so two routines
    /// are running and both have to end with the owner.
    /// </summary>
    private static IEnumerator OuterByHandle(Behaviour owner, List<string> notes)
    {
        yield return owner.StartRoutine(Nested(new WaitForSeconds(0.1f), notes.Add));
        notes.Add("outer by handle done");
    }

    private static IEnumerator Plain(List<string> notes)
    {
        yield return new WaitForSeconds(0.1f);
        notes.Add("plain done");
    }

    /// <summary>
    /// Counts how often the delay ran out; a run that is stopped early never reaches Due and leaves
    /// the count alone.
    /// </summary>
    private sealed class CountingCall : DelayedCall
    {
        public int Calls { get; private set; }

        protected override void Due() => Calls++;
    }

    /// <summary>Starts the wait from its first Update, then the same wait again after a frame.</summary>
    private sealed class StartsInUpdate : Behaviour
    {
        private readonly string _wait;
        /// <summary>
        /// Update comes round each frame, so without this flag a new routine would start every time
        /// and add extra frame numbers.
        /// </summary>
        private bool _started;

        public StartsInUpdate(string wait)
        {
            _wait = wait;
        }

        public List<int> Frames { get; } = new();

        protected internal override void Update()
        {
            if (_started)
            {
                return;
            }
            _started = true;
            // Recorded before the routine starts, so the starting frame comes first in the list
            // whatever the wait does.
            Frames.Add(Time.FrameCount);
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            yield return MakeWait(this, _wait, _ => { });
            Frames.Add(Time.FrameCount);
            // Builds a fresh wait while the engine is resuming routines, not during Update, which
            // is the second moment at which a wait might wrongly end within the same frame.
            yield return MakeWait(this, _wait, _ => { });
            Frames.Add(Time.FrameCount);
        }
    }
}
