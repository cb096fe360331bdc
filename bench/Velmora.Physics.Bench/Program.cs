using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;

// Headless races, the launch against an empty window (under xvfb-run) and the cost of one physics step.
// Usage: dotnet run -c Release --project bench/Velmora.Physics.Bench [-- [steps] [--game PATH] [--runs N]]
//   headless: the game's `race --event FSGEndurance --car 2 --autopilot` timed from process start to exit (PATH is the
//   game's velmora.dll or a published velmora; default the Release build in this checkout), then the same race in
//   processes of this program, split into start-up, menu and scene building, and the race loop, and a retry of it;
//   launch: the game's --benchmark-launch against an empty MonoGame window of the same size, one after the other;
//   physics: one step (FixedUpdate of a driver plus the physics world), one step per frame.
if (args.Length > 0 && args[0] == HeadlessRace.PhasesCommand) return HeadlessRace.PrintPhases();
if (args.Length > 0 && args[0] == HeadlessRace.RetryCommand) return HeadlessRace.PrintRetries();
if (args.Length > 0 && args[0] == LaunchAgainstEmptyWindow.EmptyWindowCommand) return LaunchAgainstEmptyWindow.PrintEmptyWindow();

var steps = 3000;
var runs = 3;
string? game = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--game" when i + 1 < args.Length: game = args[++i]; break;
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0: runs = r; i++; break;
        default:
            if (!int.TryParse(args[i], out steps) || steps <= 0)
            {
                Console.Error.WriteLine($"unknown option {args[i]}");
                return 2;
            }
            break;
    }
}

if (!HeadlessRace.Report(game ?? HeadlessRace.GameInCheckout(), runs)) return 1;
Console.WriteLine();
if (!LaunchAgainstEmptyWindow.Report(game ?? HeadlessRace.GameInCheckout(), runs)) return 1;
Console.WriteLine();
Console.WriteLine($"physics step cost, {steps} measured steps each, {GameTime.FixedStep * 1000:F0} ms step");
// The game runs tiered code: steps are measured once the hot paths have been recompiled optimised.
var warmUp = Stopwatch.StartNew();
while (warmUp.Elapsed < TimeSpan.FromSeconds(1.5)) Measure(cones: 300, 200, warmupSeconds: 0.5f);
Report("one car", Measure(cones: 0, steps, warmupSeconds: 3f));
Report("one car + 300 cones (settled, some knocked)", Measure(cones: 300, steps, warmupSeconds: 3f));
Report("one car + 300 cones (just placed, all awake)", Measure(cones: 300, 40, warmupSeconds: 0f));
return 0;

static void Report(string label, Result result)
{
    var sorted = result.Micros.OrderBy(x => x).ToArray();
    double Percentile(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    Console.WriteLine($"{label,-46} mean {sorted.Average(),8:F1} us   p50 {Percentile(0.50),8:F1} us   p99 {Percentile(0.99),8:F1} us   " +
                      $"awake bodies {result.AwakeAtEnd,3}/{result.Bodies}   cones moved {result.ConesMoved}   " +
                      $"broad-phase pairs {result.Pairs.Pairs}/{result.Pairs.Slots} slots");
}

static Result Measure(int cones, int steps, float warmupSeconds)
{
    using var host = new HeadlessHost(
        new RuntimeServices(new SceneRegistry(), LocalStore.InMemory(), new HttpWebTransport(), new GameLog(),
            new RandomSource(1), new ManualClock(new DateTime(2026, 6, 15)), Settings.Empty),
        GameTime.FixedStep);
    var runtime = host.Runtime;
    var world = PhysicsWorld.For(runtime);

    var ground = runtime.CreateObject("Ground").AddComponent<BoxCollider>();
    ground.Size = new Vector3(2000f, 1f, 2000f);
    ground.Center = new Vector3(0f, -0.5f, 0f);

    // Cones on rings around the car's circle, so it drives through some of them.
    var placed = new List<(Transform Cone, Vector3 Start)>();
    for (var i = 0; i < cones; i++)
    {
        var ring = 14f + (i % 6) * 1.5f;
        var angle = i / 6 * (2f * MathF.PI / (cones / 6f));
        var cone = runtime.CreateObject($"Cone{i}");
        cone.Tag = "Cone";
        cone.Transform.Position = new Vector3(ring * MathF.Cos(angle) - 15f, 0.16f, ring * MathF.Sin(angle));
        cone.AddComponent<Rigidbody>().Mass = 0.7f;
        cone.AddComponent<BoxCollider>().Size = new Vector3(0.23f, 0.3f, 0.23f);
        var volume = cone.AddComponent<BoxCollider>();
        volume.Size = new Vector3(0.4f, 0.4f, 0.4f);
        volume.IsTrigger = true;
        placed.Add((cone.Transform, cone.Transform.Position));
    }

    var wheels = BuildCar(runtime);
    wheels[0].GameObject.Transform.Parent!.GameObject.AddComponent(new Driver { Wheels = wheels });

    var warmup = (int)(warmupSeconds / GameTime.FixedStep);
    host.Step(warmup + 1);
    var micros = new double[steps];
    var clock = new Stopwatch();
    for (var i = 0; i < steps; i++)
    {
        clock.Restart();
        host.Step();
        clock.Stop();
        micros[i] = clock.Elapsed.TotalMicroseconds;
    }
    var moved = placed.Count(p => Vector3.Distance(p.Cone.Position, p.Start) > 0.1f);
    return new Result(micros, world.AwakeBodyCount, world.BodyCount, moved, world.BroadPhasePairs);
}

static WheelCollider[] BuildCar(GameRuntime runtime)
{
    var root = runtime.CreateObject("Car");
    root.Tag = "Car";
    root.Transform.Position = new Vector3(0f, 0.37f, 0f);
    var body = root.AddComponent<Rigidbody>();
    body.Mass = 280f;
    body.CenterOfMass = new Vector3(0f, -0.05f, 0f);
    var chassis = runtime.CreateObject("Chassis", root.Transform);
    chassis.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
    chassis.AddComponent<BoxCollider>().Size = new Vector3(1.1f, 0.3f, 2.6f);
    return new[] { new Vector3(-0.6f, 0f, -0.8f), new Vector3(0.6f, 0f, -0.8f), new Vector3(-0.6f, 0f, 0.8f), new Vector3(0.6f, 0f, 0.8f) }
        .Select((mount, i) =>
        {
            var wheelObject = runtime.CreateObject($"Wheel{i}", root.Transform);
            wheelObject.Transform.LocalPosition = mount;
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = 0.25f;
            wheel.Mass = 12f;
            wheel.SuspensionDistance = 0.15f;
            return wheel;
        })
        .ToArray();
}

internal readonly record struct Result(double[] Micros, int AwakeAtEnd, int Bodies, int ConesMoved, (int Slots, int Pairs) Pairs);

/// <summary>Holds about 12 m/s on a steady left-hand circle.</summary>
internal sealed class Driver : Behaviour
{
    public WheelCollider[] Wheels { get; init; } = [];

    protected override void FixedUpdate()
    {
        var body = GameObject.GetComponent<Rigidbody>()!;
        var speed = Vector3.Dot(body.Velocity, Transform.Forward);
        var torque = Math.Clamp((12f - speed) * 100f, -100f, 150f);
        Wheels[2].MotorTorque = Wheels[3].MotorTorque = torque;
        Wheels[0].SteerAngle = Wheels[1].SteerAngle = -7f;
    }
}
