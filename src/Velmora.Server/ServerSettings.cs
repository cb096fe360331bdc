/*
 * Turns configuration keys into one typed settings object whose properties can be set only while
 * it is built. From reads the database keys itself, then hands the other keys to small parsers for
 * whole numbers, rate limits, switches and proxy addresses. A blank number or switch falls back to
 * its default, while text that does not parse or is out of range throws an
 * InvalidOperationException. The first bad value ends the reading, so several mistakes come to
 * light one start at a time. The ranges are checked only in From: an object built directly with an
 * initialiser skips them.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Velmora.Server;

public sealed record RateLimitSettings(int PermitLimit, int WindowSeconds)
{
    /// <summary>
    /// A permit limit of 0 means no limit at all, not that everything is refused. Check this before
    /// building a fixed-window limiter, which rejects a limit of 0.
    /// </summary>
    public bool Enabled => PermitLimit > 0;
}

/// <summary>The service's configuration, read once at start; a bad value stops the start with a message naming the key.</summary>
public sealed record ServerSettings
{
    public const string DefaultSqliteConnectionString = "Data Source=velmora.sqlite";

    public string Provider { get; init; } = "sqlite";
    public string ConnectionString { get; init; } = DefaultSqliteConnectionString;
    public int LeaderboardRowsPerTrack { get; init; } = 100;
    public int MaxRequestBodyBytes { get; init; } = 8 * 1024;
    public int MaxItemsPerUser { get; init; } = 1000;

    /// <summary>The largest ghost of a run the service keeps, in bytes as the game packs it.</summary>
    public int MaxGhostBytes { get; init; } = 256 * 1024;
    /// <summary>
    /// The pair reads as permits, then seconds: 5 calls in each 60-second window.
    /// </summary>
    public RateLimitSettings RegisterUserLimit { get; init; } = new(5, 60);
    public RateLimitSettings GetPasswordHashLimit { get; init; } = new(20, 60);
    public RateLimitSettings SignInLimit { get; init; } = new(20, 60);
    public RateLimitSettings SignInPerAccountLimit { get; init; } = new(10, 300);
    public IReadOnlyList<IPAddress> KnownProxies { get; init; } = [];

    /// <summary>Writes and private reads without a session token, for old clients. Off unless asked for.</summary>
    public bool OpenProtocol { get; init; }

    public int SessionLifetimeDays { get; init; } = 30;

    /// <summary>Race times below the event's floor are refused; off only for tracks the floors were not made for.</summary>
    public bool RaceTimeFloors { get; init; } = true;

    public static ServerSettings From(IConfiguration configuration)
    {
        // A fresh instance supplies the fallbacks, so most defaults live only in the property
        // initialisers. The two switches repeat theirs as literals below; change both places
        // together.
        var defaults = new ServerSettings();
        // Case and outer spaces do not matter, so " Postgres " is read as "postgres". Only a
        // missing key takes the default; an empty value is refused by the next check.
        var provider = (configuration["Database:Provider"] ?? defaults.Provider).Trim().ToLowerInvariant();
        if (provider is not ("sqlite" or "postgres"))
            throw new InvalidOperationException($"Database:Provider must be \"sqlite\" or \"postgres\", not \"{provider}\".");
        var connectionString = configuration["Database:ConnectionString"];
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            if (provider == "postgres")
                throw new InvalidOperationException("Database:ConnectionString is required when Database:Provider is \"postgres\".");
            connectionString = DefaultSqliteConnectionString;
        }

        return new ServerSettings
        {
            Provider = provider,
            ConnectionString = connectionString,
            LeaderboardRowsPerTrack = Number(configuration, "Leaderboard:RowsPerTrack", defaults.LeaderboardRowsPerTrack, 1, 10_000),
            MaxRequestBodyBytes = Number(configuration, "Limits:MaxRequestBodyBytes", defaults.MaxRequestBodyBytes, 1024, 1024 * 1024),
            MaxItemsPerUser = Number(configuration, "Limits:MaxItemsPerUser", defaults.MaxItemsPerUser, 1, 1_000_000),
            MaxGhostBytes = Number(configuration, "Limits:MaxGhostBytes", defaults.MaxGhostBytes, 1024, 4 * 1024 * 1024),
            RegisterUserLimit = Limit(configuration, "RateLimits:RegisterUser", defaults.RegisterUserLimit),
            GetPasswordHashLimit = Limit(configuration, "RateLimits:GetPasswordHash", defaults.GetPasswordHashLimit),
            SignInLimit = Limit(configuration, "RateLimits:SignIn", defaults.SignInLimit),
            SignInPerAccountLimit = Limit(configuration, "RateLimits:SignInPerAccount", defaults.SignInPerAccountLimit),
            KnownProxies = Proxies(configuration),
            OpenProtocol = Switch(configuration, "Accounts:OpenProtocol", false),
            RaceTimeFloors = Switch(configuration, "Races:TimeFloors", true),
            SessionLifetimeDays = Number(configuration, "Accounts:SessionLifetimeDays", defaults.SessionLifetimeDays, 1, 3650),
        };
    }

    /// <summary>
    /// The two halves fall back separately: setting only RateLimits:SignIn:PermitLimit to 50 gives
    /// 50 per 60 seconds. The window starts at 1 because a limiter needs a positive length, even
    /// though 0 permits is allowed.
    /// </summary>
    private static RateLimitSettings Limit(IConfiguration configuration, string key, RateLimitSettings fallback) => new(
        Number(configuration, key + ":PermitLimit", fallback.PermitLimit, 0, 1_000_000),
        Number(configuration, key + ":WindowSeconds", fallback.WindowSeconds, 1, 86_400));

    private static int Number(IConfiguration configuration, string key, int fallback, int min, int max)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        // Invariant parsing makes the result independent of the machine's locale. Both bounds are
        // inclusive: for Leaderboard:RowsPerTrack 10000 passes, while 10001, "1e3" and a number
        // too large for an int all throw.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new InvalidOperationException($"{key} must be a whole number from {min} to {max}, not \"{text}\".");
        return value;
    }

    private static bool Switch(IConfiguration configuration, string key, bool fallback)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        // Accepts true and false in any case; "1" or "yes" stops the start.
        return bool.TryParse(text, out var value)
            ? value
            : throw new InvalidOperationException($"{key} must be true or false, not \"{text}\".");
    }

    // Accepts a list (ReverseProxy:KnownProxies:0, :1, ...) or one comma-separated value.
    private static IReadOnlyList<IPAddress> Proxies(IConfiguration configuration)
    {
        var section = configuration.GetSection("ReverseProxy:KnownProxies");
        // A single value wins over list entries, and an empty one means no proxies. In a list,
        // empty entries are skipped.
        var texts = section.Value is { } single
            ? single.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            : section.GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0);
        // ToArray runs the lazy query here, so a bad address throws during start and not when the
        // list is first used.
        return texts.Select(text => IPAddress.TryParse(text, out var address)
                ? address
                : throw new InvalidOperationException($"ReverseProxy:KnownProxies holds \"{text}\", which is not an IP address."))
            .ToArray();
    }
}
