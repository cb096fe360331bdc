using System.Numerics;

namespace Velmora.Content;

/// <summary>One piece of a centre line: a straight or an arc of constant radius.</summary>
public abstract record PathPiece
{
    public abstract float Length { get; }
    public abstract Vector2 PointAt(float distance);
    public abstract Vector2 DirectionAt(float distance);

    /// <summary>1 / radius, positive for a right-hand turn, 0 on a straight.</summary>
    public abstract float Curvature { get; }

    public Vector2 Start => PointAt(0f);
    public Vector2 End => PointAt(Length);
}

public sealed record StraightPiece(Vector2 From, Vector2 To) : PathPiece
{
    public override float Length => Vector2.Distance(From, To);
    public override Vector2 PointAt(float distance) => From + DirectionAt(0f) * distance;
    public override Vector2 DirectionAt(float distance) => Vector2.Normalize(To - From);
    public override float Curvature => 0f;
}

/// <summary>
/// An arc about <paramref name="Centre"/>: the point at angle a is Centre + Radius·(cos a, sin a) on the plan,
/// swept from <paramref name="StartAngle"/> by <paramref name="Sweep"/> radians (either sign).
/// </summary>
public sealed record ArcPiece(Vector2 Centre, float Radius, float StartAngle, float Sweep) : PathPiece
{
    public override float Length => Radius * MathF.Abs(Sweep);

    public float AngleAt(float distance) => StartAngle + MathF.Sign(Sweep) * distance / Radius;

