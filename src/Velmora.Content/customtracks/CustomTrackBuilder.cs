using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>A track a player brought: its name, its discipline, what identifies its layout, and the layout its race is built from.</summary>
public sealed record CustomTrack(string Name, DynamicEvent Discipline, string Hash, TrackLayout Layout);

/// <summary>
/// Makes a race layout from a cone file. The discipline is the one a <c># discipline:</c> comment or the file's name
/// gives, else the one the cones show: cones on the skidpad's circles, a closed loop (autocross), or a straight
/// (acceleration). Skidpad and acceleration follow their fixed course rules, so their layouts are the built-in
/// ones moved to where the cones stand (an acceleration as long and as wide as its cones say); a loop gets its centre
/// line and lane from the cone lines and is laid out like the built-in circuits. The file's cones are the course's
/// cones, as they stand.
/// </summary>
public static class CustomTrackBuilder
{
    public static CustomTrack Build(ConeFile file)
    {
        // A declared discipline beats one found in the name, and Judge runs only when both are
        // missing. Endurance has to come from one of the first two, since Judge answers a closed
        // loop with autocross.
        var discipline = file.DeclaredDiscipline ?? ConeFile.DisciplineFromName(file.Name) ?? Judge(file);
        // Judge has already counted, but a declared or named discipline skips Judge. The paths
        // below take averages and first elements, which need cones of both colours.
        CountCones(file);
        var layout = discipline switch
        {
            DynamicEvent.Skidpad => Skidpad(file),
            DynamicEvent.Acceleration => Acceleration(file),
            _ => Circuit(file, discipline),
        };
        return new CustomTrack(file.Name, discipline, file.ContentHash(discipline), layout);
    }

    /// <summary>
    /// Supplies the look, the acceleration speeds and the circuit designs for custom tracks.
    /// </summary>
    private static readonly Venue Ground = Venue.Quick;

    private static void CountCones(ConeFile file)
    {
        foreach (var (tag, colour) in new[] { (ConeTag.Blue, "blue"), (ConeTag.Yellow, "yellow") })
        {
            var count = file.Of(tag).Count();
            if (count < 3) throw new ConeFileException(0, $"only {count} {colour} cones; a track needs a line of at least 3 on each side");
        }
    }

    private static DynamicEvent Judge(ConeFile file)
    {
        // Has to come first: Straight and StartHint rely on there being blue and yellow cones.
        CountCones(file);
        if (SkidpadFit.TryFit(file, out _, out _)) return DynamicEvent.Skidpad;
        // Ordering can itself throw, for a cone too far from its line, so that more exact error
        // may replace the general one below.
        var (blue, yellow) = Lines(file);
        if (blue.Closed && yellow.Closed) return DynamicEvent.Autocross;
        if (!blue.Closed && !yellow.Closed && Straight(file)) return DynamicEvent.Acceleration;
        throw new ConeFileException(0, "the cones make neither a closed loop, nor a straight, nor the skidpad's circles; " +
            $"a line '# {ConeFile.DisciplineKey}: autocross' (or skidpad, acceleration, endurance) says which it is meant to be");
    }

    /// <summary>
    /// A point near which the ordering of both edges begins: the car's start, else the middle of
    /// the big orange cones, else the first blue cone. The last case needs at least one blue cone,
    /// which CountCones has ensured.
    /// </summary>
    private static Vector2 StartHint(ConeFile file)
    {
        if (file.CarStart is { } start) return start.At;
        var big = file.Of(ConeTag.BigOrange).ToList();
        return big.Count > 0 ? Mean(big.Select(c => c.At)) : file.Of(ConeTag.Blue).First().At;
    }

    private static (ConeLine Blue, ConeLine Yellow) Lines(ConeFile file)
    {
        var hint = StartHint(file);
        return (ConeLine.Order(file.Of(ConeTag.Blue).ToList(), hint, "blue"), ConeLine.Order(file.Of(ConeTag.Yellow).ToList(), hint, "yellow"));
    }

    // ---- skidpad ----------------------------------------------------------------------------------

