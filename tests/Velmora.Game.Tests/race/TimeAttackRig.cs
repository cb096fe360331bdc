using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>
/// A real race scene of one event, built from its layout, at a chosen frame rate, on a store that the test may
/// keep from one race to the next (so a best and its ghost carry over). The autopilot drives when asked.
/// </summary>
internal sealed class TimeAttackRig : IDisposable
{
    public TimeAttackRig(DynamicEventName eventName, float framesPerSecond = 60f, ILocalStore? store = null, int car = 1,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        Database.webPage = GameWorld.ClosedPort;
        Store = store ?? NewStore();
        Host = new HeadlessHost(new RuntimeServices(RaceScenes.Register(new SceneRegistry()), Store, new HttpWebTransport(), new GameLog(),
            new RandomSource(3), new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)), settings is null ? Settings.Empty : Settings.FromValues(settings)),
            1f / framesPerSecond);
        Host.Runtime.Log.AddSink((level, line) => { if (level != LogLevel.Info) Log.Add(line); });
        var game = Host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.ActiveCarIndex = game.SelectedCar = car;
        game.SelectedGameMode = GameMode.Quick;
        Select(eventName);
        Host.LoadScene(eventName.ToString());
        // The bests are in the store; the menu would have loaded them.
        game.PersonalBests.Load(Store, Host.Runtime.Log);
        Host.Step();
    }

    public static ILocalStore NewStore()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        return store;
    }

    /// <summary>A best of a minute with a ghost that waits 8 m ahead of the car and then drives off.</summary>
    public static ILocalStore StoreWithGhost(DynamicEventName eventName)
    {
        var store = NewStore();
        var bests = new PersonalBests();
        var best = bests[eventName];
        best.Time = best.RightTime = best.LeftTime = TimeSpan.FromSeconds(60);
        best.KnockedCones = best.TrackLeaves = 0;
        best.CarName = 1;
        bests.Save(eventName, store);
        var layout = TrackLayouts.For(eventName);
        var ahead = Plan.World(Plan.Direction(layout.StartYaw));
        var start = Plan.World(layout.StartPosition, 0.3f) + ahead * 8f;
        GhostStore.Save(store, best, new GhostRun(1,
            [new GhostSample(0, start, Plan.Rotation(layout.StartYaw)), new GhostSample(500, start + ahead * 40f, Plan.Rotation(layout.StartYaw))],
            new float?[SplitPlan.For(layout.Discipline).Count]));
        return store;
    }

    public HeadlessHost Host { get; }
    public ILocalStore Store { get; }
    public List<string> Log { get; } = new();
    public GameRuntime Runtime => Host.Runtime;
    public RaceManager Race => Runtime.FindObjectOfType<RaceManager>()!;
    public TimeAttack TimeAttack => Runtime.FindObjectOfType<TimeAttack>()!;
    public GhostCar Ghost => Runtime.FindObjectOfType<GhostCar>()!;
    public RaceCanvasManager Flow => Runtime.FindObjectOfType<RaceCanvasManager>()!;
    public GameObject Car => Runtime.Find(CameraController.CarsObjectName)!.Transform.GetChild(GameManager.Instance!.SelectedCar).GameObject;

    public Autopilot Drive(float pace = 1f, DrivingMistake mistake = DrivingMistake.None) =>
        Autopilot.Drive(Runtime, TrackLayouts.For(SelectedDynamicEventName), mistake, pace);

    /// <summary>Runs until the race has closed and paid; false when it has not within the game seconds given.</summary>
    public bool Finish(double seconds = 600) => Host.RunUntil(() => Race.RewardsPaid || (Race.EndGameOnce && Race.DNF), seconds);

    public void Dispose()
    {
        Host.Dispose();
        Select(DynamicEventName.QuickSkidpad);
    }
}
