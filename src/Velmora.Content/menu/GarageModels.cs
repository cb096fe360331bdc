using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.AllItemManager;

namespace Velmora.Content;

/// <summary>
/// Where things stand in the garage. The hall's inside runs from the door wall at z = 0 to the back wall,
/// between side walls at x = ±<see cref="HalfWidth"/>; the cars stand in a row along the right-hand wall,
/// angled towards the door, and the workbench stands on the left near the door.
/// </summary>
internal static class GarageLayout
{
    public const float HalfWidth = 10f;
    public const float Depth = 35f;
    public const float Height = 8.5f;
    public const float Wall = 0.3f;
    public const float DoorHalfWidth = 4f;
    public const float DoorHeight = 4.2f;
    public const float DoorLift = 4.15f;
    public const float PlinthTop = 0.11f;
    public const float CarSpacing = 3.5f;

    /// <summary>Noses point into the aisle and 40° towards the door, so a camera in the aisle sees each car three-quarters from the front.</summary>
    public static readonly float CarYaw = 130f * MathF.PI / 180f;

    public static Vector3 CarSpot(int index) => new(5.8f, PlinthTop, -6.5f - CarSpacing * index);

    public static Matrix4x4 CarMatrix(int index) => Matrix4x4.CreateRotationY(CarYaw) * Matrix4x4.CreateTranslation(CarSpot(index) with { Y = 0f });

    public static readonly Vector3 DeskSpot = new(-7.6f, 0.97f, -6f);

    /// <summary>Centre of the results board, hung on the left-hand pillars.</summary>
    public static readonly Vector3 Board = new(-HalfWidth + 0.47f, 3.5f, -15f);

    /// <summary>Height of the ceiling lamps' strips.</summary>
    public const float LampHeight = Height - 1f;

    public static readonly float[] StripX = [-5.5f, -0.5f, 5f];
}

/// <summary>
/// The hall's light, baked into vertex colours since the renderer has one sun and no shadows: long ceiling strips,
/// a spot over every car, a lamp at the bench, and darker corners where two surfaces meet.
/// </summary>
internal static class GarageLight
{
    private static readonly Color Warm = new(1f, 0.96f, 0.9f);
    private static readonly Color Shade = new(0.72f, 0.78f, 0.88f);
    private const float Ambient = 0.24f;

    public static Color At(Vector3 p, Vector3 n)
    {
        var light = 0f;
        foreach (var x in GarageLayout.StripX)
        {
            var from = new Vector3(x, GarageLayout.LampHeight, -GarageLayout.Depth + 2f);
            var to = new Vector3(x, GarageLayout.LampHeight, -2f);
            var along = Math.Clamp(Vector3.Dot(p - from, to - from) / (to - from).LengthSquared(), 0f, 1f);
            var at = Vector3.Lerp(from, to, along);
            // The strips' reflectors throw most of their light downwards.
            var down = Math.Max(0f, Vector3.Normalize(at - p).Y);
            light += Lamp(p, n, at, 0.62f, 6f) * (0.3f + 0.7f * down * down);
        }
        for (var car = 0; car < CarSetup.All.Count; car++)
        {
            var spot = GarageLayout.CarSpot(car) with { Y = GarageLayout.LampHeight };
            var toSpot = Vector3.Normalize(spot - p);
            // The spots light a cone under them: the car's plinth and the floor around it.
            light += Lamp(p, n, spot, 1.5f, 5f) * SmoothStep(0.86f, 0.97f, toSpot.Y);
        }
                // The bench lamp in the backdrop's hood.
        light += Lamp(p, n, GarageLayout.DeskSpot + new Vector3(-0.32f, 2.1f, 0f), 0.7f, 1.6f);
        var occlusion = Occlusion(p);
        var shade = Color.Lerp(Shade, Warm, Math.Clamp(light, 0f, 1f));
        var k = (Ambient + light) * occlusion;
        return new Color(Math.Min(1f, shade.R * k), Math.Min(1f, shade.G * k), Math.Min(1f, shade.B * k));
    }

    private static float Lamp(Vector3 p, Vector3 n, Vector3 at, float intensity, float range)
    {
        var d = at - p;
        var distance = d.Length();
        if (distance < 1e-4f) return intensity;
        // Wrapped so that surfaces turned a little away still catch some light, as they would from a wide fitting.
        var facing = Math.Max(0f, (Vector3.Dot(n, d / distance) + 0.3f) / 1.3f);
        var r = distance / range;
        return intensity * facing / (1f + r * r);
    }

    /// <summary>Darker near every surface of the hall that a point does not lie on: corners, the foot of walls, under the ceiling.</summary>
    private static float Occlusion(Vector3 p)
    {
        Span<float> distances =
        [
            p.Y, GarageLayout.Height - p.Y, p.X + GarageLayout.HalfWidth, GarageLayout.HalfWidth - p.X, -p.Z, p.Z + GarageLayout.Depth,
        ];
        var k = 1f;
        foreach (var d in distances)
            if (d > 0.05f) k *= 0.76f + 0.24f * SmoothStep(0f, 2.2f, d);
        return k;
    }

    public static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Multiplies every vertex colour by the light where the vertex is.</summary>
    public static Mesh Bake(Mesh mesh)
    {
        var colors = mesh.Colors;
        for (var i = 0; i < colors.Length; i++) colors[i] *= At(mesh.Positions[i], mesh.Normals[i]);
        mesh.MarkChanged();
        return mesh;
    }
}

/// <summary>
/// Letters and digits as blocks of a five-by-seven grid, for the garage's signs and the name plates: just the
/// characters those texts use.
/// </summary>
internal sealed class BlockText
{
    private const int Columns = 5;
    private const int Rows = 7;

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['C'] = [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['G'] = [".####", "#....", "#....", "#..##", "#...#", "#...#", ".####"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", ".#.#.", ".#.#.", "..#.."],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['_'] = [".....", ".....", ".....", ".....", ".....", ".....", "#####"],
    };

    private readonly string _text;
    private readonly float _left;
    private readonly float _top;
    private readonly float _cell;

    /// <summary>The text centred on a point of a picture, each grid cell <paramref name="cell"/> pixels wide.</summary>
    public BlockText(string text, float centreX, float centreY, float cell)
    {
        foreach (var c in text)
            if (c != ' ' && !Glyphs.ContainsKey(c)) throw new ArgumentException($"The block letters have no '{c}'.", nameof(text));
        _text = text;
        _cell = cell;
        _left = centreX - WidthInCells(text) * cell / 2f;
        _top = centreY - Rows * cell / 2f;
    }

    /// <summary>Width in grid cells: five per character and one between characters; a space is three.</summary>
    public static int WidthInCells(string text) => text.Sum(c => c == ' ' ? 3 : Columns) + Math.Max(0, text.Length - 1);

    /// <summary>The largest cell size that fits the text into a box.</summary>
    public static float CellToFit(string text, float width, float height) => MathF.Min(width / WidthInCells(text), height / Rows);

    /// <summary>How much of the pixel at (x, y) the letters cover, 0 to 1 (sampled three by three, for soft edges).</summary>
    public float Coverage(int x, int y)
    {
        var hits = 0;
        for (var sy = 0; sy < 3; sy++)
        for (var sx = 0; sx < 3; sx++)
            if (Covers(x + (sx + 0.5f) / 3f, y + (sy + 0.5f) / 3f)) hits++;
        return hits / 9f;
    }

    private bool Covers(float x, float y)
    {
        var row = (int)MathF.Floor((y - _top) / _cell);
        if (row is < 0 or >= Rows) return false;
        var column = (int)MathF.Floor((x - _left) / _cell);
        if (column < 0) return false;
        foreach (var c in _text)
        {
            var width = c == ' ' ? 3 : Columns;
            if (column < width) return c != ' ' && Glyphs[c][row][column] == '#';
            column -= width + 1;
            if (column < 0) return false;
        }
        return false;
    }
}

/// <summary>The garage's pictures: floor, cladding, door slats, the team sign, the results board and the cars' name plates.</summary>
internal static class GarageTextures
{
    public const string TeamName = "VELMORA RACING";
    public const float FloorTile = 4f;
    public const float CladdingTile = 2f;
    public const float SlatTile = 1.2f;

