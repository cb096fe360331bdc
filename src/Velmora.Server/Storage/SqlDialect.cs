using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>The few places where SQLite and PostgreSQL differ; the SQL of the operations is shared.</summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    public abstract string Name { get; }

    /// <summary>Column type of user names: compared and ordered byte by byte on both engines.</summary>
    public abstract string UserNameType { get; }

    /// <summary>Column type of a value of raw bytes.</summary>
    public abstract string BytesType { get; }

    /// <summary>Expression giving the next upload number, which breaks ties in the ranking.</summary>
    public abstract string NextUploadNumber { get; }

    /// <summary>Extra statements of the first schema version.</summary>
    public abstract IReadOnlyList<string> InitialSchemaExtras { get; }

    /// <summary>Runs work that writes, atomically: a failure keeps none of its changes. The task completes once they are durable.</summary>
    public abstract Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// Runs one statement that writes only rows of <paramref name="account"/> (the account row itself or rows under
    /// it), and answers how many rows it changed once that is durable. One statement is atomic on its own.
    /// </summary>
    public virtual Task<int> WriteStatementAsync(string account, string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        WriteAsync(session => session.ExecuteAsync(sql, ct, parameters), ct);

    /// <summary>Runs one query and answers the first column of its first row, or null without a row or for SQL NULL.</summary>
    public virtual Task<object?> ReadScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        ReadAsync(session => session.ScalarAsync(sql, ct, parameters), snapshot: false, ct);

    /// <summary>Runs work that reads; with <paramref name="snapshot"/>, all its queries see one state of the database.</summary>
    public async Task<T> ReadAsync<T>(Func<SqlSession, Task<T>> work, bool snapshot, CancellationToken ct)
    {
        await using var connection = await OpenReaderAsync(ct);
        if (!snapshot)
            return await work(new SqlSession(connection, null));
        await using var tx = await BeginReadAsync(connection, ct);
        var result = await work(new SqlSession(connection, tx));
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>Runs the schema migration in one transaction that keeps two servers starting at once from migrating together.</summary>
    public abstract Task MigrateAsync(Func<SqlSession, Task> work, CancellationToken ct);

    protected abstract Task<DbConnection> OpenReaderAsync(CancellationToken ct);

    protected abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    public abstract bool IsUniqueViolation(DbException exception);

    public virtual Task PrepareAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Runs once the schema is current, before the first request. <paramref name="exerciseHotPaths"/> runs the
    /// frequent operations once without storing anything; an engine calls it where its first burst of requests would
    /// otherwise wait for that code to be compiled. SQLite does not: the game hosts it in its own process and starts
    /// it while its window opens, when the processor has better things to do.
    /// </summary>
    public virtual Task WarmUpAsync(Func<Task> exerciseHotPaths, CancellationToken ct) => Task.CompletedTask;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

internal sealed class SqliteDialect : SqlDialect
{
    private readonly string writeConnectionString;
    private readonly string readConnectionString;
    private readonly SqliteWriter writer;

    public SqliteDialect(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (builder.Mode == SqliteOpenMode.ReadOnly)
            throw new InvalidOperationException("The SQLite database must be writable.");
        DataSource = builder.DataSource;
        readConnectionString = builder.ToString();
        // Renames cascade through the foreign keys.
        builder.ForeignKeys = true;
        writeConnectionString = builder.ToString();
        writer = new SqliteWriter(writeConnectionString);
    }

    public string DataSource { get; }

    public override string Name => "sqlite";
    public override string UserNameType => "TEXT";
    public override string BytesType => "BLOB";
    public override string NextUploadNumber => "(SELECT COALESCE(MAX(upload_number), 0) + 1 FROM races)";
    // MAX(upload_number) runs on every race upload.
    public override IReadOnlyList<string> InitialSchemaExtras => ["CREATE INDEX races_upload_number ON races (upload_number)"];

    public override async Task PrepareAsync(CancellationToken ct)
    {
        if (DataSource.Length > 0 && DataSource != ":memory:" && !DataSource.StartsWith("file:", StringComparison.Ordinal))
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(DataSource));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        await using var connection = new SqliteConnection(writeConnectionString);
        await connection.OpenAsync(ct);
        await using var command = connection.CreateCommand();
        // Readers then never wait for the writer.
        command.CommandText = "PRAGMA journal_mode=WAL";
        await command.ExecuteNonQueryAsync(ct);
    }

    // SQLite takes one writer at a time; one queue of writers sharing transactions beats any number of them
    // spinning on the file lock, each paying for its own sync.
    // Every write runs under a savepoint of its own in the shared transaction, so each is atomic anyway.
    public override Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        return writer.WriteAsync(work);
    }

    public override async Task MigrateAsync(Func<SqlSession, Task> work, CancellationToken ct)
    {
        await using var connection = new SqliteConnection(writeConnectionString);
        await connection.OpenAsync(ct);
        // IMMEDIATE takes the write lock at once and so excludes other writers for the whole migration.
        await using var tx = connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
        await work(new SqlSession(connection, tx));
        await tx.CommitAsync(ct);
    }

    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(readConnectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: true));

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 1555 or 2067 };

    public override ValueTask DisposeAsync() => writer.DisposeAsync();
}

