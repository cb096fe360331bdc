using Microsoft.Xna.Framework.Input;

namespace Velmora.Desktop;

/// <summary>
/// The keyboard as the window reports it, key down by key up, rather than as one look per frame: a key
/// tapped down and up between two frames still counts as down for the next frame and as pressed in it.
/// A key reported down again while held is the system's key repeat. Each press remembers whether Shift
/// was held at that moment, since Shift+Tab often goes down and up around a frame's edge. The downs and
/// ups themselves are kept in order too, for text editing, where Left, Left, Backspace typed within one
/// slow frame must stay three edits in that order.
/// </summary>
public sealed class KeyboardEvents
{
    private readonly HashSet<Keys> _held = new();
    private readonly Dictionary<(Keys, bool), int> _stepsSinceFrame = new();
    private readonly HashSet<Keys> _down = new();
    private readonly HashSet<Keys> _pressed = new();
    private readonly Dictionary<(Keys, bool), int> _steps = new();
    private readonly List<(Keys Key, bool Down)> _changesSinceFrame = new();
    private readonly List<(Keys Key, bool Down)> _changes = new();

    public void KeyDown(Keys key)
    {
        if (_held.Add(key)) _changesSinceFrame.Add((key, true));
        var shifted = _held.Contains(Keys.LeftShift) || _held.Contains(Keys.RightShift);
        _stepsSinceFrame[(key, shifted)] = _stepsSinceFrame.GetValueOrDefault((key, shifted)) + 1;
    }

    public void KeyUp(Keys key)
    {
        if (_held.Remove(key)) _changesSinceFrame.Add((key, false));
    }

    /// <summary>Takes what happened since the last frame as this frame's keys; a window without focus holds none.</summary>
    public void NextFrame(bool windowActive)
    {
        if (!windowActive)
        {
            _held.Clear();
            _stepsSinceFrame.Clear();
            _changesSinceFrame.Clear();
        }
        _changes.Clear();
        _changes.AddRange(_changesSinceFrame);
        _changesSinceFrame.Clear();
        _pressed.Clear();
        foreach (var (key, down) in _changes)
            if (down) _pressed.Add(key);
        _down.Clear();
        _down.UnionWith(_held);
        _down.UnionWith(_pressed);
        _steps.Clear();
        foreach (var (press, count) in _stepsSinceFrame) _steps[press] = count;
        _stepsSinceFrame.Clear();
    }

    /// <summary>Every key that went down or up since the last frame, in the order the window reported them.</summary>
    public IReadOnlyList<(Keys Key, bool Down)> Changes => _changes;

    /// <summary>Held in this frame, or tapped since the last one.</summary>
    public bool IsDown(Keys key) => _down.Contains(key);

    /// <summary>Went down since the last frame.</summary>
    public bool WasPressed(Keys key) => _pressed.Contains(key);

    /// <summary>
    /// Presses since the last frame with the system's repeats of a held key, for keys that step through
    /// menus; only those made with Shift held, or only those without.
    /// </summary>
    public int Steps(Keys key, bool shifted = false) => _steps.GetValueOrDefault((key, shifted));

}