    private static TrackLayout Skidpad(ConeFile file)
    {
        // On failure the fit hands back the exception to throw; on success, the frame that carries
        // file positions onto the built-in course.
        if (!SkidpadFit.TryFit(file, out var frame, out var problem)) throw problem!;
        var layout = TrackLayouts.For(DynamicEventName.QuickSkidpad);
        return Dressed(layout with
        {
            Cones = Cones(file, frame),
            StartPosition = file.CarStart is { } start ? frame.ToCourse(start.At) : layout.StartPosition,
        });
    }

    // ---- acceleration -----------------------------------------------------------------------------

    private static bool Straight(ConeFile file) => Array.TrueForAll([ConeTag.Blue, ConeTag.Yellow], tag =>
    {
        // Each colour is tested against its own axis and centre, so the two lines need not be
        // parallel here. One cone 1 m or more to the side of its axis is enough to fail.
        var points = file.Of(tag).Select(c => c.At).ToList();
        var axis = Axis(points);
        var centre = Mean(points);
        return points.All(p => MathF.Abs(Plan.Cross(axis, p - centre)) < 1f);
    });

    private static TrackLayout Acceleration(ConeFile file)
    {
        // Only the edge cones define the axis and centre; big orange cones would pull both towards
        // the timing lines.
        var lines = file.Rows.Where(r => r.Tag is ConeTag.Blue or ConeTag.Yellow).ToList();
        var centre = Mean(lines.Select(c => c.At));
        var forward = Axis(lines.Select(c => c.At).ToList());
        // Signed distance from the axis, negative on the left. It reads forward at the time of the
        // call, so once the flip below has run, the same function gives blue a negative mean.
        float Lateral(ConeRow c) => Plan.Cross(forward, c.At - centre);
        // Blue is the left edge: that decides which way the straight is driven.
        if (file.Of(ConeTag.Blue).Average(Lateral) > 0f) forward = -forward;
        foreach (var cone in lines)
        {
            // Each cone is measured against the mean of its own colour, so the lane's width does
            // not count as an error, and the exception can name the stray cone's line.
            var mean = file.Of(cone.Tag).Average(Lateral);
            if (MathF.Abs(Lateral(cone) - mean) > 1f)
                throw new ConeFileException(cone.Line, $"this {ConeFile.TagWords[(int)cone.Tag]} cone is {MathF.Abs(Lateral(cone) - mean):0.0} m off its straight line; an acceleration is a straight");
        }
        // The means are taken from the centre of all edge cones, so unequal counts shift them: 30
        // blue at -2 and 20 yellow at 3 give a half width of 2.5 and a lane middle at 0.5.
        var (blueSide, yellowSide) = (file.Of(ConeTag.Blue).Average(Lateral), file.Of(ConeTag.Yellow).Average(Lateral));
        if (blueSide >= yellowSide) throw new ConeFileException(0, "the blue and yellow lines cross");
        var halfWidth = (yellowSide - blueSide) / 2f;

        float Along(Vector2 p) => Vector2.Dot(p - centre, forward);
        // The cones either side of one timing line have nearly the same position along the
        // straight, so a 5 m gap joins them and keeps start and finish apart.
        var timingLines = Clusters(file.Of(ConeTag.BigOrange).Select(c => Along(c.At)).ToList(), 5f);
        if (timingLines.Count < 2)
            throw new ConeFileException(0, "an acceleration needs big_orange cones at its start line and at its finish line");
        // Clusters returns its means in ascending order and forward is already settled, so the
        // first group is the start line and the second the finish. Later groups are not used.
        var (from, to) = (timingLines[0], timingLines[1]);
        var distance = to - from;
        if (distance < 10f) throw new ConeFileException(0, $"the start and finish lines are only {distance:0.0} m apart");
        // The frame's origin is on the start line in the middle of the lane. The sideways term
        // corrects for a centre that unequal cone counts have shifted.
        var origin = centre + forward * from + Plan.Right(forward) * ((blueSide + yellowSide) / 2f);
        var frame = new CourseFrame(origin, forward);
        // Reaches to the last edge cone beyond the finish, but at least 10 m: a finish at 37 with
        // the last cone at 60 gives 23, with the last cone at 40 it gives 10.
        var runOff = MathF.Max(10f, lines.Max(c => Along(c.At)) - to);

        var layout = TrackLayouts.For(DynamicEventName.QuickAcceleration);
        var rules = Ground.AccelerationSpeeds;
        var end = distance + runOff;
        var edge = halfWidth + 0.6f;
        // The asphalt begins 12 m behind the start line and ends 5 m beyond the run-off, 0.6 m
        // wider than the cone lines on each side.
        var strip = new SurfaceStrip([AccelerationCourse.At(-12f, -edge), AccelerationCourse.At(end + 5f, -edge)],
            [AccelerationCourse.At(-12f, edge), AccelerationCourse.At(end + 5f, edge)], SurfaceKind.Asphalt, Closed: false);
        // What is not replaced here, such as the start yaw, comes from the built-in course, which
        // works because the cones are moved into its frame. The route's run-off is never shorter
        // than the built-in one, even where the cones end sooner.
        return Dressed(layout with
        {
            Cones = Cones(file, frame),
            Volumes = AccelerationCourse.Volumes(distance, halfWidth, runOff),
            Surfaces = [strip],
            StartPosition = file.CarStart is { } start ? frame.ToCourse(start.At) : layout.StartPosition,
            Route = AccelerationCourse.Route(rules, distance: distance, runOff: MathF.Max(runOff, AccelerationCourse.RunOff)),
            MistakeRoute = _ => null,
            LapLength = distance,
        });
    }

