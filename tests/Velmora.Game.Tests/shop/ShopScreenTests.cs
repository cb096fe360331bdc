/*
 * Checks the shop's tabs, the state of its price, buy and sell parts, the ways back to the main
 * menu and the scroll position of its lists. Each test opens the shop with a chosen amount of
 * money, 100 unless it says otherwise, and sets Owned on catalogue items before pressing
 * Shop_Click. Scripts drive the tabs, while the lists are read straight from the holders on
 * ShopMenuManager through the ShopRig helpers.
 */
using Velmora.Engine;
using Xunit;
using static Velmora.Game.Tests.ShopRig;

namespace Velmora.Game.Tests;

public sealed class ShopScreenTests
{
    /// <summary>
    /// A row gives the top tab, the handler and argument of the tab below it, the holder expected
    /// to show, and its number of entries.
    /// </summary>
    [Theory]
    [InlineData("colors", "", "", "bodyColorsPanelItems", 9)]
    [InlineData("colors", "ChangeColorsMenu_Click", "wingColors", "wingColorsPanelItems", 8)]
    [InlineData("cars", "", "", "carsPanelItems", 7)]
    [InlineData("specialities", "", "", "specialitiesPanelItems", 1)]
    [InlineData("wings", "", "", "frontWingsPanelItems", 6)]
    [InlineData("wings", "ChangeCarPartsMenu_Click", "sideWings", "sideWingsPanelItems", 4)]
    [InlineData("wings", "ChangeCarPartsMenu_Click", "rearWings", "rearWingsPanelItems", 6)]
    [InlineData("wings", "ChangeCarPartsMenu_Click", "bullhorns", "bullhornsPanelItems", 4)]
    [InlineData("wings", "ChangeCarPartsMenu_Click", "diffusors", "diffusorsPanelItems", 4)]
    [InlineData("wings", "ChangeCarPartsMenu_Click", "wheels", "wheelsPanelItems", 2)]
    [InlineData("wings", "ChangeCarPartsMenu_Click", "steeringWheels", "steeringWheelsPanelItems", 5)]
    public void Each_tab_shows_its_own_list_alone_without_the_starting_items(string tab, string subHandler, string subTab, string holderName, int entries)
    {
        using var rig = AtMainMenu();
        rig.Play($"""
            press Shop_Click
            press ChangeShopMenu_Click {tab}
            """);
        if (subHandler.Length > 0) rig.Play($"press {subHandler} {subTab}");

        var shop = rig.Find<ShopMenuManager>();
        // Attribute arguments must be constants, so the rows name their holder and this table
        // turns the name into the live object. A holder missing here would escape the check that
        // the others are hidden.
        var holders = new Dictionary<string, GameObject?>
        {
            ["bodyColorsPanelItems"] = shop.bodyColorsPanelItems, ["wingColorsPanelItems"] = shop.wingColorsPanelItems,
            ["carsPanelItems"] = shop.carsPanelItems, ["specialitiesPanelItems"] = shop.specialitiesPanelItems,
            ["frontWingsPanelItems"] = shop.frontWingsPanelItems, ["sideWingsPanelItems"] = shop.sideWingsPanelItems,
            ["rearWingsPanelItems"] = shop.rearWingsPanelItems, ["bullhornsPanelItems"] = shop.bullhornsPanelItems,
            ["diffusorsPanelItems"] = shop.diffusorsPanelItems, ["wheelsPanelItems"] = shop.wheelsPanelItems,
            ["steeringWheelsPanelItems"] = shop.steeringWheelsPanelItems,
        };
        // ActiveInHierarchy is used because a holder can be active itself while the panel above it
        // is hidden. Matching a one-element list proves that the expected list shows and that the
        // rest do not.
        Assert.Equal([holderName], holders.Where(h => h.Value!.ActiveInHierarchy).Select(h => h.Key));
        var shown = Entries(holders[holderName]);
        Assert.Equal(entries, shown.Length);
        // Default items belong to the player from the start, so the shop must not offer them.
        Assert.DoesNotContain(shown, name => Item(name).Default);

        // The active tab of the top row keeps its colour, the others go gray.
        UIButton?[] top = [shop.colorsBtn, shop.carsBtn, shop.carPartsBtn, shop.specialitiesBtn];
        // The category enum is cast to an index, so the array above must keep the enum's order:
        // colors, cars, car parts, specialities.
        var active = top[(int)shop.activeShopCategory]!;
        // One highlight colour serves the whole top row, which is why carPartsBtnColor is expected
        // whichever tab is active.
        Assert.All(top, b => Assert.Equal(b == active ? shop.carPartsBtnColor : shop.shopMenuGrayColor, b!.Target!.Color));
    }

