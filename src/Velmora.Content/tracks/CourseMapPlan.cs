using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// The course as the race HUD's map shows it: the paved lanes seen from above, the start heading pointing up, fitted
/// into a square with a margin; where a point of the ground lies on that square (0 to 1 across and down) and how a
/// heading turns there; whether a point is on the paving; and the map's picture with the start line and arrows of
/// the driving direction. Everything comes from the layout's own paving and route, so any course gets its map; it is
/// made once per layout, however often the race restarts.
/// </summary>
public sealed class CourseMapPlan
{
    public const int PictureSize = 256;

    /// <summary>Metres of ground shown round the paving.</summary>
    public const float Margin = 8f;

    private const float CellSize = 8f;
    private const float LaneStep = 1f;

    public static readonly Color LaneColor = new(0.74f, 0.77f, 0.82f, 0.95f);
    public static readonly Color ArrowColor = new(0.16f, 0.18f, 0.22f);
    public static readonly Color LineColor = Palette.Bad;

    private static readonly ConditionalWeakTable<TrackLayout, CourseMapPlan> Plans = new();

    private readonly Vector2 _up;
    private readonly Vector2 _right;
    private readonly Vector2 _corner;
    private readonly float _span;
    private readonly List<(Vector2 Middle, float Half)> _lane = new();
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly TrackLayout _layout;
    private Texture? _picture;

    public static CourseMapPlan For(TrackLayout layout) => Plans.GetValue(layout, l => new CourseMapPlan(l));

