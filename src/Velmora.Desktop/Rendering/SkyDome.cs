using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// The sky as a sphere of vertex colours around the camera: zenith to horizon above, the horizon fading
/// into the ground colour below, brighter around the sun. Rebuilt only when the environment changes.
/// </summary>
public sealed class SkyDome
{
    private (Engine.Color, Engine.Color, Engine.Color, Vector3, Engine.Color, float) _built;

    public Mesh Mesh { get; } = new("sky");

    public Mesh For(SceneEnvironment environment, Vector3 sunDirection, Engine.Color sunColor)
    {
        var key = (environment.SkyZenithColor, environment.SkyHorizonColor, environment.GroundColor, sunDirection, sunColor, environment.SunGlow);
        if (Mesh.VertexCount > 0 && key == _built) return Mesh;
        _built = key;
        var sphere = Engine.Mesh.Sphere(1f, 32, 24, inward: true);
        var toSun = sunDirection == Vector3.Zero ? Vector3.UnitY : -Vector3.Normalize(sunDirection);
        var colors = sphere.Positions.Select(p => ColorAt(Vector3.Normalize(p), environment, toSun, sunColor)).ToArray();
        Mesh.SetData(sphere.Positions, sphere.Normals, colors, sphere.Indices);
        return Mesh;
    }

    public static Engine.Color ColorAt(Vector3 direction, SceneEnvironment e, Vector3 toSun, Engine.Color sunColor)
    {
        var y = direction.Y;
        var c = y >= 0
            ? Engine.Color.Lerp(e.SkyHorizonColor, e.SkyZenithColor, MathF.Sqrt(y))
            : Engine.Color.Lerp(e.SkyHorizonColor, e.GroundColor, Math.Min(1f, -y * 8f));
        var s = Math.Max(0f, Vector3.Dot(direction, toSun));
        var glow = e.SunGlow * (0.5f * MathF.Pow(s, 6) + 0.8f * MathF.Pow(s, 48)) * (y >= 0 ? 1f : Math.Max(0f, 1f + y * 8f));
        return new Engine.Color(
            Math.Min(1f, c.R + sunColor.R * glow),
            Math.Min(1f, c.G + sunColor.G * glow),
            Math.Min(1f, c.B + sunColor.B * glow));
    }
}
