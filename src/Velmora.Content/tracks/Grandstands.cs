using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// The venues' grandstands: a stepped stand of eight rows along X with a roof on columns, seats facing −Z
/// and a crowd. The crowd is most of a stand's triangles, so it is built for what a camera on the
/// paddock side can see: a spectator's back faces the next row's step and its bottom sits on a seat or
/// a shirt, so neither is made; and it comes in sections along the stand, each in versions by distance
/// (<see cref="CrowdLevels"/>) that leave out faces a camera there sees as a pixel or two: the tops of
/// shirts and heads, then the sides of heads. A stand seen along its length shows mostly the sides of
/// the shirts, so those stay. From further still, where a spectator is a pixel or two, each row of a section
/// is one flat slab painted with the same spectators, a texel a seat (<see cref="CrowdSlabFrom"/>).
/// </summary>
public static class Grandstands
{
    private const int Rows = 8;
    private const float Tread = 0.8f, Rise = 0.42f, Front = 1.1f;
    private const float SectionLength = 12f;

    private static readonly Color Concrete = new(0.72f, 0.72f, 0.7f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Teal = Color.FromHex("#00827F");
    private static readonly Color SeatColor = new(0.1f, 0.32f, 0.62f);
    private static readonly Color[] Shirts =
    [
        Color.FromHex("#C8102E"), Color.FromHex("#1A2A5A"), Color.FromHex("#F5F5F5"), Color.FromHex("#FF8000"), Color.FromHex("#00827F"),
        Color.FromHex("#2B2B2E"), Color.FromHex("#F5D300"), Color.FromHex("#5B2A86"), Color.FromHex("#3A6EA5"), Color.FromHex("#7A7F86"),
    ];
    private static readonly Color[] Skins = [new(0.93f, 0.76f, 0.62f), new(0.78f, 0.57f, 0.42f), new(0.55f, 0.38f, 0.27f), new(0.36f, 0.25f, 0.18f)];

    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Texture> CrowdPictures = new(StringComparer.Ordinal);

    /// <summary>Texel rows a row of the stand takes in the crowd's picture: two of shirts under one of heads.</summary>
    private const int TexelsPerRow = 3;

    /// <summary>The distance (through the standard view) from which each row of a section is one painted slab.</summary>
    public const float CrowdSlabFrom = 150f;

    [Flags]
    private enum Faces { Front = 1, Back = 2, Left = 4, Right = 8, Top = 16, Upright = Front | Left | Right, Seen = Upright | Top }

    /// <summary>The crowd's versions: the faces of shirts and heads from a distance (metres, as through the standard view) on.</summary>
    private static readonly (string Name, float From, Faces Shirt, Faces Head)[] CrowdLevels =
    [
        ("Crowd", 0f, Faces.Seen, Faces.Seen),
        ("Crowd far", 60f, Faces.Upright, Faces.Upright),
        ("Crowd farthest", 120f, Faces.Upright, Faces.Front),
    ];

    /// <summary>A stand <paramref name="length"/> metres long (at least 4) standing on the ground at its origin.</summary>
    public static GameObject Build(GameRuntime runtime, Transform? parent, float length)
    {
        length = MathF.Max(length, 4f);
        var root = runtime.CreateObject("Grandstand", parent);
        var key = length.ToString("F1", CultureInfo.InvariantCulture);
        Add(runtime, root, "Stand", Meshes.GetOrAdd("stand/" + key, _ => BuildStand(length)), 0.1f);
        var sections = Math.Max(1, (int)MathF.Round(length / SectionLength));
        var slots = (int)(length / 0.55f);
        for (var i = 0; i < sections; i++)
        {
            var (from, to) = (i * slots / sections, (i + 1) * slots / sections);
            for (var level = 0; level < CrowdLevels.Length; level++)
            {
                var (name, shownFrom, shirt, head) = CrowdLevels[level];
                var crowd = Add(runtime, root, name, Meshes.GetOrAdd($"{name}/{key}/{i}", _ => BuildCrowd(length, from, to, shirt, head)), 0.1f);
                crowd.ShownFrom = shownFrom;
                crowd.ShownUntil = level + 1 < CrowdLevels.Length ? CrowdLevels[level + 1].From : CrowdSlabFrom;
            }
            var slab = Add(runtime, root, "Crowd slab", Meshes.GetOrAdd($"slab/{key}/{i}", _ => BuildCrowdSlab(length, from, to)), 0.1f);
            slab.Material.Texture = CrowdPictures.GetOrAdd(key, _ => PaintCrowd(length));
            slab.ShownFrom = CrowdSlabFrom;
        }
        return root;
    }

    /// <summary>Whether seat slot <paramref name="slot"/> of row <paramref name="row"/> has a spectator, and their colours.</summary>
    private static bool Spectator(int slots, int slot, int row, out Color shirt, out Color skin)
    {
        var chance = MathF.Min(0.6f, 420f / MathF.Max(1, slots * Rows));
        shirt = Shirts[(int)(Noise.Hash(slot, row, 8) * Shirts.Length)];
        skin = Skins[(int)(Noise.Hash(slot, row, 9) * Skins.Length)];
        return Noise.Hash(slot, row, 7) <= chance;
    }

    /// <summary>
    /// The crowd as a picture a texel a seat: a shirt or a head over the concrete behind, mixed by how much of
    /// the seat's width it covers, so from far the slab has the colours the spectators give there.
    /// </summary>
    private static Texture PaintCrowd(float length)
    {
        var slots = (int)(length / 0.55f);
        var seat = length / slots;
        var picture = Texture.FromFunction(slots, Rows * TexelsPerRow, (x, y) =>
        {
            var row = Rows - 1 - y / TexelsPerRow;
            var head = y % TexelsPerRow == 0;
            if (!Spectator(slots, x, row, out var shirt, out var skin)) return Concrete * 0.9f;
            return head ? Color.Lerp(Concrete * 0.9f, skin, 0.17f / seat) : Color.Lerp(Concrete * 0.9f, shirt, 0.36f / seat);
        }, "crowd");
        picture.Wrap = TextureWrap.Clamp;
        return picture;
    }

    /// <summary>Seat slots <paramref name="from"/> to <paramref name="to"/> of every row as one slab a row, where the spectators' fronts are.</summary>
    private static Mesh BuildCrowdSlab(float length, int from, int to)
    {
        var b = new MeshBuilder();
        var half = length / 2;
        var slots = (int)(length / 0.55f);
        var (left, right) = (-half + from * (length / slots), -half + to * (length / slots));
        var (u0, u1) = ((float)from / slots, (float)to / slots);
        var normal = -Vector3.UnitZ;
        for (var r = 0; r < Rows; r++)
        {
            var (bottom, top, z) = (RowTop(r) + 0.12f, RowTop(r) + 0.8f, RowZ(r) - 0.08f);
            var (v0, v1) = ((float)(Rows - 1 - r) * TexelsPerRow / (Rows * TexelsPerRow), (float)(Rows - r) * TexelsPerRow / (Rows * TexelsPerRow));
            b.AddQuad(b.AddVertex(new Vector3(right, bottom, z), normal, Color.White, new Vector2(u1, v1)),
                b.AddVertex(new Vector3(left, bottom, z), normal, Color.White, new Vector2(u0, v1)),
                b.AddVertex(new Vector3(left, top, z), normal, Color.White, new Vector2(u0, v0)),
                b.AddVertex(new Vector3(right, top, z), normal, Color.White, new Vector2(u1, v0)));
        }
        return b.ToMesh("crowd slab");
    }

    private static MeshRenderer Add(GameRuntime runtime, GameObject root, string name, Mesh mesh, float specular)
    {
        var o = runtime.CreateObject(name, root.Transform);
        return o.AddComponent(new MeshRenderer(mesh, new Material { Name = "Grandstand", Specular = specular }) { IsStatic = true });
    }

    private static Mesh BuildStand(float length)
    {
        const float depth = Rows * Tread;
        const float z0 = -depth / 2;
        var half = length / 2;
        var b = new MeshBuilder();
        var outline = new List<Vector2> { new(z0, 0), new(z0 + depth, 0) };
        for (var r = Rows - 1; r >= 0; r--)
        {
            var top = Front + (r + 1) * Rise;
            outline.Add(new Vector2(z0 + (r + 1) * Tread, top));
            outline.Add(new Vector2(z0 + r * Tread, top));
        }
        // Outline in (z, y), extruded across the stand's length.
        Geo.Prism(b, outline, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, length, Concrete, Concrete * 0.9f);
        for (var r = 0; r < Rows; r++)
            Box(b, new Vector3(0, RowTop(r) + 0.06f, RowZ(r)), new Vector3(length - 0.1f, 0.12f, 0.36f), SeatColor, Faces.Seen | Faces.Back);
        // Roof on columns at the back and a slimmer row at the front, its fascia in the team's colour.
        var roofY = Front + Rows * Rise + 2.6f;
        var roofFront = z0 - 0.8f;
        var roofBack = z0 + depth + 0.3f;
        Geo.Box(b, new Vector3(0, roofY, (roofFront + roofBack) / 2), new Vector3(length + 0.6f, 0.18f, roofBack - roofFront), new Color(0.88f, 0.89f, 0.9f));
        Geo.Box(b, new Vector3(0, roofY - 0.1f, roofFront - 0.05f), new Vector3(length + 0.6f, 0.55f, 0.1f), Teal);
        var bays = Math.Max(1, (int)MathF.Round(length / 8f));
        for (var c = 0; c <= bays; c++)
        {
            var x = -half + c * length / bays;
            Box(b, new Vector3(x, roofY / 2, z0 + depth + 0.1f), new Vector3(0.25f, roofY, 0.25f), Steel, Faces.Seen | Faces.Back);
            Box(b, new Vector3(x, (roofY + Front) / 2, roofFront + 0.3f), new Vector3(0.12f, roofY - Front, 0.12f), Steel, Faces.Seen | Faces.Back);
        }
        // A railing along the front wall.
        Geo.Box(b, new Vector3(0, Front + 0.5f, z0 - 0.02f), new Vector3(length, 0.05f, 0.05f), Steel);
        var posts = Math.Max(1, (int)(length / 2f));
        for (var p = 0; p <= (int)(length / 2f); p++)
            Box(b, new Vector3(-half + p * length / posts, Front + 0.25f, z0 - 0.02f), new Vector3(0.04f, 0.5f, 0.04f), Steel, Faces.Seen | Faces.Back);
        return b.ToMesh("grandstand");
    }

    private static float RowTop(int row) => Front + (row + 1) * Rise;

    private static float RowZ(int row) => -Rows * Tread / 2 + row * Tread + Tread * 0.6f;

    /// <summary>The spectators of seat slots <paramref name="from"/> to <paramref name="to"/> (exclusive) of every row.</summary>
    private static Mesh BuildCrowd(float length, int from, int to, Faces shirtFaces, Faces headFaces)
    {
        var b = new MeshBuilder();
        var half = length / 2;
        var slots = (int)(length / 0.55f);
        for (var r = 0; r < Rows; r++)
        {
            var y = RowTop(r);
            var z = RowZ(r);
            for (var s = from; s < to; s++)
            {
                if (!Spectator(slots, s, r, out var shirt, out var skin)) continue;
                var x = -half + (s + 0.5f) * (length / slots);
                var lean = (Noise.Hash(s, r, 10) - 0.5f) * 0.1f;
                Box(b, new Vector3(x + lean, y + 0.36f, z + 0.04f), new Vector3(0.36f, 0.48f, 0.24f), shirt, shirtFaces);
                Box(b, new Vector3(x + lean, y + 0.7f, z + 0.02f), new Vector3(0.17f, 0.2f, 0.19f), skin, headFaces);
            }
        }
        return b.ToMesh("crowd");
    }

    /// <summary>The chosen faces of a box (never its bottom, which always rests on something); front is −Z, where the seats look.</summary>
    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color color, Faces faces)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if (faces.HasFlag(Faces.Back)) b.AddFlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);
        if (faces.HasFlag(Faces.Front)) b.AddFlatQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);
        if (faces.HasFlag(Faces.Right)) b.AddFlatQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);
        if (faces.HasFlag(Faces.Left)) b.AddFlatQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);
        if (faces.HasFlag(Faces.Top)) b.AddFlatQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);
    }
}
