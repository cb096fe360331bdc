/*
 * Covers stores whose path is impossible, occupied, already open, locked or of another shape. Open
 * is used where a store on disk is expected, OpenOrKeepInMemory where the fallback is under test,
 * and NotKeptReason tells the two outcomes apart: null while values reach the disk, a readable
 * reason when they do not. Other holders of the file are played by a second store, a separate
 * writer process or a raw SQLite connection. Each test has its own temporary folder, and its log
 * entries gather in _log with their levels so that errors can be counted.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Store;

/// <summary>Stores that cannot be used as asked: a clear reason, a run that goes on, nothing of anyone's lost.</summary>
public sealed class UnusableStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-unusable-").FullName;
    private readonly List<(LogLevel Level, string Line)> _log = new();

    private GameLog Log()
    {
        var log = new GameLog();
        // The lock keeps the list whole should lines arrive from more than one thread.
        log.AddSink((level, line) => { lock (_log) _log.Add((level, line)); });
        return log;
    }

    private string StorePath => Path.Combine(_folder, SqliteLocalStore.FileName);

    /// <summary>
    /// Each row gives a description and a path; "{folder}" is filled in by the test, because the
    /// temporary folder differs from run to run. The /proc row relies on Linux, where that file
    /// system lets nobody create folders.
    /// </summary>
    public static TheoryData<string, string> UnusablePaths => new()
    {
        { "a folder that cannot be created under /proc", "/proc/velmora-no-such-folder/store.sqlite" },
        { "a file where the folder belongs", "{folder}/taken/store.sqlite" },
        { "an empty path", "" },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void A_store_that_cannot_be_made_is_kept_in_memory_with_one_error_line_that_says_why(string problem, string path)
    {
        // Makes "taken" a plain file, so that the second row's path needs a folder where a file
        // already stands. The other rows ignore it.
        File.WriteAllText(Path.Combine(_folder, "taken"), "a file, not a folder");
        path = path.Replace("{folder}", _folder);

        var store = SqliteLocalStore.OpenOrKeepInMemory(path, Log());
        store.SetInt("money", 120);
        store.Save();

        // The value is still readable after a Save that had nowhere to write, so the game can go
        // on.
        Assert.Equal(120, store.GetInt("money"));
        Assert.False(string.IsNullOrWhiteSpace(store.NotKeptReason), problem);
        var error = Assert.Single(_log, entry => entry.Level == LogLevel.Error);
        Assert.Contains(store.NotKeptReason!, error.Line);
        // Path.GetDirectoryName gives null for an empty path, so that row has no folder name to
        // look for.
        if (path.Length > 0) Assert.Contains(Path.GetDirectoryName(path)!, store.NotKeptReason);
    }

    [Fact]
    public void A_folder_in_the_store_files_place_is_moved_aside_whole_and_a_fresh_store_is_used()
    {
        // Puts a folder with content at the very path where the database file belongs.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "someone's file");

        using (var store = SqliteLocalStore.Open(StorePath, Log()))
        {
            store.SetInt("fresh", 1);
            store.Save();
            Assert.Null(store.NotKeptReason);
        }

        var aside = Assert.Single(Directory.GetDirectories(_folder, SqliteLocalStore.FileName + ".unreadable-*"));
        // The file inside is checked as well, since moving the folder must not empty it.
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        using var reopened = SqliteLocalStore.Open(StorePath, Log());
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_second_store_on_one_folder_finds_it_taken_starts_from_its_values_and_writes_nothing()
    {
        using var first = SqliteLocalStore.Open(StorePath, Log());
        first.SetInt("money", 500);
        first.SetString("username", "Ágnes");
        first.Save();

        var second = SqliteLocalStore.OpenOrKeepInMemory(StorePath, Log());
        Assert.IsNotType<SqliteLocalStore>(second);
        Assert.Contains("another copy", second.NotKeptReason);
        // The second store begins with what the first has saved, though it cannot write to the
        // file.
        Assert.Equal((500, "Ágnes"), (second.GetInt("money"), second.GetString("username")));
        second.SetInt("money", 9);
        // Deleting is the harshest change the second store can ask for; the first store's values
        // must outlast even that.
        second.DeleteAll();
        second.Save();

        first.SetInt("money", 650);
        first.Save();
        // Closed here so that the reopen does not find the folder taken. The using declaration
        // disposes it once more when the test ends, so Dispose has to stand a second call.
        first.Dispose();
        using var reopened = SqliteLocalStore.Open(StorePath, Log());
        Assert.Equal((650, "Ágnes"), (reopened.GetInt("money"), reopened.GetString("username")));
    }

    [Fact]
    public void A_store_held_by_another_process_is_reported_at_once_and_both_stay_whole()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [writer, StorePath]) { RedirectStandardOutput = true })!;
        try
        {
            // Five reported batches prove that the other process has the store open and has saved
            // to it before this one tries.
            var reported = 0;
            while (reported < 5 && process.StandardOutput.ReadLine() is { } line) reported = int.Parse(line);

            var second = SqliteLocalStore.OpenOrKeepInMemory(StorePath, Log());
            Assert.Contains("another copy", second.NotKeptReason);
            // The writer goes on saving in the meantime, so the value may be above the last
            // reported batch but not below it.
            Assert.True(second.GetInt("k0") >= reported, "the second copy starts from what the first has saved");
            // Batch numbers are positive, so a -1 found in the file later would show that the
            // second copy had written.
            second.SetInt("k0", -1);
            second.Save();
        }
        finally
        {
            // Runs even when an assertion above fails; otherwise the writer would live on and keep
            // the folder in use.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        using var store = SqliteLocalStore.Open(StorePath, Log());
        var batch = store.GetInt("k0");
        Assert.True(batch > 0);
        for (var key = 0; key < 50; key++) Assert.Equal(batch, store.GetInt($"k{key}"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_its_changes_says_why_and_writes_them_once_it_can()
    {
        using var store = SqliteLocalStore.Open(StorePath, Log());
        store.SetInt("xp", 10);
        store.Save();

        // With pooling off, disposing the connection really closes it, which rolls back the open
        // transaction and frees the lock. A pooled one could stay open behind the scenes.
        using (var otherProgram = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            otherProgram.Open();
            using (var hold = otherProgram.CreateCommand())
            {
                // An exclusive transaction keeps other connections from writing until it ends.
                hold.CommandText = "BEGIN EXCLUSIVE;";
                hold.ExecuteNonQuery();
            }
            store.SetInt("xp", 20);
            store.Save();
            Assert.Contains("locked by another program", store.NotKeptReason);
            // The failed save must not roll the value back: 20 stays readable and waits for the
            // next save.
            Assert.Equal(20, store.GetInt("xp"));
        }

        // Nothing is set again before this call, so the 20 that reaches the disk comes from the
        // change kept after the failed save.
        store.Save();
        Assert.Null(store.NotKeptReason);
        // Two saves were tried under the same log, and one error line is expected in total: the
        // failure is reported once and the later success adds none.
        Assert.Single(_log, entry => entry.Level == LogLevel.Error);
        // Reads the file apart from the open store, so the 20 cannot come from that store's
        // memory.
        Assert.Equal(20, SqliteLocalStore.TryRead(StorePath)!["xp"].Number);
    }

    [Fact]
    public void A_store_of_another_shape_is_moved_aside_but_a_locked_one_is_left_where_it_is()
    {
        using (var foreign = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            foreign.Open();
            using var create = foreign.CreateCommand();
            // A valid database whose table has the name "store" but other columns, so the file
            // opens and yet does not fit.
            create.CommandText = "CREATE TABLE store (other TEXT);";
            create.ExecuteNonQuery();
        }
        using (var store = SqliteLocalStore.Open(StorePath, Log()))
            Assert.Null(store.NotKeptReason);
        Assert.Single(Directory.GetFiles(_folder, SqliteLocalStore.FileName + ".unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));

        using var otherProgram = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        otherProgram.Open();
        // Disposing the command does not end the transaction, which belongs to the connection. The
        // lock therefore lasts until otherProgram is closed at the end of the test.
        using (var hold = otherProgram.CreateCommand())
        {
            hold.CommandText = "BEGIN EXCLUSIVE;";
            hold.ExecuteNonQuery();
        }
        var locked = SqliteLocalStore.OpenOrKeepInMemory(StorePath, Log());
        Assert.Contains("locked by another program", locked.NotKeptReason);
        // Still the one file from the first half: a second would mean that the locked store, which
        // is in good order, had been moved away.
        Assert.Single(Directory.GetFiles(_folder, SqliteLocalStore.FileName + ".unreadable-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    public void Dispose()
    {
        // Pooled connections can keep database files open, which on some systems stops the folder
        // from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
