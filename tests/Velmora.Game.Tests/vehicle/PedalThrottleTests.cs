using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class PedalThrottleTests
{
    public static TheoryData<string, int[], float> Holds => new()
    {
        // case, steps held (+) and released (−) in turn -> throttle afterwards
        { "held a tenth of a second", [5], 0.25f },
        { "held long enough to open fully", [25], 1f },
        { "opened fully, released for a tenth", [25, -5], 0.6f },
        { "released long enough to close", [25, -13], 0f },
        { "tapped: a tenth held, a tenth released, twice", [5, -5, 5, -5], 0f },
        { "tapped more heavily: two tenths held, a tenth released, two tenths held", [10, -5, 10], 0.6f },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void The_throttle_opens_and_closes_at_its_rates(string name, int[] steps, float expected)
    {
        var throttle = new PedalThrottle();
        foreach (var run in steps)
            for (var i = 0; i < Math.Abs(run); i++) throttle.Step(run > 0, GameTime.FixedStep);
        Assert.True(Math.Abs(throttle.Value - expected) < 1e-4f, $"{name}: {throttle.Value}");
    }

    /// <summary>Car 1 on flat ground, revealed and ready to drive, with its speed in m/s.</summary>
    private static (RaceScreenRig Rig, Func<float> Speed) ReadyCar()
    {
        var rig = new RaceScreenRig(DynamicEventName.QuickAcceleration);
        rig.Seconds(1f);
        rig.Click("SkipButton");
        var body = rig.Car.GetComponent<Rigidbody>()!;
        return (rig, () => Vector3.Dot(body.Velocity, rig.Car.Transform.Forward));
    }

    [Fact]
    public void Coasting_slows_the_car_gently_and_the_brake_hard()
    {
        float Deceleration(bool brake)
        {
            var (rig, speed) = ReadyCar();
            using var _ = rig;
            rig.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, true);
            rig.Seconds(2.5f);
            rig.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, false);
            rig.Runtime.Input.SetPedalHeld(PedalRole.Brake, brake);
            // Until the throttle has closed and the engine has pulled the spun-up wheels back to the road's pace.
            rig.Seconds(0.6f);
            var from = speed();
            Assert.True(from > 8f, $"only {from:0.0} m/s");
            rig.Seconds(0.5f);
            return (from - speed()) / 0.5f;
        }

        var coasting = Deceleration(brake: false);
        var braking = Deceleration(brake: true);
        // The engine's braking, with the tyres' rolling resistance on top.
        Assert.InRange(coasting, PedalThrottle.EngineBrakingDeceleration * 0.7f, PedalThrottle.EngineBrakingDeceleration * 1.6f);
        // Well short of the brake: the old coast, 60 % of the brakes, slowed the car at over half the braking rate.
        Assert.True(braking > 2.5f * coasting, $"braking {braking:0.0} m/s², coasting {coasting:0.0} m/s²");
    }

    [Fact]
    public void Tapping_the_accelerator_gives_a_part_throttle_between_none_and_full()
    {
        float SpeedAfterTwoSeconds(int held, int released)
        {
            var (rig, speed) = ReadyCar();
            using var _ = rig;
            for (var step = 0; step < 120; step++)
            {
                rig.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, step % (held + released) < held);
                rig.Host.Step();
            }
            return speed();
        }

        var full = SpeedAfterTwoSeconds(1, 0);
        var tapped = SpeedAfterTwoSeconds(12, 12);
        Assert.InRange(tapped, full * 0.2f, full * 0.7f);
    }
}
