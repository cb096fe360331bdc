using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;

/// <summary>
/// The headless endurance race with the autopilot, as a player's "simulate a run" does it: how many times
/// faster than real time it runs from process start to exit, and where that time goes.
/// </summary>
internal static class HeadlessRace
{
    public const string PhasesCommand = "--print-phases";
    public const string RetryCommand = "--print-retry";
    private const int Retries = 3;
    private const string Event = "FSGEndurance";
    private const int Car = 2;

    /// <summary>The game's Release build beside this program in the checkout.</summary>
    public static string GameInCheckout()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Velmora.slnx")))
                return Path.Combine(folder.FullName, "src", "Velmora.Desktop", "bin", "Release", "net10.0", "velmora.dll");
        return "velmora.dll";
    }

    public static bool Report(string game, int runs)
    {
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"no game at {game}: build it with `dotnet build src/Velmora.Desktop -c Release` or pass --game PATH");
            return false;
        }
        Console.WriteLine($"headless {Event} car {Car} with the autopilot, {runs} runs each (min / median / max)");

        var whole = new List<double>();
        var raceSeconds = 0.0;
        for (var i = 0; i < runs; i++)
        {
            var (seconds, output) = Run(game, "race", "--event", Event, "--car", Car.ToString(CultureInfo.InvariantCulture), "--autopilot");
            if (output is null) return false;
            using var result = JsonDocument.Parse(output);
            raceSeconds = result.RootElement.GetProperty("sim_seconds").GetDouble();
            whole.Add(seconds);
        }
        Console.WriteLine($"  game process start to exit      {Spread(whole, "s")}   {raceSeconds:0.0} s of race: {Spread(whole.Select(w => raceSeconds / w).ToList(), "x real time")}");

        var phases = new List<double[]>();
        for (var i = 0; i < runs; i++)
        {
            var (seconds, output) = RunLikeTheGame(PhasesCommand);
            if (output is null) return false;
            var timed = output.Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToList();
            phases.Add([.. timed, seconds - timed.Sum()]);
        }
        string[] names = ["runtime start to Main", "menu, route and scene building", "race loop", "closing and exit"];
        Console.WriteLine("  the same race in a process of this bench (the game's code, without its window and service):");
        for (var p = 0; p < names.Length; p++)
            Console.WriteLine($"    {names[p],-32} {Spread(phases.Select(x => x[p]).ToList(), "s")}");
        var shares = phases.Select(x => x[2] / x.Sum() * 100).ToList();
        Console.WriteLine($"    {"race loop's share",-32} {Spread(shares, "%")}");

        var (_, retries) = RunLikeTheGame(RetryCommand);
        if (retries is null) return false;
        var retryMs = retries.Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture) * 1000).ToList();
        Console.WriteLine($"  retry: the race scene reloaded to its first frame done, {Retries} in a row (the first after the route's arrival)  {Spread(retryMs, "ms")}");
        return true;
    }

    /// <summary>In a process of its own: the race reached through the menu, then retried a few times; each retry's seconds on one line.</summary>
    public static int PrintRetries()
    {
        Database.webPage = "offline";
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        using var host = new HeadlessHost(new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(),
            new RandomSource(), new ManualClock(DateTime.Now), Settings.Empty));
        if (!LaunchChoice.TryParseEvent(Event, out var eventName)) return 2;
        var route = LaunchRoute.Add(host.Runtime, new LaunchChoice(eventName, Car, null));
        host.LoadScene(GameScenes.FirstScene);
        if (!host.RunUntil(() => route.Arrived, 60)) return 1;
        host.Step(30);
        var seconds = new List<double>();
        for (var i = 0; i < Retries; i++)
        {
            var clock = Stopwatch.StartNew();
            host.Runtime.ReloadScene();
            // The reload happens at the end of this frame; the next is the reloaded race's first.
            host.Step(2);
            seconds.Add(clock.Elapsed.TotalSeconds);
            host.Step(30);
        }
        Console.WriteLine(string.Join(' ', seconds.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    /// <summary>In a process of its own: one race, its phases in seconds on one line.</summary>
    public static int PrintPhases()
    {
        var main = SinceProcessStart();
        Database.webPage = "offline";
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        var services = new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(),
            new RandomSource(), new ManualClock(DateTime.Now), Settings.Empty);
        if (!LaunchChoice.TryParseEvent(Event, out var eventName)) return 2;
        var raceOpen = 0.0;
        RaceRunner.Run(new RaceRunOptions(eventName, Car), services, setUp: _ => raceOpen = SinceProcessStart());
        var raceEnd = SinceProcessStart();
        // The parent times the whole process; what it finds beyond these is the closing and the exit.
        Console.WriteLine(string.Join(' ', new[] { main, raceOpen - main, raceEnd - raceOpen }.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
        return 0;
    }

    /// <summary>
    /// This bench in a process of its own, compiled as the game's project has it compiled: hot code recompiled
    /// optimised without waiting for compiling to settle (the game's runtime settings; this project's are its own).
    /// </summary>
    private static (double Seconds, string? Output) RunLikeTheGame(string command) =>
        Run(Environment.ProcessPath!, ProgramArguments(command), new Dictionary<string, string> { ["DOTNET_TC_CallCountingDelayMs"] = "0" });

    public static string[] ProgramArguments(string command) =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? [typeof(HeadlessRace).Assembly.Location, command] : [command];

    public static (double Seconds, string? Output) Run(string program, params string[] arguments) => Run(program, arguments, new Dictionary<string, string>());

    private static (double Seconds, string? Output) Run(string program, string[] arguments, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(program);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode == 0) return (seconds, output.Result.Trim().Split('\n')[^1]);
        Console.Error.WriteLine($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.Result}");
        return (seconds, null);
    }

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    public static string Spread(List<double> values, string unit)
    {
        var sorted = values.Order().ToList();
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv, "{0:0.00} / {1:0.00} / {2:0.00} {3}", sorted[0], sorted[sorted.Count / 2], sorted[^1], unit);
    }
}
