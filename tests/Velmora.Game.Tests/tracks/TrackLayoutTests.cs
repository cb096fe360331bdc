/*
 * Checks the course layouts as flat geometry, without a scene: their volumes, cones, start pose
 * and driving routes. Many tests measure positions directly, while others hand a route to
 * CourseDryRun.Drive and read its report of laps, knocked cones, track leaves, disqualifications
 * and the volumes entered. The routes come from the layout itself, either the clean one or one
 * with a chosen mistake from RouteWith. Rules common to all events run over Events, those that
 * need a lap over Circuits, and the rest name the events they concern.
 */
using System.Numerics;
using Velmora.Content;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>
/// Positions are plan coordinates in metres, with Vector2.Y standing for the depth of the world.
/// For a heading, a negative Plan.Cross means left and a positive one right, and the sign checks
/// below rest on that.
/// </summary>
public sealed class TrackLayoutTests
{
    public static TheoryData<DynamicEventName> Events() => new(AllEvents);

    /// <summary>
    /// Tests on these events use Lap and HalfWidthAt without a null check, so a discipline that has
    /// no lap must stay out of the filter.
    /// </summary>
    public static TheoryData<DynamicEventName> Circuits() =>
        new(AllEvents.Where(e => DisciplineOf(e) is DynamicEvent.Autocross or DynamicEvent.Endurance));

    private static TrackLayout Layout(DynamicEventName name) => TrackLayouts.For(name);

