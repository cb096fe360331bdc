/*
 * Draws a snapshot of a scene through one shared BasicEffect and counts what each frame cost. Draw
 * clears the target, sets camera, lights and fog, then gathers what passes the view and range
 * tests into an opaque and a transparent list, sorts both and draws them. The sky and the meshes
 * end in Submit, which keeps the figures and hands work to the driver. Effect and device keep
 * their state from one draw to the next, so each path sets what it relies on. The lists, matrices
 * and clear colour outlive the frame because CaptureFloor reads them.
 */
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Velmora.Desktop;

/// <summary>Figures of the last drawn frame.</summary>
public sealed class RenderStats
{
    /// <summary>
    /// Counts submissions, the sky included.
    /// </summary>
    public int DrawCalls;
    public int Triangles;
    /// <summary>
    /// Objects and batches outside the view; those left out by their shown range are not counted
    /// here.
    /// </summary>
    public int Culled;
    /// <summary>
    /// Counted before the view test, as dynamic objects are, so culled ones are included in both.
    /// </summary>
    public int StaticBatches;
    public int DynamicObjects;

    public void Reset() => DrawCalls = Triangles = Culled = StaticBatches = DynamicObjects = 0;
}

/// <summary>
/// Draws a scene with BasicEffect: the sky first, then opaque surfaces, then transparent ones from the
/// farthest; lit by up to three directional lights and the ambient light, fogged with distance, and
/// culled against the view. Static geometry goes through <see cref="StaticBatchPlanner"/>.
/// Meshes wind counter-clockwise at the front, so clockwise triangles are the ones culled.
/// Every <see cref="TrianglesPerHandOff"/> triangles the frame so far is handed to the rasterizer, so a
/// software driver fills the first draws' pixels while the later ones are processed.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// A state object cannot be changed once the device has used it, so each pairing of sidedness
    /// and decal has its own, chosen in DrawMesh.
    /// </summary>
    private static readonly RasterizerState CullBack = new() { CullMode = CullMode.CullClockwiseFace };
    private static readonly RasterizerState CullNothing = new() { CullMode = CullMode.None };
    // Depth grows away from the camera, so a negative bias brings a decal forward.
    private static readonly RasterizerState DecalCullBack = new() { CullMode = CullMode.CullClockwiseFace, DepthBias = -0.000004f, SlopeScaleDepthBias = -1f };
    private static readonly RasterizerState DecalCullNothing = new() { CullMode = CullMode.None, DepthBias = -0.000004f, SlopeScaleDepthBias = -1f };
    private static readonly SceneEnvironment DefaultEnvironment = new();
    /// <summary>
    /// The way the light travels, hence downwards; SkyDome negates it to find where the sun stands.
    /// </summary>
    private static readonly System.Numerics.Vector3 DefaultSunDirection = System.Numerics.Vector3.Normalize(new(-0.4f, -0.8f, -0.45f));

    /// <summary>
    /// Triangles submitted between hand-offs. Measured on llvmpipe at 1280x720: every 2,000-3,000 took a
    /// race frame from 12 to 9 ms; every few hundred made each part too small to share among its threads.
    /// </summary>
    public const int TrianglesPerHandOff = 2500;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly GpuMeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly SkyDome _sky = new();
    private readonly DetailLevels _levels = new();
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    /// <summary>
    /// Passed to the caches with each Get and again when they are swept, so it has to advance once
    /// per frame.
    /// </summary>
    private long _frame;
    private int _trianglesSinceHandOff;
    private System.Numerics.Matrix4x4 _view, _projection;
    private Engine.Color _clear;

    public SceneRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, SpecularPower = 32f };
        _meshes = new GpuMeshCache(device);
        _textures = new TextureCache(device);
    }

    /// <summary>Merge static geometry; off only to measure what merging saves.</summary>
    public bool BatchStatic { get; set; } = true;

    public StaticBatchPlanner Batches { get; private set; } = new();
    public RenderStats Stats { get; } = new();

    /// <summary>Draws the scene into the current render target, which is <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Draw(SceneSnapshot scene, int width, int height)
    {
        _frame++;
        _trianglesSinceHandOff = 0;
        Stats.Reset();
        var environment = scene.Environment ?? DefaultEnvironment;
        var camera = scene.ActiveCamera();
        // Set and cleared before the camera is looked for, so a scene without a camera still gives
        // a clean frame in the horizon colour, with all figures at zero.
        _clear = environment.SkyHorizonColor;
        _device.Clear(_clear.Premultiplied());
        if (camera is null) return;

        // A height of 0 is taken as 1 to avoid dividing by zero.
        var aspect = (float)width / Math.Max(1, height);
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        (_view, _projection) = (view, projection);
        var cameraPosition = camera.Transform.Position;
        var frustum = new Microsoft.Xna.Framework.BoundingFrustum((view * projection).ToXna());
        // With 60° over 720 rows this is about 623.5. At 62.35 m a pixel then spans 0.1 m, ten
        // finest cells, and log2(10) ≈ 3.3 gives level 3 with cubes of 0.08 m.
        var pixelsPerMetre = DetailLevels.PixelsPerMetreAtOne(camera.FieldOfView, height);
        _effect.View = view.ToXna();
        _effect.Projection = projection.ToXna();

        // Lights come before the sky, whose glow is placed by the sun returned here.
        var (sunDirection, sunColor) = SetLights(scene, environment);
        if (environment.DrawSky) DrawSky(environment, cameraPosition, camera, sunDirection, sunColor);

        // Fog is set after the sky because DrawSky turns it off on the shared effect.
        _effect.FogEnabled = environment.FogEnabled;
        _effect.FogColor = environment.FogColor.Rgb();
        _effect.FogStart = environment.FogStart;
        // Keeps the fog's range above zero: a start of 50 with an end of 20 becomes 50 to 50.01, a
        // sudden wall of fog instead of a reversed one.
        _effect.FogEnd = Math.Max(environment.FogEnd, environment.FogStart + 0.01f);

        _opaque.Clear();
        _transparent.Clear();
        // With merging switched off, the old planner is dropped together with its batches, which
        // would otherwise still be drawn beside the single objects.
        if (!BatchStatic && Batches.BatchCount > 0) Batches = new StaticBatchPlanner();
        Batches.BeginFrame();
        foreach (var renderer in scene.Renderers)
        {
            if (!renderer.Visible || renderer.Mesh is not { VertexCount: > 0 } mesh) continue;
            // A renderer the planner accepts is drawn later as part of a batch; one it refuses
            // falls through and is drawn alone, counted as dynamic.
            if (BatchStatic && renderer.IsStatic && Batches.Offer(renderer)) continue;
            var world = renderer.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(world);
            Stats.DynamicObjects++;
            if (!frustum.Intersects(bounds.ToXna()))
            {
                Stats.Culled++;
                continue;
            }
            // Measured to the nearest point of the box, so with the camera inside it is 0 and
            // LevelFor answers with the whole mesh.
            var distance = DetailLevels.Distance(bounds, cameraPosition);
            if (!DetailLevels.Shown(distance, pixelsPerMetre, renderer.ShownFrom, renderer.ShownUntil)) continue;
            // Decals stay whole, since gathering their vertices could shift them off the surface
            // by more than the small depth bias covers. The scale turns a pixel into mesh units:
            // 0.1 m at scale 4 is 0.025, so level 1, whose 0.02 cubes span 0.08 m in the world.
            var level = renderer.Material.Decal ? DetailLevels.Whole : DetailLevels.LevelFor(distance, pixelsPerMetre, LargestScale(world));
            Add(new DrawItem(_levels.Ready(mesh, level), renderer.Material, world.ToXna(), System.Numerics.Vector3.DistanceSquared(bounds.Center, cameraPosition)));
        }
        // Offers must be finished before the batches are read.
        Batches.EndFrame();
        foreach (var batch in Batches.Batches)
        {
            Stats.StaticBatches++;
            if (!frustum.Intersects(batch.Bounds.ToXna()))
            {
                Stats.Culled++;
                continue;
            }
            var distance = DetailLevels.Distance(batch.Bounds, cameraPosition);
            if (!DetailLevels.Shown(distance, pixelsPerMetre, batch.ShownFrom, batch.ShownUntil)) continue;
            // Batch geometry is already in world space, so the scale stays 1 and the item's matrix
            // is the identity.
            var level = batch.Material.Decal ? DetailLevels.Whole : DetailLevels.LevelFor(distance, pixelsPerMetre);
            Add(new DrawItem(batch.MeshAt(level), batch.Material, XnaMatrix.Identity, System.Numerics.Vector3.DistanceSquared(batch.Bounds.Center, cameraPosition)));
        }

        // The sky left depth off, so testing and writing are switched on again here.
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        // Front to back lets the depth test skip hidden pixels.
        _opaque.Sort(static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared));
        foreach (var item in _opaque) DrawMesh(item);

        if (_transparent.Count > 0)
        {
            _device.BlendState = BlendState.AlphaBlend;
            // Transparent surfaces are tested against the opaque ones but write no depth, so they
            // do not cut holes in each other.
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _transparent.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
            foreach (var item in _transparent) DrawMesh(item);
        }

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = CullBack;
        // The last part is filled while the interface is drawn over it.
        if (_trianglesSinceHandOff > 0) HandOff();
        if (_frame % 60 == 0)
        {
            _meshes.Sweep(_frame);
            _textures.Sweep(_frame);
        }
    }

    /// <summary>The last frame's view as the least this driver can draw it in (see <see cref="RenderFloor"/>).</summary>
    internal RenderFloor CaptureFloor() => new(_device,
        _opaque.Concat(_transparent).Select(item => (item.Mesh, item.Material, item.World.ToNumerics())),
        _view, _projection, _clear);

    /// <summary>How much a transform stretches its mesh at most, so that a level's cube can be measured in the world.</summary>
    private static float LargestScale(System.Numerics.Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new System.Numerics.Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new System.Numerics.Vector3(m.M21, m.M22, m.M23).LengthSquared(), new System.Numerics.Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>
    /// The lists differ in blending, depth writing and sort order. An alpha of 0.9995 still counts
    /// as opaque, which lets small rounding errors keep the cheaper path.
    /// </summary>
    private void Add(in DrawItem item)
    {
        if (item.Material.Transparent || item.Material.Color.A < 0.999f) _transparent.Add(item);
        else _opaque.Add(item);
    }

    /// <summary>
    /// Sorts the snapshot's own list by intensity, so the strongest light becomes the sun and those
    /// after the third are left out. The sky gets that light's direction and its colour without the
    /// intensity.
    /// </summary>
    private (System.Numerics.Vector3 Direction, Engine.Color Color) SetLights(SceneSnapshot scene, SceneEnvironment environment)
    {
        _effect.AmbientLightColor = environment.Ambient.Rgb();
        scene.Lights.Sort(static (a, b) => b.Intensity.CompareTo(a.Intensity));
        var lights = new[] { _effect.DirectionalLight0, _effect.DirectionalLight1, _effect.DirectionalLight2 };
        var sunDirection = DefaultSunDirection;
        var sunColor = new Engine.Color(0.9f, 0.86f, 0.78f);
        for (var i = 0; i < lights.Length; i++)
        {
            var target = lights[i];
            // A scene without lights gets the default sun in the first slot.
            if (scene.Lights.Count == 0 && i == 0)
            {
                target.Enabled = true;
                target.Direction = sunDirection.ToXna();
                target.DiffuseColor = sunColor.Rgb();
                target.SpecularColor = sunColor.Rgb();
                continue;
            }
            // Slots keep their values between frames, so an unused one must be turned off or an
            // earlier light would go on shining.
            if (i >= scene.Lights.Count)
            {
                target.Enabled = false;
                continue;
            }
            var light = scene.Lights[i];
            var direction = light.Transform.Forward;
            var color = light.Color * light.Intensity;
            if (i == 0)
            {
                sunDirection = direction;
                sunColor = light.Color;
            }
            target.Enabled = true;
            target.Direction = direction.ToXna();
            target.DiffuseColor = color.Rgb();
            target.SpecularColor = color.Rgb();
        }
        return (sunDirection, sunColor);
    }

    private void DrawSky(SceneEnvironment environment, System.Numerics.Vector3 cameraPosition, Camera camera, System.Numerics.Vector3 sunDirection, Engine.Color sunColor)
    {
        var mesh = _sky.For(environment, sunDirection, sunColor);
        var gpu = _meshes.Get(mesh, _frame);
        // The near term wins only when the far plane is less than four times as distant as the
        // near one; for 0.1 and 1000 the radius is 500.
        if (gpu is null) return;
        // Inside the far plane whatever the camera's range; drawn without depth, so its size does not matter otherwise.
        var radius = Math.Max(camera.NearClip * 2f, camera.FarClip * 0.5f);
        _effect.World = XnaMatrix.CreateScale(radius) * XnaMatrix.CreateTranslation(cameraPosition.ToXna());
        _effect.LightingEnabled = false;
        _effect.FogEnabled = false;
        _effect.TextureEnabled = false;
        _effect.DiffuseColor = XnaVector3.One;
        _effect.Alpha = 1f;
        _effect.EmissiveColor = XnaVector3.Zero;
        _device.BlendState = BlendState.Opaque;
        // Neither tests nor writes depth, so whatever follows is drawn over the sky.
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = CullNothing;
        Submit(gpu);
    }

    /// <summary>
    /// Sets each effect value that varies by material, as the previous item's would otherwise carry
    /// over; view, lights and fog hold for the whole frame.
    /// </summary>
    private void DrawMesh(in DrawItem item)
    {
        var gpu = _meshes.Get(item.Mesh, _frame);
        if (gpu is null) return;
        var material = item.Material;
        _effect.World = item.World;
        _effect.LightingEnabled = !material.Unlit;
        // Highlights computed at the vertices would smear over large triangles, so only shiny
        // materials pay for lighting per pixel.
        _effect.PreferPerPixelLighting = material.Specular > 0f;
        _effect.DiffuseColor = material.Color.Rgb();
        _effect.Alpha = Math.Clamp(material.Color.A, 0f, 1f);
        _effect.SpecularColor = new XnaVector3(Math.Clamp(material.Specular, 0f, 1f));
        if (material.Texture is { } texture)
        {
            _effect.TextureEnabled = true;
            _effect.Texture = _textures.Get(texture, _frame);
            _device.SamplerStates[0] = TextureCache.SamplerFor(texture);
        }
        else _effect.TextureEnabled = false;
        _device.RasterizerState = (material.DoubleSided, material.Decal) switch
        {
            (true, true) => DecalCullNothing,
            (true, false) => CullNothing,
            (false, true) => DecalCullBack,
            _ => CullBack,
        };
        Submit(gpu);
    }

    /// <summary>
    /// Expects the effect and device states to be set already, because Apply sends them to the
    /// device just before the draw.
    /// </summary>
    private void Submit(GpuMesh gpu)
    {
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.PrimitiveCount);
        }
        Stats.DrawCalls++;
        Stats.Triangles += gpu.PrimitiveCount;
        _trianglesSinceHandOff += gpu.PrimitiveCount;
        // Checked after whole meshes: three of 1,000 triangles are handed off together at 3,000,
        // and the count restarts at 0 without carrying the surplus.
        if (_trianglesSinceHandOff >= TrianglesPerHandOff) HandOff();
    }

    /// <summary>
    /// Flush does nothing where the driver call cannot be found; the count restarts all the same.
    /// </summary>
    private void HandOff()
    {
        GlCommands.Flush();
        _trianglesSinceHandOff = 0;
    }

    /// <summary>
    /// A RenderFloor from CaptureFloor owns its effect and buffers and is disposed by whoever asked
    /// for it.
    /// </summary>
    public void Dispose()
    {
        _effect.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }

    /// <summary>
    /// The distance runs from the camera to the centre of the bounds and is left squared, which
    /// sorts the same without a root.
    /// </summary>
    private readonly record struct DrawItem(Mesh Mesh, Material Material, XnaMatrix World, float DistanceSquared);
}
