using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>One split on the end screen: its name, its time and the difference to the best.</summary>
public sealed class SplitCell
{
    public UIText? nameTxt;
    public UIText? timeTxt;
    public UIText? deltaTxt;
    public UIText? rivalDeltaTxt;
}

/// <summary>
/// Racing against one's own best: records the chosen car as a ghost from the start of the clock, takes the split
/// times, shows each split's difference to the best for two seconds (green ahead, red behind), lists the splits
/// on the end screen, and when the run becomes the personal best stores its ghost and splits with it. The best's
/// ghost, when there is one, drives along as a translucent car (<see cref="GhostCar"/>); a ghost chosen on the
/// leaderboard drives along too, and each split shows the difference to it as well.
/// </summary>
public sealed class TimeAttack : Behaviour
{
    /// <summary>A pose is kept every this many fixed steps (ten a second); playback interpolates between them.</summary>
    public const int StepsPerSample = 5;
    public const float SplitShownSeconds = 2f;
    public const string OwnBestName = "Your best";
    public const float GhostNoteShownSeconds = 6f;

    public List<SplitGate> gates = new();
    public GameObject? cars;
    public GameObject? splitCanvas;
    public UIText? splitNameTxt;
    public UIText? splitDeltaTxt;
    public GameObject? splitRivalCanvas;
    public UIText? splitRivalNameTxt;
    public UIText? splitRivalDeltaTxt;
    public List<SplitCell> endGameSplits = new();
    public Color aheadColor = new(0.2f, 0.75f, 0.3f);
    public Color behindColor = new(0.85f, 0.2f, 0.2f);
    public Color evenColor = Color.White;
    public GhostCar? ghostCar;
    public GhostCar? rivalCar;
    public Color ownBestTint = new(0.45f, 0.75f, 1f);
    public GameObject? ghostNoteCanvas;
    public UIText? ghostNoteTxt;

    private readonly List<GhostSample> _samples = new();
    private RaceManager? _race;
    private Transform? _car;
    private long? _startStep;
    private bool _finished;
    private Vector2? _lastPosition;
    private float _splitShownFor;
    private float _noteShownFor;

    public SplitTimer? Splits { get; private set; }

    /// <summary>The best run's ghost and splits, when the event has a best with a ghost.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>The leaderboard ghost raced against in this event, and whose it is.</summary>
    public GhostRun? Rival { get; private set; }
    public string? RivalName { get; private set; }

    /// <summary>The ghost the end screen's telemetry compares this run with: the chosen one, else the best's.</summary>
    public GhostRun? Compared => Rival ?? Best;
    public string? ComparedName => Rival is not null ? RivalName : Best is not null ? OwnBestName : null;

    /// <summary>This run so far as a ghost (null before the clock starts).</summary>
    public GhostRun? Recorded => _samples.Count == 0 ? null : new GhostRun(GameManager.Instance?.ActiveCarIndex ?? 0, _samples.ToArray(), Splits?.Times.ToArray() ?? []);

    /// <summary>The fixed step in which the clock started; the ghost's time counts from there.</summary>
    public long? StartStep => _startStep;

    /// <summary>Seconds of race since the clock started, as the physics has run them.</summary>
    public float GhostSeconds => _startStep is { } start ? (Time.FixedStepCount - start) * GameTime.FixedStep : 0f;

    protected override void Start()
    {
        _race = Runtime.FindObjectOfType<RaceManager>();
        var chosen = GameManager.Instance?.SelectedCar ?? 0;
        _car = cars is not null && chosen >= 0 && chosen < cars.Transform.ChildCount ? cars.Transform.GetChild(chosen) : null;
        try
        {
            Splits = new SplitTimer(SelectedDynamicEvent, gates);
        }
        catch (ArgumentException e)
        {
            Runtime.Log.Error($"no split times in this race: {e.Message}");
        }
        splitCanvas?.SetActive(false);
        if (GameManager.Instance is { } game) Best = GhostStore.Load(Runtime.Store, game.SelectedRaceBest(), Runtime.Log);
        if (Best is not null && Splits is not null && Best.Splits.Count != Splits.Plan.Count) Best = null;
        ghostNoteCanvas?.SetActive(false);
        // Another player's ghost is of a built-in event: a custom track raced under that event's rules has none.
        if (GameManager.Instance is { SelectedCustomTrack: null, ChosenGhost: { } picked } && picked.Event == SelectedDynamicEventName)
        {
            if (picked.Run is null) Note(picked.Problem ?? $"{picked.Owner}'s ghost could not be had; racing without it.");
            else if (Splits is not null && picked.Run.Splits.Count != Splits.Plan.Count) Note($"{picked.Owner}'s ghost does not fit this event; racing without it.");
            else
            {
                Rival = picked.Run;
                RivalName = picked.Owner;
            }
        }
        splitRivalCanvas?.SetActive(false);
        rivalCar?.Play(Rival, RivalName);
        // Beside another player's ghost, one's own best takes a colour of its own and says whose it is.
        if (Rival is not null && ghostCar is not null) ghostCar.tint = ownBestTint;
        ghostCar?.Play(Best, Rival is null ? null : OwnBestName);
    }

