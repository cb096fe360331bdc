using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Merges the static renderers of a scene into a few large meshes: one per ground cell and surface
/// kind, with each member's transform and material colour baked into its vertices, so hundreds of
/// cones are a handful of draws. Members are checked every frame; a change rebuilds only the cells it
/// touches, and a static object that keeps moving leaves the batches to be drawn on its own. Objects
/// larger than half a cell and dense with triangles (grandstands) are cut along the cells, each triangle
/// going to the cell of its middle, so that their far parts are culled and drawn at a coarser level of
/// detail (<see cref="DetailLevels"/>) like everything else there; sparse ones (grounds, roads) are one
/// draw of their own.
/// </summary>
public sealed class StaticBatchPlanner
{
    /// <summary>Edge of a ground cell in metres; each cell's batches are culled as a whole.</summary>
    public float CellSize { get; init; } = 50f;

    /// <summary>
    /// Triangles a large object needs in each cell it covers to be cut along them: a sparse one (a
    /// ground, a distant hill) gains nothing from it but more draws, and is drawn on its own.
    /// </summary>
    public int TrianglesWorthACell { get; init; } = 500;

    /// <summary>How many changes a static object may make before it is drawn on its own.</summary>
    public int ChangesBeforeLeaving { get; init; } = 2;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, StaticBatch> _batches = new();
    private readonly List<MeshRenderer> _gone = new();
    private readonly List<BatchKey> _empty = new();
    private long _frame;

    public IEnumerable<StaticBatch> Batches => _batches.Values;
    public int BatchCount => _batches.Count;

    /// <summary>Times any batch was rebuilt; a still scene stops adding to it.</summary>
    public int Rebuilds { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>
    /// Hands a visible static renderer to the batches; false when it has left them and must be
    /// drawn on its own this frame.
    /// </summary>
    public bool Offer(MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        var signature = new Surface(renderer);
        var transformVersion = renderer.Transform.Version;
        if (_entries.TryGetValue(renderer, out var entry))
        {
            entry.SeenFrame = _frame;
            if (entry.Left) return false;
            if (entry.TransformVersion == transformVersion && ReferenceEquals(entry.Mesh, mesh) && entry.MeshVersion == mesh.Version && entry.Surface == signature)
                return true;
            entry.Changes++;
            Remove(renderer, entry);
            if (entry.Changes > ChangesBeforeLeaving)
            {
                entry.Left = true;
                _entries[renderer] = entry;
                return false;
            }
        }
        else entry = new Entry { SeenFrame = _frame };

        var world = renderer.Transform.LocalToWorld;
        var bounds = mesh.Bounds.Transformed(world);
        entry.Keys.Clear();
        if (bounds.Radius > CellSize * 0.5f)
        {
            var cells = MathF.Ceiling(bounds.Size.X / CellSize) * MathF.Ceiling(bounds.Size.Z / CellSize);
            if (mesh.TriangleCount < TrianglesWorthACell * cells)
            {
                entry.Left = true;
                _entries[renderer] = entry;
                return false;
            }
            foreach (var ((x, z), piece) in CutAlongCells(mesh, world))
                Join(renderer, entry, new BatchKey(x, z, signature.Style, renderer.ShownFrom, renderer.ShownUntil), piece, Matrix4x4.Identity, piece.Bounds);
        }
        else Join(renderer, entry, new BatchKey(CellOf(bounds.Center.X), CellOf(bounds.Center.Z), signature.Style, renderer.ShownFrom, renderer.ShownUntil), mesh, world, bounds);
        entry.TransformVersion = transformVersion;
        entry.Mesh = mesh;
        entry.MeshVersion = mesh.Version;
        entry.Surface = signature;
        _entries[renderer] = entry;
        return true;
    }

    private int CellOf(float coordinate) => (int)MathF.Floor(coordinate / CellSize);

    private void Join(MeshRenderer renderer, Entry entry, BatchKey key, Mesh mesh, Matrix4x4 world, Bounds bounds)
    {
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new StaticBatch(key.Style) { ShownFrom = key.ShownFrom, ShownUntil = key.ShownUntil };
            _batches[key] = batch;
        }
        batch.Add(renderer, mesh, world, renderer.Material.Color, bounds);
        entry.Keys.Add(key);
    }

