using System.Data.Common;
using System.Globalization;

namespace Velmora.Server.Storage;

/// <summary>The one ADO.NET store behind both engines. Every value travels as a parameter.</summary>
internal sealed class SqlStore(SqlDialect dialect, int maxItemsPerUser) : IVelmoraStore
{
    private const string AccountExists = "EXISTS (SELECT 1 FROM accounts WHERE username = @user)";

    public string Provider => dialect.Name;

    public async Task MigrateAsync(CancellationToken ct)
    {
        await dialect.PrepareAsync(ct);
        var migrations = Schema.Migrations(dialect);
        await using var session = await dialect.OpenAsync(write: true, ct);
        var connection = session.Connection;
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        await dialect.LockForMigrationAsync(connection, tx, ct);
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var current = Convert.ToInt32(await ScalarAsync(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct), CultureInfo.InvariantCulture);
        if (current > migrations.Count)
            throw new InvalidOperationException(
                $"The database has schema version {current}, newer than this server knows ({migrations.Count}). Update the server.");
        for (var version = current + 1; version <= migrations.Count; version++)
        {
            foreach (var statement in migrations[version - 1])
                await ExecuteAsync(connection, tx, statement, ct);
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version) VALUES (@version)", ct, ("version", version));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<bool> IsHealthyAsync(CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        return Convert.ToInt32(await ScalarAsync(session.Connection, null, "SELECT 1", ct), CultureInfo.InvariantCulture) == 1;
    }

