/*
 * Runs PostgresWriteLanes and PostgresReadLanes against a real database to check how statements
 * that wait together are answered. RunTogetherAsync forces the sharing: another transaction locks
 * row -1, a first statement blocks on it, the tested statements queue up, and the commit releases
 * them. This needs a single lane, or one batch at once, so that nothing overtakes the blocked
 * statement. Results and SQL error codes come back as strings in the order of the statements, and
 * for writes StoredAsync then shows what was committed.
 */
using Npgsql;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests.Storage;

/// <summary>Statements of many requests sent as one batch: each stands or falls alone, and is answered with its own result.</summary>
public sealed class PostgresLanesTests : IAsyncLifetime
{
    private const string Insert = "INSERT INTO rows (id, note) VALUES (@id, @note)";
    private const string Upsert = "INSERT INTO rows (id, note) VALUES (@id, @note) ON CONFLICT (id) DO UPDATE SET note = excluded.note";
    private const string Update = "UPDATE rows SET note = @note WHERE id = @id";
    private const string Note = "SELECT note FROM rows WHERE id = @id";

    /// <summary>
    /// Sent as the application name of this test's connections, so that queries on pg_stat_activity
    /// leave out other tests' sessions; xUnit builds a new instance, and so a new name, for each
    /// test.
    /// </summary>
    private readonly string application = "velmora-lanes-" + Guid.NewGuid().ToString("N")[..8];
    private PostgresTestDatabase? database;
    private NpgsqlDataSource? dataSource;

    private NpgsqlDataSource DataSource => dataSource!;

