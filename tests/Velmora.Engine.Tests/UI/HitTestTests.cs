/*
 * Checks which control a pointer reaches and what a press there does, by building small scenes in
 * a headless run and asking the UI system. The hit tests query straight after building, with no
 * frame stepped, while the press, colour and drag tests step a frame first and then feed touches,
 * a Touch call being one frame. Scene supplies the overlapping buttons for three of the tests; its
 * creation order decides what is drawn on top, so the expected names depend on it.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class HitTestTests
{
    /// <summary>
    /// Two overlapping buttons on one canvas ("under" first, "over" later, so drawn on top) and a third on
    /// a second canvas created before them; each case changes the scene and names the button a pointer at
    /// (150, 150) reaches, or "" for none.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string> Cases => new()
    {
        { "the later sibling is on top", _ => { }, "over" },
        { "a non-interactable button lets the pointer through", s => s.Over.GetComponent<UIButton>()!.Interactable = false, "under" },
        { "a hidden button is not there", s => s.Over.SetActive(false), "under" },
        { "a disabled image does not catch the pointer", s => { s.Over.GetComponent<UIImage>()!.Enabled = false; s.Over.GetComponent<UIButton>()!.Interactable = false; }, "under" },
        { "both not interactable: the lower canvas' button", s => { s.Over.GetComponent<UIButton>()!.Interactable = false; s.Under.GetComponent<UIButton>()!.Interactable = false; }, "top" },
        { "a higher canvas wins whatever the creation order", s => s.TopCanvas.GetComponent<Canvas>()!.SortOrder = 5, "top" },
        { "a switched-off canvas is not drawn", s => { s.TopCanvas.GetComponent<Canvas>()!.SortOrder = 5; s.TopCanvas.GetComponent<Canvas>()!.Enabled = false; }, "over" },
        { "a plain panel on top blocks", s => Engine.Ui.Image(s.Canvas, "cover").At(TextAnchor.TopLeft, 0, 0, 400, 400), "" },
        { "a text on top does not block", s => Engine.Ui.Text(s.Canvas, "caption", "hello").At(TextAnchor.TopLeft, 0, 0, 400, 400), "over" },
        { "a group that does not block raycasts passes through", s => s.Over.AddComponent(new CanvasGroup { BlocksRaycasts = false }), "under" },
        { "a group that is not interactable passes through", s => s.Over.AddComponent(new CanvasGroup { Interactable = false }), "under" },
        { "a group faded too far to read passes through", s => s.Over.AddComponent(new CanvasGroup { Alpha = 0.5f }), "under" },
        { "a group faded a little still answers", s => s.Over.AddComponent(new CanvasGroup { Alpha = 0.8f }), "over" },
        { "faded groups multiply: 0.8 of 0.8 is too faint, 0.8 alone is not", s => { s.Canvas.AddComponent(new CanvasGroup { Alpha = 0.8f }); s.Over.AddComponent(new CanvasGroup { Alpha = 0.8f }); }, "under" },
        { "a button shrunk to nothing cannot be reached", s => s.Over.RectTransform.SizeDelta = Vector2.Zero, "under" },
        { "a button moved away by its transform is not under the pointer", s => s.Over.Transform.LocalPosition = new Vector3(500, 0, 0), "under" },
    };

    /// <summary>
    /// The point (150, 150) lies inside all three buttons, so the answer depends only on the
    /// drawing order and on which of them can take the pointer. The change runs on a finished
    /// scene, so a cover or caption it adds is a later sibling than both buttons and lies over
    /// them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pointer_reaches_the_top_most_interactable_button(string what, Action<Scene> change, string expected)
    {
        using var ui = new UiHarness();
        var scene = Scene.Build(ui);
        change(scene);
        var hit = ui.Ui.ButtonAt(new Vector2(150, 150));
        Assert.True(expected == (hit?.Name ?? ""), $"{what}: reached '{hit?.Name}'");
    }

    [Fact]
    public void A_label_or_icon_inside_a_button_leads_to_the_button()
    {
        using var ui = new UiHarness();
        var scene = Scene.Build(ui);
        // The icon is placed relative to the button, so it covers 100 to 130 on both axes of the
        // canvas and (110, 110) falls on it. The hit keeps both answers: Target is the image
        // struck, Selectable the button that contains it.
        var icon = Engine.Ui.Image(scene.Over, "icon").At(TextAnchor.TopLeft, 0, 0, 30, 30);
        var hit = ui.Ui.HitTest(new Vector2(110, 110));
        Assert.Same(icon, hit!.Target);
        Assert.Equal("over", hit.Selectable!.Name);
    }

    [Fact]
    public void Hits_follow_the_window_scale()
    {
        using var ui = new UiHarness(width: 2560, height: 1440);
        var scene = Scene.Build(ui);
        // The window is twice 1280 x 720, so window points are halved on the canvas: (500, 500)
        // becomes (250, 250), inside "under" but past the edge of "over" at 200; (300, 300)
        // becomes (150, 150), on both; (700, 700) becomes (350, 350), past both.
        Assert.Equal("under", ui.Ui.ButtonAt(new Vector2(500, 500))?.Name);
        Assert.Equal("over", ui.Ui.ButtonAt(new Vector2(300, 300))?.Name);
        Assert.Null(ui.Ui.ButtonAt(new Vector2(700, 700)));
    }

    [Fact]
    public void Content_outside_a_scroll_views_window_is_clipped()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var view = Engine.Ui.ScrollView(canvas, "list", out var content).At(TextAnchor.TopLeft, 0, 0, 300, 200);
        for (var i = 0; i < 10; i++) Engine.Ui.Button(content, $"row{i}", $"row {i}").RectTransform.SizeDelta = new Vector2(0, 50);

        Assert.Equal("row0", ui.Ui.ButtonAt(new Vector2(150, 30))?.Name);
        // Row 4 lies at 232..282, below the window's bottom edge at 200: the view itself is hit, no button.
        Assert.Null(ui.Ui.ButtonAt(new Vector2(150, 250)));
        Assert.Same(view.GetComponent<UIScrollView>(), ui.Ui.HitTest(new Vector2(150, 190))!.ScrollView);
    }

    [Fact]
    public void A_press_and_release_over_the_same_button_clicks_it_once()
    {
        using var ui = new UiHarness();
        var clicks = new List<string>();
        var canvas = ui.Canvas();
        UiHarness.Button(canvas, "a", 100, 100, 200, 100, () => clicks.Add("a"));
        UiHarness.Button(canvas, "b", 400, 100, 200, 100, () => clicks.Add("b"));
        ui.Host.Step();

        // Tap spends three frames at one point inside a; one click must come of them, not one per
        // frame.
        ui.Tap(new Vector2(150, 150));
        Assert.Equal(["a"], clicks);

        // Pressed on a, released on b: neither is clicked.
        ui.Touch(new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Began));
        // The finger crosses from a to b. Being under the finger when it lifts is not enough for
        // b, because the press began elsewhere.
        ui.Touch(new Touch(0, new Vector2(450, 150), new Vector2(300, 0), TouchPhase.Moved));
        ui.Touch(new Touch(0, new Vector2(450, 150), Vector2.Zero, TouchPhase.Ended));
        Assert.Equal(["a"], clicks);

        // A press lifted after moving off and back on still counts, as a finger can wander.
        ui.Touch(new Touch(0, new Vector2(450, 150), Vector2.Zero, TouchPhase.Began));
        // (800, 150) is past b's right edge at 600 and (460, 160) is inside it again. The button
        // under the press and under the release counts, not the path between.
        ui.Touch(new Touch(0, new Vector2(800, 150), Vector2.Zero, TouchPhase.Moved));
        ui.Touch(new Touch(0, new Vector2(460, 160), Vector2.Zero, TouchPhase.Ended));
        Assert.Equal(["a", "b"], clicks);

        // A touch that vanishes without ending is dropped.
        ui.Touch(new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Began));
        // Touch empties the touch list after its frame, so in this plain step touch 0 is missing
        // without having ended. The press on a is forgotten here, and the Ended that follows finds
        // nothing to click.
        ui.Host.Step();
        ui.Touch(new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Ended));
        Assert.Equal(["a", "b"], clicks);
    }

    [Fact]
    public void Buttons_show_hover_press_and_disabled_states_in_their_colour()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var o = UiHarness.Button(canvas, "b", 100, 100, 200, 100);
        var button = o.GetComponent<UIButton>()!;
        var image = o.GetComponent<UIImage>()!;
        ui.Host.Step();
        // Colours are filed under the state the button reports at that moment, so a stage that
        // failed to change the state would overwrite an entry and leave fewer than four keys.
        var colours = new Dictionary<SelectableState, Color>();

        colours[button.State] = image.DrawColor;
        ui.Ui.PointerPosition = new Vector2(150, 150);
        ui.Host.Step();
        colours[button.State] = image.DrawColor;
        ui.Touch(new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Began));
        colours[button.State] = image.DrawColor;
        ui.Touch(new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Ended));
        // No frame runs between this and the reading below, so the disabled state and its colour
        // must follow from the flag at once.
        button.Interactable = false;
        colours[button.State] = image.DrawColor;

        Assert.Equal([SelectableState.Normal, SelectableState.Highlighted, SelectableState.Pressed, SelectableState.Disabled], colours.Keys);
        Assert.Equal(Engine.Ui.ButtonColor, colours[SelectableState.Normal]);
        Assert.Equal(4, colours.Values.Distinct().Count());
        Assert.True(colours[SelectableState.Disabled].A < 1f);
    }

    [Fact]
    public void Dragging_in_a_scroll_view_scrolls_instead_of_clicking()
    {
        using var ui = new UiHarness();
        var clicks = 0;
        var canvas = ui.Canvas();
        var view = Engine.Ui.ScrollView(canvas, "list", out var content, spacing: 0).At(TextAnchor.TopLeft, 0, 0, 300, 200);
        // Ten rows of 50 without spacing make 500 units in a window of 200, so the content can
        // travel 300.
        for (var i = 0; i < 10; i++) Engine.Ui.Button(content, $"row{i}", "", () => clicks++).RectTransform.SizeDelta = new Vector2(0, 50);
        var scroll = view.GetComponent<UIScrollView>()!;
        ui.Host.Step();

        ui.Touch(new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Began));
        // The rows travel with the finger, so the release comes over the same row that was
        // pressed. Only the drag in between keeps it from counting as a click.
        ui.Touch(new Touch(0, new Vector2(150, 100), new Vector2(0, -50), TouchPhase.Moved));
        ui.Touch(new Touch(0, new Vector2(150, 50), new Vector2(0, -50), TouchPhase.Moved));
        ui.Touch(new Touch(0, new Vector2(150, 50), Vector2.Zero, TouchPhase.Ended));

        Assert.Equal(0, clicks);
        // Two moves of -50 carry the content's top from 0 to -100. The normalised position is 1 at
        // the top and falls by 100 of the 300 units of travel.
        Assert.Equal(-100, content.RectTransform.Rect.Top, 3);
        Assert.Equal(1f - 100f / 300f, scroll.VerticalNormalizedPosition, 4);

        // A wheel step of 1 moves the content by 60, from -100 to -40. Five more would carry it to
        // 260, but it stops at the top, where the position reads 1.
        Assert.True(ui.Ui.Wheel(new Vector2(150, 100), 1));
        Assert.Equal(-40, content.RectTransform.Rect.Top, 3);
        Assert.True(ui.Ui.Wheel(new Vector2(150, 100), 5));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }

    public sealed record Scene(GameObject Canvas, GameObject TopCanvas, GameObject Under, GameObject Over)
    {
        /// <summary>
        /// The order of creation matters. TopCanvas is made first, and at equal sort orders the
        /// later canvas is drawn over it, so it starts as the lower one until a case raises its
        /// SortOrder. In the same way "over" must be made after "under".
        /// </summary>
        internal static Scene Build(UiHarness ui)
        {
            var top = ui.Canvas("TopCanvas");
            UiHarness.Button(top, "top", 140, 140, 20, 20);
            var canvas = ui.Canvas();
            var under = UiHarness.Button(canvas, "under", 100, 100, 200, 200);
            var over = UiHarness.Button(canvas, "over", 100, 100, 100, 100);
            return new Scene(canvas, top, under, over);
        }
    }
}