    public static readonly Color Navy = Color.FromHex("#0E1A2B");
    public static readonly Color Teal = Color.FromHex("#00A19B");

    private static readonly Lazy<Texture> LazyFloor = new(() => Make("garage floor", 256, 256, (x, y) =>
    {
        var u = (x + 0.5f) / 256f;
        var v = (y + 0.5f) / 256f;
        // Polished concrete: soft clouds, fine grain, and the saw-cut joint of each slab at the tile's edge.
        var clouds = Noise.Fractal(u, v, 3, 4, 41) - 0.5f;
        var grain = Noise.Hash(x, y, 42) - 0.5f;
        var joint = x == 0 || y == 0 ? 0.84f : 1f;
        var k = (0.94f + clouds * 0.16f + grain * 0.05f) * joint;
        return new Color(k, k, k * 1.01f);
    }));

    private static readonly Lazy<Texture> LazyCladding = new(() => Make("cladding", 128, 128, (x, y) =>
    {
        // Ribbed sheet metal: eight ribs a tile, each a bright crest and a shadowed valley.
        var phase = (x + 0.5f) / 128f * 8f % 1f;
        var rib = phase < 0.16f ? 0.78f : phase < 0.24f ? 1.06f : 0.97f;
        var k = rib + (Noise.Fractal((x + 0.5f) / 128f, (y + 0.5f) / 128f, 2, 3, 51) - 0.5f) * 0.08f;
        return new Color(k, k, k);
    }));

    private static readonly Lazy<Texture> LazySlats = new(() => Make("door slats", 64, 64, (x, y) =>
    {
        var phase = (y + 0.5f) / 64f * 4f % 1f;
        var k = phase < 0.1f ? 0.62f : phase < 0.18f ? 1.05f : 0.95f - (phase - 0.18f) * 0.12f;
        return new Color(k, k, k);
    }));

    private static readonly Lazy<Texture> LazySign = new(() =>
    {
        const int W = 1024;
        const int H = 128;
        var text = new BlockText(TeamName, W / 2f, H / 2f - 4f, BlockText.CellToFit(TeamName, W * 0.92f, H * 0.62f));
        return Make("team sign", W, H, (x, y) =>
        {
            var stripe = y >= H - 14 && y < H - 8 ? Teal : Navy * (0.85f + 0.3f * y / H);
            return Color.Lerp(stripe, new Color(0.97f, 0.97f, 0.95f), text.Coverage(x, y));
        }, clamp: true);
    });

    private static readonly Lazy<Texture> LazyBoard = new(() =>
    {
        const int W = 512;
        const int H = 256;
        const string Title = "RESULTS";
        var text = new BlockText(Title, W / 2f, 34f, BlockText.CellToFit(Title, W * 0.5f, 40f));
        return Make("results board", W, H, (x, y) =>
        {
            // A calm board: a title and faint rows, to sit behind the leaderboard's own list.
            var c = Navy * (1.15f - 0.35f * y / H);
            var row = y > 70 && y < H - 16 && (y - 70) % 30 < 2 && x > 24 && x < W - 24;
            if (row) c = Color.Lerp(c, Teal, 0.35f);
            if (x < 6 || x >= W - 6 || y < 6 || y >= H - 6) c = new Color(0.55f, 0.57f, 0.6f);
            return Color.Lerp(c, new Color(0.95f, 0.8f, 0.3f), text.Coverage(x, y));
        }, clamp: true);
    });

    /// <summary>One row per car, in car-index order: "CUSTOM", then the ready-made cars' names.</summary>
    public const int PlateRowHeight = 32;

    private static readonly Lazy<Texture> LazyPlates = new(() =>
    {
        const int W = 256;
        var rows = CarSetup.All.Count;
        var texts = Enumerable.Range(0, rows).Select(i =>
        {
            var label = PlateLabel(i);
            return new BlockText(label, W / 2f, (i + 0.5f) * PlateRowHeight, BlockText.CellToFit(label, W * 0.7f, PlateRowHeight * 0.56f));
        }).ToArray();
        return Make("name plates", W, rows * PlateRowHeight, (x, y) =>
        {
            var row = y / PlateRowHeight;
            var inRow = y % PlateRowHeight;
            var c = inRow < 3 || inRow >= PlateRowHeight - 3 ? Teal : new Color(0.08f, 0.09f, 0.11f);
            return Color.Lerp(c, Color.White, texts[row].Coverage(x, y));
        }, clamp: true);
    });

    private static readonly Lazy<Texture>[] Everything = [LazyFloor, LazyCladding, LazySlats, LazySign, LazyBoard, LazyPlates];

    /// <summary>Paints every picture not painted yet, side by side.</summary>
    public static void PaintAll() => Parallel.ForEach(Everything, picture => _ = picture.Value);

    public static Texture Floor => LazyFloor.Value;
    public static Texture Cladding => LazyCladding.Value;
    public static Texture Slats => LazySlats.Value;
    public static Texture Sign => LazySign.Value;
    public static Texture Board => LazyBoard.Value;
    public static Texture Plates => LazyPlates.Value;

    /// <summary>The plate's text: the ready-made cars by their display names, the custom car (whose name the player may type in any letters) as CUSTOM.</summary>
    public static string PlateLabel(int carIndex) =>
        carIndex == 0 ? "CUSTOM" : AllItemManager.GetDisplayName(CarSetup.All[carIndex].Name, AllItemManager.ItemDetailedType.Car);

    private static Texture Make(string name, int width, int height, Func<int, int, Color> colorAt, bool clamp = false)
    {
        var t = Texture.FromFunction(width, height, (x, y) =>
        {
            var c = colorAt(x, y);
            return new Color(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f));
        }, name);
        t.Wrap = clamp ? TextureWrap.Clamp : TextureWrap.Repeat;
        return t;
    }
}

