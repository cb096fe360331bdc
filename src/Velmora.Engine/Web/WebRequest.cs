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
