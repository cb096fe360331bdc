using Microsoft.Xna.Framework.Input;

namespace Velmora.Desktop;

/// <summary>
/// The keyboard as the window reports it, key down by key up, rather than as one look per frame: a key
/// tapped down and up between two frames still counts as down for the next frame and as pressed in it.
/// A key reported down again while held is the system's key repeat. Each press remembers whether Shift
/// was held at that moment, since Shift+Tab often goes down and up around a frame's edge.
/// </summary>
public sealed class KeyboardEvents
{
    private readonly HashSet<Keys> _held = new();
    private readonly HashSet<Keys> _pressedSinceFrame = new();
    private readonly Dictionary<(Keys, bool), int> _stepsSinceFrame = new();
    private readonly HashSet<Keys> _down = new();
    private readonly HashSet<Keys> _pressed = new();
    private readonly Dictionary<(Keys, bool), int> _steps = new();

    public void KeyDown(Keys key)
    {
        if (_held.Add(key)) _pressedSinceFrame.Add(key);
        var shifted = _held.Contains(Keys.LeftShift) || _held.Contains(Keys.RightShift);
        _stepsSinceFrame[(key, shifted)] = _stepsSinceFrame.GetValueOrDefault((key, shifted)) + 1;
    }

    public void KeyUp(Keys key) => _held.Remove(key);

    /// <summary>Takes what happened since the last frame as this frame's keys; a window without focus holds none.</summary>
    public void NextFrame(bool windowActive)
    {
        if (!windowActive)
        {
            _held.Clear();
            _pressedSinceFrame.Clear();
            _stepsSinceFrame.Clear();
        }
        _down.Clear();
        _down.UnionWith(_held);
        _down.UnionWith(_pressedSinceFrame);
        _pressed.Clear();
        _pressed.UnionWith(_pressedSinceFrame);
        _pressedSinceFrame.Clear();
        _steps.Clear();
        foreach (var (press, count) in _stepsSinceFrame) _steps[press] = count;
        _stepsSinceFrame.Clear();
    }

    /// <summary>Held in this frame, or tapped since the last one.</summary>
    public bool IsDown(Keys key) => _down.Contains(key);

    /// <summary>Went down since the last frame.</summary>
    public bool WasPressed(Keys key) => _pressed.Contains(key);

    /// <summary>
    /// Presses since the last frame with the system's repeats of a held key, for keys that step through
    /// menus; only those made with Shift held, or only those without.
    /// </summary>
    public int Steps(Keys key, bool shifted = false) => _steps.GetValueOrDefault((key, shifted));

    /// <summary>This frame's keys in the form Myra asks for (one flag per key code).</summary>
    public void Fill(bool[] downByKeyCode)
    {
        Array.Clear(downByKeyCode);
        foreach (var key in _down)
            if ((int)key < downByKeyCode.Length) downByKeyCode[(int)key] = true;
    }
}
