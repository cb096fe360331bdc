/*
 * Runs the service on a loopback port over a test database and gives tests a small HTTP client for
 * it. StartAsync merges the database's settings with a test's own, starts the server and returns
 * an object that owns both. The Post and Get helpers build requests and pass them to SendAsync,
 * which returns a Reply; TextAsync and NamesAsync also assert status 200 and return just the text.
 * The named operations fill in field names and default values on top of TextAsync. DisposeAsync
 * must run at the end, since it stops the server and then lets the database go.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Velmora.Server.Storage;

namespace Velmora.Server.Tests.Infrastructure;

/// <summary>A raw answer: status, exact body bytes and content type.</summary>
public sealed record Reply(HttpStatusCode Status, byte[] Body, string? ContentType)
{
    /// <summary>
    /// Bytes that are not valid UTF-8 decode to replacement characters, so a check of exact bytes
    /// has to compare Body.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>The service running on a loopback port over its own database, and a client that speaks the wire form.</summary>
public sealed class TestService : IAsyncDisposable
{
    /// <summary>
    /// Shared by all instances; connections are pooled per host and port, so services listening on
    /// different ports do not share connections.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(1) });

    private readonly TestDatabase database;

    private TestService(RunningVelmoraServer server, TestDatabase database)
    {
        Server = server;
        this.database = database;
    }

    public RunningVelmoraServer Server { get; }
    public TestDatabase Database => database;
    public string Provider => Server.Provider;

    public static async Task<TestService> StartAsync(
        TestDatabase database,
        IDictionary<string, string?>? extraSettings = null,
        Action<ILoggingBuilder>? logging = null,
        Func<ServerSettings, IVelmoraStore>? storeFactory = null,
        TimeProvider? clock = null)
    {
        var settings = database.Settings();
        // A test's own setting wins over the database's setting of the same key, because it is
        // written second.
        foreach (var (key, value) in extraSettings ?? new Dictionary<string, string?>())
            settings[key] = value;
        try
        {
            // Port 0 lets the system pick a free port, so several services can run at once; Url
            // takes the address from Server.BaseAddress.
            var server = await VelmoraServer.StartAsync("http://127.0.0.1:0", settings, logging, storeFactory, clock, TestContext.Current.CancellationToken);
            return new TestService(server, database);
        }
        catch
        {
            // No TestService exists yet to own the database, so it is released here; the bare
            // throw keeps the exception and its stack.
            await database.DisposeAsync();
            throw;
        }
    }

    public Uri Url(string file) => new(Server.BaseAddress + "/" + file);

    /// <summary>Posts the fields URL-encoded, in the order given.</summary>
    public Task<Reply> PostAsync(string file, params (string Name, string Value)[] fields) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, Url(file))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        });

    public Task<Reply> PostRawAsync(string file, string body, string contentType = "application/x-www-form-urlencoded") =>
        PostRawAsync(file, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>Posts the bytes as they are, under a content type that is sent unchecked (it may be malformed on purpose).</summary>
    public Task<Reply> PostRawAsync(string file, byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return SendAsync(new HttpRequestMessage(HttpMethod.Post, Url(file)) { Content = content });
    }

    public Task<Reply> GetAsync(string file) => SendAsync(new HttpRequestMessage(HttpMethod.Get, Url(file)));

    public async Task<Reply> SendAsync(HttpRequestMessage request)
    {
        // Disposing the request also disposes its content, so a request message serves for one
        // call.
        using (request)
        {
            // An error status does not throw here; it comes back in the Reply, so tests can
            // compare refusals.
            using var response = await Http.SendAsync(request, TestContext.Current.CancellationToken);
            var body = await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken);
            return new Reply(response.StatusCode, body, response.Content.Headers.ContentType?.ToString());
        }
    }

    /// <summary>The answer text, after checking it is a plain-text 200.</summary>
    public async Task<string> TextAsync(string file, params (string Name, string Value)[] fields)
    {
        var reply = await PostAsync(file, fields);
        // A refusal sent under an error status fails at this point; tests that expect one call
        // PostAsync and read Status.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Text;
    }

    public async Task<string> NamesAsync()
    {
        var reply = await GetAsync("GetNames.php");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Text;
    }

    // Operations with the game's own field order, for brevity in tests.

    public const string Hash = "q83vEjRWeJq83vEjRWeJq83vEjRWeJq83vEjRWeJq83vEjRW";

    /// <summary>
    /// Money and level are strings so that a test can send text that is no number. No Device field
    /// is sent, and the tests expect a plain "ok" rather than a token.
    /// </summary>
    public Task<string> RegisterAsync(string user, string car = "VLM", string hash = Hash, string money = "100", string level = "1") =>
        TextAsync("RegisterUser.php", ("Username", user), ("CarName", car), ("PasswordHash", hash), ("Money", money), ("Level", level));

    /// <summary>
    /// The left-circle field starts with a capital here and with a small letter in UpdateRaceAsync;
    /// the service tells the two apart, so the literals must stay different.
    /// </summary>
    public Task<string> UploadRaceAsync(string user, int track, long corrected, long time, long left = 0, int cones = 0, int leaves = 0, int car = 1) =>
        TextAsync("UploadRace.php", RaceFields(track, corrected, time, "SkidpadLeftCircle", left, cones, leaves, car, user));

    public Task<string> UpdateRaceAsync(string user, int track, long corrected, long time, long left = 0, int cones = 0, int leaves = 0, int car = 1) =>
        TextAsync("UpdateRace.php", RaceFields(track, corrected, time, "skidpadLeftCircle", left, cones, leaves, car, user));

    /// <summary>
    /// Item1 is the field name and Item2 its value; tests rely on that when they replace or drop a
    /// single field.
    /// </summary>
    public static (string, string)[] RaceFields(int track, long corrected, long time, string leftField, long left, int cones, int leaves, int car, string user) =>
    [
        ("TrackID", track.ToString()), ("CorrectedTime", corrected.ToString()), ("Time", time.ToString()),
        (leftField, left.ToString()), ("KnockedConesCount", cones.ToString()), ("TrackLeaveCount", leaves.ToString()),
        ("CarNameIndex", car.ToString()), ("Username", user),
    ];

    public Task<string> UserDataAsync(string user) => TextAsync("GetUserData.php", ("Username", user));

    public Task<string> UserRacesAsync(string user) => TextAsync("GetUserAllRaces.php", ("Username", user));

    public Task<string> RacesAsync(string gameMode) => TextAsync("GetRaces.php", ("gameMode", gameMode));

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The server stops before its database goes, and the finally releases the database
            // even when stopping throws.
            await Server.DisposeAsync();
        }
        finally
        {
            await database.DisposeAsync();
        }
    }
}
