using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Server;

/// <summary>
/// The answers of GetRaces, read far more often than they change: kept until a race or a name changes through this
/// service, and for at most <see cref="MaxAge"/> in any case, so that what another service instance on the same
/// PostgreSQL database wrote shows up soon too. Requests that miss together share one read.
/// </summary>
internal sealed class LeaderboardCache
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // Counts the changes; an answer is only good for the count it was read under.
    private long version;

    /// <summary>The cached answer of the group, or the one <paramref name="read"/> gives. The read is shared, so it must not depend on one request.</summary>
    public Task<string> GetAsync(string gameMode, Func<Task<string>> read)
    {
        var current = Volatile.Read(ref version);
        var now = Stopwatch.GetTimestamp();
        if (entries.TryGetValue(gameMode, out var entry) && entry.IsGoodFor(current, now))
            return entry.Answer.Value;
        // A change during the read may or may not be in the answer: it then stands for the older count and is not used again.
        var candidate = new Entry(current, now, new Lazy<Task<string>>(() => ReadAsync(read)));
        var chosen = entries.AddOrUpdate(gameMode, candidate, (_, existing) => existing.IsGoodFor(current, now) ? existing : candidate);
        return chosen.Answer.Value;
    }

    /// <summary>Call after every write that may change a leaderboard, once it is over (committed or failed).</summary>
    public void Changed() => Interlocked.Increment(ref version);

    // Turns an exception thrown before the read's first await into a failed task, which is not kept.
    private static async Task<string> ReadAsync(Func<Task<string>> read) => await read();

    private sealed record Entry(long Version, long ReadAt, Lazy<Task<string>> Answer)
    {
        public bool IsGoodFor(long current, long now) =>
            Version == current && Stopwatch.GetElapsedTime(ReadAt, now) < MaxAge && !(Answer.IsValueCreated && Answer.Value.IsFaulted);
    }
}
