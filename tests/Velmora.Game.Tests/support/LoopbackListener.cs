/*
 * Constructing it picks a port, starts the listener and leaves Serve accepting in the background.
 * Serve hands each request to its own Answer task, which records it in Requests and then replies
 * from Answers, or leaves it hanging when its path is in Silent. Tests steer it through those two
 * collections, filled before the request is sent. Dispose stops the listener, which ends the
 * accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmora.Game.Tests;

/// <summary>A real HTTP listener on loopback that records each request and answers as told.</summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackListener()
    {
        Port = FreePort();
        BaseAddress = $"http://127.0.0.1:{Port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseAddress { get; }

    /// <summary>Status and body per path; unknown paths answer 404.</summary>
    public Dictionary<string, (int Status, string Body)> Answers { get; } = new();

    /// <summary>Paths that never answer.</summary>
    public HashSet<string> Silent { get; } = new();

    public List<Received> Requests { get; } = new();

    public sealed record Received(string Method, string Path, string? ContentType, string Body);

    /// <summary>
    /// Port 0 makes the system choose an unused port. The probe is disposed on return, which
    /// releases the port for the caller to bind.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a slow request does not hold up the next one.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var path = context.Request.Url!.AbsolutePath;
        // Answer tasks can overlap, hence the lock. Recording comes before the Silent check, so
        // unanswered requests are listed too.
        lock (Requests) Requests.Add(new Received(context.Request.HttpMethod, path, context.Request.ContentType, body));
        if (Silent.Contains(path)) return;
        var (status, text) = Answers.TryGetValue(path, out var answer) ? answer : (404, "Not Found");
        context.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(text);
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
