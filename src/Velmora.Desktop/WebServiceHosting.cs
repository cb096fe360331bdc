using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Server;

namespace Velmora.Desktop;

/// <summary>
/// Decides where the game's web service lives: the configured address, none at all ("offline"), or,
/// when nothing is configured, a service of the game's own on a free loopback port with its SQLite
/// file in the data folder, so that accounts and leaderboards work on a single machine.
/// </summary>
public static class WebServiceHosting
{
    public const string Offline = "offline";
    public const string ServerFileName = "service.sqlite";

    /// <summary>
    /// Sets <see cref="Database.webPage"/> at once. A service of the game's own starts in the background, so the
    /// window need not wait for it; the returned service (if any) must be disposed when the game ends.
    /// </summary>
    public static HostedWebService? Start(Settings settings, string dataFolder, GameLog log)
    {
        var configured = settings.Get(Database.WebPageSetting)?.Trim();
        if (string.Equals(configured, Offline, StringComparison.OrdinalIgnoreCase))
        {
            // An address that is no URL makes every call a network error: the game's offline mode.
            Database.webPage = Offline;
            log.Info("web service: offline by setting");
            return null;
        }
        if (!string.IsNullOrEmpty(configured))
        {
            Database.webPage = configured.TrimEnd('/');
            log.Info($"web service: {Database.webPage}");
            return null;
        }
        int port;
        try
        {
            port = FreeLoopbackPort();
        }
        catch (SocketException e)
        {
            Database.webPage = Offline;
            log.Error($"web service: no loopback port for the game's own service ({e.Message}); playing offline");
            return null;
        }
        return HostedWebService.Start($"http://127.0.0.1:{port}", Path.Combine(dataFolder, ServerFileName), log);
    }

    // The address must be known before the service is up, since the game builds its request addresses from it.
    private static int FreeLoopbackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}

/// <summary>
/// The game's own web service, starting on a background thread. Requests sent through <see cref="InFrontOf"/>
/// wait until it is up; when it cannot start, the game plays offline and the waiting requests fail as a
/// network error would.
/// </summary>
public sealed class HostedWebService : IAsyncDisposable
{
    private readonly Task<RunningVelmoraServer?> _running;

    private HostedWebService(string address, Task<RunningVelmoraServer?> running)
    {
        Address = address;
        _running = running;
    }

    /// <summary>Sets <see cref="Database.webPage"/> to <paramref name="address"/> and starts the service there.</summary>
    public static HostedWebService Start(string address, string sqliteFilePath, GameLog log)
    {
        Database.webPage = address;
        var running = Task.Run(async () =>
        {
            try
            {
                var service = await VelmoraServer.StartAsync(address, sqliteFilePath);
                log.Info($"web service: hosted by the game at {service.BaseAddress}");
                return service;
            }
            catch (Exception e)
            {
                if (Database.webPage == address) Database.webPage = WebServiceHosting.Offline;
                log.Error($"web service: the game's own service could not start ({e.Message}); playing offline");
                return null;
            }
        });
        return new HostedWebService(address, running);
    }

    /// <summary>Where the service listens, without a trailing "/".</summary>
    public string Address { get; }

    /// <summary>A transport whose requests go on to <paramref name="inner"/> once the service has started or failed to.</summary>
    public IWebTransport InFrontOf(IWebTransport inner) => new WaitingTransport(_running, inner);

    public async ValueTask DisposeAsync()
    {
        if (await _running is { } service) await service.DisposeAsync();
    }

    private sealed class WaitingTransport(Task running, IWebTransport inner) : IWebTransport, IDisposable
    {
        public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            if (!running.IsCompleted)
            {
                try
                {
                    await running.WaitAsync(cancellation).ConfigureAwait(false);
                }
                catch (OperationCanceledException e)
                {
                    return WebResponse.Failed($"{request.Url}: {e.Message}");
                }
            }
            return await inner.SendAsync(request, cancellation).ConfigureAwait(false);
        }

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }
}
