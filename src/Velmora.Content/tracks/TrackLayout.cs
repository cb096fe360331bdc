using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>Cone colours by the driverless convention: blue on the left, yellow on the right, orange at start and finish.</summary>
public enum ConeKind { Blue, Yellow, Orange, BigOrange }

public readonly record struct ConePlacement(Vector2 At, ConeKind Kind);

/// <summary>What a course volume does; the builder gives each role its tag and component.</summary>
public enum VolumeRole
{
    StartLine,
    LapReArm,
    TrackInside,
    TrackOutside,
    EndLine,
    SkidpadRightSide,
    SkidpadLeftSide,
    SkidpadRightSideWrongWay,
    SkidpadLeftSideWrongWay,
    SlalomGate,
}

/// <summary>
/// An invisible box on the course, standing on the ground: <see cref="Size"/> is across (X) and along
/// (Y) the heading <see cref="Yaw"/>, <see cref="Height"/> tall from a little below the ground.
/// </summary>
public sealed record CourseVolume(VolumeRole Role, string Name, Vector2 Centre, float Yaw, Vector2 Size, float Height = 2.2f)
{
    public const float Bottom = -0.4f;

    /// <summary>The four corners on the plan, counter-clockwise from the rear left.</summary>
    public Vector2[] Corners()
    {
        var along = Plan.Direction(Yaw) * (Size.Y / 2f);
        var across = Plan.Right(Plan.Direction(Yaw)) * (Size.X / 2f);
        return [Centre - along - across, Centre - along + across, Centre + along + across, Centre + along - across];
    }

    /// <summary>Whether the two boxes overlap on the plan (separating axes).</summary>
    public bool Overlaps(CourseVolume other) => Overlap(Corners(), other.Corners());

    public static bool Overlap(Vector2[] a, Vector2[] b)
    {
        foreach (var polygon in new[] { a, b })
            for (var i = 0; i < polygon.Length; i++)
            {
                var edge = polygon[(i + 1) % polygon.Length] - polygon[i];
                var axis = new Vector2(-edge.Y, edge.X);
                var (minA, maxA) = Project(a, axis);
                var (minB, maxB) = Project(b, axis);
                if (maxA < minB || maxB < minA) return false;
            }
        return true;
    }

    private static (float Min, float Max) Project(Vector2[] points, Vector2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in points)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    public bool Contains(Vector2 p, float margin = 0f)
    {
        var d = p - Centre;
        var direction = Plan.Direction(Yaw);
        var along = MathF.Abs(Vector2.Dot(d, direction));
        var across = MathF.Abs(Vector2.Dot(d, Plan.Right(direction)));
        return along <= Size.Y / 2f + margin && across <= Size.X / 2f + margin;
    }
}

/// <summary>A point of the line the autopilot follows and the speed, in m/s, it may carry there.</summary>
public readonly record struct RoutePoint(Vector2 At, float Speed);

/// <summary>A ribbon of surface along a line: asphalt lanes, kerbs, lines.</summary>
public sealed record SurfaceStrip(IReadOnlyList<Vector2> Left, IReadOnlyList<Vector2> Right, SurfaceKind Kind, bool Closed);

public enum SurfaceKind { Asphalt, Kerb, Paint }

public enum SceneryKind { Grandstand, PitBuilding, Tree, Hill, Tent, Fence, Flag, Tower, Water }

/// <summary>
/// One piece of scenery: where it stands, which way it faces, how big it is (metres across, deep, high), and its
/// colour: the colour of a simple shape (hills, water, tents), or a tint over a modelled prop's own colours.
/// </summary>
public readonly record struct SceneryItem(SceneryKind Kind, Vector2 At, float Yaw, Vector3 Size, Color Tint);

/// <summary>How a venue looks: its ground, the paved area, the sky and the fog.</summary>
public sealed record VenueLook(
    string Venue,
    Color Grass,
    Color Asphalt,
    Color Paddock,
    Color Kerb,
    Color SkyZenith,
    Color SkyHorizon,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color Ambient,
    Color Sun,
    float SunYawDegrees,
    float SunPitchDegrees);

/// <summary>The mistakes the autopilot can be told to make, for tests of the course rules.</summary>
public enum DrivingMistake { None, TouchCone, LeaveTrack, CutTrack, WrongWay }

/// <summary>
/// Everything one event's scene is built from: the cones, the course volumes with their roles, the
/// surfaces to pave, the car's start pose, the chase camera's offset, the venue's look and scenery,
/// and the route an autopilot drives (with variants that make a chosen mistake).
/// </summary>
public sealed record TrackLayout(
    DynamicEventName Event,
    VenueLook Look,
    Vector2 StartPosition,
    float StartYaw,
    Vector3 CameraOffset,
    IReadOnlyList<ConePlacement> Cones,
    IReadOnlyList<CourseVolume> Volumes,
    IReadOnlyList<SurfaceStrip> Surfaces,
    Vector2 PaddockCentre,
    Vector2 PaddockSize,
    IReadOnlyList<SceneryItem> Scenery,
    IReadOnlyList<RoutePoint> Route,
    Func<DrivingMistake, IReadOnlyList<RoutePoint>?> MistakeRoute)
{
    public DynamicEvent Discipline => DisciplineOf(Event);

    /// <summary>The name of the object whose children are the track-inside segments, in order.</summary>
    public const string TrackInsideParentName = "TrackInsides";

    public IEnumerable<CourseVolume> VolumesOf(VolumeRole role) => Volumes.Where(v => v.Role == role);

    /// <summary>
    /// The route with <paramref name="mistake"/> made on it; the clean route for <see cref="DrivingMistake.None"/>,
    /// null when the discipline has no such mistake (nothing to cut on a straight).
    /// </summary>
    public IReadOnlyList<RoutePoint>? RouteWith(DrivingMistake mistake) => mistake == DrivingMistake.None ? Route : MistakeRoute(mistake);

    /// <summary>Length of the centre line of one lap (the 75 m of the acceleration, one circle of the skidpad).</summary>
    public float LapLength { get; init; }

    /// <summary>The centre line of one lap, when the course has one (autocross and endurance).</summary>
    public CentreLine? Lap { get; init; }

    /// <summary>When above 0 the paved area is a disc of this radius about the paddock's centre instead of a rectangle.</summary>
    public float PaddockRadius { get; init; }

    /// <summary>The cones down the middle of the slaloms, in driving order.</summary>
    public IReadOnlyList<Vector2> SlalomCones { get; init; } = [];

    /// <summary>Half the paved width of the lap at each distance along it: where the cone lines stand.</summary>
    public Func<float, float>? HalfWidthAt { get; init; }
}
