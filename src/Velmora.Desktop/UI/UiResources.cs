/*
 * Keeps the interface's font and the GPU copies of its pictures and one-pixel solid colours,
 * creating each texture on first request. The cache owns these textures: callers draw with them
 * but must not dispose them. EndFrame is to be called once per drawn frame, as its counter dates
 * the last use of a picture; one left unused too long is dropped, and uploaded again if asked for
 * later.
 */
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Velmora.Engine.Color;
using EngineTexture = Velmora.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Velmora.Desktop;

/// <summary>The interface's font and pictures on the graphics card.</summary>
internal sealed class UiResources : IDisposable
{
    private const int ForgetAfterFrames = 600;

    private readonly GraphicsDevice _device;
    private readonly FontSystem _fonts;
    /// <summary>
    /// Keyed by object identity, so two pictures with the same pixels get a texture each.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Solids stay until Dispose; only pictures are dropped by age.
    /// </summary>
    private readonly Dictionary<uint, Texture2D> _solids = new();
    private long _frame;

    public UiResources(GraphicsDevice device)
    {
        _device = device;
        _fonts = new FontSystem();
        _fonts.AddFont(InterFont());
        White = Solid(XnaColor.White);
    }

    public Texture2D White { get; }

    /// <summary>Inter, as Myra carries it: it covers the Hungarian letters (ő, ű) the game's texts use.</summary>
    public static byte[] InterFont()
    {
        using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream("Myra.Resources.Inter-Regular.ttf")
            ?? throw new InvalidOperationException("The Inter font is missing from Myra's resources.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The font rasterised at this pixel size, so text stays sharp at any window size.</summary>
    public SpriteFontBase Font(int pixels) => _fonts.GetFont(Math.Clamp(pixels, 4, 400));

    public Texture2D Solid(XnaColor color)
    {
        if (!_solids.TryGetValue(color.PackedValue, out var texture))
        {
            texture = new Texture2D(_device, 1, 1);
            texture.SetData([color]);
            _solids[color.PackedValue] = texture;
        }
        return texture;
    }

    public Texture2D Picture(EngineTexture picture)
    {
        if (!_textures.TryGetValue(picture, out var entry))
        {
            entry = new Entry(new Texture2D(_device, picture.Width, picture.Height, false, SurfaceFormat.Color));
            _textures[picture] = entry;
        }
        // A new entry starts at version -1, which forces the first upload; afterwards the pixels
        // are sent again when the picture's version has changed.
        if (entry.Version != picture.Version || entry.Version < 0)
        {
            entry.Gpu.SetData(TextureCache.Premultiply(picture.Pixels));
            entry.Version = picture.Version;
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    /// <summary>Forgets pictures no element has drawn for a while (screens of scenes long gone).</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps on every 120th frame, so a picture can outlive the limit a little: one last used
        // at frame 0 has an age of exactly 600 at frame 600, stays, and goes at 720.
        if (_frame % 120 != 0) return;
        foreach (var (picture, entry) in _textures.Where(p => _frame - p.Value.LastUsed > ForgetAfterFrames).ToList())
        {
            entry.Gpu.Dispose();
            _textures.Remove(picture);
        }
    }

    /// <summary>SpriteBatch blends premultiplied colours.</summary>
    public static XnaColor Premultiply(EngineColor c)
    {
        // Half-transparent orange (1, 0.5, 0, 0.5) becomes (0.5, 0.25, 0, 0.5). Alpha is clamped
        // first, so an alpha of 2 does not brighten the colour.
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) entry.Gpu.Dispose();
        foreach (var solid in _solids.Values) solid.Dispose();
        _textures.Clear();
        _solids.Clear();
        _fonts.Dispose();
    }

    private sealed class Entry(Texture2D gpu)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; set; } = -1;
        public long LastUsed { get; set; }
    }
}
