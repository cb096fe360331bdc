using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// Pictures for the loading screen, painted in code: one for each competition's venue (Zala Zone's platform,
/// Hockenheim's forest and stands, the Red Bull Ring's mountains, Most's spoil heaps and lake) and one of the
/// garage. Each has a soft sky, the land of its venue and a strip of track with blue and yellow cones; they are
/// shown stretched and darkened behind text, so they stay calm.
/// </summary>
public static class LoadingPictures
{
    public const int Width = 640;
    public const int Height = 360;

    private static readonly (string Name, Action<Painting> Paint)[] Scenes =
    [
        ("Zala Zone", ZalaZone),
        ("Hockenheim", Hockenheim),
        ("Red Bull Ring", RedBullRing),
        ("Most", Most),
        ("Garage", Garage),
    ];

    private static readonly Lazy<IReadOnlyList<Texture>> Pictures = new(() =>
    {
        // The pictures do not depend on one another: painted side by side, they take as long as the slowest.
        var pictures = new Texture[Scenes.Length];
        Parallel.For(0, Scenes.Length, i => pictures[i] = Paint(Scenes[i].Name, Scenes[i].Paint));
        return pictures;
    });

    public static IReadOnlyList<Texture> All => Pictures.Value;

    private static Texture Paint(string name, Action<Painting> paint)
    {
        var canvas = new Painting();
        paint(canvas);
        canvas.Vignette();
        var texture = Texture.FromFunction(Width, Height, canvas.At, "loading " + name);
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    private static void ZalaZone(Painting c)
    {
        const float horizon = 0.56f;
        c.Sky(new Color(0.38f, 0.58f, 0.86f), new Color(0.86f, 0.9f, 0.93f), horizon, sunX: 0.78f, sunY: 0.2f, seed: 1);
        c.Ridge(x => horizon - 0.035f - 0.03f * Wander(x, 3, 11), Haze(new Color(0.5f, 0.58f, 0.62f), 0.45f), 0.02f);
        c.Ridge(x => horizon - 0.012f - 0.022f * Wander(x, 14, 12), new Color(0.22f, 0.34f, 0.22f), 0.05f);
        c.Ground(horizon, new Color(0.48f, 0.58f, 0.34f), new Color(0.32f, 0.46f, 0.24f));
        // The round platform: pale asphalt almost to the horizon.
        c.Ellipse(0.5f, 0.86f, 0.95f, 0.31f, new Color(0.6f, 0.61f, 0.62f), new Color(0.5f, 0.5f, 0.52f));
        c.Track(horizon, vanishX: 0.42f, bend: -0.25f, new Color(0.36f, 0.37f, 0.39f));
    }

    private static void Hockenheim(Painting c)
    {
        const float horizon = 0.6f;
        c.Sky(new Color(0.42f, 0.56f, 0.78f), new Color(0.84f, 0.86f, 0.88f), horizon, sunX: 0.22f, sunY: 0.25f, seed: 2);
        c.Ridge(x => horizon - 0.09f - 0.035f * Wander(x, 40, 21) - 0.02f * Wander(x, 6, 22), Haze(new Color(0.16f, 0.3f, 0.2f), 0.35f), 0.01f);
        c.Ridge(x => horizon - 0.05f - 0.03f * Wander(x, 70, 23), new Color(0.12f, 0.24f, 0.14f), 0.03f);
        c.Stand(0.56f, 0.97f, horizon - 0.16f, horizon + 0.005f);
        c.Ground(horizon, new Color(0.34f, 0.5f, 0.26f), new Color(0.26f, 0.42f, 0.2f));
        c.Track(horizon, vanishX: 0.36f, bend: 0.2f, new Color(0.32f, 0.33f, 0.35f));
    }

    private static void RedBullRing(Painting c)
    {
        const float horizon = 0.64f;
        c.Sky(new Color(0.3f, 0.5f, 0.82f), new Color(0.8f, 0.86f, 0.92f), horizon, sunX: 0.7f, sunY: 0.16f, seed: 3);
        // Far peaks with snow, then green slopes, then the valley's trees.
        c.Mountains(x => horizon - 0.16f - 0.26f * Peaks(x), Haze(new Color(0.4f, 0.45f, 0.53f), 0.35f), snowLine: horizon - 0.33f);
        c.Ridge(x => horizon - 0.14f - 0.1f * Wander(x, 4, 32), new Color(0.26f, 0.42f, 0.24f), 0.04f);
        c.Ridge(x => horizon - 0.03f - 0.025f * Wander(x, 50, 33), new Color(0.14f, 0.27f, 0.15f), 0.03f);
        c.Ground(horizon, new Color(0.36f, 0.52f, 0.26f), new Color(0.28f, 0.44f, 0.21f));
        c.Track(horizon, vanishX: 0.6f, bend: -0.3f, new Color(0.33f, 0.34f, 0.36f));
    }

    private static void Most(Painting c)
    {
        const float horizon = 0.6f;
        c.Sky(new Color(0.44f, 0.56f, 0.74f), new Color(0.88f, 0.86f, 0.82f), horizon, sunX: 0.3f, sunY: 0.22f, seed: 4);
        // Spoil heaps: long mounds with flat tops, grey-brown under thin green.
        c.Ridge(x => horizon - 0.05f - 0.11f * Plateau(x, 0.08f, 0.42f) - 0.13f * Plateau(x, 0.5f, 0.86f) - 0.01f * Wander(x, 30, 41), Haze(new Color(0.45f, 0.44f, 0.36f), 0.3f), 0.01f);
        c.Ridge(x => horizon - 0.025f - 0.02f * Wander(x, 25, 42), new Color(0.3f, 0.38f, 0.24f), 0.02f);
        c.Ground(horizon, new Color(0.4f, 0.5f, 0.3f), new Color(0.3f, 0.42f, 0.22f));
        c.Lake(horizon + 0.005f, horizon + 0.06f, new Color(0.42f, 0.56f, 0.7f));
        c.Track(horizon + 0.06f, vanishX: 0.55f, bend: 0.15f, new Color(0.34f, 0.35f, 0.37f));
    }

    /// <summary>The hall at night: lamp strips running to the back wall, the team sign, a teal line on the floor.</summary>
    private static void Garage(Painting c)
    {
        const float horizon = 0.52f;
        // The back wall: where the lines of the ceiling and the floor end, as in a hall seen down its length.
        const float back = 0.3f;
        c.Fill((x, y) =>
        {
            var ceiling = y < horizon;
            var depth = MathF.Abs(y - horizon) / (ceiling ? horizon : 1f - horizon);
            var wall = depth < back && MathF.Abs(x - 0.5f) < back * 0.5f;
            if (wall) return new Color(0.2f, 0.21f, 0.23f) * (0.9f + 0.4f * (1f - depth / back));
            var baseColor = ceiling ? new Color(0.1f, 0.11f, 0.13f) : new Color(0.22f, 0.23f, 0.25f);
            var glow = 0.55f * MathF.Exp(-depth * 3f) * (1f - 0.6f * MathF.Abs(x - 0.5f));
            return baseColor * (0.6f + glow * 1.6f);
        });
        foreach (var lane in new[] { -0.6f, 0f, 0.6f })
            c.Perspective(horizon, back, lane, 0.014f, ceiling: true, new Color(1f, 0.97f, 0.9f), 0.55f);
        foreach (var lane in new[] { -0.75f, 0.75f })
            c.Perspective(horizon, back, lane, 0.01f, ceiling: false, new Color(0f, 0.63f, 0.61f), 0.5f);
        c.Text(GarageTextures.TeamName, 0.5f, horizon - back * horizon * 0.55f, back * 0.8f, new Color(0.85f, 0.87f, 0.9f));
    }

    private static Color Haze(Color color, float amount) => Color.Lerp(color, new Color(0.8f, 0.84f, 0.88f), amount);

    /// <summary>A wandering ridge line over x in 0..1, about 0..1 high.</summary>
    private static float Wander(float x, int cells, int seed) => Noise.Fractal(x, 0.37f, cells, 3, seed);

    /// <summary>Sharp-crested peaks over x in 0..1, about 0..1 high.</summary>
    private static float Peaks(float x)
    {
        var sum = 0f;
        var weight = 0.6f;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += weight * (1f - MathF.Abs(2f * Noise.Fractal(x, 0.61f, 3 << octave, 1, 37 + octave) - 1f));
            weight *= 0.45f;
        }
        return Math.Clamp((sum - 0.3f) * 1.4f, 0f, 1f);
    }

