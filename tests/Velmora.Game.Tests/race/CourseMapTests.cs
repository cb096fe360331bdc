/*
 * Checks how ground positions become points on the race map and what the map shows as the car
 * moves. The first two tests work on a CourseMapPlan built straight from a track layout: its
 * projection, its distances from the paving and its drawn picture. The other two start a race,
 * find its CourseMap and feed it positions and headings through Track. Those calls build on one
 * another, because the map keeps its progress along the route between them, so their order
 * matters.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>The race HUD's map: every course whole on it with the start heading up, the car where it is, the way ahead and back.</summary>
public sealed class CourseMapTests
{
    public static TheoryData<DynamicEventName> Events() => new(AllEvents);

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_course_fits_the_map_with_its_start_heading_up_and_its_route_on_the_paving(DynamicEventName name)
    {
        var layout = TrackLayouts.For(name);
        var plan = CourseMapPlan.For(layout);
        foreach (var strip in layout.Surfaces.Where(s => s.Kind == SurfaceKind.Asphalt))
        foreach (var p in strip.Left.Concat(strip.Right))
        {
            // ToMap gives fractions of the map's width and height. The strict comparisons keep
            // paving off the very border too.
            var map = plan.ToMap(p);
            Assert.True(map.X > 0f && map.X < 1f && map.Y > 0f && map.Y < 1f, $"{name}: paving at {p} lies off the map at {map}");
        }
        var ahead = Plan.Direction(layout.StartYaw);
        // Subtracting the mapped start from the points below cancels the map's offset and leaves
        // only its turn and scale.
        var start = plan.ToMap(layout.StartPosition);
        // Ahead of the car is up the map, its right is the map's right, and the car's heading turns the same way.
        var up = plan.ToMap(layout.StartPosition + ahead * 10f) - start;
        var right = plan.ToMap(layout.StartPosition + Plan.Right(ahead) * 10f) - start;
        // Y grows downwards on the map, so a step ahead has to come out negative.
        Assert.True(up.Y < 0f && MathF.Abs(up.X) < 1e-4f, $"{name}: ahead maps to {up}");
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-4f, $"{name}: right maps to {right}");
        // Span is the ground length that one whole map side covers: with a span of 200, ten metres
        // ahead would move the point by 0.05.
        Assert.Equal(10f / plan.Span, -up.Y, 4);
        Assert.Equal(0f, plan.Turn(ahead), 4);
        Assert.Equal(MathF.PI / 2f, plan.Turn(Plan.Right(ahead)), 4);
        Assert.Equal(0f, plan.DistanceFromPaving(layout.StartPosition));
        // A route point farther from the paving than this limit would count as off the course even
        // for a car that follows the route exactly.
        var offPaving = layout.Route.Count(r => plan.DistanceFromPaving(r.At) > CourseMap.OffCourse);
        Assert.True(offPaving == 0, $"{name}: {offPaving} route points count as off the course");
    }

    [Theory]
    [InlineData(DynamicEventName.QuickSkidpad)]
    [InlineData(DynamicEventName.FSGAcceleration)]
    [InlineData(DynamicEventName.FSCzEndurance)]
    public void The_picture_shows_the_paving_and_leaves_the_ground_around_it_clear(DynamicEventName name)
    {
        var layout = TrackLayouts.For(name);
        var plan = CourseMapPlan.For(layout);
        Color PixelAt(Vector2 ground)
        {
            // Fractions become pixels here, and the casts drop the remainder to pick the pixel
            // that holds the point.
            var map = plan.ToMap(ground) * CourseMapPlan.PictureSize;
            return plan.Picture.GetPixel((int)map.X, (int)map.Y);
        }
        Assert.True(PixelAt(layout.StartPosition).A > 0.8f, "the start pose is not on the drawn paving");
        // Beside the paving, as far out as the map's margin reaches, nothing is drawn.
        var beside = layout.StartPosition + Plan.Right(Plan.Direction(layout.StartYaw)) * (plan.DistanceFromPaving(layout.StartPosition) + 7f);
        // Wide paving or a neighbouring strip can lie close to this point too, so the pixel has to
        // be clear only when no paving is within 3 metres.
        if (plan.DistanceFromPaving(beside) > 3f) Assert.Equal(0f, PixelAt(beside).A);
        Assert.Equal(0f, plan.Picture.GetPixel(0, 0).A);
    }

    [Fact]
    public void The_car_arrow_stands_where_the_car_is_turned_to_its_heading_and_the_trail_runs_along_the_route_ahead()
    {
        using var race = new RaceHudTests.Race(DynamicEventName.QuickAutocross);
        var map = race.Runtime.FindObjectOfType<CourseMap>()!;
        var layout = TrackLayouts.For(DynamicEventName.QuickAutocross);
        var ahead = Plan.Direction(layout.StartYaw);
        // The car stands on the start but faces right, so a correct arrow is a quarter turn round
        // and cannot pass by staying at its unturned angle.
        map.Track(layout.StartPosition, Plan.Right(ahead));

        var arrow = map.marker!;
        Assert.Equal(map.MapPoint(layout.StartPosition), arrow.AnchoredPosition);
        Assert.Equal(MathF.PI / 2f, arrow.GameObject.GetComponent<UIImage>()!.Rotation, 4);
        Assert.False(map.ShowingWayBack);
        // Each piece of the trail runs from where the last ended to a point of the route a little further on.
        var from = map.MapPoint(layout.StartPosition);
        // Progress is an index into the route. The loop repeats the walk from there, each step
        // starting at the index the last one reached.
        var index = map.Progress;
        foreach (var piece in map.trail)
        {
            index = CourseMap.AlongRoute(layout.Route, index, CourseMap.TrailStep);
            var to = map.MapPoint(layout.Route[index].At);
            Assert.True(piece.Enabled);
            Assert.Equal(CourseMap.TrailColor, piece.Color);
            // A piece is placed by its middle and turned along its length: ends at (10, 20) and
            // (14, 24) put it at (12, 22), turned by a quarter of pi.
            AssertNear((from + to) / 2f, piece.GameObject.RectTransform.AnchoredPosition);
            Assert.Equal(MathF.Atan2(to.Y - from.Y, to.X - from.X), piece.Rotation, 3);
            from = to;
        }
    }

    [Fact]
    public void Off_the_course_a_line_leads_back_to_where_the_car_left_it_and_goes_once_the_car_is_back()
    {
        using var race = new RaceHudTests.Race(DynamicEventName.FSGAutocross);
        var map = race.Runtime.FindObjectOfType<CourseMap>()!;
        var route = TrackLayouts.For(DynamicEventName.FSGAutocross).Route;
        // Along the route to some way round the lap, then out onto the grass beside it.
        for (var i = 0; i <= 300; i += 2) map.Track(route[i].At, route[i + 1].At - route[i].At);
        // The last tracked point was number 300, and the map may settle up to two points to either
        // side of it.
        Assert.InRange(map.Progress, 298, 302);
        var left = map.Progress;
        // The direction is normalized so that the multiples below are real distances from route
        // point 300.
        var across = Plan.Right(Vector2.Normalize(route[301].At - route[300].At));
        foreach (var metres in new[] { 6f, 12f, 20f }) map.Track(route[300].At + across * metres, across);

        Assert.True(map.ShowingWayBack);
        // Progress has to stand still off the course, because the way back is measured from where
        // the car left the route, a little further on by RejoinAhead.
        Assert.Equal(left, map.Progress);
        Assert.Equal(route[CourseMap.AlongRoute(route, left, CourseMap.RejoinAhead)].At, map.WayBackTarget);
        // The way back reuses the first piece of the trail, stretched from the car's last
        // position, 20 metres out, to the target. Once the car is back, the same piece must take
        // the trail colour again.
        var line = map.trail[0];
        Assert.Equal(CourseMap.WayBackColor, line.Color);
        AssertNear((map.MapPoint(route[300].At + across * 20f) + map.MapPoint(map.WayBackTarget)) / 2f, line.GameObject.RectTransform.AnchoredPosition);

        map.Track(route[304].At, route[305].At - route[304].At);
        Assert.False(map.ShowingWayBack);
        Assert.Equal(CourseMap.TrailColor, map.trail[0].Color);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");
}
