using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// Surface builders the models share: grids of points (lofts, revolutions, extrusions) with
/// angle-limited smoothing, rods and bent tubes, flat prisms and decals. Everything appends into a
/// <see cref="MeshBuilder"/> so that one rigid part ends up as one mesh.
/// </summary>
internal static class Geo
{
    public static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-9f ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// A surface over a grid of points, rows <c>i</c> along it and columns <c>j</c> around it. The front is
    /// the side of (around × along), so a loft whose rings run counter-clockwise seen from where the rows
    /// advance faces outwards. Corners are smoothed only with neighbours whose faces bend less than
    /// <paramref name="smoothDegrees"/>, which keeps creases crisp and curves round. Colours are per face.
    /// </summary>
    public static void Grid(MeshBuilder b, Vector3[,] p, bool closedAround, float smoothDegrees, Func<int, int, Vector3, Color> faceColor)
    {
        var rows = p.GetLength(0);
        var cols = p.GetLength(1);
        var faceCols = closedAround ? cols : cols - 1;
        var faceRows = rows - 1;
        if (faceRows < 1 || faceCols < 1) return;
        var normals = new Vector3[faceRows, faceCols];
        for (var i = 0; i < faceRows; i++)
        for (var j = 0; j < faceCols; j++)
        {
            var (a, bb, c, d) = Corners(p, i, j, cols);
            // The diagonals' cross product weighs the face by its area.
            normals[i, j] = Vector3.Cross(d - bb, c - a);
        }
        var cosLimit = MathF.Cos(smoothDegrees * MathF.PI / 180f);

        Vector3 CornerNormal(int fi, int fj, int ci, int cj)
        {
            var own = Normalized(normals[fi, fj]);
            var sum = Vector3.Zero;
            for (var di = -1; di <= 0; di++)
            for (var dj = -1; dj <= 0; dj++)
            {
                var ni = ci + di;
                var nj = cj + dj;
                if (ni < 0 || ni >= faceRows) continue;
                if (closedAround) nj = (nj % faceCols + faceCols) % faceCols;
                else if (nj < 0 || nj >= faceCols) continue;
                var n = normals[ni, nj];
                var unit = Normalized(n);
                if (unit == Vector3.Zero) continue;
                if (own != Vector3.Zero && Vector3.Dot(unit, own) < cosLimit) continue;
                sum += n;
            }
            var result = Normalized(sum);
            return result == Vector3.Zero ? own : result;
        }

        for (var i = 0; i < faceRows; i++)
        for (var j = 0; j < faceCols; j++)
        {
            if (normals[i, j].LengthSquared() < 1e-14f) continue;
            var (a, bb, c, d) = Corners(p, i, j, cols);
            var color = faceColor(i, j, (a + bb + c + d) * 0.25f);
            var j1 = j + 1;
            var va = b.AddVertex(a, CornerNormal(i, j, i, j), color);
            var vb = b.AddVertex(bb, CornerNormal(i, j, i + 1, j), color);
            var vc = b.AddVertex(c, CornerNormal(i, j, i + 1, j1), color);
            var vd = b.AddVertex(d, CornerNormal(i, j, i, j1), color);
            b.AddTriangle(va, vd, vc);
            b.AddTriangle(va, vc, vb);
        }
    }

    private static (Vector3 A, Vector3 B, Vector3 C, Vector3 D) Corners(Vector3[,] p, int i, int j, int cols)
    {
        var j1 = (j + 1) % cols;
        return (p[i, j], p[i + 1, j], p[i + 1, j1], p[i, j1]);
    }

    public static void Grid(MeshBuilder b, Vector3[,] p, bool closedAround, float smoothDegrees, Color color) =>
        Grid(b, p, closedAround, smoothDegrees, (_, _, _) => color);

    /// <summary>Rings, one per row, lofted into a tube; each ring runs counter-clockwise seen from where the rings advance.</summary>
    public static Vector3[,] Rows(IReadOnlyList<Vector3[]> rings)
    {
        var p = new Vector3[rings.Count, rings[0].Length];
        for (var i = 0; i < rings.Count; i++)
        {
            if (rings[i].Length != rings[0].Length) throw new ArgumentException("Every ring needs the same number of points.");
            for (var j = 0; j < rings[i].Length; j++) p[i, j] = rings[i][j];
        }
        return p;
    }

