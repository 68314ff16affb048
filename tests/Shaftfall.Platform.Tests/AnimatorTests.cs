/*
 * Exercises the Animator: playing and blending clips, firing their events, holding and restoring
 * poses, and refusing faulty controller data. Rig builds an engine with a small bone hierarchy and
 * an EventLog beside the animator, and MakeController supplies the clips shared by the tests. A
 * test starts a state with Play or CrossFade, advances time through Rig.Run or Engine.Tick, then
 * reads bone transforms, NormalizedTime or the logged calls. Bones are read after a tick, since
 * that is when a new state reaches them.
 */
using System.Numerics;
using Shaftfall.Platform.Animation;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class AnimatorTests
{
    /// <summary>Records the animation events it receives, in order.</summary>
    private sealed class EventLog : Behaviour
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Lets a test act from within an event, while the animator is still working through its
        /// frame.
        /// </summary>
        public Action<string>? OnCall { get; set; }

        /// <summary>
        /// Clip events find these methods by name, so the names must match the strings used in
        /// MakeController.
        /// </summary>
        public void Step() => Record("Step");

        public void Land() => Record("Land");

        public void Kick() => Record("Kick");

        public void DoneKick() => Record("DoneKick");

        /// <summary>
        /// The argument becomes part of the entry, so the log also proves which value arrived: 2 is
        /// logged as "Shoot2".
        /// </summary>
        public void Shoot(int n) => Record("Shoot" + n);

        public void Say(string text) => Record("Say:" + text);

        private void Record(string name)
        {
            // Logged before the callback runs, so the entry stands even when the callback changes
            // the state.
            Calls.Add(name);
            OnCall?.Invoke(name);
        }
    }

    /// <summary>A root with Hips/ArmL under it, an animator and an event receiver.</summary>
    private sealed class Rig
    {
        public Rig(AnimatorController controller)
        {
            Engine = new Engine(new EngineOptions { Log = new Log(null, writeToStderr: false) });
            // Hooked up before the animator is added, because a missing bone is reported during
            // setup and would otherwise be lost.
            Engine.Log.Message += (level, text) =>
            {
                if (level == LogLevel.Warning)
                {
                    Warnings.Add(text);
                }
            };
            Root = Engine.Scene.CreateObject("Char");
            Hips = Engine.Scene.CreateObject("Hips").Transform;
            Hips.SetParent(Root.Transform, false);
            // This is the rest pose that unkeyed parts return to; it differs from the height of 2
            // in the "Pose" clip so the two can be told apart.
            Hips.LocalPosition = new Vector3(0, 1, 0);
            Arm = Engine.Scene.CreateObject("ArmL").Transform;
            Arm.SetParent(Hips, false);
            Events = Root.AddComponent<EventLog>();
            // Added last, when the bones already exist under the root and clip paths such as
            // "Hips/ArmL" can be found.
            Animator = Root.AddComponent(new Animator { Controller = controller });
        }

        public Engine Engine { get; }

        public GameObject Root { get; }

        public Transform Hips { get; }

        public Transform Arm { get; }

        public EventLog Events { get; }

        public Animator Animator { get; }

        public List<string> Warnings { get; } = new();

        /// <summary>Runs frames of <paramref name="frame"/> seconds (the last one shorter) for <paramref name="total"/> seconds.</summary>
        public void Run(double total, double frame)
        {
            var left = total;
            // The tolerance absorbs what repeated subtraction leaves over; without it a remainder
            // near zero could cause an extra tick. For example, 0.25 s in frames of 0.1 runs as
            // 0.1, 0.1 and 0.05.
            while (left > 1e-7)
            {
                var dt = Math.Min(frame, left);
                Engine.Tick((float)dt);
                left -= dt;
            }
        }
    }

    private static readonly Vector3 _poseArm = new(0, 0, 45);
    private static readonly Vector3 _poseHips = new(0, 2, 0);

    /// <summary>
    /// Builds a new controller on each call. "Kick" lists its event at 0.5 s before the one at 0.1
    /// s, so the tests show that events fire by time and not in the order added. "Pose" has a
    /// single key per part and so stands still, and "Shooting" has events but moves no bone.
    /// </summary>
    private static AnimatorController MakeController() => new AnimatorController { Name = "Test" }
        .Add(new AnimationClip("Run", 1f, loop: true)
            .Key("Hips/ArmL", 0f, 0, 0, 0)
            .Key("Hips/ArmL", 0.5f, 90, 0, 0)
            .Key("Hips/ArmL", 1f, 0, 0, 0)
            .Event(0f, "Step")
            .Event(0.25f, "Step")
            .Event(0.75f, "Land"))
        .Add(new AnimationClip("Kick", 0.5f)
            .Key("Hips/ArmL", 0f, 0, 0, 0)
            .Key("Hips/ArmL", 0.5f, 0, 90, 0)
            .Event(0.5f, "DoneKick")
            .Event(0.1f, "Kick"))
        .Add(new AnimationClip("Pose", 1f)
            .Key("Hips/ArmL", 0f, _poseArm)
            .Move("Hips", 0f, _poseHips))
        .Add(new AnimationClip("Shooting", 1f)
            .Event(0.1f, "Shoot", 2)
            .Event(0.2f, "Step"));

    /// <summary>
    /// Gives degrees. The dot product is the cosine of half the angle, hence the factor 2, and its
    /// sign is dropped because a quaternion and its negative are the same rotation. The clamp keeps
    /// rounding just above 1 from making Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void Cross_fade_blends_from_the_current_pose_and_reaches_the_target()
    {
        var rig = new Rig(MakeController());
        rig.Animator.Play("Run");
        rig.Run(0.25, 1 / 60.0);
        var from = rig.Arm.LocalRotation;
        var target = MathUtil.FromEuler(_poseArm);
        // A quarter of the way through "Run" the arm is at 45 degrees about X, roughly 63 degrees
        // from the target, which leaves enough room to measure the blend.
        Assert.True(AngleBetween(from, target) > 30f);

        rig.Animator.CrossFade("Pose", 0.2f);
        // The target counts as the current state from the start of the fade, not from its end.
        Assert.Equal("Pose", rig.Animator.CurrentState);
        Assert.True(rig.Animator.IsInTransition);

        // Half of the 0.2 s fade, so the arm should be about halfway and the hips about halfway
        // from 1 to 2. The ranges are wide enough not to demand an exact blend curve.
        rig.Run(0.1, 1 / 60.0);
        var total = AngleBetween(from, target);
        var done = AngleBetween(from, rig.Arm.LocalRotation);
        Assert.InRange(done / total, 0.35f, 0.65f);
        Assert.InRange(rig.Hips.LocalPosition.Y, 1.35f, 1.65f);

        rig.Run(0.15, 1 / 60.0);
        Assert.False(rig.Animator.IsInTransition);
        Assert.True(AngleBetween(rig.Arm.LocalRotation, target) < 0.01f);
        Assert.Equal(_poseHips, rig.Hips.LocalPosition);
    }

    [Fact]
    public void Cross_fade_to_the_current_state_changes_nothing_and_play_restarts()
    {
        var rig = new Rig(MakeController());
        rig.Animator.Play("Run");
        rig.Run(0.4, 0.1);
        rig.Events.Calls.Clear();

        // Fading to the state already playing neither restarts it nor begins a transition, so its
        // time stays at 0.4.
        rig.Animator.CrossFade("Run", 0.3f);
        Assert.False(rig.Animator.IsInTransition);
        Assert.InRange(rig.Animator.NormalizedTime, 0.39f, 0.41f);

        rig.Animator.Play("Run");
        Assert.Equal(0f, rig.Animator.NormalizedTime);
        rig.Engine.Tick(0.05f);
        // The start event fires again and the pose is the clip's start, not where it was.
        Assert.Equal(["Step"], rig.Events.Calls);
        // The arm turns 90 degrees in 0.5 s, so 0.05 s gives 9.
        Assert.True(AngleBetween(rig.Arm.LocalRotation, MathUtil.FromEuler(9, 0, 0)) < 0.01f);

        // Play cuts a cross-fade short: the target pose at once.
        rig.Animator.CrossFade("Pose", 1f);
        rig.Engine.Tick(0.05f);
        Assert.True(AngleBetween(rig.Arm.LocalRotation, MathUtil.FromEuler(_poseArm)) > 1f);
        // "Pose" is already the current state because of the fade, yet Play must still end the
        // transition.
        rig.Animator.Play("Pose");
        rig.Engine.Tick(0.05f);
        Assert.False(rig.Animator.IsInTransition);
        Assert.True(AngleBetween(rig.Arm.LocalRotation, MathUtil.FromEuler(_poseArm)) < 0.01f);
    }

    /// <summary>
    /// From many frames per pass to a frame as long as a whole pass at speed 3, where several
    /// events fall in one tick.
    /// </summary>
    public static TheoryData<double> FrameSizes => new() { 1 / 60.0, 0.1, 1 / 3.0 };

    [Theory]
    [MemberData(nameof(FrameSizes))]
    public void Looping_events_fire_once_per_pass_in_order_whatever_the_frame_size(double frame)
    {
        var rig = new Rig(MakeController());
        rig.Animator.Speed = 3f;
        rig.Animator.Play("Run");

        // 0.95 s at speed 3 = 2.85 passes; a frame of 1/3 s covers a whole pass.
        rig.Run(0.95, frame);

        // The third pass stops at 0.85, after "Land" at 0.75 and before a fourth start event, so
        // three full sets are expected.
        string[] pass = ["Step", "Step", "Land"];
        Assert.Equal(pass.Concat(pass).Concat(pass), rig.Events.Calls);
        // For a looping clip the value is not wrapped; its whole part counts the passes completed.
        Assert.InRange(rig.Animator.NormalizedTime, 2.84f, 2.86f);
    }

    [Theory]
    [MemberData(nameof(FrameSizes))]
    public void A_non_looping_clip_fires_its_events_once_and_holds_its_last_frame(double frame)
    {
        var rig = new Rig(MakeController());
        rig.Animator.Play("Kick");

        // Four times the clip's length, so a repeated event or a restart would show up.
        rig.Run(2.0, frame);

        // "DoneKick" lies exactly on the clip's end and must still fire when a large frame jumps
        // past it.
        Assert.Equal(["Kick", "DoneKick"], rig.Events.Calls);
        Assert.True(rig.Animator.IsFinished);
        // A finished clip remains the current state, so IsPlaying stays true beside IsFinished.
        Assert.True(rig.Animator.IsPlaying("Kick"));
        Assert.True(AngleBetween(rig.Arm.LocalRotation, MathUtil.FromEuler(0, 90, 0)) < 0.01f);
    }

    [Fact]
    public void A_state_change_inside_an_event_stops_the_old_clips_remaining_events()
    {
        var rig = new Rig(MakeController());
        rig.Events.OnCall = name =>
        {
            if (name == "Shoot2")
            {
                rig.Animator.CrossFade("Pose", 0.1f);
            }
        };
        rig.Animator.Play("Shooting");

        rig.Engine.Tick(0.3f); // spans both events of "Shooting"

        // The tick reaches 0.3 s, past "Step" at 0.2, but the animator has left the clip by then
        // and must drop it.
        Assert.Equal(["Shoot2"], rig.Events.Calls);
        Assert.Equal("Pose", rig.Animator.CurrentState);
        rig.Run(0.2, 0.05);
        Assert.True(AngleBetween(rig.Arm.LocalRotation, MathUtil.FromEuler(_poseArm)) < 0.01f);
    }

    [Fact]
    public void A_disabled_animator_holds_the_pose_and_goes_on_from_there_when_enabled()
    {
        var rig = new Rig(MakeController());
        rig.Animator.Play("Run");
        rig.Run(0.3, 0.1);
        var held = rig.Arm.LocalRotation;
        rig.Events.Calls.Clear();

        rig.Animator.Enabled = false;
        // A full second would complete a pass of "Run" and log its events if the animator were
        // still running.
        rig.Run(1.0, 0.1);
        Assert.Equal(held, rig.Arm.LocalRotation);
        Assert.Empty(rig.Events.Calls);

        // Whatever moves the rig meanwhile (a ragdoll, code) is left alone.
        rig.Arm.LocalRotation = MathUtil.FromEuler(0, 0, 80);
        var moved = rig.Arm.LocalRotation;
        rig.Run(0.5, 0.1);
        Assert.Equal(moved, rig.Arm.LocalRotation);

        rig.Animator.Enabled = true;
        // Time stood still while disabled: it resumes from 0.3, not from the 1.5 s that went by.
        Assert.InRange(rig.Animator.NormalizedTime, 0.29f, 0.31f);
        rig.Run(0.1, 0.1);
        Assert.InRange(rig.Animator.NormalizedTime, 0.39f, 0.41f);
        // At 0.4 s the clip puts the arm at 0.4 * 180 = 72 degrees about X; the turn set by hand
        // is overwritten, not blended in.
        Assert.True(AngleBetween(rig.Arm.LocalRotation, MathUtil.FromEuler(72, 0, 0)) < 0.05f);
    }

    [Fact]
    public void Unknown_states_and_missing_parts_warn_once_and_change_nothing()
    {
        var controller = MakeController();
        // One bone exists in the rig and one does not, so a single clip shows both the skipped and
        // the applied part.
        controller.Add(new AnimationClip("Wave", 1f).Key("Hips/ArmR", 0f, 0, 0, 30).Key("Hips/ArmL", 0f, 0, 0, 10));
        var rig = new Rig(controller);
        // Reported when the rig is built, before the clip is ever played.
        Assert.Single(rig.Warnings, w => w.Contains("'Hips/ArmR'", StringComparison.Ordinal));
        rig.Animator.Play("Run");
        rig.Run(0.2, 0.1);
        var pose = rig.Arm.LocalRotation;

        rig.Animator.Play("Flying");
        rig.Animator.CrossFade("Flying", 0.2f);
        Assert.Equal("Run", rig.Animator.CurrentState);
        // Two requests for the same unknown state, by Play and by CrossFade, give one warning
        // between them.
        Assert.Single(rig.Warnings, w => w.Contains("\"Flying\"", StringComparison.Ordinal));

        // The missing part is skipped; the rest of the clip still plays.
        rig.Animator.Play("Wave");
        rig.Engine.Tick(0.1f);
        Assert.NotEqual(pose, rig.Arm.LocalRotation);
        Assert.True(AngleBetween(rig.Arm.LocalRotation, MathUtil.FromEuler(0, 0, 10)) < 0.01f);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Fact]
    public void Parts_a_state_does_not_key_return_to_the_rest_pose()
    {
        var rig = new Rig(MakeController());
        rig.Animator.Play("Pose");
        rig.Engine.Tick(0.1f);
        Assert.Equal(_poseHips, rig.Hips.LocalPosition);

        rig.Animator.Play("Kick"); // keys the arm only
        rig.Engine.Tick(0.1f);
        // Back to the height set when the rig was built, not left at the 2 that "Pose" gave it.
        Assert.Equal(new Vector3(0, 1, 0), rig.Hips.LocalPosition);
    }

    [Fact]
    public void Real_time_animators_run_while_the_game_is_paused()
    {
        var rig = new Rig(MakeController());
        // This object has no bones, which is enough here because only its clock is read.
        var second = rig.Engine.Scene.CreateObject("Ui").AddComponent(new Animator { Controller = MakeController(), UseUnscaledTime = true });
        rig.Animator.Play("Run");
        second.Play("Run");
        rig.Engine.Time.TimeScale = 0f;

        // Ticks still carry 0.5 s of real time, which only the animator on unscaled time counts.
        rig.Run(0.5, 0.1);

        Assert.Equal(0f, rig.Animator.NormalizedTime);
        Assert.InRange(second.NormalizedTime, 0.49f, 0.51f);
    }

    [Fact]
    public void Bad_clip_data_is_refused_when_assigned_with_every_problem_named()
    {
        // Holds five faults at once: a key beyond the clip's end, an event before its start, a
        // repeated name, a length of zero and a default state that does not exist. The exception
        // must name them all, not stop at the first.
        var controller = new AnimatorController { Name = "Broken", DefaultState = "Idle" }
            .Add(new AnimationClip("Run", 0.5f, loop: true).Key("Hips", 0.8f, 0, 0, 0).Event(-1f, "Step"))
            .Add(new AnimationClip("Run", 0f));
        var animator = new Animator();

        // The check runs on assignment, even though the animator is on no object yet.
        var ex = Assert.Throws<AnimationDataException>(() => animator.Controller = controller);

        Assert.Contains("'Broken'", ex.Message, StringComparison.Ordinal);
        Assert.Contains("bone 'Hips': rotation key at 0.8 s lies outside the clip", ex.Message, StringComparison.Ordinal);
        Assert.Contains("event 'Step' at -1 s", ex.Message, StringComparison.Ordinal);
        Assert.Contains("defined twice", ex.Message, StringComparison.Ordinal);
        Assert.Contains("length 0", ex.Message, StringComparison.Ordinal);
        Assert.Contains("default state 'Idle'", ex.Message, StringComparison.Ordinal);
        // A refused controller is not kept, so the property still has its earlier value, null.
        Assert.Null(animator.Controller);
    }
}
