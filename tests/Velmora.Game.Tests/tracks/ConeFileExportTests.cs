/*
 * Checks the round trip from a built-in layout to cone-file text and back. ReadBack makes the trip
 * in memory; the theories fed by Events compare its result with the built-in layout cone by cone,
 * then slide a car footprint along its route with CourseDryRun. Race plays the whole game headless
 * for four of the events, so finishing times can be compared too. The last test writes real files,
 * into a temporary folder that it deletes. Race sets the static Database.webPage, which is one
 * reason these tests must not run in parallel.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>Every built-in event written as a cone file and read back is the same course, and its route drives it cleanly.</summary>
public sealed class ConeFileExportTests
{
    public static TheoryData<DynamicEventName> Events() => new(AllEvents);

    private const float Centimetre = 0.01f;

    /// <summary>
    /// The name "exported" holds no discipline word, so the discipline has to come from the written
    /// text itself.
    /// </summary>
    private static CustomTrack ReadBack(DynamicEventName name) =>
        CustomTrackBuilder.Build(ConeFile.Parse(ConeFileWriter.Write(TrackLayouts.For(name), name.ToString()), "exported"));

    [Theory]
    [MemberData(nameof(Events))]
    public void An_exported_event_reads_back_as_the_same_cones_and_lines(DynamicEventName name)
    {
        var builtIn = TrackLayouts.For(name);
        var custom = ReadBack(name);

        Assert.Equal(DisciplineOf(name), custom.Discipline);
        // Cones are matched by index, so writer and reader must keep their order. The counts are
        // compared first so that the index cannot overrun.
        Assert.Equal(builtIn.Cones.Count, custom.Layout.Cones.Count);
        for (var i = 0; i < builtIn.Cones.Count; i++)
        {
            Assert.Equal(builtIn.Cones[i].Kind, custom.Layout.Cones[i].Kind);
            Assert.True(Vector2.Distance(builtIn.Cones[i].At, custom.Layout.Cones[i].At) < Centimetre,
                $"{name}: cone {i} at {custom.Layout.Cones[i].At}, built in at {builtIn.Cones[i].At}");
        }
        // An event that lacks one of these lines passes with two empty lists, as long as the copy
        // lacks it too.
        foreach (var role in new[] { VolumeRole.StartLine, VolumeRole.EndLine })
        {
            var expected = builtIn.VolumesOf(role).ToList();
            var actual = custom.Layout.VolumesOf(role).ToList();
            Assert.Equal(expected.Count, actual.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.True(Vector2.Distance(expected[i].Centre, actual[i].Centre) < Centimetre, $"{name}: {role} at {actual[i].Centre}, built in at {expected[i].Centre}");
                // A width has two ends, each allowed a centimetre of error, hence twice the
                // tolerance.
                Assert.True(MathF.Abs(expected[i].Size.X - actual[i].Size.X) < 2 * Centimetre, $"{name}: {role} {actual[i].Size.X} m wide, built in {expected[i].Size.X} m");
                // The difference is wrapped because yaws of 3.14 and -3.14 are almost the same
                // heading, yet differ by 6.28 when simply subtracted.
                Assert.True(MathF.Abs(Plan.WrapAngle(expected[i].Yaw - actual[i].Yaw)) < 0.01f, $"{name}: {role} turned by {expected[i].Yaw - actual[i].Yaw} rad");
            }
        }
        Assert.True(Vector2.Distance(builtIn.StartPosition, custom.Layout.StartPosition) < Centimetre);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void The_route_of_an_exported_event_read_back_counts_every_lap_clean(DynamicEventName name)
    {
        var layout = ReadBack(name).Layout;
        // This drives the route built from the cones read back, not the built-in layout's own, so
        // a badly derived route fails here.
        var run = CourseDryRun.Drive(layout, layout.Route);
        Assert.Empty(run.Dnf);
        Assert.Equal(0, run.Cones);
        Assert.Equal(0, run.TrackLeaves);
        Assert.True(run.Ended, $"{name}: the route never ends the race ({run.Laps} laps)");
    }

    /// <summary>One headless race through the menus, the autopilot driving car 3, offline.</summary>
    private static RaceRunResult Race(RaceRunOptions options)
    {
        Database.webPage = GameWorld.ClosedPort;
        // Each race gets new services with the same seed and the same starting clock, so the track
        // is the only input that differs between two runs.
        return RaceRunner.Run(options, new RuntimeServices(GameScenes.Register(new SceneRegistry()), MenuRig.ReturningPlayer(), new HttpWebTransport(),
            new GameLog(), new RandomSource(1), new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)), Settings.Empty));
    }

    [Theory]
    [InlineData(DynamicEventName.QuickSkidpad)]
    [InlineData(DynamicEventName.QuickAcceleration)]
    [InlineData(DynamicEventName.QuickAutocross)]
    [InlineData(DynamicEventName.FSCzAutocross)]
    public void An_exported_event_read_back_and_driven_by_the_autopilot_ends_as_the_built_in_one_within_a_few_per_cent(DynamicEventName name)
    {
        var builtIn = Race(new RaceRunOptions(name, 3));
        var custom = Race(RaceRunOptions.For(ReadBack(name), 3));

        // Both runs must be clean before their times are compared, since a penalty or an
        // unfinished race would make the ratio meaningless.
        Assert.True(builtIn.Finished && !builtIn.Dnf && builtIn.Cones == 0 && builtIn.TrackLeaves == 0, $"built in: {builtIn.ToJson()}");
        Assert.True(custom.Finished && !custom.Dnf && custom.Cones == 0 && custom.TrackLeaves == 0, $"read back: {custom.ToJson()}");
        // The cast keeps the fraction in the division. Times of 1020 and 1000 ticks give 1.02 and
        // pass; 1040 and 1000 give 1.04 and fail.
        Assert.InRange((double)custom.TimeTicks!.Value / builtIn.TimeTicks!.Value, 0.97, 1.03);
    }

    [Fact]
    public void Exporting_writes_one_file_per_event_named_after_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = ConeFileWriter.ExportAll(folder);
            // Sequences are compared in order, so the files must also be returned in the order of
            // AllEvents.
            Assert.Equal(AllEvents.Select(e => e + ".csv"), files.Select(Path.GetFileName));
            Assert.Equal(DynamicEvent.Endurance, CustomTrackBuilder.Build(ConeFile.Read(Path.Combine(folder, "FSGEndurance.csv"))).Discipline);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
