using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Cone colours of the driverless convention: blue left, yellow right, orange at start and finish.</summary>
public enum ConeColor { Blue, Yellow, Orange, BigOrange }

/// <summary>
/// Things a venue is made of: cones, ground textures and props (pit buildings, trees, banners; the stands are <see cref="Grandstands"/>).
/// Props stand on the ground at their origin and face their forward (−Z): seats, garage doors and banners look that way.
/// </summary>
public static class TrackModels
{
    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    private static Mesh Cached(string key, Func<Mesh> build) => Meshes.GetOrAdd(key, _ => build());

    // ---- cones ----------------------------------------------------------------------------------

    public static readonly Color ConeBlue = new(0.05f, 0.25f, 0.85f);
    public static readonly Color ConeYellow = new(1f, 0.8f, 0.05f);
    public static readonly Color ConeOrange = new(1f, 0.42f, 0.04f);

    /// <summary>
    /// A traffic cone with its colours in the vertices (so one white material serves them all), its origin at the
    /// centre of its base: 0.23 m square and 0.325 m tall, the big orange one 0.285 m and 0.505 m.
    /// Blue carries a white stripe, yellow a black one, orange a white one and the big orange two.
    /// </summary>
    public static Mesh ConeMesh(ConeColor color) => Cached("cone/" + color, () => BuildCone(color));

    private static Mesh BuildCone(ConeColor color)
    {
        var big = color == ConeColor.BigOrange;
        var baseSize = big ? 0.285f : 0.23f;
        var height = big ? 0.505f : 0.325f;
        var body = color switch { ConeColor.Blue => ConeBlue, ConeColor.Yellow => ConeYellow, _ => ConeOrange };
        var stripe = color == ConeColor.Yellow ? new Color(0.06f, 0.06f, 0.06f) : new Color(0.95f, 0.95f, 0.95f);
        var plate = big ? 0.025f : 0.02f;
        var bottomR = baseSize * 0.42f;
        var topR = baseSize * 0.08f;
        (float From, float To)[] stripes = big ? [(0.36f, 0.46f), (0.6f, 0.7f)] : [(0.46f, 0.64f)];

        // Profile heights: the body's foot, both edges of every stripe, the top.
        var heights = new List<float> { plate };
        foreach (var (from, to) in stripes) { heights.Add(height * from); heights.Add(height * to); }
        heights.Add(height * 0.97f);
        var profile = heights.Select(y => new Vector2(y, bottomR + (topR - bottomR) * (y - plate) / (height * 0.97f - plate))).ToList();
        // A rounded tip.
        profile.Add(new Vector2(height, topR * 0.5f));
        profile.Add(new Vector2(height, 0.001f));
        var b = new MeshBuilder();
        var upright = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        Geo.RevolveX(b, profile, 12, 40f, (band, _) =>
        {
            // Bands 1, 3 (and so on) between the stripe edges are the stripes.
            var inStripe = band >= 1 && band < 1 + stripes.Length * 2 && band % 2 == 1;
            return inStripe ? stripe : body;
        }, upright);
        Geo.Box(b, new Vector3(0, plate * 0.5f, 0), new Vector3(baseSize, plate, baseSize), body * 0.85f);
        return b.ToMesh("cone " + color);
    }

    // ---- ground textures ------------------------------------------------------------------------

    private static readonly Lazy<Texture> LazyAsphalt = new(() => MakeTexture("asphalt", 256, (u, v, x, y) =>
    {
        var coarse = Noise.Fractal(u, v, 4, 3, 11) - 0.5f;
        var grain = Noise.Hash(x, y, 12) - 0.5f;
        var k = 1f + coarse * 0.22f + grain * 0.22f;
        var speck = Noise.Hash(x, y, 13);
        if (speck > 0.965f) k += 0.28f;
        else if (speck < 0.03f) k -= 0.3f;
        return new Color(0.3f * k, 0.3f * k, 0.315f * k);
    }));

