/*
 * Checks what becomes of a game whose data folder or store cannot be used. The first tests build
 * compositions inside the test process with GameComposition.Create and look at the store, the
 * service address and the files. The race tests start the game's race command as a child process
 * through RunRace and judge its exit code, standard output and standard error. A refused run ends
 * with code 3, an explanation on standard error and nothing on standard output. FolderFor turns a
 * case's name into a path, and GameForAnotherUser supplies a build that an unprivileged user can
 * start when the tests run as root.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>The game's service address is one static that compositions set, so these run apart from other tests.</summary>
[CollectionDefinition(nameof(UnusableDataTests), DisableParallelization = true)]
[Collection(nameof(UnusableDataTests))]
public sealed class UnusableDataTests
{
    public static TheoryData<string> UnusableFolders => new() { "a file in the way", "a folder below a file", "an empty path", "a folder under /proc" };

    /// <summary>
    /// Cases are matched by their exact text, and the last arm takes whatever the others do not, so
    /// a misspelt or newly added name silently tests the /proc path.
    /// </summary>
    private static string FolderFor(string problem)
    {
        var fileInTheWay = Path.Combine(DesktopProcess.TempDir(), "taken");
        File.WriteAllText(fileInTheWay, "not a folder");
        // The first arm returns the path of an existing file and the second a path below that
        // file; no folder can be created at either.
        return problem switch
        {
            "a file in the way" => fileInTheWay,
            "a folder below a file" => Path.Combine(fileInTheWay, "velmora"),
            "an empty path" => "",
            _ => "/proc/velmora-no-such-folder",
        };
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void The_window_goes_on_in_memory_naming_the_folder_that_cannot_be_used(string problem)
    {
        var dataDir = FolderFor(problem);
        // InMemoryWhenUnusable is left at its default here, which must mean going on in memory;
        // the next test turns it off and expects an exception for the same folders.
        using var composition = GameComposition.Create(new CompositionOptions { DataDir = dataDir }, new SceneRegistry());

        Assert.Null(composition.DataFolder);
        // The quotes are part of what is checked: for the empty path the reason must contain ''
        // and so still show which folder was meant.
        Assert.Contains($"'{dataDir}'", composition.Store.NotKeptReason);
        Assert.Equal(WebServiceHosting.Offline, Database.webPage);
        composition.Store.SetInt("money", 5);
        composition.Store.Save();
        Assert.Equal(5, composition.Store.GetInt("money"));
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void Without_going_on_in_memory_the_folder_that_cannot_be_used_is_a_clear_error(string problem)
    {
        var dataDir = FolderFor(problem);
        // Assert.Throws accepts this exact type only, so a DirectoryNotFoundException let through
        // from the file system would fail the test although it derives from IOException.
        var error = Assert.Throws<IOException>(() => GameComposition.Create(new CompositionOptions { DataDir = dataDir, InMemoryWhenUnusable = false }, new SceneRegistry()));
        Assert.Contains($"data folder '{dataDir}'", error.Message);
    }

    [Fact]
    public void A_second_copy_on_one_data_folder_plays_from_its_values_in_memory_and_leaves_the_first_copys_files_alone()
    {
        var dir = DesktopProcess.TempDir();
        // The first copy stays open to the end of the test, so the second finds the folder in use.
        // It hosts no service, so a server file found later could only be the second copy's.
        using var first = GameComposition.Create(new CompositionOptions { DataDir = dir, HostService = false }, new SceneRegistry());
        first.Store.SetInt("money", 300);
        first.Store.Save();
        var logBefore = File.ReadAllText(Path.Combine(dir, GameComposition.LogFileName));

        // A block of its own disposes the second copy before the files are compared, so what it
        // might write while closing is checked too.
        using (var second = GameComposition.Create(new CompositionOptions { DataDir = dir }, new SceneRegistry()))
        {
            Assert.Null(second.DataFolder);
            Assert.Contains("another copy", second.Store.NotKeptReason);
            Assert.Equal(300, second.Store.GetInt("money"));
            Assert.Equal(WebServiceHosting.Offline, Database.webPage);
            second.Store.SetInt("money", 1);
            second.Store.Save();
        }

        Assert.Equal(logBefore, File.ReadAllText(Path.Combine(dir, GameComposition.LogFileName)));
        Assert.False(File.Exists(Path.Combine(dir, WebServiceHosting.ServerFileName)), "the second copy hosts no service on the first one's folder");
        first.Store.SetInt("xp", 40);
        first.Store.Save();
        // Money is still 300, not the 1 the second copy saved, and the first copy could go on
        // saving after the other had come and gone.
        Assert.Equal((300, 40), (first.Store.GetInt("money"), first.Store.GetInt("xp")));
    }

    /// <summary>
    /// Saved expects exit code 0, a JSON result and a stored best time; NotRun expects code 3, one
    /// line of error and no output.
    /// </summary>
    public enum Outcome { Saved, NotRun }

    /// <summary>
    /// The last column must appear on standard error in the Saved cases too: the race goes through,
    /// but the player is still told of the problem.
    /// </summary>
    public static TheoryData<string, Outcome, string> RaceRunnerCases => new()
    {
        { "a file in the way", Outcome.NotRun, "cannot be used" },
        { "a folder under /proc", Outcome.NotRun, "cannot be used" },
        { "another copy holds the store", Outcome.NotRun, "another copy" },
        { "the store is a folder", Outcome.Saved, "kept as" },
        { "the time-out setting is NaN", Outcome.Saved, "web.timeoutSeconds" },
    };

    [Theory]
    [MemberData(nameof(RaceRunnerCases))]
    public void The_race_runner_says_in_one_line_what_is_wrong_and_never_reports_a_lost_result_as_success(string problem, Outcome outcome, string said)
    {
        var dir = DesktopProcess.TempDir();
        var dataDir = problem switch
        {
            "a file in the way" or "a folder under /proc" => FolderFor(problem),
            _ => dir,
        };
        // A folder now sits where the store file belongs. The run has to get it out of the way,
        // because the test later opens a store at this same path.
        if (problem == "the store is a folder") Directory.CreateDirectory(Path.Combine(dir, SqliteLocalStore.FileName));
        var environment = new Dictionary<string, string>();
        if (problem == "the time-out setting is NaN") environment[Settings.EnvironmentName(HttpWebTransport.TimeoutSetting)] = "NaN";
        // Held open in the test's own process while the child runs; in the other cases it is null,
        // which using accepts.
        using var holder = problem == "another copy holds the store" ? SqliteLocalStore.Open(Path.Combine(dir, SqliteLocalStore.FileName), new GameLog()) : null;

        var (exitCode, output, errors) = RunRace(environment, "--event", "QuickAcceleration", "--car", "5", "--autopilot", "--data-dir", dataDir);

        // Stack trace lines in .NET begin this way, so this rules out an exception printed raw.
        Assert.DoesNotContain("   at ", errors);
        Assert.Contains(said, errors);
        if (outcome == Outcome.NotRun)
        {
            Assert.Equal(3, exitCode);
            Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("", output);
            return;
        }
        Assert.Equal(0, exitCode);
        // Parse takes exactly one JSON document, so a notice mixed into standard output would fail
        // here.
        using var json = JsonDocument.Parse(output);
        Assert.True(json.RootElement.GetProperty("finished").GetBoolean());
        using var saved = SqliteLocalStore.Open(Path.Combine(dir, SqliteLocalStore.FileName), new GameLog());
        Assert.True(saved.HasKey("AccelerationPersonalBestTime"), "the run is stored in the data folder");
    }

    [Theory]
    [InlineData("a folder owned by someone else")]
    [InlineData("a store file that cannot be written")]
    [UnsupportedOSPlatform("windows")]
    public void The_race_runner_refuses_a_store_it_could_read_but_not_write_before_racing(string problem)
    {
        var dir = DesktopProcess.TempDir();
        // An ordinary run first leaves a valid store behind, so that the second run fails on
        // writing and not on a missing or broken file.
        Assert.Equal(0, RunRace(new Dictionary<string, string>(), "--event", "QuickAcceleration", "--car", "5", "--autopilot", "--data-dir", dir).ExitCode);
        var store = Path.Combine(dir, SqliteLocalStore.FileName);
        var before = File.ReadAllBytes(store);
        if (problem == "a folder owned by someone else")
        {
            // Read and enter for everyone, write for nobody, the owner included. The rule
            // therefore also binds when the tests do not run as root and the child keeps their
            // user.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        else
        {
            File.SetUnixFileMode(dir, (UnixFileMode)0x1FF);
            // The modes are octal 777 for the folder, 444 for the store and 666 for the other
            // files, which leaves the store file as the only obstacle.
            foreach (var file in Directory.GetFiles(dir)) File.SetUnixFileMode(file, file == store ? UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead : (UnixFileMode)0x1B6);
        }

        var (exitCode, output, errors) = RunRace(new Dictionary<string, string>(), true, "--event", "QuickAcceleration", "--car", "5", "--autopilot", "--data-dir", dir);

        Assert.Equal(3, exitCode);
        Assert.Equal("", output);
        Assert.Contains("cannot be written", errors);
        Assert.DoesNotContain("   at ", errors);
        Assert.Equal(before, File.ReadAllBytes(store));
    }

    /// <summary>
    /// The build copied where any user can read it: the checkout may sit in a folder only its owner can enter
    /// (a clone under a private home, or in a 0700 temporary folder).
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private static readonly Lazy<string> GameForAnotherUser = new(() =>
    {
        // Runs at the first use of Value and only once, so later cases share the copy; an
        // exception thrown here is kept and thrown again at each later use.
        var build = new DirectoryInfo(Path.GetDirectoryName(DesktopProcess.GameAssembly())!);
        var copy = Path.Combine(DesktopProcess.TempDir(), "game");
        CopyReadableByAll(build, copy);
        // A file can be reached only if every folder above it lets others enter, so the walk goes
        // up to the root: a copy with mode 755 inside a 700 folder is still closed.
        for (var folder = new DirectoryInfo(copy); folder is not null; folder = folder.Parent)
            if ((folder.UnixFileMode & UnixFileMode.OtherExecute) == 0)
                throw new InvalidOperationException($"'{folder.FullName}' is closed to other users, so the copy of the build in it is too; the temporary folder must be open to them");
        return Path.Combine(copy, Path.GetFileName(DesktopProcess.GameAssembly()));
    });

    /// <summary>
    /// Copies the files, then calls itself for each subfolder. Modes are set outright, so neither
    /// the umask nor the source's modes matter: octal 755 for folders, 644 for files. Reading is
    /// enough, since dotnet loads the game.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private static void CopyReadableByAll(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        File.SetUnixFileMode(to, (UnixFileMode)0x1ED);
        foreach (var file in from.EnumerateFiles())
        {
            var target = Path.Combine(to, file.Name);
            file.CopyTo(target, overwrite: true);
            File.SetUnixFileMode(target, (UnixFileMode)0x1A4);
        }
        foreach (var folder in from.EnumerateDirectories()) CopyReadableByAll(folder, Path.Combine(to, folder.Name));
    }

    /// <summary>
    /// Checks the platform here, so tests that need no other user can call it without carrying the
    /// platform attribute.
    /// </summary>
    private static (int ExitCode, string Output, string Errors) RunRace(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        OperatingSystem.IsWindows() ? throw new PlatformNotSupportedException() : RunRace(environment, false, args);

    /// <param name="asAnotherUser">Run as a user who owns none of the test's files: the system's own checks bind root only that way.</param>
    [UnsupportedOSPlatform("windows")]
    private static (int ExitCode, string Output, string Errors) RunRace(IReadOnlyDictionary<string, string> environment, bool asAnotherUser, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var game = DesktopProcess.GameAssembly();
        // Permission bits do not stop root, so only root has to change user; any other user is
        // already bound by them.
        if (asAnotherUser && Environment.UserName == "root")
        {
            var setpriv = DesktopProcess.ToolOrSkip("setpriv", "apt package util-linux");
            var home = DesktopProcess.TempDir();
            // Octal 777, because the new user does not own this folder and dotnet needs a home it
            // can write to.
            File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
            start = new ProcessStartInfo(setpriv) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Order matters: setpriv's options, then env with its assignments, then the program,
            // to which the game and its arguments are added below. Clearing the groups keeps
            // root's supplementary groups from still granting access.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", $"HOME={home}", $"DOTNET_CLI_HOME={home}", "dotnet" }) start.ArgumentList.Add(a);
            game = GameForAnotherUser.Value;
        }
        foreach (var a in new[] { game, "race" }.Concat(args)) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        // Read alongside standard output: draining one pipe to its end first could hang both
        // processes once the child fills the other.
        var errors = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) process.Kill(entireProcessTree: true);
        // Output is trimmed so that a stray line break still equals the empty string the refusal
        // tests expect.
        return (process.ExitCode, output.Trim(), errors.GetAwaiter().GetResult());
    }
}
