namespace Velmora.Engine;

/// <summary>
/// The real transport over HttpClient. A request that gets no answer within the time limit ends as a
/// network error, so a silent server cannot leave a waiting screen frozen.
/// </summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Setting of the time limit in seconds, and the range it must lie in.</summary>
    public const string TimeoutSetting = "web.timeoutSeconds";
    public const double MinTimeoutSeconds = 0.1, MaxTimeoutSeconds = 3600;

    /// <summary>A transport with the time limit the settings give (a bad value is logged and gives the default).</summary>
    public static HttpWebTransport FromSettings(Settings settings) =>
        new(TimeSpan.FromSeconds(settings.Get(TimeoutSetting, DefaultTimeout.TotalSeconds, MinTimeoutSeconds, MaxTimeoutSeconds)));

    private readonly HttpClient _client;

    public HttpWebTransport(TimeSpan? timeout = null)
    {
        _client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        RequestTimeout = timeout is { } t && t > TimeSpan.Zero ? t : DefaultTimeout;
    }

    public TimeSpan RequestTimeout { get; }

    public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
    {
        if (!request.IsWebAddress) return WebResponse.Failed($"'{request.Url}' is not an http or https address");
        var uri = new Uri(request.Url);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (request.Form is not null) message.Content = new FormUrlEncodedContent(request.Form);
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            return new WebResponse(false, (int)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return WebResponse.Failed($"no answer from {uri.GetLeftPart(UriPartial.Path)} within {RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or NotSupportedException)
        {
            return WebResponse.Failed($"{uri.GetLeftPart(UriPartial.Path)}: {e.Message}");
        }
    }

    public void Dispose() => _client.Dispose();
}
