using System.Globalization;

namespace Velmora.Desktop;

/// <summary>What the command line asks of the desktop host.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultBenchmarkFrames = 600;

    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of game time to run before the screenshot, or before quitting without one.</summary>
    public double? AfterSeconds { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }

    /// <summary>Frames per measured phase of the benchmark; null when not benchmarking.</summary>
    public int? BenchmarkFrames { get; init; }

    /// <summary>Time the launch to a usable main menu against an empty window, then quit.</summary>
    public bool BenchmarkLaunch { get; init; }

    /// <summary>Hidden check: play a tone at this pitch (the sound test listens to it).</summary>
    public float? TonePitch { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The car to drive: 0 is the custom car, 1 to 7 the ready-made cars.</summary>
    public int? Car { get; init; }

    /// <summary>An event to race straight away, by its scene name.</summary>
    public string? Event { get; init; }

    /// <summary>A custom track's cone file to race straight away in quick play.</summary>
    public string? Track { get; init; }

    /// <summary>"quick" or "story"; by default an event's own mode.</summary>
    public string? Mode { get; init; }

    /// <summary>Frames advance by a fixed 1/60 s as fast as the machine draws them, not with the wall clock.</summary>
    public bool FixedFrames => ScreenshotPath is not null || BenchmarkFrames is not null;

    public const string Usage = """
        velmora [options]           play in a window
        velmora race ...            one race without a window, printed as JSON (velmora race --help)
        velmora script FILE ...     play the game through the steps of a script, one JSON line a step
        velmora tracks export DIR   write every built-in event into DIR as a cone file (.csv)

        options:
          --scene NAME              open this scene first
          --event NAME              race this event straight away (e.g. FSGAutocross)
          --track FILE              race this custom track (a cone file, .csv) straight away
          --car N                   drive car N: 0 your custom car, 1 to 7 VLM07 to VLM01
          --mode quick|story        the mode of that race (default: the event's own)
          --data-dir DIR            keep the store, settings and logs in DIR
          --screenshot FILE         save a PNG of the frame after --after-seconds of game time, then quit
          --after-seconds S         game seconds before the screenshot (default 1), or before quitting
          --size WxH                window size (default 1280x720)
          --fullscreen              start in fullscreen (F11 toggles)
          --benchmark [FRAMES]      print frame times of the scene against an empty window, then quit
          --benchmark-launch        print how long the launch takes to a usable main menu, then quit
          --help                    this text
        """;

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a message for the player on a bad one.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value.");
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--event": o = o with { Event = Value() }; break;
                case "--track": o = o with { Track = Value() }; break;
                case "--car":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var car) || car > 7)
                        throw new FormatException($"--car wants a number from 0 to 7, not '{v}'.");
                    o = o with { Car = car };
                    break;
                }
                case "--mode":
                {
                    var v = Value();
                    if (v is not ("quick" or "story")) throw new FormatException($"--mode wants quick or story, not '{v}'.");
                    o = o with { Mode = v };
                    break;
                }
                case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                case "--after-seconds": o = o with { AfterSeconds = PositiveNumber(arg, Value(), allowZero: true) }; break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64)
                        throw new FormatException($"--size wants WIDTHxHEIGHT of at least 64x64, not '{v}'.");
                    o = o with { Width = w, Height = h };
                    break;
                }
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--benchmark":
                {
                    var frames = DefaultBenchmarkFrames;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        frames = (int)PositiveNumber(arg, args[++i], allowZero: false);
                    o = o with { BenchmarkFrames = frames };
                    break;
                }
                case "--benchmark-launch": o = o with { BenchmarkLaunch = true }; break;
                case "--tone-pitch": o = o with { TonePitch = (float)PositiveNumber(arg, Value(), allowZero: false) }; break;
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                default: throw new FormatException($"Unknown option '{arg}'.");
            }
        }
        if (o.ScreenshotPath is not null && o.BenchmarkFrames is not null)
            throw new FormatException("--screenshot and --benchmark cannot be combined.");
        return o;
    }

    private static double PositiveNumber(string option, string text, bool allowZero)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0 || (!allowZero && v == 0))
            throw new FormatException($"{option} wants a {(allowZero ? "non-negative" : "positive")} number, not '{text}'.");
        return v;
    }
}
