/*
 * Checks the server from the outside: most tests start one with TestService.StartAsync on a new
 * SqliteTestDatabase, send form requests, and compare the HTTP status and plain text of the reply.
 * Tests that need other behaviour pass setting overrides, a logging callback or a store factory to
 * that call. The settings, address and start-up tests go straight to ServerSettings, VelmoraServer
 * or a child process instead. Two private helpers at the end support this: one collects log lines
 * in memory, the other is a store whose data calls fail. Tests share no fields, so each one builds
 * and removes its own server and folder.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Velmora.Server.Storage;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>Hosting, limits, logging and failure answers; these do not depend on the storage engine.</summary>
public sealed class HostingTests
{
    /// <summary>
    /// Read through a property because TestContext.Current differs for each running test; a value
    /// kept in a static field would belong to whichever test touched it first.
    /// </summary>
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task Registration_is_rate_limited_per_client_with_429_and_the_problem_text()
    {
        // TestDatabase.Settings sets this limit to 0, so the test supplies its own. Two permits
        // are used up by alice and bob, and the window of 3600 seconds keeps them from being
        // renewed while the test runs.
        await using var service = await TestService.StartAsync(new SqliteTestDatabase(), new Dictionary<string, string?>
        {
            ["RateLimits:RegisterUser:PermitLimit"] = "2",
            ["RateLimits:RegisterUser:WindowSeconds"] = "3600",
        });
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        Assert.Equal("ok", await service.RegisterAsync("bob"));

        // The third registration within the window. It goes through PostAsync because the status
        // is needed as well as the text; the fields are complete, so the limit is the reason for
        // the refusal.
        var refused = await service.PostAsync("RegisterUser.php",
            ("Username", "carol"), ("CarName", "VLM"), ("PasswordHash", TestService.Hash), ("Money", "1"), ("Level", "1"));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("There was a problem with the registration", refused.Text);
        // The name "user" is listed even in a fresh database. Carol's absence shows that the
        // refused request stored nothing.
        Assert.Equal("user;alice;bob", await service.NamesAsync());
        // Other operations are not limited.
        for (var i = 0; i < 10; i++)
            Assert.Equal("ok", await service.TextAsync("UpdateMoney.php", ("Username", "alice"), ("Money", i.ToString())));
    }

    [Fact]
    public async Task Password_hash_lookups_are_rate_limited_with_429_and_no_data()
    {
        // One permit only: the first lookup below takes it and the identical second one is
        // refused. The long window keeps the permit from coming back in between.
        await using var service = await TestService.StartAsync(new SqliteTestDatabase(), new Dictionary<string, string?>
        {
            ["RateLimits:GetPasswordHash:PermitLimit"] = "1",
            ["RateLimits:GetPasswordHash:WindowSeconds"] = "3600",
        });
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        Assert.Equal(TestService.Hash, await service.TextAsync("GetPasswordHash.php", ("Username", "alice")));

        var refused = await service.PostAsync("GetPasswordHash.php", ("Username", "alice"));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        // The text is the same "no_data" that a storage failure gives, so a caller can tell the
        // two apart only by the status, 429 here and 503 there.
        Assert.Equal("no_data", refused.Text);
        // Registration has its own budget.
        Assert.Equal("ok", await service.RegisterAsync("bob"));
    }

    [Fact]
    public async Task A_body_over_the_size_limit_is_refused_with_413_and_nothing_is_stored()
    {
        await using var service = await TestService.StartAsync(new SqliteTestDatabase(), new Dictionary<string, string?>
        {
            ["Limits:MaxRequestBodyBytes"] = "1024",
        });
        // The padding alone is 2000 characters, already above the limit of 1024 bytes. The real
        // fields are those of an ordinary registration, so size is what sets this request apart.
        var reply = await service.PostRawAsync("RegisterUser.php",
            $"Username=alice&CarName=VLM&PasswordHash={TestService.Hash}&Money=1&Level=1&Padding={new string('x', 2000)}");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal("There was a problem with the registration", reply.Text);
        // Only the name present from the start is left, so alice was not stored although her
        // fields came before the padding in the body.
        Assert.Equal("user", await service.NamesAsync());
    }

    [Fact]
    public async Task Too_many_fields_get_the_problem_text()
    {
        await using var service = await TestService.StartAsync(new SqliteTestDatabase());
        // Builds 42 fields: Username, Money and f0 to f39. Each extra field is only a few
        // characters long, which keeps the body small and makes the field count the unusual thing
        // about it.
        var body = "Username=alice&Money=5&" + string.Join('&', Enumerable.Range(0, 40).Select(i => $"f{i}=1"));
        var reply = await service.PostRawAsync("UpdateMoney.php", body);
        // Too many fields count as bad input and are answered with 200 and the operation's problem
        // text, unlike an oversized body, which gets 413.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("There was a problem with updating money", reply.Text);
    }

    [Fact]
    public async Task No_request_value_reaches_the_log_even_at_trace_level()
    {
        // A long, distinctive value, so that finding it in a log line can only mean that the
        // request's hash was written there.
        const string hash = "U2VjcmV0SGFzaFRoYXRNdXN0TmV2ZXJCZUxvZ2dlZEFueXdoZXJl";
        var log = new CollectingLoggerProvider();
        await using var service = await TestService.StartAsync(new SqliteTestDatabase(), logging: logging =>
        {
            // Without this the logging framework drops entries below its default minimum level
            // before any provider sees them, and the test would say nothing about Trace and Debug
            // output.
            logging.SetMinimumLevel(LogLevel.Trace);
            logging.AddProvider(log);
        });

        Assert.Equal("ok", await service.RegisterAsync("alice", car: "Carname", hash: hash));
        Assert.Equal(hash, await service.TextAsync("GetPasswordHash.php", ("Username", "alice")));
        // refused registrations: a taken name, and a hash the service will not store
        Assert.Equal("There was a problem with the registration", await service.RegisterAsync("alice", hash: hash));
        // The added space and letter make the hash unacceptable. The log is later searched for the
        // part before the space, so logging the refused value would still be noticed.
        Assert.Equal("There was a problem with the registration", await service.RegisterAsync("bobby", hash: hash + " x"));
        // Takes the refusal path for a name that exists without having been registered by the
        // test.
        Assert.Equal("There was a problem with the registration", await service.RegisterAsync("user", hash: hash));
        Assert.Equal("ok", await service.TextAsync("ChangeName.php", ("NewUsername", "alicia"), ("OldUsername", "alice"), ("CarName", "Newcar")));

        // These two checks come first for a reason: they prove that the collector received the
        // service's entries. With an empty log the checks for absent values would pass without
        // meaning anything.
        Assert.Contains(log.Lines, line => line.Contains("Account registered", StringComparison.Ordinal));
        Assert.Contains(log.Lines, line => line.Contains("Account renamed", StringComparison.Ordinal));
        // A case-sensitive substring search over whole lines, so a value inside a longer text also
        // fails the test. Case matters for "Carname": a line that merely mentions the field name
        // "CarName" does not match it.
        foreach (var value in new[] { hash, "alice", "alicia", "bobby", "Carname", "Newcar" })
            Assert.DoesNotContain(log.Lines, line => line.Contains(value, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a content type with a body that breaks the format in one way. In order: no
    /// boundary in the body, an end inside a value, a last boundary without its closing dashes, an
    /// end inside the headers, a header line without a colon, an empty body, no boundary parameter,
    /// an empty boundary, and a boundary whose quote is not closed.
    /// </summary>
    public static TheoryData<string, string> BrokenMultipartBodies() => new()
    {
        { "multipart/form-data; boundary=XYZ", "garbage" },
        { "multipart/form-data; boundary=XYZ", "--XYZ\r\nContent-Disposition: form-data; name=\"Username\"\r\n\r\nali" },
        { "multipart/form-data; boundary=XYZ", "--XYZ\r\nContent-Disposition: form-data; name=\"Username\"\r\n\r\nalice\r\n--XYZ" },
        { "multipart/form-data; boundary=XYZ", "--XYZ\r\nContent-Disposition: form-data; name=\"Username\"\r\n" },
        { "multipart/form-data; boundary=XYZ", "--XYZ\r\nno header here\r\n\r\nalice\r\n--XYZ--\r\n" },
        { "multipart/form-data; boundary=XYZ", "" },
        { "multipart/form-data", "--XYZ\r\nContent-Disposition: form-data; name=\"Username\"\r\n\r\nalice\r\n--XYZ--\r\n" },
        { "multipart/form-data; boundary=", "--\r\n" },
        { "multipart/form-data; boundary=\"unclosed", "--unclosed\r\n" },
    };

    [Theory]
    [MemberData(nameof(BrokenMultipartBodies))]
    public async Task A_broken_multipart_body_gets_the_bad_input_answer_and_stores_nothing(string contentType, string body)
    {
        await using var service = await TestService.StartAsync(new SqliteTestDatabase());
        // Gives alice a known amount, so that the last check can tell an untouched account from a
        // changed one.
        Assert.Equal("ok", await service.RegisterAsync("alice", money: "100"));

        // The same body goes to one writing and one reading operation, because they report bad
        // input differently: a problem text and "no_data", both with status 200.
        var write = await service.PostRawAsync("UpdateMoney.php", body, contentType);
        var read = await service.PostRawAsync("GetUserData.php", body, contentType);

        Assert.Equal((HttpStatusCode.OK, "There was a problem with updating money"), (write.Status, write.Text));
        Assert.Equal((HttpStatusCode.OK, "no_data"), (read.Status, read.Text));
        // The user data starts with the car name and the money, one per line. Take(2) drops the
        // lines after them, which this test does not depend on.
        Assert.Equal("VLM\n100", string.Join('\n', (await service.UserDataAsync("alice")).Split('\n').Take(2)));
    }

    [Fact]
    public async Task A_well_formed_multipart_form_is_read_like_a_url_encoded_one()
    {
        await using var service = await TestService.StartAsync(new SqliteTestDatabase());
        Assert.Equal("ok", await service.RegisterAsync("alice"));
        // The nested braces call Add(content, name) for each part, so the field name is the second
        // item of each pair.
        using var content = new MultipartFormDataContent { { new StringContent("alice"), "Username" }, { new StringContent("420"), "Money" } };
        var reply = await service.SendAsync(new HttpRequestMessage(HttpMethod.Post, service.Url("UpdateMoney.php")) { Content = content });
        Assert.Equal("ok", reply.Text);
        // The line break after 420 is part of the check; without it an amount such as 4200 would
        // pass too.
        Assert.StartsWith("VLM\n420\n", await service.UserDataAsync("alice"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Expected answers when the store throws. Operations that write keep status 200 and their
    /// problem text; those that read give 503 with "no_data". Two rows differ: GetUserAllRaces.php
    /// reads but answers like UpdateRace.php, and GetNames.php has an empty text. A new row also
    /// needs an entry in the fields dictionary of the test below, unless it is sent without fields.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> StorageFailureAnswers() => new()
    {
        { "RegisterUser.php", HttpStatusCode.OK, "There was a problem with the registration" },
        { "ChangeName.php", HttpStatusCode.OK, "There was a problem with changing the names" },
        { "UploadItem.php", HttpStatusCode.OK, "There was a problem with updating the item" },
        { "UpdateItem.php", HttpStatusCode.OK, "There was a problem with updating the item" },
        { "UpdateLevel.php", HttpStatusCode.OK, "There was a problem with updating the level" },
        { "UpdateMoney.php", HttpStatusCode.OK, "There was a problem with updating money" },
        { "UpdateStoryDone.php", HttpStatusCode.OK, "There was a problem with updating StoryDone" },
        { "UploadRace.php", HttpStatusCode.OK, "There was a problem with uploading the race" },
        { "UpdateRace.php", HttpStatusCode.OK, "There was a problem with updating the race" },
        { "GetUserAllRaces.php", HttpStatusCode.OK, "There was a problem with updating the race" },
        { "InitStories.php", HttpStatusCode.OK, "There was a problem with the initialization" },
        { "UpdateStories.php", HttpStatusCode.OK, "There was a problem with updating the story" },
        { "GetPasswordHash.php", HttpStatusCode.ServiceUnavailable, "no_data" },
        { "GetUserData.php", HttpStatusCode.ServiceUnavailable, "no_data" },
        { "GetRace.php", HttpStatusCode.ServiceUnavailable, "no_data" },
        { "GetBestRace.php", HttpStatusCode.ServiceUnavailable, "no_data" },
        { "GetRaces.php", HttpStatusCode.ServiceUnavailable, "no_data" },
        { "GetNames.php", HttpStatusCode.ServiceUnavailable, "" },
    };

    [Theory]
    [MemberData(nameof(StorageFailureAnswers))]
    public async Task A_failing_database_gives_each_operation_its_failure_answer_and_no_error_page(
        string file, HttpStatusCode status, string body)
    {
        var log = new CollectingLoggerProvider();
        // The factory ignores its argument and puts FailingStore in place of the real store, so
        // the SQLite database passed here serves no request.
        await using var service = await TestService.StartAsync(new SqliteTestDatabase(),
            logging: logging => logging.AddProvider(log), storeFactory: _ => new FailingStore());
        // Complete fields for each operation, so that a request gets past input checking and
        // reaches the store. A request refused earlier could give the same 200 and problem text
        // without testing the failure at all.
        var fields = new Dictionary<string, (string, string)[]>
        {
            ["RegisterUser.php"] = [("Username", "alice"), ("CarName", "VLM"), ("PasswordHash", TestService.Hash), ("Money", "1"), ("Level", "1")],
            ["ChangeName.php"] = [("NewUsername", "bob"), ("OldUsername", "alice"), ("CarName", "VLM")],
            ["UploadItem.php"] = [("Username", "alice"), ("ItemName", "Loot"), ("Owned", "1"), ("ItemCount", "1")],
            ["UpdateItem.php"] = [("Username", "alice"), ("ItemName", "Loot"), ("ItemCount", "1")],
            ["UpdateLevel.php"] = [("Username", "alice"), ("Level", "1"), ("XP", "1")],
            ["UpdateMoney.php"] = [("Username", "alice"), ("Money", "1")],
            ["UpdateStoryDone.php"] = [("Username", "alice"), ("StoryDone", "1")],
            ["UploadRace.php"] = TestService.RaceFields(1, 1, 1, "SkidpadLeftCircle", 0, 0, 0, 1, "alice"),
            ["UpdateRace.php"] = TestService.RaceFields(1, 1, 1, "skidpadLeftCircle", 0, 0, 0, 1, "alice"),
            ["GetUserAllRaces.php"] = [("Username", "alice")],
            ["InitStories.php"] = [("Username", "alice")],
            ["UpdateStories.php"] = [("Username", "alice"), ("race", "EastSkidpad"), ("result", "1")],
            ["GetPasswordHash.php"] = [("Username", "alice")],
            ["GetUserData.php"] = [("Username", "alice")],
            ["GetRace.php"] = [("TrackID", "1"), ("Username", "alice")],
            ["GetBestRace.php"] = [("TrackID", "1"), ("Username", "alice")],
            ["GetRaces.php"] = [("gameMode", "quick")],
        };

        // GetNames.php is fetched with GET and has no entry in the dictionary; the condition keeps
        // fields[file] from being evaluated for it, which would throw KeyNotFoundException.
        var reply = file == "GetNames.php" ? await service.GetAsync(file) : await service.PostAsync(file, fields[file]);

        Assert.Equal(status, reply.Status);
        Assert.Equal(body, reply.Text);
        // Separates a storage failure from refused input: for the rows with status 200 the reply
        // alone could come from either, but this line names the operation that failed.
        Assert.Contains(log.Lines, line => line.Contains(file + " failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Health_reports_the_database()
    {
        // The braces end the first server's life before the failing one starts.
        await using (var healthy = await TestService.StartAsync(new SqliteTestDatabase()))
        {
            var reply = await healthy.GetAsync("health");
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            Assert.Equal("ok", reply.Text);
        }
        // The server still starts, because FailingStore lets MigrateAsync succeed. Its
        // IsHealthyAsync throws instead of returning false, and the endpoint has to turn that into
        // a 503 answer.
        await using var failing = await TestService.StartAsync(new SqliteTestDatabase(), storeFactory: _ => new FailingStore());
        var failed = await failing.GetAsync("health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.Status);
        Assert.Equal("database unavailable", failed.Text);
    }

    [Fact]
    public async Task The_library_entry_creates_the_file_and_binds_a_free_loopback_port()
    {
        // Neither the unique folder nor the two levels below it exist yet, so the start has to
        // create the whole path before SQLite can open the file.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"), "nested", "data");
        var file = Path.Combine(folder, "service.sqlite");
        try
        {
            // Port 0 asks the operating system for a free port. The real number is known only
            // after the start, from Address and BaseAddress.
            await using var first = await VelmoraServer.StartAsync("http://127.0.0.1:0", file, Ct);
            await using var second = await VelmoraServer.StartAsync("http://127.0.0.1:0", Path.Combine(folder, "other.sqlite"), Ct);

            Assert.True(File.Exists(file));
            Assert.Equal("sqlite", first.Provider);
            foreach (var server in new[] { first, second })
            {
                Assert.Equal("127.0.0.1", server.Address.Host);
                Assert.NotEqual(0, server.Address.Port);
                // Callers append paths that begin with a slash, as the request below does, so a
                // trailing slash here would double it.
                Assert.False(server.BaseAddress.EndsWith('/'));
                Assert.Equal($"http://127.0.0.1:{server.Address.Port}", server.BaseAddress);
            }
            Assert.NotEqual(first.Address.Port, second.Address.Port);

            using var http = new HttpClient();
            Assert.Equal("user", await http.GetStringAsync(first.BaseAddress + "/GetNames.php", Ct));
        }
        finally
        {
            // Pooled connections keep the database files open after the servers are disposed,
            // which happens on leaving the try block. On Windows an open file would make the
            // delete below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Goes up two levels, from "data" past "nested" to the folder with the unique name.
            // One level more would be "velmora-tests", which other tests use at the same time.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(folder))!, recursive: true);
        }
    }

    [Fact]
    public async Task Disposing_twice_is_harmless()
    {
        var service = await TestService.StartAsync(new SqliteTestDatabase());
        // Disposes the server directly and then the TestService that holds it. There is nothing to
        // assert: an exception from either call fails the test.
        await service.Server.DisposeAsync();
        await service.DisposeAsync();
    }

    public static TheoryData<string, string, string> BadSettings() => new()
    {
        { "Database:Provider", "mysql", "Database:Provider" },
        { "Leaderboard:RowsPerTrack", "0", "Leaderboard:RowsPerTrack" },
        { "Leaderboard:RowsPerTrack", "many", "Leaderboard:RowsPerTrack" },
        { "Limits:MaxRequestBodyBytes", "10", "Limits:MaxRequestBodyBytes" },
        { "Limits:MaxItemsPerUser", "-1", "Limits:MaxItemsPerUser" },
        { "RateLimits:RegisterUser:PermitLimit", "-1", "RateLimits:RegisterUser:PermitLimit" },
        { "RateLimits:GetPasswordHash:WindowSeconds", "0", "RateLimits:GetPasswordHash:WindowSeconds" },
        { "ReverseProxy:KnownProxies", "10.0.0.1,proxy.local", "ReverseProxy:KnownProxies" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_stops_the_start_with_a_message_naming_the_key(string key, string value, string named)
    {
        // Only the one key is set and the rest fall back to defaults, so the exception can only
        // concern this key.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection([new(key, value)]).Build();
        var error = Assert.Throws<InvalidOperationException>(() => ServerSettings.From(configuration));
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_have_working_defaults_and_read_every_key()
    {
        // An empty configuration has to be enough to start. The default data source is a relative
        // path, so the file ends up in the process's working directory.
        var defaults = ServerSettings.From(new ConfigurationBuilder().Build());
        Assert.Equal("sqlite", defaults.Provider);
        Assert.Equal("Data Source=velmora.sqlite", defaults.ConnectionString);
        Assert.Equal(100, defaults.LeaderboardRowsPerTrack);
        Assert.True(defaults.RegisterUserLimit.Enabled);
        Assert.True(defaults.GetPasswordHashLimit.Enabled);

        var configured = ServerSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Database:Provider"] = "Postgres",
            ["Database:ConnectionString"] = "Host=db;Database=velmora",
            ["Leaderboard:RowsPerTrack"] = "25",
            ["Limits:MaxRequestBodyBytes"] = "4096",
            ["Limits:MaxItemsPerUser"] = "50",
            ["RateLimits:RegisterUser:PermitLimit"] = "0",
            ["RateLimits:GetPasswordHash:PermitLimit"] = "7",
            ["RateLimits:GetPasswordHash:WindowSeconds"] = "30",
            ["ReverseProxy:KnownProxies:0"] = "10.0.0.1",
            ["ReverseProxy:KnownProxies:1"] = "::1",
        }).Build());
        // The provider was given as "Postgres"; it comes back in lower case, so later comparisons
        // need only one spelling.
        Assert.Equal("postgres", configured.Provider);
        Assert.Equal("Host=db;Database=velmora", configured.ConnectionString);
        Assert.Equal(25, configured.LeaderboardRowsPerTrack);
        Assert.Equal(4096, configured.MaxRequestBodyBytes);
        Assert.Equal(50, configured.MaxItemsPerUser);
        // A PermitLimit of 0 means no limit. TestDatabase.Settings relies on this to let tests
        // register many accounts from one address.
        Assert.False(configured.RegisterUserLimit.Enabled);
        // Compared by value, with the permit count first and the window in seconds second.
        Assert.Equal(new RateLimitSettings(7, 30), configured.GetPasswordHashLimit);
        // Here the proxies come as numbered keys, :0 and :1, while BadSettings uses one
        // comma-separated value. The order of the keys is kept, and "::1" equals IPv6Loopback.
        Assert.Equal([IPAddress.Parse("10.0.0.1"), IPAddress.IPv6Loopback], configured.KnownProxies);
    }

    [Fact]
    public void The_standalone_service_reads_settings_from_the_command_line()
    {
        // The exception itself proves that the arguments were read. With the default provider,
        // sqlite, a missing connection string is filled in, so only the postgres value from the
        // command line can lead to this message. Both argument forms are used, key=value and a key
        // followed by its value.
        var error = Assert.Throws<InvalidOperationException>(() =>
            VelmoraServer.CreateStandalone(["--Database:Provider=postgres", "--urls", "http://127.0.0.1:0"]));
        Assert.Contains("Database:ConnectionString is required", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standalone_service_on_a_taken_port_says_so_in_one_line_and_exits_with_1()
    {
        // Holds a free loopback port until the end of the test, so the child process is certain to
        // find it taken.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var folder = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; using it keeps
            // the child on the same installation. Otherwise dotnet is looked up on the PATH. The
            // working directory is a temporary folder because the default database path is
            // relative and would otherwise leave a file elsewhere.
            var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll"), "--urls", $"http://127.0.0.1:{port}" })
                start.ArgumentList.Add(argument);
            using var process = System.Diagnostics.Process.Start(start)!;
            // Both streams are read before waiting for the exit. If a pipe filled up with nobody
            // reading it, the child would block on writing and never exit.
            var output = process.StandardOutput.ReadToEndAsync(Ct);
            var errors = process.StandardError.ReadToEndAsync(Ct);
            await process.WaitForExitAsync(Ct);

            // The two streams are joined because the message may be on either one, and an extra
            // line on the other, such as a stack trace, must fail the single-line check too.
            var lines = ((await output) + (await errors)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, process.ExitCode);
            var line = Assert.Single(lines);
            Assert.StartsWith("Velmora server cannot start: ", line, StringComparison.Ordinal);
            Assert.Contains($"127.0.0.1:{port}", line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// An IPv4 address is its own key, and its IPv6-mapped form gives the same key, so a client is
    /// counted once however the socket reports it. Other IPv6 addresses are cut to their first 64
    /// bits: the last two rows differ only after 2001:db8:1:2 and share a key. One IPv6 host
    /// commonly has a whole /64 to pick addresses from.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    public void Rate_limits_count_per_IPv4_address_and_per_IPv6_64(string address, string key)
    {
        Assert.Equal(key, VelmoraServer.ClientKey(IPAddress.Parse(address)));
    }

    private sealed class CollectingLoggerProvider : ILoggerProvider
    {
        /// <summary>
        /// One queue shared by the loggers of all categories. It is concurrent because the server
        /// logs from several threads at once.
        /// </summary>
        private readonly ConcurrentQueue<string> lines = new();

        /// <summary>
        /// Returns a copy, so an assertion can walk through the lines while the server is still
        /// adding more.
        /// </summary>
        public IReadOnlyCollection<string> Lines => lines.ToArray();

        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

        /// <summary>
        /// Nothing to release; the collected lines stay readable after the logging system disposes
        /// the provider.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Accepts every level, which leaves the filtering to the level set on the logging
            /// builder.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Builds one line from category, level, rendered message, structured values as
            /// key=value, and the full exception text. A value is therefore found by a substring
            /// search whichever of these carried it; a missing exception adds nothing.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // State too: structured values must be as clean as the rendered message.
                var values = state is IEnumerable<KeyValuePair<string, object?>> pairs
                    ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                    : "";
                lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)} {values} {exception}");
            }
        }
    }

    /// <summary>A store whose database is gone: every call fails the way a driver would.</summary>
    private sealed class FailingStore : IVelmoraStore
    {
        /// <summary>
        /// Returns a faulted task instead of throwing on the spot, so the exception appears when
        /// the caller awaits, as it does with an asynchronous driver call.
        /// </summary>
        private static Task<T> Fail<T>() => Task.FromException<T>(new TimeoutException("The database did not answer."));

        /// <summary>
        /// Has to succeed, otherwise the server would not get through its start and no request
        /// could be tested.
        /// </summary>
        public Task MigrateAsync(CancellationToken ct) => Task.CompletedTask;
        public Task<bool> IsHealthyAsync(CancellationToken ct) => Fail<bool>();
        /// <summary>
        /// False is an ordinary result for these methods, such as for a name already taken, so a
        /// broken database has to show itself as an exception.
        /// </summary>
        public Task<bool> RegisterAsync(NewAccount account, NewSession? session, CancellationToken ct) => Fail<bool>();
        public Task<bool> AddChallengeAsync(string userName, string challenge, long expiresAt, long now, CancellationToken ct) => Fail<bool>();
        public Task<bool> TakeChallengeAsync(string userName, string challenge, long now, CancellationToken ct) => Fail<bool>();
        public Task<bool> StartSessionAsync(string userName, NewSession session, CancellationToken ct) => Fail<bool>();
        public Task<bool> IsSessionValidAsync(string userName, string tokenHash, long now, CancellationToken ct) => Fail<bool>();
        public Task<bool> EndSessionAsync(string userName, string tokenHash, CancellationToken ct) => Fail<bool>();
        public Task<bool> ChangeNameAsync(string oldName, string newName, string carName, CancellationToken ct) => Fail<bool>();
        public Task<IReadOnlyList<string>> GetNamesAsync(CancellationToken ct) => Fail<IReadOnlyList<string>>();
        /// <summary>
        /// Null is likewise a legal result of the nullable types, not a sign of failure.
        /// </summary>
        public Task<string?> GetPasswordHashAsync(string userName, CancellationToken ct) => Fail<string?>();
        public Task<UserData?> GetUserDataAsync(string userName, CancellationToken ct) => Fail<UserData?>();
        public Task<bool> UploadItemAsync(string userName, string itemName, bool owned, int count, CancellationToken ct) => Fail<bool>();
        public Task<bool> UpdateItemAsync(string userName, string itemName, int count, CancellationToken ct) => Fail<bool>();
        public Task<bool> UpdateLevelAsync(string userName, int level, int xp, CancellationToken ct) => Fail<bool>();
        public Task<bool> UpdateMoneyAsync(string userName, int money, CancellationToken ct) => Fail<bool>();
        public Task<bool> UpdateStoryDoneAsync(string userName, int storyDone, CancellationToken ct) => Fail<bool>();
        public Task<bool> ClaimCheckInAsync(string userName, int day, CancellationToken ct) => Fail<bool>();
        public Task<bool> SubmitRaceAsync(string userName, RaceResult race, CancellationToken ct) => Fail<bool>();
        public Task<long?> GetRaceAsync(string userName, int trackId, CancellationToken ct) => Fail<long?>();
        public Task<long?> GetBestRaceAsync(int trackId, CancellationToken ct) => Fail<long?>();
        public Task<IReadOnlyList<LeaderboardRow>> GetRacesAsync(int firstTrack, int trackCount, int rowsPerTrack, CancellationToken ct) => Fail<IReadOnlyList<LeaderboardRow>>();
        public Task<IReadOnlyList<RaceResult>?> GetUserAllRacesAsync(string userName, CancellationToken ct) => Fail<IReadOnlyList<RaceResult>?>();
        public Task<bool> InitStoriesAsync(string userName, CancellationToken ct) => Fail<bool>();
        public Task<bool> SetStoryAsync(string userName, string raceName, bool done, CancellationToken ct) => Fail<bool>();
        public Task<bool> SaveGhostAsync(string userName, int trackId, long correctedTicks, byte[] ghost, CancellationToken ct) => Fail<bool>();
        public Task<byte[]?> GetGhostAsync(string userName, int trackId, CancellationToken ct) => Fail<byte[]?>();
        /// <summary>
        /// Succeeds so that stopping the server at the end of a test does not fail in turn.
        /// </summary>
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
