/*
 * Drives the real payers of the menu, by sale, loot box and reward, with a balance 47 below
 * int.MaxValue or a box count already at it. A plain int addition would wrap to a negative number
 * there. Each case ends with the same check on the game's value and the stored one, so a payer
 * that skips the limit or the save shows up by name.
 */
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>Every payer of the menu on a balance or count at the top of its type: it stays at the top, in memory and in the store.</summary>
public sealed class PaymentLimitTests
{
    private const int Max = int.MaxValue;

    public static TheoryData<string> Payers => ["sale", "loot box money", "money reward"];

    [Theory]
    [MemberData(nameof(Payers))]
    public void Money_paid_to_a_nearly_full_balance_stops_at_the_top(string payer)
    {
        using var world = ItemWorld.Start();
        world.Game.Money = 2_147_483_600;
        switch (payer)
        {
            case "sale":
                var wing = world["VLM 02 front wing"];
                wing.Owned = true;
                // The price has to be more than the 47 still free, or the sale would never reach
                // the limit.
                Assert.True(wing.SellCost > Max - 2_147_483_600);
                Assert.True(world.Items.Sale(wing));
                break;
            case "loot box money":
                // With everything owned a box can only pay money.
                foreach (var item in world.Catalogue.AllItems) item.Owned = true;
                world.Items.AddRandomItem();
                break;
            default:
                world.Rewards.AddReward(new Item { Name = "money", SellCost = 1999 });
                // Showing a money reward already pays it, so there is no collect click here,
                // unlike with the loot box below.
                world.Rewards.ShowReward();
                break;
        }
        Assert.Equal(Max, world.Game.Money);
        Assert.Equal(Max, world.Store.GetInt(GameManager.MoneyKey));
    }

    [Theory]
    [InlineData("bought")]
    [InlineData("collected")]
    [InlineData("won")]
    public void A_loot_box_more_than_the_largest_count_keeps_the_largest_count(string how)
    {
        using var world = ItemWorld.Start();
        var loot = world["Loot"];
        loot.ItemCount = Max;
        switch (how)
        {
            case "bought":
                // Exactly the price of one box, so a balance of 0 shows that the full price is
                // taken even though the count cannot grow.
                world.Game.Money = loot.BuyCost;
                world.Items.BuyLoot_Click();
                Assert.Equal(0, world.Game.Money);
                break;
            case "collected":
                world.Rewards.AddReward(loot);
                world.Rewards.ShowReward();
                world.Rewards.CollectReward_Click();
                break;
            default:
                // The loot box is the only item left to win.
                foreach (var item in world.Catalogue.AllItems) item.Owned = item.Name != "Loot";
                // A draw may also pay money, so it is repeated until the box is won. The limit of
                // 2000 turns a box that never comes into a failed assertion instead of an endless
                // loop.
                for (var draw = 0; !loot.Owned && draw < 2000; draw++) world.Items.AddRandomItem();
                Assert.True(loot.Owned);
                break;
        }
        Assert.Equal(Max, loot.ItemCount);
        Assert.Equal(Max, world.Store.GetInt("Loot"));
    }
}
