/*
 * Checks the way signs against the geometry of the courses they are placed on, with no scene
 * built. CourseSigns.Turns cuts a lap into turning stretches, Boards puts chevrons beside them,
 * and GroundArrows serves the skidpad, so the tests go from the turns to the boards and then to
 * courses rebuilt from a cone file. Two helpers tie the results together: BoardOf traces a board
 * back to its turn, and Covers decides whether a lap distance lies within a turn, also across the
 * end of the lap. The tests share no state, as each one asks TrackLayouts for its own layout.
 */
using System.Numerics;
using Velmora.Content;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>The way signs: chevron boards at the turns of every lap and the skidpad's painted arrows, from the courses' own geometry.</summary>
public sealed class CourseSignsTests
{
    /// <summary>
    /// The theories fed from here use Lap without a null check, so the filter must keep to
    /// disciplines whose layout has a lap.
    /// </summary>
    public static TheoryData<DynamicEventName> Circuits() =>
        new(AllEvents.Where(e => DisciplineOf(e) is DynamicEvent.Autocross or DynamicEvent.Endurance));

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Every_designed_corner_is_found_as_a_turn_the_same_way_round(DynamicEventName name)
    {
        var lap = TrackLayouts.For(name).Lap!;
        var turns = CourseSigns.Turns(lap);
        for (var i = 0; i < lap.Pieces.Count; i++)
        {
            // Arcs that sweep less than 35° or are wider than TurnRadius are passed over, so the
            // test demands nothing of them: a 30° kink may or may not be a turn.
            if (lap.Pieces[i] is not ArcPiece arc || MathF.Abs(arc.Sweep) < Plan.Radians(35f) || arc.Radius > CourseSigns.TurnRadius) continue;
            // The middle of the arc is looked up, not its ends, so a turn may begin or finish a
            // little away from the designed piece and still match.
            var middle = lap.PieceStart(i) + arc.Length / 2f;
            Assert.True(turns.Any(t => Covers(t, middle, lap.Length) && t.Right == arc.Curvature > 0f),
                $"{name}: the corner at {middle:0} m ({arc.Radius} m, {arc.Sweep * 180f / MathF.PI:0}°) has no turn");
        }
        Assert.All(turns, t => Assert.True(MathF.Abs(t.Angle) >= CourseSigns.SmallestTurn));
    }

    [Fact]
    public void A_lap_drawn_as_straight_pieces_between_cone_pairs_has_the_same_turns_as_its_arcs()
    {
        var lap = TrackLayouts.For(DynamicEventName.QuickAutocross).Lap!;
        // A cone file gives a lap as a polyline through the middles of its cone pairs, about 3 m apart.
        var points = lap.Sample(3f).Select(s => s.Point).ToList();
        // The modulo below already joins the last kept point to the first. A sample at the lap's
        // end would repeat the start and add a piece of no length.
        points.RemoveAt(points.Count - 1);
        var polyline = new CentreLine(points.Select((p, i) => (PathPiece)new StraightPiece(p, points[(i + 1) % points.Count])).ToList(), closed: true);
        var arcs = CourseSigns.Turns(lap);
        var straights = CourseSigns.Turns(polyline);
        // Equal sequences also mean equal counts, so the Zip below, which stops at the shorter
        // list, leaves no turn uncompared.
        Assert.Equal(arcs.Select(t => t.Right), straights.Select(t => t.Right));
        foreach (var (a, b) in arcs.Zip(straights))
        {
            // The start may shift by 5 m, a little under two of the 3 m pieces, and the angle by
            // 0.15 rad, about 8.6°.
            Assert.InRange(b.From, a.From - 5f, a.From + 5f);
            Assert.InRange(b.Angle, a.Angle - 0.15f, a.Angle + 0.15f);
        }
    }

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Boards_stand_outside_each_turn_clear_of_every_lane_facing_the_coming_car_and_pointing_its_way(DynamicEventName name)
    {
        var layout = TrackLayouts.For(name);
        var lap = layout.Lap!;
        // Distances are taken to the nearest sample, at most 0.25 m along from the true nearest
        // point. On a straight, a board 5 m out then reads at most about 5.006 m.
        var stations = lap.Sample(0.5f);
        var boards = CourseSigns.Boards(lap, layout.HalfWidthAt);
        var turns = CourseSigns.Turns(lap);
        // Only turns of 60° or more must have a board. BoardOf gives null for a board beside no
        // turn, and null equals no turn here.
        foreach (var turn in turns.Where(t => MathF.Abs(t.Angle) >= Plan.Radians(60f)))
            Assert.True(boards.Any(b => BoardOf(b, turns, stations, lap) == turn), $"{name}: the turn at {turn.From:0} m has no board");
        foreach (var board in boards)
        {
            // The nearest station is sought over the whole lap, so a board that clears its own
            // turn but stands close to another stretch is measured against that stretch.
            var nearest = stations.MinBy(s => Vector2.DistanceSquared(s.Point, board.At));
            var clearance = Vector2.Distance(nearest.Point, board.At) - layout.HalfWidthAt!(nearest.S);
            Assert.True(clearance >= CourseSigns.BoardClearance, $"{name}: a board {clearance:0.0} m from the lane at {nearest.S:0} m");
            Assert.True(clearance <= CourseSigns.BoardGap + 0.5f, $"{name}: a board {clearance:0.0} m out is too far to belong to its turn");
            var turn = BoardOf(board, turns, stations, lap);
            Assert.NotNull(turn);
            // On the outside of its turn: left of the lane for a right turn.
            var side = Plan.Cross(nearest.Direction, board.At - nearest.Point);
            Assert.True(turn!.Value.Right ? side < 0f : side > 0f, $"{name}: the board at {board.At} is on the inside of its turn");
            Assert.Equal(turn.Value.Right, board.PointsRight);
            // The coming car is taken to be 15 m before the turn begins. A dot product above 0.99
            // lets the board face at most about 8° away from it.
            var coming = lap.At(turn.Value.From - 15f).Point;
            Assert.True(Vector2.Dot(Plan.Direction(board.FacingYaw), Vector2.Normalize(coming - board.At)) > 0.99f, $"{name}: the board at {board.At} looks away from the coming car");
        }
    }

