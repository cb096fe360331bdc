using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// The best run of one event. Its store keys are the prefix followed by the field name; the corrected
/// time is a working value kept in memory only. A car index of −1 means the event has no best yet.
/// </summary>
public sealed class PersonalBest
{
    public PersonalBest(DynamicEventName eventName, string prefix)
    {
        Event = eventName;
        Discipline = DisciplineOf(eventName);
        Prefix = prefix;
        GhostName = eventName.ToString();
    }

    public DynamicEventName Event { get; }
    public DynamicEvent Discipline { get; }

    /// <summary>What the best's ghost is stored by, and messages name it by: the event's name, or a custom track's own.</summary>
    public string GhostName { get; init; }

    /// <summary>Begins every store key of the event, e.g. "FSGAutocrossPersonalBest".</summary>
    public string Prefix { get; }

    /// <summary>The uncorrected time (not used by the skidpad, which keeps its two circle times).</summary>
    public TimeSpan Time { get; set; }
    public TimeSpan CorrectedTime { get; set; }
    public TimeSpan RightTime { get; set; }
    public TimeSpan LeftTime { get; set; }
    public int KnockedCones { get; set; } = -1;

    /// <summary>Only autocross and endurance count track leaves.</summary>
    public int TrackLeaves { get; set; } = -1;

    /// <summary>Despite its name, the index of the car the best was driven with; −1 for no best.</summary>
    public int CarName { get; set; } = -1;

    public bool Exists => CarName != -1;

    public bool CountsTrackLeaves => Discipline is DynamicEvent.Autocross or DynamicEvent.Endurance;

    public string RightTimeKey => Prefix + "RightTime";
    public string LeftTimeKey => Prefix + "LeftTime";
    public string TimeKey => Prefix + "Time";
    public string KnockedConesKey => Prefix + "KnockedCones";
    public string TrackLeavesKey => Prefix + "TrackLeaves";
    public string CarNameKey => Prefix + "CarName";

    /// <summary>The stored time keys in store order: both circles for a skidpad, the time otherwise.</summary>
    public IReadOnlyList<string> TimeKeys => Discipline == DynamicEvent.Skidpad ? [RightTimeKey, LeftTimeKey] : [TimeKey];

    /// <summary>The stored count keys in store order.</summary>
    public IReadOnlyList<string> CountKeys => CountsTrackLeaves ? [KnockedConesKey, TrackLeavesKey, CarNameKey] : [KnockedConesKey, CarNameKey];

    /// <summary>
    /// The record the corrected time is computed from: a skidpad's mean of both circles,
    /// and never the track leaves.
    /// </summary>
    public Race ToRecordForCorrectedTime()
    {
        var time = Discipline == DynamicEvent.Skidpad ? RaceTimes.Mean(RightTime, LeftTime) : Time;
        var leftCircle = Discipline == DynamicEvent.Skidpad ? LeftTime : TimeSpan.Zero;
        return new Race(Event, Discipline, time, leftCircle, KnockedCones, 0);
    }
}
