/*
 * Feeds typed names and passwords through InputChecker and checks three results for each case: the
 * returned verdict, the messages handed to the callback and the text left in the ref argument.
 * Each theory takes its rows from the TheoryData property above it, where a null message means
 * that nothing may be reported. The two name tests append an invisible character to the typed text
 * and expect it gone afterwards, whether the name passes or not, while the password test expects
 * its text untouched.
 */
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class InputCheckerTests
{
    // What a name box shows: the typed text and one invisible character.
    private const string Tail = "\u200B";

    /// <summary>
    /// Lengths 2 and 20 pass, 1 and 21 do not. The invisible tail must be off before counting: 21
    /// typed characters are 1 over, but with the tail still on the message would say 2.
    /// </summary>
    public static TheoryData<string, bool, string?> UserNames => new()
    {
        { "ab", true, null },
        { "a", false, "name is too short! Now is the time, to name yourself to ... I don't know." },
        { "", false, "name is too short! Now is the time, to name yourself to ... I don't know." },
        { new string('x', 20), true, null },
        { new string('x', 21), false, "names maximum length is 20 characters. You are 1 characters over." },
        { "ÁrpádŐsz_Ü-09", true, null },
        { "Kiss Béla", false, "please don't use special characters in your name, thanks. :)" },
        { "kiss.bela", false, "please don't use special characters in your name, thanks. :)" },
        // Letters and digits of other alphabets are letters and digits too, but not the game's: the service
        // stores names by the same table, so a looser check here would only move the refusal there.
        { "niño", false, "please don't use special characters in your name, thanks. :)" },
        { "straße", false, "please don't use special characters in your name, thanks. :)" },
        { "Жора", false, "please don't use special characters in your name, thanks. :)" },
        { "team\u0663", false, "please don't use special characters in your name, thanks. :)" }, // Arabic-Indic three
        { "ﬁnn", false, "please don't use special characters in your name, thanks. :)" }, // one ligature character
    };

    [Theory]
    [MemberData(nameof(UserNames))]
    public void User_names(string typed, bool good, string? message)
    {
        // An empty name goes in without the tail, so the checker meets a truly empty string.
        // Car_names adds the tail to "" as well and so covers a box holding nothing but the
        // invisible character.
        var shown = typed + (typed.Length > 0 ? Tail : "");
        var messages = new List<string>();
        Assert.Equal(good, InputChecker.IsUserNameGood(ref shown, messages.Add));
        // Comparing the whole list also catches a second message, or one reported for a good name.
        Assert.Equal(message is null ? [] : [message], messages);
        Assert.Equal(typed, shown);
    }

    /// <summary>
    /// Spaces, dots and punctuation pass here although user names refuse a space or a dot, and one
    /// character is enough. Eleven characters are 1 over the limit of 10.
    /// </summary>
    public static TheoryData<string, bool, string?> CarNames => new()
    {
        { "V", true, null },
        { "VLM 2.0 !?", true, null },
        { "", false, "Car name is too short! You can for example name your car with an \"VLM\" beginning. ;)" },
        { new string('c', 11), false, "names maximum length is 10 characters. You are 1 characters over." },
        { "VLM\u0007", false, "please don't use special characters in your name, thanks. :)" }, // a control character cannot be stored
    };

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Car_names(string typed, bool good, string? message)
    {
        var shown = typed + Tail;
        var messages = new List<string>();
        Assert.Equal(good, InputChecker.IsCarNameGood(ref shown, messages.Add));
        Assert.Equal(message is null ? [] : [message], messages);
        Assert.Equal(typed, shown);
    }

    public static TheoryData<int, bool, string?> Passwords => new()
    {
        { 6, true, null },
        { 30, true, null },
        { 5, false, "Password is too short! Mimimum length is 6" },
        { 31, false, "Password is too long! Maximum length is 30. You are 1 characters over." },
    };

    [Theory]
    [MemberData(nameof(Passwords))]
    public void Passwords_are_checked_by_length_only_and_left_as_they_are(int length, bool good, string? message)
    {
        // The second half takes what the integer division drops, so length 5 gives two spaces and
        // three percent signs. The leading spaces would reveal any trimming, both in the length
        // and in the text.
        var password = new string(' ', length / 2) + new string('%', length - length / 2);
        var original = password;
        var messages = new List<string>();
        Assert.Equal(good, InputChecker.IsPasswordGood(ref password, messages.Add));
        Assert.Equal(message is null ? [] : [message], messages);
        Assert.Equal(original, password);
    }
}