    /// <summary>Values in groups, a new group wherever the next value is more than <paramref name="gap"/> on; the mean of each.</summary>
    private static List<float> Clusters(List<float> values, float gap)
    {
        // Sorts the caller's list in place, so pass one that may be reordered.
        values.Sort();
        var means = new List<float>();
        var group = new List<float>();
        foreach (var v in values)
        {
            // Compares with the previous value, not the group's first, so a chain of small steps
            // stays together. With a gap of 5, the values 0, 0.5, 75 and 75.4 give 0.25 and 75.2.
            if (group.Count > 0 && v - group[^1] > gap)
            {
                means.Add(group.Average());
                group.Clear();
            }
            group.Add(v);
        }
        // The last group has no following value to close it. An empty input yields no means.
        if (group.Count > 0) means.Add(group.Average());
        return means;
    }

    // ---- autocross and endurance ------------------------------------------------------------------

    private static TrackLayout Circuit(ConeFile file, DynamicEvent discipline)
    {
        var (blue, yellow) = Lines(file);
        foreach (var edge in new[] { blue, yellow })
            if (!edge.Closed)
                throw new ConeFileException(edge.Cones[^1].Line,
                    $"the {edge.Colour} line ends here, {Vector2.Distance(edge.Cones[^1].At, edge.Cones[0].At):0} m from where it began (line {edge.Cones[0].Line}); {discipline.ToString().ToLowerInvariant()} is a closed loop");
        // Needs closed lines, and must come before the lane and the timing line, which depend on
        // blue being left in the driving direction.
        Orient(blue, yellow);
        if (blue.CrossingWith(yellow) is { } crossing)
        {
            var (x, y) = ConeFile.FromPlan(crossing);
            throw new ConeFileException(0, $"the blue and yellow lines cross near x = {x:0.0}, y = {y:0.0}");
        }
        var lane = Lane.Between(blue, yellow);
        var (startPoint, startAcross) = StartLine(file, lane);
        // The centre line is taken from the lane at the timing line, so distances along it relate
        // to that point.
        var (line, halfWidthAt) = lane.Line(lane.NearestIndex(startPoint), startPoint);
        var design = discipline == DynamicEvent.Endurance ? Ground.Endurance : Ground.Autocross;
        var shape = new CircuitShape(file.Name, line, Slaloms(file, line, halfWidthAt), halfWidthAt, 0f, design.Speeds);
        var course = new CircuitCourse(shape, slalomGates: false);
        // Turning the left-to-right vector a quarter gives the driving direction: across (6, 0)
        // becomes (0, -6), which is towards −Z.
        var startLine = new CourseVolume(VolumeRole.StartLine, "StartLine", startPoint, Plan.Yaw(new Vector2(startAcross.Y, -startAcross.X)),
            new Vector2(startAcross.Length() + 0.6f, 0.5f));
        // The course makes its own start line; it is swapped for the one found from the file, and
        // the other volumes stay.
        var volumes = course.Volumes(discipline).Select(v => v.Role == VolumeRole.StartLine ? startLine : v).ToList();

        var stations = line.Sample(1f);
        // Samples every metre, 0.8 m outside the lane on each side, so the asphalt runs on past
        // the cones.
        var left = stations.Select(s => s.Point - s.Right * (halfWidthAt(s.S) + 0.8f)).ToList();
        var right = stations.Select(s => s.Point + s.Right * (halfWidthAt(s.S) + 0.8f)).ToList();
        var laps = TrackLayouts.RouteLaps(discipline);
        var route = course.Route(laps) ?? throw new ConeFileException(0, "no route round the course");
        var start = file.CarStart is { } car ? car.At : course.StartPosition;
        // A placed car faces the timing line. The next line replaces this when the car is within 1
        // m of it, where the direction would be erratic, or undefined if both points coincide.
        var startYaw = file.CarStart is { } ? Plan.Yaw(Vector2.Normalize(startPoint - start)) : course.StartYaw;
        if (file.CarStart is { } && Vector2.Distance(start, startPoint) < 1f) startYaw = course.StartYaw;
        // The identity frame leaves the cones where the file has them, since line, volumes and
        // surface were all derived in those coordinates.
        var layout = new TrackLayout(
            EventOf(-1, discipline), Ground.Look, start, startYaw, TrackLayouts.For(DynamicEventName.QuickAutocross).CameraOffset,
            Cones(file, CourseFrame.Identity), volumes, [new SurfaceStrip(left, right, SurfaceKind.Asphalt, Closed: true)],
            Vector2.Zero, Vector2.Zero, [], route, mistake => MistakeRoute(course, laps, mistake))
        {
            LapLength = course.Length,
            Lap = line,
            SlalomCones = file.Of(ConeTag.Orange).Where(c => InLane(c.At, line, halfWidthAt)).Select(c => c.At).ToList(),
            HalfWidthAt = course.HalfWidthAt,
        };
        return Dressed(layout);
    }

