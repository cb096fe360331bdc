using System.Numerics;

namespace Velmora.Content;

/// <summary>
/// The skidpad's figure of eight: two pairs of concentric circles (inner diameter 15.25 m, outer 21.25 m,
/// centres 18.25 m apart) whose 3 m lanes meet where the circles cross. The car enters on the axis from +Z,
/// drives the right circle twice, the left circle twice, and leaves on the axis towards −Z. The start line
/// lies at the crossing.
/// </summary>
public static class SkidpadCourse
{
    public const float InnerDiameter = 15.25f;
    public const float OuterDiameter = 21.25f;
    public const float CentreDistance = 18.25f;
    public const float InnerRadius = InnerDiameter / 2f;
    public const float OuterRadius = OuterDiameter / 2f;
    public const float LaneRadius = (InnerRadius + OuterRadius) / 2f;
    public const float LaneWidth = OuterRadius - InnerRadius;
    public const float EntryLength = 25f;
    public const float ExitLength = 40f;
    public const float StartDistance = 16f;

    public static readonly Vector2 RightCentre = new(CentreDistance / 2f, 0f);
    public static readonly Vector2 LeftCentre = new(-CentreDistance / 2f, 0f);

    public static Vector2 StartPosition => new(0f, StartDistance);
    public const float StartYaw = 0f;

    /// <summary>
    /// A point of a circle by the angle about its centre; the right circle is driven with the angle growing
    /// (clockwise seen from above), the left one with it shrinking. Both pass the crossing (0, 0).
    /// </summary>
    public static Vector2 OnCircle(bool right, float angle, float radius = LaneRadius) =>
        (right ? RightCentre : LeftCentre) + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>The angle of the crossing seen from a circle's centre.</summary>
    public static float CrossingAngle(bool right) => right ? MathF.PI : 0f;

    // The inner cones sit half a step from the crossing, so the narrowest gap there stays the full lane.
    private const int InnerCones = 16;
    private const int OuterSteps = 16;

    public static List<ConePlacement> Cones()
    {
        var cones = new List<ConePlacement>();
        foreach (var right in new[] { true, false })
        {
            // Driving clockwise round the right circle its inside is on the right (yellow), the other way round on the left.
            var inner = right ? ConeKind.Yellow : ConeKind.Blue;
            var outer = right ? ConeKind.Blue : ConeKind.Yellow;
            var step = MathF.Tau / InnerCones;
            for (var k = 0; k < InnerCones; k++)
                cones.Add(new ConePlacement(OnCircle(right, CrossingAngle(right) + step * (k + 0.5f), InnerRadius), inner));
            step = MathF.Tau / OuterSteps;
            for (var k = 0; k < OuterSteps; k++)
            {
                var p = OnCircle(right, CrossingAngle(right) + step * k, OuterRadius);
                if (Vector2.Distance(p, right ? LeftCentre : RightCentre) < OuterRadius + 0.5f) continue;
                if (MathF.Abs(p.X) < LaneWidth / 2f + 0.6f) continue;
                cones.Add(new ConePlacement(p, outer));
            }
        }
        // Timing cones beside the line, on the infields, and the entry and exit lanes.
        cones.Add(new ConePlacement(new Vector2(-2.1f, 0f), ConeKind.BigOrange));
        cones.Add(new ConePlacement(new Vector2(2.1f, 0f), ConeKind.BigOrange));
        for (var z = 9f; z <= EntryLength; z += 4f)
        {
            cones.Add(new ConePlacement(new Vector2(-LaneWidth / 2f, z), ConeKind.Orange));
            cones.Add(new ConePlacement(new Vector2(LaneWidth / 2f, z), ConeKind.Orange));
        }
        for (var z = 9f; z <= ExitLength; z += 4f)
        {
            cones.Add(new ConePlacement(new Vector2(-LaneWidth / 2f, -z), ConeKind.Orange));
            cones.Add(new ConePlacement(new Vector2(LaneWidth / 2f, -z), ConeKind.Orange));
        }
        return cones;
    }

