/*
 * Builds a small drivable world so that vehicle tests can run the real car code without a window.
 * Start prepares the stored settings and the host, loads a scene whose callback creates the
 * ground, pedals and car, and lets the car settle. Tests then set pedals or input, step the host
 * and read the exposed parts. The rig owns the host and ends it in Dispose.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>A race-like scene: the game's lasting objects, flat ground, two pedals and one car on real wheel colliders.</summary>
internal sealed class VehicleRig : IDisposable
{
    /// <summary>
    /// Only the host is known here. The other properties stay null until the scene callback has
    /// run, which Start completes before it returns the rig.
    /// </summary>
    private VehicleRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public WheelVehicle Vehicle { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public PedalControl Accelerator { get; private set; } = null!;
    public PedalControl Brake { get; private set; } = null!;
    public ScreenText Readout { get; private set; } = null!;
    public WheelCollider[] Wheels { get; private set; } = null!;
    /// <summary>
    /// Relies on the build order front left, front right, rear left, rear right. A range on an
    /// array makes a new array at each call, but the colliders in it are the same objects.
    /// </summary>
    public WheelCollider[] Rear => Wheels[2..];

    /// <summary>One frame is one physics step.</summary>
    public static VehicleRig Start(Action<WheelVehicle>? configure = null, int steeringCalibration = 2, int startFrames = 50)
    {
        Database.webPage = GameWorld.ClosedPort;
        // Declared ahead of the scene callback, which captures it. The callback runs in LoadScene,
        // so rig has to be assigned before that call.
        VehicleRig? rig = null;
        var scenes = new SceneRegistry().Add("Race", runtime =>
        {
            runtime.CreateObject("GameManager").AddComponent<GameManager>();
            ItemCatalogue.AddTo(runtime);
            PhysicsWorld.For(runtime);
            var ground = runtime.CreateObject("Ground");
            // The box is 1 high and centred at -0.5, which puts its top surface at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            rig!.Accelerator = Pedal(runtime, WheelVehicle.AcceleratorTag, PedalRole.Accelerator);
            rig.Brake = Pedal(runtime, WheelVehicle.BrakeTag, PedalRole.Brake);
            rig.BuildCar(runtime, configure);
        });
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        // Stored before the scene loads, so the value is there when the car takes its steer speed
        // from it.
        store.SetInt(GameManager.SteeringCalibrationKey, steeringCalibration);
        var host = new HeadlessHost(new RuntimeServices(scenes, store, new HttpWebTransport(), new GameLog(), new RandomSource(1),
            new ManualClock(DateTime.Now), Settings.Empty), GameTime.FixedStep);
        rig = new VehicleRig(host);
        host.LoadScene("Race");
        // The default of 50 frames is one second at 0.02 s each, time for the car to come to rest
        // on its suspension.
        host.Step(startFrames);
        return rig;
    }

    private static PedalControl Pedal(GameRuntime runtime, string tag, PedalRole role)
    {
        var pedal = runtime.CreateObject(tag);
        pedal.Tag = tag;
        return pedal.AddComponent(new PedalControl { Role = role });
    }

    private void BuildCar(GameRuntime runtime, Action<WheelVehicle>? configure)
    {
        var root = runtime.CreateObject("Car");
        // Wheel radius plus suspension travel is 0.25 + 0.15 = 0.40, more than the height of 0.37,
        // so the wheels can reach the ground from the start.
        root.Transform.Position = new Vector3(0, 0.37f, 0);
        Body = root.AddComponent(new Rigidbody { Mass = 280f });
        var chassis = runtime.CreateObject("Chassis", root.Transform);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 0.3f, 2.6f);
        // Forward is negative Z, so the front wheels sit at -0.8. The slices for turnWheel,
        // driveWheel and Rear all depend on this order.
        Wheels =
        [
            Wheel(runtime, root, "FrontLeft", new Vector3(-0.6f, 0f, -0.8f)),
            Wheel(runtime, root, "FrontRight", new Vector3(0.6f, 0f, -0.8f)),
            Wheel(runtime, root, "RearLeft", new Vector3(-0.6f, 0f, 0.8f)),
            Wheel(runtime, root, "RearRight", new Vector3(0.6f, 0f, 0.8f)),
        ];
        Readout = runtime.CreateObject("Speed").AddComponent(new ScreenText { Text = "untouched" });
        var steeringWheel = runtime.CreateObject("SteeringWheel", root.Transform);
        Vehicle = new WheelVehicle
        {
            driveWheel = Wheels[2..],
            turnWheel = Wheels[..2],
            speedTxt = Readout,
            steeringWheel = steeringWheel,
        };
        root.AddComponent(Vehicle);
        // Runs after the car is attached and wired but before the first stepped frame, so a test
        // can change fields or add components to it in time.
        configure?.Invoke(Vehicle);
    }

    private static WheelCollider Wheel(GameRuntime runtime, GameObject root, string name, Vector3 mount)
    {
        var gameObject = runtime.CreateObject(name, root.Transform);
        gameObject.Transform.LocalPosition = mount;
        return gameObject.AddComponent(new WheelCollider { Radius = 0.25f, SuspensionDistance = 0.15f });
    }

    /// <summary>Signed forward speed in km/h.</summary>
    public float SpeedKmh => Vector3.Dot(Body.Velocity, Vehicle.Transform.Forward) * 3.6f;

    /// <summary>Sets the car rolling at a signed forward speed, then runs one physics step.</summary>
    public void StepAt(float kmh)
    {
        // Replaces the whole velocity, so sideways and vertical motion are lost, but leaves the
        // spin alone. 36 km/h becomes 10 m/s; forces in the step that follows may change it again.
        Body.Velocity = Vehicle.Transform.Forward * (kmh / 3.6f);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
