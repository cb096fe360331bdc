/*
 * Keeps accounts, sessions, sign-in challenges, items, stories and race results in SQL tables,
 * with the SQL written here and a SqlDialect carrying it out. Work that is one statement goes
 * through the dialect's ReadScalarAsync or WriteStatementAsync; work of several steps is passed as
 * a delegate to ReadAsync or WriteAsync and runs on the SqlSession it receives. Writes mostly put
 * their condition into the SQL and turn the affected row count into the bool they return, so a
 * missing account shows up as false rather than as an exception. MigrateAsync has to finish before
 * the other queries, because it brings the tables up to the version they expect. The fields are
 * set once in the constructor, so the store itself holds no changing state between calls.
 */
using System.Data.Common;
using System.Globalization;

namespace Velmora.Server.Storage;

/// <summary>The one ADO.NET store behind both engines. Every value travels as a parameter.</summary>
internal sealed partial class SqlStore : IVelmoraStore
{
    /// <summary>
    /// Spliced into larger statements, so each of those must bind a parameter named user. In an
    /// INSERT ... SELECT it makes the SELECT yield no row for an unknown account, which gives a row
    /// count of 0.
    /// </summary>
    private const string AccountExists = "EXISTS (SELECT 1 FROM accounts WHERE username = @user)";
    private const string SelectAccountExists = $"SELECT 1 WHERE {AccountExists}";

    private static readonly string InsertStoryRows =
        "INSERT INTO stories (username, race_name, done) VALUES " +
        string.Join(", ", Protocol.StoryRaces.Select((_, i) => $"(@user, @race{i}, 0)")) +
        " ON CONFLICT (username, race_name) DO NOTHING";

    // What a better run replaces; upload_number breaks ranking ties.
    private static readonly string[] RaceColumns =
        ["corrected_ticks", "time_ticks", "left_circle_ticks", "knocked_cones", "track_leaves", "car_index", "upload_number"];

    /// <summary>
    /// Strictly less, so an equal time keeps the stored run and its earlier upload_number, and with
    /// it its place in a tie. Each column's CASE repeats this test; they all agree because the
    /// right-hand sides of an UPDATE see the row as it was before the statement.
    /// </summary>
    private const string BetterRun = "excluded.corrected_ticks < races.corrected_ticks";

    private readonly SqlDialect dialect;
    private readonly int maxItemsPerUser;
    /// <summary>
    /// Built once per store rather than as a constant, because the expression for the next upload
    /// number comes from the dialect.
    /// </summary>
    private readonly string submitRace;

    public SqlStore(SqlDialect dialect, int maxItemsPerUser)
    {
        this.dialect = dialect;
        this.maxItemsPerUser = maxItemsPerUser;
        // The comparison happens inside the upsert, so two clients racing each other cannot replace a better time.
        // A run that is not better leaves every column as it is but still counts as a changed row: the statement then
        // tells by itself whether the account exists.
        submitRace =
            $"""
            INSERT INTO races (username, track_id, {string.Join(", ", RaceColumns)})
            SELECT @user, @track, @corrected, @time, @left, @cones, @leaves, @car, {dialect.NextUploadNumber}
            WHERE {AccountExists}
            ON CONFLICT (username, track_id) DO UPDATE SET
                {string.Join(",\n    ", RaceColumns.Select(column =>
                    $"{column} = CASE WHEN {BetterRun} THEN excluded.{column} ELSE races.{column} END"))}
            """;
    }

    public string Provider => dialect.Name;

