using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Server.Storage;

/// <summary>An open connection, and for writes on SQLite the process-wide writer slot that goes with it.</summary>
internal sealed class DbSession(DbConnection connection, SemaphoreSlim? heldGate) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Connection.DisposeAsync();
        }
        finally
        {
            heldGate?.Release();
        }
    }
}

/// <summary>The few places where SQLite and PostgreSQL differ; the SQL of the operations is shared.</summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    public abstract string Name { get; }

    /// <summary>Column type of user names: compared and ordered byte by byte on both engines.</summary>
    public abstract string UserNameType { get; }

    /// <summary>Expression giving the next upload number, which breaks ties in the ranking.</summary>
    public abstract string NextUploadNumber { get; }

    /// <summary>Extra statements of the first schema version.</summary>
    public abstract IReadOnlyList<string> InitialSchemaExtras { get; }

    public abstract Task<DbSession> OpenAsync(bool write, CancellationToken ct);

    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    public abstract Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Keeps two servers that start at once from migrating the same database together.</summary>
    public abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    public abstract bool IsUniqueViolation(DbException exception);

    public virtual Task PrepareAsync(CancellationToken ct) => Task.CompletedTask;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

internal sealed class SqliteDialect : SqlDialect
{
    private readonly string connectionString;

    // SQLite takes one writer at a time; queueing writers here is fairer and faster than letting them spin on the file lock.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteDialect(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            // Renames cascade through the foreign keys.
            ForeignKeys = true,
            Pooling = true,
        };
        if (builder.Mode == SqliteOpenMode.ReadOnly)
            throw new InvalidOperationException("The SQLite database must be writable.");
        this.connectionString = builder.ToString();
        DataSource = builder.DataSource;
    }

    public string DataSource { get; }

    public override string Name => "sqlite";
    public override string UserNameType => "TEXT";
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
        await using var session = await OpenAsync(write: true, ct);
        await using var command = session.Connection.CreateCommand();
        // Readers then never wait for the writer.
        command.CommandText = "PRAGMA journal_mode=WAL";
        await command.ExecuteNonQueryAsync(ct);
    }

    public override async Task<DbSession> OpenAsync(bool write, CancellationToken ct)
    {
        if (write)
            await writeGate.WaitAsync(ct);
        try
        {
            var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(ct);
            return new DbSession(connection, write ? writeGate : null);
        }
        catch
        {
            if (write)
                writeGate.Release();
            throw;
        }
    }

    // IMMEDIATE takes the write lock at once, so a transaction that reads first cannot deadlock with another process.
    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: false));

    public override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(IsolationLevel.Serializable, deferred: true));

    public override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        Task.CompletedTask; // the IMMEDIATE transaction already excludes other writers

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 1555 or 2067 };

    public override ValueTask DisposeAsync()
    {
        writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}

internal sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    public override string Name => "postgres";
    public override string UserNameType => "TEXT COLLATE \"C\"";
    public override string NextUploadNumber => "nextval('race_upload_numbers')";
    public override IReadOnlyList<string> InitialSchemaExtras => ["CREATE SEQUENCE race_upload_numbers"];

    public override async Task<DbSession> OpenAsync(bool write, CancellationToken ct) =>
        new(await dataSource.OpenConnectionAsync(ct), null);

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    // One snapshot for the several queries of a read.
    public override async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(58310001)";
        await command.ExecuteNonQueryAsync(ct);
    }

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync() => await dataSource.DisposeAsync();
}
