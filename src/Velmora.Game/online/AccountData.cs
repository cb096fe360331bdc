using System.Globalization;

namespace Velmora.Game;

/// <summary>One owned-item entry of an account: a count of null only asks for the item to be saved again.</summary>
public readonly record struct AccountItem(string Name, int? Count);

/// <summary>
/// An account as the service sends it at sign-in. It is read whole before anything is applied, so an
/// answer of the wrong shape leaves the device as it was.
/// </summary>
public sealed record AccountData(string CarName, int Money, ushort Level, int XP, int StoryDone,
    IReadOnlyList<AccountItem> Items, IReadOnlyList<bool> StoryProgress)
{
    public const int StoryFlagCount = 16;

    public static AccountData? Parse(string answer)
    {
        var lines = answer.Split('\n');
        if (lines.Length < 7) return null;
        if (!TryInt(lines[1], out var money) || !ushort.TryParse(lines[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)
            || !TryInt(lines[3], out var xp) || !TryInt(lines[4], out var storyDone))
            return null;
        var items = new List<AccountItem>();
        foreach (var entry in lines[5].Split(';'))
        {
            var parts = entry.Split(',');
            if (parts[0].Length == 0) continue;
            var countText = parts.Length > 1 ? parts[1] : "";
            if (countText.Length == 0) items.Add(new AccountItem(parts[0], null));
            else if (TryInt(countText, out var count)) items.Add(new AccountItem(parts[0], count));
            else return null;
        }
        var story = lines[6].Split(';');
        if (story.Length < StoryFlagCount + 1) return null;
        // Field 0 carries nothing the game reads.
        var progress = story.Skip(1).Take(StoryFlagCount).Select(f => f == "1").ToArray();
        return new AccountData(lines[0], money, level, xp, storyDone, items, progress);
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
