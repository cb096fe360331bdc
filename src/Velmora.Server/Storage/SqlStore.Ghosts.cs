namespace Velmora.Server.Storage;

internal sealed partial class SqlStore
{
    // Only beside the stored best it belongs to: the run's own row must hold that corrected time.
    private const string SaveGhostSql =
        """
        INSERT INTO ghosts (username, track_id, corrected_ticks, ghost)
        SELECT @user, @track, @corrected, @ghost
        WHERE EXISTS (SELECT 1 FROM races WHERE username = @user AND track_id = @track AND corrected_ticks = @corrected)
        ON CONFLICT (username, track_id) DO UPDATE SET corrected_ticks = excluded.corrected_ticks, ghost = excluded.ghost
        """;

    // A best that was beaten later by a run sent without its ghost leaves the older ghost behind: that one is not the best's.
    private const string GetGhostSql =
        """
        SELECT g.ghost FROM ghosts g
        JOIN races r ON r.username = g.username AND r.track_id = g.track_id AND r.corrected_ticks = g.corrected_ticks
        WHERE g.username = @user AND g.track_id = @track
        """;

    public async Task<bool> SaveGhostAsync(string userName, int trackId, long correctedTicks, byte[] ghost, CancellationToken ct) =>
        await dialect.WriteStatementAsync(userName, SaveGhostSql, ct,
            ("user", userName), ("track", trackId), ("corrected", correctedTicks), ("ghost", ghost)) > 0;

    public async Task<byte[]?> GetGhostAsync(string userName, int trackId, CancellationToken ct) =>
        (byte[]?)await dialect.ReadScalarAsync(GetGhostSql, ct, ("user", userName), ("track", trackId));
}
