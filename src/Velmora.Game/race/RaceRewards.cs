using System.Collections;
using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>Paying a closed race: three tiers by personal best and track record, and the story objectives.</summary>
public sealed partial class RaceManager
{
    /// <summary>Car index each story discipline must be driven with.</summary>
    public static readonly IReadOnlyDictionary<DynamicEvent, int> StoryCar = new Dictionary<DynamicEvent, int>
    {
        [DynamicEvent.Skidpad] = 7,
        [DynamicEvent.Acceleration] = 5,
        [DynamicEvent.Autocross] = 3,
        [DynamicEvent.Endurance] = 2,
    };

    public static readonly IReadOnlyDictionary<DynamicEvent, TimeSpan> StoryTime = new Dictionary<DynamicEvent, TimeSpan>
    {
        [DynamicEvent.Skidpad] = new(0, 0, 0, 20, 0),
        [DynamicEvent.Acceleration] = new(0, 0, 0, 9, 20),
        [DynamicEvent.Autocross] = new(0, 0, 1, 40, 0),
        [DynamicEvent.Endurance] = new(0, 0, 10, 0, 0),
    };

    public const int EnduranceConeLimit = 8;

    /// <summary>The tier the last race was paid in, and what it paid.</summary>
    public (string Tier, int Experience, int Money, int Loot)? Paid { get; private set; }

    /// <summary>Setting of how long, in seconds, each web request of a race's closing may wait for its answer.</summary>
    public const string ClosingTimeLimitSetting = "web.raceClosingSeconds";

    public static readonly TimeSpan DefaultClosingTimeLimit = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The closing's requests wait only this long: a service that takes connections and never answers must not
    /// hold the end screen's rewards. What did not get through is dropped with a log line; the profile's
    /// synchronisation sends bests, level and money again.
    /// </summary>
    private IEnumerator Closing(IEnumerator operation) =>
        Database.WithTimeLimit(TimeSpan.FromSeconds(Runtime.Settings.Get(ClosingTimeLimitSetting, DefaultClosingTimeLimit.TotalSeconds, 0.05, 60)), operation);

    private Race? unpaidRace;

    /// <summary>Asks for the track record, then pays; a failed request pays as if no record was beaten.</summary>
    public void CalculateEndRaceRewards(Race race)
    {
        unpaidRace = race;
        StartCoroutine(Closing(Database.GetBestRace(race.TrackID, Game.PlayerName, (text, state) =>
            AddRewards(race, state == DatabaseStates.AllGood ? text : ""))));
    }

    // Leaving the end screen before the track record's answer came ends the request with the scene: the race
    // is paid now, as a failed request would pay it, so that what the player earned is not lost.
    protected override void OnDestroy()
    {
        if (unpaidRace is { } race && !RewardsPaid) AddRewards(race, "");
    }

    /// <summary>A run that pays nothing and has no track record to beat (a custom track's): the end screen says so and shows the personal best alone.</summary>
    private void ShowUnpaid()
    {
        endGameLootImage?.GameObject.SetActive(false);
        SetText(endGameLootCountTxt, "");
        // The money's row holds its coin too: both go.
        endGameMoneyTxt?.GameObject.Transform.Parent?.GameObject.SetActive(false);
        SetText(endGameXPTxt, NoRewardsText);
        trackRecordGoodImage?.GameObject.SetActive(false);
        trackRecordBadImage?.GameObject.SetActive(false);
        personalBestGoodImage?.GameObject.SetActive(personalBest);
        personalBestBadImage?.GameObject.SetActive(!personalBest);
    }

    public const string NoRewardsText = "No rewards";

