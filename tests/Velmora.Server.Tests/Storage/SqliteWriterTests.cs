using Microsoft.Data.Sqlite;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests.Storage;

/// <summary>Writes that share a transaction: each stands or falls alone, and is answered once it is committed.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    private readonly SqliteTestDatabase database = new();

    // Foreign keys on, as the store's writer has them.
    private string WriterConnectionString => new SqliteConnectionStringBuilder(database.ConnectionString) { ForeignKeys = true }.ToString();

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(database.FilePath)!);
        await using var connection = new SqliteConnection(database.ConnectionString);
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var command = connection.CreateCommand();
        // A row's parent is checked at commit, so an orphan fails the whole transaction rather than its own statement.
        command.CommandText =
            """
            PRAGMA journal_mode=WAL;
            CREATE TABLE parents (id INTEGER PRIMARY KEY);
            CREATE TABLE rows (id INTEGER PRIMARY KEY, note TEXT NOT NULL,
                               parent INTEGER REFERENCES parents (id) DEFERRABLE INITIALLY DEFERRED);
            INSERT INTO parents (id) VALUES (1)
            """;
        await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
    }

    public ValueTask DisposeAsync() => database.DisposeAsync();

    private static Task<int> Insert(SqlSession session, int id, string note, int parent = 1) =>
        session.ExecuteAsync("INSERT INTO rows (id, note, parent) VALUES (@id, @note, @parent)", CancellationToken.None,
            ("id", id), ("note", note), ("parent", parent));

    /// <summary>
    /// Queues the writes behind one that holds the writer until all of them are waiting, so that they share the next
    /// transaction; answers each write's result or error message.
    /// </summary>
    private async Task<string[]> WriteTogetherAsync(int count, Func<SqlSession, int, Task<int>> work)
    {
        await using var writer = new SqliteWriter(WriterConnectionString);
        var queued = new TaskCompletionSource();
        var holder = writer.WriteAsync(async _ =>
        {
            await queued.Task;
            return 0;
        });
        var writes = Enumerable.Range(0, count).Select(id => writer.WriteAsync(session => work(session, id))).ToArray();
        queued.SetResult();
        await holder;
        return await Task.WhenAll(writes.Select(async write =>
        {
            try
            {
                return (await write).ToString();
            }
            catch (Exception e) when (e is InvalidOperationException or SqliteException)
            {
                return e.Message;
            }
        }));
    }

    // A connection of its own sees what was answered: it is committed, not only written.
    private async Task<List<(int Id, string Note)>> StoredRowsAsync()
    {
        await using var reader = new SqliteConnection(database.ConnectionString);
        await reader.OpenAsync(TestContext.Current.CancellationToken);
        return await new SqlSession(reader, null).QueryAsync("SELECT id, note FROM rows ORDER BY id",
            row => (Id: row.GetInt32(0), Note: row.GetString(1)), CancellationToken.None);
    }

    [Fact]
    public async Task A_failing_write_is_undone_alone_and_the_others_are_on_disk_when_answered()
    {
        const int failing = 25;
        var outcomes = await WriteTogetherAsync(50, async (session, id) =>
        {
            await Insert(session, id, "first");
            await session.ExecuteAsync("UPDATE rows SET note = @note WHERE id = @id", CancellationToken.None, ("note", "second"), ("id", id));
            if (id == failing)
                throw new InvalidOperationException("refused");
            return id;
        });

        Assert.Equal(Enumerable.Range(0, 50).Select(id => id == failing ? "refused" : id.ToString()), outcomes);
        Assert.Equal(Enumerable.Range(0, 50).Where(id => id != failing).Select(id => (id, "second")), await StoredRowsAsync());
    }

    [Fact]
    public async Task A_transaction_that_fails_as_a_whole_is_tried_again_one_write_at_a_time()
    {
        const int orphan = 12;
        var outcomes = await WriteTogetherAsync(30, (session, id) => Insert(session, id, "row", parent: id == orphan ? 2 : 1));

        Assert.Equal(Enumerable.Range(0, 30).Select(id => id == orphan ? "SQLite Error 19: 'FOREIGN KEY constraint failed'." : "1"), outcomes);
        Assert.Equal(Enumerable.Range(0, 30).Where(id => id != orphan).Select(id => (id, "row")), await StoredRowsAsync());
    }

    [Fact]
    public async Task After_a_transaction_that_cannot_start_the_writer_goes_on_with_the_next_one()
    {
        var file = Path.Combine(Path.GetDirectoryName(database.FilePath)!, "later", "store.sqlite");
        await using var writer = new SqliteWriter(new SqliteConnectionStringBuilder { DataSource = file }.ToString());
        Task<int> CreateTable() => writer.WriteAsync(session => session.ExecuteAsync("CREATE TABLE t (x INTEGER)", CancellationToken.None));

        // its folder does not exist yet, so the file cannot be opened
        await Assert.ThrowsAsync<SqliteException>(CreateTable);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);

        // bounded, so that a writer that stopped fails the test instead of hanging it
        Assert.Equal(0, await CreateTable().WaitAsync(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken));
    }
}
