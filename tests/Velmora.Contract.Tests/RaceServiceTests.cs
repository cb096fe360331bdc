/*
 * Drives complete races in the game's scenes and checks the reward tier, the stored run and the
 * story progress that follow from them. Before each test InitializeAsync starts a service on a new
 * SQLite database and registers the player and a rival. Race then runs one event with the player's
 * session, while StoredRace and RivalRecord use the client to look at or prepare the service's
 * side. The session and the address are static, so each helper sets the session it needs and does
 * not rely on the one left by the call before.
 */
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Server;
using Velmora.Server.Tests.Infrastructure;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Contract.Tests;

/// <summary>
/// Whole races of the real race scenes, driven by the autopilot, against the real service: what the
/// closing of a race uploads and how the track record decides the rewards.
/// </summary>
[Collection(nameof(GameClientAddress))]
public sealed class RaceServiceTests : IAsyncLifetime
{
    private const string Player = "anna";
    private readonly SqliteTestDatabase _database = new();
    /// <summary>
    /// Null until InitializeAsync has started the server, which DisposeAsync has to allow for if
    /// the start fails.
    /// </summary>
    private RunningVelmoraServer? _server;
    private readonly GameClient _client = new();

    public async ValueTask InitializeAsync()
    {
        _server = await VelmoraServer.StartAsync("http://127.0.0.1:0", GameClient.ServiceSettings(_database, openProtocol: false), null, TestContext.Current.CancellationToken);
        Database.webPage = _server.BaseAddress;
        // The rival is registered last and so stays signed in; the helpers switch to the player
        // themselves.
        foreach (var user in new[] { Player, "rival" })
            Assert.Equal(DatabaseStates.AllGood, _client.Register(user, "VLM", "c2FsdHNhbHRzYWx0c2FsdGhhc2hoYXNoaGFzaGhhc2hoYQ=="));
    }

    /// <summary>One race as the signed-in player, with a store of its own unless one is given.</summary>
    private RaceRunResult Race(DynamicEventName eventName, int car, ILocalStore? store = null, GameMode? mode = null)
    {
        var session = _client.SessionOf(Player);
        if (store is null)
        {
            // A fresh store holds no earlier best, so the run counts as the player's first on that
            // track.
            store = LocalStore.InMemory();
            store.SetString(GameManager.StartupMarkerKey, "yes");
        }
        // The fixed seed lets the same event and car give the same time twice, which the equal-run
        // test depends on. The HTTP transport makes the race reach the service.
        var services = new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(), new RandomSource(3),
            new ManualClock(DateTime.Now), Velmora.Engine.Settings.Empty);
        // The sign-in happens in the callback, where the runtime exists and GameManager.Instance
        // can be used.
        var result = RaceRunner.Run(new RaceRunOptions(eventName, car, mode), services, runtime =>
        {
            GameManager.Instance!.Username = Player;
            GameManager.Instance.SignedIn = true;
            Database.Session = session;
        });
        // The run's result goes into the message, so a race that gets stuck can be examined from
        // the test output.
        Assert.True(result.Finished, $"{eventName} did not finish: {result.ToJson()}");
        return result;
    }

    /// <summary>
    /// Signs in as the user before reading, since a stored run is given only to its owner. The text
    /// is the corrected time in ticks, or "no_data".
    /// </summary>
    private string StoredRace(int track, string user = Player)
    {
        _client.As(user);
        return _client.Read(done => Database.GetRace(track, user, done)).Text;
    }

    /// <summary>
    /// Gives the track a record to compare with. It leaves the client signed in as the rival, which
    /// does not disturb Race, as that takes the player's session by name.
    /// </summary>
    private void RivalRecord(DynamicEventName eventName, TimeSpan time)
    {
        _client.As("rival");
        Assert.Equal(DatabaseStates.AllGood, _client.Write(done => Database.UploadRace(GameClient.Race(eventName, time), 1, "rival", done)));
    }

    /// <summary>
    /// With no run on the track the first one is the record. The second shares the store and takes
    /// exactly as long, and equalling one's own best is no improvement, so it pays "plain".
    /// </summary>
    [Fact]
    public void The_first_run_on_an_empty_service_sets_the_record_and_is_uploaded_and_an_equal_run_pays_plain()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        var first = Race(DynamicEventName.QuickAcceleration, 5, store);
        Assert.Equal("record", first.Paid!.Value.Tier);
        Assert.Equal(first.CorrectedTicks!.Value.ToString(), StoredRace(1));

        var again = Race(DynamicEventName.QuickAcceleration, 5, store);
        Assert.Equal(first.CorrectedTicks, again.CorrectedTicks);
        Assert.Equal("plain", again.Paid!.Value.Tier);
        var board = _client.Read(done => Database.GetRaces("quick", done)).Text;
        // The track is the last field, so ";1" picks quick acceleration; the repeated run must not
        // have added a second row.
        Assert.Single(board.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.EndsWith(";1") && line.Contains(Player));
    }

    /// <summary>
    /// Both runs are the player's first on their track and differ only in the rival's time: 1
    /// second is out of reach and leaves "best", 30 seconds is beaten and gives "record".
    /// </summary>
    [Fact]
    public void A_faster_record_of_another_player_pays_the_best_tier_and_a_slower_one_the_record_tier()
    {
        RivalRecord(DynamicEventName.QuickAcceleration, TimeSpan.FromSeconds(1));
        Assert.Equal("best", Race(DynamicEventName.QuickAcceleration, 5).Paid!.Value.Tier);

        RivalRecord(DynamicEventName.FSEastAcceleration, TimeSpan.FromSeconds(30));
        Assert.Equal("record", Race(DynamicEventName.FSEastAcceleration, 5).Paid!.Value.Tier);
    }

    [Fact]
    public void Without_the_service_a_first_run_pays_the_best_tier()
    {
        // Replaces the address only for this test, as InitializeAsync sets it again before the
        // next one.
        Database.webPage = "offline";
        // The same first run pays "record" on an empty service. Here the track record cannot be
        // learned, so it counts only as a personal best.
        Assert.Equal("best", Race(DynamicEventName.QuickAcceleration, 5).Paid!.Value.Tier);
    }

    [Fact]
    public void A_story_run_that_meets_its_objectives_completes_the_discipline_in_the_store_and_on_the_service()
    {
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        var run = Race(DynamicEventName.FSEastAcceleration, 5, store);
        Assert.Equal("story", run.Mode);
        // Hundredths sit in the millisecond place, so this limit reads as 9.20 seconds.
        Assert.True(run.TimeTicks <= new TimeSpan(0, 0, 0, 9, 20).Ticks);
        // The store keeps the finished discipline under the event's name.
        Assert.Equal(1, store.GetInt("FSEastAcceleration"));
        _client.As(Player);
        var story = _client.Read(done => Database.GetUserData(Player, done)).Text.Split('\n')[6].Split(';');
        // The east event's flags start at field 1, and acceleration is the second of them.
        Assert.Equal("1", story[2]);
    }

    /// <summary>
    /// The client lets go of the static session first, then the server stops, and the database it
    /// used goes last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        await _database.DisposeAsync();
    }
}
