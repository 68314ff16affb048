/*
 * Drives the tween system frame by frame and checks the values it writes, the callbacks it runs
 * and the records it keeps. A typical test makes transforms or other targets in the scene of the
 * shared _engine, starts tweens on them and calls Run, which ticks the engine in steps of 1/60
 * second; a new tween writes nothing until a tick. Checks then fall at chosen moments, such as
 * halfway or at the end, so reads between two Run calls depend on their place. Ends are often
 * compared exactly, since a finished tween has to land on its target and not merely near it.
 */
using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Platform.Tests;

public class TweenTests
{
    private const float Frame = 1f / 60f;
    private const float Tol = 1e-4f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so clock, exception count and
    /// tween pool start fresh.
    /// </summary>
    private readonly Engine _engine = new();

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Walks the enum itself, so a newly added ease is covered by the end-point test without a
        // change here.
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        // Exact equality is wanted at the ends, because later tests compare finished tweens with
        // their targets without tolerance.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just inside the ends the curve is continuous with them.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Eases_follow_their_curves(Ease ease, float t, float expected)
    {
        // OutSine at 1/3 is the sine of 30 degrees, 0.5, and OutBounce first touches 1 at 1/2.75,
        // since 7.5625 / (2.75 * 2.75) = 1.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Back_and_elastic_eases_overshoot_on_their_side()
    {
        // Samples run from 0.01 to 0.99; the fixed ends could not show an overshoot.
        var samples = Enumerable.Range(1, 99).Select(i => i / 100f).ToArray();

        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.05f);
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.05f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutElastic, t)) > 1.1f);
    }

    [Fact]
    public void A_tween_without_an_ease_uses_the_default_out_quad()
    {
        var t = NewTransform();

        t.TweenMoveX(10f, 1f);
        Run(0.5f);

        Assert.Equal(Ease.OutQuad, Easing.Default);
        // Out-quad at half time is 1 - 0.5 * 0.5 = 0.75, so 7.5 of the 10 units are covered;
        // linear would give 5.
        Assert.Equal(7.5f, t.Position.X, 3);
    }

    [Fact]
    public void World_and_local_moves_reach_their_end_under_a_moved_parent()
    {
        var parent = NewTransform("parent");
        parent.Position = new Vector3(10, 0, 0);
        var a = NewTransform("a");
        a.SetParent(parent, false);
        var b = NewTransform("b");
        b.SetParent(parent, false);

        a.TweenMove(new Vector3(1, 2, 3), 0.5f).SetEase(Ease.Linear);
        b.TweenLocalMove(new Vector3(1, 2, 3), 0.5f);
        Run(0.25f);
        // The world start is 10, taken from the parent, so halfway to 1 is 5.5.
        Assert.Equal(5.5f, a.Position.X, 3);
        Run(0.25f);

        AssertNear(new Vector3(1, 2, 3), a.Position);
        AssertNear(new Vector3(1, 2, 3), b.LocalPosition);
        AssertNear(new Vector3(11, 2, 3), b.Position);
    }

    [Fact]
    public void One_axis_moves_leave_the_other_axes_to_other_code()
    {
        var world = NewTransform("world");
        var local = NewTransform("local");
        local.SetParent(NewTransform("p"), false);

        world.TweenMoveX(-5f, 0.5f).SetEase(Ease.Linear);
        local.TweenLocalMoveY(2.3f, 0.5f);
        // Thirty frames fill the 0.5 seconds. The outside writes add up to -3 on Y and 3 on Z; a
        // tween that wrote back a whole stored vector would wipe them out.
        for (var i = 0; i < 30; i++)
        {
            // A falling body meanwhile: its Y (and the other's Z) keep what that code writes.
            world.Position += new Vector3(0, -0.1f, 0);
            local.LocalPosition += new Vector3(0, 0, 0.1f);
            _engine.Tick(Frame);
        }

        AssertNear(new Vector3(-5f, -3f, 0), world.Position);
        AssertNear(new Vector3(0, 2.3f, 3f), local.LocalPosition);
    }

    [Fact]
    public void Scale_tweens_reach_uniform_per_axis_and_single_axis_ends()
    {
        var uniform = NewTransform();
        var perAxis = NewTransform();
        var oneAxis = NewTransform();

        uniform.TweenScale(0.7f, 0.3f);
        perAxis.TweenScale(new Vector3(2, 3, 4), 0.3f);
        oneAxis.TweenScaleY(0f, 0.3f);
        Run(0.3f);

        Assert.Equal(new Vector3(0.7f), uniform.LocalScale);
        Assert.Equal(new Vector3(2, 3, 4), perAxis.LocalScale);
        Assert.Equal(new Vector3(1, 0, 1), oneAxis.LocalScale);
    }

    [Fact]
    public void Shortest_rotation_crosses_zero_and_ends_on_the_target()
    {
        var t = NewTransform();
        t.EulerAngles = new Vector3(0, 350, 0);

        t.TweenRotate(new Vector3(0, 10, 0), 0.4f).SetEase(Ease.Linear);
        Run(0.2f);
        // DeltaAngle gives a signed angle, so readings just under 360 and just over 0 both count
        // as near 0. Going the long way round would show about 180 here.
        var mid = MathUtil.DeltaAngle(0, t.EulerAngles.Y);
        Run(0.2f);

        Assert.InRange(mid, -0.5f, 0.5f);
        Assert.Equal(10f, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Beyond_360_rotation_turns_from_the_current_angle_as_written()
    {
        var t = NewTransform();
        t.LocalEulerAngles = new Vector3(0, 0, -30);

        // In this mode the written angle is the end of the turn, not a direction to face: the
        // shortest way from -30 to -360 would be only 30 degrees.
        t.TweenLocalRotate(new Vector3(0, 0, -360), 0.5f, RotateMode.Beyond360).SetEase(Ease.Linear);
        // Halfway through a 330-degree turn from -30 is -195, i.e. 165 on the dial.
        Run(0.25f);
        var mid = t.LocalEulerAngles.Z;
        Run(0.25f);

        Assert.Equal(165f, mid, 1);
        Assert.InRange(MathUtil.DeltaAngle(0, t.LocalEulerAngles.Z), -0.01f, 0.01f);
    }

    [Fact]
    public void Value_tweens_write_floats_ints_vectors_colours_and_field_of_view()
    {
        var box = new Box();
        var material = new Material("m", Color.White);
        var camera = _engine.Scene.CreateObject("cam").AddComponent<Camera>();
        var closure = 5f;

        // The target is handed to both lambdas, so they can be static and capture nothing; the
        // closure form further down has no such target.
        _engine.Tweens.Value(box, static b => b.F, static (b, v) => b.F = v, 7f, 1f);
        _engine.Tweens.Value(box, static b => b.I, static (b, v) => b.I = v, 10, 1f).SetEase(Ease.Linear);
        _engine.Tweens.Value(box, static b => b.V2, static (b, v) => b.V2 = v, new Vector2(43.6514f, 0f), 1f);
        _engine.Tweens.MaterialColor(material, new Color(1, 0, 0), 1f);
        _engine.Tweens.Value(() => closure, v => closure = v, -0.05f, 1f);
        camera.TweenFieldOfView(42f, 0.4f);
        Run(0.5f);
        // The int is halfway from 0 to 10, and the camera's 0.4 second tween has already ended.
        Assert.Equal(5, box.I);
        Assert.Equal(42f, camera.FieldOfView);
        Run(0.5f);

        Assert.Equal(7f, box.F);
        Assert.Equal(10, box.I);
        Assert.Equal(new Vector2(43.6514f, 0f), box.V2);
        Assert.Equal(new Color(1, 0, 0), material.Color);
        Assert.Equal(-0.05f, closure);
    }

    [Fact]
    public void One_axis_rect_moves_and_renderer_colour_reach_their_ends_and_a_rect_kill_stops_them()
    {
        var canvas = _engine.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        var go = _engine.Scene.CreateObject("w");
        go.Transform.SetParent(canvas.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(5f, 7f);
        var renderer = _engine.Scene.CreateObject("r").AddComponent<MeshRenderer>();
        renderer.Material = new Material("m", Color.White);

        rect.TweenAnchorPosX(30f, 0.5f);
        renderer.TweenColor(new Color(0, 0, 1), 0.5f);
        Run(0.5f);

        Assert.Equal(new Vector2(30f, 7f), rect.AnchoredPosition);
        Assert.Equal(new Color(0, 0, 1), renderer.Material!.Color);

        rect.TweenAnchorPosY(100f, 1f);
        Run(0.5f);
        // The X tween has finished and no longer counts, so the kill finds one. At half time
        // out-quad puts Y at 7 + 93 * 0.75, about 76.8, well inside the range below.
        Assert.Equal(1, rect.KillTweens());
        var held = rect.AnchoredPosition;
        Run(0.5f);
        Assert.Equal(held, rect.AnchoredPosition);
        Assert.Equal(30f, held.X);
        Assert.InRange(held.Y, 8f, 99f);
    }

    [Fact]
    public void Relative_and_snapped_value_tweens()
    {
        var box = new Box { F = 2f };
        var t = NewTransform();
        t.Position = new Vector3(1, 1, 0);

        // Relative makes 3 an offset, so the end is 2 + 3 = 5, and snapping rounds the values
        // written on the way, not just the last.
        _engine.Tweens.Value(box, static b => b.F, static (b, v) => b.F = v, 3f, 1f).SetRelative().SetSnapping();
        t.TweenMove(new Vector3(0, 2, 0), 1f).SetRelative();
        var seen = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _engine.Tick(Frame);
            seen.Add(box.F);
        }

        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(5f, box.F);
        AssertNear(new Vector3(1, 3, 0), t.Position);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        var t = NewTransform();
        var updates = 0;

        t.TweenMoveX(10f, 0.5f).SetDelay(0.3f).SetEase(Ease.Linear).OnUpdate(() => updates++);
        Run(0.2f);
        Assert.Equal(0f, t.Position.X);
        Assert.Equal(0, updates);
        // Moved during the delay: the tween starts from here.
        t.Position = new Vector3(5, 0, 0);
        // The first 0.1 second uses up the delay and the next 0.25 is half the tween, from 5 to
        // 10, which gives 7.5. A start read at creation would give 5.
        Run(0.1f + 0.25f);

        Assert.Equal(7.5f, t.Position.X, 3);
        Run(0.25f);
        Assert.Equal(10f, t.Position.X);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_complete_once_at_the_end()
    {
        var material = new Material("m", Color.White);
        var red = new Color(1, 0, 0);
        var completes = 0;

        _engine.Tweens.MaterialColor(material, red, 0.2f).SetLoops(4, LoopType.Yoyo).OnComplete(() => completes++);
        var marks = new List<Color>();
        for (var k = 0; k < 4; k++)
        {
            // Each run is one pass: to red, back to white, and the same again. An even number of
            // passes ends on the start colour.
            Run(0.2f);
            marks.Add(material.Color);
        }
        // Running on shows that completion is not called a second time.
        Run(0.5f);

        AssertNear(red, marks[0]);
        AssertNear(Color.White, marks[1]);
        AssertNear(red, marks[2]);
        Assert.Equal(Color.White, marks[3]);
        Assert.Equal(1, completes);
        Assert.False(_engine.Tweens.IsTweening(material));
    }

    [Fact]
    public void Restart_loops_jump_back_and_odd_yoyo_ends_at_the_end()
    {
        var a = NewTransform();
        var b = NewTransform();

        a.TweenMoveX(1f, 0.5f).SetLoops(2).SetEase(Ease.Linear);
        b.TweenMoveX(1f, 0.5f).SetLoops(3, LoopType.Yoyo).SetEase(Ease.Linear);
        // Both are a quarter second into their second pass: a has jumped back and climbs again,
        // while b is on its way down, and they meet at 0.5. At 1.5 seconds b ends its third pass,
        // going up, at 1.
        Run(0.75f);
        Assert.Equal(0.5f, a.Position.X, 3);
        Assert.Equal(0.5f, b.Position.X, 3);
        Run(0.75f);

        Assert.Equal(1f, a.Position.X);
        Assert.Equal(1f, b.Position.X);
    }

    [Fact]
    public void Real_time_tweens_run_under_time_scale_zero_while_scaled_ones_freeze()
    {
        var real = NewTransform();
        var scaled = NewTransform();
        var realDone = 0;
        // Scaled time stands still, so only the tween marked as real time can get through its 0.2
        // delay and 0.3 duration.
        _engine.Time.TimeScale = 0f;

        real.TweenScale(0.7f, 0.3f).SetRealtime().SetDelay(0.2f).OnComplete(() => realDone++);
        scaled.TweenScale(0.7f, 0.3f);
        Run(1f);

        Assert.Equal(new Vector3(0.7f), real.LocalScale);
        Assert.Equal(1, realDone);
        Assert.Equal(Vector3.One, scaled.LocalScale);
        _engine.Time.TimeScale = 1f;
        // The frozen tween lost none of its time, so it needs its full 0.3 seconds from here.
        Run(0.3f);
        Assert.Equal(new Vector3(0.7f), scaled.LocalScale);
    }

    [Fact]
    public void Zero_length_tween_applies_its_end_at_the_next_update_even_when_paused()
    {
        var t = NewTransform();
        var done = 0;
        _engine.Time.TimeScale = 0f;

        t.TweenMove(new Vector3(0, 4.65f, -15), 0f).OnComplete(() => done++);
        t.TweenRotate(new Vector3(11, 0, 0), 0f);
        // Even a zero duration changes nothing at the call; the end value is written by the next
        // tick.
        Assert.Equal(Vector3.Zero, t.Position);
        _engine.Tick(Frame);

        Assert.Equal(new Vector3(0, 4.65f, -15), t.Position);
        Assert.Equal(11f, t.EulerAngles.X, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_started_from_a_completion_runs_from_the_next_update()
    {
        var t = NewTransform();
        var destroyedAt = -1;

        // Scale to 0 after 0.1 s at once, then act in its completion: a death sequence.
        t.TweenScale(0f, 0f).SetDelay(0.1f).OnComplete(() => destroyedAt = _engine.Time.FrameCount);
        t.TweenMoveX(1f, 0.1f).OnComplete(() => t.TweenMoveY(3f, 0f));
        Run(0.1f);
        // The move on X completed in the sixth frame and started the Y tween there. That new tween
        // must not be updated in the same pass, so Y is still 0 until the next tick.
        Assert.Equal(0f, t.Position.Y);
        _engine.Tick(Frame);

        // 0.1 seconds is six frames of 1/60, and the zero-length scale ends in the frame in which
        // its delay runs out.
        Assert.Equal(6, destroyedAt);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(3f, t.Position.Y);
    }

    [Fact]
    public void Kill_by_target_without_completing_freezes_and_with_completing_finishes()
    {
        var frozen = NewTransform();
        var finished = NewTransform();
        var other = NewTransform();
        var calls = new int[3];

        frozen.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => calls[0]++);
        frozen.TweenScale(2f, 1f).OnComplete(() => calls[0]++);
        finished.TweenMoveX(10f, 1f).SetLoops(4, LoopType.Yoyo).OnComplete(() => calls[1]++);
        // Still in its delay when killed, yet it counts, is completed and gets its callback.
        finished.TweenScale(2f, 1f).SetDelay(5f).OnComplete(() => calls[1]++);
        other.TweenMoveX(10f, 1f).OnComplete(() => calls[2]++);
        Run(0.5f);

        Assert.Equal(2, frozen.KillTweens());
        Assert.Equal(2, finished.KillTweens(complete: true));
        var frozenX = frozen.Position.X;
        Run(1f);

        Assert.Equal(5f, frozenX, 3);
        Assert.Equal(frozenX, frozen.Position.X);
        Assert.Equal(0, calls[0]);
        // An even yoyo completes back at its start; a delayed one completes at its end.
        Assert.Equal(0f, finished.Position.X);
        Assert.Equal(new Vector3(2f), finished.LocalScale);
        Assert.Equal(2, calls[1]);
        Assert.Equal(1, calls[2]);
        // A second kill finds nothing left, so the callbacks are not repeated.
        Assert.Equal(0, finished.KillTweens(complete: true));
        Assert.Equal(2, calls[1]);
    }

    [Fact]
    public void A_handle_kills_its_own_tween_and_goes_stale_when_the_record_is_reused()
    {
        var t = NewTransform();

        var first = t.TweenMoveX(10f, 0.1f);
        Run(0.2f);
        Assert.False(first.IsActive);
        var second = t.TweenMoveY(10f, 1f);
        // first has finished, and its record may now serve second. Calls through the old handle
        // must do nothing: the kill would stop Y and the delay would hold it at 0.
        first.Kill();
        first.SetDelay(100f);
        Run(0.1f);
        Assert.True(second.IsActive);
        Assert.True(t.Position.Y > 0f);

        second.Kill();
        var y = t.Position.Y;
        Run(0.2f);
        Assert.Equal(y, t.Position.Y);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Blendable_relative_moves_add_up_with_each_other_and_with_other_code()
    {
        var t = NewTransform();
        t.Position = new Vector3(1, 10, 0);

        t.TweenMoveBy(new Vector3(0, 2, 0), 0.2f).SetEase(Ease.Linear);
        t.TweenMoveBy(new Vector3(0, -10, 0), 3f).SetEase(Ease.Linear);
        // One pass out and one back cancel out, so X ends at 1. Y ends at 10 + 2 - 10 = 2, and the
        // outside writes bring Z to 180 * 0.01 = 1.8.
        t.TweenMoveBy(new Vector3(3, 0, 0), 1f).SetLoops(2, LoopType.Yoyo);
        for (var i = 0; i < 180; i++)
        {
            t.Position += new Vector3(0, 0, 0.01f);
            _engine.Tick(Frame);
        }

        AssertNear(new Vector3(1, 2, 1.8f), t.Position, 1e-3f);
    }

    [Fact]
    public void Jump_hops_its_power_above_the_path_halfway_and_lands_on_the_target()
    {
        var single = NewTransform();
        single.Position = new Vector3(-5, 2.3f, 0);
        var twice = NewTransform();

        single.TweenJump(new Vector3(0, 2.3f - 7f, 0), 5f, 1, 1f).SetEase(Ease.Linear);
        // Two hops in one second put the first top at 0.25 and the landing between them at 0.5,
        // hence the samples at frames 15 and 30.
        twice.TweenJump(new Vector3(4, 0, 0), 1f, 2, 1f).SetEase(Ease.Linear);
        var peak = float.MinValue;
        var twiceAtQuarter = 0f;
        var twiceAtHalf = 0f;
        for (var i = 1; i <= 60; i++)
        {
            _engine.Tick(Frame);
            peak = MathF.Max(peak, single.Position.Y);
            if (i == 15)
            {
                twiceAtQuarter = twice.Position.Y;
            }
            if (i == 30)
            {
                twiceAtHalf = twice.Position.Y;
                // Halfway: half the path (2.3 to -4.7) plus the full power.
                Assert.Equal(-2.5f, single.Position.X, 3);
                Assert.Equal(-1.2f + 5f, single.Position.Y, 3);
            }
        }

        // Descending while hopping, the path tops out before halfway: max of 2.3 - 7t + 20t(1 - t) at t = 0.325.
        Assert.InRange(peak, 4.40f, 4.42f);
        Assert.Equal(new Vector3(0, -4.7f, 0), single.Position);
        Assert.Equal(1f, twiceAtQuarter, 3);
        Assert.Equal(0f, twiceAtHalf, 3);
        Assert.Equal(new Vector3(4, 0, 0), twice.Position);
    }

    [Fact]
    public void Local_jump_hops_in_the_parent_space()
    {
        var parent = NewTransform("stage");
        parent.Position = new Vector3(0, 100, 0);
        var t = NewTransform();
        t.SetParent(parent, false);
        t.LocalPosition = new Vector3(11, 2.3f, 0);

        // The target is in the parent's space: local Y ends at -7, which is 100 - 7 = 93 in the
        // world.
        t.TweenLocalJump(new Vector3(0, -7, 0), 5f, 1, 1f).SetEase(Ease.Linear);
        Run(1f);

        Assert.Equal(new Vector3(0, -7, 0), t.LocalPosition);
        AssertNear(new Vector3(0, 93, 0), t.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Punch_swings_out_and_returns_to_its_start(float elasticity)
    {
        var t = NewTransform();
        t.LocalScale = new Vector3(1.5f);
        var done = 0;

        t.TweenPunchScale(new Vector3(0.4f), 0.2f, 10, elasticity).OnComplete(() => done++);
        var max = float.MinValue;
        var min = float.MaxValue;
        for (var i = 0; i < 12; i++)
        {
            _engine.Tick(Frame);
            max = MathF.Max(max, t.LocalScale.X);
            min = MathF.Min(min, t.LocalScale.X);
        }

        Assert.InRange(max, 1.5f + 0.3f, 1.5f + 0.4f + Tol);
        // Without elasticity the punch only leans out and returns, never dipping under the start;
        // with full elasticity it swings at least 0.1 past it to the other side.
        if (elasticity == 0f)
        {
            Assert.True(min >= 1.5f - Tol);
        }
        else
        {
            Assert.True(min < 1.5f - 0.1f);
        }
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Shake_moves_within_its_strength_and_ends_where_it_began()
    {
        var t = NewTransform();
        var start = new Vector3(1, 2, 3);
        t.LocalPosition = start;

        t.TweenShakePosition(0.3f, 0.4f, 10, 90f, false, true);
        var farthest = 0f;
        for (var i = 0; i < 18; i++)
        {
            _engine.Tick(Frame);
            farthest = MathF.Max(farthest, Vector3.Distance(start, t.LocalPosition));
        }

        // The lower bound proves that the object moved at all, which the check on its resting
        // place cannot.
        Assert.InRange(farthest, 0.1f, 0.4f + Tol);
        Assert.Equal(start, t.LocalPosition);
    }

    [Theory]
    [InlineData(0.3f, 0.05f)]
    [InlineData(0.3f, 0.15f)]
    [InlineData(0.3f, 0.25f)]
    [InlineData(1f, 0.1f)]
    public void Overlapping_shakes_end_where_the_object_rests(float second, float after)
    {
        var t = NewTransform();
        var rest = new Vector3(1, 2, 3);
        t.LocalPosition = rest;

        t.TweenShakePosition(0.3f, 0.4f, 10, 90f, false, true);
        Run(after);
        Assert.NotEqual(rest, t.LocalPosition);
        // Starts while the first shake has the object displaced. Taking that place as its start
        // would leave the object off its rest for good, so the second shake has to end at the
        // place held before either began.
        t.TweenShakePosition(second, 0.4f, 10, 90f, false, true);
        Run(after + second + 0.1f);

        Assert.Equal(0, _engine.Tweens.ActiveCount);
        Assert.Equal(rest, t.LocalPosition);
    }

    [Fact]
    public void Snapped_shake_writes_whole_numbers_and_a_seed_replays_the_same_path()
    {
        // Builds an engine of its own per call, so that the path depends on the seed and not on
        // random numbers already drawn from a shared one.
        static List<Vector3> Path(int seed, bool snapping)
        {
            using var engine = new Engine(new EngineOptions { Seed = seed });
            var t = engine.Scene.CreateObject().Transform;
            t.TweenShakePosition(0.5f, 3f, 10, 90f, snapping, fadeOut: false);
            var path = new List<Vector3>();
            for (var i = 0; i < 30; i++)
            {
                engine.Tick(Frame);
                path.Add(t.LocalPosition);
            }
            return path;
        }

        Assert.Equal(Path(7, false), Path(7, false));
        Assert.NotEqual(Path(7, false), Path(8, false));
        Assert.All(Path(7, true), p => Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p));
    }

    [Fact]
    public void Callbacks_run_exactly_once_per_update_and_once_at_completion()
    {
        var t = NewTransform();
        var updates = 0;
        var completes = 0;
        var killedInside = 0;

        t.TweenMoveX(1f, 0.5f).OnUpdate(() => updates++).OnComplete(() =>
        {
            completes++;
            // Killing with completion from inside its own completion must not complete it again.
            t.KillTweens(complete: true);
        });
        var self = NewTransform();
        // Completes itself in its first update: the kill jumps X to its end and runs the
        // completion once, though 59 more frames follow.
        self.TweenMoveX(1f, 1f).OnUpdate(() => self.KillTweens(complete: true)).OnComplete(() => killedInside++);
        Run(1f);

        // Half a second is 30 frames; the frame that completes the tween also counts as an update,
        // and none follow.
        Assert.Equal(30, updates);
        Assert.Equal(1, completes);
        Assert.Equal(1, killedInside);
        Assert.Equal(1f, self.Position.X);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_or_component_dies_quietly()
    {
        var t = NewTransform();
        var cam = _engine.Scene.CreateObject("cam").AddComponent<Camera>();
        var calls = 0;
        t.TweenMoveBy(new Vector3(0, 2, 0), 0.2f).OnComplete(() => calls++).OnUpdate(() => _ = t.Position);
        cam.TweenFieldOfView(30f, 1f).OnComplete(() => calls++);
        var inactive = NewTransform();
        inactive.GameObject.SetActive(false);
        inactive.TweenScale(0f, 0.2f);
        Run(0.1f);

        // One target loses its whole object and the other just its component. In both cases the
        // tween is dropped without running its completion.
        _engine.Scene.Destroy(t.GameObject);
        _engine.Scene.Destroy(cam);
        Run(1f);

        Assert.Equal(0, calls);
        Assert.Equal(0, _engine.ExceptionCount);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
        // Inactive objects keep tweening.
        Assert.Equal(Vector3.Zero, inactive.LocalScale);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_other_tweens_go_on()
    {
        var a = NewTransform();
        var b = NewTransform();

        a.TweenMoveX(1f, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        b.TweenMoveX(1f, 0.1f);
        Run(0.2f);

        // One exception, where six updates were due, shows that the throwing tween was removed at
        // its first failure and not called again.
        Assert.Equal(1, _engine.ExceptionCount);
        Assert.Equal(1f, b.Position.X);
        Assert.Equal(0, _engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Finished_tweens_go_back_to_the_pool_and_are_reused()
    {
        var t = NewTransform();
        for (var i = 0; i < 5; i++)
        {
            t.TweenMoveX(i, 0.05f);
        }
        Run(0.1f);
        // Read before the second batch, which takes the five records back out and leaves the pool
        // empty.
        var pooled = _engine.Tweens.PooledCount;

        for (var i = 0; i < 5; i++)
        {
            t.TweenMoveX(i, 0.05f);
        }

        Assert.Equal(5, pooled);
        Assert.Equal(0, _engine.Tweens.PooledCount);
        Assert.Equal(5, _engine.Tweens.ActiveCount);
    }

    private Transform NewTransform(string name = "t") => _engine.Scene.CreateObject(name).Transform;

    /// <summary>
    /// Rounds to the nearest whole frame, since float division such as 0.3 / (1/60) may fall just
    /// short of 18 and a plain cast would drop a frame. Less than half a frame gives no tick.
    /// </summary>
    private void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            _engine.Tick(Frame);
        }
    }

    /// <summary>
    /// A plain object as tween target, outside the scene; the default zeros are the start values
    /// unless a test sets them.
    /// </summary>
    private sealed class Box
    {
        public float F;
        public int I;
        public Vector2 V2;
    }
}
