/*
 * Builds a small race scene by hand for tests of the race screens, without the track layout of a
 * real event. The constructor does the whole setup: it selects the event, registers a scene whose
 * builder makes the ground, cars, chase camera and screens, creates the game manager, and loads
 * the scene. The objects that the properties hand out are looked up once, after that load. The
 * selected event is static state shared with other tests, so the rig must be disposed.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>A race scene of one discipline on flat ground with the chosen car, its cameras and the race screens, headless.</summary>
internal sealed class RaceScreenRig : IDisposable
{
    public RaceScreenRig(DynamicEventName eventName, int car = 1)
    {
        Database.webPage = GameWorld.ClosedPort;
        Select(eventName);
        var scenes = new SceneRegistry()
            .Add(eventName.ToString(), runtime =>
            {
                LastingObjects.Ensure(runtime);
                var ground = runtime.CreateObject("Ground");
                // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height the
                // cars are built at.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
                CarFactory.BuildAll(runtime, car, Vector3.Zero, Quaternion.Identity);
                var chase = runtime.CreateObject("ChaseCamera");
                chase.AddComponent(new Camera { Priority = 1 });
                chase.AddComponent(new CameraController());
                RaceScreens.Build(runtime, DisciplineOf(eventName));
            })
            .Add("Menu", _ => { });
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        Host = HeadlessHost.CreateForTests(scenes, store);
        // The game manager is created and told its car before the load, so it already exists when
        // the scene is built.
        var game = Host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.ActiveCarIndex = game.SelectedCar = car;
        Host.LoadScene(eventName.ToString());
        Flow = Host.Runtime.FindObjectOfType<RaceCanvasManager>()!;
        Race = Host.Runtime.FindObjectOfType<RaceManager>()!;
        // The car index is also the child index under the cars object, so the order in which the
        // cars are built matters here.
        Car = Host.Runtime.Find(CameraController.CarsObjectName)!.Transform.GetChild(car).GameObject;
    }

    public HeadlessHost Host { get; }
    public RaceCanvasManager Flow { get; }
    public RaceManager Race { get; }
    public GameObject Car { get; }
    public GameRuntime Runtime => Host.Runtime;
    public bool Shown(string name) => UiTestDriver.IsShown(Runtime, name);
    public void Click(string name) => Fades.Click(Host, name);
    /// <summary>
    /// Counts 60 steps to the second and rounds to whole steps: 0.5 gives 30, and less than 1/120
    /// gives none.
    /// </summary>
    public void Seconds(float s) => Host.Step((int)MathF.Round(s * 60));
    public Animator AnimatorOf(GameObject? o) => o!.GetComponent<Animator>()!;

    public void Dispose()
    {
        Host.Dispose();
        Select(DynamicEventName.QuickSkidpad);
    }
}
