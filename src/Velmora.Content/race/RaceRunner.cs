using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>What one headless race should be: the event, the car, the mode and who drives.</summary>
/// <param name="Pace">The autopilot's speed factor: 1 drives the route's speeds, more pushes harder.</param>
/// <param name="Driver">How the autopilot drives: with the tilt and pedals, or only through the four driving keys.</param>
public sealed record RaceRunOptions(DynamicEventName Event, int Car, GameMode? Mode = null, bool Autopilot = true,
    DrivingMistake Mistake = DrivingMistake.None, float Pace = 1f, AutopilotDriver Driver = AutopilotDriver.Analogue)
{
    /// <summary>A custom track raced instead of the event (whose discipline it has).</summary>
    public CustomTrack? Track { get; init; }

    public static RaceRunOptions For(CustomTrack track, int car, AutopilotDriver driver = AutopilotDriver.Analogue) =>
        new(EventOf(-1, track.Discipline), car, GameMode.Quick, Driver: driver) { Track = track };

    /// <summary>Game seconds after which a race that has not ended is given up.</summary>
    public double GameSecondsLimit => DisciplineOf(Event) == DynamicEvent.Endurance ? 1500 : 400;
}

/// <summary>The outcome of a headless race, with times exactly as the race record holds them.</summary>
public sealed record RaceRunResult(
    [property: JsonPropertyName("event")] string Event,
    [property: JsonPropertyName("car")] int Car,
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("finished")] bool Finished,
    [property: JsonPropertyName("dnf")] bool Dnf,
    [property: JsonPropertyName("dnf_message")] string DnfMessage,
    [property: JsonPropertyName("time_ticks")] long? TimeTicks,
    [property: JsonPropertyName("corrected_ticks")] long? CorrectedTicks,
    [property: JsonPropertyName("right_ticks")] long? RightTicks,
    [property: JsonPropertyName("left_ticks")] long? LeftTicks,
    [property: JsonPropertyName("cones")] int Cones,
    [property: JsonPropertyName("track_leaves")] int TrackLeaves,
    [property: JsonPropertyName("laps")] int Laps,
    [property: JsonPropertyName("sim_seconds")] double SimSeconds,
    [property: JsonPropertyName("wall_seconds")] double WallSeconds)
{
    /// <summary>The hash of a custom track's layout, which its bests are kept under; absent for the built-in events.</summary>
    [JsonPropertyName("track_hash")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? TrackHash { get; init; }

    /// <summary>
    /// The web operations of the race (from its start to the last upload of its closing) that failed: no answer,
    /// an error status, a refusal or an answer that made no sense. A failed GetRace.php means the run was not offered.
    /// </summary>
    [JsonPropertyName("failed_uploads")]
    public IReadOnlyList<string> FailedUploads { get; init; } = [];

    /// <summary>Whose ghost the run was driven against: a leaderboard player's name, "Your best", or null for none.</summary>
    [JsonPropertyName("ghost")]
    public string? Ghost { get; init; }

    /// <summary>The run's telemetry from the start of the clock.</summary>
    [JsonIgnore]
    public TelemetryLog? Telemetry { get; init; }

    /// <summary>What the race paid, when it was paid: the tier, experience, money and loot boxes.</summary>
    [JsonIgnore]
    public (string Tier, int Experience, int Money, int Loot)? Paid { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, RaceRunResultJson.Default.RaceRunResult);
}

/// <summary>
/// The result's writer, made at build time: the general writer first builds its picture of the record by reflection,
/// about a tenth of a second at the end of every simulated race.
/// </summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(RaceRunResult))]
internal sealed partial class RaceRunResultJson : JsonSerializerContext;

/// <summary>
/// Runs one race of the real race scene on the headless host, driven by the autopilot through the
/// pedals and the tilt, as fast as the machine allows; a test tool, a benchmark and a "simulate a run".
/// </summary>
public static class RaceRunner
{
    /// <param name="setUp">Runs once the race scene is open, before anyone drives (tests sign a player in here).</param>
    /// <param name="watch">Runs every frame of the race.</param>
    public static RaceRunResult Run(RaceRunOptions options, RuntimeServices services, Action<GameRuntime>? setUp = null, Action<HeadlessHost>? watch = null)
    {
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(services);
        var choice = options.Track is { } track ? LaunchChoice.For(track, options.Car) : new LaunchChoice(options.Event, options.Car, options.Mode);
        var what = options.Track?.Name ?? options.Event.ToString();
        // The race is reached through the menu, as a player reaches it.
        var route = LaunchRoute.Add(host.Runtime, choice);
        host.LoadScene(GameScenes.FirstScene);
        if (!host.RunUntil(() => route.Arrived, 60))
            throw new InvalidOperationException($"The menu did not open {what} within a minute of game time.");
        setUp?.Invoke(host.Runtime);
        if (options.Autopilot) Autopilot.Drive(host.Runtime, options.Track?.Layout ?? TrackLayouts.For(options.Event), options.Mistake, options.Pace, options.Driver);

        var race = host.Runtime.FindObjectOfType<RaceManager>()
            ?? throw new InvalidOperationException($"The scene of {what} has no race controller.");
        var start = host.GameSeconds;
        var failuresBefore = host.Runtime.Web.Failures.Counts;
        var finished = host.RunUntil(() =>
        {
            watch?.Invoke(host);
            return race.Settled;
        }, options.GameSecondsLimit);
        // Let the last uploads of the closing reach the service.
        host.Step(3);

        var record = race.FinishedRace;
        var skidpad = DisciplineOf(options.Event) == DynamicEvent.Skidpad;
        return new RaceRunResult(
            what,
            options.Car,
            choice.ModeFor(options.Event) == GameMode.Quick ? "quick" : "story",
            finished && record is not null,
            race.DNF,
            race.dnfText?.Text ?? "",
            record?.Time.Ticks,
            record?.CorrectedTime.Ticks,
            skidpad && record is not null ? race.SkidpadFirstHalfTime.Ticks : null,
            skidpad && record is not null ? record.SkidpadLeftCircleTime.Ticks : null,
            race.KnockedConesCount,
            race.TrackLeavesCount,
            race.Laps,
            Math.Round(host.GameSeconds - start, 3),
            Math.Round(wall.Elapsed.TotalSeconds, 3))
        {
            Paid = race.Paid,
            FailedUploads = host.Runtime.Web.Failures.FailedSince(failuresBefore),
            Ghost = race.timeAttack?.ComparedName,
            Telemetry = host.Runtime.FindObjectOfType<TelemetryRecorder>()?.Log,
            TrackHash = options.Track?.Hash,
        };
    }
}
