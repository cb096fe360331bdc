// Prints the costs of the game's foundations: local-store flushes, personal-best saving and loading,
// one password-hash derivation, the engine's frame cost, the UI's share of a frame, the shop's and
// inventory's list rebuilds, and the race's instant restart. Run in Release:
//   dotnet run -c Release --project bench/Velmora.Bench
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

// The stores opened below keep their files in this folder, and each is closed when its method
// returns or throws, so the finally block deletes files that are no longer in use.
var folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
try
{
    StoreFlushes(folder);
    PersonalBests(folder);
    PasswordHash();
    // The empty scene gives the engine's fixed cost per frame; what the next line prints beyond it
    // is the cost of the 1,000 objects.
    Frames(0, "empty scene");
    Frames(1000, "1,000 objects with Update and one timed sequence each");
    UiFrames("1,000 3D objects, 20 screens, 19 hidden", new SceneRegistry().Add("Screens", ScreensScene), "Screens");
    UiFrames("the menu scene", GameScenes.Register(new SceneRegistry()), "Menu");
    ShopAndInventory();
    InstantRestarts();
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// Times SetInt and Save together, 500 times on one open database file. The value is the loop
// counter, so each round writes something different from the round before.
static void StoreFlushes(string folder)
{
    using var store = SqliteLocalStore.Open(Path.Combine(folder, "flush.sqlite"), new GameLog());
    var samples = new List<double>();
    for (var i = 0; i < 500; i++)
    {
        var watch = Stopwatch.StartNew();
        store.SetInt("money", i);
        store.Save();
        samples.Add(watch.Elapsed.TotalMilliseconds);
    }
    Report("local store: one write + flush", samples, "ms");
}

static void PersonalBests(string folder)
{
    using var store = SqliteLocalStore.Open(Path.Combine(folder, "bests.sqlite"), new GameLog());
    var bests = new PersonalBests();
    // Every record gets a time and a car before the first save, so the loop below works on a full
    // set of bests and not on blank ones.
    foreach (var best in bests.All) { best.Time = TimeSpan.FromSeconds(61.25); best.CarName = 1; best.KnockedCones = 0; best.TrackLeaves = 0; }
    var save = new List<double>();
    var load = new List<double>();
    for (var i = 0; i < 50; i++)
    {
        var watch = Stopwatch.StartNew();
        bests.SaveAll(store);
        save.Add(watch.Elapsed.TotalMilliseconds);
        // Restarting the watch keeps the save out of the load's figure. Each load reads back what
        // the save just before it wrote to the same store.
        watch.Restart();
        bests.Load(store, new GameLog());
        load.Add(watch.Elapsed.TotalMilliseconds);
    }
    Report("personal bests: save all (20 saves, 75 keys)", save, "ms");
    Report("personal bests: load all", load, "ms");
}

static void PasswordHash()
{
    var salt = RandomNumberGenerator.GetBytes(16);
    var samples = new List<double>();
    // With five samples Report's median is the third fastest, and its p99 is index min(4,
    // (int)4.95) = 4, the slowest run.
    for (var i = 0; i < 5; i++)
    {
        var watch = Stopwatch.StartNew();
        Rfc2898DeriveBytes.Pbkdf2("correct horse battery", salt, 100_000, HashAlgorithmName.SHA1, 20);
        samples.Add(watch.Elapsed.TotalMilliseconds);
    }
    Report("PBKDF2-HMAC-SHA1, 100,000 iterations", samples, "ms");
}

// Builds a scene of the given number of Ticker objects and times 3,000 single runtime frames, in
// microseconds. With zero objects the same path measures the bare engine.
static void Frames(int objects, string what)
{
    var scenes = new SceneRegistry().Add("Bench", runtime =>
    {
        for (var i = 0; i < objects; i++) runtime.CreateObject($"object {i}").AddComponent<Ticker>();
    });
    using var host = HeadlessHost.CreateForTests(scenes);
    host.LoadScene("Bench");
    // These frames are not timed, so creating the objects and starting their coroutines stays out
    // of the samples.
    host.Step(60);
    var samples = new List<double>();
    for (var i = 0; i < 3000; i++)
    {
        var watch = Stopwatch.StartNew();
        host.Runtime.Frame(HeadlessHost.DefaultFrameSeconds);
        samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
    }
    Report($"engine frame: {what}", samples, "µs");
}

// One frame's UI work as the window does it: the walk (drawn by the UI layer), the hover hit test and the
// frame's touch (a finger held on a button), after a runtime frame has moved things (untimed).
static void UiFrames(string what, SceneRegistry scenes, string scene)
{
    // A scene name missing from the registry prints a line and skips the measurement, so the
    // benchmarks after it still run.
    if (!scenes.Contains(scene))
    {
        Console.WriteLine($"UI per frame: {what}: there is no scene '{scene}' yet");
        return;
    }
    using var host = HeadlessHost.CreateForTests(scenes);
    host.LoadScene(scene);
    host.Step(300);
    var ui = UiSystem.Of(host.Runtime);
    // The button centres are read once, after 300 steps, and stay fixed for the whole measurement,
    // even if a later frame moves the buttons.
    var buttons = ui.Nodes.Where(n => n.Object.GetComponent<UIButton>() is { IsInteractable: true }).Select(n => n.Screen.Center).ToList();
    var pointer = buttons.Count > 0 ? buttons[0] : new Vector2(640, 360);
    // The finger rests on the last button and the pointer on the first, so the two normally land
    // on different elements. With one button they share it, and with none both use (640, 360).
    var finger = buttons.Count > 1 ? buttons[^1] : pointer;
    ui.PointerPosition = pointer;
    Touch[] held = [new Touch(0, finger, Vector2.Zero, TouchPhase.Stationary)];
    var samples = new List<double>();
    // The first frames run before the JIT has optimised the UI's code; they are not counted.
    for (var i = -5000; i < 5000; i++)
    {
        host.Runtime.Frame(HeadlessHost.DefaultFrameSeconds);
        var watch = Stopwatch.StartNew();
        // Reading the property is itself the work being timed, so the discarded result must not be
        // tidied away.
        _ = ui.Nodes;
        ui.HitTest(pointer);
        ui.HandleTouches(held);
        if (i >= 0) samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
    }
    Report($"UI per frame: {what} ({ui.Nodes.Count} elements shown)", samples, "µs");
}

// Builds the heavy UI case: 1,000 props sharing one mesh and one material, and 20 full screens of
// which only the first stays active. The hidden ones show what inactive canvases add to a frame.
static void ScreensScene(GameRuntime runtime)
{
    var box = Mesh.Box(Vector3.One);
    var material = new Material();
    for (var i = 0; i < 1000; i++)
    {
        var o = runtime.CreateObject($"prop {i}");
        // Integer division lays the props out in rows of 40: prop 85 stands at x = 5, z = 2, and
        // the last one, 999, at x = 39, z = 24.
        o.Transform.LocalPosition = new Vector3(i % 40, 0, i / 40);
        o.AddComponent(new MeshRenderer(box, material));
    }
    for (var screen = 0; screen < 20; screen++)
    {
        var canvas = Ui.Canvas(runtime, $"Screen{screen}");
        Ui.Panel(canvas, "background");
        Ui.Text(canvas, "title", $"Screen {screen}", 40).At(TextAnchor.TopCenter, 0, 20, 800, 60);
        var list = Ui.ScrollView(canvas, "list", out var rows).At(TextAnchor.TopLeft, 40, 100, 600, 560);
        for (var row = 0; row < 8; row++)
        {
            var entry = Ui.Image(rows, $"row{row}");
            entry.RectTransform.SizeDelta = new Vector2(0, 56);
            Ui.Text(entry, "name", $"Entry {row}", 22, TextAnchor.MiddleLeft).RectTransform.Stretch(new UiPadding(12, 0, 200, 0));
            Ui.Button(entry, "buyBtn", "Buy").At(TextAnchor.MiddleRight, -8, 0, 160, 44);
        }
        Ui.InputField(canvas, "nameInput", "name").At(TextAnchor.TopRight, -40, 100, 400, 60);
        Ui.Button(canvas, "backBtn", "Back").At(TextAnchor.BottomRight, -40, -40, 200, 60);
        // The screen is switched off only after all its children exist, so hidden screens hold as
        // many elements as the shown one.
        if (screen > 0) canvas.SetActive(false);
    }
}

/// <summary>The shop and the inventory rebuilt from the catalogue of 63 items, every one owned, each against a 16.7 ms frame.</summary>
static void ShopAndInventory()
{
    using var host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()));
    host.LoadScene("Menu");
    host.Step(300);
    var shop = host.Runtime.FindObjectOfType<ShopMenuManager>()!;
    var inventory = host.Runtime.FindObjectOfType<InventoryMenuManager>()!;
    var catalogue = AllItemManager.Instance!;
    // Ownership is set before anything is timed, because the inventory figures below are meant for
    // a player who owns every item.
    foreach (var item in catalogue.AllItems) item.Owned = true;
    catalogue.GetItem("Loot")!.ItemCount = 3;

    (string Handler, string Word)[] tabs =
    [
        ("shop", "colors"), ("colors", "wingColors"), ("colors", "bodyColors"), ("shop", "cars"), ("shop", "specialities"),
        ("shop", "wings"), ("parts", "sideWings"), ("parts", "rearWings"), ("parts", "bullhorns"), ("parts", "diffusors"),
        ("parts", "wheels"), ("parts", "steeringWheels"), ("parts", "frontWings"),
    ];
    // Handler picks which of the shop's three menu methods receives the word; anything other than
    // "shop" or "colors" goes to the car parts menu.
    void Press((string Handler, string Word) tab)
    {
        switch (tab.Handler)
        {
            case "shop": shop.ChangeShopMenu_Click(tab.Word); break;
            case "colors": shop.ChangeColorsMenu_Click(tab.Word); break;
            default: shop.ChangeCarPartsMenu_Click(tab.Word); break;
        }
    }

    Time("shop: open (tabs, panels, the three shown lists)", shop.Shop_Click);
    Time($"shop: every list once, all {catalogue.AllItems.Count} items ({tabs.Length} tabs)", () => { foreach (var tab in tabs) Press(tab); });
    // Both tab benchmarks advance this one counter. Time calls its operation 220 times, so the
    // inventory run starts at 220 % 3 = 1, which is "specialities", and then cycles on through the
    // categories.
    var next = 0;
    Time("shop: one tab switched", () => Press(tabs[next++ % tabs.Length]));
    Time("inventory: open, every item owned (car parts)", inventory.Inventory_Click);
    string[] categories = ["colors", "specialities", "wings"];
    Time("inventory: one tab switched", () => inventory.ChangeInventoryMenu_Click(categories[next++ % categories.Length]));

    void Time(string what, Action operation)
    {
        var samples = new List<double>();
        // The 20 rounds below zero warm up the code and are not recorded, which leaves 200
        // samples.
        for (var i = -20; i < 200; i++)
        {
            var watch = Stopwatch.StartNew();
            operation();
            if (i >= 0) samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
            // A frame runs after each operation, outside the timed part, so the engine can process
            // what the rebuild left behind before the next one. Work put off to that frame is not
            // in the figure.
            host.Step();
        }
        Report(what, samples, "µs");
        samples.Sort();
        // The samples are in microseconds, and 16,667 of them make one frame at 60 per second: a
        // median of 1,000 µs prints as 6.0 %. Index 100 of 200 is the same sample Report shows as
        // its median.
        Console.WriteLine($"    = {samples[samples.Count / 2] / 16_667 * 100:0.0} % of a 16.7 ms frame at the median");
    }
}

