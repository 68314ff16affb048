using System.Numerics;
using Shaftfall.Autoplay;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;
using Shaftfall.Platform.Physics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Autoplay;

public sealed class ShaftPlannerTests
{
    /// <summary>A bare stage root holding bars (x, y, width; 0.6 high) and packs (x, y).</summary>
    private static ShaftPlanner Shaft((float X, float Y, float W)[] bars, (float X, float Y)[] packs)
    {
        var engine = new Engine();
        var root = new GameObject(engine.Scene, "Stage");
        foreach (var (x, y, w) in bars)
        {
            var bar = new GameObject(engine.Scene, "Obstacle") { Tag = GameTags.Obstacle };
            bar.Transform.SetParent(root.Transform, false);
            bar.Transform.LocalPosition = new Vector3(x, y, 0f);
            bar.AddComponent<BoxCollider>().Size = new Vector3(w, 0.6f, 1.6f);
        }
        foreach (var (x, y) in packs)
        {
            var pack = new GameObject(engine.Scene, "BulletPack") { Tag = "Bullet" };
            pack.Transform.SetParent(root.Transform, false);
            pack.Transform.LocalPosition = new Vector3(x, y, 0f);
        }
        var planner = new ShaftPlanner();
        planner.Scan(root.Transform);
        return planner;
    }

    [Theory]
    // A bar over the left two thirds, 4 units down: get out to the right of it.
    [InlineData(-1f, -4f, 4f, 0f, 1.35f, 3.01f)]
    // The same bar already passed overhead: nothing to dodge, stay.
    [InlineData(-1f, 3f, 4f, 0f, -0.01f, 0.01f)]
    // A bar over the right side far below, the character under its left end: move left of it.
    [InlineData(2f, -10f, 3f, 0.8f, -3.01f, -0.04f)]
    public void It_steers_clear_of_a_bar_ahead(float barX, float barY, float width, float fromX, float min, float max)
    {
        var planner = Shaft([(barX, barY, width)], []);
        var target = planner.Plan(new Vector3(fromX, 0f, 0f), bullets: 5, cap: 15);
        Assert.InRange(target, min, max);
    }

    [Fact]
    public void Beside_a_bar_not_yet_passed_it_waits_instead_of_cutting_under_it()
    {
        // The character at X 3 with its head still level with a bar that reaches X 1.3; the next bar, 7
        // units down, blocks the right side. Setting off left now would scrape the first bar's underside.
        var planner = Shaft([(-1.45f, -23.1f, 5.5f), (1.46f, -31.6f, 5.5f)], []);
        var target = planner.Plan(new Vector3(3f, -24.7f, 0f), bullets: 5, cap: 15);
        Assert.Equal(3f, target, 2);
        // Once clear of it, it heads left of the next bar.
        Assert.True(planner.Plan(new Vector3(3f, -26.5f, 0f), 5, 15) < -1.6f);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(15, false)] // at the cap a pack would be refused: not worth the move
    public void It_goes_for_a_pack_only_when_it_can_take_it(int bullets, bool goes)
    {
        var planner = Shaft([], [(2f, -6f)]);
        var target = planner.Plan(Vector3.Zero, bullets, cap: 15);
        Assert.Equal(goes, MathF.Abs(target - 2f) < 0.55f);
    }

    [Theory]
    [InlineData(-4f, true)]
    [InlineData(-12f, false)] // below the bottom of the screen: not seen, so not dodged
    public void With_a_view_it_dodges_only_what_the_camera_shows(float barY, bool dodges)
    {
        var planner = Shaft([(-1f, barY, 4f)], []);
        Assert.True(planner.Plan(Vector3.Zero, 5, 15) > 1.3f, "without a view the whole shaft ahead is seen");

        // Level with the character, 15 back, looking along +Z with a view 30 degrees high: 4 units either way.
        using var engine = new Engine();
        var eye = new GameObject(engine.Scene, "Eye");
        eye.Transform.Position = new Vector3(0f, 0f, -15f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        var view = new CameraView(camera);
        Assert.True(view.InView(new Vector3(0f, -3.9f, 0f)));
        Assert.False(view.InView(new Vector3(0f, -4.1f, 0f)));
        Assert.False(view.InView(new Vector3(0f, 0f, -16f)), "behind the camera");

        planner.View = view;
        var target = planner.Plan(Vector3.Zero, 5, 15);
        Assert.Equal(dodges, target > 1.3f);
        if (!dodges)
        {
            Assert.Equal(0f, target, 2);
        }
    }
}
