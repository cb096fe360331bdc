// Prints the costs of the game's foundations: local-store flushes, personal-best saving and loading,
// one password-hash derivation, the engine's frame cost, the UI's share of a frame, the shop's and
// inventory's list rebuilds, the shop's item pictures, the race's instant restart, and a 25-minute endurance
// run's telemetry (its memory and its chart). Run in Release:
//   dotnet run -c Release --project bench/Velmora.Bench [-- --only telemetry]
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

// Both SQLite files live in this directory. The stores are closed when their methods return, so no
// database file is still open when the finally block deletes it.
var folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
try
{
    // Matches exactly these two arguments; anything else falls through to the full run. The return
    // still passes through the finally block.
    if (args is ["--only", "telemetry"])
    {
        EnduranceTelemetry();
        return;
    }
    StoreFlushes(folder);
    PersonalBests(folder);
    PasswordHash();
    Frames(0, "empty scene");
    Frames(1000, "1,000 objects with Update and one timed sequence each");
    UiFrames("1,000 3D objects, 20 screens, 19 hidden", new SceneRegistry().Add("Screens", ScreensScene), "Screens");
    // First of the menu's loads in this run, so that its pictures are still to be rendered.
    ItemPictureRenders();
    UiFrames("the menu scene", GameScenes.Register(new SceneRegistry()), "Menu");
    ShopAndInventory();
    InstantRestarts();
    EnduranceTelemetry();
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// Each sample covers one changed value and the Save that follows it. The loop counter is the
// value, so no pass writes the number that is already stored.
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

// Saves and loads alternate on one store, so each load reads back what the save just before it
// wrote. Every best is filled in first.
static void PersonalBests(string folder)
{
    using var store = SqliteLocalStore.Open(Path.Combine(folder, "bests.sqlite"), new GameLog());
    var bests = new PersonalBests();
    foreach (var best in bests.All) { best.Time = TimeSpan.FromSeconds(61.25); best.CarName = 1; best.KnockedCones = 0; best.TrackLeaves = 0; }
    var save = new List<double>();
    var load = new List<double>();
    for (var i = 0; i < 50; i++)
    {
        var watch = Stopwatch.StartNew();
        bests.SaveAll(store);
        save.Add(watch.Elapsed.TotalMilliseconds);
        // Restarting sets the clock back to zero, so the save is not counted in the load. Creating
        // the log is counted.
        watch.Restart();
        bests.Load(store, new GameLog());
        load.Add(watch.Elapsed.TotalMilliseconds);
    }
    // The counts in this label are plain text, not computed; they have to follow any change in the
    // events or in the keys saved for them.
    Report("personal bests: save all (20 saves, 75 keys)", save, "ms");
    Report("personal bests: load all", load, "ms");
}

static void PasswordHash()
{
    var salt = RandomNumberGenerator.GetBytes(16);
    var samples = new List<double>();
    for (var i = 0; i < 5; i++)
    {
        var watch = Stopwatch.StartNew();
        // The 20 bytes asked for are exactly one SHA-1 output, so the iterations run once. A
        // longer result would need a second block and double the time.
        Rfc2898DeriveBytes.Pbkdf2("correct horse battery", salt, 100_000, HashAlgorithmName.SHA1, 20);
        samples.Add(watch.Elapsed.TotalMilliseconds);
    }
    Report("PBKDF2-HMAC-SHA1, 100,000 iterations", samples, "ms");
}

// Times whole runtime frames with the given number of Ticker objects; zero gives the bare cost of
// the engine. The 60 steps before sampling let each Start run and its coroutine begin.
static void Frames(int objects, string what)
{
    var scenes = new SceneRegistry().Add("Bench", runtime =>
    {
        for (var i = 0; i < objects; i++) runtime.CreateObject($"object {i}").AddComponent<Ticker>();
    });
    using var host = HeadlessHost.CreateForTests(scenes);
    host.LoadScene("Bench");
    host.Step(60);
    var samples = new List<double>();
    for (var i = 0; i < 3000; i++)
    {
        var watch = Stopwatch.StartNew();
        // The frame length passed in is constant, so simulated time does not depend on how fast
        // the machine runs. The tickers start together, so their half-second waits also end
        // together.
        host.Runtime.Frame(HeadlessHost.DefaultFrameSeconds);
        samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
    }
    Report($"engine frame: {what}", samples, "µs");
}

// One frame's UI work as the window does it: the walk (drawn by the UI layer), the hover hit test and the
// frame's touch (a finger held on a button), after a runtime frame has moved things (untimed).
static void UiFrames(string what, SceneRegistry scenes, string scene)
{
    // An unknown scene is reported and skipped instead of throwing, so the benchmarks after it
    // still run.
    if (!scenes.Contains(scene))
    {
        Console.WriteLine($"UI per frame: {what}: there is no scene '{scene}' yet");
        return;
    }
    using var host = HeadlessHost.CreateForTests(scenes);
    host.LoadScene(scene);
    host.Step(300);
    var ui = UiSystem.Of(host.Runtime);
    // The centres are read once, before the loop, and stay fixed while frames run. The pattern
    // also drops nodes without a button, because null does not match it.
    var buttons = ui.Nodes.Where(n => n.Object.GetComponent<UIButton>() is { IsInteractable: true }).Select(n => n.Screen.Center).ToList();
    var pointer = buttons.Count > 0 ? buttons[0] : new Vector2(640, 360);
    // With two or more buttons the finger rests on the last and the pointer on the first, so the
    // two act on different elements. With one button or none they share a point.
    var finger = buttons.Count > 1 ? buttons[^1] : pointer;
    ui.PointerPosition = pointer;
    Touch[] held = [new Touch(0, finger, Vector2.Zero, TouchPhase.Stationary)];
    var samples = new List<double>();
    // The first frames run before the JIT has optimised the UI's code; they are not counted.
    for (var i = -5000; i < 5000; i++)
    {
        host.Runtime.Frame(HeadlessHost.DefaultFrameSeconds);
        var watch = Stopwatch.StartNew();
        // Read only for what the read costs, so the result is discarded. The hit test and the
        // touches follow on the same frame's layout.
        _ = ui.Nodes;
        ui.HitTest(pointer);
        ui.HandleTouches(held);
        if (i >= 0) samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
    }
    Report($"UI per frame: {what} ({ui.Nodes.Count} elements shown)", samples, "µs");
}

// Builds the load for the UI measurement: 1,000 boxes sharing one mesh and one material, and 20
// canvases that each hold a list of eight rows.
static void ScreensScene(GameRuntime runtime)
{
    var box = Mesh.Box(Vector3.One);
    var material = new Material();
    for (var i = 0; i < 1000; i++)
    {
        var o = runtime.CreateObject($"prop {i}");
        // The division is between integers, which lays the boxes out in rows of 40: box 85 stands
        // at x 5, z 2, and the last, 999, at x 39, z 24.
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
        // Hidden only after its children exist, so a hidden screen is as full as the shown one.
        // Screen 0 alone stays active.
        if (screen > 0) canvas.SetActive(false);
    }
}

/// <summary>The shop and the inventory rebuilt from the catalogue of 63 items, every one owned, each against a 16.7 ms frame.</summary>
static void ItemPictureRenders()
{
    // Measures the pictures twice: first as the menu renders them while its frames run, then by
    // drawing each model directly on this thread. At least one picture must be waiting at the
    // start, because the maximum and the report need a sample.
    using var host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()));
    host.LoadScene("Menu");
    host.Step();
    var pictures = host.Runtime.FindObjectOfType<ItemPictures>()!;
    var frames = new List<double>();
    // Taken before the loop, which runs the number waiting down to zero.
    var renders = pictures.Waiting;
    var all = Stopwatch.StartNew();
    while (pictures.Waiting > 0)
    {
        var watch = Stopwatch.StartNew();
        host.Step();
        frames.Add(watch.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"item pictures: {renders} renders in {frames.Count} frames, {all.Elapsed.TotalMilliseconds:0} ms in all");
    Report("item pictures: a menu frame while they are rendered", frames, "ms");
    Console.WriteLine($"    longest frame {frames.Max():0.00} ms (the renders run on another thread, one at a time)");

    // OfType drops the nulls, so items without a model are left out of the direct renders.
    var models = AllItemManager.Instance!.AllItems.Select(i => pictures.modelOf!(i)).OfType<GameObject>().ToList();
    var samples = new List<double>();
    // One texture is reused for every draw, which keeps its allocation out of the samples.
    var picture = new Texture(2 * ItemPictures.Height, ItemPictures.Height);
    for (var round = 0; round < 5; round++)
        foreach (var model in models)
        {
            var watch = Stopwatch.StartNew();
            MeshPicture.Draw(model, picture, new Vector3(0.8f, 0.65f, 1.2f));
            // Round 0 draws every model once as a warm-up, so the report holds four samples per
            // model.
            if (round > 0) samples.Add(watch.Elapsed.TotalMilliseconds);
        }
    Report($"item pictures: one render ({models.Count} models, {picture.Width}x{picture.Height})", samples, "ms");
}

