using System.Numerics;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>Cones down the middle of a straight, <paramref name="FirstCone"/> metres after the start line.</summary>
public readonly record struct Slalom(float FirstCone, int Cones, float Spacing);

/// <summary>A slalom as designed: so many metres into the straight that follows corner <paramref name="AfterCorner"/>.</summary>
public readonly record struct SlalomPlace(int AfterCorner, float Into, int Cones, float Spacing);

/// <summary>
/// An autocross or endurance circuit described by hand: the corners of a polygon in driving order with the
/// radius of each turn, the start line so many metres into the straight after the first corner, the
/// lane's half width, and its slaloms.
/// </summary>
public sealed record CircuitDesign(
    string Name,
    IReadOnlyList<Corner> Corners,
    float StartInto,
    float HalfWidth,
    IReadOnlyList<SlalomPlace> SlalomPlaces,
    SpeedRules Speeds)
{
    /// <summary>Half width of the lane through a slalom, wider so the car can weave between the cones.</summary>
    public float SlalomHalfWidth { get; init; } = 3.5f;

    private CentreLine Polygon() => CentreLine.RoundedPolygon(Corners);

    /// <summary>Distance along the polygon's own line to the start of the straight after corner <paramref name="corner"/>.</summary>
    private static float StraightAfter(CentreLine polygon, int corner)
    {
        var arcs = -1;
        for (var i = 0; i < polygon.Pieces.Count; i++)
        {
            if (polygon.Pieces[i] is ArcPiece) arcs++;
            if (arcs == corner) return polygon.PieceStart(i) + polygon.Pieces[i].Length;
        }
        throw new ArgumentOutOfRangeException(nameof(corner));
    }

    private float StartOffset(CentreLine polygon) => StraightAfter(polygon, 0) + StartInto;

    public CentreLine Line()
    {
        var polygon = Polygon();
        return polygon.StartingAt(StartOffset(polygon));
    }

    /// <summary>The circuit as its course is laid out from: the lane is the design's half width, wider through the slaloms.</summary>
    public CircuitShape Shape() => new(Name, Line(), Slaloms(), _ => HalfWidth, SlalomHalfWidth, Speeds);

    /// <summary>The slaloms by their distance after the start line.</summary>
    public IReadOnlyList<Slalom> Slaloms()
    {
        var polygon = Polygon();
        var start = StartOffset(polygon);
        return SlalomPlaces.Select(place =>
        {
            var s = StraightAfter(polygon, place.AfterCorner) + place.Into - start;
            s = ((s % polygon.Length) + polygon.Length) % polygon.Length;
            return new Slalom(s, place.Cones, place.Spacing);
        }).ToList();
    }
}

/// <summary>
/// What a closed course is laid out from: its centre line starting at the start line, the slaloms on it, the lane's
/// half width at each distance along it (before the slaloms widen it to <paramref name="SlalomHalfWidth"/>), and how
/// hard its route may be driven.
/// </summary>
public sealed record CircuitShape(
    string Name,
    CentreLine Line,
    IReadOnlyList<Slalom> Slaloms,
    Func<float, float> HalfWidth,
    float SlalomHalfWidth,
    SpeedRules Speeds);

/// <summary>
/// Lays out a closed course along its centre line: cones on both edges (blue left, yellow right, orange at
/// the line), the ordered track-inside segments, the track-outside volumes just beyond the cones, the start
/// line, the lap re-arm half-way round, slalom cones and their gates, and the racing line with its speeds.
/// </summary>
public sealed class CircuitCourse
{
    public const float StartBehindLine = 6f;
    public const float EdgeConeSpacing = 5f;
    public const float CornerConeSpacing = 3f;
    public const float InsideMargin = 0.3f;
    public const float OutsideGap = 1.0f;
    public const float OutsideDepth = 3f;
    public const float SegmentOverlap = 0.5f;
    public const float SlalomOffset = 1.7f;

    // How far the racing line keeps its centre from the cone lines: the car's half width, a cone's and a margin.
    private const float LineMargin = 1.45f;
    private const float WidthRamp = 8f;
    private const float RunOut = 90f;

    private readonly CircuitShape _shape;
    private readonly IReadOnlyList<Slalom> _slaloms;
    private readonly IReadOnlyList<Station> _stations;
    private readonly LineIndex _index;
    private readonly List<(float From, float To)> _wide = new();

