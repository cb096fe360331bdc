namespace Velmora.Protocol;

/// <summary>The one rule for user and car names, checked by the game before sending and by the service before storing.</summary>
public static class NameRules
{
    public const int UserNameMinLength = 2;
    public const int UserNameMaxLength = 20;
    public const int CarNameMinLength = 1;
    public const int CarNameMaxLength = 10;

    /// <summary>The name every player who is not signed in plays under. It never becomes an account.</summary>
    public const string GuestName = "user";

    /// <summary>The characters a user name may hold once lower-cased: Hungarian letters, "-", "_" and the digits 0 to 9.</summary>
    public const string UserNameCharacters = "aábcdeéfghiíjklmnoóöőpqrstuúüűvwxyz-_0123456789";

    public enum UserNameFault
    {
        None,
        TooShort,
        TooLong,
        SpecialCharacter,
    }

    /// <summary>
    /// Lengths count UTF-16 units. Lower-casing uses the invariant rules, so the answer is the same on every device
    /// and on the service (a Turkish "I" does not turn dotless and fail on one machine only).
    /// </summary>
    public static UserNameFault CheckUserName(string name)
    {
        if (name.Length < UserNameMinLength) return UserNameFault.TooShort;
        if (name.Length > UserNameMaxLength) return UserNameFault.TooLong;
        foreach (var c in name)
            if (UserNameCharacters.IndexOf(char.ToLowerInvariant(c)) < 0)
                return UserNameFault.SpecialCharacter;
        return UserNameFault.None;
    }

    /// <summary>Any character but control characters; 1 to 10 UTF-16 units.</summary>
    public static bool IsCarNameGood(string name) =>
        name.Length is >= CarNameMinLength and <= CarNameMaxLength && !name.Any(char.IsControl);

    /// <summary>The guest's name in any letter case: no account may be registered or renamed to it.</summary>
    public static bool IsGuestName(string name) => string.Equals(name, GuestName, StringComparison.OrdinalIgnoreCase);
}
