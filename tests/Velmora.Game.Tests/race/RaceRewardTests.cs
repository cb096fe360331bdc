/*
 * Drives whole races through RaceRig and checks what follows the finish: the reward tier, the
 * saved balances, the personal best, the story objectives and the requests sent to the web
 * service. Run is the shared path: it starts the rig, crosses the course volumes, sets the
 * penalties, closes the race and returns once the rewards are paid. Each test shapes the outcome
 * through the service's canned answers and through a prepare callback that edits the game state
 * before the scene loads. The caller owns the returned rig and must dispose it, because that also
 * clears static state.
 */
using Velmora.Engine;
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class RaceRewardTests
{
    /// <summary>
    /// The stored best in the BestCases theory, which a new run has to beat.
    /// </summary>
    private static readonly TimeSpan Sixty = new(0, 0, 1, 0, 0);

    /// <summary>Runs an autocross-style race of the given length with cones and leaves, then waits for the pay.</summary>
    private static RaceRig Run(DynamicEventName eventName, float seconds, int cones = 0, int leaves = 0, GameMode mode = GameMode.Quick, int car = 1,
        string getRace = "no_data", string bestRace = "no_data", Action<GameManager>? prepare = null, bool withService = true)
    {
        // The prepare callback runs inside Start, after the game manager exists and before the
        // race scene is loaded, so the race begins with the edited state.
        var rig = RaceRig.Start(eventName, mode, car, getRace, bestRace, prepare, withService: withService);
        var discipline = DisciplineOf(eventName);
        // The start line's component has to match the discipline; skidpad has no case of its own
        // and would get the autocross line.
        Behaviour line = discipline switch
        {
            DynamicEvent.Acceleration => new AccelerationStartLine(),
            DynamicEvent.Endurance => new EnduranceStartLine(),
            _ => new AutocrossStartLine(),
        };
        var start = rig.Volume("start", component: line);
        // Entered once in each lap, after the lap's time has run and before the next crossing of
        // the line.
        var rearm = rig.Volume("rearm", component: new StartNewLapManager());
        var end = rig.Volume("end", CourseTags.EndLine);
        rig.Host.Step();
        // The requested seconds cover the whole race, so an endurance run splits them evenly over
        // its laps.
        var laps = discipline == DynamicEvent.Endurance ? RaceManager.EnduranceMaxLaps : 1;
        for (var lap = 0; lap < laps; lap++)
        {
            rig.Enter(start);
            // Time advances in frames of a quarter second and is rounded to them, which is why the
            // rows use steps of 0.25 s.
            rig.Seconds(seconds / laps);
            rig.Enter(rearm);
        }
        // Penalties are written straight into the race, and before the closing crossing, so that
        // the finished run includes them.
        rig.Race.KnockedConesCount = cones;
        rig.Race.TrackLeavesCount = leaves;
        // Acceleration ends at a separate end line; the other disciplines end when the car meets
        // the start line again.
        rig.Enter(discipline == DynamicEvent.Acceleration ? end : start);
        rig.Finish();
        // Finish also returns for a quick-play run that ended in a DNF, so this makes sure the
        // reward path was really taken.
        Assert.True(rig.Race.RewardsPaid);
        return rig;
    }

    [Fact]
    public void Money_and_experience_at_their_largest_stay_there_instead_of_turning_negative_and_so_does_what_is_sent()
    {
        // Only 10 is left below the int limit, while the default no_data answer leads to the
        // record tier with at least 400 money and 2000 XP, so both sums would overflow. The level
        // is set to the number of level edges, and the XP expected below is not spent on a
        // level-up.
        using var rig = Run(DynamicEventName.QuickAutocross, 50f, prepare: game =>
        {
            (game.Money, game.XP, game.Level) = (int.MaxValue - 10, int.MaxValue - 10, (ushort)game.LevelEdges.Length);
        });
        Assert.Equal((int.MaxValue, int.MaxValue), (rig.Game.Money, rig.Game.XP));
        Assert.Equal((int.MaxValue, int.MaxValue), (rig.Runtime.Store.GetInt("money"), rig.Runtime.Store.GetInt("XP")));
        Assert.Equal($"Username={RaceRig.Player}&Level={rig.Game.Level}&XP={int.MaxValue}&Token={RaceRig.Token}", Assert.Single(rig.Requests("UpdateLevel.php")));
    }

    /// <summary>
    /// The run lasts 50 s, which is 500000000 ticks, so the answers stand for records of 10 s and
    /// 900 s. The top tier needs a beaten or missing record together with a personal best; a beaten
    /// record alone pays the plain tier. Text that is not a number counts as a record that was not
    /// beaten.
    /// </summary>
    public static TheoryData<string, string, bool, string, int, int, int, int, int> Tiers => new()
    {
        // case, best-race answer, personal best?, tier, xp range, money range, loot
        { "nobody has run it yet", "no_data", true, "record", 2000, 2299, 400, 499, 3 },
        { "a faster record", "100000000", true, "best", 300, 499, 100, 199, 1 },
        { "a slower record but no best", "9000000000", false, "plain", 20, 199, 5, 49, 0 },
        { "an unreadable answer", "<html>", true, "best", 300, 499, 100, 199, 1 },
    };

    [Theory]
    [MemberData(nameof(Tiers))]
    public void Rewards_follow_the_track_record_and_the_personal_best(string name, string bestRace, bool personalBest, string tier,
        int xpMin, int xpMax, int moneyMin, int moneyMax, int loot)
    {
        using var rig = Run(DynamicEventName.QuickAutocross, 50f, bestRace: bestRace, prepare: game =>
        {
            if (personalBest) return;
            // A stored best of 40 s is faster than the 50 s run, which makes the run no personal
            // best. In the other rows no best exists, and then the finished run becomes one.
            var best = game.PersonalBest(DynamicEventName.QuickAutocross);
            (best.Time, best.CarName) = (new TimeSpan(0, 0, 0, 40, 0), 2);
        });
        var (paidTier, xp, money, paidLoot) = rig.Race.Paid!.Value;
        Assert.True(tier == paidTier, name);
        Assert.InRange(xp, xpMin, xpMax);
        Assert.InRange(money, moneyMin, moneyMax);
        // Loot is added to a pending count that starts at zero here, so the count equals what was
        // paid.
        Assert.Equal((loot, loot), (paidLoot, rig.Game.AddLoots));
        Assert.Equal(loot == 0 ? "" : loot.ToString(), rig.Text("endGameLootCountTxt"));
        Assert.Equal(loot > 0, rig.Images["endGameLootImage"].GameObject.ActiveSelf);
        Assert.Equal($"{xp} XP", rig.Text("endGameXPTxt"));
        Assert.Equal(money.ToString(), rig.Text("endGameMoneyTxt"));
        // The balance starts at 100, so the reward has to be added to it and saved, not put in its
        // place.
        Assert.Equal((100 + money, money + 100), (rig.Game.Money, rig.Runtime.Store.GetInt("money")));
        Assert.Equal(rig.Game.XP, rig.Runtime.Store.GetInt("XP"));
        // Worked out from the answer alone, since the record picture must not depend on the
        // personal best: the plain tier still shows a beaten record.
        var beatRecord = bestRace is "no_data" or "9000000000";
        Assert.Equal((beatRecord, !beatRecord), (rig.Images["trackRecordGoodImage"].GameObject.ActiveSelf, rig.Images["trackRecordBadImage"].GameObject.ActiveSelf));
        Assert.Equal((personalBest, !personalBest), (rig.Images["personalBestGoodImage"].GameObject.ActiveSelf, rig.Images["personalBestBadImage"].GameObject.ActiveSelf));
        Assert.Single(rig.Requests("UpdateLevel.php"));
    }

    [Fact]
    public void Without_a_service_a_best_is_still_paid_and_saved()
    {
        // With the service out of reach the tier is best and not record: a failed request must not
        // be taken for the no_data answer, which means that nobody has a record.
        using var rig = Run(DynamicEventName.QuickAutocross, 50f, withService: false);
        Assert.Equal("best", rig.Race.Paid!.Value.Tier);
        Assert.Equal(rig.Game.Money, rig.Runtime.Store.GetInt("money"));
        Assert.True(rig.Game.PersonalBest(DynamicEventName.QuickAutocross).Exists);
    }

    /// <summary>
    /// The run has 500000000 corrected ticks. No stored run leads to an upload and a slower one (60
    /// s) to an update; an equal or faster one sends nothing, and neither does an answer that is no
    /// number.
    /// </summary>
    public static TheoryData<string, string?, int, int> Uploads => new()
    {
        // stored corrected ticks, file expected, cones, seconds
        { "no_data", "UploadRace.php", 0, 50 },
        { "600000000", "UpdateRace.php", 0, 50 },
        { "500000000", null, 0, 50 },
        { "400000000", null, 0, 50 },
        { "failure text", null, 0, 50 },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void The_run_is_offered_only_when_it_beats_the_players_stored_run(string stored, string? file, int cones, int seconds)
    {
        using var rig = Run(DynamicEventName.FSGAutocross, seconds, cones, getRace: stored);
        // Both files are gathered so that the rows expecting nothing fail on either kind of
        // request.
        var uploads = rig.Requests("UploadRace.php").Concat(rig.Requests("UpdateRace.php")).ToList();
        if (file is null)
        {
            Assert.Empty(uploads);
            return;
        }
        var body = Assert.Single(rig.Requests(file));
        // Without cones or leaves the corrected time equals the driven time, so both fields carry
        // the same ticks.
        Assert.StartsWith("TrackID=10&CorrectedTime=500000000&Time=500000000&", body);
        Assert.EndsWith($"&CarNameIndex=1&Username={RaceRig.Player}&Token={RaceRig.Token}", body);
    }

    /// <summary>
    /// Autocross at 55 s with 3 cones comes to 61 s, and 48 s with a cone and a leaf to exactly 60
    /// s, which is a tie and no new best. Endurance at 45 s with a leaf gives 55 s and wins.
    /// </summary>
    public static TheoryData<DynamicEventName, float, int, int, bool> BestCases => new()
    {
        // a stored 60.00 s run with 2 cones (corrected 64.00) is beaten only below 60.00 s corrected
        { DynamicEventName.QuickAutocross, 59.75f, 0, 0, true },
        { DynamicEventName.QuickAutocross, 60f, 0, 0, false },
        { DynamicEventName.QuickAutocross, 55f, 3, 0, false },
        { DynamicEventName.QuickAutocross, 48f, 1, 1, false },
        { DynamicEventName.QuickAcceleration, 59f, 0, 0, true },
        { DynamicEventName.FSCzEndurance, 45f, 0, 1, true },
        { DynamicEventName.FSCzEndurance, 50f, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void A_new_best_must_beat_the_stored_runs_own_time_on_corrected_time(DynamicEventName eventName, float seconds, int cones, int leaves, bool isBest)
    {
        using var rig = Run(eventName, seconds, cones, leaves, prepare: game =>
        {
            var best = game.PersonalBest(eventName);
            (best.Time, best.KnockedCones, best.TrackLeaves, best.CarName) = (Sixty, 2, 0, 4);
        });
        var stored = rig.Game.PersonalBest(eventName);
        Assert.Equal(isBest, rig.Race.PersonalBest);
        // The comparison uses the corrected time, but the best keeps the driven time: the
        // endurance run compared as 55 s is stored as 45 s, with its leaf kept apart.
        Assert.Equal(isBest ? rig.Race.FinishedRace!.Time : Sixty, stored.Time);
        // Car 1 is the default of Run and car 4 belongs to the prepared best, so the number tells
        // which run was kept.
        Assert.Equal(isBest ? 1 : 4, stored.CarName);
        Assert.Equal(isBest ? rig.Race.FinishedRace!.Time.Ticks.ToString() : "", rig.Runtime.Store.GetString(stored.TimeKey));
        // Leaves are checked only for bests that count them.
        if (isBest && stored.CountsTrackLeaves) Assert.Equal(leaves, rig.Runtime.Store.GetInt(stored.TrackLeavesKey));
    }

    [Fact]
    public void With_no_best_yet_any_finished_run_is_the_best()
    {
        // Only Time is set here, without the car name that the other tests store with it. That
        // leftover second must not count as a best, or this run of 900 s plus 48 s of penalties
        // would lose to it.
        using var rig = Run(DynamicEventName.QuickEndurance, 900f, cones: 9, leaves: 3, prepare: game =>
            game.PersonalBest(DynamicEventName.QuickEndurance).Time = TimeSpan.FromSeconds(1));
        Assert.True(rig.Race.PersonalBest);
    }

    /// <summary>
    /// Limits are inclusive: 100 s passes in autocross and 100.25 s fails. Penalties can fail a run
    /// by themselves: acceleration at 5 s with one cone is 7 s corrected, below the 9 s that pass,
    /// yet the objectives are not met.
    /// </summary>
    public static TheoryData<DynamicEventName, int, float, int, int, bool> Objectives => new()
    {
        // event, car, seconds, cones, leaves, all met?
        { DynamicEventName.FSGAutocross, 3, 100f, 0, 0, true },
        { DynamicEventName.FSGAutocross, 3, 100.25f, 0, 0, false },
        { DynamicEventName.FSGAutocross, 3, 80f, 0, 1, false },
        { DynamicEventName.FSGAutocross, 2, 80f, 0, 0, false },
        { DynamicEventName.FSAEndurance, 2, 590f, 7, 0, true },
        { DynamicEventName.FSAEndurance, 2, 590f, 8, 0, false },
        { DynamicEventName.FSEastAcceleration, 5, 9f, 0, 0, true },
        { DynamicEventName.FSEastAcceleration, 5, 9.25f, 0, 0, false },
        { DynamicEventName.FSEastAcceleration, 5, 5f, 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Objectives))]
    public void A_story_run_that_meets_every_objective_completes_its_discipline(DynamicEventName eventName, int car, float seconds, int cones, int leaves, bool met)
    {
        using var rig = Run(eventName, seconds, cones, leaves, GameMode.Story, car);
        // The rig picks the story from the event's number, four events to a competition:
        // FSGAutocross is 10, and 10 / 4 - 1 selects the competition at index 1.
        var story = StoryManager.Instance!.GetStory(rig.Game.SelectedStory)!;
        var discipline = (int)DisciplineOf(eventName);
        Assert.Equal(met, rig.Race.StoryObjectivesMet);
        Assert.Equal(met, story.DynamicEventsProgress[discipline]);
        // Progress is saved under a key for each story and discipline, and it stays 0 when any
        // objective is missed.
        Assert.Equal(met ? 1 : 0, rig.Runtime.Store.GetInt(StoryManager.Key(story.Name, discipline)));
        var word = RaceManager.CompetitionWord(eventName) + StoryManager.DisciplineWords[discipline];
        // The service hears of a story only when its discipline is completed, so a failed run must
        // leave this list without entries.
        Assert.Equal(met ? [$"Username={RaceRig.Player}&race={word}&result=1&Token={RaceRig.Token}"] : [], rig.Requests("UpdateStories.php"));
        // Each objective is coloured by its own result: the right car stays good even when the
        // time was too slow.
        Assert.Equal(car == RaceManager.StoryCar[DisciplineOf(eventName)] ? rig.Race.goodColor : rig.Race.badColor, rig.Images["playWithBackgroundImage"].Color);
        Assert.Equal(rig.Race.goodColor, rig.Images["noDNFImage"].Color);
    }

    [Fact]
    public void A_race_pays_a_nearly_full_balance_and_loot_count_up_to_the_top_and_no_further()
    {
        using var rig = Run(DynamicEventName.QuickAutocross, 50f, prepare: game =>
        {
            // 47 below the int limit, while a record pays at least 400, so the sum has to stop at
            // the limit. The loot count already stands there and would wrap on the first one
            // added.
            game.Money = 2_147_483_600;
            game.AddLoots = int.MaxValue;
            (game.Level, game.XP) = (20, int.MaxValue - 5);
        });
        Assert.Equal("record", rig.Race.Paid!.Value.Tier);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (rig.Game.Money, rig.Game.XP, rig.Game.AddLoots));
        var store = rig.Runtime.Store;
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue),
            (store.GetInt(GameManager.MoneyKey), store.GetInt(GameManager.XPKey), store.GetInt(GameManager.PendingLootsKey)));
    }

    [Fact]
    public void Experience_for_two_levels_levels_up_twice_before_the_level_is_sent()
    {
        // 6390 XP plus the 2000 to 2299 of a record is enough to go from level 1 to level 3 in one
        // payment.
        using var rig = Run(DynamicEventName.QuickAutocross, 50f, prepare: game => game.XP = 2790 + 3600);
        Assert.Equal(3, rig.Game.Level);
        // Two level-ups leave six rewards, so those of the first must be kept when the second
        // follows.
        Assert.Equal(6, rig.Game.LevelUpRewards.Count);
        // A single request carries the final level and the XP left; a request after each step
        // would break this check.
        Assert.Equal($"Username={RaceRig.Player}&Level=3&XP={rig.Game.XP}&Token={RaceRig.Token}", Assert.Single(rig.Requests("UpdateLevel.php")));
    }
}
