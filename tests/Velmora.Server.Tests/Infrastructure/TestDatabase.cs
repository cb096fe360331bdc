using Microsoft.Data.Sqlite;
using Npgsql;

namespace Velmora.Server.Tests.Infrastructure;

/// <summary>A database of its own for one test, removed afterwards.</summary>
public abstract class TestDatabase : IAsyncDisposable
{
    public abstract string Provider { get; }
    public abstract string ConnectionString { get; }

    public Dictionary<string, string?> Settings() => new()
    {
        ["Database:Provider"] = Provider,
        ["Database:ConnectionString"] = ConnectionString,
        // Tests register many accounts from one address.
        ["RateLimits:RegisterUser:PermitLimit"] = "0",
        ["RateLimits:GetPasswordHash:PermitLimit"] = "0",
        ["RateLimits:SignIn:PermitLimit"] = "0",
        // The operations' own cases speak the open protocol; the owner checks have tests of their own.
        ["Accounts:OpenProtocol"] = "true",
        // Their race times are small numbers standing for any time; the floors have tests of their own.
        ["Races:TimeFloors"] = "false",
    };

    public abstract ValueTask DisposeAsync();
}

public sealed class SqliteTestDatabase : TestDatabase
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));

    public string FilePath => Path.Combine(folder, "server.sqlite");
    public override string Provider => "sqlite";
    public override string ConnectionString => new SqliteConnectionStringBuilder { DataSource = FilePath }.ToString();

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after they are closed, which on Windows blocks the
        // delete. This empties the SQLite pools of the whole process.
        SqliteConnection.ClearAllPools();
        try
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException and so is swallowed too.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>A fresh schema in the database named by VELMORA_TEST_POSTGRES, so runs and tests never see each other's rows.</summary>
public sealed class PostgresTestDatabase : TestDatabase
{
    public const string ConnectionVariable = "VELMORA_TEST_POSTGRES";
    public const string RequireVariable = "VELMORA_REQUIRE_POSTGRES";

    private readonly string baseConnectionString;
    private readonly string schema;

    private PostgresTestDatabase(string baseConnectionString, string schema)
    {
        this.baseConnectionString = baseConnectionString;
        this.schema = schema;
        ConnectionString = new NpgsqlConnectionStringBuilder(baseConnectionString)
        {
            SearchPath = schema,
            // Several test servers may live at once; keep each one's pool small.
            MaxPoolSize = 20,
            MinPoolSize = 2,
        }.ToString();
    }

    public override string Provider => "postgres";
    public override string ConnectionString { get; }

    /// <summary>Skips the calling test when no PostgreSQL is configured, unless CI demands one.</summary>
    public static string BaseConnectionStringOrSkip()
    {
        var connectionString = Environment.GetEnvironmentVariable(ConnectionVariable);
        if (!string.IsNullOrWhiteSpace(connectionString))
            return connectionString;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail($"{RequireVariable}=1 but {ConnectionVariable} is not set: start PostgreSQL with `source .ci/start-postgres`.");
        Assert.Skip($"PostgreSQL tests need {ConnectionVariable} (see .ci/start-postgres).");
        // Not reached, because Assert.Skip throws; the compiler still wants a value on this path.
        return "";
    }

    public static async Task<PostgresTestDatabase> CreateAsync(CancellationToken ct)
    {
        // Prefix and GUID make 13 + 32 = 45 characters, under PostgreSQL's 63-byte limit for
        // identifiers, so the name is not cut short.
        var database = new PostgresTestDatabase(BaseConnectionStringOrSkip(), "velmora_test_" + Guid.NewGuid().ToString("N"));
        await database.ExecuteAsync($"CREATE SCHEMA \"{database.schema}\"", ct);
        return database;
    }

    private async Task ExecuteAsync(string sql, CancellationToken ct)
    {
        // Connects without the schema's search path, since the schema is only being created or
        // dropped here.
        await using var connection = new NpgsqlConnection(baseConnectionString);
        await connection.OpenAsync(ct);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        // CancellationToken.None lets the clean-up run even after the test itself was cancelled.
        await ExecuteAsync($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", CancellationToken.None);
    }
}