    /// <summary>A flat-topped mound between two x positions, 1 on top, easing down at both ends.</summary>
    private static float Plateau(float x, float from, float to)
    {
        var rise = (to - from) * 0.22f;
        return GarageLight.SmoothStep(from, from + rise, x) * (1f - GarageLight.SmoothStep(to - rise, to, x));
    }

    /// <summary>A picture being painted, back to front, in fractions of its width and height.</summary>
    private sealed class Painting
    {
        private readonly Color[] _pixels = new Color[Width * Height];

        public Color At(int x, int y) => _pixels[y * Width + x];

        public void Fill(Func<float, float, Color> colorAt)
        {
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                _pixels[y * Width + x] = colorAt((x + 0.5f) / Width, (y + 0.5f) / Height);
        }

        private void Blend(int x, int y, Color color, float alpha)
        {
            if ((uint)x >= Width || (uint)y >= Height || alpha <= 0f) return;
            ref var p = ref _pixels[y * Width + x];
            p = Color.Lerp(p, color, Math.Min(alpha, 1f));
        }

        public void Sky(Color zenith, Color horizonColor, float horizon, float sunX, float sunY, int seed) => Fill((x, y) =>
        {
            var t = Math.Clamp(y / horizon, 0f, 1f);
            var sky = Color.Lerp(zenith, horizonColor, MathF.Pow(t, 1.6f));
            var dx = (x - sunX) * Width / Height;
            var dy = y - sunY;
            var sun = MathF.Exp(-(dx * dx + dy * dy) * 30f);
            sky = Color.Lerp(sky, new Color(1f, 0.97f, 0.9f), sun * 0.5f);
            // Soft streaks of cloud, stretched sideways, thinning towards the zenith.
            var cloud = Math.Clamp((Noise.Fractal(x * 0.5f, y * 1.6f, 4, 4, seed) - 0.55f) * 3f, 0f, 1f) * t;
            return Color.Lerp(sky, new Color(0.96f, 0.96f, 0.97f), cloud * 0.55f);
        });

