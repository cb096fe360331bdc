/*
 * Checks on a real database that writes queued in one lane of PostgresWriteLanes share a
 * transaction and still succeed or fail one by one. WriteTogetherAsync builds the queue: an
 * uncommitted insert of row -1 blocks a first write in the only lane, the tested writes line up
 * behind it, and the commit lets them run. The tests compare the returned counts or SQL error
 * codes, and the rows that StoredAsync reads back, with what is expected.
 */
using Npgsql;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests.Storage;

/// <summary>Statements that share a transaction in a lane: each stands or falls alone, and is answered with its own count.</summary>
public sealed class PostgresWriteLanesTests : IAsyncLifetime
{
    private readonly string application = "velmora-lanes-" + Guid.NewGuid().ToString("N")[..8];
    private PostgresTestDatabase? database;
    private NpgsqlDataSource? dataSource;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private NpgsqlDataSource DataSource => dataSource!;

    public async ValueTask InitializeAsync()
    {
        database = await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
        dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(database.ConnectionString) { ApplicationName = application }.ToString());
        await ExecuteAsync(DataSource, "CREATE TABLE rows (id INTEGER PRIMARY KEY, note TEXT NOT NULL)");
    }

    public async ValueTask DisposeAsync()
    {
        if (dataSource is not null)
            await dataSource.DisposeAsync();
        if (database is not null)
            await database.DisposeAsync();
    }

    private static async Task ExecuteAsync(NpgsqlDataSource source, string sql)
    {
        await using var command = source.CreateCommand(sql);
        await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
    }

    private static (string, object)[] Row(int id, string note) => [("id", id), ("note", note)];

    private const string Upsert = "INSERT INTO rows (id, note) VALUES (@id, @note) ON CONFLICT (id) DO UPDATE SET note = excluded.note";
    private const string Insert = "INSERT INTO rows (id, note) VALUES (@id, @note)";
    private const string Update = "UPDATE rows SET note = @note WHERE id = @id";

    /// <summary>
    /// Holds the lane with a first write that waits for a row lock of another transaction, queues the writes behind
    /// it so that they share the next transaction, then lets the lane go; answers each write's count or error.
    /// </summary>
    private async Task<string[]> WriteTogetherAsync(params (string Sql, (string, object)[] Parameters)[] writes)
    {
        var ct = TestContext.Current.CancellationToken;
        // One lane, because with a second one the queued writes could run past the blocked write,
        // in other transactions.
        await using var lanes = new PostgresWriteLanes(DataSource, laneCount: 1);
        await using var blocker = await DataSource.OpenConnectionAsync(ct);
        await using var held = await blocker.BeginTransactionAsync(ct);
        // The key -1 is taken but not committed, so another insert of the same key has to wait
        // until this transaction ends.
        await using (var take = new NpgsqlCommand("INSERT INTO rows (id, note) VALUES (-1, 'held')", blocker, held))
            await take.ExecuteNonQueryAsync(ct);

        // The upsert waits for the blocker, then finds row -1 committed and updates it, which
        // counts as 1 row. Awaiting it here would never end, as the commit comes later.
        var first = lanes.WriteAsync("anyone", Upsert, Row(-1, "first"));
        await WaitUntilALaneWaitsForALockAsync(ct);
        // Started at once by ToArray, before the commit; a lazy Select would send them too late to
        // share a transaction.
        var queued = writes.Select(write => lanes.WriteAsync("anyone", write.Sql, write.Parameters)).ToArray();
        await held.CommitAsync(ct);

        Assert.Equal(1, await first);
        return await Task.WhenAll(queued.Select(async write =>
        {
            try
            {
                return (await write).ToString();
            }
            catch (PostgresException e)
            {
                return e.SqlState;
            }
        }));
    }

    private async Task WaitUntilALaneWaitsForALockAsync(CancellationToken ct)
    {
        // The lane's statement is recognised by its text: the upsert begins with INSERT INTO rows,
        // while this query begins with SELECT and does not match itself.
        await using var count = DataSource.CreateCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND datname = current_database() AND query LIKE 'INSERT INTO rows%'");
        while ((long)(await count.ExecuteScalarAsync(ct))! == 0)
            await Task.Delay(10, ct);
    }

    private async Task<List<(int Id, string Note, string Transaction)>> StoredAsync()
    {
        // xmin names the transaction that wrote the row version; the filter leaves out row -1,
        // which belongs to the blocking setup.
        await using var command = DataSource.CreateCommand("SELECT id, note, xmin::text FROM rows WHERE id >= 0 ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(TestContext.Current.CancellationToken);
        var rows = new List<(int, string, string)>();
        while (await reader.ReadAsync(TestContext.Current.CancellationToken))
            rows.Add((reader.GetInt32(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    [Fact]
    public async Task Writes_waiting_together_commit_in_one_transaction_each_with_its_own_count()
    {
        var answers = await WriteTogetherAsync(
            (Insert, Row(1, "one")),
            (Upsert, Row(2, "two")),
            (Update, Row(1, "one again")),
            (Update, Row(9, "nowhere")));

        // Row 1 is inserted and then updated in the same transaction, so the update counts 1; row
        // 9 was never inserted and counts 0.
        Assert.Equal(["1", "1", "1", "0"], answers);
        var stored = await StoredAsync();
        Assert.Equal([(1, "one again"), (2, "two")], stored.Select(row => (row.Id, row.Note)));
        Assert.Single(stored.Select(row => row.Transaction).Distinct());
    }

    [Fact]
    public async Task A_failing_write_fails_alone_and_the_others_are_stored()
    {
        var answers = await WriteTogetherAsync(
            (Insert, Row(1, "one")),
            (Insert, Row(-1, "taken")),
            (Insert, Row(2, "two")));

        // Row -1 was committed by the blocker, so inserting it again breaks the primary key.
        Assert.Equal(["1", PostgresErrorCodes.UniqueViolation, "1"], answers);
        Assert.Equal([(1, "one"), (2, "two")], (await StoredAsync()).Select(row => (row.Id, row.Note)));
    }

    [Fact]
    public async Task After_a_failed_transaction_no_connection_is_left_inside_it()
    {
        await WriteTogetherAsync((Insert, Row(1, "one")), (Insert, Row(-1, "taken")));

        // By now the lane and the blocker are disposed, but their connections can live on in the
        // pool, where a transaction left open would show up.
        await using var states = DataSource.CreateCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = @application AND state LIKE 'idle in transaction%'");
        states.Parameters.AddWithValue("application", application);
        Assert.Equal(0L, await states.ExecuteScalarAsync(TestContext.Current.CancellationToken));
    }
}
