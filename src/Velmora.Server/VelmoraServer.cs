using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Memory;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>Builds and starts the service, standalone or inside another process such as the game.</summary>
public static class VelmoraServer
{
    /// <summary>
    /// Starts the service on <paramref name="url"/> (port 0 picks a free port) with SQLite in the given file,
    /// creating the file and its folder when missing. Nothing is logged.
    /// </summary>
    public static Task<RunningVelmoraServer> StartAsync(string url, string sqliteFilePath, CancellationToken ct = default) =>
        StartAsync(url, new Dictionary<string, string?>
        {
            ["Database:Provider"] = "sqlite",
            ["Database:ConnectionString"] = new SqliteConnectionStringBuilder { DataSource = sqliteFilePath }.ToString(),
        }, null, ct);

    /// <summary>
    /// Starts the service on <paramref name="url"/> with the given configuration keys (the same keys as in
    /// appsettings.json, e.g. "Database:Provider"). Environment variables and files are not read.
    /// Without <paramref name="configureLogging"/> nothing is logged.
    /// </summary>
    public static Task<RunningVelmoraServer> StartAsync(
        string url,
        IEnumerable<KeyValuePair<string, string?>> settings,
        Action<ILoggingBuilder>? configureLogging = null,
        CancellationToken ct = default) =>
        StartAsync(url, settings, configureLogging, null, null, ct);

    /// <summary>
    /// As above, with the store replaced (tests use this to see how failures are answered) or the clock (to see
    /// sessions expire).
    /// </summary>
    internal static async Task<RunningVelmoraServer> StartAsync(
        string url,
        IEnumerable<KeyValuePair<string, string?>> settings,
        Action<ILoggingBuilder>? configureLogging,
        Func<ServerSettings, IVelmoraStore>? storeFactory,
        TimeProvider? clock,
        CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(VelmoraServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
        configureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(url);

        var app = Build(builder, storeFactory, clock);
        try
        {
            await InitialiseAsync(app, ct);
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>();
            var address = new Uri(addresses.Addresses.First());
            return new RunningVelmoraServer(app, address, app.Services.GetRequiredService<ServerSettings>().Provider);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The standalone service: configuration from appsettings.json (optional), environment and command line.</summary>
    public static WebApplication CreateStandalone(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Lowest-priority defaults: one line per request is too much for a game service's log.
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?>
            {
                ["Logging:LogLevel:Default"] = "Information",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                // A failed start is told in one line by the program; the host would add the whole stack trace.
                ["Logging:LogLevel:Microsoft.Extensions.Hosting.Internal.Host"] = "Critical",
            },
        });
        return Build(builder, null, null);
    }

    /// <summary>Creates or migrates the schema. Call before the application starts listening.</summary>
    public static Task InitialiseAsync(WebApplication app, CancellationToken ct = default) =>
        app.Services.GetRequiredService<IVelmoraStore>().MigrateAsync(ct);

    private static WebApplication Build(WebApplicationBuilder builder, Func<ServerSettings, IVelmoraStore>? storeFactory, TimeProvider? clock)
    {
        var settings = ServerSettings.From(builder.Configuration);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton(new SignInAttempts(settings.SignInPerAccountLimit));
        builder.Services.AddSingleton<IVelmoraStore>(_ => (storeFactory ?? CreateStore)(settings));

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = Operations.FormValueCountLimit;
            form.KeyLengthLimit = Operations.FormKeyLengthLimit;
            form.ValueLengthLimit = settings.MaxRequestBodyBytes;
            form.MultipartBodyLengthLimit = settings.MaxRequestBodyBytes;
        });

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(Operations.RegisterPolicy, context => PerClient(context, settings.RegisterUserLimit));
            limiter.AddPolicy(Operations.PasswordHashPolicy, context => PerClient(context, settings.GetPasswordHashLimit));
            limiter.AddPolicy(Operations.SignInPolicy, context => PerClient(context, settings.SignInLimit));
            limiter.OnRejected = async (rejected, _) =>
            {
                var http = rejected.HttpContext;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    http.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                var operation = http.GetEndpoint()?.Metadata.GetMetadata<Operation>();
                await Operations.WriteAsync(http, StatusCodes.Status429TooManyRequests, operation?.BadInputAnswer ?? "");
            };
        });

        if (settings.KnownProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                foreach (var proxy in settings.KnownProxies)
                    forwarded.KnownProxies.Add(proxy);
            });
        }

        var app = builder.Build();
        if (settings.KnownProxies.Count > 0)
            app.UseForwardedHeaders();
        app.UseRateLimiter();
        Operations.Map(app);
        return app;
    }

    private static IVelmoraStore CreateStore(ServerSettings settings)
    {
        SqlDialect dialect = settings.Provider == "postgres"
            ? new PostgresDialect(settings.ConnectionString)
            : new SqliteDialect(settings.ConnectionString);
        return new SqlStore(dialect, settings.MaxItemsPerUser);
    }

    private static RateLimitPartition<string> PerClient(HttpContext context, RateLimitSettings limit)
    {
        if (!limit.Enabled)
            return RateLimitPartition.GetNoLimiter("off");
        return RateLimitPartition.GetFixedWindowLimiter(ClientKey(context.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = limit.PermitLimit,
            Window = TimeSpan.FromSeconds(limit.WindowSeconds),
            QueueLimit = 0,
        });
    }

    /// <summary>One partition per IPv4 address and per IPv6 /64, since one IPv6 client usually holds a whole /64.</summary>
    internal static string ClientKey(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

/// <summary>A started service. Dispose it to stop it.</summary>
public sealed class RunningVelmoraServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningVelmoraServer(WebApplication app, Uri address, string provider)
    {
        this.app = app;
        Address = address;
        Provider = provider;
    }

    /// <summary>The address it listens on, with the real port when port 0 was asked for.</summary>
    public Uri Address { get; }

    /// <summary>The address without a trailing "/", the form the game's client puts a script name after.</summary>
    public string BaseAddress => Address.GetLeftPart(UriPartial.Authority);

    /// <summary>"sqlite" or "postgres".</summary>
    public string Provider { get; }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
