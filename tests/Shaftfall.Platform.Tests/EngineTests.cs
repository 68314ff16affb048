/*
 * Pins down the order of work within one engine frame and who owns what when the engine is
 * disposed. The order test plugs recorders into the engine's slots, lets them and a probe write to
 * one journal, and compares the journal after a single tick. The disposal tests use a backend that
 * counts its disposals and a log that must outlive the engine.
 */
using System.Collections;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Routines;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Tests;

public class EngineTests
{
    [Fact]
    public void One_frame_runs_steps_input_updates_routines_systems_late_updates_and_destroys_in_order()
    {
        using var engine = EngineFixture.Create();
        var j = new List<string>();
        engine.PhysicsStep = new Recorder(j, "physics");
        engine.InputSource = new Recorder(j, "input");
        // Added in an order other than the one they run in, so the journal proves that the stage
        // decides and not the registration.
        engine.AddSystem(FrameStage.EndOfFrame, new Recorder(j, "end"));
        engine.AddSystem(FrameStage.Animation, new Recorder(j, "animation"));
        engine.AddSystem(FrameStage.Tweens, new Recorder(j, "tweens"));
        var probe = new GameObject(engine.Scene).AddComponent(new Probe(j));
        probe.StartRoutine(Resume(WaitForFixedUpdate.Instance, "step routine"));
        probe.StartRoutine(Resume(null, "frame routine"));
        // Even a wait of zero seconds doesn't resume at once but at the frame's routine point,
        // after Update.
        probe.StartRoutine(Resume(new WaitForSeconds(0f), "seconds routine"));
        // Destruction is put off to the end of the frame, so the object still gets all of its
        // updates in this tick.
        engine.Scene.Destroy(probe.GameObject);
        // Drops the hooks that ran during setup, leaving only what the tick itself causes.
        j.Clear();

        // 0.04 s: two physics steps in this frame.
        engine.Tick(2 * Clock.FixedDeltaTime);

        Assert.Equal(
            ["Start", "FixedUpdate", "physics", "step routine", "FixedUpdate", "physics",
             "input", "Update", "frame routine", "seconds routine", "tweens", "animation", "LateUpdate",
             "OnDisable", "OnDestroy", "end"],
            j);

        // Waits once, then notes that it was resumed. This is why "step routine" shows up after
        // the first physics step and not after the second.
        IEnumerator Resume(object? wait, string note)
        {
            yield return wait;
            j.Add(note);
        }
    }

    [Fact]
    public void Disposing_releases_the_physics_world_and_the_audio_backend_once_and_no_frame_runs_after()
    {
        var engine = new Engine();
        var replaced = new CountingBackend();
        var held = new CountingBackend();
        engine.Audio = replaced;
        engine.Audio = held;
        // Assigning the backend already in use must not dispose it, whereas replacing one with
        // another does.
        engine.Audio = held;
        var crate = engine.Scene.CreateObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        engine.Frames(3);
        // Makes sure there are bodies to release, or the zero after disposal would mean nothing.
        Assert.True(engine.Physics.BodyCount > 0);
        Assert.Equal((1, 0), (replaced.Disposals, held.Disposals));

        engine.Dispose();
        engine.Dispose();

        Assert.Equal(0, engine.Physics.BodyCount);
        Assert.Equal((1, 1), (replaced.Disposals, held.Disposals));
        Assert.Throws<ObjectDisposedException>(() => engine.Tick(Clock.FixedDeltaTime));
        var late = new CountingBackend();
        // A disposed engine refuses a new backend, and the attempt must not dispose the held one
        // again.
        Assert.Throws<ObjectDisposedException>(() => engine.Audio = late);
        Assert.Equal(1, held.Disposals);
    }

    [Fact]
    public void A_log_handed_in_stays_the_callers_and_open_after_the_engine_goes()
    {
        using var folder = new TempFolder();
        var given = new Log(folder.File("given.log"), writeToStderr: false);
        var engine = new Engine(new EngineOptions { Log = given });
        engine.Dispose();
        given.Info("still open");
        // Closes the log so its file can be read back with the line written after the engine was
        // gone.
        given.Dispose();
        Assert.Contains("still open", File.ReadAllText(folder.File("given.log")));
    }

    /// <summary>
    /// Fills any of the three kinds of slot and writes the same name whichever method is called.
    /// </summary>
    private sealed class Recorder(List<string> journal, string name) : IFrameSystem, IPhysicsSystem, IInputSource
    {
        public void Update(Clock clock) => journal.Add(name);

        public void Step(float dt) => journal.Add(name);

        public void Sample(InputState state) => journal.Add(name);
    }

    /// <summary>
    /// Plays nothing and has no guard against repeated disposal, so a second call would show up as
    /// a count of 2.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        public int Disposals { get; private set; }

        public bool IsAvailable => true;

        public void Prepare(AudioClip clip)
        {
        }

        public AudioVoice Play(AudioClip clip, float volume, bool loop) => AudioVoice.None;

        public void Stop(AudioVoice voice)
        {
        }

        public bool IsPlaying(AudioVoice voice) => false;

        public void SetVolume(AudioVoice voice, float volume)
        {
        }

        public void Update(float realDelta)
        {
        }

        public void Dispose() => Disposals++;
    }
}
