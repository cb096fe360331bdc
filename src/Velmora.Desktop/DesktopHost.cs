using Velmora.Content;
using Velmora.Game;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Starts the game in a window: reads the command line, builds the run's services (<see cref="GameComposition"/>),
/// runs the window until it closes and saves the store. The caller supplies the scenes;
/// the renderer check scene is always there as well.
/// </summary>
public static class DesktopHost
{
    /// <param name="session">
    /// Lets a tool drive the window's run (the scripted player): it may choose the run's data, and it is
    /// called before the first scene loads; the exit code it returns replaces the window's.
    /// </param>
    public static int Run(string[] args, SceneRegistry scenes, string defaultScene, WindowSessionHooks? session = null)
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
        if (!scenes.Contains(InputCheckScene.Name)) scenes.Add(InputCheckScene.Name, InputCheckScene.Build);
        var firstScene = options.Scene ?? defaultScene;
        if (options.TonePitch is { } pitch)
        {
            scenes.Add(ToneCheckScene.Name, ToneCheckScene.Builder(pitch));
            firstScene = ToneCheckScene.Name;
        }
        LaunchChoice? launch = null;
        if (options.Event is not null || options.Car is not null || options.Track is not null)
        {
            if (!TryLaunchChoice(options, out var choice, out var problem))
            {
                Console.Error.WriteLine(problem);
                return 2;
            }
            launch = choice;
        }
        if (!scenes.Contains(firstScene))
        {
            Console.Error.WriteLine($"There is no scene named '{firstScene}'. Scenes: {string.Join(", ", scenes.Names.Order(StringComparer.Ordinal))}");
            return 2;
        }
        // A race scene opened by name is raced by its own event's rules, as if it had been chosen in the menu.
        if (Enum.GetNames<RaceTrackManager.DynamicEventName>().Contains(firstScene))
            RaceTrackManager.Select(Enum.Parse<RaceTrackManager.DynamicEventName>(firstScene));

        // Before the service starts, so that a signal during start-up closes the game as well.
        using var signals = new ShutdownSignals();
        GameComposition composition;
        try
        {
            var data = new CompositionOptions { DataDir = options.DataDir };
            composition = GameComposition.Create(session?.Data?.Invoke(data) ?? data, scenes);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (composition)
        {
            var log = composition.Log;
            var runtime = new GameRuntime(composition.Services);
            // A race chosen on the command line is reached through the menus, as a player reaches it.
            if (launch is not null) LaunchRoute.Add(runtime, launch);
            try
            {
                using var game = new VelmoraGame(runtime, options, firstScene, log, signals);
                var exitCode = session?.Attach?.Invoke(new WindowSession(runtime, composition, game));
                game.Run();
                log.Info($"closed after {runtime.Time.FrameCount} frames and {runtime.Time.RealtimeSinceStartup:0.0} s");
                composition.Store.Save();
                var code = exitCode?.Invoke() ?? game.ExitCode;
                ExitIfShutdownHangs(code, log);
                return code;
            }
            finally
            {
                runtime.Shutdown();
            }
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
        if (options.Track is { } file)
        {
            if (eventName is not null) problem = "--event and --track choose the race both; give one.";
            else if (options.Mode == "story") problem = "A custom track is raced in quick play, not in the story.";
            if (problem.Length > 0) return false;
            var entry = CustomTracks.Load(file);
            if (entry.Track is { } track) choice = LaunchChoice.For(track, options.Car ?? 0);
            else problem = $"{file} cannot be raced: {entry.Problem}";
            return entry.Track is not null;
        }
        var mode = options.Mode switch { "quick" => GameMode.Quick, "story" => GameMode.Story, _ => (GameMode?)null };
        choice = new LaunchChoice(eventName, options.Car ?? 0, mode);
        return true;
    }
}

/// <summary>A window's run as a tool sees it: the game, its services and the window.</summary>
public sealed record WindowSession(GameRuntime Runtime, GameComposition Composition, VelmoraGame Window);

/// <param name="Data">Turns the command line's data options into the run's.</param>
/// <param name="Attach">Called before the first scene; returns the exit code to report once the window has closed.</param>
public sealed record WindowSessionHooks(Func<CompositionOptions, CompositionOptions>? Data, Func<WindowSession, Func<int>>? Attach);
