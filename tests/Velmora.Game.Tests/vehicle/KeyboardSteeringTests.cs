/*
 * Checks how held keys turn into a steering value, from the pure arithmetic up to a driven car.
 * The value is a signed share of full lock, with right positive. Static Lock, Rate and Advance are
 * tested on plain numbers through Hold and SecondsUntil. Steer is tested on an instance that
 * remembers its value between calls and chooses between keys and tilt. The last test holds keys on
 * a running rig's input and reads the front wheel's angle.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class KeyboardSteeringTests
{
    private const float FullLock = 30f;
    private const float Step = GameTime.FixedStep;

    /// <summary>Holds the keys for whole physics steps from <paramref name="from"/>, at a steady speed.</summary>
    private static float Hold(float from, bool left, bool right, float speed, float seconds)
    {
        var value = from;
        // Adding 0.02 repeatedly in floats can end just under the target, so the 1e-4 margin stops
        // an extra step. Holding for 0.1 s gives 5 steps, not 6.
        for (var t = 0f; t < seconds - 1e-4f; t += Step) value = KeyboardSteering.Advance(value, left, right, speed, FullLock, Step);
        return value;
    }

    [Theory]
    // m/s -> share of the full lock a held key reaches
    [InlineData(0f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(6.3f, 0.946f)] // the skidpad's pace: about half the lock is asked there, the rest is room
    [InlineData(10f, 0.617f)]
    [InlineData(20f, 0.454f)]
    [InlineData(40f, 0.414f)]
    public void The_lock_a_held_key_reaches_falls_with_speed(float speed, float share)
    {
        // Lock returns a share, not degrees: at 10 m/s, 0.617 of 30 degrees is about 18.5. Two
        // seconds of holding is well past the longest lean allowed here, 0.7 s, so Hold must end
        // on that same share, mirrored for left.
        Assert.Equal(share, KeyboardSteering.Lock(speed, FullLock), 3);
        Assert.Equal(share, Hold(0f, left: false, right: true, speed, 2f), 3);
        Assert.Equal(-share, Hold(0f, left: true, right: false, speed, 2f), 3);
    }

    [Fact]
    public void The_lock_and_the_lean_rate_only_fall_as_the_speed_rises()
    {
        for (var v = 0f; v < 60f; v += 0.5f)
        {
            // The lock may stay level, since it is the full 1 at both 0 and 4 m/s, so equality is
            // allowed here. The rate has no such plateau and must fall at every half metre per
            // second.
            Assert.True(KeyboardSteering.Lock(v + 0.5f, FullLock) <= KeyboardSteering.Lock(v, FullLock), $"lock at {v} m/s");
            Assert.True(KeyboardSteering.Rate(v + 0.5f) < KeyboardSteering.Rate(v), $"rate at {v} m/s");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(25f)]
    public void A_tap_is_a_small_correction_and_a_release_comes_back_to_the_centre_faster_than_the_lean(float speed)
    {
        var tap = Hold(0f, left: false, right: true, speed, 0.1f);
        Assert.InRange(tap, 0.01f, 0.25f);
        // The lean is timed up to the lock of this speed, not to 1, which a held key does not
        // reach at 25 m/s. The return is timed to exactly 0, so Advance has to land on the centre
        // and not swing past it.
        var lockNow = KeyboardSteering.Lock(speed, FullLock);
        var leanSeconds = SecondsUntil(0f, false, true, speed, v => v >= lockNow);
        var returnSeconds = SecondsUntil(lockNow, false, false, speed, v => v == 0f);
        Assert.InRange(leanSeconds, 0.15f, 0.7f);
        Assert.True(returnSeconds < leanSeconds * 0.8f, $"back in {returnSeconds} s, leaned in {leanSeconds} s");
    }

    private static float SecondsUntil(float from, bool left, bool right, float speed, Func<float, bool> done)
    {
        var value = from;
        // At least one step is taken before the condition is asked, so the shortest answer is 0.02
        // s. The limit of 999 steps turns a value that never arrives into a failure instead of an
        // endless loop.
        for (var steps = 1; steps < 1000; steps++)
            if (done(value = KeyboardSteering.Advance(value, left, right, speed, FullLock, Step))) return steps * Step;
        throw new InvalidOperationException("never got there");
    }

    /// <summary>
    /// One long Advance call has to split its own time between two rates. Stopping at the centre
    /// and dropping the remaining time would give 0 here instead of a left lean.
    /// </summary>
    [Fact]
    public void The_opposite_key_crosses_the_centre_at_the_return_rate_then_leans_at_the_lean_rate()
    {
        var rate = KeyboardSteering.Rate(0f);
        var back = rate * KeyboardSteering.ReturnFactor;
        // From 0.3 right: 0.3 / back seconds to the centre, the rest of 0.4 s leaning left.
        var value = KeyboardSteering.Advance(0.3f, left: true, right: false, speed: 0f, FullLock, 0.4f);
        Assert.Equal(-(0.4f - 0.3f / back) * rate, value, 4);
    }

    [Fact]
    public void Speeding_up_with_a_key_held_brings_the_wheels_down_to_the_new_lock_smoothly()
    {
        var atFull = Hold(0f, false, true, 4f, 1f);
        Assert.Equal(1f, atFull);
        // The lock falls from 1 at 4 m/s to 0.454 at 20 m/s. One step later the value must still
        // be above 0.9, so the wheels ease down and do not jump, and a further second settles them
        // on the new lock.
        var next = KeyboardSteering.Advance(atFull, false, true, 20f, FullLock, Step);
        Assert.True(next < atFull && next > 0.9f, $"one step later {next}");
        Assert.Equal(KeyboardSteering.Lock(20f, FullLock), Hold(atFull, false, true, 20f, 1f), 4);
    }

    /// <summary>
    /// The inner Hold leaves the wheels leaning left, so the outer one shows that both keys
    /// together act like a release and end on exactly 0.
    /// </summary>
    [Fact]
    public void Both_keys_together_centre_the_wheels() =>
        Assert.Equal(0f, Hold(Hold(0f, true, false, 5f, 0.3f), true, true, 5f, 1f));

    [Theory]
    [InlineData(0.37f)]
    [InlineData(-1.6f)]
    [InlineData(0f)]
    public void Without_steering_keys_the_tilt_steers_exactly_as_it_did(float tilt)
    {
        var input = new InputState { Acceleration = new Vector3(tilt, 0f, -1f) };
        var steering = new KeyboardSteering();
        // Compared without a tolerance: the tilt passes through unsmoothed and is only clamped, so
        // -1.6 becomes -1. The speed lock for keys does not apply to it.
        Assert.Equal(Math.Clamp(tilt, -1f, 1f), steering.Steer(input, 12f, FullLock, Step));
    }

    [Fact]
    public void A_steering_key_wins_over_the_tilt_until_the_wheels_are_back_in_the_centre()
    {
        // The tilt points left while the key points right, so the sign of the result tells which
        // of them is steering.
        var input = new InputState { Acceleration = new Vector3(-0.5f, 0f, -1f) };
        var steering = new KeyboardSteering();
        new DrivingKeys(false, false, false, true).HoldOn(input);
        var leaned = 0f;
        // HoldOn is called once before the loop; the key stays held on the input until another
        // HoldOn replaces it.
        for (var i = 0; i < 10; i++) leaned = steering.Steer(input, 5f, FullLock, Step);
        Assert.True(leaned > 0.3f, $"leaned {leaned}");

        DrivingKeys.None.HoldOn(input);
        // The first step after the release must still be to the right of the centre. Handing over
        // to the tilt at once would give -0.5.
        var returning = steering.Steer(input, 5f, FullLock, Step);
        Assert.InRange(returning, 0.01f, leaned);
        var steps = 0;
        while (steering.Value != 0f && steps++ < 100) steering.Steer(input, 5f, FullLock, Step);
        Assert.Equal(-0.5f, steering.Steer(input, 5f, FullLock, Step));
    }

    [Fact]
    public void The_driving_keys_hold_the_pedals_and_read_back_as_held()
    {
        var input = new InputState();
        var keys = new DrivingKeys(Accelerate: true, Brake: false, Left: true, Right: false);
        keys.HoldOn(input);
        Assert.True(input.IsPedalHeld(PedalRole.Accelerator));
        Assert.False(input.IsPedalHeld(PedalRole.Brake));
        Assert.Equal(keys, DrivingKeys.HeldOn(input));
        // Holding None has to release the keys held before, not merely add nothing to them.
        DrivingKeys.None.HoldOn(input);
        Assert.Equal(DrivingKeys.None, DrivingKeys.HeldOn(input));
    }

    [Fact]
    public void A_held_right_key_turns_the_car_right_with_no_more_than_the_lock_of_its_speed()
    {
        using var rig = VehicleRig.Start();
        rig.Vehicle.InitPedals();
        new DrivingKeys(Accelerate: true, Brake: false, Left: false, Right: false).HoldOn(rig.Runtime.Input);
        // Two seconds of driving bring the car above 5 m/s. Below about 4 m/s the lock is still
        // full, and the check against steerAngle further down would prove nothing.
        rig.Host.Step(100);
        new DrivingKeys(Accelerate: true, Brake: false, Left: false, Right: true).HoldOn(rig.Runtime.Input);
        rig.Host.Step(60);
        var speed = MathF.Abs(rig.SpeedKmh) / 3.6f;
        Assert.True(speed > 5f, $"{speed} m/s");
        var lockDegrees = KeyboardSteering.Lock(speed, rig.Vehicle.steerAngle) * rig.Vehicle.steerAngle;
        // The lock is worked out from the speed after the last step, while the car's speed and
        // steering are still changing, so the wheel angle gets a margin on both sides.
        Assert.InRange(rig.Wheels[0].SteerAngle, lockDegrees * 0.8f, lockDegrees * 1.1f);
        Assert.True(rig.Vehicle.steering < rig.Vehicle.steerAngle, "below full lock at speed");
        Assert.True(rig.Body.AngularVelocity.Y < -0.1f, "a right key turns the car right (clockwise from above)");
    }
}