    public CircuitCourse(CircuitDesign design, bool slalomGates) : this(design.Shape(), slalomGates)
    {
    }

    public CircuitCourse(CircuitShape shape, bool slalomGates)
    {
        _shape = shape;
        SlalomGates = slalomGates;
        Line = shape.Line;
        _slaloms = shape.Slaloms;
        _stations = Line.Sample(0.5f);
        _index = new LineIndex(_stations);
        foreach (var slalom in _slaloms)
            _wide.Add((slalom.FirstCone - slalom.Spacing, slalom.FirstCone + slalom.Spacing * slalom.Cones));
    }

    public CentreLine Line { get; }
    public bool SlalomGates { get; }
    public float Length => Line.Length;

    /// <summary>Half the lane's width at a distance along the lap.</summary>
    /// <summary>The slalom cones on the centre line, in driving order.</summary>
    public List<Vector2> SlalomCones() =>
        _slaloms.SelectMany(slalom => Enumerable.Range(0, slalom.Cones).Select(k => Line.At(slalom.FirstCone + k * slalom.Spacing).Point)).ToList();

    public float HalfWidthAt(float s)
    {
        s = Wrap(s);
        var lane = _shape.HalfWidth(s);
        var h = lane;
        foreach (var (from, to) in _wide)
        {
            float t;
            if (s >= from && s <= to) t = 1f;
            else if (s < from) t = 1f - (from - s) / WidthRamp;
            else t = 1f - (s - to) / WidthRamp;
            if (t > 0f) h = MathF.Max(h, lane + (_shape.SlalomHalfWidth - lane) * Math.Clamp(t, 0f, 1f));
        }
        return h;
    }

    private float Wrap(float s) => ((s % Length) + Length) % Length;

    private Vector2 Offset(Station station, float lateral) => station.Point + station.Right * lateral;

    // ---- cones ---------------------------------------------------------------------------------

    public List<ConePlacement> Cones()
    {
        var cones = new List<ConePlacement>();
        // The start and finish line is marked by big orange cones on both sides with small ones before and after.
        foreach (var (s, kind) in new[] { (0f, ConeKind.BigOrange), (-3f, ConeKind.Orange), (3f, ConeKind.Orange) })
        {
            var station = Line.At(s);
            var h = HalfWidthAt(s);
            cones.Add(new ConePlacement(Offset(station, -h), kind));
            cones.Add(new ConePlacement(Offset(station, h), kind));
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var kind = side < 0 ? ConeKind.Blue : ConeKind.Yellow;
            var travelled = EdgeConeSpacing;
            Vector2? last = null;
            foreach (var station in _stations)
            {
                var edge = Offset(station, side * HalfWidthAt(station.S));
                if (last is { } previous) travelled += Vector2.Distance(previous, edge);
                last = edge;
                var spacing = MathF.Abs(station.Curvature) > 1e-4f ? CornerConeSpacing : EdgeConeSpacing;
                if (travelled < spacing || station.S < 4.5f || station.S > Length - 4.5f) continue;
                if (!ClearOfOtherLanes(edge)) continue;
                if (cones.Any(c => Vector2.DistanceSquared(c.At, edge) < 1.5f * 1.5f)) continue;
                cones.Add(new ConePlacement(edge, kind));
                travelled = 0f;
            }
        }
        foreach (var slalom in _slaloms)
            for (var k = 0; k < slalom.Cones; k++)
                cones.Add(new ConePlacement(Line.At(slalom.FirstCone + k * slalom.Spacing).Point, ConeKind.Orange));
        return cones;
    }

    /// <summary>An edge point must not stand in the lane of another part of the course.</summary>
    private bool ClearOfOtherLanes(Vector2 p)
    {
        var (distance, station) = _index.Nearest(p, 20f);
        return station < 0 || distance >= HalfWidthAt(_stations[station].S) - 0.25f;
    }

    // ---- volumes -------------------------------------------------------------------------------

