using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shaftfall.Game;
using Shaftfall.Game.Content;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Game.Services;
using Shaftfall.Platform;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Bench;

/// <summary>
/// The physics-and-zombie part of a frame, not a whole one (for that, see <see cref="FrameBench"/>): no
/// stage pieces, no shooting, no HUD, no effects, a stand-in character. Headless frames of the fall with
/// 10, 100 and 1,000 chasing zombies (the game's own template, spawned
/// under the stage the way the character spawns them) after a stand-in character that falls, tests the
/// ground and carries the detection zone (it does not shoot, so the crowd stays whole); against bare Jitter2 stepping the same bodies in the same run
/// (same capsules, velocities set each step, poses read back, the detection zone queried and diffed,
/// zombie pairs filtered out as the layer rules do). Costs are per frame of 1/60 s over batches of half
/// a second of game time (30 frames, 25 physics steps), so both sides simulate the same.
/// Two layouts: at the density of play (waves of ten like the game's spawn, each wave four units above
/// the last), which measures the cost of a zombie; and packed (every zombie in the one spawn box), where
/// every zombie overlaps every other and the broadphase pairs grow with the square of the count.
/// </summary>
public sealed class ZombieBench : IBenchmark
{
    private const float FallSpeed = 5f;
    private const int BatchFrames = 30;
    private const int BatchSteps = 25;
    private const int WarmupFrames = 60;

    public string Name => "zombies";

    public string Description => "the physics-and-zombie part of a falling frame, 10 to 1,000 zombies, vs bare Jitter2 (the whole frame: 'frame')";

    public void Run(BenchOptions options)
    {
        var builds = options.Quick ? 1 : 3;
        var rounds = options.Quick ? 6 : 14;
        WarmUp(options.Quick ? 1.5 : 3.0);

        Console.WriteLine("times the physics-and-zombie part of a frame only: zombies and a stand-in character, no stage, shooting, HUD or effects ('frame' times the whole one)");
        Console.WriteLine($"{builds} scene(s) per size, {rounds} paired rounds of {BatchFrames} frames / {BatchSteps} bare steps; medians, per frame of 1/60 s.");
        Console.WriteLine("at the density of play (waves of ten, four units apart):");
        Report([0, 10, 100, 1000], packed: false, builds, rounds);
        Console.WriteLine("packed (all in one spawn box, 8 to 12 units above):");
        Report([0, 10, 100, 1000], packed: true, 1, Math.Min(rounds, 6));
    }

    private static void Report(int[] sizes, bool packed, int builds, int rounds)
    {
        var results = sizes.ToDictionary(n => n, n => MeasureSize(n, packed, builds, rounds));
        var zero = results[0];
        Console.WriteLine($"  no zombies (stand-in alone): frame {zero.Frame * 1e6,8:F1} us   bare {zero.Bare * 1e6,8:F1} us");
        foreach (var n in sizes.Where(s => s > 0))
        {
            var r = results[n];
            Console.WriteLine($"  {n,5} zombies: frame {r.Frame * 1e6,8:F1} us = {r.Frame / n * 1e9,6:F0} ns per zombie, {(r.Frame - zero.Frame) / n * 1e9,6:F0} above none"
                + $"   bare {r.Bare * 1e6,8:F1} us = {r.Bare / n * 1e9,6:F0} ns per body, {(r.Bare - zero.Bare) / n * 1e9,6:F0} above none"
                + $"   ratio {r.Ratio,4:F2}, above none {(r.Frame - zero.Frame) / (r.Bare - zero.Bare),4:F2}");
            Console.WriteLine($"                 of the frame: physics step {r.Physics * 1e6,8:F1} us (ratio to bare {r.Physics / r.Bare:F2}), animation {r.Animation * 1e6,7:F1} us, the rest {(r.Frame - r.Physics - r.Animation) * 1e6,7:F1} us");
        }
        var counted = sizes.Where(s => s > 0).ToArray();
        for (var i = 1; i < counted.Length; i++)
        {
            var (a, b) = (counted[i - 1], counted[i]);
            Console.WriteLine($"  growth {a:N0} -> {b:N0}: frame x{results[b].Frame / results[a].Frame:F1}, cost per zombie above none x{Marginal(results, zero, b, r => r.Frame) / Marginal(results, zero, a, r => r.Frame):F2}"
                + $" (linear: x{b / a} and x1); bare x{results[b].Bare / results[a].Bare:F1}, per body x{Marginal(results, zero, b, r => r.Bare) / Marginal(results, zero, a, r => r.Bare):F2}");
        }
        foreach (var n in sizes)
        {
            var r = results[n];
            Console.WriteLine($"  {n,5} zombies: bytes per frame, steady state {r.Bytes,6:F1} (goal 0); bare per step {r.BareBytes,6:F1};"
                + $" {r.InZone:F0} in the detection zone (bare {r.BareInZone:F0}), {r.Bites} bites while measured");
        }
    }

