using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The player's state of the catalogue items as the local store keeps it: "owned", "equipped" and the count per item name.</summary>
public static class ItemInventory
{
    public const string OwnedPrefix = "owned";
    public const string EquippedPrefix = "equipped";

    /// <summary>Reads every item's owned and equipped flags and its count; a key never written reads as 0.</summary>
    public static void Load(AllItemManager catalogue, ILocalStore store)
    {
        foreach (var item in catalogue.AllItems)
        {
            item.Owned = store.GetInt(OwnedPrefix + item.Name) == 1;
            item.Equipped = store.GetInt(EquippedPrefix + item.Name) == 1;
            item.ItemCount = store.GetInt(item.Name);
        }
    }

    /// <summary>True once any item state was ever saved for this player.</summary>
    public static bool Exists(AllItemManager catalogue, ILocalStore store) => catalogue.AllItems.Any(i => store.HasKey(OwnedPrefix + i.Name));

    /// <summary>The starting equipment, in memory only: every item whose name holds "default" is owned and equipped.</summary>
    public static void EquipStartingItems(AllItemManager catalogue)
    {
        foreach (var item in catalogue.AllItems.Where(IsStartingItem))
            item.Owned = item.Equipped = true;
    }

    public static bool IsStartingItem(Item item) => item.Name.ToLowerInvariant().Contains("default", StringComparison.Ordinal);
}
