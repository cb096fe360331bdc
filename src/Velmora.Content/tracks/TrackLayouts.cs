/*
 * Turns an event name into the finished layout its scene is built from. For serves layouts from a
 * shared cache and calls Make on a miss; Make finds the venue and discipline, then hands over to
 * Skidpad, Acceleration or Circuit. Those three have the same shape: they lay the asphalt strips,
 * size a paddock around the course, and pass the course's cones, volumes and routes into one
 * TrackLayout. Cache may only be touched while holding Guard, which For does and Make has no need
 * to.
 */
using System.Numerics;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>The twenty events' layouts, made once on first use from the venues' designs.</summary>
public static class TrackLayouts
{
    private static readonly Dictionary<DynamicEventName, TrackLayout> Cache = new();
    private static readonly Lock Guard = new();

    /// <summary>Laps the autopilot's route drives before it runs out past the line.</summary>
    public static int RouteLaps(DynamicEvent discipline) => discipline == DynamicEvent.Endurance ? RaceManager.EnduranceMaxLaps : 1;

    /// <summary>
    /// Repeated calls for a name return the same instance. If Make throws, nothing is stored and
    /// the next call tries again.
    /// </summary>
    public static TrackLayout For(DynamicEventName name)
    {
        lock (Guard)
        {
            // Building inside the lock means two threads asking for the same event cannot both
            // make it; the second waits and finds the entry.
            if (!Cache.TryGetValue(name, out var layout)) Cache[name] = layout = Make(name);
            return layout;
        }
    }

    /// <summary>
    /// Lazy: each layout is fetched or built only when the enumeration reaches it.
    /// </summary>
    public static IEnumerable<TrackLayout> All => AllEvents.Select(For);

    /// <summary>The layout made afresh, past the cache (to measure what a first use costs).</summary>
    public static TrackLayout Make(DynamicEventName name)
    {
        var venue = Venue.Of(name);
        var discipline = DisciplineOf(name);
        var layout = discipline switch
        {
            DynamicEvent.Skidpad => Skidpad(name, venue),
            DynamicEvent.Acceleration => Acceleration(name, venue),
            _ => Circuit(name, venue, discipline),
        };
        // Half the rectangle's diagonal, so the disc passes through its corners and covers all of
        // it. The skidpad's 76.5 by 105 m paddock gives a radius of about 65 m. Otherwise the
        // radius stays 0, which means a rectangle.
        return venue.RoundPaddock ? layout with { PaddockRadius = layout.PaddockSize.Length() / 2f } : layout;
    }

    private static readonly Vector3 ChaseOffset = new(0f, 2.4f, -6f);

    private static TrackLayout Skidpad(DynamicEventName name, Venue venue)
    {
        var rules = venue.SkidpadSpeeds;
        var strips = new List<SurfaceStrip>();
        foreach (var right in new[] { true, false })
        {
            var inner = new List<Vector2>();
            var outer = new List<Vector2>();
            // Steps of 5 degrees, with the end included so that the 73rd point comes back to the
            // first.
            for (var k = 0; k <= 72; k++)
            {
                var a = MathF.Tau * k / 72f;
                inner.Add(SkidpadCourse.OnCircle(right, a, SkidpadCourse.InnerRadius - 0.4f));
                outer.Add(SkidpadCourse.OnCircle(right, a, SkidpadCourse.OuterRadius + 0.4f));
            }
            // With the angle growing the circle runs clockwise seen from above, so its outer edge
            // is on the left.
            strips.Add(new SurfaceStrip(outer, inner, SurfaceKind.Asphalt, Closed: true));
        }
        strips.Add(Lane(new Vector2(0f, SkidpadCourse.EntryLength + 2f), new Vector2(0f, -SkidpadCourse.ExitLength - 2f), SkidpadCourse.LaneWidth / 2f + 0.4f));
        // The centre lies at -7.5 along the axis, so the 105 m depth runs from -60 to 45, 20 m
        // past both lane ends.
        var paddock = new Vector2(2f * SkidpadCourse.CentreDistance + 40f, SkidpadCourse.EntryLength + SkidpadCourse.ExitLength + 40f);
        var paddockCentre = new Vector2(0f, (SkidpadCourse.EntryLength - SkidpadCourse.ExitLength) / 2f);
        return new TrackLayout(
            name, venue.Look, SkidpadCourse.StartPosition, SkidpadCourse.StartYaw, ChaseOffset,
            SkidpadCourse.Cones(), SkidpadCourse.Volumes(), strips, paddockCentre, paddock,
            venue.Scenery(paddockCentre, paddock),
            SkidpadCourse.Route(rules), mistake => SkidpadCourse.MistakeRoute(mistake, rules))
        {
            LapLength = MathF.Tau * SkidpadCourse.LaneRadius,
        };
    }