    private static double Marginal(Dictionary<int, Result> results, Result zero, int n, Func<Result, double> pick) =>
        (pick(results[n]) - pick(zero)) / n;

    /// <summary>Runs both sides until the JIT has settled: methods start unoptimised and are recompiled after a while.</summary>
    private static void WarmUp(double seconds)
    {
        var clock = Stopwatch.StartNew();
        var seed = 1;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var starts = Layout(100, packed: false, seed++);
            using var ours = new EngineScene(starts);
            using var bare = new BareScene(starts);
            ours.Frames(600);
            bare.Steps(500);
        }
    }

    private static Result MeasureSize(int count, bool packed, int builds, int rounds)
    {
        var frames = new List<double>();
        var bares = new List<double>();
        var ratios = new List<double>();
        var physics = new List<double>();
        var animation = new List<double>();
        double bytes = 0, bareBytes = 0, inZone = 0, bareInZone = 0;
        var bites = 0;
        for (var b = 0; b < builds; b++)
        {
            var starts = Layout(count, packed, seed: 17 + b);
            using var ours = new EngineScene(starts);
            using var bare = new BareScene(starts);
            // Past the spawn: the zombies' speed has eased from 7 to 5.5 and the tweens are back in the pool.
            ours.Frames(WarmupFrames);
            bare.Steps(WarmupFrames * BatchSteps / BatchFrames);

            // Paired batches, back to back, so a busy machine slows both alike.
            for (var r = 0; r < rounds; r++)
            {
                ours.ResetSplits();
                var t0 = Stopwatch.GetTimestamp();
                ours.Frames(BatchFrames);
                var t1 = Stopwatch.GetTimestamp();
                bare.Steps(BatchSteps);
                var t2 = Stopwatch.GetTimestamp();
                frames.Add(Seconds(t1 - t0) / BatchFrames);
                bares.Add(Seconds(t2 - t1) / BatchFrames);
                ratios.Add((t1 - t0) / (double)(t2 - t1));
                physics.Add(Seconds(ours.PhysicsTicks) / BatchFrames);
                animation.Add(Seconds(ours.AnimationTicks) / BatchFrames);
            }

            bytes += Measure.AllocatedBytes(() => ours.Frames(BatchFrames * 2)) / (double)(BatchFrames * 2) / builds;
            bareBytes += Measure.AllocatedBytes(() => bare.Steps(BatchSteps * 2)) / (double)(BatchSteps * 2) / builds;
            inZone += ours.InZone / (double)builds;
            bareInZone += bare.InZone / (double)builds;
            bites += ours.Bites;
        }
        return new Result(Measure.Median(frames), Measure.Median(bares), Measure.Median(ratios), Measure.Median(physics), Measure.Median(animation), bytes, bareBytes, inZone, bareInZone, bites);
    }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>
    /// Feet positions relative to the character's, each drawn as the character's spawn draws them (X in
    /// -2.5..2.5, 8 to 12 units above); unless packed, every ten are lifted four units above the ten before.
    /// </summary>
    private static Vector3[] Layout(int count, bool packed, int seed)
    {
        var rng = new System.Random(seed);
        var starts = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var lift = packed ? 0f : (i / 10) * 4f;
            starts[i] = new Vector3((float)(rng.NextDouble() * 5.0 - 2.5), 8f + lift + (float)(rng.NextDouble() * 4.0), 0f);
        }
        return starts;
    }

    private readonly record struct Result(double Frame, double Bare, double Ratio, double Physics, double Animation, double Bytes, double BareBytes, double InZone, double BareInZone, int Bites);

    // ---- through the engine and the game's code ------------------------------------------------------

    private sealed class EngineScene : IDisposable
    {
        private readonly GameHost _host;
        private readonly TimedStep _step;
        private readonly TimedSystem _animation;
        private readonly List<Enemy> _enemies = new();
        private ZoneCounter? _zone;

        public EngineScene(Vector3[] starts)
        {
            _host = GameHost.Create(new GameHostOptions { BuildScene = e => Build(e, starts) });
            var engine = _host.Engine;
            _step = new TimedStep(engine.PhysicsStep);
            engine.PhysicsStep = _step;
            _animation = new TimedSystem(engine.Animation);
            engine.RemoveSystem(FrameStage.Animation, engine.Animation);
            engine.AddSystem(FrameStage.Animation, _animation);
        }

        public long PhysicsTicks => _step.Ticks;

        public long AnimationTicks => _animation.Ticks;

        public int InZone => _zone?.Inside ?? 0;

        public int Bites => _enemies.Count(e => e.isBiting);

        public void ResetSplits()
        {
            _step.Ticks = 0;
            _animation.Ticks = 0;
        }

        public void Frames(int count) => _host.Step(count);

        public void Dispose() => _host.Dispose();

        private void Build(Engine engine, Vector3[] starts)
        {
            GameContent.Register(engine);
            var scene = engine.Scene;
            new GameObject(scene, "AudioManager").AddComponent<AudioManager>();
            var gm = new GameObject(scene, "GameManager").AddComponent<GameManager>();
            // The stage root alone: zombies pass through its walls and obstacles, so they are left out.
            var stage = new GameObject(scene, "Stage").AddComponent<LevelController>();

            // Stand-in for the character: its body, collider and detection zone as the game sets them up
            // for the fall, and a behaviour doing the fall's per-frame work (velocity, ground ray).
            var character = new GameObject(scene, "StandIn") { Tag = "Player", Layer = GameLayers.Player };
            character.Transform.SetParent(stage.Transform, false);
            var rb = character.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
            var col = character.AddComponent<CapsuleCollider>();
            col.Center = new Vector3(0f, 0.9f, 0f);
            col.Radius = 0.35f;
            col.Height = 1.8f;
            var fall = character.AddComponent<FallingStandIn>();
            fall.Body = rb;
            var detect = new GameObject(scene, "Detect") { Layer = GameLayers.Detect };
            detect.Transform.SetParent(character.Transform, false);
            var zone = detect.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Center = new Vector3(0f, BareScene.ZoneCenterY, 0f);
            zone.Size = BareScene.ZoneHalf * 2f;
            detect.AddComponent<EnemyChecking>();
            _zone = detect.AddComponent<ZoneCounter>();

            gm.LevelController = stage;
            gm.Player = character.Transform;
            gm.IsGameplay = true;

            var template = engine.Resources.Load<ObjectTemplate>(Const.ZOMBIE_PATH)
                ?? throw new InvalidOperationException("No template at " + Const.ZOMBIE_PATH);
            foreach (var s in starts)
            {
                var z = scene.Instantiate(template, stage.Transform);
                z.Transform.Position = character.Transform.Position + s;
                _enemies.Add(z.GetComponent<Enemy>()!);
            }
        }
    }

    /// <summary>The character's per-frame work in the fall: its fall velocity and the one-unit ground ray.</summary>
    private sealed class FallingStandIn : Behaviour
    {
        public Rigidbody? Body { get; set; }

        public bool Landed { get; private set; }

        protected internal override void Update()
        {
            var v = Body!.Velocity;
            Body.Velocity = new Vector3(v.X, -FallSpeed, v.Z);
            if (Engine.Physics.Raycast(Transform.Position, -Vector3.UnitY, 1f, GameLayers.Mask(GameLayers.Finish), out var hit)
                && hit.Collider.CompareTag("Finish"))
            {
                Landed = true;
            }
        }
    }

    /// <summary>Counts the zombies the detection zone holds, as the character's list would.</summary>
    private sealed class ZoneCounter : Behaviour
    {
        public int Inside { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Inside++;

        protected internal override void OnTriggerExit(Collider other) => Inside--;
    }

    private sealed class TimedStep(IPhysicsSystem inner) : IPhysicsSystem
    {
        public long Ticks { get; set; }

        public void Step(float dt)
        {
            var t0 = Stopwatch.GetTimestamp();
            inner.Step(dt);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    private sealed class TimedSystem(IFrameSystem inner) : IFrameSystem
    {
        public long Ticks { get; set; }

        public void Update(Clock clock)
        {
            var t0 = Stopwatch.GetTimestamp();
            inner.Update(clock);
            Ticks += Stopwatch.GetTimestamp() - t0;
        }
    }

    // ---- bare Jitter2 ------------------------------------------------------------------------------

    private sealed class BareScene : IDisposable
    {
        public const float ZoneCenterY = 5f;
        public static readonly Vector3 ZoneHalf = new(6f, 6f, 1f);

        private static readonly object _zombieTag = new();

        private readonly World _world = new() { SolveMode = SolveMode.Deterministic };
        private readonly RigidBody _character;
        private readonly RigidBody[] _zombies;
        private readonly Vector3[] _poses;
        private readonly BareTrigger _zone = new(_zombieTag);
        private float _time;

        public BareScene(Vector3[] starts)
        {
            _world.BroadPhaseFilter = new ZombieFilter();
            _character = Body(Vector3.Zero, 0.35f, null);
            _zombies = new RigidBody[starts.Length];
            _poses = new Vector3[starts.Length + 1];
            for (var i = 0; i < starts.Length; i++)
            {
                _zombies[i] = Body(starts[i], 0.4f, _zombieTag);
            }
        }

        public int InZone => _zone.Enters - _zone.Exits;

        public void Steps(int count)
        {
            for (var s = 0; s < count; s++)
            {
                Step();
            }
        }

        public void Dispose() => _world.Dispose();

        private RigidBody Body(Vector3 feet, float radius, object? tag)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new TransformedShape(new CapsuleShape(radius, 1.8f - 2f * radius), new JVector(0f, 0.9f, 0f)));
            body.Position = new JVector(feet.X, feet.Y, feet.Z);
            body.Tag = tag;
            // Rotation locked, Z held by hand after the step, as the adapter does for this mix of freezes.
            body.AllowedMotion = MotionAxes.Linear;
            body.AffectedByGravity = false;
            body.SetMassInertia(1f);
            body.Damping = (0f, 1f - (1f / (1f + (0.05f * Clock.FixedDeltaTime))));
            return body;
        }

        private void Step()
        {
            var v = _character.Velocity;
            _character.Velocity = new JVector(v.X, -FallSpeed, v.Z);
            // The zombies' spawn speed eases to the chase speed over a second, as their tween does.
            var u = MathF.Min(1f, _time);
            var speed = Enemy.SpawnSpeed + (Enemy.ChaseSpeed - Enemy.SpawnSpeed) * (1f - (1f - u) * (1f - u));
            foreach (var z in _zombies)
            {
                var w = z.Velocity;
                z.Velocity = new JVector(w.X, -speed, w.Z);
            }
            _world.Step(Clock.FixedDeltaTime, false);
            _time += Clock.FixedDeltaTime;
            Hold(_character, 0);
            for (var i = 0; i < _zombies.Length; i++)
            {
                Hold(_zombies[i], i + 1);
            }
            QueryZone();
        }

        private void Hold(RigidBody body, int index)
        {
            ref var data = ref body.Data;
            data.Position.Z = 0f;
            data.Velocity.Z = 0f;
            _poses[index] = body.Position;
        }

        private void QueryZone() =>
            _zone.Query(_world, _character.Position + new JVector(0f, ZoneCenterY, 0f), new JVector(ZoneHalf.X, ZoneHalf.Y, ZoneHalf.Z));

        /// <summary>Zombies pass through everything solid, as the game's layer rules make them.</summary>
        private sealed class ZombieFilter : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
                !(proxyA is RigidBodyShape a && a.RigidBody.Tag == _zombieTag) && !(proxyB is RigidBodyShape b && b.RigidBody.Tag == _zombieTag);
        }
    }
}
