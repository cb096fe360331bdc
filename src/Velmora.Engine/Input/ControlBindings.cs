using System.Globalization;

namespace Velmora.Engine;

/// <summary>What the player binds keys and pad buttons to.</summary>
public enum ControlAction { Accelerate, Brake, SteerLeft, SteerRight, Drift, Pause, Camera, Restart }

/// <summary>The places of one action's bindings: two keys and a pad button.</summary>
public enum BindingSlot { Key, SecondKey, PadButton }

/// <summary>One action's keys and pad button, each a name (the window's own: "Up", "W", "RightTrigger") or null when unbound.</summary>
public readonly record struct ActionBinding(string? Key, string? SecondKey, string? PadButton)
{
    public string? this[BindingSlot slot] => slot switch
    {
        BindingSlot.Key => Key,
        BindingSlot.SecondKey => SecondKey,
        _ => PadButton,
    };

    public ActionBinding With(BindingSlot slot, string? name) => slot switch
    {
        BindingSlot.Key => this with { Key = name },
        BindingSlot.SecondKey => this with { SecondKey = name },
        _ => this with { PadButton = name },
    };
}

/// <summary>What came of binding a key or button: the bindings to use from now on, and why it was refused if it was.</summary>
public readonly record struct BindingChange(ControlBindings Bindings, string? Refusal)
{
    public bool Accepted => Refusal is null;
}

/// <summary>
/// The player's controls: keys and pad buttons for every action, the pad stick's dead zone, how fast held
/// steering keys turn the wheels, and which steering is inverted. Names, not key codes, so the game can show
/// and store them without knowing the window's input library; the window resolves them. Kept in the settings
/// file; a value that is missing or bad there gives its default. Immutable: a change makes new bindings.
/// </summary>
public sealed class ControlBindings
{
    public const string Unbound = "none";
    public const float DefaultPadDeadZone = 0.15f;
    public const float MinPadDeadZone = 0f;
    public const float MaxPadDeadZone = 0.5f;
    public const float DefaultSteeringSpeed = 1f;
    public const float MinSteeringSpeed = 0.5f;
    public const float MaxSteeringSpeed = 2f;

    public const string PadDeadZoneSetting = "controls.padDeadZone";
    public const string SteeringSpeedSetting = "controls.steeringSpeed";
    public const string InvertKeySteeringSetting = "controls.invertKeySteering";
    public const string InvertStickSteeringSetting = "controls.invertStickSteering";

    public const string On = "on";
    public const string Off = "off";

    public static readonly IReadOnlyList<ControlAction> Actions = Enum.GetValues<ControlAction>();

    /// <summary>The pad buttons that can be bound, by the names the window's pad library gives them.</summary>
    public static readonly IReadOnlyList<string> PadButtons =
    [
        "A", "B", "X", "Y", "LeftShoulder", "RightShoulder", "LeftTrigger", "RightTrigger", "Back", "Start",
        "LeftStick", "RightStick", "DPadUp", "DPadDown", "DPadLeft", "DPadRight",
    ];

    /// <summary>The keys that can be bound, by the names the window's input library gives them.</summary>
    public static readonly IReadOnlySet<string> KeyNames = new HashSet<string>(
        [
            "Back", "Tab", "Enter", "CapsLock", "Escape", "Space", "PageUp", "PageDown", "End", "Home", "Left", "Up", "Right",
            "Down", "Insert", "Delete", "Multiply", "Add", "Separator", "Subtract", "Decimal", "Divide", "LeftShift",
            "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt", "OemSemicolon", "OemPlus", "OemComma",
            "OemMinus", "OemPeriod", "OemQuestion", "OemTilde", "OemOpenBrackets", "OemPipe", "OemCloseBrackets",
            "OemQuotes", "OemBackslash",
            .. Enumerable.Range('A', 26).Select(c => ((char)c).ToString()),
            .. Enumerable.Range(0, 10).Select(d => "D" + d),
            .. Enumerable.Range(0, 10).Select(d => "NumPad" + d),
            .. Enumerable.Range(1, 24).Select(f => "F" + f),
        ], StringComparer.Ordinal);

    /// <summary>The key that clears a binding while one is being chosen (the window names Backspace "Back").</summary>
    public const string ClearKey = "Back";

    public const string EscapeKey = "Escape";
    public const string BackPadButton = "B";

    // Esc and the pad's B always go back (and so pause a race); F3 and F11 belong to the window.
    private static readonly Dictionary<string, string> ReservedKeys = new(StringComparer.Ordinal)
    {
        [EscapeKey] = "going back and pausing",
        [ClearKey] = "clearing a binding",
        ["F3"] = "the frame figures",
        ["F11"] = "full screen",
    };

    private static readonly Dictionary<string, string> ReservedPadButtons = new(StringComparer.Ordinal)
    {
        [BackPadButton] = "going back and pausing",
    };

