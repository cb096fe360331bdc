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
        velmora script FILE [--data-dir DIR] [--window]
        """;

    public sealed record Options(string File, string? DataDir, bool Window);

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
        if (options.Window) return Fail("--window is not available yet; run the script headless.");

        string script;
        try
        {
            script = File.ReadAllText(options.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"The script {options.File} cannot be read: {e.Message}");
        }

        GameComposition composition;
        try
        {
            composition = GameComposition.Create(new CompositionOptions
            {
                DataDir = options.DataDir,
                TemporaryData = options.DataDir is null,
                LogToFile = options.DataDir is not null,
                QuietLog = options.DataDir is null,
            }, GameScenes.Register(new SceneRegistry()));
        }
        catch (IOException e)
        {
            return Fail(e.Message);
        }
        using (composition)
        {
            using var host = new HeadlessHost(composition.Services);
            var services = new ScriptServices
            {
                MoveClock = composition.Clock.Advance,
                SetServiceReachable = reachable => composition.Web.Reachable = reachable,
            };
            return ScriptPlayer.PlayHeadless(host, script, options.File, GameScenes.FirstScene, services, Console.Out, Console.Error);
        }
    }

    public static Options Parse(IReadOnlyList<string> args)
    {
        string? file = null, dataDir = null;
        var window = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--data-dir":
                    dataDir = i + 1 < args.Count ? args[++i] : throw new FormatException("--data-dir needs a folder.");
                    break;
                case "--window":
                    window = true;
                    break;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    throw new FormatException($"Unknown option '{option}'.");
                default:
                    if (file is not null) throw new FormatException($"One script at a time: '{file}' and '{args[i]}' were given.");
                    file = args[i];
                    break;
            }
        }
        return new Options(file ?? throw new FormatException("The script file is missing."), dataDir, window);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return ScriptPlayer.ScriptUnreadable;
    }
}
