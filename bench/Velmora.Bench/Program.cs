// Prints the costs of the game's foundations: local-store flushes, personal-best saving and loading,
// one password-hash derivation, the engine's frame cost and the UI's share of a frame. Run in Release:
//   dotnet run -c Release --project bench/Velmora.Bench
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;

var folder = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
try
{
    StoreFlushes(folder);
    PersonalBests(folder);
    PasswordHash();
    Frames(0, "empty scene");
    Frames(1000, "1,000 objects with Update and one timed sequence each");
    UiFrames("1,000 3D objects, 20 screens, 19 hidden", new SceneRegistry().Add("Screens", ScreensScene), "Screens");
    UiFrames("the menu scene", GameScenes.Register(new SceneRegistry()), "Menu");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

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
    foreach (var best in bests.All) { best.Time = TimeSpan.FromSeconds(61.25); best.CarName = 1; best.KnockedCones = 0; best.TrackLeaves = 0; }
    var save = new List<double>();
    var load = new List<double>();
    for (var i = 0; i < 50; i++)
    {
        var watch = Stopwatch.StartNew();
        bests.SaveAll(store);
        save.Add(watch.Elapsed.TotalMilliseconds);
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
    for (var i = 0; i < 5; i++)
    {
        var watch = Stopwatch.StartNew();
        Rfc2898DeriveBytes.Pbkdf2("correct horse battery", salt, 100_000, HashAlgorithmName.SHA1, 20);
        samples.Add(watch.Elapsed.TotalMilliseconds);
    }
    Report("PBKDF2-HMAC-SHA1, 100,000 iterations", samples, "ms");
}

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
        host.Runtime.Frame(HeadlessHost.DefaultFrameSeconds);
        samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
    }
    Report($"engine frame: {what}", samples, "µs");
}

// One frame's UI work as the window does it: the walk (drawn by the UI layer), the hover hit test and the
// frame's touch (a finger held on a button), after a runtime frame has moved things (untimed).
static void UiFrames(string what, SceneRegistry scenes, string scene)
{
    if (!scenes.Contains(scene))
    {
        Console.WriteLine($"UI per frame: {what}: there is no scene '{scene}' yet");
        return;
    }
    using var host = HeadlessHost.CreateForTests(scenes);
    host.LoadScene(scene);
    host.Step(300);
    var ui = UiSystem.Of(host.Runtime);
    var buttons = ui.Nodes.Where(n => n.Object.GetComponent<UIButton>() is { IsInteractable: true }).Select(n => n.Screen.Center).ToList();
    var pointer = buttons.Count > 0 ? buttons[0] : new Vector2(640, 360);
    var finger = buttons.Count > 1 ? buttons[^1] : pointer;
    ui.PointerPosition = pointer;
    Touch[] held = [new Touch(0, finger, Vector2.Zero, TouchPhase.Stationary)];
    var samples = new List<double>();
    // The first frames run before the JIT has optimised the UI's code; they are not counted.
    for (var i = -5000; i < 5000; i++)
    {
        host.Runtime.Frame(HeadlessHost.DefaultFrameSeconds);
        var watch = Stopwatch.StartNew();
        _ = ui.Nodes;
        ui.HitTest(pointer);
        ui.HandleTouches(held);
        if (i >= 0) samples.Add(watch.Elapsed.TotalMilliseconds * 1000);
    }
    Report($"UI per frame: {what} ({ui.Nodes.Count} elements shown)", samples, "µs");
}

static void ScreensScene(GameRuntime runtime)
{
    var box = Mesh.Box(Vector3.One);
    var material = new Material();
    for (var i = 0; i < 1000; i++)
    {
        var o = runtime.CreateObject($"prop {i}");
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
        if (screen > 0) canvas.SetActive(false);
    }
}

static void Report(string what, List<double> samples, string unit)
{
    samples.Sort();
    double At(double q) => samples[Math.Min(samples.Count - 1, (int)(q * samples.Count))];
    Console.WriteLine($"{what,-62} median {At(0.5),9:0.000} {unit}   p99 {At(0.99),9:0.000} {unit}   (n={samples.Count})");
}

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
