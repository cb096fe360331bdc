using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// The race controller of a race scene: the clock, laps, cones, track leaves and the DNF state as the
/// course reports them, the head-up texts, the pause screen, and closing the race: the record, the end
/// screen, the personal best, the offer to the web service and the rewards.
/// </summary>
public sealed partial class RaceManager : Behaviour
{
    public const byte SkidpadMaxLaps = 4;
    public const byte EnduranceMaxLaps = 10;
    public const string DnfAppearState = "DNFCanvasAppear";

    /// <summary>
    /// Text and image references may be left unassigned: SetText and the null checks pass over
    /// them, so a scene needs only those its discipline shows.
    /// </summary>
    public UIText? timeTxt;
    public UIText? prevTimeTxt;
    public UIText? lapsTxt;
    public UIText? knockedConesTxt;
    public UIText? trackLeavesTxt;
    public GameObject? dnfCanvas;
    public UIText? dnfText;
    public UIText? endGameCorrectedTimeTxt;
    public UIText? endGameTimeTxt;
    public UIText? endGameKnockedConesTxt;
    public UIText? endGameTrackLeavesTxt;
    public GameObject? endGameDNF;
    public UIText? endGameDNFTxt;
    public UIText? endGameXPTxt;
    public UIText? endGameMoneyTxt;
    public UIImage? endGameLootImage;
    public UIText? endGameLootCountTxt;
    public UIImage? trackRecordGoodImage;
    public UIImage? trackRecordBadImage;
    public UIImage? personalBestGoodImage;
    public UIImage? personalBestBadImage;
    public UIImage? playWithBackgroundImage;
    public UIImage? makeTimeImage;
    public UIImage? coneKnockImage;
    public UIImage? trackLeaveImage;
    public UIImage? noDNFImage;
    public Color goodColor = new(0.2f, 0.75f, 0.3f);
    public Color badColor = new(0.85f, 0.2f, 0.2f);
    public GameObject? skidpadFirstHalf;
    public UIText? skidpadFirstHalfText;
    public UIText? endGameRightCircleTimeTxt;
    public UIText? endGameLeftCirlceTimeTxt;
    public UIText? pauseCorrectedTimeTxt;
    public UIText? pauseTimeTxt;
    public UIText? pauseKnockedConesTxt;
    public UIText? pauseTrackLeavesTxt;
    public GameObject? cars;

    private bool endGame;
    /// <summary>
    /// Seconds shown as the race time. LapStep zeroes it when a skidpad reaches lap 3, so at the
    /// end of a skidpad it holds the second circle alone.
    /// </summary>
    private float timeCounter;
    /// <summary>
    /// Seconds since the last lap step; it advances only when prevTimeTxt is assigned.
    /// </summary>
    private float prevLapTimeCounter;
    private bool startTimeCounter;
    private bool endGameOnce;
    private TimeSpan skidpadFirstHalfTime;
    private int actMaxLaps;
    /// <summary>
    /// Set by DecidePersonalBest and read by AddRewards to choose the reward tier.
    /// </summary>
    private bool personalBest;
    private int laps;
    private int knockedConesCount;
    private int trackLeavesCount;
    private bool dnfShown;
    private float elapsedSeconds;
    /// <summary>
    /// Start overwrites this and storyManager; timeAttack is left as assigned from outside, and a
    /// race runs without it when it is null.
    /// </summary>
    public RaceCanvasManager? raceCanvasManager;
    public StoryManager? storyManager;
    public TimeAttack? timeAttack;

    public bool DNF { get; set; }
    public bool CanStartNewLap { get; set; } = true;
    public bool EndGameOnce => endGameOnce;
    public bool ClockRunning => startTimeCounter;
    public bool PersonalBest => personalBest;
    public int ActMaxLaps => actMaxLaps;
    public TimeSpan SkidpadFirstHalfTime => skidpadFirstHalfTime;

    /// <summary>Seconds on the clock since its start, never set back (the skidpad's clock restarts for its second circle).</summary>
    public float ElapsedSeconds => elapsedSeconds;