    [Fact]
    public void A_price_beyond_the_money_is_declined_one_at_exactly_the_money_is_not_and_an_owned_item_offers_its_selling_price()
    {
        // 250 is exactly the price of the VLM 02 front wing, so this amount tests the boundary: a
        // price equal to the money has to pass.
        using var rig = AtMainMenu(money: 250);
        // Ownership is set before the shop opens, so the entry is first shown with its selling
        // side.
        Item("VLM 04 front wing").Owned = true;
        rig.Play("press Shop_Click\nwait 0.5");
        var holder = rig.Find<ShopMenuManager>().frontWingsPanelItems;
        var declined = ColorManager.Instance!.DeclinedColor;

        var affordable = Part(holder, "VLM 02 front wing", ItemEntries.ShopPrice);
        Assert.Equal("250", TextOf(affordable));
        Assert.NotEqual(declined, affordable.GetComponent<UIText>()!.Color);
        Assert.True(Part(holder, "VLM 02 front wing", ItemEntries.ShopBuy).GetComponent<UIButton>()!.IsInteractable);

        // A price out of reach changes two things: the text takes the declined colour and the buy
        // button stays in place but cannot be pressed.
        var tooDear = Part(holder, "VLM 03 front wing", ItemEntries.ShopPrice);
        Assert.Equal(declined, tooDear.GetComponent<UIText>()!.Color);
        Assert.False(Part(holder, "VLM 03 front wing", ItemEntries.ShopBuy).GetComponent<UIButton>()!.IsInteractable);

        // For an owned item the same price label carries the selling price, and the sell button
        // takes the place of the buy button.
        Assert.Equal("450", TextOf(Part(holder, "VLM 04 front wing", ItemEntries.ShopPrice)));
        Assert.False(Part(holder, "VLM 04 front wing", ItemEntries.ShopBuy).ActiveSelf);
        Assert.True(Part(holder, "VLM 04 front wing", ItemEntries.ShopSell).ActiveSelf);
        Assert.Equal("VLM_04's front wing", TextOf(Part(holder, "VLM 04 front wing", ItemEntries.DisplayName)));
        Assert.Equal("VLM 04 front wing", TextOf(Part(holder, "VLM 04 front wing", ItemEntries.ShopRawName)));
        // The background shows the item's rarity. ItemEntries.Background takes the whole entry and
        // not one of its parts, so the entry is looked up by name here.
        Assert.Equal(ColorManager.Instance.RareColor, ItemEntries.Background(holder!.Transform.Children.Single(c => c.GameObject.Name == "VLM 04 front wing").GameObject)!.GetComponent<UIImage>()!.Color);
    }

    [Fact]
    public void The_loot_box_can_always_be_bought_and_never_sold()
    {
        using var rig = AtMainMenu(money: 5000);
        // Owning the item would normally swap buy for sell, as the VLM 04 front wing shows above.
        // Setting it here proves that the loot box is exempt, and the 5000 keeps money from being
        // the limit.
        Item("Loot").Owned = true;
        rig.Play("""
            press Shop_Click
            press ChangeShopMenu_Click specialities
            """);
        var holder = rig.Find<ShopMenuManager>().specialitiesPanelItems;
        Assert.True(Part(holder, "Loot", ItemEntries.ShopBuy).ActiveSelf);
        Assert.False(Part(holder, "Loot", ItemEntries.ShopSell).ActiveSelf);
    }

    [Fact]
    public void Back_and_Esc_return_to_the_main_menu()
    {
        using var rig = AtMainMenu();
        // The first way out is the shop's own button. The last command opens the shop again so
        // that Back has a screen to leave.
        rig.Play("""
            press Shop_Click
            expect-visible ShopCanvas
            expect-hidden MainMenuCanvas
            expect-text ShopMoneyTxt 100
            press ShopToMainMenu_Click
            expect-visible MainMenuCanvas
            expect-hidden ShopCanvas
            press Shop_Click
            """);
        // Back is called directly in place of the key, and a step follows before the canvases are
        // checked.
        Assert.True(rig.Find<ScreenStack>().Back());
        rig.Host.Step();
        rig.Play("""
            expect-visible MainMenuCanvas
            expect-hidden ShopCanvas
            """);
    }

    [Fact]
    public void A_list_switched_to_starts_at_its_top_again()
    {
        using var rig = AtMainMenu();
        rig.Play("press Shop_Click");
        var shop = rig.Find<ShopMenuManager>();
        var scroll = shop.frontWingsPanel!.GetComponentInChildren<UIScrollView>()!;
        // Position 1 is the top of a list and 0 its bottom.
        scroll.VerticalNormalizedPosition = 0f;
        // If the list did not really move, the check for 1 after the switch would prove nothing.
        Assert.True(scroll.VerticalNormalizedPosition < 1f, "the front wings list is long enough to scroll");
        rig.Play("""
            press ChangeCarPartsMenu_Click sideWings
            press ChangeCarPartsMenu_Click frontWings
            """);
        // The same scroll view is read before and after, so the position was reset by the switch
        // and not by a new object.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // A word that names no tab keeps the list, and still brings it back to its top.
        scroll.VerticalNormalizedPosition = 0f;
        // The handler is called directly with a word that is no category. It must keep the front
        // wings and their six entries, yet still run the reset to the top.
        shop.ChangeCarPartsMenu_Click("nonsense");
        Assert.Equal(CarPartsCategory.FrontWing, shop.activeCarPartsCategory);
        Assert.Equal(6, Entries(shop.frontWingsPanelItems).Length);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
    }
}