    /// <summary>
    /// Can be run at every start: versions already recorded are skipped, and a database that is up
    /// to date only has its version read.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await dialect.PrepareAsync(ct);
        var migrations = Schema.Migrations(dialect);
        await dialect.MigrateAsync(async session =>
        {
            await session.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
            // MAX over an empty table is NULL, which COALESCE turns into 0, so a new database
            // starts at version 0. Convert accepts whichever integer type the driver returns,
            // where a direct cast would demand one exact type.
            var current = Convert.ToInt32(await session.ScalarAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version", ct), CultureInfo.InvariantCulture);
            // Checked before any migration statement runs, so a database from a newer server is
            // refused with its schema untouched.
            if (current > migrations.Count)
                throw new InvalidOperationException(
                    $"The database has schema version {current}, newer than this server knows ({migrations.Count}). Update the server.");
            // Versions count from 1 but the list from 0. With current at 2 and four migrations
            // known, versions 3 and 4 run, from migrations[2] and migrations[3].
            for (var version = current + 1; version <= migrations.Count; version++)
            {
                foreach (var statement in migrations[version - 1])
                    await session.ExecuteAsync(statement, ct);
                // Adds a row per version instead of updating one, which is why the current version
                // is read with MAX. It comes after the version's own statements, so a version is
                // recorded only once they have all succeeded.
                await session.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", ct, ("version", version));
            }
        }, ct);
        // Has to follow the migration, since the exercised statements refer to the tables it
        // creates.
        await dialect.WarmUpAsync(() => ExerciseHotPathsAsync(ct), ct);
    }

    // For a name no account can have (a control character no request may send, and a fresh random part), so these
    // store nothing; several at once, so that they share batches as a burst does.
    private async Task ExerciseHotPathsAsync(CancellationToken ct)
    {
        var nobody = "\u0001" + Guid.NewGuid().ToString("N");
        var race = new RaceResult(0, 1, 1, 0, 0, 0, 0);
        // Nine calls for each of tracks 0 to 3, so 36 tasks are started before any is awaited. The
        // writes leave nothing behind because each one either inserts under the account condition
        // or updates an account row that is not there; a write added to this list needs the same
        // property.
        await Task.WhenAll(Enumerable.Range(0, 4).SelectMany(track => new Task[]
        {
            GetRaceAsync(nobody, track, ct),
            GetBestRaceAsync(track, ct),
            GetPasswordHashAsync(nobody, ct),
            IsSessionValidAsync(nobody, "warm-up", 0, ct),
            SubmitRaceAsync(nobody, race with { TrackId = track }, ct),
            UpdateItemAsync(nobody, "warm-up", track, ct),
            UpdateLevelAsync(nobody, track, track, ct),
            UpdateMoneyAsync(nobody, track, ct),
            UpdateStoryDoneAsync(nobody, track, ct),
        }));
    }

    /// <summary>
    /// An answer other than 1 gives false; an exception from the read is not caught here and
    /// reaches the caller.
    /// </summary>
    public Task<bool> IsHealthyAsync(CancellationToken ct) =>
        dialect.ReadAsync(async session =>
            Convert.ToInt32(await session.ScalarAsync("SELECT 1", ct), CultureInfo.InvariantCulture) == 1, snapshot: false, ct);

    /// <summary>
    /// Creates the account, its story rows and, if newSession is given, its first session in one
    /// write, so a failure part way does not leave an account without its stories. False means that
    /// the name was taken.
    /// </summary>
    public async Task<bool> RegisterAsync(NewAccount account, NewSession? newSession, CancellationToken ct)
    {
        try
        {
            return await dialect.WriteAsync(async session =>
            {
                var inserted = await session.ExecuteAsync(
                    """
                    INSERT INTO accounts (username, car_name, password_hash, money, level, xp, story_done)
                    VALUES (@user, @car, @hash, @money, 1, 0, 0)
                    ON CONFLICT (username) DO NOTHING
                    """, ct,
                    ("user", account.UserName), ("car", account.CarName), ("hash", account.PasswordHash), ("money", account.Money));
                // Zero rows means that ON CONFLICT skipped the insert. Returning here keeps story
                // rows and a session from being added to the account that already has the name.
                if (inserted == 0)
                    return false;
                await InsertStoryRowsAsync(session, account.UserName, ct);
                if (newSession is not null)
                    await InsertSessionAsync(session, account.UserName, newSession, ct);
                return true;
            }, ct);
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            // ON CONFLICT above covers only the username; a unique violation from any other
            // statement or constraint in this work arrives as an exception and is answered with
            // false too.
            return false;
        }
    }