/// <summary>
/// The garage's geometry: the hall with its lamps, pillars, trusses and workshop props, the outside around the door,
/// the door itself and the display cars. The still geometry is built once and shared by every load of the menu.
/// </summary>
internal static class GarageModels
{
    private sealed record Piece(string Name, Mesh Mesh, Material Material, bool Outside = false);

    private static readonly Lazy<Piece[]> Pieces = new(BuildPieces);

    private static readonly Color Steel = new(0.36f, 0.38f, 0.42f);
    private static readonly Color DarkSteel = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Rubber = new(0.1f, 0.1f, 0.11f);
    private static readonly Color WallPaint = new(0.72f, 0.73f, 0.75f);
    private static readonly Color LampGlow = new(1f, 0.98f, 0.92f);
    private static readonly Color Sky = new(0.72f, 0.84f, 0.96f);

    /// <summary>The air and the sun: a bright day outside, no fog inside the hall.</summary>
    public static void Environment(GameRuntime runtime)
    {
        runtime.CreateObject("Environment").AddComponent(new SceneEnvironment
        {
            Ambient = new Color(0.5f, 0.52f, 0.56f),
            FogStart = 70f,
            FogEnd = 450f,
        });
        var sun = runtime.CreateObject("Sun");
        // From behind the camera that waits at the door, so the front of the building and the cars' tops catch it.
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(32f * MathF.PI / 180f, -48f * MathF.PI / 180f, 0f);
        sun.AddComponent(new Light { Intensity = 0.85f });
    }

    /// <summary>
    /// All still geometry, marked static so the renderer merges what it can: the hall under "Garage/Hall", and what
    /// is seen only from outside or through the door under "Garage/Surroundings".
    /// </summary>
    public static (GameObject Hall, GameObject Surroundings) Hall(GameRuntime runtime)
    {
        var root = runtime.CreateObject("Garage");
        var hall = runtime.CreateObject("Hall", root.Transform);
        var surroundings = runtime.CreateObject("Surroundings", root.Transform);
        foreach (var piece in Pieces.Value)
            runtime.CreateObject(piece.Name, (piece.Outside ? surroundings : hall).Transform)
                .AddComponent(new MeshRenderer(piece.Mesh, piece.Material) { IsStatic = true });
        return (hall, surroundings);
    }

    /// <summary>Builds the still geometry if it is not built yet.</summary>
    public static void BuildStillGeometry() => _ = Pieces.Value;

    private static Piece[] BuildPieces()
    {
        var floor = new MeshBuilder();
        var walls = new MeshBuilder();
        var props = new MeshBuilder();
        var glow = new MeshBuilder();
        var facade = new MeshBuilder();
        var outside = new MeshBuilder();
        var apron = new MeshBuilder();
        var plates = new MeshBuilder();
        var backDoor = new MeshBuilder();

        Shell(floor, walls, props, glow);
        BackDoor(backDoor, props);
        Ceiling(props, glow);
        CarSpots(props, glow, plates);
        Workbench(props, glow);
        Racks(props);
        Tyres(props);
        Markings(props);
        Exterior(facade, outside, apron, glow);

        var unlit = (string name, Texture? texture) => new Material(Color.White, texture) { Name = name, Unlit = true };
        var lit = (string name, Texture? texture) => new Material(Color.White, texture) { Name = name };
        return
        [
            new("Floor", GarageLight.Bake(floor.ToMesh("garage floor")), unlit("garage floor", GarageTextures.Floor)),
            new("Walls", GarageLight.Bake(walls.ToMesh("garage walls")), unlit("garage walls", GarageTextures.Cladding)),
            new("Fittings", GarageLight.Bake(props.ToMesh("garage fittings")), unlit("garage fittings", null)),
            new("Lamps", glow.ToMesh("garage lamps"), unlit("garage lamps", null)),
            new("BackDoor", GarageLight.Bake(backDoor.ToMesh("back door")), unlit("back door", GarageTextures.Slats)),
            new("NamePlates", GarageLight.Bake(plates.ToMesh("name plates")), unlit("name plates", GarageTextures.Plates)),
            new("Banner", Sign(new Vector3(GarageLayout.HalfWidth - 0.46f, 5.5f, -18f), new Vector3(0, 0, 6.5f)), unlit("team sign", GarageTextures.Sign)),
            new("ResultsBoard", Picture(GarageLayout.Board, new Vector3(0, 0, -3.4f), new Vector3(0, 1.7f, 0)), unlit("results board", GarageTextures.Board)),
            new("Sign", Sign(new Vector3(0, 6.1f, GarageLayout.Wall + 0.07f), new Vector3(5.2f, 0, 0)), unlit("team sign", GarageTextures.Sign), Outside: true),
            new("Facade", facade.ToMesh("facade"), lit("facade", GarageTextures.Cladding), Outside: true),
            new("Outside", outside.ToMesh("outside"), lit("outside", null), Outside: true),
            new("Apron", apron.ToMesh("apron"), lit("apron", TrackModels.Asphalt), Outside: true),
            new("Grass", Mesh.Plane(400f, 400f, subdivisions: 16, uvTiles: 100f).Transformed(Matrix4x4.CreateTranslation(0f, -0.02f, 0f)), lit("grass", TrackModels.Grass), Outside: true),
        ];
    }

    // ---- the hall ---------------------------------------------------------------------------------

