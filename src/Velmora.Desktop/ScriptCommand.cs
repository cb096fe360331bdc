/*
 * Turns the arguments of the script command into one playthrough and an exit code. Run parses the
 * arguments and reads the script before any game object is made, then takes one of two paths.
 * Headless, it builds the composition itself and leaves parsing and playing to ScriptPlayer; in a
 * window, it parses the script first and gives DesktopHost hooks that start a ScriptRunner once a
 * session exists. Both paths give the script the same two controls, the clock and the web
 * service's reachability, and only the window adds screenshots.
 */
using Velmora.Content;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// `velmora script FILE …`: plays the real game from its first scene through the steps of a script,
/// printing one JSON line per step. Without --data-dir the game starts fresh in a temporary folder with
/// its own web service; with it, the run is played on that folder's player like any other session.
/// </summary>
public static class ScriptCommand
{
    public const string Usage = """
        velmora script FILE [--data-dir DIR] [--window [--size WxH]]
        """;

    /// <summary>
    /// A null DataDir means temporary data. Size stays the raw text after --size, since Parse does
    /// not check its form, and it is non-null only when Window is true.
    /// </summary>
    public sealed record Options(string File, string? DataDir, bool Window, string? Size = null);

    public static int Run(IReadOnlyList<string> args)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            return Fail(e.Message);
        }
        string script;
        try
        {
            script = File.ReadAllText(options.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"The script {options.File} cannot be read: {e.Message}");
        }

        // The one choice of folder sets all four values: a temporary run has a quiet log and no
        // log file, a run on a given folder the reverse.
        var data = new CompositionOptions
        {
            DataDir = options.DataDir,
            TemporaryData = options.DataDir is null,
            LogToFile = options.DataDir is not null,
            QuietLog = options.DataDir is null,
        };
        // Must return before the composition below is created, because the windowed session brings
        // its own, built from the same data options.
        if (options.Window) return PlayInWindow(script, options, data);

        GameComposition composition;
        try
        {
            composition = GameComposition.Create(data, GameScenes.Register(new SceneRegistry()));
        }
        catch (IOException e)
        {
            return Fail(e.Message);
        }
        using (composition)
        {
            // Declared inside the composition's using block, so the host is disposed first, while
            // the services it was given still exist.
            using var host = new HeadlessHost(composition.Services);
            var services = new ScriptServices
            {
                MoveClock = composition.Clock.Advance,
                SetServiceReachable = reachable => composition.Web.Reachable = reachable,
            };
            return ScriptPlayer.PlayHeadless(host, script, options.File, GameScenes.FirstScene, services, Console.Out, Console.Error);
        }
    }

    /// <summary>The same script in the game window, at the window's own pace; the window closes when the script ends.</summary>
    private static int PlayInWindow(string script, Options options, CompositionOptions data)
    {
        // Parsing here lets a bad script end with its errors, one per line as file:line: message,
        // before a window opens.
        var parsed = ScriptParser.Parse(script);
        if (!parsed.IsValid)
        {
            foreach (var error in parsed.Errors) Console.Error.WriteLine($"{options.File}:{error.Line}: {error.Message}");
            return ScriptPlayer.ScriptUnreadable;
        }
        var hooks = new WindowSessionHooks(_ => data, session =>
        {
            var services = new ScriptServices
            {
                MoveClock = session.Composition.Clock.Advance,
                SetServiceReachable = reachable => session.Composition.Web.Reachable = reachable,
                Window = new WindowShots(session.Window),
            };
            var runner = ScriptRunner.Create(session.Runtime, parsed.Lines, services, report =>
            {
                Console.Out.WriteLine(report.ToJson());
                Console.Out.Flush();
            });
            session.Runtime.Input.HeldByGame = true;
            // The script's end asks the runtime to quit, which is what closes the window.
            runner.Ended += session.Runtime.RequestQuit;
            // Evaluated when called, not when the session starts: if the window is closed before
            // the last step, Finished is still false and the run counts as failed.
            return () => runner.Finished ? runner.ExitCode : ScriptRunner.StepFailed;
        });
        string[] window = options.Size is { } size ? ["--size", size] : [];
        return DesktopHost.Run(window, GameScenes.Register(new SceneRegistry()), GameScenes.FirstScene, hooks);
    }

    private sealed class WindowShots(VelmoraGame window) : IScriptWindow
    {
        public void Screenshot(string path, Action<bool, string> done) => window.RequestScreenshot(path, done);
    }

    public static Options Parse(IReadOnlyList<string> args)
    {
        string? file = null, dataDir = null, size = null;
        var window = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data-dir":
                    // The next argument is taken whatever it looks like: in "a.txt --data-dir
                    // --window" the folder becomes "--window" and no window is asked for. A
                    // repeated option keeps its last value.
                    dataDir = i + 1 < args.Count ? args[++i] : throw new FormatException("--data-dir needs a folder.");
                    break;
                case "--window":
                    window = true;
                    break;
                case "--size":
                    size = i + 1 < args.Count ? args[++i] : throw new FormatException("--size needs WIDTHxHEIGHT.");
                    break;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    throw new FormatException($"Unknown option '{option}'.");
                default:
                    if (file is not null) throw new FormatException($"One script at a time: '{file}' and '{args[i]}' were given.");
                    file = args[i];
                    break;
            }
        }
        // Checked after the loop, so --size may come before --window.
        if (size is not null && !window) throw new FormatException("--size is for --window.");
        return new Options(file ?? throw new FormatException("The script file is missing."), dataDir, window, size);
    }

    /// <summary>
    /// Shares its exit code with a script that does not parse, so callers tell the two apart only
    /// by the error output.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return ScriptPlayer.ScriptUnreadable;
    }
}