    /// <summary>
    /// Called each time the layout is asked for a mistake's route, with the same lap count as the
    /// normal route. Only InvalidOperationException means that the mistake is unavailable; other
    /// exceptions pass through.
    /// </summary>
    private static IReadOnlyList<RoutePoint>? MistakeRoute(CircuitCourse course, int laps, DrivingMistake mistake)
    {
        try
        {
            return course.Route(laps, mistake);
        }
        catch (InvalidOperationException)
        {
            // A layout without the stretch a mistake is made on has no such mistake.
            return null;
        }
    }

    /// <summary>Turns the lines so that blue is on the left of the way they run, as on every track.</summary>
    private static void Orient(ConeLine blue, ConeLine yellow)
    {
        // Blue must see yellow on its right, and yellow must see blue on its left. Each test
        // depends on the direction of its first line only, so reversing blue does not disturb the
        // test for yellow, and both end up running the same way.
        if (Side(blue, yellow) < 0f) blue.Reverse();
        if (Side(yellow, blue) > 0f) yellow.Reverse();
    }

    /// <summary>Positive when <paramref name="other"/> mostly lies to the right of <paramref name="line"/> as it runs.</summary>
    private static float Side(ConeLine line, ConeLine other)
    {
        // Takes a vote along the whole line, because a single spot may lie nearer to another part
        // of the track. With 180 samples saying right and 20 saying left the result is 160;
        // samples with nothing within 15 m do not vote.
        var points = Lane.Sample(line.Points, line.Closed, 2f);
        var dirs = Lane.Directions(points, line.Closed);
        var grid = new PointGrid(Lane.Sample(other.Points, other.Closed, 1f));
        var votes = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var (j, _) = grid.Nearest(points[i], 15f);
            if (j >= 0) votes += MathF.Sign(Plan.Cross(dirs[i], grid.Points[j] - points[i]));
        }
        return votes;
    }

    /// <summary>The timing line: the big orange cones either side of the lane nearest the car's start, else 6 m ahead of the car.</summary>
    private static (Vector2 Centre, Vector2 Across) StartLine(ConeFile file, Lane lane)
    {
        var dirs = Lane.Directions(lane.Centre, lane.Closed);
        var big = file.Of(ConeTag.BigOrange).ToList();
        // The point the timing line should be near: the car, else the first big orange cone, else
        // the start of the lane.
        var from = file.CarStart?.At ?? (big.Count > 0 ? big[0].At : lane.Centre[0]);
        (ConeRow Left, ConeRow Right)? best = null;
        var bestScore = float.MaxValue;
        foreach (var a in big)
        foreach (var b in big)
        {
            // Both orders of each pair are tried, and the side test keeps the one with the left
            // cone first. It also drops a cone paired with itself, which cannot be on both sides.
            var i = lane.NearestIndex((a.At + b.At) / 2f);
            var across = b.At - a.At;
            var width = 2f * lane.HalfWidths[i];
            // A pair across the lane: one either side, about the lane's width apart.
            if (Plan.Cross(dirs[i], a.At - lane.Centre[i]) >= 0f || Plan.Cross(dirs[i], b.At - lane.Centre[i]) <= 0f) continue;
            // For a lane 6 m wide, pairs from 3.5 to 8.5 m apart pass, which rules out cones from
            // another part of the track.
            if (MathF.Abs(across.Length() - width) > 2.5f) continue;
            var score = Vector2.Distance((a.At + b.At) / 2f, from);
            if (score < bestScore) (best, bestScore) = ((a, b), score);
        }
        if (best is { } pair) return ((pair.Left.At + pair.Right.At) / 2f, pair.Right.At - pair.Left.At);
        if (file.CarStart is { } car)
        {
            // Steps ahead from the car in lane samples; the remainder wraps past the end of the
            // loop, so index 398 plus 12 in a lane of 400 gives 10.
            var i = (lane.NearestIndex(car.At) + (int)(CircuitCourse.StartBehindLine / Lane.Spacing)) % lane.Centre.Count;
            // Has the same form as a cone pair: the middle, and a left-to-right vector as long as
            // the lane is wide.
            return (lane.Centre[i], Plan.Right(dirs[i]) * (2f * lane.HalfWidths[i]));
        }
        throw new ConeFileException(0, big.Count > 0
            ? "no two big_orange cones stand either side of the lane to make the timing line"
            : "no start: the layout needs two big_orange cones either side of the timing line, or a car_start");
    }

    /// <summary>Orange cones inside the lane are slaloms: runs of them along the line, each passed on alternate sides.</summary>
    private static List<Slalom> Slaloms(ConeFile file, CentreLine line, Func<float, float> halfWidthAt)
    {
        var stations = line.Sample(0.5f);
        var grid = new PointGrid(stations.Select(s => s.Point).ToList());
        var at = new List<float>();
        foreach (var cone in file.Of(ConeTag.Orange))
        {
            var (i, distance) = grid.Nearest(cone.At, 10f);
            // The cone must stand more than 0.8 m inside the edge. With a half width of 3 m, one 2
            // m from the centre line counts and one 2.3 m away does not.
            if (i >= 0 && distance < halfWidthAt(stations[i].S) - 0.8f) at.Add(stations[i].S);
        }
        // Cones come in file order, but the grouping below compares neighbours along the line.
        at.Sort();
        var slaloms = new List<Slalom>();
        var k = 0;
        while (k < at.Count)
        {
            // A run goes on while the next cone is less than 15 m further. Cones at 40, 50, 60 and
            // 90 give a slalom of three spaced 10 m, and a single one at 90, whose spacing is set
            // to 10 because it has no neighbour to measure.
            var end = k;
            while (end + 1 < at.Count && at[end + 1] - at[end] < 15f) end++;
            var count = end - k + 1;
            slaloms.Add(new Slalom(at[k], count, count > 1 ? (at[end] - at[k]) / (count - 1) : 10f));
            k = end + 1;
        }
        return slaloms;
    }

    /// <summary>
    /// Uses the same 0.8 m margin as Slaloms; change both together, or the layout's slalom cones
    /// will no longer match the slaloms in the course's shape.
    /// </summary>
    private static bool InLane(Vector2 p, CentreLine line, Func<float, float> halfWidthAt)
    {
        var nearest = line.Sample(1f).MinBy(s => Vector2.DistanceSquared(s.Point, p));
        return Vector2.Distance(nearest.Point, p) < halfWidthAt(nearest.S) - 0.8f;
    }

    // ---- shared ----------------------------------------------------------------------------------

    private static List<ConePlacement> Cones(ConeFile file, CourseFrame frame) =>
        file.Rows.Where(r => r.Tag != ConeTag.CarStart).Select(r => new ConePlacement(frame.ToCourse(r.At), r.Tag switch
        {
            ConeTag.Blue => ConeKind.Blue,
            ConeTag.Yellow => ConeKind.Yellow,
            ConeTag.Orange => ConeKind.Orange,
            _ => ConeKind.BigOrange,
        })).ToList();

    /// <summary>A plain ground round the cones: the paved area, a few stands well off and the hills.</summary>
    private static TrackLayout Dressed(TrackLayout layout)
    {
        // Includes the start position, since the car may stand outside the area of the cones.
        var points = layout.Cones.Select(c => c.At).Append(layout.StartPosition).ToList();
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y));
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y));
        // Adds 20 m on each side: cones spanning 100 by 60 m give a paddock of 140 by 100.
        var size = max - min + new Vector2(40f);
        var centre = (min + max) / 2f;
        var scenery = new List<SceneryItem>();
        var stand = new Color(0.78f, 0.8f, 0.84f);
        VenueScenery.AlongSide(scenery, SceneryKind.Grandstand, centre, size, 0, 30f, new Vector3(50f, 18f, 15f), 2, 70f, stand);
        VenueScenery.AlongSide(scenery, SceneryKind.Grandstand, centre, size, 1, 30f, new Vector3(50f, 18f, 15f), 1, 0f, stand);
        VenueScenery.Hills(scenery, new Venue.Dice(7), centre, 8, 650f, 260f, 40f, new Color(0.43f, 0.55f, 0.39f));
        return layout with { PaddockCentre = centre, PaddockSize = size, PaddockRadius = 0f, Scenery = scenery };
    }

    /// <summary>
    /// Needs at least one point, as an empty sequence would divide zero by zero and give NaN.
    /// </summary>
    private static Vector2 Mean(IEnumerable<Vector2> points)
    {
        var list = points.ToList();
        return list.Aggregate(Vector2.Zero, (a, b) => a + b) / list.Count;
    }

    /// <summary>The direction along which the points spread most (either sense).</summary>
    internal static Vector2 Axis(IReadOnlyList<Vector2> points)
    {
        var mean = Mean(points);
        float xx = 0f, yy = 0f, xy = 0f;
        foreach (var p in points)
        {
            var d = p - mean;
            xx += d.X * d.X;
            yy += d.Y * d.Y;
            xy += d.X * d.Y;
        }
        // The principal axis from the summed squares. Points along X give angle 0; points along Y
        // give atan2(0, negative), which is π, halved to 90 degrees. The halving keeps the result
        // within a half turn, so the caller has to choose the sense, as Acceleration does from the
        // blue side.
        var angle = 0.5f * MathF.Atan2(2f * xy, xx - yy);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}

/// <summary>Moves plan points from a file's place into a course's own frame: the origin to a point, a direction to −Z.</summary>
public readonly record struct CourseFrame(Vector2 Origin, Vector2 Forward)
{
    /// <summary>
    /// Forward along −Z at the origin returns each point unchanged.
    /// </summary>
    public static CourseFrame Identity => new(Vector2.Zero, new Vector2(0f, -1f));

    /// <summary>
    /// Forward must have unit length, or distances are scaled. A point 30 m ahead of the origin and
    /// 2 m to its right becomes (2, -30).
    /// </summary>
    public Vector2 ToCourse(Vector2 p)
    {
        var d = p - Origin;
        return new Vector2(Vector2.Dot(d, Plan.Right(Forward)), -Vector2.Dot(d, Forward));
    }
}
