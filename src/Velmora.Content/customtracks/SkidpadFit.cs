using System.Numerics;

namespace Velmora.Content;

/// <summary>
/// Finds the skidpad's figure of eight in a file's blue and yellow cones: two centres 18.25 m apart, each cone on
/// the inner (15.25 m) or outer (21.25 m) circle of its own centre. The car enters on the side of its car_start,
/// else the side with the shorter lane of orange cones (the exit lane is the longer one).
/// </summary>
public static class SkidpadFit
{
    /// <summary>How far a cone may stand from its circle, metres.</summary>
    public const float Tolerance = 0.75f;

    public static bool TryFit(ConeFile file, out CourseFrame frame, out ConeFileException? problem)
    {
        frame = CourseFrame.Identity;
        var cones = file.Rows.Where(r => r.Tag is ConeTag.Blue or ConeTag.Yellow).ToList();
        if (cones.Count < 8)
        {
            problem = new ConeFileException(0, $"only {cones.Count} blue and yellow cones; the skidpad's circles need more");
            return false;
        }
        var points = cones.Select(c => c.At).ToList();
        var middle = points.Aggregate(Vector2.Zero, (a, b) => a + b) / points.Count;
        var axis = CustomTrackBuilder.Axis(points);
        var centres = new[] { middle + axis * (SkidpadCourse.CentreDistance / 2f), middle - axis * (SkidpadCourse.CentreDistance / 2f) };
        for (var iteration = 0; iteration < 30; iteration++)
        {
            var moves = new Vector2[2];
            var counts = new int[2];
            foreach (var p in points)
            {
                var k = Off(p, centres[0]) <= Off(p, centres[1]) ? 0 : 1;
                var offset = p - centres[k];
                var distance = offset.Length();
                if (distance < 1e-3f) continue;
                // Moving the centre towards the cone by how far the cone stands outside its circle.
                moves[k] += offset / distance * (distance - Radius(p, centres[k]));
                counts[k]++;
            }
            for (var k = 0; k < 2; k++)
                if (counts[k] > 0) centres[k] += moves[k] / counts[k];
        }

        var apart = Vector2.Distance(centres[0], centres[1]);
        if (MathF.Abs(apart - SkidpadCourse.CentreDistance) > 1f)
        {
            problem = new ConeFileException(0, $"the circles' centres are {apart:0.0} m apart; a skidpad's are {SkidpadCourse.CentreDistance} m apart");
            return false;
        }
        foreach (var cone in cones)
        {
            var off = MathF.Min(Off(cone.At, centres[0]), Off(cone.At, centres[1]));
            if (off > Tolerance)
            {
                problem = new ConeFileException(cone.Line, $"this {ConeFile.TagWords[(int)cone.Tag]} cone stands {off:0.0} m off the skidpad's circles");
                return false;
            }
        }

        var origin = (centres[0] + centres[1]) / 2f;
        var across = Vector2.Normalize(centres[0] - centres[1]);
        // Entering along the perpendicular: the sense that puts the car's start, or the shorter orange lane, behind.
        var forward = Plan.Right(across);
        var behind = file.CarStart is { } start
            ? Vector2.Dot(start.At - origin, forward)
            : -file.Of(ConeTag.Orange).Select(c => Vector2.Dot(c.At - origin, forward)).DefaultIfEmpty(-1f).Average();
        if (behind > 0f) forward = -forward;
        frame = new CourseFrame(origin, forward);
        problem = null;
        return true;
    }

    /// <summary>How far a point stands from the nearer circle about a centre.</summary>
    private static float Off(Vector2 p, Vector2 centre) => MathF.Abs(Vector2.Distance(p, centre) - Radius(p, centre));

    private static float Radius(Vector2 p, Vector2 centre) =>
        Vector2.Distance(p, centre) < SkidpadCourse.LaneRadius ? SkidpadCourse.InnerRadius : SkidpadCourse.OuterRadius;
}
