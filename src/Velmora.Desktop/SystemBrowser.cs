using System.ComponentModel;
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Hands web addresses to the desktop's own browser. Only http and https addresses are opened, since the
/// addresses come from settings anyone can edit; a browser that cannot be started is logged, and the game goes on.
/// </summary>
public sealed class SystemBrowser(GameLog log) : IBrowser
{
    public void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Warning($"not a web address, not opened: '{address}'");
            return;
        }
        try
        {
            using var browser = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"the browser could not be opened for {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
