/*
 * Plays whole item flows through the menus: opening boxes until one gives an item, wearing and
 * selling that item, and buying a part in the shop. Each rig.Play script presses handlers and
 * checks panels, texts and store keys, while the C# around it compares the catalogue and the
 * money. Both tests thus follow one change through the live item, the store and the screen.
 */
using Xunit;
using static Velmora.Game.Tests.ShopRig;

namespace Velmora.Game.Tests;

public sealed class ItemsFromMenuTests
{
    [Fact]
    public void A_box_opened_in_the_inventory_gives_an_item_that_is_worn_and_sold_back()
    {
        const int boxes = 12;
        var store = MenuRig.ReturningPlayer();
        store.SetInt("Loot", boxes);
        using var rig = MenuRig.Launch(store);
        rig.OpenMainMenu();
        var game = GameManager.Instance!;
        var catalogue = AllItemManager.Instance!;
        // Taken before any box is opened, since a win is recognised only as an owned item missing
        // from this set.
        var ownedBefore = catalogue.AllItems.Where(i => i.Owned).ToHashSet();
        Assert.Equal(boxes, Item("Loot").ItemCount);
        rig.Play("""
            press Inventory_Click
            press ChangeInventoryMenu_Click specialities
            """);

        // Most boxes give money: open them one by one until one gives an item.
        Item? won = null;
        var opened = 0;
        // Stops at the first item won or when the boxes run out, so a run of money boxes cannot
        // loop forever; the null check after the loop reports that case.
        while (won is null && opened < boxes)
        {
            // Read afresh for each box, so the later comparison covers this box alone and not the
            // money from earlier ones.
            var money = game.Money;
            rig.Play("""
                press OpenItem_Click
                expect-visible openLootPanel
                until CollectLoot_Click 5
                press CollectLoot_Click
                expect-hidden openLootPanel
                """);
            opened++;
            won = catalogue.AllItems.FirstOrDefault(i => i.Owned && !ownedBefore.Contains(i));
            if (won is null) Assert.True(game.Money > money, "a box that gave no item gave no money either");
        }
        Assert.NotNull(won);
        // An item from the third box, for example, must leave 12 - 3 = 9, both in the catalogue
        // and in the store.
        Assert.Equal(boxes - opened, Item("Loot").ItemCount);
        rig.Play($"""
            expect-store Loot {boxes - opened}
            expect-store "owned{won.Name}" 1
            """);

        var items = rig.Find<ItemManager>();
        items.EquipItem(won.Name, true);
        Assert.True(won.Equipped);
        Assert.Equal(1, rig.Store.GetInt("equipped" + won.Name));

        // Read after the boxes, which may have paid money too, so that the difference is the sale
        // price alone.
        var moneyBeforeSale = game.Money;
        items.ShowAreYouSureSell(won.Name);
        rig.Play($"""
            expect-text ItemManager.areYouSureSellTitleTxt "Would you like to sell {AllItemManager.GetDisplayName(won.Name, won.DetailedType)}?"
            press ItemManager.SellItem_Click
            expect-hidden ItemManager.areYouSureSellPanel
            expect-store "owned{won.Name}" 0
            expect-store "equipped{won.Name}" 0
            """);
        Assert.Equal(moneyBeforeSale + won.SellCost, game.Money);
        Assert.False(won.Owned || won.Equipped);
    }

    [Fact]
    public void A_part_bought_in_the_shop_is_paid_kept_and_the_money_shown()
    {
        // The wing costs 250, so 300 leaves the 50 expected in the store and in the shop's money
        // text.
        using var rig = AtMainMenu(money: 300);
        rig.Play("""
            press Shop_Click
            press ChangeShopMenu_Click wings
            press Buy_Click
            expect-text ItemManager.areYouSureBuyTitleTxt "Would you like to buy VLM_02's front wing?"
            press ItemManager.BuyItem_Click
            expect-hidden ItemManager.areYouSureBuyPanel
            expect-store "ownedVLM 02 front wing" 1
            expect-store money 50
            expect-text ShopMoneyTxt 50
            """);
        Assert.True(Item("VLM 02 front wing").Owned);
    }
}
