using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Triangles with a position, normal, colour and optional texture coordinate per vertex. Y is up;
/// triangles wind counter-clockwise seen from the front. Changing the data bumps <see cref="Version"/>,
/// which tells the renderer to upload it again (trails change theirs every frame).
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Color[] Colors { get; private set; } = [];
    public Vector2[]? UVs { get; private set; }
    public int[] Indices { get; private set; } = [];
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Replaces the geometry. Missing normals are computed from the triangles, missing colours are white.</summary>
    public void SetData(Vector3[] positions, Vector3[]? normals, Color[]? colors, int[] indices, Vector2[]? uvs = null)
    {
        if (normals is not null && normals.Length != positions.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex is needed.", nameof(colors));
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException("One texture coordinate per vertex is needed.", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes, one triangle each.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.", nameof(indices));
        Positions = positions;
        Colors = colors ?? Enumerable.Repeat(Color.White, positions.Length).ToArray();
        UVs = uvs;
        Indices = indices;
        Normals = normals ?? ComputeNormals(positions, indices);
        Bounds = Bounds.Of(positions);
        Version++;
    }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.Of(Positions);
        Version++;
    }

    public void RecalculateNormals()
    {
        Normals = ComputeNormals(Positions, Indices);
        Version++;
    }

    public Mesh Transformed(Matrix4x4 transform)
    {
        var b = new MeshBuilder();
        b.Append(this, transform);
        return b.ToMesh(Name);
    }

    /// <summary>A copy whose vertex colours are multiplied by <paramref name="tint"/>.</summary>
    public Mesh Tinted(Color tint)
    {
        var b = new MeshBuilder();
        b.Append(this, tint: tint);
        return b.ToMesh(Name);
    }

    public static Mesh Merge(params Mesh[] meshes) => Merge(meshes.Select(m => (m, Matrix4x4.Identity)));

    /// <summary>One mesh out of many, each placed by its transform.</summary>
    public static Mesh Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.Append(mesh, transform);
        return b.ToMesh(name);
    }

    private static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            // Unnormalised: larger triangles weigh more.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++) normals[i] = MeshBuilder.SafeNormalize(normals[i]);
        return normals;
    }

    // ---- procedural shapes, all centred on the origin -----------------------------------------

    /// <summary>A box with flat faces; each face maps the whole texture.</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var c = color ?? Color.White;
        var h = size * 0.5f;
        var b = new MeshBuilder();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.AddFlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), c);     // +Z
        b.AddFlatQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), c); // -Z
        b.AddFlatQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), c);     // +X
        b.AddFlatQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), c); // -X
        b.AddFlatQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), c);     // +Y
        b.AddFlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), c); // -Y
        return b.ToMesh("box");
    }

    /// <summary>A cylinder along Y, smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null, bool caps = true) =>
        Frustum(radius, radius, height, segments, color, caps, caps, "cylinder");

    /// <summary>A cone along Y, its tip up.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null, bool capBottom = true) =>
        Frustum(radius, 0f, height, segments, color, capBottom, false, "cone");

    /// <summary>
    /// A truncated cone along Y from −height/2 (bottom radius) to +height/2 (top radius).
    /// U runs around, V from top (0) to bottom (1).
    /// </summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, Color? color = null,
        bool capBottom = true, bool capTop = true, string name = "frustum")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "At least three segments are needed.");
        var c = color ?? Color.White;
        var b = new MeshBuilder();
        var half = height * 0.5f;
        // The side's normal leans by the slope of its silhouette.
        var slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (var i = 0; i <= segments; i++)
        {
            var u = (float)i / segments;
            var angle = u * MathF.Tau;
            var (sin, cos) = MathF.SinCos(angle);
            var n = Vector3.Normalize(new Vector3(cos, slope, -sin));
            b.AddVertex(new Vector3(cos * topRadius, half, -sin * topRadius), n, c, new Vector2(u, 0));
            b.AddVertex(new Vector3(cos * bottomRadius, -half, -sin * bottomRadius), n, c, new Vector2(u, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var top0 = i * 2;
            var bottom0 = top0 + 1;
            var top1 = top0 + 2;
            var bottom1 = top0 + 3;
            // Angle grows counter-clockwise seen from above, so going round is left to right from outside.
            b.AddQuad(bottom0, bottom1, top1, top0);
        }
        if (capTop && topRadius > 0) AddDisc(b, half, topRadius, segments, c, up: true);
        if (capBottom && bottomRadius > 0) AddDisc(b, -half, bottomRadius, segments, c, up: false);
        return b.ToMesh(name);
    }

    private static void AddDisc(MeshBuilder b, float y, float radius, int segments, Color c, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.AddVertex(new Vector3(0, y, 0), n, c, new Vector2(0.5f, 0.5f));
        var first = b.VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos((float)i / segments * MathF.Tau);
            b.AddVertex(new Vector3(cos * radius, y, -sin * radius), n, c, new Vector2(0.5f + cos * 0.5f, 0.5f + sin * 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            if (up) b.AddTriangle(center, first + i, first + i + 1);
            else b.AddTriangle(center, first + i + 1, first + i);
        }
    }

    /// <summary>A sphere; with <paramref name="inward"/> its faces look inside.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, Color? color = null, bool inward = false) =>
        SphereSection(radius, segments, rings, 0f, MathF.PI, color, inward, "sphere");

    /// <summary>
    /// The upper half of a sphere. With <paramref name="inward"/> its faces look inside (a sky);
    /// <paramref name="colorAt"/> colours each vertex by its direction, which is how a sky gets its gradient.
    /// </summary>
    public static Mesh Dome(float radius, int segments = 24, int rings = 8, Color? color = null, bool inward = false, Func<Vector3, Color>? colorAt = null)
    {
        var mesh = SphereSection(radius, segments, rings, 0f, MathF.PI / 2, color, inward, "dome");
        if (colorAt is not null)
        {
            var colors = mesh.Positions.Select(p => colorAt(Vector3.Normalize(p))).ToArray();
            mesh.SetData(mesh.Positions, mesh.Normals, colors, mesh.Indices, mesh.UVs);
        }
        return mesh;
    }

    private static Mesh SphereSection(float radius, int segments, int rings, float fromPolar, float toPolar, Color? color, bool inward, string name)
    {
        if (segments < 3 || rings < 1) throw new ArgumentOutOfRangeException(nameof(segments), "At least three segments and one ring are needed.");
        var c = color ?? Color.White;
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var v = (float)r / rings;
            var polar = fromPolar + (toPolar - fromPolar) * v;
            var (sinP, cosP) = MathF.SinCos(polar);
            for (var s = 0; s <= segments; s++)
            {
                var u = (float)s / segments;
                var (sinA, cosA) = MathF.SinCos(u * MathF.Tau);
                var dir = new Vector3(sinP * cosA, cosP, -sinP * sinA);
                b.AddVertex(dir * radius, inward ? -dir : dir, c, new Vector2(u, v));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var a = r * row + s;           // upper ring
            var d = (r + 1) * row + s;     // lower ring
            if (inward) b.AddQuad(a, a + 1, d + 1, d);
            else b.AddQuad(a, d, d + 1, a + 1);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A flat rectangle in the XZ plane facing up, split into a grid so that per-vertex fog and lighting
    /// stay right on large grounds. The texture repeats <paramref name="uvTiles"/> times across it.
    /// </summary>
    public static Mesh Plane(float width, float depth, Color? color = null, int subdivisions = 1, float uvTiles = 1f)
    {
        if (subdivisions < 1) throw new ArgumentOutOfRangeException(nameof(subdivisions));
        var c = color ?? Color.White;
        var b = new MeshBuilder();
        var n = subdivisions;
        for (var z = 0; z <= n; z++)
        for (var x = 0; x <= n; x++)
        {
            var u = (float)x / n;
            var v = (float)z / n;
            b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, c, new Vector2(u * uvTiles, v * uvTiles));
        }
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            var a = z * (n + 1) + x;
            var below = a + n + 1;
            // Seen from above, +X is right and +Z is towards the viewer, so this order is counter-clockwise.
            b.AddQuad(below, below + 1, a + 1, a);
        }
        return b.ToMesh("plane");
    }
}
