using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>A headless run holding the three objects that live for the whole game.</summary>
internal sealed class GameWorld : IDisposable
{
    /// <summary>Nothing listens here, so web calls fail fast as network errors.</summary>
    public const string ClosedPort = "http://127.0.0.1:9";

    private GameWorld(HeadlessHost host, List<string> log)
    {
        Host = host;
        Log = log;
    }

    public HeadlessHost Host { get; }
    public List<string> Log { get; }
    public GameRuntime Runtime => Host.Runtime;
    public ILocalStore Store => Host.Runtime.Store;
    public GameManager Game => GameManager.Instance!;
    public AllItemManager Catalogue => AllItemManager.Instance!;
    public StoryManager Stories => StoryManager.Instance!;

    public static GameWorld Start(ILocalStore? store = null, string webPage = ClosedPort, int seed = 1)
    {
        Database.webPage = webPage;
        var scenes = new SceneRegistry().Add("Test", runtime =>
        {
            LastingObjects.Ensure(runtime);
        });
        var host = HeadlessHost.CreateForTests(scenes, store, seed: seed);
        var log = new List<string>();
        host.Runtime.Log.AddSink((_, line) => log.Add(line));
        host.LoadScene("Test");
        host.Step();
        return new GameWorld(host, log);
    }

    /// <summary>Runs a web operation's sequence until its callback has been called.</summary>
    public void Run(System.Collections.IEnumerator sequence) => Host.RunSequence(sequence, 60);

    public void Dispose() => Host.Dispose();
}
