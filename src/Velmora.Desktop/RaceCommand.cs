using System.Globalization;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Desktop;

/// <summary>
/// `velmora race …`: one race without a window, printed as one JSON object. With --data-dir the run
/// is stored there like a played race (bests, money, story); without it nothing of the player's is touched.
/// Exit codes: 0 the race ran (and, with --data-dir, was saved); 2 a bad command line; 3 the data folder or
/// its store cannot be used, before the race or at its saving (the JSON is printed all the same then).
/// </summary>
public static class RaceCommand
{
    public const string Usage = """
        velmora race --event NAME --car N [--mode quick|story] [--autopilot] [--data-dir DIR]
        velmora race --list-events
        """;

    public static int Run(IReadOnlyList<string> args)
    {
        string? eventText = null, mode = null, dataDir = null;
        int? car = null;
        var autopilot = false;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--list-events":
                        foreach (var name in Enum.GetNames<RaceTrackManager.DynamicEventName>()) Console.WriteLine(name);
                        return 0;
                    case "--event": eventText = Value(); break;
                    case "--car": car = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c <= 7 ? c : throw new FormatException("--car wants a number from 0 to 7."); break;
                    case "--mode":
                        mode = Value();
                        if (mode is not ("quick" or "story")) throw new FormatException("--mode wants quick or story.");
                        break;
                    case "--autopilot": autopilot = true; break;
                    case "--data-dir": dataDir = Value(); break;
                    default: throw new FormatException($"Unknown option '{args[i]}'.");
                }
            }
            catch (FormatException e)
            {
                return Fail(e.Message);
            }
        }
        if (eventText is null || car is null) return Fail("--event and --car are needed.");
        if (!LaunchChoice.TryParseEvent(eventText, out var eventName)) return Fail($"There is no event named '{eventText}'; see --list-events.");

        GameComposition composition;
        try
        {
            // A simulated run talks to a service only when one is named; it never starts one of its own.
            composition = GameComposition.Create(new CompositionOptions
            {
                DataDir = dataDir,
                InMemoryStore = dataDir is null,
                HostService = false,
                LogToFile = false,
                QuietLog = true,
                InMemoryWhenUnusable = false,
            }, GameScenes.Register(new SceneRegistry()));
        }
        catch (IOException e)
        {
            Console.Error.WriteLine(e.Message);
            return StoreUnusable;
        }
        using (composition)
        {
            var gameMode = mode switch { "quick" => GameMode.Quick, "story" => GameMode.Story, _ => (GameMode?)null };
            var result = RaceRunner.Run(new RaceRunOptions(eventName, car.Value, gameMode, autopilot), composition.Services);
            composition.Store.Save();
            Console.WriteLine(result.ToJson());
            if (composition.Store.NotKeptReason is not { } notKept) return 0;
            Console.Error.WriteLine($"the race's result was not saved in {composition.DataFolder}: {notKept}");
            return StoreUnusable;
        }
    }

    private const int StoreUnusable = 3;

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
