using System.Numerics;
using Velmora.Desktop;
using Velmora.Engine;
using Xunit;

namespace Velmora.Desktop.Tests;

public class KeyboardTiltTests
{
    private const float Frame = 1f / 60f;

    private static int FramesUntil(KeyboardTilt tilt, bool left, bool right, Func<float, bool> done)
    {
        for (var frames = 1; frames < 10_000; frames++)
            if (done(tilt.Step(left, right, Frame))) return frames;
        throw new InvalidOperationException("never got there");
    }

    [Fact]
    public void Holding_a_key_leans_at_the_turn_rate_up_to_full_tilt_and_no_further()
    {
        var tilt = new KeyboardTilt { TurnRate = 2.5f, ReturnRate = 6f };
        Assert.Equal(2.5f * Frame, tilt.Step(false, true, Frame), 5);
        var frames = 1 + FramesUntil(tilt, false, true, v => v >= 1f);
        Assert.InRange(frames, 23, 25); // 0.4 s
        for (var i = 0; i < 30; i++) tilt.Step(false, true, Frame);
        Assert.Equal(1f, tilt.Value);
        for (var i = 0; i < 200; i++) tilt.Step(true, false, Frame);
        Assert.Equal(-1f, tilt.Value);
    }

    [Fact]
    public void Releasing_returns_to_the_centre_faster_than_it_leaned()
    {
        var tilt = new KeyboardTilt { TurnRate = 2.5f, ReturnRate = 6f };
        var leanFrames = FramesUntil(tilt, true, false, v => v <= -1f);
        var returnFrames = FramesUntil(tilt, false, false, v => v == 0f);
        Assert.True(returnFrames * 2 < leanFrames, $"back in {returnFrames} frames, leaned in {leanFrames}");
        Assert.Equal(0f, tilt.Step(false, false, Frame));
    }

    [Fact]
    public void The_opposite_key_crosses_the_centre_at_the_return_rate_then_leans_at_the_turn_rate()
    {
        var tilt = new KeyboardTilt { TurnRate = 2f, ReturnRate = 8f };
        for (var i = 0; i < 60; i++) tilt.Step(false, true, Frame);
        Assert.Equal(1f, tilt.Value);
        // 1/8 s back to the centre, then 3/8 s at rate 2 reaches −0.75.
        var v = tilt.Step(true, false, 0.5f);
        Assert.Equal(-0.75f, v, 4);
    }

    [Fact]
    public void Both_keys_together_centre_the_tilt()
    {
        var tilt = new KeyboardTilt();
        for (var i = 0; i < 10; i++) tilt.Step(true, false, Frame);
        FramesUntil(tilt, true, true, x => x == 0f);
        Assert.Equal(0f, tilt.Step(true, true, Frame));
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-0.575f, -0.5f)]
    public void Stick_dead_zone_is_zero_inside_then_rises_without_a_jump(float raw, float expected) =>
        Assert.Equal(expected, StickDeadZone.Apply(raw, 0.15f), 4);
}

public class MouseTouchTests
{
    [Fact]
    public void A_click_and_drag_is_one_touch_through_began_moved_stationary_and_ended()
    {
        var mouse = new MouseTouch();
        Assert.Null(mouse.Next(false, new Vector2(5, 5)));
        var began = mouse.Next(true, new Vector2(10, 20))!.Value;
        Assert.Equal((TouchPhase.Began, new Vector2(10, 20), Vector2.Zero), (began.Phase, began.Position, began.DeltaPosition));
        var moved = mouse.Next(true, new Vector2(14, 17))!.Value;
        Assert.Equal((TouchPhase.Moved, new Vector2(4, -3)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, mouse.Next(true, new Vector2(14, 17))!.Value.Phase);
        var ended = mouse.Next(false, new Vector2(15, 17))!.Value;
        Assert.Equal((TouchPhase.Ended, new Vector2(1, 0)), (ended.Phase, ended.DeltaPosition));
        Assert.Null(mouse.Next(false, new Vector2(15, 17)));
        Assert.Equal(TouchPhase.Began, mouse.Next(true, new Vector2(1, 1))!.Value.Phase);
    }

    [Fact]
    public void Losing_the_window_cancels_a_held_touch()
    {
        var mouse = new MouseTouch();
        mouse.Next(true, new Vector2(10, 10));
        Assert.Equal(TouchPhase.Canceled, mouse.Next(true, new Vector2(10, 10), canceled: true)!.Value.Phase);
        Assert.Null(mouse.Next(true, new Vector2(10, 10), canceled: true));
    }
}
