/*
 * Keeps one GPU texture per engine texture and uploads the pixels again when the texture's version
 * changes. Get creates, refreshes and stamps an entry with the frame, and Sweep later disposes
 * entries whose stamp has grown old. Upload premultiplies the pixels and derives each mipmap from
 * the one above.
 */
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;
using EngineTexture = Velmora.Engine.Texture;
using TextureFilter = Velmora.Engine.TextureFilter;

namespace Velmora.Desktop;

/// <summary>Engine textures on the graphics card, premultiplied, with their mipmaps built here.</summary>
internal sealed class TextureCache : IDisposable
{
    private const int ForgetAfterFrames = 600;

    private readonly GraphicsDevice _device;
    /// <summary>
    /// Keyed by object identity, so two textures with equal pixels get an entry each.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _forget = new();

    public TextureCache(GraphicsDevice device) => _device = device;

    public Texture2D Get(EngineTexture texture, long frame)
    {
        if (!_textures.TryGetValue(texture, out var entry))
        {
            // Version -1 differs from the texture's own version, so the check below uploads a new
            // entry at once.
            entry = new Entry(new Texture2D(_device, texture.Width, texture.Height, texture.Mipmaps, SurfaceFormat.Color), -1);
            _textures[texture] = entry;
        }
        if (entry.Version != texture.Version)
        {
            Upload(texture, entry.Gpu);
            entry.Version = texture.Version;
        }
        entry.LastUsedFrame = frame;
        return entry.Gpu;
    }

    public static SamplerState SamplerFor(EngineTexture texture) => (texture.Filter, texture.Wrap) switch
    {
        (TextureFilter.Point, TextureWrap.Repeat) => SamplerState.PointWrap,
        (TextureFilter.Point, TextureWrap.Clamp) => SamplerState.PointClamp,
        (TextureFilter.Linear, TextureWrap.Clamp) => SamplerState.LinearClamp,
        // Trilinear, not anisotropic: anisotropic filtering costs a software renderer ten times the frame.
        _ => SamplerState.LinearWrap,
    };

    private static void Upload(EngineTexture texture, Texture2D gpu)
    {
        // Premultiplied before any averaging, so the hidden colour of fully transparent pixels
        // does not bleed into the smaller levels.
        var level = Premultiply(texture.Pixels);
        int w = texture.Width, h = texture.Height;
        gpu.SetData(0, null, level, 0, level.Length);
        // Does nothing for a texture without mipmaps, whose level count is 1.
        for (var i = 1; i < gpu.LevelCount; i++)
        {
            (level, w, h) = HalfSize(level, w, h);
            gpu.SetData(i, null, level, 0, level.Length);
        }
    }

    /// <summary>Straight-alpha RGBA pixels as the premultiplied ones the GPU blends.</summary>
    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            // Adding 127 rounds to the nearest value instead of down: 150 at alpha 100 is 58.8 and
            // becomes 59.
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = a;
        }
        return result;
    }

    /// <summary>The next mipmap level: each pixel the average of a 2x2 block (edges of odd sizes repeat).</summary>
    internal static (byte[] Pixels, int Width, int Height) HalfSize(byte[] src, int w, int h)
    {
        // A side never falls below 1, so a 4x1 image goes to 2x1 and then 1x1.
        var nw = Math.Max(1, w / 2);
        var nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        for (var y = 0; y < nh; y++)
        for (var x = 0; x < nw; x++)
        {
            // The clamp matters for a side of 1, where both samples are pixel 0.
            int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
            int y0 = Math.Min(y * 2, h - 1), y1 = Math.Min(y * 2 + 1, h - 1);
            for (var c = 0; c < 4; c++)
            {
                var sum = src[(y0 * w + x0) * 4 + c] + src[(y0 * w + x1) * 4 + c] + src[(y1 * w + x0) * 4 + c] + src[(y1 * w + x1) * 4 + c];
                // Adding 2 rounds halves up: a sum of 10 gives 3, not 2.
                dst[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
            }
        }
        return (dst, nw, nh);
    }

    /// <summary>
    /// With a call every 60 frames, a texture last used in frame 100 survives frame 660 and goes in
    /// frame 720. Using it again later simply uploads it anew.
    /// </summary>
    public void Sweep(long frame)
    {
        // Collected first and removed afterwards, so the dictionary is not changed while it is
        // being walked.
        _forget.Clear();
        foreach (var (texture, entry) in _textures)
            if (frame - entry.LastUsedFrame > ForgetAfterFrames) _forget.Add(texture);
        foreach (var texture in _forget)
        {
            _textures[texture].Gpu.Dispose();
            _textures.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) entry.Gpu.Dispose();
        _textures.Clear();
    }

    private sealed class Entry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; set; } = version;
        public long LastUsedFrame { get; set; }
    }
}
