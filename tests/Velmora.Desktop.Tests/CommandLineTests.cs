/*
 * Starts the built game as a child process with real command-line arguments and checks its exit
 * code, its two output streams and the files it leaves. The Velmora helper keeps the streams
 * apart, so a test can tell the result on standard output from the complaint on standard error.
 * Rules of option parsing are checked in process through RaceCommand.Parse, which is quicker than
 * a child per case. The sound test goes through DesktopProcess.Run instead, because it needs a
 * window. In these tests exit code 0 means success, 2 a refused command or track, and 3 a folder
 * that cannot be written.
 */
using System.Diagnostics;
using Velmora.Content;
using Velmora.Desktop;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>The built game run without a window, with what it printed to each stream.</summary>
    private static (int ExitCode, string Output, string Errors) Velmora(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so a path with a space, such as "our
        // acceleration.csv", arrives whole.
        foreach (var a in new[] { DesktopProcess.GameAssembly() }.Concat(args)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, a full pipe on the unread stream could block the game and hang
        // the test.
        var errors = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill(entireProcessTree: true);
        return (process.ExitCode, output, errors.GetAwaiter().GetResult());
    }

    [Fact]
    public void Help_lists_every_command_and_the_race_command_its_options()
    {
        var (exit, output, _) = Velmora("--help");
        Assert.Equal(0, exit);
        Assert.Contains("velmora race", output);
        Assert.Contains("velmora script FILE", output);
        Assert.Contains("velmora tracks export DIR", output);
        Assert.Contains("--screenshot", output);

        (exit, output, _) = Velmora("race", "--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--event", "--car", "--autopilot", "--driver analogue", "--driver keyboard", "--mode", "--data-dir", "--telemetry", "--list-events" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void A_race_nobody_drives_is_refused_at_once_with_exit_code_2()
    {
        var (exit, output, errors) = Velmora("race", "--event", "QuickSkidpad", "--car", "1");
        Assert.Equal(2, exit);
        // A refusal leaves standard output empty, so whoever parses it as a result never meets an
        // error text there.
        Assert.Equal("", output);
        Assert.StartsWith(RaceCommand.NobodyDrives, errors);
    }

    [Fact]
    public void A_simulated_race_writes_its_telemetry_as_CSV_from_the_start_of_the_clock_to_the_finish()
    {
        // TempDir creates only its own folder. The "runs" folder below it does not exist yet, so
        // the game has to make it.
        var file = Path.Combine(DesktopProcess.TempDir(), "runs", "acceleration.csv");
        var (exit, output, errors) = Velmora("race", "--event", "QuickAcceleration", "--car", "1", "--autopilot", "--telemetry", file);
        Assert.True(exit == 0, $"exit code {exit}\n{errors}");
        // Race times keep hundredths in their milliseconds.
        var time = new TimeSpan(System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("time_ticks").GetInt64());
        // With 4 whole seconds and Milliseconds at 37 this gives 4 + 37 / 100 = 4.37 s, where
        // TotalSeconds would give 4.037.
        var seconds = Math.Floor(time.TotalSeconds) + time.Milliseconds / 100.0;
        var rows = File.ReadAllLines(file);
        Assert.Equal(Game.TelemetryCsv.Header, rows[0]);
        var last = rows[^1].Split(',');
        // The first column of the last row is compared with the result's time, within 0.05 s. The
        // invariant culture reads the decimal point alike under any system language.
        Assert.Equal(seconds, double.Parse(last[0], System.Globalization.CultureInfo.InvariantCulture), 0.05);
        Assert.InRange(double.Parse(last[1], System.Globalization.CultureInfo.InvariantCulture), 70, 90);
        // No file with the .partial suffix may be left beside the finished CSV.
        Assert.False(File.Exists(file + ".partial"));
    }

    /// <summary>
    /// The cases also shuffle the options: their order must not matter, and --autopilot may stand
    /// first or last.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--event", "FSGAutocross", "--car", "1", "--autopilot" }, AutopilotDriver.Analogue)]
    [InlineData(new[] { "--autopilot", "--driver", "keyboard", "--car", "3", "--event", "FSGAutocross" }, AutopilotDriver.Keyboard)]
    [InlineData(new[] { "--event", "FSGAutocross", "--driver", "analogue", "--car", "1", "--autopilot" }, AutopilotDriver.Analogue)]
    public void The_driver_is_the_analogue_one_unless_the_keyboard_is_asked_for(string[] args, AutopilotDriver driver) =>
        Assert.Equal(driver, RaceCommand.Parse(args).Driver);

    /// <summary>
    /// Arguments are split at single spaces, so no value in a case may contain one. "--driver
    /// --autopilot" shows that an option's name is not taken as the value of the option before it.
    /// Nothing here creates oval.csv, so its cases must fail on the options and not on a missing
    /// file.
    /// </summary>
    [Theory]
    [InlineData("--event FSGAutocross --car 1", RaceCommand.NobodyDrives)]
    [InlineData("--event FSGAutocross --car 1 --autopilot --driver mouse", "--driver wants analogue or keyboard, not 'mouse'.")]
    [InlineData("--event FSGAutocross --car 1 --autopilot --driver", "--driver needs a value.")]
    [InlineData("--event FSGAutocross --car 1 --driver --autopilot", "--driver needs a value.")]
    [InlineData("--car 1 --autopilot", "--event (or --track) and --car are needed.")]
    [InlineData("--track oval.csv --autopilot", "--event (or --track) and --car are needed.")]
    [InlineData("--track oval.csv --event FSGAutocross --car 1 --autopilot", "--event and --track choose the race both; give one.")]
    [InlineData("--track oval.csv --car 1 --autopilot --mode story", "A custom track is raced in quick play, not in the story.")]
    [InlineData("--event Nowhere --car 1 --autopilot", "There is no event named 'Nowhere'; see --list-events.")]
    public void A_bad_race_command_line_says_what_is_wrong(string args, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => RaceCommand.Parse(args.Split(' '))).Message);

    [Fact]
    public void Tracks_export_writes_every_built_in_event_as_a_cone_file_and_says_where()
    {
        var dir = DesktopProcess.TempDir();
        var folder = Path.Combine(dir, "exported");
        var (exit, output, errors) = Velmora("tracks", "export", folder);
        Assert.True(exit == 0, $"exit code {exit}\n{errors}");
        // EventCount comes from the game's RaceTrackManager, so the expected number follows the
        // game when events are added or removed.
        Assert.Equal($"{EventCount} tracks written to {folder}", output.Trim());
        Assert.Equal(EventCount, Directory.GetFiles(folder, "*.csv").Length);
        Assert.StartsWith("# FSGEndurance", File.ReadAllText(Path.Combine(folder, "FSGEndurance.csv")));

        // A file where the folder should be, and a command that is not there.
        File.WriteAllText(Path.Combine(dir, "taken"), "");
        (exit, _, errors) = Velmora("tracks", "export", Path.Combine(dir, "taken"));
        // Code 3 sets a failed write apart from a mistyped command, which gives 2 below.
        Assert.Equal(3, exit);
        Assert.Contains("the tracks cannot be written to", errors);
        (exit, _, errors) = Velmora("tracks", "import", folder);
        Assert.Equal(2, exit);
        // The match leaves out the closing quote, so more text may follow the command's name
        // inside the quotes.
        Assert.Contains("Unknown tracks command 'import", errors);
    }

    [Fact]
    public void A_custom_track_from_a_file_is_raced_by_the_autopilot_and_printed_and_a_broken_one_is_refused_with_its_line()
    {
        var dir = DesktopProcess.TempDir();
        var file = Path.Combine(dir, "our acceleration.csv");
        // A built-in layout written out as a cone file and raced from there takes the track
        // through both the writer and the reader.
        File.WriteAllText(file, ConeFileWriter.Write(TrackLayouts.For(DynamicEventName.QuickAcceleration), "ours"));
        var (exit, output, errors) = Velmora("race", "--track", file, "--car", "3", "--autopilot");
        Assert.True(exit == 0, $"exit code {exit}\n{errors}");
        // Parse accepts one JSON value and nothing after it, so any other text on standard output
        // fails the test here.
        using var json = System.Text.Json.JsonDocument.Parse(output);
        var result = json.RootElement;
        // The event is named after the file without its extension, not after the "ours" given to
        // the writer.
        Assert.Equal("our acceleration", result.GetProperty("event").GetString());
        Assert.True(result.GetProperty("finished").GetBoolean());
        Assert.Equal(0, result.GetProperty("cones").GetInt32());
        Assert.Equal(16, result.GetProperty("track_hash").GetString()!.Length);

        File.WriteAllText(file, "tag,x,y\nblue,0,0\nblue,1,NaN\n");
        (exit, _, errors) = Velmora("race", "--track", file, "--car", "3", "--autopilot");
        Assert.Equal(2, exit);
        Assert.Contains("cannot be raced: line 3: y is NaN, not a finite number", errors);
        // The window is not opened for it either.
        (exit, _, errors) = Velmora("--track", file, "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(2, exit);
        Assert.Contains("cannot be raced: line 3: y is NaN, not a finite number", errors);
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_the_audio_library_says_nothing()
    {
        var dir = DesktopProcess.TempDir();
        var conf = Path.Combine(dir, "alsa-only.conf");
        // ALSA as the only driver keeps OpenAL Soft from falling back to another one that might
        // work on this machine.
        File.WriteAllText(conf, "[general]\ndrivers=alsa\n");
        // ALSA pointed at a card that is not there complains as on a machine without any.
        var (exit, output) = DesktopProcess.Run(dir, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSA_CARD"] = "nosuchcard" },
            "--data-dir", Path.Combine(dir, "data"), "--scene", PracticeScene.Name, "--screenshot", Path.Combine(dir, "frame.png"), "--after-seconds", "0.3");
        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        // Exactly one line may mention sound, in any case of letters. Run merges both streams, so
        // a second mention on either one fails the test.
        Assert.Single(output.Split('\n'), line => line.Contains("sound", StringComparison.OrdinalIgnoreCase));
        // The ALSA library starts its own error lines with this prefix.
        Assert.DoesNotContain("ALSA lib", output);
    }
}
