using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A perspective view from its object, looking along the object's forward (−Z). The renderer draws from
/// the enabled camera with the highest <see cref="Priority"/>; among equals, the first one found.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public int Priority { get; set; }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            return Matrix4x4.CreateLookAt(position, position + Vector3.Transform(-Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f, MathF.Max(aspect, 1e-3f),
            MathF.Max(NearClip, 1e-4f), MathF.Max(FarClip, NearClip + 1e-3f));

    /// <summary>The camera the renderer uses now, or null.</summary>
    public static Camera? Current(GameRuntime runtime)
    {
        Camera? best = null;
        foreach (var camera in runtime.FindObjectsOfType<Camera>())
            if (camera.IsActiveAndEnabled && (best is null || camera.Priority > best.Priority)) best = camera;
        return best;
    }

    /// <summary>
    /// Where a world point appears on a screen of this size: pixels from the top-left corner, and the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var view = ViewMatrix;
        var clip = Vector4.Transform(new Vector4(world, 1), view * ProjectionMatrix(screenSize.X / screenSize.Y));
        var depth = -Vector3.Transform(world, view).Z;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1) * 0.5f * screenSize.X, (1 - ndc.Y) * 0.5f * screenSize.Y, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the top-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var ndc = new Vector2(screenPoint.X / screenSize.X * 2 - 1, 1 - screenPoint.Y / screenSize.Y * 2);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix(screenSize.X / screenSize.Y), out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, 0, 1), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}
