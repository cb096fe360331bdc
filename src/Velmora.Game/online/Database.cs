using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Protocol;

namespace Velmora.Game;

/// <summary>
/// The game's client of its web service: one script per operation under <see cref="webPage"/>. Each
/// operation returns a timed sequence for the caller to run on one of its objects; the sequence sends
/// the request, waits for it without blocking, judges the answer and calls the callback once. Nothing
/// is thrown to callers and nothing is retried. A request with no answer within the transport's time
/// limit (or its own, <see cref="WithTimeLimit"/>) ends as a network error. Failed operations are told
/// to the run's failure count, which logs one line per kind.
/// Operations on an account (its writes and its private reads) carry the token of this device's
/// <see cref="Session"/>; for any other name they are not sent at all and answer a database error at once,
/// as the service would.
/// </summary>
public static class Database
{
    /// <summary>Setting key of the service's base address.</summary>
    public const string WebPageSetting = "web.serviceAddress";

    /// <summary>
    /// Base address of the service's scripts. The host sets it once at start-up from the settings
    /// (or to the service it hosts itself); it is not changed while the game runs.
    /// </summary>
    public static string webPage { get; set; } = "";

    /// <summary>The account this device is signed in to, with its token; null for the guest.</summary>
    public static AccountSession? Session { get; set; }

    public static string GetURL(string phpFileName) => webPage + "/" + phpFileName;

    /// <summary>Registers and signs this device in: the answer is the new session's token.</summary>
    public static IEnumerator RegisterUser(string username, string carName, string passwordHash, int money, string device, GetUserDataFeedback callback) =>
        Read("RegisterUser.php", text => text == "There was a problem with the registration", NotAToken, callback,
            ("Username", username), ("CarName", carName), ("PasswordHash", passwordHash), ("Money", Number(money)), ("Level", "1"),
            (Sessions.DeviceField, device));

    /// <summary>The account's salt and a fresh challenge, "salt;challenge", or "no_data" for a name without account.</summary>
    public static IEnumerator GetSignInChallenge(string username, GetUserDataFeedback callback) =>
        Read(Sessions.ChallengeFile, NoDataIsError, NoFault, callback, ("Username", username));

    /// <summary>Answers the session's token once the proof over the challenge shows the password is right.</summary>
    public static IEnumerator SignIn(string username, string challenge, string proof, string device, GetUserDataFeedback callback) =>
        Read(Sessions.SignInFile, text => text == Sessions.SignInProblem, text => text == Sessions.SignInProblem ? null : NotAToken(text), callback,
            ("Username", username), (Sessions.ChallengeField, challenge), (Sessions.ProofField, proof), (Sessions.DeviceField, device));

    public static IEnumerator SignOut(AccountSession session, DatabaseFeedback callback) =>
        Write(Sessions.SignOutFile, Sessions.SignOutProblem, callback, ("Username", session.Username), (Sessions.TokenField, session.Token));

    public static IEnumerator ChangeName(string newUsername, string oldUsername, string carName, DatabaseFeedback callback) =>
        WriteAs(oldUsername, "ChangeName.php", "There was a problem with changing the names", callback,
            ("NewUsername", newUsername), ("OldUsername", oldUsername), ("CarName", carName));

    /// <summary>The names of all accounts; an empty text means the service could not be reached.</summary>
    public static IEnumerator GetNames(GetNamesFeedback callback)
    {
        var request = WebRequest.Get(GetURL("GetNames.php"));
        yield return request;
        Judge(request, NeverError, NoFault);
        callback(request.IsNetworkError ? "" : request.Text);
    }

    public static IEnumerator GetPasswordHash(string username, GetUserDataFeedback callback) =>
        ReadAs(username, "GetPasswordHash.php", NoDataIsError, NoFault, callback, ("Username", username));

    public static IEnumerator GetUserData(string username, GetUserDataFeedback callback) =>
        ReadAs(username, "GetUserData.php", NoDataIsError, NoFault, callback, ("Username", username));

    public static IEnumerator UploadItem(string username, Item item, DatabaseFeedback callback, int itemCount) =>
        WriteAs(username, "UploadItem.php", ItemProblem, callback,
            ("Username", username), ("ItemName", item.Name), ("Owned", Flag(item.Owned)), ("ItemCount", Number(itemCount)));

    public static IEnumerator UpdateItem(string username, Item item, DatabaseFeedback callback) =>
        WriteAs(username, "UpdateItem.php", ItemProblem, callback,
            ("Username", username), ("ItemName", item.Name), ("ItemCount", Number(item.ItemCount)));