    /// <summary>The last record this race closed with, for the race runner and tests.</summary>
    public Race? FinishedRace { get; private set; }

    /// <summary>True once the rewards of the closed race have been paid.</summary>
    public bool RewardsPaid { get; private set; }

    /// <summary>The race is over and has paid what it pays: a quick race that did not finish, and any run on a custom track, pay nothing.</summary>
    public bool Settled => RewardsPaid || (EndGameOnce && FinishedRace is not null && GameManager.Instance is { } game
        && (game.SelectedCustomTrack is not null || (DNF && game.SelectedGameMode == GameMode.Quick)));

    /// <summary>
    /// Assigning is an event, not a plain store: even an unchanged value runs LapStep again, which
    /// resets the lap clock and notifies timeAttack.
    /// </summary>
    public int Laps
    {
        get => laps;
        set => LapStep(value);
    }

    public int KnockedConesCount
    {
        get => knockedConesCount;
        set
        {
            knockedConesCount = value;
            SetText(knockedConesTxt, Number(value));
        }
    }

    public int TrackLeavesCount
    {
        get => trackLeavesCount;
        set
        {
            trackLeavesCount = value;
            SetText(trackLeavesTxt, Number(value));
        }
    }

    /// <summary>The clock as a race time: minutes, seconds and hundredths in the millisecond place; wraps after an hour.</summary>
    public TimeSpan RaceTime => ClockSpan(timeCounter);

    public TimeSpan PrevLapTime => ClockSpan(prevLapTimeCounter);

    private static GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("A race needs the game state.");

    protected override void Start()
    {
        raceCanvasManager = Runtime.FindObjectOfType<RaceCanvasManager>();
        storyManager = StoryManager.Instance;
        SetText(endGameXPTxt, "");
        SetText(endGameMoneyTxt, "");
        SetText(endGameLootCountTxt, "");
        SetText(timeTxt, "00:00:00");
        SetText(prevTimeTxt, "00:00:00");
        SetText(knockedConesTxt, "0");
        SetText(trackLeavesTxt, "0");
        actMaxLaps = SelectedDynamicEvent switch
        {
            DynamicEvent.Endurance => EnduranceMaxLaps,
            DynamicEvent.Skidpad => SkidpadMaxLaps,
            _ => 1,
        };
        // Starts at lap 0; the first assignment to Laps replaces this text.
        SetText(lapsTxt, string.Format(CultureInfo.InvariantCulture, "Lap 0/{0}", actMaxLaps));
        dnfCanvas?.SetActive(false);
        skidpadFirstHalf?.SetActive(false);
        // In quick play the four badges stay hidden until AddRewards sets them, so a DNF, which is
        // not paid there, never shows them.
        if (Game.SelectedGameMode == GameMode.Quick)
            foreach (var image in new[] { trackRecordGoodImage, trackRecordBadImage, personalBestGoodImage, personalBestBadImage })
                image?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Ahead of the closing, so that a DNF which ended the run shows its banner too; once the race is closed
        // the end screen decides (it says DNF itself).
        if (DNF && !endGameOnce) ShowDNF();
        if (endGame)
        {
            if (!endGameOnce)
            {
                endGameOnce = true;
                GameEnd();
            }
            return;
        }
        if (startTimeCounter)
        {
            timeCounter += Time.DeltaTime;
            elapsedSeconds += Time.DeltaTime;
            if (prevTimeTxt is not null) prevLapTimeCounter += Time.DeltaTime;
        }
        SetText(timeTxt, RaceTimeText.Format(RaceTime));
    }

    /// <summary>
    /// Does not zero the counters: a second call lets the clock run on from where it stands.
    /// </summary>
    public void StartTimer()
    {
        startTimeCounter = true;
        timeAttack?.ClockStarted();
    }

    public void EndTimer()
    {
        if (endGame) return;
        EndRun();
        timeAttack?.Finished(elapsedSeconds);
    }

    /// <summary>Stops the clock; the next frame closes the race.</summary>
    private void EndRun()
    {
        endGame = true;
        startTimeCounter = false;
    }

