using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Velmora.Engine;
using Velmora.Game;
using Key = Microsoft.Xna.Framework.Input.Keys;
using Touch = Velmora.Engine.Touch;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Velmora.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad as the game's touch screen, tilt, pedals and axes: the mouse is a
/// finger; the keys and pad buttons bound to the actions (by default Left/Right or A/D) steer through the car's
/// keyboard steering, the left stick sets the tilt; by default Up/W and the right trigger hold the accelerator,
/// Down/S and the left trigger the brake, Space or the A button feed "Drift", C or the View button "Camera";
/// Esc or the B button are always "Cancel", and so is what the pause is bound to. In menus the arrows, Tab,
/// the D-pad and the left stick move the focus, and Enter or the A button press what has it. Keys and clicks are taken as the window reports them, so a
/// quick tap between two frames is not lost.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    /// <summary>How far the left stick leans before it moves the focus.</summary>
    public const float StickStep = 0.5f;

    private static readonly (Key Key, NavigationDirection Direction)[] ArrowKeys =
        [(Key.Up, NavigationDirection.Up), (Key.Down, NavigationDirection.Down), (Key.Left, NavigationDirection.Left), (Key.Right, NavigationDirection.Right)];

    private readonly MouseTouch _mouse = new();
    private readonly List<Touch> _touches = new(1);
    private readonly HeldDirectionRepeat _padSteps = new();
    private SdlMouseButtons? _buttons;
    private GamePadState _pad;
    private GamePadState _previousPad;
    private Vector2? _lastPointer;
    private bool _pointerMoved;
    private BoundControls? _controls;

    public KeyboardEvents Keys { get; } = new();

    /// <summary>Whether the mouse's finger is on the screen in this frame (after a quick click, for one frame).</summary>
    public bool MouseDown => _mouse.IsDown;

    /// <summary>Takes the mouse's button events as they happen from here on.</summary>
    public void WatchMouseButtons(GameLog log) => _buttons ??= SdlMouseButtons.TryStart(log);

    public bool WasPressed(Key key) => Keys.WasPressed(key);

    public void Update(InputState input, bool windowActive, Vector2 screenSize)
    {
        Keys.NextFrame(windowActive);
        var mouse = Mouse.GetState();
        _previousPad = _pad;
        _pad = windowActive ? GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None) : default;
        var padOn = _pad.IsConnected;

        input.ScreenSize = screenSize;
        input.WindowFocused = windowActive;

        _touches.Clear();
        var position = new Vector2(mouse.X, mouse.Y);
        while (_buttons is not null && _buttons.TryTake(out var e))
        {
            if (e.Down) _mouse.Press(e.At);
            else _mouse.Release(e.At);
        }
        if (_mouse.Next(windowActive && mouse.LeftButton == ButtonState.Pressed, position, canceled: !windowActive) is { } touch)
            _touches.Add(touch);
        // A script playing in the window holds the touches, pedals and tilt; the player's keys only watch.
        var held = input.HeldByGame;
        if (!held) input.SetTouches(_touches);
        _pointerMoved = _lastPointer is { } last && Vector2.DistanceSquared(last, position) > 4f || _touches.Count > 0;
        _lastPointer = position;

        // The stick tilts; the keys (and the triggers, which are only pressed or not) go through the car's keyboard steering.
        var controls = Controls(input);
        var tilt = controls.StickTilt(_pad);
        var keys = controls.Driving(Keys, _pad);
        if (!held)
        {
            input.Acceleration = new Vector3(tilt, 0f, -MathF.Sqrt(Math.Max(0f, 1f - tilt * tilt)));
            keys.HoldOn(input);
        }

        input.SetAxis(InputState.DriftAxis, controls.IsHeld(ControlAction.Drift, Keys, _pad) ? 1f : 0f);
        // Esc and the pad's B always go back, so the menus stay usable whatever the pause is bound to; a script
        // playing in the window presses its own.
        if (!held)
            input.SetButton(InputState.CancelButton,
                controls.IsHeld(ControlAction.Pause, Keys, _pad) || Keys.IsDown(Key.Escape) || (padOn && _pad.IsButtonDown(Buttons.B)));
        input.SetButton(InputState.CameraButton, controls.IsHeld(ControlAction.Camera, Keys, _pad));
        input.SetButton(InputState.RestartButton, controls.IsHeld(ControlAction.Restart, Keys, _pad));
        if (BoundControls.PressedKey(Keys) is { } pressedKey) input.PressKey(pressedKey);
        if (BoundControls.PressedPadButton(_pad, _previousPad) is { } pressedButton) input.PressPadButton(pressedButton);
    }

    /// <summary>The player's bindings, resolved anew when they change.</summary>
    private BoundControls Controls(InputState input)
    {
        var bindings = input.Bindings;
        if (_controls?.Bindings != bindings) _controls = new BoundControls(bindings);
        return _controls;
    }

    /// <summary>Moves and uses the menu focus from this frame's keys and pad; the mouse moving hides it. After <see cref="Update"/>.</summary>
    public void DriveFocus(UiSystem ui, float seconds)
    {
        if (_pointerMoved) ui.HideFocus();
        foreach (var (key, way) in ArrowKeys)
            Repeat(Keys.Steps(key) + Keys.Steps(key, shifted: true), () => ui.Navigate(way));
        Repeat(Keys.Steps(Key.Tab), ui.Next);
        Repeat(Keys.Steps(Key.Tab, shifted: true), ui.Previous);
        if (Keys.WasPressed(Key.Enter)) ui.Submit();

        if (!_pad.IsConnected) return;
        if (_padSteps.Step(PadDirection(), seconds) is { } direction) ui.Navigate(direction);
        if (_pad.IsButtonDown(Buttons.A) && !_previousPad.IsButtonDown(Buttons.A)) ui.Submit();
    }

    private static void Repeat(int times, Func<bool> step)
    {
        for (var i = 0; i < times; i++) step();
    }

    private NavigationDirection? PadDirection()
    {
        if (_pad.IsButtonDown(Buttons.DPadUp)) return NavigationDirection.Up;
        if (_pad.IsButtonDown(Buttons.DPadDown)) return NavigationDirection.Down;
        if (_pad.IsButtonDown(Buttons.DPadLeft)) return NavigationDirection.Left;
        if (_pad.IsButtonDown(Buttons.DPadRight)) return NavigationDirection.Right;
        var stick = _pad.ThumbSticks.Left;
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickStep) return null;
        // The stick's y points up.
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? stick.X > 0 ? NavigationDirection.Right : NavigationDirection.Left
            : stick.Y > 0 ? NavigationDirection.Up : NavigationDirection.Down;
    }

    public void Dispose() => _buttons?.Dispose();
}

/// <summary>A held direction as menu steps: one when it is pushed, then repeats after a pause while it stays held.</summary>
public sealed class HeldDirectionRepeat
{
    public const float FirstRepeatSeconds = 0.4f;
    public const float RepeatSeconds = 0.12f;

    private NavigationDirection? _held;
    private float _untilNext;

    public NavigationDirection? Step(NavigationDirection? held, float seconds)
    {
        if (held != _held)
        {
            _held = held;
            _untilNext = FirstRepeatSeconds;
            return held;
        }
        if (held is null) return null;
        _untilNext -= seconds;
        if (_untilNext > 0) return null;
        _untilNext += RepeatSeconds;
        return held;
    }
}
