using System.Collections.Concurrent;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>The end of a race against a service that is silent, broken or fine: it pays, saves and says what did not get through.</summary>
public sealed class RaceClosingWebTests
{
    public enum Service { Fine, SilentAfterTheMenu, AnswersGarbage, AnswersErrors }

    private const string Player = "driver";

    public static TheoryData<Service, bool, string, string[]> Cases => new()
    {
        { Service.Fine, true, "record", [] },
        // Nothing comes back: the closing gives up on each request at its short limit, pays, and names them all.
        { Service.SilentAfterTheMenu, true, "best", ["GetBestRace.php", "GetRace.php", "UpdateLevel.php"] },
        // A page of the wrong kind with a success status: the times make no sense, the level update counts as taken.
        { Service.AnswersGarbage, true, "best", ["GetBestRace.php", "GetRace.php"] },
        { Service.AnswersErrors, true, "best", ["GetBestRace.php", "GetRace.php", "UpdateLevel.php"] },
        // A guest has no account to ask or to write to: only the track record is read, for the reward's tier.
        { Service.Fine, false, "record", [] },
        { Service.SilentAfterTheMenu, false, "best", ["GetBestRace.php"] },
        { Service.AnswersErrors, false, "best", ["GetBestRace.php"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_race_closes_pays_and_saves_whatever_the_service_does_and_names_the_uploads_that_failed(Service kind, bool signedIn, string tier, string[] failed)
    {
        // An address of the kind a configured service has (the fake answers in its place), as every rig sets it.
        Database.webPage = GameWorld.ClosedPort;
        var service = new FakeService(kind);
        var store = MenuRig.ReturningPlayer();
        if (signedIn)
        {
            store.SetInt(MenuManager.SignedInKey, 1);
            store.SetString(GameManager.UsernameKey, Player);
            store.SetString(AccountSession.TokenKey, "session-token-of-the-driver-0123");
            store.SetInt(GameManager.MoneyKey, 100);
        }
        var log = new List<(LogLevel Level, string Line)>();
        var gameLog = new GameLog();
        gameLog.AddSink((level, line) => { lock (log) log.Add((level, line)); });
        var services = new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, service, gameLog, new RandomSource(5),
            new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)),
            Settings.FromValues(new Dictionary<string, string> { [RaceManager.ClosingTimeLimitSetting] = "0.2" }));

        var result = RaceRunner.Run(new RaceRunOptions(DynamicEventName.QuickAcceleration, 5, GameMode.Quick), services, setUp: _ => service.RaceOpened = true);

        Assert.True(result.Finished, result.ToJson());
        Assert.Equal(tier, result.Paid?.Tier);
        Assert.Equal(failed, result.FailedUploads);
        Assert.Contains($"\"failed_uploads\":[{string.Join(",", failed.Select(f => $"\"{f}\""))}]", result.ToJson());
        Assert.Equal(100 + result.Paid!.Value.Money, store.GetInt(GameManager.MoneyKey));
        Assert.True(store.HasKey("AccelerationPersonalBestTime"), "the personal best is stored");
        // One line per kind of failed operation, however many requests of it failed.
        foreach (var operation in failed)
            Assert.Single(log, entry => entry.Level == LogLevel.Warning && entry.Line.Contains($"{operation} failed"));
        string[] accountOperations = ["GetRace.php", "UploadRace.php", "UpdateLevel.php"];
        if (!signedIn) Assert.Empty(service.Asked.Intersect(accountOperations));
        else if (kind == Service.Fine) Assert.Contains("UploadRace.php", service.Asked);
    }

    [Fact]
    public void Leaving_the_end_screen_before_the_track_record_answers_still_pays_the_race()
    {
        Database.webPage = GameWorld.ClosedPort;
        var service = new FakeService(Service.SilentAfterTheMenu);
        var store = MenuRig.ReturningPlayer();
        using var host = new HeadlessHost(new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, service, new GameLog(), new RandomSource(5),
            new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)),
            Settings.FromValues(new Dictionary<string, string> { [RaceManager.ClosingTimeLimitSetting] = "60" })));
        var route = LaunchRoute.Add(host.Runtime, new LaunchChoice(DynamicEventName.QuickAcceleration, 5, GameMode.Quick));
        host.LoadScene(GameScenes.FirstScene);
        // The menu's answers are waited for; from the race on, frames do not wait, as in the window, and the
        // closing's requests, which would wait for a whole minute, never answer.
        Assert.True(host.RunUntil(() => route.Arrived, 60));
        host.WebWaitLimit = TimeSpan.Zero;
        service.RaceOpened = true;
        GameManager.Instance!.SignedIn = true;
        GameManager.Instance.Username = "driver";
        var moneyBefore = GameManager.Instance.Money;
        Autopilot.Drive(host.Runtime, TrackLayouts.For(DynamicEventName.QuickAcceleration));
        var race = host.Runtime.FindObjectOfType<RaceManager>()!;
        Assert.True(host.RunUntil(() => race.EndGameOnce, 400));
        Assert.False(race.RewardsPaid, "the track record's answer is still awaited");

        host.Runtime.FindObjectOfType<RaceCanvasManager>()!.BackToMenu_Click();
        host.Step(2);

        Assert.Equal("best", race.Paid?.Tier);
        Assert.Equal(moneyBefore + race.Paid!.Value.Money, store.GetInt(GameManager.MoneyKey));
    }

    /// <summary>A service that serves the menu well and behaves as told once the race is open.</summary>
    private sealed class FakeService(Service kind) : IWebTransport
    {
        private volatile bool _raceOpened;

        public bool RaceOpened { set => _raceOpened = value; }

        public ConcurrentQueue<string> Asked { get; } = new();

        public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            Asked.Enqueue(request.Operation);
            if (!_raceOpened) return Answer(200, request.Operation == "GetNames.php" ? "someone" : "");
            return kind switch
            {
                Service.Fine => Answer(200, request.Operation is "GetRace.php" or "GetBestRace.php" ? "no_data" : ""),
                Service.SilentAfterTheMenu => new TaskCompletionSource<WebResponse>().Task,
                Service.AnswersGarbage => Answer(200, "<html><body>502 Bad Gateway</body></html>"),
                _ => Answer(500, "Internal Server Error"),
            };
        }

        private static Task<WebResponse> Answer(int status, string body) => Task.FromResult(new WebResponse(false, status, body, null));
    }
}
