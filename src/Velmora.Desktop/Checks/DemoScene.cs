/*
 * Fills an empty runtime with test content entirely from code. Build makes the objects in one
 * pass, sending each mesh through the Renderer helper, which creates the object, places it and
 * sets its static flag. ConeMesh and RepeatAlong prepare geometry and texture coordinates before a
 * mesh is handed over. After that only the behaviours act: Spin turns one object, and InputReadout
 * rewrites the ScreenText on its own object at each update.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// A small scene that exercises the renderer until the game's own scenes exist: textured ground and
/// road, a lane of a few hundred static cones, boxes, a translucent strip, a moving box, sun, sky and fog.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// DesktopHost registers Build under this name unless the registry already holds it, so a
    /// caller's scene of the same name wins.
    /// </summary>
    public const string Name = "RendererCheck";

    public const int ConePairs = 160;

    public static void Build(GameRuntime runtime)
    {
        var environment = runtime.CreateObject("Environment").AddComponent<SceneEnvironment>();
        // Seen from the camera at z = 6, pair i stands 12 + 5i units down the road, so fog starts
        // near pair 14 and ends near pair 82; roughly the far half of the cones lies beyond it.
        environment.FogStart = 80f;
        environment.FogEnd = 420f;

        var sun = runtime.CreateObject("Sun");
        // Angles are in radians: a yaw of 36 degrees, and a negative pitch that tips the forward
        // axis about 50 degrees below the horizon.
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.2f, -MathF.PI * 0.28f, 0f);
        sun.AddComponent<Light>();

        var grass = new Material(Color.White, Texture.Noise(128, new Color(0.33f, 0.52f, 0.24f), 0.25f, seed: 3)) { Name = "grass" };
        Renderer(runtime, "Ground", Mesh.Plane(1000, 1000, subdivisions: 80, uvTiles: 150), grass, Vector3.Zero, isStatic: true);

        var asphalt = new Material(Color.White, Texture.Noise(128, new Color(0.3f, 0.3f, 0.32f), 0.18f, seed: 5, coarseCells: 16)) { Name = "asphalt" };
        var road = Mesh.Plane(10, 820, subdivisions: 40);
        // One tile across and square tiles along, so the grain is not stretched.
        RepeatAlong(road, 1f, 82f);
        // Raised 0.01 because the ground lies at y = 0 and two surfaces at equal depth would
        // flicker.
        Renderer(runtime, "Road", road, asphalt, new Vector3(0, 0.01f, -400), isStatic: true);

        var startLine = new Material(Color.White, Texture.Checker(64, 8, Color.White, new Color(0.08f, 0.08f, 0.08f))) { Name = "start line" };
        var line = Mesh.Plane(9.6f, 1.2f);
        // 9.6 / 8 = 1.2, the strip's depth, so each texture tile is square.
        RepeatAlong(line, 8f, 1f);
        // The line shares the road's height of 0.01, so it depends on this flag to show cleanly.
        startLine.Decal = true;
        Renderer(runtime, "StartLine", line, startLine, new Vector3(0, 0.01f, -6), isStatic: true);

        // The cones share these three meshes, so changing one in place changes every cone of that
        // colour.
        var blue = ConeMesh(new Color(0.1f, 0.3f, 0.95f));
        var yellow = ConeMesh(new Color(1f, 0.82f, 0.05f));
        var orange = ConeMesh(new Color(1f, 0.45f, 0.05f));
        var coneMaterial = new Material { Name = "cone" };
        var cones = runtime.CreateObject("Cones");
        for (var i = 0; i < ConePairs; i++)
        {
            var z = -6f - i * 5f;
            // The first two pairs, at z = -6 and -11, are orange; the first stands level with the
            // start line.
            var start = i < 2;
            Renderer(runtime, "Cone", start ? orange : blue, coneMaterial, new Vector3(-4.2f, 0, z), isStatic: true, parent: cones.Transform);
            Renderer(runtime, "Cone", start ? orange : yellow, coneMaterial, new Vector3(4.2f, 0, z), isStatic: true, parent: cones.Transform);
        }

        // A box is centred on its position, so one resting on the ground needs y at half its
        // height, as in 2.5 for a height of 5.
        var boxes = new (Vector3 Position, Vector3 Size, Color Color)[]
        {
            (new(-14, 1.5f, -30), new(6, 3, 4), new Color(0.85f, 0.85f, 0.8f)),
            (new(-14, 3.6f, -30), new(6.4f, 0.3f, 4.4f), new Color(0.75f, 0.1f, 0.12f)),
            (new(16, 2.5f, -70), new(8, 5, 14), new Color(0.6f, 0.62f, 0.66f)),
            (new(9, 0.5f, -18), new(1, 1, 1), new Color(0.95f, 0.95f, 0.95f)),
        };
        foreach (var (position, size, color) in boxes)
            Renderer(runtime, "Box", Mesh.Box(size), new Material(color) { Specular = 0.2f }, position, isStatic: true);

        // Right on the road's surface: the decal flag alone keeps them from flickering with it.
        var skid = new Material(new Color(0.05f, 0.05f, 0.05f, 0.55f)) { Name = "skid", Transparent = true, Unlit = true, Decal = true };
        Renderer(runtime, "SkidMark", Mesh.Plane(0.25f, 14f), skid, new Vector3(-1.2f, 0.01f, -22), isStatic: false);
        Renderer(runtime, "SkidMark", Mesh.Plane(0.25f, 14f), skid, new Vector3(0.4f, 0.01f, -22), isStatic: false);

        var spinner = Renderer(runtime, "Spinner", Mesh.Merge(Mesh.Box(new(1.4f, 0.5f, 2.6f), new Color(0.9f, 0.15f, 0.1f)),
            Mesh.Cylinder(0.35f, 0.3f, 16, new Color(0.1f, 0.1f, 0.1f)).Transformed(Matrix4x4.CreateTranslation(0, 0.4f, 0))),
            new Material { Specular = 0.6f }, new Vector3(-3.5f, 0.6f, -12), isStatic: false);
        // The rotation changes at each update, which is why the spinner is created with isStatic
        // false.
        spinner.GameObject.AddComponent<Spin>();

        var camera = runtime.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0.5f, 2.2f, 6f);
        camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.06f, -0.12f, 0f);
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.AddComponent<AudioListener>();

        var label = runtime.CreateObject("Label").AddComponent<ScreenText>();
        label.Text = "Velmora Racing: renderer check";
        label.Position = new Vector2(0.5f, 0.05f);
        label.Anchor = TextAnchor.TopCenter;
        label.Size = 28f;

        var readout = runtime.CreateObject("Input readout");
        var readoutText = readout.AddComponent<ScreenText>();
        readoutText.Position = new Vector2(0.5f, 0.95f);
        readoutText.Anchor = TextAnchor.BottomCenter;
        readoutText.Size = 22f;
        readout.AddComponent<InputReadout>();

        var brake = runtime.CreateObject("Brake").AddComponent<PedalControl>();
        brake.Role = PedalRole.Brake;
        brake.Area = new ScreenRect(0.03f, 0.66f, 0.12f, 0.3f);
        brake.Label = "BRAKE";
        var gas = runtime.CreateObject("Accelerator").AddComponent<PedalControl>();
        gas.Role = PedalRole.Accelerator;
        // 0.85 + 0.12 = 0.97, which leaves the same 0.03 margin on the right as the brake has on
        // the left.
        gas.Area = new ScreenRect(0.85f, 0.66f, 0.12f, 0.3f);
        gas.Label = "GAS";
    }

    /// <summary>A traffic cone: square base, tapered body with a white band; colours in the vertices so one material serves all.</summary>
    public static Mesh ConeMesh(Color color)
    {
        var white = new Color(0.95f, 0.95f, 0.95f);
        // Each part is centred on its offset, so the heights must chain: base 0 to 0.025, body to
        // 0.165, band to 0.215, tip to 0.325. Radii match at the joints (0.085, then 0.07).
        // Changing one height means moving all parts above it.
        return Mesh.Merge(new[]
        {
            (Mesh.Box(new(0.3f, 0.025f, 0.3f), color), Matrix4x4.CreateTranslation(0, 0.0125f, 0)),
            (Mesh.Frustum(0.13f, 0.085f, 0.14f, 12, color), Matrix4x4.CreateTranslation(0, 0.095f, 0)),
            (Mesh.Frustum(0.085f, 0.07f, 0.05f, 12, white, false, false), Matrix4x4.CreateTranslation(0, 0.19f, 0)),
            (Mesh.Frustum(0.07f, 0.02f, 0.11f, 12, color, capBottom: false), Matrix4x4.CreateTranslation(0, 0.27f, 0)),
        }, "cone");
    }

    private static MeshRenderer Renderer(GameRuntime runtime, string name, Mesh mesh, Material material, Vector3 position, bool isStatic, Transform? parent = null)
    {
        var o = runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent(new MeshRenderer(mesh, material));
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Multiplies the coordinates the mesh already has, so a second call compounds the first. The
    /// mesh must have UVs; null would throw.
    /// </summary>
    private static void RepeatAlong(Mesh mesh, float uTiles, float vTiles)
    {
        var uvs = mesh.UVs!.Select(uv => new Vector2(uv.X * uTiles, uv.Y * vTiles)).ToArray();
        mesh.SetData(mesh.Positions, mesh.Normals, mesh.Colors, mesh.Indices, uvs);
    }

    /// <summary>Shows what the input mapping delivers, so keys, mouse and pad can be checked by eye.</summary>
    private sealed class InputReadout : Behaviour
    {
        protected override void Update()
        {
            var input = Runtime.Input;
            var touch = input.TouchCount > 0 ? $"{input.GetTouch(0).Phase} at {input.GetTouch(0).Position.X:0},{input.GetTouch(0).Position.Y:0}" : "none";
            // The text component must sit on the same object, or this throws. The three-part
            // format signs the tilt: 0.3 prints as +0.30, while 0.004 rounds to a plain 0.00.
            GetComponent<ScreenText>()!.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"tilt {input.Acceleration.X:+0.00;-0.00;0.00}   drift {input.GetAxis(InputState.DriftAxis):0}   touch {touch}   cancel {(input.GetButton(InputState.CancelButton) ? "held" : "-")}");
        }
    }

    private sealed class Spin : Behaviour
    {
        /// <summary>
        /// The angle comes from total time, not from per-frame steps, so frame rate does not alter
        /// the speed: 0.8 radians a second, a turn in about 7.9 s.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Runtime.Time.TimeSinceStart * 0.8f);
    }
}
