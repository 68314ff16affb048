/*
 * Runs particle effects in a real engine and checks emission, lifetime, motion, appearance and
 * replay. Make builds an engine holding one configured effect, Run advances it by a given time in
 * frames of a chosen size, and the tests then read the live particles and their count. Many tests
 * give particles a lifetime longer than the run, so that the live count equals the number emitted.
 */
using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class ParticleTests
{
    /// <summary>
    /// The setup runs before the effect is attached, so that play on awake starts with the finished
    /// settings. The seed goes to the engine, which decides the random values the effect draws.
    /// </summary>
    private static (Engine Engine, ParticleSystem Effect) Make(Action<ParticleSystem> setup, int seed = 7)
    {
        var engine = new Engine(new EngineOptions { Seed = seed });
        var effect = new ParticleSystem();
        setup(effect);
        engine.Scene.CreateObject("Effect").AddComponent(effect);
        return (engine, effect);
    }

    /// <summary>
    /// Ticks through the total time and shortens the last frame to fit: 1.02 s in frames of 1/3 s
    /// gives three full ticks and one of 0.02 s. The 1e-7 limit keeps a rounding remainder from
    /// causing one more, nearly empty tick.
    /// </summary>
    private static void Run(Engine engine, double total, double frame)
    {
        var left = total;
        while (left > 1e-7)
        {
            var dt = Math.Min(frame, left);
            engine.Tick((float)dt);
            left -= dt;
        }
    }

    [Fact]
    public void Bursts_emit_their_count_once_at_their_time()
    {
        var (engine, fx) = Make(p =>
        {
            p.Duration = 1f;
            p.StartLifetime = 5f;
            p.Bursts.Add(new ParticleBurst(0f, 10));
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
        });

        engine.Tick(0.1f);
        Assert.Equal(10, fx.ParticleCount);
        // Now at 0.6 s, past the second burst. The next run goes to 2.1 s, beyond the 1 s
        // duration, where neither burst may repeat.
        Run(engine, 0.5, 0.1);
        Assert.Equal(15, fx.ParticleCount);
        Run(engine, 1.5, 0.1);
        Assert.Equal(15, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsAlive);
    }

    public static TheoryData<double> FrameSizes => new() { 1 / 60.0, 0.1, 1 / 3.0 };

    [Theory]
    [MemberData(nameof(FrameSizes))]
    public void A_looping_effect_bursts_once_per_cycle_and_emits_its_rate_whatever_the_frame_size(double frame)
    {
        var (engine, bursts) = Make(p =>
        {
            p.Duration = 0.1f;
            p.Looping = true;
            p.StartLifetime = 10f;
            p.MaxParticles = 1000;
            p.Bursts.Add(new ParticleBurst(0.05f, 3));
        });
        var rate = new ParticleSystem { Duration = 1f, Looping = true, StartLifetime = 10f, EmissionRate = 40f, MaxParticles = 1000 };
        engine.Scene.CreateObject("Rate").AddComponent(rate);

        // Ends clear of any emission time, so rounding cannot add or lose a particle. Ten bursts
        // of 3 have fired and the next is due at 1.05 s; the steady rate is next due at 1.025 s.
        Run(engine, 1.02, frame);

        Assert.Equal(30, bursts.ParticleCount); // cycles at 0.05, 0.15, ... 0.95
        Assert.Equal(41, rate.ParticleCount);   // one every 1/40 s from 0 to 1.0
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var (engine, fx) = Make(p =>
        {
            p.Duration = 0.2f;
            p.StartLifetime = new FloatRange(0.4f, 0.5f);
            p.Bursts.Add(new ParticleBurst(0f, 20));
        });

        // Stops short of the shortest lifetime, 0.4 s. The second run reaches 0.55 s, past the
        // longest, and emission ended at 0.2 s, so nothing is left alive.
        Run(engine, 0.35, 0.05);
        Assert.Equal(20, fx.ParticleCount);
        foreach (var p in fx.Particles)
        {
            Assert.InRange(p.Lifetime, 0.4f, 0.5f);
        }
        Run(engine, 0.2, 0.05);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_finish()
    {
        var (engine, fx) = Make(p =>
        {
            p.Looping = true;
            p.EmissionRate = 20f;
            p.StartLifetime = 1f;
        });
        Run(engine, 2.0, 0.05);
        var live = fx.ParticleCount;
        // In balance, 20 particles a second living 1 s each give 20 alive, with one either way for
        // the frame edges.
        Assert.InRange(live, 19, 21);

        fx.Stop();
        Assert.False(fx.IsEmitting);
        var last = live;
        // Ten ticks of 0.05 s cover half a lifetime, so about half of the 20 should have died
        // without being replaced.
        for (var i = 0; i < 10; i++)
        {
            engine.Tick(0.05f);
            Assert.True(fx.ParticleCount <= last);
            last = fx.ParticleCount;
        }
        Assert.InRange(last, 8, 12); // about half a lifetime later
        // 1.1 s after Stop, so even the youngest particle has outlived its 1 s.
        Run(engine, 0.6, 0.05);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);

        fx.Play();
        engine.Tick(0.05f);
        Assert.True(fx.ParticleCount > 0);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void Gravity_pulls_down_in_the_world_however_the_emitter_is_turned(SimulationSpace space)
    {
        var (engine, fx) = Make(p =>
        {
            p.SimulationSpace = space;
            p.StartSpeed = 0f;
            p.StartLifetime = 5f;
            p.Gravity = new Vector3(0, -10, 0);
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        fx.Transform.Position = new Vector3(5, 3, 0);
        // Turned a quarter about Z before the first tick. Gravity applied along the emitter's own
        // axes would then pull sideways and change X.
        fx.Transform.Rotation = MathUtil.FromEuler(0, 0, 90);

        Run(engine, 1.0, 1 / 60.0);

        var p = fx.Particles[0];
        Assert.Equal(5f, p.Position.X, 3);
        Assert.Equal(0f, p.Position.Z, 3);
        // With 10 for gravity and 1 s of fall the drop is 5. The 0.2 on either side allows for the
        // error of stepping at 1/60 s.
        Assert.InRange(p.Position.Y, 3f - 5.2f, 3f - 4.8f); // about g t^2 / 2 below its start
        Assert.Equal(-10f, p.Velocity.Y, 2);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind()
    {
        var (engine, local) = Make(p =>
        {
            p.StartSpeed = 0f;
            p.StartLifetime = 5f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        var world = new ParticleSystem { SimulationSpace = SimulationSpace.World, StartSpeed = 0f, StartLifetime = 5f };
        world.Bursts.Add(new ParticleBurst(0f, 1));
        // Both effects share one object, so the same move applies to both and only their
        // simulation space differs.
        local.GameObject.AddComponent(world);
        engine.Tick(0.1f);

        local.Transform.Position = new Vector3(2, 0, 0);
        engine.Tick(0.1f);

        // Positions are read in world space for local particles too, so this one shows the
        // emitter's move.
        Assert.Equal(new Vector3(2, 0, 0), local.Particles[0].Position);
        Assert.Equal(Vector3.Zero, world.Particles[0].Position);
    }

    [Fact]
    public void Colour_and_size_follow_the_particles_age()
    {
        var (engine, fx) = Make(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.SizeOverLifeStart = 1f;
            p.SizeOverLifeEnd = 0f;
            p.StartColor = new Color(1, 0, 0, 1);
            p.EndColor = new Color(0, 0, 1, 0);
            p.Palette.Add(new Color(1, 1, 1, 0.5f));
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });

        Run(engine, 0.5, 0.05);

        // At half age the size is 2 times 0.5, which is 1, and red and blue are both halfway.
        // Alpha has faded to 0.5 and is multiplied by the palette's 0.5, giving 0.25.
        var q = fx.Particles[0];
        Assert.Equal(0.5f, q.NormalizedAge, 3);
        Assert.Equal(1f, q.Size, 3);
        Assert.Equal(0.5f, q.Color.R, 3);
        Assert.Equal(0.5f, q.Color.B, 3);
        Assert.Equal(0.25f, q.Color.A, 3); // half faded, times the tint's alpha
    }

    [Fact]
    public void Directions_stay_inside_the_spread_cone_and_the_buffer_caps_the_count()
    {
        var (engine, fx) = Make(p =>
        {
            p.MaxParticles = 50;
            p.StartLifetime = 5f;
            p.StartSpeed = 3f;
            p.Direction = new Vector3(1, 0, 0);
            p.SpreadAngle = 30f;
            // Ten times more than the buffer holds. The surplus is dropped, leaving 50.
            p.Bursts.Add(new ParticleBurst(0f, 500));
        });
        fx.Transform.Rotation = MathUtil.FromEuler(0, 90, 0); // local +X faces world -Z

        engine.Tick(0.02f);

        Assert.Equal(50, fx.ParticleCount);
        var axis = new Vector3(0, 0, -1);
        var widest = 0f;
        foreach (var p in fx.Particles)
        {
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, so it is clamped.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), axis), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(angle <= 30.01f, $"angle {angle}");
            widest = MathF.Max(widest, angle);
        }
        // Without this, particles that all flew straight along the axis would pass too.
        Assert.True(widest > 15f);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles()
    {
        static Vector3[] Positions(int seed)
        {
            var (engine, fx) = Make(p =>
            {
                p.Looping = true;
                p.EmissionRate = 30f;
                p.StartSpeed = new FloatRange(1f, 4f);
                p.SpreadAngle = 90f;
                p.Gravity = new Vector3(0, -3, 0);
            }, seed);
            Run(engine, 1.0, 1 / 60.0);
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        // Equal seeds must match exactly. The unequal pair proves that the seed has an effect, so
        // the match means something.
        Assert.Equal(Positions(3), Positions(3));
        Assert.NotEqual(Positions(3), Positions(4));
    }

    [Fact]
    public void Disabling_clears_and_enabling_plays_again_when_set_to_play_on_awake()
    {
        var (engine, fx) = Make(p =>
        {
            p.StartLifetime = 5f;
            p.Bursts.Add(new ParticleBurst(0f, 4));
        });
        engine.Tick(0.1f);
        Assert.Equal(4, fx.ParticleCount);

        fx.GameObject.SetActive(false);
        // No tick has run since SetActive, so the particles are cleared within the call.
        Assert.Equal(0, fx.ParticleCount);
        engine.Tick(0.1f);

        fx.GameObject.SetActive(true);
        engine.Tick(0.1f);
        // The burst at time 0 fires again, so playback restarted from the beginning and did not
        // resume.
        Assert.Equal(4, fx.ParticleCount);

        // Even a burst at time 0 must not fire when nobody calls Play.
        var idle = new ParticleSystem { PlayOnAwake = false };
        idle.Bursts.Add(new ParticleBurst(0f, 4));
        engine.Scene.CreateObject("Idle").AddComponent(idle);
        engine.Tick(0.1f);
        Assert.False(idle.IsAlive);
    }
}
