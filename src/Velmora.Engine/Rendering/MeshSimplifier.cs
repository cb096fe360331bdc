using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Coarser versions of a mesh for when it is seen from far. Space is cut into cubes of a given edge;
/// the vertices inside one cube all move to their average, so triangles that fit inside a cube (or
/// between two) fall away, while larger ones keep their shape to within a cube's diagonal. Every vertex
/// keeps its own normal, colour and texture coordinate, so flat faces stay flat and keep their colours,
/// and a surface without holes stays without them.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>
    /// The mesh with its vertices gathered in cubes of <paramref name="cellSize"/> (in the mesh's own
    /// units) laid from the origin; the mesh itself when no triangle falls away.
    /// </summary>
    public static Mesh Clustered(Mesh mesh, float cellSize)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cube's edge must be a positive length.");
        var positions = mesh.Positions;
        var cellOf = new int[positions.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var inverse = 1f / cellSize;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i] * inverse;
            var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
            if (!cells.TryGetValue(key, out var cell))
            {
                cell = sums.Count;
                cells[key] = cell;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            cellOf[i] = cell;
            sums[cell] += positions[i];
            counts[cell]++;
        }

        var indices = mesh.Indices;
        var kept = new List<int>(indices.Length);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var (a, b, c) = (cellOf[indices[t]], cellOf[indices[t + 1]], cellOf[indices[t + 2]]);
            if (a == b || b == c || a == c) continue;
            kept.Add(indices[t]);
            kept.Add(indices[t + 1]);
            kept.Add(indices[t + 2]);
        }
        if (kept.Count == indices.Length) return mesh;

        // Only the vertices the kept triangles use, in their first-use order.
        var newIndex = new int[positions.Length];
        Array.Fill(newIndex, -1);
        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outColors = new List<Color>();
        var outUvs = mesh.UVs is null ? null : new List<Vector2>();
        var outIndices = new int[kept.Count];
        for (var k = 0; k < kept.Count; k++)
        {
            var v = kept[k];
            if (newIndex[v] < 0)
            {
                newIndex[v] = outPositions.Count;
                var cell = cellOf[v];
                outPositions.Add(sums[cell] / counts[cell]);
                outNormals.Add(mesh.Normals[v]);
                outColors.Add(mesh.Colors[v]);
                outUvs?.Add(mesh.UVs![v]);
            }
            outIndices[k] = newIndex[v];
        }
        var simpler = new Mesh(mesh.Name);
        simpler.SetData(outPositions.ToArray(), outNormals.ToArray(), outColors.ToArray(), outIndices, outUvs?.ToArray());
        return simpler;
    }
}
