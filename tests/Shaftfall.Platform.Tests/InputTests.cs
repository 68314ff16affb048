using System.Numerics;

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
        Assert.True(input.WasReleased(Key.Escape));

        script.Sample(input);
        Assert.True(input.PointerHeld);
        Assert.False(script.IsFinished);

        script.Sample(input);
        Assert.True(input.PointerReleased);
        Assert.Equal(new Vector2(30, 20), input.PointerPosition);
        Assert.True(script.IsFinished);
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

        Assert.Equal([40], raised);
        Assert.Equal(1, vibration.RequestCount);
        Assert.Equal(40, vibration.LastMilliseconds);
    }
}
