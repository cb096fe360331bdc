using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Collects vertices and triangles for a <see cref="Mesh"/>. Triangles wind counter-clockwise when
/// seen from their front, the side their normal points to.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int IndexCount => _indices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv = default)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Two triangles over four vertices given in counter-clockwise order.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A flat-shaded triangle with its own vertices.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = FaceNormal(a, b, c);
        AddTriangle(AddVertex(a, n, color), AddVertex(b, n, color, new Vector2(1, 0)), AddVertex(c, n, color, new Vector2(1, 1)));
    }

    /// <summary>A flat-shaded quad with its own vertices, corners counter-clockwise from the front.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = FaceNormal(a, b, c);
        if (n == Vector3.Zero) n = FaceNormal(a, c, d);
        AddQuad(AddVertex(a, n, color, new Vector2(0, 1)), AddVertex(b, n, color, new Vector2(1, 1)),
            AddVertex(c, n, color, new Vector2(1, 0)), AddVertex(d, n, color, new Vector2(0, 0)));
    }

    /// <summary>Adds a whole mesh, moved by <paramref name="transform"/> and its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4? transform = null, Color? tint = null)
    {
        var start = _positions.Count;
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = NormalMatrix(m);
        var k = tint ?? Color.White;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], m));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            _colors.Add(mesh.Colors[i] * k);
            _uvs.Add(mesh.UVs is { } uvs ? uvs[i] : default);
        }
        var flip = m.GetDeterminant() < 0;
        var src = mesh.Indices;
        for (var i = 0; i + 2 < src.Length; i += 3)
        {
            if (flip) AddTriangle(start + src[i], start + src[i + 2], start + src[i + 1]);
            else AddTriangle(start + src[i], start + src[i + 1], start + src[i + 2]);
        }
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetData(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), _uvs.ToArray());
        return mesh;
    }

    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => SafeNormalize(Vector3.Cross(b - a, c - a));

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }

    /// <summary>The matrix that carries normals through <paramref name="m"/>: the inverse transpose of it.</summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inverse)) return m;
        var t = Matrix4x4.Transpose(inverse);
        t.M41 = t.M42 = t.M43 = 0;
        return t;
    }
}
