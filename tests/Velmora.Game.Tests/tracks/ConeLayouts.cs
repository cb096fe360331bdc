using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Content;

namespace Velmora.Game.Tests;

/// <summary>Small cone layouts to read, race and break.</summary>
internal static class ConeLayouts
{
    /// <summary>
    /// A small oval driven anticlockwise in the file's frame (y to the left of x): 40 m straights, 14 m turns, a 3.5 m
    /// lane, a cone every 4 m on each edge, big orange cones across the start and the car 6 m behind them.
    /// </summary>
    public static List<(string Tag, double X, double Y)> Oval(float straight = 40f, float radius = 14f, float halfWidth = 1.75f, float centreShift = 0f)
    {
        var cones = new List<(string, double, double)> { ("car_start", -6, -radius) };
        foreach (var (tag, lateral) in new[] { ("blue", halfWidth), ("yellow", -halfWidth) })
        {
            var r = radius - lateral;
            var length = 2f * straight + MathF.Tau * r;
            var count = (int)(length / 4f);
            for (var i = 0; i < count; i++)
            {
                var p = OvalPoint(straight, r, i * length / count);
                cones.Add((tag, Math.Round(p.X + (tag == "yellow" ? centreShift : 0f), 3), Math.Round(p.Y, 3)));
            }
        }
        cones.Add(("big_orange", 0, -radius + halfWidth + 0.3));
        cones.Add(("big_orange", 0, -radius - halfWidth - 0.3));
        return cones;
    }

    /// <summary>A point of a stadium shape of radius <paramref name="r"/>, <paramref name="s"/> metres anticlockwise from the middle of its lower straight.</summary>
    private static Vector2 OvalPoint(float straight, float r, float s)
    {
        var half = straight / 2f;
        var turn = MathF.PI * r;
        s = (s + half) % (2f * straight + 2f * turn);
        if (s < straight) return new Vector2(-half + s, -r);
        s -= straight;
        if (s < turn) return new Vector2(half + r * MathF.Sin(s / r), -r * MathF.Cos(s / r));
        s -= turn;
        if (s < straight) return new Vector2(half - s, r);
        s -= straight;
        return new Vector2(-half - r * MathF.Sin(s / r), r * MathF.Cos(s / r));
    }

    public static string SevenColumns(IEnumerable<(string Tag, double X, double Y)> cones, string? header = ConeFileWriter.Header, string format = "0.###")
    {
        var text = new StringBuilder();
        if (header is not null) text.Append(header).Append('\n');
        foreach (var (tag, x, y) in cones)
            text.Append(CultureInfo.InvariantCulture, $"{tag},{x.ToString(format, CultureInfo.InvariantCulture)},{y.ToString(format, CultureInfo.InvariantCulture)},0,0.01,0.01,0\n");
        return text.ToString();
    }
}
