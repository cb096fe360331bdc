using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>
/// A race scene reduced to its logic: the race controller with all its texts and pictures, a car with
/// its course watcher, and course volumes that the test drives the car into. The web service is a
/// loopback listener whose answers the test sets. Frames last a quarter second, so clock times are exact.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    /// <summary>
    /// A quarter is a power of two, so adding it up frame by frame in a float leaves no rounding
    /// error and tests can compare times for equality.
    /// </summary>
    public const float FrameSeconds = 0.25f;

    private RaceRig(HeadlessHost host, LoopbackListener server)
    {
        Host = host;
        Server = server;
    }

    public HeadlessHost Host { get; }
    public LoopbackListener Server { get; }
    public GameRuntime Runtime => Host.Runtime;
    /// <summary>
    /// Null until Build has run, which happens inside LoadScene; a prepare callback given to Start
    /// runs earlier and cannot use it.
    /// </summary>
    public RaceManager Race { get; private set; } = null!;
    public GameObject Car { get; private set; } = null!;
    public Car Watcher { get; private set; } = null!;
    public GameObject TrackInsides { get; private set; } = null!;
    public Dictionary<string, UIText> Texts { get; } = new();
    public Dictionary<string, UIImage> Images { get; } = new();
    public GameManager Game => GameManager.Instance!;

    /// <summary>The account the rig's player is signed in to, with this device's session of it.</summary>
    public const string Player = "anna";
    public const string Token = "rig-session-token-of-anna-0123";

    /// <param name="signedIn">False: a guest, who has no account to send anything to.</param>
    public static RaceRig Start(DynamicEventName eventName, GameMode mode = GameMode.Quick, int car = 1, string getRace = "no_data",
        string bestRace = "no_data", Action<GameManager>? prepare = null, int segments = 10, bool withService = true, bool signedIn = true)
    {
        var server = new LoopbackListener();
        server.Answers["/GetRace.php"] = (200, getRace);
        server.Answers["/GetBestRace.php"] = (200, bestRace);
        foreach (var file in new[] { "UploadRace.php", "UpdateRace.php", "UpdateLevel.php", "UpdateStories.php", "UpdateMoney.php" })
            server.Answers["/" + file] = (200, "ok");
        Database.webPage = withService ? server.BaseAddress : GameWorld.ClosedPort;
        Select(eventName);

        RaceRig? rig = null;
        var scenes = new SceneRegistry().Add(eventName.ToString(), runtime => rig!.Build(runtime, eventName, segments));
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        if (signedIn)
        {
            // As a device signed in before this run: the game state reads its session back at start.
            store.SetInt(MenuManager.SignedInKey, 1);
            store.SetString(GameManager.UsernameKey, Player);
            store.SetString(AccountSession.TokenKey, Token);
        }
        rig = new RaceRig(new HeadlessHost(new RuntimeServices(scenes, store, new HttpWebTransport(), new GameLog(), new RandomSource(7),
            new ManualClock(DateTime.Now), Settings.Empty), FrameSeconds), server);
        var game = rig.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.SelectedGameMode = mode;
        game.ActiveCarIndex = game.SelectedCar = car;
        game.SelectedStory = eventName >= DynamicEventName.FSEastSkidpad ? StoryManager.Competitions[(int)eventName / 4 - 1].Name : null;
        game.SignedIn = signedIn;
        game.Username = signedIn ? Player : UserManager.DefaultUsername;
        prepare?.Invoke(game);
        rig.Host.LoadScene(eventName.ToString());
        rig.Host.Step();
        return rig;
    }

    private void Build(GameRuntime runtime, DynamicEventName eventName, int segments)
    {
        LastingObjects.Ensure(runtime);
        var cars = runtime.CreateObject(CameraController.CarsObjectName);
        // The child index is the car number, so a selected car outside 0 to 7 would leave Car null
        // and stop Build when the watcher is attached.
        for (var i = 0; i < 8; i++)
        {
            var car = runtime.CreateObject(i == 0 ? Velmora.Game.Car.CustomCarName : $"car {i}", cars.Transform);
            car.Tag = CourseTags.Car;
            if (i == Game.SelectedCar) Car = car;
        }
        cars.AddComponent<InitCarAtStart>();

        TrackInsides = runtime.CreateObject("TrackInsides");
        for (var i = 0; i < segments; i++) Volume($"TrackInside_{i:00}", CourseTags.TrackInside, TrackInsides);
        Watcher = Car.AddComponent(new Velmora.Game.Car { trackInsideParent = TrackInsides });

        var manager = new RaceManager { cars = cars };
        // Reflection fills the public text and image fields and records them by field name, so a
        // new one on RaceManager needs no change here. For disciplines other than endurance
        // prevTimeTxt stays null and has no entry in Texts.
        foreach (var field in typeof(RaceManager).GetFields())
        {
            if (field.FieldType == typeof(UIText) && (field.Name != "prevTimeTxt" || DisciplineOf(eventName) == DynamicEvent.Endurance))
                field.SetValue(manager, Texts[field.Name] = runtime.CreateObject(field.Name).AddComponent(new UIText()));
            else if (field.FieldType == typeof(UIImage))
                field.SetValue(manager, Images[field.Name] = runtime.CreateObject(field.Name).AddComponent(new UIImage()));
        }
        manager.dnfCanvas = runtime.CreateObject("dnfCanvas");
        manager.endGameDNF = runtime.CreateObject("endGameDNF");
        manager.skidpadFirstHalf = runtime.CreateObject("skidpadFirstHalf");
        // Attached last, so the manager enters the scene with its references already set.
        Race = runtime.CreateObject("RaceManager").AddComponent(manager);
    }

    /// <summary>A course volume with an optional component.</summary>
    public GameObject Volume(string name, string tag = GameObject.Untagged, GameObject? parent = null, Behaviour? component = null)
    {
        var volume = Runtime.CreateObject(name, parent?.Transform);
        volume.Tag = tag;
        if (component is not null) volume.AddComponent(component);
        return volume;
    }

    /// <summary>The car enters the volume; both sides hear it, as the physics reports it.</summary>
    public void Enter(GameObject volume)
    {
        Runtime.SendTriggerEnter(volume, Car);
        Runtime.SendTriggerEnter(Car, volume);
    }

    /// <summary>
    /// Relies on Build creating the segments in order: Segment(3) enters TrackInside_03.
    /// </summary>
    public void Segment(int index) => Enter(TrackInsides.Transform.GetChild(index).GameObject);

    /// <summary>
    /// Rounds to whole frames: 1 s is 4 frames, 0.3 s is 1, and 0.1 s is none.
    /// </summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / FrameSeconds));

    /// <summary>Runs until the rewards of the closed race are paid.</summary>
    public void Finish()
    {
        // A quick race that ends in a DNF is accepted without a payout, hence the second
        // condition. The result is dropped, so a race still open at the limit shows up in the
        // caller's assertions.
        Host.RunUntil(() => Race.RewardsPaid || (Race.EndGameOnce && Race.DNF && Game.SelectedGameMode == GameMode.Quick), 30);
        // The uploads sent from the answers' callbacks reach the service in the next frames.
        Host.Step(3);
    }

    public string Text(string field) => Texts[field].Text;

    public IEnumerable<string> Requests(string file) => Server.Requests.Where(r => r.Path == "/" + file).Select(r => r.Body);

    public void Dispose()
    {
        Database.Session = null;
        Host.Dispose();
        Server.Dispose();
        Select(DynamicEventName.QuickSkidpad);
    }
}
