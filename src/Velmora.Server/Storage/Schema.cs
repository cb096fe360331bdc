namespace Velmora.Server.Storage;

/// <summary>Schema versions, applied in order at start; a version once released is never edited, only followed by a new one.</summary>
internal static class Schema
{
    public static IReadOnlyList<IReadOnlyList<string>> Migrations(SqlDialect dialect) =>
    [
        // 1: accounts with their items, best races and story progress
        [
            $"""
            CREATE TABLE accounts (
                username {dialect.UserNameType} NOT NULL PRIMARY KEY,
                car_name TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                money INTEGER NOT NULL,
                level INTEGER NOT NULL,
                xp INTEGER NOT NULL,
                story_done INTEGER NOT NULL
            )
            """,
            $"""
            CREATE TABLE items (
                username {dialect.UserNameType} NOT NULL REFERENCES accounts (username) ON UPDATE CASCADE ON DELETE CASCADE,
                item_name TEXT NOT NULL,
                owned INTEGER NOT NULL,
                item_count INTEGER NOT NULL,
                PRIMARY KEY (username, item_name)
            )
            """,
            $"""
            CREATE TABLE races (
                username {dialect.UserNameType} NOT NULL REFERENCES accounts (username) ON UPDATE CASCADE ON DELETE CASCADE,
                track_id INTEGER NOT NULL,
                corrected_ticks BIGINT NOT NULL,
                time_ticks BIGINT NOT NULL,
                left_circle_ticks BIGINT NOT NULL,
                knocked_cones INTEGER NOT NULL,
                track_leaves INTEGER NOT NULL,
                car_index INTEGER NOT NULL,
                upload_number BIGINT NOT NULL,
                PRIMARY KEY (username, track_id)
            )
            """,
            "CREATE INDEX races_ranking ON races (track_id, corrected_ticks, time_ticks, upload_number)",
            $"""
            CREATE TABLE stories (
                username {dialect.UserNameType} NOT NULL REFERENCES accounts (username) ON UPDATE CASCADE ON DELETE CASCADE,
                race_name TEXT NOT NULL,
                done INTEGER NOT NULL,
                PRIMARY KEY (username, race_name)
            )
            """,
            .. dialect.InitialSchemaExtras,
        ],
        // 2: sessions of signed-in devices (tokens kept only as hashes) and the challenges of sign-ins under way
        [
            $"""
            CREATE TABLE sessions (
                token_hash TEXT NOT NULL PRIMARY KEY,
                username {dialect.UserNameType} NOT NULL REFERENCES accounts (username) ON UPDATE CASCADE ON DELETE CASCADE,
                device TEXT NOT NULL,
                expires_at BIGINT NOT NULL,
                UNIQUE (username, device)
            )
            """,
            $"""
            CREATE TABLE sign_in_challenges (
                challenge TEXT NOT NULL PRIMARY KEY,
                username {dialect.UserNameType} NOT NULL REFERENCES accounts (username) ON UPDATE CASCADE ON DELETE CASCADE,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX sign_in_challenges_expiry ON sign_in_challenges (expires_at)",
        ],
        // 3: the ghost of each account's best run of a track, tied to that run by its corrected time
        [
            $"""
            CREATE TABLE ghosts (
                username {dialect.UserNameType} NOT NULL REFERENCES accounts (username) ON UPDATE CASCADE ON DELETE CASCADE,
                track_id INTEGER NOT NULL,
                corrected_ticks BIGINT NOT NULL,
                ghost {dialect.BytesType} NOT NULL,
                PRIMARY KEY (username, track_id)
            )
            """,
        ],
        // 4: the account's last paid daily check-in (0: never), so one day pays once whichever device asks
        [
            "ALTER TABLE accounts ADD COLUMN last_check_in_day INTEGER NOT NULL DEFAULT 0",
        ],
    ];
}
