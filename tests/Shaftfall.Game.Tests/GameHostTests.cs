/*
 * Checks that a game host cleans up after itself, both when it is disposed and when its scene
 * fails to build. Both tests use a crate with a body, so the physics world has something to lose,
 * and then look for leftover bodies, an attached engine and the data folder.
 */
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Physics;

namespace Shaftfall.Game.Tests;

public sealed class GameHostTests
{
    [Fact]
    public void Disposing_the_host_releases_its_engine_the_physics_world_and_the_audio_with_it()
    {
        var host = GameHost.Create(new GameHostOptions { BuildScene = Crate });
        var audio = (HeadlessAudioBackend)host.Engine.Audio;
        var music = audio.Play(new AudioClip("loop", new short[1000], 1000, 1), 1f, loop: true);
        host.Step(3);
        Assert.True(host.Engine.Physics.BodyCount > 0);

        host.Dispose();
        // The second call must do nothing and must not throw.
        host.Dispose();

        Assert.Equal(0, host.Engine.Physics.BodyCount);
        Assert.False(audio.IsPlaying(music));
        Assert.False(GameRuntime.HasEngine);
        Assert.False(Directory.Exists(host.DataDir));
        Assert.Throws<ObjectDisposedException>(() => host.Step());
    }

    [Fact]
    public void A_scene_that_fails_to_build_takes_its_engine_and_data_folder_down_with_it()
    {
        // Create throws before it can return a host, so the callback hands the engine and folder
        // out through these variables.
        Engine? engine = null;
        string? dataDir = null;
        var bodies = 0;
        var failure = Assert.Throws<InvalidOperationException>(() => GameHost.Create(new GameHostOptions
        {
            BuildScene = e =>
            {
                engine = e;
                dataDir = Path.GetDirectoryName(e.Log.FilePath);
                Crate(e);
                // Ticking before the throw gets the crate into the physics world; the count above
                // zero gives the later zero its meaning.
                e.Tick(GameHost.FrameSeconds * 3);
                bodies = e.Physics.BodyCount;
                throw new InvalidOperationException("broken scene");
            },
        }));

        Assert.Equal("broken scene", failure.Message);
        Assert.True(bodies > 0);
        Assert.Equal(0, engine!.Physics.BodyCount);
        Assert.False(GameRuntime.HasEngine);
        Assert.False(Directory.Exists(dataDir));
        Assert.Throws<ObjectDisposedException>(() => engine.Tick(GameHost.FrameSeconds));
    }

    private static void Crate(Engine engine)
    {
        var crate = engine.Scene.CreateObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
    }
}