        /// <summary>Land from a ridge line down, lightening into the haze at its top.</summary>
        public void Ridge(Func<float, float> top, Color color, float haze)
        {
            for (var px = 0; px < Width; px++)
            {
                var ridge = top((px + 0.5f) / Width) * Height;
                for (var py = Math.Max(0, (int)ridge - 1); py < Height; py++)
                {
                    var below = (py + 0.5f - ridge) / Height;
                    var shade = Color.Lerp(Color.Lerp(color, new Color(0.85f, 0.88f, 0.9f), haze), color, Math.Clamp(below * 12f, 0f, 1f));
                    Blend(px, py, shade, py + 0.5f - ridge + 0.5f);
                }
            }
        }

        /// <summary>Peaks whose parts above <paramref name="snowLine"/> (a height on the picture) lie under snow, its edge ragged.</summary>
        public void Mountains(Func<float, float> top, Color rock, float snowLine)
        {
            var snow = Haze(new Color(0.95f, 0.96f, 0.98f), 0.15f);
            for (var px = 0; px < Width; px++)
            {
                var x = (px + 0.5f) / Width;
                var ridge = top(x) * Height;
                for (var py = Math.Max(0, (int)ridge - 1); py < Height; py++)
                {
                    var y = (py + 0.5f) / Height;
                    var ragged = (Noise.Fractal(x * 2f, y * 2f, 12, 3, 38) - 0.5f) * 0.05f;
                    var snowy = Math.Clamp((snowLine + ragged - y) / 0.012f, 0f, 1f);
                    var shade = rock * (0.9f + 0.2f * Noise.Fractal(x * 3f, y, 10, 2, 39));
                    Blend(px, py, Color.Lerp(shade, snow, snowy), py + 0.5f - ridge + 0.5f);
                }
            }
        }

