/*
 * Tests the service's operations over real HTTP by their exact answers: accounts, items, stories,
 * races, leaderboards, renames and restarts. The cases sit in an abstract class, and the sealed
 * subclasses choose SQLite or PostgreSQL; the PostgreSQL one adds a case with two services on one
 * database. A typical case starts its own service, registers accounts, sends writes and then reads
 * back through other operations, so a refused request is judged by what is stored as well as by
 * its text. NewAccountData and the problem constants hold the expected answers. The requests here
 * carry no token, unlike those in OwnerTests.
 */
using System.Net;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// Every operation over real HTTP, answers compared byte for byte. The same cases run on SQLite and on PostgreSQL.
/// </summary>
public abstract class ServiceTests
{
    /// <summary>
    /// These texts are compared in full and are usually sent with status 200, so for many refusals
    /// the text is the one thing that tells a client of the failure. They have to match the
    /// service's wording to the letter.
    /// </summary>
    protected const string RegistrationProblem = "There was a problem with the registration";
    protected const string ChangeNameProblem = "There was a problem with changing the names";
    protected const string ItemProblem = "There was a problem with updating the item";
    protected const string LevelProblem = "There was a problem with updating the level";
    protected const string MoneyProblem = "There was a problem with updating money";
    protected const string StoryDoneProblem = "There was a problem with updating StoryDone";
    protected const string UploadRaceProblem = "There was a problem with uploading the race";
    /// <summary>
    /// Also the answer of GetUserAllRaces when its user name is missing or unacceptable, although
    /// that operation only reads.
    /// </summary>
    protected const string UpdateRaceProblem = "There was a problem with updating the race";
    protected const string InitProblem = "There was a problem with the initialization";
    protected const string StoryProblem = "There was a problem with updating the story";

    /// <summary>
    /// Seventeen numbers: how many story races are done, then one flag for each of the 16 races.
    /// </summary>
    protected const string NoStories = "0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0;0";

    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    /// <summary>
    /// If the service fails to start, TestService.StartAsync has already released the database, so
    /// nothing is left to clean up here.
    /// </summary>
    protected async Task<TestService> StartAsync(IDictionary<string, string?>? settings = null) =>
        await TestService.StartAsync(await CreateDatabaseAsync(), settings);

    /// <summary>
    /// The lines are car, money, level, XP, story flag, items and stories. Items are the empty line
    /// at index 5 and stories are at index 6, the positions other tests pick after splitting. The
    /// last line ends with a line feed too.
    /// </summary>
    private static string NewAccountData(string car = "VLM", int money = 100) => $"{car}\n{money}\n1\n0\n0\n\n{NoStories}\n";

    // ---- answers on the wire ----

