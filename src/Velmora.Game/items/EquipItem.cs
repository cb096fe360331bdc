using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The equip and unequip buttons of an inventory entry, and the open button of a loot box entry.</summary>
public sealed class EquipItem : Behaviour
{
    /// <summary>Holds the entry's item name as the catalogue knows it.</summary>
    public UIText? itemName;
    public ItemManager? itemManager;
    public MenuManager? menuManager;

    protected override void Start()
    {
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        menuManager ??= MenuManager.Instance;
    }

    /// <param name="equip">"true" to equip, "false" to take off; any other word changes nothing.</param>
    public void EquipItem_Click(string equip)
    {
        if (equip is "true" or "false" && itemName is not null)
            itemManager?.EquipItem(itemName.Text, equip == "true");
        menuManager?.PlayMenuClickSound();
    }

    public void OpenItem_Click()
    {
        itemManager?.OpenLoot();
        menuManager?.PlayMenuClickSound();
    }
}
