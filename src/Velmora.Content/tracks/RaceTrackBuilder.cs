using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// Builds a race scene from an event's layout: ground and paving, the venue's sky and scenery, the course
/// volumes with their components, cones that fall over when hit, the eight cars at the start with their
/// course watchers, the chase camera, and then the race controller and screens.
/// </summary>
public static class RaceTrackBuilder
{
    public const string ChaseCameraName = "MainCamera";
    public const string ConesName = "Cones";
    public const float ConeMass = 0.8f;
    public const float BigConeMass = 1.4f;

    /// <summary>The volume a car must touch to hit a cone: a little wider than the cone, so a wheel brushing it counts.</summary>
    public static readonly Vector3 ConeTriggerSize = new(0.6f, 1f, 0.6f);

    public static void Build(GameRuntime runtime, TrackLayout layout)
    {
        LastingObjects.Ensure(runtime);
        PhysicsWorld.For(runtime);
        Environment(runtime, layout.Look);
        Ground(runtime, layout);
        SceneryBuilder.Build(runtime, layout);
        var insides = Course(runtime, layout);
        Cones(runtime, layout);
        CourseSigns.Build(runtime, layout);
        var cars = Cars(runtime, layout, insides);
        ChaseCamera(runtime, layout, cars);
        RaceScreens.Build(runtime, layout);
        TimeAttackScreens.Build(runtime, layout);
        TelemetryScreens.Build(runtime, layout);
        CourseMap.Build(runtime, layout);
    }

    // ---- air and ground ---------------------------------------------------------------------------

