/*
 * Decides whether a user name, car name or password keeps the length and character rules. Each
 * check stops at the first broken rule, reports it through the caller's delegate and returns
 * false; true means nothing was reported. The name checks write the shortened name back through
 * the ref parameter, so run them once per text read from the box: a second run cuts a real
 * character.
 */
using System.Globalization;

namespace Velmora.Game;

/// <summary>
/// Checks what the player typed before it is sent anywhere. Name boxes hand over their shown text,
/// which ends with one invisible character; the name checks cut it off first.
/// </summary>
public static class InputChecker
{
    public delegate void ShowErrorMessage(string errorMessage);

    public static readonly ushort userNameMaxLength = 20;
    public static readonly ushort carNameMaxLength = 10;
    public static readonly ushort passwordMinimumLength = 6;
    public static readonly ushort passwordMaximumLength = 30;
    /// <summary>
    /// Lower case only, so text must be lowered before the lookup; a space is not in the list and
    /// is refused.
    /// </summary>
    public static readonly char[] goodCharacters = "aábcdeéfghiíjklmnoóöőpqrstuúüűvwxyz-_0123456789".ToCharArray();

    public static bool IsUserNameGood(ref string name, ShowErrorMessage showError)
    {
        // The caller's variable keeps the cut name even when a later rule refuses it.
        name = WithoutLastCharacter(name);
        if (name.Length < 2)
            return Fail(showError, "name is too short! Now is the time, to name yourself to ... I don't know.");
        if (name.Length > userNameMaxLength)
            return Fail(showError, TooLong(userNameMaxLength, name.Length));
        // Only the comparison uses lower case; the name keeps its capitals.
        foreach (var c in name.ToLower(CultureInfo.CurrentCulture))
            if (Array.IndexOf(goodCharacters, c) < 0)
                return Fail(showError, "please don't use special characters in your name, thanks. :)");
        return true;
    }

    public static bool IsCarNameGood(ref string name, ShowErrorMessage showError)
    {
        name = WithoutLastCharacter(name);
        if (name.Length == 0)
            return Fail(showError, "Car name is too short! You can for example name your car with an \"VLM\" beginning. ;)");
        if (name.Length > carNameMaxLength)
            return Fail(showError, TooLong(carNameMaxLength, name.Length));
        return true;
    }

    /// <summary>
    /// The password is measured exactly as passed, with nothing cut, and the ref value is left
    /// unchanged.
    /// </summary>
    public static bool IsPasswordGood(ref string password, ShowErrorMessage showError)
    {
        if (password.Length < passwordMinimumLength)
            return Fail(showError, string.Format(CultureInfo.InvariantCulture, "Password is too short! Mimimum length is {0}", passwordMinimumLength));
        if (password.Length > passwordMaximumLength)
            return Fail(showError, string.Format(CultureInfo.InvariantCulture, "Password is too long! Maximum length is {0}. You are {1} characters over.",
                passwordMaximumLength, password.Length - passwordMaximumLength));
        return true;
    }

    // An empty box has no trailing character to cut; it then simply counts as too short.
    private static string WithoutLastCharacter(string? text) => string.IsNullOrEmpty(text) ? "" : text[..^1];

    /// <summary>
    /// For example, 23 characters against a maximum of 20 reports 3 over.
    /// </summary>
    private static string TooLong(int max, int length) =>
        string.Format(CultureInfo.InvariantCulture, "names maximum length is {0} characters. You are {1} characters over.", max, length - max);

    private static bool Fail(ShowErrorMessage showError, string message)
    {
        showError(message);
        return false;
    }
}