    public static IEnumerator UpdateLevel(string username, int level, int xp, DatabaseFeedback callback) =>
        WriteAs(username, "UpdateLevel.php", "There was a problem with updating the level", callback,
            ("Username", username), ("Level", Number(level)), ("XP", Number(xp)));

    public static IEnumerator UpdateMoney(string username, int money, DatabaseFeedback callback) =>
        WriteAs(username, "UpdateMoney.php", "There was a problem with updating money", callback,
            ("Username", username), ("Money", Number(money)));

    /// <summary>Sends what this device holds: the story reward claimed (true) or not yet.</summary>
    public static IEnumerator UpdateStoryDone(string username, bool storyDone, DatabaseFeedback callback) =>
        WriteAs(username, "UpdateStoryDone.php", "There was a problem with updating StoryDone", callback,
            ("Username", username), ("StoryDone", Flag(storyDone)));

    public static IEnumerator UploadRace(Race race, int activeCarIndex, string username, DatabaseFeedback callback) =>
        WriteAs(username, "UploadRace.php", "There was a problem with uploading the race", callback, RaceFields(race, activeCarIndex, username, "SkidpadLeftCircle"));

    // The service reads this operation's left-circle time under a lower-case name.
    public static IEnumerator UpdateRace(Race race, int activeCarIndex, string username, DatabaseFeedback callback) =>
        WriteAs(username, "UpdateRace.php", RaceUpdateProblem, callback, RaceFields(race, activeCarIndex, username, "skidpadLeftCircle"));

    /// <summary>Answers the user's stored corrected ticks or "no_data"; the caller decides what that means.</summary>
    public static IEnumerator GetRace(int trackID, string username, GetUserDataFeedback callback) =>
        ReadAs(username, "GetRace.php", NeverError, NotATime, callback, ("TrackID", Number(trackID)), ("Username", username));

    public static IEnumerator GetBestRace(int trackID, string username, GetUserDataFeedback callback) =>
        Read("GetBestRace.php", NeverError, NotATime, callback, ("TrackID", Number(trackID)), ("Username", username));

    public static IEnumerator GetRaces(string gameMode, GetUserDataFeedback callback) =>
        Read("GetRaces.php", NeverError, NoFault, callback, ("gameMode", gameMode));

    /// <summary>Sends the ghost of the run the service holds as the account's best of the track (the service refuses any other).</summary>
    public static IEnumerator UploadGhost(int trackID, long correctedTicks, GhostRun ghost, string username, DatabaseFeedback callback) =>
        WriteAs(username, "UploadGhost.php", "There was a problem with uploading the ghost", callback,
            ("TrackID", Number(trackID)), ("CorrectedTime", Number(correctedTicks)), ("Ghost", Convert.ToBase64String(ghost.ToBytes())), ("Username", username));

    /// <summary>The ghost of an account's best of the track as Base64; "no_data", a database error, when the service keeps none.</summary>
    public static IEnumerator GetGhost(int trackID, string username, GetUserDataFeedback callback) =>
        Read("GetGhost.php", NoDataIsError, NoFault, callback, ("TrackID", Number(trackID)), ("Username", username));

    public static IEnumerator GetUserAllRaces(string username, GetUserDataFeedback callback) =>
        ReadAs(username, "GetUserAllRaces.php", text => text == RaceUpdateProblem, text => text == RaceUpdateProblem ? Refused : null, callback, ("Username", username));

    public static IEnumerator InitStories(string username, DatabaseFeedback callback) =>
        WriteAs(username, "InitStories.php", "There was a problem with the initialization", callback, ("Username", username));

    /// <summary>
    /// Claims the day's check-in for the account: <see cref="CheckIns.Claimed"/> when this device pays it,
    /// <see cref="CheckIns.AlreadyPaid"/> when a device of the account had it; anything else is a failed request.
    /// </summary>
    public static IEnumerator ClaimCheckIn(string username, DateOnly day, GetUserDataFeedback callback) =>
        ReadAs(username, CheckIns.ClaimFile, text => text is not (CheckIns.Claimed or CheckIns.AlreadyPaid),
            text => text is CheckIns.Claimed or CheckIns.AlreadyPaid ? null : "the answer is neither ok nor paid", callback,
            ("Username", username), (CheckIns.DayField, Number(day.DayNumber)));

    public static IEnumerator UploadStory(string username, string raceName, bool raceResult, DatabaseFeedback callback) =>
        WriteAs(username, "UpdateStories.php", "There was a problem with updating the story", callback,
            ("Username", username), ("race", raceName), ("result", Flag(raceResult)));

