using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Game;

/// <summary>
/// The daily check-in: offered once the reward queue is empty, at most once per calendar day, paying
/// experience that grows with the streak of consecutive days within one month.
/// Signed in, the day belongs to the account: the service is asked first, and only its yes pays, so one day pays
/// once whichever device asks. A guest, and a signed-in device that cannot reach the service, keep this device's
/// rule; a day paid that way is claimed at the service as soon as it answers again, so no device of the account
/// is paid that day afterwards.
/// </summary>
public sealed class DailyRewardManager : Behaviour
{
    /// <summary>Suffix of the user's key holding the last collected day as "year;month;day".</summary>
    public const string DailyRewardKey = "dailyReward";
    public const string CheckedInStreakKey = "checkedInStreak";
    /// <summary>Suffix of the user's key holding a day paid while the service could not be asked, to claim there later.</summary>
    public const string UnsentCheckInKey = "checkInUnsent";
    public const int MinXPPerStreakDay = 50;
    public const int MaxXPPerStreakDay = 99;

    public int CheckedInStreak;
    public bool collectedDailyReward;
    public int randomXP;

    // The day on offer was the service's yes: nothing is left to claim for it.
    private bool offerClaimed;

    // How long the menu waits for the service's answer before the check-in goes by this device's rule.
    private static readonly TimeSpan ClaimTimeLimit = TimeSpan.FromSeconds(5);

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
    private static string UnsentKey => User + UnsentCheckInKey;
    private DateOnly Today => DateOnly.FromDateTime(Runtime.Clock.Now);

    /// <summary>Signed in with a session for this name and not offline: the service holds the day.</summary>
    private static bool AccountHoldsTheDay =>
        GameManager.Instance is { SignedIn: true, OfflineMode: false } game && Database.Session is { Token.Length: > 0 } session && session.Username == game.Username;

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
        if (!AccountHoldsTheDay)
        {
            if (!collectedDailyReward) Offer(claimed: false);
            return;
        }
        StartCoroutine(ClaimUnsentThenToday());
    }

    /// <summary>A day paid without the service is claimed first; then today's, unless this device had it already.</summary>
    private IEnumerator ClaimUnsentThenToday()
    {
        var user = User;
        // 0: nothing left to claim.
        if (Store.HasKey(UnsentKey) && Store.GetInt(UnsentKey) is var unsent && unsent > 0 && unsent <= DateOnly.MaxValue.DayNumber)
        {
            var sent = false;
            yield return Database.WithTimeLimit(ClaimTimeLimit, Database.ClaimCheckIn(user, DateOnly.FromDayNumber(unsent), (_, state) => sent = state == DatabaseStates.AllGood));
            if (sent)
            {
                Store.SetInt(UnsentKey, 0);
                Store.Save();
            }
        }
        if (collectedDailyReward) yield break;
        var answer = "";
        var answered = DatabaseStates.NetworkError;
        yield return Database.WithTimeLimit(ClaimTimeLimit, Database.ClaimCheckIn(user, Today, (text, state) => (answer, answered) = (text, state)));
        if (User != user) yield break;
        if (answered != DatabaseStates.AllGood)
        {
            Offer(claimed: false);
            yield break;
        }
        if (answer == CheckIns.Claimed)
        {
            Offer(claimed: true);
            yield break;
        }
        // Another device of the account had today: this one counts it as checked in, unpaid.
        collectedDailyReward = true;
        Store.SetString(DateKey, DayText(Runtime.Clock.Now));
        Store.Save();
    }

    private void Offer(bool claimed)
    {
        offerClaimed = claimed;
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
        // Paid by this device's rule while signed in: the account learns of the day once the service answers.
        if (!offerClaimed && GameManager.Instance is { SignedIn: true }) Store.SetInt(UnsentKey, Today.DayNumber);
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
