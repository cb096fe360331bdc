using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// Sends the requests that sequences yield and hands their answers back to the game thread,
/// one at a time in completion order, at the start of a frame.
/// </summary>
public sealed class WebDispatcher
{
    private readonly ConcurrentQueue<(WebRequest Request, WebResponse Response)> _completed = new();
    private readonly object _arrivals = new();
    private readonly CancellationTokenSource _shutdown = new();
    private int _inFlight;

    internal WebDispatcher(IWebTransport transport, GameLog log)
    {
        Transport = transport;
        Failures = new WebFailures(log);
    }

    public IWebTransport Transport { get; }

    public WebFailures Failures { get; }

    /// <summary>Requests sent whose answers have not yet reached the game thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    internal void Send(WebRequest request)
    {
        if (request.IsSent) return;
        request.IsSent = true;
        request.Failures = Failures;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            WebResponse response;
            try
            {
                response = await SendWithinLimit(request).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                response = WebResponse.Failed(e.Message);
            }
            lock (_arrivals)
            {
                _completed.Enqueue((request, response));
                Monitor.PulseAll(_arrivals);
            }
        });
    }

    // The limit holds even against a transport that does not heed cancellation: its late answer is dropped.
    private async Task<WebResponse> SendWithinLimit(WebRequest request)
    {
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        if (request.TimeLimit is { } limit) cut.CancelAfter(limit);
        var sending = Transport.SendAsync(request, cut.Token);
        var finished = await Task.WhenAny(sending, Task.Delay(Timeout.Infinite, cut.Token)).ConfigureAwait(false);
        // Once the cut is made the transport may end first with its own word for the cancellation; the request
        // still ended for want of an answer (or for the closing), and says so.
        if (finished == sending && !cut.IsCancellationRequested) return await sending.ConfigureAwait(false);
        return WebResponse.Failed(_shutdown.IsCancellationRequested
            ? "the game is closing"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no answer from {request.Url} within {request.TimeLimit!.Value.TotalSeconds:0.###} s"));
    }

    /// <summary>Delivers every answer that has arrived. Game thread only.</summary>
    internal void DeliverArrived()
    {
        while (_completed.TryDequeue(out var done))
        {
            Interlocked.Decrement(ref _inFlight);
            done.Request.Complete(done.Response);
        }
    }

    /// <summary>Blocks until every request in flight has an answer or the real-time limit passes (test hosts).</summary>
    internal bool WaitForAnswers(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_arrivals)
        {
            while (InFlight > _completed.Count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_arrivals, left);
            }
        }
        return true;
    }

    internal void Shutdown()
    {
        _shutdown.Cancel();
        Failures.LogUntold();
    }
}