    [Theory]
    [MemberData(nameof(Events))]
    public void The_clean_route_counts_every_lap_and_touches_no_cone_and_nothing_outside(DynamicEventName name)
    {
        var layout = Layout(name);
        // The report must be clean on every count at once: a route that finishes but brushes a
        // cone or leaves the lane fails as well.
        var run = CourseDryRun.Drive(layout, layout.Route);
        Assert.Empty(run.Dnf);
        Assert.Equal(0, run.Cones);
        Assert.Equal(0, run.TrackLeaves);
        Assert.True(run.Ended, $"{name}: the route never ends the race ({run.Laps} laps)");
        // The expected numbers fit a count of start-line crossings with the first one included.
        // One autocross lap gives 2, and the acceleration, which finishes at a separate end line,
        // gives 1.
        var laps = layout.Discipline switch
        {
            DynamicEvent.Skidpad => RaceManager.SkidpadMaxLaps + 1,
            DynamicEvent.Acceleration => 1,
            DynamicEvent.Autocross => 2,
            _ => RaceManager.EnduranceMaxLaps + 1,
        };
        Assert.Equal(laps, run.Laps);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Volume_names_are_unique_and_the_start_pose_stands_behind_the_line(DynamicEventName name)
    {
        var layout = Layout(name);
        // Names must be unique because the dry run reports volumes by name and the scene's objects
        // are looked up by name.
        var duplicates = layout.Volumes.GroupBy(v => v.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
        var line = Assert.Single(layout.VolumesOf(VolumeRole.StartLine));
        // The projection on the heading gives how far ahead the line's centre lies; a line behind
        // the car would come out negative. The lower bound of 1.3 m is the distance from the start
        // position to the car's nose.
        var ahead = Vector2.Dot(line.Centre - layout.StartPosition, Plan.Direction(layout.StartYaw));
        Assert.InRange(ahead, 1.3f, 20f);
        // The line has depth, so its near edge may reach the car even when its centre is far
        // enough ahead. The footprint check covers that.
        Assert.False(CourseDryRun.Overlaps(CourseDryRun.Footprint(layout.StartPosition, Plan.Direction(layout.StartYaw)), line.Corners()),
            "the car must not stand on its start line");
    }

    /// <summary>
    /// A car driven straight on from its start pose, as a new player does, meets no cone before the course first
    /// turns: not a slalom cone in the lane, nor an edge cone the straight's lane leaves too close.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void No_cone_stands_in_the_driving_line_of_the_start_straight(DynamicEventName name)
    {
        var layout = Layout(name);
        // The length driven before the first turn: to the crossing for the skidpad, through the
        // run-off for the acceleration, and for a circuit the way to the line plus the first
        // piece, which adds nothing if it is an arc.
        var straight = layout.Discipline switch
        {
            DynamicEvent.Skidpad => SkidpadCourse.StartDistance,
            DynamicEvent.Acceleration => AccelerationCourse.Distance + AccelerationCourse.RunOff,
            _ => CircuitCourse.StartBehindLine + (layout.Lap!.Pieces[0] is StraightPiece first ? first.Length : 0f),
        };
        // Without a least length, a layout with hardly any straight would pass the cone check
        // below with nothing to test.
        Assert.True(straight >= 15f, $"{name}: only {straight:0.0} m straight ahead of the start");
        var heading = Plan.Direction(layout.StartYaw);
        // The chassis, a cone's trigger and half a metre to spare on either side.
        var halfLine = CourseDryRun.ChassisWidth / 2f + RaceTrackBuilder.ConeTriggerSize.X / 2f + 0.5f;
        foreach (var cone in layout.Cones)
        {
            // The offset is split into a part along the heading and a part across it. A cone 10 m
            // ahead and 0.5 m to one side gives 10 and ±0.5, hence the absolute value. Cones level
            // with the start position or behind it are ignored.
            var along = Vector2.Dot(cone.At - layout.StartPosition, heading);
            var across = Plan.Cross(heading, cone.At - layout.StartPosition);
            Assert.False(along > 0f && along < straight && MathF.Abs(across) < halfLine,
                $"{name}: a {cone.Kind} cone {along:0.0} m ahead of the start, {across:0.00} m off the driving line");
        }
    }

    // ---- skidpad ----------------------------------------------------------------------------------

    [Fact]
    public void The_skidpad_is_two_pairs_of_concentric_circles_with_a_three_metre_lane()
    {
        // The numbers hang together: (21.25 - 15.25) / 2 is the 3 m lane, and an inner radius of
        // 7.625 plus an outer one of 10.625 is the 18.25 m between the centres. Changing one of
        // them alone breaks the shared crossing.
        Assert.Equal(18.25f, Vector2.Distance(SkidpadCourse.RightCentre, SkidpadCourse.LeftCentre), 3);
        Assert.Equal(15.25f, SkidpadCourse.InnerDiameter);
        Assert.Equal(21.25f, SkidpadCourse.OuterDiameter);
        Assert.Equal(3f, SkidpadCourse.LaneWidth, 3);
        var layout = Layout(DynamicEventName.FSGSkidpad);
        var ringCones = 0;
        foreach (var cone in layout.Cones)
        {
            // The smallest distance from the cone to any of the four rings, two about each centre.
            var nearest = new[] { SkidpadCourse.RightCentre, SkidpadCourse.LeftCentre }.Min(c => MathF.Min(
                MathF.Abs(Vector2.Distance(cone.At, c) - SkidpadCourse.InnerRadius), MathF.Abs(Vector2.Distance(cone.At, c) - SkidpadCourse.OuterRadius)));
            // The entry and exit lanes are edged 1.5 m either side of the axis, and only beyond 8
            // m from the crossing, so a stray cone nearer in is not excused.
            var onAxisLanes = MathF.Abs(MathF.Abs(cone.At.X) - SkidpadCourse.LaneWidth / 2f) < 0.01f && MathF.Abs(cone.At.Y) > 8f;
            var timing = cone.Kind == ConeKind.BigOrange && MathF.Abs(cone.At.Y) < 0.01f;
            Assert.True(nearest < 0.01f || onAxisLanes || timing, $"cone at {cone.At} is on neither circle nor the entry and exit lanes");
            if (nearest < 0.01f) ringCones++;
        }
        // Cones in the axis lanes and at the timing line pass the check above too, so the rings
        // need a count of their own.
        Assert.True(ringCones >= 50, $"only {ringCones} cones on the circles");
        // Entry and exit on the axis: the car starts on it facing the crossing, the start line lies at the crossing.
        Assert.Equal(0f, layout.StartPosition.X);
        // The car starts at positive Y and the route ends at negative Y, so it runs towards
        // falling Y through the line at the origin.
        Assert.True(layout.StartPosition.Y > SkidpadCourse.OuterRadius);
        var line = Assert.Single(layout.VolumesOf(VolumeRole.StartLine));
        Assert.Equal(Vector2.Zero, line.Centre);
        Assert.Equal(SkidpadCourse.LaneWidth, line.Size.X, 3);
        Assert.True(layout.Route[^1].At.Y < -SkidpadCourse.OuterRadius, "the route leaves through the exit");
    }

    [Fact]
    public void Each_skidpad_lap_re_arms_the_line_on_the_far_side_of_its_circle()
    {
        var layout = Layout(DynamicEventName.QuickSkidpad);
        var rearms = layout.VolumesOf(VolumeRole.LapReArm).ToList();
        Assert.Equal(2, rearms.Count);
        // From the crossing it is half of 18.25 m to a circle's centre and the same again to the
        // far side of its lane, so the far point lies one whole centre distance out on the X axis.
        Assert.Contains(rearms, v => Vector2.Distance(v.Centre, new Vector2(SkidpadCourse.CentreDistance, 0f)) < 0.01f);
        Assert.Contains(rearms, v => Vector2.Distance(v.Centre, new Vector2(-SkidpadCourse.CentreDistance, 0f)) < 0.01f);
        var run = CourseDryRun.Drive(layout, layout.Route);
        // Start line, far side of the right circle, line, right again, line (third crossing), left twice, line.
        var order = run.Entered.Where(n => n is "StartLine" || n.StartsWith("NewLapTrigger")).ToList();
        // Five crossings bound four laps, the first crossing being the start. A re-arm volume must
        // come between any two crossings, and the filter drops the other volumes entered so that
        // only this alternation is compared.
        Assert.Equal(["StartLine", "NewLapTriggerRight", "StartLine", "NewLapTriggerRight", "StartLine", "NewLapTriggerLeft", "StartLine", "NewLapTriggerLeft", "StartLine"], order);
    }

    [Fact]
    public void Driving_the_left_circle_first_is_the_wrong_way_on_the_first_lap()
    {
        var layout = Layout(DynamicEventName.FSASkidpad);
        var run = CourseDryRun.Drive(layout, layout.RouteWith(DrivingMistake.WrongWay)!);
        // Only the beginning and the end of the message are fixed. The "lap 1" ending shows that
        // the car had crossed the line before it met the volume.
        Assert.Contains(run.Dnf, d => d.StartsWith("wrong way at LeftSide") && d.EndsWith("lap 1"));
    }

    [Theory]
    [InlineData(1f, "RightSideWrongWay")]
    [InlineData(-1f, "LeftSideWrongWay")]
    public void Turning_into_a_circle_before_the_crossing_meets_its_wrong_way_volume(float side, string volume)
    {
        var layout = Layout(DynamicEventName.QuickSkidpad);
        // Down the entry lane, then cutting across into the circle's lane a few metres short of the line.
        var route = new List<RoutePoint>();
        for (var z = SkidpadCourse.StartDistance; z > 11f; z -= 0.5f) route.Add(new RoutePoint(new Vector2(0f, z), 5f));
        // The cut runs from (0, 11) to (±6, 3), which is 10 m, so steps of 0.05 put the points
        // half a metre apart, like those of the entry lane above. It ends short of the line at Y =
        // 0, hence "before the start" in the message.
        for (var t = 0f; t <= 1f; t += 0.05f) route.Add(new RoutePoint(Vector2.Lerp(new Vector2(0f, 11f), new Vector2(side * 6f, 3f), t), 5f));
        var run = CourseDryRun.Drive(layout, route);
        Assert.Contains($"wrong way at {volume} before the start", run.Dnf);
    }

    [Fact]
    public void Leaving_the_skidpad_lane_on_either_side_meets_a_track_outside_volume()
    {
        var layout = Layout(DynamicEventName.QuickSkidpad);
        var outsides = layout.VolumesOf(VolumeRole.TrackOutside).ToList();
        foreach (var right in new[] { true, false })
        foreach (var fraction in new[] { 0.25f, 0.5f, 0.75f })
        {
            // Points a quarter, half and three quarters of the way round are probed. The crossing
            // is left out, because there the space beside one lane belongs to the other.
            var angle = SkidpadCourse.AfterCrossing(right, fraction);
            // With radii of 7.625 and 10.625 m, the probes lie 5.125 and 13.125 m from the centre,
            // each 2.5 m off the lane.
            foreach (var radius in new[] { SkidpadCourse.InnerRadius - 2.5f, SkidpadCourse.OuterRadius + 2.5f })
                Assert.Contains(outsides, v => v.Contains(SkidpadCourse.OnCircle(right, angle, radius)));
        }
        // And none of them reaches into a lane.
        foreach (var v in outsides)
        foreach (var corner in v.Corners())
            Assert.True(SkidpadCourse.DistanceFromLanes(corner) > 0.5f, $"{v.Name} reaches into the lanes at {corner}");
    }

    // ---- acceleration -----------------------------------------------------------------------------

    [Fact]
    public void The_acceleration_is_seventy_five_metres_from_just_ahead_of_the_car_with_cones_and_run_off()
    {
        var layout = Layout(DynamicEventName.FSCzAcceleration);
        var start = Assert.Single(layout.VolumesOf(VolumeRole.StartLine));
        var end = Assert.Single(layout.VolumesOf(VolumeRole.EndLine));
        Assert.Equal(75f, Vector2.Distance(start.Centre, end.Centre), 3);
        // The car faces falling Y, so its nose is 1.3 m below its position and the line's near
        // edge is the centre plus half the depth. A car at 2 m has its nose at 0.7 m; with the
        // edge at 0.5 m the gap is 0.2 m, which passes.
        var nose = layout.StartPosition.Y - 1.3f;
        Assert.InRange(nose - (start.Centre.Y + start.Size.Y / 2f), 0.01f, 0.5f);
        Assert.InRange(2f * AccelerationCourse.HalfWidth, 3f, 5f);
        // Cones down both sides the whole way, outside volumes beyond them, and room to stop after the line.
        foreach (var side in new[] { -1f, 1f })
        for (var d = 0f; d <= 75f + 100f; d += 10f)
        {
            // Probes every 10 m run on through the 100 m after the end line. A reach of 5.1 m is
            // met by cones 10 m apart, as a point midway between two of them is 5 m from each.
            Assert.Contains(layout.Cones, c => Vector2.Distance(c.At, AccelerationCourse.At(d, side * AccelerationCourse.HalfWidth)) < 5.1f);
            // Two metres beyond the cones a volume must already be waiting, at every probe and on
            // both sides.
            Assert.Contains(layout.VolumesOf(VolumeRole.TrackOutside), v => v.Contains(AccelerationCourse.At(d, side * (AccelerationCourse.HalfWidth + 2f))));
        }
        Assert.True(AccelerationCourse.RunOff >= 100f);
    }

    // ---- autocross and endurance ------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Circuits))]
    public void A_lap_keeps_the_course_rules_of_thumb(DynamicEventName name)
    {
        var layout = Layout(name);
        var lap = layout.Lap!;
        Assert.InRange(lap.Length, 700f, 1200f);
        // Holds the straight length since the last real turn, while longest keeps the greatest
        // value it reached.
        var run = 0f;
        var longest = 0f;
        foreach (var piece in lap.Pieces)
        {
            if (piece is ArcPiece arc)
            {
                Assert.InRange(arc.Diameter, 10f, 50f);
                // The outside edge of any turn, hairpins included, is at least 9 m across.
                Assert.True(arc.Diameter + 2f * layout.HalfWidthAt!(lap.PieceStart(lap.Pieces.ToList().IndexOf(piece))) >= 9f);
                // Kinks of under 20 degrees do not end a straight.
                if (MathF.Abs(arc.Sweep) >= Plan.Radians(20f)) { run = 0f; continue; }
            }
            // Straights and kinks under 20° add up: 40 m, a 5 m kink and 30 m count as one
            // straight of 75 m, within the 80 m allowed. A sharper arc has reset the sum above and
            // adds nothing of its own.
            run += piece.Length;
            longest = MathF.Max(longest, run);
        }
        Assert.True(longest <= 80f, $"{name}: a straight of {longest:0.0} m");
        // A half width of 1.5 m means a lane of at least 3 m, probed at every metre of the lap.
        for (var s = 0f; s < lap.Length; s += 1f) Assert.True(layout.HalfWidthAt!(s) >= 1.5f);
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Track_inside_segments_follow_the_lap_in_order_each_overlapping_its_neighbours_only(DynamicEventName name)
    {
        var layout = Layout(name);
        var segments = layout.VolumesOf(VolumeRole.TrackInside).ToList();
        Assert.True(segments.Count > 50);
        // The number in the name is the place along the lap, padded to three digits, so the eighth
        // segment is TrackInside_007.
        for (var i = 0; i < segments.Count; i++) Assert.Equal($"TrackInside_{i:000}", segments[i].Name);
        for (var i = 0; i < segments.Count; i++)
        {
            // The modulo pairs the last segment with the first, so the chain has no gap where the
            // lap closes.
            var next = segments[(i + 1) % segments.Count];
            Assert.True(CourseDryRun.Overlaps(segments[i].Corners(), next.Corners()), $"{segments[i].Name} and {next.Name} do not overlap");
            for (var j = i + 3; j < segments.Count; j++)
            {
                // The distance is counted the shorter way round. With 60 segments, 0 and 59 are 1
                // apart and are skipped, although j - i is 59. Segments up to two apart may
                // overlap; any further apart must not, or a car could be found in a distant part
                // of the lap.
                var apart = Math.Min(j - i, segments.Count - (j - i));
                if (apart <= 2) continue;
                Assert.False(CourseDryRun.Overlaps(segments[i].Corners(), segments[j].Corners()), $"{segments[i].Name} overlaps {segments[j].Name}");
            }
        }
        // Every point of the lane lies in some segment, and no track-outside volume touches one.
        var lap = layout.Lap!;
        for (var s = 0f; s < lap.Length; s += 0.5f)
        {
            var station = lap.At(s);
            foreach (var lateral in new[] { -1f, 0f, 1f })
            {
                // Left edge, middle and right edge of the lane, half a metre apart along the lap.
                // The edges matter because a car may use the full width and must still be inside a
                // segment.
                var p = station.Point + station.Right * lateral * layout.HalfWidthAt!(s);
                Assert.Contains(segments, v => v.Contains(p));
            }
        }
        foreach (var outside in layout.VolumesOf(VolumeRole.TrackOutside))
            Assert.DoesNotContain(segments, v => v.Overlaps(outside));
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Blue_cones_stand_on_the_left_and_yellow_on_the_right(DynamicEventName name)
    {
        var layout = Layout(name);
        var stations = layout.Lap!.Sample(0.5f);
        foreach (var cone in layout.Cones.Where(c => c.Kind is ConeKind.Blue or ConeKind.Yellow))
        {
            var nearest = stations.MinBy(s => Vector2.DistanceSquared(s.Point, cone.At));
            // Measured against the nearest station's own Right, so the sign holds whichever way
            // the lap is heading there. Orange cones are left out of the loop, since slalom cones
            // stand within the lane.
            var side = Vector2.Dot(cone.At - nearest.Point, nearest.Right);
            Assert.True(cone.Kind == ConeKind.Blue ? side < 0f : side > 0f, $"{cone.Kind} cone at {cone.At} is on the wrong side");
        }
        Assert.Contains(layout.Cones, c => c.Kind == ConeKind.BigOrange);
        Assert.Single(layout.VolumesOf(VolumeRole.LapReArm));
    }

    [Fact]
    public void Every_venue_has_its_own_autocross_and_endurance_circuit()
    {
        // A circuit is reduced to the start points of its pieces. Two count as the same when they
        // have equally many and each pair lies within 1 m; the counts are compared first because
        // Zip would ignore a surplus.
        var circuits = AllEvents.Where(e => DisciplineOf(e) is DynamicEvent.Autocross or DynamicEvent.Endurance)
            .Select(e => Layout(e).Lap!.Pieces.Select(p => p.Start).ToList()).ToList();
        for (var i = 0; i < circuits.Count; i++)
        for (var j = i + 1; j < circuits.Count; j++)
            Assert.False(circuits[i].Count == circuits[j].Count && circuits[i].Zip(circuits[j]).All(p => Vector2.Distance(p.First, p.Second) < 1f),
                $"circuits {i} and {j} are the same");
    }

    [Theory]
    [InlineData(DynamicEventName.QuickAutocross)]
    [InlineData(DynamicEventName.QuickEndurance)]
    public void The_quick_slalom_has_a_gate_either_side_of_each_of_its_first_three_cones(DynamicEventName name)
    {
        var layout = Layout(name);
        var gates = layout.VolumesOf(VolumeRole.SlalomGate).ToList();
        // The order is checked along with the names: left before right, cone by cone.
        Assert.Equal(["left_1", "right_1", "left_2", "right_2", "left_3", "right_3"], gates.Select(g => g.Name).ToArray());
        var slalomCones = layout.SlalomCones;
        // Positions are compared exactly, so a slalom cone must be the very point that stands in
        // the cone list.
        foreach (var cone in slalomCones) Assert.Contains(layout.Cones, c => c.At == cone && c.Kind == ConeKind.Orange);
        for (var k = 1; k <= 3; k++)
        {
            var left = gates.Single(g => g.Name == $"left_{k}");
            var right = gates.Single(g => g.Name == $"right_{k}");
            // Gate names count from 1 and the cone list from 0.
            var cone = slalomCones[k - 1];
            // The heading of the left gate serves for both sides, so left and right are judged in
            // one and the same direction of travel.
            var direction = Plan.Direction(left.Yaw);
            Assert.True(Plan.Cross(direction, left.Centre - cone) < 0f, $"left_{k} is not on the left of its cone");
            Assert.True(Plan.Cross(direction, right.Centre - cone) > 0f, $"right_{k} is not on the right of its cone");
            // The sides alone would allow gates far apart or shifted along the lane. The midpoint
            // ties the pair to its own cone.
            Assert.True(Vector2.Distance((left.Centre + right.Centre) / 2f, cone) < 0.5f, $"gate {k} is not beside cone {k}");
            Assert.False(left.Contains(cone, 0.3f) || right.Contains(cone, 0.3f), "a gate covers its cone");
        }
        // The gates must also suit the clean route, which has to pass all of them on the proper
        // side without a disqualification.
        Assert.Empty(CourseDryRun.Drive(layout, layout.Route).Dnf);
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Slalom_cones_stand_seven_and_a_half_to_twelve_metres_apart(DynamicEventName name)
    {
        var layout = Layout(name);
        var cones = layout.SlalomCones;
        for (var i = 1; i < cones.Count; i++)
        {
            var gap = Vector2.Distance(cones[i], cones[i - 1]);
            // A gap over 20 m is taken as the space between two slaloms. Cones at 0, 10, 20 and 60
            // m give gaps of 10, 10 and 40, and the last is skipped.
            if (gap > 20f) continue;
            Assert.InRange(gap, 7.5f, 12f);
        }
        // A circuit with no slalom or a single cone passes the loop untested, so the two events
        // that must have one are asked for their three cones here.
        if (name is DynamicEventName.QuickAutocross or DynamicEventName.QuickEndurance) Assert.True(cones.Count >= 3);
    }

    // ---- mistakes ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(DynamicEventName.QuickAcceleration)]
    [InlineData(DynamicEventName.QuickSkidpad)]
    [InlineData(DynamicEventName.FSEastAutocross)]
    [InlineData(DynamicEventName.FSGEndurance)]
    public void The_touch_cone_route_clips_a_cone_and_nothing_else(DynamicEventName name)
    {
        var layout = Layout(name);
        var run = CourseDryRun.Drive(layout, layout.RouteWith(DrivingMistake.TouchCone)!);
        // Two cones are allowed because a route that clips one may catch its neighbour. More would
        // make it a different mistake.
        Assert.InRange(run.Cones, 1, 2);
        Assert.Empty(run.Dnf);
        Assert.Equal(0, run.TrackLeaves);
    }

    [Theory]
    [InlineData(DynamicEventName.FSAAcceleration, "off track")]
    [InlineData(DynamicEventName.FSCzSkidpad, "off track")]
    [InlineData(DynamicEventName.QuickAutocross, null)]
    [InlineData(DynamicEventName.FSAEndurance, null)]
    public void The_leave_track_route_goes_out_once(DynamicEventName name, string? dnf)
    {
        // The disciplines punish leaving differently. On a circuit it is counted once and the run
        // goes on, marked by null in the data; in the acceleration and the skidpad it must end in
        // a message with the given beginning.
        var layout = Layout(name);
        var run = CourseDryRun.Drive(layout, layout.RouteWith(DrivingMistake.LeaveTrack)!);
        if (dnf is null)
        {
            Assert.Equal(1, run.TrackLeaves);
            Assert.Empty(run.Dnf);
        }
        else Assert.Contains(run.Dnf, d => d.StartsWith(dnf));
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void The_cut_route_skips_segments(DynamicEventName name)
    {
        var layout = Layout(name);
        var run = CourseDryRun.Drive(layout, layout.RouteWith(DrivingMistake.CutTrack)!);
        // Only the beginning of the message is fixed, as the place of the cut differs from circuit
        // to circuit.
        Assert.Contains(run.Dnf, d => d.StartsWith("track cut"));
    }

    [Fact]
    public void Only_the_skidpad_and_the_quick_slalom_can_be_driven_the_wrong_way()
    {
        foreach (var name in AllEvents)
        {
            var layout = Layout(name);
            var route = layout.RouteWith(DrivingMistake.WrongWay);
            // RouteWith answers null when a course does not offer the mistake, so callers must
            // know which events do. Wrong way needs a volume that can tell the direction: the
            // skidpad's sides or the slalom gates.
            var expected = layout.Discipline == DynamicEvent.Skidpad || name is DynamicEventName.QuickAutocross or DynamicEventName.QuickEndurance;
            Assert.Equal(expected, route is not null);
            // The skidpad's wrong way has its own test above, with its own message, so only the
            // slalom events go on to the gate check.
            if (route is null || layout.Discipline == DynamicEvent.Skidpad) continue;
            Assert.Contains("wrong way at left_2", CourseDryRun.Drive(layout, route).Dnf);
        }
        // The acceleration has no lap whose segments could be skipped, so it offers no cutting
        // route.
        Assert.Null(Layout(DynamicEventName.FSGAcceleration).RouteWith(DrivingMistake.CutTrack));
    }
}