    /// <summary>The mesh placed in the world, its triangles grouped by the cell their middle lies in.</summary>
    private Dictionary<(int X, int Z), Mesh> CutAlongCells(Mesh mesh, Matrix4x4 world)
    {
        var placed = mesh.Transformed(world);
        var positions = placed.Positions;
        var indices = placed.Indices;
        var groups = new Dictionary<(int X, int Z), List<int>>();
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var middle = (positions[indices[t]] + positions[indices[t + 1]] + positions[indices[t + 2]]) / 3f;
            var cell = (CellOf(middle.X), CellOf(middle.Z));
            if (!groups.TryGetValue(cell, out var triangles)) groups[cell] = triangles = new List<int>();
            triangles.Add(t);
        }
        var pieces = new Dictionary<(int X, int Z), Mesh>();
        var newIndex = new int[positions.Length];
        foreach (var (cell, triangles) in groups)
        {
            Array.Fill(newIndex, -1);
            var b = new MeshBuilder();
            int Vertex(int v) => newIndex[v] >= 0 ? newIndex[v]
                : newIndex[v] = b.AddVertex(positions[v], placed.Normals[v], placed.Colors[v], placed.UVs is { } uvs ? uvs[v] : default);
            foreach (var t in triangles) b.AddTriangle(Vertex(indices[t]), Vertex(indices[t + 1]), Vertex(indices[t + 2]));
            pieces[cell] = b.ToMesh(mesh.Name);
        }
        return pieces;
    }

    /// <summary>Drops members not offered this frame (hidden, inactive, destroyed) and rebuilds changed batches.</summary>
    public void EndFrame()
    {
        _gone.Clear();
        foreach (var (renderer, entry) in _entries)
            if (entry.SeenFrame != _frame) _gone.Add(renderer);
        foreach (var renderer in _gone)
        {
            var entry = _entries[renderer];
            if (!entry.Left) Remove(renderer, entry);
            _entries.Remove(renderer);
        }
        _empty.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.MemberCount == 0) _empty.Add(key);
            else if (batch.Rebuild()) Rebuilds++;
        }
        foreach (var key in _empty) _batches.Remove(key);
    }

    public void Clear()
    {
        _entries.Clear();
        _batches.Clear();
    }

    private void Remove(MeshRenderer renderer, Entry entry)
    {
        foreach (var key in entry.Keys)
            if (_batches.TryGetValue(key, out var batch)) batch.Remove(renderer);
    }

    private sealed class Entry
    {
        /// <summary>The batches holding the renderer: one, or one per cell a large object was cut into.</summary>
        public readonly List<BatchKey> Keys = new();
        public int TransformVersion;
        public Mesh? Mesh;
        public int MeshVersion;
        public Surface Surface;
        public int Changes;
        public bool Left;
        public long SeenFrame;
    }

    /// <summary>Everything about a material that decides how a batch is drawn; the colour goes into the vertices.</summary>
    public readonly record struct SurfaceStyle(Engine.Texture? Texture, bool Transparent, bool Unlit, bool DoubleSided, bool Decal, float Specular);

    private readonly record struct Surface(SurfaceStyle Style, Engine.Color Color, float ShownFrom, float ShownUntil)
    {
        public Surface(MeshRenderer r) : this(new SurfaceStyle(r.Material.Texture, r.Material.Transparent, r.Material.Unlit, r.Material.DoubleSided, r.Material.Decal, r.Material.Specular),
            r.Material.Color, r.ShownFrom, r.ShownUntil) { }
    }

    private readonly record struct BatchKey(int CellX, int CellZ, SurfaceStyle Style, float ShownFrom, float ShownUntil);
}

/// <summary>One merged mesh of static geometry sharing a cell and a surface style.</summary>
public sealed class StaticBatch
{
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly DetailLevels.Chain _levels;
    private bool _dirty = true;

    internal StaticBatch(StaticBatchPlanner.SurfaceStyle style)
    {
        _levels = new DetailLevels.Chain(Mesh.Version, givesUpOnChanges: false);
        Material = new Material(Engine.Color.White, style.Texture)
        {
            Name = "static batch",
            Transparent = style.Transparent,
            Unlit = style.Unlit,
            DoubleSided = style.DoubleSided,
            Decal = style.Decal,
            Specular = style.Specular,
        };
    }

    /// <summary>The members' range of distances (<see cref="MeshRenderer.ShownFrom"/>), which all share it.</summary>
    public float ShownFrom { get; init; }

    /// <inheritdoc cref="ShownFrom"/>
    public float ShownUntil { get; init; } = float.PositiveInfinity;

    /// <summary>The material to draw the merged mesh with: white, as member colours are in the vertices.</summary>
    public Material Material { get; }

    public Mesh Mesh { get; } = new("static batch");
    public Bounds Bounds { get; private set; }

    /// <summary>
    /// The merged mesh at a level of detail (<see cref="DetailLevels"/>), or a finer one while that level is
    /// made on a worker thread; levels are made again after a rebuild.
    /// </summary>
    public Mesh MeshAt(int level) => _levels.Ready(Mesh, level);
    public int MemberCount => _members.Count;

    internal void Add(MeshRenderer renderer, Mesh mesh, Matrix4x4 world, Engine.Color color, Bounds bounds)
    {
        _members[renderer] = new Member(mesh, world, color, bounds);
        _dirty = true;
    }

    internal void Remove(MeshRenderer renderer)
    {
        if (_members.Remove(renderer)) _dirty = true;
    }

    internal bool Rebuild()
    {
        if (!_dirty) return false;
        _dirty = false;
        var builder = new MeshBuilder();
        Bounds? bounds = null;
        foreach (var m in _members.Values)
        {
            builder.Append(m.Mesh, m.World, m.Color);
            bounds = bounds is { } b ? b.Encapsulate(m.Bounds) : m.Bounds;
        }
        var merged = builder.ToMesh();
        Mesh.SetData(merged.Positions, merged.Normals, merged.Colors, merged.Indices, merged.UVs);
        Bounds = bounds ?? default;
        return true;
    }

    private readonly record struct Member(Mesh Mesh, Matrix4x4 World, Engine.Color Color, Bounds Bounds);
}
