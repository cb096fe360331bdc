using System.Numerics;

namespace Velmora.Content;

/// <summary>
/// The cones of one colour put in order along their edge of the track: from the cone nearest a starting point, each
/// next cone the nearest one that keeps the line's direction, on both sides of the first; a cone that fits nowhere
/// is an error naming its line in the file. Closed when the last cone comes back near the first.
/// </summary>
public sealed class ConeLine
{
    /// <summary>The widest gap allowed between neighbouring cones of a line, metres.</summary>
    public const float MaxGap = 15f;

    // A cone a little off the line (a wider spaced corner, a cone moved by hand) is still taken in, between its neighbours.
    private const float StrayReach = 3f;

    private ConeLine(List<ConeRow> cones, bool closed, string colour)
    {
        Cones = cones;
        Closed = closed;
        Colour = colour;
    }

    public IReadOnlyList<ConeRow> Cones { get; private set; }
    public bool Closed { get; }
    public string Colour { get; }

    public IReadOnlyList<Vector2> Points => Cones.Select(c => c.At).ToList();

    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 0; i + 1 < Cones.Count; i++) length += Vector2.Distance(Cones[i].At, Cones[i + 1].At);
            return Closed ? length + Vector2.Distance(Cones[^1].At, Cones[0].At) : length;
        }
    }

    public void Reverse() => Cones = Cones.Reverse().ToList();

    public static ConeLine Order(IReadOnlyList<ConeRow> cones, Vector2 from, string colour)
    {
        if (cones.Count < 3) throw new ConeFileException(0, $"only {cones.Count} {colour} cones; a track needs a line of at least 3 on each side");
        var used = new bool[cones.Count];
        var start = 0;
        for (var i = 1; i < cones.Count; i++)
            if (Vector2.DistanceSquared(cones[i].At, from) < Vector2.DistanceSquared(cones[start].At, from)) start = i;
        used[start] = true;
        var forward = Walk(cones, used, start, null);
        var backward = new List<int>();
        if (forward.Count > 0 && used.Contains(false))
            backward = Walk(cones, used, start, Vector2.Normalize(cones[start].At - cones[forward[0]].At));
        var order = Enumerable.Reverse(backward).Append(start).Concat(forward).Select(i => cones[i]).ToList();

        for (var i = 0; i < cones.Count; i++)
        {
            if (used[i]) continue;
            var (gap, after) = NearestSegment(order, cones[i].At);
            if (gap > StrayReach)
                throw new ConeFileException(cones[i].Line, $"this {colour} cone stands {gap:0.0} m away from the rest of the {colour} line");
            order.Insert(after + 1, cones[i]);
        }
        var closed = order.Count >= 6 && Vector2.Distance(order[^1].At, order[0].At) <= MaxGap && PathLength(order) > 4f * MaxGap;
        return new ConeLine(order, closed, colour);
    }

    /// <summary>From one cone on, the nearest free cone each time, turning as little as it can; ends at a gap wider than <see cref="MaxGap"/>.</summary>
    private static List<int> Walk(IReadOnlyList<ConeRow> cones, bool[] used, int from, Vector2? direction)
    {
        var walked = new List<int>();
        var current = from;
        while (true)
        {
            var best = -1;
            var bestCost = float.MaxValue;
            var here = cones[current].At;
            for (var j = 0; j < cones.Count; j++)
            {
                if (used[j]) continue;
                var step = cones[j].At - here;
                var d = step.Length();
                if (d > MaxGap || d < 1e-4f) continue;
                var cost = direction is { } dir ? d * (1f + 1.5f * (1f - Vector2.Dot(dir, step / d))) : d;
                if (cost < bestCost) (best, bestCost) = (j, cost);
            }
            if (best < 0) return walked;
            used[best] = true;
            direction = Vector2.Normalize(cones[best].At - here);
            walked.Add(best);
            current = best;
        }
    }

    private static (float Distance, int After) NearestSegment(List<ConeRow> order, Vector2 p)
    {
        var best = (Distance: float.MaxValue, After: order.Count - 1);
        for (var i = 0; i + 1 < order.Count; i++)
        {
            var d = Plan.DistanceToSegment(p, order[i].At, order[i + 1].At);
            if (d < best.Distance) best = (d, i);
        }
        var end = Vector2.Distance(p, order[^1].At);
        return end < best.Distance ? (end, order.Count - 1) : best;
    }

    private static float PathLength(List<ConeRow> order)
    {
        var length = 0f;
        for (var i = 0; i + 1 < order.Count; i++) length += Vector2.Distance(order[i].At, order[i + 1].At);
        return length;
    }

    /// <summary>Where this line's chords cross another line's, if they do: the two lines of a track never meet.</summary>
    public Vector2? CrossingWith(ConeLine other)
    {
        var a = Segments().ToList();
        var b = other.Segments().ToList();
        foreach (var (p, q) in a)
        {
            var min = Vector2.Min(p, q);
            var max = Vector2.Max(p, q);
            foreach (var (r, s) in b)
            {
                if (MathF.Max(r.X, s.X) < min.X || MathF.Min(r.X, s.X) > max.X || MathF.Max(r.Y, s.Y) < min.Y || MathF.Min(r.Y, s.Y) > max.Y) continue;
                if (Intersection(p, q, r, s) is { } at) return at;
            }
        }
        return null;
    }

    public IEnumerable<(Vector2 From, Vector2 To)> Segments()
    {
        for (var i = 0; i + 1 < Cones.Count; i++) yield return (Cones[i].At, Cones[i + 1].At);
        if (Closed) yield return (Cones[^1].At, Cones[0].At);
    }

    private static Vector2? Intersection(Vector2 p, Vector2 q, Vector2 r, Vector2 s)
    {
        var d1 = q - p;
        var d2 = s - r;
        var denominator = d1.X * d2.Y - d1.Y * d2.X;
        if (MathF.Abs(denominator) < 1e-9f) return null;
        var t = ((r.X - p.X) * d2.Y - (r.Y - p.Y) * d2.X) / denominator;
        var u = ((r.X - p.X) * d1.Y - (r.Y - p.Y) * d1.X) / denominator;
        return t is >= 0f and <= 1f && u is >= 0f and <= 1f ? p + d1 * t : null;
    }
}
