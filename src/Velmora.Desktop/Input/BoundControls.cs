using Microsoft.Xna.Framework.Input;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Desktop;

/// <summary>
/// The player's bindings in the window's own terms: the names of keys and pad buttons resolved once for each
/// change of the bindings, then asked each frame which actions the keyboard and the pad hold.
/// </summary>
public sealed class BoundControls
{
    /// <summary>How far a trigger is pulled before it counts as pressed.</summary>
    public const float TriggerThreshold = 0.2f;

    private static readonly (string Name, Buttons Button)[] PadButtons =
        [.. ControlBindings.PadButtons.Select(name => (name, Enum.Parse<Buttons>(name)))];

    private static readonly (string Name, Keys Key)[] BindableKeys =
        [.. ControlBindings.KeyNames.Select(name => (name, Enum.Parse<Keys>(name)))];

    private readonly Keys[][] _keys;
    private readonly Buttons?[] _padButtons;

    public BoundControls(ControlBindings bindings)
    {
        Bindings = bindings;
        _keys = [.. ControlBindings.Actions.Select(a => new[] { bindings[a].Key, bindings[a].SecondKey }.OfType<string>().Select(Enum.Parse<Keys>).ToArray())];
        _padButtons = [.. ControlBindings.Actions.Select(a => bindings[a].PadButton is { } name ? Enum.Parse<Buttons>(name) : (Buttons?)null)];
    }

    public ControlBindings Bindings { get; }

    /// <summary>Whether a key or the pad button bound to the action is down in this frame.</summary>
    public bool IsHeld(ControlAction action, KeyboardEvents keys, GamePadState pad)
    {
        foreach (var key in _keys[(int)action])
            if (keys.IsDown(key)) return true;
        return pad.IsConnected && _padButtons[(int)action] is { } button && IsDown(pad, button);
    }

    /// <summary>The four driving controls as the bindings give them; inverted key steering swaps left and right.</summary>
    public DrivingKeys Driving(KeyboardEvents keys, GamePadState pad)
    {
        var left = IsHeld(ControlAction.SteerLeft, keys, pad);
        var right = IsHeld(ControlAction.SteerRight, keys, pad);
        if (Bindings.InvertKeySteering) (left, right) = (right, left);
        return new DrivingKeys(IsHeld(ControlAction.Accelerate, keys, pad), IsHeld(ControlAction.Brake, keys, pad), left, right);
    }

    /// <summary>The pad's stick as a tilt from −1 to 1: nothing inside the dead zone, the other way when inverted.</summary>
    public float StickTilt(GamePadState pad)
    {
        if (!pad.IsConnected) return 0f;
        var tilt = StickDeadZone.Apply(pad.ThumbSticks.Left.X, Bindings.PadDeadZone);
        return Bindings.InvertStickSteering ? -tilt : tilt;
    }

    /// <summary>A bindable key that went down since the last frame, by name; null when none did.</summary>
    public static string? PressedKey(KeyboardEvents keys)
    {
        foreach (var (name, key) in BindableKeys)
            if (keys.WasPressed(key)) return name;
        return null;
    }

    /// <summary>A bindable pad button that went down between the two looks at the pad, by name; null when none did.</summary>
    public static string? PressedPadButton(GamePadState now, GamePadState before)
    {
        if (!now.IsConnected) return null;
        foreach (var (name, button) in PadButtons)
            if (IsDown(now, button) && !(before.IsConnected && IsDown(before, button))) return name;
        return null;
    }

    private static bool IsDown(GamePadState pad, Buttons button) => button switch
    {
        Buttons.LeftTrigger => pad.Triggers.Left > TriggerThreshold,
        Buttons.RightTrigger => pad.Triggers.Right > TriggerThreshold,
        _ => pad.IsButtonDown(button),
    };
}