// The timings share one host and run in order, so each starts from the state the last one left:
// the shop has been opened before its tabs are switched.
static void ShopAndInventory()
{
    using var host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()));
    host.LoadScene("Menu");
    host.Step(300);
    var shop = host.Runtime.FindObjectOfType<ShopMenuManager>()!;
    var inventory = host.Runtime.FindObjectOfType<InventoryMenuManager>()!;
    var catalogue = AllItemManager.Instance!;
    foreach (var item in catalogue.AllItems) item.Owned = true;
    catalogue.GetItem("Loot")!.ItemCount = 3;

    (string Handler, string Word)[] tabs =
    [
        ("shop", "colors"), ("colors", "wingColors"), ("colors", "bodyColors"), ("shop", "cars"), ("shop", "specialities"),
        ("shop", "wings"), ("parts", "sideWings"), ("parts", "rearWings"), ("parts", "bullhorns"), ("parts", "diffusors"),
        ("parts", "wheels"), ("parts", "steeringWheels"), ("parts", "frontWings"),
    ];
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
    // Shared by both tab timings, so it carries on counting. The shop's 220 calls leave it at 220,
    // and the inventory begins at 220 % 3 = 1, "specialities".
    var next = 0;
    Time("shop: one tab switched", () => Press(tabs[next++ % tabs.Length]));
    Time("inventory: open, every item owned (car parts)", inventory.Inventory_Click);
    string[] categories = ["colors", "specialities", "wings"];
    Time("inventory: one tab switched", () => inventory.ChangeInventoryMenu_Click(categories[next++ % categories.Length]));

    // Runs the operation 220 times and keeps the last 200 samples.
    void Time(string what, Action operation)
    {
        var samples = new List<double>();
        for (var i = -20; i < 200; i++)
        {
            var watch = Stopwatch.StartNew();
            operation();
            if (i >= 0) samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
            // Lets the engine finish a frame between clicks, outside the timed part, so work left
            // for the next frame does not pile up.
            host.Step();
        }
        Report(what, samples, "µs");
        samples.Sort();
        // A frame is 16,667 µs, so a median of 500 µs prints as 3.0 %.
        Console.WriteLine($"    = {samples[samples.Count / 2] / 16_667 * 100:0.0} % of a 16.7 ms frame at the median");
    }
}

