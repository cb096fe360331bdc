using Microsoft.Data.Sqlite;

namespace Velmora.Engine;

/// <summary>
/// The local store in a SQLite file. Each save is one transaction with a full sync, so a crash at any
/// moment reopens with the values of the last completed save. A file that is not a usable store is
/// moved aside, never deleted, and a fresh store takes its place.
/// </summary>
public sealed class SqliteLocalStore : LocalStore, IDisposable
{
    public const string FileName = "store.sqlite";

    private readonly SqliteConnection _connection;

    private SqliteLocalStore(SqliteConnection connection, Dictionary<string, StoredValue> values) : base(values)
    {
        _connection = connection;
        Path = connection.DataSource;
    }

    public string Path { get; }

    public static SqliteLocalStore Open(string path, GameLog log)
    {
        try
        {
            return OpenExisting(path);
        }
        catch (SqliteException e)
        {
            var aside = MoveAside(path);
            log.Error($"the local store {path} could not be opened ({e.Message}); it was kept as {aside} and a fresh store is used");
            return OpenExisting(path);
        }
    }

    private static SqliteLocalStore OpenExisting(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS store (key TEXT PRIMARY KEY NOT NULL, number INTEGER, text TEXT) WITHOUT ROWID;");
            var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT key, number, text FROM store;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
                values[reader.GetString(0)] = reader.IsDBNull(2) ? StoredValue.Of(reader.IsDBNull(1) ? 0 : (int)reader.GetInt64(1)) : StoredValue.Of(reader.GetString(2));
            return new SqliteLocalStore(connection, values);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string MoveAside(string path)
    {
        var aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return aside;
    }

    protected override void Persist(bool wipeFirst, IReadOnlyDictionary<string, StoredValue> changes)
    {
        using var transaction = _connection.BeginTransaction();
        if (wipeFirst) Execute(_connection, "DELETE FROM store;", transaction);
        using var upsert = _connection.CreateCommand();
        upsert.Transaction = transaction;
        upsert.CommandText = "INSERT INTO store (key, number, text) VALUES ($key, $number, $text) ON CONFLICT(key) DO UPDATE SET number = excluded.number, text = excluded.text;";
        var key = upsert.Parameters.Add("$key", SqliteType.Text);
        var number = upsert.Parameters.Add("$number", SqliteType.Integer);
        var text = upsert.Parameters.Add("$text", SqliteType.Text);
        foreach (var (k, v) in changes)
        {
            key.Value = k;
            number.Value = v.Text is null ? v.Number : DBNull.Value;
            text.Value = (object?)v.Text ?? DBNull.Value;
            upsert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose() => _connection.Dispose();
}
