namespace Velmora.Engine;

/// <summary>
/// The air and sky of a scene: ambient light, distance fog and the sky's colours. The renderer uses the
/// first active one and these defaults when a scene has none.
/// </summary>
public sealed class SceneEnvironment : Component
{
    /// <summary>Light that reaches every surface, also those facing away from the sun.</summary>
    public Color Ambient { get; set; } = new(0.38f, 0.4f, 0.46f);

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.74f, 0.82f, 0.9f);

    /// <summary>Distance from the camera in metres where fog begins, and where it hides everything.</summary>
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 600f;

    /// <summary>Draw the sky dome; without it the screen is cleared to <see cref="SkyHorizonColor"/>.</summary>
    public bool DrawSky { get; set; } = true;
    public Color SkyZenithColor { get; set; } = new(0.25f, 0.47f, 0.82f);
    public Color SkyHorizonColor { get; set; } = new(0.74f, 0.82f, 0.9f);

    /// <summary>Colour below the horizon, seen where the ground ends.</summary>
    public Color GroundColor { get; set; } = new(0.36f, 0.42f, 0.33f);

    /// <summary>Brightening of the sky around the sun, 0 for none.</summary>
    public float SunGlow { get; set; } = 0.35f;

    public static SceneEnvironment? Current(GameRuntime runtime) => runtime.FindObjectOfType<SceneEnvironment>();
}
