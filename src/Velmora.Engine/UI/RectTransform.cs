using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Coordinates are canvas units with y growing
/// downwards: anchors and pivot run from (0,0) at the parent's top-left to (1,1) at its bottom-right.
/// The element's size is the anchors' span of the parent plus <see cref="SizeDelta"/>; its pivot sits
/// at the anchors' reference point plus <see cref="AnchoredPosition"/>. The object's transform adds its
/// local position (x, y) as an offset and scales the element and its children about the pivot, so the
/// animator's position and scale tracks move UI as they move 3D objects.
/// </summary>
public sealed class RectTransform : Component
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Centre;
    public Vector2 AnchorMax { get; set; } = Centre;
    public Vector2 Pivot { get; set; } = Centre;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Children are drawn and hit only inside this element (a scroll view's viewport).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>A layout group on the parent leaves this element where its own anchors put it.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>The canvas this element is drawn on, or null when it is not under one.</summary>
    public Canvas? Canvas => UiLayout.RootCanvasOf(Transform);

    /// <summary>The rectangle in canvas units, before any scale of the transforms.</summary>
    public UiRect Rect => UiLayout.Resolve(Transform).Layout;

    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle in window pixels, scaled by the canvas and the transforms.</summary>
    public UiRect ScreenRect => UiLayout.Resolve(Transform).Screen;

    /// <summary>The screen rectangle as fractions of the window, the form on-screen controls use.</summary>
    public ScreenRect ScreenFraction
    {
        get
        {
            var screen = Runtime.Input.ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0) return default;
            var r = ScreenRect;
            return new ScreenRect(r.X / screen.X, r.Y / screen.Y, r.Width / screen.X, r.Height / screen.Y);
        }
    }

    /// <summary>Gives the element this size with its anchors kept (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = UiLayout.ParentRect(Transform).Size;
        SizeDelta = size - (AnchorMax - AnchorMin) * parent;
    }

    public void SetWidth(float width) => SetSize(new Vector2(width, Size.Y));

    public void SetHeight(float height) => SetSize(new Vector2(Size.X, height));

    /// <summary>Anchors and pivot at one point of the parent (a corner, an edge's middle or the centre).</summary>
    public RectTransform Place(TextAnchor at, Vector2 position, Vector2 size)
    {
        var point = at.Fraction();
        AnchorMin = AnchorMax = Pivot = point;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, keeping the given inset from each edge.</summary>
    public RectTransform Stretch(UiPadding inset = default)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Centre;
        SizeDelta = new Vector2(-inset.Horizontal, -inset.Vertical);
        AnchoredPosition = new Vector2((inset.Left - inset.Right) / 2, (inset.Top - inset.Bottom) / 2);
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, hung from the top (or from the bottom when <paramref name="fromBottom"/>).</summary>
    public RectTransform StretchWidth(float offset, float height, float sideInset = 0, bool fromBottom = false)
    {
        var y = fromBottom ? 1f : 0f;
        AnchorMin = new Vector2(0, y);
        AnchorMax = new Vector2(1, y);
        Pivot = new Vector2(0.5f, y);
        SizeDelta = new Vector2(-2 * sideInset, height);
        AnchoredPosition = new Vector2(0, fromBottom ? -offset : offset);
        return this;
    }

    /// <summary>The rectangle this element's own values give inside a parent rectangle.</summary>
    internal UiRect RectIn(UiRect parent)
    {
        var span = AnchorMax - AnchorMin;
        var size = span * parent.Size + SizeDelta;
        if (GameObject.GetComponent<UILayoutGroup>() is { Enabled: true, FitContent: true } group)
            size = group.FitSize(this, size);
        var anchorMin = parent.PointAt(AnchorMin);
        var reference = anchorMin + span * parent.Size * Pivot;
        var pivot = reference + AnchoredPosition;
        return new UiRect(pivot.X - size.X * Pivot.X, pivot.Y - size.Y * Pivot.Y, size.X, size.Y);
    }
}

public static class RectTransformExtensions
{
    extension(GameObject gameObject)
    {
        /// <summary>The object's rect transform, added (centred, 100 by 100) when it has none yet.</summary>
        public RectTransform RectTransform =>
            gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
    }
}