    private static void Environment(GameRuntime runtime, VenueLook look)
    {
        runtime.CreateObject("Environment").AddComponent(new SceneEnvironment
        {
            Ambient = look.Ambient,
            FogColor = look.Fog,
            FogStart = look.FogStart,
            FogEnd = look.FogEnd,
            SkyZenithColor = look.SkyZenith,
            SkyHorizonColor = look.SkyHorizon,
            GroundColor = look.Grass,
        });
        var sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Plan.Radians(look.SunYawDegrees), -Plan.Radians(look.SunPitchDegrees), 0f);
        sun.AddComponent(new Light { Color = look.Sun });
    }

    private static void Ground(GameRuntime runtime, TrackLayout layout)
    {
        var look = layout.Look;
        var ground = runtime.CreateObject("Ground");
        ground.Transform.Position = Plan.World(layout.PaddockCentre, -0.5f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(3000f, 1f, 3000f) });

        var grass = runtime.CreateObject("Grass");
        grass.Transform.Position = Plan.World(layout.PaddockCentre);
        grass.AddComponent(new MeshRenderer(Mesh.Plane(2200f, 2200f, subdivisions: 44, uvTiles: 220f),
            new Material(Tint(look.Grass, GrassAverage), TrackModels.Grass) { Name = "grass" }) { IsStatic = true });

        var paddock = runtime.CreateObject("Paddock");
        paddock.Transform.Position = Plan.World(layout.PaddockCentre, 0.004f);
        var tiles = MathF.Max(layout.PaddockSize.X, layout.PaddockSize.Y) / 5f;
        var paddockMesh = layout.PaddockRadius > 0f ? Disc(layout.PaddockRadius, 5f) : Mesh.Plane(layout.PaddockSize.X, layout.PaddockSize.Y, subdivisions: 12, uvTiles: tiles);
        paddock.AddComponent(new MeshRenderer(paddockMesh, new Material(Tint(look.Paddock, AsphaltAverage), TrackModels.Asphalt) { Name = "paddock" }) { IsStatic = true });

        var lanes = runtime.CreateObject("Lanes");
        var index = 0;
        foreach (var strip in layout.Surfaces)
        {
            var color = strip.Kind switch { SurfaceKind.Kerb => look.Kerb, SurfaceKind.Paint => Color.White, _ => look.Asphalt };
            var lane = runtime.CreateObject($"Lane_{index++}", lanes.Transform);
            lane.Transform.Position = new Vector3(0f, 0.012f, 0f);
            var material = strip.Kind == SurfaceKind.Paint
                ? new Material(color) { Name = "paint", Decal = true }
                : new Material(Tint(color, AsphaltAverage), TrackModels.Asphalt) { Name = "lane", Decal = true };
            lane.AddComponent(new MeshRenderer(StripMesh(strip), material) { IsStatic = true });
        }
        foreach (var line in layout.Volumes.Where(v => v.Role is VolumeRole.StartLine or VolumeRole.EndLine))
        {
            var paint = runtime.CreateObject(line.Name + "Paint", lanes.Transform);
            paint.Transform.Position = Plan.World(line.Centre, 0.02f);
            paint.Transform.Rotation = Plan.Rotation(line.Yaw);
            paint.AddComponent(new MeshRenderer(Mesh.Plane(line.Size.X - 0.4f, 0.3f), new Material(Color.White) { Name = "paint", Decal = true }) { IsStatic = true });
        }
    }

    private static readonly Color GrassAverage = Average(TrackModels.Grass);
    private static readonly Color AsphaltAverage = Average(TrackModels.Asphalt);

    /// <summary>The material colour that turns a texture of this average colour into the wanted one.</summary>
    private static Color Tint(Color wanted, Color average) =>
        new(wanted.R / MathF.Max(0.05f, average.R), wanted.G / MathF.Max(0.05f, average.G), wanted.B / MathF.Max(0.05f, average.B));

    private static Color Average(Texture texture)
    {
        double r = 0, g = 0, b = 0;
        var step = Math.Max(1, texture.Width / 32);
        var count = 0;
        for (var y = 0; y < texture.Height; y += step)
        for (var x = 0; x < texture.Width; x += step)
        {
            var c = texture.GetPixel(x, y);
            r += c.R;
            g += c.G;
            b += c.B;
            count++;
        }
        return new Color((float)(r / count), (float)(g / count), (float)(b / count));
    }

    /// <summary>A flat disc facing up in rings, so fog and light stay even over it; the texture repeats every <paramref name="tile"/> metres.</summary>
    private static Mesh Disc(float radius, float tile)
    {
        const int Segments = 72;
        const int Rings = 8;
        var b = new MeshBuilder();
        for (var r = 0; r <= Rings; r++)
        for (var k = 0; k <= Segments; k++)
        {
            var a = MathF.Tau * k / Segments;
            var p = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)) * (radius * r / Rings);
            b.AddVertex(p, Vector3.UnitY, Color.White, new Vector2(p.X / tile, p.Z / tile));
        }
        var row = Segments + 1;
        for (var r = 0; r < Rings; r++)
        for (var k = 0; k < Segments; k++)
        {
            var inner = r * row + k;
            var outer = inner + row;
            // The angle grows counter-clockwise seen from above, so inner, outer, outer+1 faces up.
            b.AddQuad(inner, outer, outer + 1, inner + 1);
        }
        return b.ToMesh("platform");
    }

    /// <summary>A flat ribbon between two edge lines, textured about four metres a tile.</summary>
    public static Mesh StripMesh(SurfaceStrip strip)
    {
        var b = new MeshBuilder();
        var n = Math.Min(strip.Left.Count, strip.Right.Count);
        var along = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) along += Vector2.Distance((strip.Left[i] + strip.Right[i]) / 2f, (strip.Left[i - 1] + strip.Right[i - 1]) / 2f);
            var width = Vector2.Distance(strip.Left[i], strip.Right[i]);
            b.AddVertex(Plan.World(strip.Left[i]), Vector3.UnitY, Color.White, new Vector2(0f, along / 4f));
            b.AddVertex(Plan.World(strip.Right[i]), Vector3.UnitY, Color.White, new Vector2(width / 4f, along / 4f));
        }
        var quads = strip.Closed ? n : n - 1;
        for (var i = 0; i < quads; i++)
        {
            var a = 2 * i;
            var c = 2 * ((i + 1) % n);
            // Seen from above, whichever way the strip runs: wind each quad to face up.
            var left0 = strip.Left[i];
            var right0 = strip.Right[i];
            var left1 = strip.Left[(i + 1) % n];
            var up = Vector3.Cross(Plan.World(right0) - Plan.World(left0), Plan.World(left1) - Plan.World(left0)).Y;
            if (up > 0f) b.AddQuad(a, a + 1, c + 1, c);
            else b.AddQuad(a, c, c + 1, a + 1);
        }
        return b.ToMesh("lane");
    }

    // ---- course -----------------------------------------------------------------------------------

    /// <summary>The volumes under their parents; returns the parent of the ordered track-inside segments.</summary>
    private static GameObject Course(GameRuntime runtime, TrackLayout layout)
    {
        var insides = runtime.CreateObject(TrackLayout.TrackInsideParentName);
        var outsides = runtime.CreateObject("TrackOutsides");
        var lines = runtime.CreateObject("CourseVolumes");
        foreach (var volume in layout.Volumes)
        {
            var parent = volume.Role switch
            {
                VolumeRole.TrackInside => insides,
                VolumeRole.TrackOutside => outsides,
                _ => lines,
            };
            var o = runtime.CreateObject(volume.Name, parent.Transform);
            o.Tag = TagOf(volume.Role);
            o.Transform.Position = Plan.World(volume.Centre);
            o.Transform.Rotation = Plan.Rotation(volume.Yaw);
            o.AddComponent(new BoxCollider
            {
                IsTrigger = true,
                Size = new Vector3(volume.Size.X, volume.Height, volume.Size.Y),
                Center = new Vector3(0f, CourseVolume.Bottom + volume.Height / 2f, 0f),
            });
            AttachCourseComponent(o, volume.Role, layout.Discipline);
        }
        return insides;
    }

    public static string TagOf(VolumeRole role) => role switch
    {
        VolumeRole.TrackInside => CourseTags.TrackInside,
        VolumeRole.TrackOutside => CourseTags.TrackOutside,
        VolumeRole.EndLine => CourseTags.EndLine,
        VolumeRole.SkidpadRightSide => CourseTags.SkidpadRightSide,
        VolumeRole.SkidpadLeftSide => CourseTags.SkidpadLeftSide,
        VolumeRole.SkidpadRightSideWrongWay => CourseTags.SkidpadRightSideWrongWay,
        VolumeRole.SkidpadLeftSideWrongWay => CourseTags.SkidpadLeftSideWrongWay,
        _ => GameObject.Untagged,
    };

    /// <summary>The course components: the discipline's start line and the lap re-arm; the other volumes speak through their tags and names.</summary>
    private static void AttachCourseComponent(GameObject volume, VolumeRole role, DynamicEvent discipline)
    {
        switch (role)
        {
            case VolumeRole.StartLine:
                volume.AddComponent<Behaviour>(discipline switch
                {
                    DynamicEvent.Skidpad => new SkidpadStartLine(),
                    DynamicEvent.Acceleration => new AccelerationStartLine(),
                    DynamicEvent.Autocross => new AutocrossStartLine(),
                    _ => new EnduranceStartLine(),
                });
                break;
            case VolumeRole.LapReArm:
                volume.AddComponent(new StartNewLapManager());
                break;
        }
    }

    // ---- cones ------------------------------------------------------------------------------------

    private static void Cones(GameRuntime runtime, TrackLayout layout)
    {
        var bodies = runtime.CreateObject(ConesName);
        var models = runtime.CreateObject("ConeModels");
        var field = bodies.AddComponent(new ConeField());
        // One voice for every cone: a knock is short, and two at once are heard as one.
        var knock = bodies.AddComponent(new AudioSource());
        var white = new Material(Color.White) { Name = "cone", Specular = 0.25f };
        var index = 0;
        foreach (var cone in layout.Cones)
        {
            var big = cone.Kind == ConeKind.BigOrange;
            var height = big ? 0.505f : 0.325f;
            var footprint = big ? 0.26f : 0.21f;
            var body = runtime.CreateObject($"Cone_{index:000}", bodies.Transform);
            body.Transform.Position = Plan.World(cone.At);
            body.AddComponent(new BoxCollider { Size = new Vector3(footprint, height, footprint), Center = new Vector3(0f, height / 2f, 0f), Friction = 0.7f });
            var rigidbody = body.AddComponent(new Rigidbody { Mass = big ? BigConeMass : ConeMass, AngularDrag = 0.3f });
            // Heavy at the base like a real cone, so it rocks and tips rather than sliding upright.
            rigidbody.CenterOfMass = new Vector3(0f, height * 0.3f, 0f);

            var trigger = runtime.CreateObject("ConeTrigger", body.Transform);
            trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = ConeTriggerSize, Center = new Vector3(0f, ConeTriggerSize.Y / 2f, 0f) });
            trigger.AddComponent(new Cone());
            trigger.AddComponent(new ConeKnock { body = rigidbody, sound = knock, clip = GameSounds.ConeKnock });

            var model = runtime.CreateObject($"ConeModel_{index:000}", models.Transform);
            model.Transform.Position = body.Transform.Position;
            model.AddComponent(new MeshRenderer(TrackModels.ConeMesh(ColorOf(cone.Kind)), white) { IsStatic = true });
            field.Add(body.Transform, model.Transform);
            index++;
        }
    }

    private static ConeColor ColorOf(ConeKind kind) => kind switch
    {
        ConeKind.Blue => ConeColor.Blue,
        ConeKind.Yellow => ConeColor.Yellow,
        ConeKind.Orange => ConeColor.Orange,
        _ => ConeColor.BigOrange,
    };

    // ---- cars and camera --------------------------------------------------------------------------

    private static GameObject Cars(GameRuntime runtime, TrackLayout layout, GameObject insides)
    {
        var chosen = GameManager.Instance?.SelectedCar ?? 0;
        var cars = CarFactory.BuildAll(runtime, chosen, Plan.World(layout.StartPosition, 0.02f), Plan.Rotation(layout.StartYaw));
        // Only autocross and endurance count segments; the other courses have none to give.
        var segments = layout.Discipline is DynamicEvent.Autocross or DynamicEvent.Endurance ? insides : null;
        foreach (var car in cars.Transform.Children) car.GameObject.AddComponent(new Car { trackInsideParent = segments });
        cars.AddComponent(new InitCarAtStart());
        return cars;
    }

    private static void ChaseCamera(GameRuntime runtime, TrackLayout layout, GameObject cars)
    {
        var camera = runtime.CreateObject(ChaseCameraName);
        var start = Plan.World(layout.StartPosition);
        var forward = Plan.World(Plan.Direction(layout.StartYaw));
        var right = Plan.World(Plan.Right(Plan.Direction(layout.StartYaw)));
        var offset = layout.CameraOffset;
        camera.Transform.Position = start + forward * offset.Z + right * offset.X + Vector3.UnitY * offset.Y;
        camera.Transform.Rotation = Transform.LookRotation(start - camera.Transform.Position, Vector3.UnitY);
        camera.AddComponent(new Camera { FieldOfView = 60f, FarClip = 1500f, Priority = 1 });
        camera.AddComponent(new AudioListener());
        camera.AddComponent(new CameraController { offset = offset });
    }
}

