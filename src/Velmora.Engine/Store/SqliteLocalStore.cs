using Microsoft.Data.Sqlite;

namespace Velmora.Engine;

/// <summary>
/// The local store in a SQLite file. Each save is one transaction with a full sync, so a crash at any
/// moment reopens with the values of the last completed save. A file that is not a usable store (or a
/// folder where the file belongs) is moved aside, never deleted, and a fresh store takes its place. One
/// run at a time owns the store (<see cref="StoreLock"/>). A save that cannot be written keeps its changes
/// for the next save and says so through <see cref="LocalStore.NotKeptReason"/>.
/// </summary>
public sealed class SqliteLocalStore : LocalStore, IDisposable
{
    public const string FileName = "store.sqlite";

    // Another program holding the file (never another copy of the game: the lock keeps those out) is
    // waited for this long before a read or save gives up.
    private const int BusySeconds = 2;

    private readonly SqliteConnection _connection;
    private readonly StoreLock _lock;
    private readonly GameLog _log;

    private SqliteLocalStore(SqliteConnection connection, StoreLock claim, GameLog log, Dictionary<string, StoredValue> values) : base(values)
    {
        _connection = connection;
        _lock = claim;
        _log = log;
        Path = connection.DataSource;
    }

    public string Path { get; }

    /// <exception cref="LocalStoreException">The store cannot be used; the message says which and why.</exception>
    public static SqliteLocalStore Open(string path, GameLog log)
    {
        var fullPath = FullPath(path);
        CreateFolder(fullPath);
        var claim = StoreLock.Take(fullPath);
        try
        {
            try
            {
                return OpenExisting(fullPath, claim, log);
            }
            catch (Exception e) when (IsUnreadable(fullPath, e))
            {
                var aside = MoveAside(fullPath, e);
                log.Error($"the local store {fullPath} could not be opened ({e.Message}); it was kept as {aside} and a fresh store is used");
                return OpenExisting(fullPath, claim, log);
            }
        }
        catch (SqliteException e)
        {
            claim.Dispose();
            throw new LocalStoreException(Describe(fullPath, e), e);
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not LocalStoreException)
        {
            claim.Dispose();
            throw new LocalStoreException($"the store {fullPath} cannot be used ({e.Message})", e);
        }
        catch
        {
            claim.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The store at the path, or, when it cannot be used, a store in memory that says why and starts from
    /// whatever of the file could still be read. Logs one error line then; never throws.
    /// </summary>
    public static LocalStore OpenOrKeepInMemory(string path, GameLog log)
    {
        try
        {
            return Open(path, log);
        }
        catch (LocalStoreException e)
        {
            var readable = TryRead(path);
            log.Error($"the local store cannot be used: {e.Message}; this run keeps its progress in memory only"
                + (readable is null ? "" : $", starting from the {readable.Count} values that could be read"));
            return NotKept(e.Message, readable);
        }
    }

    /// <summary>The values of a store file read without writing anything or taking the lock; null when they cannot be read.</summary>
    public static IReadOnlyDictionary<string, StoredValue>? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            // Immutable: a copy of a store in a folder that cannot be written has no way to set up its shared-memory file.
            foreach (var source in new[] { path, new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
            {
                try
                {
                    using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = BusySeconds }.ToString());
                    connection.Open();
                    return ReadAll(connection);
                }
                catch (SqliteException)
                {
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static string FullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new LocalStoreException("the store's path is empty");
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LocalStoreException($"'{path}' is not a usable path ({e.Message})", e);
        }
    }

    private static void CreateFolder(string fullPath)
    {
        var folder = System.IO.Path.GetDirectoryName(fullPath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalStoreException($"the folder {folder} cannot be created ({e.Message})", e);
        }
    }

    private static SqliteLocalStore OpenExisting(string path, StoreLock claim, GameLog log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = BusySeconds }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS store (key TEXT PRIMARY KEY NOT NULL, number INTEGER, text TEXT) WITHOUT ROWID;");
            var values = ReadAll(connection);
            // A file the system lets us read but not write opens without complaint; find out now, not at the first
            // save: a write that changes nothing, rolled back.
            using (var probe = connection.BeginTransaction())
                Execute(connection, "DELETE FROM store WHERE key IS NULL;", probe);
            return new SqliteLocalStore(connection, claim, log, values);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static Dictionary<string, StoredValue> ReadAll(SqliteConnection connection)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, number, text FROM store;";
        using var reader = read.ExecuteReader();
        while (reader.Read())
            values[reader.GetString(0)] = reader.IsDBNull(2) ? StoredValue.Of(reader.IsDBNull(1) ? 0 : (int)reader.GetInt64(1)) : StoredValue.Of(reader.GetString(2));
        return values;
    }

    // Not a database, a damaged one, one of another shape, or a folder in the file's place. Locks, read-only
    // files and full disks are not the file's fault: those stores are left where they are.
    private static bool IsUnreadable(string path, Exception e) =>
        Directory.Exists(path) || e is SqliteException { SqliteErrorCode: 1 or 11 or 26 };

    private static string MoveAside(string path, Exception why)
    {
        var stamp = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalStoreException($"the store {path} cannot be opened ({why.Message}) nor moved aside ({e.Message})", e);
        }
    }

    private static string Describe(string path, SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => $"the store {path} is locked by another program",
        8 => $"the store {path} cannot be written",
        _ => $"the store {path} cannot be used ({e.Message})",
    };

    protected override bool Persist(bool wipeFirst, IReadOnlyDictionary<string, StoredValue> changes)
    {
        try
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
        catch (SqliteException e)
        {
            var reason = Describe(Path, e);
            if (NotKeptReason != reason) _log.Error($"the local store could not be saved: {reason}; the changes are kept for the next save");
            NotKeptReason = reason;
            return false;
        }
        if (NotKeptReason is not null) _log.Info($"the local store {Path} is saved again");
        NotKeptReason = null;
        return true;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _connection.Dispose();
        _lock.Dispose();
    }
}