internal sealed class PostgresDialect : SqlDialect
{
    // Connections the pool keeps open, even when idle: a new one costs the server a process and an authentication,
    // which a burst of requests would otherwise wait for.
    private const int KeptConnections = 16;

    // At most this many batches of single-statement writes, and as many of single-statement reads, run at once, each
    // on a connection of its own: a quarter of the pool each at most, the rest is for the work of several statements.
    private const int MaxBatchesAtOnce = 16;

    private readonly NpgsqlDataSource dataSource;
    private readonly PostgresWriteLanes writeLanes;
    private readonly PostgresReadLanes readLanes;
    private readonly int keptConnections;

    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(WithPoolDefaults(connectionString));
        dataSource = NpgsqlDataSource.Create(builder.ToString());
        var batchesAtOnce = Math.Clamp(builder.MaxPoolSize / 4, 1, MaxBatchesAtOnce);
        writeLanes = new PostgresWriteLanes(dataSource, batchesAtOnce);
        readLanes = new PostgresReadLanes(dataSource, batchesAtOnce);
        keptConnections = builder.MinPoolSize;
    }

    public override string Name => "postgres";
    public override string UserNameType => "TEXT COLLATE \"C\"";
    public override string BytesType => "BYTEA";
    public override string NextUploadNumber => "nextval('race_upload_numbers')";
    public override IReadOnlyList<string> InitialSchemaExtras => ["CREATE SEQUENCE race_upload_numbers"];

    /// <summary>
    /// The service's own pool settings, each unless the connection string sets it. The same few statements come over
    /// and over: prepared once per connection, the server skips parsing and planning them. A connection handed back to
    /// the pool is not reset: the service leaves no session state behind (no temporary tables, listeners, session
    /// locks or settings), and the reset would cost the server several statements for every request.
    /// </summary>
    internal static string WithPoolDefaults(string connectionString)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(key => key.Replace(" ", "", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!given.Contains("MaxAutoPrepare"))
            builder.MaxAutoPrepare = 64;
        if (!given.Contains("NoResetOnClose"))
            builder.NoResetOnClose = true;
        if (!given.Contains("MinimumPoolSize") && !given.Contains("MinPoolSize"))
            builder.MinPoolSize = Math.Min(KeptConnections, builder.MaxPoolSize);
        return builder.ToString();
    }

    // The pool opens its minimum only as requests need connections; open them now, before the first burst, and
    // compile the batching code on the way.
    public override async Task WarmUpAsync(Func<Task> exerciseHotPaths, CancellationToken ct)
    {
        var opening = Enumerable.Range(0, keptConnections).Select(_ => dataSource.OpenConnectionAsync(ct).AsTask()).ToArray();
        try
        {
            await Task.WhenAll(opening);
        }
        catch (DbException)
        {
            // The server refused some (its connection limit): the service starts anyway, and the pool tries again
            // when requests need them.
        }
        foreach (var opened in opening.Where(task => task.IsCompletedSuccessfully))
            await opened.Result.DisposeAsync();
        try
        {
            await exerciseHotPaths();
        }
        catch (DbException)
        {
            // As with a refused connection: the requests meet the same fault and are answered for it.
        }
    }

    public override async Task<T> WriteAsync<T>(Func<SqlSession, Task<T>> work, CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(new SqlSession(connection, tx));
        await tx.CommitAsync(ct);
        return result;
    }

    public override Task<int> WriteStatementAsync(string account, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        ct.ThrowIfCancellationRequested();
        return writeLanes.WriteAsync(account, sql, parameters);
    }

    public override Task<object?> ReadScalarAsync(string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        ct.ThrowIfCancellationRequested();
        return readLanes.ScalarAsync(sql, parameters);
    }

    public override async Task MigrateAsync(Func<SqlSession, Task> work, CancellationToken ct)
    {
        await using var connection = await dataSource.OpenConnectionAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var session = new SqlSession(connection, tx);
        await session.ExecuteAsync("SELECT pg_advisory_xact_lock(58310001)", ct);
        await work(session);
        await tx.CommitAsync(ct);
    }

    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    // One snapshot for the several queries of a read.
    protected override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        await writeLanes.DisposeAsync();
        await readLanes.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
