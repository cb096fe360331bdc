namespace Velmora.Engine;

/// <summary>
/// A transport that can be unplugged: while <see cref="Reachable"/> is false every request fails at once
/// as a network error, the way a game sees a service that is down, without waiting for a time-out.
/// </summary>
public sealed class SwitchableWebTransport : IWebTransport, IDisposable
{
    private readonly IWebTransport _inner;
    private volatile bool _reachable = true;

    public SwitchableWebTransport(IWebTransport inner) => _inner = inner;

    public bool Reachable
    {
        get => _reachable;
        set => _reachable = value;
    }

    public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation) =>
        _reachable ? _inner.SendAsync(request, cancellation) : Task.FromResult(WebResponse.Failed($"{request.Url}: the service is switched off"));

    public void Dispose() => (_inner as IDisposable)?.Dispose();
}
