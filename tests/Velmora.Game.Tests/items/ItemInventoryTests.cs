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
        var store = world.Store;
        store.SetInt("ownedVLM04 Wheel", 1);
        store.SetInt("equippedVLM04 Wheel", 1);
        store.SetInt("VLM04 Wheel", 1);
        store.SetInt("ownedVLM 05 rear wing", 1);
        store.SetInt("Loot", 4);

        ItemInventory.Load(world.Catalogue, store);

        var wheel = world.Catalogue.GetItem("VLM04 Wheel")!;
        Assert.Equal((true, true, 1), (wheel.Owned, wheel.Equipped, wheel.ItemCount));
        var wing = world.Catalogue.GetItem("VLM 05 rear wing")!;
        Assert.Equal((true, false, 0), (wing.Owned, wing.Equipped, wing.ItemCount));
        Assert.Equal(4, world.Catalogue.GetItem("Loot")!.ItemCount);
        Assert.False(world.Catalogue.GetItem("default wheel")!.Owned);
        Assert.True(ItemInventory.Exists(world.Catalogue, store));
    }

    [Fact]
    public void A_player_without_saved_items_drives_in_the_starting_equipment()
    {
        using var world = GameWorld.Start();
        Assert.False(ItemInventory.Exists(world.Catalogue, world.Store));
        var equipped = world.Catalogue.AllItems.Where(i => i.Equipped).Select(i => i.Name).Order();
        Assert.Equal(["default body paint", "default chassis", "default steering wheel", "default wheel", "default wing paint"], equipped);
        Assert.All(world.Catalogue.AllItems.Where(i => i.Equipped), i => Assert.True(i.Owned));
    }
}
