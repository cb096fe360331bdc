using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>What the driver's eye sees of the car from the cockpit camera.</summary>
public sealed class CockpitViewTests
{
    public static TheoryData<int, int, int> CarsAndScreens()
    {
        var cases = new TheoryData<int, int, int>();
        for (var car = 0; car < CarSetup.All.Count; car++)
            foreach (var (width, height) in new[] { (1280, 720), (800, 600) })
                cases.Add(car, width, height);
        return cases;
    }

    /// <summary>
    /// The steering wheel sits a hand's breadth below the eye: whatever of it reached into the picture was a
    /// lone piece of rim or its marker, looming in the middle of the view's lower half. Every steering wheel
    /// the car can carry (the custom car carries them all, one shown) stays below the picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarsAndScreens))]
    public void No_steering_wheel_reaches_into_the_cockpit_view(int car, int width, int height)
    {
        using var host = HeadlessHost.CreateForTests();
        var root = CarFactory.Build(host.Runtime, host.Runtime.CreateObject("Cars").Transform, car);
        var camera = root.Transform.GetChild(0).GameObject.GetComponent<Camera>()!;
        var screen = new Vector2(width, height);
        var wheel = root.Transform.Children.Single(c => c.GameObject.Name is "SteeringWheel" or "SteeringWheels").GameObject;

        var renderers = wheel.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        foreach (var renderer in renderers)
        {
            var toWorld = renderer.Transform.LocalToWorld;
            // The picture's lower edge is a plane of the view: a mesh with every corner beyond it is out of sight.
            var corners = renderer.Mesh!.Positions.Select(p => camera.WorldToScreenPoint(Vector3.Transform(p, toWorld), screen)).ToList();
            Assert.All(corners, c => Assert.True(c.Z > camera.NearClip, $"{renderer.GameObject.Name} is {c.Z:0.00} m from the eye"));
            var highest = corners.Min(c => c.Y);
            Assert.True(highest > height, $"{renderer.GameObject.Name} shows from {highest:0} px down, in a picture {height} px high");
        }
    }
}
