namespace Velmora.Game;

/// <summary>
/// The player's money, experience and level. Every change adds in 64 bits and saturates, so a balance
/// near the top of its type stays at the top instead of wrapping negative; nothing here goes below 0.
/// Screens that show the money listen to <see cref="MoneyChanged"/> rather than being told by each payer.
/// </summary>
public sealed class Wallet
{
    public const int StartMoney = 100;
    public const ushort FirstLevel = 1;

    private int _money = StartMoney;
    private int _xp;

    /// <summary>Raised with the new balance whenever it changes, however it changed.</summary>
    public event Action<int>? MoneyChanged;

    public int Money
    {
        get => _money;
        set
        {
            var money = Math.Max(0, value);
            if (money == _money) return;
            _money = money;
            MoneyChanged?.Invoke(money);
        }
    }

    /// <summary>Experience gathered inside the current level.</summary>
    public int XP
    {
        get => _xp;
        set => _xp = Math.Max(0, value);
    }

    public ushort Level { get; set; } = FirstLevel;

    public void AddMoney(long amount) => Money = Add(Money, amount);

    public bool CanAfford(long price) => price >= 0 && Money >= price;

    /// <summary>Takes the price when the balance covers it; false, with nothing taken, when it does not.</summary>
    public bool TrySpend(long price)
    {
        if (!CanAfford(price)) return false;
        Money = (int)(Money - price);
        return true;
    }

    public void AddXP(long amount) => XP = Add(XP, amount);

    /// <summary>One level up when the experience passes the level's edge and the last level is not reached; the surplus carries on.</summary>
    public bool TryLevelUp(int edge, int lastLevel)
    {
        if (Level >= lastLevel || XP <= edge) return false;
        Level++;
        XP -= edge;
        return true;
    }

    /// <summary>A new player's money, level 1 and no experience.</summary>
    public void Reset()
    {
        Money = StartMoney;
        Level = FirstLevel;
        XP = 0;
    }

    /// <summary>Adds to a count (money, experience, loot boxes) and keeps it within 0 and the largest 32-bit count.</summary>
    public static int Add(int value, long amount) => (int)Math.Clamp(value + amount, 0, int.MaxValue);

    /// <summary>A count times a price, as the price of that many, never wrapped.</summary>
    public static long Total(int count, int price) => (long)count * price;
}
