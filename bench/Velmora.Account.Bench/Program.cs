// Prints what a player waits for at the account screens, against the service the game hosts itself
// (SQLite in a data folder): the whole sign-in with the import of data and races, and the manual
// synchronisation, for an account that owns every item and holds a best on all twenty events.
// Time is wall-clock from the click to the last answer applied. Run in Release:
//   dotnet run -c Release --project bench/Velmora.Account.Bench
using System.Diagnostics;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Server;
using static Velmora.Game.RaceTrackManager;

const int Rounds = 10;
const string Password = "secret1";
var folder = Directory.CreateTempSubdirectory("velmora-account-bench-").FullName;
try
{
    // One address registers every round's player, so the registration limit is lifted.
    await using var service = await VelmoraServer.StartAsync("http://127.0.0.1:0", new Dictionary<string, string?>
    {
        ["Database:Provider"] = "sqlite",
        ["Database:ConnectionString"] = "Data Source=" + Path.Combine(folder, "server.sqlite"),
        ["RateLimits:RegisterUser:PermitLimit"] = "0",
        ["RateLimits:GetPasswordHash:PermitLimit"] = "0",
    }, null);
    Database.webPage = service.BaseAddress;
    var sync = new List<double>();
    var signIn = new List<double>();
    var syncUpdates = 0;
    for (var round = 0; round < Rounds; round++)
    {
        var name = $"player{round}";
        using (var device = new Device())
        {
            device.Register(name);
            device.FillEverything(round);
            sync.Add(device.Measure(device.User.SyncData_Click, () => device.User.LastSync is { IsDone: true }));
            syncUpdates = device.User.LastSync!.Total;
            if (device.User.LastSync!.Failed.Count != 0) throw new InvalidOperationException(device.User.LastSync.Text);
        }
        using (var fresh = new Device())
        {
            fresh.User.signInUsernameInputField!.Value = name;
            fresh.User.signInPasswordInputField!.Value = Password;
            signIn.Add(fresh.Measure(fresh.User.SignIn_Click,
                () => fresh.Game.SignedIn && fresh.Game.PersonalBests.All.All(b => b.Exists)));
        }
    }
    // The first round pays for warming up the service and the client; it is left out.
    Report($"synchronisation: {syncUpdates} updates, each of the 20 races after its look-up", sync.Skip(1));
    Report("sign-in with the import: challenge, PBKDF2 proof, session, data, races", signIn.Skip(1));
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static void Report(string what, IEnumerable<double> runs)
{
    var list = runs.Order().ToList();
    Console.WriteLine($"{what}: median {list[list.Count / 2]:F1} ms, worst {list[^1]:F1} ms over {list.Count} runs");
}

/// <summary>The menu on a device of its own, past its first start and signed out, at the main menu.</summary>
sealed class Device : IDisposable
{
    public Device()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        store.SetInt(MenuManager.WelcomeOnceKey, 1);
        Host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()), store);
        Host.LoadScene(GameScenes.FirstScene);
        if (!Host.RunUntil(() => LaunchRoute.MainMenuReached(Host.Runtime), 120)) throw new InvalidOperationException("the main menu did not open");
        User = Host.Runtime.FindObjectOfType<UserManager>()!;
        User.inputUserNameTxt ??= Field();
        User.inputCarNameTxt ??= Field();
        User.inputPasswordInput ??= Field();
        User.signInUsernameInputField ??= Field();
        User.signInPasswordInputField ??= Field();
    }

    public HeadlessHost Host { get; }
    public UserManager User { get; }
    public GameManager Game => GameManager.Instance!;

    private UIInputField Field() => Host.Runtime.CreateObject("input").AddComponent<UIInputField>();

    public void Register(string name)
    {
        User.inputUserNameTxt!.Value = name;
        User.inputCarNameTxt!.Value = "VLM";
        User.inputPasswordInput!.Value = "secret1";
        User.RegisterUser_Click();
        if (!Host.RunUntil(() => Game.SignedIn, 60)) throw new InvalidOperationException("the registration did not go through");
    }

    /// <summary>Every item owned and a best on every event, so every request of a synchronisation is sent.</summary>
    public void FillEverything(int seed)
    {
        foreach (var item in AllItemManager.Instance!.AllItems) (item.Owned, item.ItemCount) = (true, 1);
        foreach (var best in Game.PersonalBests.All)
        {
            // Above every event's floor, so the service keeps them all.
            var ticks = TimeSpan.FromSeconds(330 + seed + (int)best.Event).Ticks;
            (best.Time, best.RightTime, best.LeftTime) = (new TimeSpan(ticks), new TimeSpan(ticks), new TimeSpan(ticks - 10_000_000));
            (best.KnockedCones, best.TrackLeaves, best.CarName) = (1, best.CountsTrackLeaves ? 1 : -1, 2);
        }
    }

    public double Measure(Action click, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        click();
        if (!Host.RunUntil(done, 120)) throw new InvalidOperationException("it did not finish");
        return watch.Elapsed.TotalMilliseconds;
    }

    public void Dispose() => Host.Dispose();
}
