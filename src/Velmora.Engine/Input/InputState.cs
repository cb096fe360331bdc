using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// What the player does, as the game reads it: touches, the accelerometer, named axes and buttons,
/// and the held pedals. The host writes it before each frame; headless tests write it directly.
/// </summary>
public sealed class InputState
{
    public const string DriftAxis = "Drift";
    public const string CancelButton = "Cancel";
    public const string CameraButton = "Camera";
    public const string RestartButton = "Restart";

    private static readonly ConditionalWeakTable<GameRuntime, InputState> States = new();

    private readonly GameRuntime? _runtime;
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _buttonsDownSince = new(StringComparer.Ordinal);
    private readonly HashSet<PedalRole> _heldPedals = new();

    public InputState(GameRuntime? runtime = null) => _runtime = runtime;

    public static InputState Of(GameRuntime runtime) => States.GetValue(runtime, static r => new InputState(r));

    /// <summary>
    /// The game itself holds the touches, pedals and tilt (a script playing in the window); the host then
    /// leaves them as the game set them.
    /// </summary>
    public bool HeldByGame { get; set; }

    /// <summary>Whether the game's window has the player's attention (headless runs always have it); a race pauses when it goes.</summary>
    public bool WindowFocused { get; set; } = true;

    // ---- screen and touches -----------------------------------------------------------------------

    /// <summary>The screen in pixels; touches and on-screen controls are measured against it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    /// <summary>True while a finger is down inside the rectangle.</summary>
    public bool IsTouched(ScreenRect area)
    {
        foreach (var t in _touches)
            if (t.IsDown && area.ContainsPixel(t.Position, ScreenSize)) return true;
        return false;
    }

    // ---- accelerometer ------------------------------------------------------------------------------

    /// <summary>Device acceleration in g. Its x is the sideways tilt, −1 (left) to 1 (right); a device lying face up reads (0, 0, −1).</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    // ---- axes and buttons ---------------------------------------------------------------------------

    /// <summary>A named axis, 0 when nothing feeds it.</summary>
    public float GetAxis(string name) => _axes.GetValueOrDefault(name);

    public void SetAxis(string name, float value) => _axes[name] = value;

    public bool GetButton(string name) => _buttonsDownSince.ContainsKey(name);

    /// <summary>True during the one frame in which the button went down.</summary>
    public bool GetButtonDown(string name) =>
        _buttonsDownSince.TryGetValue(name, out var frame) && frame == CurrentFrame;

    /// <summary>Holds or releases a button; a press counts as "down" in the frame that runs next.</summary>
    public void SetButton(string name, bool held)
    {
        if (!held) _buttonsDownSince.Remove(name);
        else if (!_buttonsDownSince.ContainsKey(name)) _buttonsDownSince[name] = NextFrame;
    }

    // While a frame runs, FrameCount is that frame's number; between frames it is the last one's.
    private long CurrentFrame => _runtime?.Time.FrameCount ?? 0;
    private long NextFrame => _runtime is null ? 0 : _runtime.Time.FrameCount + 1;

    // ---- pedals ---------------------------------------------------------------------------------------

    /// <summary>Whether a key or gamepad holds the pedal of this role.</summary>
    public bool IsPedalHeld(PedalRole role) => _heldPedals.Contains(role);

    public void SetPedalHeld(PedalRole role, bool held)
    {
        if (held) _heldPedals.Add(role);
        else _heldPedals.Remove(role);
    }

    // ---- the player's controls ------------------------------------------------------------------------

    private ControlBindings? _bindings;
    private int _bindingsRevision;
    private long _pressSerial;

    /// <summary>The player's keys and pad buttons as the settings hold them now (the defaults without a runtime).</summary>
    public ControlBindings Bindings
    {
        get
        {
            if (_runtime is null) return _bindings ??= ControlBindings.Defaults;
            if (_bindings is null || _bindingsRevision != _runtime.Settings.Revision)
            {
                _bindingsRevision = _runtime.Settings.Revision;
                _bindings = ControlBindings.Read(_runtime.Settings, _runtime.Log);
            }
            return _bindings;
        }
    }

    /// <summary>The latest key the player pressed, by the window's name for it, for a screen that waits for one.</summary>
    public ControlPress? LastKeyPress { get; private set; }

    /// <summary>The latest pad button the player pressed, by name.</summary>
    public ControlPress? LastPadPress { get; private set; }

    public void PressKey(string name) => LastKeyPress = new ControlPress(name, ++_pressSerial);

    public void PressPadButton(string name) => LastPadPress = new ControlPress(name, ++_pressSerial);
}

public static class InputRuntimeExtensions
{
    extension(GameRuntime runtime)
    {
        /// <summary>The run's input.</summary>
        public InputState Input => InputState.Of(runtime);
    }
}

/// <summary>A key or pad button pressed; presses later than another have a larger serial.</summary>
public readonly record struct ControlPress(string Name, long Serial);
