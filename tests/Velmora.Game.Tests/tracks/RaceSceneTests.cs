/*
 * Loads race scenes into a headless host and compares the objects found there with the layout they
 * were built from. Open does the common work: it prepares the store, creates the GameManager,
 * picks the car and the event, loads the scene of that name and runs one step. The tests then look
 * objects up by name, tag or component, and one goes on to drive a car into a cone. Each test owns
 * the host it opens and disposes it.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>What a race scene built from its layout holds: the volumes with their tags, names and components, the cones, the cars and the camera.</summary>
public sealed class RaceSceneTests
{
    /// <summary>
    /// The order counts: the start-up marker is stored before the host is created, and the car and
    /// event are chosen before the scene loads. The default car 2 is the index that the volume test
    /// expects to find active. The caller must dispose the host.
    /// </summary>
    private static HeadlessHost Open(DynamicEventName eventName, int car = 2)
    {
        Database.webPage = GameWorld.ClosedPort;
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        var host = HeadlessHost.CreateForTests(RaceScenes.Register(new SceneRegistry()), store);
        var game = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.ActiveCarIndex = game.SelectedCar = car;
        Select(eventName);
        host.LoadScene(eventName.ToString());
        host.Step();
        return host;
    }

    [Fact]
    public void A_venue_loaded_again_in_the_same_run_has_the_same_hills()
    {
        // Hills are turned into strings of their first 40 vertex positions, so they can still be
        // compared once their host is gone and a difference shows as plain numbers.
        static string[] Hills(HeadlessHost host) => host.Runtime.AllObjects.Where(o => o.Name == "Hill")
            .Select(o => string.Join(';', o.GetComponent<MeshRenderer>()!.Mesh!.Positions.Take(40))).ToArray();
        string[] first, second;
        // The first host is closed before the second opens, in the same process. Hills drawn from
        // a random sequence that carried on between loads would differ here.
        using (var host = Open(DynamicEventName.FSAEndurance)) first = Hills(host);
        using (var host = Open(DynamicEventName.FSAEndurance)) second = Hills(host);
        // Two empty arrays would be equal too, so the comparison means something only when there
        // are hills.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Every_event_has_its_scene_under_its_own_name()
    {
        var scenes = RaceScenes.Register(new SceneRegistry());
        // Both sides are sorted, so the order of registration does not matter, but a missing,
        // extra or doubled name fails.
        Assert.Equal(AllEvents.Select(e => e.ToString()).Order(), scenes.Names.Order());
    }

    [Theory]
    [InlineData(DynamicEventName.QuickSkidpad, typeof(SkidpadStartLine))]
    [InlineData(DynamicEventName.FSEastAcceleration, typeof(AccelerationStartLine))]
    [InlineData(DynamicEventName.FSGAutocross, typeof(AutocrossStartLine))]
    [InlineData(DynamicEventName.FSCzEndurance, typeof(EnduranceStartLine))]
    public void The_volumes_carry_their_tags_names_and_components(DynamicEventName eventName, Type startLine)
    {
        using var host = Open(eventName);
        var runtime = host.Runtime;
        var layout = TrackLayouts.For(eventName);
        foreach (var volume in layout.Volumes)
        {
            // Single throws on none or on two, so this leans on volume names being unique. The
            // trigger condition leaves out other objects that share a name.
            var o = runtime.AllObjects.Single(x => x.Name == volume.Name && x.GetComponent<BoxCollider>() is { IsTrigger: true });
            Assert.Equal(RaceTrackBuilder.TagOf(volume.Role), o.Tag);
            Assert.Equal(Plan.World(volume.Centre), o.Transform.Position);
            var box = o.GetComponent<BoxCollider>()!;
            Assert.Equal(volume.Size.X, box.Size.X, 3);
            // The plan's Y is the world's Z, so the volume's second size is compared with the
            // depth of the box and not its height.
            Assert.Equal(volume.Size.Y, box.Size.Z, 3);
        }
        // IsType accepts the exact class only, so a start line of another discipline fails
        // although it is a StartLine as well.
        Assert.IsType(startLine, runtime.Find("StartLine")!.GetComponents<Behaviour>().Single(b => b is StartLine));
        Assert.Equal(layout.VolumesOf(VolumeRole.LapReArm).Count(), runtime.FindObjectsOfType<StartNewLapManager>().Count());

        // Cones: a light body each, with a trigger of its own that counts the hit.
        var cones = runtime.FindObjectsOfType<Cone>().ToList();
        Assert.Equal(layout.Cones.Count, cones.Count);
        foreach (var cone in cones)
        {
            // The Cone component and its trigger sit on a child object, while the body that falls
            // belongs to the parent.
            var body = cone.Transform.Parent!.GameObject.GetComponent<Rigidbody>()!;
            Assert.InRange(body.Mass, 0.5f, 1.5f);
            Assert.True(cone.GetComponent<BoxCollider>()!.IsTrigger);
        }

        // All eight cars under "Cars" in index order, the chosen one shown, each watched on the course.
        var cars = runtime.Find(CameraController.CarsObjectName)!;
        Assert.Equal(8, cars.Transform.ChildCount);
        Assert.NotNull(cars.GetComponent<InitCarAtStart>());
        for (var i = 0; i < 8; i++)
        {
            var car = cars.Transform.GetChild(i).GameObject;
            Assert.Equal(CarSetup.All[i].Name, car.Name);
            Assert.Equal(i == 2, car.ActiveSelf);
            Assert.Equal(CourseTags.Car, car.Tag);
            var watcher = car.GetComponent<Car>()!;
            // Only circuits have the parent of inside segments, so the watcher's reference is not
            // checked for the other disciplines.
            if (layout.Discipline is DynamicEvent.Autocross or DynamicEvent.Endurance)
                Assert.Equal(TrackLayout.TrackInsideParentName, watcher.trackInsideParent!.Name);
        }
        var chosen = cars.Transform.GetChild(2).GameObject;
        // Height is dropped by Flat, and 5 cm are allowed because a step has already run since the
        // car was placed.
        Assert.True(Vector2.Distance(layout.StartPosition, Plan.Flat(chosen.Transform.Position)) < 0.05f);
        Assert.Equal(layout.CameraOffset, runtime.FindObjectOfType<CameraController>()!.offset);
        Assert.Equal(layout.Look.Fog, runtime.FindObjectOfType<SceneEnvironment>()!.FogColor);
        Assert.NotNull(runtime.FindObjectOfType<RaceManager>());
    }

    [Fact]
    public void The_segments_lie_under_one_parent_in_their_order()
    {
        using var host = Open(DynamicEventName.QuickEndurance, car: 1);
        var parent = host.Runtime.Find(TrackLayout.TrackInsideParentName)!;
        var names = parent.Transform.Children.Select(c => c.GameObject.Name).ToList();
        Assert.Equal(TrackLayouts.For(DynamicEventName.QuickEndurance).VolumesOf(VolumeRole.TrackInside).Select(v => v.Name), names);
        Assert.All(parent.Transform.Children, c => Assert.Equal(CourseTags.TrackInside, c.GameObject.Tag));
        // The child index must match the car given to Open, as that is the car in play. Its
        // watcher must hold the segments in the layout's order too.
        var watcher = host.Runtime.Find(CameraController.CarsObjectName)!.Transform.GetChild(1).GameObject.GetComponent<Car>()!;
        Assert.Equal(names, watcher.trackInsides.Select(s => s.Name));
    }

    [Fact]
    public void Cones_stand_still_until_a_car_hits_one_and_it_falls()
    {
        using var host = Open(DynamicEventName.QuickAcceleration, car: 1);
        var models = host.Runtime.AllObjects.Where(o => o.Name.StartsWith("ConeModel_", StringComparison.Ordinal)).ToList();
        // Rest poses are kept in the same order as the models, so one index serves both lists here
        // and in the count of fallen cones.
        var rest = models.Select(m => (m.Transform.Position, m.Transform.Rotation)).ToList();
        host.Step(120);
        for (var i = 0; i < models.Count; i++)
            Assert.True(Vector3.Distance(rest[i].Position, models[i].Transform.Position) < 0.02f, $"{models[i].Name} crept while nobody touched it");

        // Throw the car's chassis through the first yellow cone, as a clumsy start would.
        Autopilot.Drive(host.Runtime, TrackLayouts.For(DynamicEventName.QuickAcceleration), DrivingMistake.TouchCone);
        var race = host.Runtime.FindObjectOfType<RaceManager>()!;
        Assert.True(host.RunUntil(() => race.KnockedConesCount > 0, 30));
        // The hit is counted on contact, so the cone needs these further steps to topple before
        // its pose is read.
        host.Step(150);
        // A cone has fallen when its up axis has a height below 0.8, a tilt of more than about
        // 37°, or when it was pushed over half a metre. One leaning 30° still reads 0.87 and
        // counts as standing.
        var fallen = models.Count(m => Vector3.Transform(Vector3.UnitY, m.Transform.Rotation).Y < 0.8f
            || Vector3.Distance(rest[models.IndexOf(m)].Position, m.Transform.Position) > 0.5f);
        Assert.True(fallen >= 1, "the cone that was hit still stands where it stood");
        // Read after the extra steps, so going on touching the same cone must not raise the count.
        Assert.Equal(1, race.KnockedConesCount);
    }
}
