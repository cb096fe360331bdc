/*
 * Tests the item catalogue in two halves. CatalogueTests checks the behaviour of AllItemManager,
 * that is display names, lookups, filtered views and downforce sums, mostly on small lists made
 * with Part and Catalogue. CatalogueContentTests checks the authored items from
 * ItemCatalogue.CreateItems against what other code expects of them, such as fixed names, defaults
 * per type and price order. A change to the item list that breaks the second half is therefore a
 * change to a contract, not just to data.
 */
using Velmora.Content;
using Velmora.Game;
using Xunit;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game.Tests;

public sealed class CatalogueTests
{
    /// <summary>
    /// Takes the catalogue of a started world and swaps its whole item list for the given one. The
    /// world is disposed on return, so callers use only what works from AllItems.
    /// </summary>
    private static AllItemManager Catalogue(params Item[] items)
    {
        using var world = GameWorld.Start();
        var catalogue = world.Catalogue;
        catalogue.AllItems = items.ToList();
        return catalogue;
    }

    /// <summary>
    /// Leaves rarity, prices and material at their defaults; tests name just the values they depend
    /// on.
    /// </summary>
    private static Item Part(string name, ItemDetailedType type, float downForce = 0, bool owned = false, bool equipped = false) =>
        new() { Name = name, DetailedType = type, DownForce = downForce, Owned = owned, Equipped = equipped };

    /// <summary>
    /// A name that starts with VLM and two digits gets an underscore, and a part of that car also
    /// gets a possessive. The spelling diffusor becomes diffuser in VLM names, even without a
    /// number, but not in the default item's name. Names too short to hold a number, such as "VLM
    /// 0", come back unchanged instead of failing.
    /// </summary>
    [Theory]
    [InlineData("VLM07", ItemDetailedType.Car, "VLM_07")]
    [InlineData("VLM 07 front wing", ItemDetailedType.FrontWing, "VLM_07's front wing")]
    [InlineData("VLM 07 diffusor", ItemDetailedType.Diffusor, "VLM_07's diffuser")]
    [InlineData("VLM01 steering wheel", ItemDetailedType.SteeringWheel, "VLM_01's steering wheel")]
    [InlineData("VLM04 Wheel", ItemDetailedType.Wheel, "VLM_04's Wheel")]
    [InlineData("default wheel", ItemDetailedType.Wheel, "default wheel")]
    [InlineData("default diffusor", ItemDetailedType.Diffusor, "default diffusor")]
    [InlineData("VLMX diffusor", ItemDetailedType.Diffusor, "VLMX diffuser")]
    [InlineData("VLM", ItemDetailedType.FrontWing, "VLM")]
    [InlineData("VLM 0", ItemDetailedType.FrontWing, "VLM 0")]
    public void Display_names(string name, ItemDetailedType type, string shown) => Assert.Equal(shown, GetDisplayName(name, type));

    [Fact]
    public void Lookups_are_exact_and_hand_out_the_shared_objects()
    {
        var loot = Part("Loot", ItemDetailedType.Loot);
        var catalogue = Catalogue(loot, Part("VLM 02 front wing", ItemDetailedType.FrontWing));
        Assert.Same(loot, catalogue.GetItem("Loot"));
        // Letter case counts, and both an unknown name and null give null rather than an
        // exception.
        Assert.Null(catalogue.GetItem("loot"));
        Assert.Null(catalogue.GetItem(null));
        Assert.Same(loot, catalogue.Specialities.Single());
        Assert.Empty(catalogue.Cars);
    }

    [Fact]
    public void Views_keep_catalogue_order_and_group_the_types()
    {
        using var world = GameWorld.Start();
        var catalogue = world.Catalogue;
        // Compares sequences, so a view with the right items in another order fails too.
        Assert.Equal(catalogue.AllItems.Where(i => i.DetailedType == ItemDetailedType.FrontWing), catalogue.FrontWings);
        Assert.Equal(catalogue.AllItems.Where(i => i.DetailedType is ItemDetailedType.ChassisColor or ItemDetailedType.WingColor), catalogue.Colors);
        // The four views together must cover the catalogue once: an item type left out of them, or
        // put into two, changes the sum.
        Assert.Equal(catalogue.AllItems.Count, new[]
        {
            catalogue.CarParts, catalogue.Colors, catalogue.Specialities, catalogue.Cars,
        }.Sum(view => view.Count));
    }

    [Fact]
    public void Downforce_counts_only_parts_both_owned_and_equipped()
    {
        var catalogue = Catalogue(
            Part("a", ItemDetailedType.FrontWing, 0.5f, owned: true, equipped: true),
            Part("b", ItemDetailedType.RearWing, 0.25f, owned: true, equipped: false),
            Part("c", ItemDetailedType.SideWing, 0.75f, owned: false, equipped: true),
            Part("d", ItemDetailedType.Diffusor, 0.25f, owned: true, equipped: true));
        // Only a and d count: 0.5 + 0.25. These fractions are exact in binary, so the floats can
        // be compared without a tolerance.
        Assert.Equal(0.75f, catalogue.AllDownForce);
        Assert.Equal(1, catalogue.EquippedFrontWingsCount);

        Assert.Equal(0f, Catalogue(Part("a", ItemDetailedType.FrontWing, 0.5f, owned: true)).AllDownForce);
        // Unlike the downforce, the count of front wings looks at Equipped alone: this wing is not
        // owned and still counts.
        Assert.Equal(1, Catalogue(Part("a", ItemDetailedType.FrontWing, equipped: true)).EquippedFrontWingsCount);
    }

