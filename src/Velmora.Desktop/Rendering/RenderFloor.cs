using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// What a frame of the same view costs at the least on this driver: the triangles the renderer drew,
/// moved into the world once and held in one buffer, drawn in one call with an unlit, untextured,
/// fogless effect and back faces culled. Measured against it, what is left of a scene's frame is the
/// renderer's own doing (draw calls, state changes, lighting), not the picture's size.
/// </summary>
internal sealed class RenderFloor : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexBuffer? _vertices;
    private readonly IndexBuffer? _indices;
    private readonly Engine.Color _clear;

    public RenderFloor(GraphicsDevice device, IEnumerable<(Mesh Mesh, Material Material, System.Numerics.Matrix4x4 World)> drawn,
        System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection, Engine.Color clear)
    {
        _device = device;
        _clear = clear;
        _effect = new BasicEffect(device)
        {
            VertexColorEnabled = true, LightingEnabled = false, FogEnabled = false, TextureEnabled = false,
            World = Microsoft.Xna.Framework.Matrix.Identity, View = view.ToXna(), Projection = projection.ToXna(),
        };
        var vertices = new List<VertexPositionColor>();
        var indices = new List<int>();
        foreach (var (mesh, material, world) in drawn)
        {
            var first = vertices.Count;
            var positions = mesh.Positions;
            var colors = mesh.Colors;
            for (var i = 0; i < positions.Length; i++)
                vertices.Add(new VertexPositionColor(System.Numerics.Vector3.Transform(positions[i], world).ToXna(), (colors[i] * material.Color).Premultiplied()));
            foreach (var index in mesh.Indices) indices.Add(first + index);
        }
        Triangles = indices.Count / 3;
        if (Triangles == 0) return;
        _vertices = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, vertices.Count, BufferUsage.WriteOnly);
        _vertices.SetData(vertices.ToArray());
        _indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, indices.Count, BufferUsage.WriteOnly);
        _indices.SetData(indices.ToArray());
    }

    public int Triangles { get; }

    public void Draw()
    {
        _device.Clear(_clear.Premultiplied());
        if (_vertices is null) return;
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullClockwise;
        _device.SetVertexBuffer(_vertices);
        _device.Indices = _indices;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, Triangles);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _vertices?.Dispose();
        _indices?.Dispose();
    }
}
