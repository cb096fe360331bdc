using System.Threading.Channels;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>
/// Group commit for PostgreSQL's single-statement writes. Each account's writes go through one lane of several; the
/// writes waiting in a lane when its connection comes free are sent together, in one round trip, as one transaction,
/// and each is answered only after that transaction has committed. A commit waits for its WAL flush, which costs far
/// more than a statement, so a burst of writes pays for a few flushes instead of one each. Every statement given
/// here touches rows of its own account only, so two lanes never wait for each other's row locks and cannot
/// deadlock; inside a lane one transaction runs at a time. A transaction that fails as a whole (one statement's
/// error ends it) is tried again one write at a time, so only the writes that fail on their own get an error.
/// </summary>
internal sealed class PostgresWriteLanes : IAsyncDisposable
{
    // Bounds how long the first write of a transaction waits for the last one, and how long it holds its row locks.
    private const int MaxWritesPerTransaction = 64;

    private readonly Lane[] lanes;

    public PostgresWriteLanes(NpgsqlDataSource dataSource, int laneCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(laneCount, 1);
        lanes = [.. Enumerable.Range(0, laneCount).Select(_ => new Lane(dataSource))];
    }

    public int LaneCount => lanes.Length;

    /// <summary>Runs the statement in the next transaction of the account's lane; answers the rows it changed once that transaction is durable.</summary>
    public Task<int> WriteAsync(string account, string sql, (string Name, object Value)[] parameters) =>
        lanes[LaneOf(account, lanes.Length)].WriteAsync(new Write(sql, parameters));

    // Within one process; two service instances on one database may deadlock rarely, which PostgreSQL breaks and the
    // one-at-a-time retry recovers from.
    internal static int LaneOf(string account, int laneCount) =>
        (int)((uint)StringComparer.Ordinal.GetHashCode(account) % (uint)laneCount);

    public async ValueTask DisposeAsync()
    {
        foreach (var lane in lanes)
            await lane.DisposeAsync();
    }

    private sealed class Lane : IAsyncDisposable
    {
        private readonly NpgsqlDataSource dataSource;
        private readonly Channel<Write> queue = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
        private readonly Lazy<Task> loop;

        public Lane(NpgsqlDataSource dataSource)
        {
            this.dataSource = dataSource;
            // Started by the first write: a store that is only migrated or read never runs a lane.
            loop = new Lazy<Task>(() => Task.Run(RunAsync));
        }

        public Task<int> WriteAsync(Write write)
        {
            _ = loop.Value;
            if (!queue.Writer.TryWrite(write))
                return Task.FromException<int>(new ObjectDisposedException(nameof(PostgresWriteLanes)));
            return write.Result;
        }

        private async Task RunAsync()
        {
            var batch = new List<Write>(MaxWritesPerTransaction);
            while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
            {
                while (batch.Count < MaxWritesPerTransaction && queue.Reader.TryRead(out var write))
                    batch.Add(write);
                if (await TryCommitAsync(batch) is { } failure)
                {
                    if (failure.NotOpened || batch.Count == 1)
                        FailAll(batch, failure.Error);
                    else
                        await CommitEachAloneAsync(batch);
                }
                batch.Clear();
            }
        }

        private async Task CommitEachAloneAsync(List<Write> batch)
        {
            for (var i = 0; i < batch.Count; i++)
            {
                if (await TryCommitAsync([batch[i]]) is not { } failure)
                    continue;
                if (failure.NotOpened)
                {
                    // Each remaining write would fail to get a connection the same way.
                    FailAll(batch.Skip(i), failure.Error);
                    return;
                }
                batch[i].Fail(failure.Error);
            }
        }

        private static void FailAll(IEnumerable<Write> writes, Exception error)
        {
            foreach (var write in writes)
                write.Fail(error);
        }

        /// <summary>Runs and commits the writes and answers them; on failure keeps none of them and answers none.</summary>
        private async Task<Failure?> TryCommitAsync(List<Write> batch)
        {
            NpgsqlConnection connection;
            try
            {
                connection = await dataSource.OpenConnectionAsync(CancellationToken.None);
            }
            catch (Exception e)
            {
                return new Failure(e, NotOpened: true);
            }
            await using (connection)
            {
                await using var commands = new NpgsqlBatch(connection);
                // One write alone commits by itself; several are wrapped in BEGIN and COMMIT inside the same round trip.
                var together = batch.Count > 1;
                try
                {
                    if (together)
                        commands.BatchCommands.Add(new NpgsqlBatchCommand("BEGIN"));
                    foreach (var write in batch)
                        commands.BatchCommands.Add(write.Command());
                    if (together)
                        commands.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
                    // Not cancelled by a request that goes away: the other writes share the transaction.
                    await commands.ExecuteNonQueryAsync(CancellationToken.None);
                }
                catch (Exception e)
                {
                    // The statements after the failing one were skipped, COMMIT too; the driver rolls the transaction
                    // back when the connection goes back to its pool.
                    return new Failure(e, NotOpened: false);
                }
                var first = together ? 1 : 0;
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Complete(commands.BatchCommands[first + i].RecordsAffected);
                return null;
            }
        }

        /// <param name="NotOpened">No connection could be had, so nothing ran.</param>
        private readonly record struct Failure(Exception Error, bool NotOpened);

        public async ValueTask DisposeAsync()
        {
            queue.Writer.TryComplete();
            if (loop.IsValueCreated)
                await loop.Value; // the writes already queued are still written and answered
        }
    }

    private sealed class Write(string sql, (string Name, object Value)[] parameters)
    {
        // Continuations run elsewhere: a lane must not answer HTTP requests on its own loop.
        private readonly TaskCompletionSource<int> outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<int> Result => outcome.Task;

        public NpgsqlBatchCommand Command()
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in parameters)
                command.Parameters.AddWithValue(name, value);
            return command;
        }

        public void Complete(int rowsChanged) => outcome.TrySetResult(rowsChanged);

        public void Fail(Exception error) => outcome.TrySetException(error);
    }
}
