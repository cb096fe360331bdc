/*
 * Runs MeshSimplifier.Clustered over generated shapes and checks which triangles go, how far a
 * vertex may stray and that no hole opens. Row builds separate boxes for the counting test, and
 * Hits casts rays from the origin for the hole test, so that one needs a mesh that surrounds the
 * origin. The tests share no state beyond a constant colour.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Rendering;

public sealed class MeshSimplifierTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);

    /// <summary>A row of small boxes, as a crowd is, each 0.3 m and 0.5 m apart.</summary>
    private static Mesh Row(int count)
    {
        // Box i is centred at i * 0.5 + 0.25, so with half-metre cubes box 0 spans 0.10 to 0.40
        // and box 1 spans 0.60 to 0.90; neither touches a cube's border.
        var b = new MeshBuilder();
        for (var i = 0; i < count; i++) b.Append(Mesh.Box(new Vector3(0.3f), Red), Matrix4x4.CreateTranslation(i * 0.5f + 0.25f, 0.25f, 0.25f));
        return b.ToMesh("row");
    }

    [Fact]
    public void Boxes_inside_one_cube_fall_away_and_boxes_larger_than_the_cubes_keep_every_face()
    {
        var row = Row(10);

        // Each box sits inside one half-metre cube.
        Assert.Equal(0, MeshSimplifier.Clustered(row, 0.5f).TriangleCount);
        // Cubes far smaller than a box's 0.3 m edge merge nothing, and the very same mesh instance
        // must come back, not an equal copy.
        Assert.Same(row, MeshSimplifier.Clustered(row, 0.01f));
    }

    [Theory]
    [InlineData("sphere", 0.05f)]
    [InlineData("sphere", 0.3f)]
    [InlineData("cylinder", 0.5f)]
    [InlineData("cone", 0.5f)]
    public void No_vertex_moves_further_than_a_cube_s_diagonal_and_each_keeps_its_normal_and_colour(string shape, float cell)
    {
        var mesh = shape switch
        {
            "sphere" => Mesh.Sphere(2f, 24, 16, Red),
            "cylinder" => Mesh.Cylinder(1f, 3f, 24, Red),
            _ => Mesh.Cone(1f, 2f, 24, Red),
        };
        var simpler = MeshSimplifier.Clustered(mesh, cell);

        // Without a real loss the loop below would prove nothing, as an untouched mesh matches
        // itself at distance zero.
        Assert.True(simpler.TriangleCount < mesh.TriangleCount, $"{shape} at {cell} m lost no triangle");
        Assert.True(simpler.TriangleCount > 0);
        // Two points in one cube are at most its diagonal apart: 0.5 m cubes allow about 0.87 m.
        var diagonal = cell * MathF.Sqrt(3f);
        for (var i = 0; i < simpler.VertexCount; i++)
        {
            // The vertex it came from is the one with its normal nearest a cube's diagonal away.
            var p = simpler.Positions[i];
            var n = simpler.Normals[i];
            Assert.Contains(Enumerable.Range(0, mesh.VertexCount), v =>
                Vector3.Distance(mesh.Positions[v], p) <= diagonal + 1e-4f && Vector3.Distance(mesh.Normals[v], n) < 1e-5f && mesh.Colors[v] == simpler.Colors[i]);
        }
    }

    [Fact]
    public void A_closed_surface_stays_closed()
    {
        var simpler = MeshSimplifier.Clustered(Mesh.Sphere(2f, 24, 16), 0.4f);

        // Rays from the centre in every direction still meet the surface.
        for (var i = 0; i < 400; i++)
        {
            // y runs from 0.9975 down to -0.9975, so the square roots below stay real and each
            // direction has unit length.
            var y = 1f - 2f * (i + 0.5f) / 400;
            var (sin, cos) = MathF.SinCos(i * 2.39996f);
            var direction = new Vector3(cos * MathF.Sqrt(1 - y * y), y, sin * MathF.Sqrt(1 - y * y));
            Assert.True(Hits(simpler, direction), $"a hole towards {direction}");
        }
    }

    private static bool Hits(Mesh mesh, Vector3 direction)
    {
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            var (e1, e2) = (b - a, c - a);
            var p = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, p);
            // A ray parallel to the triangle, or a triangle with no area, would divide by nearly
            // zero.
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = -a;
            var u = Vector3.Dot(s, p) / det;
            var v = Vector3.Dot(direction, Vector3.Cross(s, e1)) / det;
            // The slack lets a ray through a shared edge count, and the last term accepts only
            // hits ahead of the origin. Dividing by the signed det makes either winding count.
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1.0001f && Vector3.Dot(e2, Vector3.Cross(s, e1)) / det > 0) return true;
        }
        return false;
    }

    /// <summary>
    /// NaN fails every comparison and infinity is greater than zero, so a plain "zero or less" test
    /// would let both through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_cube_that_is_not_a_positive_length_is_refused(float cell) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshSimplifier.Clustered(Mesh.Box(Vector3.One), cell));
}
