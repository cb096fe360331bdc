/*
 * Builds the cars, parts, wheels, cones, trees and buildings that are generated in code and checks
 * their names, sizes, placement, colours and triangle counts. Models are created in a headless
 * runtime and measured through their renderers, mostly by comparing bounds with the positions and
 * radii in a shared CarLayout. WorldBounds and Triangles gather those measurements over a whole
 * object tree, hidden parts included. The final test loads the showroom scene, where such parts
 * are put on a car and some are switched on.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game.Tests;

public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// The item types that get a model on the car. Adding a type here also needs a placement rule
    /// in the test below, because its default branch takes whatever is left to be a chassis.
    /// </summary>
    private static readonly ItemDetailedType[] PartTypes =
        [ItemDetailedType.FrontWing, ItemDetailedType.SideWing, ItemDetailedType.RearWing, ItemDetailedType.Bullhorn, ItemDetailedType.Diffusor, ItemDetailedType.Chassis];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.CreateForTests();
    private readonly CarLayout _layout = new();

    private GameRuntime Runtime => _host.Runtime;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins the bounds of the renderers below an object. Inactive ones count because custom parts
    /// start hidden, and renderers without bounds are skipped. An object with nothing to measure
    /// throws, so an empty model fails its test instead of passing with an empty box.
    /// </summary>
    private static Bounds WorldBounds(GameObject root)
    {
        Bounds? all = null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.WorldBounds is { } b) all = all is { } a ? a.Encapsulate(b) : b;
        return all ?? throw new InvalidOperationException($"'{root.Name}' has nothing to draw.");
    }

    private static int Triangles(GameObject root) => root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => r.Mesh!.TriangleCount);

    [Fact]
    public void Custom_parts_are_one_inactive_child_per_aero_and_chassis_item_named_with_underscores()
    {
        var catalogue = ItemCatalogue.CreateItems();
        var node = CarModels.CustomParts(Runtime, Runtime.CreateObject("Car").Transform, _layout, catalogue);

        Assert.Equal("CarParts", node.Name);
        // Names are expected in catalogue order, with spaces replaced: "VLM 07 side wing" becomes
        // "VLM_07_side_wing".
        var expected = catalogue.Where(i => PartTypes.Contains(i.DetailedType)).Select(i => i.Name.Replace(' ', '_')).ToList();
        // Pins the count, so a type filter that matched too little could not make the comparison
        // below pass on a short list.
        Assert.Equal(27, expected.Count);
        var children = node.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(expected, children.Select(c => c.Name));
        Assert.All(children, c => Assert.False(c.ActiveSelf, $"{c.Name} should start hidden"));
        Assert.All(children, c => Assert.DoesNotContain(' ', c.Name));

        // Each its own model, not one shape under many names.
        var shapes = children.Select(c => c.GetComponent<MeshRenderer>()!.Mesh!).Select(m => (m.VertexCount, m.Bounds)).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    [Fact]
    public void Custom_parts_are_white_or_dark_so_the_paint_decides_their_colour()
    {
        var node = CarModels.CustomParts(Runtime, null, _layout, ItemCatalogue.CreateItems());
        var body = CarModels.CustomBody(Runtime, null, _layout);
        // The custom body brings its own paintable pieces under BodyParts, and they follow the
        // same colour rule as the catalogue parts.
        var paintable = node.Transform.Children.Concat(body.Transform.Find("BodyParts")!.Children).Select(c => c.GameObject).ToList();
        Assert.Equal(3, body.Transform.Find("BodyParts")!.ChildCount);
        foreach (var part in paintable)
        {
            var colors = part.GetComponent<MeshRenderer>()!.Mesh!.Colors;
            // Trim and carbon may stay dark; everything else is white so the paint shows as chosen.
            Assert.All(colors, c => Assert.True(c == Color.White || (c.R < 0.15f && c.G < 0.15f && c.B < 0.15f), $"{part.Name} has a tinted vertex {c}"));
            // The rule above would accept a part that is dark all over, which paint could not
            // colour, so white has to be the majority.
            Assert.True(colors.Count(c => c == Color.White) > colors.Length / 2, $"{part.Name} is mostly dark");
        }
    }

    [Fact]
    public void Each_kind_of_part_sits_where_such_a_part_belongs()
    {
        var catalogue = ItemCatalogue.CreateItems();
        // With no parent the parts stay in the car's own space, so their world bounds can be
        // compared directly with layout positions.
        var node = CarModels.CustomParts(Runtime, null, _layout, catalogue);
        // Index 0 gives a front wheel and index 2 a rear one. Forward is towards negative Z, so
        // "ahead of" means a smaller Z in the checks below.
        var front = _layout.WheelCentre(0);
        var rear = _layout.WheelCentre(2);
        foreach (var child in node.Transform.Children)
        {
            // Turns the node name back into the item name. This works only while catalogue names
            // contain no underscore of their own; Single throws if no item or several match.
            var item = catalogue.Single(i => i.Name == child.GameObject.Name.Replace('_', ' '));
            var b = WorldBounds(child.GameObject);
            var name = item.Name;
            switch (item.DetailedType)
            {
                case ItemDetailedType.FrontWing:
                    // The rearmost point of the wing has to lie in front of the tyre's leading
                    // edge, which is one wheel radius ahead of the axle.
                    Assert.True(b.Max.Z < front.Z - _layout.WheelRadius, $"{name} should be ahead of the front tyres");
                    Assert.True(b.Max.Y < 0.45f, $"{name} should be low");
                    break;
                case ItemDetailedType.RearWing:
                    Assert.True(b.Center.Z > rear.Z && b.Max.Y > 0.85f, $"{name} should be high behind the rear axle");
                    break;
                case ItemDetailedType.SideWing:
                    // The gap between the wheels runs from the trailing edge of the front tyre to
                    // the leading edge of the rear one, hence one radius off at both ends.
                    Assert.True(b.Min.Z > front.Z + _layout.WheelRadius && b.Max.Z < rear.Z - _layout.WheelRadius, $"{name} should be between the wheels");
                    Assert.True(b.Max.X > 0.55f && b.Min.X < -0.55f, $"{name} should reach out beside the pods");
                    break;
                case ItemDetailedType.Bullhorn:
                    Assert.True(b.Center.Z > front.Z && b.Center.Z < 0f && b.Min.Y > 0.3f, $"{name} should be on the sides ahead of the cockpit");
                    break;
                case ItemDetailedType.Diffusor:
                    Assert.True(b.Max.Y < 0.5f && b.Center.Z > 0.3f, $"{name} should be under the rear");
                    break;
                default:
                    // Chassis is the one type in PartTypes without a case of its own, so it lands
                    // here.
                    Assert.True(b.Min.Z < front.Z - 0.4f && b.Max.Z > 0.3f && b.Max.Y < 0.9f, $"{name} should be a tub from the nose to behind the seat");
                    break;
            }
            // The outer tyre faces set the widest allowed point on both sides; the extra
            // millimetre absorbs rounding.
            Assert.True(b.Max.X <= _layout.HalfTrackWithTyre() + 1e-3f && b.Min.X >= -_layout.HalfTrackWithTyre() - 1e-3f, $"{name} is wider than the car");
        }
    }

    [Fact]
    public void Every_car_body_fits_its_wheels_and_stays_low()
    {
        var front = _layout.WheelCentre(0).Z;
        var rear = _layout.WheelCentre(2).Z;
        var bodies = CarModels.ReadyMadeLiveries.Select(l => CarModels.Body(Runtime, Runtime.CreateObject("Car " + l.Number).Transform, l, _layout)).ToList();
        // The custom body and its parts hang under one object and are measured as one car. The
        // hidden parts count too, so the limits hold with whatever parts are chosen.
        var custom = Runtime.CreateObject("Custom");
        CarModels.CustomBody(Runtime, custom.Transform, _layout);
        CarModels.CustomParts(Runtime, custom.Transform, _layout, ItemCatalogue.CreateItems());
        bodies.Add(custom);

        foreach (var body in bodies)
        {
            var b = WorldBounds(body);
            // Ready-made bodies are nodes called "Body", so the parent's name tells which livery
            // failed. The custom car has no parent and falls back to its own name.
            var name = body.Transform.Parent?.GameObject.Name ?? body.Name;
            Assert.True(b.Max.X <= _layout.HalfTrackWithTyre() + 1e-3f && b.Min.X >= -_layout.HalfTrackWithTyre() - 1e-3f, $"{name} is wider than its wheels: {b}");
            // The nose has to reach between 0.4 m and 1.0 m ahead of the front axle, and the tail
            // between 0.3 m and 0.85 m behind the rear one.
            Assert.InRange(b.Min.Z, front - 1.0f, front - 0.4f);
            Assert.InRange(b.Max.Z, rear + 0.3f, rear + 0.85f);
            Assert.InRange(b.Min.Y, -1e-3f, 0.05f);
            Assert.True(b.Max.Y < 1.3f, $"{name} is {b.Max.Y} m tall");
            // The driver's eye and hands are inside the car's outline.
            Assert.True(_layout.CockpitCameraPosition.Y < b.Max.Y && _layout.SteeringWheelPosition.Z > front && _layout.SteeringWheelPosition.Z < rear);
        }
    }

    [Fact]
    public void Body_nodes_are_named_as_the_car_assembly_expects()
    {
        var body = CarModels.Body(Runtime, null, CarModels.ReadyMadeLiveries[0], _layout);
        var custom = CarModels.CustomBody(Runtime, null, _layout);
        Assert.Equal("Body", body.Name);
        Assert.Equal("Body", custom.Name);
        Assert.NotNull(custom.Transform.Find("BodyParts"));
        Assert.Equal(7, CarModels.ReadyMadeLiveries.Count);
        // Seven liveries with seven different Body values: no two ready-made cars may share a
        // body.
        Assert.Equal(7, CarModels.ReadyMadeLiveries.Select(l => l.Body).Distinct().Count());
    }

    [Theory]
    [InlineData("default wheel", "default steering wheel", 4200)]
    [InlineData("VLM04 Wheel", "VLM06 steering wheel", 4500)]
    public void A_whole_car_stays_near_four_thousand_triangles(string wheel, string steering, int limit)
    {
        foreach (var livery in CarModels.ReadyMadeLiveries)
        {
            // Body, four wheels and steering wheel go under one object so that the sum covers the
            // whole car. The lower limit of 1000 catches a model that has lost most of its
            // geometry.
            var car = Runtime.CreateObject("Car");
            CarModels.Body(Runtime, car.Transform, livery, _layout);
            for (var corner = 0; corner < 4; corner++) CarModels.Wheel(Runtime, car.Transform, "Wheel", wheel, _layout, livery.Rim);
            CarModels.SteeringWheel(Runtime, car.Transform, "Steering", steering);
            Assert.InRange(Triangles(car), 1000, limit);
        }
    }

    [Fact]
    public void The_three_wheels_have_different_rims_and_fit_the_layout()
    {
        // The last name matches no known wheel, yet it has to give a usable wheel that differs
        // from the named ones.
        string[] variants = ["default wheel", "VLM01 Wheel", "VLM04 Wheel", "some other wheel"];
        var wheels = variants.Select(v => CarModels.Wheel(Runtime, null, v.Replace(' ', '_'), v, _layout, Color.White)).ToList();
        var meshes = wheels.Select(w => w.GetComponent<MeshRenderer>()!.Mesh!).ToList();

        Assert.Equal(variants.Length, meshes.Distinct().Count());
        // Separate mesh objects could still hold the same shape; different vertex counts show that
        // the rims really differ.
        Assert.Equal(variants.Length, meshes.Select(m => m.VertexCount).Distinct().Count());
        Assert.Equal("VLM01_Wheel", wheels[1].Name);
        foreach (var m in meshes)
        {
            // Centred on the axle, which runs along X.
            Assert.Equal(_layout.WheelRadius * 2, m.Bounds.Size.Y, 0.01f);
            Assert.Equal(_layout.WheelRadius * 2, m.Bounds.Size.Z, 0.03f);
            Assert.InRange(m.Bounds.Size.X, _layout.WheelWidth * 0.9f, _layout.WheelWidth * 1.1f);
            Assert.InRange(m.Bounds.Center.Length(), 0f, 0.02f);
        }
        // The same wheel again shares its mesh.
        Assert.Same(meshes[0], CarModels.Wheel(Runtime, null, "again", "default wheel", _layout, Color.White).GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void The_steering_wheels_differ_and_face_the_driver()
    {
        // The last name is not a known variant and must still produce a wheel of its own.
        string[] variants = ["default steering wheel", "VLM01 steering wheel", "VLM02 steering wheel", "VLM03 steering wheel", "VLM04 steering wheel", "VLM06 steering wheel", "unknown"];
        var meshes = variants.Select(v => CarModels.SteeringWheel(Runtime, null, v, v).GetComponent<MeshRenderer>()!.Mesh!).ToList();
        Assert.Equal(variants.Length, meshes.Select(m => (m.VertexCount, m.Bounds)).Distinct().Count());
        foreach (var m in meshes)
        {
            // A flat wheel across X and Y with its column along Z.
            Assert.InRange(m.Bounds.Size.X, 0.2f, 0.32f);
            Assert.True(m.Bounds.Size.Z < 0.12f && m.Bounds.Size.X > 2 * m.Bounds.Size.Z);
        }
    }

    [Theory]
    [InlineData(ConeColor.Blue, 0.23f, 0.325f)]
    [InlineData(ConeColor.Yellow, 0.23f, 0.325f)]
    [InlineData(ConeColor.Orange, 0.23f, 0.325f)]
    [InlineData(ConeColor.BigOrange, 0.285f, 0.505f)]
    public void Cones_stand_on_their_origin_at_their_real_size(ConeColor color, float baseSize, float height)
    {
        var mesh = TrackModels.ConeMesh(color);
        // The lowest point is at zero, so the highest point equals the height and a cone can be
        // placed at ground level without an offset.
        Assert.Equal(0f, mesh.Bounds.Min.Y, 1e-4f);
        Assert.Equal(height, mesh.Bounds.Max.Y, 0.005f);
        Assert.Equal(baseSize, mesh.Bounds.Size.X, 0.005f);
        Assert.Equal(baseSize, mesh.Bounds.Size.Z, 0.005f);
        Assert.Equal(0f, mesh.Bounds.Center.X, 1e-4f);
        Assert.Equal(0f, mesh.Bounds.Center.Z, 1e-4f);
        // Asking again returns the same instance, so changing the mesh of one cone would change
        // the others built from it.
        Assert.Same(mesh, TrackModels.ConeMesh(color));
        // A stripe: the cone has at least two colours.
        Assert.True(mesh.Colors.Distinct().Count() >= 2);
    }

    [Fact]
    public void Closed_shapes_face_outwards()
    {
        // Inside-out faces vanish under back-face culling; the signed volume of a closed mesh tells.
        foreach (var color in Enum.GetValues<ConeColor>())
            Assert.True(SignedVolume(TrackModels.ConeMesh(color)) > 0, $"the {color} cone is inside out");
        var wheel = CarModels.Wheel(Runtime, null, "w", "default wheel", _layout, Color.White).GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(SignedVolume(wheel) > 0);
    }

    /// <summary>
    /// Adds up the tetrahedra that each triangle forms with the origin. The corners (1,0,0),
    /// (0,1,0), (0,0,1) give 1/6, and swapping two of them gives -1/6, so the sign follows the
    /// winding order. For a closed mesh the sum does not depend on where the origin lies; for an
    /// open one it would mean little.
    /// </summary>
    private static float SignedVolume(Mesh m)
    {
        var v = 0f;
        for (var i = 0; i < m.Indices.Length; i += 3)
            v += Vector3.Dot(m.Positions[m.Indices[i]], Vector3.Cross(m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]])) / 6f;
        return v;
    }

    [Fact]
    public void Props_are_repeatable_and_stand_on_the_ground()
    {
        var a = TrackModels.Tree(Runtime, null, 8f, 3).GetComponent<MeshRenderer>()!.Mesh!;
        var b = TrackModels.Tree(Runtime, null, 8f, 3).GetComponent<MeshRenderer>()!.Mesh!;
        // The same height and seed have to give the same vertices, so a track looks alike each
        // time it is built.
        Assert.Equal(a.Positions, b.Positions);
        var others = Enumerable.Range(1, 6).Select(s => TrackModels.Tree(Runtime, null, 8f, s).GetComponent<MeshRenderer>()!.Mesh!).ToList();
        // Six seeds need only five different outlines, so one chance match in bounds is allowed.
        Assert.True(others.Select(m => m.Bounds).Distinct().Count() >= 5, "seeds should give different trees");
        foreach (var prop in new[] { Grandstands.Build(Runtime, null, 30f), TrackModels.PitBuilding(Runtime, null, 30f), TrackModels.Tree(Runtime, null, 10f, 9) })
        {
            var bounds = WorldBounds(prop);
            Assert.Equal(0f, bounds.Min.Y, 0.01f);
            // Props do not move once built, and each renderer below them has to be marked static,
            // children included.
            Assert.All(prop.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.IsStatic));
        }
        // The stand has to be at least as long as asked for and may overhang by up to one metre in
        // all.
        Assert.InRange(WorldBounds(Grandstands.Build(Runtime, null, 30f)).Size.X, 30f, 31f);
        Assert.Same(TrackModels.Asphalt, TrackModels.Asphalt);
        // Asphalt has to be the same object each time, while for grass only equal pixels are
        // required.
        Assert.Equal(TrackModels.Grass.Pixels, TrackModels.Grass.Pixels);
    }

    [Theory]
    [InlineData(8f, 0)]
    [InlineData(10f, 4)]
    [InlineData(12f, 8)]
    [InlineData(14f, 1)]
    [InlineData(14f, 2)]
    [InlineData(14f, 3)]
    [InlineData(14f, 5)]
    [InlineData(14f, 6)]
    [InlineData(14f, 7)]
    public void A_far_tree_hands_over_from_its_near_version_with_the_same_outline_and_far_fewer_triangles(float height, int seed)
    {
        var tree = TrackModels.Tree(Runtime, null, height, seed);
        var near = tree.GetComponent<MeshRenderer>()!;
        var far = tree.Transform.Children.Single(c => c.GameObject.Name == "Far").GameObject.GetComponent<MeshRenderer>()!;

        // The far model has to appear at exactly the distance where the near one stops: a gap
        // would make the tree vanish and an overlap would draw it twice.
        Assert.Equal(near.ShownUntil, far.ShownFrom);
        Assert.True(float.IsPositiveInfinity(far.ShownUntil));
        Assert.True(far.IsStatic);
        // Whole-number form of "at most 70 percent": with 1000 near triangles, the far model may
        // have up to 700.
        Assert.True(far.Mesh!.TriangleCount * 10 <= near.Mesh!.TriangleCount * 7, $"{far.Mesh.TriangleCount} far against {near.Mesh.TriangleCount} near");
        // From where it hands over a pixel is about 0.2 m: the outline keeps within the near one and near it.
        var (n, f) = (near.Mesh.Bounds, far.Mesh.Bounds);
        // Sideways the far outline has to stay inside the near one, with a tenth of a millimetre
        // for rounding, so the tree does not grow when the models switch.
        Assert.True(f.Min.X >= n.Min.X - 1e-4f && f.Min.Z >= n.Min.Z - 1e-4f && f.Max.X <= n.Max.X + 1e-4f && f.Max.Z <= n.Max.Z + 1e-4f, $"{f} outside {n}");
        Assert.Equal(n.Max.Y, f.Max.Y, 1e-4f);
        // Limits how much the outline may shrink: 0.4 m is two of the 0.2 m pixels named above.
        Assert.True(Vector3.Distance(n.Min, f.Min) < 0.4f && Vector3.Distance(n.Max, f.Max) < 0.4f, $"{f} against {n}");
    }

    [Fact]
    public void The_showroom_builds()
    {
        var scenes = new SceneRegistry();
        // The scene has to be in the registry before the host is asked to load it by name.
        ModelShowroom.Register(scenes);
        using var host = HeadlessHost.CreateForTests(scenes);
        host.LoadScene(ModelShowroom.Name);
        host.Step(3);
        var custom = host.Runtime.Find("Custom Car")!;
        // Custom parts start hidden, so the active children are the ones the showroom switched on.
        // Both lists are sorted before comparing because their order does not matter.
        var shown = custom.Transform.Find("CarParts")!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name.Replace('_', ' '));
        Assert.Equal(ModelShowroom.ShownParts.Order(), shown.Order());
        Assert.NotNull(Camera.Current(host.Runtime));
    }
}

internal static class LayoutExtensions
{
    /// <summary>
    /// Distance from the car's centre line to the outer face of a tyre. A track of 1.2 m with tyres
    /// 0.2 m wide gives 0.7 m.
    /// </summary>
    public static float HalfTrackWithTyre(this CarLayout layout) => (layout.Track + layout.WheelWidth) / 2f;
}
