using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>Anything the player can own. The catalogue fields are authored; the last three are the player's state.</summary>
public sealed class Item
{
    public string Name { get; set; } = "";
    public ItemDetailedType DetailedType { get; set; }
    public int BuyCost { get; set; }

    /// <summary>Money paid when sold; for a reward entry made at run time, the amount it grants.</summary>
    public int SellCost { get; set; }

    public Rarity ItemRarity { get; set; }

    /// <summary>Name of the item's icon picture.</summary>
    public string Image { get; set; } = "";

    /// <summary>For a paint, the material it gives the custom car.</summary>
    public Material? CarPartMaterial { get; set; }

    /// <summary>The shop does not list this item.</summary>
    public bool Default { get; set; }

    public string Description { get; set; } = "";
    public float DownForce { get; set; }
    public int ItemCount { get; set; }
    public bool Equipped { get; set; }
    public bool Owned { get; set; }

    public override string ToString() => Name;
}
