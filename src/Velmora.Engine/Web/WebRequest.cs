namespace Velmora.Engine;

/// <summary>
/// One HTTP exchange: a plain GET or a URL-encoded form POST. Yield it from a timed sequence to send it;
/// the sequence resumes on the game thread once it is done.
/// </summary>
public sealed class WebRequest
{
    private WebRequest(string method, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A form post; the fields travel in the given order.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) => new("POST", url, form.ToList());

    public string Method { get; }
    public string Url { get; }
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; }

    /// <summary>
    /// How long the request may wait for its answer, in real time, before it ends as a network error; null is
    /// the transport's own limit. Set it before the request is sent.
    /// </summary>
    public TimeSpan? TimeLimit { get; set; }

    /// <summary>The kind of operation: the last part of the address's path (the script's file name).</summary>
    public string Operation => Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? uri.Segments[^1] : Url.Split('/')[^1];

    /// <summary>
    /// Tells the run whether the exchange did what it was for (null) or why not, once its answer is judged, so
    /// failures are logged once per kind and counted (<see cref="WebFailures"/>).
    /// </summary>
    public void Judged(string? failure)
    {
        if (Failures is not { } failures) return;
        if (failure is null) failures.Succeeded(Operation);
        else failures.Failed(Operation, failure, offline: !IsWebAddress);
    }

    /// <summary>False for an address that is no http or https address: the game's way of being offline.</summary>
    public bool IsWebAddress => Uri.TryCreate(Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal WebFailures? Failures { get; set; }

    public bool IsSent { get; internal set; }
    public bool IsDone { get; private set; }

    /// <summary>No answer: unreachable host, refused connection, unusable address or no answer in time.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The service answered with a status of 400 or above.</summary>
    public bool IsHttpError => ResponseCode >= 400;

    public int ResponseCode { get; private set; }

    /// <summary>The answer's body as UTF-8 text; empty after a network error.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Why the request failed, for logs.</summary>
    public string? Error { get; private set; }

    internal void Complete(WebResponse response)
    {
        IsNetworkError = response.NetworkError;
        ResponseCode = response.StatusCode;
        Text = response.Body;
        Error = response.Error;
        IsDone = true;
    }
}

/// <summary>What a transport reports back for a request.</summary>
public sealed record WebResponse(bool NetworkError, int StatusCode, string Body, string? Error)
{
    public static WebResponse Failed(string error) => new(true, 0, "", error);
}
