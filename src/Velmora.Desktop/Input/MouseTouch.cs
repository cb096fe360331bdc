using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>The mouse as one finger: a held left button is a touch, its movement the touch's movement.</summary>
public sealed class MouseTouch
{
    public const int FingerId = 0;

    private bool _down;
    private Vector2 _last;

    /// <summary>The touch for this frame, or null when no finger is on the screen.</summary>
    public Touch? Next(bool buttonDown, Vector2 position, bool canceled = false)
    {
        if (_down && canceled)
        {
            _down = false;
            return new Touch(FingerId, position, position - _last, TouchPhase.Canceled);
        }
        if (buttonDown && !canceled)
        {
            var began = !_down;
            var delta = began ? Vector2.Zero : position - _last;
            _down = true;
            _last = position;
            return new Touch(FingerId, position, delta, began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        if (_down)
        {
            _down = false;
            var delta = position - _last;
            _last = position;
            return new Touch(FingerId, position, delta, TouchPhase.Ended);
        }
        return null;
    }
}