    /// <summary>
    /// Stretches of the lap, each the length of one track-inside segment: nine metres on the straights, shorter
    /// where the next metres turn tightly, and never a sliver, so every segment is clearly longer than its overlaps.
    /// </summary>
    public List<(float From, float To)> Chunks()
    {
        const float Straight = 9f;
        const float Shortest = 2.5f;
        var chunks = new List<(float, float)>();
        var s = 0f;
        while (s < Length - 1e-3f)
        {
            var target = Straight;
            for (var d = 0f; d <= Straight; d += 0.5f)
            {
                var k = MathF.Abs(Line.At(s + d).Curvature);
                if (k > 0f) target = MathF.Min(target, Math.Clamp(0.45f / k, Shortest, Straight));
            }
            var next = MathF.Min(s + target, Length);
            if (Length - next < Shortest) next = Length;
            chunks.Add((s, next));
            s = next;
        }
        return chunks;
    }

    public List<CourseVolume> Volumes(DynamicEvent discipline)
    {
        var volumes = new List<CourseVolume>();
        var chunks = Chunks();
        for (var i = 0; i < chunks.Count; i++)
        {
            var (from, to) = chunks[i];
            var ribbon = Ribbon(from, to, -1f, s => -(HalfWidthAt(s) + InsideMargin), s => HalfWidthAt(s) + InsideMargin);
            volumes.Add(BoxAround(VolumeRole.TrackInside, $"TrackInside_{i:000}", ribbon, Line.At(from).Point, Line.At(to).Point, SegmentOverlap));
        }

        var segments = volumes.ToList();
        foreach (var side in new[] { -1f, 1f })
        {
            var count = 0;
            foreach (var (from, to) in chunks)
            {
                var near = (Func<float, float>)(s => side * (HalfWidthAt(s) + OutsideGap));
                var far = (Func<float, float>)(s => side * InnerLimit(s, side, HalfWidthAt(s) + OutsideGap + OutsideDepth));
                if (MathF.Abs(far((from + to) / 2f)) < MathF.Abs(near((from + to) / 2f)) + 0.8f) continue;
                var ribbon = Ribbon(from, to, side, near, far);
                var box = BoxAround(VolumeRole.TrackOutside, $"TrackOutside_{(side < 0 ? 'L' : 'R')}_{count:000}", ribbon, Line.At(from).Point, Line.At(to).Point, 0.25f);
                if (!ClearOfLanes(box, 0.7f)) continue;
                // Nowhere may the car be inside the lap and outside it at once.
                var reach = box.Size.Length() / 2f + 10f;
                if (segments.Any(v => Vector2.DistanceSquared(v.Centre, box.Centre) < reach * reach && v.Overlaps(box))) continue;
                volumes.Add(box);
                count++;
            }
        }

        var start = Line.At(0f);
        volumes.Add(new CourseVolume(VolumeRole.StartLine, "StartLine", start.Point, start.Yaw, new Vector2(2f * HalfWidthAt(0f) + 0.6f, 0.5f)));
        var half = Line.At(Length / 2f);
        volumes.Add(new CourseVolume(VolumeRole.LapReArm, "NewLapTrigger", half.Point, half.Yaw, new Vector2(2f * HalfWidthAt(Length / 2f) + 0.6f, 1f)));

        if (SlalomGates && _slaloms.Count > 0)
        {
            var slalom = _slaloms[0];
            for (var k = 0; k < Math.Min(3, slalom.Cones); k++)
            {
                var s = slalom.FirstCone + k * slalom.Spacing;
                var station = Line.At(s);
                var h = HalfWidthAt(s);
                var width = h - 0.5f;
                foreach (var side in new[] { -1f, 1f })
                {
                    var centre = Offset(station, side * (0.5f + width / 2f));
                    volumes.Add(new CourseVolume(VolumeRole.SlalomGate, $"{(side < 0 ? "left" : "right")}_{k + 1}", centre, station.Yaw, new Vector2(width, 1.5f)));
                }
            }
        }
        return volumes;
    }

    /// <summary>On the inside of a turn a lateral offset may not pass the turn's centre.</summary>
    private float InnerLimit(float s, float side, float wanted)
    {
        var k = Line.At(s).Curvature;
        if (k == 0f || MathF.Sign(k) != MathF.Sign(side)) return wanted;
        return MathF.Min(wanted, 1f / MathF.Abs(k) - 0.5f);
    }