    private const string ItemProblem = "There was a problem with updating the item";
    private const string RaceUpdateProblem = "There was a problem with updating the race";

    private static bool NoDataIsError(string text) => text.Contains("no_data", StringComparison.Ordinal);

    private static bool NeverError(string text) => false;

    private const string Refused = "the service answered with its problem text";

    private static string? NoFault(string text) => null;

    // A token is Base64url text of at least 128 bits; anything else is not a session the game could use.
    private static string? NotAToken(string text) =>
        text.Length >= 22 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? null : "the answer is not a session token";

    /// <summary>True when the answer of a registration or sign-in is a token the game can use.</summary>
    public static bool IsToken(string text) => NotAToken(text) is null;

    // Judged as good all the same; only the run's failure count and log learn that the answer made no sense.
    private static string? NotATime(string text) =>
        text == "no_data" || long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "the answer is neither no_data nor a time";

    /// <summary>
    /// The operation with a time limit on its request: past it the answer no longer matters, the request ends
    /// as a network error and its callback runs with that. For waits the player must not sit through.
    /// </summary>
    public static IEnumerator WithTimeLimit(TimeSpan limit, IEnumerator operation)
    {
        while (operation.MoveNext())
        {
            if (operation.Current is WebRequest request) request.TimeLimit = limit;
            yield return operation.Current;
        }
    }

    private static (string Name, string? Value)[] RaceFields(Race race, int activeCarIndex, string username, string leftCircleField) =>
    [
        ("TrackID", Number(race.TrackID)),
        ("CorrectedTime", Number(race.CorrectedTime.Ticks)),
        ("Time", Number(race.Time.Ticks)),
        (leftCircleField, Number(race.SkidpadLeftCircleTime.Ticks)),
        ("KnockedConesCount", Number(race.KnockedConesCount)),
        ("TrackLeaveCount", Number(race.TrackLeaveCount)),
        ("CarNameIndex", Number(activeCarIndex)),
        ("Username", username),
    ];

    /// <summary>A write to the account: with its session's token, or not sent when this device holds none for it.</summary>
    private static IEnumerator WriteAs(string username, string file, string problemText, DatabaseFeedback callback, params (string Name, string? Value)[] fields) =>
        TokenFor(username) is { } token
            ? Write(file, problemText, callback, [.. fields, (Sessions.TokenField, token)])
            : NotSent(() => callback(DatabaseStates.DatabaseError));

    private static IEnumerator ReadAs(string username, string file, Func<string, bool> isError, Func<string, string?> fault, GetUserDataFeedback callback, params (string Name, string? Value)[] fields) =>
        TokenFor(username) is { } token
            ? Read(file, isError, fault, callback, [.. fields, (Sessions.TokenField, token)])
            : NotSent(() => callback("", DatabaseStates.DatabaseError));

    /// <summary>An operation this device has no right to send: answered like the service's refusal, when it runs.</summary>
    private static IEnumerator NotSent(Action refuse)
    {
        refuse();
        yield break;
    }

    private static string? TokenFor(string username) =>
        Session is { Token.Length: > 0 } session && session.Username == username ? session.Token : null;

    /// <summary>A writing operation: the answer equal to its problem text is a database error.</summary>
    private static IEnumerator Write(string file, string problemText, DatabaseFeedback callback, params (string Name, string? Value)[] fields)
    {
        var request = Post(file, fields);
        yield return request;
        callback(Judge(request, text => text == problemText, text => text == problemText ? Refused : null));
    }

    private static IEnumerator Read(string file, Func<string, bool> isError, Func<string, string?> fault, GetUserDataFeedback callback, params (string Name, string? Value)[] fields)
    {
        var request = Post(file, fields);
        yield return request;
        callback(request.Text, Judge(request, isError, fault));
    }

    private static WebRequest Post(string file, (string Name, string? Value)[] fields) =>
        WebRequest.Post(GetURL(file), fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? "")));

    /// <param name="fault">Why a completed answer means the operation failed, or null when it did what it was for.</param>
    private static DatabaseStates Judge(WebRequest request, Func<string, bool> isError, Func<string, string?> fault)
    {
        if (request.IsNetworkError || request.IsHttpError)
        {
            request.Judged(request.IsNetworkError ? request.Error ?? "no answer" : $"HTTP status {request.ResponseCode.ToString(CultureInfo.InvariantCulture)}");
            return DatabaseStates.NetworkError;
        }
        request.Judged(fault(request.Text));
        return isError(request.Text) ? DatabaseStates.DatabaseError : DatabaseStates.AllGood;
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "1" : "0";
}