    public override Vector2 PointAt(float distance)
    {
        var a = AngleAt(distance);
        return Centre + Radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    public override Vector2 DirectionAt(float distance)
    {
        var a = AngleAt(distance);
        return MathF.Sign(Sweep) * new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    // Whether the centre lies to the right of the direction of travel decides the sign.
    public override float Curvature => MathF.Sign(Plan.Cross(DirectionAt(0f), Centre - Start)) / Radius;

    public float Diameter => 2f * Radius;
}

/// <summary>A point of a sampled centre line.</summary>
public readonly record struct Station(float S, Vector2 Point, Vector2 Direction, float Curvature, int Piece)
{
    public Vector2 Right => Plan.Right(Direction);
    public float Yaw => Plan.Yaw(Direction);
}

/// <summary>A line made of pieces laid end to end; distances along it run from 0 at the first piece's start.</summary>
public sealed class CentreLine
{
    private readonly float[] _starts;

    public CentreLine(IReadOnlyList<PathPiece> pieces, bool closed)
    {
        if (pieces.Count == 0) throw new ArgumentException("A centre line needs at least one piece.", nameof(pieces));
        Pieces = pieces;
        Closed = closed;
        _starts = new float[pieces.Count];
        var s = 0f;
        for (var i = 0; i < pieces.Count; i++)
        {
            _starts[i] = s;
            s += pieces[i].Length;
        }
        Length = s;
    }

    public IReadOnlyList<PathPiece> Pieces { get; }
    public bool Closed { get; }
    public float Length { get; }

    public float PieceStart(int index) => _starts[index];

    /// <summary>The station at distance <paramref name="s"/>; a closed line wraps round.</summary>
    public Station At(float s)
    {
        if (Closed) s = ((s % Length) + Length) % Length;
        else s = Math.Clamp(s, 0f, Length);
        var index = Array.BinarySearch(_starts, s);
        if (index < 0) index = ~index - 1;
        index = Math.Clamp(index, 0, Pieces.Count - 1);
        var piece = Pieces[index];
        var local = Math.Clamp(s - _starts[index], 0f, piece.Length);
        return new Station(s, piece.PointAt(local), piece.DirectionAt(local), piece.Curvature, index);
    }

    /// <summary>Stations about <paramref name="step"/> metres apart, with one at every piece boundary and at the end.</summary>
    public IReadOnlyList<Station> Sample(float step)
    {
        var stations = new List<Station>();
        for (var i = 0; i < Pieces.Count; i++)
        {
            var piece = Pieces[i];
            var count = Math.Max(1, (int)MathF.Ceiling(piece.Length / step));
            for (var k = 0; k < count; k++)
            {
                var local = piece.Length * k / count;
                stations.Add(new Station(_starts[i] + local, piece.PointAt(local), piece.DirectionAt(local), piece.Curvature, i));
            }
        }
        var last = Pieces[^1];
        stations.Add(new Station(Length, last.End, last.DirectionAt(last.Length), last.Curvature, Pieces.Count - 1));
        return stations;
    }

    /// <summary>
    /// A closed line through the corners of a polygon, each corner rounded by an arc of its own radius that
    /// touches both sides, the straights running between the arcs. Corners are given in driving order.
    /// </summary>
    public static CentreLine RoundedPolygon(IReadOnlyList<Corner> corners)
    {
        var n = corners.Count;
        if (n < 3) throw new ArgumentException("A closed course needs at least three corners.", nameof(corners));
        var arcs = new ArcPiece[n];
        var entries = new Vector2[n];
        var exits = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var previous = corners[(i + n - 1) % n].At;
            var here = corners[i].At;
            var next = corners[(i + 1) % n].At;
            var incoming = Vector2.Normalize(here - previous);
            var outgoing = Vector2.Normalize(next - here);
            var turn = Plan.TurnAngle(incoming, outgoing);
            if (MathF.Abs(turn) < 1e-4f) throw new ArgumentException($"Corner {i} does not turn.", nameof(corners));
            var radius = corners[i].Radius;
            var tangent = radius * MathF.Tan(MathF.Abs(turn) / 2f);
            entries[i] = here - incoming * tangent;
            exits[i] = here + outgoing * tangent;
            var side = MathF.Sign(turn) * Plan.Right(incoming);
            var centre = entries[i] + side * radius;
            var start = MathF.Atan2(entries[i].Y - centre.Y, entries[i].X - centre.X);
            // Travel direction at the start angle for a growing angle is (−sin, cos): pick the sweep's sign from it.
            var growing = new Vector2(-MathF.Sin(start), MathF.Cos(start));
            var sweep = MathF.Abs(turn) * (Vector2.Dot(growing, incoming) >= 0f ? 1f : -1f);
            arcs[i] = new ArcPiece(centre, radius, start, sweep);
        }

        var pieces = new List<PathPiece>();
        for (var i = 0; i < n; i++)
        {
            var next = (i + 1) % n;
            var from = exits[i];
            var to = entries[next];
            var edge = corners[next].At - corners[i].At;
            if (Vector2.Dot(to - from, edge) < -1e-3f)
                throw new ArgumentException($"The arcs of corners {i} and {next} overlap on the side between them.", nameof(corners));
            pieces.Add(arcs[i]);
            if (Vector2.Distance(from, to) > 1e-3f) pieces.Add(new StraightPiece(from, to));
        }
        return new CentreLine(pieces, closed: true);
    }

    /// <summary>The same line started <paramref name="s"/> metres further on (only for closed lines).</summary>
    public CentreLine StartingAt(float s)
    {
        if (!Closed) throw new InvalidOperationException("Only a closed line can start anywhere.");
        s = ((s % Length) + Length) % Length;
        var at = At(s);
        var pieces = new List<PathPiece>();
        var index = at.Piece;
        var local = s - _starts[index];
        var first = Split(Pieces[index], local);
        if (first.After is { } after) pieces.Add(after);
        for (var k = 1; k < Pieces.Count; k++) pieces.Add(Pieces[(index + k) % Pieces.Count]);
        if (first.Before is { } before) pieces.Add(before);
        return new CentreLine(pieces, closed: true);
    }

    private static (PathPiece? Before, PathPiece? After) Split(PathPiece piece, float at)
    {
        const float Tiny = 1e-3f;
        if (at <= Tiny) return (null, piece);
        if (at >= piece.Length - Tiny) return (piece, null);
        return piece switch
        {
            StraightPiece straight => (new StraightPiece(straight.From, straight.PointAt(at)), new StraightPiece(straight.PointAt(at), straight.To)),
            ArcPiece arc => (arc with { Sweep = MathF.Sign(arc.Sweep) * at / arc.Radius },
                arc with { StartAngle = arc.AngleAt(at), Sweep = arc.Sweep - MathF.Sign(arc.Sweep) * at / arc.Radius }),
            _ => throw new NotSupportedException(piece.GetType().Name),
        };
    }
}

/// <summary>A corner of a course polygon: where the two straights would meet, and the radius of the arc between them.</summary>
public readonly record struct Corner(Vector2 At, float Radius)
{
    public Corner(float x, float z, float radius) : this(new Vector2(x, z), radius) { }
}