// The restart key pressed in a race under way, until the car stands on the line ready to drive: the frame
// that takes the key and builds the scene again, and the first frame of the new race.
static void InstantRestarts()
{
    Database.webPage = "http://127.0.0.1:9";
    DynamicEventName[] events = [DynamicEventName.QuickSkidpad, DynamicEventName.FSGAcceleration, DynamicEventName.FSCzAutocross, DynamicEventName.FSGEndurance];
    foreach (var eventName in events)
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        using var host = new HeadlessHost(new RuntimeServices(RaceScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(),
            new RandomSource(1), new ManualClock(DateTime.Now), Settings.Empty));
        // Only the race scenes are registered and no menu runs, so the manager, the car and the
        // event are set up by hand before the scene loads.
        var game = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.ActiveCarIndex = game.SelectedCar = 1;
        Select(eventName);
        host.LoadScene(eventName.ToString());
        var samples = new List<double>();
        for (var i = -3; i < 20; i++)
        {
            // The restart builds the scene again, so the autopilot has to be put on the new car in
            // every pass. The 300 steps then get the race under way.
            Autopilot.Drive(host.Runtime, TrackLayouts.For(eventName));
            host.Step(300);
            var watch = Stopwatch.StartNew();
            host.Runtime.Input.SetButton(InputState.RestartButton, true);
            host.Step();
            // The button is down for a single step. Releasing it lets the next pass make a fresh
            // press.
            host.Runtime.Input.SetButton(InputState.RestartButton, false);
            // A canvas that does not exist yet fails the pattern just as an unrevealed one does,
            // so the wait spans the rebuilding.
            var ready = host.RunUntil(() => host.Runtime.FindObjectOfType<RaceCanvasManager>() is { Revealed: true }, 5);
            var elapsed = watch.Elapsed.TotalMilliseconds;
            if (!ready) throw new InvalidOperationException($"{eventName}: the restarted race did not come back");
            if (i >= 0) samples.Add(elapsed);
        }
        Report($"instant restart: {eventName} (key to ready on the line)", samples, "ms");
        Console.WriteLine($"    min {samples.Min(),9:0.000} ms   max {samples.Max(),9:0.000} ms");
    }
}