    /// <summary>
    /// Clears the expired challenges of all accounts, not just this one, before adding the new one.
    /// An expiry equal to now counts as expired here and in TakeChallengeAsync: with both at 100,
    /// the row is deleted here and would not be accepted there.
    /// </summary>
    public Task<bool> AddChallengeAsync(string userName, string challenge, long expiresAt, long now, CancellationToken ct) =>
        dialect.WriteAsync(async session =>
        {
            // Sign-ins that were never finished leave their challenges behind.
            await session.ExecuteAsync("DELETE FROM sign_in_challenges WHERE expires_at <= @now", ct, ("now", now));
            return await session.ExecuteAsync(
                $"INSERT INTO sign_in_challenges (challenge, username, expires_at) SELECT @challenge, @user, @expires WHERE {AccountExists}", ct,
                ("challenge", challenge), ("user", userName), ("expires", expiresAt)) > 0;
        }, ct);

    /// <summary>
    /// The DELETE is check and use in one step: a challenge that matches is gone once it has been
    /// accepted, so a second attempt with it affects no row and gets false. A wrong user or an
    /// expired challenge also gives false and leaves the row in place.
    /// </summary>
    public async Task<bool> TakeChallengeAsync(string userName, string challenge, long now, CancellationToken ct) =>
        await dialect.WriteStatementAsync(userName,
            "DELETE FROM sign_in_challenges WHERE challenge = @challenge AND username = @user AND expires_at > @now", ct,
            ("challenge", challenge), ("user", userName), ("now", now)) > 0;

    public Task<bool> StartSessionAsync(string userName, NewSession newSession, CancellationToken ct) =>
        dialect.WriteAsync(async session =>
        {
            // The check and the insert share one write, so the caller gets a plain false for an
            // unknown account instead of an error from the insert. The query returns 1 or no row,
            // and no row reads as null.
            if (await session.ScalarAsync(SelectAccountExists, ct, ("user", userName)) is null)
                return false;
            await InsertSessionAsync(session, userName, newSession, ct);
            return true;
        }, ct);

    // One session per device: signing in again there ends the earlier one. Expired sessions of the account go too.
    private static async Task InsertSessionAsync(SqlSession session, string userName, NewSession newSession, CancellationToken ct)
    {
        // Must run before the insert below, or it would delete the new session as well, which has
        // the same user and device. Unexpired sessions on the account's other devices stay.
        await session.ExecuteAsync("DELETE FROM sessions WHERE username = @user AND (device = @device OR expires_at <= @now)", ct,
            ("user", userName), ("device", newSession.Device), ("now", newSession.Now));
        await session.ExecuteAsync("INSERT INTO sessions (token_hash, username, device, expires_at) VALUES (@token, @user, @device, @expires)", ct,
            ("token", newSession.TokenHash), ("user", userName), ("device", newSession.Device), ("expires", newSession.ExpiresAt));
    }

    /// <summary>
    /// The session has to belong to this user as well as match the token hash, and it stops being
    /// valid at the very moment expires_at is reached.
    /// </summary>
    public async Task<bool> IsSessionValidAsync(string userName, string tokenHash, long now, CancellationToken ct) =>
        await dialect.ReadScalarAsync("SELECT 1 FROM sessions WHERE token_hash = @token AND username = @user AND expires_at > @now", ct,
            ("token", tokenHash), ("user", userName), ("now", now)) is not null;

    public async Task<bool> EndSessionAsync(string userName, string tokenHash, CancellationToken ct) =>
        await dialect.WriteStatementAsync(userName, "DELETE FROM sessions WHERE token_hash = @token AND username = @user", ct,
            ("token", tokenHash), ("user", userName)) > 0;

