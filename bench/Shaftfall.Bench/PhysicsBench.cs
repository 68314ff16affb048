/*
 * Runs the same shaft of falling bodies in two scenes, one on the engine and one straight on
 * Jitter2, and prints step times, their ratios, allocations and event rates. Run warms both scenes
 * up and then times batches of each in turn. AdapterScene and BareScene take layout and steering
 * from the same static helpers, which keeps their work comparable. In the engine scene, Steerer
 * and Counter components steer the bodies and add to the scene's tallies; BareScene.Step does the
 * steering, pose copying and trigger queries itself. Each scene has its own step counter, which
 * drives the sway and goes up after the step.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shaftfall.Platform;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Bench;

/// <summary>
/// One physics step of a shaft scene (40 static boxes, 30 dynamic bodies falling with their velocity set
/// every step, 30 static triggers) through our adapter, against bare Jitter2 doing the same work in the
/// same run: the same bodies and shapes, velocities set, one deterministic single-threaded step, poses
/// read back, each trigger's volume queried and diffed against the last step, and contact and trigger
/// events counted.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int Statics = 40;
    private const int Dynamics = 30;
    private const int Triggers = 30;
    private const float Dt = Clock.FixedDeltaTime;
    /// <summary>
    /// Bodies that fall below Bottom go back to Top. The 15 pairs of 4-unit wall boxes fill just
    /// this span of 60 units, so moving one end means changing the wall count in StaticBox too.
    /// </summary>
    private const float Top = 4f;
    private const float Bottom = -56f;

    public string Name => "physics";

    public string Description => "one step: 40 static boxes, 30 steered falling bodies, 30 triggers; adapter vs bare Jitter2";

    public void Run(BenchOptions options)
    {
        var iterations = options.Quick ? 200 : 1000;

        var ours = new AdapterScene();
        var bare = new BareScene();
        // Warm up both past the first contacts and trigger visits.
        for (var i = 0; i < 300; i++)
        {
            ours.Frame();
            bare.Step();
        }

        // Paired batches, back to back, so a busy machine slows all three alike; medians over the rounds.
        var rounds = options.Quick ? 9 : 41;
        const int Batch = 100;
        var frameTimes = new double[rounds];
        var stepTimes = new double[rounds];
        var bareTimes = new double[rounds];
        var frameRatios = new double[rounds];
        var stepRatios = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            // The bare batch runs between the two adapter batches, so both ratios of a round
            // divide by a time taken right beside them. Nothing is reset: a batch carries on from
            // where its scene stopped.
            frameTimes[r] = Measure.Seconds(ours.Frame, Batch);
            bareTimes[r] = Measure.Seconds(bare.Step, Batch);
            stepTimes[r] = Measure.Seconds(ours.StepOnly, Batch);
            // Ratios are formed within a round and their median is taken later, so the printed
            // ratio need not equal the quotient of the printed times.
            frameRatios[r] = frameTimes[r] / bareTimes[r];
            stepRatios[r] = stepTimes[r] / bareTimes[r];
        }

        Console.WriteLine($"{rounds} rounds of {Batch} steps each, medians:");
        Console.WriteLine($"bare Jitter2 (velocities, step, poses, trigger queries): {Measure.Median(bareTimes) * 1e6,7:F1} us per step");
        // Quantile picks a measured sample by nearest rank: of 9 sorted rounds the quartiles are
        // indexes 2 and 6, of 41 they are 10 and 30.
        Console.WriteLine($"adapter, a frame with one step (FixedUpdate sets velocities): {Measure.Median(frameTimes) * 1e6,7:F1} us  ratio {Measure.Median(frameRatios):F2} (goal <= 1.2; quartiles {Measure.Quantile(frameRatios, 0.25):F2}-{Measure.Quantile(frameRatios, 0.75):F2})");
        Console.WriteLine($"adapter, PhysicsWorld.Step alone (velocities set by a loop): {Measure.Median(stepTimes) * 1e6,7:F1} us  ratio {Measure.Median(stepRatios):F2} (quartiles {Measure.Quantile(stepRatios, 0.25):F2}-{Measure.Quantile(stepRatios, 0.75):F2})");
        // Jitter itself allocates now and then inside World.Step, in both scenes alike; the adapter adds nothing
        // (counted around World.Step over 30,000 steps while writing this bench).
        Console.WriteLine($"  bytes per frame, steady state: {Measure.AllocatedBytesPerCall(ours.Frame, iterations * 5):F1} (goal 0)");
        Console.WriteLine($"  bytes per bare step:           {Measure.AllocatedBytesPerCall(bare.Step, iterations * 5):F1}");
        // Same work: the two scenes should see about as many events per step.
        Console.WriteLine($"  per 1,000 steps, adapter: {ours.Enters * 1000.0 / ours.StepNumber:F0} trigger enters, {ours.Exits * 1000.0 / ours.StepNumber:F0} exits, {ours.Hits * 1000.0 / ours.StepNumber:F0} collision enters heard by the bodies");
        // Rates rather than totals, because the step counts differ: a quick run ends at 3,101
        // steps for the adapter, timed twice a round, and 2,201 for the bare scene.
        Console.WriteLine($"  per 1,000 steps, bare:    {bare.Enters * 1000.0 / bare.StepNumber:F0} trigger enters, {bare.Exits * 1000.0 / bare.StepNumber:F0} exits, {bare.Hits * 1000.0 / bare.StepNumber:F0} collision enters heard by the bodies");
    }

    // ---- the shared layout ---------------------------------------------------------------------------

    /// <summary>Shaft walls, then beams sticking out of them.</summary>
    private static (Vector3 Position, Vector3 Size) StaticBox(int i)
    {
        // Walls come in left and right pairs, with i / 2 as the row: 0 and 1 sit at y = 2, 28 and
        // 29 at y = -54. Their inner faces lie at x = -4 and 4.
        if (i < 30)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            return (new Vector3(side * 4.5f, Top - 2f - (i / 2) * 4f, 0), new Vector3(1f, 4f, 3f));
        }
        // Beams alternate sides, 5.5 apart. A left one spans x from -4 to -1, touching its wall
        // and leaving the middle open; the last, k = 9, is at y = -52.5.
        var k = i - 30;
        var left = k % 2 == 0;
        return (new Vector3(left ? -2.5f : 2.5f, -3f - k * 5.5f, 0), new Vector3(3f, 0.4f, 1f));
    }

    /// <summary>
    /// x runs through -2, 0, 2, -1, 1 and repeats every five triggers, while y goes down to -53.2
    /// at i = 29.
    /// </summary>
    private static Vector3 TriggerPosition(int i) => new(((i * 7) % 5) - 2f, -1f - i * 1.8f, 0);

    private static Vector3 BodyStart(int i) => new(((i * 3) % 7) - 3f, Top - (i * 2f), 0);

    /// <summary>The steering both scenes apply: a sideways sway and a steady fall.</summary>
    private static Vector3 SteerVelocity(int i, Vector3 position, long step) =>
        new(2.5f * MathF.Sin((step * 0.05f) + i) - (0.3f * position.X), -5f - (i % 3), 0f);

    private static Vector3 Size(int i) => i % 2 == 0 ? new Vector3(0.6f, 1.2f, 0.6f) : new Vector3(0.8f);

    // ---- through the engine -------------------------------------------------------------------------

    private sealed class AdapterScene
    {
        private readonly Engine _engine = new();
        private readonly Rigidbody[] _bodies = new Rigidbody[Dynamics];
        private long _step;

        public AdapterScene()
        {
            for (var i = 0; i < Statics; i++)
            {
                var (p, size) = StaticBox(i);
                var go = _engine.Scene.CreateObject("Wall" + i);
                go.Transform.Position = p;
                go.AddComponent<BoxCollider>().Size = size;
            }
            for (var i = 0; i < Triggers; i++)
            {
                var go = _engine.Scene.CreateObject("Pickup" + i);
                go.Transform.Position = TriggerPosition(i);
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                go.AddComponent<Counter>().Owner = this;
            }
            for (var i = 0; i < Dynamics; i++)
            {
                var go = _engine.Scene.CreateObject("Body" + i);
                go.Transform.Position = BodyStart(i);
                if (i % 2 == 0)
                {
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = 0.3f;
                    c.Height = 1.2f;
                }
                else
                {
                    go.AddComponent<BoxCollider>().Size = Size(i);
                }
                var rb = go.AddComponent<Rigidbody>();
                rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
                go.AddComponent<Steerer>().Setup(this, i);
                _bodies[i] = rb;
            }
        }

        /// <summary>
        /// Raised by the components from warm-up onwards and not reset between batches, so it pairs
        /// with StepNumber, which covers the same steps.
        /// </summary>
        public int Enters;
        public int Exits;
        public int Hits;

        public long StepNumber => _step;

        /// <summary>A frame of exactly one physics step; behaviours steer in FixedUpdate.</summary>
        public void Frame()
        {
            // Passing the fixed step itself gives the tick time for one physics step. The counter
            // goes up afterwards, so Steerers read the number of the step being run, counted from
            // 0.
            _engine.Tick(Dt);
            _step++;
        }

        /// <summary>The physics world's own step, steering set by a plain loop first.</summary>
        public void StepOnly()
        {
            // Uses the same Apply as FixedUpdate, so the motion carries on alike when Run switches
            // between the two ways of stepping.
            for (var i = 0; i < Dynamics; i++)
            {
                Steerer.Apply(_bodies[i], i, _step);
            }
            _engine.Physics.Step(Dt);
            _step++;
        }
    }

    private sealed class Steerer : Behaviour
    {
        private AdapterScene? _scene;
        private int _index;
        private Rigidbody? _rb;

        public void Setup(AdapterScene scene, int index)
        {
            _scene = scene;
            _index = index;
            // The Rigidbody must already be on the object, which is why the scene adds it before
            // the Steerer. FixedUpdate relies on Setup having run before the first tick.
            _rb = GameObject.GetComponent<Rigidbody>();
        }

        public static void Apply(Rigidbody rb, int i, long step)
        {
            var t = rb.Transform;
            var p = t.Position;
            // Wraps a body that has left the shaft, keeping its X: from y = -56.1 it returns to 4.
            // Without this the bodies would fall clear of the boxes and contacts would die out.
            if (p.Y < Bottom)
            {
                t.Position = p with { Y = Top };
                p = t.Position;
            }
            // Replacing the velocity each step stops gravity from building up speed. The pull
            // towards the centre is 0.3 * X, so -0.9 at x = 3; the fall speed is 5, 6 or 7 by
            // index.
            rb.Velocity = SteerVelocity(i, p, step);
        }

        protected internal override void FixedUpdate() => Apply(_rb!, _index, _scene!.StepNumber);

        protected internal override void OnCollisionEnter(Collision collision) => _scene!.Hits++;
    }

    private sealed class Counter : Behaviour
    {
        public AdapterScene? Owner { get; set; }

        protected internal override void OnTriggerEnter(Collider other) => Owner!.Enters++;

        protected internal override void OnTriggerExit(Collider other) => Owner!.Exits++;
    }

    // ---- bare Jitter2 ------------------------------------------------------------------------------

    private sealed class BareScene
    {
        private readonly World _world = new() { SolveMode = SolveMode.Deterministic };
        private readonly RigidBody[] _bodies = new RigidBody[Dynamics];
        private readonly Vector3[] _poses = new Vector3[Dynamics];
        private readonly Quaternion[] _turns = new Quaternion[Dynamics];
        private readonly BareTrigger[] _triggers = new BareTrigger[Triggers];
        private long _step;

        public BareScene()
        {
            for (var i = 0; i < Statics; i++)
            {
                var (p, size) = StaticBox(i);
                var body = _world.CreateRigidBody();
                body.AddShape(new BoxShape(size.X, size.Y, size.Z));
                body.Position = new JVector(p.X, p.Y, p.Z);
                body.MotionType = MotionType.Static;
            }
            for (var i = 0; i < Dynamics; i++)
            {
                var body = _world.CreateRigidBody();
                if (i % 2 == 0)
                {
                    // The second argument is the straight part without the round caps: 1.2 - 2 *
                    // 0.3 = 0.6 matches the adapter's Height of 1.2.
                    body.AddShape(new CapsuleShape(0.3f, 0.6f));
                }
                else
                {
                    var s = Size(i);
                    body.AddShape(new BoxShape(s.X, s.Y, s.Z));
                }
                var start = BodyStart(i);
                body.Position = new JVector(start.X, start.Y, start.Z);
                // Rotation locked, Z held by hand after the step, as the adapter does for this mix of
                // freezes (locking Z in Jitter as well makes such piles turn NaN).
                body.AllowedMotion = MotionAxes.Linear;
                // The adapter's defaults: mass 1, no linear drag, angular drag 0.05 per second.
                body.SetMassInertia(1f);
                // The second value is the share of angular speed lost in a step. Dividing by 1 +
                // drag * Dt turns the rate per second into that share and keeps it below 1 for a
                // drag of any size.
                body.Damping = (0f, 1f - (1f / (1f + (0.05f * Dt))));
                // Only the dynamic bodies subscribe, so a body meeting a wall adds one and two
                // dynamic bodies meeting add one each.
                body.BeginCollide += _ => Hits++;
                _bodies[i] = body;
            }
            for (var i = 0; i < Triggers; i++)
            {
                _triggers[i] = new BareTrigger(null);
            }
        }

        public int Enters => _triggers.Sum(t => t.Enters);

        public int Exits => _triggers.Sum(t => t.Exits);

        public int Hits;

        public long StepNumber => _step;

        public void Step()
        {
            for (var i = 0; i < Dynamics; i++)
            {
                var body = _bodies[i];
                var p = (Vector3)body.Position;
                if (p.Y < Bottom)
                {
                    // The same wrap as in Steerer.Apply; change both together, or the scenes stop
                    // doing equal work.
                    body.Position = new JVector(p.X, Top, p.Z);
                    p = body.Position;
                }
                body.Velocity = SteerVelocity(i, p, _step);
            }
            // The false keeps the step on the calling thread, which is also the only thread whose
            // allocations Measure counts.
            _world.Step(Dt, false);
            for (var i = 0; i < Dynamics; i++)
            {
                // Taken by ref, since writes to a copy would not reach the simulated body.
                // Clearing Z after every step keeps small pushes along it from adding up.
                ref var data = ref _bodies[i].Data;
                data.Position.Z = 0f;
                data.Velocity.Z = 0f;
                _poses[i] = _bodies[i].Position;
                _turns[i] = _bodies[i].Orientation;
            }
            QueryTriggers();
            _step++;
        }

        private void QueryTriggers()
        {
            // Half extents, so the volume is a one-unit cube. The adapter's triggers keep
            // BoxCollider's default size, and the event counts compare only while the two agree.
            var half = new JVector(0.5f, 0.5f, 0.5f);
            for (var t = 0; t < Triggers; t++)
            {
                _triggers[t].Query(_world, TriggerPosition(t), half);
            }
        }
    }
}
