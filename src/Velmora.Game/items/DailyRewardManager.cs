using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The daily check-in: offered once the reward queue is empty, at most once per calendar day, paying
/// experience that grows with the streak of consecutive days within one month.
/// </summary>
public sealed class DailyRewardManager : Behaviour
{
    /// <summary>Suffix of the user's key holding the last collected day as "year;month;day".</summary>
    public const string DailyRewardKey = "dailyReward";
    public const string CheckedInStreakKey = "checkedInStreak";
    public const int MinXPPerStreakDay = 50;
    public const int MaxXPPerStreakDay = 99;

    public int CheckedInStreak;
    public bool collectedDailyReward;
    public int randomXP;

    public GameObject? dailyRewardCanvas;
    public UIText? dateTxt;
    public UIText? rewardTxt;
    public UIText? checkedInStreakTxt;
    public GameObject? mainMenuCanvas;
    public MenuManager? menuManager;
    public UserManager? userManager;

    private ILocalStore Store => Runtime.Store;
    private static string User => GameManager.Instance?.Username ?? "";
    private static string DateKey => User + DailyRewardKey;
    private static string StreakKey => User + CheckedInStreakKey;

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        userManager ??= Runtime.FindObjectOfType<UserManager>();
        ScreenStack.Hide(dailyRewardCanvas);
    }

    /// <summary>Whether today's reward is already collected; a broken streak is reset to 1 in the store.</summary>
    public void CheckDailyReward()
    {
        if (!Store.HasKey(DateKey))
        {
            collectedDailyReward = false;
            CheckedInStreak = 1;
            return;
        }
        var today = Runtime.Clock.Now;
        // A stored day that is no day, or one after today, is no check-in to go on from: the streak starts again.
        var day = StoredValues.CheckInDay(Store.GetString(DateKey), today, $"the store's \"{DateKey}\"", Runtime.Log);
        collectedDailyReward = day == today.Date;
        if (collectedDailyReward || day is { } last && FollowsWithinMonth(last, today)) return;
        CheckedInStreak = 1;
        Store.SetInt(StreakKey, 1);
        Store.Save();
    }

    public void ShowDailyReward()
    {
        CheckDailyReward();
        if (collectedDailyReward) return;
        ScreenStack.Hide(mainMenuCanvas);
        ScreenStack.Show(dailyRewardCanvas);
        var today = Runtime.Clock.Now;
        CheckedInStreak = StoredValues.Streak(Store.GetInt(StreakKey), today, $"the store's \"{StreakKey}\"", Runtime.Log) + 1;
        if (checkedInStreakTxt is not null) checkedInStreakTxt.Text = string.Format(CultureInfo.InvariantCulture, "Checked in streak: {0}x", CheckedInStreak);
        if (dateTxt is not null)
            dateTxt.Text = string.Format(CultureInfo.CurrentCulture, "{0} {1}", CultureInfo.CurrentCulture.DateTimeFormat.GetMonthName(today.Month), today.Day);
        randomXP = CheckedInStreak * Runtime.Random.Range(MinXPPerStreakDay, MaxXPPerStreakDay + 1);
        if (rewardTxt is not null) rewardTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0} XP", randomXP);
    }

    /// <summary>Stores today and the streak, then pays; the payment's flush commits all three together.</summary>
    public void CollectReward()
    {
        collectedDailyReward = true;
        Store.SetString(DateKey, DayText(Runtime.Clock.Now));
        Store.SetInt(StreakKey, CheckedInStreak);
        GetDailyReward();
        Store.Save();
    }

    public void GetDailyReward() => userManager?.GainXP(randomXP);

    public void CollectDailyReward_Click()
    {
        CollectReward();
        ScreenStack.Hide(dailyRewardCanvas);
        ScreenStack.Show(mainMenuCanvas);
        menuManager?.PlayMenuClickSound();
    }

    public static string DayText(DateTime day) => string.Format(CultureInfo.InvariantCulture, "{0};{1};{2}", day.Year, day.Month, day.Day);

    /// <summary>The stored day is the day before today in the same month and year; a new month starts a new streak.</summary>
    private static bool FollowsWithinMonth(DateTime day, DateTime today) =>
        day.Year == today.Year && day.Month == today.Month && day.Day + 1 == today.Day;
}