    private List<Vector2> Ribbon(float from, float to, float side, Func<float, float> near, Func<float, float> far)
    {
        var points = new List<Vector2>();
        var steps = Math.Max(2, (int)MathF.Ceiling((to - from) / 0.5f));
        for (var k = 0; k <= steps; k++)
        {
            var s = from + (to - from) * k / steps;
            var station = Line.At(s);
            points.Add(Offset(station, near(s)));
            points.Add(Offset(station, far(s)));
        }
        return points;
    }

    /// <summary>The box around a piece of ribbon, lined up with the chord from <paramref name="a"/> to <paramref name="b"/> and lengthened at both ends.</summary>
    public static CourseVolume BoxAround(VolumeRole role, string name, IReadOnlyList<Vector2> points, Vector2 a, Vector2 b, float extend)
    {
        var direction = Vector2.Normalize(b - a);
        var right = Plan.Right(direction);
        float minA = float.MaxValue, maxA = float.MinValue, minR = float.MaxValue, maxR = float.MinValue;
        foreach (var p in points)
        {
            var along = Vector2.Dot(p - a, direction);
            var across = Vector2.Dot(p - a, right);
            minA = MathF.Min(minA, along);
            maxA = MathF.Max(maxA, along);
            minR = MathF.Min(minR, across);
            maxR = MathF.Max(maxR, across);
        }
        minA -= extend;
        maxA += extend;
        var centre = a + direction * ((minA + maxA) / 2f) + right * ((minR + maxR) / 2f);
        return new CourseVolume(role, name, centre, Plan.Yaw(direction), new Vector2(maxR - minR, maxA - minA));
    }

    /// <summary>True when no point of the box comes within the lane (plus <paramref name="margin"/>) of any part of the course.</summary>
    public bool ClearOfLanes(CourseVolume box, float margin)
    {
        var direction = Plan.Direction(box.Yaw);
        var right = Plan.Right(direction);
        var nx = Math.Max(2, (int)MathF.Ceiling(box.Size.X / 0.75f));
        var nz = Math.Max(2, (int)MathF.Ceiling(box.Size.Y / 0.75f));
        for (var i = 0; i <= nx; i++)
        for (var j = 0; j <= nz; j++)
        {
            var p = box.Centre + right * (box.Size.X * (i / (float)nx - 0.5f)) + direction * (box.Size.Y * (j / (float)nz - 0.5f));
            var (distance, station) = _index.Nearest(p, 20f);
            if (station >= 0 && distance < HalfWidthAt(_stations[station].S) + margin) return false;
        }
        return true;
    }

    // ---- racing line ---------------------------------------------------------------------------

    /// <summary>
    /// The racing line as a lateral offset from the centre line at stations about a metre apart: an elastic
    /// band pulled straight within the lane, kept on the correct side of each slalom cone.
    /// </summary>
    public (List<Station> Stations, float[] Offsets) RacingLine()
    {
        var n = Math.Max(8, (int)MathF.Round(Length / RouteMaker.Spacing));
        var stations = new List<Station>(n);
        for (var i = 0; i < n; i++) stations.Add(Line.At(Length * i / n));
        var offsets = new float[n];
        var low = new float[n];
        var high = new float[n];
        for (var i = 0; i < n; i++)
        {
            var limit = MathF.Max(0f, HalfWidthAt(stations[i].S) - LineMargin);
            low[i] = -limit;
            high[i] = limit;
        }
        foreach (var slalom in _slaloms)
            for (var k = 0; k < slalom.Cones; k++)
            {
                var cone = slalom.FirstCone + k * slalom.Spacing;
                var left = k % 2 == 0;
                for (var i = 0; i < n; i++)
                {
                    if (MathF.Abs(stations[i].S - cone) > 1.6f) continue;
                    if (left) high[i] = MathF.Min(high[i], -SlalomOffset);
                    else low[i] = MathF.Max(low[i], SlalomOffset);
                }
            }

        var points = new Vector2[n];
        for (var iteration = 0; iteration < 600; iteration++)
        {
            for (var i = 0; i < n; i++) points[i] = Offset(stations[i], offsets[i]);
            for (var i = 0; i < n; i++)
            {
                var middle = (points[(i + n - 1) % n] + points[(i + 1) % n]) / 2f;
                var pull = Vector2.Dot(middle - points[i], stations[i].Right);
                offsets[i] = Math.Clamp(offsets[i] + 0.5f * pull, low[i], high[i]);
            }
        }
        return (stations, offsets);
    }