    [Fact]
    public async Task Answers_are_plain_utf8_text_with_exact_bytes()
    {
        await using var service = await StartAsync();
        // The accented letters take two bytes each in UTF-8, so a service that read the form or
        // wrote its answer in a single-byte encoding would fail the byte comparison below.
        var created = await service.PostAsync("RegisterUser.php",
            ("Username", "ádám"), ("CarName", "Ő-car ű"), ("PasswordHash", TestService.Hash), ("Money", "100"), ("Level", "1"));
        var refused = await service.PostAsync("UpdateMoney.php", ("Username", "nobody"), ("Money", "1"));
        var data = await service.PostAsync("GetUserData.php", ("Username", "ádám"));

        // A success, a refusal and a data answer are held to the same status and content type, so
        // a client cannot tell them apart by the headers.
        Assert.All(new[] { created, refused, data }, reply =>
        {
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.Equal("text/plain; charset=utf-8", reply.ContentType);
        });
        // Comparing bytes rather than text would also catch a byte order mark or a trailing line
        // feed after "ok".
        Assert.Equal("ok"u8.ToArray(), created.Body);
        Assert.Equal("There was a problem with updating money"u8.ToArray(), refused.Body);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(NewAccountData("Ő-car ű")), data.Body);
    }

    [Fact]
    public async Task Unknown_scripts_are_404_and_wrong_methods_405()
    {
        await using var service = await StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await service.PostAsync("Missing.php")).Status);
        // The script exists, but routes are case-sensitive, so the lower-case spelling counts as
        // unknown.
        Assert.Equal(HttpStatusCode.NotFound, (await service.PostAsync("registeruser.php")).Status);
        // A known script called with the wrong method answers 405 and not 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await service.GetAsync("RegisterUser.php")).Status);
    }

    [Theory]
    [InlineData("RegisterUser.php", RegistrationProblem, HttpStatusCode.OK)]
    [InlineData("UpdateMoney.php", MoneyProblem, HttpStatusCode.OK)]
    [InlineData("UploadRace.php", UploadRaceProblem, HttpStatusCode.OK)]
    [InlineData("GetUserAllRaces.php", UpdateRaceProblem, HttpStatusCode.OK)]
    [InlineData("GetUserData.php", "no_data", HttpStatusCode.OK)]
    [InlineData("GetRace.php", "no_data", HttpStatusCode.BadRequest)] // a plain "no_data" would read as "no stored run"
    [InlineData("GetRaces.php", "no_data", HttpStatusCode.OK)]
    public async Task Bodies_that_are_not_forms_get_the_bad_input_answer(string file, string expected, HttpStatusCode status)
    {
        await using var service = await StartAsync();
        // JSON, an empty body and a well-formed form body under the wrong content type. The third
        // shows that the declared type decides: its bytes would be readable as a form.
        foreach (var (body, type) in new[] { ("{\"Username\":\"alice\"}", "application/json"), ("", "text/plain"), ("Username=alice", "application/octet-stream") })
        {
            // PostRawAsync is needed because PostAsync labels its content as a form; the Reply
            // keeps the status, which is 400 for GetRace.
            var reply = await service.PostRawAsync(file, body, type);
            Assert.Equal(status, reply.Status);
            Assert.Equal(expected, reply.Text);
        }
    }

    [Fact]
    public async Task A_field_sent_twice_is_refused_and_nothing_is_stored()
    {
        await using var service = await StartAsync();
        // Everything but the repeated name is valid, so the repeat alone causes the refusal. The
        // list of names afterwards shows that neither alice nor bob was picked.
        var reply = await service.PostRawAsync("RegisterUser.php",
            $"Username=alice&Username=bob&CarName=VLM&PasswordHash={TestService.Hash}&Money=1&Level=1");
        Assert.Equal(RegistrationProblem, reply.Text);
        Assert.Equal("user", await service.NamesAsync());
    }

    // ---- RegisterUser, GetNames, GetPasswordHash ----

    [Fact]
    public async Task GetNames_is_never_empty_and_lists_accounts_in_ordinal_order()
    {
        await using var service = await StartAsync();
        // Without accounts the answer is the guest name "user", which stands first in every list,
        // so a client can tell an empty service from an empty answer.
        Assert.Equal("user", await service.NamesAsync());
        // Registered out of order on purpose. By first byte, Z is 5A, a is 61, b is 62 and á
        // starts with C3, which gives the expected order; a language-aware sort would put Zed last
        // or á beside a.
        foreach (var name in new[] { "bob", "ádám", "Zed", "alice" })
            Assert.Equal("ok", await service.RegisterAsync(name));
        // Byte order on both engines: capitals before small letters, accented letters last.
        Assert.Equal("user;Zed;alice;bob;ádám", await service.NamesAsync());
    }

    [Fact]
    public async Task A_new_account_starts_with_the_money_sent_level_1_and_nothing_done()
    {
        await using var service = await StartAsync();
        // Level 7 is sent, yet the account starts at level 1, while the money and the car name are
        // taken as sent. "custom car" has ten characters, the longest car name accepted here.
        Assert.Equal("ok", await service.RegisterAsync("alice", car: "custom car", money: "250", level: "7"));
        Assert.Equal(NewAccountData("custom car", 250), await service.UserDataAsync("alice"));
        Assert.Equal("", await service.UserRacesAsync("alice"));
    }

    [Fact]
    public async Task Names_are_unique_with_case_sensitive_comparison()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice", car: "first"));
        // Car and hash differ from the first registration, so an overwrite would show in either of
        // the two reads at the end.
        Assert.Equal(RegistrationProblem, await service.RegisterAsync("alice", car: "second", hash: "other"));
        // Differs from the stored name in the capital alone and counts as another account.
        Assert.Equal("ok", await service.RegisterAsync("Alice"));
        Assert.Equal("user;Alice;alice", await service.NamesAsync());
        // The refused second registration changed nothing.
        Assert.Equal(NewAccountData("first"), await service.UserDataAsync("alice"));
        Assert.Equal(TestService.Hash, await service.TextAsync("GetPasswordHash.php", ("Username", "alice")));
    }

    [Theory]
    [InlineData("user")]            // the guest name
    [InlineData("User")]            // the guest name in another letter case, which the game refuses too
    [InlineData("a")]               // too short
    [InlineData("abcdefghijklmnopqrstu")] // 21 characters
    [InlineData("with space")]
    [InlineData("dot.name")]
    [InlineData("semi;colon")]
    [InlineData("line\nfeed")]
    [InlineData("")]
    public async Task Unacceptable_user_names_are_not_registered(string name)
    {
        // Control characters, spaces, dots and semicolons are among the refused names. A semicolon
        // or line feed inside a name would break the answers, which use both as separators.
        await using var service = await StartAsync();
        // The other fields keep their valid defaults, so the name is the sole reason for the
        // refusal.
        Assert.Equal(RegistrationProblem, await service.RegisterAsync(name));
        Assert.Equal("user", await service.NamesAsync());
    }

    [Theory]
    [InlineData("ab")]
    [InlineData("abcdefghijklmnopqrst")] // exactly 20
    [InlineData("Árvíztűrő-Tükör")]
    [InlineData("Mixed-Case_09")]
    public async Task Names_the_game_accepts_are_registered(string name)
    {
        // The shortest and longest names, accented letters, and the hyphen, underscore and digits.
        // Together with the refused names this sets the length from 2 to 20 characters.
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync(name));
        Assert.Equal("user;" + name, await service.NamesAsync());
    }

    /// <summary>
    /// Shows the limits of each field: a car name of 11 characters or with a tab, a hash with a
    /// space, and money that is empty, fractional, too large for 32 bits or led by a space. Level
    /// must be a number as well, even though a new account does not take its value over.
    /// </summary>
    [Theory]
    [InlineData("CarName", "")]
    [InlineData("CarName", "elevenchars")]
    [InlineData("CarName", "tab\tcar")]
    [InlineData("PasswordHash", "")]
    [InlineData("PasswordHash", "has space")]
    [InlineData("Money", "")]
    [InlineData("Money", "lots")]
    [InlineData("Money", "1.5")]
    [InlineData("Money", "99999999999")]
    [InlineData("Money", " 5")]
    [InlineData("Level", "one")]
    public async Task Registration_with_a_bad_field_stores_nothing(string field, string value)
    {
        await using var service = await StartAsync();
        var fields = new Dictionary<string, string>
        {
            ["Username"] = "alice", ["CarName"] = "VLM", ["PasswordHash"] = TestService.Hash, ["Money"] = "100", ["Level"] = "1",
        };
        // Overwrites one entry of a valid request, so each case has a single fault.
        fields[field] = value;
        Assert.Equal(RegistrationProblem, await service.TextAsync("RegisterUser.php", fields.Select(f => (f.Key, f.Value)).ToArray()));
        Assert.Equal("user", await service.NamesAsync());
    }

    [Theory]
    [InlineData("Username")]
    [InlineData("CarName")]
    [InlineData("PasswordHash")]
    [InlineData("Money")]
    [InlineData("Level")]
    public async Task Registration_with_a_missing_field_stores_nothing(string missing)
    {
        await using var service = await StartAsync();
        // The field is absent here, not empty as in the previous test; both must lead to the same
        // refusal.
        var fields = new (string, string)[]
        {
            ("Username", "alice"), ("CarName", "VLM"), ("PasswordHash", TestService.Hash), ("Money", "100"), ("Level", "1"),
        }.Where(f => f.Item1 != missing).ToArray();
        Assert.Equal(RegistrationProblem, await service.TextAsync("RegisterUser.php", fields));
        Assert.Equal("user", await service.NamesAsync());
    }

    [Fact]
    public async Task GetPasswordHash_answers_the_hash_as_sent_or_no_data()
    {
        await using var service = await StartAsync();
        // Holds plus, slash and equals signs on purpose: in a form body a bare plus means a space,
        // so the hash survives only if it is encoded and decoded properly.
        const string hash = "Ab+/9xyz0123456789Ab+/9xyz0123456789Ab+/9xyz0123==";
        Assert.Equal("ok", await service.RegisterAsync("alice", hash: hash));

        Assert.Equal(hash, await service.TextAsync("GetPasswordHash.php", ("Username", "alice")));
        // Lookup is case-sensitive; the guest name and a request without any name answer "no_data"
        // as well.
        Assert.Equal("no_data", await service.TextAsync("GetPasswordHash.php", ("Username", "Alice")));
        Assert.Equal("no_data", await service.TextAsync("GetPasswordHash.php", ("Username", "user")));
        Assert.Equal("no_data", await service.TextAsync("GetPasswordHash.php"));
    }

    // ---- writing operations ----

    public static TheoryData<string, string, string> WritesForNamesWithoutAccount()
    {
        // Builds 20 cases: ten writes, each for the guest name and for an unknown one. The bodies
        // are otherwise valid, so the missing account is the one reason to refuse them. The two
        // race writes differ in the first letter of the left-circle field.
        var data = new TheoryData<string, string, string>();
        foreach (var user in new[] { "user", "nobody" })
        {
            data.Add("UploadItem.php", $"Username={user}&ItemName=Loot&Owned=1&ItemCount=1", ItemProblem);
            data.Add("UpdateItem.php", $"Username={user}&ItemName=Loot&ItemCount=1", ItemProblem);
            data.Add("UpdateLevel.php", $"Username={user}&Level=3&XP=10", LevelProblem);
            data.Add("UpdateMoney.php", $"Username={user}&Money=5", MoneyProblem);
            data.Add("UpdateStoryDone.php", $"Username={user}&StoryDone=1", StoryDoneProblem);
            data.Add("UploadRace.php", $"TrackID=4&CorrectedTime=10&Time=10&SkidpadLeftCircle=0&KnockedConesCount=0&TrackLeaveCount=0&CarNameIndex=1&Username={user}", UploadRaceProblem);
            data.Add("UpdateRace.php", $"TrackID=4&CorrectedTime=10&Time=10&skidpadLeftCircle=0&KnockedConesCount=0&TrackLeaveCount=0&CarNameIndex=1&Username={user}", UpdateRaceProblem);
            data.Add("InitStories.php", $"Username={user}", InitProblem);
            data.Add("UpdateStories.php", $"Username={user}&race=EastSkidpad&result=1", StoryProblem);
            data.Add("ChangeName.php", $"NewUsername=fresh&OldUsername={user}&CarName=VLM", ChangeNameProblem);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WritesForNamesWithoutAccount))]
    public async Task Writes_for_a_name_without_account_store_nothing(string file, string body, string problem)
    {
        await using var service = await StartAsync();
        // A bystander account, there to show that a write for a missing name does not land on
        // another row.
        Assert.Equal("ok", await service.RegisterAsync("alice"));

        var reply = await service.PostRawAsync(file, body);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(problem, reply.Text);
        Assert.Equal("user;alice", await service.NamesAsync());
        // GetBestRace looks across all users, so it would reveal a run stored under the unknown
        // name as well as one under alice's; the race bodies use track 4 for this.
        Assert.Equal("no_data", await service.TextAsync("GetBestRace.php", ("TrackID", "4"), ("Username", "alice")));
        Assert.Equal(NewAccountData(), await service.UserDataAsync("alice"));
        // The guest name must not have gained an account through any of the writes.
        Assert.Equal("no_data", await service.UserDataAsync("user"));
    }

    [Fact]
    public async Task GetUserData_reflects_level_money_story_done_items_and_stories()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice", car: "VLM 9"));
        Assert.Equal("ok", await service.TextAsync("UpdateLevel.php", ("Username", "alice"), ("Level", "12"), ("XP", "3456")));
        Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", ("Username", "alice"), ("Money", "2147483647")));
        Assert.Equal("ok", await service.TextAsync("UpdateStoryDone.php", ("Username", "alice"), ("StoryDone", "1")));
        Assert.Equal("ok", await service.TextAsync("UploadItem.php", ("Username", "alice"), ("ItemName", "VLM 07 front wing"), ("Owned", "1"), ("ItemCount", "1")));
        Assert.Equal("ok", await service.TextAsync("UploadItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("Owned", "1"), ("ItemCount", "1")));
        // The count is set and not added: one Loot followed by an update to 3 answers 3.
        Assert.Equal("ok", await service.TextAsync("UpdateItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("ItemCount", "3")));
        // An update adds the item though it was never uploaded, and a count of 0 keeps the row,
        // which is listed as "default wheel,0".
        Assert.Equal("ok", await service.TextAsync("UpdateItem.php", ("Username", "alice"), ("ItemName", "default wheel"), ("ItemCount", "0")));
        foreach (var race in new[] { "EastSkidpad", "GermanyAutocross", "CzechEndurance", "AustriaAcceleration" })
            Assert.Equal("ok", await service.TextAsync("UpdateStories.php", ("Username", "alice"), ("race", race), ("result", "1")));
        // Result 0 takes the flag back, so three of the four races marked above remain done.
        Assert.Equal("ok", await service.TextAsync("UpdateStories.php", ("Username", "alice"), ("race", "AustriaAcceleration"), ("result", "0")));

        // Items come in ordinal order, capitals before small letters. The story line starts with
        // the total 3 and has flags at positions 1, 7 and 16 for EastSkidpad, GermanyAutocross and
        // CzechEndurance.
        Assert.Equal(
            "VLM 9\n2147483647\n12\n3456\n1\n" +
            "Loot,3;VLM 07 front wing,1;default wheel,0\n" +
            "3;1;0;0;0;0;0;1;0;0;0;0;0;0;0;0;1\n",
            await service.UserDataAsync("alice"));
        Assert.Equal("no_data", await service.UserDataAsync("Alice"));
    }

    /// <summary>
    /// Each row breaks one field of one write. Level and money are tried just above their upper
    /// limits, at 65536 and 2147483648, and below zero. Item and story names must match the known
    /// ones exactly, including the letter case, and flags must be 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("UpdateLevel.php", "Level", "65536", LevelProblem)]
    [InlineData("UpdateLevel.php", "Level", "-1", LevelProblem)]
    [InlineData("UpdateLevel.php", "XP", "x", LevelProblem)]
    [InlineData("UpdateLevel.php", "XP", "", LevelProblem)]
    [InlineData("UpdateMoney.php", "Money", "12e3", MoneyProblem)]
    [InlineData("UpdateMoney.php", "Money", "2147483648", MoneyProblem)]
    [InlineData("UpdateMoney.php", "Money", "-5", MoneyProblem)]
    [InlineData("UpdateLevel.php", "XP", "-2147483567", LevelProblem)]
    [InlineData("UploadItem.php", "ItemCount", "-1", ItemProblem)]
    [InlineData("UploadItem.php", "ItemName", "Rocket booster", ItemProblem)]
    [InlineData("UpdateItem.php", "ItemName", "loot", ItemProblem)]
    [InlineData("UpdateStoryDone.php", "StoryDone", "2", StoryDoneProblem)]
    [InlineData("UpdateStoryDone.php", "StoryDone", "true", StoryDoneProblem)]
    [InlineData("UploadItem.php", "Owned", "true", ItemProblem)]
    [InlineData("UploadItem.php", "Owned", "", ItemProblem)]
    [InlineData("UploadItem.php", "ItemName", "a;b", ItemProblem)]
    [InlineData("UploadItem.php", "ItemName", "a,b", ItemProblem)]
    [InlineData("UploadItem.php", "ItemCount", "three", ItemProblem)]
    [InlineData("UpdateItem.php", "ItemName", "", ItemProblem)]
    [InlineData("UpdateItem.php", "ItemCount", "1.0", ItemProblem)]
    [InlineData("UpdateStories.php", "race", "eastSkidpad", StoryProblem)]
    [InlineData("UpdateStories.php", "race", "East Skidpad", StoryProblem)]
    [InlineData("UpdateStories.php", "race", "QuickSkidpad", StoryProblem)]
    [InlineData("UpdateStories.php", "race", "FSEastSkidpad", StoryProblem)]
    [InlineData("UpdateStories.php", "race", "EastDrift", StoryProblem)]
    [InlineData("UpdateStories.php", "result", "true", StoryProblem)]
    [InlineData("UpdateStories.php", "result", "", StoryProblem)]
    [InlineData("InitStories.php", "Username", "", InitProblem)]
    public async Task A_bad_field_in_a_write_changes_nothing(string file, string field, string value, string problem)
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // A valid request for each write. The values differ from those of a new account where the
        // operation has values to set, so a write that got through would change the data read at
        // the end.
        var good = new Dictionary<string, (string, string)[]>
        {
            ["UpdateLevel.php"] = [("Username", "alice"), ("Level", "5"), ("XP", "50")],
            ["UpdateMoney.php"] = [("Username", "alice"), ("Money", "5")],
            ["UpdateStoryDone.php"] = [("Username", "alice"), ("StoryDone", "1")],
            ["UploadItem.php"] = [("Username", "alice"), ("ItemName", "Loot"), ("Owned", "1"), ("ItemCount", "2")],
            ["UpdateItem.php"] = [("Username", "alice"), ("ItemName", "Loot"), ("ItemCount", "2")],
            ["UpdateStories.php"] = [("Username", "alice"), ("race", "EastSkidpad"), ("result", "1")],
            ["InitStories.php"] = [("Username", "alice")],
        }[file];
        // Puts the bad value in place of the good one and keeps the other fields and their order.
        var fields = good.Select(f => f.Item1 == field ? (f.Item1, value) : f).ToArray();

        Assert.Equal(problem, await service.TextAsync(file, fields));
        // The second request drops the field instead, so each row tests both a bad and a missing
        // value. For InitStories that leaves an empty form.
        Assert.Equal(problem, await service.TextAsync(file, good.Where(f => f.Item1 != field).ToArray()));
        Assert.Equal(NewAccountData(), await service.UserDataAsync("alice"));
    }

    [Fact]
    public async Task Items_are_added_by_either_write_and_owned_comes_only_from_UploadItem()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // UpdateItem creates the row here, before any upload, and the upload that follows must
        // then change that row instead of adding a second one.
        Assert.Equal("ok", await service.TextAsync("UpdateItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("ItemCount", "2")));
        Assert.Equal("ok", await service.TextAsync("UploadItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("Owned", "0"), ("ItemCount", "1")));
        Assert.Equal("ok", await service.TextAsync("UpdateItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("ItemCount", "4")));
        // The counts 2, 1 and 4 were written in turn and the last one stands, in a single entry.
        Assert.Equal("Loot,4", (await service.UserDataAsync("alice")).Split('\n')[5]);
    }

    [Fact]
    public async Task New_item_rows_stop_at_the_per_account_limit_but_existing_ones_still_update()
    {
        // A limit of 2 keeps the case short: Loot and VLM01 fill it, whichever operation created
        // the row.
        await using var service = await StartAsync(new Dictionary<string, string?> { ["Limits:MaxItemsPerUser"] = "2" });
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        Assert.Equal("ok", await service.TextAsync("UploadItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("Owned", "1"), ("ItemCount", "1")));
        Assert.Equal("ok", await service.TextAsync("UpdateItem.php", ("Username", "alice"), ("ItemName", "VLM01"), ("ItemCount", "1")));
        // A third item is refused by the upload and by the update below, so neither write is a way
        // round the limit.
        Assert.Equal(ItemProblem, await service.TextAsync("UploadItem.php", ("Username", "alice"), ("ItemName", "VLM02"), ("Owned", "1"), ("ItemCount", "1")));
        Assert.Equal(ItemProblem, await service.TextAsync("UpdateItem.php", ("Username", "alice"), ("ItemName", "VLM02"), ("ItemCount", "1")));
        // Loot already has its row, so the limit does not stop its count from changing even though
        // the account is full.
        Assert.Equal("ok", await service.TextAsync("UpdateItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("ItemCount", "9")));
        Assert.Equal("Loot,9;VLM01,1", (await service.UserDataAsync("alice")).Split('\n')[5]);
    }

    [Fact]
    public async Task InitStories_adds_missing_rows_and_keeps_progress()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // One race is marked done before InitStories runs; an initialization that reset the rows
        // would lose it.
        Assert.Equal("ok", await service.TextAsync("UpdateStories.php", ("Username", "alice"), ("race", "CzechSkidpad"), ("result", "1")));
        Assert.Equal("ok", await service.TextAsync("InitStories.php", ("Username", "alice")));
        // The total is 1 and the flag stands at position 13, the place of CzechSkidpad after the
        // four races each of East, Germany and Austria.
        Assert.Equal("1;0;0;0;0;0;0;0;0;0;0;0;0;1;0;0;0", (await service.UserDataAsync("alice")).Split('\n')[6]);
    }

    [Fact]
    public async Task Every_story_race_name_lands_in_its_own_field()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // The order of this array is the order of the fields in the answer; the loop depends on
        // it.
        string[] races =
        [
            "EastSkidpad", "EastAcceleration", "EastAutocross", "EastEndurance",
            "GermanySkidpad", "GermanyAcceleration", "GermanyAutocross", "GermanyEndurance",
            "AustriaSkidpad", "AustriaAcceleration", "AustriaAutocross", "AustriaEndurance",
            "CzechSkidpad", "CzechAcceleration", "CzechAutocross", "CzechEndurance",
        ];
        // Marks the races one by one and reads after each, so two swapped names would fail at the
        // first of them. At i = 5, GermanyAcceleration, the total is 6 and flags 1 to 6 are set.
        for (var i = 0; i < races.Length; i++)
        {
            Assert.Equal("ok", await service.TextAsync("UpdateStories.php", ("Username", "alice"), ("race", races[i]), ("result", "1")));
            var fields = (await service.UserDataAsync("alice")).Split('\n')[6].Split(';');
            Assert.Equal(17, fields.Length);
            Assert.Equal((i + 1).ToString(), fields[0]);
            // Flags up to the race just marked are 1 and the rest still 0, so a name that set a
            // neighbour's flag as well would be caught.
            Assert.Equal(Enumerable.Range(1, 16).Select(f => f <= i + 1 ? "1" : "0"), fields[1..]);
        }
    }

    // ---- races ----

    [Fact]
    public async Task A_race_is_stored_and_read_back_in_upload_order()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // Track 16 is uploaded before track 3, with distinct values in most fields so that swapped
        // columns would show.
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 16, corrected: 215_300_000, time: 211_300_000, left: 212_000_000, cones: 2, leaves: 0, car: 7));
        // The times are larger than a 32-bit number can hold, so they must be read, stored and
        // written as 64-bit values.
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 3, corrected: 6_000_000_000, time: 5_800_000_000, cones: 1, leaves: 2, car: 0));

        // Rows come back by track number and not by time of upload: 3 stands before 16. The fields
        // are track, corrected time, time, left circle, cones, track leaves and car.
        Assert.Equal("3;6000000000;5800000000;0;1;2;0\n16;215300000;211300000;212000000;2;0;7\n", await service.UserRacesAsync("alice"));
        Assert.Equal("215300000", await service.TextAsync("GetRace.php", ("TrackID", "16"), ("Username", "alice")));
        // A valid track without a run answers "no_data" with status 200, and so does a name
        // without an account; an unreadable request is the case that gets an error status.
        Assert.Equal("no_data", await service.TextAsync("GetRace.php", ("TrackID", "17"), ("Username", "alice")));
        Assert.Equal("no_data", await service.TextAsync("GetRace.php", ("TrackID", "16"), ("Username", "bob")));
    }

    [Theory]
    [InlineData("UploadRace.php")]
    [InlineData("UpdateRace.php")]
    public async Task Either_race_write_keeps_the_lower_corrected_time(string file)
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // Each script accepts just its own spelling, so the theory has to pick the one that fits.
        var left = file == "UploadRace.php" ? "SkidpadLeftCircle" : "skidpadLeftCircle";
        // Track, left circle and penalties stay the same while the times and the car vary; the car
        // index marks which of the runs is the one stored.
        async Task<string> Send(long corrected, long time, int car) =>
            await service.TextAsync(file, TestService.RaceFields(5, corrected, time, left, 0, 1, 0, car, "alice"));

        Assert.Equal("ok", await Send(500, 480, 1)); // nothing stored yet: stored, also by an update
        Assert.Equal("ok", await Send(600, 100, 2)); // slower: kept the stored one
        Assert.Equal("ok", await Send(500, 100, 3)); // equal: kept the stored one
        // The row is still that of the first run, car 1, although the later runs had a lower plain
        // time: the corrected time alone decides.
        Assert.Equal("5;500;480;0;1;0;1\n", await service.UserRacesAsync("alice"));
        Assert.Equal("ok", await Send(499, 470, 4)); // faster: replaces every field
        Assert.Equal("5;499;470;0;1;0;4\n", await service.UserRacesAsync("alice"));
    }

    [Fact]
    public async Task Each_race_write_reads_its_own_spelling_of_the_left_circle_field()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // The other spelling counts as a missing field, so the value 4 is refused and not silently
        // stored as 0.
        Assert.Equal(UploadRaceProblem, await service.TextAsync("UploadRace.php", TestService.RaceFields(0, 10, 10, "skidpadLeftCircle", 4, 0, 0, 1, "alice")));
        Assert.Equal(UpdateRaceProblem, await service.TextAsync("UpdateRace.php", TestService.RaceFields(0, 10, 10, "SkidpadLeftCircle", 4, 0, 0, 1, "alice")));
        Assert.Equal("ok", await service.TextAsync("UploadRace.php", TestService.RaceFields(0, 10, 10, "SkidpadLeftCircle", 4, 0, 0, 1, "alice")));
        // The update is faster, 9 against 10, so it replaces the run; the left circle of 5 in the
        // row below proves that its own spelling was read.
        Assert.Equal("ok", await service.TextAsync("UpdateRace.php", TestService.RaceFields(0, 9, 9, "skidpadLeftCircle", 5, 0, 0, 1, "alice")));
        Assert.Equal("0;9;9;5;0;0;1\n", await service.UserRacesAsync("alice"));
    }

    /// <summary>
    /// Track numbers run from 0 to 19, so -1 and 20 lie just outside. 9223372036854775808 is one
    /// more than a 64-bit signed number can hold. Penalty counts and the car index may not be
    /// negative.
    /// </summary>
    [Theory]
    [InlineData("TrackID", "-1")]
    [InlineData("TrackID", "20")]
    [InlineData("TrackID", "x")]
    [InlineData("TrackID", "")]
    [InlineData("CorrectedTime", "-5")]
    [InlineData("CorrectedTime", "9223372036854775808")]
    [InlineData("Time", "1:05")]
    [InlineData("SkidpadLeftCircle", "abc")]
    [InlineData("KnockedConesCount", "-1")]
    [InlineData("TrackLeaveCount", "many")]
    [InlineData("CarNameIndex", "-1")]
    [InlineData("Username", "")]
    public async Task A_bad_race_field_stores_nothing(string field, string value)
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // Builds a valid run and puts the bad value into the one field named by the case.
        var fields = TestService.RaceFields(4, 100, 90, "SkidpadLeftCircle", 40, 0, 0, 1, "alice")
            .Select(f => f.Item1 == field ? (f.Item1, value) : f).ToArray();
        Assert.Equal(UploadRaceProblem, await service.TextAsync("UploadRace.php", fields));
        // UpdateRace needs the small-letter spelling. Just the name is changed and the value kept,
        // so a bad left circle stays bad; without this step the update would be refused for a
        // missing field in each case.
        var updateFields = fields.Select(f => f.Item1 == "SkidpadLeftCircle" ? ("skidpadLeftCircle", f.Item2) : f).ToArray();
        Assert.Equal(UpdateRaceProblem, await service.TextAsync("UpdateRace.php", updateFields));
        Assert.Equal("", await service.UserRacesAsync("alice"));
    }

    [Theory]
    [InlineData("GetRace.php", "TrackID", "20")]
    [InlineData("GetRace.php", "TrackID", "four")]
    [InlineData("GetRace.php", "Username", "")]
    [InlineData("GetBestRace.php", "TrackID", "-1")]
    [InlineData("GetBestRace.php", "TrackID", "")]
    public async Task Race_lookups_with_bad_fields_answer_an_error_status(string file, string field, string value)
    {
        // Their "no_data" means "nothing stored" to the game (so the track-record tier for any run), which a request
        // the service could not read must never be taken for: the game treats the error status as a failed request.
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // A run is stored on the very track that is asked for, so "no_data" here cannot come from
        // an empty table.
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 4, 100, 100));
        (string, string)[] fields = [("TrackID", "4"), ("Username", "alice")];
        // Two requests for each case, one with the bad value and one without the field.
        foreach (var sent in new[] { fields.Select(f => f.Item1 == field ? (f.Item1, value) : f).ToArray(), fields.Where(f => f.Item1 != field).ToArray() })
        {
            var reply = await service.PostAsync(file, sent);
            Assert.Equal((HttpStatusCode.BadRequest, "no_data"), (reply.Status, reply.Text));
        }
    }

    [Fact]
    public async Task GetBestRace_answers_the_lowest_corrected_time_of_all_users()
    {
        await using var service = await StartAsync();
        // Asked before any account exists: the operation answers "no_data" for a track without
        // runs and does not require the name to be registered.
        Assert.Equal("no_data", await service.TextAsync("GetBestRace.php", ("TrackID", "9"), ("Username", "alice")));
        // The best run, 700, is neither the first nor the last uploaded, so an answer taken from
        // either end would be wrong.
        foreach (var (user, corrected) in new[] { ("alice", 900L), ("bob", 700L), ("carol", 800L) })
        {
            Assert.Equal("ok", await service.RegisterAsync(user));
            Assert.Equal("ok", await service.UploadRaceAsync(user, 9, corrected, corrected));
        }
        // A much faster run on another track must not count for track 9.
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 10, 5, 5));
        // The name sent does not matter, not even one without an account.
        foreach (var asker in new[] { "alice", "bob", "user" })
            Assert.Equal("700", await service.TextAsync("GetBestRace.php", ("TrackID", "9"), ("Username", asker)));
    }

    [Fact]
    public async Task GetRaces_ranks_by_corrected_time_then_time_then_earlier_upload()
    {
        // Track 6 gets four runs that need all three rules. dan leads with 50; cal, ben and amy
        // share 100, where amy's time of 90 puts her last; cal and ben also share the time 80, so
        // the earlier upload decides between them.
        await using var service = await StartAsync();
        foreach (var user in new[] { "amy", "ben", "cal", "dan", "eve" })
            Assert.Equal("ok", await service.RegisterAsync(user));

        Assert.Equal("ok", await service.UploadRaceAsync("cal", 6, corrected: 100, time: 80, cones: 1, leaves: 2));
        Assert.Equal("ok", await service.UploadRaceAsync("amy", 6, corrected: 100, time: 90));
        Assert.Equal("ok", await service.UploadRaceAsync("ben", 6, corrected: 120, time: 80));
        Assert.Equal("ok", await service.UploadRaceAsync("dan", 6, corrected: 50, time: 50, left: 7));
        // ben's improvement is a later upload than cal's equal run
        Assert.Equal("ok", await service.UpdateRaceAsync("ben", 6, corrected: 100, time: 80));
        // runs that are not better leave cal's stored run, and its place, as they were
        Assert.Equal("ok", await service.UploadRaceAsync("cal", 6, corrected: 100, time: 70, car: 5));
        Assert.Equal("ok", await service.UpdateRaceAsync("cal", 6, corrected: 130, time: 60, car: 6));
        // Tracks 4 and 7 lie on either side of track 6 in the east group, which shows that rows
        // are grouped by track first: the 300 on track 4 stands before the 50 on track 6.
        Assert.Equal("ok", await service.UploadRaceAsync("eve", 4, corrected: 300, time: 300, left: 150));
        Assert.Equal("ok", await service.UploadRaceAsync("eve", 7, corrected: 10, time: 10));
        Assert.Equal("ok", await service.UploadRaceAsync("eve", 3, corrected: 1, time: 1));  // quick play, not east
        Assert.Equal("ok", await service.UploadRaceAsync("eve", 8, corrected: 1, time: 1));  // germany, not east

        // A row is corrected time, time, left circle, cones, track leaves, name and track; the car
        // index does not appear. cal's row still shows his first run, time 80 with 1 cone and 2
        // leaves.
        Assert.Equal(
            "300;300;150;0;0;eve;4\n" +
            "50;50;7;0;0;dan;6\n" +
            "100;80;0;1;2;cal;6\n" +
            "100;80;0;0;0;ben;6\n" +
            "100;90;0;0;0;amy;6\n" +
            "10;10;0;0;0;eve;7\n",
            await service.RacesAsync("east"));
        Assert.Equal("1;1;0;0;0;eve;3\n", await service.RacesAsync("quick"));
        Assert.Equal("1;1;0;0;0;eve;8\n", await service.RacesAsync("germany"));
        // A known group without runs answers an empty text, not "no_data", which is kept for
        // unknown groups.
        Assert.Equal("", await service.RacesAsync("austria"));
        Assert.Equal("", await service.RacesAsync("czech"));
    }

    [Fact]
    public async Task GetRaces_shows_every_change_at_the_next_read()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("amy"));
        Assert.Equal("ok", await service.RegisterAsync("ben"));
        // This read of the empty group comes before any upload on purpose: if the service keeps
        // leaderboards in memory, the empty answer would now be stale and the next read would show
        // it.
        Assert.Equal("", await service.RacesAsync("czech"));

        Assert.Equal("ok", await service.UploadRaceAsync("amy", 17, corrected: 90, time: 90));
        Assert.Equal("90;90;0;0;0;amy;17\n", await service.RacesAsync("czech"));
        Assert.Equal("ok", await service.UpdateRaceAsync("amy", 17, corrected: 80, time: 80));
        Assert.Equal("80;80;0;0;0;amy;17\n", await service.RacesAsync("czech"));
        // a slower run changes nothing, and another player's run comes in its place
        Assert.Equal("ok", await service.UploadRaceAsync("amy", 17, corrected: 85, time: 85));
        // ben's run must take first place at once, although amy's slower upload just before it
        // changed nothing.
        Assert.Equal("ok", await service.UploadRaceAsync("ben", 17, corrected: 70, time: 70));
        Assert.Equal("70;70;0;0;0;ben;17\n80;80;0;0;0;amy;17\n", await service.RacesAsync("czech"));
        Assert.Equal("ok", await service.TextAsync("ChangeName.php", ("NewUsername", "amelia"), ("OldUsername", "amy"), ("CarName", "VLM")));
        // A rename is a change to the leaderboard as well: amy's row keeps its times and place and
        // shows the new name.
        Assert.Equal("70;70;0;0;0;ben;17\n80;80;0;0;0;amelia;17\n", await service.RacesAsync("czech"));
    }

    [Theory]
    [InlineData("East")]
    [InlineData("story")]
    [InlineData("")]
    public async Task GetRaces_for_an_unknown_group_answers_no_data(string gameMode)
    {
        await using var service = await StartAsync();
        // Group names are case-sensitive, so "East" is unknown, and an empty value is refused like
        // a missing field below.
        Assert.Equal("no_data", await service.RacesAsync(gameMode));
        Assert.Equal("no_data", await service.TextAsync("GetRaces.php"));
    }

    [Fact]
    public async Task GetRaces_keeps_the_best_rows_per_track_up_to_the_configured_limit()
    {
        // The limit counts rows for each track and not for the whole answer: with 2 rows allowed,
        // the group still answers four, two each for tracks 12 and 15.
        await using var service = await StartAsync(new Dictionary<string, string?> { ["Leaderboard:RowsPerTrack"] = "2" });
        // The times on track 15 are 100 minus those on track 12, so the order turns round: ben
        // leads on 12 with 10 and is dropped on 15 with 90, while amy's 30 is dropped on 12 and
        // her 70 leads on 15.
        foreach (var (user, time) in new[] { ("amy", 30L), ("ben", 10L), ("cal", 20L) })
        {
            Assert.Equal("ok", await service.RegisterAsync(user));
            Assert.Equal("ok", await service.UploadRaceAsync(user, 12, time, time));
            Assert.Equal("ok", await service.UploadRaceAsync(user, 15, 100 - time, 100 - time));
        }
        Assert.Equal(
            "10;10;0;0;0;ben;12\n20;20;0;0;0;cal;12\n70;70;0;0;0;amy;15\n80;80;0;0;0;cal;15\n",
            await service.RacesAsync("austria"));
    }

    [Fact]
    public async Task GetUserAllRaces_answers_no_data_without_account_and_the_problem_text_without_name()
    {
        await using var service = await StartAsync();
        // A well-formed name without an account is "no_data", which differs from the empty text
        // that an account without runs gets.
        Assert.Equal("no_data", await service.UserRacesAsync("nobody"));
        Assert.Equal(UpdateRaceProblem, await service.TextAsync("GetUserAllRaces.php"));
        // 21 letters are one too many for a name, so this counts as bad input and not as an
        // unknown account.
        Assert.Equal(UpdateRaceProblem, await service.UserRacesAsync(new string('a', 21)));
    }

    [Fact]
    public async Task Racing_writers_cannot_replace_a_better_time()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // 7919 and 60 share no factor, so the 60 times are all different, from 1000000 to 1059000.
        // That makes the best run, and with it the expected car, unambiguous.
        var times = Enumerable.Range(0, 60).Select(i => 1_000_000L + (i * 7919 % 60) * 1000).ToArray();

        // WhenAll starts the requests without waiting for one another. Even positions upload and
        // odd ones update, so both writes compete for the same row.
        var answers = await Task.WhenAll(times.Select((t, i) => i % 2 == 0
            ? service.UploadRaceAsync("alice", 2, t, t, car: i % 8)
            : service.UpdateRaceAsync("alice", 2, t, t, car: i % 8)));

        // A run that loses to a better one is still answered "ok"; the outcome shows in the stored
        // row alone.
        Assert.All(answers, answer => Assert.Equal("ok", answer));
        var best = times.Min();
        // The car belongs to the best run's position. A row with the best time and another run's
        // car would mean that two writes were mixed. Here the best is at position 0, so the row is
        // "2;1000000;1000000;0;0;0;0".
        var bestCar = Array.IndexOf(times, best) % 8;
        Assert.Equal($"2;{best};{best};0;0;0;{bestCar}\n", await service.UserRacesAsync("alice"));
    }

    [Fact]
    public async Task Concurrent_writes_to_one_account_all_land()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // Sorted ordinally because the service lists items in that order, which lets the expected
        // line be built straight from this array.
        var items = ItemCatalogue.All.Order(StringComparer.Ordinal).Take(40).ToArray();
        // 61 writes to one account: 40 items, 20 races and one level. The level request starts as
        // soon as this expression is built, since its task is an argument; the others start when
        // WhenAll walks the sequence.
        var writes = items.Select((item, i) => service.TextAsync("UpdateItem.php",
            ("Username", "alice"), ("ItemName", item), ("ItemCount", i.ToString())))
            .Concat(Enumerable.Range(0, 20).Select(track => service.UploadRaceAsync("alice", track, 1000 + track, 1000)))
            .Append(service.TextAsync("UpdateLevel.php", ("Username", "alice"), ("Level", "4"), ("XP", "44")));

        Assert.All(await Task.WhenAll(writes), answer => Assert.Equal("ok", answer));
        var lines = (await service.UserDataAsync("alice")).Split('\n');
        Assert.Equal("4", lines[2]);
        // Each item has its own position as its count, so a lost write or a count stored under
        // another item shows up.
        Assert.Equal(string.Join(';', items.Select((item, i) => $"{item},{i}")), lines[5]);
        // One row for each of the tracks 0 to 19; a race write lost among the others would lower
        // the number.
        Assert.Equal(20, (await service.UserRacesAsync("alice")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    // ---- ChangeName ----

    [Fact]
    public async Task ChangeName_moves_everything_to_the_new_name()
    {
        await using var service = await StartAsync();
        // A hash of its own, not the default one that bob gets, so that the check after the rename
        // can tell whose hash it is.
        Assert.Equal("ok", await service.RegisterAsync("alice", car: "old car", hash: "hash-of-alice"));
        Assert.Equal("ok", await service.RegisterAsync("bob"));
        Assert.Equal("ok", await service.TextAsync("UpdateLevel.php", ("Username", "alice"), ("Level", "3"), ("XP", "300")));
        Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", ("Username", "alice"), ("Money", "777")));
        Assert.Equal("ok", await service.TextAsync("UpdateStoryDone.php", ("Username", "alice"), ("StoryDone", "1")));
        Assert.Equal("ok", await service.TextAsync("UploadItem.php", ("Username", "alice"), ("ItemName", "Loot"), ("Owned", "1"), ("ItemCount", "2")));
        Assert.Equal("ok", await service.TextAsync("UpdateStories.php", ("Username", "alice"), ("race", "GermanySkidpad"), ("result", "1")));
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 1, 50, 40, cones: 1));
        // bob has a run on the same track, so the leaderboard below can show that the rename
        // touches one row and leaves its neighbour.
        Assert.Equal("ok", await service.UploadRaceAsync("bob", 1, 60, 60));
        // Read before the rename; the rows do not contain the name, so they have to be equal
        // afterwards.
        var racesBefore = await service.UserRacesAsync("alice");

        // Changes name and car in one request. "Alicia" with a capital also moves the account
        // ahead of bob in ordinal order.
        Assert.Equal("ok", await service.TextAsync("ChangeName.php", ("NewUsername", "Alicia"), ("OldUsername", "alice"), ("CarName", "new car")));

        Assert.Equal("user;Alicia;bob", await service.NamesAsync());
        // Only the car differs from what was written before. The single story flag stands at
        // position 5, GermanySkidpad.
        Assert.Equal("new car\n777\n3\n300\n1\nLoot,2\n1;0;0;0;0;1;0;0;0;0;0;0;0;0;0;0;0\n", await service.UserDataAsync("Alicia"));
        Assert.Equal(racesBefore, await service.UserRacesAsync("Alicia"));
        Assert.Equal("hash-of-alice", await service.TextAsync("GetPasswordHash.php", ("Username", "Alicia")));
        Assert.Equal("50", await service.TextAsync("GetRace.php", ("TrackID", "1"), ("Username", "Alicia")));
        Assert.Equal("50;40;0;1;0;Alicia;1\n60;60;0;0;0;bob;1\n", await service.RacesAsync("quick"));
        foreach (var read in new[] { "GetUserData.php", "GetPasswordHash.php", "GetUserAllRaces.php" })
            Assert.Equal("no_data", await service.TextAsync(read, ("Username", "alice")));
        // GetRace gets its own line because it needs a track as well, unlike the three reads in
        // the loop.
        Assert.Equal("no_data", await service.TextAsync("GetRace.php", ("TrackID", "1"), ("Username", "alice")));

        // The old name is free again and starts from scratch.
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // The new alice must find no money, items, stories or runs of the renamed account, which
        // would happen if some rows had stayed behind under the old name.
        Assert.Equal(NewAccountData(), await service.UserDataAsync("alice"));
        Assert.Equal("", await service.UserRacesAsync("alice"));
    }

    [Fact]
    public async Task ChangeName_may_keep_the_name_and_change_only_the_car()
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice", car: "old"));
        // Old and new name are equal, so the check for a taken name must not count the account's
        // own row.
        Assert.Equal("ok", await service.TextAsync("ChangeName.php", ("NewUsername", "alice"), ("OldUsername", "alice"), ("CarName", "new")));
        Assert.Equal(NewAccountData("new"), await service.UserDataAsync("alice"));
    }

    [Theory]
    [InlineData("bob", "alice", "car")]      // taken by another account
    [InlineData("user", "alice", "car")]     // the guest name
    [InlineData("x", "alice", "car")]        // too short
    [InlineData("new name", "alice", "car")] // space
    [InlineData("fresh", "ghost", "car")]    // no such account
    [InlineData("fresh", "Alice", "car")]    // case matters
    [InlineData("fresh", "alice", "")]       // empty car name
    [InlineData("fresh", "alice", "elevenchars")]
    public async Task ChangeName_refusals_change_nothing(string newName, string oldName, string carName)
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // bob's car differs from alice's, so that a refused rename onto his name which still
        // changed either account would show.
        Assert.Equal("ok", await service.RegisterAsync("bob", car: "bobcar"));
        Assert.Equal("ok", await service.UploadRaceAsync("alice", 0, 10, 10));

        Assert.Equal(ChangeNameProblem, await service.TextAsync("ChangeName.php", ("NewUsername", newName), ("OldUsername", oldName), ("CarName", carName)));

        // Names, both accounts and alice's run are read again, because a rename that failed
        // halfway could leave some of them changed.
        Assert.Equal("user;alice;bob", await service.NamesAsync());
        Assert.Equal(NewAccountData(), await service.UserDataAsync("alice"));
        Assert.Equal(NewAccountData("bobcar"), await service.UserDataAsync("bob"));
        Assert.Equal("0;10;10;0;0;0;1\n", await service.UserRacesAsync("alice"));
    }

    [Theory]
    [InlineData("NewUsername")]
    [InlineData("OldUsername")]
    [InlineData("CarName")]
    public async Task ChangeName_with_a_missing_field_changes_nothing(string missing)
    {
        await using var service = await StartAsync();
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        (string, string)[] fields = [("NewUsername", "fresh"), ("OldUsername", "alice"), ("CarName", "car")];
        // The two remaining fields are valid. Without CarName, for example, the request must be
        // refused and not taken as a rename that keeps the car.
        Assert.Equal(ChangeNameProblem, await service.TextAsync("ChangeName.php", fields.Where(f => f.Item1 != missing).ToArray()));
        Assert.Equal("user;alice", await service.NamesAsync());
    }

    // ---- start-up ----

    [Fact]
    public async Task Data_survives_a_restart_on_the_same_database()
    {
        var database = await CreateDatabaseAsync();
        // The first service gets a wrapper whose disposal does nothing, so the end of this block
        // stops the service and leaves the data for the second one.
        await using (var first = await TestService.StartAsync(new KeepDatabase(database)))
        {
            Assert.Equal("ok", await first.RegisterAsync("alice"));
            Assert.Equal("ok", await first.UploadRaceAsync("alice", 19, 42, 42));
        }
        // The second service receives the real database and therefore disposes it at the end of
        // the test.
        await using var second = await TestService.StartAsync(database);
        Assert.Equal("user;alice", await second.NamesAsync());
        Assert.Equal("42", await second.TextAsync("GetRace.php", ("TrackID", "19"), ("Username", "alice")));
        // The health check answers to GET, without the .php ending of the game's scripts.
        Assert.Equal("ok", (await second.GetAsync("health")).Text);
    }

    /// <summary>Lets a first service go without removing the database it used.</summary>
    protected sealed class KeepDatabase(TestDatabase inner) : TestDatabase
    {
        /// <summary>
        /// Provider and connection string are passed through, so a service started on the wrapper
        /// works on the same data as one started on the inner database.
        /// </summary>
        public override string Provider => inner.Provider;
        public override string ConnectionString => inner.ConnectionString;
        /// <summary>
        /// Ownership stays with whoever holds the inner database; that one still has to be
        /// disposed, or it is left behind.
        /// </summary>
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>
/// Running the inherited cases on a concrete class is its whole purpose; a new case belongs in the
/// abstract class so that both engines get it.
/// </summary>
public sealed class SqliteServiceTests : ServiceTests
{
    /// <summary>
    /// The type argument is spelled out because a task of the derived type does not convert to a
    /// task of TestDatabase.
    /// </summary>
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

public sealed class PostgresServiceTests : ServiceTests
{
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);

    // One service sends the writes of an account one after another; two services on one database do not.
    [Fact]
    public async Task Two_services_on_one_database_racing_each_other_keep_the_better_time()
    {
        // One database for both services: the first holds it through KeepDatabase, the second owns
        // it, so it is disposed once.
        var database = await CreateDatabaseAsync();
        await using var first = await TestService.StartAsync(new KeepDatabase(database));
        await using var second = await TestService.StartAsync(database);
        string[] users = ["amy", "ben", "cal", "dan"];
        // Registered through the first service alone; the second can accept runs for these names
        // just by reading them from the shared database.
        foreach (var user in users)
            Assert.Equal("ok", await first.RegisterAsync(user));
        // 288 runs: four users, three tracks and 24 runs each. 7 and 24 share no factor, so the 24
        // times of a track are all different; i = 0 gives the best one, for track 9 a corrected
        // time of 1000009 with car 0. Adding the track number keeps the tracks' times apart.
        var runs = (from user in users
                    from track in new[] { 0, 9, 19 }
                    from i in Enumerable.Range(0, 24)
                    select (User: user, Track: track, Corrected: 1_000_000L + (i * 7 % 24) * 1000 + track, Car: i % 8)).ToArray();

        // The var pattern matches whatever it is given and just names the chosen service: the
        // first for even positions, the second for odd ones. The test on i % 3 then picks update
        // or upload, so both services send both kinds of write.
        var answers = await Task.WhenAll(runs.Select((run, i) => (i % 2 == 0 ? first : second) is var service && i % 3 == 0
            ? service.UpdateRaceAsync(run.User, run.Track, run.Corrected, run.Corrected, car: run.Car)
            : service.UploadRaceAsync(run.User, run.Track, run.Corrected, run.Corrected, car: run.Car)));

        Assert.All(answers, answer => Assert.Equal("ok", answer));
        foreach (var user in users)
        {
            // Works out the expected answer from the list of runs: the lowest corrected time for
            // each track, in track order, as the service lists them.
            var best = runs.Where(run => run.User == user).GroupBy(run => run.Track).OrderBy(group => group.Key)
                .Select(group => group.MinBy(run => run.Corrected))
                .Select(run => $"{run.Track};{run.Corrected};{run.Corrected};0;0;0;{run.Car}\n");
            // Read through the second service, although the best runs sit at multiples of 24 and
            // so went through the first; the answer has to come from the shared database.
            Assert.Equal(string.Concat(best), await second.UserRacesAsync(user));
        }
    }
}
