/*
 * Drives the player through real engine frames and checks movement, landing and damage from the
 * outside. A test builds a PlayerFixture, at the menu or already falling, queues input on its
 * Script, steps the engine, then reads the player's velocity, transform and flags. Input is laid
 * out from the current frame by FromNow and split by NextFrame, so it has to be queued before the
 * steps that consume it, and the number of steps decides which frame is read. Fixtures are not
 * shared between tests. The second class reuses the same set-up to measure what a steered fall
 * allocates.
 */
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Physics;

namespace Shaftfall.Game.Tests.Gameplay;

public sealed class PlayerMovementTests
{
    [Fact]
    public void The_intro_runs_to_the_edge_jumps_in_and_hands_over_to_play_then_ten_zombies_arrive()
    {
        using var f = PlayerFixture.Menu();
        var player = f.Player;
        f.PressPlay();

        // The waits add up, so a changed one shifts the checks after it: running at 1.3 s, jumping
        // at 1.8 s, in play at 2.4 s and HUD shown at 3.45 s.
        f.Advance(1.3f);
        Assert.Equal("Run", player.anim!.CurrentState);
        Assert.InRange(player.Transform.Position.X, -5.3f, -5f);
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 1);
        Assert.False(f.Gm.IsGameplay);

        f.Advance(0.5f);
        Assert.Equal("Jump", player.anim.CurrentState);
        Assert.True(player.Transform.Position.Y > -4.7f);

        f.Advance(0.6f);
        Assert.True(f.Gm.IsGameplay);
        Assert.Equal(0f, player.Transform.Position.X, 1);
        Assert.InRange(player.Transform.Position.Y, -5.2f, -4.6f);
        Assert.Equal(180f, player.Transform.EulerAngles.Y, 1);
        // Play begins before the HUD and the wind are shown; both are still off here and on 1.05 s
        // later.
        Assert.False(f.Ui.gameplay!.ActiveSelf);
        Assert.False(f.Gm.windFX!.ActiveSelf);
        // X and Y stay free for steering and falling, while Z is locked to keep the character in
        // the plane of the shaft.
        Assert.Equal(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ, player.rb!.Constraints);

        f.Advance(1.05f);
        Assert.Equal(UISTATE.INGAME, f.Ui.currState);
        Assert.True(f.Ui.gameplay.ActiveSelf);
        Assert.True(f.Gm.windFX.ActiveSelf);
        Assert.Empty(player.zombiesList);

        // Stopping at the first frame with a zombie makes the count below prove that the whole
        // group arrives in one frame. The cap of 120 frames turns a missing group into a failed
        // count instead of an endless loop.
        var frames = 0;
        while (player.zombiesList.Count == 0 && frames++ < 120)
        {
            f.Step();
        }
        Assert.Equal(Player.ChasingZombies, player.zombiesList.Count);
        // The character keeps falling, so spawn heights are measured from its Y in this same frame
        // and not from a fixed world height.
        var y = player.Transform.Position.Y;
        foreach (var z in player.zombiesList)
        {
            var p = z.Transform.Position;
            Assert.InRange(p.X, -2.5f, 2.5f);
            Assert.InRange(p.Y - y, 8f - 0.2f, 12f);
            Assert.Equal(0f, p.Z);
            Assert.Same(f.Gm.LevelController!.Transform, z.Transform.Parent);
        }
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    /// <summary>
    /// The speed is pixels / 540 * 600, so -54 pixels is -0.1 of the width and gives -60. That case
    /// also shows that a drag is not capped at the ten units the keys give.
    /// </summary>
    [Theory]
    [InlineData(5.4f, 6f)] // a hundredth of the 540-pixel screen in one frame
    [InlineData(-54f, -60f)]
    [InlineData(0f, 0f)] // held still
    public void A_drag_steers_by_six_hundred_times_the_screen_fraction_moved_this_frame(float pixels, float expected)
    {
        using var f = PlayerFixture.Falling();
        f.Script.FromNow().PointerDown(new Vector2(270f, 900f)).NextFrame().PointerMove(new Vector2(270f + pixels, 900f));
        // The first frame presses and the second moves. Velocity follows the movement of the
        // latest frame alone, so one more step here would already read 0.
        f.Step(2);
        Assert.True(f.Player.isHold);
        Assert.Equal(expected, f.Player.rb!.Velocity.X, 3);
        Assert.Equal(-Player.FallSpeed, f.Player.rb.Velocity.Y, 3);

        // The next frame without movement stops the sideways drift.
        f.Step();
        Assert.Equal(0f, f.Player.rb.Velocity.X, 3);
    }