    public CourseMapPlan(TrackLayout layout)
    {
        _layout = layout;
        _up = Plan.Direction(layout.StartYaw);
        _right = Plan.Right(_up);
        var paving = layout.Surfaces.Where(s => s.Kind == SurfaceKind.Asphalt).ToList();
        if (paving.Count == 0) throw new ArgumentException($"{layout.Event}: a course without paving has no map.", nameof(layout));
        var points = paving.SelectMany(s => s.Left.Concat(s.Right)).Select(Local).ToList();
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y)) - new Vector2(Margin);
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y)) + new Vector2(Margin);
        _span = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The square is centred on the course, which fills it along its longer side.
        _corner = (min + max) / 2f - new Vector2(_span / 2f);
        foreach (var strip in paving) SampleLane(strip);
    }

    /// <summary>Metres of ground across the square.</summary>
    public float Span => _span;

    /// <summary>The picture of the course, drawn the first time it is asked for.</summary>
    public Texture Picture => _picture ??= Draw();

    /// <summary>A point of the ground on the map: 0 to 1 from the left edge and from the top.</summary>
    public Vector2 ToMap(Vector2 ground) => (Local(ground) - _corner) / _span;

    /// <summary>A heading on the ground as the map turns it: radians clockwise from straight up.</summary>
    public float Turn(Vector2 direction) => MathF.Atan2(Vector2.Dot(direction, _right), Vector2.Dot(direction, _up));

    /// <summary>How far a point lies outside the paving, metres; 0 on it.</summary>
    public float DistanceFromPaving(Vector2 p)
    {
        var best = float.MaxValue;
        var (cx, cy) = Cell(p);
        for (var dx = -1; dx <= 1; dx++)
        for (var dy = -1; dy <= 1; dy++)
        {
            if (!_cells.TryGetValue((cx + dx, cy + dy), out var samples)) continue;
            foreach (var i in samples)
            {
                var (middle, half) = _lane[i];
                best = MathF.Min(best, MathF.Max(0f, Vector2.Distance(p, middle) - half));
            }
        }
        // Beyond the neighbouring cells the paving is at least a cell away.
        return best == float.MaxValue ? CellSize : MathF.Min(best, CellSize);
    }

    /// <summary>Screen-like coordinates in metres: x to the right of the start heading, y down the map (against it).</summary>
    private Vector2 Local(Vector2 ground) => new(Vector2.Dot(ground, _right), -Vector2.Dot(ground, _up));

    private (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize));

    /// <summary>The paving as points down its middle with its half width there, about a metre apart.</summary>
    private void SampleLane(SurfaceStrip strip)
    {
        var n = Math.Min(strip.Left.Count, strip.Right.Count);
        var pairs = strip.Closed ? n : n - 1;
        for (var i = 0; i < pairs; i++)
        {
            var j = (i + 1) % n;
            var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(Vector2.Distance(strip.Left[i], strip.Left[j]), Vector2.Distance(strip.Right[i], strip.Right[j])) / LaneStep));
            for (var k = 0; k < steps; k++)
            {
                var t = k / (float)steps;
                var left = Vector2.Lerp(strip.Left[i], strip.Left[j], t);
                var right = Vector2.Lerp(strip.Right[i], strip.Right[j], t);
                var middle = (left + right) / 2f;
                _lane.Add((middle, Vector2.Distance(left, right) / 2f));
                var cell = Cell(middle);
                if (!_cells.TryGetValue(cell, out var list)) _cells[cell] = list = new List<int>();
                list.Add(_lane.Count - 1);
            }
        }
    }

    // ---- the picture ----------------------------------------------------------------------------

    private Texture Draw()
    {
        var canvas = new Coverage(PictureSize);
        Vector2 Pixel(Vector2 ground) => ToMap(ground) * PictureSize;

        var lane = canvas.Layer();
        foreach (var strip in _layout.Surfaces.Where(s => s.Kind == SurfaceKind.Asphalt))
        {
            var n = Math.Min(strip.Left.Count, strip.Right.Count);
            for (var i = 0; i < (strip.Closed ? n : n - 1); i++)
            {
                var j = (i + 1) % n;
                canvas.Triangle(lane, Pixel(strip.Left[i]), Pixel(strip.Left[j]), Pixel(strip.Right[j]));
                canvas.Triangle(lane, Pixel(strip.Left[i]), Pixel(strip.Right[j]), Pixel(strip.Right[i]));
            }
        }

        // The start and finish lines, drawn a few pixels deep so that they show at the map's scale.
        var lines = canvas.Layer();
        var metresPerPixel = _span / PictureSize;
        foreach (var line in _layout.Volumes.Where(v => v.Role is VolumeRole.StartLine or VolumeRole.EndLine))
        {
            var corners = (line with { Size = new Vector2(line.Size.X + 1f, MathF.Max(line.Size.Y, 3f * metresPerPixel)) }).Corners().Select(Pixel).ToArray();
            canvas.Triangle(lines, corners[0], corners[1], corners[2]);
            canvas.Triangle(lines, corners[0], corners[2], corners[3]);
        }

        var arrows = canvas.Layer();
        var lap = _layout.LapLength > 0f ? _layout.LapLength : 100f;
        foreach (var (at, direction) in CourseSigns.RouteArrows(_layout, Math.Clamp(lap / 10f, 12f, 60f), 16f * metresPerPixel))
        {
            var tip = Pixel(at) + Screen(direction) * 3f;
            var back = tip - Screen(direction) * 5f;
            var across = new Vector2(-Screen(direction).Y, Screen(direction).X) * 4f;
            canvas.Line(arrows, tip, back + across, 1.7f);
            canvas.Line(arrows, tip, back - across, 1.7f);
        }

        return canvas.Compose([(lane, LaneColor), (arrows, ArrowColor), (lines, LineColor)], "course map");
    }

    /// <summary>A ground direction as a direction on the picture (y down).</summary>
    private Vector2 Screen(Vector2 direction) => Vector2.Normalize(new Vector2(Vector2.Dot(direction, _right), -Vector2.Dot(direction, _up)));

    /// <summary>Layers of anti-aliased coverage on a square of pixels, composed over each other into a picture.</summary>
    private sealed class Coverage(int size)
    {
        private readonly List<float[]> _layers = new();

        public int Layer()
        {
            _layers.Add(new float[size * size]);
            return _layers.Count - 1;
        }

        /// <summary>Fills a triangle, each pixel by how many of its four sample points fall inside.</summary>
        public void Triangle(int layer, Vector2 a, Vector2 b, Vector2 c)
        {
            var cells = _layers[layer];
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var area = Edge(a, b, c);
            if (MathF.Abs(area) < 1e-6f) return;
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var inside = 0;
                for (var s = 0; s < 4; s++)
                {
                    var p = new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1));
                    var w0 = Edge(b, c, p) / area;
                    var w1 = Edge(c, a, p) / area;
                    if (w0 >= 0f && w1 >= 0f && w0 + w1 <= 1f) inside++;
                }
                // Added up, so that two triangles sharing an edge cover its pixels fully between them.
                ref var cell = ref cells[y * size + x];
                cell = MathF.Min(1f, cell + inside / 4f);
            }
        }

        /// <summary>A line of the given width with soft edges.</summary>
        public void Line(int layer, Vector2 a, Vector2 b, float width)
        {
            var cells = _layers[layer];
            var reach = width / 2f + 1f;
            var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach));
            var x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach));
            var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
            var y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var d = Plan.DistanceToSegment(new Vector2(x + 0.5f, y + 0.5f), a, b);
                ref var cell = ref cells[y * size + x];
                cell = MathF.Max(cell, Math.Clamp(width / 2f + 0.5f - d, 0f, 1f));
            }
        }

        /// <summary>Each layer in its colour over the ones before it; transparent where none covers.</summary>
        public Texture Compose(IReadOnlyList<(int Layer, Color Color)> layers, string name)
        {
            var texture = new Texture(size, size, name) { Wrap = TextureWrap.Clamp, Mipmaps = false };
            for (var i = 0; i < size * size; i++)
            {
                float r = 0f, g = 0f, b = 0f, alpha = 0f;
                foreach (var (layer, color) in layers)
                {
                    var a = _layers[layer][i] * color.A;
                    if (a <= 0f) continue;
                    // Straight alpha, "over": the new colour's share of what shows.
                    var outAlpha = a + alpha * (1f - a);
                    r = (color.R * a + r * alpha * (1f - a)) / outAlpha;
                    g = (color.G * a + g * alpha * (1f - a)) / outAlpha;
                    b = (color.B * a + b * alpha * (1f - a)) / outAlpha;
                    alpha = outAlpha;
                }
                texture.Pixels[i * 4] = Color.ToByte(r);
                texture.Pixels[i * 4 + 1] = Color.ToByte(g);
                texture.Pixels[i * 4 + 2] = Color.ToByte(b);
                texture.Pixels[i * 4 + 3] = Color.ToByte(alpha);
            }
            texture.MarkChanged();
            return texture;
        }

        private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }
}
