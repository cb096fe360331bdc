/*
 * Feeds axes, buttons, touches and pedal keys into the input state and checks what game code reads
 * back. A pedal draws on three sources: a finger within its screen area, the key of its role, and
 * a hold set by code. Plain values are read straight after feeding, while button-down and the
 * pedal's press event depend on frames, so those tests step the host between changes.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void Axes_read_zero_until_fed_and_a_button_is_down_for_exactly_one_frame()
    {
        var host = HeadlessHost.CreateForTests();
        var input = host.Runtime.Input;
        Assert.Same(input, host.Runtime.Input);
        Assert.Equal(0f, input.GetAxis(InputState.DriftAxis));
        input.SetAxis(InputState.DriftAxis, 1f);
        Assert.Equal(1f, input.GetAxis("Drift"));

        // The values are noted from inside Update, because a button's down state lasts a single
        // frame and has to be read while that frame runs.
        var seen = new List<(bool Down, bool Held)>();
        host.Runtime.CreateObject("watcher").AddComponent(new Watcher(() => seen.Add((input.GetButtonDown("Cancel"), input.GetButton("Cancel")))));
        host.Step();
        input.SetButton(InputState.CancelButton, true);
        host.Step();
        // Feeding true again for a held button must not count as a new press; this frame records
        // (false, true).
        input.SetButton(InputState.CancelButton, true);
        host.Step();
        input.SetButton(InputState.CancelButton, false);
        host.Step();
        Assert.Equal([(false, false), (true, true), (false, true), (false, false)], seen);
    }

    [Fact]
    public void Touches_are_counted_and_tested_against_screen_areas()
    {
        var input = new InputState { ScreenSize = new Vector2(1000, 500) };
        // The area is given in fractions of the screen: on 1000 by 500 it covers x 800 to 1000 and
        // y 300 to 500, so the finger at (900, 450) is inside.
        var area = new ScreenRect(0.8f, 0.6f, 0.2f, 0.4f);
        input.SetTouches([new Touch(0, new Vector2(900, 450), Vector2.Zero, TouchPhase.Stationary)]);
        Assert.Equal(1, input.TouchCount);
        Assert.True(input.IsTouched(area));
        // The lifted finger is still counted but no longer touches, and the new one at x = 100 is
        // outside, so the area reads as free with two touches present.
        input.SetTouches([new Touch(0, new Vector2(900, 450), Vector2.Zero, TouchPhase.Ended), new Touch(1, new Vector2(100, 450), Vector2.Zero, TouchPhase.Began)]);
        Assert.Equal(2, input.TouchCount);
        Assert.False(input.IsTouched(area));
        Assert.Equal(TouchPhase.Began, input.GetTouch(1).Phase);
    }

    private sealed class Watcher(Action onUpdate) : Behaviour
    {
        protected override void Update() => onUpdate();
    }
}

public sealed class PedalControlTests
{
    /// <summary>
    /// On 1280 by 720 the area spans x 1088 to 1241.6 and y 468 to 684. The point (1180, 600) falls
    /// inside it and (640, 600) to its left.
    /// </summary>
    private static (HeadlessHost Host, PedalControl Pedal) Pedal()
    {
        var host = HeadlessHost.CreateForTests();
        var pedal = host.Runtime.CreateObject("accelerator").AddComponent<PedalControl>();
        pedal.Role = PedalRole.Accelerator;
        pedal.Area = new ScreenRect(0.85f, 0.65f, 0.12f, 0.3f);
        host.Runtime.Input.ScreenSize = new Vector2(1280, 720);
        return (host, pedal);
    }

    [Fact]
    public void A_finger_inside_the_area_holds_the_pedal_and_one_outside_or_lifted_does_not()
    {
        var (host, pedal) = Pedal();
        var input = host.Runtime.Input;
        Assert.False(pedal.Pressed);
        // No frame is stepped in this test, so Pressed has to follow the current touches by
        // itself.
        input.SetTouches([new Touch(0, new Vector2(1180, 600), Vector2.Zero, TouchPhase.Began)]);
        Assert.True(pedal.Pressed);
        input.SetTouches([new Touch(0, new Vector2(1180, 600), Vector2.Zero, TouchPhase.Ended)]);
        Assert.False(pedal.Pressed);
        input.SetTouches([new Touch(0, new Vector2(640, 600), Vector2.Zero, TouchPhase.Moved)]);
        Assert.False(pedal.Pressed);
    }

    [Fact]
    public void The_key_of_its_role_holds_it_but_not_the_other_pedals_key()
    {
        var (host, pedal) = Pedal();
        var input = host.Runtime.Input;
        input.SetPedalHeld(PedalRole.Brake, true);
        Assert.False(pedal.Pressed);
        input.SetPedalHeld(PedalRole.Accelerator, true);
        Assert.True(pedal.Pressed);
        input.SetPedalHeld(PedalRole.Accelerator, false);
        Assert.False(pedal.Pressed);
    }

    [Fact]
    public void A_hidden_pedal_cannot_be_pressed_by_the_player_but_code_can_hold_it()
    {
        var (host, pedal) = Pedal();
        // The key stays held to the end of the test. It counts for nothing while the object is
        // hidden, and only the hold set by code gets through.
        host.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, true);
        pedal.GameObject.SetActive(false);
        Assert.False(pedal.Pressed);
        pedal.Pressed = true;
        Assert.True(pedal.Pressed);
        // The code's hold is released before the pedal is shown, so the final true can come only
        // from the key.
        pedal.Pressed = false;
        pedal.GameObject.SetActive(true);
        Assert.True(pedal.Pressed);
    }

    [Fact]
    public void Going_down_is_announced_once_per_press()
    {
        var (host, pedal) = Pedal();
        var presses = 0;
        pedal.PressStarted += _ => presses++;
        host.Step();
        host.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, true);
        host.Step(3);
        host.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, false);
        // This frame with the pedal up separates the two presses. Three held frames count once,
        // and the later hold by code counts as the second press.
        host.Step();
        pedal.Pressed = true;
        host.Step(2);
        Assert.Equal(2, presses);
    }
}
