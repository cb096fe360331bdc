/*
 * Taps the daily reward's Collect button and then the main menu's Play button twice each: once at
 * the start of the panel's fade, where nothing may happen, and once when it can be read, where the
 * tap must work. The taps go in as touches through the input and the hit test, since calling the
 * button's handler would pass the fade by. The reward has to be collected before the menu's turn
 * comes.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The daily reward and the main menu fade in; a tap on them before they can be read does nothing.</summary>
public sealed class FadingPanelTests
{
    [Fact]
    public void The_daily_reward_and_then_the_main_menu_take_no_tap_until_they_can_be_read()
    {
        var store = MenuRig.ReturningPlayer();
        // The last reward was taken the day before the date that collecting writes, 2026;6;15, so
        // one is due at launch.
        store.SetString("userdailyReward", "2026;6;14");
        using var rig = MenuRig.Launch(store);
        rig.Play("""
            until SkipStartGameAnimation_Click 5
            press SkipStartGameAnimation_Click
            """);

        var collect = ButtonWhenShown(rig, "dailyRewardCanvas/DailyRewardBox/CollectButton");
        TapWhileFaint(rig, collect);
        Assert.True(UiTestDriver.IsShown(rig.Runtime, "dailyRewardCanvas"), "the faint Collect button took the tap");
        // The stored date is the second witness: a tap that counted would have moved it on even if
        // the panel were still showing.
        Assert.Equal("2026;6;14", store.GetString("userdailyReward"));
        TapOnceReadable(rig, collect);
        Assert.Equal("2026;6;15", store.GetString("userdailyReward"));

        var play = ButtonWhenShown(rig, "MainMenuCanvas/MenuItemsCanvas/MenuItems/PlayButton");
        TapWhileFaint(rig, play);
        Assert.False(UiTestDriver.IsShown(rig.Runtime, "playCanvas"), "the faint Play button took the tap");
        TapOnceReadable(rig, play);
        Assert.True(UiTestDriver.IsShown(rig.Runtime, "playCanvas"));
    }

    /// <summary>
    /// Returns as soon as the button shows, which is while its panel is still faint; waiting longer
    /// here would spoil the tap that follows.
    /// </summary>
    private static UIButton ButtonWhenShown(MenuRig rig, string path)
    {
        Assert.True(rig.Host.RunUntil(() => UiTestDriver.IsShown(rig.Runtime, path), 20), $"{path} did not show");
        return UiTestDriver.Find<UIButton>(rig.Runtime, path);
    }

    /// <summary>
    /// Alpha is checked on both sides of the tap. Below 0.3 before and still below ReadableAlpha
    /// after, the whole tap fell within the fade.
    /// </summary>
    private static void TapWhileFaint(MenuRig rig, UIButton button)
    {
        var alpha = CanvasGroup.AlphaOf(button.GameObject);
        Assert.True(alpha < 0.3f, $"the panel showed at alpha {alpha}, not at the start of its fade");
        Tap(rig, button);
        Assert.True(CanvasGroup.AlphaOf(button.GameObject) < CanvasGroup.ReadableAlpha, "the tap came too late to test the fade");
    }

    private static void TapOnceReadable(MenuRig rig, UIButton button)
    {
        Assert.True(rig.Host.RunUntil(() => CanvasGroup.ReadableAt(button.GameObject), 5), "the panel never faded in");
        Tap(rig, button);
    }

    /// <summary>A finger down and up at the button's centre, through the hit test.</summary>
    private static void Tap(MenuRig rig, UIButton button)
    {
        // First throws if the button is not among the collected nodes, so a tap cannot silently
        // miss.
        var node = UiSystem.Of(rig.Runtime).Collect().First(n => n.Object == button.GameObject);
        var at = node.Screen.Center;
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            // One frame for each phase, so the game sees the finger go down before it sees it
            // lift.
            rig.Runtime.Input.SetTouches([new Touch(0, at, System.Numerics.Vector2.Zero, phase)]);
            rig.Host.Step();
        }
        // An empty frame ends the touch, so the next tap starts afresh.
        rig.Runtime.Input.SetTouches([]);
        rig.Host.Step();
    }
}
