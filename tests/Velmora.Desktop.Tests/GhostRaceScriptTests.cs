/*
 * Plays two scripts headless, one after the other, against a single service running inside the
 * test, each with its own data folder. The first sets a best time as alice; the test then looks
 * into the service's SQLite file to see that her ghost was stored with it. Only after that can the
 * second script find the ghost and show its legend, so the order of the runs matters.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Velmora.Engine;
using Velmora.Server;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>Two players on two data folders and one service: the second races the first one's ghost from the leaderboard.</summary>
public class GhostRaceScriptTests
{
    [Fact]
    public async Task A_second_account_races_the_first_account_s_ghost_from_the_board()
    {
        var dir = DesktopProcess.TempDir();
        var database = Path.Combine(dir, "service.sqlite");
        // Port 0 lets the system pick a free port; BaseAddress then tells the games which one it
        // was.
        await using var service = await VelmoraServer.StartAsync("http://127.0.0.1:0", database, TestContext.Current.CancellationToken);
        var environment = new Dictionary<string, string> { [Settings.EnvironmentName(Game.Database.WebPageSetting)] = service.BaseAddress };

        var (exit, output) = Script("ghost-first-account-sets-a-best.script", Path.Combine(dir, "alice"), environment);
        Assert.True(exit == 0, output);
        // Without pooling, disposing the connection really closes the file that the service is
        // still using.
        await using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
        {
            await connection.OpenAsync(TestContext.Current.CancellationToken);
            var command = connection.CreateCommand();
            // The join keeps a ghost only if the same player has a race on the same track with
            // equal corrected ticks. With no match the scalar is null and the comparison fails.
            command.CommandText = "SELECT g.username || ';' || g.track_id FROM ghosts g JOIN races r ON r.username = g.username AND r.track_id = g.track_id AND r.corrected_ticks = g.corrected_ticks";
            Assert.Equal("alice;1", await command.ExecuteScalarAsync(TestContext.Current.CancellationToken));
        }

        (exit, output) = Script("ghost-second-account-races-it.script", Path.Combine(dir, "bob"), environment);
        Assert.True(exit == 0, output);
        Assert.Contains("\"step\":\"expect-text ghostLegendTxt Ghost: alice\",\"ok\":true", output);
    }

    /// <summary>Plays a script of scripts/ headless on a data folder of its own; the exit code and all it printed.</summary>
    private static (int ExitCode, string Output) Script(string file, string dataDir, IReadOnlyDictionary<string, string> environment)
    {
        // Climbs from the test's output folder to the nearest one holding "scripts". Above the
        // root GetDirectoryName gives null, which ends the loop and fails the assertion below.
        var folder = AppContext.BaseDirectory;
        while (folder is not null && !Directory.Exists(Path.Combine(folder, "scripts"))) folder = Path.GetDirectoryName(folder);
        Assert.NotNull(folder);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.GameAssembly(), "script", Path.Combine(folder, "scripts", file), "--data-dir", dataDir }) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) process.Kill(entireProcessTree: true);
        // Errors are appended after the whole output, so the text does not show how the two
        // interleaved.
        return (process.ExitCode, output + errors.GetAwaiter().GetResult());
    }
}
