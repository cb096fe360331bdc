/*
 * Puts values outside their range into a local store, a list of races or an account text, lets the
 * game read them, and checks both the value that comes out and the warning that goes with it.
 * Where a store is the source it is filled first, since the range is applied when the game or the
 * loader reads it. The rigs then show the result as the player meets it, in menu texts, streaks
 * and levels. Log lines are matched on the bad value itself, so a warning has to quote what it
 * found.
 */
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>Values out of their range in the store or in an account are brought into it where they are read, each with one warning.</summary>
public sealed class StoredValuesTests
{
    /// <summary>
    /// The returned list is live: the sink keeps adding to it after the method has returned. Call
    /// it before the step whose warnings are to be counted.
    /// </summary>
    private static List<string> Warnings(GameRuntime runtime)
    {
        var lines = new List<string>();
        runtime.Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning) lines.Add(line);
        });
        return lines;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_menu_reads_money_level_and_experience_within_their_ranges(bool signedIn)
    {
        var store = MenuRig.ReturningPlayer();
        store.SetInt(MenuManager.SignedInKey, signedIn ? 1 : 0);
        store.SetString(GameManager.UsernameKey, "anna");
        store.SetInt(GameManager.MoneyKey, -1000);
        store.SetInt(GameManager.LevelKey, 99);
        store.SetInt(GameManager.XPKey, -5);
        // The key begins with a user name, so the day is stored under both names that the
        // signed-in and signed-out cases may use.
        foreach (var user in new[] { "anna", "user" }) store.SetString(user + DailyRewardManager.DailyRewardKey, "2026;6;15");
        using var rig = MenuRig.Launch(store);
        // The sink goes on after the launch and before the menu opens, so the warnings counted
        // below come from opening the menu. A value that is warned about again on a second read
        // would fail Assert.Single.
        var warnings = Warnings(rig.Runtime);
        rig.OpenMainMenu();
        rig.Play("expect-text MainMenuMoneyTxt 0");
        var game = GameManager.Instance!;
        Assert.Equal((0, 20, 0), (game.Money, (int)game.Level, game.XP));
        Assert.Single(warnings, w => w.Contains("money holds -1000", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("level holds 99", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("experience holds -5", StringComparison.Ordinal));
    }

    [Fact]
    public void A_negative_count_of_loot_boxes_reads_as_none()
    {
        var store = MenuRig.ReturningPlayer();
        store.SetInt("Loot", -5);
        store.SetInt(GameManager.PendingLootsKey, -3);
        using var world = GameWorld.Start(store);
        // Both counts come out as 0, the boxes held (-5) and those still to be added (-3). Only
        // the first has its warning checked.
        Assert.Equal((0, 0), (world.Catalogue.GetItem("Loot")!.ItemCount, world.Game.AddLoots));
        Assert.Single(world.Log, line => line.Contains("count of \"Loot\" holds -5", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(DynamicEventName.QuickAcceleration, "0", null)]
    [InlineData(DynamicEventName.FSGEndurance, "-100", null)]
    [InlineData(DynamicEventName.QuickSkidpad, "250000000", "0")]
    [InlineData(DynamicEventName.FSASkidpad, "-1", "250000000")]
    public void A_stored_best_that_takes_no_time_is_no_best(DynamicEventName eventName, string time, string? leftTime)
    {
        // The first two cases store one time and the skidpads store two. One time of zero or less
        // is enough to void the whole best, whichever key holds it: 250000000 beside 0 fails just
        // as -1 beside 250000000 does.
        var store = LocalStore.InMemory();
        var bests = new PersonalBests();
        var best = bests[eventName];
        store.SetString(best.TimeKeys[0], time);
        if (leftTime is not null) store.SetString(best.TimeKeys[1], leftTime);
        store.SetInt(best.CarNameKey, 3);
        var log = new GameLog();
        var lines = new List<string>();
        log.AddSink((_, line) => lines.Add(line));

        bests.Load(store, log);

        Assert.False(bests[eventName].Exists);
        // The sink takes lines of every level, so loading may log one line in all, and that line
        // has to name the event.
        Assert.Contains(eventName.ToString(), Assert.Single(lines));
    }

    [Fact]
    public void A_best_of_no_time_from_the_account_is_not_taken()
    {
        var bests = new PersonalBests();
        // The first field of a line is the event's number. Zero and negative times are passed over
        // without stopping the import, so the third line is still taken and the count is 1.
        var taken = AccountRaces.Import("4;0;0;0;0;0;1\n5;-10;-10;0;0;0;1\n6;300000000;300000000;0;0;0;1", bests);
        Assert.Equal(1, taken);
        Assert.False(bests[(DynamicEventName)4].Exists);
        Assert.False(bests[(DynamicEventName)5].Exists);
        Assert.True(bests[(DynamicEventName)6].Exists);
    }

    /// <summary>
    /// Two cases are no calendar day (month 99, 30 February) and two lie after today, one of them
    /// by a single day. The stored streak of 4 must not be continued, which would show 5x.
    /// </summary>
    [Theory]
    // today is 2026-06-15
    [InlineData("9999;99;99", 4)]
    [InlineData("2026;6;16", 4)]
    [InlineData("2027;1;1", 4)]
    [InlineData("2026;2;30", 4)]
    public void A_check_in_day_that_is_no_day_or_still_to_come_is_no_check_in(string stored, int storedStreak)
    {
        var store = RewardRig.NewStore();
        store.SetString("dailyReward", stored);
        store.SetInt("checkedInStreak", storedStreak);
        using var rig = RewardRig.Start(store);
        rig.Rewards.ShowReward();
        Assert.True(rig.DailyCanvas.ActiveSelf, "today's check-in is offered");
        // The streak starts again, as after a missed day.
        Assert.Equal("Checked in streak: 2x", rig.Daily.checkedInStreakTxt!.Text);
        Assert.Single(rig.World.Log, line => line.Contains(stored, StringComparison.Ordinal));
    }

    /// <summary>Today is the 15th: yesterday's streak can have counted at most the month's days so far.</summary>
    [Theory]
    [InlineData(100_000_000)]
    [InlineData(16)]
    [InlineData(15)]
    [InlineData(-7)]
    public void A_streak_longer_than_the_month_so_far_is_read_as_the_longest_it_can_be(int stored)
    {
        var store = RewardRig.NewStore();
        store.SetString("dailyReward", "2026;6;14");
        store.SetInt("checkedInStreak", stored);
        using var rig = RewardRig.Start(store);
        rig.Rewards.ShowReward();
        // The streak shown is the stored one plus today. 100,000,000 and 16 are cut to 15 and show
        // 16, 15 is kept and shows 16, and -7 is read as 0 and shows 1.
        var streak = stored < 0 ? 1 : 16;
        // 15 is the longest streak allowed on this day, so it is the one case that must log
        // nothing.
        Assert.Equal(stored == 15 ? 0 : 1, rig.World.Log.Count(line => line.Contains($"holds {stored}", StringComparison.Ordinal)));
        Assert.Equal($"Checked in streak: {streak}x", rig.Daily.checkedInStreakTxt!.Text);
        // Each day of the streak is worth 50 to 99 experience, so a streak of 16 gives 800 to
        // 1584. That bound is what keeps the level at 2 or below after collecting.
        Assert.InRange(rig.Daily.randomXP, streak * 50, streak * 99);
        rig.Daily.CollectDailyReward_Click();
        Assert.True(rig.Game.Level <= 2);
    }

    [Fact]
    public void An_account_out_of_range_is_taken_within_the_ranges()
    {
        using var rig = RewardRig.Start(RewardRig.NewStore());
        // 65535 still fits a 16-bit level, so it gets through parsing and has to be brought down
        // to 20 on import. The items are name and count pairs, and the bad count of the first must
        // not keep the second from being taken.
        var account = AccountData.Parse("anna's car\n-5\n65535\n-1\n0\nLoot,-4;VLM05,1\n" + string.Concat(Enumerable.Repeat("0;", 17)))!;
        rig.User.ImportAccount("anna", account);
        Assert.Equal((0, 20, 0), (rig.Game.Money, (int)rig.Game.Level, rig.Game.XP));
        // The store is checked as well as the game, because a raw value left there would come back
        // at the next start.
        Assert.Equal((0, 20, 0), (rig.Store.GetInt(GameManager.MoneyKey), rig.Store.GetInt(GameManager.LevelKey), rig.Store.GetInt(GameManager.XPKey)));
        Assert.Equal(0, rig.Catalogue("Loot").ItemCount);
        Assert.True(rig.Catalogue("VLM05").Owned);
    }
}
