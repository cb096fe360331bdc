using System.Numerics;

namespace Velmora.Content;

/// <summary>A piece of a measured centre line: a short chord of it, carrying the curvature measured where it lies.</summary>
public sealed record ChordPiece(Vector2 From, Vector2 To, float MeasuredCurvature) : PathPiece
{
    public override float Length => Vector2.Distance(From, To);
    public override Vector2 PointAt(float distance) => From + DirectionAt(0f) * distance;
    public override Vector2 DirectionAt(float distance) => Vector2.Normalize(To - From);
    public override float Curvature => MeasuredCurvature;
}

/// <summary>
/// The lane between a line of cones on the left and one on the right: its centre line, a point about every metre,
/// and its half width there (to the cone lines). The centre starts half-way between the lines and is moved
/// to the middle of them until it stays there.
/// </summary>
public sealed class Lane
{
    public const float Spacing = 1f;
    private const float Reach = 15f;

    private Lane(List<Vector2> centre, float[] halfWidths, bool closed)
    {
        Centre = centre;
        HalfWidths = halfWidths;
        Closed = closed;
    }

    public IReadOnlyList<Vector2> Centre { get; }
    public IReadOnlyList<float> HalfWidths { get; }
    public bool Closed { get; }

    /// <summary>Both lines must run the same way, <paramref name="left"/> on the driver's left.</summary>
    public static Lane Between(ConeLine left, ConeLine right)
    {
        var closed = left.Closed && right.Closed;
        var l = Sample(Curve(left.Points, closed), closed, 0.25f);
        var r = Sample(Curve(right.Points, closed), closed, 0.25f);
        var lDir = Directions(l, closed);
        var rDir = Directions(r, closed);
        var lGrid = new PointGrid(l);
        var rGrid = new PointGrid(r);

        var middles = new List<Vector2>();
        var tried = 0;
        for (var i = 0; i < l.Count; i += 4)
        {
            tried++;
            var here = l[i];
            var dir = lDir[i];
            var (j, _) = rGrid.Nearest(here, Reach, k => Plan.Cross(dir, r[k] - here) > 0f && Vector2.Dot(dir, rDir[k]) > 0.3f);
            if (j >= 0) middles.Add((here + r[j]) / 2f);
        }
        if (middles.Count < 2 || middles.Count < tried / 2)
            throw new ConeFileException(0, $"the {left.Colour} and {right.Colour} lines do not run side by side with {left.Colour} on the left");

        var centre = Sample(middles, closed, Spacing);
        Smooth(centre, closed, 4);
        var halfWidths = new float[centre.Count];
        for (var pass = 0; pass < 3; pass++)
        {
            var dirs = Directions(centre, closed);
            for (var i = 0; i < centre.Count; i++)
            {
                var p = centre[i];
                var side = Plan.Right(dirs[i]);
                var (a, toLeft) = lGrid.Nearest(p, Reach, k => Vector2.Dot(l[k] - p, side) < 0f);
                var (b, toRight) = rGrid.Nearest(p, Reach, k => Vector2.Dot(r[k] - p, side) > 0f);
                if (a < 0 || b < 0) continue;
                halfWidths[i] = (toLeft + toRight) / 2f;
                centre[i] = p + side * ((toRight - toLeft) / 2f);
            }
            if (pass < 2) Smooth(centre, closed, 2);
        }
        FillGaps(halfWidths);
        return new Lane(centre, halfWidths, closed);
    }

    /// <summary>The lane as a centre line of chords from <paramref name="start"/> on (an index of <see cref="Centre"/>), with its half widths.</summary>
    public (CentreLine Line, Func<float, float> HalfWidthAt) Line(int start, Vector2 startPoint)
    {
        var n = Centre.Count;
        var points = new List<Vector2>(n);
        var widths = new List<float>(n);
        for (var k = 0; k < n; k++)
        {
            points.Add(Centre[(start + k) % n]);
            widths.Add(HalfWidths[(start + k) % n]);
        }
        points[0] = startPoint;
        var curvatures = RouteMaker.Curvatures(points, Closed);
        var pieces = new List<PathPiece>();
        var pieceWidthList = new List<float>();
        var count = Closed ? n : n - 1;
        for (var i = 0; i < count; i++)
        {
            var next = (i + 1) % n;
            if (Vector2.Distance(points[i], points[next]) < 1e-3f) continue;
            pieces.Add(new ChordPiece(points[i], points[next], (curvatures[i] + curvatures[next]) / 2f));
            pieceWidthList.Add(widths[i]);
        }
        var line = new CentreLine(pieces, Closed);
        var starts = new float[pieces.Count];
        for (var i = 1; i < pieces.Count; i++) starts[i] = starts[i - 1] + pieces[i - 1].Length;
        var pieceWidths = pieceWidthList.ToArray();
        float HalfWidthAt(float s)
        {
            var at = line.At(s);
            var i = at.Piece;
            var t = pieces[i].Length < 1e-4f ? 0f : Math.Clamp((at.S - starts[i]) / pieces[i].Length, 0f, 1f);
            var next = Closed ? (i + 1) % pieces.Count : Math.Min(i + 1, pieces.Count - 1);
            return pieceWidths[i] + (pieceWidths[next] - pieceWidths[i]) * t;
        }
        return (line, HalfWidthAt);
    }

