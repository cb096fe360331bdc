/*
 * Drives the practice scene without a window and checks how the cars behave on the physics.
 * Practice creates the game state with the chosen car, loads the scene and picks out that car's
 * vehicle and body. The tests then act as the player: they set pedals, tilt and the drift axis on
 * Input, step the host, and read speed and position back. Nothing moves between steps, so an input
 * takes effect only once the host is stepped.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class PracticeSceneTests
{
    private sealed class Practice : IDisposable
    {
        public Practice(int car)
        {
            Database.webPage = GameWorld.ClosedPort;
            var store = LocalStore.InMemory();
            store.SetString(GameManager.StartupMarkerKey, "yes");
            Host = HeadlessHost.CreateForTests(PracticeScene.Register(new SceneRegistry()), store);
            // The game state outlives scenes; the car is chosen before the scene opens.
            Host.Runtime.CreateObject("GameManager").AddComponent<GameManager>().ActiveCarIndex = car;
            Host.LoadScene(PracticeScene.Name);
            // The car index is also the child position under the cars object, so the order of the
            // children must match ActiveCarIndex.
            Car = Host.Runtime.Find(CameraController.CarsObjectName)!.Transform.GetChild(car).GameObject;
            Vehicle = Car.GetComponent<WheelVehicle>()!;
            Body = Car.GetComponent<Rigidbody>()!;
        }

        public HeadlessHost Host { get; }
        public GameObject Car { get; }
        public WheelVehicle Vehicle { get; }
        public Rigidbody Body { get; }
        public InputState Input => Host.Runtime.Input;
        /// <summary>
        /// Only the part of the velocity along the car's nose counts, turned from m/s into km/h: 10
        /// m/s forward gives 36, sliding sideways gives 0 and reversing is negative.
        /// </summary>
        public float Kmh => Vector3.Dot(Body.Velocity, Car.Transform.Forward) * 3.6f;
        public string Readout => Host.Runtime.Find("SpeedText")!.GetComponent<ScreenText>()!.Text;
        public GameObject? Pedal(string tag) => Host.Runtime.FindWithTag(tag);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Every_car_waits_for_the_pedals_then_drives_steers_and_brakes(int car)
    {
        using var practice = new Practice(car);
        Assert.True(practice.Car.ActiveSelf);
        Assert.Equal(CarFactory.CockpitCameraName, practice.Car.Transform.GetChild(0).GameObject.Name);

        // The throttle is held before the pedals exist, to prove that early input does not move
        // the car.
        practice.Input.SetPedalHeld(PedalRole.Accelerator, true);
        practice.Host.Step(30);
        Assert.Null(practice.Pedal(WheelVehicle.AcceleratorTag));
        Assert.InRange(practice.Kmh, -0.5f, 0.5f);

        Assert.True(practice.Host.RunUntil(() => practice.Vehicle.PedalsInitialized, 3));
        Assert.NotNull(practice.Pedal(WheelVehicle.AcceleratorTag));
        practice.Host.Step(180);
        var fast = practice.Kmh;
        Assert.True(fast > 30f, $"car {car}: {fast:0.0} km/h after 3 s of throttle");
        // The readout is the vehicle's speed divided by 1.5 with the fraction dropped, so a speed
        // of 100 reads 66.
        Assert.Equal(((int)(practice.Vehicle.speed / 1.5f)).ToString(), practice.Readout);
        // The car drives along Z, so X is its sideways drift. It also serves as the baseline for
        // the turn below, which must add more than 0.5 m.
        var lateral = Math.Abs(practice.Car.Transform.Position.X);
        Assert.True(lateral < 1f, $"car {car} drifted {lateral:0.00} m sideways going straight");

        practice.Input.Acceleration = new Vector3(0.6f, 0f, -1f);
        practice.Host.Step(60);
        Assert.True(practice.Car.Transform.Position.X > lateral + 0.5f, $"car {car} did not turn right");

        practice.Input.Acceleration = new Vector3(0f, 0f, -1f);
        practice.Input.SetPedalHeld(PedalRole.Accelerator, false);
        practice.Input.SetPedalHeld(PedalRole.Brake, true);
        Assert.True(practice.Host.RunUntil(() => practice.Kmh < 1f, 8), $"car {car} did not stop");
    }

    [Fact]
    public void A_handbrake_slide_leaves_skid_marks()
    {
        using var practice = new Practice(4);
        practice.Host.RunUntil(() => practice.Vehicle.PedalsInitialized, 3);
        practice.Input.SetPedalHeld(PedalRole.Accelerator, true);
        // The car needs speed before the tilt and handbrake can make it slide.
        practice.Host.Step(150);
        practice.Input.Acceleration = new Vector3(1f, 0f, -1f);
        practice.Input.SetAxis(InputState.DriftAxis, 1f);
        var marked = practice.Host.RunUntil(() => practice.Host.Runtime.AllObjects.Any(o => o.Name == "Trail"), 5);
        Assert.True(marked, "no skid mark while drifting hard");
    }
}
