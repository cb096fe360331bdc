/*
 * Checks that the test driver clicks buttons as a player could, and refuses with a telling message
 * when a player could not. Menu builds one canvas with two buttons and two panels that each hold a
 * "backBtn", and every button writes to a shared click list. The refusal cases change that menu,
 * click by name, and compare both the message and the list, which has to stay empty.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class DriverTests
{
    /// <summary>
    /// The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static (UiHarness Ui, List<string> Clicks) Menu()
    {
        var ui = new UiHarness();
        var clicks = new List<string>();
        var canvas = ui.Canvas("MainMenuCanvas");
        UiHarness.Button(canvas, "playBtn", 100, 100, 200, 80, () => clicks.Add("play"));
        UiHarness.Button(canvas, "shopBtn", 100, 200, 200, 80, () => clicks.Add("shop"));
        var settings = Engine.Ui.Element(canvas, "SettingsPanel");
        UiHarness.Button(settings, "backBtn", 100, 300, 200, 80, () => clicks.Add("settings back"));
        var shop = Engine.Ui.Element(canvas, "ShopPanel");
        UiHarness.Button(shop, "backBtn", 400, 300, 200, 80, () => clicks.Add("shop back"));
        return (ui, clicks);
    }

    [Fact]
    public void Buttons_are_clicked_by_name_or_by_path()
    {
        var (ui, clicks) = Menu();
        // A using declaration cannot take a tuple apart, so the harness gets a second variable
        // that disposes it at the end of the test.
        using var _ = ui;
        UiTestDriver.Click(ui.Runtime, "playBtn");
        // The bare name "backBtn" would fit two buttons; the parent's name in front settles which
        // one is meant, and a full path from the canvas works as well.
        UiTestDriver.Click(ui.Runtime, "ShopPanel/backBtn");
        UiTestDriver.Click(ui.Runtime, "MainMenuCanvas/SettingsPanel/backBtn");
        Assert.Equal(["play", "shop back", "settings back"], clicks);
    }

    /// <summary>
    /// Each row holds a description, a change to the menu, the name to click and a part of the
    /// expected message. In the "covered" row the stretched image is added last and so lies over
    /// playBtn, whose centre is (100 + 200 / 2, 100 + 80 / 2) = (200, 140). The "ambiguous" row
    /// needs no change, since both panels already show a "backBtn".
    /// </summary>
    public static TheoryData<string, Action<GameRuntime>, string, string> Refusals => new()
    {
        { "missing", _ => { }, "nothing", "There is no object named 'nothing'" },
        { "hidden itself", r => UiTestDriver.Find(r, "playBtn").SetActive(false), "playBtn", "'playBtn' is hidden: it is inactive itself" },
        { "hidden by its screen", r => UiTestDriver.Find(r, "SettingsPanel").SetActive(false), "SettingsPanel/backBtn", "its parent 'SettingsPanel' is inactive" },
        { "not interactable", r => UiTestDriver.Find<UIButton>(r, "playBtn").Interactable = false, "playBtn", "'playBtn' is not interactable" },
        { "locked by a group", r => UiTestDriver.Find(r, "MainMenuCanvas").AddComponent(new CanvasGroup { Interactable = false }), "playBtn", "locked by a canvas group" },
        { "of no size", r => UiTestDriver.Find(r, "playBtn").RectTransform.SizeDelta = Vector2.Zero, "playBtn", "has no visible area" },
        { "covered", r => Engine.Ui.Image(UiTestDriver.Find(r, "MainMenuCanvas"), "rewardCanvas").RectTransform.Stretch(), "playBtn", "covered at its centre (200, 140) by 'MainMenuCanvas/rewardCanvas'" },
        { "ambiguous", _ => { }, "backBtn", "names 2 shown objects" },
        { "not a button", _ => { }, "SettingsPanel", "is not a button" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_click_the_player_could_not_make_fails_and_says_why(string what, Action<GameRuntime> change, string name, string message)
    {
        var (ui, clicks) = Menu();
        using var _ = ui;
        change(ui.Runtime);
        var e = Assert.Throws<UiDriverException>(() => UiTestDriver.Click(ui.Runtime, name));
        Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
        // The refusal has to come before the handler runs; a click that was recorded and then
        // reported as failed would be wrong too.
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_handlers_exception_reaches_the_test_at_once()
    {
        using var ui = new UiHarness();
        UiHarness.Button(ui.Canvas(), "bad", 0, 0, 100, 100, () => throw new InvalidOperationException("broken handler"));
        // The handler's own exception type is expected, not a UiDriverException, so a fault in
        // game code is not mistaken for a click that was refused.
        var e = Assert.Throws<InvalidOperationException>(() => UiTestDriver.Click(ui.Runtime, "bad"));
        Assert.Equal("broken handler", e.Message);
    }
}
