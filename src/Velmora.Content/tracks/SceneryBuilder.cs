using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Puts a layout's scenery into the scene: modelled props where the models have them, simple shapes for the land.</summary>
internal static class SceneryBuilder
{
    public static void Build(GameRuntime runtime, TrackLayout layout)
    {
        var root = runtime.CreateObject("Scenery");
        // Counted per build, so every load of a venue gets the same land.
        var treeSeed = 0;
        var hillSeed = 0;
        foreach (var item in layout.Scenery)
        {
            var o = item.Kind switch
            {
                SceneryKind.Grandstand => Grandstands.Build(runtime, root.Transform, item.Size.X),
                SceneryKind.PitBuilding => TrackModels.PitBuilding(runtime, root.Transform, item.Size.X),
                // Heights in whole metres and a handful of shapes keep the tree meshes few.
                SceneryKind.Tree => TrackModels.Tree(runtime, root.Transform, MathF.Round(item.Size.Z), treeSeed++ % 9),
                SceneryKind.Flag => TrackModels.ChequeredFlag(runtime, root.Transform, item.Size.Z),
                _ => Shape(runtime, root, item, item.Kind == SceneryKind.Hill ? hillSeed++ : 0),
            };
            o.Transform.Position = Plan.World(item.At, o.Transform.Position.Y);
            o.Transform.Rotation = Plan.Rotation(item.Yaw);
            if (item.Kind == SceneryKind.Tree && o.GetComponent<MeshRenderer>() is { } renderer)
                renderer.Material = new Material(item.Tint) { Name = "tree" };
        }
    }

    private static GameObject Shape(GameRuntime runtime, GameObject root, SceneryItem item, int hillSeed)
    {
        var o = runtime.CreateObject(item.Kind.ToString(), root.Transform);
        Mesh mesh;
        var material = new Material(Color.White) { Name = item.Kind.ToString().ToLowerInvariant() };
        switch (item.Kind)
        {
            case SceneryKind.Hill:
                // A unit hill stretched to the item's footprint and height, sunk a little so its foot meets the plain.
                mesh = HillMesh(hillSeed, item.Tint);
                o.Transform.LocalScale = new Vector3(item.Size.X / 2f, item.Size.Z, item.Size.Y / 2f);
                o.Transform.Position = new Vector3(0f, -0.05f * item.Size.Z, 0f);
                break;
            case SceneryKind.Water:
                mesh = Mesh.Plane(item.Size.X, item.Size.Y, item.Tint, subdivisions: 6);
                o.Transform.Position = new Vector3(0f, 0.03f, 0f);
                material.Specular = 0.8f;
                break;
            case SceneryKind.Tent:
                mesh = TentMesh(item.Size, item.Tint);
                break;
            default:
                mesh = Mesh.Box(item.Size with { Y = item.Size.Z, Z = item.Size.Y }, item.Tint).Transformed(Matrix4x4.CreateTranslation(0f, item.Size.Z / 2f, 0f));
                break;
        }
        o.AddComponent(new MeshRenderer(mesh, material) { IsStatic = true });
        return o;
    }

    /// <summary>
    /// Untinted shapes by folded seed, 0 to 5; the tint is applied after the lookup, so hills of
    /// different colours share an entry.
    /// </summary>
    private static readonly Dictionary<int, Mesh> Hills = new();

    /// <summary>
    /// A unit hill (radius 1, height 1) with an uneven ridge, so that a row of them reads as a range rather than
    /// as domes; darker at the foot. A handful of shapes serve every venue.
    /// </summary>
    private static Mesh HillMesh(int seed, Color tint)
    {
        seed %= 6;
        Mesh? shape;
        // Lookup and build share one lock, so simultaneous callers can't build the same shape
        // twice.
        lock (Hills)
            if (!Hills.TryGetValue(seed, out shape))
                Hills[seed] = shape = BuildHill(seed);
        return shape.Tinted(tint);
    }

    private static Mesh BuildHill(int seed)
    {
        const int Segments = 28;
        const int Rings = 7;
        var b = new MeshBuilder();
        var phase = seed * 1.7f;
        for (var r = 0; r <= Rings; r++)
        {
            var t = (float)r / Rings;
            for (var k = 0; k <= Segments; k++)
            {
                var a = MathF.Tau * k / Segments;
                // The three sine weights add up to 1.8, so the division keeps the sum within -1 to
                // 1 and the ridge factor between 0.56 and 1.
                var ridge = 0.78f + 0.22f * (MathF.Sin(3f * a + phase) + 0.5f * MathF.Sin(5f * a + 2.3f * phase) + 0.3f * MathF.Sin(9f * a + phase * 0.7f)) / 1.8f;
                // Falls to 0 at the rim whatever the ridge, so the foot stays level; halfway out
                // it is about 0.67 of the ridge.
                var height = MathF.Pow(1f - t * t, 1.4f) * ridge;
                var shade = 0.72f + 0.28f * height;
                b.AddVertex(new Vector3(MathF.Cos(a) * t, height, -MathF.Sin(a) * t), Vector3.UnitY, new Color(shade, shade, shade));
            }
        }
        // Each ring holds 29 vertices, its first repeated at the end to close the seam. Quad r =
        // 1, k = 2 therefore starts at vertex 31, with 60 outside it.
        var row = Segments + 1;
        for (var r = 0; r < Rings; r++)
        for (var k = 0; k < Segments; k++)
        {
            var inner = r * row + k;
            var outer = inner + row;
            b.AddQuad(inner, outer, outer + 1, inner + 1);
        }
        var mesh = b.ToMesh("hill");
        // Replaces the straight-up normals given to the vertices above, so it has to follow the
        // last quad.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A paddock tent: four posts and a peaked roof.</summary>
    private static Mesh TentMesh(Vector3 size, Color tint)
    {
        var b = new MeshBuilder();
        // Depth is Y and height is Z, as in the item's size.
        var (w, d, h) = (size.X, size.Y, size.Z);
        var eave = h * 0.65f;
        foreach (var x in new[] { -w / 2f + 0.1f, w / 2f - 0.1f })
        foreach (var z in new[] { -d / 2f + 0.1f, d / 2f - 0.1f })
            b.Append(Mesh.Cylinder(0.05f, eave, 6, new Color(0.6f, 0.6f, 0.62f)), Matrix4x4.CreateTranslation(x, eave / 2f, z));
        // The ridge runs along Z at full height; two slopes and two gable triangles close the roof
        // down to the eaves, at 65% of the height.
        var ridge = new Vector3(0f, h, 0f);
        b.AddFlatQuad(new Vector3(-w / 2, eave, d / 2), new Vector3(-w / 2, eave, -d / 2), ridge + new Vector3(0, 0, -d / 2), ridge + new Vector3(0, 0, d / 2), tint);
        b.AddFlatQuad(new Vector3(w / 2, eave, -d / 2), new Vector3(w / 2, eave, d / 2), ridge + new Vector3(0, 0, d / 2), ridge + new Vector3(0, 0, -d / 2), tint);
        b.AddFlatTriangle(new Vector3(-w / 2, eave, -d / 2), new Vector3(w / 2, eave, -d / 2), ridge + new Vector3(0, 0, -d / 2), tint);
        b.AddFlatTriangle(new Vector3(w / 2, eave, d / 2), new Vector3(-w / 2, eave, d / 2), ridge + new Vector3(0, 0, d / 2), tint);
        return b.ToMesh("tent");
    }
}
