/*
 * Tests how raw input becomes what the game reads: stick values through a dead zone, the mouse as
 * a single touch, keys as state per frame, and a held pad direction as repeated steps. Press,
 * Release, KeyDown and KeyUp record events between frames, and one call of Next or NextFrame then
 * settles them for the frame, so events must come before that call. Several tests spell their
 * input as a short string with frames parted by "|", which a loop plays back.
 */
using System.Numerics;
using Velmora.Desktop;
using Velmora.Engine;
using Xunit;

namespace Velmora.Desktop.Tests;

public class StickDeadZoneTests
{
    /// <summary>
    /// Past the edge the rest of the range is stretched to run from 0 to 1: 0.575 with a zone of
    /// 0.15 gives (0.575 − 0.15) / 0.85 = 0.5. The sign is kept.
    /// </summary>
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
        // The delta runs from the frame before: (14 − 10, 17 − 20) = (4, −3).
        Assert.Equal((TouchPhase.Moved, new Vector2(4, -3)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(TouchPhase.Stationary, mouse.Next(true, new Vector2(14, 17))!.Value.Phase);
        // The release carries its own last movement, so a drag loses nothing when the pointer
        // moves in the frame that ends it.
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
        // The button is still down, but with the window lost this must not begin a new touch.
        Assert.Null(mouse.Next(true, new Vector2(10, 10), canceled: true));
    }
}

public class QuickInputTests
{
    /// <summary>
    /// Mouse button events as the window reports them between frames ("v" press, "^" release, "." a frame
    /// with the button polled up, "_" polled down), and the phases of the touch the frames give.
    /// </summary>
    [Theory]
    [InlineData("a click inside one frame begins, then ends in the next", "v^.|.|.", "Began,Ended,-")]
    [InlineData("a held press: began, then held", "v_|_|^.", "Began,Stationary,Ended")]
    [InlineData("two clicks inside one frame are two touches, one phase per frame", "v^v^.|.|.|.|.", "Began,Ended,Began,Ended,-")]
    [InlineData("release and press again inside a frame: the hold ends, then a new one begins", "v_|^v_|_|_", "Began,Ended,Began,Stationary")]
    [InlineData("a press seen twice counts once", "vv_|_", "Began,Stationary")]
    [InlineData("a release without a press changes nothing", "^.|.", "-,-")]
    [InlineData("without events the polled button decides", "_|_|.|.", "Began,Stationary,Ended,-")]
    [InlineData("a lost release: the polled button ends the hold", "v_|.", "Began,Ended")]
    public void Mouse_button_events_become_one_touch_phase_per_frame(string what, string frames, string phases)
    {
        var mouse = new MouseTouch();
        var at = new Vector2(40, 30);
        var seen = new List<string>();
        foreach (var frame in frames.Split('|'))
        {
            // The last mark is the polled state and not an event, so it is trimmed off; what
            // remains is presses and releases in order.
            foreach (var c in frame.TrimEnd('.', '_'))
                if (c == 'v') mouse.Press(at);
                else mouse.Release(at);
            // One call a frame gives at most one phase, so for "v^.|.|." the first call gives
            // Began, the second Ended from the release still waiting, and the third null.
            var touch = mouse.Next(frame.EndsWith('_'), at);
            seen.Add(touch?.Phase.ToString() ?? "-");
        }
        Assert.True(phases == string.Join(",", seen), $"{what}: {string.Join(",", seen)}");
    }

    [Fact]
    public void A_click_begins_and_ends_where_its_press_and_release_were()
    {
        var mouse = new MouseTouch();
        mouse.Press(new Vector2(10, 10));
        mouse.Release(new Vector2(12, 11));
        // The polled pointer is far away at (300, 300) in both frames; the phases must use the
        // places recorded with the events, which makes the last delta (12 − 10, 11 − 10) = (2, 1).
        var began = mouse.Next(false, new Vector2(300, 300))!.Value;
        var ended = mouse.Next(false, new Vector2(300, 300))!.Value;
        Assert.Equal((new Vector2(10, 10), new Vector2(12, 11), new Vector2(2, 1)), (began.Position, ended.Position, ended.DeltaPosition));
    }

