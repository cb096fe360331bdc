using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.AllItemManager;

namespace Velmora.Content;

/// <summary>
/// The cars' models: the ready-made bodies, the custom car's bare body and its item parts, wheels and
/// steering wheels. Meshes are built once per shape and shared; each call makes fresh objects and materials.
/// </summary>
public static class CarModels
{
    /// <summary>Tag of the custom car's pieces that take the wing paint.</summary>
    public const string WingTag = "wing";

    /// <summary>Tag of the custom car's pieces that take the body paint.</summary>
    public const string ChassisTag = "chassis";

    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);

    private static Mesh Cached(string key, Func<Mesh> build) => Meshes.GetOrAdd(key, _ => build());

    private static string Key(CarLayout layout) => string.Create(CultureInfo.InvariantCulture, $"{layout.Wheelbase:F3}/{layout.Track:F3}/{layout.WheelRadius:F3}/{layout.WheelWidth:F3}");

    /// <summary>Glossy paint over vertex colours.</summary>
    internal static Material Paint(string name) => new() { Name = name, Specular = 0.6f };

    internal static Material Matte(string name) => new() { Name = name, Specular = 0.12f };

    // ---- ready-made cars ------------------------------------------------------------------------

    /// <summary>
    /// A ready-made car's body under a node named "Body": tub and nose, side pods, cockpit with the driver, roll hoop,
    /// front and rear wings, number boards, suspension, and a soft shadow. A single-digit race number from 1 to 7
    /// picks that car's tub shell and how elaborate its wings are.
    /// </summary>
    public static GameObject Body(GameRuntime runtime, Transform? parent, CarLivery livery, CarLayout layout)
    {
        var body = runtime.CreateObject("Body", parent);
        var key = $"ready/{livery}/{Key(layout)}";
        Renderer(runtime, body.Transform, "Paint", Cached(key + "/paint", () => ReadyMadePaint(livery, layout)), Paint("car paint"));
        Renderer(runtime, body.Transform, "Details", Cached(key + "/details", () => Details(layout, livery.Body, livery.Accent, CarShapes.Carbon, custom: false)), Matte("car details"));
        Shadow(runtime, body.Transform, layout);
        return body;
    }

    private static (TubStyle Tub, int Aero) ReadyMadeLook(CarLivery livery) =>
        int.TryParse(livery.Number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 7
            ? (n switch { 4 or 5 => TubStyle.Wedge, 6 or 7 => TubStyle.Slim, _ => TubStyle.Classic }, Math.Max(1, n - 1))
            : (TubStyle.Classic, 4);

    private static Mesh ReadyMadePaint(CarLivery livery, CarLayout layout)
    {
        var (tub, aero) = ReadyMadeLook(livery);
        var b = new MeshBuilder();
        var accent = livery.Accent;
        var k = layout.Stretch;
        const int top = CarShapes.ArcSteps;
        CarShapes.Tub(b, tub, layout, (arc, c) =>
        {
            if (arc <= 1) return CarShapes.Carbon;
            if (c.Z < -1.25f * k) return accent;
            if (c.Z < CarShapes.CockpitFront * k && (arc == top || arc == top - 4)) return accent;
            return livery.Body;
        });
        CarShapes.SidePods(b, layout, (arc, _) => arc <= 1 ? CarShapes.Carbon : arc >= top - 1 ? accent : livery.Body);
        CarShapes.EngineCover(b, layout, (arc, _) => arc == top ? accent : arc <= 1 ? CarShapes.Carbon : livery.Body);
        CarShapes.RollHoop(b, layout, accent);
        CarShapes.NumberBoards(b, layout, livery.Number, new Color(0.95f, 0.95f, 0.93f), new Color(0.05f, 0.05f, 0.06f));
        AeroParts.FrontWing(b, layout, aero, livery.Wing, accent);
        AeroParts.RearWing(b, layout, aero, livery.Wing, livery.Wing, accent);
        if (aero >= 4) AeroParts.Diffusor(b, layout, aero - 3, livery.Wing, CarShapes.Carbon);
        CarShapes.Driver(b, layout, accent, livery.Body, Color.Lerp(CarShapes.Suit, livery.Body, 0.4f));
        return b.ToMesh("ready-made car paint");
    }

    private static Mesh Details(CarLayout layout, Color mirrors, Color accent, Color arms, bool custom)
    {
        var b = new MeshBuilder();
        CarShapes.Suspension(b, layout, arms);
        CarShapes.Floor(b, layout);
        CarShapes.Coaming(b, layout);
        CarShapes.Headrest(b, layout);
        CarShapes.MirrorGlass(b, layout);
        if (!custom) CarShapes.Mirrors(b, layout, mirrors);
        else
        {
            CarShapes.RollHoop(b, layout, CarShapes.Metal);
            CarShapes.Driver(b, layout, new Color(0.95f, 0.95f, 0.95f), accent, CarShapes.Suit);
        }
        return b.ToMesh(custom ? "custom car details" : "ready-made car details");
    }

    // ---- the custom car -------------------------------------------------------------------------

    /// <summary>
    /// The custom car's body without its items under "Body": driver, roll hoop, suspension, floor and shadow, and
    /// under "BodyParts" the pieces that always take the body paint (side pods, engine cover, mirrors), built white.
    /// </summary>
    public static GameObject CustomBody(GameRuntime runtime, Transform? parent, CarLayout layout)
    {
        var body = runtime.CreateObject("Body", parent);
        var key = "custom/" + Key(layout);
        Renderer(runtime, body.Transform, "Details", Cached(key + "/details", () => Details(layout, Color.White, new Color(0.85f, 0.12f, 0.1f), CarShapes.Carbon, custom: true)), Matte("custom car details"));
        Shadow(runtime, body.Transform, layout);
        var parts = runtime.CreateObject("BodyParts", body.Transform);
        BodyPart(runtime, parts.Transform, "SidePods", Cached(key + "/pods", () => Build("side pods", b => CarShapes.SidePods(b, layout, (arc, _) => arc <= 1 ? CarShapes.Carbon : Color.White))));
        BodyPart(runtime, parts.Transform, "EngineCover", Cached(key + "/cover", () => Build("engine cover", b => CarShapes.EngineCover(b, layout, (arc, _) => arc <= 1 ? CarShapes.Carbon : Color.White))));
        BodyPart(runtime, parts.Transform, "Mirrors", Cached(key + "/mirrors", () => Build("mirrors", b => CarShapes.Mirrors(b, layout, Color.White))));
        return body;
    }

    private static void BodyPart(GameRuntime runtime, Transform parent, string name, Mesh mesh)
    {
        var r = Renderer(runtime, parent, name, mesh, Paint("body paint"));
        r.GameObject.Tag = ChassisTag;
    }

    /// <summary>
    /// One inactive child per catalogue item of type FrontWing, SideWing, RearWing, Bullhorn, Diffusor or Chassis,
    /// named after the item with '_' for every space, under a node named "CarParts". Wings, bullhorns and diffusors
    /// are tagged "wing", chassis shells "chassis"; each child carries its own renderer so a paint can replace its material.
    /// </summary>
    public static GameObject CustomParts(GameRuntime runtime, Transform? parent, CarLayout layout, IEnumerable<Item> catalogue)
    {
        var node = runtime.CreateObject("CarParts", parent);
        foreach (var item in catalogue)
        {
            if (item.DetailedType is < ItemDetailedType.FrontWing or > ItemDetailedType.Chassis) continue;
            var name = item.Name.Replace(' ', '_');
            var mesh = Cached($"part/{item.DetailedType}/{item.Name}/{Key(layout)}", () => PartMesh(item, layout));
            var r = Renderer(runtime, node.Transform, name, mesh, Paint(item.DetailedType == ItemDetailedType.Chassis ? "body paint" : "wing paint"));
            r.GameObject.Tag = item.DetailedType == ItemDetailedType.Chassis ? ChassisTag : WingTag;
            r.GameObject.SetActive(false);
        }
        return node;
    }

    /// <summary>The generation number in a name such as "VLM 05 rear wing"; 0 when there is none.</summary>
    internal static int Generation(string name)
    {
        var at = name.IndexOf("VLM", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return 0;
        var digits = new string(name[(at + 3)..].TrimStart().TakeWhile(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    internal static Mesh PartMesh(Item item, CarLayout layout)
    {
        var g = Generation(item.Name);
        var white = Color.White;
        var b = new MeshBuilder();
        switch (item.DetailedType)
        {
            // Front and rear wings came with the second car, side wings and diffusors with the fourth, bullhorns with the third.
            case ItemDetailedType.FrontWing: AeroParts.FrontWing(b, layout, g - 1, white, white); break;
            case ItemDetailedType.RearWing: AeroParts.RearWing(b, layout, g - 1, white, white, null); break;
            case ItemDetailedType.SideWing: AeroParts.SideWings(b, layout, g - 3, white, white); break;
            case ItemDetailedType.Bullhorn: AeroParts.Bullhorns(b, layout, g - 2, white, white); break;
            case ItemDetailedType.Diffusor: AeroParts.Diffusor(b, layout, g - 3, white, white); break;
            default:
                var style = g switch { < 4 => TubStyle.Classic, < 6 => TubStyle.Wedge, _ => TubStyle.Slim };
                CarShapes.Tub(b, style, layout, (arc, _) => arc <= 1 ? CarShapes.Carbon : white);
                break;
        }
        return b.ToMesh(item.Name);
    }

    // ---- wheels and steering wheels -------------------------------------------------------------

    /// <summary>
    /// A wheel named <paramref name="name"/>, centred on its object with the axle along local X and the rim's face
    /// on +X (turn a left-hand wheel half a turn about Y). "default wheel", "VLM01 Wheel" and "VLM04 Wheel" have
    /// their own rims (five-spoke, steel disc, ten-inch centre-lock); any other variant gets a plain one.
    /// </summary>
    public static GameObject Wheel(GameRuntime runtime, Transform? parent, string name, string variant, CarLayout layout, Color rim)
    {
        var design = WheelMeshes.RimFor(variant);
        var mesh = Cached(string.Create(CultureInfo.InvariantCulture, $"wheel/{design}/{layout.WheelRadius:F3}/{layout.WheelWidth:F3}/{rim}"),
            () => WheelMeshes.Wheel(design, layout.WheelRadius, layout.WheelWidth, rim));
        return Renderer(runtime, parent, name, mesh, new Material { Name = "wheel", Specular = 0.3f }).GameObject;
    }

    /// <summary>
    /// A steering wheel named <paramref name="name"/>, facing the driver (+Z) with its column along local Z, centred on
    /// the spin axis. Each steering-wheel item has its own design; any other variant gets a plain two-spoke ring.
    /// </summary>
    public static GameObject SteeringWheel(GameRuntime runtime, Transform? parent, string name, string variant)
    {
        var design = WheelMeshes.SteeringFor(variant);
        var mesh = Cached($"steering/{design}", () => WheelMeshes.SteeringWheel(design));
        return Renderer(runtime, parent, name, mesh, new Material { Name = "steering wheel", Specular = 0.25f }).GameObject;
    }

    // ---- liveries -------------------------------------------------------------------------------

    /// <summary>The ready-made cars' liveries, index 0 for "VLM07" down to 6 for "VLM01".</summary>
    public static IReadOnlyList<CarLivery> ReadyMadeLiveries { get; } =
    [
        new(Color.FromHex("#0B2A6F"), Color.FromHex("#F5D300"), Color.FromHex("#17181B"), Color.FromHex("#C9A227"), "7"),
        new(Color.FromHex("#F2F2EF"), Color.FromHex("#D0142C"), Color.FromHex("#141416"), Color.FromHex("#2A2A2E"), "6"),
        new(Color.FromHex("#00827F"), Color.FromHex("#FF7A00"), Color.FromHex("#1B1C1E"), Color.FromHex("#C7CBD1"), "5"),
        new(Color.FromHex("#B5121B"), Color.FromHex("#F4F4F4"), Color.FromHex("#1E1E20"), Color.FromHex("#D9DCE0"), "4"),
        new(Color.FromHex("#0E4D2E"), Color.FromHex("#D4AF37"), Color.FromHex("#18201B"), Color.FromHex("#D4AF37"), "3"),
        new(Color.FromHex("#F07A14"), Color.FromHex("#16213E"), Color.FromHex("#16213E"), Color.FromHex("#1C1C1E"), "2"),
        new(Color.FromHex("#B8BEC6"), Color.FromHex("#1C1C1E"), Color.FromHex("#2B2B2E"), Color.FromHex("#EDEDEA"), "1"),
    ];

    // ---- helpers --------------------------------------------------------------------------------

    private static Mesh Build(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }

    internal static MeshRenderer Renderer(GameRuntime runtime, Transform? parent, string name, Mesh mesh, Material material)
    {
        var o = runtime.CreateObject(name, parent);
        return o.AddComponent(new MeshRenderer(mesh, material));
    }

    private static void Shadow(GameRuntime runtime, Transform? parent, CarLayout layout)
    {
        var mesh = Cached("shadow/" + Key(layout), () => CarShapes.ShadowMesh(layout));
        Renderer(runtime, parent, "Shadow", mesh, new Material(Color.White, CarShapes.ShadowTexture) { Name = "car shadow", Transparent = true, Unlit = true });
    }
}
