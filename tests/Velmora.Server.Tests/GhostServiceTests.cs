/*
 * Tests how the service stores and hands out ghosts, the recordings that belong to players' best
 * runs. A test starts a service on a new database, registers accounts, uploads a race to set a
 * best, and then sends a ghost with the same track and time. That order matters, because a ghost
 * is accepted only if it matches the stored best. The tests live in an abstract class, and two
 * subclasses run them all on SQLite and on PostgreSQL by supplying the database.
 */
using System.Net;
using System.Text;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>The ghosts of the players' bests over real HTTP, on SQLite and on PostgreSQL.</summary>
public abstract class GhostServiceTests
{
    /// <summary>
    /// The one answer to every refused upload, whatever the reason, so the tests must rule out
    /// other causes by keeping the rest of the request right.
    /// </summary>
    private const string GhostProblem = "There was a problem with uploading the ghost";

    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>
    /// Each call creates its own database, so no test sees another's accounts or ghosts. Without
    /// settings the service runs on its test defaults.
    /// </summary>
    private async Task<TestService> StartAsync(IDictionary<string, string?>? settings = null) =>
        await TestService.StartAsync(await CreateDatabaseAsync(), settings);

    /// <summary>Bytes that begin as the game's ghosts do, then <paramref name="length"/> - 4 more.</summary>
    private static string Ghost(int length, byte fill = 7)
    {
        // The length counts the bytes before Base64 and must be at least 4, or copying the header
        // throws. Different fill values make ghosts that can be told apart.
        var bytes = new byte[length];
        // The fill comes first, because it would otherwise overwrite the header.
        Array.Fill(bytes, fill);
        "VGH1"u8.CopyTo(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// The corrected time has to equal the account's stored best on that track. No session token is
    /// sent, so this helper suits only services that leave the open protocol on.
    /// </summary>
    private static Task<string> UploadAsync(TestService service, string user, int track, long corrected, string ghost) =>
        service.TextAsync("UploadGhost.php", ("TrackID", track.ToString()), ("CorrectedTime", corrected.ToString()), ("Ghost", ghost), ("Username", user));

    /// <summary>
    /// The user is the one whose ghost is wanted, not the one who asks. The reply is the Base64
    /// text as uploaded, or no_data.
    /// </summary>
    private static Task<string> FetchAsync(TestService service, string user, int track) =>
        service.TextAsync("GetGhost.php", ("TrackID", track.ToString()), ("Username", user));

    [Fact]
    public async Task A_best_s_ghost_comes_back_as_it_was_sent_and_each_account_keeps_its_own()
    {
        await using var service = await StartAsync();
        foreach (var user in new[] { "alice", "bob" })
            Assert.Equal("ok", await service.RegisterAsync(user));
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 4, 600_000_000, 600_000_000));
        Assert.Equal("ok", await service.UploadRaceAsync("bob", 4, 700_000_000, 700_000_000));
        Assert.Equal("ok", await service.UploadRaceAsync("bob", 5, 800_000_000, 800_000_000));
        var alices = Ghost(3000, 1);
        var bobs = Ghost(2000, 2);
        Assert.Equal("ok", await UploadAsync(service, "alice", 4, 600_000_000, alices));
        Assert.Equal("ok", await UploadAsync(service, "bob", 4, 700_000_000, bobs));

        Assert.Equal(alices, await FetchAsync(service, "alice", 4));
        Assert.Equal(bobs, await FetchAsync(service, "bob", 4));
        // Bob has a best on track 5 but never sent a ghost for it, which gives the same answer as
        // an account that does not exist.
        Assert.Equal("no_data", await FetchAsync(service, "bob", 5));
        Assert.Equal("no_data", await FetchAsync(service, "nobody", 4));

        // A better run with its ghost replaces both.
        Assert.Equal("ok", await service.UpdateRaceAsync("alice", 4, 590_000_000, 590_000_000));
        var better = Ghost(2500, 3);
        // The new best had to be stored first, since a ghost with the time 590,000,000 would not
        // match the old best of 600,000,000.
        Assert.Equal("ok", await UploadAsync(service, "alice", 4, 590_000_000, better));
        Assert.Equal(better, await FetchAsync(service, "alice", 4));
        Assert.Equal(bobs, await FetchAsync(service, "bob", 4));
    }

