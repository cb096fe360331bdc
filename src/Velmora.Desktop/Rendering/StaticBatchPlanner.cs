using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Merges the static renderers of a scene into a few large meshes: one per ground cell and surface
/// kind, with each member's transform and material colour baked into its vertices, so hundreds of
/// cones are a handful of draws. Members are checked every frame; a change rebuilds only the cells it
/// touches, and a static object that keeps moving leaves the batches to be drawn on its own. Objects
/// larger than half a cell (grounds, roads) are drawn on their own too: they are one draw anyway, and
/// inside a batch they would lose their culling and their place in the front-to-back order.
/// </summary>
public sealed class StaticBatchPlanner
{
    /// <summary>Edge of a ground cell in metres; each cell's batches are culled as a whole.</summary>
    public float CellSize { get; init; } = 50f;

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
        var signature = new Surface(renderer.Material);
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
        if (bounds.Radius > CellSize * 0.5f)
        {
            entry.Left = true;
            _entries[renderer] = entry;
            return false;
        }
        var key = new BatchKey((int)MathF.Floor(bounds.Center.X / CellSize), (int)MathF.Floor(bounds.Center.Z / CellSize), signature.Style);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new StaticBatch(key.Style);
            _batches[key] = batch;
        }
        batch.Add(renderer, mesh, world, renderer.Material.Color, bounds);
        entry.Key = key;
        entry.TransformVersion = transformVersion;
        entry.Mesh = mesh;
        entry.MeshVersion = mesh.Version;
        entry.Surface = signature;
        _entries[renderer] = entry;
        return true;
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
        if (entry.Mesh is not null && _batches.TryGetValue(entry.Key, out var batch)) batch.Remove(renderer);
    }

    private sealed class Entry
    {
        public BatchKey Key;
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

    private readonly record struct Surface(SurfaceStyle Style, Engine.Color Color)
    {
        public Surface(Material m) : this(new SurfaceStyle(m.Texture, m.Transparent, m.Unlit, m.DoubleSided, m.Decal, m.Specular), m.Color) { }
    }

    private readonly record struct BatchKey(int CellX, int CellZ, SurfaceStyle Style);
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

    /// <summary>The material to draw the merged mesh with: white, as member colours are in the vertices.</summary>
    public Material Material { get; }

    public Mesh Mesh { get; } = new("static batch");
    public Bounds Bounds { get; private set; }

    /// <summary>The merged mesh at a level of detail (<see cref="DetailLevels"/>); levels are made again after a rebuild.</summary>
    public Mesh MeshAt(int level) => _levels.At(Mesh, level);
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
