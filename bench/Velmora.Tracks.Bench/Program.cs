/*
 * Measures custom tracks against built-in events in two independent sections, each printing its
 * own table, after the options are read into a few locals that both sections use. The drive
 * section sends each event's layout through text and back, then runs both versions through
 * Bench.Drive, which starts every run from a new store and the same random seed. The load section
 * times each stage separately on a generated loop. The exit code is 2 for an unknown option and
 * otherwise 0 on reaching the end, even when result classes differ.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

// Custom tracks against the built-in events:
//   tracks-bench [--events A,B,...] [--car N] [--skip-drive] [--skip-load]
// 1. Every built-in event written as a cone file, read back and driven by the autopilot, set against the built-in
//    event driven the same way: the result class (finished, no DNF, cones, leaves) and the times.
// 2. Loading a 2,000-cone file (read, and laid out into a course; then its scene built) against building a
//    built-in event's layout and scene, in the same run.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var events = AllEvents.ToList();
var car = 3;
bool drive = true, load = true;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Names must match the enum's spelling and case, because Enum.Parse throws on others; a
        // repeated name is driven and counted again.
        case "--events": events = args[++i].Split(',').Select(Enum.Parse<DynamicEventName>).ToList(); break;
        case "--car": car = int.Parse(args[++i]); break;
        case "--skip-drive": drive = false; break;
        case "--skip-load": load = false; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// Set before the first run, since Drive hands its services an HTTP transport; this address stays
// on the local machine.
Database.webPage = "http://127.0.0.1:9";

if (drive)
{
    Console.WriteLine($"built-in events against their exported cone files read back, car {car}, the autopilot driving");
    Console.WriteLine($"{"event",-20} {"built-in",-28} {"read back",-28} {"time diff",9}");
    var same = 0;
    foreach (var eventName in events)
    {
        var builtIn = Bench.Drive(new RaceRunOptions(eventName, car));
        var track = CustomTrackBuilder.Build(ConeFile.Parse(ConeFileWriter.Write(TrackLayouts.For(eventName), eventName.ToString()), eventName.ToString()));
        var custom = Bench.Drive(RaceRunOptions.For(track, car));
        // Percentage relative to the built-in time, positive when the custom track is slower: 60 s
        // against 60.6 s gives +1.00. A missing time on either side, or a built-in time of zero,
        // gives NaN.
        var diff = builtIn.TimeTicks is { } a && custom.TimeTicks is { } b && a > 0 ? (b - a) * 100.0 / a : double.NaN;
        if (Bench.Class(builtIn) == Bench.Class(custom)) same++;
        Console.WriteLine($"{eventName,-20} {Bench.Describe(builtIn),-28} {Bench.Describe(custom),-28} {diff,8:+0.00;-0.00}%");
    }
    Console.WriteLine($"same result class: {same} of {events.Count}");
    Console.WriteLine();
}

if (load)
{
    var text = Bench.BigLoop(2000);
    Console.WriteLine($"loading a {Bench.ConeCount(text)}-cone file ({text.Length / 1024} KB), best of 5, against a built-in event");
    var parse = Bench.Best(5, () => ConeFile.Parse(text, "big"));
    var file = ConeFile.Parse(text, "big");
    var layout = Bench.Best(5, () => CustomTrackBuilder.Build(file));
    var track = CustomTrackBuilder.Build(file);
    var builtInLayout = Bench.Best(5, () => TrackLayouts.Make(DynamicEventName.FSGEndurance));
    var customScene = Bench.Best(5, () => Bench.BuildScene(track.Layout));
    // TrackLayouts.For runs inside the timed action, whereas the custom scene above gets a layout
    // that is already built.
    var builtInScene = Bench.Best(5, () => Bench.BuildScene(TrackLayouts.For(DynamicEventName.FSGEndurance)));
    Console.WriteLine($"  read the file               {parse,8:0.0} ms");
    Console.WriteLine($"  lay out its course          {layout,8:0.0} ms   ({track.Layout.LapLength:0} m lap, {track.Layout.Volumes.Count} volumes)");
    Console.WriteLine($"  build its race scene        {customScene,8:0.0} ms");
    // Adds the best time of each stage, which may come from different passes, so this is not one
    // timed load.
    Console.WriteLine($"  = custom track in all       {parse + layout + customScene,8:0.0} ms");
    Console.WriteLine($"  FSGEndurance's layout       {builtInLayout,8:0.0} ms   ({TrackLayouts.For(DynamicEventName.FSGEndurance).Cones.Count} cones)");
    Console.WriteLine($"  FSGEndurance's race scene   {builtInScene,8:0.0} ms");
    Console.WriteLine($"  = built-in event in all     {builtInLayout + builtInScene,8:0.0} ms");
}
return 0;

internal static class Bench
{
    public static RaceRunResult Drive(RaceRunOptions options)
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        // The fixed seed gives both versions of an event the same random sequence.
        var services = new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(), new RandomSource(1),
            new ManualClock(DateTime.Now), Settings.Empty);
        return RaceRunner.Run(options, services);
    }

    /// <summary>
    /// Two runs match only if this whole text does, so one extra cone breaks the match: "finished
    /// c2 l0" against "finished c3 l0".
    /// </summary>
    public static string Class(RaceRunResult r) => $"{(r.Finished ? "finished" : "unfinished")}{(r.Dnf ? " DNF" : "")} c{r.Cones} l{r.TrackLeaves}";

    public static string Describe(RaceRunResult r) =>
        $"{Class(r)} {(r.TimeTicks is { } t ? RaceTimeText.Format(new TimeSpan(t)) : "-")}";

    /// <summary>
    /// Keeps the minimum, so a slow first pass that includes JIT compilation doesn't count; with
    /// zero runs it returns double.MaxValue.
    /// </summary>
    public static double Best(int runs, Action action)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    public static void BuildScene(TrackLayout layout)
    {
        var scenes = new SceneRegistry();
        scenes.Add("bench", runtime => RaceTrackBuilder.Build(runtime, layout));
        // Disposed at the end of the method, so teardown is part of the time Best measures.
        using var host = HeadlessHost.CreateForTests(scenes);
        host.Runtime.LoadSceneNow("bench");
    }

    public static int ConeCount(string text) => ConeFile.Parse(text, "count").Rows.Count(r => r.Tag != ConeTag.CarStart);

    /// <summary>A long closed circuit, its two lines <paramref name="cones"/> cones in all, a timing line and the car's start.</summary>
    public static string BigLoop(int cones)
    {
        var text = new StringBuilder("# discipline: endurance\ntag,x,y,direction,x_variance,y_variance,xy_covariance\n");
        // Two cones are held back for the timing line: 2,000 gives 999 a side, 1,998 plus 2. An
        // odd count comes out one short.
        var perSide = (cones - 2) / 2;
        Vector2 At(float t, float lateral)
        {
            // A wobbly ring about 450 m across; the lateral offset is along its outward normal.
            var a = t * MathF.Tau;
            // The radius swings between 390 and 510 three times a lap.
            Vector2 P(float u) => new Vector2(MathF.Cos(u), MathF.Sin(u)) * (450f + 60f * MathF.Sin(3f * u));
            var p = P(a);
            // A central difference gives the direction of travel, counter-clockwise; turning it a
            // quarter clockwise points outward, so negative offsets lie inside the ring.
            var d = Vector2.Normalize(P(a + 1e-3f) - P(a - 1e-3f));
            return p + new Vector2(d.Y, -d.X) * lateral;
        }
        for (var i = 0; i < perSide; i++)
        {
            // The half step keeps cones off t = 0, where the big orange pair stands.
            var t = (i + 0.5f) / perSide;
            foreach (var (tag, lateral) in new[] { ("blue", -2.5f), ("yellow", 2.5f) })
            {
                var p = At(t, lateral);
                text.Append(CultureInfo.InvariantCulture, $"{tag},{p.X:0.000},{p.Y:0.000},0,0,0,0\n");
            }
        }
        foreach (var lateral in new[] { -2.5f, 2.5f })
        {
            var p = At(0f, lateral);
            text.Append(CultureInfo.InvariantCulture, $"big_orange,{p.X:0.000},{p.Y:0.000},0,0,0,0\n");
        }
        // About 6 m before the timing line, on the centre line, taking a lap as roughly 2,900 m; a
        // negative t works because the ring is periodic.
        var start = At(-6f / 2900f, 0f);
        text.Append(CultureInfo.InvariantCulture, $"car_start,{start.X:0.000},{start.Y:0.000},0,0,0,0\n");
        return text.ToString();
    }
}