    public async ValueTask InitializeAsync()
    {
        database = await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
        dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(database.ConnectionString) { ApplicationName = application }.ToString());
        // Row -1 is there to be locked and to collide with an insert, row -2 to give a NULL note;
        // their negative ids keep both out of StoredAsync.
        await using var command = DataSource.CreateCommand(
            "CREATE TABLE rows (id INTEGER PRIMARY KEY, note TEXT); INSERT INTO rows (id, note) VALUES (-1, 'held'), (-2, NULL)");
        await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        // The pool goes first, so that its connections are closed before their database is
        // disposed; a field is still null if the setup failed before setting it.
        if (dataSource is not null)
            await dataSource.DisposeAsync();
        if (database is not null)
            await database.DisposeAsync();
    }

    private static (string, object)[] Row(int id, string note = "") => [("id", id), ("note", note)];

    /// <summary>
    /// Holds the lane with a first statement that waits for a row lock of another transaction, queues the statements
    /// behind it so that they share the next batch, then lets the lane go; answers each statement's result or error.
    /// </summary>
    private async Task<string?[]> RunTogetherAsync<T>(
        Func<string, (string, object)[], Task<T>> run, string holdingStatement, params (string Sql, (string, object)[] Parameters)[] statements)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var blocker = await DataSource.OpenConnectionAsync(ct);
        await using var held = await blocker.BeginTransactionAsync(ct);
        await using (var take = new NpgsqlCommand("UPDATE rows SET note = 'held' WHERE id = -1", blocker, held))
            await take.ExecuteNonQueryAsync(ct);

        // Not awaited here: it cannot finish before the commit below, so awaiting it would block
        // the test.
        var holding = run(holdingStatement, Row(-1, "held"));
        await WaitUntilALaneWaitsForALockAsync(ct);
        // ToArray starts the statements now; a lazy Select would start them at the end, after the
        // lane was let go.
        var queued = statements.Select(statement => run(statement.Sql, statement.Parameters)).ToArray();
        await held.CommitAsync(ct);

        await holding;
        // A PostgresException becomes its SQLSTATE, so one failure does not hide the other
        // answers; a null result stays null, and other exceptions fail the test.
        return await Task.WhenAll(queued.Select(async statement =>
        {
            try
            {
                return (await statement)?.ToString();
            }
            catch (PostgresException e)
            {
                return e.SqlState;
            }
        }));
    }

    private async Task WaitUntilALaneWaitsForALockAsync(CancellationToken ct)
    {
        // A bound, not a measure: a lane that never gets to the lock fails the test instead of hanging the run.
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct);
        bounded.CancelAfter(TimeSpan.FromMinutes(1));
        // The blocker has the same application name but waits for no lock, so a count above zero
        // means the lane's statement has reached row -1.
        await using var count = DataSource.CreateCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = @application AND wait_event_type = 'Lock'");
        count.Parameters.AddWithValue("application", application);
        while ((long)(await count.ExecuteScalarAsync(bounded.Token))! == 0)
            await Task.Delay(10, bounded.Token);
    }

    private async Task<List<(int Id, string Note, string Transaction)>> StoredAsync()
    {
        // xmin is the id of the transaction that wrote the row version, so equal values mean one
        // shared transaction.
        await using var command = DataSource.CreateCommand("SELECT id, note, xmin::text FROM rows WHERE id >= 0 ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(TestContext.Current.CancellationToken);
        var rows = new List<(int, string, string)>();
        while (await reader.ReadAsync(TestContext.Current.CancellationToken))
            rows.Add((reader.GetInt32(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    private async Task<string?[]> WriteTogetherAsync(params (string Sql, (string, object)[] Parameters)[] writes)
    {
        await using var lanes = new PostgresWriteLanes(DataSource, laneCount: 1);
        return await RunTogetherAsync((sql, parameters) => lanes.WriteAsync("anyone", sql, parameters), Update, writes);
    }

    [Fact]
    public async Task Writes_waiting_together_commit_in_one_transaction_each_with_its_own_count()
    {
        var answers = await WriteTogetherAsync(
            (Insert, Row(1, "one")),
            (Upsert, Row(2, "two")),
            (Update, Row(1, "one again")),
            (Update, Row(9, "nowhere")));

        // The third write finds row 1 because the insert ran before it; no row 9 exists, so its
        // update counts 0.
        Assert.Equal<IEnumerable<string?>>(["1", "1", "1", "0"], answers);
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

        Assert.Equal<IEnumerable<string?>>(["1", PostgresErrorCodes.UniqueViolation, "1"], answers);
        Assert.Equal([(1, "one"), (2, "two")], (await StoredAsync()).Select(row => (row.Id, row.Note)));
    }

    [Fact]
    public async Task After_a_failed_transaction_no_connection_is_left_inside_it()
    {
        await WriteTogetherAsync((Insert, Row(1, "one")), (Insert, Row(-1, "taken")));

        // The pattern also matches 'idle in transaction (aborted)', the state of a session whose
        // failed transaction was not rolled back.
        await using var states = DataSource.CreateCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = @application AND state LIKE 'idle in transaction%'");
        states.Parameters.AddWithValue("application", application);
        Assert.Equal(0L, await states.ExecuteScalarAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task Without_a_connection_every_statement_fails_with_the_reason_and_none_waits()
    {
        // Nothing listens on port 1 of the loopback address, so every connection is refused at once.
        await using var unreachable = NpgsqlDataSource.Create("Host=127.0.0.1;Port=1;Timeout=5");
        await using var lanes = new PostgresWriteLanes(unreachable, laneCount: 1);

        // All five are started before the first is awaited, so that some can be waiting when the
        // connection fails.
        var writes = Enumerable.Range(0, 5).Select(id => lanes.WriteAsync("anyone", Insert, Row(id, "lost"))).ToArray();

        foreach (var write in writes)
            await Assert.ThrowsAnyAsync<NpgsqlException>(() => write);
    }

    [Fact]
    public async Task Reads_waiting_together_each_answer_their_own_value_and_a_failing_one_fails_alone()
    {
        await using var lanes = new PostgresReadLanes(DataSource, batchesAtOnce: 1);

        // FOR UPDATE makes the holding read wait for the row lock, which a plain SELECT would not
        // do.
        var answers = await RunTogetherAsync(lanes.ScalarAsync, "SELECT note FROM rows WHERE id = @id AND note = @note FOR UPDATE",
            (Note, Row(-1)),
            (Note, Row(-2)),
            (Note, Row(7)),
            ("SELECT 1 / @id", Row(0)),
            ("SELECT COUNT(*) FROM rows WHERE id < @id", Row(0)));

        // A NULL note (row -2) and a missing row (7) both answer null. 1 / 0 fails alone, and the
        // count after it still finds the two rows below 0.
        Assert.Equal<IEnumerable<string?>>(["held", null, null, PostgresErrorCodes.DivisionByZero, "2"], answers);
    }
}
