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

    public const float WheelRadius = 0.23f;
    public const float Wheelbase = 1.55f;
    public const float Track = 1.22f;
    private const float MountHeight = WheelRadius + 0.1f;

    private static readonly Material SkidMarks = new(new Color(0.05f, 0.05f, 0.05f, 0.85f)) { Name = "skid marks", Transparent = true, Unlit = true };

    /// <summary>The object named "Cars" with all eight cars in car-index order; only the chosen one is active.</summary>
    public static GameObject BuildAll(GameRuntime runtime, int chosen, Vector3 position, Quaternion rotation)
    {
        var cars = runtime.CreateObject(CameraController.CarsObjectName);
        for (var index = 0; index < CarSpec.All.Count; index++)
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
        var spec = CarSpec.All[index];
        var custom = index == 0;
        var root = runtime.CreateObject(spec.Name, parent);
        root.Tag = CarTag;

        // Races find the cockpit camera as the car's first child.
        var cockpit = runtime.CreateObject(CockpitCameraName, root.Transform);
        cockpit.Transform.LocalPosition = new Vector3(0f, 0.92f, 0.12f);
        cockpit.AddComponent(new Camera { FieldOfView = 75f, NearClip = 0.05f, Enabled = false });

        var centerOfMass = runtime.CreateObject("CenterOfMass", root.Transform);
        centerOfMass.Transform.LocalPosition = new Vector3(0f, 0.26f, 0.12f);

        var chassis = runtime.CreateObject("ChassisCollider", root.Transform);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.05f);
        chassis.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.45f, 2.7f) });

        var body = root.AddComponent(new Rigidbody { Mass = spec.Mass });
        body.CenterOfMass = centerOfMass.Transform.LocalPosition;

        var wheels = new WheelCollider[4];
        for (var corner = 0; corner < 4; corner++)
            wheels[corner] = Wheel(runtime, root, corner, spec, custom);

        var steeringWheel = runtime.CreateObject("SteeringWheel", root.Transform);
        steeringWheel.Transform.LocalPosition = new Vector3(0f, 0.62f, -0.28f);

        root.AddComponent(new AudioSource());
        root.AddComponent(new EngineSoundManager { starting = GameSounds.EngineStart, rolling = GameSounds.EngineRunning, stopping = GameSounds.EngineStop });
        var vehicle = new WheelVehicle
        {
            isCustomCar = custom,
            driveWheel = wheels[2..],
            turnWheel = wheels[..2],
            motorTorque = spec.MotorTorque,
            diffGearing = spec.DiffGearing,
            brakeForce = spec.BrakeForce,
            steerAngle = spec.SteerAngle,
            driftIntensity = spec.DriftIntensity,
            downforce = spec.Downforce,
            m_Topspeed = spec.TopSpeed,
            centerOfMass = centerOfMass,
            steeringWheel = steeringWheel,
        };
        if (custom)
        {
            var handler = root.AddComponent(new ItemOnCarHandler());
            vehicle.steeringWheels = steeringWheel;
            handler.steeringWheels = steeringWheel;
        }
        root.AddComponent(vehicle);
        return root;
    }

    private static WheelCollider Wheel(GameRuntime runtime, GameObject root, int corner, CarSpec spec, bool custom)
    {
        var front = corner < 2;
        var left = corner % 2 == 0;
        var wheelObject = runtime.CreateObject(WheelNames[corner], root.Transform);
        if (custom) wheelObject.Tag = CustomWheelTags[corner];
        wheelObject.Transform.LocalPosition = new Vector3((left ? -1f : 1f) * Track / 2f, MountHeight, (front ? -1f : 1f) * Wheelbase / 2f);

        // The visible wheel is the first child: the wheel pose moves it and the skid mark follows it.
        runtime.CreateObject("WheelModel", wheelObject.Transform);

        var collider = wheelObject.AddComponent(new WheelCollider
        {
            Radius = WheelRadius,
            Mass = 10f,
            SuspensionDistance = 0.14f,
            Spring = 32000f,
            Damper = 2800f,
        });
        collider.ForwardFriction = collider.ForwardFriction with { Stiffness = spec.TyreGrip };
        collider.SidewaysFriction = collider.SidewaysFriction with { Stiffness = spec.TyreGrip };
        wheelObject.AddComponent(new Suspension());
        if (!front)
            wheelObject.AddComponent(new TrailEmitter { material = SkidMarks, width = 0.2f, decayTime = 4f, offset = new Vector3(0f, -WheelRadius + 0.02f, 0f) });
        return collider;
    }
}
