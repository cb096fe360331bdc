namespace Velmora.Protocol;

/// <summary>
/// The daily check-in as the account holds it, so one day pays once whichever of the account's devices asks.
/// Older clients never call it and keep their own rule.
/// </summary>
public static class CheckIns
{
    /// <summary>Username, Token, Day → <see cref="Claimed"/>, <see cref="AlreadyPaid"/>, or <see cref="Problem"/>.</summary>
    public const string ClaimFile = "ClaimCheckIn.php";

    /// <summary>The device's calendar day of the check-in, as days since 1 January of the year 1 (DateOnly.DayNumber).</summary>
    public const string DayField = "Day";

    /// <summary>The day was unpaid and is the account's now: the asking device pays it.</summary>
    public const string Claimed = "ok";

    /// <summary>This day, or a later one, was claimed already by some device of the account.</summary>
    public const string AlreadyPaid = "paid";

    public const string Problem = "There was a problem with the check-in";
}
