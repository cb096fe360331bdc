using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The mouse as one finger: a held left button is a touch, its movement the touch's movement. Button
/// events taken as they happen (<see cref="Press"/>, <see cref="Release"/>) come first, one change of
/// phase per frame, so a click whose press and release fall between two frames begins in one frame and
/// ends in the next; without events, the button as seen at the frame decides.
/// </summary>
public sealed class MouseTouch
{
    public const int FingerId = 0;

    private readonly Queue<(bool Down, Vector2 At)> _events = new();
    private bool _down;
    private Vector2 _last;

    /// <summary>Whether the finger is on the screen after the last frame's touch.</summary>
    public bool IsDown => _down;

    public void Press(Vector2 at) => _events.Enqueue((true, at));

    public void Release(Vector2 at) => _events.Enqueue((false, at));

    /// <summary>The touch for this frame, or null when no finger is on the screen.</summary>
    public Touch? Next(bool buttonDown, Vector2 position, bool canceled = false)
    {
        if (canceled)
        {
            _events.Clear();
            if (!_down) return null;
            _down = false;
            return new Touch(FingerId, position, position - _last, TouchPhase.Canceled);
        }
        while (_events.TryDequeue(out var e))
        {
            // A press while down or a release while up changes nothing (an event seen twice, or missed before).
            if (e.Down == _down) continue;
            return e.Down ? Begin(e.At) : End(e.At);
        }
        if (buttonDown && !_down) return Begin(position);
        if (!buttonDown && _down) return End(position);
        if (!_down) return null;
        var delta = position - _last;
        _last = position;
        return new Touch(FingerId, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
    }

    private Touch Begin(Vector2 at)
    {
        _down = true;
        _last = at;
        return new Touch(FingerId, at, Vector2.Zero, TouchPhase.Began);
    }

    private Touch End(Vector2 at)
    {
        _down = false;
        var delta = at - _last;
        _last = at;
        return new Touch(FingerId, at, delta, TouchPhase.Ended);
    }
}
