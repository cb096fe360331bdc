/*
 * Checks how failed web operations are judged, logged and counted, using real hosts over three
 * kinds of transport: one that never answers, one that fails once it is cut, and the real HTTP
 * transport. NewHost builds the host and routes its log into _log. SendAndJudge is the sequence
 * the host runs: it sets a time limit, waits for the request and then judges it, which is the step
 * that must come last. The tests then read the request's error, the log lines and the failure
 * counts, which are kept per script name.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Web;

public sealed class WebFailureTests
{
    /// <summary>
    /// Filled by the sink that NewHost installs. xUnit creates a new instance of the class for each
    /// test, so the list starts empty every time.
    /// </summary>
    private readonly List<(LogLevel Level, string Line)> _log = new();

    [Fact]
    public void Each_kind_of_failed_operation_is_logged_once_until_it_works_again_and_all_are_counted()
    {
        var failures = NewHost(new SilentTransport()).Runtime.Web.Failures;
        // Taken before any failure. FailedSince(before) must name both scripts below, so this
        // value may not change as later failures are counted.
        var before = failures.Counts;
        for (var i = 0; i < 5; i++) failures.Failed("UpdateItem.php", "no answer");
        for (var i = 0; i < 3; i++) failures.Failed("UpdateMoney.php", "HTTP status 500");
        failures.Succeeded("UpdateItem.php");
        failures.Succeeded("UpdateMoney.php");
        // GetNames.php never failed, so its success must leave no line; "works again" belongs only
        // to a script that was failing.
        failures.Succeeded("GetNames.php");
        // The success above ended the first run of failures, so this sixth failure is logged as a
        // warning again, while the total goes on from 5 to 6 instead of restarting.
        failures.Failed("UpdateItem.php", "no answer");

        Assert.Equal(
        [
            (LogLevel.Warning, "UpdateItem.php"),
            (LogLevel.Warning, "UpdateMoney.php"),
            (LogLevel.Info, "UpdateItem.php works again, after 5 failed requests"),
            (LogLevel.Info, "UpdateMoney.php works again, after 3 failed requests"),
            (LogLevel.Warning, "UpdateItem.php"),
        ], _log.Select(entry => (entry.Level, Tell(entry.Line))));
        Assert.Equal((6, 3), (failures.Counts["UpdateItem.php"], failures.Counts["UpdateMoney.php"]));
        Assert.Equal(["UpdateItem.php", "UpdateMoney.php"], failures.FailedSince(before));
        Assert.Empty(failures.FailedSince(failures.Counts));
    }

    [Fact]
    public void Failures_of_a_game_without_a_service_address_are_information_not_warnings()
    {
        using var transport = new HttpWebTransport();
        var host = NewHost(transport);
        // A relative address with no scheme or host stands for a game that has no service. The
        // request fails, but the log entry must be Info, since nothing has broken.
        var request = WebRequest.Get("offline/GetNames.php");
        Assert.True(host.RunSequence(SendAndJudge(request, TimeSpan.FromSeconds(30))));
        var entry = Assert.Single(_log);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Contains("GetNames.php failed", entry.Line);
    }

    [Fact]
    public void A_request_with_a_time_limit_ends_as_a_network_error_when_the_transport_never_answers()
    {
        var host = NewHost(new SilentTransport());
        var request = WebRequest.Post("http://127.0.0.1:9/UpdateLevel.php", [new("Level", "3")]);

        // The transport's task never completes, so only the 200 ms limit can end this sequence.
        Assert.True(host.RunSequence(SendAndJudge(request, TimeSpan.FromMilliseconds(200))));

        Assert.True(request.IsNetworkError);
        Assert.Contains("no answer", request.Error);
        // The count is found under the bare script name, not under the address the request was
        // sent to.
        Assert.Equal(1, host.Runtime.Web.Failures.Counts["UpdateLevel.php"]);
    }

    /// <summary>
    /// A transport that ends at once when cut, with its own word for it (as HttpClient's "A task was canceled"),
    /// and that heard of the cut before the limit's own timer did: the request still ended for want of an answer.
    /// </summary>
    [Fact]
    public void A_request_cut_at_its_limit_says_no_answer_whatever_the_transport_made_of_the_cut()
    {
        var host = NewHost(new QuitsWhenCutTransport());
        var request = WebRequest.Post("http://127.0.0.1:9/UpdateLevel.php", [new("Level", "3")]);

        // The limit must stay well above the transport's 50 ms delay, or the cut would come before
        // the transport has registered for it and the order under test would be lost.
        Assert.True(host.RunSequence(SendAndJudge(request, TimeSpan.FromMilliseconds(300))));

        Assert.True(request.IsNetworkError);
        Assert.Contains("no answer", request.Error);
    }

    [Fact]
    public void A_service_that_takes_the_connection_and_never_answers_is_given_up_at_the_time_limit()
    {
        // Port 0 lets the system choose a free port; the request's address reads the chosen one
        // back from LocalEndpoint.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Holds on to the accepted sockets. An unreferenced socket could be finalized and closed,
        // and the client would then see a broken connection instead of silence.
        var accepted = new List<Socket>();
        _ = Task.Run(async () => { while (true) accepted.Add(await listener.AcceptSocketAsync(TestContext.Current.CancellationToken)); }, TestContext.Current.CancellationToken);
        using var transport = new HttpWebTransport();
        var host = NewHost(transport);
        var request = WebRequest.Post($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/GetBestRace.php", [new("TrackID", "1")]);

        Assert.True(host.RunSequence(SendAndJudge(request, TimeSpan.FromMilliseconds(300))));

        Assert.True(request.IsNetworkError);
        Assert.Contains("no answer", request.Error);
        // Only warnings are counted, so an information line beside the failure does not upset the
        // test.
        var warning = Assert.Single(_log, entry => entry.Level == LogLevel.Warning);
        Assert.Contains("GetBestRace.php failed", warning.Line);
        host.Dispose();
        listener.Stop();
    }

    private HeadlessHost NewHost(IWebTransport transport)
    {
        // Each host gets a log of its own, but all of them write to the same _log. The random seed
        // and the clock are fixed, so runs do not differ by chance or date.
        var log = new GameLog();
        log.AddSink((level, line) => _log.Add((level, line)));
        return new HeadlessHost(new RuntimeServices(new SceneRegistry(), LocalStore.InMemory(), transport, log, new RandomSource(1),
            new ManualClock(new DateTime(2026, 6, 15)), Settings.Empty));
    }

    private static IEnumerator SendAndJudge(WebRequest request, TimeSpan limit)
    {
        // Set before the request is yielded, because yielding hands it to the host and the limit
        // has to be in place by then.
        request.TimeLimit = limit;
        yield return request;
        // Null reports a success, an error text a failure.
        request.Judged(request.IsNetworkError ? request.Error : null);
    }

    // The operation and what is said of it, without the reason's wording.
    private static string Tell(string line) => line.StartsWith("web: ") && line.Contains(" failed: ") ? line[5..line.IndexOf(" failed: ")] : line[5..];

    /// <summary>Takes every request and never answers, and does not heed cancellation either.</summary>
    private sealed class QuitsWhenCutTransport : IWebTransport
    {
        public async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            // Listening later than the limit's timer makes this transport the first to hear the cut.
            await Task.Delay(50, TestContext.Current.CancellationToken);
            // Completed only by the cancel callback. Without RunContinuationsAsynchronously the
            // awaiting code may run inside that callback, so the transport's own failure can be
            // delivered before the limit's callback has had its turn.
            var quit = new TaskCompletionSource<WebResponse>();
            using var heard = cancellation.Register(() => quit.TrySetResult(WebResponse.Failed("A task was canceled.")));
            return await quit.Task;
        }
    }

    private sealed class SilentTransport : IWebTransport
    {
        /// <summary>
        /// The task's source is dropped at once, so nothing can ever complete it, and the
        /// cancellation token is ignored.
        /// </summary>
        public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation) => new TaskCompletionSource<WebResponse>().Task;
    }
}
