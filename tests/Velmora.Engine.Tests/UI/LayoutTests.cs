/*
 * Checks where elements end up, in canvas units (Rect) and in window pixels (ScreenRect). The
 * canvas measures 1280 by 720 units in the default window, with y growing downwards, and expected
 * values are worked out from that. Tests place elements, change the window, scale, size or shown
 * children, and read the rectangles straight afterwards, mostly without running a frame, so layout
 * has to be up to date whenever it is asked for. AssertRect compares with a small tolerance.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Negative offsets move inwards from the right and bottom: 1280 - 100 - 10 = 1170 and 720 - 50
    /// - 20 = 650. Padding runs left, top, right, bottom, so the inset case is 1280 - 10 - 30 =
    /// 1240 wide and 720 - 20 - 40 = 660 high. The bottom bar starts at 720 - 15 - 60 = 645.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, UiRect> Placements => new()
    {
        { "top-left corner", r => r.Place(TextAnchor.TopLeft, new(10, 20), new(100, 50)), new(10, 20, 100, 50) },
        { "bottom-right corner, offset inwards", r => r.Place(TextAnchor.BottomRight, new(-10, -20), new(100, 50)), new(1170, 650, 100, 50) },
        { "centred", r => r.Place(TextAnchor.MiddleCenter, Vector2.Zero, new(200, 100)), new(540, 310, 200, 100) },
        { "stretched with an inset", r => r.Stretch(new UiPadding(10, 20, 30, 40)), new(10, 20, 1240, 660) },
        { "a bar across the top", r => r.StretchWidth(15, 60, sideInset: 5), new(5, 15, 1270, 60) },
        { "a bar across the bottom", r => r.StretchWidth(15, 60, fromBottom: true), new(0, 645, 1280, 60) },
        {
            "anchors spanning the middle half, pivot at the top",
            r =>
            {
                // The anchors run from 0.25 to 0.75 of 1280, that is from 320 to 960, and a size
                // delta of 0 keeps that width of 640. Vertically both sit at 360; with the pivot
                // at the top, the offset of 10 puts the upper edge at 370.
                r.AnchorMin = new(0.25f, 0.5f);
                r.AnchorMax = new(0.75f, 0.5f);
                r.Pivot = new(0.5f, 0f);
                r.SizeDelta = new(0, 30);
                r.AnchoredPosition = new(0, 10);
            },
            new(320, 370, 640, 30)
        },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_element_keeps_its_canvas_rectangle_and_scales_its_pixels_with_the_window(string what, Action<RectTransform> place, UiRect expected)
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var element = Engine.Ui.Image(canvas, what);
        place(element.RectTransform);

        // The three windows share the shape of the canvas, so it keeps its size in units and only
        // the scale differs.
        foreach (var (width, height, scale) in new[] { (1280, 720, 1f), (2560, 1440, 2f), (640, 360, 0.5f) })
        {
            // The window changes after the element was placed, so the pixels cannot come from a
            // value stored at placement.
            ui.Screen(width, height);
            AssertRect(expected, element.RectTransform.Rect);
            AssertRect(expected.Scale(scale), element.RectTransform.ScreenRect);
        }
    }

    /// <summary>
    /// The reference size is 1280 by 720. Match 1 follows the height, 1024 / 720, about 1.422;
    /// match 0 follows the width, 1280 / 1280 = 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1024f / 720f)]
    [InlineData(0f, 1f)]
    public void On_another_shape_of_window_the_scale_follows_the_matched_side_and_edges_stay_anchored(float match, float expectedScale)
    {
        using var ui = new UiHarness(width: 1280, height: 1024);
        var canvas = ui.Canvas();
        // The kit's canvases expand; this is the blend between width and height.
        canvas.GetComponent<Canvas>()!.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.GetComponent<Canvas>()!.MatchWidthOrHeight = match;
        var corner = Engine.Ui.Image(canvas, "corner").At(TextAnchor.TopRight, -10, 10, 100, 50);

        Assert.Equal(expectedScale, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        var pixels = corner.RectTransform.ScreenRect;
        // The gap to the right edge is measured in units and scales too: at 1.422 the 10 units
        // become about 14.2 pixels, while the anchor itself stays on the window's edge.
        Assert.Equal(1280 - 10 * expectedScale, pixels.Right, 2);
        Assert.Equal(10 * expectedScale, pixels.Top, 2);
        Assert.Equal(100 * expectedScale, pixels.Width, 2);
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_scale_with_it_about_its_pivot()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var panel = Engine.Ui.Image(canvas, "panel").At(TextAnchor.TopLeft, 100, 100, 400, 200);
        var child = Engine.Ui.Image(panel, "child");
        child.RectTransform.Stretch(UiPadding.All(10));
        var badge = Engine.Ui.Image(panel, "badge").At(TextAnchor.BottomRight, 0, 0, 40, 20);

        // The inset of 10 is taken from the panel's rectangle, not the canvas: 100 + 10 = 110 and
        // 400 - 20 = 380. The badge ends at the panel's corner (500, 300), hence 500 - 40 = 460
        // and 300 - 20 = 280.
        AssertRect(new(110, 110, 380, 180), child.RectTransform.Rect);
        AssertRect(new(460, 280, 40, 20), badge.RectTransform.Rect);

        // The panel's pivot is its top-left corner, so doubling it grows it right and down.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // Rect leaves the scale out; it shows up in ScreenRect alone. The child's distance of 10
        // from the panel's corner doubles along with its size, so it starts at 100 + 20 = 120 and
        // is 2 × 380 = 760 wide.
        AssertRect(new(100, 100, 400, 200), panel.RectTransform.Rect);
        AssertRect(new(100, 100, 800, 400), panel.RectTransform.ScreenRect);
        AssertRect(new(120, 120, 760, 360), child.RectTransform.ScreenRect);

        // The transform's local position moves the element as an offset in canvas units.
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = new Vector3(5, -5, 0);
        // The child moves with its parent, from (110, 110) by (5, -5); a negative y goes up.
        AssertRect(new(115, 105, 380, 180), child.RectTransform.Rect);
    }

    [Fact]
    public void Setting_a_size_keeps_the_anchors_and_the_pedal_area_follows_the_element()
    {
        using var ui = new UiHarness(width: 2560, height: 1440);
        var canvas = ui.Canvas();
        var holder = Engine.Ui.Image(canvas, "holder");
        // Anchored to both sides, the width is 1280 - 2 × 40 = 1200.
        holder.RectTransform.StretchWidth(0, 100, sideInset: 40);
        holder.RectTransform.SetHeight(300);
        Assert.Equal(new Vector2(1200, 300), holder.RectTransform.Size);
        holder.RectTransform.SetSize(new Vector2(640, 90));
        // The anchors still span the full width, so the narrower element stays centred: (1280 -
        // 640) / 2 = 320. The doubled window does not enter into it, since Rect is in canvas
        // units.
        AssertRect(new(320, 0, 640, 90), holder.RectTransform.Rect);

        var pedal = Engine.Ui.Image(canvas, "gas").At(TextAnchor.BottomRight, 0, 0, 320, 360);
        var control = Engine.Ui.Pedal(pedal, PedalRole.Accelerator);
        ui.Host.Step();
        // Area is a fraction of the window: the element starts at 960 of 1280 and 360 of 720,
        // which gives 0.75 and 0.5, and is 0.25 by 0.5 in size.
        Assert.Equal(new ScreenRect(0.75f, 0.5f, 0.25f, 0.5f), control.Area);
        // Touches are in pixels: 2400 / 2560 is about 0.94 and 1300 / 1440 about 0.90, both inside
        // the pedal's area.
        ui.Runtime.Input.SetTouches([new Touch(0, new Vector2(2400, 1300), Vector2.Zero, TouchPhase.Began)]);
        Assert.True(control.PressedByPlayer);
    }

    [Fact]
    public void A_vertical_layout_stacks_shown_children_with_padding_and_spacing_and_can_fit_them()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var list = Engine.Ui.Image(canvas, "list").At(TextAnchor.TopLeft, 0, 0, 300, 100);
        var layout = list.AddComponent(new UIVerticalLayoutGroup { Padding = new UiPadding(10, 5, 10, 5), Spacing = 4, StretchChildren = true });
        // The position 999 is there to be overruled by the layout. The width of 50 gives way to
        // the stretched 300 - 20 = 280, while the height of 20 is kept.
        var rows = Enumerable.Range(0, 4).Select(i => Engine.Ui.Image(list, $"row{i}").At(TextAnchor.TopLeft, 999, 999, 50, 20)).ToArray();
        rows[1].SetActive(false);

        AssertRect(new(10, 5, 280, 20), rows[0].RectTransform.Rect);
        // The hidden row 1 takes neither height nor spacing, so row 2 follows row 0 directly: 5 +
        // 20 + 4 = 29.
        AssertRect(new(10, 29, 280, 20), rows[2].RectTransform.Rect);
        AssertRect(new(10, 53, 280, 20), rows[3].RectTransform.Rect);
        // The rows need 78 units, yet the list keeps its own 100 until FitContent is set.
        Assert.Equal(100, list.RectTransform.Size.Y);

        layout.FitContent = true;
        Assert.Equal(5 + 20 + 4 + 20 + 4 + 20 + 5, list.RectTransform.Size.Y);
        rows[1].SetActive(true);
        // Showing the row again grows the list to 102, so the fitted size follows the children and
        // is not fixed when the option is set.
        Assert.Equal(5 + 4 * 20 + 3 * 4 + 5, list.RectTransform.Size.Y);
    }

    [Fact]
    public void Horizontal_and_grid_layouts_place_children_along_rows()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var bar = Engine.Ui.Image(canvas, "bar").At(TextAnchor.TopLeft, 0, 0, 500, 40);
        // A bar 40 high with tabs of 20 leaves 10 above them when they are aligned to the middle.
        // Each tab starts after the widths and gaps before it: 100 + 10 = 110, then 110 + 110 + 10
        // = 230.
        bar.AddComponent(new UIHorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAnchor.MiddleLeft });
        var tabs = Enumerable.Range(0, 3).Select(i => Engine.Ui.Image(bar, $"tab{i}").At(TextAnchor.TopLeft, 0, 0, 100 + i * 10, 20)).ToArray();
        AssertRect(new(0, 10, 100, 20), tabs[0].RectTransform.Rect);
        AssertRect(new(110, 10, 110, 20), tabs[1].RectTransform.Rect);
        AssertRect(new(230, 10, 120, 20), tabs[2].RectTransform.Rect);

        var grid = Engine.Ui.Image(canvas, "grid").At(TextAnchor.TopLeft, 0, 100, 400, 50);
        // Seven cells in three columns fill rows of 3, 3 and 1. A row step is 80 + 10 = 90, so
        // cells 3 and 6 open rows at 190 and 280, and the fitted height of 260 replaces the 50
        // given above.
        grid.AddComponent(new UIGridLayoutGroup { CellSize = new(120, 80), Spacing = new(10, 10), Columns = 3, FitContent = true });
        var cells = Enumerable.Range(0, 7).Select(i => Engine.Ui.Image(grid, $"cell{i}")).ToArray();
        AssertRect(new(130, 100, 120, 80), cells[1].RectTransform.Rect);
        AssertRect(new(0, 190, 120, 80), cells[3].RectTransform.Rect);
        AssertRect(new(0, 280, 120, 80), cells[6].RectTransform.Rect);
        Assert.Equal(3 * 80 + 2 * 10, grid.RectTransform.Size.Y);
    }

    /// <summary>
    /// Each difference is rounded to three decimals, so deviations of up to about half a thousandth
    /// pass; scaling in floating point can leave such remainders. The message prints both
    /// rectangles whole, whichever side differs.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        const int digits = 3;
        Assert.True(
            Math.Round(expected.X - actual.X, digits) == 0 && Math.Round(expected.Y - actual.Y, digits) == 0
            && Math.Round(expected.Width - actual.Width, digits) == 0 && Math.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }
}
