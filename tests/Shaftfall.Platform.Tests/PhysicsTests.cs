/*
 * Exercises the physics world through scene objects: triggers, collisions, kinematic bodies,
 * forces, constraints, ray and sphere queries, layer rules and joints. Tests place colliders with
 * the Box and Ball helpers, step the engine at the fixed rate, and read back transforms and the
 * lines that ContactLog components collected. Steer stands in for gameplay code by overwriting a
 * body's velocity before each step. Several tests compare two whole runs, to show that results
 * repeat exactly and do not depend on whether bodies are kept in the collision tree.
 */
using System.Numerics;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Timing;

namespace Shaftfall.Platform.Tests;

/// <summary>Journals the contact hooks its object hears, as "Enter:other", "Exit:other" and "Hit:other".</summary>
internal sealed class ContactLog : Behaviour
{
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Overwritten by each new hit, so it holds the latest one.
    /// </summary>
    public Vector3 LastNormal { get; private set; }

    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("Enter:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Lines.Add("Exit:" + other.GameObject.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        LastNormal = collision.Normal;
        Lines.Add("Hit:" + collision.GameObject.Name);
    }
}

/// <summary>Sets its rigidbody's velocity before every physics step, as gameplay code does.</summary>
internal sealed class Steer : Behaviour
{
    public Vector3 Velocity { get; set; }

    /// <summary>
    /// When set, Y comes from the body, so gravity keeps building up, and the Y of Velocity is
    /// ignored.
    /// </summary>
    public bool KeepFall { get; set; }