    private static readonly ActionBinding[] DefaultActions =
    [
        new("Up", "W", "RightTrigger"),
        new("Down", "S", "LeftTrigger"),
        new("Left", "A", "DPadLeft"),
        new("Right", "D", "DPadRight"),
        new("Space", null, "A"),
        new(EscapeKey, null, BackPadButton),
        new("C", null, "Back"),
        new("R", null, "Y"),
    ];

    private static readonly BindingSlot[] KeySlots = [BindingSlot.Key, BindingSlot.SecondKey];
    private static readonly BindingSlot[] PadSlots = [BindingSlot.PadButton];

    private readonly ActionBinding[] _actions;

    private ControlBindings(ActionBinding[] actions, float padDeadZone, float steeringSpeed, bool invertKeySteering, bool invertStickSteering)
    {
        _actions = actions;
        PadDeadZone = padDeadZone;
        SteeringSpeed = steeringSpeed;
        InvertKeySteering = invertKeySteering;
        InvertStickSteering = invertStickSteering;
    }

    public static ControlBindings Defaults { get; } =
        new([.. DefaultActions], DefaultPadDeadZone, DefaultSteeringSpeed, invertKeySteering: false, invertStickSteering: false);

    public ActionBinding this[ControlAction action] => _actions[(int)action];

    /// <summary>How far the stick leans, 0 to 1, before it steers.</summary>
    public float PadDeadZone { get; }

    /// <summary>How fast held steering keys turn the wheels, a factor of the car's own rate.</summary>
    public float SteeringSpeed { get; }

    /// <summary>The steering keys and pad buttons steer the other way.</summary>
    public bool InvertKeySteering { get; }

    /// <summary>The pad's stick steers the other way.</summary>
    public bool InvertStickSteering { get; }

    public static ActionBinding DefaultOf(ControlAction action) => DefaultActions[(int)action];

    public static bool IsPadSlot(BindingSlot slot) => slot == BindingSlot.PadButton;

    // ---- changes ----------------------------------------------------------------------------------

    /// <summary>
    /// Puts the key or pad button (null clears the slot) into the action's slot, unless another action or the
    /// action's other key already has it, or it keeps a job of its own: then the bindings stay and the refusal says why.
    /// </summary>
    public BindingChange Bind(ControlAction action, BindingSlot slot, string? name)
    {
        if (name is not null && Refusal(action, slot, name) is { } refusal) return new BindingChange(this, refusal);
        var actions = (ActionBinding[])_actions.Clone();
        actions[(int)action] = actions[(int)action].With(slot, name);
        return new BindingChange(With(actions: actions), null);
    }

    private string? Refusal(ControlAction action, BindingSlot slot, string name)
    {
        var pad = IsPadSlot(slot);
        if (!(pad ? PadButtons.Contains(name) : KeyNames.Contains(name))) return $"{name} cannot be bound.";
        // Binding the pause to Esc or B is what those do anyway.
        var reserved = pad ? ReservedPadButtons : ReservedKeys;
        if (reserved.TryGetValue(name, out var job) && !(action == ControlAction.Pause && name == (pad ? BackPadButton : EscapeKey)))
            return $"{NameLabel(name, pad)} is kept for {job}.";
        foreach (var other in Actions)
            foreach (var otherSlot in pad ? PadSlots : KeySlots)
            {
                if (other == action && otherSlot == slot) continue;
                if (this[other][otherSlot] == name) return $"{NameLabel(name, pad)} is already used for {ActionLabel(other)}.";
            }
        return null;
    }

    public ControlBindings WithPadDeadZone(float value) => With(padDeadZone: Math.Clamp(value, MinPadDeadZone, MaxPadDeadZone));

    public ControlBindings WithSteeringSpeed(float value) => With(steeringSpeed: Math.Clamp(value, MinSteeringSpeed, MaxSteeringSpeed));

    public ControlBindings WithInvertKeySteering(bool on) => With(invertKeySteering: on);

    public ControlBindings WithInvertStickSteering(bool on) => With(invertStickSteering: on);

    private ControlBindings With(ActionBinding[]? actions = null, float? padDeadZone = null, float? steeringSpeed = null,
        bool? invertKeySteering = null, bool? invertStickSteering = null) =>
        new(actions ?? _actions, padDeadZone ?? PadDeadZone, steeringSpeed ?? SteeringSpeed,
            invertKeySteering ?? InvertKeySteering, invertStickSteering ?? InvertStickSteering);

    // ---- settings ---------------------------------------------------------------------------------

    /// <summary>The setting of one slot, e.g. "controls.steerLeft.key2".</summary>
    public static string SettingOf(ControlAction action, BindingSlot slot)
    {
        var name = action.ToString();
        var key = char.ToLowerInvariant(name[0]) + name[1..];
        return $"controls.{key}." + slot switch { BindingSlot.Key => "key", BindingSlot.SecondKey => "key2", _ => "pad" };
    }

