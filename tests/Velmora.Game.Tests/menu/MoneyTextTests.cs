/*
 * Checks that the main menu's and the shop's money texts agree with the stored money after each
 * kind of payment. One test has a reward waiting in the store before launch; the other starts at
 * the main menu with 5000, lets one payer change the money and compares the texts through
 * AssertShown.
 */
using System.Globalization;
using Xunit;
using static Velmora.Game.Tests.ShopRig;

namespace Velmora.Game.Tests;

/// <summary>The menu's money texts follow the money whatever changes it.</summary>
public sealed class MoneyTextTests
{
    /// <summary>Both texts read what the store holds, shown or not.</summary>
    private static void AssertShown(MenuRig rig)
    {
        // The stored number is first matched with the game's own, so the texts are not compared
        // with a stale value. Both texts are read from the manager's fields, which works while the
        // shop is closed.
        var held = rig.Store.GetInt(GameManager.MoneyKey).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(GameManager.Instance!.Money.ToString(CultureInfo.InvariantCulture), held);
        var menu = rig.Find<MenuManager>();
        Assert.Equal((held, held), (menu.MainMenuMoneyTxt!.Text, menu.ShopMoneyTxt!.Text));
    }

    [Fact]
    public void A_money_reward_collected_on_the_way_to_the_menu_is_shown_there_and_in_the_shop()
    {
        var store = MenuRig.ReturningPlayer();
        store.SetInt(GameManager.MoneyKey, 100);
        // Queued before launch, so it is collected on the way to the menu: 100 held and 100 paid
        // make 200.
        store.SetString(RewardManager.QueueKey, RewardEntries.Write([new Item { Name = "money", SellCost = 100, Image = "money" }]));
        using var rig = MenuRig.Launch(store);
        rig.OpenMainMenu();
        Assert.Equal(200, rig.Store.GetInt(GameManager.MoneyKey));
        rig.Play("""
            expect-text MainMenuMoneyTxt 200
            press Shop_Click
            expect-text ShopMoneyTxt 200
            """);
    }

    /// <summary>
    /// Each name picks a case of the switch below, except "level-up", which falls to the default; a
    /// new name without its own case would run as a level-up.
    /// </summary>
    public static TheoryData<string> Payers => ["sale", "purchase", "loot boxes bought", "loot box money", "money reward", "level-up"];

    [Theory]
    [MemberData(nameof(Payers))]
    public void Every_payer_s_change_reaches_both_money_texts(string payer)
    {
        using var rig = AtMainMenu(money: 5000);
        var items = rig.Find<ItemManager>();
        var rewards = rig.Find<RewardManager>();
        switch (payer)
        {
            case "sale":
                // Marked as owned first, since the sale must succeed for the money to change.
                Item("VLM 02 front wing").Owned = true;
                Assert.True(items.Sale(Item("VLM 02 front wing")));
                break;
            case "purchase":
                Assert.True(items.Purchase(Item("VLM 02 front wing")));
                break;
            case "loot boxes bought":
                // The question is opened before the purchase is confirmed, in the order a player
                // would do it.
                items.ShowAreYouSureBuyLoot();
                items.BuyLoot_Click();
                break;
            case "loot box money":
                // With every item owned, the loot box has nothing new to give and pays money
                // instead.
                foreach (var item in AllItemManager.Instance!.AllItems) item.Owned = true;
                items.AddRandomItem();
                break;
            case "money reward":
                rewards.AddReward(new Item { Name = "money", SellCost = 250, Image = "money" });
                // No collect follows: the money has to be paid, and both texts changed, by the
                // time the reward is shown.
                rewards.ShowReward();
                break;
            default:
                var game = GameManager.Instance!;
                // One point past the current level's edge, so that CalculateLevel raises the level
                // and leaves rewards pending.
                game.XP = game.LevelEdges[game.Level] + 1;
                game.CalculateLevel();
                rewards.AddRewards(game.TakePendingRewards(Item("Loot")));
                // Rewards are shown one at a time, so the loop goes on until the queue is empty
                // and none is still on show.
                while (rewards.Rewards.Count > 0 || rewards.ActiveReward is not null)
                {
                    rewards.ShowReward();
                    rewards.CollectReward_Click();
                }
                break;
        }
        // Without this a payer that did nothing would pass, as the texts would still agree on
        // 5000.
        Assert.NotEqual(5000, rig.Store.GetInt(GameManager.MoneyKey));
        AssertShown(rig);
    }
}