    public void ChangeDNFMessage(string message)
    {
        DNF = true;
        SetText(dnfText, message);
        // A quick-play run that did not finish counts for nothing, so it ends here: the clock stops and the end
        // screen says why, with Retry and Menu, rather than leaving the player driving on for no result.
        // A story run goes on to its end, where it is still paid.
        if (Game.SelectedGameMode == GameMode.Quick && !endGame) EndRun();
    }

    /// <summary>Shows the DNF banner; its appear animation plays once.</summary>
    public void ShowDNF()
    {
        if (dnfCanvas is null) return;
        dnfCanvas.SetActive(true);
        if (dnfShown) return;
        dnfShown = true;
        dnfCanvas.GetComponent<Animator>()?.Play(DnfAppearState);
    }

    /// <summary>
    /// Takes the number of the lap now reached. The previous lap's time is written out before its
    /// counter is zeroed, and elapsedSeconds is left alone, so timeAttack gets crossings on one
    /// continuous clock.
    /// </summary>
    private void LapStep(int n)
    {
        laps = n;
        var discipline = SelectedDynamicEvent;
        // Lap 3 opens the skidpad's second circle: the first circle's time has to be stored before
        // the clock restarts at zero, as GameEnd needs both.
        if (n == 3 && discipline == DynamicEvent.Skidpad)
        {
            skidpadFirstHalf?.SetActive(true);
            skidpadFirstHalfTime = RaceTime;
            SetText(skidpadFirstHalfText, RaceTimeText.Format(skidpadFirstHalfTime));
            timeCounter = 0f;
        }
        // Only lap 4 of a skidpad and lap 10 of an endurance read "final lap"; the single-lap
        // disciplines show "Lap 1/1".
        var final = (discipline == DynamicEvent.Skidpad && laps == SkidpadMaxLaps) || (discipline == DynamicEvent.Endurance && laps == EnduranceMaxLaps);
        SetText(lapsTxt, final ? "final lap" : string.Format(CultureInfo.InvariantCulture, "Lap {0}/{1}", laps, actMaxLaps));
        SetText(prevTimeTxt, RaceTimeText.Format(PrevLapTime));
        prevLapTimeCounter = 0f;
        timeAttack?.Crossed(n, elapsedSeconds);
    }

    public void UpdatePauseMenuData()
    {
        // A temporary Race, built only for its penalty rule: an autocross with 2 cones and 1 track
        // leave shows 2 * 2 + 10 = 14 seconds more. In a skidpad the time is that of the current
        // circle.
        var race = new Race(SelectedDynamicEventName, SelectedDynamicEvent, RaceTime, TimeSpan.Zero, knockedConesCount, trackLeavesCount);
        SetText(pauseCorrectedTimeTxt, RaceTimeText.Format(race.CorrectedTime));
        SetText(pauseTimeTxt, RaceTimeText.Format(RaceTime));
        SetText(pauseKnockedConesTxt, Number(knockedConesCount));
        SetText(pauseTrackLeavesTxt, Number(trackLeavesCount));
    }

    public void GameEnd()
    {
        var game = Game;
        ChosenCar(game.ActiveCarIndex)?.GetComponent<WheelVehicle>()?.TurnOffEngine();
        raceCanvasManager?.EndGame();

        var eventName = SelectedDynamicEventName;
        var discipline = SelectedDynamicEvent;
        Race race;
        if (discipline == DynamicEvent.Skidpad)
        {
            var mean = RaceTimes.Mean(skidpadFirstHalfTime, RaceTime);
            race = new Race(eventName, discipline, mean, RaceTime, knockedConesCount, trackLeavesCount);
            SetText(endGameRightCircleTimeTxt, RaceTimeText.Format(skidpadFirstHalfTime));
            SetText(endGameLeftCirlceTimeTxt, RaceTimeText.Format(RaceTime));
        }
        else
        {
            race = new Race(eventName, discipline, RaceTime, TimeSpan.Zero, knockedConesCount, trackLeavesCount);
        }
        SetText(endGameTimeTxt, RaceTimeText.Format(race.Time));
        SetText(endGameCorrectedTimeTxt, RaceTimeText.Format(race.CorrectedTime));
        SetText(endGameKnockedConesTxt, Number(knockedConesCount));
        SetText(endGameTrackLeavesTxt, Number(trackLeavesCount));
        FinishedRace = race;
        timeAttack?.FillEndScreen();

        if (game.SelectedGameMode == GameMode.Quick)
        {
            endGameDNF?.SetActive(DNF);
            SetText(endGameDNFTxt, dnfText?.Text ?? "");
        }
        if (DNF && game.SelectedGameMode != GameMode.Story) return;

        // A custom track's runs are the player's own: no leaderboard, no pay.
        var custom = game.SelectedCustomTrack is not null;
        if (!custom) OfferToService(race, game);
        DecidePersonalBest(race, game);
        if (custom) ShowUnpaid();
        else CalculateEndRaceRewards(race);
    }

