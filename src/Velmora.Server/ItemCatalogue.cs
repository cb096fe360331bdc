/*
 * Loads the item names once from an embedded JSON array into a set, against which
 * FormInput.ItemName checks each requested item.
 */
using System.Text.Json;

namespace Velmora.Server;

/// <summary>The item names of the game's catalogue, read from the same data file the game ships.</summary>
internal static class ItemCatalogue
{
    private static readonly HashSet<string> Names = Load();

    public static bool Contains(string name) => Names.Contains(name);

    public static IReadOnlyCollection<string> All => Names;

    private static HashSet<string> Load()
    {
        // A throw in here surfaces to callers as TypeInitializationException, on every later use
        // too.
        using var stream = typeof(ItemCatalogue).Assembly.GetManifestResourceStream("Velmora.Server.items.json")
            ?? throw new InvalidOperationException("The item catalogue is missing from the service.");
        using var document = JsonDocument.Parse(stream);
        // A null or empty name is dropped and duplicates collapse, but an entry lacking "name"
        // throws.
        return document.RootElement.EnumerateArray()
            .Select(item => item.GetProperty("name").GetString() ?? "")
            .Where(name => name.Length > 0)
            .ToHashSet(StringComparer.Ordinal);
    }
}