    public async Task<bool> RegisterAsync(NewAccount account, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: true, ct);
        var connection = session.Connection;
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        int inserted;
        try
        {
            inserted = await ExecuteAsync(connection, tx,
                """
                INSERT INTO accounts (username, car_name, password_hash, money, level, xp, story_done)
                VALUES (@user, @car, @hash, @money, 1, 0, 0)
                ON CONFLICT (username) DO NOTHING
                """, ct,
                ("user", account.UserName), ("car", account.CarName), ("hash", account.PasswordHash), ("money", account.Money));
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            return false;
        }
        if (inserted == 0)
            return false;
        await InsertStoryRowsAsync(connection, tx, account.UserName, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<bool> ChangeNameAsync(string oldName, string newName, string carName, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: true, ct);
        var connection = session.Connection;
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        try
        {
            if (oldName != newName)
            {
                var taken = await ScalarAsync(connection, tx, "SELECT 1 FROM accounts WHERE username = @user", ct, ("user", newName));
                if (taken is not null)
                    return false;
            }
            // Items, races and stories follow through ON UPDATE CASCADE, inside this one transaction.
            var changed = await ExecuteAsync(connection, tx,
                "UPDATE accounts SET username = @new, car_name = @car WHERE username = @old", ct,
                ("new", newName), ("car", carName), ("old", oldName));
            if (changed == 0)
                return false;
            await tx.CommitAsync(ct);
            return true;
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<IReadOnlyList<string>> GetNamesAsync(CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        await using var command = Command(session.Connection, null, "SELECT username FROM accounts ORDER BY username");
        await using var reader = await command.ExecuteReaderAsync(ct);
        var names = new List<string>();
        while (await reader.ReadAsync(ct))
            names.Add(reader.GetString(0));
        return names;
    }

    public async Task<string?> GetPasswordHashAsync(string userName, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        return (string?)await ScalarAsync(session.Connection, null,
            "SELECT password_hash FROM accounts WHERE username = @user", ct, ("user", userName));
    }

    public async Task<UserData?> GetUserDataAsync(string userName, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        var connection = session.Connection;
        await using var tx = await dialect.BeginReadAsync(connection, ct);

        string carName;
        int money, level, xp, storyDone;
        await using (var command = Command(connection, tx,
            "SELECT car_name, money, level, xp, story_done FROM accounts WHERE username = @user", ("user", userName)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
                return null;
            carName = reader.GetString(0);
            money = Int(reader, 1);
            level = Int(reader, 2);
            xp = Int(reader, 3);
            storyDone = Int(reader, 4);
        }

        var items = new List<OwnedItem>();
        await using (var command = Command(connection, tx,
            "SELECT item_name, item_count FROM items WHERE username = @user", ("user", userName)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                items.Add(new OwnedItem(reader.GetString(0), Int(reader, 1)));
        }
        // Ordinal order in code, so both engines answer the same bytes whatever their collation.
        items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var done = new HashSet<string>(StringComparer.Ordinal);
        await using (var command = Command(connection, tx,
            "SELECT race_name FROM stories WHERE username = @user AND done = 1", ("user", userName)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                done.Add(reader.GetString(0));
        }
        await tx.CommitAsync(ct);
        return new UserData(carName, money, level, xp, storyDone, items, done);
    }

    public async Task<bool> UploadItemAsync(string userName, string itemName, bool owned, int count, CancellationToken ct) =>
        await UpsertItemAsync(userName, itemName, owned ? 1 : 0, count,
            "owned = excluded.owned, item_count = excluded.item_count", ct);

    public async Task<bool> UpdateItemAsync(string userName, string itemName, int count, CancellationToken ct) =>
        await UpsertItemAsync(userName, itemName, count > 0 ? 1 : 0, count, "item_count = excluded.item_count", ct);

    private async Task<bool> UpsertItemAsync(string userName, string itemName, int owned, int count, string update, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: true, ct);
        // A new row is only added below the per-account cap; rows that exist can always be updated.
        var changed = await ExecuteAsync(session.Connection, null,
            $"""
            INSERT INTO items (username, item_name, owned, item_count)
            SELECT @user, @item, @owned, @count
            WHERE {AccountExists}
              AND ((SELECT COUNT(*) FROM items WHERE username = @user) < @cap
                   OR EXISTS (SELECT 1 FROM items WHERE username = @user AND item_name = @item))
            ON CONFLICT (username, item_name) DO UPDATE SET {update}
            """, ct,
            ("user", userName), ("item", itemName), ("owned", owned), ("count", count), ("cap", maxItemsPerUser));
        return changed > 0;
    }

    public Task<bool> UpdateLevelAsync(string userName, int level, int xp, CancellationToken ct) =>
        UpdateAccountAsync("level = @level, xp = @xp", userName, ct, ("level", level), ("xp", xp));

    public Task<bool> UpdateMoneyAsync(string userName, int money, CancellationToken ct) =>
        UpdateAccountAsync("money = @money", userName, ct, ("money", money));

    public Task<bool> UpdateStoryDoneAsync(string userName, int storyDone, CancellationToken ct) =>
        UpdateAccountAsync("story_done = @done", userName, ct, ("done", storyDone));

    private async Task<bool> UpdateAccountAsync(string set, string userName, CancellationToken ct, params (string, object)[] values)
    {
        await using var session = await dialect.OpenAsync(write: true, ct);
        var changed = await ExecuteAsync(session.Connection, null,
            $"UPDATE accounts SET {set} WHERE username = @user", ct, [.. values, ("user", userName)]);
        return changed > 0;
    }

    public async Task<bool> SubmitRaceAsync(string userName, RaceResult race, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: true, ct);
        // The comparison happens inside the upsert, so two clients racing each other cannot replace a better time.
        var changed = await ExecuteAsync(session.Connection, null,
            $"""
            INSERT INTO races (username, track_id, corrected_ticks, time_ticks, left_circle_ticks,
                               knocked_cones, track_leaves, car_index, upload_number)
            SELECT @user, @track, @corrected, @time, @left, @cones, @leaves, @car, {dialect.NextUploadNumber}
            WHERE {AccountExists}
            ON CONFLICT (username, track_id) DO UPDATE SET
                corrected_ticks = excluded.corrected_ticks,
                time_ticks = excluded.time_ticks,
                left_circle_ticks = excluded.left_circle_ticks,
                knocked_cones = excluded.knocked_cones,
                track_leaves = excluded.track_leaves,
                car_index = excluded.car_index,
                upload_number = excluded.upload_number
            WHERE excluded.corrected_ticks < races.corrected_ticks
            """, ct,
            ("user", userName), ("track", race.TrackId), ("corrected", race.CorrectedTicks), ("time", race.TimeTicks),
            ("left", race.LeftCircleTicks), ("cones", race.KnockedCones), ("leaves", race.TrackLeaves), ("car", race.CarIndex));
        if (changed > 0)
            return true;
        // Nothing written: either the stored time is at least as good (fine) or there is no such account.
        return await ScalarAsync(session.Connection, null, $"SELECT 1 WHERE {AccountExists}", ct, ("user", userName)) is not null;
    }

    public async Task<long?> GetRaceAsync(string userName, int trackId, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        var value = await ScalarAsync(session.Connection, null,
            "SELECT corrected_ticks FROM races WHERE username = @user AND track_id = @track", ct,
            ("user", userName), ("track", trackId));
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public async Task<long?> GetBestRaceAsync(int trackId, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        var value = await ScalarAsync(session.Connection, null,
            "SELECT MIN(corrected_ticks) FROM races WHERE track_id = @track", ct, ("track", trackId));
        return value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<LeaderboardRow>> GetRacesAsync(int firstTrack, int trackCount, int rowsPerTrack, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        var connection = session.Connection;
        await using var tx = await dialect.BeginReadAsync(connection, ct);
        var rows = new List<LeaderboardRow>();
        for (var track = firstTrack; track < firstTrack + trackCount; track++)
        {
            // Walks the ranking index from its start: the cost depends on the limit, not on the number of races.
            await using var command = Command(connection, tx,
                """
                SELECT username, track_id, corrected_ticks, time_ticks, left_circle_ticks, knocked_cones, track_leaves, car_index
                FROM races WHERE track_id = @track
                ORDER BY corrected_ticks, time_ticks, upload_number
                LIMIT @limit
                """, ("track", track), ("limit", rowsPerTrack));
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
                rows.Add(new LeaderboardRow(reader.GetString(0), ReadRace(reader, 1)));
        }
        await tx.CommitAsync(ct);
        return rows;
    }

    public async Task<IReadOnlyList<RaceResult>?> GetUserAllRacesAsync(string userName, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: false, ct);
        var connection = session.Connection;
        await using var tx = await dialect.BeginReadAsync(connection, ct);
        if (await ScalarAsync(connection, tx, $"SELECT 1 WHERE {AccountExists}", ct, ("user", userName)) is null)
            return null;
        var races = new List<RaceResult>();
        await using (var command = Command(connection, tx,
            """
            SELECT track_id, corrected_ticks, time_ticks, left_circle_ticks, knocked_cones, track_leaves, car_index
            FROM races WHERE username = @user ORDER BY track_id
            """, ("user", userName)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                races.Add(ReadRace(reader, 0));
        }
        await tx.CommitAsync(ct);
        return races;
    }

    public async Task<bool> InitStoriesAsync(string userName, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: true, ct);
        var connection = session.Connection;
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        if (await ScalarAsync(connection, tx, $"SELECT 1 WHERE {AccountExists}", ct, ("user", userName)) is null)
            return false;
        await InsertStoryRowsAsync(connection, tx, userName, ct);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<bool> SetStoryAsync(string userName, string raceName, bool done, CancellationToken ct)
    {
        await using var session = await dialect.OpenAsync(write: true, ct);
        var changed = await ExecuteAsync(session.Connection, null,
            $"""
            INSERT INTO stories (username, race_name, done)
            SELECT @user, @race, @done
            WHERE {AccountExists}
            ON CONFLICT (username, race_name) DO UPDATE SET done = excluded.done
            """, ct,
            ("user", userName), ("race", raceName), ("done", done ? 1 : 0));
        return changed > 0;
    }

    public ValueTask DisposeAsync() => dialect.DisposeAsync();

    private static async Task InsertStoryRowsAsync(DbConnection connection, DbTransaction tx, string userName, CancellationToken ct)
    {
        var races = Protocol.StoryRaces;
        var values = string.Join(", ", races.Select((_, i) => $"(@user, @race{i}, 0)"));
        var parameters = races.Select((race, i) => ($"race{i}", (object)race)).Append(("user", userName)).ToArray();
        await ExecuteAsync(connection, tx,
            $"INSERT INTO stories (username, race_name, done) VALUES {values} ON CONFLICT (username, race_name) DO NOTHING",
            ct, parameters);
    }

    private static RaceResult ReadRace(DbDataReader reader, int first) => new(
        Int(reader, first),
        Long(reader, first + 1),
        Long(reader, first + 2),
        Long(reader, first + 3),
        Int(reader, first + 4),
        Int(reader, first + 5),
        Int(reader, first + 6));

    // Typed getters: both drivers read INTEGER and BIGINT columns this way without boxing (GetValue costs several
    // times more per field, which shows on the leaderboard).
    private static int Int(DbDataReader reader, int ordinal) => reader.GetInt32(ordinal);

    private static long Long(DbDataReader reader, int ordinal) => reader.GetInt64(ordinal);

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }
}
