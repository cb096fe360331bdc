using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The Controls page of the settings: each action's keys and pad button, chosen by pressing them; the pad's
/// dead zone, the steering keys' speed, the inverted steering, the chase camera and the ghost. Every change is
/// written to the settings file at once; a key or button another action has is refused with a message that
/// names that action.
/// </summary>
public sealed class ControlsMenuManager : Behaviour
{
    public const string ChangeHint = "Choose a key or pad button to change it. Esc and B always go back and pause.";
    public const string NotSavedMessage = "Changed for this session only: the settings file could not be written.";

    public GameObject? controlsCanvas;
    public UIText? controlsMessageTxt;
    public UIText? padDeadZoneTxt;
    public UIText? steeringSpeedTxt;
    public UIText? invertKeySteeringTxt;
    public UIText? invertStickSteeringTxt;
    public UIText? chaseDistanceTxt;
    public UIText? chaseHeightTxt;
    public UIText? fieldOfViewTxt;
    public UIText? ghostTxt;
    public UIText? rivalGhostTxt;

    /// <summary>The label of each action's key, second key and pad button.</summary>
    public readonly Dictionary<(ControlAction Action, BindingSlot Slot), UIText> bindingTxts = new();

    public MenuManager? menuManager;

    private const float PadDeadZoneStep = 0.05f;
    private const float SteeringSpeedStep = 0.1f;

    private (ControlAction Action, BindingSlot Slot)? _waitingFor;
    private long _pressesSeen;

    private Settings Settings => Runtime.Settings;
    private ControlBindings Bindings => Runtime.Input.Bindings;

