using System.Numerics;

namespace Velmora.Content;

/// <summary>Nearest-distance queries against a polyline, through a grid of cells, so filtering hundreds of cones stays quick.</summary>
public sealed class LineIndex
{
    private const float Cell = 8f;
    private readonly IReadOnlyList<Station> _stations;
    private readonly Dictionary<(int, int), List<int>> _cells = new();

    public LineIndex(IReadOnlyList<Station> stations)
    {
        _stations = stations;
        for (var i = 0; i + 1 < stations.Count; i++)
        {
            var a = stations[i].Point;
            var b = stations[i + 1].Point;
            var (x0, z0) = CellOf(Vector2.Min(a, b));
            var (x1, z1) = CellOf(Vector2.Max(a, b));
            for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>();
                list.Add(i);
            }
        }
    }

    private static (int, int) CellOf(Vector2 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell));

    /// <summary>
    /// The distance from <paramref name="p"/> to the line and the station nearest to it, looking no further
    /// than <paramref name="reach"/>; (∞, −1) when nothing is that close.
    /// </summary>
    public (float Distance, int Station) Nearest(Vector2 p, float reach = 30f)
    {
        var best = float.PositiveInfinity;
        var bestIndex = -1;
        var (cx0, cz0) = CellOf(p - new Vector2(reach));
        var (cx1, cz1) = CellOf(p + new Vector2(reach));
        for (var x = cx0; x <= cx1; x++)
        for (var z = cz0; z <= cz1; z++)
        {
            if (!_cells.TryGetValue((x, z), out var list)) continue;
            foreach (var i in list)
            {
                var d = Plan.DistanceToSegment(p, _stations[i].Point, _stations[i + 1].Point);
                if (d >= best) continue;
                best = d;
                bestIndex = Vector2.DistanceSquared(p, _stations[i].Point) <= Vector2.DistanceSquared(p, _stations[i + 1].Point) ? i : i + 1;
            }
        }
        return best <= reach ? (best, bestIndex) : (float.PositiveInfinity, -1);
    }
}
