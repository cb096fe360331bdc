using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Data.Sqlite;
using Npgsql;
using Velmora.Protocol;
using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>What one operation needs while it runs.</summary>
internal sealed record OperationContext(
    FormInput Form, IVelmoraStore Store, ServerSettings Settings, LeaderboardCache Leaderboards, ILogger Log,
    TimeProvider Clock, SignInAttempts SignInAttempts, CancellationToken Ct)
{
    public long Now => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The account named by <paramref name="userField"/>, once the request's "Token" field proves it is a live
    /// session of that account. Without one (missing, expired, signed out or another account's) the request is
    /// bad input: the operation's problem text, nothing stored. The open protocol skips the check.
    /// </summary>
    public async Task<string> OwnerAsync(string userField)
    {
        var user = Form.UserName(userField);
        if (Settings.OpenProtocol)
            return user;
        var token = Form.Ascii(Sessions.TokenField, 64);
        if (!await Store.IsSessionValidAsync(user, SessionCrypto.HashToken(token), Now, Ct))
            throw new BadInputException(Sessions.TokenField, "not a session of this account");
        return user;
    }

    /// <summary>A session for the device named in the request, or null when the request names none.</summary>
    public (string Token, NewSession Session)? NewSessionFor()
    {
        if (!Form.Has(Sessions.DeviceField))
            return null;
        var device = Form.Ascii(Sessions.DeviceField, Sessions.DeviceMaxLength);
        var token = SessionCrypto.NewToken();
        var now = Now;
        return (token, new NewSession(device, SessionCrypto.HashToken(token), now + Settings.SessionLifetimeDays * 86_400L, now));
    }
}

/// <summary>One script of the service: its file, its answers for bad input and for a storage failure, and its work.</summary>
internal sealed record Operation(
    string File,
    bool IsGet,
    string? ProblemText,
    string? RateLimitPolicy,
    Func<OperationContext, Task<string>> Run,
    bool NoDataMeansNone = false)
{
    public string Path => "/" + File;

    /// <summary>A body limit of its own, for the one operation that carries more than a few short fields.</summary>
    public int? MaxBodyBytes { get; init; }

    /// <summary>Writing operations (and GetUserAllRaces) have a problem text; the other reads answer "no_data".</summary>
    public string BadInputAnswer => ProblemText ?? Protocol.NoData;

    /// <summary>
    /// A read whose "no_data" the game takes for "there is none" answers a request it cannot read with an error
    /// status: a made-up "no_data" would otherwise mean no track record (the record tier for any run) or no stored
    /// run (an upload that cannot work).
    /// </summary>
    public int BadInputStatus => NoDataMeansNone ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK;

    /// <summary>
    /// With a problem text the game shows its database message, which is the truth. The reads without one get an
    /// error status: the game then skips what depended on them instead of acting on a made-up "no_data", and an
    /// empty names list is how the game recognises a service it cannot use.
    /// </summary>
    public (int Status, string Body) StorageFailureAnswer => ProblemText is not null
        ? (StatusCodes.Status200OK, ProblemText)
        : (StatusCodes.Status503ServiceUnavailable, IsGet ? "" : Protocol.NoData);
}

internal static class Operations
{
    public const string RegisterPolicy = "register";
    public const string PasswordHashPolicy = "password-hash";
    public const string SignInPolicy = "sign-in";

    // A sign-in has this long between asking for its challenge and answering it.
    private const int ChallengeLifetimeSeconds = 120;

    // The largest form of the protocol has eight short fields.
    public const int FormValueCountLimit = 32;
    public const int FormKeyLengthLimit = 64;

    public static IReadOnlyList<Operation> All(ServerSettings settings) => [.. Scripts, .. GhostOperations.All(settings)];

