using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// Builds the race cars: body, wheel colliders with their visible wheels, skid marks, steering wheel,
/// cockpit camera, engine sound and the vehicle controller with the car's own editor values.
/// </summary>
public static class CarFactory
{
    public const string CarTag = "Car";
    public const string CockpitCameraName = "CockpitCamera";
    public static readonly string[] WheelNames = ["FrontLeft", "FrontRight", "RearLeft", "RearRight"];
    private static readonly string[] CustomWheelTags = [.. WheelVehicle.CustomCarTurnWheelTags, .. WheelVehicle.CustomCarDriveWheelTags];

    public const string FrontWingMountName = "FrontWingMount";
    public static readonly CarLayout Layout = new();
    public static float WheelRadius => Layout.WheelRadius;
    public static float Wheelbase => Layout.Wheelbase;
    public static float Track => Layout.Track;
    private static readonly float MountHeight = WheelRadius + 0.1f;
    private static readonly string[] CustomWheelVariants = ["VLM01 Wheel", "VLM04 Wheel", "default wheel"];
    private static readonly string[] CustomSteeringWheels =
        ["VLM01 steering wheel", "VLM02 steering wheel", "VLM03 steering wheel", "VLM04 steering wheel", "VLM06 steering wheel", "default steering wheel"];

    /// <summary>
    /// The steering wheel sits this far below the hands' height, low in front of the driver's chest: at the hands'
    /// height its rim top reached into the bottom middle of the cockpit view as a lone, looming piece.
    /// </summary>
    private static readonly Vector3 SteeringWheelDrop = new(0f, -0.09f, 0f);

    private static readonly Material SkidMarks = new(new Color(0.05f, 0.05f, 0.05f, 0.85f)) { Name = "skid marks", Transparent = true, Unlit = true };

    /// <summary>The object named "Cars" with all eight cars in car-index order; only the chosen one is active.</summary>
    public static GameObject BuildAll(GameRuntime runtime, int chosen, Vector3 position, Quaternion rotation)
    {
        var cars = runtime.CreateObject(CameraController.CarsObjectName);
        for (var index = 0; index < CarSetup.All.Count; index++)
        {
            var car = Build(runtime, cars.Transform, index);
            car.Transform.Position = position;
            car.Transform.Rotation = rotation;
            car.SetActive(index == chosen);
        }
        return cars;
    }

