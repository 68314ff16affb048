/*
 * Checks the Shrinked and Growth scale animations frame by frame on objects in a bare Engine.
 * NewObject builds the targets and Frames ticks the engine in steps of 1/60 s, so the frame counts
 * in the tests are exact times. The tests cover a single object, the mode that animates a parent's
 * direct children, skipped objects, one animation replacing another, and paused time.
 */
using System.Numerics;
using Anim;
using Shaftfall.Platform;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Tests.Services;

public class AnimationObjectManagerTests
{
    /// <summary>
    /// Durations turn into frame counts at this step: 0.2 s is 12 frames and 0.3 s is 18.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xunit builds a new instance of the class for each test, so no tween or object carries over.
    /// </summary>
    private readonly Engine _engine = new();

    [Fact]
    public void Shrinked_swells_ten_percent_then_falls_to_zero_calls_back_and_deactivates()
    {
        var t = NewObject("target", new Vector3(2));
        var calls = 0;

        AnimationObjectManager.Shrinked(t, 0.4f, false, () => calls++);
        // Twelve frames are 0.2 s, half the given duration, and reach the peak: 2 × 1.1 = 2.2.
        Frames(12);
        AssertNear(new Vector3(2.2f), t.LocalScale);
        // The whole run takes 36 frames, or 0.6 s: half the duration to swell and the full
        // duration to fall. After 12 + 23 = 35 frames it must still be unfinished; the next frame
        // ends it.
        Frames(23);
        Assert.Equal(0, calls);
        Assert.True(t.GameObject.ActiveSelf);
        Frames(1);

        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(1, calls);
        Assert.False(t.GameObject.ActiveSelf);
        // A further second shows that the callback does not repeat.
        Frames(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Shrinked_on_a_zero_scaled_object_does_nothing_and_never_calls_back()
    {
        var t = NewObject("target", Vector3.Zero);
        var calls = 0;

        AnimationObjectManager.Shrinked(t, 0.4f, false, () => calls++);
        Frames(60);

        Assert.Equal(0, calls);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.False(t.IsTweening());
    }

    [Fact]
    public void Shrinked_on_parent_shrinks_active_direct_children_and_deactivates_the_parent_once()
    {
        var parent = NewObject("parent", Vector3.One);
        var kids = new[] { NewObject("a", Vector3.One, parent), NewObject("b", new Vector3(2), parent), NewObject("c", Vector3.One, parent) };
        var zero = NewObject("zero", Vector3.Zero, parent);
        var inactive = NewObject("inactive", Vector3.One, parent);
        inactive.GameObject.SetActive(false);
        var grandchild = NewObject("grandchild", new Vector3(3), kids[0]);
        var calls = 0;
        // Records whether the parent is still active when the callback runs. It is, so the parent
        // is deactivated only afterwards; the call count proves that the value was really written.
        var parentActiveAtCallback = true;

        AnimationObjectManager.Shrinked(parent, 0.2f, true, () =>
        {
            calls++;
            parentActiveAtCallback = parent.GameObject.ActiveSelf;
        });
        Frames(30);

        Assert.Equal(1, calls);
        Assert.True(parentActiveAtCallback);
        Assert.False(parent.GameObject.ActiveSelf);
        Assert.All(kids, k => Assert.Equal(Vector3.Zero, k.LocalScale));
        Assert.All(kids, k => Assert.False(k.GameObject.ActiveSelf));
        Assert.Equal(Vector3.One, parent.LocalScale);
        Assert.Equal(Vector3.One, inactive.LocalScale);
        Assert.Equal(new Vector3(3), grandchild.LocalScale);
        // A child already at zero scale is skipped, so it is not deactivated with its siblings.
        // The inactive child and the grandchild are left out too and keep their scales.
        Assert.True(zero.GameObject.ActiveSelf);
    }

    [Fact]
    public void Growth_restarts_from_zero_overshoots_and_settles_in_twice_the_duration()
    {
        var t = NewObject("target", Vector3.One);
        var calls = 0;

        AnimationObjectManager.Growth(t, Vector3.One, 0.3f, false, () => calls++);
        // The scale drops to zero within the call itself, before any frame has run.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        // Growth peaks after one full duration, 18 frames for 0.3 s, at 1.1 times the target, and
        // settles after another 18. Frame 35 is therefore the last one without a callback.
        Frames(18);
        AssertNear(new Vector3(1.1f), t.LocalScale);
        Frames(17);
        Assert.Equal(0, calls);
        Frames(1);

        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Growth_activates_an_inactive_object_and_skips_only_a_zero_target_on_a_zero_object()
    {
        var zero = NewObject("zero", Vector3.Zero);
        zero.GameObject.SetActive(false);
        var hidden = NewObject("hidden", Vector3.Zero);
        hidden.GameObject.SetActive(false);
        var calls = 0;

        AnimationObjectManager.Growth(zero, Vector3.Zero, 0.2f, false, () => calls++);
        // This callback adds 10 and the other adds 1, so a total of 10 shows that only the hidden
        // object's animation finished. The zero one is activated but gets neither a tween nor a
        // callback.
        AnimationObjectManager.Growth(hidden, new Vector3(0.5f), 0.2f, false, () => calls += 10);
        Frames(60);

        Assert.True(zero.GameObject.ActiveSelf);
        Assert.False(zero.IsTweening());
        Assert.Equal(Vector3.Zero, zero.LocalScale);
        Assert.True(hidden.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), hidden.LocalScale);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void Growth_on_parent_grows_each_active_child_back_to_its_own_scale()
    {
        var parent = NewObject("parent", Vector3.One);
        var a = NewObject("a", new Vector3(2), parent);
        var b = NewObject("b", new Vector3(1, 2, 3), parent);
        var zero = NewObject("zero", Vector3.Zero, parent);
        var grandchild = NewObject("grandchild", new Vector3(4), a);
        var calls = 0;

        // In this mode the target of 9 is not used: each child returns to the scale it had when
        // the call was made.
        AnimationObjectManager.Growth(parent, new Vector3(9), 0.25f, true, () => calls++);
        Assert.Equal(Vector3.Zero, a.LocalScale);
        // Unlike a lone zero object with a zero target, a zero child does get a tween here, though
        // it ends at zero again.
        Assert.True(zero.IsTweening());
        Assert.False(grandchild.IsTweening());
        Assert.False(parent.IsTweening());
        Frames(15);
        AssertNear(new Vector3(2.2f), a.LocalScale);
        // 15 + 16 = 31 frames, one more than the 30 that make up twice the duration.
        Frames(16);

        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), b.LocalScale);
        Assert.Equal(Vector3.Zero, zero.LocalScale);
        Assert.Equal(new Vector3(4), grandchild.LocalScale);
        Assert.Equal(Vector3.One, parent.LocalScale);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Growth_during_a_shrink_cancels_it_and_its_callback()
    {
        var t = NewObject("target", Vector3.One);
        var shrinkCalls = 0;
        var growCalls = 0;

        AnimationObjectManager.Shrinked(t, 0.4f, false, () => shrinkCalls++);
        // Twenty of the shrink's 36 frames put it past its peak and on the way down. The 120
        // frames afterwards outlast its old end, so a surviving shrink would have called back and
        // deactivated the object.
        Frames(20);
        AnimationObjectManager.Growth(t, new Vector3(1.5f), 0.2f, false, () => growCalls++);
        Frames(120);

        Assert.Equal(0, shrinkCalls);
        Assert.Equal(1, growCalls);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1.5f), t.LocalScale);
    }

    [Fact]
    public void A_shrink_runs_in_scaled_time()
    {
        var t = NewObject("target", Vector3.One);
        _engine.Time.TimeScale = 0f;

        AnimationObjectManager.Shrinked(t, 0.2f);
        Frames(60);

        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.True(t.GameObject.ActiveSelf);
    }

    private Transform NewObject(string name, Vector3 scale, Transform? parent = null)
    {
        var t = _engine.Scene.CreateObject(name).Transform;
        if (parent is not null)
        {
            t.SetParent(parent, false);
        }
        // The scale is set after parenting, so it is the local scale under the parent whatever
        // SetParent did to it.
        t.LocalScale = scale;
        return t;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _engine.Tick(Frame);
        }
    }
}
