using System.Numerics;

namespace Velmora.Engine;

/// <summary>Maps unscaled canvas units to window pixels: pixel = Offset + Scale * point.</summary>
internal readonly record struct UiMapping(Vector2 Scale, Vector2 Offset)
{
    public Vector2 Apply(Vector2 point) => Offset + Scale * point;

    public UiRect Apply(UiRect r)
    {
        var a = Apply(r.Position);
        return new UiRect(a.X, a.Y, r.Width * Scale.X, r.Height * Scale.Y);
    }

    /// <summary>The mapping for an element scaled by <paramref name="scale"/> about <paramref name="pivot"/> inside this one.</summary>
    public UiMapping Child(Vector2 pivot, Vector2 scale)
    {
        if (scale == Vector2.One) return this;
        var s = Scale * scale;
        return new UiMapping(s, Offset + Scale * pivot - s * pivot);
    }
}

internal readonly record struct UiResolved(Canvas? Canvas, UiRect Layout, UiRect Screen, UiMapping Mapping);

/// <summary>The layout rules shared by single look-ups and the per-frame walk over all elements.</summary>
internal static class UiLayout
{

    /// <summary>The top-most canvas above or at the transform; nested canvases are plain elements.</summary>
    public static Canvas? RootCanvasOf(Transform transform)
    {
        Canvas? root = null;
        for (var t = transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) root = canvas;
        return root;
    }

    public static Vector2 ScaleOf(Transform t)
    {
        var s = t.LocalScale;
        return new Vector2(s.X, s.Y);
    }

    public static Vector2 PivotOf(Transform t, UiRect layout) =>
        layout.PointAt(t.GameObject.GetComponent<RectTransform>()?.Pivot ?? RectTransform.Centre);

    /// <summary>The rectangle of a canvas' child inside its parent's rectangle, in canvas units.</summary>
    public static UiRect ChildRect(Transform child, UiRect parentRect, IReadOnlyList<(RectTransform Child, UiRect Rect)>? arranged = null)
    {
        UiRect r;
        var rt = child.GameObject.GetComponent<RectTransform>();
        if (rt is null) r = parentRect;
        else if (LayoutGroupOf(child.Parent) is { } group && group.Controls(rt)) r = Find(arranged, rt) ?? group.RectOf(rt, parentRect);
        else r = rt.RectIn(parentRect);
        var offset = child.LocalPosition;
        return offset.X == 0 && offset.Y == 0 ? r : r.Offset(new Vector2(offset.X, offset.Y));
    }

    private static UiRect? Find(IReadOnlyList<(RectTransform Child, UiRect Rect)>? arranged, RectTransform rt)
    {
        if (arranged is null) return null;
        foreach (var (c, r) in arranged)
            if (c == rt) return r;
        return null;
    }

    public static UILayoutGroup? LayoutGroupOf(Transform? parent) =>
        parent?.GameObject.GetComponent<UILayoutGroup>() is { Enabled: true } group ? group : null;

    public static UiRect CanvasRect(Canvas canvas) => new(0, 0, canvas.Size.X, canvas.Size.Y);

    public static UiMapping CanvasMapping(Canvas canvas) => new(new Vector2(canvas.ScaleFactor), Vector2.Zero);

    public static UiResolved Resolve(Transform transform)
    {
        var chain = new List<Transform>(8);
        var top = -1;
        Canvas? canvas = null;
        for (var t = transform; t is not null; t = t.Parent)
        {
            chain.Add(t);
            if (t.GameObject.GetComponent<Canvas>() is { } c) { canvas = c; top = chain.Count - 1; }
        }
        if (canvas is null) return default;

        var layout = CanvasRect(canvas);
        var mapping = CanvasMapping(canvas);
        for (var i = top - 1; i >= 0; i--)
        {
            var t = chain[i];
            layout = ChildRect(t, layout);
            mapping = mapping.Child(PivotOf(t, layout), ScaleOf(t));
        }
        return new UiResolved(canvas, layout, mapping.Apply(layout), mapping);
    }

    /// <summary>The layout rectangle the transform's parent offers it (the canvas for a canvas' direct child).</summary>
    public static UiRect ParentRect(Transform transform) =>
        transform.Parent is { } parent ? Resolve(parent).Layout : default;
}
