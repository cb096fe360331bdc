/*
 * Tests account ownership over HTTP: registration with a device yields a session token, sign-in
 * yields one for a proof over a challenge, and private operations are refused without it. The
 * abstract class holds the cases, and two sealed subclasses supply the database engine. Each case
 * calls StartAsync for a fresh service with a hand-set clock, then uses RegisterAsync and
 * SignInAsync, which do the client's share of the cryptography. OwnerOperations lists the
 * protected requests with their refusals; one test runs it with bad tokens and another with the
 * right one, so a new protected operation belongs in that table.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// Accounts that only their owner can change: sign-in by proof, session tokens, and what a client that knows only
/// a name can do (nothing that writes, nothing private). The same cases run on SQLite and on PostgreSQL.
/// </summary>
public abstract class OwnerTests
{
    /// <summary>
    /// Contains lower-case letters, which the sign-in test needs: it sends the upper-cased password
    /// and expects a refusal.
    /// </summary>
    private const string Password = "correct horse";
    /// <summary>
    /// The default for both RegisterAsync and SignInAsync, so a plain sign-in after a plain
    /// registration comes from the same device and replaces its session.
    /// </summary>
    private const string Device = "device-one";
    /// <summary>
    /// The clock stands at this moment until a test moves it, so a session's expiry can be worked
    /// out exactly from it.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Called once per StartAsync; the TestService that receives the database disposes it.
    /// </summary>
    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    private async Task<(TestService Service, ManualClock Clock)> StartAsync(IDictionary<string, string?>? settings = null)
    {
        // Turns the open protocol off, so that owner operations need a token, and the time floors
        // on. The caller's settings are written afterwards and may override either one.
        var all = new Dictionary<string, string?> { ["Accounts:OpenProtocol"] = "false", ["Races:TimeFloors"] = "true" };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            all[key] = value;
        var clock = new ManualClock(Start);
        // The clock is returned beside the service because a test moves time by setting Now on
        // this same instance.
        return (await TestService.StartAsync(await CreateDatabaseAsync(), all, clock: clock), clock);
    }

    // ---- what a device does: the game's hash form and the proof over a challenge ----

    private static string HashText(string password, byte[] salt) =>
        Convert.ToBase64String([.. salt, .. Derive(password, salt)]);

    /// <summary>
    /// Yields 20 bytes. HashText puts the 16-byte salt in front, so a PasswordHash is 36 bytes, or
    /// 48 Base64 characters without padding. The sign-in tests cut it at byte 16 again, so salt
    /// length and order must stay in step with them.
    /// </summary>
    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 100_000, HashAlgorithmName.SHA1, 20);

    /// <summary>
    /// Returns the raw answer: a token when a device is named, or "ok" when device is null. The
    /// salt is random, so two accounts with the same password still send different hashes.
    /// </summary>
    private static Task<string> RegisterAsync(TestService service, string user, string password = Password, string? device = Device)
    {
        var fields = new List<(string, string)>
        {
            ("Username", user), ("CarName", "VLM"), ("PasswordHash", HashText(password, RandomNumberGenerator.GetBytes(16))),
            ("Money", "100"), ("Level", "1"),
        };
        // The field is left out altogether rather than sent empty, which is how a client without
        // sessions registers.
        if (device is not null)
            fields.Add(("Device", device));
        return service.TextAsync("RegisterUser.php", [.. fields]);
    }

    /// <summary>
    /// Plays the device's part of a sign-in in two requests and returns the second answer
    /// unchecked, be it a token or the refusal text, so the same helper serves tests of wrong
    /// passwords.
    /// </summary>
    private static async Task<string> SignInAsync(TestService service, string user, string password = Password, string device = Device)
    {
        var challenge = await service.TextAsync("GetSignInChallenge.php", ("Username", user));
        // The answer is the salt in Base64, a semicolon, then the challenge. Base64 has no
        // semicolon, so the split cannot cut the salt in two.
        var parts = challenge.Split(';');
        Assert.Equal(2, parts.Length);
        // The derived key signs the challenge text, so neither the password nor the key travels. A
        // wrong password gives another key and with it another proof.
        var proof = HMACSHA256.HashData(Derive(password, Convert.FromBase64String(parts[0])), Encoding.UTF8.GetBytes(parts[1]));
        return await service.TextAsync("SignIn.php",
            ("Username", user), ("Challenge", parts[1]), ("Proof", Convert.ToBase64String(proof)), ("Device", device));
    }

    /// <summary>
    /// Tells a token from the other answers: "ok" is too short, and the refusal sentences contain
    /// spaces, which the character test rejects.
    /// </summary>
    private static bool IsToken(string answer) => answer.Length >= 22 && answer.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Every operation that writes to alice's account or reads what is hers alone, with the answer that refuses it.</summary>
    private static readonly (string File, (string, string)[] Fields, string Refused)[] OwnerOperations =
    [
        ("UpdateMoney.php", [("Username", "alice"), ("Money", "2147483647")], "There was a problem with updating money"),
        ("UpdateLevel.php", [("Username", "alice"), ("Level", "20"), ("XP", "99999")], "There was a problem with updating the level"),
        ("UploadItem.php", [("Username", "alice"), ("ItemName", "VLM01"), ("Owned", "1"), ("ItemCount", "1")], "There was a problem with updating the item"),
        ("UpdateItem.php", [("Username", "alice"), ("ItemName", "Loot"), ("ItemCount", "99")], "There was a problem with updating the item"),
        ("UpdateStoryDone.php", [("Username", "alice"), ("StoryDone", "1")], "There was a problem with updating StoryDone"),
        ("UpdateStories.php", [("Username", "alice"), ("race", "EastSkidpad"), ("result", "1")], "There was a problem with updating the story"),
        ("InitStories.php", [("Username", "alice")], "There was a problem with the initialization"),
        ("UploadRace.php", TestService.RaceFields(1, 60_000_000, 60_000_000, "SkidpadLeftCircle", 0, 0, 0, 1, "alice"), "There was a problem with uploading the race"),
        ("UpdateRace.php", TestService.RaceFields(2, 900_000_000, 900_000_000, "skidpadLeftCircle", 0, 0, 0, 1, "alice"), "There was a problem with updating the race"),
        ("UploadGhost.php", [("TrackID", "1"), ("CorrectedTime", "60000000"), ("Ghost", Convert.ToBase64String("VGH1 a ghost"u8.ToArray())), ("Username", "alice")],
            "There was a problem with uploading the ghost"),
        ("ChangeName.php", [("NewUsername", "mallory"), ("OldUsername", "alice"), ("CarName", "stolen")], "There was a problem with changing the names"),
        ("GetPasswordHash.php", [("Username", "alice")], "no_data"),
        ("GetUserData.php", [("Username", "alice")], "no_data"),
        ("GetUserAllRaces.php", [("Username", "alice")], "There was a problem with updating the race"),
        ("GetRace.php", [("TrackID", "1"), ("Username", "alice")], "no_data"),
        ("ClaimCheckIn.php", [("Username", "alice"), ("Day", "739619")], "There was a problem with the check-in"),
    ];

    /// <summary>Everything stored for alice, read with her own token.</summary>
    private static async Task<string> EverythingOfAliceAsync(TestService service, string token) =>
        await service.TextAsync("GetUserData.php", ("Username", "alice"), ("Token", token)) + "|" +
        await service.TextAsync("GetUserAllRaces.php", ("Username", "alice"), ("Token", token)) + "|" +
        await service.NamesAsync();

    /// <summary>
    /// Sends the 16 requests of OwnerOperations with four kinds of bad token, 64 requests in all.
    /// It checks each refusal text, and then that alice's stored data is the same as before.
    /// </summary>
    [Fact]
    public async Task A_client_that_knows_only_the_name_changes_nothing_and_reads_nothing_private()
    {
        var (service, _) = await StartAsync();
        // A deconstructed variable cannot be declared with await using, so this second name exists
        // to dispose the service when the test ends.
        await using var _service = service;
        var alice = await RegisterAsync(service, "alice");
        var bob = await RegisterAsync(service, "bob", "another password");
        Assert.True(IsToken(alice));
        // Gives alice a run of 25 seconds, in ticks, so that the later comparison has race data to
        // lose and the public leaderboard has a row to show.
        Assert.Equal("ok", await service.TextAsync("UploadRace.php",
            [.. TestService.RaceFields(4, 250_000_000, 240_000_000, "SkidpadLeftCircle", 0, 0, 0, 7, "alice"), ("Token", alice)]));
        var before = await EverythingOfAliceAsync(service, alice);

        foreach (var (file, fields, refused) in OwnerOperations)
        {
            // No Token field, a valid token of another account, a made-up one with a token's form,
            // and an empty one. Bob's is the telling case: a service that asked just whether a
            // token exists would let it through.
            foreach (var token in new string?[] { null, bob, "made-up-token-of-thirty-two-chars", "" })
            {
                var sent = token is null ? fields : [.. fields, ("Token", token)];
                // GetRace adds an error status, so that its "no_data" is not taken for "no stored run".
                Assert.Equal((file, refused), (file, (await service.PostAsync(file, sent)).Text));
            }
        }
        Assert.Equal(before, await EverythingOfAliceAsync(service, alice));

        // The leaderboards and the names stay public.
        Assert.Equal("user;alice;bob", await service.NamesAsync());
        // Leaderboard rows end in name and track and leave out the car index 7 that was uploaded;
        // the request carries no token.
        Assert.Equal("250000000;240000000;0;0;0;alice;4\n", await service.RacesAsync("east"));
        Assert.Equal("250000000", await service.TextAsync("GetBestRace.php", ("TrackID", "4"), ("Username", "bob")));
    }

    /// <summary>
    /// Runs the same table with the right token, which shows that the refusals of the previous test
    /// come from the token and not from bad fields.
    /// </summary>
    [Fact]
    public async Task The_owner_with_the_token_does_everything_the_game_needs()
    {
        var (service, _) = await StartAsync();
        await using var _service = service;
        var token = await RegisterAsync(service, "alice");

        // ChangeName is left out because it would rename alice in the middle of the loop; it is
        // tested at the end. The table's order matters: UploadRace stores a run on track 1 before
        // GetRace asks for it, since GetRace answers "no_data" when nothing is stored.
        foreach (var (file, fields, refused) in OwnerOperations.Where(o => o.File != "ChangeName.php"))
        {
            var answer = await service.TextAsync(file, [.. fields, ("Token", token)]);
            // The file is part of both tuples so that a failure names the operation.
            Assert.NotEqual((file, refused), (file, answer));
        }
        var data = (await service.TextAsync("GetUserData.php", ("Username", "alice"), ("Token", token))).Split('\n');
        // The first five lines are car, money, level, XP and the story flag, as set by the loop's
        // requests.
        Assert.Equal(["VLM", "2147483647", "20", "99999", "1"], data[..5]);
        Assert.Equal("1;60000000;60000000;0;0;0;1\n2;900000000;900000000;0;0;0;1\n",
            await service.TextAsync("GetUserAllRaces.php", ("Username", "alice"), ("Token", token)));

        // A rename takes the session along.
        Assert.Equal("ok", await service.TextAsync("ChangeName.php", ("NewUsername", "alicia"), ("OldUsername", "alice"), ("CarName", "VLM2"), ("Token", token)));
        Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", ("Username", "alicia"), ("Money", "5"), ("Token", token)));
        // The same token that just worked for alicia is refused under the old name, which no
        // longer has an account.
        Assert.Equal("There was a problem with updating money", await service.TextAsync("UpdateMoney.php", ("Username", "alice"), ("Money", "5"), ("Token", token)));
    }

    [Fact]
    public async Task Sign_in_answers_a_token_for_the_right_password_only_and_each_challenge_once()
    {
        var (service, _) = await StartAsync();
        await using var _service = service;
        // An account registered before sessions existed (no device named) signs in with the hash it always had.
        Assert.Equal("ok", await RegisterAsync(service, "alice", device: null));

        // This challenge is held back while the SignInAsync calls below fetch and use others. It
        // still has to work when it is finally sent, so newer challenges must not cancel older
        // ones.
        var challenge = await service.TextAsync("GetSignInChallenge.php", ("Username", "alice"));
        var parts = challenge.Split(';');
        // Reading the stored hash needs a token, so a sign-in takes place inside this line. The
        // result is the 36 bytes sent at registration.
        var hash = Convert.FromBase64String(await service.TextAsync("GetPasswordHash.php", ("Username", "alice"), ("Token", await SignInAsync(service, "alice"))));
        // Only the salt is handed out, never the derived key.
        Assert.Equal(hash[..16], Convert.FromBase64String(parts[0]));
        // Bytes 16 to 35 are the derived key; anyone holding them could compute a valid proof
        // without the password.
        Assert.DoesNotContain(Convert.ToBase64String(hash[16..]), challenge, StringComparison.Ordinal);

        Assert.Equal("There was a problem with the sign-in", await SignInAsync(service, "alice", "wrong password"));
        Assert.Equal("There was a problem with the sign-in", await SignInAsync(service, "alice", Password.ToUpperInvariant()));
        Assert.Equal("no_data", await service.TextAsync("GetSignInChallenge.php", ("Username", "nobody")));

        // A proof that worked once is worth nothing the second time: its challenge is gone.
        var proof = HMACSHA256.HashData(Derive(Password, Convert.FromBase64String(parts[0])), Encoding.UTF8.GetBytes(parts[1]));
        (string, string)[] signIn = [("Username", "alice"), ("Challenge", parts[1]), ("Proof", Convert.ToBase64String(proof)), ("Device", "d")];
        Assert.True(IsToken(await service.TextAsync("SignIn.php", signIn)));
        // Sends exactly the same fields as the line before, so the used challenge is what makes
        // the answer differ.
        Assert.Equal("There was a problem with the sign-in", await service.TextAsync("SignIn.php", signIn));
        // Nor does a challenge handed out for another account.
        await RegisterAsync(service, "bob");
        var bobs = (await service.TextAsync("GetSignInChallenge.php", ("Username", "bob"))).Split(';')[1];
        Assert.Equal("There was a problem with the sign-in", await service.TextAsync("SignIn.php",
            ("Username", "alice"), ("Challenge", bobs), ("Proof", Convert.ToBase64String(proof)), ("Device", "d")));
    }

    /// <summary>
    /// Covers the three ways a session ends. A second session on another device runs alongside and
    /// must outlive everything but the expiry.
    /// </summary>
    [Fact]
    public async Task A_token_ends_with_sign_out_with_a_new_sign_in_on_its_device_and_with_its_expiry()
    {
        var (service, clock) = await StartAsync(new Dictionary<string, string?> { ["Accounts:SessionLifetimeDays"] = "30" });
        await using var _service = service;
        var first = await RegisterAsync(service, "alice");
        // Issued while the clock still stands at Start, so its 30 days are counted from there.
        var other = await SignInAsync(service, "alice", device: "device-two");
        static (string, string)[] Money(string token) => [("Username", "alice"), ("Money", "7"), ("Token", token)];

        // Uses the default device, the one alice registered with, so this sign-in replaces the
        // first token and leaves device-two alone.
        var again = await SignInAsync(service, "alice");
        Assert.Equal("There was a problem with updating money", await service.TextAsync("UpdateMoney.php", Money(first)));
        Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", Money(again)));
        Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", Money(other)));

        Assert.Equal("ok", await service.TextAsync("SignOut.php", ("Username", "alice"), ("Token", again)));
        // The first sign-out ended the session, so the second no longer finds a valid token and is
        // refused.
        Assert.Equal("There was a problem with the sign-out", await service.TextAsync("SignOut.php", ("Username", "alice"), ("Token", again)));
        Assert.Equal("There was a problem with updating money", await service.TextAsync("UpdateMoney.php", Money(again)));
        Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", Money(other)));

        clock.Now = Start.AddDays(30).AddSeconds(-1);
        Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", Money(other)));
        // The limit is exclusive: a second before 30 days the token works, at exactly 30 days it
        // does not. The successful write just before the limit has not prolonged it.
        clock.Now = Start.AddDays(30);
        Assert.Equal("There was a problem with updating money", await service.TextAsync("UpdateMoney.php", Money(other)));
    }

    [Fact]
    public async Task Sign_in_attempts_are_limited_per_account_from_any_address()
    {
        var (service, _) = await StartAsync(new Dictionary<string, string?>
        {
            ["RateLimits:SignInPerAccount:PermitLimit"] = "3",
            ["RateLimits:SignInPerAccount:WindowSeconds"] = "600",
        });
        await using var _service = service;
        await RegisterAsync(service, "alice");
        await RegisterAsync(service, "bob");
        // Uses up the three permits. SignInAsync asserts status 200, so this also shows that a
        // wrong password by itself is not answered with an error status.
        for (var i = 0; i < 3; i++)
            Assert.Equal("There was a problem with the sign-in", await SignInAsync(service, "alice", "guess " + i));

        // Even the right password waits for the window; another account does not.
        var parts = (await service.TextAsync("GetSignInChallenge.php", ("Username", "alice"))).Split(';');
        var proof = HMACSHA256.HashData(Derive(Password, Convert.FromBase64String(parts[0])), Encoding.UTF8.GetBytes(parts[1]));
        // PostAsync is used because the fourth attempt answers 429, which TextAsync would reject.
        // Fetching the challenge still worked, so the attempts spent above do not block that
        // request.
        var refused = await service.PostAsync("SignIn.php",
            ("Username", "alice"), ("Challenge", parts[1]), ("Proof", Convert.ToBase64String(proof)), ("Device", "d"));
        Assert.Equal((HttpStatusCode.TooManyRequests, "There was a problem with the sign-in"), (refused.Status, refused.Text));
        Assert.True(IsToken(await SignInAsync(service, "bob")));
    }

    [Theory]
    [InlineData(1, "2.39", "There was a problem with uploading the race")] // acceleration below its floor of 2.4 s
    [InlineData(1, "2.40", "ok")]
    [InlineData(0, "0", "There was a problem with uploading the race")]
    [InlineData(3, "0.0000001", "There was a problem with uploading the race")] // one tick
    [InlineData(19, "232.9", "ok")]
    public async Task Race_times_below_the_floor_of_their_event_are_refused(int track, string seconds, string expected)
    {
        var (service, _) = await StartAsync();
        await using var _service = service;
        var token = await RegisterAsync(service, "alice");
        // Times travel as ticks of 100 nanoseconds: "2.40" becomes 24000000, exactly the floor,
        // and is accepted. The invariant culture keeps the decimal point from being misread on
        // machines that use a comma.
        var ticks = TimeSpan.FromSeconds(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture)).Ticks;
        (string, string)[] fields = [.. TestService.RaceFields(track, ticks, ticks, "SkidpadLeftCircle", 0, 0, 0, 1, "alice"), ("Token", token)];
        Assert.Equal(expected, await service.TextAsync("UploadRace.php", fields));
        var stored = await service.TextAsync("GetUserAllRaces.php", ("Username", "alice"), ("Token", token));
        // Reads the runs back, so that a refusal which stored the run anyway would fail; for 2.40
        // the row is "1;24000000;24000000;0;0;0;1".
        Assert.Equal(expected == "ok" ? $"{track};{ticks};{ticks};0;0;0;1\n" : "", stored);
    }

    [Fact]
    public async Task A_day_s_check_in_pays_once_whichever_device_of_the_account_asks()
    {
        var (service, _) = await StartAsync();
        await using var _service = service;
        var first = await RegisterAsync(service, "alice");
        var second = await SignInAsync(service, "alice", device: "device-two");
        // Both devices share this request and differ in the token alone, so the answers show
        // whether payment is counted by account or by session.
        Task<string> Claim(string token, int day) =>
            service.TextAsync("ClaimCheckIn.php", ("Username", "alice"), ("Token", token), ("Day", day.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        const int Today = 739_620;

        // Both devices ask at once: one is paid.
        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Claim(i % 2 == 0 ? first : second, Today)));
        // Eight claims run together, four per token. Exactly one may answer "ok", and the other
        // seven "paid"; a check and a write that were not atomic could pay twice.
        Assert.Equal(1, racing.Count(answer => answer == "ok"));
        Assert.All(racing.Where(answer => answer != "ok"), answer => Assert.Equal("paid", answer));
        Assert.Equal("paid", await Claim(second, Today));
        // An earlier day that was not claimed counts as paid too, so going back cannot earn a
        // second payment.
        Assert.Equal("paid", await Claim(first, Today - 1));

        Assert.Equal("ok", await Claim(second, Today + 1));
        Assert.Equal("paid", await Claim(first, Today + 1));
        foreach (var day in new[] { "0", "-1", "tomorrow", "" })
            Assert.Equal("There was a problem with the check-in",
                await service.TextAsync("ClaimCheckIn.php", ("Username", "alice"), ("Token", first), ("Day", day)));
        // The malformed days above have used nothing up: the next day still pays.
        Assert.Equal("ok", await Claim(first, Today + 2));
    }

    /// <summary>
    /// Overrides the wall clock alone; timers and timestamps come from the base class and run in
    /// real time, so setting Now does not make a timer fire.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/// <summary>
/// The test runner runs inherited cases on concrete classes, so this short class is what makes the
/// abstract suite run on SQLite.
/// </summary>
public sealed class SqliteOwnerTests : OwnerTests
{
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

public sealed class PostgresOwnerTests : OwnerTests
{
    /// <summary>
    /// The await turns the derived database type into TestDatabase; Task&lt;T&gt; is not covariant,
    /// so its task could not be returned directly as this type.
    /// </summary>
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}
