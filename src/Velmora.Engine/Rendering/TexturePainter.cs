using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Paints charts and maps into a texture once, on the processor: filled rectangles, smooth lines of any width and
/// dots, each blended over what is there. Coordinates are pixels from the top left.
/// </summary>
public sealed class TexturePainter(Texture texture)
{
    public Texture Texture { get; } = texture;

    public void Clear(Color color) => FillRect(0, 0, Texture.Width, Texture.Height, color with { A = 1f }, blend: false);

    public void FillRect(float x, float y, float width, float height, Color color, bool blend = true)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(x));
        var y0 = Math.Max(0, (int)MathF.Floor(y));
        var x1 = Math.Min(Texture.Width, (int)MathF.Ceiling(x + width));
        var y1 = Math.Min(Texture.Height, (int)MathF.Ceiling(y + height));
        for (var py = y0; py < y1; py++)
        for (var px = x0; px < x1; px++)
            if (blend) Blend(px, py, color, 1f);
            else Set(px, py, color);
    }

    /// <summary>A line with round ends, <paramref name="width"/> pixels wide, its edges smoothed over a pixel.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var half = width / 2f;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1));
        var x1 = Math.Min(Texture.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1));
        var y1 = Math.Min(Texture.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1));
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        for (var py = y0; py <= y1; py++)
        for (var px = x0; px <= x1; px++)
        {
            var p = new Vector2(px + 0.5f, py + 0.5f);
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var distance = Vector2.Distance(p, a + ab * t);
            var coverage = Math.Clamp(half + 0.5f - distance, 0f, 1f);
            if (coverage > 0f) Blend(px, py, color, coverage, keepStrongest: true);
        }
    }

    public void Dot(Vector2 centre, float radius, Color color) => Line(centre, centre, radius * 2f, color);

    /// <summary>Tells the texture's users that its pixels changed; call once when the picture is done.</summary>
    public void Done() => Texture.MarkChanged();

    private void Set(int x, int y, Color color)
    {
        var i = (y * Texture.Width + x) * 4;
        var pixels = Texture.Pixels;
        pixels[i] = Color.ToByte(color.R);
        pixels[i + 1] = Color.ToByte(color.G);
        pixels[i + 2] = Color.ToByte(color.B);
        pixels[i + 3] = Color.ToByte(color.A);
    }

    // A polyline's segments overlap at their joints; keepStrongest stops a joint from drawing twice as dark.
    private void Blend(int x, int y, Color color, float coverage, bool keepStrongest = false)
    {
        var i = (y * Texture.Width + x) * 4;
        var pixels = Texture.Pixels;
        var alpha = color.A * coverage;
        if (keepStrongest && pixels[i] == Color.ToByte(color.R) && pixels[i + 1] == Color.ToByte(color.G) && pixels[i + 2] == Color.ToByte(color.B)) return;
        pixels[i] = Mix(pixels[i], color.R, alpha);
        pixels[i + 1] = Mix(pixels[i + 1], color.G, alpha);
        pixels[i + 2] = Mix(pixels[i + 2], color.B, alpha);
        pixels[i + 3] = (byte)Math.Max(pixels[i + 3], Color.ToByte(alpha));
    }

    private static byte Mix(byte under, float over, float alpha) => Color.ToByte(under / 255f * (1f - alpha) + over * alpha);
}
