/*
 * Copies engine meshes into vertex and index buffers and hands those out for drawing. Get finds
 * the entry, uploads it if the mesh's version has moved on, and stamps it with the caller's frame
 * number; Sweep frees entries by that stamp, so both need the same frame counter. The cache owns
 * what Get returns and may dispose its buffers in a later Sweep, so ask again each frame instead
 * of keeping it. All uploads share one scratch array and must not overlap.
 */
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>A mesh's vertices and indices on the graphics card.</summary>
internal sealed class GpuMesh : IDisposable
{
    public VertexBuffer? Vertices;
    public IndexBuffer? Indices;
    /// <summary>
    /// Differs from any version that is not negative, so a new entry is uploaded at its first Get.
    /// </summary>
    public int Version = -1;
    public int VertexCount;
    public int PrimitiveCount;
    public int Uploads;
    public long LastUsedFrame;

    /// <summary>
    /// Clearing the fields makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        Vertices = null;
        Indices = null;
    }
}

/// <summary>
/// Keeps each mesh uploaded while it is drawn: uploads again when its version changes (into dynamic
/// buffers once it has changed more than once, as trails do every frame) and frees meshes not drawn for a while.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    /// <summary>
    /// A mesh last drawn at frame 100 is kept through frame 280 and freed by a Sweep at 281.
    /// </summary>
    private const int ForgetAfterFrames = 180;

    private readonly GraphicsDevice _device;
    /// <summary>
    /// Keyed by object identity: a mesh keeps its entry while its contents change. The key also
    /// keeps the mesh alive until it is swept.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _forget = new();
    private VertexPositionNormalColorTexture[] _scratch = new VertexPositionNormalColorTexture[1024];

    public GpuMeshCache(GraphicsDevice device) => _device = device;

    public int Count => _meshes.Count;

    public GpuMesh? Get(Mesh mesh, long frame)
    {
        // An empty mesh has nothing to draw and gets no stamp, so buffers it had before it was
        // emptied age out in Sweep.
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return null;
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        var n = mesh.VertexCount;
        // At least doubles: 1500 vertices grow 1024 to 2048, 5000 give exactly 5000. Old contents
        // are not copied, as the loop below refills the first n.
        if (_scratch.Length < n) _scratch = new VertexPositionNormalColorTexture[Math.Max(n, _scratch.Length * 2)];
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UVs;
        for (var i = 0; i < n; i++)
        {
            ref var v = ref _scratch[i];
            v.Position = positions[i].ToXna();
            v.Normal = normals[i].ToXna();
            v.Color = colors[i].Premultiplied();
            v.TextureCoordinate = uvs is null ? default : new Microsoft.Xna.Framework.Vector2(uvs[i].X, uvs[i].Y);
        }
        var indexCount = mesh.Indices.Length;
        gpu.Uploads++;
        // The second upload swaps a static buffer for a dynamic one even if the data would fit.
        var dynamic = gpu.Uploads > 1;
        if (gpu.Vertices is null || gpu.Vertices.VertexCount < n || (dynamic && gpu.Vertices is not DynamicVertexBuffer))
        {
            gpu.Vertices?.Dispose();
            // Half as much again leaves room to grow: 100 vertices get space for 150, so 140 next
            // time reuse the buffer.
            var capacity = dynamic ? n + n / 2 : n;
            gpu.Vertices = dynamic
                ? new DynamicVertexBuffer(_device, VertexPositionNormalColorTexture.Declaration, capacity, BufferUsage.WriteOnly)
                : new VertexBuffer(_device, VertexPositionNormalColorTexture.Declaration, capacity, BufferUsage.WriteOnly);
        }
        if (gpu.Indices is null || gpu.Indices.IndexCount < indexCount || (dynamic && gpu.Indices is not DynamicIndexBuffer))
        {
            gpu.Indices?.Dispose();
            var capacity = dynamic ? indexCount + indexCount / 2 : indexCount;
            gpu.Indices = dynamic
                ? new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, capacity, BufferUsage.WriteOnly)
                : new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, capacity, BufferUsage.WriteOnly);
        }
        // Discard lets the driver supply fresh memory instead of waiting for draws still reading
        // the old contents.
        if (gpu.Vertices is DynamicVertexBuffer dv) dv.SetData(_scratch, 0, n, SetDataOptions.Discard);
        else gpu.Vertices.SetData(_scratch, 0, n);
        if (gpu.Indices is DynamicIndexBuffer di) di.SetData(mesh.Indices, 0, indexCount, SetDataOptions.Discard);
        else gpu.Indices.SetData(mesh.Indices, 0, indexCount);
        // Buffers can be larger than the mesh, so drawing must go by these counts.
        gpu.VertexCount = n;
        gpu.PrimitiveCount = indexCount / 3;
        // Set last, so an upload that throws is tried again at the next Get.
        gpu.Version = mesh.Version;
    }

    /// <summary>Frees the buffers of meshes that have not been drawn lately.</summary>
    public void Sweep(long frame)
    {
        _forget.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (frame - gpu.LastUsedFrame > ForgetAfterFrames) _forget.Add(mesh);
        foreach (var mesh in _forget)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
    }
}