    private static TrackLayout Acceleration(DynamicEventName name, Venue venue)
    {
        var rules = venue.AccelerationSpeeds;
        var end = AccelerationCourse.Distance + AccelerationCourse.RunOff;
        var strips = new List<SurfaceStrip> { Lane(AccelerationCourse.At(-12f), AccelerationCourse.At(end + 5f), AccelerationCourse.HalfWidth + 0.6f) };
        var paddock = new Vector2(60f, end + 50f);
        var paddockCentre = AccelerationCourse.At(end / 2f);
        return new TrackLayout(
            name, venue.Look, AccelerationCourse.StartPosition, AccelerationCourse.StartYaw, ChaseOffset,
            AccelerationCourse.Cones(), AccelerationCourse.Volumes(), strips, paddockCentre, paddock,
            venue.Scenery(paddockCentre, paddock),
            AccelerationCourse.Route(rules), mistake => AccelerationCourse.MistakeRoute(mistake, rules))
        {
            LapLength = AccelerationCourse.Distance,
        };
    }

    private static TrackLayout Circuit(DynamicEventName name, Venue venue, DynamicEvent discipline)
    {
        var design = discipline == DynamicEvent.Endurance ? venue.Endurance : venue.Autocross;
        // Only the two quick events ask the course for gates.
        var gates = name is DynamicEventName.QuickAutocross or DynamicEventName.QuickEndurance;
        var course = new CircuitCourse(design, gates);
        var laps = RouteLaps(discipline);

        var stations = course.Line.Sample(1f);
        var left = stations.Select(s => s.Point - s.Right * (course.HalfWidthAt(s.S) + 0.8f)).ToList();
        var right = stations.Select(s => s.Point + s.Right * (course.HalfWidthAt(s.S) + 0.8f)).ToList();
        var strips = new List<SurfaceStrip> { new(left, right, SurfaceKind.Asphalt, Closed: true) };
        // The bounds are those of the centre line, not the asphalt edge, so the 20 m added on each
        // side must also take in half the road's width.
        var min = new Vector2(stations.Min(s => s.Point.X), stations.Min(s => s.Point.Y));
        var max = new Vector2(stations.Max(s => s.Point.X), stations.Max(s => s.Point.Y));
        var paddock = max - min + new Vector2(40f);
        var paddockCentre = (min + max) / 2f;
        return new TrackLayout(
            name, venue.Look, course.StartPosition, course.StartYaw, ChaseOffset,
            course.Cones(), course.Volumes(discipline), strips, paddockCentre, paddock,
            venue.Scenery(paddockCentre, paddock),
            course.Route(laps)!, mistake => course.Route(laps, mistake))
        {
            LapLength = course.Length,
            Lap = course.Line,
            SlalomCones = course.SlalomCones(),
            HalfWidthAt = course.HalfWidthAt,
        };
    }

    /// <summary>
    /// Two points an edge are enough for a straight. The ends must differ, since normalizing a zero
    /// vector gives NaN, and swapping them swaps left and right.
    /// </summary>
    private static SurfaceStrip Lane(Vector2 from, Vector2 to, float halfWidth)
    {
        var direction = Vector2.Normalize(to - from);
        var right = Plan.Right(direction);
        return new SurfaceStrip([from - right * halfWidth, to - right * halfWidth], [from + right * halfWidth, to + right * halfWidth], SurfaceKind.Asphalt, Closed: false);
    }
}