    [Theory]
    [InlineData(DynamicEventName.QuickAutocross)]
    [InlineData(DynamicEventName.FSAEndurance)]
    [InlineData(DynamicEventName.FSCzSkidpad)]
    public void A_course_read_from_a_cone_file_gets_the_signs_and_the_map_of_the_course_it_was_written_from(DynamicEventName name)
    {
        var original = TrackLayouts.For(name);
        // The layout is written out as cone file text, parsed and built again, so whatever the
        // signs and the map need must survive in the cones alone.
        var custom = CustomTrackBuilder.Build(ConeFile.Parse(ConeFileWriter.Write(original, name.ToString()), "exported")).Layout;
        if (original.Lap is { } lap)
        {
            var boards = CourseSigns.Boards(custom.Lap!, custom.HalfWidthAt);
            var designed = CourseSigns.Boards(lap, original.HalfWidthAt);
            // The count may differ by three either way. Each rebuilt board must have a designed
            // one within 6 m that points the same way.
            Assert.InRange(boards.Count, designed.Count - 3, designed.Count + 3);
            Assert.All(boards, b => Assert.Contains(designed, d => Vector2.Distance(d.At, b.At) < 6f && d.PointsRight == b.PointsRight));
        }
        else Assert.Equal(CourseSigns.GroundArrows(original).Count, CourseSigns.GroundArrows(custom).Count);
        var map = CourseMapPlan.For(custom);
        Assert.Equal(0, custom.Route.Count(r => map.DistanceFromPaving(r.At) > CourseMap.OffCourse));
    }

    [Fact]
    public void The_skidpad_arrows_go_clockwise_round_the_right_circle_and_anticlockwise_round_the_left()
    {
        var layout = TrackLayouts.For(DynamicEventName.QuickSkidpad);
        var arrows = CourseSigns.GroundArrows(layout);
        foreach (var right in new[] { true, false })
        {
            var centre = right ? SkidpadCourse.RightCentre : SkidpadCourse.LeftCentre;
            // Half a metre about the lane's middle radius picks out this circle's arrows and
            // leaves out those of the entry and exit lanes.
            var onCircle = arrows.Where(a => MathF.Abs(Vector2.Distance(a.At, centre) - SkidpadCourse.LaneRadius) < 0.5f).ToList();
            Assert.InRange(onCircle.Count, 3, 5);
            foreach (var (at, direction) in onCircle)
            {
                // Clockwise seen from above is the way of the growing angle about the centre.
                var radial = Vector2.Normalize(at - centre);
                // The radial turned a quarter: at (1, 0) from the centre it gives (0, 1). The left
                // circle flips the sign, and 0.95 allows about 18° of error.
                var growing = new Vector2(-radial.Y, radial.X);
                Assert.True(Vector2.Dot(direction, growing) * (right ? 1f : -1f) > 0.95f, $"the arrow at {at} points {direction}");
            }
        }
        // Both circles meet at the origin, where an arrow would have to serve two directions, so
        // none may lie within 6 m of it.
        Assert.DoesNotContain(arrows, a => a.At.Length() < 6f);
        Assert.Empty(CourseSigns.GroundArrows(TrackLayouts.For(DynamicEventName.FSGAutocross)));
    }

    /// <summary>
    /// The double modulo brings a negative distance back into the lap. With a 900 m lap and a turn
    /// from 890 to 910, s = 5 gives -885, then 15, which is within 20. To must therefore run on
    /// past the lap length and not wrap, or the span would be negative.
    /// </summary>
    private static bool Covers(CourseTurn turn, float s, float length)
    {
        var along = ((s - turn.From) % length + length) % length;
        return along <= turn.To - turn.From;
    }

    /// <summary>The turn whose stretch the board stands beside.</summary>
    private static CourseTurn? BoardOf(SignBoard board, List<CourseTurn> turns, IReadOnlyList<Station> stations, CentreLine lap)
    {
        var s = stations.MinBy(st => Vector2.DistanceSquared(st.Point, board.At)).S;
        // Each turn is widened by 3 m at both ends for the lookup only; the turn returned is the
        // unwidened one, so callers can compare it with ==. The cast to a nullable makes a miss
        // null and not a default turn.
        return turns.Where(t => Covers(t with { From = t.From - 3f, To = t.To + 3f }, s, lap.Length)).Select(t => (CourseTurn?)t).FirstOrDefault();
    }
}
