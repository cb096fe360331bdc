using System.Threading.RateLimiting;

namespace Velmora.Server;

/// <summary>A sign-in was refused for its account's budget; answered 429, as the per-address limit is.</summary>
internal sealed class TooManyAttemptsException(TimeSpan retryAfter) : Exception("too many sign-in attempts")
{
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// Sign-in attempts per account, on top of those per address: many addresses guessing one account's password
/// still share its budget. Counted in this process; with several instances each keeps its own.
/// </summary>
internal sealed class SignInAttempts(RateLimitSettings limit) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(account =>
        limit.Enabled
            ? RateLimitPartition.GetFixedWindowLimiter(account, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limit.PermitLimit,
                Window = TimeSpan.FromSeconds(limit.WindowSeconds),
                QueueLimit = 0,
            })
            : RateLimitPartition.GetNoLimiter(""));

    /// <summary>Counts one attempt for the account, or throws when its budget for the window is spent.</summary>
    public void Count(string account)
    {
        using var lease = limiter.AttemptAcquire(account);
        if (!lease.IsAcquired)
            throw new TooManyAttemptsException(lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                ? retryAfter
                : TimeSpan.FromSeconds(limit.WindowSeconds));
    }

    public void Dispose() => limiter.Dispose();
}
