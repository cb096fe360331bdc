using System.Globalization;
using Velmora.Protocol;

namespace Velmora.Game;

/// <summary>
/// Checks what the player typed before it is sent anywhere. Name boxes hand over their shown text,
/// which ends with one invisible character; the name checks cut it off first. The rules themselves are
/// the ones the service stores by (<see cref="NameRules"/>), so nothing the game accepts is refused there.
/// </summary>
public static class InputChecker
{
    public delegate void ShowErrorMessage(string errorMessage);

    public static readonly ushort userNameMaxLength = NameRules.UserNameMaxLength;
    public static readonly ushort carNameMaxLength = NameRules.CarNameMaxLength;
    public static readonly ushort passwordMinimumLength = 6;
    public static readonly ushort passwordMaximumLength = 30;
    public static readonly char[] goodCharacters = NameRules.UserNameCharacters.ToCharArray();

    private const string SpecialCharactersMessage = "please don't use special characters in your name, thanks. :)";

    public static bool IsUserNameGood(ref string name, ShowErrorMessage showError)
    {
        name = WithoutLastCharacter(name);
        return NameRules.CheckUserName(name) switch
        {
            NameRules.UserNameFault.TooShort => Fail(showError, "name is too short! Now is the time, to name yourself to ... I don't know."),
            NameRules.UserNameFault.TooLong => Fail(showError, TooLong(userNameMaxLength, name.Length)),
            NameRules.UserNameFault.SpecialCharacter => Fail(showError, SpecialCharactersMessage),
            _ => true,
        };
    }

    public static bool IsCarNameGood(ref string name, ShowErrorMessage showError)
    {
        name = WithoutLastCharacter(name);
        if (name.Length == 0)
            return Fail(showError, "Car name is too short! You can for example name your car with an \"VLM\" beginning. ;)");
        if (name.Length > carNameMaxLength)
            return Fail(showError, TooLong(carNameMaxLength, name.Length));
        // Any character a keyboard types; a control character could not be shown or stored.
        if (!NameRules.IsCarNameGood(name))
            return Fail(showError, SpecialCharactersMessage);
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
