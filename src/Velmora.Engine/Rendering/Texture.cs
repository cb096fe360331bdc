namespace Velmora.Engine;

public enum TextureFilter { Linear, Point }

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// An RGBA picture made in code: surface textures for materials and pictures for icons and images.
/// Rows run from the top; each pixel is four bytes, straight alpha. Changing pixels bumps <see cref="Version"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Linear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Small textures stretched over large grounds shimmer without mipmaps.</summary>
    public bool Mipmaps { get; set; } = true;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = Color.ToByte(color.R);
        Pixels[i + 1] = Color.ToByte(color.G);
        Pixels[i + 2] = Color.ToByte(color.B);
        Pixels[i + 3] = Color.ToByte(color.A);
        Version++;
    }

    public static Texture FromFunction(int width, int height, Func<int, int, Color> colorAt, string name = "texture")
    {
        var t = new Texture(width, height, name);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var c = colorAt(x, y);
            var i = (y * width + x) * 4;
            t.Pixels[i] = Color.ToByte(c.R);
            t.Pixels[i + 1] = Color.ToByte(c.G);
            t.Pixels[i + 2] = Color.ToByte(c.B);
            t.Pixels[i + 3] = Color.ToByte(c.A);
        }
        return t;
    }

    public static Texture Solid(Color color, int size = 4) => FromFunction(size, size, (_, _) => color, "solid");

    /// <summary>A checkerboard of <paramref name="cells"/> by <paramref name="cells"/> squares (a start line, a flag).</summary>
    public static Texture Checker(int size, int cells, Color a, Color b)
    {
        var cell = Math.Max(1, size / Math.Max(1, cells));
        var t = FromFunction(size, size, (x, y) => ((x / cell) + (y / cell)) % 2 == 0 ? a : b, "checker");
        t.Filter = TextureFilter.Point;
        return t;
    }

    /// <summary>
    /// Value noise that tiles: a base colour varied by up to ±<paramref name="variation"/> in brightness,
    /// fine grain over coarse blotches. Asphalt is grey with little variation, grass green with more.
    /// </summary>
    public static Texture Noise(int size, Color baseColor, float variation, int seed = 1, int coarseCells = 8)
    {
        var coarse = new ValueNoise(coarseCells, seed);
        var fine = new ValueNoise(Math.Max(coarseCells * 8, 2), seed * 31 + 7);
        return FromFunction(size, size, (x, y) =>
        {
            var u = (float)x / size;
            var v = (float)y / size;
            var n = 0.6f * (coarse.At(u, v) * 2 - 1) + 0.4f * (fine.At(u, v) * 2 - 1);
            var k = 1f + n * variation;
            return new Color(Math.Clamp(baseColor.R * k, 0, 1), Math.Clamp(baseColor.G * k, 0, 1), Math.Clamp(baseColor.B * k, 0, 1), baseColor.A);
        }, "noise");
    }

    /// <summary>Smoothly interpolated random values on a wrapping grid.</summary>
    private sealed class ValueNoise
    {
        private readonly int _cells;
        private readonly float[] _values;

        public ValueNoise(int cells, int seed)
        {
            _cells = cells;
            var random = new Random(seed);
            _values = new float[cells * cells];
            for (var i = 0; i < _values.Length; i++) _values[i] = (float)random.NextDouble();
        }

        public float At(float u, float v)
        {
            var x = u * _cells;
            var y = v * _cells;
            var x0 = (int)MathF.Floor(x);
            var y0 = (int)MathF.Floor(y);
            var fx = Smooth(x - x0);
            var fy = Smooth(y - y0);
            float V(int i, int j) => _values[Wrap(j) * _cells + Wrap(i)];
            var top = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * fx;
            var bottom = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * fx;
            return top + (bottom - top) * fy;
        }

        private int Wrap(int i) => ((i % _cells) + _cells) % _cells;

        private static float Smooth(float t) => t * t * (3 - 2 * t);
    }
}
