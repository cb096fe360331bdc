/*
 * Checks how keys move the focus between controls, how Enter presses them, and when the focus
 * appears, hides or is lost. Grid lays out the ten buttons that several tests share, and Press
 * turns a key name into a call on the UI system. A test builds its controls and steps one frame,
 * then calls the navigation methods, whose effect on the focus is read without a further frame. A
 * key pressed while no focus is shown normally only shows it, so many sequences begin with a key
 * that moves nothing.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;
using static Velmora.Engine.NavigationDirection;

namespace Velmora.Engine.Tests.UI;

public sealed class NavigationTests
{
    /// <summary>
    /// A 3 x 3 grid "r{row}c{column}", 200 wide and 100 high with gaps, and a wide "wide" bar under it
    /// spanning the first two columns; each step is a key and the control the focus is on after it.
    /// </summary>
    public static TheoryData<string, string[], string> Moves => new()
    {
        { "the first key shows the focus top-left without moving it", ["Down"], "r0c0" },
        { "right along a row", ["Right", "Right", "Right"], "r0c2" },
        { "no control further right: the focus stays", ["Right", "Right", "Right", "Right"], "r0c2" },
        { "down a column", ["Down", "Down", "Down"], "r2c0" },
        { "down from the last row onto the bar below the first two columns", ["Down", "Right", "Down", "Down", "Down"], "wide" },
        { "down from the third column reaches the bar, which lies nearest", ["Right", "Right", "Right", "Down", "Down", "Down"], "wide" },
        { "up from the bar returns to the row above", ["Down", "Down", "Down", "Down", "Up"], "r2c0" },
        { "diagonal steps stay on the grid lines", ["Down", "Right", "Down", "Left", "Down", "Right", "Up"], "r1c1" },
        { "tab goes in reading order", ["Next", "Next", "Next", "Next"], "r1c0" },
        { "tab wraps round from the last to the first", ["Next", "Next", "Next", "Next", "Next", "Next", "Next", "Next", "Next", "Next", "Next"], "r0c0" },
        { "shift+tab from the first wraps to the last", ["Previous", "Previous"], "wide" },
        { "tab continues from where the arrows left it", ["Down", "Down", "Right", "Next"], "r1c2" },
    };

    /// <summary>
    /// The first key only shows the focus, so n keys make n - 1 moves. Eleven times Next shows
    /// r0c0, takes nine steps through the other controls to "wide", and wraps to r0c0 on the
    /// eleventh.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void Keys_move_the_focus_over_a_grid(string what, string[] keys, string expected)
    {
        using var ui = new UiHarness();
        Grid(ui.Canvas());
        ui.Host.Step();
        // Building the screen must not focus anything by itself; the focus waits for a key.
        Assert.Null(ui.Ui.Focused);

        foreach (var key in keys) Press(ui.Ui, key);

        Assert.True(expected == ui.Ui.Focused?.Name, $"{what}: focus on '{ui.Ui.Focused?.Name}'");
        Assert.True(ui.Ui.Focused!.HasFocus);
        Assert.Equal(SelectableState.Focused, ui.Ui.Focused.State);
    }

    [Fact]
    public void The_focus_appears_first_on_the_screens_main_action_and_moves_on_from_there()
    {
        using var ui = new UiHarness();
        var grid = Grid(ui.Canvas());
        // Two buttons claim to be the main action. The focus starts on r1c1, which is created
        // before "wide" and lies above it, and the second Down goes on to r2c1 straight below.
        grid["r1c1"].GetComponent<UIButton>()!.MainAction = true;
        grid["wide"].GetComponent<UIButton>()!.MainAction = true;
        ui.Host.Step();

        ui.Ui.Navigate(Down);
        Assert.Equal("r1c1", ui.Ui.Focused?.Name);
        ui.Ui.Navigate(Down);
        Assert.Equal("r2c1", ui.Ui.Focused?.Name);
    }

    /// <summary>Each case spoils the middle button of the first row; Right from the left one skips it.</summary>
    public static TheoryData<string, Action<GameObject, GameObject>> Unreachable => new()
    {
        { "hidden", (_, o) => o.SetActive(false) },
        { "not interactable", (_, o) => o.GetComponent<UIButton>()!.Interactable = false },
        { "locked by a canvas group", (_, o) => o.AddComponent(new CanvasGroup { Interactable = false }) },
        { "not navigable (a race control)", (_, o) => o.GetComponent<UIButton>()!.Navigable = false },
        { "covered by a panel", (canvas, _) => Engine.Ui.Image(canvas, "cover").At(TextAnchor.TopLeft, 200, 0, 300, 150) },
        { "outside the window of the view it is in", (canvas, o) =>
            {
                // The window covers only 250 to 260 across and 0 to 10 down. The button put into
                // it lies clear of that area, so clipping leaves nothing of it to reach.
                var window = Engine.Ui.Element(canvas, "window").At(TextAnchor.TopLeft, 250, 0, 10, 10);
                window.RectTransform.ClipChildren = true;
                o.Transform.SetParent(window.Transform);
            }
        },
    };

    /// <summary>
    /// The first Right shows the focus on r0c0, and the second has to pass r0c1 and land on r0c2;
    /// Next then starts the next row at r1c0. The covering panel spans 200 to 500 across, so it
    /// hides r0c1 whole but only the right 50 units of r0c0, which stays usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Controls_the_player_cannot_use_are_skipped(string what, Action<GameObject, GameObject> spoil)
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        // Grid runs first, as part of the argument, so a panel that the case adds comes after the
        // buttons and is drawn over them.
        spoil(canvas, Grid(canvas)["r0c1"]);
        ui.Host.Step();

        ui.Ui.Navigate(Right);
        ui.Ui.Navigate(Right);
        Assert.True(ui.Ui.Focused?.Name == "r0c2", $"{what}: focus on '{ui.Ui.Focused?.Name}'");
        ui.Ui.Next();
        Assert.True(ui.Ui.Focused?.Name == "r1c0", $"{what}: tab reached '{ui.Ui.Focused?.Name}'");
    }

    [Fact]
    public void A_dialog_over_a_screen_keeps_the_focus_inside_it()
    {
        using var ui = new UiHarness();
        Grid(ui.Canvas());
        // The dialog's canvas sorts above the screen and its shade stretches over the whole of it,
        // so the grid's buttons are covered and drop out of the search.
        var dialog = ui.Canvas("Dialog", sortOrder: 10);
        Engine.Ui.Image(dialog, "shade", color: new Color(0, 0, 0, 0.5f)).RectTransform.Stretch();
        var box = Engine.Ui.Image(dialog, "box").At(TextAnchor.TopLeft, 300, 200, 500, 200);
        UiHarness.Button(box, "yesBtn", 20, 120, 200, 60);
        UiHarness.Button(box, "noBtn", 280, 120, 200, 60);
        ui.Host.Step();

        var visited = new HashSet<string>();
        // The keys push outwards in all four directions and go round with Next and Previous, so a
        // leak to the grid behind would add a third name to the set.
        foreach (var key in new[] { "Up", "Left", "Left", "Up", "Up", "Right", "Right", "Down", "Down", "Next", "Next", "Next", "Previous" })
        {
            Press(ui.Ui, key);
            visited.Add(ui.Ui.Focused!.Name);
        }
        Assert.Equal(["noBtn", "yesBtn"], visited.Order());

        // Closed, it gives the screen back; the focus it held goes with it.
        dialog.SetActive(false);
        ui.Host.Step();
        Assert.Null(ui.Ui.Focused);
        // With no focus left, this key starts over at the top left instead of moving down from
        // anywhere.
        ui.Ui.Navigate(Down);
        Assert.Equal("r0c0", ui.Ui.Focused?.Name);
    }

    [Fact]
    public void Enter_presses_the_one_button_of_a_dialog_without_aiming_first()
    {
        using var ui = new UiHarness();
        var clicks = new List<string>();
        Grid(ui.Canvas());
        var dialog = ui.Canvas("Dialog", sortOrder: 10);
        Engine.Ui.Image(dialog, "shade", color: new Color(0, 0, 0, 0.5f)).RectTransform.Stretch();
        UiHarness.Button(dialog, "okBtn", 500, 300, 200, 60, () => clicks.Add("ok"));
        ui.Host.Step();

        // No focus is shown yet, but okBtn is the only button the shade leaves within reach, so
        // Submit both focuses it and presses it. The step that follows shows that the press is not
        // repeated a frame later.
        Assert.True(ui.Ui.Submit());
        Assert.Equal("okBtn", ui.Ui.Focused?.Name);
        ui.Host.Step();
        Assert.Equal(["ok"], clicks);

        // With two to choose from, Enter still waits for the focus to be shown.
        UiHarness.Button(dialog, "cancelBtn", 500, 400, 200, 60, () => clicks.Add("cancel"));
        // The focus is on okBtn from the first Submit, so it has to be hidden to get back to the
        // state where Enter would have to choose.
        ui.Ui.HideFocus();
        ui.Host.Step();
        Assert.False(ui.Ui.Submit());
        Assert.Equal(["ok"], clicks);
    }

    [Fact]
    public void A_screen_shown_through_the_stack_starts_the_focus_over_on_its_main_action()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        // A card that stays on every screen, as the main menu's player card does.
        UiHarness.Button(canvas, "rulesBtn", 1000, 20, 200, 60);
        var first = Engine.Ui.Element(canvas, "first").At(TextAnchor.TopLeft, 0, 0, 900, 720);
        first.AddComponent<UIScreen>();
        UiHarness.Button(first, "goBtn", 50, 300, 200, 60);
        var second = Engine.Ui.Element(canvas, "second").At(TextAnchor.TopLeft, 0, 0, 900, 720);
        second.AddComponent<UIScreen>();
        UiHarness.Button(second, "backBtn", 50, 600, 200, 60);
        UiHarness.Button(second, "chooseBtn", 300, 600, 200, 60).GetComponent<UIButton>()!.MainAction = true;
        second.SetActive(false);
        ui.Host.Step();
        // Two Ups end on rulesBtn, the highest control. It belongs to neither screen and stays
        // usable through the change, so the focus is not lost merely because its control went
        // away.
        ui.Ui.Navigate(Up);
        ui.Ui.Navigate(Up);
        Assert.Equal("rulesBtn", ui.Ui.Focused?.Name);

        ScreenStack.Hide(first);
        ScreenStack.Show(second);
        ui.Host.Step();
        Assert.False(ui.Ui.FocusVisible);
        // A focus that was only hidden would come back on rulesBtn with this key. Landing on
        // chooseBtn shows that it started over, and that the main action is preferred to backBtn,
        // which is created earlier.
        ui.Ui.Navigate(Down);
        Assert.Equal("chooseBtn", ui.Ui.Focused?.Name);
    }

    [Fact]
    public void While_the_focus_is_held_the_menu_keys_leave_it_where_it_is()
    {
        using var ui = new UiHarness();
        var clicks = new List<string>();
        var canvas = ui.Canvas();
        UiHarness.Button(canvas, "slotBtn", 100, 100, 200, 80, () => clicks.Add("slot"));
        UiHarness.Button(canvas, "otherBtn", 100, 300, 200, 80);
        ui.Host.Step();
        ui.Ui.Navigate(Down);
        // While held, the menu keys return false and change nothing. otherBtn lies straight below,
        // so the same Down that is refused here moves the focus once the hold is released.
        ui.Ui.FocusHeld = true;

        Assert.False(ui.Ui.Navigate(Down));
        Assert.False(ui.Ui.Next());
        Assert.False(ui.Ui.Submit());
        ui.Host.Step();
        Assert.Equal("slotBtn", ui.Ui.Focused?.Name);
        Assert.Empty(clicks);

        ui.Ui.FocusHeld = false;
        Assert.True(ui.Ui.Navigate(Down));
        Assert.Equal("otherBtn", ui.Ui.Focused?.Name);
    }

    /// <summary>
    /// Each way of losing the control is followed by one frame, after which the focus must be gone.
    /// Hiding the parent has to count as much as hiding the button itself.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("its screen hidden")]
    [InlineData("destroyed")]
    [InlineData("made not interactable")]
    public void The_focus_goes_when_its_control_can_no_longer_be_used(string how)
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var screen = Engine.Ui.Element(canvas, "screen").At(TextAnchor.TopLeft, 0, 0, 1280, 720);
        var buttons = Grid(screen);
        ui.Host.Step();
        ui.Ui.Navigate(Right);
        ui.Ui.Navigate(Right);
        var focused = buttons["r0c1"];
        Assert.Same(focused, ui.Ui.Focused?.GameObject);

        switch (how)
        {
            case "hidden": focused.SetActive(false); break;
            case "its screen hidden": screen.SetActive(false); break;
            case "destroyed": ui.Runtime.Destroy(focused); break;
            case "made not interactable": focused.GetComponent<UIButton>()!.Interactable = false; break;
        }
        ui.Host.Step();

        Assert.Null(ui.Ui.Focused);
        // The button's own flag must be cleared along with the system's reference, or the two
        // would disagree about who has the focus.
        Assert.False(focused.GetComponent<UIButton>()!.HasFocus);
        Assert.False(ui.Ui.Submit());
    }

    [Fact]
    public void Submit_clicks_the_focused_button_as_a_click_does()
    {
        using var ui = new UiHarness();
        var clicks = new List<string>();
        var canvas = ui.Canvas();
        UiHarness.Button(canvas, "playBtn", 100, 100, 200, 80, () => clicks.Add("play"));
        UiHarness.Button(canvas, "brokenBtn", 100, 300, 200, 80, () => throw new InvalidOperationException("the handler broke"));
        ui.Host.Step();

        Assert.False(ui.Ui.Submit());
        ui.Ui.Navigate(Down);
        // The handler has run by the time Submit returns, as the list is checked without stepping
        // a frame.
        Assert.True(ui.Ui.Submit());
        Assert.Equal(["play"], clicks);

        // A hidden focus presses nothing.
        ui.Ui.HideFocus();
        Assert.False(ui.Ui.Submit());
        Assert.Equal(["play"], clicks);

        // A handler's exception is reported as a click's is, not thrown at the key.
        ui.Ui.Navigate(Down);
        // The Down before this one only brought the hidden focus back on playBtn; this one moves
        // it to brokenBtn.
        ui.Ui.Navigate(Down);
        Assert.Equal("brokenBtn", ui.Ui.Focused?.Name);
        Assert.True(ui.Ui.Submit());
        // Submit has already returned true although the handler threw. The exception comes out of
        // the next frame instead, with the button's name put before the handler's own message.
        var failure = Assert.Throws<InvalidOperationException>(() => ui.Host.Step());
        Assert.Contains("click on 'brokenBtn': the handler broke", failure.Message);
    }

    [Fact]
    public void The_mouse_hides_the_focus_and_the_next_key_shows_it_where_it_was()
    {
        using var ui = new UiHarness();
        Grid(ui.Canvas());
        ui.Host.Step();
        ui.Ui.Navigate(Down);
        ui.Ui.Navigate(Down);
        // The second Down has moved the focus to r1c0, away from the default start at r0c0, so a
        // focus that started over could not pass for one that was kept.
        var focused = ui.Ui.Focused!;

        ui.Ui.HideFocus();
        Assert.False(ui.Ui.FocusVisible);
        Assert.NotEqual(SelectableState.Focused, focused.State);

        ui.Ui.Navigate(Right);
        Assert.Same(focused, ui.Ui.Focused);
        Assert.Equal(SelectableState.Focused, focused.State);
        // The Right before only made the focus visible again; this one moves it, from r1c0 to
        // r1c1.
        ui.Ui.Navigate(Right);
        Assert.Equal("r1c1", ui.Ui.Focused!.Name);
    }

    [Fact]
    public void The_focus_shows_in_its_own_colour_between_hover_and_press()
    {
        using var ui = new UiHarness();
        var o = UiHarness.Button(ui.Canvas(), "b", 100, 100, 200, 100);
        var image = o.GetComponent<UIImage>()!;
        ui.Host.Step();
        var normal = image.DrawColor;
        ui.Ui.PointerPosition = new Vector2(150, 150);
        ui.Host.Step();
        var hovered = image.DrawColor;
        // The pointer still rests on the button, so the focus colour has to win over the hover
        // colour. The press further down must in turn win over the focus.
        ui.Ui.Navigate(Down);
        var focused = image.DrawColor;

        Assert.Equal(3, new[] { normal, hovered, focused }.Distinct().Count());
        ui.Touch(new Touch(0, new Vector2(150, 150), Vector2.Zero, TouchPhase.Began));
        Assert.Equal(SelectableState.Pressed, o.GetComponent<UIButton>()!.State);
    }

    [Fact]
    public void A_field_with_the_focus_takes_typing_and_keeps_left_and_right_for_its_caret()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var name = Engine.Ui.InputField(canvas, "nameInput").At(TextAnchor.TopLeft, 100, 100, 400, 60).GetComponent<UIInputField>()!;
        var password = Engine.Ui.InputField(canvas, "passwordInput", password: true).At(TextAnchor.TopLeft, 100, 200, 400, 60).GetComponent<UIInputField>()!;
        UiHarness.Button(canvas, "okBtn", 600, 200, 200, 60);
        var ended = new List<string>();
        name.EndEdit += ended.Add;
        ui.Host.Step();

        ui.Ui.Navigate(Down);
        // Arriving at a field by key starts the edit at once. FocusedField is the field that takes
        // typing, Focused the control that the menu keys act on.
        Assert.Same(name, ui.Ui.FocusedField);
        name.Type("Réka");
        // During an edit Right belongs to the caret, so Navigate refuses it. Down still leaves the
        // field, which ends the edit and raises EndEdit with the text.
        Assert.False(ui.Ui.Navigate(Right));
        Assert.Same(name, ui.Ui.Focused);

        ui.Ui.Navigate(Down);
        Assert.Same(password, ui.Ui.FocusedField);
        Assert.Equal(["Réka"], ended);

        // Enter ends the edit and leaves the focus on the field; then the arrows move it again.
        Assert.True(ui.Ui.Submit());
        Assert.Null(ui.Ui.FocusedField);
        Assert.Same(password, ui.Ui.Focused);
        Assert.True(ui.Ui.Navigate(Right));
        Assert.Equal("okBtn", ui.Ui.Focused!.Name);

        // Enter on a field that is not being edited starts the edit.
        ui.Ui.Navigate(Left);
        // The Left before this arrives at the field and so already opens an edit. This Submit
        // closes it and the next one opens it again, which is why there are two.
        ui.Ui.Submit();
        ui.Ui.Submit();
        Assert.Same(password, ui.Ui.FocusedField);
    }

    [Fact]
    public void Tab_moves_typing_on_from_a_field_the_mouse_clicked_into()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var first = Engine.Ui.InputField(canvas, "first").At(TextAnchor.TopLeft, 100, 100, 400, 60).GetComponent<UIInputField>()!;
        var second = Engine.Ui.InputField(canvas, "second").At(TextAnchor.TopLeft, 100, 200, 400, 60).GetComponent<UIInputField>()!;
        ui.Host.Step();

        ui.Tap(new Vector2(200, 130));
        Assert.Same(first, ui.Ui.FocusedField);
        Assert.False(ui.Ui.FocusVisible);
        // Next sets out from the field being edited although no focus is shown, and moves on at
        // once instead of spending the key on showing it.
        ui.Ui.Next();
        Assert.Same(second, ui.Ui.FocusedField);
        Assert.True(second.HasFocus);

        // Enter ends the edit there, whether or not the focus ring shows.
        ui.Tap(new Vector2(200, 130));
        Assert.True(ui.Ui.Submit());
        Assert.Null(ui.Ui.FocusedField);
    }

    /// <summary>
    /// Any name but Next and Previous must match a NavigationDirection member exactly, capitals
    /// included, or Enum.Parse throws. Results of the calls are dropped, so a key is judged by
    /// where the focus is afterwards.
    /// </summary>
    private static void Press(UiSystem ui, string key)
    {
        switch (key)
        {
            case "Next": ui.Next(); break;
            case "Previous": ui.Previous(); break;
            default: ui.Navigate(Enum.Parse<NavigationDirection>(key)); break;
        }
    }

    /// <summary>
    /// Columns start at 50, 300 and 550 and rows at 50, 200 and 350, relative to the parent, which
    /// leaves gaps of 50 both ways. Buttons are added row by row, so creation order and reading
    /// order agree.
    /// </summary>
    private static Dictionary<string, GameObject> Grid(GameObject parent)
    {
        var buttons = new Dictionary<string, GameObject>();
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
            buttons[$"r{row}c{column}"] = UiHarness.Button(parent, $"r{row}c{column}", 50 + column * 250, 50 + row * 150, 200, 100);
        // The bar runs from 50 to 500. The third column begins at 550, so Down from r2c2 finds
        // nothing straight below and has to accept this control to the side.
        buttons["wide"] = UiHarness.Button(parent, "wide", 50, 500, 450, 100);
        return buttons;
    }
}
