/*
 * Checks the telemetry of a race from recording to display: the CSV text, the memory a long log
 * takes, the comparison with a ghost, and the end screen. Two tests drive a real race with
 * TimeAttackRig and read what was recorded or shown. The others fill a TelemetryLog with made-up
 * samples, mostly through Straight, so that times, distances and speeds can be worked out by hand.
 * A sample's time follows from its place in the log, at TelemetryLog.SampleSeconds apart, and many
 * of the expected numbers rest on that.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class TelemetryTests
{
    [Theory]
    [InlineData(DynamicEventName.QuickAcceleration)]
    [InlineData(DynamicEventName.FSGSkidpad)]
    public void A_driven_run_comes_back_from_its_CSV_with_its_header_time_and_distance_in_order_and_speeds_the_car_can_reach(DynamicEventName eventName)
    {
        using var rig = new TimeAttackRig(eventName);
        rig.Drive();
        Assert.True(rig.Finish(), "the race did not finish");
        var log = rig.Runtime.FindObjectOfType<TelemetryRecorder>()!.Log;
        var text = new StringWriter();
        TelemetryCsv.Write(log, text);

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("time_s,distance_m,speed_m_s,throttle,brake,steering,gear,x_m,y_m,z_m,cones_hit", lines[0]);
        Assert.Equal(log.Count, lines.Length - 1);
        // Turns km/h into m/s, the unit of the speed column: 180 becomes 50. The check below
        // allows 10% above it.
        var topSpeed = rig.Car.GetComponent<WheelVehicle>()!.MaxSpeed / 3.6f;
        // Starting below zero lets the first sample, at time 0, pass the strict check. Time must
        // grow from line to line, while distance may stay the same when the car stands still.
        double time = -1, distance = -1;
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(11, f.Length);
            Assert.True(f[0] > time, $"time goes back at '{line}'");
            Assert.True(f[1] >= distance, $"distance goes back at '{line}'");
            Assert.InRange(f[2], 0, topSpeed * 1.1);
            foreach (var pedal in new[] { f[3], f[4] }) Assert.InRange(pedal, 0, 1);
            Assert.InRange(f[5], -1, 1);
            // Gear 0 is not accepted: a recorded gear is -1 or 1 to 5.
            Assert.Contains((int)f[6], new[] { -1, 1, 2, 3, 4, 5 });
            (time, distance) = (f[0], f[1]);
        }
        Assert.Equal(0, double.Parse(lines[1].Split(',')[0], CultureInfo.InvariantCulture));
        // From the start of the clock to its end, a sample a physics step.
        Assert.InRange(time, rig.Race.ElapsedSeconds - 0.05, rig.Race.ElapsedSeconds + 0.05);
        // A run that barely moved would pass the order checks above, so each event also has a
        // least distance to cover.
        Assert.True(distance > (eventName == DynamicEventName.QuickAcceleration ? 70 : 200), $"only {distance} m driven");
        Assert.True(lines.Skip(1).Any(l => double.Parse(l.Split(',')[3], CultureInfo.InvariantCulture) > 0.2), "the throttle was never recorded open");
    }

    [Fact]
    public void A_25_minute_endurance_run_takes_under_3_MB()
    {
        var log = new TelemetryLog();
        // 25 minutes are 1500 s, which at 0.02 s a sample makes 75,000 samples. Three megabytes
        // then leave about 41 bytes for each.
        var minutes25 = (int)(25 * 60 / TelemetryLog.SampleSeconds);
        for (var i = 0; i < minutes25; i++)
            log.Add(new TelemetrySample(0f, i * 0.5f, 25f, 1f, 0f, -0.3f, 3, new Vector3(i, 0.3f, -i), 2));
        Assert.Equal(75_000, log.Count);
        Assert.InRange(log.Bytes, 1, 3 * 1024 * 1024);
        // What goes in comes out, to the precision the data tools need.
        var sample = log[74_999];
        // The samples went in with time 0, yet the last reads 1499.98 s, because the log works out
        // the time from the index.
        Assert.Equal(74_999 * 0.02f, sample.Time, 3);
        Assert.Equal(37_499.5f, sample.Distance);
        Assert.Equal(25f, sample.Speed);
        // Steering is compared to two decimals and position to a centimetre, while distance and
        // speed must come back exactly.
        Assert.Equal(-0.3f, sample.Steering, 2);
        Assert.Equal((3, 2), (sample.Gear, sample.ConesHit));
        Assert.Equal(new Vector3(74_999, 0.3f, -74_999), sample.Position, new Vector3Comparer(0.01f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Positions that count as equal within the tolerance must share a hash code, and a
        /// constant is the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>A run at 10 m/s on a straight line, ten seconds.</summary>
    private static TelemetryLog Straight(float speed = 10f, float seconds = 10f)
    {
        var log = new TelemetryLog();
        // Both ends are included, so ten seconds give 501 samples, 0.2 m apart at 10 m/s, with the
        // last at 100 m.
        for (var i = 0; i <= (int)(seconds / TelemetryLog.SampleSeconds); i++)
        {
            var d = speed * i * TelemetryLog.SampleSeconds;
            log.Add(new TelemetrySample(0f, d, speed, 1f, 0f, 0f, 2, new Vector3(d, 0f, 0f), 0));
        }
        return log;
    }

    /// <summary>
    /// A stretch is judged by how much the difference, mine minus theirs, changes from one split to
    /// the next. In the first row the differences are -1, -1 and 0, so the changes are -1 up to A,
    /// 0 up to B and +1 up to C: a gain at A and a loss at C. Without any change both are null.
    /// </summary>
    public static TheoryData<float?[], float?[], string?, float?, string?, float?> Stretches => new()
    {
        // mine, theirs, gain at, gain, loss at, loss
        { [2f, 4f, 7f], [3f, 5f, 7f], "A", -1f, "C", 1f },
        { [2f, 4f, 6f], [2f, 4f, 6f], null, null, null, null },
        // A split either run missed ends the stretch there: the next one starts at the split after it.
        { [2f, null, 5f, 6f], [2f, 3f, 4f, 6f], "D", -1f, null, null },
        { [3f, 5f], [2f, 5f], "B", -1f, "A", 1f },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void The_biggest_gain_and_loss_are_the_stretches_between_splits_that_changed_the_difference_most(
        float?[] mine, float?[] theirs, string? gainAt, float? gain, string? lossAt, float? loss)
    {
        // Names as many splits A, B, C, D as the row has times; the lists must match in length.
        var plan = "ABCD".Take(mine.Length).Select(c => new SplitPoint(c.ToString(), SplitKind.Gate)).ToList();
        var (g, l) = RunComparison.Stretches(Straight(), plan, mine, theirs);
        Assert.Equal(gainAt, g?.Name);
        Assert.Equal(gain, g?.Seconds);
        Assert.Equal(lossAt, l?.Name);
        Assert.Equal(loss, l?.Seconds);
        // A stretch lies between the distances of its two splits.
        if (g is { } stretch) Assert.True(stretch.FromDistance < stretch.ToDistance);
    }

    [Fact]
    public void The_chart_shows_this_run_and_the_ghost_over_the_same_distance_with_its_splits()
    {
        var mine = Straight(10f);
        // The ghost's 21 samples are 25 ticks and 6 m apart. A tick is 0.02 s, so that is 6 m in
        // 0.5 s, or 12 m/s, and 120 m in all.
        var ghost = new GhostRun(1, Enumerable.Range(0, 21).Select(i => new GhostSample(i * 25, new Vector3(i * 6f, 0f, 0f), Quaternion.Identity)).ToArray(),
            [4f, 8f]);
        var plan = new[] { new SplitPoint("Half", SplitKind.Gate), new SplitPoint("Finish", SplitKind.Finish) };
        var run = RunComparison.Build(mine, ghost, plan, [5f, 10f], 100);

        // The ghost went 120 m at 12 m/s, this run 100 m at 10 m/s.
        Assert.Equal(120f, run.Length, 1);
        Assert.Equal(12f, run.TopSpeed, 1);
        // The 100 points cover 120 m, so this run ends near point 83. The checks stay clear of
        // that edge: 10 m/s before point 80 and NaN, meaning no data, from point 85 on.
        Assert.All(run.Mine.Take(80), speed => Assert.Equal(10f, speed, 1));
        Assert.All(run.Mine.Skip(85), speed => Assert.True(float.IsNaN(speed)));
        Assert.All(run.Theirs!.Skip(3).Take(90), speed => Assert.Equal(12f, speed, 1));
        Assert.Equal([("Half", 50f), ("Finish", 100f)], run.Splits.Select(s => (s.Name, MathF.Round(s.Distance))));
        // The differences are 1 s at Half and 2 s at Finish, so both stretches lose 1 s. The first
        // of equal losses is the one reported, and there is no gain.
        Assert.Equal((null, "Half", 1f), (run.Gain?.Name, run.Loss?.Name, run.Loss?.Seconds));

        var picture = TelemetryPictures.SpeedChart(run, 200, 100);
        // Turns a running index into column and row: in a picture 200 wide, index 405 is column 5
        // of row 2.
        var colours = Enumerable.Range(0, picture.Width * picture.Height).Select(i => picture.GetPixel(i % picture.Width, i / picture.Width)).ToList();
        Assert.Contains(colours, c => Near(c, TelemetryPictures.MineColor));
        Assert.Contains(colours, c => Near(c, TelemetryPictures.GhostColor));
    }

    [Fact]
    public void Without_a_data_folder_the_end_screen_says_why_it_saves_nothing()
    {
        using var rig = new TimeAttackRig(DynamicEventName.QuickAcceleration);
        rig.Drive();
        Assert.True(rig.Finish(), "the race did not finish");
        var view = rig.Runtime.FindObjectOfType<TelemetryView>()!;
        view.SaveTelemetry_Click();
        Assert.Equal("This run keeps no files (no data folder).", view.savedTxt!.Text);
        view.ShowTelemetry_Click();
        Assert.NotNull(view.chartImage!.Picture);
        // The rig starts on a new store with no best in it, so there is no ghost to draw.
        Assert.Equal("No ghost to compare with", view.ghostLegendTxt!.Text);
        // Only active labels count; the view may hold more than this distance needs.
        Assert.Equal(["0 m", "20 m", "40 m", "60 m"], view.distanceLabels.Where(l => l.GameObject.ActiveSelf).Select(l => l.Text));
    }

    /// <summary>
    /// Allows a difference of under 0.03 in red, green and blue, and leaves alpha out of the
    /// comparison.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.03f && MathF.Abs(a.G - b.G) < 0.03f && MathF.Abs(a.B - b.B) < 0.03f;
}