    /// <summary>How far a point is from the paved lanes: the two rings and the entry and exit lanes.</summary>
    public static float DistanceFromLanes(Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var centre in new[] { RightCentre, LeftCentre })
        {
            var d = Vector2.Distance(p, centre);
            best = MathF.Min(best, MathF.Max(0f, MathF.Max(InnerRadius - d, d - OuterRadius)));
        }
        var dx = MathF.Max(0f, MathF.Abs(p.X) - LaneWidth / 2f);
        var dz = MathF.Max(0f, MathF.Max(p.Y - EntryLength, -ExitLength - p.Y));
        return MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
    }

    /// <summary>Tangent heading of a circle at an angle, in its driving direction.</summary>
    private static float TangentYaw(bool right, float angle)
    {
        var radial = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tangent = right ? new Vector2(-radial.Y, radial.X) : new Vector2(radial.Y, -radial.X);
        return Plan.Yaw(tangent);
    }

    private static CourseVolume AcrossLane(VolumeRole role, string name, bool right, float angle, float along, float radialMargin = 0.3f) =>
        new(role, name, OnCircle(right, angle), TangentYaw(right, angle), new Vector2(LaneWidth + 2f * radialMargin, along));

    /// <summary>The circle's angle a quarter, a half or any fraction of a lap after the crossing.</summary>
    public static float AfterCrossing(bool right, float fraction) => CrossingAngle(right) + (right ? 1f : -1f) * fraction * MathF.Tau;

    public static List<CourseVolume> Volumes()
    {
        var volumes = new List<CourseVolume>
        {
            new(VolumeRole.StartLine, "StartLine", Vector2.Zero, 0f, new Vector2(LaneWidth, 0.4f)),
            AcrossLane(VolumeRole.LapReArm, "NewLapTriggerRight", true, AfterCrossing(true, 0.5f), 1f),
            AcrossLane(VolumeRole.LapReArm, "NewLapTriggerLeft", false, AfterCrossing(false, 0.5f), 1f),
        };
        // The side volumes lie a quarter lap either side of the far point, where the two circles are far apart.
        var n = 1;
        foreach (var fraction in new[] { 0.25f, 0.75f })
        {
            volumes.Add(AcrossLane(VolumeRole.SkidpadRightSide, $"RightSide_{n}", true, AfterCrossing(true, fraction), 2f));
            volumes.Add(AcrossLane(VolumeRole.SkidpadLeftSide, $"LeftSide_{n}", false, AfterCrossing(false, fraction), 2f));
            n++;
        }
        // Just before the crossing, beside the entry lane: a car turning into either circle before the line meets them.
        volumes.Add(AcrossLane(VolumeRole.SkidpadRightSideWrongWay, "RightSideWrongWay", true, AfterCrossing(true, -0.14f), 1.5f, 0.2f));
        volumes.Add(AcrossLane(VolumeRole.SkidpadLeftSideWrongWay, "LeftSideWrongWay", false, AfterCrossing(false, -0.14f), 1.5f, 0.2f));

        var count = 0;
        void Outside(CourseVolume box)
        {
            if (!ClearOfLanes(box, 0.8f)) return;
            volumes.Add(box with { Name = $"TrackOutside_{count++:000}" });
        }
        foreach (var right in new[] { true, false })
        {
            var centre = right ? RightCentre : LeftCentre;
            Ring(centre, 3f, InnerRadius - 1f, 16, Outside);
            Ring(centre, OuterRadius + 1f, OuterRadius + 4f, 24, Outside);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            for (var z = -ExitLength; z < EntryLength; z += 5f)
                Outside(new CourseVolume(VolumeRole.TrackOutside, "", new Vector2(side * (LaneWidth / 2f + 2.5f), z + 2.5f), 0f, new Vector2(3f, 5.2f)));
        }
        return volumes;
    }

    private static void Ring(Vector2 centre, float from, float to, int boxes, Action<CourseVolume> add)
    {
        for (var k = 0; k < boxes; k++)
        {
            var a0 = MathF.Tau * k / boxes;
            var a1 = MathF.Tau * (k + 1) / boxes;
            var points = new List<Vector2>();
            for (var j = 0; j <= 4; j++)
            {
                var a = a0 + (a1 - a0) * j / 4f;
                var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
                points.Add(centre + radial * from);
                points.Add(centre + radial * to);
            }
            var chordFrom = centre + to * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var chordTo = centre + to * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            add(CircuitCourse.BoxAround(VolumeRole.TrackOutside, "", points, chordFrom, chordTo, 0.15f));
        }
    }

    private static bool ClearOfLanes(CourseVolume box, float margin)
    {
        var direction = Plan.Direction(box.Yaw);
        var right = Plan.Right(direction);
        for (var i = 0; i <= 6; i++)
        for (var j = 0; j <= 6; j++)
        {
            var p = box.Centre + right * (box.Size.X * (i / 6f - 0.5f)) + direction * (box.Size.Y * (j / 6f - 0.5f));
            if (DistanceFromLanes(p) < margin) return false;
        }
        return true;
    }

    // ---- routes ---------------------------------------------------------------------------------

    /// <summary>
    /// Entry, two laps of the first circle, two of the second, and out through the exit. The clean order is
    /// right then left; <paramref name="leftFirst"/> drives it the wrong way round. <paramref name="radiusAt"/>
    /// may move the line in or out on the first lap (a mistake).
    /// </summary>
    public static List<RoutePoint> Route(SpeedRules rules, bool leftFirst = false, Func<float, float>? radiusAt = null, float capFrom = float.MaxValue, float capTo = float.MinValue, float cap = 0f)
    {
        var points = new List<Vector2>();
        var laps = new List<float>();
        for (var z = StartDistance; z > 0f; z -= RouteMaker.Spacing)
        {
            points.Add(new Vector2(0f, z));
            laps.Add(-1f);
        }
        var order = leftFirst ? new[] { false, true } : new[] { true, false };
        var lapNumber = 0;
        foreach (var right in order)
        {
            var lapPoints = (int)MathF.Round(MathF.Tau * LaneRadius / RouteMaker.Spacing);
            for (var lap = 0; lap < 2; lap++, lapNumber++)
                for (var k = 0; k < lapPoints; k++)
                {
                    var fraction = (float)k / lapPoints;
                    var radius = lapNumber == 0 && radiusAt is not null ? radiusAt(fraction) : LaneRadius;
                    points.Add(OnCircle(right, AfterCrossing(right, fraction), radius));
                    laps.Add(lapNumber + fraction);
                }
        }
        for (var z = 0f; z >= -(ExitLength - 6f); z -= RouteMaker.Spacing)
        {
            points.Add(new Vector2(0f, z));
            laps.Add(4f + (-z) / 100f);
        }

        var lane = MathF.Sqrt(rules.LateralAcceleration * LaneRadius);
        var caps = new float[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            // Full speed over the last crossing; the stop comes in the exit lane.
            caps[i] = laps[i] >= 4f ? (laps[i] < 4.15f ? lane : 0f) : lane;
            if (laps[i] >= capFrom && laps[i] <= capTo) caps[i] = MathF.Min(caps[i], cap);
        }
        return RouteMaker.Zip(points, RouteMaker.Speeds(points, closed: false, rules, caps));
    }

    public static List<RoutePoint>? MistakeRoute(DrivingMistake mistake, SpeedRules rules)
    {
        switch (mistake)
        {
            case DrivingMistake.WrongWay:
                return Route(rules, leftFirst: true);
            case DrivingMistake.TouchCone:
            {
                // Out to an outer cone a third of the way round the first lap.
                var outer = Cones().Where(c => MathF.Abs(Vector2.Distance(c.At, RightCentre) - OuterRadius) < 0.05f)
                    .Select(c => MathF.Atan2(c.At.Y - RightCentre.Y, c.At.X - RightCentre.X))
                    .Select(a => Plan.WrapAngle(a - MathF.PI) / MathF.Tau)
                    .Select(f => f < 0 ? f + 1f : f)
                    .MinBy(f => MathF.Abs(f - 0.35f));
                return Route(rules, radiusAt: f => LaneRadius + (OuterRadius - 0.15f - LaneRadius) * Window(f, outer, 0.07f), capFrom: 0f, capTo: 0.6f, cap: 5.5f);
            }
            case DrivingMistake.LeaveTrack:
                return Route(rules, radiusAt: f => LaneRadius + (OuterRadius + 2.8f - LaneRadius) * Window(f, 0.3f, 0.1f), capFrom: 0f, capTo: 0.6f, cap: 5.5f);
            default:
                return null;
        }
    }

    private static float Window(float x, float centre, float halfWidth)
    {
        var d = MathF.Abs(x - centre) / halfWidth;
        return d >= 1f ? 0f : 0.5f * (1f + MathF.Cos(MathF.PI * d));
    }
}
