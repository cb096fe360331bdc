/*
 * Runs the game's Database coroutines against a service started on loopback HTTP and checks both
 * the state the callback reports and the text read back. A test calls StartAsync, which creates a
 * database, starts the service on it and points the static Database.webPage at it, then returns a
 * Session that owns all of it. Registering or calling As on the client sets the static
 * Database.Session, so private reads and writes must come after the right sign-in. The abstract
 * class holds the cases, while the sealed classes at the end pick the engine and the protocol
 * mode. Because that address and session are static, the sealed classes share one collection and
 * do not overlap.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Game;
using Velmora.Server;
using Velmora.Server.Tests.Infrastructure;
using static Velmora.Game.RaceTrackManager;
using States = Velmora.Game.DatabaseStates;

namespace Velmora.Contract.Tests;

/// <summary>Both engines share the game client's one static base address, so these run one at a time.</summary>
[CollectionDefinition(nameof(GameClientAddress), DisableParallelization = true)]
public sealed class GameClientAddress;

/// <summary>
/// The game's own <see cref="Database"/> client against the real service over loopback HTTP: every
/// operation, judged by the client exactly as the game judges it.
/// </summary>
public abstract class ContractTests
{
    /// <summary>
    /// StartAsync calls this once per test, so the account names and runs of one case do not meet
    /// those of another as long as each call yields an empty database.
    /// </summary>
    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>The service's setting for old clients: the game sends its tokens all the same, and every case holds in both modes.</summary>
    protected virtual bool OpenProtocol => false;

    /// <summary>
    /// Owns the client, the server and the database of one test. A test holds it with await using,
    /// so all three are released even when an assertion fails.
    /// </summary>
    private sealed class Session(RunningVelmoraServer server, TestDatabase database) : IAsyncDisposable
    {
        /// <summary>
        /// Created together with the session, which StartAsync does last, so the client's host
        /// exists only once the address is set.
        /// </summary>
        public GameClient Client { get; } = new();
        public RunningVelmoraServer Server => server;

        /// <summary>
        /// The order matters: the client goes first and clears the static session, then the server
        /// stops, and only then does the database it works on go away.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            await server.DisposeAsync();
            await database.DisposeAsync();
        }
    }

    /// <summary>
    /// Builds the parts in order of need: the settings come from the database, the server needs the
    /// settings, and the address is known only once the server runs.
    /// </summary>
    private async Task<Session> StartAsync()
    {
        var database = await CreateDatabaseAsync();
        // Port 0 lets the system choose a free port, so the real address has to be read from
        // BaseAddress afterwards.
        var server = await VelmoraServer.StartAsync("http://127.0.0.1:0", GameClient.ServiceSettings(database, OpenProtocol), null, TestContext.Current.CancellationToken);
        Database.webPage = server.BaseAddress;
        return new Session(server, database);
    }

    /// <summary>The game's hash text: 16 salt bytes and 20 PBKDF2-HMAC-SHA1 bytes, in Base64.</summary>
    private static string GameHash(string password)
    {
        // A fresh salt on each call means two hashes of the same password differ, so a test that
        // compares hashes must keep the text it registered.
        var salt = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 100_000, HashAlgorithmName.SHA1, 20);
        // 16 + 20 = 36 bytes, which is a multiple of 3, so the Base64 text is exactly 48
        // characters with no padding.
        return Convert.ToBase64String([.. salt, .. key]);
    }

    /// <summary>
    /// Fills in a car, a hash and money for cases that do not care about them. On success the
    /// client is also left signed in as the new user, so after registering alice and then bob a
    /// test must call As("alice") before it writes for her.
    /// </summary>
    private static States Register(GameClient client, string user, string car = "VLM", string? hash = null, int money = 100) =>
        client.Register(user, car, hash ?? GameHash("secret1"), money);

    /// <summary>
    /// Names are unique and the guest name is reserved: a second alice and a first "user" both get
    /// DatabaseError, while a name with a capital, a hyphen and a digit passes.
    /// </summary>
    [Fact]
    public async Task Registration_and_the_names_list()
    {
        await using var session = await StartAsync();
        var client = session.Client;

        Assert.NotEqual("", client.Names()); // a reachable service is never taken for offline
        Assert.Equal(States.AllGood, Register(client, "alice"));
        Assert.Equal(States.DatabaseError, Register(client, "alice"));
        Assert.Equal(States.DatabaseError, Register(client, "user"));
        Assert.Equal(States.AllGood, Register(client, "Bob-2"));

        var names = client.Names().Split(';');
        Assert.Contains("alice", names);
        Assert.Contains("Bob-2", names);
        // The game's taken-name check refuses the guest name before it asks to register.
        Assert.Contains("user", names);
    }

    /// <summary>
    /// The account text is split by line: car, money, level, the number stored along with the
    /// level, the story-done flag, items and stories. A new account starts at level 1 with zeros in
    /// the two lines after it.
    /// </summary>
    [Fact]
    public async Task Sign_in_reads_back_the_hash_and_the_account()
    {
        await using var session = await StartAsync();
        var client = session.Client;
        var hash = GameHash("my password");
        Assert.Equal(48, hash.Length);
        Assert.Equal(States.AllGood, Register(client, "alice", car: "VLM 1", hash: hash, money: 230));

        // Compares text and state as one tuple, so the stored hash must come back character for
        // character.
        Assert.Equal((hash, States.AllGood), client.Read(done => Database.GetPasswordHash("alice", done)));
        // Another name's private reads are refused: this device has no session of it (and no such account exists).
        Assert.Equal(States.DatabaseError, client.Read(done => Database.GetPasswordHash("Alice", done)).State);

        var (data, state) = client.Read(done => Database.GetUserData("alice", done));
        Assert.Equal(States.AllGood, state);
        var lines = data.Split('\n');
        // At least seven lines are asked for, not exactly seven, so lines added after the stories
        // do not break this check.
        Assert.True(lines.Length >= 7);
        Assert.Equal("VLM 1", lines[0]);
        Assert.Equal(230, int.Parse(lines[1], CultureInfo.InvariantCulture));
        Assert.Equal((ushort)1, ushort.Parse(lines[2], CultureInfo.InvariantCulture));
        Assert.Equal(0, int.Parse(lines[3], CultureInfo.InvariantCulture));
        Assert.Equal(0, int.Parse(lines[4], CultureInfo.InvariantCulture));
        // One leading field and 16 story flags make 17 fields.
        Assert.Equal(17, lines[6].Split(';').Length);

        Assert.Equal(States.DatabaseError, client.Read(done => Database.GetUserData("nobody", done)).State);
    }

    /// <summary>
    /// Each write goes through its own operation, and one read at the end proves that they all
    /// landed in the same account without overwriting each other.
    /// </summary>
    [Fact]
    public async Task Synchronisation_writes_land_in_the_account_data()
    {
        await using var session = await StartAsync();
        var client = session.Client;
        Assert.Equal(States.AllGood, Register(client, "alice"));

        Assert.Equal(States.AllGood, client.Write(done => Database.UpdateLevel("alice", 7, 2500, done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.UpdateMoney("alice", 1234, done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.UpdateStoryDone("alice", true, done)));
        // The stored count comes from the last argument, not from the item: this item carries 0
        // and is read back as 1.
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadItem("alice", GameClient.Item("VLM 07 diffusor", true, 0), done, 1)));
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadItem("alice", GameClient.Item("Loot", true, 2), done, 2)));
        // An update replaces the count. Loot went up as 2 and is set to 3, so 3 is expected below
        // and not 5.
        Assert.Equal(States.AllGood, client.Write(done => Database.UpdateItem("alice", GameClient.Item("Loot", true, 3), done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadStory("alice", "Germany" + "Autocross", true, done)));

        var lines = client.Read(done => Database.GetUserData("alice", done)).Text.Split('\n');
        // In order: car, money, level, the 2500 sent with the level, and the story flag as 1.
        Assert.Equal(["VLM", "1234", "7", "2500", "1"], lines[..5]);
        // What the sign-in import reads from the items line: name, count.
        var items = lines[5].Split(';').Select(entry => entry.Split(',')).ToDictionary(e => e[0], e => int.Parse(e[1], CultureInfo.InvariantCulture));
        // Compared as a dictionary, so the order of the items does not matter here; the burst test
        // checks the order.
        Assert.Equal(new Dictionary<string, int> { ["Loot"] = 3, ["VLM 07 diffusor"] = 1 }, items);
        var stories = lines[6].Split(';');
        Assert.Equal("1", stories[4 + 2 + 1]); // FS Germany is fields 5 to 8; Autocross is the third
        // Exactly one flag may be set, which shows that the upload did not touch a neighbouring
        // story. The first field is not a flag and is skipped.
        Assert.Equal(1, stories.Skip(1).Count(f => f == "1"));
    }

    /// <summary>
    /// The guest never registered, so As gives it an empty token. Each kind of write must then
    /// answer DatabaseError, and in the open protocol mode too.
    /// </summary>
    [Fact]
    public async Task Writes_under_the_guest_name_are_refused()
    {
        await using var session = await StartAsync();
        var client = session.Client;
        // Only has to be a well-formed race for track 1, so that the refusal is due to the name.
        var race = GameClient.Race(DynamicEventName.QuickAcceleration, new TimeSpan(0, 0, 0, 4, 80));
        client.As(UserManager.DefaultUsername);

        Assert.Equal(States.DatabaseError, client.Write(done => Database.UpdateLevel("user", 2, 10, done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UpdateMoney("user", 5, done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UpdateStoryDone("user", true, done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UploadItem("user", GameClient.Item("Loot", true, 1), done, 1)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UpdateItem("user", GameClient.Item("Loot", true, 1), done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UploadRace(race, 1, "user", done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UpdateRace(race, 1, "user", done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UploadStory("user", "EastSkidpad", true, done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.InitStories("user", done)));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.ChangeName("someone", "user", "VLM", done)));
        // The guest has no stored runs to read, and still gets a track record to race against.
        Assert.Equal(States.DatabaseError, client.Read(done => Database.GetRace(1, "user", done)).State);
        // "no_data" with AllGood means that the question was answered and the track has no record
        // yet, unlike the refusal on the line before.
        Assert.Equal(("no_data", States.AllGood), client.Read(done => Database.GetBestRace(1, "user", done)));
    }

    /// <summary>
    /// Follows two players' runs through the four ways of reading them: one stored run, all runs of
    /// a user, the track record and the leaderboard. Tracks 4 and 6 are the skidpad and the
    /// autocross of the east event.
    /// </summary>
    [Fact]
    public async Task Races_go_up_and_come_back_as_the_game_reads_them()
    {
        await using var session = await StartAsync();
        var client = session.Client;
        Assert.Equal(States.AllGood, Register(client, "alice"));
        Assert.Equal(States.AllGood, Register(client, "bob"));
        // The two skidpad runs differ in both circle times, cones and later the car, so a row that
        // mixed fields of both would be noticed.
        var skidpad = GameClient.Race(DynamicEventName.FSEastSkidpad, new TimeSpan(0, 0, 0, 21, 30), new TimeSpan(0, 0, 0, 21, 50), cones: 5);
        var better = GameClient.Race(DynamicEventName.FSEastSkidpad, new TimeSpan(0, 0, 0, 20, 10), new TimeSpan(0, 0, 0, 20, 40), cones: 1);
        var autocross = GameClient.Race(DynamicEventName.FSEastAutocross, new TimeSpan(0, 0, 1, 5, 30), cones: 1, leaves: 1);
        client.As("alice");

        Assert.Equal(("no_data", States.AllGood), client.Read(done => Database.GetRace(4, "alice", done)));
        // The number after the race is the car index, which comes back as the last field of the
        // user's row.
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadRace(skidpad, 7, "alice", done)));
        Assert.Equal((skidpad.CorrectedTime.Ticks.ToString(CultureInfo.InvariantCulture), States.AllGood),
            client.Read(done => Database.GetRace(4, "alice", done)));
        // Replaces the whole run, car included: index 6 takes the place of 7.
        Assert.Equal(States.AllGood, client.Write(done => Database.UpdateRace(better, 6, "alice", done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadRace(skidpad, 7, "alice", done))); // slower: kept out
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadRace(autocross, 0, "alice", done)));
        // The session has to follow the user name in the call, so the client switches to bob for
        // his upload and back to alice for her reads.
        client.As("bob");
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadRace(skidpad, 2, "bob", done)));
        client.As("alice");

        // The sign-in import: track, corrected, time, left circle, cones, track leaves, car.
        var (races, state) = client.Read(done => Database.GetUserAllRaces("alice", done));
        Assert.Equal(States.AllGood, state);
        var rows = races.Split('\n').Where(l => l.Length > 0).Select(l => l.Split(';')).ToArray();
        // Three accepted uploads and one update leave two rows, because a user keeps one run per
        // track.
        Assert.Equal(2, rows.Length);
        // Car 6 in the last field shows that the slower upload with car 7 was answered with
        // AllGood but changed nothing.
        Assert.Equal(new[] { "4", T(better.CorrectedTime), T(better.Time), T(better.SkidpadLeftCircleTime), "1", "0", "6" }, rows[0]);
        // The autocross has no left circle, so its default time is written as 0.
        Assert.Equal(new[] { "6", T(autocross.CorrectedTime), T(autocross.Time), "0", "1", "1", "0" }, rows[1]);

        // Bob asks and gets alice's time, since the record is taken over all players and not from
        // his own slower run.
        Assert.Equal((T(better.CorrectedTime), States.AllGood), client.Read(done => Database.GetBestRace(4, "bob", done)));

        // The leaderboard: ranked rows, the user name in field 5 and the track in the last field.
        var (board, boardState) = client.Read(done => Database.GetRaces("east", done));
        Assert.Equal(States.AllGood, boardState);
        // Splitting leaves a one-field entry for an empty line, such as one after a final line
        // break, and the length check drops it.
        var lines = board.Split('\n').Select(l => l.Split(';')).Where(f => f.Length >= 2).ToArray();
        // Rows are grouped by track and ranked within it: alice's better skidpad, bob's skidpad,
        // then alice's autocross.
        Assert.Equal(["4", "4", "6"], lines.Select(f => f[^1]));
        Assert.Equal(["alice", "bob", "alice"], lines.Select(f => f[5]));
        // The screen parses the corrected time and the time as tick counts.
        Assert.All(lines, f => Assert.True(long.TryParse(f[0], CultureInfo.InvariantCulture, out _) && long.TryParse(f[1], CultureInfo.InvariantCulture, out _)));
        Assert.Equal(T(better.CorrectedTime), lines[0][0]);
        Assert.Equal(T(better.Time), lines[0][1]);
        // Field 3 holds the cones and field 4 the track leaves, here one cone in the first skidpad
        // row and one leaf in the autocross row.
        Assert.Equal("1", lines[0][3]);
        Assert.Equal("1", lines[2][4]);
        // A category without runs is a success with empty text, not an error.
        Assert.Equal(("", States.AllGood), client.Read(done => Database.GetRaces("czech", done)));
    }

    /// <summary>
    /// Starts account, item and race writes for one user in the same frame. The requests overlap,
    /// so this shows that none is lost or refused when they reach the service together.
    /// </summary>
    [Fact]
    public async Task The_sync_burst_all_at_once()
    {
        await using var session = await StartAsync();
        var client = session.Client;
        Assert.Equal(States.AllGood, Register(client, "alice"));
        // A slow stored endurance run of nine minutes makes UploadIfBetter take its update branch
        // for that track, while the other tracks have no run and take the upload branch.
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadRace(
            GameClient.Race(DynamicEventName.QuickEndurance, new TimeSpan(0, 0, 9, 0, 0)), 1, "alice", done)));
        var states = new List<States>();
        // The names are listed in ordinal order, which the joined comparison below relies on: a
        // space sorts before a digit and capitals before small letters, so "VLM01" precedes
        // "Velmora". Keep that order when adding one. The counts run from 1 to 8.
        var items = new[] { "Loot", "VLM 02 front wing", "VLM 04 diffusor", "VLM 06 chassis", "VLM01", "VLM01 Wheel", "VLM03 steering wheel", "Velmora Teal body paint" }
            .Select((name, i) => GameClient.Item(name, true, i + 1)).ToArray();
        // The seconds come from the event's number, so tracks get different times and a run stored
        // under the wrong track shows up.
        var races = AllEvents.Select(e => GameClient.Race(e, new TimeSpan(0, 0, 1, (int)e, 50), cones: 1)).ToArray();

        // The items go straight to UpdateItem without an upload before it, so an update must also
        // create a missing item. The car index is the track number modulo 8 and stays within 0 to
        // 7.
        client.RunAllAtOnce(new[]
            {
                Database.UpdateLevel("alice", 9, 9000, states.Add),
                Database.UpdateMoney("alice", 999, states.Add),
                Database.UpdateStoryDone("alice", true, states.Add),
            }
            .Concat(items.Select(item => Database.UpdateItem("alice", item, states.Add)))
            .Concat(races.Select(race => GameClient.UploadIfBetter(race, (int)race.TrackID % 8, "alice"))));

        // Only the three account writes and the eight items report into the list, 11 in all.
        // UploadIfBetter discards its states, so the races are judged by the read below.
        Assert.Equal(3 + items.Length, states.Count);
        Assert.All(states, s => Assert.Equal(States.AllGood, s));
        var lines = client.Read(done => Database.GetUserData("alice", done)).Text.Split('\n');
        Assert.Equal(["VLM", "999", "9", "9000", "1"], lines[..5]);
        Assert.Equal(string.Join(';', items.Select(i => $"{i.Name},{i.ItemCount}")), lines[5]);
        // Maps track to corrected time. ToDictionary throws on a repeated key, so a second row for
        // one track fails the test as well.
        var stored = client.Read(done => Database.GetUserAllRaces("alice", done)).Text
            .Split('\n').Where(l => l.Length > 0).ToDictionary(l => int.Parse(l.Split(';')[0], CultureInfo.InvariantCulture), l => l.Split(';')[1]);
        Assert.Equal(20, stored.Count);
        Assert.All(races, race => Assert.Equal(T(race.CorrectedTime), stored[race.TrackID]));
    }

    /// <summary>
    /// Initialising may run again at any time: the second call must leave the story finished in
    /// between as it is.
    /// </summary>
    [Fact]
    public async Task Stories_and_their_initialisation()
    {
        await using var session = await StartAsync();
        var client = session.Client;
        Assert.Equal(States.AllGood, Register(client, "alice"));

        Assert.Equal(States.AllGood, client.Write(done => Database.InitStories("alice", done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadStory("alice", "Czech" + "Endurance", true, done)));
        // A quick event has no story, so this name is refused even for a signed-in account.
        Assert.Equal(States.DatabaseError, client.Write(done => Database.UploadStory("alice", "Quick" + "Skidpad", true, done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.InitStories("alice", done)));

        var stories = client.Read(done => Database.GetUserData("alice", done)).Text.Split('\n')[6].Split(';');
        // The Czech event takes the last four of the 16 flags and endurance is the fourth of them,
        // hence field 16.
        Assert.Equal("1", stories[16]);
        Assert.Equal(1, stories.Skip(1).Count(f => f == "1"));
        Assert.Equal(States.DatabaseError, client.Write(done => Database.InitStories("nobody", done)));
    }

    /// <summary>
    /// Tries three renames: to a taken name, to the same name with another car, and to a free name.
    /// Money and runs must follow the account to its new name.
    /// </summary>
    [Fact]
    public async Task Renaming_takes_the_progress_along()
    {
        await using var session = await StartAsync();
        var client = session.Client;
        Assert.Equal(States.AllGood, Register(client, "alice"));
        Assert.Equal(States.AllGood, Register(client, "bob"));
        client.As("alice");
        Assert.Equal(States.AllGood, client.Write(done => Database.UpdateMoney("alice", 500, done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.UploadRace(
            GameClient.Race(DynamicEventName.FSCzAutocross, new TimeSpan(0, 0, 1, 30, 0)), 3, "alice", done)));

        Assert.Equal(States.DatabaseError, client.Write(done => Database.ChangeName("bob", "alice", "VLM", done)));
        // Keeping the name is no clash with itself; only the car changes.
        Assert.Equal(States.AllGood, client.Write(done => Database.ChangeName("alice", "alice", "only car", done)));
        Assert.Equal(States.AllGood, client.Write(done => Database.ChangeName("alicia", "alice", "new car", done)));
        // Moves the token to the new name and signs in with it. Without this the reads for alicia
        // would go out under the old session.
        client.Renamed("alice", "alicia");

        Assert.DoesNotContain("alice", client.Names().Split(';'));
        var lines = client.Read(done => Database.GetUserData("alicia", done)).Text.Split('\n');
        Assert.Equal(["new car", "500"], lines[..2]);
        // Track 18 is the Czech autocross uploaded before the rename.
        Assert.StartsWith("18;", client.Read(done => Database.GetUserAllRaces("alicia", done)).Text);
        // The token has moved on, so this session has an empty one, and no account is left under
        // the old name.
        client.As("alice");
        Assert.Equal(States.DatabaseError, client.Read(done => Database.GetUserData("alice", done)).State);
    }

    /// <summary>
    /// An unreachable service must look different from a refusal: NetworkError instead of
    /// DatabaseError, and an empty text for the names list, which has no state of its own.
    /// </summary>
    [Fact]
    public async Task A_stopped_service_is_a_network_error_and_an_empty_names_list()
    {
        // Disposed by hand at the end, which stops the server a second time; its disposal
        // therefore has to bear being called twice.
        var session = await StartAsync();
        var client = session.Client;
        Assert.Equal(States.AllGood, Register(client, "alice"));
        await session.Server.DisposeAsync();

        Assert.Equal("", client.Names());
        Assert.Equal(States.NetworkError, client.Write(done => Database.UpdateMoney("alice", 1, done)));
        Assert.Equal(States.NetworkError, client.Read(done => Database.GetRace(0, "alice", done)).State);
        await session.DisposeAsync();
    }

    /// <summary>
    /// Writes a time the way the service does, as ticks of 100 nanoseconds: 20 seconds and 10
    /// milliseconds become "200100000".
    /// </summary>
    private static string T(TimeSpan span) => span.Ticks.ToString(CultureInfo.InvariantCulture);
}

[Collection(nameof(GameClientAddress))]
public sealed class SqliteContractTests : ContractTests
{
    /// <summary>
    /// The type argument is needed because a Task of the derived class does not convert to a Task
    /// of the base class.
    /// </summary>
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

[Collection(nameof(GameClientAddress))]
public sealed class PostgresContractTests : ContractTests
{
    /// <summary>
    /// Passes on the test's token, so that a cancelled run does not keep waiting for the database.
    /// </summary>
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}

[Collection(nameof(GameClientAddress))]
public sealed class SqliteOpenProtocolContractTests : ContractTests
{
    /// <summary>
    /// Reruns the inherited cases with the owner checks off; the expected results stay the same.
    /// </summary>
    protected override bool OpenProtocol => true;
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

[Collection(nameof(GameClientAddress))]
public sealed class PostgresOpenProtocolContractTests : ContractTests
{
    protected override bool OpenProtocol => true;
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}