    /// <summary>One car, its root on the ground between the axles, facing −Z.</summary>
    public static GameObject Build(GameRuntime runtime, Transform parent, int index)
    {
        var setup = CarSetup.All[index];
        var custom = index == 0;
        var root = runtime.CreateObject(setup.Name, parent);
        root.Tag = CarTag;

        // Races find the cockpit camera as the car's first child.
        var cockpit = runtime.CreateObject(CockpitCameraName, root.Transform);
        cockpit.Transform.LocalPosition = Layout.CockpitCameraPosition;
        cockpit.AddComponent(new Camera { FieldOfView = 75f, NearClip = 0.05f, Enabled = false });
        // The race switches the ears with the camera: without its own, the cockpit view heard nothing.
        cockpit.AddComponent(new AudioListener { Enabled = false });

        var centerOfMass = runtime.CreateObject("CenterOfMass", root.Transform);
        centerOfMass.Transform.LocalPosition = new Vector3(0f, 0.26f, 0.12f);

        var chassis = runtime.CreateObject("ChassisCollider", root.Transform);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.05f);
        chassis.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.45f, 2.7f) });

        var body = root.AddComponent(new Rigidbody { Mass = setup.Mass });
        body.CenterOfMass = centerOfMass.Transform.LocalPosition;

        var livery = custom ? null : CarModels.ReadyMadeLiveries[index - 1];
        ItemOnCarHandler? handler = null;
        if (custom)
        {
            // The course watcher shows the custom car's sixth child, the front-wing mount, only with a front wing on.
            var customBody = CarModels.CustomBody(runtime, root.Transform, Layout);
            var parts = CarModels.CustomParts(runtime, root.Transform, Layout, ItemCatalogue.CreateItems());
            FrontWingMount(runtime, root);
            handler = new ItemOnCarHandler { carParts = parts, bodyParts = customBody.Transform.Find("BodyParts")?.GameObject };
        }
        else
        {
            CarModels.Body(runtime, root.Transform, livery!, Layout);
        }

        var wheels = new WheelCollider[4];
        for (var corner = 0; corner < 4; corner++)
            wheels[corner] = Wheel(runtime, root, corner, index, livery, handler);

        GameObject steeringWheel;
        if (handler is not null)
        {
            steeringWheel = runtime.CreateObject("SteeringWheels", root.Transform);
            foreach (var item in CustomSteeringWheels)
                CarModels.SteeringWheel(runtime, steeringWheel.Transform, item.Replace(' ', '_'), item);
            handler.steeringWheels = steeringWheel;
        }
        else
        {
            steeringWheel = CarModels.SteeringWheel(runtime, root.Transform, "SteeringWheel", ReadyMadeSteeringWheel(index));
        }
        steeringWheel.Transform.LocalPosition = Layout.SteeringWheelPosition + SteeringWheelDrop;

        root.AddComponent(new AudioSource());
        root.AddComponent(new EngineSoundManager { starting = GameSounds.EngineStart, rolling = GameSounds.EngineRunning, stopping = GameSounds.EngineStop });
        // Its own source, so the engine's stays the car's first (the race screen and the engine sound find it so).
        var tyres = runtime.CreateObject("TyreSound", root.Transform);
        root.AddComponent(new TyreSqueal { squeal = GameSounds.TyreSqueal, source = tyres.AddComponent(new AudioSource()) });
        var vehicle = new WheelVehicle
        {
            isCustomCar = custom,
            driveWheel = wheels[2..],
            turnWheel = wheels[..2],
            motorTorque = setup.MotorTorque,
            diffGearing = setup.DiffGearing,
            brakeForce = setup.BrakeForce,
            steerAngle = setup.SteerAngle,
            driftIntensity = setup.DriftIntensity,
            downforce = setup.Downforce,
            m_Topspeed = setup.TopSpeed,
            centerOfMass = centerOfMass,
            steeringWheel = steeringWheel,
        };
        if (handler is not null)
        {
            root.AddComponent(handler);
            vehicle.steeringWheels = steeringWheel;
        }
        root.AddComponent(vehicle);
        return root;
    }

    /// <summary>The ready-made cars' steering wheels: the older cars have the team's older designs.</summary>
    internal static string ReadyMadeSteeringWheel(int index) => index switch
    {
        7 => "VLM01 steering wheel",
        6 => "VLM02 steering wheel",
        5 => "VLM03 steering wheel",
        4 => "VLM04 steering wheel",
        2 => "VLM06 steering wheel",
        _ => "default steering wheel",
    };

    /// <summary>The ready-made cars' wheels: the older cars have the newer rims.</summary>
    internal static string ReadyMadeWheel(int index) => index >= 5 ? "VLM01 Wheel" : index >= 3 ? "VLM04 Wheel" : "default wheel";

    /// <summary>The pylons that carry a front wing under the nose.</summary>
    private static void FrontWingMount(GameRuntime runtime, GameObject root)
    {
        var mount = runtime.CreateObject(FrontWingMountName, root.Transform);
        var pylon = Mesh.Box(new Vector3(0.03f, 0.12f, 0.22f), new Color(0.1f, 0.1f, 0.11f));
        var z = Layout.WheelCentre(0).Z - 0.42f;
        var mesh = Mesh.Merge([(pylon, Matrix4x4.CreateTranslation(-0.07f, 0.16f, z)), (pylon, Matrix4x4.CreateTranslation(0.07f, 0.16f, z))]);
        mount.AddComponent(new MeshRenderer(mesh, new Material { Name = "wing mount" }));
    }

    private static WheelCollider Wheel(GameRuntime runtime, GameObject root, int corner, int index, CarLivery? livery, ItemOnCarHandler? handler)
    {
        var setup = CarSetup.All[index];
        var front = corner < 2;
        var left = corner % 2 == 0;
        var wheelObject = runtime.CreateObject(WheelNames[corner], root.Transform);
        if (handler is not null) wheelObject.Tag = CustomWheelTags[corner];
        var centre = Layout.WheelCentre(corner);
        wheelObject.Transform.LocalPosition = centre with { Y = MountHeight };

        // The visible wheel is the first child: the wheel pose moves it and the skid mark follows it.
        var model = runtime.CreateObject("WheelModel", wheelObject.Transform);
        // A left-hand wheel shows its rim face outwards too.
        var face = left ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        if (handler is not null)
        {
            foreach (var variant in CustomWheelVariants)
                CarModels.Wheel(runtime, model.Transform, variant.Replace(' ', '_'), variant, Layout, Color.White).Transform.LocalRotation = face;
            handler.wheels.Add(model);
        }
        else
        {
            CarModels.Wheel(runtime, model.Transform, "Wheel", ReadyMadeWheel(index), Layout, livery!.Rim).Transform.LocalRotation = face;
        }

        var collider = wheelObject.AddComponent(new WheelCollider
        {
            Radius = WheelRadius,
            Mass = 10f,
            SuspensionDistance = 0.14f,
            Spring = 32000f,
            Damper = 2800f,
        });
        collider.ForwardFriction = collider.ForwardFriction with { Stiffness = setup.TyreGrip };
        collider.SidewaysFriction = collider.SidewaysFriction with { Stiffness = setup.TyreGrip };
        wheelObject.AddComponent(new Suspension());
        if (!front)
            wheelObject.AddComponent(new TrailEmitter { material = SkidMarks, width = 0.2f, decayTime = 4f, offset = new Vector3(0f, -WheelRadius + 0.02f, 0f) });
        return collider;
    }
}
