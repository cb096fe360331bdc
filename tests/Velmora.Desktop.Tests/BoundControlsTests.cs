/*
 * Checks how key events and pad states become game actions, steering and stick tilt under a given
 * set of bindings. Holding and Pad build the input without a window or a device, and HeldActions
 * turns the held actions into one comparable string. The bindings are changed through calls that
 * return a new set, so each test starts from ControlBindings.Defaults and builds its own
 * BoundControls. The last two tests cover the names under which keys and buttons are bound.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>The window's keys and pad read through the player's bindings.</summary>
public class BoundControlsTests
{
    /// <summary>
    /// Presses the keys and then steps one frame, so the queries see a frame in which all of them
    /// are down and none has been released.
    /// </summary>
    private static KeyboardEvents Holding(params Keys[] keys)
    {
        var events = new KeyboardEvents();
        foreach (var key in keys) events.KeyDown(key);
        events.NextFrame(windowActive: true);
        return events;
    }

    /// <summary>
    /// The D-pad bits are taken out of the button set and passed as the separate D-pad state. For
    /// example, A with DPadLeft gives a button set of A alone and a D-pad with only left pressed.
    /// </summary>
    private static GamePadState Pad(Buttons buttons = 0, float leftTrigger = 0f, float rightTrigger = 0f, float stickX = 0f) =>
        new(new GamePadThumbSticks(new Vector2(stickX, 0f), Vector2.Zero), new GamePadTriggers(leftTrigger, rightTrigger),
            new GamePadButtons(buttons & ~(Buttons.DPadLeft | Buttons.DPadRight | Buttons.DPadUp | Buttons.DPadDown)),
            new GamePadDPad(Down(buttons, Buttons.DPadUp), Down(buttons, Buttons.DPadDown), Down(buttons, Buttons.DPadLeft), Down(buttons, Buttons.DPadRight)));

    private static ButtonState Down(Buttons all, Buttons one) => (all & one) != 0 ? ButtonState.Pressed : ButtonState.Released;

    /// <summary>
    /// The names follow the order of ControlBindings.Actions, not the order of pressing. Expected
    /// strings must keep that order, and nothing held gives an empty string.
    /// </summary>
    private static string HeldActions(BoundControls controls, KeyboardEvents keys, GamePadState pad) =>
        string.Join(",", ControlBindings.Actions.Where(a => controls.IsHeld(a, keys, pad)));

    /// <summary>
    /// Each row holds the failure message, the keys, the pad and the expected actions; a default
    /// pad has nothing pressed. The trigger rows lie on either side of the threshold: 0.5 counts as
    /// held, 0.1 does not.
    /// </summary>
    public static TheoryData<string, Keys[], GamePadState, string> DefaultCases => new()
    {
        { "Up and W accelerate", [Keys.Up], default, "Accelerate" },
        { "W too", [Keys.W], default, "Accelerate" },
        { "Down and S brake, the arrows and A/D steer", [Keys.S, Keys.Left, Keys.D], default, "Brake,SteerLeft,SteerRight" },
        { "Space drifts, Esc pauses, C switches the camera, R restarts", [Keys.Space, Keys.Escape, Keys.C, Keys.R], default, "Drift,Pause,Camera,Restart" },
        { "the right trigger past its threshold accelerates", [], Pad(rightTrigger: 0.5f), "Accelerate" },
        { "a light touch of a trigger does nothing", [], Pad(leftTrigger: 0.1f), "" },
        { "the left trigger brakes, the D-pad steers", [], Pad(Buttons.DPadLeft, leftTrigger: 0.9f), "Brake,SteerLeft" },
        { "A drifts, B pauses, View switches the camera, Y restarts", [], Pad(Buttons.A | Buttons.B | Buttons.Back | Buttons.Y), "Drift,Pause,Camera,Restart" },
        { "keys that do nothing in a race", [Keys.E, Keys.Enter], Pad(Buttons.X), "" },
    };

    /// <summary>
    /// The first argument serves only as the failure message, so a failing row reports its
    /// description and not the two strings.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefaultCases))]
    public void The_defaults_are_the_keys_and_pad_buttons_the_game_always_had(string what, Keys[] keys, GamePadState pad, string held) =>
        Assert.True(held == HeldActions(new BoundControls(ControlBindings.Defaults), Holding(keys), pad), what);

    [Fact]
    public void A_rebound_action_answers_to_its_new_key_and_pad_button_only()
    {
        // Each Bind hands its result's Bindings to the next call, so the order of the chain
        // counts.
        var bindings = ControlBindings.Defaults
            .Bind(ControlAction.Accelerate, BindingSlot.Key, "I").Bindings
            .Bind(ControlAction.Drift, BindingSlot.PadButton, "RightShoulder").Bindings
            .Bind(ControlAction.Accelerate, BindingSlot.PadButton, "A").Bindings;
        // The drift had A: it is moved first, so the accelerator can take it.
        Assert.Equal(ControlAction.Accelerate, ControlBindings.Actions.Single(a => bindings[a].PadButton == "A"));
        var controls = new BoundControls(bindings);
        Assert.Equal("", HeldActions(controls, Holding(Keys.Up), Pad(rightTrigger: 1f)));
        Assert.Equal("Accelerate", HeldActions(controls, Holding(Keys.I), default));
        Assert.Equal("Accelerate", HeldActions(controls, Holding(Keys.W), default));
        Assert.Equal("Accelerate,Drift", HeldActions(controls, Holding(), Pad(Buttons.A | Buttons.RightShoulder)));
    }

    /// <summary>
    /// The two flags must not affect each other. In the second row only the keys are inverted: Left
    /// steers right while the stick keeps 0.6. In the third only the stick turns, from 0.6 to -0.6.
    /// </summary>
    [Theory]
    [InlineData(false, false, Keys.Left, 0.6f, "left", 0.6f)]
    [InlineData(true, false, Keys.Left, 0.6f, "right", 0.6f)]
    [InlineData(false, true, Keys.Right, 0.6f, "right", -0.6f)]
    [InlineData(true, true, Keys.Right, -1f, "left", 1f)]
    public void Inverted_key_steering_swaps_the_keys_and_inverted_stick_steering_turns_the_stick(
        bool invertKeys, bool invertStick, Keys key, float stick, string steers, float tilt)
    {
        // A dead zone of zero passes the stick value through unscaled, so only the inversion can
        // change the tilt.
        var bindings = ControlBindings.Defaults.WithInvertKeySteering(invertKeys).WithInvertStickSteering(invertStick).WithPadDeadZone(0f);
        var controls = new BoundControls(bindings);
        var driving = controls.Driving(Holding(key), default);
        // Comparing both sides also catches a key that steers both ways at once.
        Assert.Equal((steers == "left", steers == "right"), (driving.Left, driving.Right));
        Assert.Equal(tilt, controls.StickTilt(Pad(stickX: stick)), 4);
    }

    /// <summary>
    /// Past the dead zone the rest of the travel is stretched to the full range: (stick - zone) /
    /// (1 - zone). So (0.575 - 0.15) / 0.85 and (0.65 - 0.3) / 0.7 both give 0.5, a stick inside
    /// the zone gives 0, and a zone of 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.1f, 0f)]
    [InlineData(0.15f, 0.575f, 0.5f)]
    [InlineData(0.3f, 0.25f, 0f)]
    [InlineData(0.3f, 0.65f, 0.5f)]
    [InlineData(0f, 0.25f, 0.25f)]
    public void The_stick_steers_past_the_chosen_dead_zone(float deadZone, float stick, float tilt) =>
        Assert.Equal(tilt, new BoundControls(ControlBindings.Defaults.WithPadDeadZone(deadZone)).StickTilt(Pad(stickX: stick)), 4);

    [Fact]
    public void Every_bindable_key_and_pad_button_is_one_the_window_knows()
    {
        // TryParse also accepts numbers, so parsing alone proves little. "65" would parse to the
        // defined key A, but its name does not match the input, so the comparison with ToString
        // rejects it.
        Assert.All(ControlBindings.KeyNames, name => Assert.True(Enum.TryParse<Keys>(name, out var key) && Enum.IsDefined(key) && key.ToString() == name, name));
        Assert.All(ControlBindings.PadButtons, name => Assert.True(Enum.TryParse<Buttons>(name, out var b) && Enum.IsDefined(b) && b.ToString() == name, name));
    }

    [Fact]
    public void A_press_is_named_for_the_screen_that_waits_for_one()
    {
        var keys = new KeyboardEvents();
        // Down and up fall within one frame, and the tap must still be reported in that frame. The
        // second NextFrame shows that it is reported only once.
        keys.KeyDown(Keys.OemComma);
        keys.KeyUp(Keys.OemComma);
        keys.NextFrame(windowActive: true);
        Assert.Equal("OemComma", BoundControls.PressedKey(keys));
        keys.NextFrame(windowActive: true);
        Assert.Null(BoundControls.PressedKey(keys));

        // The first state is the current one and the second the one before; only a button that is
        // newly down counts. With A held in both, X is reported in the next line, and A alone
        // gives null. A trigger pulled far enough is named like a button.
        Assert.Equal("RightTrigger", BoundControls.PressedPadButton(Pad(rightTrigger: 0.8f), Pad()));
        Assert.Equal("X", BoundControls.PressedPadButton(Pad(Buttons.X | Buttons.A), Pad(Buttons.A)));
        Assert.Null(BoundControls.PressedPadButton(Pad(Buttons.A), Pad(Buttons.A)));
        Assert.Null(BoundControls.PressedPadButton(default, Pad()));
    }
}