    // ---- called by the race controller ---------------------------------------------------------

    public void ClockStarted()
    {
        if (_startStep is not null || _car is null) return;
        _startStep = Time.FixedStepCount;
        Keep(0);
        _lastPosition = Flat(_car.Position);
    }

    public void Crossed(int crossing, float seconds) => Show(Splits?.Crossed(crossing, seconds));

    public void Finished(float seconds)
    {
        if (_finished || _startStep is not { } start) return;
        _finished = true;
        Show(Splits?.Finished(seconds));
        var step = (int)(Time.FixedStepCount - start);
        if (step > _samples[^1].Step) Keep(step);
    }

    /// <summary>The run became the personal best: its ghost and splits become the ones to race against.</summary>
    public void NewBest(PersonalBest best)
    {
        if (Recorded is { } run) GhostStore.Save(Runtime.Store, best, run);
    }

    public void FillEndScreen()
    {
        if (Splits is null) return;
        var shown = Enumerable.Range(0, Splits.Plan.Count).Where(i => Splits.Plan[i].OnEndScreen).ToList();
        for (var c = 0; c < endGameSplits.Count; c++)
        {
            var cell = endGameSplits[c];
            if (c >= shown.Count) continue;
            var i = shown[c];
            SetText(cell.nameTxt, Splits.Plan[i].Name);
            SetText(cell.timeTxt, Splits.Times[i] is { } time ? SplitPlan.TimeText(time) : "--:--:--");
            Paint(cell.deltaTxt, DeltaAt(i));
            Paint(cell.rivalDeltaTxt, RivalDeltaAt(i));
        }
    }

    // ---- every step and frame ------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (_startStep is not { } start || _finished || _car is null) return;
        // In this step's FixedUpdate the car stands where the last physics step left it.
        var step = (int)(Time.FixedStepCount - 1 - start);
        if (step > 0 && step % StepsPerSample == 0) Keep(step);
        var position = Flat(_car.Position);
        if (_lastPosition is { } last && Splits is not null && _race is not null) Show(Splits.Moved(last, position, _race.ElapsedSeconds));
        _lastPosition = position;
    }

    protected override void Update()
    {
        if (_noteShownFor > 0f)
        {
            _noteShownFor -= Time.DeltaTime;
            if (_noteShownFor <= 0f) ghostNoteCanvas?.SetActive(false);
        }
        if (_splitShownFor <= 0f) return;
        _splitShownFor -= Time.DeltaTime;
        if (_splitShownFor > 0f) return;
        splitCanvas?.SetActive(false);
        splitRivalCanvas?.SetActive(false);
    }

    /// <summary>This run's split minus the best's, when both have it.</summary>
    public float? DeltaAt(int split) =>
        Splits?.Times[split] is { } mine && Best?.Splits[split] is { } best ? mine - best : null;

    /// <summary>This run's split minus the chosen ghost's, when both have it.</summary>
    public float? RivalDeltaAt(int split) =>
        Splits?.Times[split] is { } mine && Rival?.Splits[split] is { } theirs ? mine - theirs : null;

    private void Show(int? split)
    {
        if (split is not { } i || Splits is null) return;
        SetText(splitNameTxt, Splits.Plan[i].Name);
        Paint(splitDeltaTxt, DeltaAt(i), Splits.Times[i]);
        splitCanvas?.SetActive(true);
        if (Rival is not null)
        {
            SetText(splitRivalNameTxt, RivalName ?? "");
            Paint(splitRivalDeltaTxt, RivalDeltaAt(i), Splits.Times[i]);
            splitRivalCanvas?.SetActive(true);
        }
        _splitShownFor = SplitShownSeconds;
    }

    /// <summary>The difference in its colour; without a best to compare with, the split's own time.</summary>
    private void Paint(UIText? text, float? delta, float? time = null)
    {
        if (text is null) return;
        if (delta is { } d)
        {
            text.Text = SplitPlan.DeltaText(d);
            var hundredths = MathF.Round(d * 100f);
            text.Color = hundredths < 0 ? aheadColor : hundredths > 0 ? behindColor : evenColor;
        }
        else
        {
            text.Text = time is { } t ? SplitPlan.TimeText(t) : "";
            text.Color = evenColor;
        }
    }

    /// <summary>Why the race runs without the ghost the player chose, shown for a few seconds from the start.</summary>
    private void Note(string text)
    {
        Runtime.Log.Info(text);
        SetText(ghostNoteTxt, text);
        ghostNoteCanvas?.SetActive(true);
        _noteShownFor = GhostNoteShownSeconds;
    }

    private void Keep(int step)
    {
        if (_car is null) return;
        _samples.Add(GhostRun.Stored(new GhostSample(step, _car.Position, _car.Rotation)));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static void SetText(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
