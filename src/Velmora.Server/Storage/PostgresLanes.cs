using System.Threading.Channels;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// Single statements of many requests sent to PostgreSQL together. The statements waiting in a lane when one of its
/// connections comes free go in one batch, one round trip: a round trip costs both sides far more than a short
/// statement, and a burst of requests then pays for a few. A batch that fails as a whole (one statement's error ends
/// it) is tried again one statement at a time, so only the statements that fail on their own get an error.
/// </summary>
internal abstract class PostgresLanes<T> : IAsyncDisposable
{
    private readonly NpgsqlDataSource dataSource;
    private readonly int maxStatementsPerBatch;
    private readonly Lane[] lanes;

    /// <param name="batchesPerLane">How many batches of one lane may run at once, each on its own connection.</param>
    protected PostgresLanes(NpgsqlDataSource dataSource, int laneCount, int batchesPerLane, int maxStatementsPerBatch)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(laneCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchesPerLane, 1);
        this.dataSource = dataSource;
        this.maxStatementsPerBatch = maxStatementsPerBatch;
        lanes = [.. Enumerable.Range(0, laneCount).Select(_ => new Lane(this, batchesPerLane))];
    }

    protected int LaneCount => lanes.Length;

    protected Task<T> RunAsync(int lane, string sql, (string Name, object Value)[] parameters) =>
        lanes[lane].RunAsync(new Statement(sql, parameters));

    /// <summary>Runs the statements as one batch on the connection; answers their results in order, or throws and keeps none.</summary>
    protected abstract Task<T[]> RunBatchAsync(NpgsqlConnection connection, IReadOnlyList<Statement> statements);

    public async ValueTask DisposeAsync()
    {
        foreach (var lane in lanes)
            await lane.DisposeAsync();
    }

    protected sealed class Statement(string sql, (string Name, object Value)[] parameters)
    {
        // Continuations run elsewhere: a lane must not answer HTTP requests on its own loop.
        private readonly TaskCompletionSource<T> outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Result => outcome.Task;

        public NpgsqlBatchCommand Command()
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in parameters)
                command.Parameters.AddWithValue(name, value);
            return command;
        }

        public void Complete(T result) => outcome.TrySetResult(result);

        public void Fail(Exception error) => outcome.TrySetException(error);
    }

    private sealed class Lane : IAsyncDisposable
    {
        private readonly PostgresLanes<T> owner;
        private readonly Channel<Statement> queue;
        private readonly Lazy<Task> loops;

        public Lane(PostgresLanes<T> owner, int batchesAtOnce)
        {
            this.owner = owner;
            queue = Channel.CreateUnbounded<Statement>(new UnboundedChannelOptions { SingleReader = batchesAtOnce == 1 });
            // Started by the first statement: a lane nobody uses runs no loop.
            loops = new Lazy<Task>(() => Task.WhenAll(Enumerable.Range(0, batchesAtOnce).Select(_ => Task.Run(LoopAsync))));
        }

        public Task<T> RunAsync(Statement statement)
        {
            _ = loops.Value;
            if (!queue.Writer.TryWrite(statement))
                return Task.FromException<T>(new ObjectDisposedException(nameof(PostgresLanes<T>)));
            return statement.Result;
        }

        private async Task LoopAsync()
        {
            var batch = new List<Statement>(owner.maxStatementsPerBatch);
            while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
            {
                while (batch.Count < owner.maxStatementsPerBatch && queue.Reader.TryRead(out var statement))
                    batch.Add(statement);
                // Another loop of the lane may have taken what woke this one.
                if (batch.Count == 0)
                    continue;
                if (await TryRunAsync(batch) is { } failure)
                    await failure.SettleAsync(batch, statement => TryRunAsync([statement]), (statement, error) => statement.Fail(error));
                batch.Clear();
            }
        }

        /// <summary>Runs the batch and answers its statements; on failure answers none of them.</summary>
        private async Task<BatchFailure?> TryRunAsync(List<Statement> batch)
        {
            NpgsqlConnection connection;
            try
            {
                connection = await owner.dataSource.OpenConnectionAsync(CancellationToken.None);
            }
            catch (Exception e)
            {
                return new BatchFailure(e, NotOpened: true);
            }
            T[] results;
            try
            {
                results = await owner.RunBatchAsync(connection, batch);
            }
            catch (Exception e)
            {
                await CloseAsync(connection);
                return new BatchFailure(e, NotOpened: false);
            }
            await CloseAsync(connection);
            for (var i = 0; i < batch.Count; i++)
                batch[i].Complete(results[i]);
            return null;
        }

        // Never throws: a loop that ended here would leave every later statement of the lane waiting for ever.
        private static async Task CloseAsync(NpgsqlConnection connection)
        {
            try
            {
                await connection.DisposeAsync();
            }
            catch (Exception)
            {
                // the connection is dropped either way
            }
        }

        public async ValueTask DisposeAsync()
        {
            queue.Writer.TryComplete();
            if (loops.IsValueCreated)
                await loops.Value; // the statements already queued are still run and answered
        }
    }
}

