using System.Diagnostics;
using System.Globalization;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

// Drives events headless with the autopilot and prints what each car makes of them:
//   race-bench [--events A,B,...] [--cars 1,2,...] [--speed F] [--mistake M]
// Defaults: all twenty events, all eight cars. Times are the race record's, as the end screen shows them.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var events = AllEvents.ToList();
var cars = Enumerable.Range(0, CarSpec.All.Count).ToList();
var speedFactor = 1f;
var mistake = DrivingMistake.None;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--events": events = args[i + 1].Split(',').Select(Enum.Parse<DynamicEventName>).ToList(); break;
        case "--cars": cars = args[i + 1].Split(',').Select(int.Parse).ToList(); break;
        case "--speed": speedFactor = float.Parse(args[i + 1]); break;
        case "--mistake": mistake = Enum.Parse<DrivingMistake>(args[i + 1]); break;
        case "--trace": RaceBench.TraceSeconds = float.Parse(args[i + 1]); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

Database.webPage = "http://127.0.0.1:9";
Console.WriteLine("event                 car  finished dnf               time      corrected  right     left      cones leaves laps  sim s   wall s");
foreach (var eventName in events)
foreach (var car in cars)
{
    var result = RaceBench.Run(eventName, car, speedFactor, mistake);
    Console.WriteLine(result);
}
return 0;

internal sealed record BenchResult(DynamicEventName Event, int Car, bool Finished, string Dnf, TimeSpan Time, TimeSpan Corrected, TimeSpan Right, TimeSpan Left,
    int Cones, int Leaves, int Laps, double SimSeconds, double WallSeconds)
{
    // Race times keep hundredths where milliseconds belong; the skidpad's mean is an exact tick mean of two such times.
    public static double Seconds(TimeSpan t) => t.Minutes * 60 + t.Seconds + t.Milliseconds / 100.0;

    private static string T(double seconds) => seconds <= 0 ? "-" : $"{(int)(seconds / 60)}:{seconds % 60:00.00}";

    public override string ToString() =>
        $"{Event,-21} {Car,3}  {(Finished ? "yes" : "no"),-8} {(Dnf == "" ? "-" : Dnf),-17} {T(Right > TimeSpan.Zero ? (Seconds(Right) + Seconds(Left)) / 2 : Seconds(Time)),-9} {T(Seconds(Corrected)),-10} {T(Seconds(Right)),-9} {T(Seconds(Left)),-9} {Cones,5} {Leaves,6} {Laps,4} {SimSeconds,7:0.0} {WallSeconds,7:0.0}";
}

internal static class RaceBench
{
    public static float TraceSeconds;

    public static BenchResult Run(DynamicEventName eventName, int car, float speedFactor, DrivingMistake mistake)
    {
        var watch = Stopwatch.StartNew();
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        using var host = HeadlessHost.CreateForTests(RaceScenes.Register(new SceneRegistry()), store);
        var game = host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.ActiveCarIndex = game.SelectedCar = car;
        game.SelectedGameMode = (int)eventName < 4 ? GameMode.Quick : GameMode.Story;
        game.SelectedStory = (int)eventName < 4 ? null : StoryManager.Competitions[(int)eventName / 4 - 1].Name;
        Select(eventName);
        host.LoadScene(eventName.ToString());
        var layout = TrackLayouts.For(eventName);
        Autopilot.Drive(host.Runtime, layout, mistake, speedFactor);
        var race = host.Runtime.FindObjectOfType<RaceManager>()!;
        var limit = DisciplineOf(eventName) == DynamicEvent.Endurance ? 1500 : 400;
        var start = host.GameSeconds;
        var pilot = host.Runtime.FindObjectOfType<Autopilot>()!;
        var nextTrace = 0.0;
        var finished = host.RunUntil(() =>
        {
            if (TraceSeconds > 0 && host.GameSeconds - start >= nextTrace && pilot.Car is { } c)
            {
                nextTrace += TraceSeconds;
                var v = c.GetComponent<Rigidbody>()!.Velocity;
                Console.WriteLine($"  t {host.GameSeconds - start,6:0.0} pos {c.Transform.Position.X,7:0.0} {c.Transform.Position.Z,7:0.0} v {v.Length(),5:0.0} progress {pilot.Progress,6:0.0} err {pilot.CrossTrackError,5:0.00} laps {race.Laps} tilt {host.Runtime.Input.Acceleration.X,5:0.00} acc {host.Runtime.Input.IsPedalHeld(PedalRole.Accelerator)} us {pilot.Understeer:0.00} dnf {race.DNF} thr {c.GetComponent<WheelVehicle>()!.throttle:0.00} init {c.GetComponent<WheelVehicle>()!.PedalsInitialized} off {c.GetComponent<WheelVehicle>()!.EngineOff} motor {c.GetComponent<WheelVehicle>()!.DriveWheel[0].MotorTorque:0} brake {c.GetComponent<WheelVehicle>()!.DriveWheel[0].BrakeTorque:0} grounded {c.GetComponent<WheelVehicle>()!.DriveWheel[0].IsGrounded} y {c.Transform.Position.Y:0.00}");
            }
            return race.FinishedRace is not null;
        }, limit);
        var record = race.FinishedRace;
        var dnf = race.DNF ? host.Runtime.FindObjectOfType<RaceManager>()!.dnfText?.Text ?? "dnf" : "";
        return new BenchResult(eventName, car, finished, dnf, record?.Time ?? race.RaceTime, record?.CorrectedTime ?? TimeSpan.Zero,
            race.SkidpadFirstHalfTime, record?.SkidpadLeftCircleTime ?? TimeSpan.Zero, race.KnockedConesCount, race.TrackLeavesCount, race.Laps,
            host.GameSeconds - start, watch.Elapsed.TotalSeconds);
    }
}