// The restart key pressed in a race under way, until the car stands on the line ready to drive: the frame
// that takes the key and builds the scene again, and the first frame of the new race.
static void InstantRestarts()
{
    // Requests are pointed at the local machine, so the races do not depend on a remote server.
    Database.webPage = "http://127.0.0.1:9";
    DynamicEventName[] events = [DynamicEventName.QuickSkidpad, DynamicEventName.FSGAcceleration, DynamicEventName.FSCzAutocross, DynamicEventName.FSGEndurance];
    foreach (var eventName in events)
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        // Each event gets a host and a store of its own, disposed at the end of its round, so
        // nothing in them carries over to the next event. The random source has a fixed seed.
        using var host = new HeadlessHost(new RuntimeServices(RaceScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(),
            new RandomSource(1), new ManualClock(DateTime.Now), Settings.Empty));
        var game = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.ActiveCarIndex = game.SelectedCar = 1;
        // The event is selected before its scene is loaded, and the scene is registered under the
        // event's enum name.
        Select(eventName);
        host.LoadScene(eventName.ToString());
        var samples = new List<double>();
        for (var i = -3; i < 20; i++)
        {
            // The autopilot is set up again in every round because the restart has built the scene
            // anew. The 300 steps then put the race under way before the key is pressed.
            Autopilot.Drive(host.Runtime, TrackLayouts.For(eventName));
            host.Step(300);
            var watch = Stopwatch.StartNew();
            host.Runtime.Input.SetButton(InputState.RestartButton, true);
            host.Step();
            // The key is down for exactly one frame. Left down, it would still be pressed in the
            // frames of the new race.
            host.Runtime.Input.SetButton(InputState.RestartButton, false);
            // The canvas is looked up afresh at every check, and the pattern also fails on null,
            // so a moment without a canvas simply counts as not ready.
            var ready = host.RunUntil(() => host.Runtime.FindObjectOfType<RaceCanvasManager>() is { Revealed: true }, 5);
            var elapsed = watch.Elapsed.TotalMilliseconds;
            if (!ready) throw new InvalidOperationException($"{eventName}: the restarted race did not come back");
            if (i >= 0) samples.Add(elapsed);
        }
        Report($"instant restart: {eventName} (key to ready on the line)", samples, "ms");
        // With 20 samples Report's p99 index is (int)19.8 = 19, already the slowest restart, so
        // the minimum is what this line adds.
        Console.WriteLine($"    min {samples.Min(),9:0.000} ms   max {samples.Max(),9:0.000} ms");
    }
}

// Sorts the caller's list in place, so the order in which samples were taken is lost afterwards.
// It needs at least one sample, since an empty list would give index -1.
static void Report(string what, List<double> samples, string unit)
{
    samples.Sort();
    // Takes the sample at position q × count, rounded down, without interpolating: for 500 samples
    // the median is index 250 and p99 is index 495. The Min keeps a q of 1 inside the list.
    double At(double q) => samples[Math.Min(samples.Count - 1, (int)(q * samples.Count))];
    Console.WriteLine($"{what,-62} median {At(0.5),9:0.000} {unit}   p99 {At(0.99),9:0.000} {unit}   (n={samples.Count})");
}

/// <summary>
/// The load each object puts on the frame benchmark: one Update call per frame and one endless
/// coroutine that wakes every half second.
/// </summary>
sealed class Ticker : Behaviour
{
    private int _updates;

    protected override void Start() => StartCoroutine(Pulse());

    protected override void Update() => _updates++;

    private IEnumerator Pulse()
    {
        while (true) yield return Wait.Seconds(0.5f);
    }
}