// A 25-minute endurance run, a sample a physics step, against a ghost of the same length: what the log holds in
// memory, and the end screen's pictures at the size the 1280x720 screen shows them (the comparison, the chart and
// the map). They are painted off the game thread once the run is over; the frame that opens them only shows them.
static void EnduranceTelemetry()
{
    const float lapMetres = 1000f, radius = lapMetres / (2 * MathF.PI);
    var steps = (int)(25 * 60 / TelemetryLog.SampleSeconds);
    // Swings between 8 and 24 m/s. The phase is 0 for the player and 0.4 for the ghost, so the two
    // runs differ and the comparison has gaps to show.
    float Speed(int step, float phase) => 16f + 8f * MathF.Sin(step * 0.013f + phase);
    // Turns distance driven into a point on a circle one lap round, about 159 m in radius. Later
    // laps fall on the same circle: 250 m and 1,250 m are both a quarter of the way round.
    Vector3 On(float distance) => new(radius * MathF.Cos(distance / radius), 0.3f, radius * MathF.Sin(distance / radius));

    var before = GC.GetTotalMemory(forceFullCollection: true);
    var log = new TelemetryLog();
    var distance = 0f;
    for (var i = 0; i < steps; i++)
    {
        var speed = Speed(i, 0f);
        log.Add(new TelemetrySample(0f, distance, speed, 1f, 0f, 0.2f, 3, On(distance), i / 9000));
        distance += speed * TelemetryLog.SampleSeconds;
    }
    // Collecting in full before and after leaves only what the log keeps. The log is read again
    // below, so it cannot be collected here.
    var held = GC.GetTotalMemory(forceFullCollection: true) - before;
    Console.WriteLine($"telemetry: 25-minute endurance run, {log.Count:N0} samples, {distance / 1000f:0.0} km".PadRight(62)
        + $" {log.Bytes / 1048576.0:0.00} MB in blocks ({TelemetryLog.BytesPerSample} B a sample), {held / 1048576.0:0.00} MB on the heap");

    var poses = new List<GhostSample>();
    var splits = new List<float?>();
    distance = 0f;
    for (var i = 0; i < steps; i++)
    {
        if (i % TimeAttack.StepsPerSample == 0) poses.Add(new GhostSample(i, On(distance), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -distance / radius)));
        var lapBefore = (int)(distance / (lapMetres / SplitPlan.GatesPerLap));
        distance += Speed(i, 0.4f) * TelemetryLog.SampleSeconds;
        // A split is noted when the number of gates passed goes up. If gates stood 100 m apart,
        // going from 99.8 m to 100.1 m would turn 0 into 1. The time noted is that of the step's
        // start.
        if ((int)(distance / (lapMetres / SplitPlan.GatesPerLap)) > lapBefore) splits.Add(i * TelemetryLog.SampleSeconds);
    }
    var ghost = new GhostRun(1, poses, splits);
    var packed = ghost.ToBytes().Length;
    // Base64 turns each three bytes, or part of three, into four characters: 10 bytes give (10 +
    // 2) / 3 * 4 = 16.
    Console.WriteLine($"telemetry: the same run's ghost ({poses.Count:N0} poses), packed".PadRight(62)
        + $" {packed / 1024.0:0.0} KB, {(packed + 2) / 3 * 4 / 1024.0:0.0} KB in Base64 (the service keeps up to 256 KB)");
    var plan = Enumerable.Range(0, splits.Count).Select(i => new SplitPoint($"S{i + 1}", SplitKind.Gate, OnEndScreen: i % 3 == 2)).ToList();
    var mine = new List<float?>();
    // Finds the player's splits from the logged distances, stopping at the plan's length so that
    // there are never more times than planned points.
    for (var i = 0; i < log.Count && mine.Count < plan.Count; i++)
        if (i > 0 && (int)(log.DistanceAt(i) / (lapMetres / SplitPlan.GatesPerLap)) > (int)(log.DistanceAt(i - 1) / (lapMetres / SplitPlan.GatesPerLap)))
            mine.Add(TelemetryLog.TimeOf(i));

    // Cones every 5 m on both sides of the lap, 1.5 m off the line.
    var cones = new List<(Vector2 At, Color Color)>();
    for (var metres = 0f; metres < lapMetres; metres += 5f)
    foreach (var side in new[] { -1.5f, 1.5f })
    {
        var at = On(metres);
        // Scaling from the circle's centre by 1 + side / radius moves the point exactly that many
        // metres outwards or inwards: 159.15 m becomes 160.65 m for 1.5.
        cones.Add((new Vector2(at.X, at.Z) * (1f + side / radius), Color.White));
    }
    var compare = new List<double>();
    var chart = new List<double>();
    var map = new List<double>();
    for (var i = -5; i < 40; i++)
    {
        var watch = Stopwatch.StartNew();
        var run = RunComparison.Build(log, ghost, plan, mine, TelemetryView.ChartWidth);
        var built = watch.Elapsed.TotalMilliseconds;
        TelemetryPictures.SpeedChart(run, TelemetryView.ChartWidth, TelemetryView.ChartHeight);
        var painted = watch.Elapsed.TotalMilliseconds;
        TelemetryPictures.TrackMap(log, cones, TelemetryView.ChartWidth, TelemetryView.ChartHeight);
        if (i < 0) continue;
        compare.Add(built);
        // The clock runs on through all three stages, so each cost is a difference: readings of 2,
        // 5 and 9 ms mean 2 for the comparison, 3 for the chart and 4 for the map.
        chart.Add(painted - built);
        map.Add(watch.Elapsed.TotalMilliseconds - painted);
    }
    Report($"telemetry: comparison ({TelemetryView.ChartWidth} columns, {plan.Count} splits)", compare, "ms");
    Report($"telemetry: speed chart painted ({TelemetryView.ChartWidth}x{TelemetryView.ChartHeight})", chart, "ms");
    Report($"telemetry: track map painted ({TelemetryView.ChartWidth}x{TelemetryView.ChartHeight})", map, "ms");
}

// Sorts the caller's list in place and needs at least one sample. The index is cut to a whole
// number and capped at the last: 500 samples give p99 at index 495, while 5 give index 4, the
// slowest.
static void Report(string what, List<double> samples, string unit)
{
    samples.Sort();
    double At(double q) => samples[Math.Min(samples.Count - 1, (int)(q * samples.Count))];
    Console.WriteLine($"{what,-62} median {At(0.5),9:0.000} {unit}   p99 {At(0.99),9:0.000} {unit}   (n={samples.Count})");
}

/// <summary>
/// The load for the engine measurement: one Update every frame and one coroutine that sleeps most
/// of the time.
/// </summary>
sealed class Ticker : Behaviour
{
    private int _updates;

    protected override void Start() => StartCoroutine(Pulse());

    protected override void Update() => _updates++;

    /// <summary>
    /// Has no end of its own; it wakes every half second of game time for as long as its object
    /// runs.
    /// </summary>
    private IEnumerator Pulse()
    {
        while (true) yield return Wait.Seconds(0.5f);
    }
}