    protected internal override void FixedUpdate()
    {
        // The object needs a Rigidbody by the time of the first step; without one this fails on
        // null.
        var rb = GameObject.GetComponent<Rigidbody>()!;
        rb.Velocity = KeepFall ? Velocity with { Y = rb.Velocity.Y } : Velocity;
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so each one starts with an empty scene in its own
/// engine, which Dispose closes afterwards.
/// </summary>
public class PhysicsTests : IDisposable
{
    private const float Step = Clock.FixedDeltaTime;

    private readonly Engine _engine;

    [Fact]
    public void A_trigger_reports_enter_and_leave_exactly_once_on_both_sides_and_never_pushes()
    {
        var sensor = Box("Sensor", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        var sensorLog = sensor.AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        var ballLog = ball.AddComponent<ContactLog>();
        // Falls from the same height 20 units away from the sensor, as the reference for an
        // undisturbed fall.
        var control = Ball("Control", new Vector3(20, 3, 0));

        var worst = 0f;
        for (var i = 0; i < 60; i++)
        {
            _engine.Tick(Step);
            // Compared after each step, so that a push which evened out later would still be seen.
            worst = MathF.Max(worst, MathF.Abs(ball.Transform.Position.Y - control.Transform.Position.Y));
        }

        Assert.True(ball.Transform.Position.Y < -3f, "the ball fell through");
        Assert.Equal(new[] { "Enter:Ball", "Exit:Ball" }, sensorLog.Lines);
        Assert.Equal(new[] { "Enter:Sensor", "Exit:Sensor" }, ballLog.Lines);
        Assert.True(worst < 1e-5f, $"the trigger changed the fall by {worst}");
    }

    [Fact]
    public void Several_bodies_entering_in_one_step_are_reported_in_creation_order()
    {
        var sensor = Box("Sensor", Vector3.Zero, new Vector3(10, 1, 10), trigger: true);
        var log = sensor.AddComponent<ContactLog>();
        // Created in an order that differs from their place in space.
        Ball("B", new Vector3(3, 2, 0), gravity: false);
        Ball("C", new Vector3(-3, 2, 0), gravity: false);
        Ball("A", new Vector3(0, 2, 3), gravity: false);
        // Registers the balls while they are above the sensor, so that moving them down counts as
        // entering.
        _engine.Tick(Step);
        Assert.Empty(log.Lines);

        // All three are moved between two steps and so enter during the same one. The report must
        // follow the order of creation, not this move or their places.
        foreach (var rb in Bodies())
        {
            rb.Transform.Position = rb.Transform.Position with { Y = 0 };
        }
        _engine.Tick(Step);

        Assert.Equal(new[] { "Enter:B", "Enter:C", "Enter:A" }, log.Lines);
    }

    [Fact]
    public void A_fast_trigger_moved_by_code_still_meets_a_thin_body_it_jumps_over()
    {
        var target = Box("Zombie", new Vector3(0, 5, 0), new Vector3(1, 0.2f, 1));
        var hits = target.AddComponent<ContactLog>();
        var bullet = _engine.Scene.CreateObject("Bullet");
        bullet.Transform.Position = new Vector3(0, 0.3f, 0);
        bullet.AddComponent<SphereCollider>().Radius = 0.1f;
        bullet.GetComponent<SphereCollider>()!.IsTrigger = true;
        bullet.AddComponent<Rigidbody>().IsKinematic = true;
        // Lets the world see the bullet at its starting place before the jumps begin.
        _engine.Tick(Step);

        // 1.3 units a step: no step ends with the bullet inside the 0.2-thick target.
        for (var i = 0; i < 10; i++)
        {
            // Heights run 0.3, 1.6, 2.9, 4.2, 5.5. Between the last two the bullet, 0.1 in radius,
            // passes the target's span from 4.9 to 5.1 without touching it at either end, so
            // contact has to be found along the path.
            bullet.Transform.Position += new Vector3(0, 1.3f, 0);
            _engine.Tick(Step);
        }

        Assert.Equal(new[] { "Enter:Bullet", "Exit:Bullet" }, hits.Lines);
    }

    [Fact]
    public void Disabling_or_destroying_a_body_inside_a_trigger_reports_one_exit()
    {
        var sensor = Box("Sensor", Vector3.Zero, new Vector3(6, 2, 6), trigger: true);
        var log = sensor.AddComponent<ContactLog>();
        var a = Ball("A", new Vector3(-1, 0, 0), gravity: false);
        var b = Ball("B", new Vector3(1, 0, 0), gravity: false);
        // Both balls must have entered before they vanish, or there would be no exit to report.
        _engine.Frames(2, Step);

        // Two ways to disappear while inside. The three frames afterwards would reveal a repeated
        // exit.
        a.GetComponent<SphereCollider>()!.Enabled = false;
        _engine.Scene.Destroy(b);
        _engine.Frames(3, Step);

        Assert.Equal(new[] { "Enter:A", "Enter:B", "Exit:A", "Exit:B" }, log.Lines);
    }

    [Fact]
    public void A_solid_hit_reports_collision_enter_once_and_switching_the_floor_to_trigger_lets_the_body_through()
    {
        var floor = Box("Floor", Vector3.Zero, new Vector3(4, 1, 4));
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector3(0, 2, 0));
        var ballLog = ball.AddComponent<ContactLog>();

        _engine.Frames(100, Step);

        // The floor's top is at 0.5 and the ball's radius is 0.5, so it rests at about 1.0.
        Assert.InRange(ball.Transform.Position.Y, 0.9f, 1.05f);
        // The ball has been lying on the floor for many steps, yet the hit is reported once, at
        // first contact.
        Assert.Equal(new[] { "Hit:Floor" }, ballLog.Lines);
        Assert.Equal(new[] { "Hit:Ball" }, floorLog.Lines);
        Assert.True(ballLog.LastNormal.Y > 0.9f, $"the ball's normal points up from the floor: {ballLog.LastNormal}");

        // Switched while the ball rests on it. The lasting contact turns into a trigger overlap,
        // so an Enter and an Exit follow, without another Hit.
        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        _engine.Frames(60, Step);

        Assert.True(ball.Transform.Position.Y < -1f, "the ball fell through the trigger");
        Assert.Equal(new[] { "Hit:Floor", "Enter:Floor", "Exit:Floor" }, ballLog.Lines);
    }

    [Fact]
    public void A_kinematic_body_follows_code_and_pushes_a_dynamic_one()
    {
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 4));
        _ = floor;
        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One);
        var kin = pusher.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        // Lets the crate settle on the floor before the pusher arrives.
        _engine.Frames(10, Step);

        for (var i = 0; i < 100; i++)
        {
            // 100 moves of 0.03 carry the pusher from -2 to 1, where its front face is at 1.5. The
            // crate's centre must then be near 2 or beyond, and 1.8 leaves some slack.
            pusher.Transform.Position += new Vector3(0.03f, 0, 0);
            _engine.Tick(Step);
        }