    /// <summary>The index of the centre point nearest <paramref name="p"/>.</summary>
    public int NearestIndex(Vector2 p)
    {
        var best = 0;
        for (var i = 1; i < Centre.Count; i++)
            if (Vector2.DistanceSquared(Centre[i], p) < Vector2.DistanceSquared(Centre[best], p)) best = i;
        return best;
    }

    public static List<Vector2> Sample(IReadOnlyList<Vector2> points, bool closed, float spacing)
    {
        var path = closed ? points.Append(points[0]).ToList() : points.ToList();
        var samples = RouteMaker.Resample(path, spacing);
        if (closed && samples.Count > 2 && Vector2.Distance(samples[^1], samples[0]) < spacing * 0.5f) samples.RemoveAt(samples.Count - 1);
        return samples;
    }

    /// <summary>
    /// The edge through a line of cones as a curve (centripetal Catmull-Rom), not as chords: round a tight turn a chord
    /// between two inner cones lies well inside the turn, and a lane measured to it would lead the car into the cones.
    /// </summary>
    public static List<Vector2> Curve(IReadOnlyList<Vector2> cones, bool closed)
    {
        const int steps = 8;
        var n = cones.Count;
        Vector2 At(int i) => closed ? cones[(i % n + n) % n] : cones[Math.Clamp(i, 0, n - 1)];
        var curve = new List<Vector2>(n * steps);
        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var (p0, p1, p2, p3) = (At(i - 1), At(i), At(i + 1), At(i + 2));
            // Knot spacing by the square root of the distance keeps the curve from looping between uneven cones.
            float Knot(Vector2 a, Vector2 b) => MathF.Max(1e-3f, MathF.Sqrt(Vector2.Distance(a, b)));
            var t1 = Knot(p0, p1);
            var t2 = t1 + Knot(p1, p2);
            var t3 = t2 + Knot(p2, p3);
            for (var k = 0; k < steps; k++)
            {
                var t = t1 + (t2 - t1) * k / steps;
                var a1 = Vector2.Lerp(p0, p1, t / t1);
                var a2 = Vector2.Lerp(p1, p2, (t - t1) / (t2 - t1));
                var a3 = Vector2.Lerp(p2, p3, (t - t2) / (t3 - t2));
                var b1 = Vector2.Lerp(a1, a2, t / t2);
                var b2 = Vector2.Lerp(a2, a3, (t - t1) / (t3 - t1));
                curve.Add(Vector2.Lerp(b1, b2, (t - t1) / (t2 - t1)));
            }
        }
        if (!closed) curve.Add(cones[^1]);
        return curve;
    }

    public static Vector2[] Directions(IReadOnlyList<Vector2> points, bool closed)
    {
        var n = points.Count;
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = closed ? points[(i + n - 1) % n] : points[Math.Max(0, i - 1)];
            var b = closed ? points[(i + 1) % n] : points[Math.Min(n - 1, i + 1)];
            var d = b - a;
            result[i] = d.LengthSquared() < 1e-12f ? Vector2.UnitX : Vector2.Normalize(d);
        }
        return result;
    }

    private static void Smooth(List<Vector2> points, bool closed, int passes)
    {
        var n = points.Count;
        for (var pass = 0; pass < passes; pass++)
        {
            var copy = points.ToArray();
            for (var i = 0; i < n; i++)
            {
                if (!closed && (i == 0 || i == n - 1)) continue;
                points[i] = 0.5f * copy[i] + 0.25f * (copy[(i + n - 1) % n] + copy[(i + 1) % n]);
            }
        }
    }

    /// <summary>Where a side was out of reach, the nearest measured width stands in.</summary>
    private static void FillGaps(float[] widths)
    {
        var known = widths.Select((w, i) => (w, i)).Where(x => x.w > 0f).Select(x => x.i).ToList();
        if (known.Count == 0) throw new ConeFileException(0, "the cone lines stand too far apart to make a lane");
        for (var i = 0; i < widths.Length; i++)
            if (widths[i] <= 0f) widths[i] = widths[known.MinBy(k => Math.Abs(k - i))];
    }
}
