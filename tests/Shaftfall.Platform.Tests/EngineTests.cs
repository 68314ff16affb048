namespace Shaftfall.Platform.Tests;

public class EngineTests
{
    [Fact]
    public void Disposing_releases_the_physics_world_and_the_audio_backend_once_and_no_frame_runs_after()
    {
        var engine = new Engine();
        var replaced = new CountingBackend();
        var held = new CountingBackend();
        engine.Audio = replaced;
        engine.Audio = held;
        engine.Audio = held;
        var crate = engine.Scene.CreateObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        engine.Frames(3);
        Assert.True(engine.Physics.BodyCount > 0);
        Assert.Equal((1, 0), (replaced.Disposals, held.Disposals));

        engine.Dispose();
        engine.Dispose();

        Assert.Equal(0, engine.Physics.BodyCount);
        Assert.Equal((1, 1), (replaced.Disposals, held.Disposals));
        Assert.Throws<ObjectDisposedException>(() => engine.Tick(Clock.FixedDeltaTime));
        var late = new CountingBackend();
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
        given.Dispose();
        Assert.Contains("still open", File.ReadAllText(folder.File("given.log")));
    }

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