    public void AddRewards(Race race, string message)
    {
        var game = Game;
        var random = Runtime.Random;
        var trackRecord = message switch
        {
            "" => false,
            "no_data" => true,
            _ => long.TryParse(message, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var record) && RaceTimes.Faster(race.CorrectedTime, new TimeSpan(record)),
        };

        string tier;
        int experience, money, loot;
        if (trackRecord && personalBest)
        {
            (tier, loot) = ("record", 3);
            experience = random.Range(2000, 2300);
            money = random.Range(400, 500);
        }
        else if (personalBest)
        {
            (tier, loot) = ("best", 1);
            experience = random.Range(300, 500);
            money = random.Range(100, 200);
        }
        else
        {
            (tier, loot) = ("plain", 0);
            experience = random.Range(20, 200);
            money = random.Range(5, 50);
        }
        game.AddLoots = Wallet.Add(game.AddLoots, loot);
        if (loot > 0) SetText(endGameLootCountTxt, Number(loot));
        else
        {
            endGameLootImage?.GameObject.SetActive(false);
            SetText(endGameLootCountTxt, "");
        }

        if (game.SelectedGameMode == GameMode.Story) JudgeStoryObjectives(race, game);
        else
        {
            trackRecordGoodImage?.GameObject.SetActive(trackRecord);
            trackRecordBadImage?.GameObject.SetActive(!trackRecord);
            personalBestGoodImage?.GameObject.SetActive(personalBest);
            personalBestBadImage?.GameObject.SetActive(!personalBest);
        }

        game.Wallet.AddMoney(money);
        game.Wallet.AddXP(experience);
        Runtime.Store.SetInt(GameManager.MoneyKey, game.Money);
        Runtime.Store.SetInt(GameManager.XPKey, game.XP);
        Runtime.Store.Save();
        game.CalculateLevel();
        StartCoroutine(Closing(Database.UpdateLevel(game.PlayerName, game.Level, game.XP, _ => { })));

        SetText(endGameXPTxt, string.Format(CultureInfo.InvariantCulture, "{0} XP", experience));
        SetText(endGameMoneyTxt, Number(money));
        Paid = (tier, experience, money, loot);
        RewardsPaid = true;
        unpaidRace = null;
    }

    private void JudgeStoryObjectives(Race race, GameManager game)
    {
        var discipline = SelectedDynamicEvent;
        var playWith = game.SelectedCar == StoryCar[discipline];
        var measured = discipline switch
        {
            DynamicEvent.Skidpad => RaceTimes.Mean(skidpadFirstHalfTime, RaceTime),
            DynamicEvent.Autocross => race.CorrectedTime,
            _ => race.Time,
        };
        var madeTime = RaceTimes.Compare(measured, StoryTime[discipline]) <= 0;
        var cones = discipline == DynamicEvent.Endurance ? knockedConesCount < EnduranceConeLimit : knockedConesCount == 0;
        var leaves = discipline is DynamicEvent.Skidpad or DynamicEvent.Acceleration || trackLeavesCount == 0;

        Paint(playWithBackgroundImage, playWith);
        Paint(makeTimeImage, madeTime);
        Paint(coneKnockImage, cones);
        Paint(trackLeaveImage, leaves);
        Paint(noDNFImage, !DNF);
        StoryObjectivesMet = playWith && madeTime && cones && leaves;
        if (!StoryObjectivesMet) return;

        var storyName = game.SelectedStory ?? "";
        if (storyManager?.GetStory(storyName) is not { } story)
        {
            Runtime.Log.Error($"the story '{storyName}' of this race is not known; its progress is not saved");
            return;
        }
        story.DynamicEventsProgress[(int)discipline] = true;
        storyManager.SaveStory(storyName);
        StartCoroutine(Closing(Database.UploadStory(game.Username ?? "", CompetitionWord(SelectedDynamicEventName) + StoryManager.DisciplineWords[(int)discipline], true, _ => { })));
    }

    /// <summary>True when the last story run met all four objectives.</summary>
    public bool StoryObjectivesMet { get; private set; }

    /// <summary>"East", "Germany", "Austria" or "Czech" by the event's competition; empty for quick play.</summary>
    public static string CompetitionWord(DynamicEventName eventName) =>
        CompetitionOf(eventName) is var c and >= 0 ? StoryManager.Competitions[c].UploadPrefix : "";

    private void Paint(UIImage? image, bool met)
    {
        if (image is not null) image.Color = met ? goodColor : badColor;
    }
}
