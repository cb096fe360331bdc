/*
 * Draws flat panels and text over the finished scene in a single sprite batch. Draw goes through
 * the pedals, the scene's texts, the missing-camera notice and the figures in that order, and
 * later items cover earlier ones. Positions arrive as fractions of the window, while text sizes
 * are given for the reference height and scaled. DrawText relies on the batch Draw has begun.
 */
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmora.Desktop;

/// <summary>
/// What is drawn over the scene in screen space: the scene's text readouts, the on-screen pedals (plain
/// panels until the interface draws them) and the optional frame figures, in the Inter font that
/// comes with Myra.
/// </summary>
public sealed class Overlay : IDisposable
{
    /// <summary>
    /// Text of size 26 is drawn at 39 pixels in a window 1080 high, as the scale is then 1.5.
    /// </summary>
    public const float ReferenceHeight = 720f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    /// <summary>
    /// A single white pixel, stretched and tinted to make filled rectangles.
    /// </summary>
    private readonly Texture2D _white;
    private readonly FontSystem _fonts;

    public Overlay(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
        _fonts = new FontSystem();
        _fonts.AddFont(InterFont());
    }

    public bool ShowFigures { get; set; }

    /// <summary>
    /// Reads the font embedded in Myra's assembly; throws if the resource is missing, which also
    /// makes the constructor fail.
    /// </summary>
    public static byte[] InterFont()
    {
        using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream("Myra.Resources.Inter-Regular.ttf")
            ?? throw new InvalidOperationException("Myra no longer carries the Inter font where it used to.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public void Draw(SceneSnapshot scene, int width, int height, string? figures, bool hasCamera)
    {
        var scale = height / ReferenceHeight;
        // Deferred keeps the order of the calls, and AlphaBlend expects premultiplied colours,
        // hence the conversions below.
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var pedal in scene.Pedals)
        {
            var a = pedal.Area;
            var rect = new XnaRectangle((int)(a.X * width), (int)(a.Y * height), (int)(a.Width * width), (int)(a.Height * height));
            // A pressed pedal shows at twice its opacity, capped at 1: 0.3 becomes 0.6, 0.7
            // becomes 1.
            var color = pedal.Pressed ? pedal.Color with { A = Math.Min(1f, pedal.Color.A * 2f) } : pedal.Color;
            _batch.Draw(_white, rect, color.Premultiplied());
            if (pedal.Label.Length > 0) DrawText(pedal.Label, new XnaVector2(rect.Center.X, rect.Center.Y), TextAnchor.MiddleCenter, 26 * scale, XnaColor.White);
        }
        foreach (var text in scene.Texts)
        {
            if (text.Text.Length == 0) continue;
            DrawText(text.Text, new XnaVector2(text.Position.X * width, text.Position.Y * height), text.Anchor, text.Size * scale, text.Color.Premultiplied());
        }
        if (!hasCamera) DrawText("no camera in this scene", new XnaVector2(width / 2f, height / 2f), TextAnchor.MiddleCenter, 28 * scale, XnaColor.White);
        if (ShowFigures && figures is not null) DrawText(figures, new XnaVector2(8, 8), TextAnchor.TopLeft, 18 * scale, XnaColor.White, shadow: true);
        _batch.End();
    }

    /// <summary>
    /// The anchor says which point of the text lies on the given position.
    /// </summary>
    private void DrawText(string text, XnaVector2 at, TextAnchor anchor, float size, XnaColor color, bool shadow = false)
    {
        // Glyphs are rasterised at the pixel size they are shown at, so text stays sharp at any window size.
        var font = _fonts.GetFont(Math.Max(6, (int)MathF.Round(size)));
        var measured = font.MeasureString(text);
        // For text 100 pixels wide at X 640, a centre anchor starts it at 590, a right one at 540
        // and a left one at 640.
        var x = anchor switch
        {
            TextAnchor.TopCenter or TextAnchor.MiddleCenter or TextAnchor.BottomCenter => at.X - measured.X / 2,
            TextAnchor.TopRight or TextAnchor.MiddleRight or TextAnchor.BottomRight => at.X - measured.X,
            _ => at.X,
        };
        var y = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => at.Y - measured.Y / 2,
            TextAnchor.BottomLeft or TextAnchor.BottomCenter or TextAnchor.BottomRight => at.Y - measured.Y,
            _ => at.Y,
        };
        // Whole pixels keep the linear sampler from blurring the glyphs.
        var position = new XnaVector2(MathF.Round(x), MathF.Round(y));
        // Drawn first, one pixel right and down, so the text itself lies on top.
        if (shadow) _batch.DrawString(font, text, position + XnaVector2.One, XnaColor.Black * 0.8f);
        _batch.DrawString(font, text, position, color);
    }

    /// <summary>
    /// Releases what the constructor made; the graphics device belongs to the caller and is left
    /// alone.
    /// </summary>
    public void Dispose()
    {
        _batch.Dispose();
        _white.Dispose();
        _fonts.Dispose();
    }
}
