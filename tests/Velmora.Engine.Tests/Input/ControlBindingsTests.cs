/*
 * Checks the rules by which keys and pad buttons are given to actions, and how the result is
 * stored and labelled. Binding yields a change that carries a refusal text, or null when accepted,
 * together with the resulting bindings. Bindings are not altered in place, so the tests chain from
 * one result to the next and can start from the shared defaults without disturbing each other. No
 * host or input device is involved.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Input;

public sealed class ControlBindingsTests
{
    /// <summary>
    /// A null refusal means the change is accepted. Putting a name back into the slot that already
    /// holds it is fine, but the same name in another slot of the same action is a clash, as with
    /// Escape for Pause. Keys and pad buttons are judged separately: B is reserved on the pad, yet
    /// free as a key for Drift.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.Drift, BindingSlot.SecondKey, "LeftShift", null)]
    [InlineData(ControlAction.Drift, BindingSlot.Key, "Space", null)]
    [InlineData(ControlAction.Brake, BindingSlot.Key, null, null)]
    [InlineData(ControlAction.Pause, BindingSlot.Key, "Escape", null)]
    [InlineData(ControlAction.Pause, BindingSlot.SecondKey, "Escape", "Esc is already used for Pause.")]
    [InlineData(ControlAction.Pause, BindingSlot.PadButton, "B", null)]
    [InlineData(ControlAction.Drift, BindingSlot.Key, "W", "W is already used for Accelerate.")]
    [InlineData(ControlAction.Accelerate, BindingSlot.Key, "W", "W is already used for Accelerate.")]
    [InlineData(ControlAction.SteerRight, BindingSlot.PadButton, "DPadLeft", "D-pad left is already used for Steer left.")]
    [InlineData(ControlAction.Camera, BindingSlot.Key, "Escape", "Esc is kept for going back and pausing.")]
    [InlineData(ControlAction.Restart, BindingSlot.PadButton, "B", "B is kept for going back and pausing.")]
    [InlineData(ControlAction.Restart, BindingSlot.Key, "Back", "Backspace is kept for clearing a binding.")]
    [InlineData(ControlAction.Camera, BindingSlot.Key, "F3", "F3 is kept for the frame figures.")]
    [InlineData(ControlAction.Drift, BindingSlot.Key, "VolumeUp", "VolumeUp cannot be bound.")]
    [InlineData(ControlAction.Drift, BindingSlot.PadButton, "Space", "Space cannot be bound.")]
    [InlineData(ControlAction.Drift, BindingSlot.Key, "B", null)]
    public void A_binding_is_taken_unless_it_clashes_or_keeps_a_job_of_its_own(ControlAction action, BindingSlot slot, string? name, string? refusal)
    {
        var change = ControlBindings.Defaults.Bind(action, slot, name);
        Assert.Equal(refusal, change.Refusal);
        // A refused change must leave the slot at its default: binding W to Drift is turned down
        // and the slot still reads Space.
        var expected = refusal is null ? name : ControlBindings.DefaultOf(action)[slot];
        Assert.Equal(expected, change.Bindings[action][slot]);
        // An accepted binding must not take anything away from another action, so the remaining
        // actions are compared with their defaults.
        foreach (var other in ControlBindings.Actions.Where(a => a != action))
            Assert.Equal(ControlBindings.DefaultOf(other), change.Bindings[other]);
    }

    [Fact]
    public void The_pause_may_take_Esc_and_B_back_after_it_was_bound_elsewhere()
    {
        // Escape has to leave the first key slot before it can go into the second, since a name
        // used by the same action counts as a clash.
        var moved = ControlBindings.Defaults.Bind(ControlAction.Pause, BindingSlot.Key, "P").Bindings
            .Bind(ControlAction.Pause, BindingSlot.PadButton, "Start").Bindings;
        var back = moved.Bind(ControlAction.Pause, BindingSlot.SecondKey, "Escape").Bindings.Bind(ControlAction.Pause, BindingSlot.PadButton, "B");
        Assert.True(back.Accepted);
        // P stays in the first slot, because only the slot named in the call changes.
        Assert.Equal(new ActionBinding("P", "Escape", "B"), back.Bindings[ControlAction.Pause]);
    }

    [Fact]
    public void Values_are_kept_within_their_ranges_and_a_change_leaves_the_old_bindings_as_they_were()
    {
        var defaults = ControlBindings.Defaults;
        // 0.9 lies above the largest dead zone and 0.1 below the lowest steering speed, so both
        // come back as the limit and not as a refusal.
        var changed = defaults.WithPadDeadZone(0.9f).WithSteeringSpeed(0.1f).WithInvertKeySteering(true);
        Assert.Equal((ControlBindings.MaxPadDeadZone, ControlBindings.MinSteeringSpeed, true), (changed.PadDeadZone, changed.SteeringSpeed, changed.InvertKeySteering));
        Assert.Equal((ControlBindings.DefaultPadDeadZone, ControlBindings.DefaultSteeringSpeed, false),
            (defaults.PadDeadZone, defaults.SteeringSpeed, defaults.InvertKeySteering));
        // The result is dropped on purpose: the call must leave the shared defaults as they were.
        defaults.Bind(ControlAction.Drift, BindingSlot.Key, "LeftShift");
        Assert.Equal("Space", ControlBindings.Defaults[ControlAction.Drift].Key);
    }

    [Fact]
    public void Each_slot_has_a_setting_of_its_own_and_a_cleared_slot_is_stored_as_none()
    {
        // Pairs each action with each slot. Two equal names would make one slot overwrite the
        // other when stored.
        var names = ControlBindings.Actions.SelectMany(a => Enum.GetValues<BindingSlot>().Select(s => ControlBindings.SettingOf(a, s))).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Pins the stored spelling; changing it would leave values saved under the old name
        // unread.
        Assert.Equal("controls.steerLeft.key2", ControlBindings.SettingOf(ControlAction.SteerLeft, BindingSlot.SecondKey));

        var settings = Settings.Empty;
        ControlBindings.Defaults.Bind(ControlAction.Brake, BindingSlot.Key, null).Bindings.WriteTo(settings);
        // Clearing writes an explicit marker, which reading turns back into null.
        Assert.Equal(ControlBindings.Unbound, settings.Get("controls.brake.key"));
        Assert.Null(ControlBindings.Read(settings, null)[ControlAction.Brake].Key);
    }

    /// <summary>
    /// The same name can need two labels: Back is View on a pad and Backspace on a keyboard. An
    /// empty slot, given as null, shows a dash.
    /// </summary>
    [Theory]
    [InlineData("Escape", false, "Esc")]
    [InlineData("D7", false, "7")]
    [InlineData("NumPad3", false, "Num 3")]
    [InlineData("OemComma", false, ",")]
    [InlineData("Q", false, "Q")]
    [InlineData("RightTrigger", true, "RT")]
    [InlineData("Back", true, "View")]
    [InlineData("Back", false, "Backspace")]
    [InlineData(null, true, "-")]
    public void Keys_and_buttons_are_shown_by_the_names_players_know(string? name, bool pad, string label) =>
        Assert.Equal(label, ControlBindings.NameLabel(name, pad));
}