    /// <summary>The slot waiting for a key or pad button, if one is.</summary>
    public (ControlAction Action, BindingSlot Slot)? WaitingFor => _waitingFor;

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        ScreenStack.Hide(controlsCanvas);
        Refresh();
    }

    // ---- navigation -------------------------------------------------------------------------------

    public void SettingsToControls_Click()
    {
        StopWaiting();
        ShowMessage(ChangeHint, good: true);
        Refresh();
        ScreenStack.Hide(menuManager?.SettingsCanvas);
        ScreenStack.Show(controlsCanvas);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Back to the settings; while a slot waits for a press, going back (Esc, B) only stops the waiting.</summary>
    public void ControlsToSettings_Click()
    {
        if (_waitingFor is not null)
        {
            StopWaiting();
            ShowMessage("Left as it was.", good: true);
        }
        else
        {
            ScreenStack.Hide(controlsCanvas);
            ScreenStack.Show(menuManager?.SettingsCanvas);
        }
        menuManager?.PlayMenuClickSound();
    }

    // ---- bindings ---------------------------------------------------------------------------------

    /// <summary>Waits for the next key (or pad button, for the pad's slot) to bind; the argument is "Action.Slot", e.g. "Drift.PadButton".</summary>
    public void Bind_Click(string slot)
    {
        var dot = slot.IndexOf('.');
        if (dot < 0 || !Enum.TryParse<ControlAction>(slot[..dot], out var action) || !Enum.TryParse<BindingSlot>(slot[(dot + 1)..], out var place))
            throw new ArgumentException($"'{slot}' names no binding", nameof(slot));
        // With the focus on the waiting slot, Enter or the pad's A presses it again: that press is the one to bind.
        if (_waitingFor == (action, place)) return;
        StopWaiting();
        _waitingFor = (action, place);
        // The key to bind is the player's answer, not a move of the menu's focus, even when it is an arrow that is refused.
        UiSystem.Of(Runtime).FocusHeld = true;
        var input = Runtime.Input;
        _pressesSeen = Math.Max(input.LastKeyPress?.Serial ?? 0, input.LastPadPress?.Serial ?? 0);
        if (bindingTxts.TryGetValue((action, place), out var text)) text.Text = "...";
        var what = ControlBindings.IsPadSlot(place) ? "a pad button" : "a key";
        ShowMessage($"Press {what} for {ControlBindings.ActionLabel(action)}. Backspace clears it, Esc leaves it.", good: true);
        menuManager?.PlayMenuClickSound();
    }

    protected override void Update()
    {
        if (_waitingFor is not { } waiting) return;
        var pad = ControlBindings.IsPadSlot(waiting.Slot);
        var input = Runtime.Input;
        if ((pad ? input.LastPadPress : input.LastKeyPress) is not { } press || press.Serial <= _pressesSeen) return;
        _pressesSeen = press.Serial;
        // Esc and B go back, and going back is what stops the waiting.
        if (press.Name == (pad ? ControlBindings.BackPadButton : ControlBindings.EscapeKey)) return;
        var name = !pad && press.Name == ControlBindings.ClearKey ? null : press.Name;
        StopWaiting();
        var change = Bindings.Bind(waiting.Action, waiting.Slot, name);
        if (!change.Accepted)
        {
            ShowMessage(change.Refusal!, good: false);
            return;
        }
        var label = ControlBindings.ActionLabel(waiting.Action);
        Save(change.Bindings.WriteTo(Settings),
            name is null ? $"{label}: cleared." : $"{label}: {ControlBindings.NameLabel(name, pad)}.");
    }

    public void ResetControls_Click()
    {
        StopWaiting();
        var saved = ControlBindings.Defaults.WriteTo(Settings) & CameraSettings.Defaults.WriteTo(Settings) & SetGhost(GhostCar.SettingKey, true) & SetGhost(GhostCar.RivalSettingKey, true);
        Save(saved, "Back to the defaults.");
        menuManager?.PlayMenuClickSound();
    }

    // ---- values -----------------------------------------------------------------------------------

    /// <summary>One step down of the setting named by the argument (the pad's dead zone, the keys' steering speed, a camera value).</summary>
    public void Less_Click(string setting) => StepSetting(setting, -1);

    public void More_Click(string setting) => StepSetting(setting, +1);

    private void StepSetting(string setting, int steps)
    {
        StopWaiting();
        var bindings = Bindings;
        var saved = setting switch
        {
            ControlBindings.PadDeadZoneSetting => bindings.WithPadDeadZone(
                CameraSettings.Step(bindings.PadDeadZone, steps, PadDeadZoneStep, ControlBindings.MinPadDeadZone, ControlBindings.MaxPadDeadZone)).WriteTo(Settings),
            ControlBindings.SteeringSpeedSetting => bindings.WithSteeringSpeed(
                CameraSettings.Step(bindings.SteeringSpeed, steps, SteeringSpeedStep, ControlBindings.MinSteeringSpeed, ControlBindings.MaxSteeringSpeed)).WriteTo(Settings),
            _ => CameraSettings.Read(Settings).Stepped(setting, steps).WriteTo(Settings),
        };
        Save(saved, null);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Turns the on/off setting named by the argument (an inverted steering, or the ghost) the other way.</summary>
    public void Toggle_Click(string setting)
    {
        StopWaiting();
        var bindings = Bindings;
        var saved = setting switch
        {
            ControlBindings.InvertKeySteeringSetting => bindings.WithInvertKeySteering(!bindings.InvertKeySteering).WriteTo(Settings),
            ControlBindings.InvertStickSteeringSetting => bindings.WithInvertStickSteering(!bindings.InvertStickSteering).WriteTo(Settings),
            GhostCar.SettingKey or GhostCar.RivalSettingKey => SetGhost(setting, !GhostOn(setting)),
            _ => throw new ArgumentException($"no on/off setting '{setting}'", nameof(setting)),
        };
        Save(saved, null);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Whether the ghost of a setting (<see cref="GhostCar.SettingKey"/> or <see cref="GhostCar.RivalSettingKey"/>) is shown.</summary>
    private bool GhostOn(string setting) => ControlBindings.ReadSwitch(Settings, setting, true, Runtime.Log);

    private bool SetGhost(string setting, bool on)
    {
        Settings.Set(setting, on ? ControlBindings.On : ControlBindings.Off);
        return Settings.Save();
    }

    // ---- what the page shows ----------------------------------------------------------------------

    private void Save(bool saved, string? done)
    {
        Refresh();
        if (!saved) ShowMessage(NotSavedMessage, good: false);
        else if (done is not null) ShowMessage(done, good: true);
    }

    private void StopWaiting()
    {
        if (_waitingFor is null) return;
        _waitingFor = null;
        UiSystem.Of(Runtime).FocusHeld = false;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_waitingFor is not null) UiSystem.Of(Runtime).FocusHeld = false;
    }

    private void ShowMessage(string text, bool good)
    {
        if (controlsMessageTxt is null) return;
        controlsMessageTxt.Text = text;
        if (ColorManager.Instance is { } colors) controlsMessageTxt.Color = good ? colors.WhiteColor : colors.DeclinedColor;
    }

    /// <summary>Every label of the page from the settings as they are now.</summary>
    public void Refresh()
    {
        var bindings = Bindings;
        foreach (var ((action, slot), text) in bindingTxts)
            text.Text = ControlBindings.NameLabel(bindings[action][slot], ControlBindings.IsPadSlot(slot));
        SetText(padDeadZoneTxt, Percent(bindings.PadDeadZone));
        SetText(steeringSpeedTxt, Percent(bindings.SteeringSpeed));
        SetText(invertKeySteeringTxt, OnOff(bindings.InvertKeySteering));
        SetText(invertStickSteeringTxt, OnOff(bindings.InvertStickSteering));
        var camera = CameraSettings.Read(Settings);
        SetText(chaseDistanceTxt, Metres(camera.ChaseDistance));
        SetText(chaseHeightTxt, Metres(camera.ChaseHeight));
        SetText(fieldOfViewTxt, camera.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + " deg");
        SetText(ghostTxt, OnOff(GhostOn(GhostCar.SettingKey)));
        SetText(rivalGhostTxt, OnOff(GhostOn(GhostCar.RivalSettingKey)));
    }

    private static void SetText(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    private static string Percent(float share) => (share * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";

    private static string Metres(float metres) => metres.ToString("0.0", CultureInfo.InvariantCulture) + " m";

    private static string OnOff(bool on) => on ? ControlBindings.On : ControlBindings.Off;
}