    /// <summary>A flat fan over a ring, facing <paramref name="facing"/>.</summary>
    public static void Cap(MeshBuilder b, IReadOnlyList<Vector3> ring, Vector3 facing, Color color)
    {
        var centre = Vector3.Zero;
        foreach (var q in ring) centre += q;
        centre /= ring.Count;
        var n = Normalized(facing);
        var c = b.AddVertex(centre, n, color);
        var first = b.VertexCount;
        foreach (var q in ring) b.AddVertex(q, n, color);
        for (var k = 0; k < ring.Count; k++)
        {
            var k1 = (k + 1) % ring.Count;
            var tri = Vector3.Cross(ring[k] - centre, ring[k1] - centre);
            if (tri.LengthSquared() < 1e-14f) continue;
            if (Vector3.Dot(tri, n) >= 0) b.AddTriangle(c, first + k, first + k1);
            else b.AddTriangle(c, first + k1, first + k);
        }
    }

    /// <summary>
    /// A surface of revolution about the X axis from (x, radius) profile points; the front is outside where
    /// the profile runs towards +X along its largest radius. Colours come per profile band and segment.
    /// </summary>
    public static void RevolveX(MeshBuilder b, IReadOnlyList<Vector2> profile, int segments, float smoothDegrees, Func<int, int, Color> bandColor, Matrix4x4? transform = null)
    {
        var p = new Vector3[profile.Count, segments];
        for (var i = 0; i < profile.Count; i++)
        for (var j = 0; j < segments; j++)
        {
            var (sin, cos) = MathF.SinCos(j * MathF.Tau / segments);
            var q = new Vector3(profile[i].X, profile[i].Y * cos, profile[i].Y * sin);
            p[i, j] = transform is { } m ? Vector3.Transform(q, m) : q;
        }
        Grid(b, p, true, smoothDegrees, (i, j, _) => bandColor(i, j));
    }

    /// <summary>A rod between two points, open ended.</summary>
    public static void Rod(MeshBuilder b, Vector3 from, Vector3 to, float radius, int sides, Color color, bool caps = false) =>
        Tube(b, [from, to], radius, sides, color, caps);

    /// <summary>A round tube along a path, its rings kept square to the path by carrying one frame along it.</summary>
    public static void Tube(MeshBuilder b, IReadOnlyList<Vector3> path, float radius, int sides, Color color, bool caps = false)
    {
        var n = path.Count;
        var p = new Vector3[n, sides];
        var firstTangent = Normalized(path[1] - path[0]);
        var reference = MathF.Abs(firstTangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Normalized(Vector3.Cross(reference, firstTangent));
        for (var i = 0; i < n; i++)
        {
            var tangent = i == 0 ? firstTangent
                : i == n - 1 ? Normalized(path[n - 1] - path[n - 2])
                : Normalized(Normalized(path[i + 1] - path[i]) + Normalized(path[i] - path[i - 1]));
            u = Normalized(u - tangent * Vector3.Dot(u, tangent));
            var v = Vector3.Cross(tangent, u);
            for (var j = 0; j < sides; j++)
            {
                var (sin, cos) = MathF.SinCos(j * MathF.Tau / sides);
                p[i, j] = path[i] + (u * cos + v * sin) * radius;
            }
        }
        Grid(b, p, true, 70f, color);
        if (caps)
        {
            Cap(b, Ring(p, 0), path[0] - path[1], color);
            Cap(b, Ring(p, n - 1), path[n - 1] - path[n - 2], color);
        }
    }

    public static Vector3[] Ring(Vector3[,] p, int row)
    {
        var ring = new Vector3[p.GetLength(1)];
        for (var j = 0; j < ring.Length; j++) ring[j] = p[row, j];
        return ring;
    }

    /// <summary>
    /// A flat slab: a 2D outline on the plane through <paramref name="origin"/> spanned by <paramref name="u"/> and
    /// <paramref name="v"/>, thickened by <paramref name="thickness"/> along u × v (half each side). Any simple outline works.
    /// </summary>
    public static void Prism(MeshBuilder b, IReadOnlyList<Vector2> outline, Vector3 origin, Vector3 u, Vector3 v, float thickness, Color color, Color? sideColor = null)
    {
        var pts = outline.ToList();
        if (SignedArea(pts) < 0) pts.Reverse();
        var w = Normalized(Vector3.Cross(u, v)) * (thickness * 0.5f);
        Vector3 At(Vector2 q, float side) => origin + u * q.X + v * q.Y + w * side;
        var triangles = Triangulate(pts);
        foreach (var side in new[] { 1f, -1f })
        {
            var normal = Normalized(w * side);
            var first = b.VertexCount;
            foreach (var q in pts) b.AddVertex(At(q, side), normal, color, q);
            foreach (var (x, y, z) in triangles)
            {
                if (side > 0) b.AddTriangle(first + x, first + y, first + z);
                else b.AddTriangle(first + x, first + z, first + y);
            }
        }
        var sc = sideColor ?? color;
        for (var k = 0; k < pts.Count; k++)
        {
            var a = pts[k];
            var c = pts[(k + 1) % pts.Count];
            b.AddFlatQuad(At(a, 1), At(a, -1), At(c, -1), At(c, 1), sc);
        }
    }

    /// <summary>A one-sided rectangle facing u × v (decals: numbers, radiator grilles, displays).</summary>
    public static void Rect(MeshBuilder b, Vector3 centre, Vector3 u, Vector3 v, Color color)
    {
        b.AddFlatQuad(centre - u - v, centre + u - v, centre + u + v, centre - u + v, color);
    }

    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(centre);
        b.Append(Mesh.Box(size, color), m);
    }