    private static readonly Lazy<Texture> LazyGrass = new(() => MakeTexture("grass", 256, (u, v, x, y) =>
    {
        var patches = Noise.Fractal(u, v, 3, 3, 21);
        // Blades: noise stretched along v, so it reads as streaks of grass.
        var blades = Noise.Tiled(u, v, 96, 24, 22) - 0.5f;
        var grain = Noise.Hash(x, y, 23) - 0.5f;
        // Gentle patches: strong ones give away the tiling on a large field.
        var dry = Math.Clamp((patches - 0.55f) * 2f, 0f, 0.6f);
        var baseColor = Color.Lerp(new Color(0.26f, 0.47f, 0.19f), new Color(0.4f, 0.5f, 0.22f), dry);
        var k = 0.9f + patches * 0.2f + blades * 0.18f + grain * 0.12f;
        return baseColor * k;
    }));

    private static readonly Lazy<Texture> LazyKerb = new(() =>
    {
        var t = MakeTexture("kerb", 128, (u, v, _, _) =>
        {
            var red = u < 0.5f;
            var c = red ? new Color(0.8f, 0.1f, 0.08f) : new Color(0.93f, 0.93f, 0.9f);
            // The kerb's rounded edges catch less light.
            var edge = MathF.Min(v, 1f - v);
            return c * (0.78f + 0.22f * MathF.Min(edge / 0.2f, 1f));
        }, height: 32);
        return t;
    });

    /// <summary>Dark asphalt with fine grain and light aggregate specks; tiles seamlessly, about 4 m a tile looks right.</summary>
    public static Texture Asphalt => LazyAsphalt.Value;

    /// <summary>Grass with dry and lush patches and streaks of blades; tiles seamlessly.</summary>
    public static Texture Grass => LazyGrass.Value;

    /// <summary>Red and white kerb stripes along U, one red and one white block per tile.</summary>
    public static Texture Kerb => LazyKerb.Value;

