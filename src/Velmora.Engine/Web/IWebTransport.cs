namespace Velmora.Engine;

/// <summary>Carries requests to a server. Implementations must not throw: every failure is a network-error response.</summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation);
}
