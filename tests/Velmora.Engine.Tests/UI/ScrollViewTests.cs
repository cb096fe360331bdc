/*
 * Checks scroll positions, their limits and the scroll bar against edges worked out by hand. List
 * builds a vertical view spanning 100 to 300 on the canvas, and its caller must dispose the
 * harness it returns; the horizontal test builds its own strip. Positions run from 0 to 1 over the
 * length by which the content exceeds the window, with 1 at the top but 0 at the left.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    /// <summary>A 200-unit-high window onto a list of rows 50 units high, with no padding or spacing.</summary>
    private static (UiHarness Ui, UIScrollView View, GameObject Content) List(int rows)
    {
        var ui = new UiHarness();
        var o = Engine.Ui.ScrollView(ui.Canvas(), "list", out var content, spacing: 0).At(TextAnchor.TopLeft, 0, 100, 300, 200);
        for (var i = 0; i < rows; i++) Engine.Ui.Image(content, $"row{i}").RectTransform.SizeDelta = new Vector2(0, 50);
        return (ui, o.GetComponent<UIScrollView>()!, content);
    }

    /// <summary>
    /// Ten rows make 500 units in a window of 200, so the top lies at 100 - 300 * (1 - position):
    /// 0.5 gives -50. Values out of range are clamped, and NaN reads as 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 100f)]
    [InlineData(0f, 0f, -200f)]
    [InlineData(0.5f, 0.5f, -50f)]
    [InlineData(1.5f, 1f, 100f)]
    [InlineData(-0.25f, 0f, -200f)]
    [InlineData(float.NaN, 1f, 100f)]
    public void The_vertical_position_clamps_and_moves_the_content(float set, float read, float contentTop)
    {
        var (ui, view, content) = List(rows: 10);
        using var _ = ui;
        // Moving away first means that a setter which did nothing could not pass by leaving the
        // view where it began.
        view.VerticalNormalizedPosition = 0.3f;
        view.VerticalNormalizedPosition = set;
        Assert.Equal(read, view.VerticalNormalizedPosition, 4);
        Assert.Equal(contentTop, content.RectTransform.Rect.Top, 3);
    }

    /// <summary>The bar runs 4 units inside the view's 200: 192 long, from 104 down.</summary>
    [Theory]
    [InlineData(3, 1f, false, 0f, 0f)]
    [InlineData(4, 1f, false, 0f, 0f)]
    [InlineData(10, 1f, true, 104f, 76.8f)]
    [InlineData(10, 0f, true, 104f + 192f - 76.8f, 76.8f)]
    [InlineData(10, 0.5f, true, 104f + (192f - 76.8f) / 2, 76.8f)]
    [InlineData(400, 1f, true, 104f, UIScrollBar.ShortestHandle)]
    public void The_scroll_bar_shows_only_when_the_list_goes_on_and_its_handle_is_the_share_in_view_where_the_view_is(
        int rows, float position, bool shown, float handleTop, float handleHeight)
    {
        // The handle takes the visible share of the bar: 200 / 500 of 192 is 76.8. For 400 rows
        // that would be 1.92, so ShortestHandle applies. Four rows fill the window exactly and
        // need no bar.
        var (ui, view, _) = List(rows);
        using var _ = ui;
        view.VerticalNormalizedPosition = position;
        ui.Host.Step();
        var bar = view.GameObject.GetComponentInChildren<UIScrollBar>()!;
        Assert.Equal(shown, bar.Shown);
        Assert.Equal(shown, bar.Handle!.Enabled && bar.GameObject.GetComponent<UIImage>()!.Enabled);
        if (!shown) return;
        var handle = bar.Handle.GameObject.RectTransform.Rect;
        Assert.Equal(handleTop, handle.Top, 2);
        Assert.Equal(handleHeight, handle.Height, 2);
        Assert.Null(ui.Ui.HitTest(handle.Center)?.Selectable);
    }

    [Fact]
    public void Content_that_fits_stays_at_the_top_and_drags_stop_at_the_ends()
    {
        var (ui, view, content) = List(rows: 3);
        using var _ = ui;
        // This asks for the bottom, but 150 units in a window of 200 leave nothing to scroll.
        view.NormalizedPosition = new Vector2(1, 0);
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        Assert.Equal(100, content.RectTransform.Rect.Top, 3);

        for (var i = 0; i < 5; i++) Engine.Ui.Image(content, $"more{i}").RectTransform.SizeDelta = new Vector2(0, 50);
        view.ScrollBy(new Vector2(0, -1000));
        Assert.Equal(0f, view.VerticalNormalizedPosition);
        // Eight rows make 400 units; at the end their bottom meets the window's at 300, so the top
        // is at -100.
        Assert.Equal(300 - 400, content.RectTransform.Rect.Top, 3);
        view.ScrollBy(new Vector2(0, 1000));
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        Assert.Equal(100, content.RectTransform.Rect.Top, 3);
    }

    /// <summary>
    /// Content of 600 in a strip of 300 travels 300, so its left edge is at -300 * position.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, -300f)]
    [InlineData(0.5f, 0.5f, -150f)]
    [InlineData(2f, 1f, -300f)]
    [InlineData(-1f, 0f, 0f)]
    public void The_horizontal_position_runs_from_the_left_and_clamps(float set, float read, float contentLeft)
    {
        using var ui = new UiHarness();
        var o = Engine.Ui.Image(ui.Canvas(), "strip").At(TextAnchor.TopLeft, 0, 0, 300, 100);
        var content = Engine.Ui.Image(o, "cars").At(TextAnchor.TopLeft, 0, 0, 600, 100);
        var view = o.AddComponent(new UIScrollView { Content = content.RectTransform, Vertical = false, Horizontal = true });
        view.HorizontalNormalizedPosition = 0.3f;
        view.HorizontalNormalizedPosition = set;
        Assert.Equal(read, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(contentLeft, content.RectTransform.Rect.Left, 3);
        Assert.True(UiSystem.ClipsChildren(o));
    }
}
