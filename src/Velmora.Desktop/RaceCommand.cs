/*
 * Runs one race from the command line in fixed stages, each of which can end the process with its
 * own exit code. Parse turns the arguments into Options or throws, and Run answers the help and
 * listing switches before it loads a custom track, builds the game's services and races. The
 * result is saved first, then printed, and only then is telemetry written, so a late failure costs
 * neither the saved run nor the JSON. Problems go to standard error, which leaves standard output
 * to the result.
 */
using System.Globalization;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Desktop;

/// <summary>
/// `velmora race …`: one race without a window, printed as one JSON object. With --data-dir the run
/// is stored there like a played race (bests, money, story); without it nothing of the player's is touched.
/// Exit codes: 0 the race ran (and, with --data-dir, was saved); 2 a bad command line; 3 the data folder or
/// its store cannot be used, before the race or at its saving, or the --telemetry file cannot be written (the JSON
/// is printed all the same then).
/// </summary>
public static class RaceCommand
{
    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad command line. The
    /// option names are repeated by hand in the switch in Parse, so a change to one needs the
    /// other.
    /// </summary>
    public const string Usage = """
        velmora race --event NAME --car N --autopilot [--driver analogue|keyboard] [--mode quick|story] [--data-dir DIR] [--telemetry FILE.csv]
        velmora race --track FILE --car N --autopilot [--driver analogue|keyboard] [--data-dir DIR] [--telemetry FILE.csv]
        velmora race --list-events
          --event NAME        the event, by its scene name (see --list-events)
          --track FILE        a custom track: a cone file (.csv), raced in quick play
          --car N             0 your custom car, 1 to 7 VLM07 to VLM01
          --autopilot         the autopilot drives; without a window nobody else can, so it is needed
          --driver analogue   the autopilot tilts and holds the pedals (the default)
          --driver keyboard   the autopilot only holds the four driving keys, deciding ten times a second
                              and felt 150 ms later, as a player at a keyboard
          --mode quick|story  the mode of the race (default: the event's own)
          --data-dir DIR      store the run in DIR like a played race
          --telemetry FILE    write the run's telemetry to FILE as CSV (one row a physics step, SI units)
          --list-events       the names of the twenty events
          --help              this text
        """;

    public const string NobodyDrives = "Nobody would drive: a race without a window needs --autopilot.";

    /// <summary>What the command line asks for; <see cref="ListEvents"/> or <see cref="ShowHelp"/> need nothing else.</summary>
    public sealed record Options(RaceTrackManager.DynamicEventName Event, int Car, GameMode? Mode, AutopilotDriver Driver, string? DataDir)
    {
        /// <summary>
        /// Null when no telemetry was asked for; Run then skips the writing altogether.
        /// </summary>
        public string? TelemetryFile { get; init; }

        /// <summary>A cone file to race instead of the event.</summary>
        public string? TrackFile { get; init; }

        /// <summary>
        /// When this or ShowHelp is set, Event and Car are only placeholders, so Run must test both
        /// switches before it uses them.
        /// </summary>
        public bool ListEvents { get; init; }
        public bool ShowHelp { get; init; }
    }

