/*
 * Checks the arithmetic of the wallet on bare Wallet objects, with no game or store behind them.
 * Adding is done in 64 bits and then held between 0 and int.MaxValue, while spending either takes
 * the whole price or leaves the balance alone. Prices are therefore passed as long, so that a
 * large total is compared before it could wrap.
 */
using Xunit;

namespace Velmora.Game.Tests;

public sealed class WalletTests
{
    private const int Max = int.MaxValue;

    /// <summary>
    /// For example, 2,147,483,600 + 75 is 28 above the largest int and stops there, while 0 - 5
    /// stops at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 471, 571)]
    [InlineData(2_147_483_600, 75, Max)]
    [InlineData(Max, 1, Max)]
    [InlineData(Max, Max, Max)]
    [InlineData(0, -5, 0)]
    [InlineData(60, -40, 20)]
    [InlineData(5, long.MinValue, 0)]
    [InlineData(0, long.MaxValue, Max)]
    public void A_count_adds_in_64_bits_and_stays_within_0_and_the_largest_count(int value, long amount, int expected) =>
        Assert.Equal(expected, Wallet.Add(value, amount));

    /// <summary>
    /// A price equal to the balance is covered and a price of 0 succeeds, but a negative price is
    /// refused, as it would add money.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true, 0)]
    [InlineData(99, 100, false, 99)]
    [InlineData(Max, Max, true, 0)]
    [InlineData(0, 0, true, 0)]
    [InlineData(50, -1, false, 50)]
    public void Spending_takes_the_price_only_when_the_balance_covers_it(int money, long price, bool spent, int left)
    {
        var wallet = new Wallet { Money = money };
        Assert.Equal(spent, wallet.TrySpend(price));
        Assert.Equal(left, wallet.Money);
    }

    [Fact]
    public void The_price_of_many_boxes_is_not_wrapped_into_something_affordable()
    {
        var wallet = new Wallet { Money = 1000 };
        // 65,536 boxes at 65,536 each wrap to 0 in 32 bits.
        Assert.Equal(4_294_967_296L, Wallet.Total(65_536, 65_536));
        Assert.False(wallet.TrySpend(Wallet.Total(65_536, 65_536)));
        Assert.Equal(1000, wallet.Money);
    }

    [Fact]
    public void Money_and_experience_saturate_at_the_top()
    {
        var wallet = new Wallet { Money = 2_147_483_600, XP = Max - 10 };
        wallet.AddMoney(2_147_483_647);
        wallet.AddXP(1_900_000_000);
        Assert.Equal((Max, Max), (wallet.Money, wallet.XP));
    }

    [Fact]
    public void Every_change_of_the_balance_is_announced_once_with_the_new_balance()
    {
        var wallet = new Wallet();
        var heard = new List<int>();
        wallet.MoneyChanged += heard.Add;
        wallet.AddMoney(100);
        wallet.TrySpend(150);
        wallet.TrySpend(1000);
        wallet.AddMoney(0);
        wallet.Money = 50;
        wallet.AddXP(10);
        wallet.Reset();
        Assert.Equal([200, 50, Wallet.StartMoney], heard);
    }

    /// <summary>
    /// The edge itself is not enough: 2801 against 2800 goes up and keeps 1, while 2800 stays. At
    /// level 20 nothing happens, even with an edge of 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2801, 2800, true, 2, 1)]
    [InlineData(1, 2800, 2800, false, 1, 2800)]
    [InlineData(20, Max, 0, false, 20, Max)]
    public void A_level_up_passes_the_edge_and_carries_the_surplus(int level, int xp, int edge, bool up, int levelAfter, int xpAfter)
    {
        var wallet = new Wallet { Level = (ushort)level, XP = xp };
        Assert.Equal(up, wallet.TryLevelUp(edge, GameManager.MaxLevel));
        Assert.Equal((levelAfter, xpAfter), (wallet.Level, wallet.XP));
    }
}