    /// <summary>
    /// Also serves to change only the car name, by passing the same name twice. False covers both
    /// an unknown old name and a new name that is taken; the caller cannot tell them apart.
    /// </summary>
    public async Task<bool> ChangeNameAsync(string oldName, string newName, string carName, CancellationToken ct)
    {
        try
        {
            return await dialect.WriteAsync(async session =>
            {
                // Without the first comparison, an account keeping its name would find its own row
                // here and be refused.
                if (oldName != newName && await session.ScalarAsync("SELECT 1 FROM accounts WHERE username = @user", ct, ("user", newName)) is not null)
                    return false;
                // Items, races and stories follow through ON UPDATE CASCADE, inside this one transaction.
                var changed = await session.ExecuteAsync(
                    "UPDATE accounts SET username = @new, car_name = @car WHERE username = @old", ct,
                    ("new", newName), ("car", carName), ("old", oldName));
                return changed > 0;
            }, ct);
        }
        catch (DbException e) when (dialect.IsUniqueViolation(e))
        {
            // another writer took the new name between the check and the update
            return false;
        }
    }

    public async Task<IReadOnlyList<string>> GetNamesAsync(CancellationToken ct) =>
        await dialect.ReadAsync(session =>
            session.QueryAsync("SELECT username FROM accounts ORDER BY username", reader => reader.GetString(0), ct), snapshot: false, ct);

    public async Task<string?> GetPasswordHashAsync(string userName, CancellationToken ct) =>
        (string?)await dialect.ReadScalarAsync("SELECT password_hash FROM accounts WHERE username = @user", ct, ("user", userName));

    /// <summary>
    /// Null means that there is no such account. Account, items and stories come from three
    /// queries, so a snapshot is asked for; otherwise a write between them could produce a mix of
    /// old and new data.
    /// </summary>
    public Task<UserData?> GetUserDataAsync(string userName, CancellationToken ct) =>
        dialect.ReadAsync(async session =>
        {
            var accounts = await session.QueryAsync(
                "SELECT car_name, money, level, xp, story_done FROM accounts WHERE username = @user",
                reader => (CarName: reader.GetString(0), Money: Int(reader, 1), Level: Int(reader, 2), Xp: Int(reader, 3), StoryDone: Int(reader, 4)),
                ct, ("user", userName));
            if (accounts.Count == 0)
                return null;
            var account = accounts[0];

            // Reads the count but not the owned flag, so rows with a count of zero are in the list
            // too.
            var items = await session.QueryAsync("SELECT item_name, item_count FROM items WHERE username = @user",
                reader => new OwnedItem(reader.GetString(0), Int(reader, 1)), ct, ("user", userName));
            // Ordinal order in code, so both engines answer the same bytes whatever their collation.
            items.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

            var done = await session.QueryAsync("SELECT race_name FROM stories WHERE username = @user AND done = 1",
                reader => reader.GetString(0), ct, ("user", userName));
            return (UserData?)new UserData(account.CarName, account.Money, account.Level, account.Xp, account.StoryDone, items,
                new HashSet<string>(done, StringComparer.Ordinal));
        }, snapshot: true, ct);

    public Task<bool> UploadItemAsync(string userName, string itemName, bool owned, int count, CancellationToken ct) =>
        UpsertItemAsync(userName, itemName, owned ? 1 : 0, count, UploadItemSql, ct);

    /// <summary>
    /// The owned flag derived from the count matters only when the row is new, because
    /// UpdateItemSql leaves owned alone on an existing one. A row with owned 1 that is updated to
    /// count 0 therefore keeps owned 1, whereas UploadItemAsync overwrites both columns.
    /// </summary>
    public Task<bool> UpdateItemAsync(string userName, string itemName, int count, CancellationToken ct) =>
        UpsertItemAsync(userName, itemName, count > 0 ? 1 : 0, count, UpdateItemSql, ct);

    private static readonly string UploadItemSql = UpsertItem("owned = excluded.owned, item_count = excluded.item_count");
    private static readonly string UpdateItemSql = UpsertItem("item_count = excluded.item_count");