        public void Ground(float horizon, Color far, Color near)
        {
            for (var py = (int)(horizon * Height); py < Height; py++)
            {
                var t = ((py + 0.5f) / Height - horizon) / (1f - horizon);
                for (var px = 0; px < Width; px++)
                {
                    var grain = (Noise.Fractal((px + 0.5f) / Width, t * t * 0.5f, 16, 2, 9) - 0.5f) * 0.08f;
                    Blend(px, py, Color.Lerp(far, near, t) * (1f + grain), 1f);
                }
            }
        }

        public void Ellipse(float cx, float cy, float rx, float ry, Color far, Color near)
        {
            for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
            {
                var dx = ((px + 0.5f) / Width - cx) / rx;
                var dy = ((py + 0.5f) / Height - cy) / ry;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var edge = Math.Clamp((1f - r) * rx * Width / 2f, 0f, 1f);
                Blend(px, py, Color.Lerp(far, near, Math.Clamp((py + 0.5f) / Height - (cy - ry), 0f, 1f) / (2 * ry)), edge);
            }
        }

        /// <summary>A still lake between two heights, the sky mirrored in it with faint ripples.</summary>
        public void Lake(float top, float bottom, Color water)
        {
            for (var py = (int)(top * Height); py < bottom * Height; py++)
            for (var px = 0; px < Width; px++)
            {
                var left = 0.12f + 0.05f * Wander((py + 0.5f) / Height * 4f, 3, 51);
                var right = 0.9f - 0.05f * Wander((py + 0.5f) / Height * 4f, 3, 52);
                var x = (px + 0.5f) / Width;
                if (x < left || x > right) continue;
                var ripple = 1f + 0.06f * MathF.Sin(py * 1.7f + Noise.Hash(px / 8, py, 53) * 2f);
                Blend(px, py, water * ripple, Math.Clamp(MathF.Min(x - left, right - x) * Width / 3f, 0f, 1f));
            }
        }

        /// <summary>A grandstand between two x positions: a roof on thin posts over blocks of coloured seats.</summary>
        public void Stand(float from, float to, float top, float bottom)
        {
            Color[] blocks = [new(0.7f, 0.22f, 0.2f), new(0.24f, 0.36f, 0.62f), new(0.82f, 0.82f, 0.8f), new(0.24f, 0.36f, 0.62f)];
            var roof = top + (bottom - top) * 0.14f;
            for (var py = (int)(top * Height); py < bottom * Height; py++)
            for (var px = (int)(from * Width); px < to * Width; px++)
            {
                var x = (px + 0.5f) / Width;
                var y = (py + 0.5f) / Height;
                var along = (x - from) / (to - from);
                Color c;
                if (y < roof) c = new Color(0.8f, 0.82f, 0.84f);
                else if (y < roof + 0.012f) c = new Color(0.28f, 0.29f, 0.31f);
                else
                {
                    var row = (int)((y - roof) * Height / 5f);
                    c = blocks[(int)(along * 9f) % blocks.Length] * (row % 2 == 0 ? 1f : 0.86f);
                    // A few spectators' heads, sparse, so the block colours stay calm.
                    if (Noise.Hash(px / 2, py / 3, 61) > 0.93f) c = Color.Lerp(c, new Color(0.9f, 0.8f, 0.65f), 0.5f);
                }
                Blend(px, py, Haze(c, 0.3f), 1f);
            }
        }

