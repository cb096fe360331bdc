using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The player's state of the catalogue items as the local store keeps it: "owned", "equipped" and the count per item name.</summary>
public static class ItemInventory
{
    public const string OwnedPrefix = "owned";
    public const string EquippedPrefix = "equipped";
    public const string LootKey = "Loot";

    /// <summary>Reads every item's owned and equipped flags and its count (0 or more); a key never written reads as 0.</summary>
    public static void Load(AllItemManager catalogue, ILocalStore store, GameLog log)
    {
        foreach (var item in catalogue.AllItems)
        {
            item.Owned = store.GetInt(OwnedPrefix + item.Name) == 1;
            item.Equipped = store.GetInt(EquippedPrefix + item.Name) == 1;
            item.ItemCount = StoredValues.Count(store.GetInt(item.Name), $"the store's count of \"{item.Name}\"", log);
        }
    }

    /// <summary>Writes one item's keys, without flushing: the loot box keeps its count, every other item its flags and a count of 1.</summary>
    public static void Write(Item item, ILocalStore store)
    {
        if (item.Name == LootKey)
        {
            store.SetInt(LootKey, item.ItemCount);
            return;
        }
        store.SetInt(OwnedPrefix + item.Name, item.Owned ? 1 : 0);
        store.SetInt(EquippedPrefix + item.Name, item.Equipped ? 1 : 0);
        store.SetInt(item.Name, 1);
    }

    /// <summary>
    /// A store that never held an item is a player who has never been given anything: the default items are
    /// owned, equipped and kept, so the custom car is never bare. Nothing is uploaded or queued; that is the
    /// account's part, when one is registered.
    /// </summary>
    public static void GiveStartingEquipmentIfBlank(AllItemManager catalogue, ILocalStore store)
    {
        if (!IsBlank(catalogue, store)) return;
        foreach (var item in catalogue.AllItems.Where(IsStartingItem))
        {
            item.Owned = item.Equipped = true;
            Write(item, store);
        }
        store.Save();
    }

    /// <summary>True while the store holds no key of any item: a player who has never been given anything.</summary>
    public static bool IsBlank(AllItemManager catalogue, ILocalStore store) =>
        !catalogue.AllItems.Any(i => store.HasKey(OwnedPrefix + i.Name) || store.HasKey(EquippedPrefix + i.Name) || store.HasKey(i.Name));

    /// <summary>The items every player starts with, and the fallbacks of the types that always keep one on.</summary>
    public static bool IsStartingItem(Item item) => item.Name.ToLowerInvariant().Contains("default", StringComparison.Ordinal);
}
