using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The buy, sell and look-closer buttons of a shop entry.</summary>
public sealed class BuyItem : Behaviour
{
    /// <summary>Holds the entry's item name as the catalogue knows it.</summary>
    public UIText? nameTxt;
    public bool IsLoot;
    public bool IsCar;
    public ItemManager? itemManager;
    public MenuManager? menuManager;
    public ChooseCarMenuManager? chooseCarMenuManager;
    public CarManager? carManager;

    public string ItemName => nameTxt?.Text ?? "";

    protected override void Start()
    {
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        menuManager ??= MenuManager.Instance;
        chooseCarMenuManager ??= Runtime.FindObjectOfType<ChooseCarMenuManager>();
        carManager ??= Runtime.FindObjectOfType<CarManager>();
    }

    public void Buy_Click()
    {
        if (IsLoot) itemManager?.ShowAreYouSureBuyLoot();
        else itemManager?.ShowAreYouSureBuy(ItemName);
        menuManager?.PlayMenuClickSound();
    }

    public void Sell_Click()
    {
        itemManager?.ShowAreYouSureSell(ItemName);
        menuManager?.PlayMenuClickSound();
    }

    public void ShowInfo_Click()
    {
        if (IsCar && GameManager.Instance is { } game)
        {
            game.ActiveCarIndex = CarIndexOf(ItemName);
            chooseCarMenuManager?.ChooseCarInMenu_Click(1);
            if (carManager is not null) carManager.CanRotateCar = true;
        }
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>The garage's index of a ready-made car by the digits in its name; anything else is the custom car.</summary>
    public static int CarIndexOf(string name)
    {
        string[] digits = ["07", "06", "05", "04", "03", "02", "01"];
        for (var i = 0; i < digits.Length; i++)
            if (name.Contains(digits[i], StringComparison.Ordinal)) return i + 1;
        return 0;
    }
}
