/*
 * Checks the pool settings that are added to a PostgreSQL connection string, and that a started
 * service already holds its minimum of connections. The first test needs no database: it reads
 * three settings out of the completed string. The second starts the service on a test database and
 * counts its sessions over a connection outside its pool.
 */
using Npgsql;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests.Storage;

public sealed class PostgresDialectTests
{
    /// <summary>
    /// The minimum of 16 gives way to a lower maximum: with Maximum Pool Size=5 it is 5. Zero and
    /// false count as given, also under keywords written without spaces.
    /// </summary>
    public static TheoryData<string, int, bool, int> PoolSettings() => new()
    {
        // given, then the maximum of prepared statements, whether a returned connection is left as it is, the minimum pool
        { "Host=db", 64, true, 16 },
        { "Host=db;Maximum Pool Size=5", 64, true, 5 },
        { "Host=db;Max Auto Prepare=0;No Reset On Close=false;Minimum Pool Size=0", 0, false, 0 },
        { "Host=db;MaxAutoPrepare=8;NoResetOnClose=False;MinPoolSize=3", 8, false, 3 },
    };

    [Theory]
    [MemberData(nameof(PoolSettings))]
    public void The_service_sets_its_pool_defaults_only_where_the_connection_string_is_silent(
        string given, int maxAutoPrepare, bool noResetOnClose, int minPoolSize)
    {
        var settings = new NpgsqlConnectionStringBuilder(PostgresDialect.WithPoolDefaults(given));

        Assert.Equal((maxAutoPrepare, noResetOnClose, minPoolSize), (settings.MaxAutoPrepare, settings.NoResetOnClose, settings.MinPoolSize));
    }

    [Fact]
    public async Task The_pools_minimum_of_connections_is_open_before_the_first_request()
    {
        var database = await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
        // pg_stat_activity lists the sessions of the whole server, so a random name tells this
        // service's connections from others.
        var application = "velmora-warm-" + Guid.NewGuid().ToString("N")[..8];
        // More than the start's own statements could open by themselves (one write lane and five read batches here).
        var connectionString = new NpgsqlConnectionStringBuilder(database.ConnectionString) { ApplicationName = application, MinPoolSize = 12 }.ToString();
        await using var service = await TestService.StartAsync(database, new Dictionary<string, string?> { ["Database:ConnectionString"] = connectionString });

        await using var observer = new NpgsqlConnection(database.ConnectionString);
        await observer.OpenAsync(TestContext.Current.CancellationToken);
        await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = @application", observer);
        count.Parameters.AddWithValue("application", application);
        // Counted once, without polling, so the connections must be open when StartAsync returns;
        // COUNT(*) is a bigint, hence 12L.
        Assert.Equal(12L, await count.ExecuteScalarAsync(TestContext.Current.CancellationToken));
    }
}
