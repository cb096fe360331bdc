// Prints the costs of the game's foundations: local-store flushes, personal-best saving and loading,
// one password-hash derivation and the engine's frame cost. Run in Release:
//   dotnet run -c Release --project bench/Velmora.Bench
using System.Collections;
using System.Diagnostics;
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