        Assert.Equal(new Vector3(1f, 0.5f, 0), pusher.Transform.Position, new Vec3Comparer(1e-4f));
        Assert.True(crate.Transform.Position.X > 1.8f, $"the crate was pushed ahead: {crate.Transform.Position}");
    }

    [Fact]
    public void Velocity_set_every_step_moves_exactly_and_gravity_can_be_switched_off()
    {
        var floating = Ball("Floating", new Vector3(0, 10, 0), gravity: false);
        floating.AddComponent<Steer>().Velocity = new Vector3(3, 0, 0);
        var falling = Ball("Falling", new Vector3(0, 10, 10));
        falling.AddComponent<Steer>().Velocity = new Vector3(-2, 0, 0);
        falling.GetComponent<Steer>()!.KeepFall = true;
        var start = _engine.Time.StepCount;

        _engine.Frames(50, Step);

        // The expected distance uses the steps that really ran: 50 steps of 0.02 s at speed 3 make
        // 3 units.
        var steps = _engine.Time.StepCount - start;
        Assert.Equal(3f * Step * steps, floating.Transform.Position.X, 3);
        Assert.Equal(10f, floating.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(3, 0, 0), floating.GetComponent<Rigidbody>()!.Velocity, new Vec3Comparer(1e-3f));
        Assert.Equal(-2f * Step * steps, falling.Transform.Position.X, 3);
        Assert.True(falling.Transform.Position.Y < 6f, "gravity pulled the other body down");

        falling.GetComponent<Rigidbody>()!.UseGravity = false;
        // Steer now writes a Y speed of 0 before each step. With gravity off as well, nothing is
        // left to change the height.
        falling.GetComponent<Steer>()!.KeepFall = false;
        var y = falling.Transform.Position.Y;
        _engine.Frames(20, Step);
        Assert.Equal(y, falling.Transform.Position.Y, 4);
    }

    /// <summary>
    /// The push is 4, the mass 2 and the step 0.02 s. Force gives 4 / 2 * 0.02 = 0.04, Acceleration
    /// ignores the mass and gives 0.08, Impulse ignores the time and gives 2, and VelocityChange
    /// ignores both and gives 4.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0.08f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Forces_change_the_velocity_within_the_next_step(ForceMode mode, float expected)
    {
        var rb = Ball("Ball", Vector3.Zero, gravity: false).GetComponent<Rigidbody>()!;
        rb.Mass = 2f;
        // A step without any force first, so the speed read after the second step comes from
        // AddForce alone.
        _engine.Physics.Step(Step);

        rb.AddForce(new Vector3(4, 0, 0), mode);
        _engine.Physics.Step(Step);

        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void Moving_a_transform_by_code_teleports_its_body_and_the_pose_comes_back_after_the_step()
    {
        var ball = Ball("Ball", new Vector3(0, 5, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        _engine.Frames(10, Step);
        var fallSpeed = rb.Velocity.Y;

        // Written straight to the transform. The next step must take this pose over into the body,
        // not overwrite it with the simulated one.
        ball.Transform.Position = new Vector3(7, 20, 0);
        _engine.Tick(Step);

        Assert.Equal(7f, ball.Transform.Position.X, 4);
        Assert.InRange(ball.Transform.Position.Y, 19.5f, 20f);
        // Falling speeds are negative, so a smaller value means the ball kept its speed and gained
        // more.
        Assert.True(rb.Velocity.Y < fallSpeed, "the teleport kept the fall speed");
        // The ray asks the physics world itself, which proves that the collider moved along with
        // the transform.
        Assert.True(_engine.Physics.Raycast(new Vector3(7, 30, 0), -Vector3.UnitY, 20f, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
    }

    [Fact]
    public void Frozen_axes_stay_put_through_a_slanted_collision()
    {
        Box("Floor", new Vector3(0, -1.5f, 0), new Vector3(20, 1, 8));
        var wall = Box("Wall", new Vector3(2, 0, 0), new Vector3(1, 6, 6));
        // Tilted about a diagonal axis, so that the contact pushes the body along Z and tries to
        // turn it. The constraints have to cancel both.
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0, 1)), 0.6f);
        var body = Box("Body", new Vector3(0, 2, 0), new Vector3(0.5f, 1f, 0.5f));
        var rb = body.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        // The Z part steers into the frozen axis on purpose and must have no effect.
        body.AddComponent<Steer>().Velocity = new Vector3(3, 0, 0.5f);
        body.GetComponent<Steer>()!.KeepFall = true;
        var hits = body.AddComponent<ContactLog>();

        _engine.Frames(150, Step);

        Assert.Contains("Hit:Wall", hits.Lines);
        // Exact, without a tolerance: a frozen axis must not drift at all.
        Assert.Equal(0f, body.Transform.Position.Z);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
        Assert.True(body.Transform.Position.X < 1.6f, $"the wall stopped it at {body.Transform.Position}");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    public void Bodies_held_to_a_plane_stay_finite_when_steered_into_a_pile(int count)
    {
        // Collects whatever is logged above Info level. The list must stay empty, so trouble that
        // the engine only reports also fails the test.
        var warnings = new List<string>();
        _engine.Log.Message += (level, text) =>
        {
            if (level != LogLevel.Info)
            {
                warnings.Add(text);
            }
        };
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 3));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < count; i++)
        {
            var go = _engine.Scene.CreateObject("Body" + i);
            // Three columns 0.5 apart, closer than the shapes are wide, with each body 1 above the
            // last, so they land on one another and jam.
            go.Transform.Position = new Vector3((i % 3) * 0.5f - 0.5f, 1 + i, 0);
            if (i % 2 == 0)
            {
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.2f;
            }
            else
            {
                go.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
            bodies.Add(rb);
        }

        for (var step = 0; step < 600; step++)
        {
            for (var i = 0; i < count; i++)
            {
                var x = bodies[i].Transform.Position.X;
                // The sine is shifted for each body, so neighbours press against each other. The
                // term in x pulls them back to the middle, and the fixed -5 keeps pushing the pile
                // into the floor.
                bodies[i].Velocity = new Vector3(2.5f * MathF.Sin(step * 0.05f + i) - 0.3f * x, -5f, 0);
            }
            _engine.Physics.Step(Step);
        }

        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{rb.GameObject.Name} at {p}");
            Assert.Equal(0f, p.Z);
            Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
            // The floor's top is at 0, so a body whose centre is below it has been pressed
            // through.
            Assert.True(p.Y > -0.1f, $"{rb.GameObject.Name} sank through the floor to {p}");
        }
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The ray starts at y = 5. It passes the trigger, meets Prop's top at 2.5 after 2.5 units and
    /// Ground's top at 0.5 after 4.5. Lengths of 4.6 and 4.4 fall on either side of the ground hit,
    /// 2.4 ends just short of Prop, and a mask of 0 selects no layer.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, 10f, "Prop", 2.5f)]
    [InlineData(1 << 8, 10f, "Ground", 4.5f)]
    [InlineData(1 << 8, 4.6f, "Ground", 4.5f)]
    [InlineData(1 << 8, 4.4f, null, 0f)]
    [InlineData(1 << 9, 2.4f, null, 0f)]
    [InlineData(0, 10f, null, 0f)]
    public void Raycast_keeps_to_its_layer_mask_and_length_and_never_hits_triggers(int mask, float length, string? expected, float distance)
    {
        Box("Ground", Vector3.Zero, new Vector3(4, 1, 4)).Layer = 8;
        Box("Prop", new Vector3(0, 2, 0), Vector3.One).Layer = 9;
        Box("Sensor", new Vector3(0, 4, 0), Vector3.One, trigger: true).Layer = 9;
        _engine.Tick(Step);

        // The direction has length 2, yet length and distance are expected in world units, so it
        // must be normalized inside.
        var found = _engine.Physics.Raycast(new Vector3(0, 5, 0), new Vector3(0, -2, 0), length, mask, out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.Collider.GameObject.Name);
            Assert.Equal(distance, hit.Distance, 4);
            Assert.Equal(new Vector3(0, 5 - distance, 0), hit.Point, new Vec3Comparer(1e-4f));
            Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Comparer(1e-4f));
        }
    }

    [Fact]
    public void Sphere_overlap_finds_colliders_within_the_radius_on_the_mask()
    {
        // Near's closest face is 1.69 from the centre and Far's is 1.71, just inside and just
        // outside the radius of 1.7.
        Box("Near", new Vector3(0.5f + 1.69f, 0, 0), Vector3.One).Layer = 8;
        Box("Far", new Vector3(-0.5f - 1.71f, 0, 0), Vector3.One).Layer = 8;
        // Its bounding box overlaps the sphere, its nearest face is 2.4 away.
        var corner = Box("Corner", new Vector3(1.3f + 0.5f, 1.3f + 0.5f, 0), Vector3.One);
        // Its closest edge passes through (1.3, 1.3, 0), about 1.84 from the centre and so out of
        // reach, although 1.3 on each axis alone is within it.
        corner.Layer = 8;
        // Its lower face is 1.5 away, within the radius, so the layer mask alone keeps it out of
        // the first query.
        Box("Up", new Vector3(0, 2f, 0.5f), Vector3.One).Layer = 9;
        Box("Sensor", Vector3.Zero, Vector3.One, trigger: true).Layer = 8;
        _engine.Tick(Step);
        var results = new List<Collider>();

        _engine.Physics.OverlapSphere(Vector3.Zero, 1.7f, 1 << 8, results);
        Assert.Equal(new[] { "Near" }, results.Select(c => c.GameObject.Name));

        // Reuses the list that still holds the first result. Near is expected once, so the query
        // must clear the list before filling it.
        _engine.Physics.OverlapSphere(Vector3.Zero, 1.7f, PhysicsWorld.AllLayers, results);
        Assert.Equal(new[] { "Near", "Up" }, results.Select(c => c.GameObject.Name));

        Assert.Equal(0, _engine.Physics.OverlapSphere(new Vector3(0, -10, 0), 1.7f, PhysicsWorld.AllLayers, results));
    }

    [Fact]
    public void An_ignored_pair_passes_through_and_reports_nothing_while_others_still_collide()
    {
        var floor = Box("Floor", Vector3.Zero, new Vector3(10, 1, 4));
        var sensor = Box("Sensor", new Vector3(-3, 3, 0), new Vector3(2, 1, 2), trigger: true);
        var sensorLog = sensor.AddComponent<ContactLog>();
        var ghost = Ball("Ghost", new Vector3(-3, 5, 0));
        var ghostLog = ghost.AddComponent<ContactLog>();
        var solid = Ball("Solid", new Vector3(3, 5, 0));
        var ghostCollider = ghost.GetComponent<SphereCollider>()!;
        // Set before the first step, so that neither pair gets a chance to touch or report.
        _engine.Physics.IgnoreCollision(ghostCollider, floor.GetComponent<BoxCollider>()!);
        _engine.Physics.IgnoreCollision(ghostCollider, sensor.GetComponent<BoxCollider>()!);

        _engine.Frames(120, Step);

        Assert.True(ghost.Transform.Position.Y < -2f, "the ignored ball fell through the floor");
        Assert.InRange(solid.Transform.Position.Y, 0.9f, 1.05f);
        Assert.Empty(ghostLog.Lines);
        Assert.Empty(sensorLog.Lines);
        // Asked with the arguments swapped, since the rule belongs to the pair and not to an
        // order.
        Assert.True(_engine.Physics.GetIgnoreCollision(floor.GetComponent<BoxCollider>()!, ghostCollider));
    }

    [Fact]
    public void Layer_rules_keep_pairs_out_of_the_broadphase_and_follow_every_change_at_run_time()
    {
        _engine.Physics.Gravity = Vector3.Zero;
        // Far off, but solid on a layer both meet: the two always have something they could touch.
        Box("Far", new Vector3(0, -50, 0), Vector3.One);
        var a = Ball("A", Vector3.Zero, gravity: false);
        // Two balls of radius 0.5 with centres 0.5 apart overlap deeply, so they are pushed to
        // about 1.0 apart as soon as they may collide.
        var b = Ball("B", new Vector3(0.5f, 0, 0), gravity: false);
        a.Layer = 3;
        b.Layer = 4;
        _engine.Physics.IgnoreLayerCollision(3, 4);

        // Puts the two back inside each other. The velocities are cleared as well, because balls
        // that were just pushed apart may still be moving and would drift out of place.
        void Overlap()
        {
            a.Transform.Position = Vector3.Zero;
            b.Transform.Position = new Vector3(0.5f, 0, 0);
            a.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            b.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            _engine.Frames(1, Step);
        }
        float Gap() => Vector3.Distance(a.Transform.Position, b.Transform.Position);

        _engine.Frames(10, Step);
        Assert.Equal(0.5f, Gap(), 4);
        // A pair that was filtered out later, at contact time, would still be counted here.
        Assert.Equal(0, _engine.Physics.BroadphasePairCount);

        // Restored while resting inside each other: they must meet again, not wait to move apart first.
        _engine.Physics.IgnoreLayerCollision(3, 4, ignore: false);
        _engine.Frames(20, Step);
        Assert.True(Gap() > 0.9f, $"restored layers still overlap, {Gap()} apart");
        Assert.Equal(1, _engine.Physics.BroadphasePairCount);

        // The rule changes before the balls are moved together again, so they cannot touch in
        // between.
        _engine.Physics.IgnoreLayerCollision(3, 4);
        Overlap();
        _engine.Frames(10, Step);
        Assert.Equal(0.5f, Gap(), 4);
        Assert.Equal(0, _engine.Physics.BroadphasePairCount);

        // An object moved to a layer that collides, and back.
        b.Layer = 5;
        _engine.Frames(20, Step);
        Assert.True(Gap() > 0.9f, $"a body moved to a colliding layer still overlaps, {Gap()} apart");
        b.Layer = 4;
        Overlap();
        _engine.Frames(10, Step);
        Assert.Equal(0.5f, Gap(), 4);
        Assert.Equal(0, _engine.Physics.BroadphasePairCount);
    }

    /// <summary>
    /// A crowd on a layer that meets only the trigger layer, falling through a floor and a sensor, probed
    /// by rays and sphere queries on the way. With <paramref name="solidOnTriggerLayer"/> a solid box far
    /// off sits on the trigger layer, so the crowd could touch something and keeps its shapes in the tree.
    /// </summary>
    private static (List<string> Events, List<string> Probes, Vector3[] Poses, int Ghosts, int TreeProxies) Crowd(bool solidOnTriggerLayer)
    {
        var t = new PhysicsTests();
        var physics = t._engine.Physics;
        // Layer 9 now ignores all 32 layers but 13, itself included. The floor stays on its
        // default layer, so the crowd falls through it.
        for (var layer = 0; layer < 32; layer++)
        {
            if (layer != 13)
            {
                physics.IgnoreLayerCollision(9, layer);
            }
        }
        t.Box("Floor", new Vector3(0, -4, 0), new Vector3(10, 1, 10));
        var sensor = t.Box("Sensor", new Vector3(0, -8, 0), new Vector3(4, 2, 4), trigger: true);
        sensor.Layer = 13;
        var log = sensor.AddComponent<ContactLog>();
        if (solidOnTriggerLayer)
        {
            t.Box("FarSolid", new Vector3(100, 0, 0), Vector3.One).Layer = 13;
        }
        var crowd = new List<GameObject>();
        for (var i = 0; i < 30; i++)
        {
            // Six columns 0.3 apart and five rows, as the integer division counts the rows. The
            // balls overlap one another from the start.
            var ball = t.Ball("Z" + i, new Vector3(i % 6 * 0.3f - 0.75f, i / 6 * 0.3f, 0), gravity: false);
            ball.Layer = 9;
            // Four speeds, from 3 to 4.5 units a second, spread the crowd out. In 250 steps, which
            // is 5 s, even the slowest falls 15 units and leaves the sensor, whose lower face is
            // at -9.
            ball.AddComponent<Steer>().Velocity = new Vector3(0, -3f - i % 4 * 0.5f, 0);
            crowd.Add(ball);
        }
        var probes = new List<string>();
        var found = new List<Collider>();
        for (var f = 0; f < 250; f++)
        {
            t._engine.Frames(1, Step);
            // Queries run on each tenth frame, giving 25 samples that follow the crowd on its way
            // down.
            if (f % 10 != 0)
            {
                continue;
            }
            // Shoots upwards from far below along the first column. The distance is written with
            // four decimals, so the two runs can be compared as text.
            var hit = physics.Raycast(new Vector3(-0.75f, -20, 0), Vector3.UnitY, 40f, GameObjectMask(9), out var h)
                ? $"{h.Collider.GameObject.Name}@{h.Distance:F4}" : "none";
            physics.OverlapSphere(new Vector3(0, -6, 0), 1.5f, GameObjectMask(9), found);
            probes.Add($"{f}: ray {hit}, sphere {string.Join(",", found.Select(c => c.GameObject.Name))}");
        }
        var ghosts = physics.GhostCount;
        var proxies = physics.JitterWorld!.DynamicTree.Proxies.Count;
        return (log.Lines, probes, crowd.Select(c => c.Transform.Position).ToArray(), ghosts, proxies);
    }

    private static int GameObjectMask(int layer) => 1 << layer;

    [Fact]
    public void Bodies_that_can_touch_nothing_stay_out_of_the_tree_and_every_query_still_sees_them_the_same()
    {
        var ghosts = Crowd(solidOnTriggerLayer: false);
        var real = Crowd(solidOnTriggerLayer: true);

        Assert.Equal(30, ghosts.Ghosts);
        Assert.Equal(0, real.Ghosts);
        // Floor and far box only (the sensor is not a body).
        Assert.Equal(1, ghosts.TreeProxies);
        // The 30 balls, the floor and the far box.
        Assert.Equal(32, real.TreeProxies);
        // Each of the 30 balls enters the sensor once and leaves it once.
        Assert.Equal(60, ghosts.Events.Count);
        // Guards the comparison below: two runs whose queries found nothing would also be equal.
        Assert.Contains(ghosts.Probes, p => p.Contains("ray Z", StringComparison.Ordinal) && p.Contains("sphere Z", StringComparison.Ordinal));
        Assert.Equal(real.Events, ghosts.Events);
        Assert.Equal(real.Probes, ghosts.Probes);
        // Exact equality, so leaving bodies out of the tree must not change a single bit of the
        // motion.
        Assert.Equal(real.Poses, ghosts.Poses);
    }

    [Fact]
    public void A_ghost_becomes_solid_when_something_it_could_touch_appears_or_the_rules_change()
    {
        _engine.Physics.Gravity = Vector3.Zero;
        // The ball's layer may meet layer 13 alone, and nothing is on that layer yet, so the ball
        // has nothing to touch.
        for (var layer = 0; layer < 32; layer++)
        {
            if (layer != 13)
            {
                _engine.Physics.IgnoreLayerCollision(9, layer);
            }
        }
        var floor = Box("Floor", new Vector3(0, -3, 0), new Vector3(10, 1, 10));
        var ball = Ball("Z", Vector3.Zero, gravity: false);
        ball.Layer = 9;
        ball.AddComponent<Steer>().Velocity = new Vector3(0, -2f, 0);
        _engine.Frames(5, Step);
        Assert.Equal(1, _engine.Physics.GhostCount);

        // A solid on the one layer it meets, in its way: it lands on it.
        var shelf = Box("Shelf", new Vector3(0, -6, 0), new Vector3(10, 1, 10));
        shelf.Layer = 13;
        _engine.Frames(1, Step);
        // One frame after the shelf appears the ball is solid again, well before the two meet.
        Assert.Equal(0, _engine.Physics.GhostCount);
        _engine.Frames(120, Step);
        // The shelf's top is at -5.5, and the ball's radius of 0.5 puts its centre at -5.
        Assert.InRange(ball.Transform.Position.Y, -5.1f, -4.9f);

        // Rules: the shelf ignored (a ghost again, falling on), then the floor met again (too late, it is below).
        _engine.Physics.IgnoreLayerCollision(9, 13);
        // 60 steps at 2 units a second are 2.4 units, enough to sink from -5 to below the -6
        // checked next.
        _engine.Frames(60, Step);
        Assert.Equal(1, _engine.Physics.GhostCount);
        Assert.True(ball.Transform.Position.Y < -6f, $"still held at {ball.Transform.Position.Y}");
        // Back above the floor, whose top is at -2.5, because the ball had already fallen past it.
        ball.Transform.Position = new Vector3(0, 0, 0);
        _engine.Physics.IgnoreLayerCollision(9, 0, ignore: false);
        _engine.Frames(120, Step);
        Assert.Equal(0, _engine.Physics.GhostCount);
        // Top of the floor plus radius: -2.5 + 0.5 = -2.
        Assert.InRange(ball.Transform.Position.Y, -2.1f, -1.9f);
        Assert.True(floor.Exists);
    }

    [Fact]
    public void A_crowd_on_a_layer_that_ignores_itself_adds_only_its_pairs_with_others_to_the_broadphase()
    {
        Box("Floor", Vector3.Zero, new Vector3(10, 1, 10));
        const int crowd = 40;
        for (var i = 0; i < crowd; i++)
        {
            // At most 0.4 apart across and 0.7 in depth, so the balls overlap heavily. Their
            // lowest points at 0.4 reach into the floor, whose top is at 0.5, so each has a real
            // pair with it.
            Ball("Z" + i, new Vector3(i % 5 * 0.1f, 0.9f, i / 5 * 0.1f), gravity: false).Layer = 9;
        }
        _engine.Physics.IgnoreLayerCollision(9, 9);

        _engine.Frames(5, Step);

        // One pair per ball with the floor; the 780 pairs among the balls never enter the table.
        Assert.Equal(crowd, _engine.Physics.BroadphasePairCount);
    }

    [Fact]
    public void Two_identical_runs_give_bit_identical_poses()
    {
        // Builds a whole engine for itself, so nothing carries over from one run to the next.
        static List<Vector3> Run()
        {
            using var engine = new Engine();
            var test = new PhysicsTests(engine);
            test.Box("Floor", Vector3.Zero, new Vector3(8, 1, 8));
            for (var i = 0; i < 12; i++)
            {
                // Crates 0.6 wide stand on a 0.4 grid at staggered heights and angles, so they
                // strike each other as they fall and the result depends on many contacts.
                var go = test.Box("Crate" + i, new Vector3((i % 3) * 0.4f - 0.4f, 1.5f + i * 0.8f, (i % 2) * 0.3f), new Vector3(0.6f));
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0f);
                go.AddComponent<Rigidbody>();
            }
            engine.Frames(200, Step);
            return test.Bodies().Select(rb => rb.Transform.Position).ToList();
        }

        var a = Run();
        var b = Run();

        Assert.Equal(a, b);
        // Crates start at 1.5 or higher and within 0.4 of the middle, so this shows that the pile
        // really fell and the equal runs are not just untouched starting poses.
        Assert.Contains(a, p => MathF.Abs(p.X) > 0.5f || p.Y < 1f);
    }

    [Fact]
    public void A_ragdoll_held_kinematic_then_let_go_drops_limp_and_settles_without_exploding()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var character = _engine.Scene.CreateObject("Character");
        // A spine of four boxes with two limbs hanging off the top piece, nested like a rig's bones.
        var parts = new List<(Rigidbody Body, CharacterJoint? Joint, Vector3 LocalOnOther)>();
        // Builds one body part and joins it to its parent at a point given in world space. The
        // part needs its final rotation and parent before the anchor is converted, since
        // InverseTransformPoint works from the current pose.
        Rigidbody Part(string name, Vector3 pos, Vector3 size, Rigidbody? parent, Vector3 worldAnchor, Vector3 axis)
        {
            var go = Box(name, pos, size);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            go.Transform.SetParent(parent?.Transform ?? character.Transform, true);
            var rb = go.AddComponent<Rigidbody>();
            // Held in place while the figure is put together, so gravity cannot pull at a
            // half-built chain.
            rb.IsKinematic = true;
            CharacterJoint? joint = null;
            var onOther = Vector3.Zero;
            if (parent is not null)
            {
                joint = go.AddComponent<CharacterJoint>();
                joint.ConnectedBody = parent;
                joint.Anchor = go.Transform.InverseTransformPoint(worldAnchor);
                joint.Axis = axis;
                joint.SwingLimit = 40f;
                // The same world point as seen from the parent, kept so that the opening of the
                // joint can be measured later.
                onOther = parent.Transform.InverseTransformPoint(worldAnchor);
            }
            parts.Add((rb, joint, onOther));
            return rb;
        }

        var y = 4f;
        var hips = Part("Hips", new Vector3(0, y, 0), new Vector3(0.6f, 0.4f, 0.3f), null, default, default);
        var spine = Part("Spine", new Vector3(0, y + 0.5f, 0), new Vector3(0.6f, 0.5f, 0.3f), hips, new Vector3(0, y + 0.22f, 0), Vector3.UnitY);
        var chest = Part("Chest", new Vector3(0, y + 1.05f, 0), new Vector3(0.7f, 0.5f, 0.3f), spine, new Vector3(0, y + 0.77f, 0), Vector3.UnitY);
        Part("Head", new Vector3(0, y + 1.6f, 0), new Vector3(0.35f, 0.4f, 0.35f), chest, new Vector3(0, y + 1.32f, 0), Vector3.UnitY);
        Part("ArmL", new Vector3(-0.75f, y + 1.1f, 0), new Vector3(0.7f, 0.2f, 0.2f), chest, new Vector3(-0.38f, y + 1.1f, 0), -Vector3.UnitX);
        Part("ArmR", new Vector3(0.75f, y + 1.1f, 0), new Vector3(0.7f, 0.2f, 0.2f), chest, new Vector3(0.38f, y + 1.1f, 0), Vector3.UnitX);
        Part("LegL", new Vector3(-0.18f, y - 0.6f, 0), new Vector3(0.22f, 0.8f, 0.22f), hips, new Vector3(-0.18f, y - 0.18f, 0), -Vector3.UnitY);
        Part("LegR", new Vector3(0.18f, y - 0.6f, 0), new Vector3(0.22f, 0.8f, 0.22f), hips, new Vector3(0.18f, y - 0.18f, 0), -Vector3.UnitY);
        _engine.Frames(5, Step);
        // Still at the starting height after five frames, so kinematic parts do not fall.
        Assert.Equal(4f, hips.Transform.Position.Y, 4);
        // All parts are released before the next step, so no joint has to pull against a part that
        // is still held.
        foreach (var (body, _, _) in parts)
        {
            body.IsKinematic = false;
        }
        hips.Velocity = new Vector3(2, 0, 1);

        var worstGap = 0f;
        for (var i = 0; i < 300; i++)
        {
            _engine.Tick(Step);
            foreach (var (body, joint, onOther) in parts)
            {
                // The hips are the root of the chain and have no joint.
                if (joint is null)
                {
                    continue;
                }
                // Both sides turn their stored anchor back into a world position. In a perfect
                // joint the two coincide, so their distance is how far it has opened.
                var mine = body.Transform.TransformPoint(joint.Anchor);
                var theirs = joint.ConnectedBody!.Transform.TransformPoint(onOther);
                worstGap = MathF.Max(worstGap, Vector3.Distance(mine, theirs));
            }
        }

        foreach (var (body, _, _) in parts)
        {
            var p = body.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{body.GameObject.Name} at {p}");
            // Part centres must end above the floor's top at 0 and low enough to show that the
            // figure collapsed.
            Assert.InRange(p.Y, 0f, 1.2f);
            // After 300 steps, or 6 s, a part has to be asleep or almost still; a jittering joint
            // would keep it moving.
            Assert.True(body.IsSleeping || body.Velocity.Length() < 0.05f, $"{body.GameObject.Name} still moves at {body.Velocity}");
        }
        Assert.True(worstGap < 0.15f, $"a joint opened by {worstGap}");
    }

    /// <summary>
    /// For a test that makes its own engine and disposes of it itself, as the repeat-run test does.
    /// </summary>
    private PhysicsTests(Engine engine)
    {
        _engine = engine;
    }

    public PhysicsTests()
        : this(new Engine())
    {
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Walks the scene's root objects, so bodies nested under a parent are not included. OfType
    /// drops the null that GetComponent returns for roots without a body.
    /// </summary>
    private IEnumerable<Rigidbody> Bodies() =>
        _engine.Scene.Roots.Select(t => t.GameObject.GetComponent<Rigidbody>()).OfType<Rigidbody>();

    /// <summary>
    /// Creates no Rigidbody, so the box stays fixed unless the test adds one.
    /// </summary>
    private GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = _engine.Scene.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Keeps the collider's default size; the resting heights in the tests count on a radius of
    /// 0.5.
    /// </summary>
    private GameObject Ball(string name, Vector3 position, bool gravity = true)
    {
        var go = _engine.Scene.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>();
        go.AddComponent<Rigidbody>().UseGravity = gravity;
        return go;
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;

        public Vec3Comparer(float tolerance)
        {
            _tolerance = tolerance;
        }

        /// <summary>
        /// Measures the straight distance between the points, so the tolerance applies to all three
        /// axes together.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;

        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash, and one constant for
        /// all of them ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