/// <summary>
/// Group commit for the writes of one statement. Each account's writes go through one lane, one transaction at a time;
/// the writes of a batch share a transaction (BEGIN and COMMIT sent in the same round trip) and each is answered with
/// the rows it changed only after that commit, so a burst of writes pays for a few WAL flushes instead of one each.
/// Every statement given here touches rows of its own account only, so two lanes never wait for each other's row
/// locks and cannot deadlock.
/// </summary>
internal sealed class PostgresWriteLanes(NpgsqlDataSource dataSource, int laneCount)
    // The cap bounds how long the first write of a transaction waits for the last one, and how long it holds its locks.
    : PostgresLanes<int>(dataSource, laneCount, batchesPerLane: 1, maxStatementsPerBatch: 64)
{
    /// <summary>Runs the statement in the next transaction of the account's lane; answers the rows it changed once that transaction is durable.</summary>
    public Task<int> WriteAsync(string account, string sql, (string Name, object Value)[] parameters) =>
        RunAsync(LaneOf(account, LaneCount), sql, parameters);

    // Stable within one process. Two service instances on one database may rarely deadlock each other; PostgreSQL
    // breaks that and the one-at-a-time retry recovers.
    internal static int LaneOf(string account, int laneCount) =>
        (int)((uint)StringComparer.Ordinal.GetHashCode(account) % (uint)laneCount);

    protected override async Task<int[]> RunBatchAsync(NpgsqlConnection connection, IReadOnlyList<Statement> statements)
    {
        await using var batch = new NpgsqlBatch(connection);
        // One write alone commits by itself.
        var together = statements.Count > 1;
        if (together)
            batch.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
        foreach (var statement in statements)
            batch.BatchCommands.Add(statement.Command());
        if (together)
            batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        // Not cancelled by a request that goes away: the other writes share the transaction. After an error the
        // server skips the rest, COMMIT too, and the driver rolls back when the connection goes back to its pool.
        await batch.ExecuteNonQueryAsync(CancellationToken.None);
        var first = together ? 1 : 0;
        return [.. Enumerable.Range(first, statements.Count).Select(i => batch.BatchCommands[i].RecordsAffected)];
    }
}

/// <summary>
/// Reads of one statement that answer one value (or none), batched in one lane that runs several batches at once.
/// Read committed, the server's default, lets each statement of a batch see the database as it is when that
/// statement starts, as it would alone.
/// </summary>
internal sealed class PostgresReadLanes(NpgsqlDataSource dataSource, int batchesAtOnce)
    : PostgresLanes<object?>(dataSource, laneCount: 1, batchesPerLane: batchesAtOnce, maxStatementsPerBatch: 64)
{
    /// <summary>The first column of the first row the query answers, or null without a row or for SQL NULL.</summary>
    public Task<object?> ScalarAsync(string sql, (string Name, object Value)[] parameters) => RunAsync(0, sql, parameters);

    protected override async Task<object?[]> RunBatchAsync(NpgsqlConnection connection, IReadOnlyList<Statement> statements)
    {
        await using var batch = new NpgsqlBatch(connection);
        foreach (var statement in statements)
            batch.BatchCommands.Add(statement.Command());
        var results = new object?[statements.Count];
        await using var reader = await batch.ExecuteReaderAsync(CancellationToken.None);
        for (var i = 0; i < results.Length; i++)
        {
            if (i > 0 && !await reader.NextResultAsync(CancellationToken.None))
                throw new InvalidOperationException("A read of the batch answered no result.");
            if (await reader.ReadAsync(CancellationToken.None) && !await reader.IsDBNullAsync(0, CancellationToken.None))
                results[i] = reader.GetValue(0);
        }
        return results;
    }
}
