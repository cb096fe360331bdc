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
        Assert.False(ItemInventory.IsBlank(world.Catalogue, store));
    }

    [Theory]
    [InlineData("ownedVLM04 Wheel")]
    [InlineData("equippedVLM04 Wheel")]
    [InlineData("VLM04 Wheel")]
    [InlineData("Loot")]
    public void Any_item_key_means_the_player_has_been_given_items(string key)
    {
        using var world = GameWorld.Start();
        Assert.True(ItemInventory.IsBlank(world.Catalogue, world.Store));
        world.Store.SetInt(key, 0);
        Assert.False(ItemInventory.IsBlank(world.Catalogue, world.Store));
    }
}
