using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The player's items as the store and the service keep them: one item saved at a time, and each trade sent on.</summary>
public sealed class ItemManager : Behaviour
{
    public AllItemManager? allItemManager;

    protected override void Start() => allItemManager ??= AllItemManager.Instance;

    /// <summary>Writes one catalogue item's keys and flushes; a name outside the catalogue writes nothing.</summary>
    public void SaveItem(string name)
    {
        if ((allItemManager ?? AllItemManager.Instance)?.GetItem(name) is not { } item) return;
        var store = Runtime.Store;
        if (item.Name == "Loot")
        {
            store.SetInt(item.Name, item.ItemCount);
        }
        else
        {
            store.SetInt(ItemInventory.OwnedPrefix + item.Name, item.Owned ? 1 : 0);
            store.SetInt(ItemInventory.EquippedPrefix + item.Name, item.Equipped ? 1 : 0);
            store.SetInt(item.Name, 1);
        }
        store.Save();
    }

    public void BuyItem(Item item) => SaveAndUpload(item);

    public void SellItem(Item item) => SaveAndUpload(item);

    private void SaveAndUpload(Item item)
    {
        SaveItem(item.Name);
        StartCoroutine(Database.UploadItem(GameManager.Instance?.Username ?? "", item, _ => { }, 1));
    }
}
