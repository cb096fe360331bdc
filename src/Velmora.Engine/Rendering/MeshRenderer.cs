namespace Velmora.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;

    /// <summary>
    /// The object will not move: the renderer may merge it with other static geometry into large
    /// buffers. A static object that moves anyway still shows right, but it costs a rebuild and is
    /// then drawn on its own.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// Distances (metres to the nearest point of its box) between which the mesh is drawn, so that a
    /// detailed version near and a plainer one far can share a place. Measured as through a 60° view
    /// 720 pixels high: a wider window or a narrower view sees detail further out.
    /// </summary>
    public float ShownFrom { get; set; }

    /// <inheritdoc cref="ShownFrom"/>
    public float ShownUntil { get; set; } = float.PositiveInfinity;

    /// <summary>The world-space box around the mesh, or null without a mesh.</summary>
    public Bounds? WorldBounds => Mesh is { VertexCount: > 0 } m ? m.Bounds.Transformed(Transform.LocalToWorld) : null;
}
