using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>Tags and names of the course volumes; they must match the scenes exactly.</summary>
public static class CourseTags
{
    public const string Car = "Car";
    public const string TrackInside = "TrackInside";
    public const string TrackOutside = "TrackOutside";
    public const string EndLine = "EndLine";
    public const string SkidpadLeftSide = "SkidpadLeftSide";
    public const string SkidpadRightSide = "SkidpadRightSide";
    public const string SkidpadLeftSideWrongWay = "SkidpadLeftSideWrongWay";
    public const string SkidpadRightSideWrongWay = "SkidpadRightSideWrongWay";

    public const string WrongWay = "wrong way";
    public const string TrackCut = "track cut";
    public const string OffTrack = "you went off track";
}

/// <summary>A course component that talks to the scene's race controller, found when the scene starts.</summary>
public abstract class CourseTrigger : Behaviour
{
    public RaceManager? raceManager;

    protected override void Start() => raceManager = Runtime.FindObjectOfType<RaceManager>();

    protected static bool IsCar(GameObject other) => other.Tag == CourseTags.Car;
}

/// <summary>
/// A start line: the first counted crossing starts the clock, every counted crossing is a lap, and the
/// line then waits to be re-armed. The discipline decides after how many laps it ends the race.
/// </summary>
public abstract class StartLine : CourseTrigger
{
    /// <summary>The race ends once the laps pass this; null when the line never ends it.</summary>
    protected abstract int? LastLap { get; }

    protected override void OnTriggerEnter(GameObject other)
    {
        if (raceManager is null || !IsCar(other) || !raceManager.CanStartNewLap) return;
        raceManager.StartTimer();
        raceManager.Laps = raceManager.Laps + 1;
        raceManager.CanStartNewLap = false;
        if (LastLap is { } last && raceManager.Laps > last) raceManager.EndTimer();
    }
}

public sealed class SkidpadStartLine : StartLine
{
    protected override int? LastLap => RaceManager.SkidpadMaxLaps;
}

public sealed class AccelerationStartLine : StartLine
{
    protected override int? LastLap => null;
}

public sealed class AutocrossStartLine : StartLine
{
    protected override int? LastLap => 1;
}

public sealed class EnduranceStartLine : StartLine
{
    protected override int? LastLap => RaceManager.EnduranceMaxLaps;
}

/// <summary>Re-arms the start line; it lies away from the line, so a lap needs the course driven.</summary>
public sealed class StartNewLapManager : CourseTrigger
{
    protected override void OnTriggerEnter(GameObject other)
    {
        if (raceManager is not null && IsCar(other)) raceManager.CanStartNewLap = true;
    }
}

/// <summary>A cone counts once per race, however often it is hit.</summary>
public sealed class Cone : CourseTrigger
{
    public bool knocked;

    protected override void OnTriggerEnter(GameObject other)
    {
        if (raceManager is null || knocked || !IsCar(other)) return;
        raceManager.KnockedConesCount = raceManager.KnockedConesCount + 1;
        knocked = true;
    }
}

/// <summary>Shows only the chosen car among the children of its object.</summary>
public sealed class InitCarAtStart : Behaviour
{
    protected override void Awake()
    {
        var chosen = GameManager.Instance?.SelectedCar ?? 0;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(i == chosen);
    }
}

/// <summary>
/// Watches one car on the course: it must pass the track segments in order, leaving the track is
/// counted (or is a DNF where the rules forbid it), and it must drive the skidpad and the slalom the
/// right way round.
/// </summary>
public sealed class Car : CourseTrigger
{
    public const string CustomCarName = "CustomCar";
    public const int FrontWingChildIndex = 5;

    public AllItemManager? allItemManager;
    public string quickAutocrossSlalomStart = "";
    public GameObject? trackInsideParent;
    public List<GameObject> trackInsides = new();
    public int trackLeaveIndex;
    public bool trackInside;

    protected override void Start()
    {
        base.Start();
        allItemManager = AllItemManager.Instance;
        if (trackInsideParent is not null)
            foreach (var segment in trackInsideParent.Transform.Children) trackInsides.Add(segment.GameObject);
        if (GameObject.Name == CustomCarName && Transform.ChildCount > FrontWingChildIndex && allItemManager is not null)
            Transform.GetChild(FrontWingChildIndex).GameObject.SetActive(allItemManager.EquippedFrontWingsCount > 0);
    }

    protected override void OnTriggerEnter(GameObject other)
    {
        if (raceManager is null) return;
        var discipline = SelectedDynamicEvent;
        if (discipline is DynamicEvent.Autocross or DynamicEvent.Endurance && other.Tag == CourseTags.TrackInside) EnterTrackInside(other);
        if (other.Tag == CourseTags.TrackOutside) LeaveTrack(discipline);
        if (discipline == DynamicEvent.Acceleration && other.Tag == CourseTags.EndLine) raceManager.EndTimer();
        if (discipline == DynamicEvent.Skidpad) CheckSkidpadDirection(other.Tag);
        if (SelectedDynamicEventName is DynamicEventName.QuickAutocross or DynamicEventName.QuickEndurance) CheckSlalom(other.Name);
    }

    private void EnterTrackInside(GameObject segment)
    {
        trackInside = true;
        var i = trackInsides.FindIndex(s => s.Name == segment.Name);
        var p = trackLeaveIndex;
        var wrapsToStart = i == 0 && p == trackInsides.Count - 1;
        if ((i < p - 1 || i > p + 1) && !wrapsToStart && raceManager!.Laps >= 1) raceManager.ChangeDNFMessage(CourseTags.TrackCut);
        trackLeaveIndex = i;
    }

    private void LeaveTrack(DynamicEvent discipline)
    {
        if (trackInside) raceManager!.TrackLeavesCount = raceManager.TrackLeavesCount + 1;
        trackInside = false;
        if (discipline is DynamicEvent.Skidpad or DynamicEvent.Acceleration) raceManager!.ChangeDNFMessage(CourseTags.OffTrack);
    }

    private void CheckSkidpadDirection(string tag)
    {
        var n = raceManager!.Laps;
        if (n is 1 or 2 && tag == CourseTags.SkidpadLeftSide) raceManager.ChangeDNFMessage(CourseTags.WrongWay);
        if (n >= 3 && tag == CourseTags.SkidpadRightSide) raceManager.ChangeDNFMessage(CourseTags.WrongWay);
        if (n == 0 && tag is CourseTags.SkidpadRightSideWrongWay or CourseTags.SkidpadLeftSideWrongWay) raceManager.ChangeDNFMessage(CourseTags.WrongWay);
    }

    /// <summary>The slalom is driven alternately; the same side twice in a row is the wrong way.</summary>
    private void CheckSlalom(string gate)
    {
        var next = (quickAutocrossSlalomStart, gate) switch
        {
            ("", "left_1") => "left_1",
            ("", "right_1") => "right_1",
            ("left_1", "right_2") => "right_2",
            ("right_1", "left_2") => "left_2",
            ("left_2", "right_3") => "right_3",
            ("right_2", "left_3") => "left_3",
            ("left_1", "left_2") or ("right_1", "right_2") or ("left_2", "left_3") or ("right_2", "right_3") => null,
            _ => quickAutocrossSlalomStart,
        };
        if (next is null) raceManager!.ChangeDNFMessage(CourseTags.WrongWay);
        else quickAutocrossSlalomStart = next;
    }
}
