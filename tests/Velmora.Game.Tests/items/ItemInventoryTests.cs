/*
 * Checks how the items' state is kept in the local store and when a new player is given the
 * starting equipment. An item uses three keys: "owned" and "equipped" in front of its name, and
 * the bare name for its count. Starting a world runs this on its own store, and the tests of Load
 * and IsBlank then pass a second, separate store to the same catalogue.
 */
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class ItemInventoryTests
{
    [Fact]
    public void The_store_keys_give_each_item_its_state_and_missing_keys_read_as_nothing()
    {
        using var world = GameWorld.Start();
        var store = LocalStore.InMemory();
        store.SetInt("ownedVLM04 Wheel", 1);
        store.SetInt("equippedVLM04 Wheel", 1);
        store.SetInt("VLM04 Wheel", 1);
        store.SetInt("ownedVLM 05 rear wing", 1);
        store.SetInt("Loot", 4);

        ItemInventory.Load(world.Catalogue, store, world.Runtime.Log);

        var wheel = world.Catalogue.GetItem("VLM04 Wheel")!;
        Assert.Equal((true, true, 1), (wheel.Owned, wheel.Equipped, wheel.ItemCount));
        var wing = world.Catalogue.GetItem("VLM 05 rear wing")!;
        Assert.Equal((true, false, 0), (wing.Owned, wing.Equipped, wing.ItemCount));
        Assert.Equal(4, world.Catalogue.GetItem("Loot")!.ItemCount);
        // The start of the world had already given this item to the new player, so false here
        // shows that Load overwrites the old state when a key is missing.
        Assert.False(world.Catalogue.GetItem("default wheel")!.Owned);
    }

    [Theory]
    [InlineData("ownedVLM04 Wheel")]
    [InlineData("equippedVLM04 Wheel")]
    [InlineData("VLM04 Wheel")]
    [InlineData("Loot")]
    public void Any_item_key_means_the_player_has_been_given_items(string key)
    {
        using var world = GameWorld.Start();
        var store = LocalStore.InMemory();
        Assert.True(ItemInventory.IsBlank(world.Catalogue, store));
        // The value is 0 on purpose: the presence of a key counts, not what it holds.
        store.SetInt(key, 0);
        Assert.False(ItemInventory.IsBlank(world.Catalogue, store));
    }

    [Fact]
    public void A_brand_new_player_keeps_the_starting_equipment_in_the_store()
    {
        using var world = GameWorld.Start();
        // The names are sorted, so the expected list below has to stay in alphabetical order.
        var equipped = world.Catalogue.AllItems.Where(i => i.Equipped).Select(i => i.Name).Order();
        string[] defaults = ["default body paint", "default chassis", "default steering wheel", "default wheel", "default wing paint"];
        Assert.Equal(defaults, equipped);
        Assert.All(defaults, name => Assert.Equal((1, 1, 1), (world.Store.GetInt("owned" + name), world.Store.GetInt("equipped" + name), world.Store.GetInt(name))));
        Assert.False(world.Store.HasKey("Loot"));
    }

    [Fact]
    public void A_player_who_has_items_is_not_given_the_starting_equipment_again()
    {
        var store = LocalStore.InMemory();
        // The marker puts the store past its first start. The wheel's keys then have to be enough
        // to hold back the starting equipment, both in the catalogue and in the store.
        store.SetString(GameManager.StartupMarkerKey, "yes");
        store.SetInt("ownedVLM04 Wheel", 1);
        store.SetInt("equippedVLM04 Wheel", 1);
        using var world = GameWorld.Start(store);
        Assert.Equal(["VLM04 Wheel"], world.Catalogue.AllItems.Where(i => i.Equipped).Select(i => i.Name));
        Assert.False(store.HasKey("owneddefault wheel"));
    }
}
