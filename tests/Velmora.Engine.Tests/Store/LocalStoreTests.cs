/*
 * Checks how a local store reads, overwrites, saves and recovers its values. Tests of plain
 * reading and writing run against both the in-memory and the SQLite store through Create, while
 * those about files use Open on one path in a temporary folder. The usual pattern is to write,
 * close the store and open the same path again, so that the second store can know its values from
 * disk alone. Log lines from opened stores gather in _log, and Dispose removes the folder.
 */
using System.Diagnostics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Store;

public sealed class LocalStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-store-").FullName;
    private readonly List<string> _log = new();

    private string StorePath => Path.Combine(_folder, SqliteLocalStore.FileName);

    private SqliteLocalStore Open()
    {
        var log = new GameLog();
        log.AddSink((_, line) => _log.Add(line));
        return SqliteLocalStore.Open(StorePath, log);
    }

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    /// <summary>
    /// The interface does not show whether a store can be disposed, so callers cast to IDisposable
    /// when done; that is how the SQLite kind gets closed.
    /// </summary>
    private ILocalStore Create(string kind) => kind == "memory" ? LocalStore.InMemory() : Open();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Missing_and_wrong_kind_reads_give_the_missing_value(string kind)
    {
        var store = Create(kind);
        store.SetInt("number", 7);
        store.SetString("text", "seven");

        // HasKey is true for a value of either kind, so a key can exist and still read as the
        // missing value: "number" holds 7, yet GetString gives "".
        Assert.Equal((true, 7, ""), (store.HasKey("number"), store.GetInt("number"), store.GetString("number")));
        Assert.Equal((true, 0, "seven"), (store.HasKey("text"), store.GetInt("text"), store.GetString("text")));
        Assert.Equal((false, 0, ""), (store.HasKey("absent"), store.GetInt("absent"), store.GetString("absent")));
        (store as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_takes_the_kind_of_its_last_write(string kind)
    {
        var store = Create(kind);
        store.SetInt("key", 3);
        store.SetString("key", "three");
        // The string replaces the integer instead of standing beside it, so GetInt falls back to 0
        // and does not return the old 3.
        Assert.Equal((0, "three"), (store.GetInt("key"), store.GetString("key")));
        store.SetInt("key", -4);
        Assert.Equal((-4, ""), (store.GetInt("key"), store.GetString("key")));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void Saved_values_come_back_and_unsaved_ones_do_not()
    {
        using (var store = Open())
        {
            store.SetInt("saved", 1);
            store.SetString("name", "Ágnes ő");
            store.Save();
            store.SetInt("unsaved", 2);
            // Overwrites a saved key without saving. Reading 1 after the reopen, not 99, shows
            // that closing the store does not save by itself.
            store.SetInt("saved", 99);
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("saved"));
        Assert.Equal("Ágnes ő", reopened.GetString("name"));
        Assert.False(reopened.HasKey("unsaved"));
    }

    [Fact]
    public void Delete_all_empties_the_store_and_lasts_once_saved()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.Save();
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            // Written between DeleteAll and Save, so the save has to clear the old rows before it
            // writes this one; in the other order "c" would be lost too.
            store.SetInt("c", 3);
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal((false, false, 3), (reopened.HasKey("a"), reopened.HasKey("b"), reopened.GetInt("c")));
    }

    [Fact]
    public void An_unreadable_store_file_is_kept_aside_and_a_fresh_store_is_used()
    {
        // A SQLite file opens with a fixed header, and this text stands in its place, so the file
        // cannot be taken for a database.
        var garbage = "this is not a database, but somebody's data all the same"u8.ToArray().Concat(new byte[8192]).ToArray();
        File.WriteAllBytes(StorePath, garbage);

        using var store = Open();
        store.SetInt("fresh", 1);
        store.Save();

        // SQLite may keep -wal and -shm files beside a database, so those names are left out;
        // Single then fails unless exactly one file was set aside.
        var aside = Directory.GetFiles(_folder, SqliteLocalStore.FileName + ".unreadable-*").Single(f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // The log line has to name the file set aside, or its owner could not find the data again.
        Assert.Contains(_log, line => line.Contains("could not be opened") && line.Contains(Path.GetFileName(aside)));
        Assert.Equal(1, store.GetInt("fresh"));
    }

    [Fact]
    public void A_writer_killed_mid_run_reopens_with_its_last_saved_batch()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [writer, StorePath]) { RedirectStandardOutput = true })!;
        // Waits for at least 40 reported batches, so that the kill lands in the middle of real
        // work. If the writer's output ends early the loop stops too, and lastReported keeps the
        // last number read.
        var lastReported = 0;
        while (lastReported < 40 && process.StandardOutput.ReadLine() is { } line) lastReported = int.Parse(line);
        process.Kill(entireProcessTree: true);
        // The writer must be gone before the store is opened here, or it could still be holding or
        // changing the file.
        process.WaitForExit();

        using var store = Open();
        var batch = store.GetInt("k0");
        // The writer may have saved more batches after its last line was read, but never a partial one.
        Assert.True(batch >= lastReported, $"reopened with batch {batch}, below the reported {lastReported}");
        // The 50 keys and the text must agree on one batch number; two different numbers would
        // mean that a save was written in part.
        for (var key = 0; key < 50; key++) Assert.Equal(batch, store.GetInt($"k{key}"));
        Assert.Equal($"batch {batch}", store.GetString("text"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
