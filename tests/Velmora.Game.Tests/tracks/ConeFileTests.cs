/*
 * Feeds cone-file text through ConeFile.Parse and CustomTrackBuilder.Build, chained by the Build
 * helper, and checks either the track that comes out or the refusal. ConeLayouts.Oval supplies a
 * list of cones, SevenColumns and ThreeColumns turn it into text, and tests alter the list or the
 * text to get their variants. Loop, straight and skidpad layouts are also driven by CourseDryRun,
 * which shows that a race on them can be ended without hitting a cone or leaving the track.
 * BrokenFiles pairs bad texts with the line and words expected in the ConeFileException; the last
 * test covers files on disk.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Content;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>Cone files in both forms read into races, and every kind of broken file refused with its line and problem.</summary>
public sealed class ConeFileTests
{
    /// <summary>
    /// The order of the list matters to the tests below: car_start first, then the blue cones, the
    /// yellow ones and two big orange ones. The defaults give 1 + 39 + 44 + 2 = 86 cones.
    /// </summary>
    private static List<(string Tag, double X, double Y)> Oval(float straight = 40f, float radius = 14f, float halfWidth = 1.75f, float centreShift = 0f) =>
        ConeLayouts.Oval(straight, radius, halfWidth, centreShift);

    private static string SevenColumns(IEnumerable<(string Tag, double X, double Y)> cones, string? header = ConeFileWriter.Header, string format = "0.###") =>
        ConeLayouts.SevenColumns(cones, header, format);

    /// <summary>
    /// Puts the tag last, unlike SevenColumns, so without a header the reader has to recognise this
    /// column order by itself.
    /// </summary>
    private static string ThreeColumns(IEnumerable<(string Tag, double X, double Y)> cones, bool header)
    {
        var text = new StringBuilder(header ? "x,y,color\n" : "");
        foreach (var (tag, x, y) in cones) text.Append(CultureInfo.InvariantCulture, $"{x:0.###},{y:0.###},{tag}\n");
        return text.ToString();
    }

    /// <summary>
    /// A refusal from either step reaches the caller. The default name holds no discipline word, so
    /// it does not sway the result.
    /// </summary>
    private static CustomTrack Build(string text, string name = "oval") => CustomTrackBuilder.Build(ConeFile.Parse(text, name));

    // ---- reading -----------------------------------------------------------------------------------

    [Fact]
    public void Both_forms_of_a_layout_read_as_the_same_cones_and_the_same_track()
    {
        var oval = Oval();
        var texts = new[]
        {
            SevenColumns(oval),
            SevenColumns(oval, header: null),
            ThreeColumns(oval, header: true),
            ThreeColumns(oval, header: false),
            // Columns in another order, spaces and Windows line ends, a comment and a blank line between the rows.
            "# our test layout\r\n\r\n" + string.Join("\r\n", oval.Select(c => string.Create(CultureInfo.InvariantCulture, $" {c.X:0.###} , {c.Tag} , {c.Y:0.###} ")).Prepend("x, color, y")),
        };
        var files = texts.Select(t => ConeFile.Parse(t, "oval")).ToList();
        foreach (var file in files)
        {
            Assert.Equal(oval.Count, file.Rows.Count);
            for (var i = 0; i < oval.Count; i++)
            {
                Assert.Equal(ConeFile.TagWords[(int)file.Rows[i].Tag], oval[i].Tag);
                // Exact equality works because Oval rounds to three decimals and the texts write
                // three, so no digit is lost on the way.
                Assert.Equal(ConeFile.ToPlan(oval[i].X, oval[i].Y), file.Rows[i].At);
            }
        }
        // One distinct hash over the five texts means that neither form, header, column order,
        // spacing nor line ends get into it.
        var hashes = files.Select(f => CustomTrackBuilder.Build(f).Hash).Distinct();
        Assert.Single(hashes);
    }

    [Fact]
    public void A_loop_is_raced_with_the_road_between_its_lines_its_cones_and_a_timing_line_across_the_big_orange_cones()
    {
        var track = Build(SevenColumns(Oval()));
        var layout = track.Layout;

        Assert.Equal(DynamicEvent.Autocross, track.Discipline);
        // One fewer than the list, because car_start becomes the start position and is not a cone
        // to hit.
        Assert.Equal(Oval().Count - 1, layout.Cones.Count);
        var start = Assert.Single(layout.VolumesOf(VolumeRole.StartLine));
        // The big orange cones stand at y = -11.95 and y = -16.05, so the middle of the line is y
        // = -14 and they are 4.1 m apart, inside the width range checked next.
        Assert.True(Vector2.Distance(ConeFile.ToPlan(0, -14), start.Centre) < 0.05f, $"the timing line stands at {start.Centre}");
        Assert.InRange(start.Size.X, 3.5f, 5f);
        Assert.Equal(ConeFile.ToPlan(-6, -14), layout.StartPosition);
        // The car faces along the lower straight, towards +x.
        Assert.True(Vector2.Dot(Plan.Direction(layout.StartYaw), Vector2.UnitX) > 0.99f);
        // The middle of the lane measures two 40 m straights plus a full circle of radius 14 m,
        // about 168 m.
        Assert.InRange(layout.LapLength, 150f, 175f);
        // The dry run counts a track leave only on entering one of these volumes, so without them
        // its zero further down would prove nothing.
        Assert.NotEmpty(layout.VolumesOf(VolumeRole.TrackOutside));
        // The road is the lane, a little wider than the cone lines: no cone stands on the far side of its edges.
        var road = Assert.Single(layout.Surfaces);
        Assert.True(road.Closed);

        var run = CourseDryRun.Drive(layout, layout.Route);
        Assert.Empty(run.Dnf);
        Assert.Equal(0, run.Cones);
        Assert.Equal(0, run.TrackLeaves);
        Assert.True(run.Ended, $"the route never ends the race ({run.Laps} laps)");
    }

    /// <summary>
    /// The second case sets the comment against the file name to show that the comment wins, and
    /// that capitals and a missing space do not matter. In the last case neither speaks, and a
    /// closed loop counts as autocross.
    /// </summary>
    [Theory]
    [InlineData("# discipline: endurance\n", "oval", DynamicEvent.Endurance)]
    [InlineData("#Discipline:Autocross\n", "endurance-test", DynamicEvent.Autocross)]
    [InlineData("", "club-endurance-2026", DynamicEvent.Endurance)]
    [InlineData("", "oval", DynamicEvent.Autocross)]
    public void The_discipline_is_the_comment_s_else_the_file_name_s_else_what_the_cones_show(string comment, string name, DynamicEvent discipline) =>
        Assert.Equal(discipline, Build(comment + SevenColumns(Oval()), name).Discipline);

    [Fact]
    public void Endurance_is_raced_for_its_laps_on_the_same_loop()
    {
        var layout = Build("# discipline: endurance\n" + SevenColumns(Oval())).Layout;
        var run = CourseDryRun.Drive(layout, layout.Route);
        Assert.True(run.Ended);
        // The first crossing of the start line already counts as lap 1, so completing the full
        // number of laps takes one crossing more.
        Assert.Equal(RaceManager.EnduranceMaxLaps + 1, run.Laps);
        Assert.Equal(0, run.Cones + run.TrackLeaves);
    }

    [Fact]
    public void A_straight_between_two_lines_of_big_orange_cones_is_an_acceleration_as_long_as_they_are_apart()
    {
        var cones = new List<(string, double, double)> { ("car_start", -0.5, 0) };
        // The lane runs on to 110 m, well past the second orange line at 60 m, so a length taken
        // from the blue and yellow cones would fail the check below.
        for (var x = 0; x <= 110; x += 5) cones.AddRange([("blue", x, 2), ("yellow", x, -2)]);
        cones.AddRange([("big_orange", 0, 2.4), ("big_orange", 0, -2.4), ("big_orange", 60, 2.4), ("big_orange", 60, -2.4)]);
        var track = Build(SevenColumns(cones), "straight");

        Assert.Equal(DynamicEvent.Acceleration, track.Discipline);
        Assert.Equal(60f, track.Layout.LapLength, 2);
        var run = CourseDryRun.Drive(track.Layout, track.Layout.Route);
        Assert.True(run.Ended);
        Assert.Equal(0, run.Cones + run.TrackLeaves);
    }

    [Fact]
    public void The_skidpad_s_circles_are_found_wherever_the_file_puts_them()
    {
        var exported = ConeFileWriter.Write(TrackLayouts.For(DynamicEventName.QuickSkidpad), "skidpad");
        // Moved 100 m along x and turned a quarter round, the discipline comment dropped: the cones alone say skidpad.
        var moved = new StringBuilder();
        // Dropping the comments and the header leaves bare rows, so neither can give the
        // discipline away.
        foreach (var line in exported.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("tag", StringComparison.Ordinal)))
        {
            var f = line.Split(',');
            var (x, y) = (double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture));
            // A quarter turn anticlockwise takes (x, y) to (-y, x), and 100 is then added to x: a
            // cone at (10, 2) lands at (98, 10). The direction column turns by the same quarter.
            // This is a rotation and not a mirror image, so left and right circles keep their
            // sides.
            moved.Append(CultureInfo.InvariantCulture, $"{f[0]},{100 - y:0.###},{x:0.###},{double.Parse(f[3], CultureInfo.InvariantCulture) + Math.PI / 2:0.####},0,0,0\n");
        }
        var track = Build(moved.ToString(), "layout");

        Assert.Equal(DynamicEvent.Skidpad, track.Discipline);
        var run = CourseDryRun.Drive(track.Layout, track.Layout.Route);
        Assert.True(run.Ended);
        Assert.Equal(0, run.Cones + run.TrackLeaves);
    }

    [Fact]
    public void The_layout_s_hash_keeps_to_its_cones_not_to_the_file_s_name_comments_or_number_format()
    {
        var oval = Oval();
        var hash = Build(SevenColumns(oval), "oval").Hash;

        // The scientific format keeps seven significant digits, enough for these coordinates, so
        // the values read are the same. The new name points to autocross, which the cones show
        // anyway.
        Assert.Equal(hash, Build("# renamed and commented\n" + SevenColumns(oval, format: "0.000000E+0"), "our-autocross").Hash);
        // Works on a copy, because the unmoved list is needed again for the last check.
        var moved = oval.ToList();
        moved[5] = (moved[5].Tag, moved[5].X + 0.2, moved[5].Y);
        Assert.NotEqual(hash, Build(SevenColumns(moved)).Hash);
        // The same cones raced as another discipline count as another layout, so the discipline is
        // part of the hash.
        Assert.NotEqual(hash, Build("# discipline: endurance\n" + SevenColumns(oval)).Hash);
    }

    // ---- bad input ---------------------------------------------------------------------------------

    public static TheoryData<string, string, int, string> BrokenFiles()
    {
        var oval = SevenColumns(Oval());
        string Replace(int line, string with)
        {
            var lines = oval.Split('\n');
            lines[line - 1] = with;
            return string.Join('\n', lines);
        }
        var tooMany = new StringBuilder();
        // The bound is inclusive, giving one cone too many. With no header, row and line numbers
        // agree, so the refusal falls on line MaxCones + 1.
        for (var i = 0; i <= ConeFile.MaxCones; i++) tooMany.Append(CultureInfo.InvariantCulture, $"blue,{i * 0.5:0.0},0\n");
        var fewBlue = string.Join('\n', oval.Split('\n').Where(l => !l.StartsWith("blue", StringComparison.Ordinal)).Append("blue,0,-12.25,0,0,0,0").Append("blue,4,-12.25,0,0,0,0"));
        return new TheoryData<string, string, int, string>
        {
            { "over the size limit", "# " + new string('x', (int)ConeFile.MaxBytes) + "\n" + oval, 0, "longer than 2 MB" },
            { "over the cone limit", tooMany.ToString(), ConeFile.MaxCones + 1, $"more than {ConeFile.MaxCones} cones" },
            { "an unknown tag", Replace(5, "purple,1,2,0,0,0,0"), 5, "unknown tag 'purple'" },
            { "NaN for a coordinate", Replace(6, "blue,NaN,2,0,0,0,0"), 6, "x is NaN, not a finite number" },
            { "an infinite coordinate", Replace(6, "blue,1,-Infinity,0,0,0,0"), 6, "y is -Infinity, not a finite number" },
            { "a huge coordinate", Replace(7, "yellow,1e300,2,0,0,0,0"), 7, "too far out" },
            { "a word for a number", Replace(7, "yellow,1,two,0,0,0,0"), 7, "y 'two' is not a number" },
            { "a row with columns missing", Replace(8, "yellow,1,2"), 8, "3 columns where the file's rows have 7" },
            { "a row of two columns", "1,2\n", 1, "2 columns" },
            { "a header without x", "tag,east,north\nblue,1,2\n", 1, "needs the columns tag (or color), x and y" },
            { "two car starts", oval + "car_start,0,0,0,0,0,0\n", oval.Split('\n').Length, "a second car_start (the first is on line 2)" },
            { "an unknown discipline", "# discipline: drag race\n" + oval, 1, "unknown discipline 'drag race'" },
            { "no cones at all", "# just a comment\n\n", 0, "holds no cones" },
            { "too few blue cones", fewBlue, 0, "only 2 blue cones" },
            { "lines that cross", SevenColumns(Oval(centreShift: 6f)), 0, "the blue and yellow lines cross" },
            { "a cone far off its line", oval + "blue,0,40,0,0,0,0\n", oval.Split('\n').Length, "away from the rest of the blue line" },
            { "a loop that does not close", "# discipline: autocross\n" + SevenColumns(Oval().Where(c => c.Tag is not ("blue" or "yellow") || c.X < 20 || c.Y > 0)), 8, "the blue line ends here" },
            { "neither loop, straight nor skidpad", SevenColumns(Oval().Where(c => c.Tag is not ("blue" or "yellow") || c.X < 20 || c.Y > 0)), 0, "neither a closed loop, nor a straight" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_with_the_line_and_the_problem(string what, string text, int line, string problem)
    {
        // Assert.Throws accepts this exact type only, so a stray parsing or index exception fails
        // the case.
        var e = Assert.Throws<ConeFileException>(() => Build(text));
        Assert.True(e.Line == line, $"{what}: line {e.Line}, expected {line} ({e.Message})");
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_file_that_is_too_big_or_not_text_is_refused_before_it_is_read_whole()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-cones-").FullName;
        try
        {
            var big = Path.Combine(folder, "big.csv");
            // SetLength makes the file one byte too long without writing its content. The using
            // statement closes the stream before Read opens the file.
            using (var stream = File.Create(big)) stream.SetLength(ConeFile.MaxBytes + 1);
            Assert.Contains("a track file may be at most 2 MB", Assert.Throws<ConeFileException>(() => ConeFile.Read(big)).Message);
            var binary = Path.Combine(folder, "binary.csv");
            // Only a few bytes long, so it cannot be the size limit that refuses this file.
            File.WriteAllBytes(binary, [0x62, 0x6c, 0xff, 0xfe, 0x00, 0x81]);
            Assert.Contains("not text", Assert.Throws<ConeFileException>(() => ConeFile.Read(binary)).Message);
            // A missing file must also surface as a ConeFileException, not as the file system's
            // own exception.
            Assert.Contains("cannot be read", Assert.Throws<ConeFileException>(() => ConeFile.Read(Path.Combine(folder, "missing.csv"))).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
