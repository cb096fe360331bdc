namespace Velmora.Server.Storage;

public sealed record NewAccount(string UserName, string CarName, string PasswordHash, int Money);

/// <summary>A device's session: only the token's hash is stored. Times are Unix seconds.</summary>
public sealed record NewSession(string Device, string TokenHash, long ExpiresAt, long Now);

public sealed record RaceResult(
    int TrackId,
    long CorrectedTicks,
    long TimeTicks,
    long LeftCircleTicks,
    int KnockedCones,
    int TrackLeaves,
    int CarIndex);

public sealed record LeaderboardRow(string UserName, RaceResult Race);

public sealed record OwnedItem(string Name, int Count);

public sealed record UserData(
    string CarName,
    int Money,
    int Level,
    int Xp,
    int StoryDone,
    IReadOnlyList<OwnedItem> Items,
    IReadOnlySet<string> DoneStories);

/// <summary>
/// Everything the operations need from storage. Methods that write for a named account return false
/// when that account does not exist (or the write is refused), and then store nothing.
/// </summary>
public interface IVelmoraStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema and readies the store for the first requests.</summary>
    Task MigrateAsync(CancellationToken ct);
    Task<bool> IsHealthyAsync(CancellationToken ct);

    /// <summary>False when the name is taken. With a session, the new account is signed in on that device at once.</summary>
    Task<bool> RegisterAsync(NewAccount account, NewSession? session, CancellationToken ct);

    /// <summary>Keeps a challenge for one sign-in of the account until it expires; false without the account.</summary>
    Task<bool> AddChallengeAsync(string userName, string challenge, long expiresAt, long now, CancellationToken ct);

    /// <summary>Removes the challenge; true when it was the account's and had not expired, so each is used once.</summary>
    Task<bool> TakeChallengeAsync(string userName, string challenge, long now, CancellationToken ct);

    /// <summary>Starts the session, replacing the device's earlier one; false without the account.</summary>
    Task<bool> StartSessionAsync(string userName, NewSession session, CancellationToken ct);

    Task<bool> IsSessionValidAsync(string userName, string tokenHash, long now, CancellationToken ct);

    /// <summary>False when the account has no such session.</summary>
    Task<bool> EndSessionAsync(string userName, string tokenHash, CancellationToken ct);

    /// <summary>Moves the account and everything stored under it to the new name, and sets the car name. False when the old name has no account or the new one is taken.</summary>
    Task<bool> ChangeNameAsync(string oldName, string newName, string carName, CancellationToken ct);

    Task<IReadOnlyList<string>> GetNamesAsync(CancellationToken ct);
    Task<string?> GetPasswordHashAsync(string userName, CancellationToken ct);
    Task<UserData?> GetUserDataAsync(string userName, CancellationToken ct);

    /// <summary>Sets owned flag and count, adding the item row when missing.</summary>
    Task<bool> UploadItemAsync(string userName, string itemName, bool owned, int count, CancellationToken ct);

    /// <summary>Sets the count, adding the item row (owned when the count is positive) when missing.</summary>
    Task<bool> UpdateItemAsync(string userName, string itemName, int count, CancellationToken ct);

    Task<bool> UpdateLevelAsync(string userName, int level, int xp, CancellationToken ct);
    Task<bool> UpdateMoneyAsync(string userName, int money, CancellationToken ct);
    Task<bool> UpdateStoryDoneAsync(string userName, int storyDone, CancellationToken ct);

    /// <summary>
    /// Makes <paramref name="day"/> the account's last check-in if it is later than the stored one; true when it
    /// was. One statement, so of two devices claiming the same day at once exactly one is told yes.
    /// </summary>
    Task<bool> ClaimCheckInAsync(string userName, int day, CancellationToken ct);

    /// <summary>Stores the race unless the stored one of this user and track has a corrected time at least as low. True whenever the account exists.</summary>
    Task<bool> SubmitRaceAsync(string userName, RaceResult race, CancellationToken ct);

    Task<long?> GetRaceAsync(string userName, int trackId, CancellationToken ct);
    Task<long?> GetBestRaceAsync(int trackId, CancellationToken ct);

    /// <summary>The ranked rows of the tracks firstTrack to firstTrack + trackCount - 1, track by track, at most rowsPerTrack each.</summary>
    Task<IReadOnlyList<LeaderboardRow>> GetRacesAsync(int firstTrack, int trackCount, int rowsPerTrack, CancellationToken ct);

    /// <summary>Null when there is no such account.</summary>
    Task<IReadOnlyList<RaceResult>?> GetUserAllRacesAsync(string userName, CancellationToken ct);

    /// <summary>Adds the missing story rows of an account; progress already stored is kept.</summary>
    Task<bool> InitStoriesAsync(string userName, CancellationToken ct);

    Task<bool> SetStoryAsync(string userName, string raceName, bool done, CancellationToken ct);

    /// <summary>
    /// Keeps the ghost of the account's run of the track whose corrected time is <paramref name="correctedTicks"/>,
    /// in place of the one it had; false, storing nothing, unless that run is the account's stored best.
    /// </summary>
    Task<bool> SaveGhostAsync(string userName, int trackId, long correctedTicks, byte[] ghost, CancellationToken ct);

    /// <summary>The ghost of the account's stored best of the track; null without one (or with one of an older best).</summary>
    Task<byte[]?> GetGhostAsync(string userName, int trackId, CancellationToken ct);
}