    private static Texture MakeTexture(string name, int size, Func<float, float, int, int, Color> colorAt, int? height = null)
    {
        var h = height ?? size;
        var t = Texture.FromFunction(size, h, (x, y) =>
        {
            var c = colorAt((x + 0.5f) / size, (y + 0.5f) / h, x, y);
            return new Color(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1));
        }, name);
        t.Wrap = TextureWrap.Repeat;
        return t;
    }

    // ---- props ----------------------------------------------------------------------------------

    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Teal = Color.FromHex("#00827F");

    /// <summary>A two-storey pit building along X: garage bays with roller doors facing −Z, a glazed upper floor, a sign band.</summary>
    public static GameObject PitBuilding(GameRuntime runtime, Transform? parent, float length)
    {
        length = MathF.Max(length, 6f);
        var mesh = Cached(string.Create(CultureInfo.InvariantCulture, $"pits/{length:F1}"), () => BuildPits(length));
        return Prop(runtime, parent, "PitBuilding", mesh, 0.25f);
    }

    private static Mesh BuildPits(float length)
    {
        const float depth = 8f, ground = 3.6f, upper = 3.1f;
        var b = new MeshBuilder();
        var wall = new Color(0.84f, 0.85f, 0.86f);
        var glass = new Color(0.16f, 0.24f, 0.33f);
        var door = new Color(0.3f, 0.32f, 0.35f);
        var half = length / 2;
        var front = -depth / 2;
        Geo.Box(b, new Vector3(0, ground / 2, 0), new Vector3(length, ground, depth), wall);
        Geo.Box(b, new Vector3(0, ground + upper / 2, 0.8f), new Vector3(length, upper, depth - 1.6f), wall);
        // Balcony slab over the garages and a roof that overhangs it.
        Geo.Box(b, new Vector3(0, ground + 0.1f, front - 0.2f), new Vector3(length + 0.2f, 0.2f, 0.8f), new Color(0.92f, 0.92f, 0.93f));
        Geo.Box(b, new Vector3(0, ground + upper + 0.12f, 0.1f), new Vector3(length + 0.6f, 0.24f, depth + 0.6f), new Color(0.92f, 0.92f, 0.93f));
        Geo.Box(b, new Vector3(0, ground + upper - 0.1f + 0.45f, front - 0.22f), new Vector3(length + 0.6f, 0.7f, 0.08f), Teal);
        var bays = Math.Max(1, (int)(length / 5f));
        var bay = length / bays;
        for (var i = 0; i < bays; i++)
        {
            var x = -half + (i + 0.5f) * bay;
            var doorHalf = bay * 0.5f - 0.45f;
            Geo.Rect(b, new Vector3(x, 1.5f, front - 0.01f), new Vector3(-doorHalf, 0, 0), new Vector3(0, 1.5f, 0), door);
            for (var s = 1; s < 10; s++)
                Geo.Rect(b, new Vector3(x, s * 0.3f, front - 0.015f), new Vector3(-doorHalf, 0, 0), new Vector3(0, 0.012f, 0), door * 0.75f);
            // Bay number plates above the doors.
            Geo.Rect(b, new Vector3(x, 3.25f, front - 0.012f), new Vector3(-0.35f, 0, 0), new Vector3(0, 0.18f, 0), Color.White);
            Digits.Write(b, ((i % 99) + 1).ToString(CultureInfo.InvariantCulture), new Vector3(x, 3.25f, front - 0.016f), -Vector3.UnitX, Vector3.UnitY, 0.26f, new Color(0.1f, 0.1f, 0.12f));
        }
        // Upper-floor glazing with mullions.
        var glassFront = front + 1.6f - 0.01f;
        Geo.Rect(b, new Vector3(0, ground + upper * 0.5f, glassFront), new Vector3(-(half - 0.3f), 0, 0), new Vector3(0, upper * 0.36f, 0), glass);
        var panes = Math.Max(1, (int)(length / 1.6f));
        for (var p = 0; p <= panes; p++)
            Geo.Rect(b, new Vector3(-half + 0.3f + p * (length - 0.6f) / panes, ground + upper * 0.5f, glassFront - 0.005f), new Vector3(-0.04f, 0, 0), new Vector3(0, upper * 0.36f, 0), wall);
        // Balcony railing.
        Geo.Box(b, new Vector3(0, ground + 1.1f, front - 0.55f), new Vector3(length, 0.05f, 0.05f), Steel);
        return b.ToMesh("pit building");
    }

    /// <summary>
    /// The distance (through the standard view) from which a tree is drawn in its plainer version: the crowns
    /// through every other ring of the same points, a four-sided trunk without caps. It lies inside the near
    /// outline and leaves it by a few decimetres where a curved crown is cut short, a pixel or two from there.
    /// </summary>
    public const float TreeFarFrom = 120f;

    /// <summary>
    /// A low-poly tree about <paramref name="height"/> tall; the seed picks a pine, a broadleaf or a poplar and its shape.
    /// The tree's own renderer draws it up to <see cref="TreeFarFrom"/>, its child "Far" beyond.
    /// </summary>
    public static GameObject Tree(GameRuntime runtime, Transform? parent, float height, int seed)
    {
        height = MathF.Max(height, 1f);
        var key = string.Create(CultureInfo.InvariantCulture, $"tree/{height:F2}/{seed}");
        var tree = Prop(runtime, parent, "Tree", Cached(key, () => BuildTree(height, seed, TreeDetail.Near)), 0f);
        tree.GetComponent<MeshRenderer>()!.ShownUntil = TreeFarFrom;
        var far = Prop(runtime, tree.Transform, "Far", Cached(key + "/far", () => BuildTree(height, seed, TreeDetail.Far)), 0f);
        far.GetComponent<MeshRenderer>()!.ShownFrom = TreeFarFrom;
        return tree;
    }

    /// <summary>Which rings of a crown's points are joined (every one, or every other one) and the trunk's sides.</summary>
    private readonly record struct TreeDetail(int RingStride, int TrunkSides, bool TrunkCaps)
    {
        public static readonly TreeDetail Near = new(1, 6, true);
        public static readonly TreeDetail Far = new(2, 4, false);
    }

    private static Mesh BuildTree(float height, int seed, TreeDetail detail)
    {
        var b = new MeshBuilder();
        var kind = (int)(Noise.Hash(seed, 0, 31) * 3);
        var bark = new Color(0.36f, 0.26f, 0.18f);
        float J(int i, int j) => Noise.Hash(i, j, seed) - 0.5f;
        Color Leaf(Color c, int i, int j) => c * (0.88f + 0.24f * Noise.Hash(i, j, seed + 5));
        switch (kind)
        {
            case 0:
            {
                // A pine: a trunk and three stacked, ragged cones.
                var trunk = height * 0.25f;
                b.Append(Mesh.Frustum(height * 0.035f, height * 0.025f, trunk, detail.TrunkSides, bark, detail.TrunkCaps, detail.TrunkCaps), Matrix4x4.CreateTranslation(0, trunk / 2, 0));
                var green = new Color(0.14f, 0.33f, 0.18f);
                for (var tier = 0; tier < 3; tier++)
                {
                    var bottom = trunk * 0.7f + tier * height * 0.22f;
                    var tierHeight = height * (0.42f - tier * 0.06f);
                    var radius = height * (0.2f - tier * 0.045f);
                    Blob(b, new Vector3(0, bottom, 0), radius, tierHeight, 7, 3, detail.RingStride, t => 1f - t, (i, j) => 0.22f * J(i + tier * 17, j), (i, j) => Leaf(green, i + tier * 31, j));
                }
                break;
            }
            case 1:
            {
                // A broadleaf: a leaning trunk and two or three lumpy crowns.
                var trunk = height * 0.45f;
                b.Append(Mesh.Frustum(height * 0.045f, height * 0.03f, trunk, detail.TrunkSides, bark, detail.TrunkCaps, detail.TrunkCaps), Matrix4x4.CreateTranslation(0, trunk / 2, 0));
                var green = new Color(0.22f, 0.42f, 0.17f);
                var lumps = 2 + (int)(Noise.Hash(seed, 1, 32) * 2);
                for (var l = 0; l < lumps; l++)
                {
                    var angle = l * MathF.Tau / lumps + J(l, 9) * 2f;
                    var (s, c) = MathF.SinCos(angle);
                    var r = height * (0.24f + 0.06f * J(l, 3));
                    var centre = new Vector3(c * height * 0.1f, trunk * 0.9f + r * (0.6f + 0.3f * l / lumps), s * height * 0.1f);
                    Blob(b, centre - new Vector3(0, r * 0.8f, 0), r, r * 1.7f, 8, 5, detail.RingStride, t => MathF.Sin(MathF.PI * MathF.Max(t, 0.04f)), (i, j) => 0.25f * J(i + l * 13, j), (i, j) => Leaf(green, i + l * 7, j));
                }
                break;
            }
            default:
            {
                // A poplar: slim and tall.
                var trunk = height * 0.15f;
                b.Append(Mesh.Frustum(height * 0.03f, height * 0.022f, trunk, detail.TrunkSides, bark, detail.TrunkCaps, detail.TrunkCaps), Matrix4x4.CreateTranslation(0, trunk / 2, 0));
                var green = new Color(0.24f, 0.45f, 0.2f);
                Blob(b, new Vector3(0, trunk * 0.8f, 0), height * 0.13f, height * 0.88f, 8, 6, detail.RingStride, t => MathF.Pow(MathF.Sin(MathF.PI * MathF.Max(t, 0.03f)), 0.7f) * (1f - 0.35f * t),
                    (i, j) => 0.18f * J(i, j), (i, j) => Leaf(green, i, j));
                break;
            }
        }
        return b.ToMesh("tree");
    }

    /// <summary>
    /// A faceted, jittered solid of revolution about Y from <paramref name="bottom"/>: <paramref name="widthAt"/> gives
    /// the radius factor over height (0 at the bottom to 1 at the top).
    /// </summary>
    private static void Blob(MeshBuilder b, Vector3 bottom, float radius, float height, int segments, int rings, int ringStride, Func<float, float> widthAt,
        Func<int, int, float> jitter, Func<int, int, Color> color)
    {
        // Rows climb from a bottom point to a top point; each ring runs counter-clockwise seen from above.
        var p = new Vector3[rings + 2, segments];
        for (var r = 0; r <= rings + 1; r++)
        for (var s = 0; s < segments; s++)
        {
            var t = (float)r / (rings + 1);
            var w = r == 0 || r == rings + 1 ? 0f : widthAt(t) * (1f + jitter(r, s));
            var angle = -(s + (r % 2) * 0.5f) * MathF.Tau / segments;
            var (sin, cos) = MathF.SinCos(angle);
            var y = r == 0 ? 0f : r == rings + 1 ? height : t * height + jitter(s, r + 50) * height * 0.08f;
            p[r, s] = bottom + new Vector3(cos * radius * w, y, sin * radius * w);
        }
        // A coarser crown joins every ringStride-th ring of the same points from the first, between the bottom and top points.
        var kept = Enumerable.Range(0, rings + 2).Where(r => r == 0 || r == rings + 1 || (r - 1) % ringStride == 0).ToArray();
        var joined = new Vector3[kept.Length, segments];
        for (var k = 0; k < kept.Length; k++)
        for (var s = 0; s < segments; s++)
            joined[k, s] = p[kept[k], s];
        Geo.Grid(b, joined, true, 0f, (i, j, _) => color(kept[i], j));
    }

    /// <summary>A striped banner between two poles, its face towards −Z; the cloth shows from both sides.</summary>
    public static GameObject Banner(GameRuntime runtime, Transform? parent, float width, float height, Color first, Color second)
    {
        var mesh = Cached(string.Create(CultureInfo.InvariantCulture, $"banner/{width:F2}/{height:F2}/{first}/{second}"), () =>
        {
            var b = new MeshBuilder();
            var poleHeight = height + 0.8f;
            foreach (var side in new[] { -1f, 1f })
                b.Append(Mesh.Cylinder(0.04f, poleHeight, 6, Steel), Matrix4x4.CreateTranslation(side * width / 2, poleHeight / 2, 0));
            var stripes = Math.Max(2, (int)MathF.Round(width / 0.6f));
            for (var s = 0; s < stripes; s++)
            {
                var x = -width / 2 + (s + 0.5f) * width / stripes;
                var c = s % 2 == 0 ? first : second;
                var centre = new Vector3(x, 0.8f + height / 2, 0);
                Geo.Rect(b, centre, new Vector3(-width / stripes / 2, 0, 0), new Vector3(0, height / 2, 0), c);
                Geo.Rect(b, centre, new Vector3(width / stripes / 2, 0, 0), new Vector3(0, height / 2, 0), c);
            }
            return b.ToMesh("banner");
        });
        return Prop(runtime, parent, "Banner", mesh, 0.05f);
    }

    /// <summary>A chequered flag on a pole, its cloth facing −Z.</summary>
    public static GameObject ChequeredFlag(GameRuntime runtime, Transform? parent, float poleHeight = 3f)
    {
        var root = Prop(runtime, parent, "ChequeredFlag", Cached(string.Create(CultureInfo.InvariantCulture, $"flagpole/{poleHeight:F2}"),
            () => Mesh.Cylinder(0.035f, poleHeight, 6, Steel).Transformed(Matrix4x4.CreateTranslation(0, poleHeight / 2, 0))), 0.2f);
        var cloth = Mesh.Plane(1.2f, 0.8f).Transformed(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.62f, poleHeight - 0.45f, 0));
        var flag = runtime.CreateObject("Cloth", root.Transform);
        var r = flag.AddComponent(new MeshRenderer(cloth, new Material(Color.White, Texture.Checker(64, 8, Color.White, new Color(0.06f, 0.06f, 0.06f))) { Name = "chequered flag", DoubleSided = true }));
        r.IsStatic = true;
        return root;
    }

    private static GameObject Prop(GameRuntime runtime, Transform? parent, string name, Mesh mesh, float specular)
    {
        var o = runtime.CreateObject(name, parent);
        o.AddComponent(new MeshRenderer(mesh, new Material { Name = name, Specular = specular }) { IsStatic = true });
        return o;
    }
}