        /// <summary>A track coming from the bottom of the picture to the horizon, blue cones on its left and yellow on its right.</summary>
        public void Track(float horizon, float vanishX, float bend, Color asphalt)
        {
            float Centre(float d) => vanishX + (0.5f - vanishX) * d + bend * d * (1f - d);
            float HalfWidth(float d) => 0.02f + 0.46f * d;
            var rows = Height - horizon * Height;
            for (var py = (int)(horizon * Height); py < Height; py++)
            {
                var d = ((py + 0.5f) / Height - horizon) / (1f - horizon);
                var centre = Centre(d);
                var half = HalfWidth(d);
                for (var px = 0; px < Width; px++)
                {
                    var x = (px + 0.5f) / Width;
                    var inside = (half - MathF.Abs(x - centre)) * Width;
                    if (inside < -1f) continue;
                    var grain = (Noise.Hash(px, py, 71) - 0.5f) * 0.05f;
                    Blend(px, py, asphalt * (0.85f + 0.25f * (1f - d) + grain), Math.Clamp(inside + 0.5f, 0f, 1f));
                }
            }
            // Cones at even steps along the road, far ones small, so the strip reads as depth.
            for (var k = 12; k >= 1; k--)
            {
                var d = 1.15f / (0.5f + 0.55f * k);
                if (d > 1f) continue;
                var y = horizon + d * (1f - horizon);
                var size = d * rows * 0.2f;
                Cone(Centre(d) - HalfWidth(d) * 1.04f, y, size, TrackModels.ConeBlue, Color.White);
                Cone(Centre(d) + HalfWidth(d) * 1.04f, y, size, TrackModels.ConeYellow, new Color(0.1f, 0.1f, 0.1f));
            }
        }

        private void Cone(float cx, float baseY, float height, Color body, Color stripe)
        {
            var x0 = cx * Width;
            var y0 = baseY * Height;
            var halfBase = height * 0.38f;
            for (var py = (int)(y0 - height) - 1; py <= (int)y0; py++)
            for (var px = (int)(x0 - halfBase) - 1; px <= (int)(x0 + halfBase) + 1; px++)
            {
                var up = (y0 - (py + 0.5f)) / height;
                if (up is < 0f or > 1f) continue;
                var half = halfBase * (1f - up * 0.85f);
                var cover = Math.Clamp(half - MathF.Abs(px + 0.5f - x0) + 0.5f, 0f, 1f);
                var c = up is > 0.42f and < 0.62f ? stripe : body;
                Blend(px, py, c * (1f - 0.25f * (px + 0.5f - x0) / Math.Max(half, 0.5f)), cover);
            }
        }

        /// <summary>A line on the ceiling or floor from near the viewer towards the middle of the horizon, ending at depth <paramref name="end"/>.</summary>
        public void Perspective(float horizon, float end, float lane, float width, bool ceiling, Color color, float strength)
        {
            for (var py = 0; py < Height; py++)
            {
                var y = (py + 0.5f) / Height;
                var d = ceiling ? (horizon - y) / horizon : (y - horizon) / (1f - horizon);
                if (d <= end) continue;
                var centre = 0.5f + lane * 0.5f * d;
                var half = width * d + 0.001f;
                for (var px = 0; px < Width; px++)
                {
                    var off = MathF.Abs((px + 0.5f) / Width - centre);
                    var glow = MathF.Exp(-off * off / (half * half * 9f)) * 0.35f;
                    Blend(px, py, color, (off < half ? strength : glow) * Math.Min(1f, d * 4f));
                }
            }
        }

        public void Text(string text, float cx, float cy, float width, Color color)
        {
            var cell = BlockText.CellToFit(text, width * Width, Height);
            var letters = new BlockText(text, cx * Width, cy * Height, cell);
            for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
                Blend(px, py, color, letters.Coverage(px, py));
        }

        /// <summary>Darker towards the corners, which keeps the eye on the middle where the text is.</summary>
        public void Vignette()
        {
            for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
            {
                var dx = (px + 0.5f) / Width - 0.5f;
                var dy = (py + 0.5f) / Height - 0.5f;
                ref var p = ref _pixels[py * Width + px];
                var k = 1f - 0.35f * (dx * dx + dy * dy) * 2f;
                p = new Color(Math.Clamp(p.R * k, 0f, 1f), Math.Clamp(p.G * k, 0f, 1f), Math.Clamp(p.B * k, 0f, 1f));
            }
        }
    }
}
