/*
 * Builds a display scene entirely in code. Register files Build under Name, and Build creates
 * every object in the runtime it is given. ReadyMadeCar and CustomCar each assemble a car under
 * one root, sharing Wheels and Steering, and Turntable then hangs the finished root under a
 * spinner that Spin turns on each update. One CarLayout is passed through all of it, so bodies,
 * wheels and steering agree on positions and sizes. The display faces −Z, where the camera stands.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.AllItemManager;

namespace Velmora.Content;

/// <summary>
/// A scene that shows the model library at a glance: a ready-made car and the custom car (with parts fitted and
/// painted) on turntables, the three wheels, the six steering wheels and the four cones on display, and a
/// grandstand, pits and trees behind. For looking at the models; no game logic runs here.
/// </summary>
public static class ModelShowroom
{
    public const string Name = "ModelShowroom";

    /// <summary>The custom car's fitted parts and paints in the showroom.</summary>
    public static readonly string[] ShownParts = ["default chassis", "VLM 07 front wing", "VLM 06 rear wing", "VLM 05 side wing", "VLM 06 bullhorn", "VLM 07 diffusor"];
    /// <summary>
    /// Must equal the name of a catalogue item that carries a CarPartMaterial; CustomCar looks it
    /// up with First, which throws when nothing matches.
    /// </summary>
    public const string ShownBodyPaint = "Signal Red body paint";
    public const string ShownWingPaint = "default wing paint";

    public static void Register(SceneRegistry scenes) => scenes.Add(Name, Build);

    public static void Build(GameRuntime runtime)
    {
        var environment = runtime.CreateObject("Environment").AddComponent<SceneEnvironment>();
        environment.FogStart = 90f;
        environment.FogEnd = 400f;
        environment.Ambient = new Color(0.42f, 0.44f, 0.5f);

        var sun = runtime.CreateObject("Sun");
        // Pitch tips forward (−Z) 54° down and yaw turns it 147.6°, so it ends near (−0.32, −0.81,
        // 0.50): downwards and away from the camera's side.
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.82f, -MathF.PI * 0.3f, 0f);
        sun.AddComponent<Light>().Intensity = 1.05f;

        Ground(runtime);

        var layout = new CarLayout();
        var ready = ReadyMadeCar(runtime, CarModels.ReadyMadeLiveries[0], layout, "default wheel", "default steering wheel");
        // The table centres lie 4.8 apart and each disc has a radius of 2.05, which leaves a gap
        // of 0.7 between them. Larger discs need wider spacing.
        Turntable(runtime, ready, new Vector3(-2.4f, 0, 0.4f), 0.6f);

        var catalogue = ItemCatalogue.CreateItems();
        var custom = CustomCar(runtime, layout, catalogue, ShownParts, ShownBodyPaint, ShownWingPaint, "VLM04 Wheel", "VLM06 steering wheel");
        Turntable(runtime, custom, new Vector3(2.4f, 0, 0.4f), -0.5f);

        // The wheels, faces to the front.
        string[] wheels = ["default wheel", "VLM01 Wheel", "VLM04 Wheel"];
        // Paired with the wheel names by index, so a new wheel needs a rim colour here too or the
        // loop runs past the end.
        Color[] rims = [new(0.75f, 0.77f, 0.8f), new(0.92f, 0.92f, 0.9f), Color.FromHex("#C9A227")];
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = CarModels.Wheel(runtime, null, wheels[i], wheels[i], layout, rims[i]);
            // Raising the centre by the wheel radius rests the tyre on y = 0. The row runs x =
            // −3.6, −2.98, −2.36.
            w.Transform.LocalPosition = new Vector3(-3.6f + i * 0.62f, layout.WheelRadius, -3.2f);
            // An unturned wheel has its outer face towards +X. A quarter turn would point it
            // straight at −Z; stopping 0.35 rad short leaves it at about (0.34, 0, −0.94), angled
            // towards the middle of the display.
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 - 0.35f);
        }

        // The steering wheels on posts, faces to the front.
        string[] steering = ["default steering wheel", "VLM01 steering wheel", "VLM02 steering wheel", "VLM03 steering wheel", "VLM04 steering wheel", "VLM06 steering wheel"];
        // The cylinder is centred on its origin, so lifting it by half its 0.8 height puts its
        // foot at y = 0. All the posts share this mesh.
        var post = Mesh.Cylinder(0.02f, 0.8f, 6, new Color(0.3f, 0.3f, 0.32f)).Transformed(Matrix4x4.CreateTranslation(0, 0.4f, 0));
        for (var i = 0; i < steering.Length; i++)
        {
            var x = -1.35f + i * 0.4f;
            var p = runtime.CreateObject("Post");
            p.Transform.LocalPosition = new Vector3(x, 0, -3.4f);
            p.AddComponent(new MeshRenderer(post, new Material { Name = "post" }));
            var s = CarModels.SteeringWheel(runtime, null, steering[i], steering[i]);
            s.Transform.LocalPosition = new Vector3(x, 0.92f, -3.4f);
            // The right-hand factor applies first: the face, towards +Z, tilts up by 0.25 rad,
            // then the half turn brings it to −Z still looking up. Swapping the factors would make
            // it look down.
            s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
        }

        // The cones.
        var coneMaterial = new Material { Name = "cone", Specular = 0.25f };
        var colours = new[] { ConeColor.Blue, ConeColor.Yellow, ConeColor.Orange, ConeColor.BigOrange };
        for (var i = 0; i < colours.Length; i++)
        {
            var c = runtime.CreateObject("Cone " + colours[i]);
            c.Transform.LocalPosition = new Vector3(1.6f + i * 0.5f, 0, -3.3f);
            c.AddComponent(new MeshRenderer(TrackModels.ConeMesh(colours[i]), coneMaterial) { IsStatic = true });
        }

        Venue(runtime);

        var camera = runtime.CreateObject("Main Camera");
        // Looking from here towards +Z puts +X on the left of the picture, so the ready-made car
        // at x = −2.4 appears on the right.
        camera.Transform.LocalPosition = new Vector3(0f, 2.2f, -7.4f);
        LookAt(camera.Transform, new Vector3(0f, 0.45f, 0.2f));
        camera.AddComponent<Camera>().FieldOfView = 54f;
        camera.AddComponent<AudioListener>();
    }

    /// <summary>Turns a transform so that its forward (−Z) looks at a point, keeping world up.</summary>
    public static void LookAt(Transform t, Vector3 target)
    {
        // The target must differ from the transform's position, as a zero vector has no direction
        // and normalises to NaN.
        var forward = Vector3.Normalize(target - t.Position);
        // Yaw turns (0, 0, −1) into (−sin yaw, 0, −cos yaw), hence both minus signs. A target
        // straight along +Z gives half a turn.
        var yaw = MathF.Atan2(-forward.X, -forward.Z);
        // Rounding can push a unit vector's Y just past 1, where Asin returns NaN; the clamp
        // prevents that.
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        t.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>A ready-made car put together as the race scenes do: body, four wheels (left ones turned round), steering wheel.</summary>
    public static GameObject ReadyMadeCar(GameRuntime runtime, CarLivery livery, CarLayout layout, string wheel, string steeringWheel)
    {
        var root = runtime.CreateObject("Car " + livery.Number);
        CarModels.Body(runtime, root.Transform, livery, layout);
        Wheels(runtime, root.Transform, layout, wheel, livery.Rim);
        Steering(runtime, root.Transform, layout, steeringWheel);
        return root;
    }

    /// <summary>The custom car with the named parts shown and the named paints applied, as the garage would show it.</summary>
    public static GameObject CustomCar(GameRuntime runtime, CarLayout layout, IReadOnlyList<Item> catalogue, IEnumerable<string> parts,
        string bodyPaint, string wingPaint, string wheel, string steeringWheel)
    {
        var root = runtime.CreateObject("Custom Car");
        var body = CarModels.CustomBody(runtime, root.Transform, layout);
        var carParts = CarModels.CustomParts(runtime, root.Transform, layout, catalogue);
        var bodyMaterial = catalogue.First(i => i.Name == bodyPaint).CarPartMaterial!;
        var wingMaterial = catalogue.First(i => i.Name == wingPaint).CarPartMaterial!;
        // The part objects are named with underscores where the catalogue has spaces: "VLM 07
        // front wing" is the child "VLM_07_front_wing". A requested name that matches no child is
        // ignored without an error.
        var shown = parts.Select(p => p.Replace(' ', '_')).ToHashSet();
        foreach (var child in carParts.Transform.Children)
        {
            child.GameObject.SetActive(shown.Contains(child.GameObject.Name));
            // Every child, hidden ones included, needs a catalogue item under its name with spaces
            // restored, or First throws. Hidden parts are painted as well, so switching one on
            // later shows it in the right colour.
            var item = catalogue.First(i => i.Name == child.GameObject.Name.Replace('_', ' '));
            child.GameObject.GetComponent<MeshRenderer>()!.Material = item.DetailedType == ItemDetailedType.Chassis ? bodyMaterial : wingMaterial;
        }
        // The fixed bodywork under "BodyParts" takes the body paint, matching the chassis part
        // chosen above.
        foreach (var child in body.Transform.Find("BodyParts")!.Children)
            child.GameObject.GetComponent<MeshRenderer>()!.Material = bodyMaterial;
        Wheels(runtime, root.Transform, layout, wheel, new Color(0.2f, 0.2f, 0.22f));
        Steering(runtime, root.Transform, layout, steeringWheel);
        return root;
    }

    private static void Wheels(GameRuntime runtime, Transform parent, CarLayout layout, string variant, Color rim)
    {
        for (var corner = 0; corner < 4; corner++)
        {
            var w = CarModels.Wheel(runtime, parent, "Wheel " + corner, variant, layout, rim);
            w.Transform.LocalPosition = layout.WheelCentre(corner);
            // Corners 0 and 2 are on the left; half a turn points their outer faces to −X, while 1
            // and 3 already face +X.
            if (corner % 2 == 0) w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
    }

    private static void Steering(GameRuntime runtime, Transform parent, CarLayout layout, string variant)
    {
        // The column tilts the wheel's face up towards the driver; the wheel itself spins about its own Z.
        var column = runtime.CreateObject("SteeringColumn", parent);
        column.Transform.LocalPosition = layout.SteeringWheelPosition;
        // Leans the face from +Z to about (0, 0.34, 0.94). Keeping the tilt on the column leaves
        // the wheel's own rotation free for steering.
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f);
        CarModels.SteeringWheel(runtime, column.Transform, variant, variant);
    }

    private static void Turntable(GameRuntime runtime, GameObject car, Vector3 at, float startYaw)
    {
        var table = runtime.CreateObject("Turntable");
        table.Transform.LocalPosition = at;
        // Raised by half its thickness, the disc spans y = 0 to 0.04, and the spinner below starts
        // at its top surface.
        var disc = Mesh.Cylinder(2.05f, 0.04f, 40, new Color(0.22f, 0.23f, 0.25f)).Transformed(Matrix4x4.CreateTranslation(0, 0.02f, 0));
        table.AddComponent(new MeshRenderer(disc, new Material { Name = "turntable", Specular = 0.4f }) { IsStatic = true });
        // The car turns with this child and not with the table, whose disc is marked static and
        // must stay still.
        var spinner = runtime.CreateObject("Spinner", table.Transform);
        spinner.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        spinner.AddComponent(new Spin { StartYaw = startYaw });
        car.Transform.SetParent(spinner.Transform);
    }

    private static void Ground(GameRuntime runtime)
    {
        var grass = new Material(Color.White, TrackModels.Grass) { Name = "grass" };
        var ground = runtime.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer(Mesh.Plane(400, 400, subdivisions: 40, uvTiles: 100), grass) { IsStatic = true });
        var asphalt = new Material(Color.White, TrackModels.Asphalt) { Name = "asphalt" };
        var pad = runtime.CreateObject("Pad");
        // Lies 0.01 above the grass, and the kerb 0.015, because surfaces at the same height would
        // flicker through each other. The pad covers z = −8 to 12.
        pad.Transform.LocalPosition = new Vector3(0, 0.01f, 2f);
        pad.AddComponent(new MeshRenderer(Mesh.Plane(28, 20, subdivisions: 8, uvTiles: 7), asphalt) { IsStatic = true });
        var kerb = new Material(Color.White, TrackModels.Kerb) { Name = "kerb" };
        var strip = Mesh.Plane(28, 0.6f);
        // Stretches U alone by the strip's length, so the repeating texture gives one red and one
        // white block per unit and not a single pair over all 28.
        strip.SetData(strip.Positions, strip.Normals, strip.Colors, strip.Indices, strip.UVs!.Select(uv => new Vector2(uv.X * 28, uv.Y)).ToArray());
        var k = runtime.CreateObject("Kerb");
        // Centred at −8.3 with a depth of 0.6, the strip ends at z = −8, exactly on the pad's
        // edge.
        k.Transform.LocalPosition = new Vector3(0, 0.015f, -8.3f);
        k.AddComponent(new MeshRenderer(strip, kerb) { IsStatic = true });
    }

    private static void Venue(GameRuntime runtime)
    {
        var stand = Grandstands.Build(runtime, null, 36f);
        stand.Transform.LocalPosition = new Vector3(0, 0, 20f);
        var pits = TrackModels.PitBuilding(runtime, null, 30f);
        pits.Transform.LocalPosition = new Vector3(-24f, 0, 4f);
        // Turns the garage doors from −Z to about (0.92, 0, −0.39), towards the cars and a little
        // to the camera.
        pits.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2 + 0.4f);
        for (var i = 0; i < 14; i++)
        {
            // Measured from +Z towards +X, the angle runs from −0.6 to 1.61 rad, so the trees
            // curve from behind the stand round to the +X side.
            var angle = -0.6f + i * 0.17f;
            // Hash depends only on its arguments, so the trees stand in the same places on every
            // run. Distances fall in 34 to 48; the second argument differs below so that height
            // varies independently of distance.
            var distance = 34f + Noise.Hash(i, 0, 5) * 14f;
            var tree = TrackModels.Tree(runtime, null, 7f + Noise.Hash(i, 1, 5) * 6f, i + 1);
            tree.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * distance + 10f, 0, MathF.Cos(angle) * distance);
        }
        var banner = TrackModels.Banner(runtime, null, 6f, 1f, Color.FromHex("#00827F"), Color.White);
        banner.Transform.LocalPosition = new Vector3(9f, 0, 10f);
        banner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var flag = TrackModels.ChequeredFlag(runtime, null);
        flag.Transform.LocalPosition = new Vector3(6f, 0, -6f);
    }

    private sealed class Spin : Behaviour
    {
        public float StartYaw { get; init; }

        /// <summary>
        /// The angle comes from total time, not from steps added per frame, so frame rate doesn't
        /// affect it. At 0.25 rad per unit of time a full turn takes about 25. The whole local
        /// rotation is overwritten, so any other tilt belongs on a parent or child.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartYaw + (float)Runtime.Time.TimeSinceStart * 0.25f);
    }
}
