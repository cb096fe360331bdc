using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Arranges the active children of its element in order, each at its own size (its rectangle as its
/// anchors would give it), inside the padding. Children marked <see cref="RectTransform.IgnoreLayout"/>
/// keep their own place. With <see cref="FitContent"/> the element's own size along the layout grows or
/// shrinks to hold its children, so a list's content is always as long as its rows.
/// </summary>
public abstract class UILayoutGroup : Component
{
    private readonly List<(RectTransform Child, UiRect Rect)> _arranged = new();

    public bool Enabled { get; set; } = true;
    public UiPadding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.TopLeft;
    public bool FitContent { get; set; }

    internal bool Controls(RectTransform child) => child.GameObject.ActiveSelf && !child.IgnoreLayout;

    internal UiRect RectOf(RectTransform child, UiRect own)
    {
        Arrange(own, _arranged);
        foreach (var (c, r) in _arranged)
            if (c == child) return r;
        return child.RectIn(own);
    }

    /// <summary>The places of all laid-out children inside the element's rectangle.</summary>
    public IReadOnlyList<(RectTransform Child, UiRect Rect)> Arrange(UiRect own)
    {
        var result = new List<(RectTransform, UiRect)>();
        Arrange(own, result);
        return result;
    }

    internal Vector2 FitSize(RectTransform self, Vector2 size)
    {
        var provisional = new UiRect(0, 0, size.X, size.Y);
        var list = new List<(RectTransform Child, UiRect Rect)>();
        Arrange(provisional, list);
        return Fit(size, list);
    }

    protected abstract void Arrange(UiRect own, List<(RectTransform Child, UiRect Rect)> into);

    /// <summary>The element's size grown or shrunk along the layout to hold the arranged children.</summary>
    protected abstract Vector2 Fit(Vector2 size, List<(RectTransform Child, UiRect Rect)> arranged);

    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in Transform.Children)
            if (t.GameObject.GetComponent<RectTransform>() is { } rt && Controls(rt)) list.Add(rt);
        return list;
    }

    protected UiRect Inner(UiRect own) =>
        new(own.X + Padding.Left, own.Y + Padding.Top, MathF.Max(0, own.Width - Padding.Horizontal), MathF.Max(0, own.Height - Padding.Vertical));
}

/// <summary>Children one above the other (vertical) or side by side (horizontal), with spacing between.</summary>
public abstract class UILinearLayoutGroup : UILayoutGroup
{
    private readonly bool _vertical;

    protected UILinearLayoutGroup(bool vertical) => _vertical = vertical;

    public float Spacing { get; set; }

    /// <summary>Children fill the width of a vertical list (the height of a horizontal one).</summary>
    public bool StretchChildren { get; set; }

    protected override void Arrange(UiRect own, List<(RectTransform Child, UiRect Rect)> into)
    {
        into.Clear();
        var inner = Inner(own);
        var children = LaidOutChildren();
        var sizes = new Vector2[children.Count];
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var size = children[i].RectIn(own).Size;
            if (StretchChildren) size = _vertical ? size with { X = inner.Width } : size with { Y = inner.Height };
            sizes[i] = size;
            total += _vertical ? size.Y : size.X;
        }
        if (children.Count > 1) total += Spacing * (children.Count - 1);

        var align = ChildAlignment.Fraction();
        var cursor = _vertical
            ? inner.Y + MathF.Max(0, inner.Height - total) * align.Y
            : inner.X + MathF.Max(0, inner.Width - total) * align.X;
        for (var i = 0; i < children.Count; i++)
        {
            var size = sizes[i];
            UiRect r = _vertical
                ? new(inner.X + (inner.Width - size.X) * align.X, cursor, size.X, size.Y)
                : new(cursor, inner.Y + (inner.Height - size.Y) * align.Y, size.X, size.Y);
            into.Add((children[i], r));
            cursor += (_vertical ? size.Y : size.X) + Spacing;
        }
    }

    protected override Vector2 Fit(Vector2 size, List<(RectTransform Child, UiRect Rect)> arranged)
    {
        var total = 0f;
        foreach (var (_, r) in arranged) total += _vertical ? r.Height : r.Width;
        if (arranged.Count > 1) total += Spacing * (arranged.Count - 1);
        return _vertical ? size with { Y = total + Padding.Vertical } : size with { X = total + Padding.Horizontal };
    }
}

public sealed class UIVerticalLayoutGroup : UILinearLayoutGroup
{
    public UIVerticalLayoutGroup() : base(vertical: true) { }
}

public sealed class UIHorizontalLayoutGroup : UILinearLayoutGroup
{
    public UIHorizontalLayoutGroup() : base(vertical: false) { }
}

/// <summary>Children in cells of one size, row by row, left to right; a fitted grid grows downwards.</summary>
public sealed class UIGridLayoutGroup : UILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 puts as many in a row as the width holds.</summary>
    public int Columns { get; set; }

    protected override void Arrange(UiRect own, List<(RectTransform Child, UiRect Rect)> into)
    {
        into.Clear();
        var inner = Inner(own);
        var children = LaidOutChildren();
        var columns = ColumnsFor(inner.Width);
        var used = Math.Min(children.Count, columns);
        var rows = (children.Count + columns - 1) / columns;
        var width = used * CellSize.X + Math.Max(0, used - 1) * Spacing.X;
        var height = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        var align = ChildAlignment.Fraction();
        var x0 = inner.X + MathF.Max(0, inner.Width - width) * align.X;
        var y0 = inner.Y + MathF.Max(0, inner.Height - height) * align.Y;
        for (var i = 0; i < children.Count; i++)
        {
            var (row, column) = Math.DivRem(i, columns);
            into.Add((children[i], new UiRect(x0 + column * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y)));
        }
    }

    protected override Vector2 Fit(Vector2 size, List<(RectTransform Child, UiRect Rect)> arranged)
    {
        var columns = ColumnsFor(size.X - Padding.Horizontal);
        var rows = (arranged.Count + columns - 1) / columns;
        return size with { Y = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y + Padding.Vertical };
    }

    private int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var step = CellSize.X + Spacing.X;
        return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((width + Spacing.X) / step));
    }
}
