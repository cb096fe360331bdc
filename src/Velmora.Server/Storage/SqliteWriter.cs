using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The one writer of a SQLite file, with group commit: the writes waiting when a transaction starts share it, each
/// under a savepoint of its own, and each is answered only after that transaction has committed with its WAL sync.
/// A sync costs far more than a write, so a burst of writes costs little more than one write alone, and nothing is
/// acknowledged before it is on disk. A write that fails is rolled back to its savepoint and fails alone.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    // Bounds how long the first write of a batch waits for the last one and for the commit.
    private const int MaxWritesPerTransaction = 500;

    private readonly string connectionString;
    private readonly Channel<WriteJob> queue = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lazy<Task> loop;

    public SqliteWriter(string connectionString)
    {
        this.connectionString = connectionString;
        // Started by the first write, so that a store that is only migrated or read never opens a writer.
        loop = new Lazy<Task>(() => Task.Run(RunAsync));
    }

    /// <summary>Runs the work inside the next shared transaction; completes once that transaction is durable.</summary>
    public Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work)
    {
        var job = new WriteJob<T>(work);
        _ = loop.Value;
        if (!queue.Writer.TryWrite(job))
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteWriter)));
        return job.Result;
    }

    private async Task RunAsync()
    {
        SqliteConnection? connection = null;
        var prepared = new Dictionary<string, DbCommand>(StringComparer.Ordinal);
        var batch = new List<WriteJob>(MaxWritesPerTransaction);
        try
        {
            while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
            {
                while (batch.Count < MaxWritesPerTransaction && queue.Reader.TryRead(out var job))
                    batch.Add(job);
                try
                {
                    connection ??= await OpenAsync();
                    await RunBatchAsync(connection, prepared, batch);
                }
                catch (Exception e)
                {
                    // Nothing of this transaction is kept, so none of its writes may be acknowledged.
                    foreach (var job in batch)
                        job.Fail(e);
                    // Start the next batch on a fresh connection, in case this one is what broke.
                    await CloseAsync(connection, prepared);
                    connection = null;
                }
                batch.Clear();
            }
        }
        finally
        {
            await CloseAsync(connection, prepared);
        }
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Said here rather than left to the build's default: a commit is on disk when it returns.
            command.CommandText = "PRAGMA synchronous=FULL";
            await command.ExecuteNonQueryAsync();
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private async Task RunBatchAsync(SqliteConnection connection, Dictionary<string, DbCommand> prepared, List<WriteJob> batch)
    {
        // Not cancelled by a request that goes away: the other writes of the batch share the transaction.
        var ct = CancellationToken.None;
        // IMMEDIATE takes the write lock at once, so a transaction that reads first cannot deadlock with another process.
        await using var tx = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        var session = new SqlSession(connection, tx, prepared);
        foreach (var job in batch)
        {
            await session.ExecuteAsync("SAVEPOINT write", ct);
            if (await job.RunAsync(session))
            {
                await session.ExecuteAsync("RELEASE write", ct);
            }
            else
            {
                // Throws when the error already ended the whole transaction; then the batch fails as a whole.
                await session.ExecuteAsync("ROLLBACK TO write", ct);
                await session.ExecuteAsync("RELEASE write", ct);
            }
        }
        await tx.CommitAsync(ct);
        foreach (var job in batch)
            job.Complete();
    }

    // Never throws: a writer loop that ended here would leave every later write waiting for ever.
    private static async Task CloseAsync(SqliteConnection? connection, Dictionary<string, DbCommand> prepared)
    {
        try
        {
            foreach (var command in prepared.Values)
                await command.DisposeAsync();
            if (connection is not null)
                await connection.DisposeAsync();
        }
        catch (SqliteException)
        {
            // the connection is dropped either way
        }
        prepared.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (loop.IsValueCreated)
            await loop.Value; // the writes already queued are still written and answered
    }

    private abstract class WriteJob
    {
        /// <summary>Runs the work; false when it threw (its outcome is then that exception, whatever the commit does).</summary>
        public abstract Task<bool> RunAsync(SqlSession session);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class WriteJob<T>(Func<SqlSession, Task<T>> work) : WriteJob
    {
        // Continuations run elsewhere: the writer must not answer HTTP requests on its own thread.
        private readonly TaskCompletionSource<T> outcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? value;
        private Exception? error;

        public Task<T> Result => outcome.Task;

        public override async Task<bool> RunAsync(SqlSession session)
        {
            try
            {
                value = await work(session);
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public override void Complete()
        {
            if (error is null)
                outcome.TrySetResult(value!);
            else
                outcome.TrySetException(error);
        }

        public override void Fail(Exception batchError) => outcome.TrySetException(batchError);
    }
}
