/*
 * Runs one scripted drive several times and demands bit-for-bit equal results, first with equal
 * frames and then at other frame rates. A run builds a fresh world, steers by the count of physics
 * steps, and flattens the end state into one float array. The tests compare whole arrays and read
 * the last two entries by position, so the order in which values are added matters.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>
    /// The script changes at steps 100, 180 and 240, which leaves the last 60 steps for braking.
    /// </summary>
    private const int Steps = 300;

    /// <summary>
    /// Six seconds of a scripted drive through a line of cones and a trigger volume: throttle, a right-hand
    /// curve, a left flick, then full braking. The inputs follow the physics step, never the frame.
    /// Returns every number that describes the end state.
    /// </summary>
    private static float[] Drive(float frameSeconds)
    {
        using var harness = new PhysicsHarness(frameSeconds);
        harness.Ground(2000f);
        var line = harness.FixedBox("Line", new Vector3(0f, 0.5f, -6f), new Vector3(8f, 1f, 0.5f), trigger: true);
        var lineLog = harness.Add(line, new EnterLog());
        // The cones alternate between x = -0.4 and 0.5, from z = -9 to -36.5, so the car meets
        // them after the trigger volume at z = -6.
        var cones = Enumerable.Range(0, 12)
            .Select(i => harness.Body($"Cone{i}", new Vector3(i % 2 == 0 ? -0.4f : 0.5f, 0.16f, -9f - i * 2.5f), new Vector3(0.23f, 0.3f, 0.23f), mass: 0.7f))
            .ToArray();
        var conesAtStart = cones.Select(c => c.Transform.Position).ToArray();
        var car = TestCar.Build(harness.Runtime, Vector3.Zero);
        car.Root.AddComponent(new StepScript
        {
            Control = step =>
            {
                if (step < 100) car.Drive(150f);
                else if (step < 180) car.Drive(100f, steer: 8f);
                else if (step < 240) car.Drive(60f, steer: -5f);
                else car.Drive(0f, brake: 1500f);
            },
        });

        harness.RunSteps(Steps);

        var state = new List<float>();
        void Add(Vector3 v) => state.AddRange([v.X, v.Y, v.Z]);
        Add(car.Position);
        var rotation = car.Root.Transform.Rotation;
        state.AddRange([rotation.X, rotation.Y, rotation.Z, rotation.W]);
        Add(car.Body.Velocity);
        Add(car.Body.AngularVelocity);
        foreach (var wheel in car.Wheels)
        {
            state.Add(wheel.Rpm);
            wheel.GetWorldPose(out var position, out var spin);
            Add(position);
            state.AddRange([spin.X, spin.Y, spin.Z, spin.W]);
        }
        foreach (var cone in cones) Add(cone.Transform.Position);
        state.Add(lineLog.Count);
        // These two counts must stay last, as the test reads them from the end. The 0.1 m
        // threshold ignores the centimetre or so a cone drops while settling.
        state.Add(cones.Where((c, i) => Vector3.Distance(c.Transform.Position, conesAtStart[i]) > 0.1f).Count());
        return state.ToArray();
    }

    [Fact]
    public void Two_runs_of_the_same_inputs_end_in_exactly_the_same_state()
    {
        var first = Drive(GameTime.FixedStep);
        var second = Drive(GameTime.FixedStep);

        // No tolerance is given, so a difference in a single float fails the test.
        Assert.Equal(first, second);
        // The drive really went through the volume and into the cones.
        Assert.Equal(1f, first[^2]);
        // Without at least one moved cone, equal results would say little about collisions; 12 is
        // the number of cones.
        Assert.InRange(first[^1], 1f, 12f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_frame_rate_does_not_change_the_outcome(int framesPerSecond)
    {
        var reference = Drive(GameTime.FixedStep);
        // At 30 frames per second a frame spans more than one physics step of 0.02 s, and at 144
        // many frames contain none.
        var atFrameRate = Drive(1f / framesPerSecond);

        Assert.Equal(reference, atFrameRate);
    }
}
