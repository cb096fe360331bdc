/*
 * Checks how a car turns pedals, tilt and speed into wheel torques, steering, gears and a speed
 * readout. A test starts a rig holding the car on its four wheels, usually calls InitPedals to let
 * the pedals act, sets the pedals, and then advances the simulation. Host.Step lets the physics
 * run freely, while StepAt makes one control step at a speed the test gives. The steps are 0.02 s
 * long, so 50 of them make a second.
 */
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class WheelVehicleTests
{
    /// <summary>
    /// InitPedals is left out on purpose: the pressed accelerator must have no effect for a whole
    /// second of steps. The readout still holding its starting text shows that the car has not
    /// written to it.
    /// </summary>
    [Fact]
    public void Before_the_pedals_are_shown_the_car_stands_braked_and_shows_nothing()
    {
        using var rig = VehicleRig.Start();
        rig.Accelerator.Pressed = true;
        rig.Host.Step(50);

        Assert.All(rig.Wheels, w => Assert.Equal(1500f, w.BrakeTorque));
        Assert.InRange(rig.SpeedKmh, -0.5f, 0.5f);
        Assert.Equal("untouched", rig.Readout.Text);
        Assert.False(rig.Vehicle.PedalsInitialized);
    }

    [Fact]
    public void The_accelerator_drives_the_car_and_the_readout_follows()
    {
        using var rig = VehicleRig.Start();
        rig.Vehicle.InitPedals();
        rig.Accelerator.Pressed = true;
        rig.Host.Step(150);

        // From a standstill, 150 steps of 0.02 s are the 3 s that the failure message speaks of.
        Assert.True(rig.SpeedKmh > 20f, $"only {rig.SpeedKmh} km/h after 3 s");
        Assert.Equal(((int)(rig.Vehicle.speed / 1.5f)).ToString(), rig.Readout.Text);
        Assert.True(rig.Vehicle.Gear > 0 || rig.Vehicle.Revs > 0f);
    }

    // The rig's car: 280 kg on four wheels of 0.25 m with the default 1500 N·m brakes.
    private static readonly float Coast = PedalThrottle.CoastShare(280f, 0.25f, 4, 1500f);
    // The accelerator opens the throttle over a few tenths: this much in its first step.
    private static readonly float FirstStepGas = GameTime.FixedStep / PedalThrottle.OpeningSeconds;

    /// <summary>
    /// Cases sit on both sides of the speeds where a pedal changes its meaning. The brake gives
    /// throttle -1 at 3 and at 4 km/h, but drives backwards at the first and brakes with the full
    /// 1500 N·m at the second. The accelerator counts with its first step only, about 0.05, so
    /// against a fast backward roll it brakes with about 75 N·m.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float, float, float> PedalCases => new()
    {
        // case, accelerator, brake, km/h -> throttle, drive-wheel motor torque sign, brake torque on all wheels
        { "both pedals at standstill: the brake wins", true, true, 0f, 0f, 0f, 1500f },
        { "brake while rolling back at 5 km/h", false, true, -5f, 0f, 0f, 0f },
        { "no pedal at 0.01 km/h holds the car", false, false, 0.01f, 0f, 0f, 1500f },
        { "no pedal while coasting: the engine's braking", false, false, 30f, -Coast, 0f, Coast * 1500f },
        { "brake at 3 km/h drives backwards", false, true, 3f, -1f, -1f, 0f },
        { "brake at 4 km/h brakes", false, true, 4f, -1f, 0f, 1500f },
        { "accelerator forward", true, false, 20f, FirstStepGas, 1f, 0f },
        { "accelerator while rolling back fast brakes", true, false, -10f, FirstStepGas, 0f, FirstStepGas * 1500f },
    };

    [Theory]
    [MemberData(nameof(PedalCases))]
    public void One_control_step(string name, bool accelerator, bool brake, float kmh, float throttle, float torqueSign, float brakeTorque)
    {
        using var rig = VehicleRig.Start();
        rig.Vehicle.InitPedals();
        rig.Accelerator.Pressed = accelerator;
        rig.Brake.Pressed = brake;

        // Exactly one step runs, because a second one would open the throttle beyond FirstStepGas
        // and break the exact comparison below.
        rig.StepAt(kmh);

        Assert.True(throttle == rig.Vehicle.throttle, $"{name}: throttle {rig.Vehicle.throttle}");
        Assert.All(rig.Wheels, w => Assert.True(Math.Abs(w.BrakeTorque - brakeTorque) < 0.01f, $"{name}: brake torque {w.BrakeTorque}"));
        Assert.All(rig.Rear, w => Assert.True(torqueSign == 0f ? Math.Abs(w.MotorTorque) < 0.001f : Math.Sign(w.MotorTorque) == (int)torqueSign,
            $"{name}: motor torque {w.MotorTorque}"));
    }

    [Fact]
    public void The_brake_after_the_accelerator_takes_the_engine_s_torque_off_at_once()
    {
        using var rig = VehicleRig.Start();
        rig.Vehicle.InitPedals();
        rig.Accelerator.Pressed = true;
        // Thirty steps are more than the accelerator needs to open fully, so the engine is pulling
        // when the pedals change over. The single step afterwards must already find the torque
        // gone, however far the throttle was open.
        for (var i = 0; i < 30; i++) rig.StepAt(30f);
        Assert.All(rig.Rear, w => Assert.True(w.MotorTorque > 1f, $"driving: motor torque {w.MotorTorque}"));

        rig.Accelerator.Pressed = false;
        rig.Brake.Pressed = true;
        rig.StepAt(30f);

        Assert.All(rig.Rear, w => Assert.True(Math.Abs(w.MotorTorque) < 0.001f, $"braking: motor torque {w.MotorTorque}"));
    }

    [Fact]
    public void With_the_engine_off_the_pedals_are_ignored_and_the_car_brakes_to_a_stop()
    {
        using var rig = VehicleRig.Start();
        rig.Vehicle.InitPedals();
        rig.Accelerator.Pressed = true;
        rig.Host.Step(100);
        rig.Vehicle.TurnOffEngine();

        // The accelerator is still pressed here, yet the throttle must read -1 as if the brake
        // were held. Once the car stands, it goes back to 0 and does not start to reverse.
        rig.StepAt(30f);
        Assert.Equal(-1f, rig.Vehicle.throttle);
        Assert.True(rig.Host.RunUntil(() => rig.SpeedKmh < 0.5f, 20));
        rig.Host.Step(10);
        Assert.Equal(0f, rig.Vehicle.throttle);
    }

    /// <summary>
    /// The upper ends of the bands belong to them: 0.2 still gives 7 and 0.21 gives 6, just as 2.3
    /// gives 0.5 and 2.31 gives 0.1. A negative sum gets the same 0.1 as one beyond the last band.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(0.1f, 7f)]
    [InlineData(0.2f, 7f)]
    [InlineData(0.21f, 6f)]
    [InlineData(1.1f, 4f)]
    [InlineData(2.0f, 1f)]
    [InlineData(2.3f, 0.5f)]
    [InlineData(2.31f, 0.1f)]
    [InlineData(-0.5f, 0.1f)]
    public void Item_downforce_bands(float items, float coefficient) => Assert.Equal(coefficient, WheelVehicle.DownforceFor(items));

    /// <summary>
    /// Calibrations outside 1 to 3 fall back to the middle speed, so 0 and 4 act like 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1f)]
    [InlineData(2, 0.454f)]
    [InlineData(3, 1.0f)]
    [InlineData(0, 0.454f)]
    [InlineData(4, 0.454f)]
    public void Steering_calibration_sets_the_steer_speed(int calibration, float steerSpeed)
    {
        using var rig = VehicleRig.Start(steeringCalibration: calibration);
        Assert.Equal(steerSpeed, rig.Vehicle.steerSpeed);
    }

    /// <summary>
    /// The readout takes the speed without its sign, divides it by 1.5 and cuts off the fraction:
    /// -4.4 km/h gives 2.93 and shows 2, while 1.4 km/h gives 0.93 and shows 0.
    /// </summary>
    [Theory]
    [InlineData(-4.4f, "2")]
    [InlineData(100f, "66")]
    [InlineData(1.4f, "0")]
    public void Speed_readout(float kmh, string shown)
    {
        using var rig = VehicleRig.Start();
        rig.Vehicle.InitPedals();
        rig.Brake.Pressed = true;
        rig.StepAt(kmh);
        Assert.Equal(shown, rig.Readout.Text);
    }

    [Fact]
    public void Tilt_steers_the_front_wheels_gradually_and_turns_the_car()
    {
        using var rig = VehicleRig.Start(steeringCalibration: 1);
        rig.Vehicle.InitPedals();
        rig.Accelerator.Pressed = true;
        rig.Host.Step(100);
        rig.Runtime.Input.Acceleration = new System.Numerics.Vector3(1f, 0f, -1f);
        rig.Host.Step();
        // Calibration 1 has a steer speed of 0.1, so the first step covers a tenth of the 30
        // degree lock, which is 3 degrees.
        var firstStep = rig.Wheels[0].SteerAngle;
        Assert.Equal(30f * 0.1f, firstStep, 3);
        rig.Host.Step(50);
        Assert.InRange(rig.Wheels[0].SteerAngle, 29.5f, 30f);
        Assert.True(rig.Body.AngularVelocity.Y < -0.1f, "a right tilt turns the car right (clockwise from above)");
    }

    [Fact]
    public void Gears_climb_with_speed_and_fall_back_one_per_step_at_standstill()
    {
        using var rig = VehicleRig.Start(v => v.m_Topspeed = 60f);
        rig.Vehicle.InitPedals();
        rig.Accelerator.Pressed = true;
        var highest = 0;
        for (var i = 0; i < 600; i++)
        {
            rig.Host.Step();
            Assert.InRange(rig.Vehicle.Gear, 0, 4);
            highest = Math.Max(highest, rig.Vehicle.Gear);
        }
        Assert.True(highest >= 3, $"reached only gear {highest}");

        // The countdown starts from the gear engaged now, which may be lower than the highest one
        // reached. Each step at standstill must drop exactly one gear, and the extra step after
        // the loop shows that the gear stays at 0.
        var gear = rig.Vehicle.Gear;
        rig.Accelerator.Pressed = false;
        rig.Brake.Pressed = true;
        for (var expected = gear - 1; expected >= 0; expected--)
        {
            rig.StepAt(0f);
            Assert.Equal(expected, rig.Vehicle.Gear);
        }
        rig.StepAt(0f);
        Assert.Equal(0, rig.Vehicle.Gear);
    }
}