    private static readonly IReadOnlyList<Operation> Scripts =
    [
        new("RegisterUser.php", false, Protocol.Problems.Registration, RegisterPolicy, RegisterUser),
        new("ChangeName.php", false, Protocol.Problems.ChangeName, null, ChangeName),
        new("GetNames.php", true, null, null, GetNames),
        new("GetPasswordHash.php", false, null, PasswordHashPolicy, GetPasswordHash),
        new("GetUserData.php", false, null, null, GetUserData),
        new("UploadItem.php", false, Protocol.Problems.Item, null, UploadItem),
        new("UpdateItem.php", false, Protocol.Problems.Item, null, UpdateItem),
        new("UpdateLevel.php", false, Protocol.Problems.Level, null, UpdateLevel),
        new("UpdateMoney.php", false, Protocol.Problems.Money, null, UpdateMoney),
        new("UpdateStoryDone.php", false, Protocol.Problems.StoryDone, null, UpdateStoryDone),
        new("UploadRace.php", false, Protocol.Problems.UploadRace, null, c => SubmitRace(c, "SkidpadLeftCircle", Protocol.Problems.UploadRace)),
        new("UpdateRace.php", false, Protocol.Problems.UpdateRace, null, c => SubmitRace(c, "skidpadLeftCircle", Protocol.Problems.UpdateRace)),
        new("GetRace.php", false, null, null, GetRace, NoDataMeansNone: true),
        new("GetBestRace.php", false, null, null, GetBestRace, NoDataMeansNone: true),
        new("GetRaces.php", false, null, null, GetRaces),
        new("GetUserAllRaces.php", false, Protocol.Problems.UpdateRace, null, GetUserAllRaces),
        new("InitStories.php", false, Protocol.Problems.InitStories, null, InitStories),
        new("UpdateStories.php", false, Protocol.Problems.Story, null, UpdateStories),
        new(Sessions.ChallengeFile, false, null, SignInPolicy, GetSignInChallenge),
        new(Sessions.SignInFile, false, Protocol.Problems.SignIn, SignInPolicy, SignIn),
        new(Sessions.SignOutFile, false, Protocol.Problems.SignOut, null, SignOut),
        new(CheckIns.ClaimFile, false, CheckIns.Problem, null, ClaimCheckIn),
    ];

