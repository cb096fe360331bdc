/*
 * Builds the car that the wheel tests drive. Build hangs a chassis box and four WheelCollider
 * objects under one rigid body, and Drive writes torque, brake and steer to the wheels, which keep
 * those values until the next call. The wheels' array order carries meaning, because Front and
 * Rear are slices of it.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Physics;

/// <summary>A plain four-wheel car of about Formula Student size: 280 kg, 1.6 m wheelbase, rear-wheel drive.</summary>
internal sealed class TestCar
{
    public const float Mass = 280f;
    public const float WheelRadius = 0.25f;

    private TestCar(GameObject root, Rigidbody body, WheelCollider[] wheels)
    {
        Root = root;
        Body = body;
        Wheels = wheels;
    }

    public GameObject Root { get; }
    public Rigidbody Body { get; }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider[] Wheels { get; }

    /// <summary>
    /// Depends on the order in which Build fills the array: the first two are the steered wheels,
    /// the last two the driven ones.
    /// </summary>
    public IEnumerable<WheelCollider> Front => Wheels.Take(2);
    public IEnumerable<WheelCollider> Rear => Wheels.Skip(2);

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Root.Transform.Forward);
    /// <summary>
    /// Forward is −Z and the axes are right-handed, so a right turn, towards +X, gives a negative
    /// value.
    /// </summary>
    public float YawRate => Body.AngularVelocity.Y;
    public Vector3 Position => Root.Transform.Position;

    /// <summary>A car standing on ground whose top is y = 0, facing −Z from <paramref name="position"/> (x, z used).</summary>
    public static TestCar Build(GameRuntime runtime, Vector3 position, string name = "Car")
    {
        var root = runtime.CreateObject(name);
        root.Tag = "Car";
        // At 0.37 m the 0.25 m wheels touch the ground with the hubs 0.12 m below their mounts,
        // inside the 0.15 m of travel, so the car starts close to its resting height.
        root.Transform.Position = new Vector3(position.X, 0.37f, position.Z);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.CenterOfMass = new Vector3(0f, -0.05f, 0f);

        var chassis = runtime.CreateObject("Chassis", root.Transform);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 0.3f, 2.6f);

        var wheels = new[]
        {
            Wheel(runtime, root, "FrontLeft", new Vector3(-0.6f, 0f, -0.8f)),
            Wheel(runtime, root, "FrontRight", new Vector3(0.6f, 0f, -0.8f)),
            Wheel(runtime, root, "RearLeft", new Vector3(-0.6f, 0f, 0.8f)),
            Wheel(runtime, root, "RearRight", new Vector3(0.6f, 0f, 0.8f)),
        };
        return new TestCar(root, body, wheels);
    }

    private static WheelCollider Wheel(GameRuntime runtime, GameObject root, string name, Vector3 mount)
    {
        var gameObject = runtime.CreateObject(name, root.Transform);
        gameObject.Transform.LocalPosition = mount;
        var wheel = gameObject.AddComponent<WheelCollider>();
        wheel.Radius = WheelRadius;
        wheel.Mass = 12f;
        wheel.SuspensionDistance = 0.15f;
        wheel.Spring = 30000f;
        wheel.Damper = 2500f;
        return wheel;
    }

    /// <summary>
    /// Omitted arguments are written as zero, so Drive(100f) also releases the brake and
    /// straightens the front wheels.
    /// </summary>
    public void Drive(float rearTorque, float brake = 0f, float steer = 0f)
    {
        foreach (var wheel in Rear) wheel.MotorTorque = rearTorque;
        foreach (var wheel in Wheels) wheel.BrakeTorque = brake;
        foreach (var wheel in Front) wheel.SteerAngle = steer;
    }
}
