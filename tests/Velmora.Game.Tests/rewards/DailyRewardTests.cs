/*
 * Tests when the daily reward is offered, how its streak is counted and what collecting it stores
 * and pays. ShowOn prepares a store with an earlier check-in, sets the user name and the clock,
 * and asks the reward manager to show what is due. A test then reads the canvas, collects, or
 * moves the clock and asks again. Check-ins are stored under the user name plus a fixed key, which
 * keeps players apart.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class DailyRewardTests
{
    /// <summary>Shows today's reward for the user over a store holding the last check-in, if any.</summary>
    private static RewardRig ShowOn(string today, string? lastDay, int storedStreak, string user = "user")
    {
        var store = RewardRig.NewStore();
        // Null leaves the day unwritten, which stands for a player who has never checked in.
        if (lastDay is not null) store.SetString(user + DailyRewardManager.DailyRewardKey, lastDay);
        store.SetInt(user + DailyRewardManager.CheckedInStreakKey, storedStreak);
        var rig = RewardRig.Start(store);
        rig.Game.Username = user;
        // The invariant culture makes the date parse the same on any machine. Nine in the morning
        // leaves room to add hours within the day.
        rig.Clock.Now = DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture).AddHours(9);
        rig.Rewards.ShowReward();
        return rig;
    }

    /// <summary>
    /// A broken streak is stored as 1 and then shown as one more, hence "2x"; a first check-in
    /// shows "1x". The first day of a month after the last day of the previous one also counts as
    /// broken, as do matching day numbers a month or a year apart.
    /// </summary>
    [Theory]
    [InlineData("2024-03-07", null, 0, "1x")]
    [InlineData("2024-03-07", "2024;3;6", 3, "4x")]
    [InlineData("2024-03-07", "2024;3;5", 3, "2x")]
    [InlineData("2024-04-01", "2024;3;31", 5, "2x")]
    [InlineData("2025-03-07", "2024;3;6", 5, "2x")]
    [InlineData("2024-03-07", "2024;2;6", 5, "2x")]
    [InlineData("2024-03-07", "not a date", 5, "2x")]
    public void The_streak_grows_on_consecutive_days_of_one_month_and_starts_again_otherwise(string today, string? lastDay, int storedStreak, string streak)
    {
        using var rig = ShowOn(today, lastDay, storedStreak);
        Assert.True(rig.DailyCanvas.ActiveSelf);
        Assert.False(rig.MainMenu.ActiveSelf);
        Assert.Equal("Checked in streak: " + streak, rig.Daily.checkedInStreakTxt!.Text);
        Assert.Equal(rig.Daily.CheckedInStreak, int.Parse(streak.TrimEnd('x')));
        // In these rows "2x" with an earlier day occurs just when the streak broke, and then the
        // store must already hold 1 before anything is collected.
        var broken = lastDay is not null && streak == "2x";
        if (broken) Assert.Equal(1, rig.Store.GetInt("user" + DailyRewardManager.CheckedInStreakKey));
    }

    [Fact]
    public void The_date_reads_the_month_name_and_the_day_and_the_payout_is_the_streak_times_50_to_99()
    {
        using var rig = ShowOn("2024-03-07", "2024;3;6", 3);
        Assert.Equal("March 7", rig.Daily.dateTxt!.Text);
        // One random factor from 50 to 99 is multiplied by the streak of 4, giving 200 to 396 and
        // a multiple of 4.
        Assert.InRange(rig.Daily.randomXP, 4 * 50, 4 * 99);
        Assert.Equal(0, rig.Daily.randomXP % 4);
        Assert.Equal(rig.Daily.randomXP + " XP", rig.Daily.rewardTxt!.Text);
    }

    [Fact]
    public void Collecting_pays_the_experience_once_stores_the_day_and_the_streak_and_is_not_offered_again_that_day()
    {
        using var rig = ShowOn("2024-03-07", "2024;3;6", 3);
        var xp = rig.Daily.randomXP;
        rig.Daily.CollectDailyReward_Click();
        Assert.Equal(xp, rig.Game.XP);
        Assert.Equal(("2024;3;7", 4), (rig.Store.GetString("userdailyReward"), rig.Store.GetInt("usercheckedInStreak")));
        Assert.True(rig.MainMenu.ActiveSelf);
        Assert.False(rig.DailyCanvas.ActiveSelf);

        // From 9:00 to 23:00, still the same day, so nothing may be offered or paid again.
        rig.Clock.Now = rig.Clock.Now.AddHours(14);
        rig.Rewards.ShowReward();
        Assert.True(rig.MainMenu.ActiveSelf);
        Assert.False(rig.DailyCanvas.ActiveSelf);
        Assert.Equal(xp, rig.Game.XP);

        rig.Clock.Advance(TimeSpan.FromDays(1));
        rig.Rewards.ShowReward();
        Assert.True(rig.DailyCanvas.ActiveSelf);
        Assert.Equal("Checked in streak: 5x", rig.Daily.checkedInStreakTxt!.Text);
    }

    [Fact]
    public void Another_user_name_has_a_check_in_of_its_own()
    {
        // This user has already checked in today, so the menu stays; the switch to a new name must
        // start at 1x and leave the stored 3 alone.
        using var rig = ShowOn("2024-03-07", "2024;3;7", 3, user: "Zsófi");
        Assert.False(rig.DailyCanvas.ActiveSelf);

        rig.Game.Username = "Bence";
        rig.Rewards.ShowReward();
        Assert.True(rig.DailyCanvas.ActiveSelf);
        Assert.Equal("Checked in streak: 1x", rig.Daily.checkedInStreakTxt!.Text);
        rig.Daily.CollectDailyReward_Click();
        Assert.Equal(("2024;3;7", 1), (rig.Store.GetString("BencedailyReward"), rig.Store.GetInt("BencecheckedInStreak")));
        Assert.Equal(3, rig.Store.GetInt("ZsóficheckedInStreak"));
    }

    [Fact]
    public void Waiting_rewards_come_before_the_daily_reward()
    {
        using var rig = ShowOn("2024-03-07", null, 0);
        rig.Daily.CollectDailyReward_Click();
        // On the next day both a daily reward and a queued one are due; the queued one shows
        // first, and collecting it opens the daily canvas.
        rig.Clock.Advance(TimeSpan.FromDays(1));
        rig.Rewards.AddReward(RewardRig.Money(100));
        rig.Rewards.ShowReward();
        Assert.Equal(("100 money", false), (rig.ShownText, rig.DailyCanvas.ActiveSelf));
        rig.Collect();
        Assert.True(rig.DailyCanvas.ActiveSelf);
    }
}
