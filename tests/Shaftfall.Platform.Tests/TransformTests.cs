/*
 * Checks how a transform turns its local position, Euler angles and scale into world values, and
 * how parenting, sibling order and LookAt change them. Each test makes its own engine, builds one
 * or a few objects in its scene, moves them, and compares the result with values worked out by
 * hand, within a small tolerance for floats. Several parents are turned, shifted or scaled so that
 * a mix-up of local and world space shows.
 */
using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class TransformTests
{
    // Euler angles in degrees (x, y, z), applied Z, then X, then Y, in a left-handed world.
    [Theory]
    [InlineData(0, 0, 0, /*forward*/ 0, 0, 1, /*up*/ 0, 1, 0, /*right*/ 1, 0, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0, 0, 0, -1)]
    [InlineData(0, 180, 0, 0, 0, -1, 0, 1, 0, -1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0, 0, 1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, -1, 0, 1, 0, 0, 0, 0, -1)]
    public void Euler_angles_give_forward_up_and_right(
        float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        using var engine = EngineFixture.Create();
        var t = new GameObject(engine.Scene).Transform;

        // For (90, 90, 0) the X turn takes up from +Y to +Z, and the Y turn then takes it to +X,
        // which is the last row's up of (1, 0, 0).
        t.EulerAngles = new Vector3(x, y, z);

        AssertNear(new Vector3(fx, fy, fz), t.Forward);
        AssertNear(new Vector3(ux, uy, uz), t.Up);
        AssertNear(new Vector3(rx, ry, rz), t.Right);
    }

    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-30, -45, -60, 330, 315, 300)]
    [InlineData(0, 540, 0, 0, 180, 0)]
    public void Euler_angles_read_back_wrapped_to_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        using var engine = EngineFixture.Create();
        var t = new GameObject(engine.Scene).Transform;

        // Angles come back in the 0 to 360 range whatever was written: -30 reads as 330, and 540
        // as 180.
        t.LocalEulerAngles = new Vector3(x, y, z);

        AssertNear(new Vector3(ex, ey, ez), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        using var engine = EngineFixture.Create();
        var parent = new GameObject(engine.Scene, "parent").Transform;
        var child = new GameObject(engine.Scene, "child").Transform;
        child.SetParent(parent);
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // Scaled by 2, then +X turned to -Z by the parent's yaw.
        AssertNear(new Vector3(1, 2, 1), child.Position);
        // Parent and child yaw add up to 180 degrees, which turns forward from +Z to -Z.
        AssertNear(new Vector3(0, 0, -1), child.Forward);
        AssertNear(new Vector3(2, 2, 2), child.LossyScale);

        // Moving the parent moves the cached world values of the child.
        parent.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(0, 0, -2), child.Position);

        child.Position = new Vector3(4, 4, 4);
        AssertNear(new Vector3(4, 4, 4), child.Position);
        // Undoing the parent's yaw turns (4, 4, 4) into (-4, 4, 4), and undoing its scale of 2
        // halves that.
        AssertNear(new Vector3(-2, 2, 2), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        AssertNear(new Vector3(0, 0, 1), child.Forward);
        // World identity under a parent yawed by 90 needs a local yaw of -90, which reads as 270.
        AssertNear(new Vector3(0, 270, 0), child.LocalEulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool worldPositionStays)
    {
        using var engine = EngineFixture.Create();
        var parent = new GameObject(engine.Scene, "parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 180, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = new GameObject(engine.Scene, "moved").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalEulerAngles = new Vector3(0, 90, 0);

        t.SetParent(parent, worldPositionStays);

        Assert.Same(parent, t.Parent);
        if (worldPositionStays)
        {
            AssertNear(new Vector3(1, 2, 3), t.Position);
            AssertNear(new Vector3(1, 0, 0), t.Forward);
            // World scale stays 1 under a parent scaled by 2, so the local scale must have been
            // halved.
            AssertNear(Vector3.One, t.LossyScale);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), t.LocalPosition);
            // Scaling gives (2, 4, 6), the half turn (-2, 4, -6), and the parent's offset of 10
            // brings it to (8, 4, -6).
            AssertNear(new Vector3(8, 4, -6), t.Position);
            AssertNear(new Vector3(-1, 0, 0), t.Forward);
        }

        // Back to the top, keeping world placement.
        var world = t.Position;
        t.SetParent(null);
        Assert.Null(t.Parent);
        Assert.Contains(t, engine.Scene.Roots);
        AssertNear(world, t.Position);
        AssertNear(world, t.LocalPosition);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var engine = EngineFixture.Create();
        var a = new GameObject(engine.Scene, "a").Transform;
        var b = new GameObject(engine.Scene, "b").Transform;
        b.SetParent(a);

        // Either call would close a loop in the parent chain, so a walk to the top would not end.
        // A refused call must also leave both links as they were.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Sibling_order_follows_creation_and_moves()
    {
        using var engine = EngineFixture.Create();
        var parent = new GameObject(engine.Scene, "parent").Transform;
        // ToArray matters: without it the lazy Select would create new objects each time it is
        // enumerated.
        var kids = new[] { "a", "b", "c", "d" }.Select(n => new GameObject(engine.Scene, n).Transform).ToArray();
        foreach (var k in kids)
        {
            k.SetParent(parent);
        }

        kids[1].SetAsLastSibling();
        Assert.Equal("a c d b", Names(parent));
        Assert.Equal(3, kids[1].GetSiblingIndex());

        kids[3].SetSiblingIndex(0);
        Assert.Equal("d a c b", Names(parent));
        kids[0].SetAsFirstSibling();
        Assert.Equal("a d c b", Names(parent));

        // A child that leaves and comes back is last again.
        kids[0].SetParent(null);
        kids[0].SetParent(parent);
        Assert.Equal("d c b a", Names(parent));

        // The top of the scene keeps an order too.
        var top = new GameObject(engine.Scene, "top").Transform;
        // parent was created before top, so it starts ahead of it; the children are no longer
        // roots and must not be listed.
        parent.SetAsLastSibling();
        Assert.Equal(["top", "parent"], engine.Scene.Roots.Select(r => r.Name));
        Assert.Same(top, engine.Scene.Roots[0]);
    }

    [Theory]
    [InlineData(10, 0, 0, 1, 0, 0)]
    [InlineData(0, 0, -5, 0, 0, -1)]
    [InlineData(3, 4, 0, 0.6, 0.8, 0)]
    [InlineData(0, 5, 0, 0, 1, 0)]
    public void Look_at_points_forward_at_the_target_with_up_kept_upward(float x, float y, float z, float fx, float fy, float fz)
    {
        using var engine = EngineFixture.Create();
        var parent = new GameObject(engine.Scene, "parent").Transform;
        // The tilted parent shows that LookAt works in world space: the local rotation has to
        // cancel this turn to face the target.
        parent.LocalEulerAngles = new Vector3(0, 45, 20);
        parent.LocalPosition = new Vector3(1, 1, 1);
        var t = new GameObject(engine.Scene, "eye").Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.Position = new Vector3(5, -2, 7);

        t.LookAt(new Vector3(5 + x, -2 + y, 7 + z));

        AssertNear(new Vector3(fx, fy, fz), t.Forward);
        // For a target straight above, forward leaves no upward direction to keep, so only forward
        // is checked. Otherwise right must be level, meaning no roll.
        if (MathF.Abs(fy) < 0.99f)
        {
            Assert.True(t.Up.Y > 0, $"up {t.Up}");
            Assert.Equal(0f, t.Right.Y, 4);
        }
    }

    private static string Names(Transform parent) =>
        string.Join(' ', Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));
}
