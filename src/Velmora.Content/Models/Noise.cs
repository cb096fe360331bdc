using System.Runtime.CompilerServices;

namespace Velmora.Content;

/// <summary>
/// Seeded, repeatable randomness for procedural content: integer hashes and value noise that tiles. Called for
/// every pixel of the pictures painted at start, when the runtime would still run them unoptimised: compiled
/// optimised from the first call.
/// </summary>
internal static class Noise
{
    /// <summary>A value in [0, 1) that depends only on the arguments.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth noise in [0, 1) over a torus of <paramref name="cellsU"/> by <paramref name="cellsV"/> cells, so textures repeat seamlessly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Tiled(float u, float v, int cellsU, int cellsV, int seed)
    {
        var x = u * cellsU;
        var y = v * cellsV;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        float V(int i, int j) => Hash(Wrap(i, cellsU), Wrap(j, cellsV), seed);
        var top = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * fx;
        var bottom = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Octaves of <see cref="Tiled"/>, each twice as fine and half as strong; about [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float u, float v, int cells, int octaves, int seed)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Tiled(u, v, cells << o, cells << o, seed + o * 101) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
