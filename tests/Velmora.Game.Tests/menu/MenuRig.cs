using System.Text;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The real game from its first scene on the headless host, offline unless told otherwise.</summary>
internal sealed class MenuRig : IDisposable
{
    private bool _launched;

    private MenuRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public ILocalStore Store => Runtime.Store;

    /// <param name="store">A store to start with; by default a fresh one (the very first start).</param>
    /// <param name="dataFolder">The player's data folder on disk; by default none (the store lives in memory).</param>
    public static MenuRig Launch(ILocalStore? store = null, IWebTransport? web = null, string? dataFolder = null)
    {
        Database.webPage = GameWorld.ClosedPort;
        var host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()), store, web, dataFolder: dataFolder);
        return new MenuRig(host);
    }

    /// <summary>A store that has seen the game before: started and welcomed, so the main menu opens after the names request.</summary>
    public static LocalStore ReturningPlayer()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        store.SetInt(MenuManager.WelcomeOnceKey, 1);
        return store;
    }

    /// <summary>
    /// Plays a script: the first one from the game's first scene, later ones on from where the game is.
    /// Fails the test with the run's report when a step does not hold.
    /// </summary>
    public string Play(string script)
    {
        var parsed = ScriptParser.Parse(script);
        Assert.True(parsed.IsValid, string.Join("\n", parsed.Errors.Select(e => $"{e.Line}: {e.Message}")));
        var report = new StringBuilder();
        var services = new ScriptServices { MoveClock = Runtime.Clock is ManualClock clock ? clock.Advance : null };
        var runner = ScriptRunner.Create(Runtime, parsed.Lines, services, step => report.AppendLine(step.ToJson()));
        if (!_launched)
        {
            _launched = true;
            Host.LoadScene(GameScenes.FirstScene);
        }
        Assert.True(Host.RunUntil(() => runner.Finished, 3600), $"the script did not end:\n{report}");
        Assert.True(runner.ExitCode == 0, $"the script failed (exit {runner.ExitCode}):\n{report}");
        return report.ToString();
    }

    /// <summary>Runs the first scene until the main menu takes clicks: the opening flight skipped, rewards in the way collected.</summary>
    public void OpenMainMenu()
    {
        Play("""
            until SkipStartGameAnimation_Click 5
            press SkipStartGameAnimation_Click
            """);
        Assert.True(Host.RunUntil(() => LaunchRoute.MainMenuReached(Runtime), 20), "the main menu did not open");
    }

    public T Find<T>() where T : class => Runtime.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Runtime.CurrentScene}");

    public void Dispose() => Host.Dispose();
}
