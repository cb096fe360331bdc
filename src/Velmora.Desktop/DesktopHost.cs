using Velmora.Content;
using Velmora.Game;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Starts the game in a window: reads the command line, opens the data folder, settings, local store and
/// web transport, starts the game's own web service unless one is configured, runs the window until
/// it closes and saves the store. The caller supplies the scenes;
/// the renderer check scene is always there as well.
/// </summary>
public static class DesktopHost
{
    public const string LogFileName = "velmora.log";

    public static int Run(string[] args, SceneRegistry scenes, string defaultScene)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (!scenes.Contains(DemoScene.Name)) scenes.Add(DemoScene.Name, DemoScene.Build);
        var firstScene = options.Scene ?? defaultScene;
        if (options.TonePitch is { } pitch)
        {
            scenes.Add(ToneCheckScene.Name, ToneCheckScene.Builder(pitch));
            firstScene = ToneCheckScene.Name;
        }
        if (options.Event is not null || options.Car is not null)
        {
            if (!TryLaunchChoice(options, out var choice, out var problem))
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            var next = choice.Event?.ToString() ?? firstScene;
            if (!scenes.Contains(next))
            {
                Console.Error.WriteLine($"There is no scene named '{next}'. Scenes: {string.Join(", ", scenes.Names.Order(StringComparer.Ordinal))}");
                return 2;
            }
            firstScene = LaunchScene.Register(scenes, choice, next);
        }
        if (!scenes.Contains(firstScene))
        {
            Console.Error.WriteLine($"There is no scene named '{firstScene}'. Scenes: {string.Join(", ", scenes.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }

        var dataDir = DataFolder.Resolve(options.DataDir);
        var log = GameLog.ToStandardError();
        using var logFile = OpenLogFile(Path.Combine(dataDir, LogFileName));
        if (logFile is not null) log.AddSink((level, line) => logFile.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {line}"));
        log.Info($"data folder {dataDir}");

        var settings = Settings.Load(Path.Combine(dataDir, "settings.json"), log);
        var service = WebServiceHosting.StartAsync(settings, dataDir, log).GetAwaiter().GetResult();
        using var store = SqliteLocalStore.Open(Path.Combine(dataDir, SqliteLocalStore.FileName), log);
        using var web = new HttpWebTransport(TimeSpan.FromSeconds(settings.Get("web.timeoutSeconds", HttpWebTransport.DefaultTimeout.TotalSeconds)));
        var runtime = new GameRuntime(new RuntimeServices(scenes, store, web, log, new RandomSource(), new SystemClock(), settings));
        try
        {
            using var game = new VelmoraGame(runtime, options, firstScene, log);
            game.Run();
            log.Info($"closed after {runtime.Time.FrameCount} frames and {runtime.Time.RealtimeSinceStartup:0.0} s");
            store.Save();
            ExitIfShutdownHangs(game.ExitCode, log);
            return game.ExitCode;
        }
        finally
        {
            runtime.Shutdown();
            store.Save();
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Once the window has closed and the store is saved, a shutdown that hangs (a graphics or sound
    /// driver, the hosted service) must not keep the process alive: it is ended after a grace period.
    /// </summary>
    private static void ExitIfShutdownHangs(int exitCode, GameLog log)
    {
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(15));
            log.Warning("shutting down took longer than 15 s; ending the process");
            Environment.Exit(exitCode);
        }) { IsBackground = true, Name = "shutdown watchdog" };
        watchdog.Start();
    }

    private static bool TryLaunchChoice(DesktopOptions options, out LaunchChoice choice, out string problem)
    {
        choice = null!;
        problem = "";
        RaceTrackManager.DynamicEventName? eventName = null;
        if (options.Event is { } text)
        {
            if (!LaunchChoice.TryParseEvent(text, out var parsed))
            {
                problem = $"There is no event named '{text}'. Events: {string.Join(", ", Enum.GetNames<RaceTrackManager.DynamicEventName>())}";
                return false;
            }
            eventName = parsed;
        }
        var mode = options.Mode switch { "quick" => GameMode.Quick, "story" => GameMode.Story, _ => (GameMode?)null };
        choice = new LaunchChoice(eventName, options.Car ?? 0, mode);
        return true;
    }

    private static StreamWriter? OpenLogFile(string path)
    {
        try
        {
            return new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the log file {path} could not be opened: {e.Message}");
            return null;
        }
    }
}