    public static void Map(IEndpointRouteBuilder routes)
    {
        // Resolved once: a request that asks its own service scope for them pays for the scope, and creating a
        // logger takes the factory's lock, which a burst of requests queues on.
        var services = routes.ServiceProvider;
        var store = services.GetRequiredService<IVelmoraStore>();
        var settings = services.GetRequiredService<ServerSettings>();
        var loggers = services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Velmora.Server.Operations");
        var healthLog = loggers.CreateLogger("Velmora.Server.Health");
        var shared = new OperationContext(FormInput.Empty, store, settings, new LeaderboardCache(), log,
            services.GetRequiredService<TimeProvider>(), services.GetRequiredService<SignInAttempts>(), default);

        foreach (var operation in All(settings))
        {
            RequestDelegate handler = context => HandleAsync(context, operation, shared);
            var endpoint = operation.IsGet ? routes.MapGet(operation.Path, handler) : routes.MapPost(operation.Path, handler);
            endpoint.WithMetadata(operation).WithDisplayName(operation.File);
            if (operation.RateLimitPolicy is { } policy)
                endpoint.RequireRateLimiting(policy);
        }

        routes.MapGet("/health", async context =>
        {
            bool healthy;
            try
            {
                healthy = await store.IsHealthyAsync(context.RequestAborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                healthLog.LogWarning("Health check failed: {Error}", Describe(e));
                healthy = false;
            }
            await WriteAsync(context, healthy ? 200 : 503, healthy ? "ok" : "database unavailable");
        });
    }

    public static async Task WriteAsync(HttpContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = bytes.Length;
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        await response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <param name="services">What every request of the operation shares; the form and the cancellation are filled in here.</param>
    private static async Task HandleAsync(HttpContext context, Operation operation, OperationContext services)
    {
        // Script names are exact, as on a case-sensitive file system; routing alone would ignore case.
        if (!string.Equals(context.Request.Path.Value, operation.Path, StringComparison.Ordinal))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var ct = context.RequestAborted;
        var log = services.Log;

        FormInput form;
        if (operation.IsGet)
        {
            form = FormInput.Empty;
        }
        else
        {
            if (!context.Request.HasFormContentType)
            {
                log.LogDebug("{Operation}: request without form content", operation.File);
                await WriteAsync(context, operation.BadInputStatus, operation.BadInputAnswer);
                return;
            }
            try
            {
                form = new FormInput(await ReadFormAsync(context, operation, ct));
            }
            catch (Exception) when (ct.IsCancellationRequested)
            {
                return; // the client went away
            }
            catch (BadHttpRequestException e)
            {
                // body over the size limit (413) or cut short by the connection
                log.LogDebug("{Operation}: unreadable body ({Status})", operation.File, e.StatusCode);
                await WriteAsync(context, e.StatusCode, operation.BadInputAnswer);
                return;
            }
            catch (Exception e)
            {
                // A form over its limits, a multipart body that breaks off or is garbage, an unknown charset: all
                // malformed input, answered like any other bad field. Only the kind is logged, never the body.
                log.LogDebug("{Operation}: malformed form ({Kind})", operation.File, e.GetType().Name);
                await WriteAsync(context, operation.BadInputStatus, operation.BadInputAnswer);
                return;
            }
        }

        var run = services with { Form = form, Ct = ct };
        string answer;
        try
        {
            answer = await operation.Run(run);
        }
        catch (BadInputException e)
        {
            // Only the field's name is logged: values may be password hashes.
            log.LogDebug("{Operation}: field {Field} refused", operation.File, e.Field);
            await WriteAsync(context, operation.BadInputStatus, operation.BadInputAnswer);
            return;
        }
        catch (TooManyAttemptsException e)
        {
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(e.RetryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await WriteAsync(context, StatusCodes.Status429TooManyRequests, operation.BadInputAnswer);
            return;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            log.LogError("{Operation} failed: {Error}", operation.File, Describe(e));
            var (status, body) = operation.StorageFailureAnswer;
            await WriteAsync(context, status, body);
            return;
        }
        await WriteAsync(context, 200, answer);
    }

    private static Task<IFormCollection> ReadFormAsync(HttpContext context, Operation operation, CancellationToken ct)
    {
        if (operation.MaxBodyBytes is not { } limit)
            return context.Request.ReadFormAsync(ct);
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        return context.Request.ReadFormAsync(new FormOptions
        {
            ValueLengthLimit = limit, MultipartBodyLengthLimit = limit, ValueCountLimit = FormValueCountLimit, KeyLengthLimit = FormKeyLengthLimit,
        }, ct);
    }

    /// <summary>
    /// An error for the log without the values of the request. Driver messages here carry no parameter values;
    /// PostgreSQL details (which may quote a whole row) are left out on purpose.
    /// </summary>
    internal static string Describe(Exception e) => e switch
    {
        PostgresException pg => $"{nameof(PostgresException)} {pg.SqlState}: {pg.MessageText}",
        SqliteException sqlite => $"{nameof(SqliteException)} {sqlite.SqliteErrorCode}/{sqlite.SqliteExtendedErrorCode}",
        NpgsqlException npgsql => $"{nameof(NpgsqlException)}: {npgsql.Message}",
        _ => $"{e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}",
    };

    private static string Answer(bool done, string problem) => done ? Protocol.Ok : problem;

    private static async Task<string> RegisterUser(OperationContext c)
    {
        var account = new NewAccount(
            c.Form.NewUserName("Username"),
            c.Form.CarName("CarName"),
            c.Form.PasswordHash("PasswordHash"),
            c.Form.Amount("Money"));
        // The game always sends 1 and a new account starts at level 1 whatever is sent; the field must still be a number.
        c.Form.Int("Level");
        // A device that names itself is signed in at once and answered its token instead of "ok".
        var session = c.NewSessionFor();
        var created = await c.Store.RegisterAsync(account, session?.Session, c.Ct);
        // User names are request values too, and none reaches the log.
        if (created)
            c.Log.LogInformation("Account registered");
        return created ? session?.Token ?? Protocol.Ok : Protocol.Problems.Registration;
    }

    private static async Task<string> GetSignInChallenge(OperationContext c)
    {
        var user = c.Form.UserName("Username");
        // Only the salt leaves the service: the hash itself would let anybody guess the password offline.
        if (await c.Store.GetPasswordHashAsync(user, c.Ct) is not { } hash || SessionCrypto.SaltOf(hash) is not { } salt)
            return Protocol.NoData;
        var challenge = SessionCrypto.NewChallenge();
        var now = c.Now;
        if (!await c.Store.AddChallengeAsync(user, challenge, now + ChallengeLifetimeSeconds, now, c.Ct))
            return Protocol.NoData;
        return salt + ";" + challenge;
    }

    private static async Task<string> SignIn(OperationContext c)
    {
        var user = c.Form.UserName("Username");
        var challenge = c.Form.Ascii(Sessions.ChallengeField, 64);
        var proof = c.Form.Ascii(Sessions.ProofField, 64);
        var session = c.NewSessionFor() ?? throw new BadInputException(Sessions.DeviceField, "missing");
        c.SignInAttempts.Count(user);
        // The challenge goes first, right or wrong, so a captured proof never works twice.
        if (!await c.Store.TakeChallengeAsync(user, challenge, c.Now, c.Ct)
            || await c.Store.GetPasswordHashAsync(user, c.Ct) is not { } hash
            || !SessionCrypto.IsProofGood(hash, challenge, proof))
            return Protocol.Problems.SignIn;
        return await c.Store.StartSessionAsync(user, session.Session, c.Ct) ? session.Token : Protocol.Problems.SignIn;
    }

    private static async Task<string> SignOut(OperationContext c)
    {
        var user = c.Form.UserName("Username");
        var token = c.Form.Ascii(Sessions.TokenField, 64);
        return Answer(await c.Store.EndSessionAsync(user, SessionCrypto.HashToken(token), c.Ct), Protocol.Problems.SignOut);
    }

    private static async Task<string> ChangeName(OperationContext c)
    {
        var oldName = await c.OwnerAsync("OldUsername");
        var newNameText = c.Form.UserName("NewUsername");
        // Keeping one's own name and changing only the car is allowed even for a name from before today's rules.
        var newName = newNameText == oldName ? newNameText : c.Form.NewUserName("NewUsername");
        var carName = c.Form.CarName("CarName");
        bool changed;
        try
        {
            changed = await c.Store.ChangeNameAsync(oldName, newName, carName, c.Ct);
        }
        finally
        {
            // The leaderboard rows carry the names.
            c.Leaderboards.Changed();
        }
        if (changed && oldName != newName)
            c.Log.LogInformation("Account renamed");
        return Answer(changed, Protocol.Problems.ChangeName);
    }

    private static async Task<string> GetNames(OperationContext c)
    {
        var names = await c.Store.GetNamesAsync(c.Ct);
        // The guest name heads the list: it is never empty (an empty list means "offline" to the game), and the
        // game's own taken-name check then refuses the guest name with its friendly message.
        return string.Join(';', names.Prepend(NameRules.GuestName));
    }

    private static async Task<string> GetPasswordHash(OperationContext c) =>
        await c.Store.GetPasswordHashAsync(await c.OwnerAsync("Username"), c.Ct) ?? Protocol.NoData;

    private static async Task<string> GetUserData(OperationContext c)
    {
        var data = await c.Store.GetUserDataAsync(await c.OwnerAsync("Username"), c.Ct);
        return data is null ? Protocol.NoData : Answers.UserData(data);
    }

    private static async Task<string> UploadItem(OperationContext c)
    {
        var user = await c.OwnerAsync("Username");
        var item = c.Form.ItemName("ItemName");
        var owned = c.Form.Flag("Owned");
        var count = c.Form.Amount("ItemCount");
        return Answer(await c.Store.UploadItemAsync(user, item, owned, count, c.Ct), Protocol.Problems.Item);
    }

    private static async Task<string> UpdateItem(OperationContext c)
    {
        var user = await c.OwnerAsync("Username");
        var item = c.Form.ItemName("ItemName");
        var count = c.Form.Amount("ItemCount");
        return Answer(await c.Store.UpdateItemAsync(user, item, count, c.Ct), Protocol.Problems.Item);
    }

    private static async Task<string> UpdateLevel(OperationContext c)
    {
        var user = await c.OwnerAsync("Username");
        // The game reads the level back as a 16-bit unsigned number.
        var level = c.Form.Int("Level", 0, ushort.MaxValue);
        var xp = c.Form.Amount("XP");
        return Answer(await c.Store.UpdateLevelAsync(user, level, xp, c.Ct), Protocol.Problems.Level);
    }

    private static async Task<string> ClaimCheckIn(OperationContext c)
    {
        var user = await c.OwnerAsync("Username");
        // Any calendar day a device can have; a day claimed ahead only holds back the owner's own devices.
        var day = c.Form.Int(CheckIns.DayField, 1, DateOnly.MaxValue.DayNumber);
        return await c.Store.ClaimCheckInAsync(user, day, c.Ct) ? CheckIns.Claimed : CheckIns.AlreadyPaid;
    }

    private static async Task<string> UpdateMoney(OperationContext c)
    {
        var user = await c.OwnerAsync("Username");
        var money = c.Form.Amount("Money");
        return Answer(await c.Store.UpdateMoneyAsync(user, money, c.Ct), Protocol.Problems.Money);
    }

    private static async Task<string> UpdateStoryDone(OperationContext c)
    {
        var user = await c.OwnerAsync("Username");
        var done = c.Form.Flag("StoryDone");
        return Answer(await c.Store.UpdateStoryDoneAsync(user, done ? 1 : 0, c.Ct), Protocol.Problems.StoryDone);
    }

    // Upload and update do the same: keep the better of the stored race and this one. An update without a stored
    // race stores it, since the game only ever sends an update for a time it believes is an improvement.
    private static async Task<string> SubmitRace(OperationContext c, string leftCircleField, string problem)
    {
        var track = c.Form.TrackId("TrackID");
        var floor = RaceTimeFloor(c, track);
        var race = new RaceResult(
            track,
            c.Form.Long("CorrectedTime", floor),
            c.Form.Long("Time", floor),
            c.Form.Long(leftCircleField, 0),
            c.Form.Amount("KnockedConesCount"),
            c.Form.Amount("TrackLeaveCount"),
            c.Form.Amount("CarNameIndex"));
        var user = await c.OwnerAsync("Username");
        try
        {
            return Answer(await c.Store.SubmitRaceAsync(user, race, c.Ct), problem);
        }
        finally
        {
            c.Leaderboards.Changed();
        }
    }

    /// <summary>No run of the event can be shorter than its floor; penalties only add to the time.</summary>
    internal static long RaceTimeFloor(OperationContext c, int track) => c.Settings.RaceTimeFloors ? RaceTimeFloors.TicksOf(track) : 0;

    private static async Task<string> GetRace(OperationContext c)
    {
        var track = c.Form.TrackId("TrackID");
        var user = await c.OwnerAsync("Username");
        var ticks = await c.Store.GetRaceAsync(user, track, c.Ct);
        return ticks?.ToString(CultureInfo.InvariantCulture) ?? Protocol.NoData;
    }

    private static async Task<string> GetBestRace(OperationContext c)
    {
        var track = c.Form.TrackId("TrackID");
        // The record is the same for everybody; the name is read only so that a malformed request is still refused.
        c.Form.UserName("Username");
        var ticks = await c.Store.GetBestRaceAsync(track, c.Ct);
        return ticks?.ToString(CultureInfo.InvariantCulture) ?? Protocol.NoData;
    }

    private static async Task<string> GetRaces(OperationContext c)
    {
        var gameMode = c.Form.Text("gameMode", 16);
        var first = Protocol.FirstTrackOfGameMode(gameMode);
        if (first < 0)
            return Protocol.NoData;
        // Shared by the requests that miss together, so not cancelled when one of them goes away.
        return await c.Leaderboards.GetAsync(gameMode, async () =>
            Answers.Leaderboard(await c.Store.GetRacesAsync(first, 4, c.Settings.LeaderboardRowsPerTrack, CancellationToken.None)));
    }

    private static async Task<string> GetUserAllRaces(OperationContext c)
    {
        var races = await c.Store.GetUserAllRacesAsync(await c.OwnerAsync("Username"), c.Ct);
        return races is null ? Protocol.NoData : Answers.UserRaces(races);
    }

    private static async Task<string> InitStories(OperationContext c) =>
        Answer(await c.Store.InitStoriesAsync(await c.OwnerAsync("Username"), c.Ct), Protocol.Problems.InitStories);

    private static async Task<string> UpdateStories(OperationContext c)
    {
        var user = await c.OwnerAsync("Username");
        var race = c.Form.Text("race", 32);
        if (!Protocol.IsStoryRace(race))
            throw new BadInputException("race", "not a story race");
        var result = c.Form.Flag("result");
        return Answer(await c.Store.SetStoryAsync(user, race, result, c.Ct), Protocol.Problems.Story);
    }
}
