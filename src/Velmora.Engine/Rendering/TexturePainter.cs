using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// Paints charts and maps into a texture once, on the processor: filled rectangles, smooth lines of any width and
/// dots, each blended over what is there. Coordinates are pixels from the top left. A picture is painted in the
/// frame that first shows it, so each colour is turned into bytes once per shape and pixels blend in integers.
/// </summary>
public sealed class TexturePainter(Texture texture)
{
    public Texture Texture { get; } = texture;

    private static readonly uint ColourBits = BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u;

    public void Clear(Color color) => MemoryMarshal.Cast<byte, uint>(Texture.Pixels.AsSpan()).Fill(new Ink(color with { A = 1f }).Packed);

    public void FillRect(float x, float y, float width, float height, Color color)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(x));
        var y0 = Math.Max(0, (int)MathF.Floor(y));
        var x1 = Math.Min(Texture.Width, (int)MathF.Ceiling(x + width));
        var y1 = Math.Min(Texture.Height, (int)MathF.Ceiling(y + height));
        if (x0 >= x1) return;
        var ink = new Ink(color);
        var pixels = MemoryMarshal.Cast<byte, uint>(Texture.Pixels.AsSpan());
        for (var py = y0; py < y1; py++)
        {
            var row = pixels.Slice(py * Texture.Width + x0, x1 - x0);
            if (ink.Alpha == 255) row.Fill(ink.Packed);
            else for (var i = 0; i < row.Length; i++) row[i] = ink.Over(row[i], ink.Alpha);
        }
    }

    /// <summary>A line with round ends, <paramref name="width"/> pixels wide, its edges smoothed over a pixel.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var half = width / 2f;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1));
        var x1 = Math.Min(Texture.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1));
        var y1 = Math.Min(Texture.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1));
        var ink = new Ink(color);
        var pixels = MemoryMarshal.Cast<byte, uint>(Texture.Pixels.AsSpan());
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var inverseLength = lengthSquared > 0f ? 1f / lengthSquared : 0f;
        var reach = half + 0.5f;
        for (var py = y0; py <= y1; py++)
        {
            var row = pixels.Slice(py * Texture.Width, Texture.Width);
            var dy = py + 0.5f - a.Y;
            for (var px = x0; px <= x1; px++)
            {
                var dx = px + 0.5f - a.X;
                var t = Math.Clamp((dx * ab.X + dy * ab.Y) * inverseLength, 0f, 1f);
                var ox = dx - ab.X * t;
                var oy = dy - ab.Y * t;
                var squared = ox * ox + oy * oy;
                if (squared >= reach * reach) continue;
                ref var pixel = ref row[px];
                // A polyline's segments overlap at their joints: a pixel already in this colour is not darkened twice.
                if ((pixel & ColourBits) == (ink.Packed & ColourBits)) continue;
                var coverage = reach - MathF.Sqrt(squared);
                pixel = ink.Over(pixel, coverage >= 1f ? ink.Alpha : (int)(ink.Alpha * coverage + 0.5f));
            }
        }
    }

    public void Dot(Vector2 centre, float radius, Color color) => Line(centre, centre, radius * 2f, color);

    /// <summary>Tells the texture's users that its pixels changed; call once when the picture is done.</summary>
    public void Done() => Texture.MarkChanged();

    /// <summary>A colour as the texture's bytes (R, G, B, A in memory order) and its opacity out of 255.</summary>
    private readonly struct Ink
    {
        public readonly uint Packed;
        public readonly int Alpha;
        private readonly int _r, _g, _b;

        public Ink(Color color)
        {
            _r = Color.ToByte(color.R);
            _g = Color.ToByte(color.G);
            _b = Color.ToByte(color.B);
            Alpha = Color.ToByte(color.A);
            Packed = BitConverter.IsLittleEndian
                ? (uint)(_r | _g << 8 | _b << 16 | Alpha << 24)
                : (uint)(_r << 24 | _g << 16 | _b << 8 | Alpha);
        }

        /// <summary>This colour at <paramref name="alpha"/> (out of 255) over a pixel; the pixel keeps the stronger opacity.</summary>
        public uint Over(uint pixel, int alpha)
        {
            var (r, g, b, a) = BitConverter.IsLittleEndian
                ? ((int)(pixel & 0xFF), (int)(pixel >> 8 & 0xFF), (int)(pixel >> 16 & 0xFF), (int)(pixel >> 24))
                : ((int)(pixel >> 24), (int)(pixel >> 16 & 0xFF), (int)(pixel >> 8 & 0xFF), (int)(pixel & 0xFF));
            r = Mix(r, _r, alpha);
            g = Mix(g, _g, alpha);
            b = Mix(b, _b, alpha);
            a = Math.Max(a, alpha);
            return BitConverter.IsLittleEndian ? (uint)(r | g << 8 | b << 16 | a << 24) : (uint)(r << 24 | g << 16 | b << 8 | a);
        }

        private static int Mix(int under, int over, int alpha) => ((under * (255 - alpha) + over * alpha + 127) / 255);
    }
}