    /// <summary>The bindings the settings hold; what is missing takes its default, what is bad too, with a warning.</summary>
    public static ControlBindings Read(Settings settings, GameLog? log)
    {
        var actions = new ActionBinding[Actions.Count];
        foreach (var action in Actions)
        {
            var binding = DefaultOf(action);
            foreach (var slot in Enum.GetValues<BindingSlot>())
                binding = binding.With(slot, ReadName(settings, SettingOf(action, slot), binding[slot], IsPadSlot(slot), log));
            actions[(int)action] = binding;
        }
        return new ControlBindings(actions,
            ReadNumber(settings, PadDeadZoneSetting, DefaultPadDeadZone, MinPadDeadZone, MaxPadDeadZone),
            ReadNumber(settings, SteeringSpeedSetting, DefaultSteeringSpeed, MinSteeringSpeed, MaxSteeringSpeed),
            ReadSwitch(settings, InvertKeySteeringSetting, false, log),
            ReadSwitch(settings, InvertStickSteeringSetting, false, log));
    }

    /// <summary>Sets every control in the settings and saves them; false when the file could not be written.</summary>
    public bool WriteTo(Settings settings)
    {
        foreach (var action in Actions)
            foreach (var slot in Enum.GetValues<BindingSlot>())
                settings.Set(SettingOf(action, slot), this[action][slot] ?? Unbound);
        settings.Set(PadDeadZoneSetting, PadDeadZone.ToString("0.###", CultureInfo.InvariantCulture));
        settings.Set(SteeringSpeedSetting, SteeringSpeed.ToString("0.###", CultureInfo.InvariantCulture));
        settings.Set(InvertKeySteeringSetting, InvertKeySteering ? On : Off);
        settings.Set(InvertStickSteeringSetting, InvertStickSteering ? On : Off);
        return settings.Save();
    }

    private static string? ReadName(Settings settings, string key, string? fallback, bool pad, GameLog? log)
    {
        if (settings.Get(key) is not { Length: > 0 } name) return fallback;
        if (name == Unbound) return null;
        var good = pad ? PadButtons.Contains(name) : KeyNames.Contains(name);
        if (good) return name;
        log?.Warning($"setting {key}: '{name}' is not a {(pad ? "pad button" : "key")}; using {fallback ?? Unbound}");
        return fallback;
    }

    /// <summary>A number setting; one that is not a finite number within its range gives the default, with a warning from the settings.</summary>
    public static float ReadNumber(Settings settings, string key, float fallback, float min, float max) =>
        (float)settings.Get(key, fallback, min, max);

    /// <summary>An on/off setting: anything but "on" or "off" gives the default, with a warning.</summary>
    public static bool ReadSwitch(Settings settings, string key, bool fallback, GameLog? log)
    {
        switch (settings.Get(key))
        {
            case null or "": return fallback;
            case On: return true;
            case Off: return false;
            case var text:
                log?.Warning($"setting {key}: '{text}' is neither {On} nor {Off}; using {(fallback ? On : Off)}");
                return fallback;
        }
    }

    // ---- names for people -------------------------------------------------------------------------

    public static string ActionLabel(ControlAction action) => action switch
    {
        ControlAction.SteerLeft => "Steer left",
        ControlAction.SteerRight => "Steer right",
        _ => action.ToString(),
    };

    private static readonly Dictionary<string, string> KeyLabels = new(StringComparer.Ordinal)
    {
        [EscapeKey] = "Esc", [ClearKey] = "Backspace", ["LeftShift"] = "Left Shift", ["RightShift"] = "Right Shift",
        ["LeftControl"] = "Left Ctrl", ["RightControl"] = "Right Ctrl", ["LeftAlt"] = "Left Alt", ["RightAlt"] = "Right Alt",
        ["PageUp"] = "Page Up", ["PageDown"] = "Page Down", ["OemComma"] = ",", ["OemPeriod"] = ".", ["OemMinus"] = "-",
        ["OemPlus"] = "=", ["OemQuestion"] = "/", ["OemSemicolon"] = ";", ["OemQuotes"] = "'", ["OemOpenBrackets"] = "[",
        ["OemCloseBrackets"] = "]", ["OemPipe"] = "\\", ["OemTilde"] = "`",
    };

    private static readonly Dictionary<string, string> PadLabels = new(StringComparer.Ordinal)
    {
        ["LeftShoulder"] = "LB", ["RightShoulder"] = "RB", ["LeftTrigger"] = "LT", ["RightTrigger"] = "RT", ["Back"] = "View",
        ["Start"] = "Menu", ["LeftStick"] = "Left stick", ["RightStick"] = "Right stick", ["DPadUp"] = "D-pad up",
        ["DPadDown"] = "D-pad down", ["DPadLeft"] = "D-pad left", ["DPadRight"] = "D-pad right",
    };

    /// <summary>How a key or pad button is shown: "Esc", "RT", "1"; "-" when unbound.</summary>
    public static string NameLabel(string? name, bool pad)
    {
        if (name is null) return "-";
        if ((pad ? PadLabels : KeyLabels).TryGetValue(name, out var label)) return label;
        if (!pad && name.Length == 2 && name[0] == 'D' && char.IsAsciiDigit(name[1])) return name[1..];
        if (!pad && name.StartsWith("NumPad", StringComparison.Ordinal)) return "Num " + name["NumPad".Length..];
        return name;
    }
}
