/*
 * Builds a drivable practice scene in one pass: ground, cone lane, cars, chase camera, speed text
 * and two pedals that start inactive. The lane runs from the car at the origin towards negative z,
 * and the ground, the asphalt and the cones are placed from the same LaneLength. Build hands the
 * chosen car and the pedals to a PracticeSession, whose coroutine then shows the pedals, has the
 * car set them up and later turns on the running engine sound.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// A flat practice area with a lane of cones: the chosen car at the start, the chase camera, the speed
/// readout and the two on-screen pedals, which appear once the car has settled.
/// </summary>
public static class PracticeScene
{
    public const string Name = "Practice";
    public const float LaneLength = 150f;
    public const float LaneWidth = 4f;
    public const float ConeSpacing = 5f;

    public static SceneRegistry Register(SceneRegistry scenes) => scenes.Add(Name, Build);

    public static void Build(GameRuntime runtime)
    {
        // Must come before GameManager.Instance is read below, or a scene opened on its own could
        // fall back to car 0.
        LastingObjects.Ensure(runtime);
        PhysicsWorld.For(runtime);

        runtime.CreateObject("Environment").AddComponent(new SceneEnvironment
        {
            FogStart = 150f,
            FogEnd = 700f,
        });
        BuildGround(runtime);
        BuildConeLane(runtime);

        var chosen = GameManager.Instance?.ActiveCarIndex ?? 0;
        // Opening practice counts as choosing the car, as clicking a race in the menu does.
        if (GameManager.Instance is { } game) game.SelectedCar = chosen;
        var cars = CarFactory.BuildAll(runtime, chosen, new Vector3(0f, 0.02f, 0f), Quaternion.Identity);

        var chase = runtime.CreateObject("ChaseCamera");
        // The lane leads towards negative z, so a positive z puts the camera behind the car.
        chase.Transform.Position = new Vector3(0f, 2.5f, 7f);
        chase.AddComponent(new Camera { FieldOfView = 60f, Priority = 1 });
        chase.AddComponent(new CameraController());

        var speed = runtime.CreateObject("SpeedText").AddComponent(new ScreenText
        {
            Position = new Vector2(0.5f, 0.9f),
            Size = 48f,
            Text = "0",
        });
        var accelerator = Pedal(runtime, WheelVehicle.AcceleratorTag, PedalRole.Accelerator, new ScreenRect(0.82f, 0.55f, 0.15f, 0.4f), "GAS");
        var brake = Pedal(runtime, WheelVehicle.BrakeTag, PedalRole.Brake, new ScreenRect(0.03f, 0.55f, 0.15f, 0.4f), "BRAKE");

        // Relies on CarFactory adding the cars as children in index order; otherwise the speed
        // text and the session would go to another car than the chosen one.
        var car = cars.Transform.GetChild(chosen).GameObject;
        car.GetComponent<WheelVehicle>()!.speedTxt = speed;
        runtime.CreateObject("PracticeSession").AddComponent(new PracticeSession { Car = car, Pedals = [accelerator, brake] });
    }

    /// <summary>
    /// Makes a pedal whose object name and tag are the same string. It is left inactive, and
    /// PracticeSession activates it.
    /// </summary>
    private static GameObject Pedal(GameRuntime runtime, string tag, PedalRole role, ScreenRect area, string label)
    {
        var pedal = runtime.CreateObject(tag);
        pedal.Tag = tag;
        pedal.AddComponent(new PedalControl { Role = role, Area = area, Label = label });
        pedal.SetActive(false);
        return pedal;
    }

    private static void BuildGround(GameRuntime runtime)
    {
        var ground = runtime.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, level with the grass.
        // In z it is centred on the middle of the lane, at -75.
        ground.Transform.Position = new Vector3(0f, -0.5f, -LaneLength / 2f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(600f, 1f, 600f) });

        var grass = runtime.CreateObject("Grass");
        grass.Transform.Position = new Vector3(0f, 0f, -LaneLength / 2f);
        grass.AddComponent(new MeshRenderer(Mesh.Plane(600f, 600f, new Color(0.33f, 0.52f, 0.25f), subdivisions: 8), new Material()) { IsStatic = true });

        var asphalt = runtime.CreateObject("Asphalt");
        // Lies 0.01 above the grass so that the two surfaces do not flicker through each other.
        // With a length of 210 centred at z = -65 it reaches from 40 behind the start to 20 past
        // the last cones. It is only drawn; the ground's box carries the car.
        asphalt.Transform.Position = new Vector3(0f, 0.01f, -LaneLength / 2f + 10f);
        asphalt.AddComponent(new MeshRenderer(Mesh.Plane(40f, LaneLength + 60f, new Color(0.28f, 0.28f, 0.3f), subdivisions: 4), new Material()) { IsStatic = true });
    }

    private static void BuildConeLane(GameRuntime runtime)
    {
        var lane = runtime.CreateObject("Cones");
        // Both ends are included: 0 to 150 in steps of 5 gives 31 pairs of cones. Changing the
        // spacing so that it no longer divides the length loses the pair at the far end.
        for (var z = 0f; z <= LaneLength; z += ConeSpacing)
        {
            // The margin of 1 picks out the first and last pair without comparing floats for
            // equality; it has to stay below the spacing.
            var atEnds = z < 1f || z > LaneLength - 1f;
            // Looking down the lane, blue cones stand on the left at x = -2 and yellow ones on the
            // right at x = 2.
            TrackCone(runtime, lane, new Vector3(-LaneWidth / 2f, 0f, -z), atEnds ? ConeKind.Orange : ConeKind.Blue);
            TrackCone(runtime, lane, new Vector3(LaneWidth / 2f, 0f, -z), atEnds ? ConeKind.Orange : ConeKind.Yellow);
        }
    }

    private enum ConeKind { Blue, Yellow, Orange }

    /// <summary>
    /// The cone gets a mesh but no collider here.
    /// </summary>
    private static void TrackCone(GameRuntime runtime, GameObject parent, Vector3 position, ConeKind kind)
    {
        var color = kind switch
        {
            ConeKind.Blue => new Color(0.1f, 0.3f, 0.85f),
            ConeKind.Yellow => new Color(0.98f, 0.82f, 0.1f),
            _ => new Color(1f, 0.45f, 0.05f),
        };
        var cone = runtime.CreateObject("Cone", parent.Transform);
        cone.Transform.Position = position;
        cone.AddComponent(new MeshRenderer(Mesh.Cone(0.12f, 0.33f, 12, color), new Material()) { IsStatic = true });
    }
}

/// <summary>Wakes the car a moment after the scene opens, as a race does when its start animation ends.</summary>
public sealed class PracticeSession : Behaviour
{
    public const float PedalsAfterSeconds = 1.0f;
    /// <summary>
    /// Counted from the start of the scene like PedalsAfterSeconds, and must not be smaller than
    /// it, since Run waits for the difference, 1.5 seconds.
    /// </summary>
    public const float RunningSoundAfterSeconds = 2.5f;

    public GameObject? Car { get; set; }
    public GameObject[] Pedals { get; set; } = [];

    protected override void Start() => StartCoroutine(Run());

    private System.Collections.IEnumerator Run()
    {
        yield return Wait.Seconds(PedalsAfterSeconds);
        // The pedals are activated before InitPedals, so the car finds them active when it sets
        // them up.
        foreach (var pedal in Pedals) pedal.SetActive(true);
        Car?.GetComponent<WheelVehicle>()?.InitPedals();
        yield return Wait.Seconds(RunningSoundAfterSeconds - PedalsAfterSeconds);
        // A missing car or a car without an engine sound is passed over; the pedals still appear.
        if (Car?.GetComponent<EngineSoundManager>() is { } sound) sound.SkipStartingEngine = true;
    }
}
