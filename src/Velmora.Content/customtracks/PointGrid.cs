using System.Numerics;

namespace Velmora.Content;

/// <summary>Points in square cells, for "nearest point within so many metres" over thousands of points.</summary>
internal sealed class PointGrid
{
    private const float Cell = 4f;
    private readonly Dictionary<(int, int), List<int>> _cells = new();

    public PointGrid(IReadOnlyList<Vector2> points)
    {
        Points = points;
        for (var i = 0; i < points.Count; i++)
        {
            var key = KeyOf(points[i]);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            list.Add(i);
        }
    }

    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>The index of the nearest point within <paramref name="radius"/> that passes <paramref name="accept"/>, or −1.</summary>
    public (int Index, float Distance) Nearest(Vector2 p, float radius, Func<int, bool>? accept = null)
    {
        var reach = (int)MathF.Ceiling(radius / Cell);
        var (cx, cy) = KeyOf(p);
        var best = (Index: -1, Distance: radius);
        for (var x = cx - reach; x <= cx + reach; x++)
        for (var y = cy - reach; y <= cy + reach; y++)
        {
            if (!_cells.TryGetValue((x, y), out var list)) continue;
            foreach (var i in list)
            {
                var d = Vector2.Distance(p, Points[i]);
                if (d < best.Distance && (accept is null || accept(i))) best = (i, d);
            }
        }
        return best;
    }

    private static (int, int) KeyOf(Vector2 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));
}