    public static int Run(IReadOnlyList<string> args)
    {
        Options options;
        try
        {
            // Only Parse sits in this try, so a FormatException raised later by the race is not
            // reported as a bad command line.
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (options.ListEvents)
        {
            foreach (var name in Enum.GetNames<RaceTrackManager.DynamicEventName>()) Console.WriteLine(name);
            return 0;
        }

        // Stays null for an event race. The file is loaded before the services are created, so an
        // unusable track ends with 2 before a data folder is opened.
        CustomTrack? track = null;
        if (options.TrackFile is { } trackPath)
        {
            var entry = CustomTracks.Load(trackPath);
            if (entry.Track is null)
            {
                Console.Error.WriteLine($"{trackPath} cannot be raced: {entry.Problem}");
                return 2;
            }
            track = entry.Track;
        }

        // Declared outside the try so that the catch covers creation alone; an IOException during
        // the race is not turned into an exit code here. Without a data folder the store is asked
        // to live in memory.
        GameComposition composition;
        try
        {
            // A simulated run talks to a service only when one is named; it never starts one of its own.
            composition = GameComposition.Create(new CompositionOptions
            {
                DataDir = options.DataDir,
                InMemoryStore = options.DataDir is null,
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
        // Disposes the composition on every return below, and also when the race throws.
        using (composition)
        {
            // A track takes precedence, since options.Event then holds just the default value. No
            // mode is passed with it: Parse has already refused story for a track.
            var run = track is not null ? RaceRunOptions.For(track, options.Car, options.Driver) : new RaceRunOptions(options.Event, options.Car, options.Mode, Driver: options.Driver);
            var result = RaceRunner.Run(run, composition.Services);
            composition.Store.Save();
            Console.WriteLine(result.ToJson());
            // The file is written only when one was named. A failure returns the same code as an
            // unsaved result, so the message on standard error tells the two apart.
            if (options.TelemetryFile is { } file && !WriteTelemetry(result, file)) return StoreUnusable;
            if (composition.Store.NotKeptReason is not { } notKept) return 0;
            Console.Error.WriteLine($"the race's result was not saved in {composition.DataFolder}: {notKept}");
            return StoreUnusable;
        }
    }

    private const int StoreUnusable = 3;

    private static bool WriteTelemetry(RaceRunResult result, string file)
    {
        // Null and empty telemetry both count as failure, and no file is created for them.
        if (result.Telemetry is not { Count: > 0 } telemetry)
        {
            Console.Error.WriteLine($"no telemetry to write to {file}: the race's clock never started");
            return false;
        }
        try
        {
            TelemetryCsv.WriteFile(telemetry, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"the telemetry could not be written to {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a message for the player on a bad one.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // Null means "not given", which the checks after the loop rely on. A repeated option
        // simply overwrites the earlier value.
        string? eventText = null, mode = null, dataDir = null, telemetry = null, trackFile = null;
        int? car = null;
        var autopilot = false;
        var driver = AutopilotDriver.Analogue;
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i onto the value so the loop does not read it as an option: with "--car 3" at
            // i = 0 it returns "3" and leaves i at 1. A following "--" word is not taken as a
            // value, and as i has not moved by then, the message names the option itself.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            switch (args[i])
            {
                // Returns at once, so later arguments are not looked at, while earlier ones have
                // already been checked: "--help --car 9" shows the help, "--car 9 --help" is an
                // error.
                case "--help" or "-h": return new Options(default, 0, null, driver, null) { ShowHelp = true };
                case "--list-events": return new Options(default, 0, null, driver, null) { ListEvents = true };
                case "--event": eventText = Value(); break;
                case "--track": trackFile = Value(); break;
                case "--car":
                    // NumberStyles.None accepts digits only, so "-1" and "+3" fail to parse and
                    // just the upper bound is left to test.
                    car = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c <= 7
                        ? c : throw new FormatException("--car wants a number from 0 to 7.");
                    break;
                case "--mode":
                    mode = Value();
                    if (mode is not ("quick" or "story")) throw new FormatException("--mode wants quick or story.");
                    break;
                case "--driver":
                    driver = Value() switch
                    {
                        "analogue" => AutopilotDriver.Analogue,
                        "keyboard" => AutopilotDriver.Keyboard,
                        var other => throw new FormatException($"--driver wants analogue or keyboard, not '{other}'."),
                    };
                    break;
                case "--autopilot": autopilot = true; break;
                case "--data-dir": dataDir = Value(); break;
                case "--telemetry": telemetry = Value(); break;
                default: throw new FormatException($"Unknown option '{args[i]}'.");
            }
        }
        // Rules between options wait until the loop is done, so the order in which they were typed
        // does not matter.
        if (trackFile is not null && eventText is not null) throw new FormatException("--event and --track choose the race both; give one.");
        if (trackFile is not null && mode == "story") throw new FormatException("A custom track is raced in quick play, not in the story.");
        if ((eventText is null && trackFile is null) || car is null) throw new FormatException("--event (or --track) and --car are needed.");
        var eventName = default(RaceTrackManager.DynamicEventName);
        // Skipped for a track, which leaves eventName at its default.
        if (eventText is not null && !LaunchChoice.TryParseEvent(eventText, out eventName))
            throw new FormatException($"There is no event named '{eventText}'; see --list-events.");
        // The flag is only required, not passed on; Options has no place for it.
        if (!autopilot) throw new FormatException(NobodyDrives);
        // The loop let through only quick and story, so the last arm means no --mode was given.
        var gameMode = mode switch { "quick" => GameMode.Quick, "story" => GameMode.Story, _ => (GameMode?)null };
        // With a track, the event is the track's own discipline's, known once the file is read.
        return new Options(eventName, car.Value, gameMode, driver, dataDir) { TelemetryFile = telemetry, TrackFile = trackFile };
    }
}
