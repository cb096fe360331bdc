using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Rewards that wait (in the queue, or earned and not yet queued) as a store text, one entry a line:
/// name, amount and picture, separated by tabs. A name in the catalogue reads back as the catalogue's own
/// object; any other ("money", "xp", "customizable car") as a run-time entry with its amount and picture.
/// </summary>
public static class RewardEntries
{
    /// <summary>Lines that could not be read, kept here so that a damaged list loses nothing.</summary>
    public const string UnreadableKey = "rewardsUnreadable";

    private const char Separator = '\t';

    public static string Write(IEnumerable<Item> items) =>
        string.Join('\n', items.Select(i => string.Join(Separator, i.Name, i.SellCost.ToString(CultureInfo.InvariantCulture), i.Image)));

    /// <summary>The entries of a stored text in order; unreadable lines are logged and set aside under <see cref="UnreadableKey"/>.</summary>
    public static List<Item> Read(string text, AllItemManager? catalogue, ILocalStore store, GameLog log)
    {
        var items = new List<Item>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Parse(line, catalogue, log) is { } item)
            {
                items.Add(item);
                continue;
            }
            log.Error($"a waiting reward could not be read and is kept under \"{UnreadableKey}\": \"{line}\"");
            var unreadable = store.GetString(UnreadableKey);
            store.SetString(UnreadableKey, unreadable.Length == 0 ? line : unreadable + "\n" + line);
        }
        return items;
    }

    private static Item? Parse(string line, AllItemManager? catalogue, GameLog log)
    {
        var parts = line.Split(Separator);
        if (parts.Length != 3 || parts[0].Length == 0) return null;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)) return null;
        return catalogue?.GetItem(parts[0])
            ?? new Item { Name = parts[0], SellCost = StoredValues.Count(amount, $"the waiting reward \"{parts[0]}\"", log), Image = parts[2] };
    }
}
