/*
 * Compares the simulated car with figures that can be worked out by hand: weight, braking
 * distance, cornering acceleration and wheel rotation. CarOnGround gives each test a fresh world
 * with a settled car, except the last test, which builds its own scene. The tests then set the
 * controls with TestCar.Drive, run the harness for a time and read the body, the ground hits or
 * the wheel poses. Forward is −Z throughout, so distance driven shows as a falling Z.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Physics;

/// <summary>The ray-cast wheel against plain physics, on a four-wheel test car on flat ground.</summary>
public sealed class WheelColliderTests
{
    private const float G = 9.81f;

    /// <summary>
    /// The caller owns the returned harness and must dispose it. The car has already stood for one
    /// second, so its suspension has settled before a test measures anything.
    /// </summary>
    private static (PhysicsHarness Harness, TestCar Car, BoxCollider Ground) CarOnGround()
    {
        var harness = new PhysicsHarness();
        var ground = harness.Ground(2000f);
        var car = TestCar.Build(harness.Runtime, Vector3.Zero);
        harness.RunSeconds(1f);
        return (harness, car, ground);
    }

    /// <summary>
    /// Drops the height, so that small movements of the suspension do not count as creeping.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Theory]
    [InlineData(0f)]
    [InlineData(1500f)]
    public void A_car_at_rest_on_flat_ground_stays_at_rest(float brake)
    {
        var (harness, car, ground) = CarOnGround();
        using var _ = harness;
        car.Drive(0f, brake);
        var start = car.Position;

        harness.RunSeconds(10f);

        Assert.True(Vector3.Distance(Flat(start), Flat(car.Position)) < 1e-3f, $"crept {Vector3.Distance(Flat(start), Flat(car.Position))} m");
        Assert.True(car.Body.Velocity.Length() < 1e-3f);
        var total = 0f;
        foreach (var wheel in car.Wheels)
        {
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.Same(ground, hit.Collider);
            Assert.Equal(0f, hit.Point.Y, 1e-3f);
            Assert.Equal(1f, hit.Normal.Y, 1e-4f);
            Assert.InRange(MathF.Abs(hit.ForwardSlip) + MathF.Abs(hit.SidewaysSlip), 0f, 0.01f);
            // At rest the four wheel forces together must carry the weight: 280 kg × 9.81 is about
            // 2747 N, checked to within 1 %.
            total += hit.Force;
        }
        Assert.Equal(TestCar.Mass * G, total, TestCar.Mass * G * 0.01f);
    }

    [Fact]
    public void Positive_motor_torque_drives_forward_and_positive_steer_turns_right()
    {
        var (harness, car, _) = CarOnGround();
        using var __ = harness;

        car.Drive(100f);
        harness.RunSeconds(2f);
        // Two rear wheels at 100 and 0.25 m radius push with about 800 N, or 2.9 m/s² for 280 kg.
        // That would give nearly 6 m/s after two seconds, so the limit of 2 leaves ample room for
        // losses.
        Assert.True(car.ForwardSpeed > 2f, $"speed {car.ForwardSpeed}");
        Assert.True(car.Position.Z < -2f);
        Assert.All(car.Wheels, wheel => Assert.True(wheel.Rpm > 50f));
        // Driven wheels must turn slightly faster than the road passes under them, which reads as
        // positive forward slip.
        Assert.All(car.Rear, wheel => Assert.True(wheel.GetGroundHit(out var hit) && hit.ForwardSlip > 0f));

        car.Drive(100f, steer: 10f);
        harness.RunSeconds(1.5f);
        Assert.True(car.YawRate < -0.1f, $"yaw rate {car.YawRate}");
        Assert.True(car.Root.Transform.Forward.X > 0.1f, "heading turned towards +X, the car's right at the start");
    }

    [Fact]
    public void A_rolling_car_coasts_down_gradually()
    {
        var (harness, car, _) = CarOnGround();
        using var __ = harness;
        car.Drive(150f);
        harness.RunSeconds(3f);
        car.Drive(0f);
        // A few steps without torque come before the first sample, so the starting speed is not
        // taken while the wheels are still being driven.
        harness.RunSteps(5);

        var speeds = new List<float> { car.ForwardSpeed };
        for (var second = 0; second < 4; second++)
        {
            harness.RunSeconds(1f);
            speeds.Add(car.ForwardSpeed);
        }

        Assert.True(speeds[0] > 9f, $"start speed {speeds[0]}");
        for (var i = 1; i < speeds.Count; i++) Assert.True(speeds[i] < speeds[i - 1], $"speed rose at second {i}: {string.Join(", ", speeds)}");
        // After four seconds the car must have lost at least 0.2 m/s but no more than 15 %. From
        // 12 m/s that means ending between 10.2 and 11.8.
        Assert.InRange(speeds[^1], 0.85f * speeds[0], speeds[0] - 0.2f);
        Assert.All(car.Wheels, wheel => Assert.True(wheel.GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) < 0.2f));
    }

    [Fact]
    public void Braking_distance_grows_with_the_square_of_speed()
    {
        var results = new List<(float Speed, float Distance, float Drift)>();
        foreach (var target in new[] { 6f, 12f, 18f })
        {
            var (harness, car, _) = CarOnGround();
            using var __ = harness;
            car.Drive(150f);
            // Caps the loop at 1000 steps, so a car that never reaches the speed cannot hang the
            // test. The speed actually reached is recorded and used below instead of the target.
            var limit = 1000;
            while (car.ForwardSpeed < target && limit-- > 0) harness.RunSteps(1);
            var speed = car.ForwardSpeed;
            var start = car.Position;

            car.Drive(0f, brake: 1500f);
            limit = 1000;
            while (car.ForwardSpeed > 0.01f && limit-- > 0) harness.RunSteps(1);
            // If the steps run out, the last check leaves the counter at -1, so a positive value
            // means that the loop ended because the car had stopped.
            Assert.True(limit > 0, "the car stopped");
            // The distance is read only after two more seconds, so creeping or sliding after the
            // stop would show in it.
            harness.RunSeconds(2f);
            var travelled = car.Position - start;
            results.Add((speed, -travelled.Z, MathF.Abs(travelled.X)));
        }

        // Under constant deceleration the distance goes with the square of speed: 6 to 12 m/s
        // gives 4 times, 12 to 18 gives 2.25 times. More than double is therefore required at both
        // steps.
        for (var i = 1; i < results.Count; i++) Assert.True(results[i].Distance > results[i - 1].Distance * 2f, string.Join("; ", results));
        foreach (var (speed, distance, drift) in results)
        {
            // Solves v² = 2ad for a. A stop from 12 m/s in 7.34 m, for example, gives 9.81 m/s²,
            // or 1 g.
            var deceleration = speed * speed / (2f * distance);
            Assert.InRange(deceleration, 0.6f * G, 1.1f * G);
            Assert.True(drift < 0.05f, $"drifted {drift} m sideways");
        }
    }

    [Fact]
    public void More_downforce_gives_more_lateral_grip_in_a_steady_corner()
    {
        float Cornering(float downforce)
        {
            var (harness, car, _) = CarOnGround();
            using var __ = harness;
            // The control script captures this variable, so assigning it later changes the
            // steering without replacing the script.
            var steer = 0f;
            car.Root.AddComponent(new StepScript
            {
                Control = _ =>
                {
                    // Holds the speed near 14 m/s: 13 gives a torque of 100, 12.5 or less gives
                    // the cap of 150, and above 14 the torque turns negative and slows the car.
                    var torque = Math.Clamp((14f - car.ForwardSpeed) * 100f, -100f, 150f);
                    car.Drive(torque, steer: steer);
                    car.Body.AddForce(-car.Root.Transform.Up * downforce);
                },
            });
            harness.RunSeconds(5f);
            steer = 6f;
            harness.RunSeconds(3f);
            var sum = 0f;
            for (var i = 0; i < 50; i++)
            {
                harness.RunSteps(1);
                // In a steady corner, forward speed times yaw rate is the lateral acceleration.
                // The absolute value is needed because a right turn has a negative yaw rate.
                sum += MathF.Abs(car.ForwardSpeed * car.YawRate);
            }
            Assert.InRange(car.ForwardSpeed, 13f, 15f);
            return sum / 50f;
        }

        var plain = Cornering(0f);
        var pressed = Cornering(3000f);

        // Steering geometry alone would ask for 14² × tan 6° / 1.6, about 12.9 m/s² or 1.3 g. The
        // upper bound of 1.05 g therefore means that grip, not steering angle, limits the plain
        // run, and added load has something to improve.
        Assert.InRange(plain, 0.6f * G, 1.05f * G);
        Assert.True(pressed > plain * 1.2f, $"lateral acceleration {plain} without, {pressed} with downforce");
    }

    [Fact]
    public void The_wheel_pose_follows_suspension_steer_and_spin()
    {
        var (harness, car, _) = CarOnGround();
        using var __ = harness;
        var front = car.Wheels[0];

        front.GetWorldPose(out var resting, out _);
        Assert.Equal(TestCar.WheelRadius, resting.Y, 1e-3f);

        car.Drive(0f, steer: 20f);
        harness.RunSteps(1);
        front.GetWorldPose(out _, out var steered);
        // Turns the wheel's forward axis by its pose. The car is still standing, so there is
        // practically no spin to tilt this vector, and its X part is the sine of the steer angle,
        // 0.342 for 20°.
        var heading = Vector3.Transform(-Vector3.UnitZ, steered);
        Assert.Equal(MathF.Sin(20f * MathF.PI / 180f), heading.X, 1e-3f);

        car.Drive(100f);
        harness.RunSeconds(1f);
        var rear = car.Wheels[2];
        var before = SpinOf(rear, car);
        harness.RunSteps(1);
        var after = SpinOf(rear, car);

        // Rolling forward turns the wheel's top towards the front (−Z): a negative turn about the axle (+X).
        var turn = after * Quaternion.Inverse(before);
        // A quaternion and its negative are the same rotation. Choosing the one with positive W
        // gives X a definite sign to compare.
        if (turn.W < 0f) turn = -turn;
        // Turns per minute become radians per step; 60 rpm, for example, is 2π rad/s times the
        // step length. A rotation by that angle has sin(angle / 2) as its axis part, hence the
        // half below.
        var expected = rear.Rpm * 2f * MathF.PI / 60f * GameTime.FixedStep;
        Assert.True(expected > 0.05f);
        Assert.Equal(-MathF.Sin(expected / 2f), turn.X, 1e-3f);
        Assert.Equal(0f, turn.Y, 1e-4f);
        Assert.Equal(0f, turn.Z, 1e-4f);
    }

    /// <summary>The wheel's rotation relative to the chassis.</summary>
    private static Quaternion SpinOf(WheelCollider wheel, TestCar car)
    {
        wheel.GetWorldPose(out _, out var pose);
        // Taking out the chassis rotation leaves steer and spin only, so pitching or yawing
        // between two samples is not mistaken for wheel rotation.
        return Quaternion.Inverse(car.Root.Transform.Rotation) * pose;
    }

    [Fact]
    public void A_lifted_wheel_hangs_at_full_travel_and_reports_no_ground()
    {
        var (harness, car, _) = CarOnGround();
        using var __ = harness;
        // Five metres up, the ground is far beyond the reach of the wheel rays, and one step is
        // enough to refresh the contacts.
        car.Root.Transform.Position = new Vector3(0f, 5f, 0f);
        harness.RunSteps(1);

        foreach (var wheel in car.Wheels)
        {
            Assert.False(wheel.IsGrounded);
            Assert.False(wheel.GetGroundHit(out var hit));
            Assert.Equal(default, hit);
            wheel.GetWorldPose(out var position, out _);
            Assert.Equal(wheel.Transform.Position.Y - wheel.SuspensionDistance, position.Y, 1e-4f);
        }
    }

    [Fact]
    public void Wheel_rays_skip_the_chassis_and_triggers()
    {
        using var harness = new PhysicsHarness();
        var ground = harness.Ground();
        harness.FixedBox("Volume", new Vector3(0f, 0.25f, 0f), new Vector3(4f, 0.5f, 6f), trigger: true);
        var car = TestCar.Build(harness.Runtime, Vector3.Zero);
        // A chassis box reaching below the wheel mounts must not hold the car up.
        var skid = harness.Runtime.CreateObject("Skid", car.Root.Transform);
        // The skid spans ±0.7 m by ±1 m around the root, so all four mounts, at ±0.6 and ±0.8, lie
        // inside it and the wheel rays begin within the car's own box. The mounts also start
        // inside the trigger volume, which reaches up to 0.5 m.
        skid.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.1f, 2f);

        harness.RunSeconds(2f);

        Assert.All(car.Wheels, wheel => Assert.True(wheel.GetGroundHit(out var hit) && hit.Collider == ground));
        Assert.Equal(0.37f, car.Position.Y, 0.02f);
    }
}
