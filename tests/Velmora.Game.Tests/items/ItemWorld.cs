using Velmora.Content;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The garage with its custom car and the item manager with its dialogs, on the headless host; every web
/// call is recorded and fails as a network error.
/// </summary>
internal sealed class ItemWorld : IDisposable
{
    private ItemWorld(HeadlessHost host, RecordingTransport web)
    {
        Host = host;
        Web = web;
    }

    public HeadlessHost Host { get; }
    public RecordingTransport Web { get; }
    public GameRuntime Runtime => Host.Runtime;
    public ILocalStore Store => Runtime.Store;
    public GameManager Game => GameManager.Instance!;
    public AllItemManager Catalogue => AllItemManager.Instance!;
    public ItemManager Items => Runtime.FindObjectOfType<ItemManager>()!;
    public RewardManager Rewards => Runtime.FindObjectOfType<RewardManager>()!;
    public GameObject CustomCar { get; private set; } = null!;

    public Item this[string name] => Catalogue.GetItem(name) ?? throw new ArgumentException($"no item \"{name}\" in the catalogue");

    /// <param name="store">The store to start with; by default one past the first start that holds no item yet.</param>
    public static ItemWorld Start(ILocalStore? store = null, int seed = 1)
    {
        Database.webPage = GameWorld.ClosedPort;
        store ??= MenuRig.ReturningPlayer();
        var web = new RecordingTransport();
        ItemWorld? world = null;
        var scenes = new SceneRegistry().Add("Items", runtime =>
        {
            LastingObjects.Ensure(runtime);
            var garage = GarageSet.Build(runtime);
            var managers = runtime.CreateObject("MenuManagers");
            Palette.Fill(managers.AddComponent<ColorManager>());
            var menu = managers.AddComponent<MenuManager>();
            var items = managers.AddComponent<ItemManager>();
            items.rewardManager = managers.AddComponent(new RewardManager { menuManager = menu, itemManager = items });
            managers.AddComponent<ScreenStack>();
            ItemDialogs.Build(Ui.Canvas(runtime, "MenuCanvas"), items, menu, garage.CarObjects[0]);
            world!.CustomCar = garage.CarObjects[0];
        });
        var host = HeadlessHost.CreateForTests(scenes, store, web, seed);
        world = new ItemWorld(host, web);
        host.LoadScene("Items");
        host.Step();
        world.SignIn(Player);
        return world;
    }

    /// <summary>The account the world's player is signed in to; its uploads carry this device's session of it.</summary>
    public const string Player = "ana";

    public void SignIn(string username)
    {
        Game.Username = username;
        Game.SignedIn = true;
        Database.Session = new AccountSession(username, "item-world-session-token-0123");
    }

    /// <summary>Runs frames until the web calls started so far have been sent.</summary>
    public void Settle() => Host.Step(30);

    /// <summary>The names of the shown models under the custom car's nodes of that name.</summary>
    public IEnumerable<string> Shown(string node) =>
        CustomCar.Transform.SelfAndDescendants().Where(t => t.Parent?.GameObject.Name == node && t.GameObject.ActiveSelf)
            .Select(t => t.GameObject.Name).Distinct().Order(StringComparer.Ordinal);

    public void Dispose()
    {
        Database.Session = null;
        Host.Dispose();
    }
}

/// <summary>Keeps every form posted; each answers as a network error.</summary>
internal sealed class RecordingTransport : IWebTransport
{
    private readonly List<(string Script, Dictionary<string, string> Form)> _posts = new();

    public IReadOnlyList<(string Script, Dictionary<string, string> Form)> Posts
    {
        get
        {
            lock (_posts) return _posts.ToList();
        }
    }

    /// <summary>The item name and count of every post to one script, in order.</summary>
    public IEnumerable<(string Item, string Count)> ItemPosts(string script) =>
        Posts.Where(p => p.Script == script).Select(p => (p.Form["ItemName"], p.Form["ItemCount"]));

    public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
    {
        var script = request.Url[(request.Url.LastIndexOf('/') + 1)..];
        lock (_posts) _posts.Add((script, (request.Form ?? []).ToDictionary(f => f.Key, f => f.Value)));
        return Task.FromResult(WebResponse.Failed("offline in this test"));
    }
}
