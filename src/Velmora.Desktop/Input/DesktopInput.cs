using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Velmora.Engine;
using Key = Microsoft.Xna.Framework.Input.Keys;
using Touch = Velmora.Engine.Touch;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Velmora.Desktop;

/// <summary>
/// Keyboard, mouse and gamepad as the game's touch screen, tilt, pedals and axes: the mouse is a
/// finger; Left/Right or A/D lean the tilt, the left stick sets it; Up/W and the right trigger hold the
/// accelerator, Down/S and the left trigger the brake; Space or the A button feed "Drift"; Esc or the
/// B button are "Cancel".
/// </summary>
public sealed class DesktopInput
{
    public const float TriggerThreshold = 0.2f;

    private readonly KeyboardTilt _tilt = new();
    private readonly MouseTouch _mouse = new();
    private readonly List<Touch> _touches = new(1);
    private KeyboardState _previousKeys;

    public KeyboardState KeyState { get; private set; }

    public bool WasPressed(Key key) => KeyState.IsKeyDown(key) && !_previousKeys.IsKeyDown(key);

    public void Update(InputState input, float seconds, bool windowActive, Vector2 screenSize)
    {
        _previousKeys = KeyState;
        var keys = windowActive ? Keyboard.GetState() : default;
        KeyState = keys;
        var mouse = Mouse.GetState();
        var pad = windowActive ? GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None) : default;
        var padOn = pad.IsConnected;

        input.ScreenSize = screenSize;

        _touches.Clear();
        var position = new Vector2(mouse.X, mouse.Y);
        if (_mouse.Next(windowActive && mouse.LeftButton == ButtonState.Pressed, position, canceled: !windowActive) is { } touch)
            _touches.Add(touch);
        input.SetTouches(_touches);

        var left = keys.IsKeyDown(Key.Left) || keys.IsKeyDown(Key.A);
        var right = keys.IsKeyDown(Key.Right) || keys.IsKeyDown(Key.D);
        var keyTilt = _tilt.Step(left, right, seconds);
        var stick = padOn ? StickDeadZone.Apply(pad.ThumbSticks.Left.X) : 0f;
        var tilt = stick != 0f ? stick : keyTilt;
        input.Acceleration = new Vector3(tilt, 0f, -MathF.Sqrt(Math.Max(0f, 1f - tilt * tilt)));

        var accelerate = keys.IsKeyDown(Key.Up) || keys.IsKeyDown(Key.W)
            || (padOn && pad.Triggers.Right > TriggerThreshold);
        var brake = keys.IsKeyDown(Key.Down) || keys.IsKeyDown(Key.S)
            || (padOn && pad.Triggers.Left > TriggerThreshold);
        input.SetPedalHeld(PedalRole.Accelerator, accelerate);
        input.SetPedalHeld(PedalRole.Brake, brake);

        var drift = keys.IsKeyDown(Key.Space) || (padOn && pad.IsButtonDown(Buttons.A));
        input.SetAxis(InputState.DriftAxis, drift ? 1f : 0f);
        input.SetButton(InputState.CancelButton, keys.IsKeyDown(Key.Escape) || (padOn && pad.IsButtonDown(Buttons.B)));
    }
}
