using System.Numerics;

namespace Velmora.Content;

/// <summary>
/// The acceleration: a 75 m straight towards −Z from a standing start, the start line just ahead of the
/// car's nose, the end line at 75 m, and a long run-off to stop in, all between two cone lines.
/// </summary>
public static class AccelerationCourse
{
    public const float Distance = 75f;
    public const float HalfWidth = 2.5f;
    public const float RunOff = 130f;
    public const float ConeSpacing = 5f;

    // The chassis reaches 1.3 m ahead of the car's root; the line's near edge is a hand's width in front of it.
    public const float StartLineDepth = 0.5f;
    public static Vector2 StartPosition => new(0f, 1.3f + 0.2f + StartLineDepth / 2f);
    public const float StartYaw = 0f;

    public static Vector2 At(float metres, float lateral = 0f) => new(lateral, -metres);

    public static List<ConePlacement> Cones()
    {
        var cones = new List<ConePlacement>();
        for (var d = -5f; d <= Distance + RunOff; d += ConeSpacing)
        {
            var line = MathF.Abs(d) < 0.1f || MathF.Abs(d - Distance) < 0.1f;
            cones.Add(new ConePlacement(At(d, -HalfWidth), line ? ConeKind.BigOrange : ConeKind.Blue));
            cones.Add(new ConePlacement(At(d, HalfWidth), line ? ConeKind.BigOrange : ConeKind.Yellow));
        }
        return cones;
    }

    /// <summary>The lines and the track-outside volumes of a straight of <paramref name="distance"/> metres, <paramref name="halfWidth"/> either side of its axis.</summary>
    public static List<CourseVolume> Volumes(float distance = Distance, float halfWidth = HalfWidth, float runOff = RunOff)
    {
        var volumes = new List<CourseVolume>
        {
            new(VolumeRole.StartLine, "StartLine", At(0f), 0f, new Vector2(2f * halfWidth + 0.6f, StartLineDepth)),
            new(VolumeRole.EndLine, "EndLine", At(distance), 0f, new Vector2(2f * halfWidth + 0.6f, 0.5f)),
        };
        var count = 0;
        foreach (var side in new[] { -1f, 1f })
            for (var d = -8f; d < distance + runOff; d += 10f)
                volumes.Add(new CourseVolume(VolumeRole.TrackOutside, $"TrackOutside_{count++:000}", At(d + 5f, side * (halfWidth + 1f + 1.5f)), 0f, new Vector2(3f, 10.2f)));
        return volumes;
    }

    public static List<RoutePoint> Route(SpeedRules rules, float bumpAt = -1f, float bumpTo = 0f, float bumpWidth = 9f, float distance = Distance, float runOff = RunOff)
    {
        var points = new List<Vector2>();
        var caps = new List<float>();
        for (var d = -StartPosition.Y; d <= distance + runOff - 20f; d += RouteMaker.Spacing)
        {
            var lateral = bumpAt < 0f ? 0f : bumpTo * Window(d, bumpAt, bumpWidth);
            points.Add(At(d, lateral));
            // Flat out through the end line (the engine is cut there anyway); the stop is planned only near the end of the run-off.
            caps.Add(d <= distance + runOff - 50f ? (bumpAt >= 0f && MathF.Abs(d - bumpAt) < 25f ? 6f : float.MaxValue) : 0f);
        }
        return RouteMaker.Zip(points, RouteMaker.Speeds(points, closed: false, rules, caps));
    }

    public static List<RoutePoint>? MistakeRoute(DrivingMistake mistake, SpeedRules rules) => mistake switch
    {
        // To the line of yellow cones a third of the way down, and over the cones into the track-outside volumes.
        // The car lags the line a little: aim just before the cone, and only as far out as the cone's edge.
        DrivingMistake.TouchCone => Route(rules, 29f, HalfWidth - 0.35f, 5f),
        DrivingMistake.LeaveTrack => Route(rules, 40f, HalfWidth + 2.8f),
        _ => null,
    };

    private static float Window(float x, float centre, float halfWidth)
    {
        var d = MathF.Abs(x - centre) / halfWidth;
        return d >= 1f ? 0f : 0.5f * (1f + MathF.Cos(MathF.PI * d));
    }
}
