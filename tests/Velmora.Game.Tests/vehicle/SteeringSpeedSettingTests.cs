using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The player's steering speed for the keys, from the settings, acting on the car's keyboard steering.</summary>
public sealed class SteeringSpeedSettingTests
{
    private const float FullLockDegrees = 25f;
    private const float Step = 0.02f;

    /// <summary>The lean after holding the left key for a number of steps at 10 m/s, then how many steps back to the centre.</summary>
    private static (float Lean, int StepsBack) HoldThenRelease(string? steeringSpeed, int steps)
    {
        using var host = HeadlessHost.CreateForTests();
        if (steeringSpeed is not null) host.Runtime.Settings.Set(ControlBindings.SteeringSpeedSetting, steeringSpeed);
        var input = host.Runtime.Input;
        var steering = new KeyboardSteering();
        new DrivingKeys(Accelerate: false, Brake: false, Left: true, Right: false).HoldOn(input);
        var lean = 0f;
        for (var i = 0; i < steps; i++) lean = steering.Steer(input, 10f, FullLockDegrees, Step);
        DrivingKeys.None.HoldOn(input);
        var back = 0;
        while (steering.Value != 0f && back < 10_000)
        {
            steering.Steer(input, 10f, FullLockDegrees, Step);
            back++;
        }
        return (lean, back);
    }

    [Fact]
    public void A_faster_steering_speed_leans_and_returns_quicker_and_the_default_is_the_cars_own_rate()
    {
        var own = HoldThenRelease(null, 5);
        Assert.Equal(own, HoldThenRelease("1", 5));
        var twice = HoldThenRelease("2", 5);
        Assert.Equal(2f * own.Lean, twice.Lean, 4);
        var half = HoldThenRelease("0.5", 10);
        Assert.Equal(own.Lean, half.Lean, 4);
        Assert.True(half.StepsBack > own.StepsBack, $"back in {half.StepsBack} steps at half speed, {own.StepsBack} at the car's own");
    }
}
