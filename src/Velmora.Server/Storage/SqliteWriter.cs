using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Storage;

/// <summary>
/// The one writer of a SQLite file, with group commit: the writes waiting when a transaction starts share it, each
/// under a savepoint of its own, and each is answered only after that transaction has committed with its WAL sync.
/// A sync costs far more than a write, so a burst of writes costs little more than one write alone, and nothing is
/// acknowledged before it is on disk. A write that fails is rolled back to its savepoint and fails alone. A
/// transaction that fails as a whole (an error that ends it, a constraint checked at commit, a commit that cannot
/// write) is tried again one write per transaction, so that it fails only the writes that fail on their own.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    // Bounds how long the first write of a batch waits for the last one and for the commit.
    private const int MaxWritesPerTransaction = 500;

    private readonly string connectionString;
    private readonly Channel<WriteJob> queue = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, DbCommand> prepared = new(StringComparer.Ordinal);
    private readonly Lazy<Task> loop;
    private SqliteConnection? connection;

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
        var batch = new List<WriteJob>(MaxWritesPerTransaction);
        try
        {
            while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
            {
                while (batch.Count < MaxWritesPerTransaction && queue.Reader.TryRead(out var job))
                    batch.Add(job);
                if (await TryCommitAsync(batch) is { } failure)
                    await failure.SettleAsync(batch, job => TryCommitAsync([job]), (job, error) => job.Fail(error));
                batch.Clear();
            }
        }
        finally
        {
            await CloseAsync();
        }
    }

    /// <summary>Runs and commits the batch and answers its writes; on failure keeps nothing and answers nothing.</summary>
    private async Task<BatchFailure?> TryCommitAsync(List<WriteJob> batch)
    {
        try
        {
            connection ??= await OpenAsync();
        }
        catch (Exception e)
        {
            return new BatchFailure(e, NotOpened: true);
        }
        try
        {
            await RunBatchAsync(connection, batch);
            return null;
        }
        catch (Exception e)
        {
            // Start the next transaction on a fresh connection, in case this one is what broke.
            await CloseAsync();
            return new BatchFailure(e, NotOpened: false);
        }
    }

    private async Task<SqliteConnection> OpenAsync()
    {
        var opened = new SqliteConnection(connectionString);
        try
        {
            await opened.OpenAsync();
            await using var command = opened.CreateCommand();
            // Said here rather than left to the build's default: a commit is on disk when it returns.
            command.CommandText = "PRAGMA synchronous=FULL";
            await command.ExecuteNonQueryAsync();
            return opened;
        }
        catch
        {
            await opened.DisposeAsync();
            throw;
        }
    }

    private async Task RunBatchAsync(SqliteConnection writerConnection, List<WriteJob> batch)
    {
        // Not cancelled by a request that goes away: the other writes of the batch share the transaction.
        var ct = CancellationToken.None;
        // IMMEDIATE takes the write lock at once, so a transaction that reads first cannot deadlock with another process.
        await using var tx = writerConnection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        var session = new SqlSession(writerConnection, tx, prepared);
        for (var i = 0; i < batch.Count; i++)
        {
            // One round trip between two writes; the commit releases the last savepoint.
            await session.ExecuteAsync(i == 0 ? "SAVEPOINT write" : "RELEASE write; SAVEPOINT write", ct);
            // Throws when the error already ended the whole transaction; then the batch fails as a whole.
            if (!await batch[i].RunAsync(session))
                await session.ExecuteAsync("ROLLBACK TO write", ct);
        }
        await tx.CommitAsync(ct);
        foreach (var job in batch)
            job.Complete();
    }

    // Never throws: a writer loop that ended here would leave every later write waiting for ever.
    private async Task CloseAsync()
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
        connection = null;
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
            // A write tried again alone starts from nothing: the failed transaction kept none of its first run.
            error = null;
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
