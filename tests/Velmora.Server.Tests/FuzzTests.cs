/*
 * Sends 3000 generated requests to a running test service and collects the replies that break the
 * rules, once per storage engine through the two derived classes. RequestGenerator picks an
 * operation from its table, builds its fields, encodes them as a form or as multipart and
 * sometimes damages the result; FuzzRequest carries the bytes and the allowed answers. The whole
 * list is drawn from one seeded Random before sending starts, then eight workers send it and share
 * one queue of failures. Request #n is therefore the same in each run, while the order of arrival
 * can differ.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Velmora.Server.Tests.Infrastructure;

namespace Velmora.Server.Tests;

/// <summary>
/// A few thousand generated requests over every operation, URL-encoded and multipart, well formed and broken. The
/// seed is fixed, so a failure names a request that the next run sends again. No request may get a server error,
/// and a writing operation answers nothing but "ok" or its own problem text.
/// </summary>
public abstract class FuzzTests
{
    /// <summary>
    /// Changing the seed, or adding, removing or reordering a draw in the generator, gives another
    /// list, so an index from an older failure no longer names the same request.
    /// </summary>
    private const int Seed = 20261223;
    private const int RequestCount = 3000;

    /// <summary>
    /// A derived class only has to choose the engine; xUnit runs the inherited test for each
    /// concrete class and not for this abstract one.
    /// </summary>
    protected abstract Task<TestDatabase> CreateDatabaseAsync();

    [Fact]
    public async Task Generated_requests_never_get_a_server_error()
    {
        await using var service = await TestService.StartAsync(await CreateDatabaseAsync());
        // Registered before the run, so that many requests reach stored data and not just a
        // missing account. Later ChangeName requests may rename them.
        foreach (var user in RequestGenerator.Accounts)
            Assert.Equal("ok", await service.RegisterAsync(user));
        var generator = new RequestGenerator(new Random(Seed));
        // ToArray forces the generation here, on one thread and in order. Random is not
        // thread-safe, and a lazy sequence would draw new requests each time it is enumerated.
        var requests = Enumerable.Range(0, RequestCount).Select(_ => generator.Next()).ToArray();

        var failures = new ConcurrentQueue<string>();
        await Parallel.ForEachAsync(Enumerable.Range(0, requests.Length),
            new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = TestContext.Current.CancellationToken },
            async (index, _) =>
            {
                var request = requests[index];
                var reply = await service.SendAsync(request.ToMessage(service));
                // A status under 500 passes this check, and the text is compared only for status
                // 200, so a 4xx reply to a malformed request is accepted.
                if ((int)reply.Status >= 500)
                    failures.Enqueue($"#{index} {request}: {(int)reply.Status} {reply.Text}");
                else if (reply.Status == HttpStatusCode.OK && request.WriteAnswers is { } allowed && !allowed.Contains(reply.Text))
                    failures.Enqueue($"#{index} {request}: answered \"{reply.Text}\"");
            });

        Assert.True(failures.IsEmpty, $"{failures.Count} of {requests.Length} requests went wrong:\n" + string.Join('\n', failures.Take(20)));
        Assert.Equal("ok", (await service.GetAsync("health")).Text);
        Assert.StartsWith("user", await service.NamesAsync(), StringComparison.Ordinal);
    }
}

public sealed class SqliteFuzzTests : FuzzTests
{
    protected override Task<TestDatabase> CreateDatabaseAsync() => Task.FromResult<TestDatabase>(new SqliteTestDatabase());
}

public sealed class PostgresFuzzTests : FuzzTests
{
    protected override async Task<TestDatabase> CreateDatabaseAsync() =>
        await PostgresTestDatabase.CreateAsync(TestContext.Current.CancellationToken);
}

/// <summary>One generated request: raw bytes under a content type that may itself be malformed.</summary>
internal sealed record FuzzRequest(HttpMethod Method, string File, string? ContentType, byte[] Body, string Shape, IReadOnlySet<string>? WriteAnswers)
{
    public HttpRequestMessage ToMessage(TestService service)
    {
        var message = new HttpRequestMessage(Method, service.Url(File));
        if (Method == HttpMethod.Post)
        {
            // The content type goes in without validation, because the checked header API would
            // throw for values such as ;;; and the broken type would never be sent. A null type
            // sends no header.
            message.Content = new ByteArrayContent(Body);
            if (ContentType is not null)
                message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        return message;
    }

    /// <summary>
    /// Goes into the failure message. At most 300 bytes are decoded, so a 5000-digit value stays
    /// readable, and broken UTF-8 shows up as replacement characters.
    /// </summary>
    public override string ToString() => $"{Method} {File} [{Shape}] {ContentType}: {Encoding.UTF8.GetString(Body.AsSpan(0, Math.Min(Body.Length, 300)))}";
}

/// <summary>
/// Calls to one instance must come from one thread at a time, since its methods draw from the same
/// Random and the order of the draws decides the result.
/// </summary>
internal sealed class RequestGenerator(Random random)
{
    /// <summary>
    /// The second name differs from the first only in case, and both must register with ok, so user
    /// names are case-sensitive. The third puts a non-ASCII letter into the requests.
    /// </summary>
    public static readonly string[] Accounts = ["fuzzer", "Fuzzer", "fuzz-ő", "fz_2"];

    private enum Kind { User, NewUser, Car, Hash, Item, Int, Level, Long, Track, Flag, GameMode, Story }

    /// <summary>
    /// Problem is null for an operation that reads; its text is then not checked. For one that
    /// writes, it is the one answer allowed next to ok.
    /// </summary>
    private sealed record Op(string File, string? Problem, params (string Name, Kind Kind)[] Fields);

    private static (string, Kind)[] RaceFields(string leftCircle) =>
    [
        ("TrackID", Kind.Track), ("CorrectedTime", Kind.Long), ("Time", Kind.Long), (leftCircle, Kind.Long),
        ("KnockedConesCount", Kind.Int), ("TrackLeaveCount", Kind.Int), ("CarNameIndex", Kind.Int), ("Username", Kind.User),
    ];

    private static readonly Op[] Operations =
    [
        new("RegisterUser.php", "There was a problem with the registration",
            ("Username", Kind.NewUser), ("CarName", Kind.Car), ("PasswordHash", Kind.Hash), ("Money", Kind.Int), ("Level", Kind.Level)),
        new("ChangeName.php", "There was a problem with changing the names",
            ("NewUsername", Kind.NewUser), ("OldUsername", Kind.User), ("CarName", Kind.Car)),
        new("GetNames.php", null),
        new("GetPasswordHash.php", null, ("Username", Kind.User)),
        new("GetUserData.php", null, ("Username", Kind.User)),
        new("UploadItem.php", "There was a problem with updating the item",
            ("Username", Kind.User), ("ItemName", Kind.Item), ("Owned", Kind.Flag), ("ItemCount", Kind.Int)),
        new("UpdateItem.php", "There was a problem with updating the item",
            ("Username", Kind.User), ("ItemName", Kind.Item), ("ItemCount", Kind.Int)),
        new("UpdateLevel.php", "There was a problem with updating the level", ("Username", Kind.User), ("Level", Kind.Level), ("XP", Kind.Int)),
        new("UpdateMoney.php", "There was a problem with updating money", ("Username", Kind.User), ("Money", Kind.Int)),
        new("UpdateStoryDone.php", "There was a problem with updating StoryDone", ("Username", Kind.User), ("StoryDone", Kind.Flag)),
        new("UploadRace.php", "There was a problem with uploading the race", RaceFields("SkidpadLeftCircle")),
        new("UpdateRace.php", "There was a problem with updating the race", RaceFields("skidpadLeftCircle")),
        new("GetRace.php", null, ("TrackID", Kind.Track), ("Username", Kind.User)),
        new("GetBestRace.php", null, ("TrackID", Kind.Track), ("Username", Kind.User)),
        new("GetRaces.php", null, ("gameMode", Kind.GameMode)),
        new("GetUserAllRaces.php", null, ("Username", Kind.User)),
        new("InitStories.php", "There was a problem with the initialization", ("Username", Kind.User)),
        new("UpdateStories.php", "There was a problem with updating the story", ("Username", Kind.User), ("race", Kind.Story), ("result", Kind.Flag)),
    ];

    // Values no field should take: empty, huge, signs and spaces around numbers, other digits, separators, control
    // characters, broken UTF-8, the guest name.
    private static readonly byte[][] HostileValues =
    [
        [], "-"u8.ToArray(), "+1"u8.ToArray(), " 1"u8.ToArray(), "1 "u8.ToArray(), "1e3"u8.ToArray(), "0x10"u8.ToArray(),
        "2147483648"u8.ToArray(), "-2147483649"u8.ToArray(), "9223372036854775808"u8.ToArray(), "-1"u8.ToArray(),
        "٣"u8.ToArray(), "user"u8.ToArray(), "a;b"u8.ToArray(), "a,b"u8.ToArray(), "line\nfeed"u8.ToArray(),
        "nul\0"u8.ToArray(), "tab\t"u8.ToArray(), [0xFF, 0xFE, 0x41], [0xED, 0xA0, 0x80], [0xC3],
        "😀😀😀"u8.ToArray(), "<script>"u8.ToArray(), "'; DROP TABLE accounts; --"u8.ToArray(),
        Encoding.UTF8.GetBytes(new string('x', 300)), Encoding.UTF8.GetBytes(new string('9', 5000)),
    ];

    private static readonly string[] GameModes = ["quick", "east", "germany", "austria", "czech", "Quick", "west", ""];
    private static readonly string[] Items = ["Loot", "Front wing", "Default wheels", "x", "Rare diffusor 7"];

    private static readonly string[] BrokenContentTypes =
    [
        "multipart/form-data", "multipart/form-data; boundary=", "multipart/form-data; boundary=\"open",
        "application/x-www-form-urlencoded; charset=utf-99", "application/x-www-form-urlencoded; charset=utf-16",
        "application/json", "text/plain", "", ";;;", "multipart/mixed; boundary=b",
    ];

    public FuzzRequest Next()
    {
        var op = Operations[random.Next(Operations.Length)];
        var writeAnswers = op.Problem is null ? null : new HashSet<string>(StringComparer.Ordinal) { "ok", op.Problem };
        // Of 100 rolls, 0 to 2 go to Wrong, 3 to 54 to a form, 55 to 79 to multipart, 80 to 89 to
        // a damaged body and 90 to 99 to random bytes. A roll of 60, for example, gives multipart.
        // An operation without fields goes to Wrong whatever the roll.
        var roll = random.Next(100);
        if (op.Fields.Length == 0 || roll < 3)
            return Wrong(op, writeAnswers);

        var fields = Fields(op);
        return roll switch
        {
            < 55 => UrlEncoded(op, fields, writeAnswers),
            < 80 => Multipart(op, fields, writeAnswers),
            < 90 => Broken(op, fields, writeAnswers),
            _ => new FuzzRequest(HttpMethod.Post, op.File, Pick(BrokenContentTypes), Garbage(), "garbage body", writeAnswers),
        };
    }

    /// <summary>The wrong method, a script name in other letters, or a script that does not exist.</summary>
    private FuzzRequest Wrong(Op op, IReadOnlySet<string>? writeAnswers) => random.Next(3) switch
    {
        0 => new FuzzRequest(op.Fields.Length == 0 ? HttpMethod.Post : HttpMethod.Get, op.File, null, [], "wrong method", null),
        1 => new FuzzRequest(HttpMethod.Post, op.File.ToLowerInvariant(), "application/x-www-form-urlencoded", [], "wrong case", null),
        _ => op.Fields.Length == 0
            ? new FuzzRequest(HttpMethod.Get, op.File, null, [], "plain", null)
            : UrlEncoded(op, Fields(op), writeAnswers),
    };

    /// <summary>The operation's fields, mostly good values, some hostile, some missing, repeated, renamed or extra.</summary>
    private List<(string Name, byte[] Value)> Fields(Op op)
    {
        var fields = new List<(string, byte[])>();
        foreach (var (name, kind) in op.Fields)
        {
            // One roll decides both the value and the change to the field: 0 to 4 leave it out, 5
            // to 7 send its name in capitals, 8 to 10 add a second copy with another good value,
            // and 75 to 99 take a hostile value. A roll of 9 gives the field twice, both times
            // with good values; a roll of 80 gives it once, under its own name, with a hostile
            // value.
            var roll = random.Next(100);
            if (roll < 5)
                continue;
            var value = roll < 75 ? Encoding.UTF8.GetBytes(Good(kind)) : Pick(HostileValues);
            fields.Add((roll is >= 5 and < 8 ? name.ToUpperInvariant() : name, value));
            if (roll is >= 8 and < 11)
                fields.Add((name, Encoding.UTF8.GetBytes(Good(kind))));
        }
        if (random.Next(10) == 0)
            fields.Add(("Extra" + random.Next(100), Pick(HostileValues)));
        if (random.Next(4) == 0)
            Shuffle(fields);
        return fields;
    }

    /// <summary>
    /// Good means a plausible value, not that the operation succeeds: User names a missing account
    /// one time in five, NewUser may pick a taken name, and the numeric kinds include boundary
    /// values such as 2147483647 and 65536. The last arm serves Story, the one kind not named above
    /// it.
    /// </summary>
    private string Good(Kind kind) => kind switch
    {
        Kind.User => random.Next(5) == 0 ? "nobody" + random.Next(10) : Pick(Accounts),
        Kind.NewUser => random.Next(3) == 0 ? Pick(Accounts) : "new" + random.Next(50),
        Kind.Car => Pick(["VLM", "custom car", "ő", "0123456789"]),
        Kind.Hash => Convert.ToBase64String(Enumerable.Range(0, 36).Select(_ => (byte)random.Next(256)).ToArray()),
        Kind.Item => Pick(Items),
        Kind.Int => Pick(["0", "1", "-5", "2147483647", "-2147483648", random.Next().ToString(CultureInfo.InvariantCulture)]),
        Kind.Level => Pick(["0", "1", "20", "65535", "65536"]),
        Kind.Long => Pick(["0", "1", "9223372036854775807", (random.NextInt64(1, 10_000_000_000)).ToString(CultureInfo.InvariantCulture)]),
        Kind.Track => random.Next(22).ToString(CultureInfo.InvariantCulture),
        Kind.Flag => Pick(["0", "1", "2", "true"]),
        Kind.GameMode => Pick(GameModes),
        _ => random.Next(6) == 0 ? "EastSkipad" : Pick(["East", "Germany", "Austria", "Czech"]) + Pick(["Skidpad", "Acceleration", "Autocross", "Endurance"]),
    };

    private FuzzRequest UrlEncoded(Op op, List<(string Name, byte[] Value)> fields, IReadOnlySet<string>? writeAnswers)
    {
        // Names and values are escaped alike, so the joined text is pure ASCII and the conversion
        // to bytes loses nothing. No fields give an empty body.
        var body = string.Join('&', fields.Select(f => Escape(Encoding.UTF8.GetBytes(f.Name)) + "=" + Escape(f.Value)));
        return new FuzzRequest(HttpMethod.Post, op.File, "application/x-www-form-urlencoded", Encoding.ASCII.GetBytes(body), "form", writeAnswers);
    }

    private FuzzRequest Multipart(Op op, List<(string Name, byte[] Value)> fields, IReadOnlySet<string>? writeAnswers)
    {
        var boundary = "fuzz" + random.Next(1_000_000).ToString(CultureInfo.InvariantCulture);
        var body = new MemoryStream();
        void Write(string text) => body.Write(Encoding.UTF8.GetBytes(text));
        foreach (var (name, value) in fields)
        {
            // Name and value go in unescaped, so a value with line breaks or broken UTF-8 reaches
            // the service's parser as it is.
            Write($"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"");
            // About one part in fifteen is sent as a file and not as a plain field.
            if (random.Next(15) == 0)
                Write("; filename=\"f.txt\"\r\nContent-Type: application/octet-stream");
            Write("\r\n\r\n");
            body.Write(value);
            Write("\r\n");
        }
        Write($"--{boundary}--\r\n");
        return new FuzzRequest(HttpMethod.Post, op.File, $"multipart/form-data; boundary={boundary}", body.ToArray(), "multipart", writeAnswers);
    }

    /// <summary>A good body cut short, bytes flipped or broken escapes put in, or sent under a broken content type.</summary>
    private FuzzRequest Broken(Op op, List<(string Name, byte[] Value)> fields, IReadOnlySet<string>? writeAnswers)
    {
        var request = random.Next(2) == 0 ? UrlEncoded(op, fields, writeAnswers) : Multipart(op, fields, writeAnswers);
        var body = request.Body.ToList();
        switch (random.Next(4))
        {
            case 0:
                // The length is drawn from 0 up to the full length, so the cut may leave nothing
                // or take nothing away.
                return request with { Body = request.Body[..random.Next(request.Body.Length + 1)], Shape = request.Shape + " cut" };
            case 1:
                // The bound is drawn again at each check: the first pass goes through, a second
                // has a chance of 3 in 4, and a fifth is impossible, so one to four bytes are
                // overwritten. An empty body has nothing to overwrite and ends the loop at once.
                for (var i = 0; i < 1 + random.Next(4) && body.Count > 0; i++)
                    body[random.Next(body.Count)] = (byte)random.Next(256);
                return request with { Body = [.. body], Shape = request.Shape + " flipped" };
            case 2:
                body.InsertRange(random.Next(body.Count + 1), Encoding.ASCII.GetBytes(Pick(["%", "%zz", "%F", "&&", "==", "=", "+", "%00", "\r\n--"])));
                return request with { Body = [.. body], Shape = request.Shape + " broken escape" };
            default:
                return request with { ContentType = Pick(BrokenContentTypes), Shape = request.Shape + " wrong type" };
        }
    }

    private byte[] Garbage()
    {
        var bytes = new byte[random.Next(0, 600)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Works on bytes and not on characters, so broken UTF-8 can be sent as well: ő becomes %C5%91,
    /// a space becomes + and a lone 0xC3 becomes %C3.
    /// </summary>
    private static string Escape(byte[] bytes)
    {
        var text = new StringBuilder();
        foreach (var b in bytes)
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'_' or (byte)'.')
                text.Append((char)b);
            else if (b == (byte)' ')
                text.Append('+');
            else
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private T Pick<T>(IReadOnlyList<T> values) => values[random.Next(values.Count)];

    private void Shuffle<T>(List<T> values)
    {
        // A Fisher-Yates shuffle: j may equal i, which leaves the value in place and keeps the
        // possible orders equally likely.
        for (var i = values.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (values[i], values[j]) = (values[j], values[i]);
        }
    }
}