    /// <summary>A box whose long side (its Y) runs from one point to another.</summary>
    public static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float width, float depth, Color color, Vector3? sideHint = null)
    {
        var axis = to - from;
        var length = axis.Length();
        var y = axis / length;
        var hint = sideHint ?? (MathF.Abs(y.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        var z = Normalized(Vector3.Cross(hint, y));
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1) * Matrix4x4.CreateTranslation((from + to) * 0.5f);
        b.Append(Mesh.Box(new Vector3(width, length, depth), color), m);
    }

    public static void Sphere(MeshBuilder b, Vector3 centre, Vector3 radii, int segments, int rings, Func<Vector3, Color> colorAt)
    {
        // Rows climb from the south pole, each ring counter-clockwise seen from above, so the surface faces out.
        var p = new Vector3[rings + 1, segments];
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            var (sp, cp) = MathF.SinCos(polar);
            for (var s = 0; s < segments; s++)
            {
                var (sa, ca) = MathF.SinCos(-s * MathF.Tau / segments);
                var dir = new Vector3(sp * ca, -cp, sp * sa);
                p[r, s] = centre + dir * radii;
            }
        }
        Grid(b, p, true, 80f, (_, _, c) => colorAt(Normalized((c - centre) / radii)));
    }

    // ---- polygons ------------------------------------------------------------------------------

    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        var area = 0f;
        for (var k = 0; k < pts.Count; k++)
        {
            var a = pts[k];
            var c = pts[(k + 1) % pts.Count];
            area += a.X * c.Y - c.X * a.Y;
        }
        return area * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<(int, int, int)>();
        var remaining = Enumerable.Range(0, pts.Count).ToList();
        var guard = 0;
        while (remaining.Count > 3 && guard++ < 10_000)
        {
            var clipped = false;
            for (var k = 0; k < remaining.Count; k++)
            {
                var ia = remaining[(k + remaining.Count - 1) % remaining.Count];
                var ib = remaining[k];
                var ic = remaining[(k + 1) % remaining.Count];
                var a = pts[ia];
                var bb = pts[ib];
                var c = pts[ic];
                if (Cross(bb - a, c - bb) <= 1e-9f) continue;
                var inside = false;
                foreach (var other in remaining)
                {
                    if (other == ia || other == ib || other == ic) continue;
                    if (InTriangle(pts[other], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                remaining.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (remaining.Count == 3) result.Add((remaining[0], remaining[1], remaining[2]));
        return result;
    }

    private static float Cross(Vector2 a, Vector2 c) => a.X * c.Y - a.Y * c.X;

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;

    /// <summary>A circle's points, counter-clockwise.</summary>
    public static Vector2[] Circle(float radius, int segments, float startAngle = 0f) =>
        Enumerable.Range(0, segments).Select(k =>
        {
            var (s, c) = MathF.SinCos(startAngle + k * MathF.Tau / segments);
            return new Vector2(c * radius, s * radius);
        }).ToArray();

    /// <summary>A rectangle with cut corners, counter-clockwise: a low-poly rounded rectangle.</summary>
    public static Vector2[] RoundedRect(float halfWidth, float halfHeight, float corner, int cornerSteps = 2)
    {
        var pts = new List<Vector2>();
        var centres = new[]
        {
            new Vector2(halfWidth - corner, -halfHeight + corner), new Vector2(halfWidth - corner, halfHeight - corner),
            new Vector2(-halfWidth + corner, halfHeight - corner), new Vector2(-halfWidth + corner, -halfHeight + corner),
        };
        for (var q = 0; q < 4; q++)
        for (var s = 0; s <= cornerSteps; s++)
        {
            var angle = (q - 1) * MathF.PI / 2 + s * (MathF.PI / 2) / cornerSteps;
            var (sin, cos) = MathF.SinCos(angle);
            pts.Add(centres[q] + new Vector2(cos, sin) * corner);
        }
        return pts.ToArray();
    }
}
