/*
 * Turns engine and System.Numerics values into the MonoGame types that drawing needs; apart from
 * Premultiplied, the numbers are carried over as they are.
 */
using Velmora.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Velmora.Desktop;

internal static class Conversions
{
    public static Microsoft.Xna.Framework.Vector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Drops alpha without multiplying it in.
    /// </summary>
    public static Microsoft.Xna.Framework.Vector3 Rgb(this Engine.Color c) => new(c.R, c.G, c.B);

    public static Microsoft.Xna.Framework.Matrix ToXna(this System.Numerics.Matrix4x4 m) => m;

    /// <summary>Premultiplied, as MonoGame's blending and BasicEffect's fog expect.</summary>
    public static XnaColor Premultiplied(this Engine.Color c)
    {
        // Clamped before it multiplies, so an alpha of 2 leaves red 0.5 as it is, while 0.5 makes
        // it 0.25.
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Engine.Color.ToByte(c.R * a), Engine.Color.ToByte(c.G * a), Engine.Color.ToByte(c.B * a), Engine.Color.ToByte(a));
    }

    public static Microsoft.Xna.Framework.BoundingBox ToXna(this Bounds b) => new(b.Min.ToXna(), b.Max.ToXna());
}