    [Fact]
    public void A_later_catalogue_refers_to_the_first_ones_items()
    {
        using var world = GameWorld.Start();
        var second = ItemCatalogue.AddTo(world.Runtime);
        Assert.Same(world.Catalogue, AllItemManager.Instance);
        Assert.NotSame(second, AllItemManager.Instance);
        // Both catalogues hold the same list object, so an item changed through one is changed for
        // the other as well.
        Assert.Same(world.Catalogue.AllItems, second.AllItems);
    }
}

/// <summary>What the rest of the game relies on in the authored catalogue.</summary>
public sealed class CatalogueContentTests
{
    /// <summary>
    /// One list shared by all tests of the class, so they may only read it.
    /// </summary>
    private static readonly List<Item> Items = ItemCatalogue.CreateItems();

    /// <summary>
    /// Single fails on a missing name and on a duplicate one, so each name here must occur exactly
    /// once. Renaming an item means changing the code that asks for it too.
    /// </summary>
    [Theory]
    [InlineData("Loot", ItemDetailedType.Loot)]
    [InlineData("VLM01", ItemDetailedType.Car)]
    [InlineData("VLM07", ItemDetailedType.Car)]
    [InlineData("VLM 07 front wing", ItemDetailedType.FrontWing)]
    [InlineData("VLM 07 rear wing", ItemDetailedType.RearWing)]
    [InlineData("VLM 07 side wing", ItemDetailedType.SideWing)]
    [InlineData("VLM 07 diffusor", ItemDetailedType.Diffusor)]
    [InlineData("default wheel", ItemDetailedType.Wheel)]
    [InlineData("VLM01 Wheel", ItemDetailedType.Wheel)]
    [InlineData("VLM04 Wheel", ItemDetailedType.Wheel)]
    [InlineData("default steering wheel", ItemDetailedType.SteeringWheel)]
    [InlineData("VLM01 steering wheel", ItemDetailedType.SteeringWheel)]
    [InlineData("VLM02 steering wheel", ItemDetailedType.SteeringWheel)]
    [InlineData("VLM03 steering wheel", ItemDetailedType.SteeringWheel)]
    [InlineData("VLM04 steering wheel", ItemDetailedType.SteeringWheel)]
    [InlineData("VLM06 steering wheel", ItemDetailedType.SteeringWheel)]
    public void Holds_every_item_the_game_asks_for_by_name(string name, ItemDetailedType type) =>
        Assert.Equal(type, Items.Single(i => i.Name == name).DetailedType);

    [Fact]
    public void Holds_all_seven_cars_and_unique_names_without_underscores()
    {
        // Order sorts the names, so the cars may stand anywhere in the catalogue, but there can be
        // no gap and no eighth car.
        Assert.Equal(Enumerable.Range(1, 7).Select(n => $"VLM0{n}"), Items.Where(i => i.DetailedType == ItemDetailedType.Car).Select(i => i.Name).Order());
        Assert.Equal(Items.Count, Items.Select(i => i.Name).Distinct().Count());
        // Model names are item names with underscores for spaces, so an underscore in an item name
        // would blur that mapping.
        Assert.DoesNotContain(Items, i => i.Name.Contains('_'));
    }

    [Fact]
    public void Has_exactly_one_default_item_for_each_type_that_must_always_be_equipped()
    {
        // Dictionaries are compared as a whole: a second default of a type fails, and so does a
        // default for a type that may be left empty, such as a wing.
        var defaults = Items.Where(i => i.Name.ToLowerInvariant().Contains("default")).GroupBy(i => i.DetailedType).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<ItemDetailedType, int>
        {
            [ItemDetailedType.Chassis] = 1,
            [ItemDetailedType.ChassisColor] = 1,
            [ItemDetailedType.WingColor] = 1,
            [ItemDetailedType.Wheel] = 1,
            [ItemDetailedType.SteeringWheel] = 1,
        }, defaults);
    }

    [Fact]
    public void Every_rarity_has_items_a_new_player_does_not_own_and_paints_have_colours()
    {
        // Default items are left out of the count, since a new player already has them; three
        // others must remain for each rarity.
        foreach (var rarity in Enum.GetValues<Rarity>())
            Assert.True(Items.Count(i => i.ItemRarity == rarity && !i.Name.Contains("default")) >= 3, $"{rarity} has too few items");
        // Paints need a fully opaque material, because equipping one puts that material on the
        // car's pieces. Other items must have none.
        Assert.All(Items.Where(i => i.DetailedType is ItemDetailedType.ChassisColor or ItemDetailedType.WingColor),
            paint => Assert.Equal(1f, Assert.IsType<Velmora.Engine.Material>(paint.CarPartMaterial).Color.A));
        Assert.All(Items.Where(i => i.DetailedType is not (ItemDetailedType.ChassisColor or ItemDetailedType.WingColor)), item => Assert.Null(item.CarPartMaterial));
        // Selling must bring less than buying costs, or buying and selling in turn would earn
        // money. The loot box is exempt.
        Assert.All(Items.Where(i => i.DetailedType != ItemDetailedType.Loot), item => Assert.True(item.SellCost < item.BuyCost, item.Name));
    }

    [Fact]
    public void The_best_full_set_of_parts_lands_in_the_high_downforce_bands()
    {
        var aero = new[] { ItemDetailedType.FrontWing, ItemDetailedType.SideWing, ItemDetailedType.RearWing, ItemDetailedType.Bullhorn, ItemDetailedType.Diffusor };
        // Takes the strongest item of each aero type and adds them up, as only one item of a type
        // can be equipped at a time.
        var best = aero.Sum(type => Items.Where(i => i.DetailedType == type).Max(i => i.DownForce));
        Assert.InRange(best, 1.7f, 2.5f);
        // With downforce on these five types alone, the sum above really is the highest a car can
        // reach.
        Assert.All(Items.Where(i => !aero.Contains(i.DetailedType)), i => Assert.Equal(0f, i.DownForce));
    }
}