/// <summary>
/// Keeps each cone's model where its body is. The models stand apart from the bodies so they stay in the
/// renderer's static batches while the cones rest; a cone that is hit moves its own model and leaves them.
/// </summary>
public sealed class ConeField : Behaviour
{
    private readonly List<Cone> _cones = new();

    public int Count => _cones.Count;

    public void Add(Transform body, Transform model) => _cones.Add(new Cone(body, model));

    protected override void Update()
    {
        foreach (var cone in _cones)
        {
            // Almost every cone stands still all race: one whose body has not changed since it was last looked at is skipped.
            var body = cone.Body;
            if (body.Version == cone.BodyVersionSeen) continue;
            cone.BodyVersionSeen = body.Version;
            var model = cone.Model;
            var position = body.Position;
            var rotation = body.Rotation;
            if (Vector3.DistanceSquared(position, model.Position) < 1e-6f && MathF.Abs(Quaternion.Dot(rotation, model.Rotation)) > 0.99999f) continue;
            model.Position = position;
            model.Rotation = rotation;
        }
    }

    private sealed class Cone(Transform body, Transform model)
    {
        public Transform Body { get; } = body;
        public Transform Model { get; } = model;
        public int BodyVersionSeen { get; set; } = -1;
    }
}

/// <summary>
/// The wheels are rays and pass through a cone, so a car whose wheel clips one would leave it standing: when a
/// car enters the cone's volume the cone is knocked along with the car's motion and tipped over, as the wheel would.
/// </summary>
public sealed class ConeKnock : Behaviour
{
    /// <summary>The car's speed, m/s, at which a knock is at its loudest.</summary>
    public const float LoudestSpeed = 10f;

    public Rigidbody? body;
    public AudioSource? sound;
    public AudioClip? clip;

    protected override void OnTriggerEnter(GameObject other)
    {
        if (body is null || other.Tag != CourseTags.Car || other.GetComponent<Rigidbody>() is not { } car) return;
        var velocity = car.Velocity with { Y = 0f };
        var speed = velocity.Length();
        if (speed < 0.5f) return;
        var along = velocity / speed;
        var away = body.Transform.Position - car.Transform.Position;
        away = (away with { Y = 0f }).LengthSquared() > 1e-6f ? Vector3.Normalize(away with { Y = 0f }) : along;
        var push = (along * 0.45f + away * 0.55f) * MathF.Min(speed, 10f) + Vector3.UnitY * 1.5f;
        body.AddForce(push * body.Mass, ForceMode.Impulse);
        // Tipped about the horizontal axis across the push, so it topples the way it was struck.
        body.AddTorque(Vector3.Cross(Vector3.UnitY, along) * 6f, ForceMode.VelocityChange);
        if (sound is not null && clip is not null && GameManager.Instance is { SoundOn: true })
            sound.PlayOneShot(clip, 0.35f + 0.65f * MathF.Min(speed / LoudestSpeed, 1f));
    }
}