    private static void Shell(MeshBuilder floor, MeshBuilder walls, MeshBuilder props, MeshBuilder glow)
    {
        const float W = GarageLayout.HalfWidth;
        const float D = GarageLayout.Depth;
        const float H = GarageLayout.Height;
        const float Dw = GarageLayout.DoorHalfWidth;
        const float Dh = GarageLayout.DoorHeight;
        var concrete = new Color(0.56f, 0.57f, 0.59f);
        Panel(floor, new Vector3(-W, 0, 0), new Vector3(2 * W, 0, 0), new Vector3(0, 0, -D), 1f, concrete, GarageTextures.FloorTile);

        Panel(walls, new Vector3(-W, 0, 0), new Vector3(0, 0, -D), new Vector3(0, H, 0), 1.5f, WallPaint, GarageTextures.CladdingTile);
        Panel(walls, new Vector3(W, 0, -D), new Vector3(0, 0, D), new Vector3(0, H, 0), 1.5f, WallPaint, GarageTextures.CladdingTile);
        Panel(walls, new Vector3(-W, 0, -D), new Vector3(2 * W, 0, 0), new Vector3(0, H, 0), 1.5f, WallPaint, GarageTextures.CladdingTile);
        Panel(walls, new Vector3(-Dw, 0, 0), new Vector3(Dw - W, 0, 0), new Vector3(0, H, 0), 1.5f, WallPaint, GarageTextures.CladdingTile);
        Panel(walls, new Vector3(W, 0, 0), new Vector3(Dw - W, 0, 0), new Vector3(0, H, 0), 1.5f, WallPaint, GarageTextures.CladdingTile);
        Panel(walls, new Vector3(Dw, Dh, 0), new Vector3(-2 * Dw, 0, 0), new Vector3(0, H - Dh, 0), 1.5f, WallPaint, GarageTextures.CladdingTile);
        Panel(walls, new Vector3(-W, H, 0), new Vector3(0, 0, -D), new Vector3(2 * W, 0, 0), 2.5f, new Color(0.42f, 0.44f, 0.47f), GarageTextures.CladdingTile);

        // A dark skirting and a teal band run round the hall at hand height, broken by the door.
        var skirt = new Color(0.24f, 0.25f, 0.27f);
        foreach (var (from, to) in new[]
        {
            (new Vector3(-W, 0, 0), new Vector3(-W, 0, -D)), (new Vector3(-W, 0, -D), new Vector3(W, 0, -D)), (new Vector3(W, 0, -D), new Vector3(W, 0, 0)),
            (new Vector3(-W, 0, 0), new Vector3(-Dw, 0, 0)), (new Vector3(Dw, 0, 0), new Vector3(W, 0, 0)),
        })
        {
            var mid = (from + to) / 2;
            var length = (to - from).Length();
            var alongX = MathF.Abs(to.X - from.X) > 0.1f;
            var size = alongX ? new Vector3(length, 1f, 0.08f) : new Vector3(0.08f, 1f, length);
            Geo.Box(props, mid + new Vector3(0, 0.5f, 0), size, skirt);
            Geo.Box(props, mid + new Vector3(0, 1.09f, 0), size with { Y = 0.18f }, GarageTextures.Teal);
        }

        // Pillars at every truss, and clerestory windows between them letting daylight in high up.
        for (var k = 0; k <= 7; k++)
        {
            var z = -2.5f - 5f * k;
            foreach (var side in new[] { -1f, 1f })
            {
                Geo.Box(props, new Vector3(side * (W - 0.22f), H / 2, z), new Vector3(0.44f, H, 0.44f), Steel);
                if (k < 7)
                {
                    var x = side * (W - 0.02f);
                    var centre = new Vector3(x, 7f, z - 2.5f);
                    Geo.Rect(glow, centre, new Vector3(0, 0, side * 2.1f), new Vector3(0, 0.55f, 0), Sky);
                }
            }
        }
    }

    /// <summary>A second roller door, shut, in the back wall: where the transporter loads.</summary>
    private static void BackDoor(MeshBuilder slats, MeshBuilder props)
    {
        const float Left = -7.5f;
        const float Width = 6f;
        const float Top = 4.6f;
        var z = -GarageLayout.Depth + 0.03f;
        Panel(slats, new Vector3(Left, 0, z), new Vector3(Width, 0, 0), new Vector3(0, Top, 0), 1f, new Color(0.66f, 0.67f, 0.69f), GarageTextures.SlatTile);
        var frame = new Color(0.22f, 0.23f, 0.25f);
        foreach (var x in new[] { Left - 0.12f, Left + Width + 0.12f })
            Geo.Box(props, new Vector3(x, Top / 2, z + 0.06f), new Vector3(0.24f, Top, 0.12f), frame);
        Geo.Box(props, new Vector3(Left + Width / 2, Top + 0.25f, z + 0.15f), new Vector3(Width + 0.5f, 0.5f, 0.3f), frame);
        Geo.Box(props, new Vector3(Left + Width / 2, 0.005f, z + 1.2f), new Vector3(Width, 0.01f, 0.12f), new Color(0.9f, 0.72f, 0.1f));
    }

    private static void Ceiling(MeshBuilder props, MeshBuilder glow)
    {
        const float W = GarageLayout.HalfWidth;
        const float H = GarageLayout.Height;
        for (var k = 0; k <= 7; k++)
        {
            var z = -2.5f - 5f * k;
            Geo.Box(props, new Vector3(0, H - 0.35f, z), new Vector3(2 * W, 0.7f, 0.22f), Steel);
        }
        // Light strips hang between the trusses; their light is in the baked colours, the strips themselves glow.
        foreach (var x in GarageLayout.StripX)
        for (var k = 0; k < 7; k++)
        {
            var z = -5f - 5f * k;
            Geo.Box(props, new Vector3(x, GarageLayout.LampHeight + 0.07f, z), new Vector3(0.36f, 0.1f, 4.2f), DarkSteel);
            Geo.Box(glow, new Vector3(x, GarageLayout.LampHeight, z), new Vector3(0.26f, 0.04f, 4.1f), LampGlow);
            foreach (var end in new[] { -1.8f, 1.8f })
                Geo.Box(props, new Vector3(x, (GarageLayout.LampHeight + H - 0.7f) / 2, z + end), new Vector3(0.02f, H - 0.7f - GarageLayout.LampHeight, 0.02f), DarkSteel);
        }
    }

