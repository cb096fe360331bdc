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
    public ShopMenuManager? shopMenuManager;
    public ChooseCarMenuManager? chooseCarMenuManager;
    public CarManager? carManager;
    public ItemOnDeskHandler? itemOnDeskHandler;

    public string ItemName => nameTxt?.Text ?? "";

    protected override void Start()
    {
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        menuManager ??= MenuManager.Instance;
        shopMenuManager ??= Runtime.FindObjectOfType<ShopMenuManager>();
        chooseCarMenuManager ??= Runtime.FindObjectOfType<ChooseCarMenuManager>();
        carManager ??= Runtime.FindObjectOfType<CarManager>();
        itemOnDeskHandler ??= Runtime.FindObjectOfType<ItemOnDeskHandler>();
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

    /// <summary>A car is shown where it stands in the garage; any other item on the desk.</summary>
    public void ShowInfo_Click()
    {
        if (IsCar)
        {
            if (GameManager.Instance is { } game)
            {
                if (shopMenuManager is { } shop)
                {
                    shop.ShopPrevCarIndex = game.ActiveCarIndex;
                    // The shop runs the wait: this entry may be rebuilt while it waits.
                    shop.StartCoroutine(shop.ShopSeeCarCanvas());
                }
                game.ActiveCarIndex = CarIndexOf(ItemName);
            }
            chooseCarMenuManager?.ChooseCarInMenu_Click(1);
            if (carManager is not null) carManager.CanRotateCar = true;
        }
        else
        {
            itemOnDeskHandler?.UpdateItem(ItemName);
            shopMenuManager?.ShopToDesk();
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