    [Fact]
    public async Task A_ghost_without_the_stored_best_it_belongs_to_is_refused_and_an_older_best_s_ghost_is_not_handed_out()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        var ghost = Ghost(500);
        // No run at all, then a run of another time, then one of another track.
        Assert.Equal(GhostProblem, await UploadAsync(service, "alice", 4, 600_000_000, ghost));
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 4, 600_000_000, 600_000_000));
        Assert.Equal(GhostProblem, await UploadAsync(service, "alice", 4, 590_000_000, ghost));
        Assert.Equal(GhostProblem, await UploadAsync(service, "alice", 5, 600_000_000, ghost));
        // Bob was never registered, so there is no account whose best could match.
        Assert.Equal(GhostProblem, await UploadAsync(service, "bob", 4, 600_000_000, ghost));
        Assert.Equal("no_data", await FetchAsync(service, "alice", 4));

        // A worse run leaves the best and its ghost; a better one sent by a client that knows no ghosts outdates it.
        Assert.Equal("ok", await UploadAsync(service, "alice", 4, 600_000_000, ghost));
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 4, 650_000_000, 650_000_000));
        Assert.Equal(ghost, await FetchAsync(service, "alice", 4));
        // The worse run of 650,000,000 was accepted as a run but did not become the best, so a
        // ghost with its time matches nothing.
        Assert.Equal(GhostProblem, await UploadAsync(service, "alice", 4, 650_000_000, Ghost(600)));
        Assert.Equal("ok", await service.UpdateRaceAsync("alice", 4, 550_000_000, 550_000_000));
        // The best is now 550,000,000 while the ghost was sent for 600,000,000. Handing it out
        // would show a run that is no longer the best, so the fetch finds nothing until a matching
        // ghost arrives.
        Assert.Equal("no_data", await FetchAsync(service, "alice", 4));
    }

    [Fact]
    public async Task A_ghost_over_the_size_cap_is_refused_and_one_at_it_is_kept()
    {
        await using var service = await StartAsync(new Dictionary<string, string?> { ["Limits:MaxGhostBytes"] = "4096" });
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 4, 600_000_000, 600_000_000));
        // The cap counts decoded bytes. 4097 and 4096 bytes both become 5464 Base64 characters, so
        // a check on the text's length could not tell this ghost from the one accepted below.
        Assert.Equal(GhostProblem, await UploadAsync(service, "alice", 4, 600_000_000, Ghost(4097)));
        Assert.Equal("no_data", await FetchAsync(service, "alice", 4));
        var atCap = Ghost(4096);
        Assert.Equal("ok", await UploadAsync(service, "alice", 4, 600_000_000, atCap));
        Assert.Equal(atCap, await FetchAsync(service, "alice", 4));

        // A body far over what any ghost at the cap needs is cut off unread.
        var huge = await service.PostRawAsync("UploadGhost.php",
            $"TrackID=4&CorrectedTime=600000000&Username=alice&Ghost={new string('A', 200_000)}");
        // Here the status changes too, unlike the other refusals, which answer 200, but the text
        // stays the same. The ghost stored before must survive.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.Status);
        Assert.Equal(GhostProblem, huge.Text);
        Assert.Equal(atCap, await FetchAsync(service, "alice", 4));
    }

    /// <summary>
    /// The bodies are written out by hand to allow a missing or doubled field. Base64 parts are
    /// escaped, because a plus sign in a form body would be read as a space. The one cut short
    /// keeps 10 of 40 characters, which is no multiple of four and so not valid Base64.
    /// </summary>
    public static TheoryData<string, string> DamagedUploads => new()
    {
        { "not Base64", "TrackID=4&CorrectedTime=600000000&Username=alice&Ghost=%40%40%40%40" },
        { "not a ghost", $"TrackID=4&CorrectedTime=600000000&Username=alice&Ghost={Uri.EscapeDataString(Convert.ToBase64String(Encoding.ASCII.GetBytes("PK\u0003\u0004 a zip file")))}" },
        { "cut short", $"TrackID=4&CorrectedTime=600000000&Username=alice&Ghost={Uri.EscapeDataString(Ghost(30)[..10])}" },
        { "empty", "TrackID=4&CorrectedTime=600000000&Username=alice&Ghost=" },
        { "missing", "TrackID=4&CorrectedTime=600000000&Username=alice" },
        { "sent twice", $"TrackID=4&CorrectedTime=600000000&Username=alice&Ghost={Uri.EscapeDataString(Ghost(30))}&Ghost={Uri.EscapeDataString(Ghost(30))}" },
        { "no such track", $"TrackID=20&CorrectedTime=600000000&Username=alice&Ghost={Uri.EscapeDataString(Ghost(30))}" },
        { "a negative time", $"TrackID=4&CorrectedTime=-1&Username=alice&Ghost={Uri.EscapeDataString(Ghost(30))}" },
        { "a time that is no number", $"TrackID=4&CorrectedTime=1e9&Username=alice&Ghost={Uri.EscapeDataString(Ghost(30))}" },
    };

    [Theory]
    [MemberData(nameof(DamagedUploads))]
    public async Task A_damaged_upload_gets_the_problem_text_and_stores_nothing(string what, string body)
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // The best that most of the bodies name is stored first, so that they are refused for
        // their damage and not for want of a matching run.
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 4, 600_000_000, 600_000_000));
        var reply = await service.PostRawAsync("UploadGhost.php", body);
        Assert.True(reply.Status == HttpStatusCode.OK && reply.Text == GhostProblem, $"{what}: {reply.Status} {reply.Text}");
        Assert.Equal("no_data", await FetchAsync(service, "alice", 4));
    }

    [Fact]
    public async Task Only_the_account_s_own_session_uploads_its_ghost_and_anybody_fetches_it()
    {
        await using var service = await StartAsync(new Dictionary<string, string?> { ["Accounts:OpenProtocol"] = "false" });
        // With the open protocol off, the reply to a registration is the account's session token,
        // which the later requests send back.
        async Task<string> Register(string user) => await service.TextAsync("RegisterUser.php",
            ("Username", user), ("CarName", "VLM"), ("PasswordHash", TestService.Hash), ("Money", "100"), ("Level", "1"), ("Device", "laptop"));
        var alice = await Register("alice");
        var bob = await Register("bob");
        Assert.Equal("ok", await service.TextAsync("UploadRace.php", [.. TestService.RaceFields(4, 600_000_000, 600_000_000, "SkidpadLeftCircle", 0, 0, 0, 1, "alice"), ("Token", alice)]));
        var ghost = Ghost(500);
        (string, string)[] upload = [("TrackID", "4"), ("CorrectedTime", "600000000"), ("Ghost", ghost), ("Username", "alice")];
        // A null leaves the Token field out altogether, while the other two send one that is not
        // Alice's. Bob's token is valid, but only for his own account.
        foreach (var token in new string?[] { null, bob, "" })
            Assert.Equal(GhostProblem, await service.TextAsync("UploadGhost.php", token is null ? upload : [.. upload, ("Token", token)]));
        Assert.Equal("no_data", await FetchAsync(service, "alice", 4));

        // The same fields now succeed with Alice's token, which shows that the token alone caused
        // the refusals. The fetch afterwards sends none.
        Assert.Equal("ok", await service.TextAsync("UploadGhost.php", [.. upload, ("Token", alice)]));
        Assert.Equal(ghost, await FetchAsync(service, "alice", 4));
    }

    /// <summary>
    /// An unknown track, a missing track and a missing name all answer with status 200 and no_data,
    /// so a client needs no separate handling for them.
    /// </summary>
    [Theory]
    [InlineData("TrackID=99&Username=alice")]
    [InlineData("Username=alice")]
    [InlineData("TrackID=4")]
    public async Task A_malformed_fetch_answers_no_data(string body)
    {
        await using var service = await StartAsync();
        var reply = await service.PostRawAsync("GetGhost.php", body);
        Assert.Equal((HttpStatusCode.OK, "no_data"), (reply.Status, reply.Text));
    }
}

public sealed class SqliteGhostServiceTests : GhostServiceTests
{
    /// <summary>
    /// The type argument is spelled out because a task of the derived database type does not
    /// convert to a task of the base type.
    /// </summary>
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

public sealed class PostgresGhostServiceTests : GhostServiceTests
{
    /// <summary>
    /// Awaiting lets the result convert to the base type, and the test's own cancellation token
    /// stops the creation when the run is cancelled.
    /// </summary>
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}