    // A new row is only added below the per-account cap; rows that exist can always be updated. The row's own
    // look-up comes first: for the usual update it settles the condition, and the account's rows are not counted.
    private static string UpsertItem(string update) =>
        $"""
        INSERT INTO items (username, item_name, owned, item_count)
        SELECT @user, @item, @owned, @count
        WHERE {AccountExists}
          AND (EXISTS (SELECT 1 FROM items WHERE username = @user AND item_name = @item)
               OR (SELECT COUNT(*) FROM items WHERE username = @user) < @cap)
        ON CONFLICT (username, item_name) DO UPDATE SET {update}
        """;

    /// <summary>
    /// False means either an unknown account or a new item at the cap. With a cap of 100 and 100
    /// rows stored, a new item name is refused while a new count for one of the stored names still
    /// succeeds.
    /// </summary>
    private async Task<bool> UpsertItemAsync(string userName, string itemName, int owned, int count, string sql, CancellationToken ct) =>
        await dialect.WriteStatementAsync(userName, sql, ct,
            ("user", userName), ("item", itemName), ("owned", owned), ("count", count), ("cap", maxItemsPerUser)) > 0;

    public Task<bool> UpdateLevelAsync(string userName, int level, int xp, CancellationToken ct) =>
        UpdateAccountAsync(userName, "UPDATE accounts SET level = @level, xp = @xp WHERE username = @user", ct, ("level", level), ("xp", xp));

    public Task<bool> UpdateMoneyAsync(string userName, int money, CancellationToken ct) =>
        UpdateAccountAsync(userName, "UPDATE accounts SET money = @money WHERE username = @user", ct, ("money", money));

    public Task<bool> UpdateStoryDoneAsync(string userName, int storyDone, CancellationToken ct) =>
        UpdateAccountAsync(userName, "UPDATE accounts SET story_done = @done WHERE username = @user", ct, ("done", storyDone));

    /// <summary>
    /// The comparison with the stored day makes the claim single-use: the first claim of day 10
    /// stores 10, and a second finds 10 &lt; 10 false, changes no row and returns false. Earlier
    /// days are refused in the same way, as is an unknown account.
    /// </summary>
    public Task<bool> ClaimCheckInAsync(string userName, int day, CancellationToken ct) =>
        UpdateAccountAsync(userName, "UPDATE accounts SET last_check_in_day = @day WHERE username = @user AND last_check_in_day < @day", ct, ("day", day));

    private async Task<bool> UpdateAccountAsync(string userName, string sql, CancellationToken ct, params (string, object)[] values) =>
        await dialect.WriteStatementAsync(userName, sql, ct, [.. values, ("user", userName)]) > 0;

    /// <summary>
    /// True does not mean that the run became the best. With 900 stored, a run of 950 changes no
    /// value yet returns true; false means that the account does not exist.
    /// </summary>
    public async Task<bool> SubmitRaceAsync(string userName, RaceResult race, CancellationToken ct) =>
        await dialect.WriteStatementAsync(userName, submitRace, ct,
            ("user", userName), ("track", race.TrackId), ("corrected", race.CorrectedTicks), ("time", race.TimeTicks),
            ("left", race.LeftCircleTicks), ("cones", race.KnockedCones), ("leaves", race.TrackLeaves), ("car", race.CarIndex)) > 0;

    public async Task<long?> GetRaceAsync(string userName, int trackId, CancellationToken ct) =>
        Ticks(await dialect.ReadScalarAsync("SELECT corrected_ticks FROM races WHERE username = @user AND track_id = @track", ct,
            ("user", userName), ("track", trackId)));

    /// <summary>
    /// MIN over no rows still returns one row, holding SQL NULL. Ticks recognises only a null
    /// reference as "no time", so the read has to deliver DBNull as null, the way
    /// SqlSession.ScalarAsync does.
    /// </summary>
    public async Task<long?> GetBestRaceAsync(int trackId, CancellationToken ct) =>
        Ticks(await dialect.ReadScalarAsync("SELECT MIN(corrected_ticks) FROM races WHERE track_id = @track", ct, ("track", trackId)));

