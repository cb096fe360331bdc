using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.AllItemManager;

namespace Velmora.Content;

/// <summary>
/// One model per item the shop can put on the desk: the parts from the car's own part models, a paint as
/// a painted engine cover, a loot box as its crate. Each is named after its item with "_" for spaces,
/// centred on the desk so that it turns about its own middle, sized to fit the desk, and hidden.
/// </summary>
public static class DeskModels
{
    /// <summary>The largest side of a model on the desk, in metres.</summary>
    private const float DeskSize = 0.8f;
    private const float Lift = 0.3f;

    private static readonly CarLayout Layout = new();

    public static void Build(GameObject holder, IEnumerable<Item> catalogue)
    {
        foreach (var item in catalogue)
            if (Model(item) is { } model)
                Place(holder, item, model.Mesh, model.Material);
    }

    private static (Mesh Mesh, Material Material)? Model(Item item) => item.DetailedType switch
    {
        ItemDetailedType.FrontWing or ItemDetailedType.SideWing or ItemDetailedType.RearWing or ItemDetailedType.Bullhorn or ItemDetailedType.Diffusor
            => (CarModels.PartMesh(item, Layout), CarModels.Paint("wing paint")),
        ItemDetailedType.Wheel => (WheelMeshes.Wheel(WheelMeshes.RimFor(item.Name), Layout.WheelRadius, Layout.WheelWidth, CarShapes.Metal), new Material { Name = "wheel", Specular = 0.3f }),
        ItemDetailedType.SteeringWheel => (WheelMeshes.SteeringWheel(WheelMeshes.SteeringFor(item.Name)), new Material { Name = "steering wheel", Specular = 0.25f }),
        ItemDetailedType.ChassisColor or ItemDetailedType.WingColor => (PaintSample(), item.CarPartMaterial ?? CarModels.Paint(item.Name)),
        ItemDetailedType.Loot => (Crate(), CarModels.Matte("loot crate")),
        _ => null,
    };

    private static void Place(GameObject holder, Item item, Mesh mesh, Material material)
    {
        var pivot = holder.Runtime.CreateObject(item.Name.Replace(' ', '_'), holder.Transform);
        var size = mesh.Bounds.Size;
        var largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        pivot.Transform.LocalPosition = new Vector3(0, Lift, 0);
        // The desk camera looks from the garage's +X side: parts built facing the car's front (+Z) turn to face it; a wheel's rim already does.
        if (item.DetailedType != ItemDetailedType.Wheel)
            pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        pivot.Transform.LocalScale = Vector3.One * (largest > 0 ? DeskSize / largest : 1f);
        var model = CarModels.Renderer(holder.Runtime, pivot.Transform, "Model", mesh, material);
        model.Transform.LocalPosition = -mesh.Bounds.Center;
        pivot.SetActive(false);
    }

    private static readonly Lazy<Mesh> PaintSampleMesh = new(() =>
    {
        var b = new MeshBuilder();
        CarShapes.EngineCover(b, Layout, (_, _) => Color.White);
        return b.ToMesh("paint sample");
    });

    private static Mesh PaintSample() => PaintSampleMesh.Value;

    private static readonly Lazy<Mesh> CrateMesh = new(() =>
    {
        var b = new MeshBuilder();
        var wood = new Color(0.62f, 0.38f, 0.18f);
        var band = new Color(1f, 0.78f, 0.18f);
        Geo.Box(b, Vector3.Zero, new Vector3(0.6f, 0.45f, 0.45f), wood);
        Geo.Box(b, Vector3.Zero, new Vector3(0.1f, 0.47f, 0.47f), band);
        Geo.Box(b, new Vector3(0, 0.08f, 0), new Vector3(0.62f, 0.08f, 0.47f), band);
        return b.ToMesh("loot crate");
    });

    private static Mesh Crate() => CrateMesh.Value;
}
