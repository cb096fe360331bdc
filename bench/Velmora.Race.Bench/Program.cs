using System.Globalization;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

// Drives events headless with the autopilot and prints what each car makes of them:
//   race-bench [--events A,B,...] [--cars 1,2,...] [--speed F | --sweep F1,F2,...] [--mistake M] [--trace SECONDS]
//              [--driver analogue|keyboard] [--compare-drivers] [--part-throttle]
// Defaults: all twenty events, all eight cars, the route's own pace, the analogue driver. With --sweep every pace
// is tried and the fastest clean run of each car is listed at the end, with the story objectives checked against it.
// With --compare-drivers each run is driven by both drivers and a table sets the keyboard's time and cleanness
// against the analogue's. With --part-throttle the keyboard driver taps the gas key in ten steady rhythms (tenths of a
// second held/released, from light to heavy) and never brakes, on the quick skidpad in car 1 unless told otherwise,
// and the clean runs are counted.
// Times are the race record's, shown in seconds (the skidpad's is the mean of its two halves).
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var events = AllEvents.ToList();
var cars = Enumerable.Range(0, CarSetup.All.Count).ToList();
var paces = new List<float> { 1f };
var mistake = DrivingMistake.None;
var drivers = new List<AutopilotDriver> { AutopilotDriver.Analogue };
List<GasRhythm?> rhythms = [null];
var eventsGiven = false;
var carsGiven = false;
for (var i = 0; i < args.Length; i += 2)
{
    if (args[i] == "--compare-drivers")
    {
        drivers = [AutopilotDriver.Analogue, AutopilotDriver.Keyboard];
        i--;
        continue;
    }
    if (args[i] == "--part-throttle")
    {
        drivers = [AutopilotDriver.Keyboard];
        rhythms = [new GasRhythm(1, 4), new GasRhythm(1, 3), new GasRhythm(1, 2), new GasRhythm(2, 3), new GasRhythm(1, 1),
            new GasRhythm(3, 3), new GasRhythm(3, 2), new GasRhythm(2, 1), new GasRhythm(3, 1), new GasRhythm(4, 1)];
        i--;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"{args[i]} needs a value");
        return 2;
    }
    switch (args[i])
    {
        case "--events": events = args[i + 1].Split(',').Select(Enum.Parse<DynamicEventName>).ToList(); eventsGiven = true; break;
        case "--cars": cars = args[i + 1].Split(',').Select(int.Parse).ToList(); carsGiven = true; break;
        case "--speed": paces = [float.Parse(args[i + 1])]; break;
        case "--sweep": paces = args[i + 1].Split(',').Select(float.Parse).ToList(); break;
        case "--mistake": mistake = Enum.Parse<DrivingMistake>(args[i + 1]); break;
        case "--trace": RaceBench.TraceSeconds = float.Parse(args[i + 1]); break;
        case "--driver": drivers = [Enum.Parse<AutopilotDriver>(args[i + 1], ignoreCase: true)]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

if (rhythms[0] is not null)
{
    if (!eventsGiven) events = [DynamicEventName.QuickSkidpad];
    if (!carsGiven) cars = [1];
}

Database.webPage = "http://127.0.0.1:9";
Console.WriteLine(BenchResult.Header);
var results = new List<BenchResult>();
foreach (var eventName in events)
foreach (var car in cars)
foreach (var pace in paces)
foreach (var driver in drivers)
foreach (var rhythm in rhythms)
{
    var result = RaceBench.Run(eventName, car, pace, mistake, driver, rhythm);
    results.Add(result);
    Console.WriteLine(result);
}
if (rhythms[0] is not null)
{
    Console.WriteLine();
    Console.WriteLine($"clean runs with the gas key tapped in a steady rhythm and no brake: {results.Count(r => r.Clean)} of {results.Count}");
}
if (drivers.Count > 1)
{
    Console.WriteLine();
    Console.WriteLine("keyboard driver against the analogue one (times as above; clean: finished, no DNF, no cones, no leaves)");
    Console.WriteLine($"{"event",-21} {"car",3} {"pace",5} {"analogue",-10} {"keyboard",-10} {"slower by",9}  clean");
    foreach (var analogue in results.Where(r => r.Driver == "analogue"))
    {
        var keyboard = results.Single(r => r.Driver == "keyboard" && r.Event == analogue.Event && r.Car == analogue.Car && r.Pace == analogue.Pace);
        Console.WriteLine($"{analogue.Event,-21} {analogue.Car,3} {analogue.Pace,5:0.00} {BenchResult.T(analogue.Seconds),-10} {BenchResult.T(keyboard.Seconds),-10} {keyboard.Seconds - analogue.Seconds,8:+0.00;-0.00} s  {(keyboard.Clean ? "yes" : "NO")}");
    }
    var pairs = results.Where(r => r.Driver == "keyboard").ToList();
    Console.WriteLine($"keyboard runs clean: {pairs.Count(r => r.Clean)} of {pairs.Count}");
}
if (paces.Count > 1)
{
    Console.WriteLine();
    Console.WriteLine("fastest clean run of each car (pace in brackets); story objectives: car 5 acceleration <= 9.20 s, car 7 skidpad mean <= 20 s,");
    Console.WriteLine("car 3 autocross corrected <= 1:40, car 2 endurance <= 10:00 with fewer than 8 cones");
    Console.WriteLine($"{"event",-21} " + string.Join(" ", cars.Select(c => $"{"car " + c,-14}")));
    foreach (var eventName in events)
    {
        var line = $"{eventName,-21} ";
        foreach (var car in cars)
        {
            var best = results.Where(r => r.Event == eventName && r.Car == car && r.Clean).MinBy(r => r.Seconds);
            line += best is null ? $"{"-",-14} " : $"{$"{best.Seconds:0.00} ({best.Pace:0.00})",-14} ";
        }
        Console.WriteLine(line);
    }
}
return 0;

internal sealed record BenchResult(DynamicEventName Event, int Car, float Pace, string Driver, bool Finished, string Dnf, TimeSpan Time, TimeSpan Corrected, TimeSpan Right, TimeSpan Left,
    int Cones, int Leaves, int Laps, double SimSeconds, double WallSeconds, float Grip, float Understeer)
{
    public const string Header = "event                 car  pace driver   finished dnf               time      corrected  right     left      cones leaves laps  sim s   wall s  grip  understeer";

    public bool Clean => Finished && Dnf == "" && Cones == 0 && Leaves == 0;

    /// <summary>The time that ranks the run: the skidpad's mean, the others' corrected time.</summary>
    public double Seconds => Right > TimeSpan.Zero ? (SecondsOf(Right) + SecondsOf(Left)) / 2 : SecondsOf(Corrected);

    // Race times keep hundredths where milliseconds belong; the skidpad's mean is an exact tick mean of two such times.
    public static double SecondsOf(TimeSpan t) => t.Minutes * 60 + t.Seconds + t.Milliseconds / 100.0;

    public static string T(double seconds) => seconds <= 0 ? "-" : $"{(int)(seconds / 60)}:{seconds % 60:00.00}";

    public override string ToString() =>
        $"{Event,-21} {Car,3} {Pace,5:0.00} {Driver,-8} {(Finished ? "yes" : "no"),-8} {(Dnf == "" ? "-" : Dnf),-17} {T(Right > TimeSpan.Zero ? (SecondsOf(Right) + SecondsOf(Left)) / 2 : SecondsOf(Time)),-9} {T(SecondsOf(Corrected)),-10} {T(SecondsOf(Right)),-9} {T(SecondsOf(Left)),-9} {Cones,5} {Leaves,6} {Laps,4} {SimSeconds,7:0.0} {WallSeconds,7:0.0} {Grip,5:0.00} {Understeer,6:0.00}";
}

internal static class RaceBench
{
    /// <summary>
    /// Game seconds between trace lines. Zero, the default, turns off both these lines and the
    /// TriggerLog.
    /// </summary>
    public static float TraceSeconds;

    public static BenchResult Run(DynamicEventName eventName, int car, float speedFactor, DrivingMistake mistake, AutopilotDriver driver, GasRhythm? rhythm = null)
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        var services = new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(), new RandomSource(1),
            new ManualClock(DateTime.Now), Settings.Empty);
        RaceManager? race = null;
        Autopilot? pilot = null;
        double start = 0, nextTrace = 0;
        var run = RaceRunner.Run(new RaceRunOptions(eventName, car, Mistake: mistake, Pace: speedFactor, Driver: driver), services,
            setUp: runtime =>
            {
                race = runtime.FindObjectOfType<RaceManager>();
                if (TraceSeconds > 0)
                    runtime.Find("Cars")!.Transform.GetChild(car).GameObject.AddComponent(new TriggerLog { Race = race });
            },
            watch: host =>
            {
                pilot ??= host.Runtime.FindObjectOfType<Autopilot>();
                if (pilot?.Hands is { Rhythm: null } hands) hands.Rhythm = rhythm;
                if (start == 0) start = host.GameSeconds;
                if (TraceSeconds <= 0 || host.GameSeconds - start < nextTrace || pilot?.Car is not { } c || race is null) return;
                nextTrace += TraceSeconds;
                var v = c.GetComponent<Rigidbody>()!.Velocity;
                var input = host.Runtime.Input;
                Console.WriteLine($"  t {host.GameSeconds - start,6:0.0} at {c.Transform.Position.X,7:0.0} {c.Transform.Position.Z,7:0.0} v {v.Length(),5:0.0} route {pilot.Progress,6:0.0} m off by {pilot.CrossTrackError,5:0.00} laps {race.Laps} tilt {input.Acceleration.X,5:0.00} keys {c.GetComponent<WheelVehicle>()!.KeyboardSteeringValue,5:0.00} {(input.GetButton(DrivingKeys.SteerLeftButton) ? "L" : "-")}{(input.GetButton(DrivingKeys.SteerRightButton) ? "R" : "-")} gas {(input.IsPedalHeld(PedalRole.Accelerator) ? 1 : 0)} brake {(input.IsPedalHeld(PedalRole.Brake) ? 1 : 0)} understeer {pilot.Understeer:0.00} grip {pilot.Grip:0.00} dnf {race.DNF}");
            });
        static TimeSpan Ticks(long? ticks) => ticks is { } t ? new TimeSpan(t) : TimeSpan.Zero;
        var who = rhythm is { } r ? $"taps {r}" : driver.ToString().ToLowerInvariant();
        return new BenchResult(eventName, car, speedFactor, who, run.Finished, run.Dnf ? run.DnfMessage : "", Ticks(run.TimeTicks), Ticks(run.CorrectedTicks),
            Ticks(run.RightTicks), Ticks(run.LeftTicks), run.Cones, run.TrackLeaves, run.Laps, run.SimSeconds, run.WallSeconds,
            pilot?.Grip ?? 0f, pilot?.Understeer ?? 0f);
    }
}

/// <summary>Prints every course volume the car enters, with the race state at that moment.</summary>
internal sealed class TriggerLog : Behaviour
{
    public RaceManager? Race;

    protected override void OnTriggerEnter(GameObject other)
    {
        // Tagged volumes are always logged. Untagged ones are dropped unless their name marks them
        // as a left or right volume, a line or a lap.
        if (other.Tag is "Untagged" && !other.Name.StartsWith("left_") && !other.Name.StartsWith("right_") && !other.Name.Contains("Line") && !other.Name.Contains("Lap")) return;
        var p = GameObject.Transform.Position;
        Console.WriteLine($"    enter {other.Name} ({other.Tag}) at t {Runtime.Time.TimeSinceStart:0.00} pos {p.X:0.0} {p.Z:0.0} laps {Race!.Laps} dnf {Race.DNF} leaves {Race.TrackLeavesCount} cones {Race.KnockedConesCount}");
    }
}
