/*
 * Steps the camera frame by frame and compares its position with values worked out by hand. The
 * constructor builds a game manager, a character to follow and a camera under a shake parent, and
 * each test then moves the character and switches the camera between play, finish and reset.
 * Frames are a fixed sixtieth of a second, because the expected blend and follow values depend on
 * the number and length of frames.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class CameraMovementTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameFixture _game = new();
    private readonly CameraMovement _cam;
    private readonly Transform _character;

    public CameraMovementTests()
    {
        var gm = new GameObject(_game.Scene, "GameManager").AddComponent<GameManager>();
        _character = new GameObject(_game.Scene, "Character").Transform;
        gm.Player = _character;
        var rig = new GameObject(_game.Scene, "Shake");
        var camObj = new GameObject(_game.Scene, "Camera");
        // The camera hangs under the shake parent, so a shake moves the parent while the follow
        // code writes the camera's local position; the tests read that local position.
        camObj.Transform.SetParent(rig.Transform, false);
        _cam = camObj.AddComponent<CameraMovement>();
        _cam.offset = new Vector3(3f, 2f, -10f);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Play_camera_blends_fifteen_percent_first_then_sits_exactly_on_the_shaft_centre()
    {
        _cam.Transform.LocalPosition = new Vector3(5f, 10f, -3f);
        _character.Position = new Vector3(2.5f, -40f, 0f);
        _cam.StartPlayCam();

        _game.Frames(1, Frame);
        // Height and depth are the character's plus the offset, -40 + 2 and 0 - 10. X stays 0
        // although the character is at 2.5 and the offset is 3.
        var goal = new Vector3(0f, -38f, -10f);
        AssertNear(Vector3.Lerp(new Vector3(5f, 10f, -3f), goal, 0.15f), _cam.Transform.LocalPosition);
        // The speed is the blend factor itself and grows by the frame time after use: 0.15 becomes
        // about 0.167.
        Assert.Equal(0.15f + Frame, _cam.speed, 5);

        // Sixty more frames add one second, bringing the factor to about 1.17. From 1 on the blend
        // is complete, so the next position can be compared exactly.
        _game.Frames(60, Frame);
        Assert.True(_cam.speed > 1f);
        _character.Position = new Vector3(-3f, -55.5f, 0f);
        _game.Frames(1, Frame);
        Assert.Equal(new Vector3(0f, -53.5f, -10f), _cam.Transform.LocalPosition);
    }

    [Fact]
    public void Finish_camera_follows_height_and_depth_and_closes_a_quarter_of_the_x_gap_per_frame()
    {
        _cam.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        _character.Position = new Vector3(4f, -7f, 1f);
        _cam.StartFinishCam();
        // The finish camera drops the sideways offset so that it closes in on the character's own
        // X.
        Assert.Equal(0f, _cam.offset.X);

        _game.Frames(1, Frame);
        AssertNear(new Vector3(1f, -5f, -9f), _cam.Transform.LocalPosition);
        _game.Frames(1, Frame);
        // The gap left after the first frame is 3, and a quarter of it is 0.75, hence 1.75. Height
        // and depth have no such lag.
        AssertNear(new Vector3(1.75f, -5f, -9f), _cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_frozen_or_reset_camera_stays_put_while_the_character_moves()
    {
        var start = new Vector3(-9f, 4.3f, -10f);
        _cam.Transform.LocalPosition = start;
        _cam.StartFinishCam();
        _cam.StopFinishCam();
        _character.Position = new Vector3(6f, -20f, 0f);
        _game.Frames(3, Frame);
        Assert.Equal(start, _cam.Transform.LocalPosition);

        _cam.StartPlayCam();
        _game.Frames(1, Frame);
        _cam.ResetCam();
        var frozen = _cam.Transform.LocalPosition;
        _character.Position = new Vector3(0f, -90f, 0f);
        _game.Frames(3, Frame);
        Assert.Equal(frozen, _cam.Transform.LocalPosition);
        Assert.True(_cam.isFinish);
        Assert.Equal(0.15f, _cam.speed);
    }

    [Fact]
    public void A_reset_puts_the_shake_parent_back_at_rest_and_stops_its_shake()
    {
        var rig = _cam.Transform.Parent!;
        // Starts away from rest, so that merely stopping the shake would leave the parent
        // displaced and fail.
        rig.LocalPosition = new Vector3(0.37f, 0.84f, -0.16f);
        rig.TweenShakePosition(0.3f, 0.4f, 10, 90f, false, true);
        _game.Frames(3, Frame);

        _cam.ResetCam();
        // Half a second gives a shake that survived the reset time to show itself.
        _game.Frames(30, Frame);
        Assert.Equal(Vector3.Zero, rig.LocalPosition);
        Assert.False(_game.Engine.Tweens.IsTweening(rig));
    }

    [Fact]
    public void Without_a_character_the_camera_does_nothing()
    {
        GameManager.Instance!.Player = null;
        _cam.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        _cam.StartPlayCam();
        _game.Frames(5, Frame);
        Assert.Equal(new Vector3(1f, 2f, 3f), _cam.Transform.LocalPosition);
        // The blend factor has not grown either, so the blend does not run ahead while there is
        // nobody to follow.
        Assert.Equal(0.15f, _cam.speed);
    }
}
