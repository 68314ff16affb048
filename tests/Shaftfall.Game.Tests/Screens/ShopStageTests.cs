/*
 * Checks the 3D skin preview that the shop shows through a window in its 2D canvas. Project turns
 * world points into canvas points with the camera's own position, axes and field of view, so they
 * can be compared with the window's rectangle. The tests cover when the stage is shown, whether
 * the figure fits the window at different camera tips and turns, and whether the preview wears the
 * skin that was just won. Rectangles and projected points share the canvas's units, so the canvas
 * size passed to Project must be the one the window belongs to.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Screens;

public sealed class ShopStageTests
{
    // A run leaves the camera tipped down; the menu keeps that tip until the next run.
    [Theory]
    [InlineData(0f)]
    [InlineData(11f)]
    public void The_preview_stands_in_the_shop_window_in_front_of_the_camera_and_only_while_the_shop_is_open(float cameraPitch)
    {
        using var rig = new GameRig();
        var gm = rig.Gm;
        var stage = gm.ShopStage!;
        var cam = gm.cam!;
        cam.Transform.LocalRotation = MathUtil.FromEuler(cameraPitch, 0f, 0f);
        // Read back after the tip is set, so that the check on leaving the shop compares with
        // exactly the rotation the menu had.
        var menuRotation = cam.Transform.LocalRotation;
        Assert.False(stage.Shown);
        Assert.False(stage.model!.ActiveInHierarchy);
        Assert.False(stage.set!.ActiveInHierarchy);

        rig.Tap(rig.Ui.uiMenu!.shop!);
        rig.Host.Advance(0.5f);
        Assert.Equal(UISTATE.SHOP, rig.Ui.currState);
        var shop = rig.Ui.uiShop!;
        Assert.True(stage.Shown);
        Assert.True(stage.model.ActiveInHierarchy);
        Assert.True(stage.set.ActiveInHierarchy);
        // Nothing of the menu shows through the window.
        Assert.False(rig.Ui.mainMenu!.ActiveInHierarchy);

        var window = shop.stageWindow!.CanvasRect;
        var size = shop.stageWindow.Canvas!.Size;
        var preview = gm.skinPreview!.Transform;
        // Heights below are in the figure's own units, with feet at 0 and head at 2; the stage's
        // scale turns them into world distances.
        var scale = stage.Transform.LocalScale.Y;
        foreach (var height in new[] { 0f, 1f, 2f })
        {
            var p = Project(cam, preview.Position + Vector3.UnitY * (height * scale), size);
            // Depth is checked before X and Y, because a point behind the camera can still project
            // to a place inside the window.
            Assert.True(p.Z > cam.NearClip, $"part at {height} is behind the camera");
            Assert.InRange(p.X, window.X, window.X + window.Width);
            Assert.InRange(p.Y, window.Y, window.Y + window.Height);
        }
        // The figure fills most of the window's height, not a speck in it.
        var feet = Project(cam, preview.Position, size);
        var head = Project(cam, preview.Position + Vector3.UnitY * (2f * scale), size);
        Assert.InRange((head.Y - feet.Y) / window.Height, 0.5f, 0.95f);
        // It keeps turning upright on its stage.
        Assert.Equal(1f, preview.Up.Y, 3);

        rig.Tap(shop.backHome!);
        rig.Host.Advance(0.5f);
        Assert.Equal(UISTATE.MENU, rig.Ui.currState);
        Assert.False(stage.Shown);
        Assert.False(stage.model.ActiveInHierarchy);
        Assert.False(stage.set.ActiveInHierarchy);
        Assert.True(rig.Ui.mainMenu.ActiveInHierarchy);
        Assert.Equal(menuRotation, cam.Transform.LocalRotation);

        // Entering a run straight from the menu must not bring the stage back.
        rig.Enter(UISTATE.INGAME);
        Assert.False(stage.model.ActiveInHierarchy);
        Assert.False(stage.set.ActiveInHierarchy);
    }

    [Fact]
    public void A_won_skin_is_the_one_the_preview_shows_in_the_shop()
    {
        using var rig = new GameRig();
        // Enough for the first draw, which costs 750.
        rig.Gm.Money = 800;
        rig.Enter(UISTATE.SHOP);
        var shop = rig.Ui.uiShop!;
        rig.Tap(shop.buy!);
        // The cap of 600 frames keeps a draw that never ends from hanging the test; the skin
        // checks below would then fail instead.
        for (var frame = 0; frame < 600 && shop.IsDrawing; frame++)
        {
            rig.Host.Step();
        }
        var preview = rig.Gm.skinPreview!;
        Assert.Equal(2, preview.activeSkinIndex);
        Assert.True(preview.skinObj[2].ActiveInHierarchy);
        // Collects the indexes of all visible skins, so a second skin left on under the new one
        // fails too.
        Assert.Equal([2], Enumerable.Range(0, preview.skinObj.Count).Where(i => preview.skinObj[i].ActiveInHierarchy));
    }

    // The tallest hat (the wizard's) and the widest brim (the ranger's) must not be cut by the window.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_skin_stands_whole_in_the_shop_window_as_it_turns(int skin)
    {
        using var rig = new GameRig();
        rig.Enter(UISTATE.SHOP);
        var preview = rig.Gm.skinPreview!;
        // Puts the skin on the preview directly, with no purchase, so each one can be measured in
        // a new game.
        preview.SetSkin(skin);
        var cam = rig.Gm.cam!;
        var shop = rig.Ui.uiShop!;
        // Six looks 0.6 seconds apart, because a wide part may fit at one angle and stick out at
        // another.
        for (var turn = 0; turn < 6; turn++)
        {
            rig.Host.Advance(0.6f);
            var window = shop.stageWindow!.CanvasRect;
            var size = shop.stageWindow.Canvas!.Size;
            foreach (var r in preview.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.ActiveInHierarchy))
            {
                foreach (var corner in Corners(r))
                {
                    var p = Project(cam, corner, size);
                    Assert.True(p.X >= window.X && p.X <= window.X + window.Width && p.Y >= window.Y && p.Y <= window.Y + window.Height,
                        $"{r.GameObject.Name} reaches {p.X:0},{p.Y:0}, outside the window {window}");
                }
            }
        }
    }

    // The eight corners of a part's box in the world (round shapes fit inside theirs).
    private static IEnumerable<Vector3> Corners(MeshRenderer r)
    {
        // The low three bits of i pick the sign on each axis: i = 5 is binary 101 and gives (0.5,
        // -0.5, 0.5). Size and offset apply in the part's own space before the matrix carries the
        // corner into the world.
        var m = r.Transform.LocalToWorld;
        for (var i = 0; i < 8; i++)
        {
            var s = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            yield return Vector3.Transform(r.LocalOffset + s * r.LocalSize, m);
        }
    }

    /// <summary>Canvas point (origin lower-left) and depth of a world point, seen as the renderer sees it.</summary>
    private static Vector3 Project(Camera cam, Vector3 world, Vector2 canvas)
    {
        var t = cam.Transform;
        var forward = t.Forward;
        var up = t.Up;
        var right = Vector3.Cross(forward, up);
        var v = world - t.Position;
        var depth = Vector3.Dot(v, forward);
        // FieldOfView is the full vertical angle in degrees, so dividing by 360 instead of 180
        // also halves it: 60 degrees becomes a 30 degree half angle, with a tangent of about
        // 0.577.
        var tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var nx = Vector3.Dot(v, right) / (depth * tanY * cam.Aspect);
        var ny = Vector3.Dot(v, up) / (depth * tanY);
        // nx and ny run from -1 to 1 across the view, so 0 lands in the middle of the canvas. Z is
        // the depth along the view direction, negative behind the camera.
        return new Vector3((nx + 1f) * 0.5f * canvas.X, (ny + 1f) * 0.5f * canvas.Y, depth);
    }
}
