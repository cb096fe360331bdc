using System.Globalization;
using Microsoft.AspNetCore.Http;
using Velmora.Protocol;

namespace Velmora.Server;

/// <summary>A field was missing, repeated or not of its kind. Never leaves the service: it becomes the operation's bad-input answer.</summary>
internal sealed class BadInputException(string field, string reason) : Exception($"{field}: {reason}")
{
    public string Field { get; } = field;
}

/// <summary>Typed, strict reading of the form fields of one request.</summary>
internal sealed class FormInput(IFormCollection form)
{
    public static readonly FormInput Empty = new(FormCollection.Empty);

    public bool Has(string field) => form.Keys.Contains(field, StringComparer.Ordinal);

    /// <summary>A single-valued text field of 1 to maxLength UTF-16 units without control characters.</summary>
    public string Text(string field, int maxLength)
    {
        // Field names are exact: the form collection itself ignores case, and "skidpadLeftCircle" is not "SkidpadLeftCircle".
        if (!form.TryGetValue(field, out var values) || values.Count == 0 || !form.Keys.Contains(field, StringComparer.Ordinal))
            throw new BadInputException(field, "missing");
        if (values.Count > 1)
            throw new BadInputException(field, "sent more than once");
        var value = values[0] ?? "";
        if (value.Length == 0)
            throw new BadInputException(field, "empty");
        if (value.Length > maxLength)
            throw new BadInputException(field, "too long");
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsControl(c))
                throw new BadInputException(field, "control character");
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                i++;
            else if (char.IsSurrogate(c))
                throw new BadInputException(field, "broken character");
        }
        return value;
    }

    /// <summary>The name of an existing account; anything that could never have been registered is refused early.</summary>
    public string UserName(string field) => Text(field, NameRules.UserNameMaxLength);

    /// <summary>A name for a new or renamed account: the game's own name rule, and never the guest name.</summary>
    public string NewUserName(string field)
    {
        var name = Text(field, NameRules.UserNameMaxLength);
        if (!IsAcceptableNewUserName(name))
            throw new BadInputException(field, "not an acceptable user name");
        return name;
    }

    public static bool IsAcceptableNewUserName(string name) =>
        NameRules.CheckUserName(name) == NameRules.UserNameFault.None && !NameRules.IsGuestName(name);

    public string CarName(string field)
    {
        var name = Text(field, NameRules.CarNameMaxLength);
        if (!NameRules.IsCarNameGood(name))
            throw new BadInputException(field, "not an acceptable car name");
        return name;
    }

    /// <summary>The stored hash is printable ASCII (the game sends Base64); no whitespace that could be lost on the way.</summary>
    public string PasswordHash(string field) => Ascii(field, Protocol.PasswordHashMaxLength);

    /// <summary>Only the names of the game's catalogue; none holds the separators of the items line of GetUserData.</summary>
    public string ItemName(string field)
    {
        var name = Text(field, Protocol.ItemNameMaxLength);
        if (!ItemCatalogue.Contains(name))
            throw new BadInputException(field, "not an item of the game");
        return name;
    }

    /// <summary>Money, experience and counts: 0 up to what the stored 32-bit column holds.</summary>
    public int Amount(string field) => Int(field, 0);

    /// <summary>Printable ASCII without spaces, as the tokens, challenges and proofs of a sign-in are.</summary>
    public string Ascii(string field, int maxLength)
    {
        var text = Text(field, maxLength);
        foreach (var c in text)
        {
            if (c <= ' ' || c > '~')
                throw new BadInputException(field, "not printable ASCII");
        }
        return text;
    }

    public int Int(string field, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = Text(field, 12);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new BadInputException(field, "not a whole number");
        if (value < min || value > max)
            throw new BadInputException(field, "out of range");
        return value;
    }

    public long Long(string field, long min = long.MinValue, long max = long.MaxValue)
    {
        var text = Text(field, 21);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new BadInputException(field, "not a whole number");
        if (value < min || value > max)
            throw new BadInputException(field, "out of range");
        return value;
    }

    /// <summary>Booleans travel as "1" or "0" and nothing else.</summary>
    public bool Flag(string field)
    {
        var text = Text(field, 1);
        return text switch
        {
            "1" => true,
            "0" => false,
            _ => throw new BadInputException(field, "not 1 or 0"),
        };
    }

    public int TrackId(string field) => Int(field, 0, Protocol.TrackCount - 1);
}
