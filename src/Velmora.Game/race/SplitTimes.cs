using System.Globalization;
using System.Numerics;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

public enum SplitKind
{
    /// <summary>A line across the course that the car drives over (see <see cref="SplitGate"/>).</summary>
    Gate,

    /// <summary>The start line's counted crossing number <see cref="SplitPoint.Crossing"/>.</summary>
    Crossing,

    /// <summary>The end of the race: the last crossing, or the acceleration's end line.</summary>
    Finish,
}

/// <param name="OnEndScreen">Whether the end screen lists it (the endurance lists its laps, not every split of them).</param>
public sealed record SplitPoint(string Name, SplitKind Kind, int Crossing = 0, bool OnEndScreen = true);

/// <summary>
/// A split line across the course on the ground plane (world X and Z): its middle, the way the car drives over
/// it, and how far either side of the middle it reaches.
/// </summary>
public readonly record struct SplitGate(Vector2 Centre, Vector2 Forward, float HalfWidth)
{
    /// <summary>Whether a car that moved from <paramref name="from"/> to <paramref name="to"/> drove over the line the right way.</summary>
    public bool IsCrossed(Vector2 from, Vector2 to)
    {
        var before = Vector2.Dot(from - Centre, Forward);
        var after = Vector2.Dot(to - Centre, Forward);
        if (!(before < 0f && after >= 0f)) return false;
        var at = Vector2.Lerp(from, to, before / (before - after)) - Centre;
        return MathF.Abs(Vector2.Dot(at, new Vector2(-Forward.Y, Forward.X))) <= HalfWidth;
    }
}

/// <summary>
/// Where each discipline takes its split times, in driving order: the half-way of every skidpad circle and each
/// crossing of its line; every 25 m of the acceleration; three splits in each autocross and endurance lap, and
/// each lap's end. The gates' places on the course come from the event's layout, in the order they appear here.
/// </summary>
public static class SplitPlan
{
    public const int GatesPerLap = 3;

    public static IReadOnlyList<SplitPoint> For(DynamicEvent discipline)
    {
        var plan = new List<SplitPoint>();
        switch (discipline)
        {
            case DynamicEvent.Skidpad:
                for (var lap = 1; lap <= RaceManager.SkidpadMaxLaps; lap++)
                {
                    var name = lap <= 2 ? $"R{lap}" : $"L{lap - 2}";
                    plan.Add(new SplitPoint(name + " half", SplitKind.Gate));
                    plan.Add(lap < RaceManager.SkidpadMaxLaps ? new SplitPoint(name, SplitKind.Crossing, lap + 1) : new SplitPoint(name, SplitKind.Finish));
                }
                break;
            case DynamicEvent.Acceleration:
                plan.Add(new SplitPoint("25 m", SplitKind.Gate));
                plan.Add(new SplitPoint("50 m", SplitKind.Gate));
                plan.Add(new SplitPoint("75 m", SplitKind.Finish));
                break;
            case DynamicEvent.Autocross:
                for (var gate = 1; gate <= GatesPerLap; gate++) plan.Add(new SplitPoint($"S{gate}", SplitKind.Gate));
                plan.Add(new SplitPoint("Finish", SplitKind.Finish));
                break;
            default:
                for (var lap = 1; lap <= RaceManager.EnduranceMaxLaps; lap++)
                {
                    for (var gate = 1; gate <= GatesPerLap; gate++) plan.Add(new SplitPoint($"Lap {lap} S{gate}", SplitKind.Gate, OnEndScreen: false));
                    plan.Add(lap < RaceManager.EnduranceMaxLaps ? new SplitPoint($"Lap {lap}", SplitKind.Crossing, lap + 1) : new SplitPoint($"Lap {lap}", SplitKind.Finish));
                }
                break;
        }
        return plan;
    }

    public static int GateCount(DynamicEvent discipline) => For(discipline).Count(p => p.Kind == SplitKind.Gate);

    /// <summary>A split time as the race screens show it, like the race clock.</summary>
    public static string TimeText(float seconds) => RaceTimeText.Format(RaceManager.ClockSpan(seconds));

    /// <summary>A difference to the best in seconds and hundredths with its sign: "-0.42" ahead, "+1.07" behind.</summary>
    public static string DeltaText(float seconds)
    {
        var hundredths = (long)MathF.Round(seconds * 100f);
        var sign = hundredths < 0 ? "-" : "+";
        hundredths = Math.Abs(hundredths);
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{hundredths / 100}.{hundredths % 100:00}");
    }
}

/// <summary>
/// The split times of one run as it is driven: the gates are watched in order (only the next one counts, so a
/// gate can never be taken out of turn), the start line's crossings and the finish come from the race
/// controller, and a split the car did not take stays empty.
/// </summary>
public sealed class SplitTimer
{
    private readonly int[] _gateOf;
    private readonly float?[] _times;
    private int _next;

    public SplitTimer(DynamicEvent discipline, IReadOnlyList<SplitGate> gates)
    {
        Plan = SplitPlan.For(discipline);
        Gates = gates;
        _times = new float?[Plan.Count];
        _gateOf = new int[Plan.Count];
        var gate = 0;
        for (var i = 0; i < Plan.Count; i++) _gateOf[i] = Plan[i].Kind == SplitKind.Gate ? gate++ : -1;
        if (gate != gates.Count) throw new ArgumentException($"{discipline} takes splits at {gate} gates, but the course has {gates.Count}.", nameof(gates));
    }

    public IReadOnlyList<SplitPoint> Plan { get; }
    public IReadOnlyList<SplitGate> Gates { get; }
    public IReadOnlyList<float?> Times => _times;

    /// <summary>The car moved over the plane; returns the split it took, if any.</summary>
    public int? Moved(Vector2 from, Vector2 to, float seconds)
    {
        if (_next >= Plan.Count || _gateOf[_next] < 0 || !Gates[_gateOf[_next]].IsCrossed(from, to)) return null;
        return Take(_next, seconds);
    }

    /// <summary>The start line counted crossing <paramref name="crossing"/>; splits missed before it stay empty.</summary>
    public int? Crossed(int crossing, float seconds) => TakeFirst(p => p.Kind == SplitKind.Crossing && p.Crossing == crossing, seconds);

    public int? Finished(float seconds) => TakeFirst(p => p.Kind == SplitKind.Finish, seconds);

    private int? TakeFirst(Func<SplitPoint, bool> which, float seconds)
    {
        for (var i = _next; i < Plan.Count; i++)
            if (which(Plan[i])) return Take(i, seconds);
        return null;
    }

    private int Take(int index, float seconds)
    {
        _times[index] = seconds;
        _next = index + 1;
        return index;
    }
}