    /// <summary>
    /// Left wins when both directions are held, whether by letter or arrow, and a released key must
    /// leave no speed behind.
    /// </summary>
    [Theory]
    [InlineData("A", -10f)]
    [InlineData("D", 10f)]
    [InlineData("AD", -10f)]
    [InlineData("AD-D", -10f)]
    [InlineData("A-A", 0f)]
    [InlineData("drag+A", -10f)]
    [InlineData("Left", -10f)]
    [InlineData("Right", 10f)]
    [InlineData("Left+D", -10f)]
    [InlineData("Right-Right", 0f)]
    public void Keys_and_arrows_steer_at_ten_and_override_the_drag(string keys, float expected)
    {
        using var f = PlayerFixture.Falling();
        var s = f.Script.FromNow();
        switch (keys)
        {
            case "A":
                s.KeyDown(Key.A);
                break;
            case "D":
                s.KeyDown(Key.D);
                break;
            case "AD":
                s.KeyDown(Key.A).KeyDown(Key.D);
                break;
            // Releasing D leaves A held, so the result stays at -10.
            case "AD-D":
                s.KeyDown(Key.A).KeyDown(Key.D).NextFrame().KeyUp(Key.D);
                break;
            case "A-A":
                s.KeyDown(Key.A).NextFrame().KeyUp(Key.A);
                break;
            case "Left":
                s.KeyDown(Key.Left);
                break;
            case "Right":
                s.KeyDown(Key.Right);
                break;
            case "Left+D":
                s.KeyDown(Key.Left).KeyDown(Key.D);
                break;
            case "Right-Right":
                s.KeyDown(Key.Right).NextFrame().KeyUp(Key.Right);
                break;
            default:
                // By the third frame the pointer rests, which alone would give 0, so the expected
                // -10 can only come from the held key.
                s.PointerDown(new Vector2(200f, 900f)).NextFrame().PointerMove(new Vector2(300f, 900f)).KeyDown(Key.A);
                break;
        }
        // The longest script covers two frames; the third shows the speed that remains once the
        // input has settled.
        f.Step(3);
        Assert.Equal(expected, f.Player.rb!.Velocity.X, 3);
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.2 with the rest stretched to the full range: (0.6 - 0.2) /
    /// (1 - 0.2) = 0.5, and half of 10 is 5.
    /// </summary>
    [Theory]
    [InlineData("stick 0.15", 0f)]     // resting in the dead zone
    [InlineData("stick 0.6", 5f)]      // half way past it: half the keys' speed
    [InlineData("stick -1", -10f)]
    [InlineData("dpad right", 10f)]
    [InlineData("stick 1, centred", 0f)]
    [InlineData("stick -1, unplugged", 0f)]
    [InlineData("stick -1 with D", 10f)] // a key wins
    [InlineData("drag with stick 0.6", 5f)]
    public void A_pad_steers_with_its_stick_up_to_the_keys_speed(string how, float expected)
    {
        using var f = PlayerFixture.Falling();
        var s = f.Script.FromNow().PadConnect(true);
        switch (how)
        {
            case "dpad right":
                s.PadDown(PadButton.DpadRight);
                break;
            case "stick 1, centred":
                s.Stick(1f).NextFrame().Stick(0f);
                break;
            case "stick -1, unplugged":
                // The stick is not centred first, so the character stops only if unplugging drops
                // the last stick value.
                s.Stick(-1f).NextFrame().PadConnect(false);
                break;
            case "stick -1 with D":
                s.Stick(-1f).KeyDown(Key.D);
                break;
            case "drag with stick 0.6":
                // The pointer is still held but at rest in the frame that is read, so the 5 shows
                // that a held pointer does not block the stick.
                s.PointerDown(new Vector2(200f, 900f)).NextFrame().PointerMove(new Vector2(300f, 900f)).Stick(0.6f);
                break;
            default:
                // Skips the six characters of "stick " and parses the rest, so a case with more
                // text after the number needs its own branch above. The invariant culture keeps
                // "0.15" readable where the decimal sign is a comma.
                s.Stick(float.Parse(how[6..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        f.Step(3);
        Assert.Equal(expected, f.Player.rb!.Velocity.X, 3);
    }

    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-4f, -3f)]
    public void The_character_is_held_within_three_of_the_shaft_axis(float pushedTo, float heldAt)
    {
        using var f = PlayerFixture.Falling();
        var t = f.Player.Transform;
        // Moves the character straight past the limit, since one frame must be enough to bring X 5
        // back to 3.
        t.Position = new Vector3(pushedTo, t.Position.Y, 0f);
        f.Step();
        Assert.Equal(heldAt, t.Position.X);
        Assert.Equal(0f, t.Position.Z);
    }

    [Fact]
    public void In_the_finish_area_a_held_pointer_only_steers()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        f.Gm.IsFinish = true;
        // A goes down in the same frame as the drag and is not released in this test, which the
        // last checks rely on.
        f.Script.FromNow().PointerDown(new Vector2(100f, 900f)).NextFrame().PointerMove(new Vector2(154f, 900f)).KeyDown(Key.A);
        f.Step(2);
        var t = p.Transform;
        // X 5 lies outside the limit of three, so staying there for a frame shows that the clamp
        // is off.
        t.Position = new Vector3(5f, t.Position.Y, 0f);
        var timer = p.timer;
        f.Step();
        Assert.Equal(0f, p.rb!.Velocity.X, 3); // the drag of this frame, not the key
        Assert.Equal(timer, p.timer);
        Assert.True(t.Position.X > 4.9f); // no clamp

        // Let go, and the keys, the clamp and the timers are back.
        f.Script.FromNow().PointerUp();
        f.Step();
        // IsFinish is still set, so it suspends the keys, clamp and timer only together with a
        // held pointer. A has been down all along and steers as soon as the pointer is up.
        Assert.Equal(-10f, p.rb.Velocity.X, 3);
        Assert.Equal(3f, t.Position.X);
        Assert.True(p.timer > timer);
    }

    [Fact]
    public void Releasing_the_pointer_stops_the_drift_and_restores_the_fall_speed()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        f.Script.FromNow().PointerDown(new Vector2(100f, 900f)).NextFrame().PointerMove(new Vector2(200f, 900f));
        f.Step(2);
        Assert.True(p.rb!.Velocity.X > 0f);
        // Changed by hand so that the check below can see the release put FallSpeed back.
        p.speed = 5.5f;
        f.Script.FromNow().PointerUp();
        f.Step();
        Assert.False(p.isHold);
        Assert.Equal(Player.FallSpeed, p.speed);
        Assert.Equal(0f, p.rb.Velocity.X);
    }

    /// <summary>
    /// Tag and layer must both match; the second and third cases each break one of them.
    /// </summary>
    [Theory]
    [InlineData("Finish", GameLayers.Finish, true)]
    [InlineData("Untagged", GameLayers.Finish, false)]
    [InlineData("Finish", GameLayers.Default, false)]
    public void The_ground_test_lands_only_on_a_finish_floor_of_the_finish_layer(string tag, int layer, bool lands)
    {
        using var f = PlayerFixture.Falling();
        var floor = f.Place(tag, 2f, new Vector3(18f, 1f, 4f), trigger: false, layer: layer, x: 4f);
        f.Advance(0.6f);
        Assert.Equal(lands, f.Player.isFinish);
        if (lands)
        {
            // The floor is 1 unit high and centred on its position, so its top, where the feet
            // come to rest, is 0.5 above it.
            Assert.Equal(floor.Transform.Position.Y + 0.5f, f.Player.landingY, 2);
            Assert.Equal(RigidbodyConstraints.FreezeAll, f.Player.rb!.Constraints);
            Assert.False(f.Gm.windFX!.ActiveSelf);
        }
    }

    [Fact]
    public void Landing_runs_to_the_hole_jumps_in_and_wins_the_stage()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        // Centred on X 4 and 18 wide, the floor spans X -5 to 13: it carries the run to X 11 and
        // ends short of the hole at X 15.
        f.Place("Finish", 2f, new Vector3(18f, 1f, 4f), trigger: false, layer: GameLayers.Finish, x: 4f);
        // Waits for the exact landing frame, because the times below count from it.
        var frames = 0;
        while (!p.isFinish && frames++ < 120)
        {
            f.Step();
        }
        Assert.True(p.isFinish);
        Assert.Equal("Landing", p.anim!.CurrentState);
        f.Advance(0.2f);
        Assert.Equal(p.landingY, p.Transform.Position.Y, 3);

        // The landing's end starts the run: a turn to the right and 6 units a second to X 11.
        f.Advance(0.5f);
        Assert.True(p.isRun);
        Assert.Equal(90f, p.Transform.EulerAngles.Y, 1);
        // From about X 0 to 11 at 6 units a second takes 1.83 s, so the jump has just begun. The
        // stage is still in play until that jump ends.
        f.Advance(1.9f);
        Assert.Equal("Jump", p.anim.CurrentState);
        Assert.True(f.Gm.IsGameplay);

        f.Advance(1.1f);
        Assert.Equal(new Vector3(15f, p.landingY - 7f, 0f), p.Transform.Position);
        Assert.False(f.Gm.IsGameplay);
        Assert.Equal(50, f.Gm.TempMoney);

        // Later landing events change nothing.
        p.PlayRun();
        // The win screen opens some time after play stops, and these 3.1 s cover that delay too.
        f.Advance(3.1f);
        Assert.Equal(UISTATE.WIN, f.Ui.currState);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void On_a_white_background_the_landing_wins_at_once()
    {
        using var f = PlayerFixture.Falling();
        f.Gm.whiteBackground = true;
        f.Place("Finish", 1.5f, new Vector3(18f, 1f, 4f), trigger: false, layer: GameLayers.Finish, x: 4f);
        f.Advance(1f);
        // isRun is set here as well, but the character wins where it stands: X stays 0 and there
        // is no run or jump.
        Assert.True(f.Player.isRun);
        Assert.Equal("Win", f.Player.anim!.CurrentState);
        Assert.False(f.Gm.IsGameplay);
        Assert.Equal(0f, f.Player.Transform.Position.X, 2);
    }

    [Fact]
    public void An_obstacle_costs_a_point_flashes_red_shakes_the_camera_and_breaks()
    {
        using var f = PlayerFixture.Falling();
        var p = f.Player;
        var material = p.renderer!.Materials[0];
        var original = material.Color;
        var obstacle = f.Place("Obstacle", 6f, new Vector3(2f, 0.5f, 2f), trigger: false);
        var frames = 0;
        while (p.hp == Player.MaxHp && frames++ < 120)
        {
            f.Step();
        }
        Assert.Equal(2, p.hp);
        // The broken obstacle and the camera shake are read one frame after the point is lost.
        f.Step();
        Assert.False(obstacle.Exists);
        // The shake offsets the camera's parent, whose local position is zero at rest.
        Assert.NotEqual(Vector3.Zero, f.Gm.cam!.Transform.Parent!.LocalPosition);
        f.Advance(0.1f);
        Assert.True(material.Color.G < original.G - 0.3f); // on its way to red

        // A second hit within 0.8 s costs a point but does not restart the flash.
        f.Place("Obstacle", 1f, new Vector3(2f, 0.5f, 2f), trigger: false);
        f.Advance(0.4f);
        Assert.Equal(1, p.hp);
        // Since the first hit 0.1 + 0.4 + 0.4 s have passed, just over the 0.8 s, so colour and
        // camera must be back exactly even though a second hit came in between.
        f.Advance(0.4f);
        Assert.False(f.Engine.Tweens.IsTweening(material));
        Assert.Equal(original, material.Color);
        Assert.Equal(Vector3.Zero, f.Gm.cam.Transform.Parent.LocalPosition);
    }

    [Fact]
    public void An_obstacle_touched_while_bitten_lets_the_character_through_unharmed()
    {
        using var f = PlayerFixture.Falling();
        var obstacle = f.Place("Obstacle", 1f, new Vector3(2f, 0.5f, 2f), trigger: false);
        // Starts the bite by method name before the fall reaches the obstacle, so the contact
        // happens while bitten.
        f.Player.SendMessage("StartAttacked", f.Biter());
        f.Advance(0.5f);
        Assert.Equal(Player.MaxHp, f.Player.hp);
        Assert.True(obstacle.Exists);
        // It was placed as a solid collider; becoming a trigger is what lets the character fall
        // past without breaking it.
        Assert.True(obstacle.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(f.Player.Transform.Position.Y < obstacle.Transform.Position.Y);
    }

    [Fact]
    public void The_last_point_lost_on_an_obstacle_kills_and_leaves_the_obstacle()
    {
        using var f = PlayerFixture.Falling();
        f.Player.hp = 1;
        var obstacle = f.Place("Obstacle", 1f, new Vector3(2f, 0.5f, 2f), trigger: false);
        f.Advance(0.5f);
        Assert.Equal(0, f.Player.hp);
        Assert.True(f.Player.isDie);
        Assert.True(obstacle.Exists);
        // The lose screen follows the death after a delay, so it is checked separately from isDie.
        f.Advance(1.1f);
        Assert.Equal(UISTATE.LOSE, f.Ui.currState);
    }
}

/// <summary>
/// Guards the steady state of a fall: once start-up is over, a frame with a moving pointer must not
/// allocate on the game's thread, so garbage collection has nothing to gather from it.
/// </summary>
public sealed class PlayerSteadyFrameTests
{
    [Fact]
    public void A_steered_fall_allocates_nothing_per_frame()
    {
        using var f = PlayerFixture.Falling();
        f.Script.FromNow().PointerDown(new Vector2(200f, 900f));
        // Queued up front so that building the script is not measured. The 240 moves outlast the
        // 150 + 60 frames stepped, and i % 20 changes X every frame: one pixel on, then 19 back.
        for (var i = 1; i <= 240; i++)
        {
            f.Script.NextFrame().PointerMove(new Vector2(200f + (i % 20), 900f));
        }
        // Past the hand-over to the HUD; the game manager's groan is held off while measuring.
        f.Step(150);
        f.Gm.timer = -10f;

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves the measured frames were steered ones; without a held pointer a zero would say
        // little.
        Assert.True(f.Player.isHold);
        Assert.Equal(0, allocated);
    }
}
