using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The sign that a list goes on: a thin track along a scroll view's edge with a handle as long as the share of
/// the content in view, at the place the view has scrolled to. It shows only while the content is taller than
/// the view, and lets pointers through to the list.
/// </summary>
public sealed class UIScrollBar : Behaviour
{
    /// <summary>The shortest handle, in canvas units, so a very long list still shows one that can be seen.</summary>
    public const float ShortestHandle = 24f;

    public UIScrollView? ScrollView { get; set; }
    public UIImage? Handle { get; set; }

    /// <summary>Whether the content overflows the view, so the bar is drawn.</summary>
    public bool Shown { get; private set; }

    protected internal override void Update() => Follow();

    /// <summary>Puts the handle where the view is; the frame does it too.</summary>
    public void Follow()
    {
        if (ScrollView?.Content is not { GameObject.IsDestroyed: false } content || Handle is null) return;
        var view = ScrollView.ViewportOrSelf.Rect;
        var total = content.Rect.Height;
        Shown = total > view.Height + 0.5f;
        if (GameObject.GetComponent<UIImage>() is { } track) track.Enabled = Shown;
        Handle.Enabled = Shown;
        if (!Shown) return;
        var length = GameObject.RectTransform.Rect.Height;
        var handle = Math.Clamp(length * view.Height / total, Math.Min(ShortestHandle, length), length);
        var top = (1f - ScrollView.VerticalNormalizedPosition) * (length - handle);
        Handle.GameObject.RectTransform.StretchWidth(top, handle);
    }

    /// <summary>A bar along the right edge of the scroll view, drawn over what it shows.</summary>
    public static UIScrollBar Add(GameObject scrollView, float width = 6f, float inset = 4f)
    {
        var bar = Ui.Image(scrollView, "ScrollBar", color: new Color(1f, 1f, 1f, 0.08f));
        var rect = bar.RectTransform;
        rect.AnchorMin = new Vector2(1, 0);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(width, -2 * inset);
        rect.AnchoredPosition = new Vector2(-inset, 0);
        bar.GetComponent<UIImage>()!.RaycastTarget = false;
        var handle = Ui.Image(bar, "Handle", color: new Color(0.85f, 0.88f, 0.92f, 0.6f)).GetComponent<UIImage>()!;
        handle.RaycastTarget = false;
        return bar.AddComponent(new UIScrollBar { ScrollView = scrollView.GetComponent<UIScrollView>(), Handle = handle });
    }
}