    /// <summary>
    /// The route: from the start pose onto the racing line, <paramref name="laps"/> laps, then on round the
    /// course slowing to a stop. A mistake changes the first lap; null when this course has no such mistake.
    /// </summary>
    public List<RoutePoint>? Route(int laps, DrivingMistake mistake = DrivingMistake.None)
    {
        if (mistake == DrivingMistake.WrongWay && !(SlalomGates && _slaloms.Count > 0)) return null;
        var (stations, offsets) = RacingLine();
        var n = stations.Count;
        var points = new List<Vector2>();
        var caps = new List<float>();
        // The start pose stands on the centre line; the car eases onto the racing line over the first metres.
        var lead = (int)StartBehindLine;
        float Blend(float s) => Smooth((s + StartBehindLine) / (StartBehindLine + 12f));
        for (var i = n - lead; i < n; i++)
        {
            points.Add(Offset(stations[i], offsets[i] * Blend(stations[i].S - Length)));
            caps.Add(float.MaxValue);
        }
        for (var lapIndex = 0; lapIndex < laps; lapIndex++)
            for (var i = 0; i < n; i++)
            {
                points.Add(Offset(stations[i], offsets[i] * (lapIndex == 0 ? Blend(stations[i].S) : 1f)));
                caps.Add(float.MaxValue);
            }
        var runOut = (int)(RunOut / RouteMaker.Spacing);
        for (var i = 0; i < runOut; i++)
        {
            points.Add(Offset(stations[i % n], offsets[i % n]));
            // At speed over the line; the stop is planned only well after it, so no braking shows in the time.
            caps.Add(i < runOut - 25 ? float.MaxValue : 0f);
        }

        switch (mistake)
        {
            case DrivingMistake.TouchCone: TouchCone(points, caps, stations, lead); break;
            case DrivingMistake.LeaveTrack: LeaveAt(points, caps, stations, lead); break;
            case DrivingMistake.CutTrack: CutAcross(points, caps, stations, lead); break;
            case DrivingMistake.WrongWay: SameSideTwice(points, stations, lead); break;
        }
        return RouteMaker.Zip(points, RouteMaker.Speeds(points, closed: false, _shape.Speeds, caps));
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The middle of the first straight stretch of <paramref name="length"/> metres after <paramref name="from"/>, away from slaloms.</summary>
    public float StraightAfter(float from, float length)
    {
        for (var s = from; s < Length - length; s += 0.5f)
        {
            var clear = true;
            for (var d = 0f; d <= length && clear; d += 1f)
            {
                var at = s + d;
                if (Line.At(at).Curvature != 0f) clear = false;
                if (_slaloms.Any(slalom => at > slalom.FirstCone - 12f && at < slalom.FirstCone + slalom.Cones * slalom.Spacing + 12f)) clear = false;
            }
            if (clear) return s + length / 2f;
        }
        throw new InvalidOperationException($"{_shape.Name}: no straight of {length} m after {from} m");
    }

    /// <summary>Clips the first yellow cone on a straight some way into the lap, the one a careless driver hits.</summary>
    private void TouchCone(List<Vector2> points, List<float> caps, List<Station> stations, int lapStart)
    {
        var s = StraightAfter(30f, 30f);
        var station = Line.At(s);
        var cone = Cones().Where(c => c.Kind == ConeKind.Yellow).MinBy(c => Vector2.Distance(c.At, station.Point + station.Right * HalfWidthAt(s)));
        var i = NearestIndex(stations, s + Vector2.Dot(cone.At - station.Point, station.Direction));
        var lateral = Vector2.Dot(cone.At - stations[i].Point, stations[i].Right);
        Bump(points, caps, stations, lapStart, lapStart + i, lateral - 0.1f, halfWidth: 7, speedCap: 6f);
    }

    /// <summary>
    /// Out over the right-hand cone line into the track-outside volumes and straight back, short enough that the
    /// car comes back into the segment it left (a longer excursion would skip segments, which is a cut).
    /// </summary>
    private void LeaveAt(List<Vector2> points, List<float> caps, List<Station> stations, int lapStart)
    {
        var s = StraightAfter(30f, 40f);
        var chunk = Chunks().First(c => c.To > s);
        // The car follows a little behind the line it is given; aim early so it is out and back within the segment.
        s = chunk.From + 1.5f;
        var i = NearestIndex(stations, s);
        Bump(points, caps, stations, lapStart, lapStart + i, HalfWidthAt(s) + OutsideGap + 0.6f, halfWidth: 6, speedCap: 4f);
    }

    private void Bump(List<Vector2> points, List<float> caps, List<Station> stations, int lapStart, int centre, float lateral, int halfWidth, float speedCap)
    {
        for (var k = -halfWidth; k <= halfWidth; k++)
        {
            var i = centre + k;
            var station = stations[(i - lapStart) % stations.Count];
            var weight = 0.5f * (1f + MathF.Cos(MathF.PI * k / halfWidth));
            var current = Vector2.Dot(points[i] - station.Point, station.Right);
            points[i] = Offset(station, current + (lateral - current) * weight);
        }
        for (var k = -halfWidth - 15; k <= halfWidth + 5; k++) caps[centre + k] = MathF.Min(caps[centre + k], speedCap);
    }

    /// <summary>
    /// Straight across the inside of a corner, from well before it to well after it: the car leaves the lane,
    /// crosses ground that belongs to no segment, and comes back several segments on.
    /// </summary>
    private void CutAcross(List<Vector2> points, List<float> caps, List<Station> stations, int lapStart)
    {
        var n = stations.Count;
        var best = (From: -1, To: -1);
        for (var a = 40; a < n - 160 && best.From < 0; a += 5)
            for (var b = a + 40; b <= a + 150 && best.From < 0; b += 5)
            {
                var start = stations[a].Point;
                var end = stations[b].Point;
                var length = Vector2.Distance(start, end);
                if (length > 0.75f * (b - a)) continue;
                var off = 0f;
                var clear = true;
                for (var d = 0f; d <= length && clear; d += 1f)
                {
                    var p = Vector2.Lerp(start, end, d / length);
                    var (distance, station) = _index.Nearest(p, 40f);
                    off = MathF.Max(off, distance);
                    // Across open ground only: never through another part of the course.
                    var s = station < 0 ? -1f : _stations[station].S;
                    if (distance < HalfWidthAt(s) + 3f && (s < stations[a].S - 10f || s > stations[b].S + 10f)) clear = false;
                }
                if (clear && off > _shape.HalfWidth(stations[a].S) + 4f) best = (a, b);
            }
        if (best.From < 0) throw new InvalidOperationException($"{_shape.Name}: no corner to cut across");
        var from = points[lapStart + best.From];
        var to = points[lapStart + best.To];
        var chord = Vector2.Distance(from, to);
        var across = new List<Vector2>();
        for (var d = 1f; d < chord; d += RouteMaker.Spacing) across.Add(Vector2.Lerp(from, to, d / chord));
        var skipped = best.To - best.From - 1;
        points.RemoveRange(lapStart + best.From + 1, skipped);
        caps.RemoveRange(lapStart + best.From + 1, skipped);
        points.InsertRange(lapStart + best.From + 1, across);
        caps.InsertRange(lapStart + best.From + 1, across.Select(_ => 5f));
        for (var k = -15; k <= 5; k++) caps[lapStart + best.From + k] = MathF.Min(caps[lapStart + best.From + k], 5f);
    }

    /// <summary>Through the slalom passing the first two cones on the same side.</summary>
    private void SameSideTwice(List<Vector2> points, List<Station> stations, int lapStart)
    {
        var slalom = _slaloms[0];
        var first = NearestIndex(stations, slalom.FirstCone);
        var second = NearestIndex(stations, slalom.FirstCone + slalom.Spacing);
        for (var i = first; i <= second; i++)
            points[lapStart + i] = Offset(stations[i], -SlalomOffset);
    }

    private static int NearestIndex(List<Station> stations, float s)
    {
        var best = 0;
        for (var i = 1; i < stations.Count; i++)
            if (MathF.Abs(stations[i].S - s) < MathF.Abs(stations[best].S - s)) best = i;
        return best;
    }

    public Vector2 StartPosition => Line.At(-StartBehindLine).Point;
    public float StartYaw => Line.At(-StartBehindLine).Yaw;
}
