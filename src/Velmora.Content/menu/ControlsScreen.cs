/*
 * Builds the page as two panels and stores the texts that change in the ControlsMenuManager, which
 * also receives the clicks. The left panel is a grid made from ControlBindings.Actions and Slots,
 * the right one a fixed list of steppers and toggles. Buttons share a few handlers, so each passes
 * a string that tells the handler which binding or setting it is for. Nearly all value texts start
 * empty and show nothing until the manager writes to them.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The Controls page of the settings: the bindings on the left, one row per action with its two keys and its
/// pad button; the pad, steering, camera and ghost settings on the right.
/// </summary>
public static class ControlsScreen
{
    /// <summary>
    /// Widths have to add up within their panel: a binding row takes 160 + 3 × 140 = 580 of 680, a
    /// stepper row 220 + 44 + 90 + 44 = 398 of 500. What remains is for the gaps and the panel's
    /// edges.
    /// </summary>
    private const float BindingsWidth = 680f;
    private const float ValuesWidth = 500f;
    private const float ActionWidth = 160f;
    private const float SlotWidth = 140f;
    private const float BindingRowHeight = 38f;
    private const float ValueLabelWidth = 220f;
    private const float StepWidth = 44f;
    private const float ValueWidth = 90f;

    /// <summary>
    /// The headings and the buttons of every row both loop over this list, so its order is the
    /// column order and the two can't drift apart. The slot's enum name also goes into object names
    /// and the click argument.
    /// </summary>
    private static readonly (BindingSlot Slot, string Heading)[] Slots =
        [(BindingSlot.Key, "Key"), (BindingSlot.SecondKey, "Second key"), (BindingSlot.PadButton, "Pad")];

    public static void Build(GameObject canvas, ControlsMenuManager controls)
    {
        var screen = Kit.Screen(canvas, "ControlsCanvas");
        controls.controlsCanvas = screen;
        // The back button sits inside the bindings' panel, so it is carried out here and tied to
        // the screen's back action once both panels exist.
        var back = Bindings(screen, controls);
        Values(screen, controls);
        screen.BackWith(back);
    }

    /// <summary>The bindings' panel; returns its back button.</summary>
    private static GameObject Bindings(GameObject screen, ControlsMenuManager controls)
    {
        var panel = Kit.SidePanel(screen, "BindingsPanel", BindingsWidth);
        Kit.Title(panel, "Title", "Controls");
        var headings = Kit.Row(panel, "Headings", 24);
        // An empty label as wide as the action names, without which the slot headings would slide
        // left, off their columns.
        Kit.Label(headings, "ActionHeading", "", TypeScale.Small, Palette.MutedText, width: ActionWidth);
        foreach (var (slot, heading) in Slots)
            Kit.Label(headings, slot + "Heading", heading, TypeScale.Small, Palette.MutedText, TextAnchor.MiddleCenter, width: SlotWidth);

        var rows = Kit.Group(panel, "Bindings");
        foreach (var action in ControlBindings.Actions)
        {
            var row = Kit.Row(rows, action + "Row", BindingRowHeight);
            Kit.Label(row, action + "Label", ControlBindings.ActionLabel(action), width: ActionWidth);
            foreach (var (slot, _) in Slots)
            {
                // The argument joins action and slot with a dot, ending in ".SecondKey" for the
                // middle column, for example. Bind_Click has only this string to tell the buttons
                // apart, so its form must match what the handler reads.
                var button = Kit.Button(row, $"{action}{slot}Button", "", controls.Bind_Click, $"{action}.{slot}", ButtonStyle.Secondary,
                    width: SlotWidth, height: BindingRowHeight);
                var label = Kit.LabelOf(button);
                label.GameObject.Name = $"{action}{slot}Txt";
                // Keyed by action and slot together, since one action has three labels, one for
                // each slot.
                controls.bindingTxts[(action, slot)] = label;
            }
        }

        controls.controlsMessageTxt = Kit.Label(panel, "controlsMessageTxt", ControlsMenuManager.ChangeHint, TypeScale.Small, height: 44);
        var buttons = Kit.Row(panel, "Buttons");
        var back = Kit.Button(buttons, "BackButton", "Back", controls.ControlsToSettings_Click, ButtonStyle.Secondary, width: 200);
        Kit.Button(buttons, "ResetControlsButton", "Reset to defaults", controls.ResetControls_Click, ButtonStyle.Danger, width: 260);
        return back;
    }

    private static void Values(GameObject screen, ControlsMenuManager controls)
    {
        var panel = Kit.SidePanel(screen, "ValuesPanel", ValuesWidth, right: true);
        Kit.Title(panel, "Title", "Driving and camera");
        // The setting key goes to the buttons, while the returned text goes to the manager's
        // field; both must belong to the same setting, or a click would change one value and the
        // row would show another.
        controls.padDeadZoneTxt = Stepper(panel, "Pad dead zone", ControlBindings.PadDeadZoneSetting, "padDeadZoneTxt", controls);
        controls.steeringSpeedTxt = Stepper(panel, "Key steering speed", ControlBindings.SteeringSpeedSetting, "steeringSpeedTxt", controls);
        controls.invertKeySteeringTxt = Toggle(panel, "Invert key steering", ControlBindings.InvertKeySteeringSetting, "invertKeySteeringTxt", controls);
        controls.invertStickSteeringTxt = Toggle(panel, "Invert stick steering", ControlBindings.InvertStickSteeringSetting, "invertStickSteeringTxt", controls);
        controls.chaseDistanceTxt = Stepper(panel, "Camera distance", CameraSettings.ChaseDistanceSetting, "chaseDistanceTxt", controls);
        controls.chaseHeightTxt = Stepper(panel, "Camera height", CameraSettings.ChaseHeightSetting, "chaseHeightTxt", controls);
        controls.fieldOfViewTxt = Stepper(panel, "Field of view", CameraSettings.FieldOfViewSetting, "fieldOfViewTxt", controls);
        controls.ghostTxt = Toggle(panel, "Ghost of your best", GhostCar.SettingKey, "ghostTxt", controls);
        controls.rivalGhostTxt = Toggle(panel, "Leaderboard ghost", GhostCar.RivalSettingKey, "rivalGhostTxt", controls);
    }

    /// <summary>A value with a step down and a step up; returns the value's text.</summary>
    private static UIText Stepper(GameObject panel, string label, string setting, string valueName, ControlsMenuManager controls)
    {
        var row = Kit.Row(panel, valueName + "Row", 44);
        Kit.Label(row, valueName + "Label", label, width: ValueLabelWidth);
        // Less and More pass the same setting key; only the handler decides the direction.
        Kit.Button(row, valueName + "LessButton", "-", controls.Less_Click, setting, ButtonStyle.Secondary, width: StepWidth, height: 44);
        var value = Kit.Label(row, valueName, "", align: TextAnchor.MiddleCenter, width: ValueWidth);
        Kit.Button(row, valueName + "MoreButton", "+", controls.More_Click, setting, ButtonStyle.Secondary, width: StepWidth, height: 44);
        return value;
    }

    /// <summary>An on/off button; returns its label.</summary>
    private static UIText Toggle(GameObject panel, string label, string setting, string valueName, ControlsMenuManager controls)
    {
        var row = Kit.Row(panel, valueName + "Row", 44);
        Kit.Label(row, valueName + "Label", label, width: ValueLabelWidth);
        // As wide as a stepper's two buttons, its value and the two gaps between them, so toggles
        // and steppers end at the same edge. Change it along with the stepper's row.
        var button = Kit.Button(row, valueName + "Button", "", controls.Toggle_Click, setting, ButtonStyle.Secondary,
            width: 2 * StepWidth + ValueWidth + 2 * Kit.Gap, height: 44);
        var text = Kit.LabelOf(button);
        // The button's own label is the value here, so it takes the name a stepper gives its
        // separate value label.
        text.GameObject.Name = valueName;
        return text;
    }
}
