/*
 * Plays the Controls page through menu scripts and raw input, then checks three places that must
 * agree: the labels on the page, the live bindings in the runtime's input and the stored settings.
 * Most tests begin with ControlsPage, choose a slot with Bind_Click, and answer it with Press,
 * which queues the input and steps one frame. The page takes the answer during that frame, so
 * input has to be queued before the step. Each test launches and disposes its own rig.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The Controls page of the settings, played through the real menu; keys and pad buttons pressed as the window reports them.</summary>
public sealed class ControlsPageTests
{
    /// <summary>
    /// Walks from the main menu to the page and checks its opening message, so a broken route fails
    /// here rather than in the middle of a test. The caller owns the rig and must dispose it.
    /// </summary>
    private static MenuRig ControlsPage()
    {
        var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press Settings_Click
            press SettingsToControls_Click
            expect-visible ControlsCanvas
            expect-text controlsMessageTxt Choose a key or pad button to change it. Esc and B always go back and pause.
            """);
        return rig;
    }

    /// <summary>
    /// Queues one key or pad press and runs the frame in which the page sees it. The name is the
    /// input's own, such as LeftShift, not the label 'Left Shift' that the page shows.
    /// </summary>
    private static void Press(MenuRig rig, string name, bool pad = false)
    {
        if (pad) rig.Runtime.Input.PressPadButton(name);
        else rig.Runtime.Input.PressKey(name);
        rig.Host.Step();
    }

    /// <summary>
    /// Reads the stored text of one slot. Null means that nothing was written for it, which is not
    /// the same as a slot the player cleared.
    /// </summary>
    private static string? Setting(MenuRig rig, ControlAction action, BindingSlot slot) =>
        rig.Runtime.Settings.Get(ControlBindings.SettingOf(action, slot));

    /// <summary>
    /// The label and the message use display names, so RightShoulder is pressed but RB is shown. In
    /// the last row the pressed key is the one that clears a slot, and the label becomes a dash.
    /// </summary>
    [Theory]
    [InlineData("Drift.Key", "LeftShift", false, "DriftKeyTxt", "Left Shift", "Drift: Left Shift.")]
    [InlineData("Accelerate.SecondKey", "I", false, "AccelerateSecondKeyTxt", "I", "Accelerate: I.")]
    [InlineData("Camera.PadButton", "RightShoulder", true, "CameraPadButtonTxt", "RB", "Camera: RB.")]
    [InlineData("Pause.Key", "P", false, "PauseKeyTxt", "P", "Pause: P.")]
    [InlineData("Accelerate.SecondKey", "Back", false, "AccelerateSecondKeyTxt", "-", "Accelerate: cleared.")]
    public void Choosing_a_slot_and_pressing_binds_it_and_keeps_it_in_the_settings(
        string slot, string pressed, bool pad, string label, string shown, string message)
    {
        using var rig = ControlsPage();
        // The dots show that the slot is waiting; the key must not be pressed before this point,
        // as there would be no slot to take it.
        rig.Play($"""
            press Bind_Click {slot}
            expect-text {label} ...
            """);
        Press(rig, pressed, pad);
        rig.Play($"""
            expect-text {label} {shown}
            expect-text controlsMessageTxt {message}
            """);
        // Splits a slot name such as Drift.Key into its action and its place; both halves must
        // match the enum names exactly, or Parse throws.
        var (action, place) = (Enum.Parse<ControlAction>(slot.Split('.')[0]), Enum.Parse<BindingSlot>(slot.Split('.')[1]));
        var expected = pressed == ControlBindings.ClearKey ? null : pressed;
        Assert.Equal(expected, rig.Runtime.Input.Bindings[action][place]);
        // A cleared slot is null in the live bindings but is stored as the Unbound text. An absent
        // setting stands for the default, so without that text the cleared key would come back.
        Assert.Equal(expected ?? ControlBindings.Unbound, Setting(rig, action, place));
    }

    /// <summary>
    /// The shown values are the defaults, since a refusal leaves the slot alone. The third row has
    /// Accelerate refuse its own W, which already sits in its second slot, and the last row refuses
    /// a key that no action holds but full screen keeps.
    /// </summary>
    [Theory]
    [InlineData("Drift.Key", "W", false, "DriftKeyTxt", "Space", "W is already used for Accelerate.")]
    [InlineData("SteerLeft.SecondKey", "Right", false, "SteerLeftSecondKeyTxt", "A", "Right is already used for Steer right.")]
    [InlineData("Accelerate.Key", "W", false, "AccelerateKeyTxt", "Up", "W is already used for Accelerate.")]
    [InlineData("Camera.PadButton", "A", true, "CameraPadButtonTxt", "View", "A is already used for Drift.")]
    [InlineData("Restart.SecondKey", "F11", false, "RestartSecondKeyTxt", "-", "F11 is kept for full screen.")]
    public void A_key_or_button_another_action_has_is_refused_with_a_message_that_names_it(
        string slot, string pressed, bool pad, string label, string shown, string refusal)
    {
        using var rig = ControlsPage();
        rig.Play($"press Bind_Click {slot}");
        Press(rig, pressed, pad);
        rig.Play($"""
            expect-text controlsMessageTxt {refusal}
            expect-text {label} {shown}
            """);
        var (action, place) = (Enum.Parse<ControlAction>(slot.Split('.')[0]), Enum.Parse<BindingSlot>(slot.Split('.')[1]));
        // Null shows that the refusal wrote nothing at all, not even the old value again.
        Assert.Null(Setting(rig, action, place));
        Assert.Equal(ControlBindings.DefaultOf(action), rig.Runtime.Input.Bindings[action]);
    }

    /// <summary>
    /// Down starts as Brake's first key, so Drift is refused it until Brake gives it up. The same
    /// press is tried before and after the clearing, which shows that the check reads the current
    /// bindings and not the defaults.
    /// </summary>
    [Fact]
    public void A_key_cleared_from_one_action_can_be_bound_to_another()
    {
        using var rig = ControlsPage();
        rig.Play("press Bind_Click Drift.SecondKey");
        Press(rig, "Down");
        rig.Play("expect-text controlsMessageTxt Down is already used for Brake.");
        rig.Play("press Bind_Click Brake.Key");
        Press(rig, ControlBindings.ClearKey);
        rig.Play("press Bind_Click Drift.SecondKey");
        Press(rig, "Down");
        rig.Play("""
            expect-text BrakeKeyTxt -
            expect-text DriftSecondKeyTxt Down
            """);
        // Clearing empties one slot only: Brake keeps S and its trigger.
        Assert.Equal(new ActionBinding(null, "S", "LeftTrigger"), rig.Runtime.Input.Bindings[ControlAction.Brake]);
    }

    [Fact]
    public void The_press_that_chooses_a_slot_is_not_bound_and_the_next_one_is_even_when_it_presses_the_slot_again()
    {
        using var rig = ControlsPage();
        var controls = rig.Find<ControlsMenuManager>();
        // A pad player: the A button presses the focused slot, in the same gap between frames as its press arrives.
        rig.Runtime.Input.PressPadButton("A");
        // Called directly, with no frame since the press of A, so that both fall in the same gap.
        // The script's press is not used here, as the order against Step is what is being tested.
        controls.Bind_Click("Camera.PadButton");
        rig.Host.Step();
        // The slot still waits after the frame, so the A that chose it was not taken as its
        // answer.
        Assert.Equal((ControlAction.Camera, BindingSlot.PadButton), controls.WaitingFor);
        rig.Runtime.Input.PressPadButton("X");
        // Choosing the slot again while it waits must neither start the wait afresh nor drop the X
        // that arrived just before it.
        controls.Bind_Click("Camera.PadButton");
        rig.Host.Step();
        Assert.Null(controls.WaitingFor);
        rig.Play("expect-text CameraPadButtonTxt X");
    }

    [Fact]
    public void While_a_slot_waits_Esc_leaves_it_as_it_was_and_stays_on_the_page_and_the_next_Esc_goes_back()
    {
        using var rig = ControlsPage();
        rig.Play("press Bind_Click Drift.PadButton");
        // A key does not answer a pad slot.
        Press(rig, "K");
        // Still waiting: the K was neither bound nor treated as a refusal that ends the wait.
        Assert.NotNull(rig.Find<ControlsMenuManager>().WaitingFor);
        EscapeOnce(rig);
        rig.Play("""
            expect-visible ControlsCanvas
            expect-text DriftPadButtonTxt A
            expect-text controlsMessageTxt Left as it was.
            """);
        Assert.Null(rig.Find<ControlsMenuManager>().WaitingFor);
        // With no slot waiting, the same input now leaves the page, so the first Esc must have
        // been used up by the slot.
        EscapeOnce(rig);
        rig.Play("""
            expect-hidden ControlsCanvas
            expect-visible SettingsCanvas
            """);
    }

    /// <summary>Esc as the window gives it: the key pressed and the "Cancel" button held for a frame.</summary>
    private static void EscapeOnce(MenuRig rig)
    {
        // Key and button are both set before the step, so one frame sees them together. The
        // release then gets a frame of its own, and a second call starts from a button that is up.
        rig.Runtime.Input.PressKey(ControlBindings.EscapeKey);
        rig.Runtime.Input.SetButton(InputState.CancelButton, true);
        rig.Host.Step();
        rig.Runtime.Input.SetButton(InputState.CancelButton, false);
        rig.Host.Step();
    }

    [Fact]
    public void Values_step_within_their_ranges_toggles_flip_and_reset_brings_every_default_back()
    {
        using var rig = ControlsPage();
        // Each value moves one step from its default, for example the dead zone from 15 % to 10 %
        // and the chase distance from 6.0 m to 6.5 m. The ghost is read again after the rival
        // ghost is switched, to show that the two toggles are separate.
        rig.Play("""
            expect-text padDeadZoneTxt 15 %
            press Less_Click controls.padDeadZone
            expect-text padDeadZoneTxt 10 %
            press More_Click controls.steeringSpeed
            expect-text steeringSpeedTxt 110 %
            press More_Click camera.chaseDistance
            expect-text chaseDistanceTxt 6.5 m
            press Less_Click camera.chaseHeight
            expect-text chaseHeightTxt 2.2 m
            press Toggle_Click controls.invertStickSteering
            expect-text invertStickSteeringTxt on
            press Toggle_Click race.ghost
            expect-text ghostTxt off
            press Toggle_Click race.rivalGhost
            expect-text rivalGhostTxt off
            expect-text ghostTxt off
            """);
        // Twelve presses from the default of 60 must stop at the upper limit of 100. Only the end
        // is checked, so the size of a step is not fixed here.
        for (var i = 0; i < 12; i++) rig.Play("press More_Click camera.fieldOfView");
        rig.Play("expect-text fieldOfViewTxt 100 deg");
        var settings = rig.Runtime.Settings;
        // Percentages are stored as fractions, 10 % as 0.1 and 110 % as 1.1, and toggles as on or
        // off.
        Assert.Equal(("0.1", "1.1", "6.5", "2.2", "100", "on", "off"), (settings.Get(ControlBindings.PadDeadZoneSetting),
            settings.Get(ControlBindings.SteeringSpeedSetting), settings.Get(CameraSettings.ChaseDistanceSetting),
            settings.Get(CameraSettings.ChaseHeightSetting), settings.Get(CameraSettings.FieldOfViewSetting),
            settings.Get(ControlBindings.InvertStickSteeringSetting), settings.Get(GhostCar.SettingKey)));
        Assert.Equal("off", settings.Get(GhostCar.RivalSettingKey));
        // The live bindings follow the toggle at once, without a restart.
        Assert.True(rig.Runtime.Input.Bindings.InvertStickSteering);

        // Adds a changed key to the changed values, so the reset has to undo both kinds.
        rig.Play("press Bind_Click Drift.Key");
        Press(rig, "LeftShift");
        rig.Play("""
            press ResetControls_Click
            expect-text controlsMessageTxt Back to the defaults.
            expect-text DriftKeyTxt Space
            expect-text padDeadZoneTxt 15 %
            expect-text steeringSpeedTxt 100 %
            expect-text chaseDistanceTxt 6.0 m
            expect-text chaseHeightTxt 2.4 m
            expect-text fieldOfViewTxt 60 deg
            expect-text invertStickSteeringTxt off
            expect-text ghostTxt on
            expect-text rivalGhostTxt on
            """);
        Assert.Equal(CameraSettings.Defaults, CameraSettings.Read(settings));
    }

    [Fact]
    public void Bad_values_in_the_settings_show_and_act_as_their_defaults()
    {
        // ControlsPage is not used, because the bad values must be in the settings before the menu
        // opens.
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        var settings = rig.Runtime.Settings;
        // Each value is bad in its own way: not a finite number, out of range, an unknown name, or
        // a word other than on or off. A number out of range goes back to the default and not to
        // the nearest limit, so a chase height of -2 shows 2.4 m.
        settings.Set(ControlBindings.PadDeadZoneSetting, "NaN");
        settings.Set(ControlBindings.SteeringSpeedSetting, "9");
        settings.Set(ControlBindings.SettingOf(ControlAction.Drift, BindingSlot.Key), "NoSuchKey");
        settings.Set(ControlBindings.SettingOf(ControlAction.Drift, BindingSlot.PadButton), "Z");
        settings.Set(ControlBindings.InvertKeySteeringSetting, "yes");
        settings.Set(CameraSettings.FieldOfViewSetting, "1e300");
        settings.Set(CameraSettings.ChaseHeightSetting, "-2");
        rig.OpenMainMenu();
        rig.Play("""
            press Settings_Click
            press SettingsToControls_Click
            expect-text padDeadZoneTxt 15 %
            expect-text steeringSpeedTxt 100 %
            expect-text DriftKeyTxt Space
            expect-text DriftPadButtonTxt A
            expect-text invertKeySteeringTxt off
            expect-text fieldOfViewTxt 60 deg
            expect-text chaseHeightTxt 2.4 m
            """);
    }
}