    /// <summary>
    /// Rows come back grouped by ascending track, best run first within each; a track without races
    /// adds nothing. The snapshot lets all the per-track queries see the same state.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRow>> GetRacesAsync(int firstTrack, int trackCount, int rowsPerTrack, CancellationToken ct) =>
        await dialect.ReadAsync(async session =>
        {
            var rows = new List<LeaderboardRow>();
            // The end is exclusive: first track 2 with a count of 3 reads tracks 2, 3 and 4, and a
            // count of zero reads none.
            for (var track = firstTrack; track < firstTrack + trackCount; track++)
            {
                // Walks the ranking index from its start: the cost depends on the limit, not on the number of races.
                rows.AddRange(await session.QueryAsync(
                    """
                    SELECT username, track_id, corrected_ticks, time_ticks, left_circle_ticks, knocked_cones, track_leaves, car_index
                    FROM races WHERE track_id = @track
                    ORDER BY corrected_ticks, time_ticks, upload_number
                    LIMIT @limit
                    """, reader => new LeaderboardRow(reader.GetString(0), ReadRace(reader, 1)), ct,
                    ("track", track), ("limit", rowsPerTrack)));
            }
            return rows;
        }, snapshot: true, ct);

    public Task<IReadOnlyList<RaceResult>?> GetUserAllRacesAsync(string userName, CancellationToken ct) =>
        dialect.ReadAsync(async session =>
        {
            // Keeps two cases apart: null for an unknown account, an empty list for an account
            // that has no races yet.
            if (await session.ScalarAsync(SelectAccountExists, ct, ("user", userName)) is null)
                return null;
            return (IReadOnlyList<RaceResult>?)await session.QueryAsync(
                """
                SELECT track_id, corrected_ticks, time_ticks, left_circle_ticks, knocked_cones, track_leaves, car_index
                FROM races WHERE username = @user ORDER BY track_id
                """, reader => ReadRace(reader, 0), ct, ("user", userName));
        }, snapshot: true, ct);

    /// <summary>
    /// Safe to repeat for the same account: only missing story rows are added, with done at 0, and
    /// the result is true even when none was missing.
    /// </summary>
    public Task<bool> InitStoriesAsync(string userName, CancellationToken ct) =>
        dialect.WriteAsync(async session =>
        {
            if (await session.ScalarAsync(SelectAccountExists, ct, ("user", userName)) is null)
                return false;
            await InsertStoryRowsAsync(session, userName, ct);
            return true;
        }, ct);

    /// <summary>
    /// Inserts the row when it is missing, so it does not depend on InitStoriesAsync having run. It
    /// can also set a finished story back to not done.
    /// </summary>
    public async Task<bool> SetStoryAsync(string userName, string raceName, bool done, CancellationToken ct) =>
        await dialect.WriteStatementAsync(userName,
            $"""
            INSERT INTO stories (username, race_name, done)
            SELECT @user, @race, @done
            WHERE {AccountExists}
            ON CONFLICT (username, race_name) DO UPDATE SET done = excluded.done
            """, ct,
            ("user", userName), ("race", raceName), ("done", done ? 1 : 0)) > 0;

    /// <summary>
    /// The store owns the dialect it was given, so the dialect must not be used elsewhere after
    /// this.
    /// </summary>
    public ValueTask DisposeAsync() => dialect.DisposeAsync();

    /// <summary>
    /// Names the values race0, race1 and so on, to match the placeholders in InsertStoryRows. The
    /// cast to object gives the tuples the element type that ExecuteAsync takes.
    /// </summary>
    private static Task<int> InsertStoryRowsAsync(SqlSession session, string userName, CancellationToken ct) =>
        session.ExecuteAsync(InsertStoryRows, ct,
            [.. Protocol.StoryRaces.Select((race, i) => ($"race{i}", (object)race)), ("user", userName)]);

    private static long? Ticks(object? value) => value is null ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads seven neighbouring columns by position, so a SELECT must list them in this order:
    /// track_id, corrected_ticks, time_ticks, left_circle_ticks, knocked_cones, track_leaves,
    /// car_index. The leaderboard query has username at 0 and passes first as 1, which puts
    /// car_index at 7.
    /// </summary>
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
}
