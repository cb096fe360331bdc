/*
 * Runs the rewards through the real menu with scripted input, where each script line waits for a
 * button, presses it or checks a text, a canvas or a stored value. One test follows a check-in
 * over two days, reloading the menu scene to have it offered again. The other closes the game
 * halfway through the reward queue and launches it again on the same store, which is what carries
 * the rewards over.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class RewardMenuTests
{
    /// <summary>
    /// A raw string ends without a line break, so scripts appended to it begin with an empty line
    /// to keep the commands apart.
    /// </summary>
    private const string SkipOpening = """
        until SkipStartGameAnimation_Click 5
        press SkipStartGameAnimation_Click
        """;

    [Fact]
    public void A_returning_player_checks_in_on_the_main_menu_and_the_next_day_the_streak_has_grown()
    {
        var store = MenuRig.ReturningPlayer();
        // The stored check-in is from the day before the rig's clock, so a streak of 2 grows to 3.
        store.SetString("userdailyReward", "2026;6;14");
        store.SetInt("usercheckedInStreak", 2);
        using var rig = MenuRig.Launch(store);
        rig.Play(SkipOpening + """

            until CollectDailyReward_Click 10
            expect-hidden MainMenuCanvas
            expect-text dateTxt June 15
            expect-text checkedInStreakTxt Checked in streak: 3x
            press CollectDailyReward_Click
            expect-hidden dailyRewardCanvas
            expect-visible MainMenuCanvas
            expect-store userdailyReward 2026;6;15
            expect-store usercheckedInStreak 3
            """);
        // The payout is random, so it is read from the manager, checked against 150 to 297, and
        // then expected in the store as the player's whole XP.
        var paid = rig.Find<DailyRewardManager>().randomXP;
        Assert.InRange(paid, 3 * 50, 3 * 99);
        Assert.Equal(paid, rig.Store.GetInt("XP"));

        // The same day the menu opens without it.
        rig.Runtime.LoadScene(MenuScene.Name);
        rig.Play("""
            until Play_Click 5
            expect-hidden dailyRewardCanvas
            """);

        // The scripted player's clock step is not wired into this rig's services, so the test moves the day itself.
        ((ManualClock)rig.Runtime.Clock).Advance(TimeSpan.FromDays(1));
        rig.Runtime.LoadScene(MenuScene.Name);
        rig.Play("""
            until CollectDailyReward_Click 5
            expect-text dateTxt June 16
            expect-text checkedInStreakTxt Checked in streak: 4x
            press CollectDailyReward_Click
            expect-store userdailyReward 2026;6;16
            expect-store usercheckedInStreak 4
            """);
    }

    [Fact]
    public void Rewards_waiting_when_the_game_closed_are_shown_after_the_restart_in_order_and_paid_once()
    {
        var store = MenuRig.ReturningPlayer();
        store.SetInt(MenuManager.SignedInKey, 1);
        store.SetString(GameManager.UsernameKey, "Bence");
        store.SetInt(GameManager.MoneyKey, 500);
        // Today's check-in is already done, so the daily reward does not come up among the queued
        // ones.
        store.SetString("BencedailyReward", "2026;6;15");
        // A loot box and a level-up's money earned in the last run, not yet queued.
        store.SetInt(GameManager.PendingLootsKey, 1);
        store.SetString(GameManager.PendingLevelUpRewardsKey, "money\t300\tmoney");
        using (var rig = MenuRig.Launch(store))
        {
            // Money is paid when it is shown, 500 + 300 = 800, before any press. The game closes
            // here with that reward still on screen.
            rig.Play(SkipOpening + """

                until CollectReward_Click 10
                expect-text RewardManager.rewardTxt Loot
                expect-store pendingLoots 0
                press CollectReward_Click
                expect-store Loot 1
                expect-text RewardManager.rewardTxt 300 money
                expect-store money 800
                """);
        }

        // The uncollected reward appears again, but the balance stays at 800, which shows that it
        // is not paid twice. Pressing collect is what finally empties the queue.
        using var restarted = MenuRig.Launch(store);
        restarted.Play(SkipOpening + """

            until CollectReward_Click 10
            expect-text RewardManager.rewardTxt 300 money
            expect-store money 800
            press CollectReward_Click
            expect-hidden rewardCanvas
            until Play_Click 2
            expect-text MainMenuMoneyTxt 800
            expect-store Loot 1
            expect-store rewardQueue ""
            """);
    }
}