    private void OfferToService(Race race, GameManager game)
    {
        var username = game.PlayerName;
        var car = game.ActiveCarIndex;
        // Once the service has taken the run as the account's best, its ghost goes beside it.
        var ghost = timeAttack?.Recorded;
        DatabaseFeedback thenGhost = state =>
        {
            if (state == DatabaseStates.AllGood && ghost is not null)
                StartCoroutine(Closing(Database.UploadGhost(race.TrackID, race.CorrectedTime.Ticks, ghost, username, _ => { })));
        };
        StartCoroutine(Closing(Database.GetRace(race.TrackID, username, (text, state) =>
        {
            if (state != DatabaseStates.AllGood) return;
            if (text == "no_data")
                StartCoroutine(Closing(Database.UploadRace(race, car, username, thenGhost)));
            else if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stored) && RaceTimes.Faster(race.CorrectedTime, new TimeSpan(stored)))
                StartCoroutine(Closing(Database.UpdateRace(race, car, username, thenGhost)));
        })));
    }

    private void DecidePersonalBest(Race race, GameManager game)
    {
        var best = game.SelectedRaceBest();
        // A skidpad best is beaten on corrected time; the others are beaten only below the best run's uncorrected time.
        var mark = best.Discipline == DynamicEvent.Skidpad ? best.CorrectedTime : best.Time;
        if (best.Exists && !RaceTimes.Faster(race.CorrectedTime, mark)) return;

        if (best.Discipline == DynamicEvent.Skidpad)
        {
            best.RightTime = skidpadFirstHalfTime;
            best.LeftTime = RaceTime;
        }
        else
        {
            best.Time = RaceTime;
            if (best.CountsTrackLeaves) best.TrackLeaves = trackLeavesCount;
        }
        best.KnockedCones = knockedConesCount;
        best.CarName = game.ActiveCarIndex;
        // The mark the next run in this scene must beat, as a menu load would compute it.
        best.CorrectedTime = best.ToRecordForCorrectedTime().CorrectedTime;
        game.SaveSelectedRaceBest(best);
        timeAttack?.NewBest(best);
        personalBest = true;
    }

    /// <summary>
    /// Gives null for an index outside the children of cars, so GameEnd simply skips the engine
    /// switch-off.
    /// </summary>
    private GameObject? ChosenCar(int index) =>
        cars is not null && index >= 0 && index < cars.Transform.ChildCount ? cars.Transform.GetChild(index).GameObject : null;

    /// <summary>
    /// Cuts to whole hundredths without rounding and puts them in the millisecond place: 83.5
    /// seconds become 1 minute, 23 seconds and 50 milliseconds, which RaceTimeText prints as
    /// "01:23:05". Minutes are taken modulo 60, so 3600 seconds read as zero again.
    /// </summary>
    internal static TimeSpan ClockSpan(float seconds)
    {
        var whole = (int)MathF.Floor(seconds);
        var minutes = (int)MathF.Floor(seconds / 60f) % 60;
        var hundredths = (int)MathF.Floor((seconds - MathF.Floor(seconds)) * 100f);
        return new TimeSpan(0, 0, minutes, whole % 60, hundredths);
    }

    private static void SetText(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
