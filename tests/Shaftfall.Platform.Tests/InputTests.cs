/*
 * Tests how raw device states become per-frame input: held states that last, and pressed or
 * released edges that live for one frame. BeginFrame clears the edges of the frame before, so it
 * comes ahead of the setters. Scripted input does this itself, with each Sample call playing one
 * frame of the script into the state. The vibration test stands apart and needs no input state.
 */
using System.Numerics;
using Shaftfall.Platform.Input;

namespace Shaftfall.Platform.Tests;

public class InputTests
{
    [Fact]
    public void Key_edges_last_one_frame_and_held_carries_over()
    {
        var input = new InputState();

        input.BeginFrame();
        input.SetKey(Key.A, true);
        Assert.True(input.WasPressed(Key.A));
        Assert.True(input.IsHeld(Key.A));

        input.BeginFrame();
        // Reporting a held key again is not a new press, because edges come only from a change.
        input.SetKey(Key.A, true);
        Assert.False(input.WasPressed(Key.A));
        Assert.True(input.IsHeld(Key.A));

        input.BeginFrame();
        input.SetKey(Key.A, false);
        Assert.True(input.WasReleased(Key.A));
        Assert.False(input.IsHeld(Key.A));
        Assert.False(input.IsHeld(Key.D));

        input.BeginFrame();
        Assert.False(input.WasReleased(Key.A));
    }

    [Fact]
    public void A_press_and_release_between_samples_reports_both_edges()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPointer(new Vector2(5, 6), true);
        // Both changes fall in one frame. Comparing only the states at the frame's start and end
        // would miss the click.
        input.SetPointer(new Vector2(5, 6), false);

        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_pointer()
    {
        var input = new InputState();
        input.SetKey(Key.Left, true);
        input.SetPointer(Vector2.One, true);

        // Ends the frame of the presses, so the releases checked below come from losing focus
        // alone.
        input.BeginFrame();
        input.SetFocus(false);

        Assert.False(input.HasFocus);
        Assert.True(input.WasReleased(Key.Left));
        Assert.False(input.IsHeld(Key.Left));
        Assert.True(input.PointerReleased);
    }

    [Fact]
    public void Scripted_input_plays_frame_by_frame()
    {
        // Plays as four frames: press and tap, move, one idle frame, release. Wait(2) covers the
        // frame of the move as well as the idle one.
        var script = new ScriptedInput()
            .PointerDown(new Vector2(10, 20)).Tap(Key.Escape).NextFrame()
            .PointerMove(new Vector2(30, 20)).Wait(2)
            .PointerUp();
        var input = new InputState();

        script.Sample(input);
        Assert.True(input.PointerPressed);
        Assert.True(input.BackPressed);

        script.Sample(input);
        Assert.Equal(new Vector2(30, 20), input.PointerPosition);
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerPressed);
        // Tap releases its key by itself in the following frame.
        Assert.True(input.WasReleased(Key.Escape));

        script.Sample(input);
        Assert.True(input.PointerHeld);
        Assert.False(script.IsFinished);

        script.Sample(input);
        Assert.True(input.PointerReleased);
        // PointerUp is given no position, so the pointer stays where the move left it.
        Assert.Equal(new Vector2(30, 20), input.PointerPosition);
        Assert.True(script.IsFinished);
    }

    /// <summary>
    /// The dead zone is 0.2 and the rest is stretched back to the full range: 0.6 gives (0.6 - 0.2)
    /// / 0.8 = 0.5, and -0.84 gives -0.64 / 0.8 = -0.8. Input past the rim is clamped to 1 and NaN
    /// counts as centred.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "", 0f)]      // inside the dead zone
    [InlineData(0.2f, "", 0f)]      // its edge
    [InlineData(0.6f, "", 0.5f)]    // rescaled past it
    [InlineData(-0.84f, "", -0.8f)]
    [InlineData(1f, "", 1f)]
    [InlineData(3f, "", 1f)]        // a stick reporting past its rim
    [InlineData(float.NaN, "", 0f)]
    [InlineData(1f, "L", -1f)]      // the d-pad wins over the stick
    [InlineData(0f, "R", 1f)]
    [InlineData(0f, "LR", -1f)]     // left over right, as A over D
    public void The_pad_steers_by_the_d_pad_or_the_stick_past_its_dead_zone(float stick, string dpad, float steer)
    {
        var input = new InputState();
        input.SetPadConnected(true);
        input.SetStick(stick);
        // An empty string sets both buttons to not held, which leaves the stick in charge.
        input.SetPadButton(PadButton.DpadLeft, dpad.Contains('L'));
        input.SetPadButton(PadButton.DpadRight, dpad.Contains('R'));
        Assert.Equal(steer, input.PadSteer, 4);
    }

    [Fact]
    public void Pad_buttons_confirm_and_go_back_and_pulling_the_pad_releases_it_once()
    {
        var script = new ScriptedInput()
            .PadConnect(true).PadTap(PadButton.South).NextFrame()
            .PadTap(PadButton.East).Stick(0.9f).PadDown(PadButton.Start).NextFrame()
            .PadConnect(false);
        var input = new InputState();

        script.Sample(input);
        Assert.True(input.PadConnected);
        Assert.True(input.ConfirmPressed);
        Assert.False(input.BackPressed);

        script.Sample(input);
        Assert.True(input.BackPressed);
        Assert.False(input.ConfirmPressed);
        Assert.True(input.WasPadReleased(PadButton.South));
        // A stick at 0.9 steers at 0.7 / 0.8 = 0.875 once the dead zone is taken off.
        Assert.True(input.PadSteer > 0.8f);

        // The script never releases Start or centres the stick, so the release and the zero steer
        // come from the disconnection.
        script.Sample(input);
        Assert.False(input.PadConnected);
        Assert.True(input.PadDisconnected);
        Assert.True(input.WasPadReleased(PadButton.Start));
        Assert.False(input.IsPadHeld(PadButton.Start));
        Assert.Equal(0f, input.PadSteer);
        Assert.True(input.PadSteerEnded);

        // Sampling past the end of the script still begins a new frame, which clears the one-frame
        // signals.
        script.Sample(input);
        Assert.False(input.PadDisconnected);
        Assert.False(input.PadSteerEnded);
    }

    [Theory]
    [InlineData("F11", true)]
    [InlineData("Alt Enter", true)]
    [InlineData("Enter", false)]
    [InlineData("Alt", false)]
    public void F11_and_Alt_Enter_ask_for_fullscreen(string keys, bool toggle)
    {
        var input = new InputState();
        input.BeginFrame();
        // Keys go down in the order written, so Alt is already held when Enter arrives.
        foreach (var key in keys.Split(' '))
        {
            input.SetKey(Enum.Parse<Key>(key), true);
        }
        Assert.Equal(toggle, input.FullscreenTogglePressed);
        // Enter confirms only on its own. With Alt held it asks for fullscreen and must not also
        // press a button.
        Assert.Equal(keys == "Enter", input.ConfirmPressed);
    }

    [Fact]
    public void Vibration_while_disabled_is_dropped()
    {
        var vibration = new VibrationService();
        var raised = new List<int>();
        vibration.Requested += raised.Add;

        vibration.Vibrate(40);
        vibration.Enabled = false;
        vibration.Vibrate(80);

        // The request for 80 leaves no trace: it raises no event, isn't counted and doesn't
        // replace the last duration. Nor is it kept for later.
        Assert.Equal([40], raised);
        Assert.Equal(1, vibration.RequestCount);
        Assert.Equal(40, vibration.LastMilliseconds);
    }
}
