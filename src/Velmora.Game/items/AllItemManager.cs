namespace Velmora.Game;

/// <summary>
/// The item catalogue. Every view and lookup hands out the same shared item objects, so the player's
/// state set through one is seen through all.
/// </summary>
public sealed class AllItemManager : PersistentSingleton<AllItemManager>
{
    public enum Rarity
    {
        Common = 0,
        Rare = 1,
        Epic = 2,
        SuperRare = 3,
    }

    public enum ItemDetailedType
    {
        FrontWing = 0,
        SideWing = 1,
        RearWing = 2,
        Bullhorn = 3,
        Diffusor = 4,
        Chassis = 5,
        ChassisColor = 6,
        WingColor = 7,
        Loot = 8,
        Car = 9,
        Wheel = 10,
        SteeringWheel = 11,
    }

    /// <summary>All catalogue items in their authored order.</summary>
    public List<Item> AllItems { get; set; } = new();

    // A catalogue made by a later scene refers to the same items as the first one.
    protected override void OnDuplicate(AllItemManager instance) => AllItems = instance.AllItems;

    public List<Item> CarParts => Where(ItemDetailedType.FrontWing, ItemDetailedType.SideWing, ItemDetailedType.RearWing, ItemDetailedType.Bullhorn,
        ItemDetailedType.Diffusor, ItemDetailedType.Chassis, ItemDetailedType.Wheel, ItemDetailedType.SteeringWheel);
    public List<Item> Colors => Where(ItemDetailedType.ChassisColor, ItemDetailedType.WingColor);
    public List<Item> Specialities => Where(ItemDetailedType.Loot);
    public List<Item> Cars => Where(ItemDetailedType.Car);
    public List<Item> FrontWings => Where(ItemDetailedType.FrontWing);
    public List<Item> SideWings => Where(ItemDetailedType.SideWing);
    public List<Item> RearWings => Where(ItemDetailedType.RearWing);
    public List<Item> Bullhorns => Where(ItemDetailedType.Bullhorn);
    public List<Item> Diffusors => Where(ItemDetailedType.Diffusor);
    public List<Item> Wheels => Where(ItemDetailedType.Wheel);
    public List<Item> SteeringWheels => Where(ItemDetailedType.SteeringWheel);
    public List<Item> BodyColors => Where(ItemDetailedType.ChassisColor);
    public List<Item> WingColors => Where(ItemDetailedType.WingColor);

    /// <summary>The first item with exactly this name (case-sensitive), or null.</summary>
    public Item? GetItem(string? name) => name is null ? null : AllItems.FirstOrDefault(i => string.Equals(i.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Downforce of the parts that are both owned and equipped, summed in hundredths so that a set adding up
    /// to a band's edge lands on it rather than a float's rounding step beside it.
    /// </summary>
    public float AllDownForce => AllDownForceHundredths / 100f;

    public int AllDownForceHundredths
    {
        get
        {
            var sum = 0;
            foreach (var item in AllItems)
                if (item.Owned && item.Equipped) sum += (int)MathF.Round(item.DownForce * 100f);
            return sum;
        }
    }

    /// <summary>Equipped front wings, owned or not.</summary>
    public int EquippedFrontWingsCount => AllItems.Count(i => i.DetailedType == ItemDetailedType.FrontWing && i.Equipped);

    /// <summary>
    /// How an item's name is shown: "VLM07" becomes "VLM_07", "VLM 07 front wing" becomes "VLM_07's front wing",
    /// "VLM01 steering wheel" becomes "VLM_01's steering wheel", and "diffusor" is spelt "diffuser".
    /// </summary>
    public static string GetDisplayName(string name, ItemDetailedType type)
    {
        if (!name.Contains("VLM", StringComparison.Ordinal)) return name;
        string shown;
        if (type == ItemDetailedType.Car)
            shown = name.Length >= 3 ? name[..3] + "_" + name[3..] : name;
        else if (name.Length >= 6 && name[3] == ' ')
            shown = name[..3] + "_" + name.Substring(4, 2) + "'s " + (name.Length > 7 ? name[7..] : "");
        else if (name.Length >= 5 && name[3] == '0')
            shown = name[..3] + "_" + name.Substring(3, 2) + "'s " + (name.Length > 6 ? name[6..] : "");
        else
            shown = name;
        return shown.Replace("diffusor", "diffuser", StringComparison.Ordinal);
    }

    private List<Item> Where(params ItemDetailedType[] types) => AllItems.Where(i => types.Contains(i.DetailedType)).ToList();
}
