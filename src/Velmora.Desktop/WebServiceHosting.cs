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

    /// <summary>Sets <see cref="Database.webPage"/>; the returned service (if any) must be disposed when the game ends.</summary>
    public static async Task<RunningVelmoraServer?> StartAsync(Settings settings, string dataFolder, GameLog log)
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
        try
        {
            var service = await VelmoraServer.StartAsync("http://127.0.0.1:0", Path.Combine(dataFolder, ServerFileName));
            Database.webPage = service.BaseAddress;
            log.Info($"web service: hosted by the game at {service.BaseAddress}");
            return service;
        }
        catch (Exception e)
        {
            Database.webPage = Offline;
            log.Error($"web service: the game's own service could not start ({e.Message}); playing offline");
            return null;
        }
    }
}
