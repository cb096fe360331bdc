using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Server.Storage;

/// <summary>
/// The ranked leaderboard rows, read far more often than they change: kept until a race or a name changes through
/// this service, and for at most <see cref="MaxAge"/> in any case, so that the rows another service instance on the
/// same PostgreSQL database wrote show up soon too.
/// </summary>
internal sealed class LeaderboardCache
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<(int FirstTrack, int TrackCount, int RowsPerTrack), Entry> entries = new();

    // Counts the changes; rows are only good for the count they were read under.
    private long version;

    public async Task<IReadOnlyList<LeaderboardRow>> GetAsync(int firstTrack, int trackCount, int rowsPerTrack,
        Func<Task<IReadOnlyList<LeaderboardRow>>> read)
    {
        var key = (firstTrack, trackCount, rowsPerTrack);
        var current = Volatile.Read(ref version);
        var now = Stopwatch.GetTimestamp();
        if (entries.TryGetValue(key, out var entry) && entry.Version == current && Stopwatch.GetElapsedTime(entry.ReadAt, now) < MaxAge)
            return entry.Rows;

        var rows = await read();
        // A change during the read may or may not be in these rows: they then stand for the older count and are not used again.
        entries[key] = new Entry(current, now, rows);
        return rows;
    }

    /// <summary>Call after every write that may change a leaderboard, once it is committed (or has failed).</summary>
    public void Changed() => Interlocked.Increment(ref version);

    private sealed record Entry(long Version, long ReadAt, IReadOnlyList<LeaderboardRow> Rows);
}