    /// <summary>Under every car a low plinth on a glowing line, a spot above it, and a name plate at its nose.</summary>
    private static void CarSpots(MeshBuilder props, MeshBuilder glow, MeshBuilder plates)
    {
        var outline = Geo.RoundedRect(1.05f, 1.8f, 0.4f, 3);
        var slab = new MeshBuilder();
        Geo.Prism(slab, outline, new Vector3(0, 0.07f, 0), Vector3.UnitX, -Vector3.UnitZ, 0.08f, new Color(0.2f, 0.21f, 0.23f), new Color(0.3f, 0.31f, 0.33f));
        var slabMesh = slab.ToMesh("plinth");
        var line = new MeshBuilder();
        Geo.Prism(line, Geo.RoundedRect(1.09f, 1.84f, 0.42f, 3), new Vector3(0, 0.016f, 0), Vector3.UnitX, -Vector3.UnitZ, 0.03f, GarageTextures.Teal);
        var lineMesh = line.ToMesh("plinth light");
        var housing = Mesh.Cylinder(0.28f, 0.3f, 8, DarkSteel);
        var lens = Mesh.Cylinder(0.2f, 0.02f, 8, LampGlow);

        for (var car = 0; car < CarSetup.All.Count; car++)
        {
            var m = GarageLayout.CarMatrix(car);
            props.Append(slabMesh, m);
            glow.Append(lineMesh, m);
            var spot = GarageLayout.CarSpot(car);
            props.Append(housing, Matrix4x4.CreateTranslation(spot.X, GarageLayout.LampHeight + 0.15f, spot.Z));
            glow.Append(lens, Matrix4x4.CreateTranslation(spot.X, GarageLayout.LampHeight - 0.01f, spot.Z));
            props.Append(Mesh.Cylinder(0.015f, GarageLayout.Height - GarageLayout.LampHeight - 0.3f, 4, DarkSteel),
                Matrix4x4.CreateTranslation(spot.X, (GarageLayout.Height + GarageLayout.LampHeight) / 2 + 0.15f, spot.Z));

            // The plate leans back at the plinth's nose so it reads from the aisle; its picture is the car's row of the atlas.
            var centre = Vector3.Transform(new Vector3(0, 0.2f, -2.02f), m);
            // Read from the aisle, in front of the nose: left to right runs along the car's left.
            var across = Vector3.TransformNormal(new Vector3(-0.45f, 0, 0), m);
            var up = Vector3.TransformNormal(new Vector3(0, 0.8f, 0.6f) * 0.11f, m);
            var v0 = (float)(car + 1) / CarSetup.All.Count;
            var v1 = (float)car / CarSetup.All.Count;
            var normal = Vector3.Normalize(Vector3.Cross(across, up));
            var a = plates.AddVertex(centre - across - up, normal, Color.White, new Vector2(0, v0));
            var b = plates.AddVertex(centre + across - up, normal, Color.White, new Vector2(1, v0));
            var c = plates.AddVertex(centre + across + up, normal, Color.White, new Vector2(1, v1));
            var d = plates.AddVertex(centre - across + up, normal, Color.White, new Vector2(0, v1));
            plates.AddQuad(a, b, c, d);
            var lean = Quaternion.CreateFromRotationMatrix(m) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6435f);
            Geo.Box(props, centre - normal * 0.03f, new Vector3(0.96f, 0.28f, 0.05f), DarkSteel, lean);
            Geo.Box(props, Vector3.Transform(new Vector3(0, 0.06f, -1.98f), m), new Vector3(0.8f, 0.12f, 0.16f), DarkSteel, Quaternion.CreateFromRotationMatrix(m));
        }
    }

    /// <summary>
    /// The bench where items are looked at: a steel bench with a round mat at the desk spot, a plain backdrop lit by a
    /// lamp in its hood, and a tool chest beside it.
    /// </summary>
    private static void Workbench(MeshBuilder props, MeshBuilder glow)
    {
        var spot = GarageLayout.DeskSpot;
        var x = spot.X;
        var z = spot.Z;
        var top = spot.Y - 0.02f;
        var wood = new Color(0.6f, 0.46f, 0.3f);
        Geo.Box(props, new Vector3(x, top - 0.03f, z), new Vector3(1.2f, 0.06f, 3.2f), wood);
        // Fine cells on the top and the backdrop so the lamp's pool of light shows in the baked colours.
        Panel(props, new Vector3(x - 0.6f, top + 0.001f, z + 1.6f), new Vector3(1.2f, 0, 0), new Vector3(0, 0, -3.2f), 0.2f, wood, 1f);
        Geo.Box(props, new Vector3(x, top - 0.1f, z), new Vector3(1.1f, 0.08f, 3.1f), DarkSteel);
        foreach (var dx in new[] { -0.5f, 0.5f })
        foreach (var dz in new[] { -1.45f, 1.45f })
            Geo.Box(props, new Vector3(x + dx, (top - 0.14f) / 2, z + dz), new Vector3(0.07f, top - 0.14f, 0.07f), DarkSteel);
        Geo.Box(props, new Vector3(x, 0.25f, z), new Vector3(1.05f, 0.04f, 3.0f), Steel);
        props.Append(Mesh.Cylinder(0.5f, 0.015f, 24, new Color(0.14f, 0.15f, 0.16f)), Matrix4x4.CreateTranslation(x, top + 0.008f, z));
        glow.Append(Mesh.Cylinder(0.52f, 0.008f, 24, GarageTextures.Teal), Matrix4x4.CreateTranslation(x, top + 0.004f, z));

        // A plain backdrop behind the spot keeps a turned part clear of the clutter behind it; its hood holds the lamp.
        var back = x - 0.62f;
        var backdrop = new Color(0.5f, 0.51f, 0.53f);
        Geo.Box(props, new Vector3(back, top + 1.1f, z), new Vector3(0.06f, 2.2f, 2.9f), backdrop);
        Panel(props, new Vector3(back + 0.031f, top, z + 1.45f), new Vector3(0, 0, -2.9f), new Vector3(0, 2.2f, 0), 0.2f, backdrop, 1f);
        Geo.Box(props, new Vector3(back + 0.25f, top + 2.22f, z), new Vector3(0.56f, 0.08f, 2.9f), DarkSteel);
        Geo.Box(glow, new Vector3(back + 0.3f, top + 2.175f, z), new Vector3(0.4f, 0.01f, 2.7f), LampGlow);
        Geo.Box(props, new Vector3(back + 0.03f, top + 2.05f, z), new Vector3(0.02f, 0.1f, 2.9f), GarageTextures.Teal);

        var chest = new Vector3(x + 0.1f, 0f, z - 2.6f);
        Geo.Box(props, chest + new Vector3(0, 0.55f, 0), new Vector3(0.7f, 1.0f, 1.2f), new Color(0.72f, 0.1f, 0.08f));
        for (var k = 0; k < 5; k++)
            Geo.Box(props, chest + new Vector3(0.355f, 0.2f + k * 0.18f, 0), new Vector3(0.02f, 0.03f, 0.9f), new Color(0.8f, 0.8f, 0.82f));
        Geo.Box(props, chest + new Vector3(0, 1.07f, 0), new Vector3(0.72f, 0.04f, 1.22f), DarkSteel);
    }

    /// <summary>Shelving on the left-hand wall with bins of parts, and a fire extinguisher by the door.</summary>
    private static void Racks(MeshBuilder props)
    {
        Color[] bins = [new(0.12f, 0.32f, 0.7f), new(0.85f, 0.6f, 0.1f), new(0.7f, 0.14f, 0.1f), new(0.3f, 0.32f, 0.35f)];
        var orange = new Color(0.85f, 0.4f, 0.08f);
        foreach (var zc in new[] { -20.5f, -26f, -31.5f })
        {
            var x = -GarageLayout.HalfWidth + 0.45f;
            foreach (var dz in new[] { -2.2f, 0f, 2.2f })
            foreach (var dx in new[] { -0.3f, 0.3f })
                Geo.Box(props, new Vector3(x + dx, 1.5f, zc + dz), new Vector3(0.06f, 3f, 0.06f), orange);
            for (var shelf = 0; shelf < 4; shelf++)
            {
                var y = 0.2f + shelf * 0.85f;
                Geo.Box(props, new Vector3(x, y, zc), new Vector3(0.66f, 0.04f, 4.5f), Steel);
                for (var slot = 0; slot < 6; slot++)
                {
                    if (Noise.Hash(slot, shelf, (int)zc) < 0.25f) continue;
                    var h = 0.25f + 0.3f * Noise.Hash(slot, shelf, 7);
                    var color = bins[(int)(Noise.Hash(shelf, slot, 3) * bins.Length)];
                    Geo.Box(props, new Vector3(x, y + 0.02f + h / 2, zc - 1.85f + slot * 0.74f), new Vector3(0.5f, h, 0.6f), color);
                }
            }
        }
        var extinguisher = new Vector3(-GarageLayout.HalfWidth + 0.2f, 0f, -1.2f);
        props.Append(Mesh.Cylinder(0.09f, 0.55f, 8, new Color(0.8f, 0.08f, 0.06f)), Matrix4x4.CreateTranslation(extinguisher + new Vector3(0, 0.65f, 0)));
        Geo.Box(props, extinguisher + new Vector3(0, 1.7f, 0), new Vector3(0.04f, 0.3f, 0.3f), new Color(0.8f, 0.08f, 0.06f));
    }

    /// <summary>Stacks of tyres between the cars and the wall, and a few in the back corners.</summary>
    private static void Tyres(MeshBuilder props)
    {
        var tyre = Mesh.Merge(Mesh.Cylinder(0.3f, 0.22f, 10, Rubber), Mesh.Cylinder(0.17f, 0.225f, 6, new Color(0.04f, 0.04f, 0.045f)));
        var stacks = new List<(Vector3 At, int Count)>();
        for (var k = 0; k < CarSetup.All.Count; k++)
            if (k % 2 == 0) stacks.Add((new Vector3(GarageLayout.HalfWidth - 0.9f, 0, GarageLayout.CarSpot(k).Z - GarageLayout.CarSpacing / 2), 4 + k % 3));
        stacks.Add((new Vector3(-GarageLayout.HalfWidth + 1.2f, 0, -GarageLayout.Depth + 0.9f), 5));
        stacks.Add((new Vector3(-GarageLayout.HalfWidth + 1.85f, 0, -GarageLayout.Depth + 1.1f), 3));
        stacks.Add((new Vector3(GarageLayout.HalfWidth - 1.1f, 0, -GarageLayout.Depth + 0.9f), 6));
        foreach (var (at, count) in stacks)
            for (var level = 0; level < count; level++)
            {
                // A little turn and offset per tyre, as a stack built by hand.
                var wobble = new Vector3(Noise.Hash(level, (int)at.Z, 1) - 0.5f, 0, Noise.Hash(level, (int)at.Z, 2) - 0.5f) * 0.06f;
                props.Append(tyre, Matrix4x4.CreateRotationY(level * 0.7f) * Matrix4x4.CreateTranslation(at + wobble + new Vector3(0, 0.11f + level * 0.225f, 0)));
            }
    }

    /// <summary>Yellow lines along the aisle and hatching in front of the door.</summary>
    private static void Markings(MeshBuilder props)
    {
        var yellow = new Color(0.9f, 0.72f, 0.1f);
        foreach (var x in new[] { -4.6f, 3.2f })
            Geo.Box(props, new Vector3(x, 0.005f, -GarageLayout.Depth / 2 - 1f), new Vector3(0.12f, 0.01f, GarageLayout.Depth - 4f), yellow);
        for (var k = 0; k < 9; k++)
        {
            var x = -3.6f + k * 0.9f;
            Geo.Box(props, new Vector3(x, 0.005f, -1.2f), new Vector3(0.16f, 0.01f, 1.5f), yellow, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        }
    }

    // ---- signs ------------------------------------------------------------------------------------

    /// <summary>The team sign, eight times as wide as it is high.</summary>
    private static Mesh Sign(Vector3 centre, Vector3 halfAcross) => Picture(centre, halfAcross, Vector3.UnitY * (halfAcross.Length() / 8f));

    private static Mesh Picture(Vector3 centre, Vector3 across, Vector3 up)
    {
        var b = new MeshBuilder();
        Quad(b, centre, across, up);
        return b.ToMesh("picture");
    }

    /// <summary>A rectangle mapping the whole picture, facing across × up, the picture upright.</summary>
    private static void Quad(MeshBuilder b, Vector3 centre, Vector3 across, Vector3 up)
    {
        var n = Vector3.Normalize(Vector3.Cross(across, up));
        var a = b.AddVertex(centre - across - up, n, Color.White, new Vector2(0, 1));
        var c = b.AddVertex(centre + across - up, n, Color.White, new Vector2(1, 1));
        var d = b.AddVertex(centre + across + up, n, Color.White, new Vector2(1, 0));
        var e = b.AddVertex(centre - across + up, n, Color.White, new Vector2(0, 0));
        b.AddQuad(a, c, d, e);
    }

    // ---- outside ----------------------------------------------------------------------------------

    private static void Exterior(MeshBuilder facade, MeshBuilder outside, MeshBuilder apron, MeshBuilder glow)
    {
        const float W = GarageLayout.HalfWidth + GarageLayout.Wall;
        const float D = GarageLayout.Depth + GarageLayout.Wall;
        const float H = GarageLayout.Height + 0.4f;
        const float Dw = GarageLayout.DoorHalfWidth;
        const float Dh = GarageLayout.DoorHeight;
        const float F = GarageLayout.Wall;
        var cladding = new Color(0.62f, 0.66f, 0.72f);
        Panel(facade, new Vector3(-W, 0, F), new Vector3(W - Dw, 0, 0), new Vector3(0, H, 0), 2f, cladding, GarageTextures.CladdingTile);
        Panel(facade, new Vector3(Dw, 0, F), new Vector3(W - Dw, 0, 0), new Vector3(0, H, 0), 2f, cladding, GarageTextures.CladdingTile);
        Panel(facade, new Vector3(-Dw, Dh, F), new Vector3(2 * Dw, 0, 0), new Vector3(0, H - Dh, 0), 2f, cladding, GarageTextures.CladdingTile);
        Panel(facade, new Vector3(-W, 0, -D), new Vector3(0, 0, D + F), new Vector3(0, H, 0), 2f, cladding, GarageTextures.CladdingTile);
        Panel(facade, new Vector3(W, 0, F), new Vector3(0, 0, -D - F), new Vector3(0, H, 0), 2f, cladding, GarageTextures.CladdingTile);

        // The opening's reveals and frame, a plinth band, a teal band and the roof's edge.
        var frame = new Color(0.2f, 0.22f, 0.25f);
        foreach (var side in new[] { -1f, 1f })
        {
            Geo.Box(outside, new Vector3(side * (Dw + 0.15f), Dh / 2, F / 2 + 0.05f), new Vector3(0.3f, Dh + 0.3f, F + 0.12f), frame);
            Geo.Box(glow, new Vector3(side * (Dw + 1.1f), Dh + 0.35f, F + 0.08f), new Vector3(0.5f, 0.12f, 0.08f), LampGlow);
            Geo.Box(outside, new Vector3(side * (Dw + 1.1f), Dh + 0.43f, F + 0.1f), new Vector3(0.56f, 0.06f, 0.2f), frame);
        }
        Geo.Box(outside, new Vector3(0, Dh + 0.15f, F / 2 + 0.05f), new Vector3(2 * Dw + 0.6f, 0.3f, F + 0.12f), frame);
        foreach (var (x0, x1) in new[] { (-W, -Dw - 0.3f), (Dw + 0.3f, W) })
        {
            Geo.Box(outside, new Vector3((x0 + x1) / 2, 0.3f, F + 0.03f), new Vector3(x1 - x0, 0.6f, 0.06f), new Color(0.3f, 0.31f, 0.33f));
            Geo.Box(outside, new Vector3((x0 + x1) / 2, 1.3f, F + 0.03f), new Vector3(x1 - x0, 0.22f, 0.06f), GarageTextures.Teal);
        }
        Geo.Box(outside, new Vector3(0, 6.1f, F + 0.02f), new Vector3(10.8f, 1.6f, 0.04f), frame);
        Geo.Box(outside, new Vector3(0, H + 0.1f, -D / 2 + F / 2), new Vector3(2 * W + 0.2f, 0.2f, D + F + 0.2f), frame);
        Geo.Box(outside, new Vector3(0, 0.01f, F / 2), new Vector3(2 * Dw, 0.02f, F), new Color(0.45f, 0.46f, 0.48f));

        Panel(apron, new Vector3(-16f, 0.005f, F + 28f), new Vector3(32f, 0, 0), new Vector3(0, 0, -28f), 4f, Color.White, 4f);
        var white = new Color(0.9f, 0.9f, 0.88f);
        foreach (var x in new[] { -Dw - 0.3f, Dw + 0.3f })
            Geo.Box(outside, new Vector3(x, 0.012f, 12f), new Vector3(0.15f, 0.01f, 23f), white);
        for (var k = 0; k < 4; k++)
        {
            Geo.Box(outside, new Vector3(-9.5f + k * 1.8f, 0.012f, 6f), new Vector3(0.12f, 0.01f, 5f), white);
            Geo.Box(outside, new Vector3(9.5f - k * 1.8f, 0.012f, 6f), new Vector3(0.12f, 0.01f, 5f), white);
        }
        foreach (var (at, color) in new[] { (new Vector3(-3.2f, 0, 9f), ConeColor.Blue), (new Vector3(3.2f, 0, 9f), ConeColor.Yellow), (new Vector3(-3.4f, 0, 14f), ConeColor.Blue), (new Vector3(3.4f, 0, 14f), ConeColor.Yellow) })
            outside.Append(TrackModels.ConeMesh(color), Matrix4x4.CreateTranslation(at));

        Trees(outside);
        Hills(outside);
    }

    private static void Trees(MeshBuilder outside)
    {
        var crown = Mesh.Sphere(1f, 8, 6, new Color(0.22f, 0.4f, 0.18f));
        var trunk = Mesh.Cylinder(0.18f, 1f, 6, new Color(0.35f, 0.25f, 0.16f));
        for (var i = 0; i < 26; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (15f + Noise.Hash(i, 0, 61) * 22f);
            var z = 12f - i * 3.2f - Noise.Hash(i, 1, 61) * 6f;
            var height = 6f + Noise.Hash(i, 2, 61) * 6f;
            var tint = 0.8f + Noise.Hash(i, 3, 61) * 0.35f;
            outside.Append(trunk, Matrix4x4.CreateScale(1f, height * 0.45f, 1f) * Matrix4x4.CreateTranslation(x, height * 0.22f, z));
            outside.Append(crown.Tinted(new Color(tint, tint, tint)), Matrix4x4.CreateScale(height * 0.3f, height * 0.42f, height * 0.3f) * Matrix4x4.CreateTranslation(x, height * 0.62f, z));
        }
    }

    private static void Hills(MeshBuilder outside)
    {
        var hill = Mesh.Dome(1f, 20, 5, new Color(0.34f, 0.46f, 0.3f));
        for (var i = 0; i < 7; i++)
        {
            var angle = -1.2f + i * 0.4f;
            var distance = 190f + Noise.Hash(i, 0, 71) * 60f;
            var radius = 60f + Noise.Hash(i, 1, 71) * 50f;
            var height = 14f + Noise.Hash(i, 2, 71) * 18f;
            var at = new Vector3(MathF.Sin(angle) * distance, -2f, -MathF.Cos(angle) * distance);
            outside.Append(hill, Matrix4x4.CreateScale(radius, height, radius * 0.7f) * Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(at));
        }
    }

    /// <summary>
    /// A rectangle split into cells about <paramref name="cell"/> metres across, facing u × v, its texture repeating every
    /// <paramref name="tile"/> metres. Cells keep baked light and fog smooth over large surfaces.
    /// </summary>
    private static void Panel(MeshBuilder b, Vector3 origin, Vector3 u, Vector3 v, float cell, Color color, float tile)
    {
        var nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / cell));
        var nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / cell));
        var normal = Vector3.Normalize(Vector3.Cross(u, v));
        var first = b.VertexCount;
        for (var j = 0; j <= nv; j++)
        for (var i = 0; i <= nu; i++)
        {
            var fu = (float)i / nu;
            var fv = (float)j / nv;
            b.AddVertex(origin + u * fu + v * fv, normal, color, new Vector2(fu * u.Length() / tile, -fv * v.Length() / tile));
        }
        var row = nu + 1;
        for (var j = 0; j < nv; j++)
        for (var i = 0; i < nu; i++)
        {
            var a = first + j * row + i;
            b.AddQuad(a, a + 1, a + row + 1, a + row);
        }
    }

    // ---- the door ---------------------------------------------------------------------------------

    /// <summary>
    /// The roller door just inside the opening, closed where the scene puts it; "OpenDoor" lifts it up the inside of
    /// the wall from the first second to the fifth, easing in and out.
    /// </summary>
    public static GameObject Door(GameRuntime runtime, string openState)
    {
        var door = runtime.CreateObject("GarageDoor");
        door.Transform.LocalPosition = ClosedDoor;
        var b = new MeshBuilder();
        var half = GarageLayout.DoorHalfWidth + 0.2f;
        var height = GarageLayout.DoorHeight + 0.1f;
        var color = new Color(0.86f, 0.87f, 0.88f);
        foreach (var facing in new[] { 1f, -1f })
        {
            var n = new Vector3(0, 0, facing);
            var z = facing * 0.05f;
            var a = b.AddVertex(new Vector3(-half * facing, 0, z), n, color, new Vector2(0, height / GarageTextures.SlatTile));
            var c = b.AddVertex(new Vector3(half * facing, 0, z), n, color, new Vector2(2 * half / GarageTextures.SlatTile, height / GarageTextures.SlatTile));
            var d = b.AddVertex(new Vector3(half * facing, height, z), n, color, new Vector2(2 * half / GarageTextures.SlatTile, 0));
            var e = b.AddVertex(new Vector3(-half * facing, height, z), n, color, Vector2.Zero);
            b.AddQuad(a, c, d, e);
        }
        door.AddComponent(new MeshRenderer(b.ToMesh("garage door"), new Material(Color.White, GarageTextures.Slats) { Name = "garage door", Specular = 0.2f }));
        var bar = runtime.CreateObject("BottomBar", door.Transform);
        bar.AddComponent(new MeshRenderer(Mesh.Box(new Vector3(2 * half, 0.12f, 0.14f), DarkSteel).Transformed(Matrix4x4.CreateTranslation(0, 0.06f, 0)), new Material { Name = "door bar" }));

        var clip = new AnimationClip(openState) { Interpolation = Interpolation.SmoothStep };
        clip.Position("", (0f, ClosedDoor), (1f, ClosedDoor), (5f, ClosedDoor + new Vector3(0, GarageLayout.DoorLift, 0)));
        door.AddComponent<Animator>().AddState(openState, clip);
        return door;
    }

    public static readonly Vector3 ClosedDoor = new(0f, 0f, -0.12f);

    // ---- the display cars ---------------------------------------------------------------------------

    private static readonly string[] WheelVariants = ["VLM01 Wheel", "VLM04 Wheel", "default wheel"];

    private static readonly string[] SteeringVariants =
        ["VLM01 steering wheel", "VLM02 steering wheel", "VLM03 steering wheel", "VLM04 steering wheel", "VLM06 steering wheel", "default steering wheel"];

    /// <summary>The eight cars on their plinths in car-index order, without physics.</summary>
    public static IReadOnlyList<GameObject> DisplayCars(GameRuntime runtime, IReadOnlyList<Item> items)
    {
        var row = runtime.CreateObject("GarageCars");
        var layout = CarFactory.Layout;
        var cars = new List<GameObject>();
        for (var index = 0; index < CarSetup.All.Count; index++)
        {
            var car = index == 0
                ? CustomCar(runtime, layout, items)
                : ModelShowroom.ReadyMadeCar(runtime, CarModels.ReadyMadeLiveries[index - 1], layout, CarFactory.ReadyMadeWheel(index), CarFactory.ReadyMadeSteeringWheel(index));
            car.Name = CarSetup.All[index].Name;
            car.Transform.SetParent(row.Transform);
            car.Transform.LocalPosition = GarageLayout.CarSpot(index);
            car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GarageLayout.CarYaw);
            cars.Add(car);
        }
        return cars;
    }

    /// <summary>
    /// The custom car with every part, wheel and steering wheel it can wear, each named after its item, and an
    /// <see cref="ItemOnCarHandler"/> that shows what is equipped. Children: "Body", "BodyParts", "CarParts",
    /// "Wheel 0" to "Wheel 3" (each holding the three wheel models), and "SteeringColumn"/"SteeringWheels".
    /// </summary>
    private static GameObject CustomCar(GameRuntime runtime, CarLayout layout, IReadOnlyList<Item> items)
    {
        var root = runtime.CreateObject("Custom Car");
        var body = CarModels.CustomBody(runtime, root.Transform, layout);
        var parts = CarModels.CustomParts(runtime, root.Transform, layout, items);
        var wheels = new List<GameObject>();
        for (var corner = 0; corner < 4; corner++)
        {
            var node = runtime.CreateObject("Wheel " + corner, root.Transform);
            node.Transform.LocalPosition = layout.WheelCentre(corner);
            // A left-hand wheel shows its rim face outwards too.
            if (corner % 2 == 0) node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            foreach (var variant in WheelVariants)
                CarModels.Wheel(runtime, node.Transform, variant.Replace(' ', '_'), variant, layout, new Color(0.2f, 0.2f, 0.22f));
            wheels.Add(node);
        }
        var column = runtime.CreateObject("SteeringColumn", root.Transform);
        column.Transform.LocalPosition = layout.SteeringWheelPosition;
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        var steering = runtime.CreateObject("SteeringWheels", column.Transform);
        foreach (var variant in SteeringVariants)
            CarModels.SteeringWheel(runtime, steering.Transform, variant.Replace(' ', '_'), variant);

        // Beside the parts rather than under the body: then every paintable piece is a grandchild of the car.
        var bodyParts = body.Transform.Find("BodyParts")!.GameObject;
        bodyParts.Transform.SetParent(root.Transform);
        ShowStartingLook(root, bodyParts, items);
        root.AddComponent(new ItemOnCarHandler { carParts = parts, bodyParts = bodyParts, wheels = wheels, steeringWheels = steering });
        root.AddComponent<EquippedLook>();
        return root;
    }

    /// <summary>The starting parts and paints, for as long as no catalogue says what the player has equipped.</summary>
    private static void ShowStartingLook(GameObject car, GameObject bodyParts, IReadOnlyList<Item> items)
    {
        var byModelName = items.ToDictionary(i => i.Name.Replace(' ', '_'), StringComparer.Ordinal);
        var bodyPaint = items.First(i => i.Default && i.DetailedType == ItemDetailedType.ChassisColor).CarPartMaterial;
        var wingPaint = items.First(i => i.Default && i.DetailedType == ItemDetailedType.WingColor).CarPartMaterial;
        foreach (var t in car.Transform.SelfAndDescendants().ToList())
        {
            if (!byModelName.TryGetValue(t.GameObject.Name, out var item)) continue;
            t.GameObject.SetActive(item.Default);
            var paint = item.DetailedType switch
            {
                ItemDetailedType.Chassis => bodyPaint,
                >= ItemDetailedType.FrontWing and <= ItemDetailedType.Diffusor => wingPaint,
                _ => null,
            };
            if (paint is not null && t.GameObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = paint;
        }
        foreach (var piece in bodyParts.Transform.Children)
            if (bodyPaint is not null && piece.GameObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = bodyPaint;
    }

    /// <summary>Puts on the custom car what the run's catalogue has equipped, once the catalogue is awake.</summary>
    private sealed class EquippedLook : Behaviour
    {
        protected override void Start()
        {
            if (AllItemManager.Instance is not null) GetComponent<ItemOnCarHandler>()?.InitItems();
        }
    }
}

/// <summary>
/// Switches the surroundings off while the camera is inside with no view out through the door: the walls would hide
/// them anyway, and the renderer would still transform their few thousand triangles every frame.
/// </summary>
internal sealed class SurroundingsView : Behaviour
{
    /// <summary>Wider than any window's view from its centre to a corner, so nothing pops in at the edges.</summary>
    private static readonly float ConeCosine = MathF.Cos(60f * MathF.PI / 180f);

    public required Transform Camera { get; init; }
    public required Transform Door { get; init; }
    public required GameObject Surroundings { get; init; }

    protected override void Update() => Surroundings.SetActive(Visible(Camera.Position, Camera.Forward, Door.LocalPosition.Y - GarageModels.ClosedDoor.Y));

    public static bool Visible(Vector3 eye, Vector3 forward, float doorLift)
    {
        var inside = eye.Z < 0f && MathF.Abs(eye.X) < GarageLayout.HalfWidth && eye.Y < GarageLayout.Height;
        if (!inside) return true;
        if (doorLift < 0.05f) return false;
        // Points over the part of the opening that the lifted door leaves clear.
        var clear = MathF.Min(GarageLayout.DoorHeight, doorLift);
        for (var i = 0; i <= 4; i++)
        for (var j = 0; j <= 2; j++)
        {
            var p = new Vector3(GarageLayout.DoorHalfWidth * (i / 2f - 1f), clear * j / 2f, 0f);
            if (Vector3.Dot(Vector3.Normalize(p - eye), forward) > ConeCosine) return true;
        }
        return false;
    }
}
