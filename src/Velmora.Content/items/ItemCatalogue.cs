using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The authored item catalogue, read from the game's data.</summary>
public static class ItemCatalogue
{
    private const string ResourceName = "Velmora.Content.data.items.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly Lazy<CatalogueEntry[]> Entries = new(ReadEntries);

    /// <summary>Fresh item objects in catalogue order, with the player state cleared.</summary>
    public static List<Item> CreateItems() => Entries.Value.Select(e => new Item
    {
        Name = e.Name,
        DetailedType = e.Type,
        BuyCost = e.BuyCost,
        SellCost = e.SellCost,
        ItemRarity = e.Rarity,
        Image = e.Name,
        CarPartMaterial = e.Color is null ? null : new Material(Color.FromHex(e.Color)) { Name = e.Name, Specular = 0.6f },
        Default = e.Default,
        Description = e.Description,
        DownForce = e.DownForce,
    }).ToList();

    /// <summary>Adds the catalogue object to a scene; the first one made in a run serves every later scene.</summary>
    public static AllItemManager AddTo(GameRuntime runtime)
    {
        // Filled before it wakes, so that a later catalogue can swap in the first one's items.
        return runtime.CreateObject("AllItemManager").AddComponent(new AllItemManager { AllItems = CreateItems() });
    }

    private static CatalogueEntry[] ReadEntries()
    {
        using var stream = typeof(ItemCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game's data lacks {ResourceName}.");
        return JsonSerializer.Deserialize<CatalogueEntry[]>(stream, Options)
            ?? throw new InvalidOperationException($"{ResourceName} holds no catalogue.");
    }

    private sealed record CatalogueEntry(
        string Name,
        AllItemManager.ItemDetailedType Type,
        int BuyCost,
        int SellCost,
        AllItemManager.Rarity Rarity,
        string? Color,
        bool Default,
        string Description,
        float DownForce);
}
