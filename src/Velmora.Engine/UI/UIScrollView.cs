using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Shows a window onto a larger content element and moves the content under it. Normalised positions
/// run 0 to 1: vertically 1 is the top and 0 the bottom, horizontally 0 is the left and 1 the right.
/// The player scrolls by dragging (or with the mouse wheel on the desktop); nothing overshoots.
/// </summary>
public sealed class UIScrollView : Component
{
    private RectTransform? _viewport;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this element itself unless set. It clips what it shows.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (value is not null) value.ClipChildren = true;
        }
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units moved by one notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 60f;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(out var content, out var view)) return 1f;
            var range = content.Height - view.Height;
            return range <= 0 ? 1f : Math.Clamp(1f - (view.Top - content.Top) / range, 0f, 1f);
        }
        set
        {
            if (!Measure(out var content, out var view) || Content is null) return;
            var range = MathF.Max(0, content.Height - view.Height);
            var wanted = (1f - Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f)) * range;
            MoveContent(new Vector2(0, -(wanted - (view.Top - content.Top))));
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Measure(out var content, out var view)) return 0f;
            var range = content.Width - view.Width;
            return range <= 0 ? 0f : Math.Clamp((view.Left - content.Left) / range, 0f, 1f);
        }
        set
        {
            if (!Measure(out var content, out var view) || Content is null) return;
            var range = MathF.Max(0, content.Width - view.Width);
            var wanted = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * range;
            MoveContent(new Vector2(-(wanted - (view.Left - content.Left)), 0));
        }
    }

    /// <summary>Moves the content with a drag of this many canvas units, stopping at its ends.</summary>
    public void ScrollBy(Vector2 drag)
    {
        if (!Measure(out var content, out var view) || Content is null) return;
        var move = Vector2.Zero;
        if (Vertical)
        {
            var range = MathF.Max(0, content.Height - view.Height);
            var offset = view.Top - content.Top;
            move.Y = offset - Math.Clamp(offset - drag.Y, 0, range);
        }
        if (Horizontal)
        {
            var range = MathF.Max(0, content.Width - view.Width);
            var offset = view.Left - content.Left;
            move.X = offset - Math.Clamp(offset - drag.X, 0, range);
        }
        MoveContent(move);
    }

    internal RectTransform ViewportOrSelf => _viewport ?? GameObject.RectTransform;

    private void MoveContent(Vector2 by)
    {
        if (Content is null || by == Vector2.Zero) return;
        Content.AnchoredPosition += by;
    }

    private bool Measure(out UiRect content, out UiRect view)
    {
        content = view = default;
        if (Content is null || Content.GameObject.IsDestroyed) return false;
        content = Content.Rect;
        view = ViewportOrSelf.Rect;
        return true;
    }
}
