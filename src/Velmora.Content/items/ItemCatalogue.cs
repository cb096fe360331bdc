using System.Text.Json;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The authored item catalogue, read from the game's data.</summary>
public static class ItemCatalogue
{
    private const string ResourceName = "Velmora.Content.data.items.json";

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

    // Read token by token: the general serializer first builds its picture of the entry type by reflection and compiles
    // code for it, which took about 0.1 s at every start, while the menu waited for the catalogue.
    private static CatalogueEntry[] ReadEntries()
    {
        using var stream = typeof(ItemCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game's data lacks {ResourceName}.");
        var json = new byte[stream.Length];
        stream.ReadExactly(json);
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) throw new JsonException("the catalogue is not a list");
            var entries = new List<CatalogueEntry>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                entries.Add(ReadEntry(ref reader));
            return entries.ToArray();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException($"{ResourceName}, byte {reader.TokenStartIndex}: {e.Message}", e);
        }
    }

    private static CatalogueEntry ReadEntry(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("an entry is not an object");
        string name = "", description = "";
        string? color = null;
        var type = default(AllItemManager.ItemDetailedType);
        var rarity = default(AllItemManager.Rarity);
        int buyCost = 0, sellCost = 0;
        var isDefault = false;
        var downForce = 0f;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var field = reader.GetString()!;
            reader.Read();
            switch (field.ToLowerInvariant())
            {
                case "name": name = reader.GetString()!; break;
                case "type": type = Enum.Parse<AllItemManager.ItemDetailedType>(reader.GetString()!, ignoreCase: true); break;
                case "buycost": buyCost = reader.GetInt32(); break;
                case "sellcost": sellCost = reader.GetInt32(); break;
                case "rarity": rarity = Enum.Parse<AllItemManager.Rarity>(reader.GetString()!, ignoreCase: true); break;
                case "color": color = reader.GetString(); break;
                case "default": isDefault = reader.GetBoolean(); break;
                case "description": description = reader.GetString()!; break;
                case "downforce": downForce = reader.GetSingle(); break;
                default: throw new JsonException($"unknown field '{field}'");
            }
        }
        return new CatalogueEntry(name, type, buyCost, sellCost, rarity, color, isDefault, description, downForce);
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