    /// <summary>Key events between frames ("+K" down, "-K" up; "s" is Shift), and what each frame reads of the Tab key.</summary>
    [Theory]
    [InlineData("a tap inside one frame is down and pressed for that frame only", "+T -T|", "down pressed steps=1|up")]
    [InlineData("a held key is pressed once and down until released", "+T|.|-T|", "down pressed steps=1|down|up|up")]
    [InlineData("the system's repeats of a held key are steps, not presses", "+T|+T +T|-T", "down pressed steps=1|down steps=2|up")]
    [InlineData("shift+tab counts as shifted even when shift is let go before the frame", "+s +T -T -s|", "down pressed shifted=1|up")]
    [InlineData("tab with shift let go before it is plain", "+s -s +T -T|", "down pressed steps=1|up")]
    public void Key_events_count_for_the_frame_after_them(string what, string frames, string expected)
    {
        var keys = new KeyboardEvents();
        var seen = new List<string>();
        // A closing "|" adds one more frame without events, so "+T -T|" plays two frames and
        // expects two readings.
        foreach (var frame in frames.Split('|'))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (e == ".") continue;
                var key = e[1] == 's' ? Microsoft.Xna.Framework.Input.Keys.LeftShift : Microsoft.Xna.Framework.Input.Keys.Tab;
                if (e[0] == '+') keys.KeyDown(key);
                else keys.KeyUp(key);
            }
            // Must follow the frame's events. A key pressed and let go before this call still
            // reads as down for this one frame, or a quick tap would be lost.
            keys.NextFrame(windowActive: true);
            var tab = Microsoft.Xna.Framework.Input.Keys.Tab;
            var parts = new List<string> { keys.IsDown(tab) ? "down" : "up" };
            if (keys.WasPressed(tab)) parts.Add("pressed");
            if (keys.Steps(tab) > 0) parts.Add($"steps={keys.Steps(tab)}");
            // Plain and shifted steps are counted apart, by whether Shift was held when Tab went
            // down, not by its state at the frame.
            if (keys.Steps(tab, shifted: true) > 0) parts.Add($"shifted={keys.Steps(tab, shifted: true)}");
            seen.Add(string.Join(" ", parts));
        }
        Assert.True(expected == string.Join("|", seen), $"{what}: {string.Join("|", seen)}");
    }

    [Fact]
    public void A_window_without_focus_holds_no_keys()
    {
        var keys = new KeyboardEvents();
        keys.KeyDown(Microsoft.Xna.Framework.Input.Keys.Up);
        keys.NextFrame(windowActive: false);
        Assert.False(keys.IsDown(Microsoft.Xna.Framework.Input.Keys.Up));
        // Getting the focus back does not revive the key: its release may have gone to another
        // window, so it stays up until a new key-down.
        keys.NextFrame(windowActive: true);
        Assert.False(keys.IsDown(Microsoft.Xna.Framework.Input.Keys.Up));
    }

    [Fact]
    public void A_held_pad_direction_steps_once_then_repeats_after_a_pause()
    {
        var repeat = new HeldDirectionRepeat();
        var steps = new List<NavigationDirection?>();
        for (var frame = 0; frame < 60; frame++) steps.Add(repeat.Step(NavigationDirection.Down, 1f / 60f));
        // Pushed: one step; 0.4 s later the first repeat, then one every 0.12 s (7.2 frames).
        var at = steps.Select((s, i) => (s, i)).Where(p => p.s is not null).Select(p => p.i).ToList();
        Assert.Equal(0, at[0]);
        // 0.4 s is 24 frames, but adding up 1/60 in floats may reach it one frame late.
        Assert.InRange(at[1], 24, 25);
        // The first gap is the long pause and is skipped; a step of 7.2 frames lands on whole
        // frames as gaps of 7 or 8.
        Assert.All(at.Zip(at.Skip(1)).Skip(1), pair => Assert.InRange(pair.Second - pair.First, 7, 8));
        // The first step plus repeats due at about frames 24, 31.2, 38.4, 45.6 and 52.8; the next
        // would be due at 60, just past the end of the loop.
        Assert.Equal(6, at.Count);
        // Letting go resets the repeat, so the next direction steps at once without waiting out
        // the pause.
        Assert.Null(repeat.Step(null, 1f / 60f));
        Assert.Equal(NavigationDirection.Left, repeat.Step(NavigationDirection.Left, 1f / 60f));
    }
}
