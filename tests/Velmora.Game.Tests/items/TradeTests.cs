/*
 * Checks trading through ItemManager: asking before a purchase or sale, confirming or cancelling
 * it, buying loot boxes by count, and summing the downforce of equipped parts. A test usually
 * starts its own ItemWorld, sets the money or the ownership, opens a question with a Show method
 * and then calls the click handler that answers it. The Show call has to come first, because it
 * picks the item the handler acts on. Results are read from the game's money, the item, the
 * key-value store and the posts sent to the web service, with Settle called before the store and
 * the posts are examined.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class TradeTests
{
    /// <summary>
    /// The shown name differs from the catalogue name. A car prefix becomes VLM_ plus its digits
    /// and a possessive, whether or not the catalogue has a space in it, and "diffusor" is shown as
    /// "diffuser". A name without a car prefix, such as the paint, goes into the question
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("VLM 04 front wing", "Would you like to buy VLM_04's front wing?", "Would you like to sell VLM_04's front wing?")]
    [InlineData("VLM 06 diffusor", "Would you like to buy VLM_06's diffuser?", "Would you like to sell VLM_06's diffuser?")]
    [InlineData("VLM01 steering wheel", "Would you like to buy VLM_01's steering wheel?", "Would you like to sell VLM_01's steering wheel?")]
    [InlineData("Neon Pink wing paint", "Would you like to buy Neon Pink wing paint?", "Would you like to sell Neon Pink wing paint?")]
    public void The_questions_name_the_item_as_it_is_shown(string name, string buy, string sell)
    {
        using var world = ItemWorld.Start();
        world.Items.ShowAreYouSureBuy(name);
        Assert.Equal(buy, world.Items.areYouSureBuyTitleTxt!.Text);
        Assert.True(world.Items.areYouSureBuyPanel!.ActiveSelf);
        world.Items.ShowAreYouSureSell(name);
        Assert.Equal(sell, world.Items.areYouSureSellTitleTxt!.Text);
        Assert.True(world.Items.areYouSureSellPanel!.ActiveSelf);
        // Same, not Equal: the question must hold the catalogue's own item object, since the click
        // handlers change ownership on that object.
        Assert.Same(world[name], world.Items.itemToBuy);
    }

    [Fact]
    public void Asking_about_a_name_outside_the_catalogue_opens_nothing()
    {
        using var world = ItemWorld.Start();
        world.Items.ShowAreYouSureBuy("VLM 99 front wing");
        Assert.False(world.Items.areYouSureBuyPanel!.ActiveSelf);
    }

    /// <summary>
    /// The three rows sit around the edge of the comparison: 1000 against 900 leaves 100, exactly
    /// 900 still buys and leaves 0, and 899 is one short, so money and ownership stay as they were.
    /// </summary>
    [Theory]
    // money, price → money after, owned after
    [InlineData(1000, 900, 100, true)]
    [InlineData(900, 900, 0, true)]
    [InlineData(899, 900, 899, false)]
    public void Buying_takes_the_price_only_when_the_money_reaches_it(int money, int price, int after, bool owned)
    {
        using var world = ItemWorld.Start();
        var wing = world["VLM 04 front wing"];
        Assert.Equal(price, wing.BuyCost);
        world.Game.Money = money;
        world.Items.ShowAreYouSureBuy(wing.Name);
        world.Items.BuyItem_Click();
        world.Settle();

        Assert.Equal((after, owned), (world.Game.Money, wing.Owned));
        // The stored money is compared only after a purchase. A refusal is checked on the money in
        // memory, the ownership key and the absence of a post.
        if (owned) Assert.Equal(after, world.Store.GetInt(GameManager.MoneyKey));
        Assert.Equal(owned ? 1 : 0, world.Store.GetInt("ownedVLM 04 front wing"));
        // The question closes in both outcomes, so a refused purchase does not leave the panel
        // open. The loot dialog behaves differently and stays open on a refusal.
        Assert.False(world.Items.areYouSureBuyPanel!.ActiveSelf);
        Assert.Equal(owned ? [("VLM 04 front wing", "1")] : [], world.Web.ItemPosts("UploadItem.php"));
    }

    /// <summary>
    /// A sale of a worn item has to undo two states, owned and equipped. The slot may not stay
    /// empty either: the default wheel becomes equipped and is the one model shown under "Wheel 0".
    /// Both flags must also read 0 in the store, or the sold wheel would return when the state is
    /// loaded.
    /// </summary>
    [Fact]
    public void Selling_an_equipped_item_takes_it_off_pays_its_price_and_tells_the_service_it_is_gone()
    {
        using var world = ItemWorld.Start();
        var wheel = world["VLM04 Wheel"];
        world.Game.Money = 50;
        wheel.Owned = true;
        world.Items.EquipItem(wheel.Name, true);
        world.Items.ShowAreYouSureSell(wheel.Name);
        world.Items.SellItem_Click();
        world.Settle();

        Assert.Equal(50 + wheel.SellCost, world.Game.Money);
        Assert.False(wheel.Owned || wheel.Equipped);
        Assert.True(world["default wheel"].Equipped);
        Assert.Equal(["default_wheel"], world.Shown("Wheel 0"));
        Assert.Equal((0, 0), (world.Store.GetInt("ownedVLM04 Wheel"), world.Store.GetInt("equippedVLM04 Wheel")));
        // Count 0: the service keeps the count, so a sale sent as 1 came back at the next sign-in.
        Assert.Equal([("VLM04 Wheel", "0")], world.Web.ItemPosts("UploadItem.php"));
        Assert.Equal("0", world.Web.Posts.Single(p => p.Script == "UploadItem.php").Form["Owned"]);
    }

    /// <summary>
    /// Opening the sell question does not prove ownership, so the sale itself has to check it.
    /// Otherwise the 50 would grow by the wheel's sell price for an item that was never there.
    /// </summary>
    [Fact]
    public void Selling_an_item_the_player_does_not_own_pays_nothing()
    {
        using var world = ItemWorld.Start();
        world.Game.Money = 50;
        world.Items.ShowAreYouSureSell("VLM04 Wheel");
        world.Items.SellItem_Click();
        Assert.Equal(50, world.Game.Money);
    }

    /// <summary>
    /// The handlers are looked up by name through reflection, so the strings must match public
    /// methods of ItemManager. A renamed handler fails here when the test runs, not when it is
    /// compiled.
    /// </summary>
    [Theory]
    [InlineData("CancelBuy_Click")]
    [InlineData("CancelSell_Click")]
    public void Cancelling_closes_the_question_and_changes_nothing(string handler)
    {
        using var world = ItemWorld.Start();
        world.Game.Money = 5000;
        world.Items.ShowAreYouSureBuy("VLM 04 front wing");
        world.Items.ShowAreYouSureSell("VLM 04 front wing");
        typeof(ItemManager).GetMethod(handler)!.Invoke(world.Items, null);
        // Both questions were opened, but a handler answers for its own panel, so only that one is
        // expected to be closed.
        Assert.False((handler == "CancelBuy_Click" ? world.Items.areYouSureBuyPanel : world.Items.areYouSureSellPanel)!.ActiveSelf);
        Assert.Equal(5000, world.Game.Money);
        Assert.False(world["VLM 04 front wing"].Owned);
    }

    /// <summary>
    /// The index runs against the digits: it is 8 minus the number, so VLM07 gives 1 and VLM01
    /// gives 7. A name without digits, the empty one included, gives 0, the custom car's index.
    /// </summary>
    [Theory]
    [InlineData("VLM07", 1)]
    [InlineData("VLM06", 2)]
    [InlineData("VLM05", 3)]
    [InlineData("VLM04", 4)]
    [InlineData("VLM03", 5)]
    [InlineData("VLM02", 6)]
    [InlineData("VLM01", 7)]
    [InlineData("custom car", 0)]
    [InlineData("", 0)]
    public void A_shop_entry_names_its_car_by_the_digits_in_its_name(string name, int index) => Assert.Equal(index, BuyItem.CarIndexOf(name));

    // ---- loot boxes bought by count -------------------------------------------------------------

    /// <summary>Presses in turn ("+", "-"), with money for exactly two boxes.</summary>
    [Theory]
    [InlineData("", 1, false)]
    [InlineData("-", 1, false)]
    [InlineData("+", 2, false)]
    [InlineData("++", 3, true)]
    [InlineData("+++-", 3, true)]
    [InlineData("++-", 2, false)]
    [InlineData("+++--", 2, false)]
    public void The_loot_count_turns_too_much_when_the_money_does_not_reach(string presses, int count, bool tooMuch)
    {
        using var world = ItemWorld.Start();
        var items = world.Items;
        // Money for exactly two boxes puts the edge between counts 2 and 3. The count starts at 1
        // and does not go below it, so "-" stays at 1. For "+++-" it runs 2, 3, 4, 3 and is still
        // too much, while one more "-" brings it to 2 and frees the button again.
        world.Game.Money = 2 * world["Loot"].BuyCost;
        items.ShowAreYouSureBuyLoot();
        foreach (var press in presses)
            if (press == '+') items.BuyLootAdd_Click();
            else items.BuyLootRemove_Click();

        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), items.buyLootCountTxt!.Text);
        Assert.Equal(tooMuch ? items.buyLootTooMuchColor : items.buyLootDefaultColor, items.buyLootCountTxt.Color);
        Assert.Equal(!tooMuch, items.buyLootBtn!.Interactable);
    }

    /// <summary>
    /// Two presses on add raise the count from 1 to 3, so three box prices leave the 1000. The post
    /// carries 3, the count now held, and the dialog is back at 1 for its next opening.
    /// </summary>
    [Fact]
    public void Buying_boxes_pays_for_all_counts_them_keeps_the_count_and_resets_the_dialog()
    {
        using var world = ItemWorld.Start();
        var items = world.Items;
        var loot = world["Loot"];
        world.Game.Money = 1000;
        items.ShowAreYouSureBuyLoot();
        items.BuyLootAdd_Click();
        items.BuyLootAdd_Click();
        items.BuyLoot_Click();
        world.Settle();

        Assert.Equal(1000 - 3 * loot.BuyCost, world.Game.Money);
        Assert.Equal(3, loot.ItemCount);
        Assert.Equal(3, world.Store.GetInt("Loot"));
        Assert.Equal(1, items.buyLootCount);
        Assert.Equal("1", items.buyLootCountTxt!.Text);
        Assert.False(items.areYouSureBuyLootPanel!.ActiveSelf);
        Assert.Equal([("Loot", "3")], world.Web.ItemPosts("UploadItem.php"));
    }

    [Fact]
    public void Boxes_the_money_no_longer_reaches_are_not_bought()
    {
        using var world = ItemWorld.Start();
        var items = world.Items;
        world.Game.Money = 1000;
        items.ShowAreYouSureBuyLoot();
        items.BuyLootAdd_Click();
        // The money went elsewhere while the dialog stood open.
        world.Game.Money = world["Loot"].BuyCost;
        // The button was enabled for two boxes when the money was 1000, so the confirm has to
        // compare the price again. With money for one box nothing is bought, and the open dialog
        // now shows that the count is too high.
        items.BuyLoot_Click();

        Assert.Equal(world["Loot"].BuyCost, world.Game.Money);
        Assert.Equal(0, world["Loot"].ItemCount);
        Assert.True(items.areYouSureBuyLootPanel!.ActiveSelf);
        Assert.False(items.buyLootBtn!.Interactable);
        Assert.Equal(items.buyLootTooMuchColor, items.buyLootCountTxt!.Color);
    }

    /// <summary>Cancelled at a count the player cannot pay, the dialog opens again at count 1, judged afresh.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Reopened_after_a_cancel_the_loot_dialog_decides_its_confirm_by_the_money_now(int boxesAffordable, bool confirm)
    {
        using var world = ItemWorld.Start();
        var items = world.Items;
        world.Game.Money = boxesAffordable * world["Loot"].BuyCost;
        items.ShowAreYouSureBuyLoot();
        items.BuyLootAdd_Click();
        items.BuyLootAdd_Click();
        // At count 3 the confirm is off in both rows. Reopening must therefore work it out anew:
        // money for one box turns it on at count 1, money for none keeps it off.
        Assert.False(items.buyLootBtn!.Interactable);
        items.BuyLootCancel_Click();
        items.ShowAreYouSureBuyLoot();

        Assert.Equal("1", items.buyLootCountTxt!.Text);
        Assert.Equal(confirm ? items.buyLootDefaultColor : items.buyLootTooMuchColor, items.buyLootCountTxt.Color);
        Assert.Equal(confirm, items.buyLootBtn.Interactable);
    }

    // ---- downforce ------------------------------------------------------------------------------

    [Theory]
    // 0.1 + 0.55 + 0.15 sums to 0.8000001 in floats, past the 0.8 edge
    [InlineData(new[] { "VLM 04 side wing", "VLM 07 front wing", "VLM 05 bullhorn" }, 80, 5f)]
    [InlineData(new[] { "VLM 02 front wing", "VLM 05 side wing", "VLM 04 rear wing", "VLM 06 bullhorn" }, 85, 4f)]
    [InlineData(new[] { "VLM 03 front wing", "VLM 04 side wing" }, 30, 6f)]
    [InlineData(new string[0], 0, 8f)]
    public void Downforce_is_summed_in_hundredths_so_a_band_edge_counts_as_on_it(string[] parts, int hundredths, float coefficient)
    {
        // The expected sums are whole hundredths, such as 10 + 55 + 15 = 80, which gives 5 and not
        // the 4 expected at 85. The coefficient falls as the sum rises: 8 with no parts, 6 at 30,
        // 5 at 80.
        using var world = ItemWorld.Start();
        foreach (var part in parts)
        {
            world[part].Owned = true;
            world.Items.EquipItem(part, true);
        }
        Assert.Equal(hundredths, world.Catalogue.AllDownForceHundredths);
        Assert.Equal(coefficient, WheelVehicle.DownforceFor(world.Catalogue.AllDownForce));
    }
}
