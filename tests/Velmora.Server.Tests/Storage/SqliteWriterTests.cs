using Microsoft.Data.Sqlite;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests.Storage;

/// <summary>Writes that share a transaction: each stands or falls alone, and is answered once it is committed.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    private readonly SqliteTestDatabase database = new();

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(database.FilePath)!);
        await using var connection = new SqliteConnection(database.ConnectionString);
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE rows (id INTEGER PRIMARY KEY, note TEXT NOT NULL)";
        await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
    }

    public ValueTask DisposeAsync() => database.DisposeAsync();

    [Fact]
    public async Task A_failing_write_is_undone_alone_and_the_others_are_on_disk_when_answered()
    {
        const int failing = 25;
        await using var writer = new SqliteWriter(database.ConnectionString);

        var writes = Enumerable.Range(0, 50).Select(id => writer.WriteAsync(async session =>
        {
            await session.ExecuteAsync("INSERT INTO rows (id, note) VALUES (@id, @note)", CancellationToken.None, ("id", id), ("note", "first"));
            await session.ExecuteAsync("UPDATE rows SET note = @note WHERE id = @id", CancellationToken.None, ("note", "second"), ("id", id));
            if (id == failing)
                throw new InvalidOperationException("refused");
            return id;
        })).ToArray();
        var outcomes = await Task.WhenAll(writes.Select(async write =>
        {
            try
            {
                return (await write).ToString();
            }
            catch (InvalidOperationException e)
            {
                return e.Message;
            }
        }));

        Assert.Equal(Enumerable.Range(0, 50).Select(id => id == failing ? "refused" : id.ToString()), outcomes);
        // A connection of its own sees what was answered: it is committed, not only written.
        await using var reader = new SqliteConnection(database.ConnectionString);
        await reader.OpenAsync(TestContext.Current.CancellationToken);
        var rows = await new SqlSession(reader, null).QueryAsync("SELECT id, note FROM rows ORDER BY id",
            row => (Id: row.GetInt32(0), Note: row.GetString(1)), CancellationToken.None);
        Assert.Equal(Enumerable.Range(0, 50).Where(id => id != failing).Select(id => (id, "second")), rows);
    }

    [Fact]
    public async Task After_a_transaction_that_cannot_start_the_writer_goes_on_with_the_next_one()
    {
        var file = Path.Combine(Path.GetDirectoryName(database.FilePath)!, "later", "store.sqlite");
        await using var writer = new SqliteWriter(new SqliteConnectionStringBuilder { DataSource = file }.ToString());
        Task<int> CreateTable() => writer.WriteAsync(session => session.ExecuteAsync("CREATE TABLE t (x INTEGER)", CancellationToken.None));

        // its folder does not exist yet, so the file cannot be opened
        await Assert.ThrowsAsync<SqliteException>(CreateTable);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);

        // bounded, so that a writer that stopped fails the test instead of hanging it
        Assert.Equal(0, await CreateTable().WaitAsync(TimeSpan.FromMinutes(1), TestContext.Current.CancellationToken));
    }
}
