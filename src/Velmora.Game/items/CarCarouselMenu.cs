using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// What car selection and the garage share: the camera flights along the row of cars, the controls
/// that wait for each flight, the price and the buy and sell confirmations.
/// </summary>
public abstract class CarCarouselMenu : Behaviour
{
    public const float FlightSeconds = 1f;
    public const string NotSellable = "Not sellable";

    public Animator? menuCamera;
    public UIButton? nextBtn, prevBtn, menuBtn, buyBtn, sellBtn;
    public UIText? costTxt;
    public GameObject? moneyImg;
    public GameObject? areYouSureBuyPanel;
    public UIText? areYouSureBuyTitleTxt;
    public GameObject? areYouSureSellPanel;
    public UIText? areYouSureSellTitleTxt;
    public Item? itemToBuy;

    public MenuManager? menuManager;
    public AllItemManager? allItemManager;
    public CarManager? carManager;
    public ItemManager? itemManager;

    protected static GameManager? Game => GameManager.Instance;

    /// <summary>The screen this menu shows: car selection or the garage.</summary>
    protected abstract GameObject? OwnScreen { get; }

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        allItemManager ??= AllItemManager.Instance;
        carManager ??= Runtime.FindObjectOfType<CarManager>();
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        ScreenStack.Hide(areYouSureBuyPanel);
        ScreenStack.Hide(areYouSureSellPanel);
    }

    public void NextCar_Click() => StepCar(+1);

    public void PrevCar_Click() => StepCar(-1);

    public void BuyCar_Click() => Confirm(areYouSureBuyPanel, areYouSureBuyTitleTxt, "Would you like to buy ");

    public void SellCar_Click() => Confirm(areYouSureSellPanel, areYouSureSellTitleTxt, "Would you like to sell ");

    /// <summary>Price, buy and sell for the car now shown.</summary>
    public void UpdateCarBuySell()
    {
        var active = Game?.ActiveCarIndex ?? 0;
        if (active is >= 1 and <= 7)
            itemToBuy = allItemManager?.GetItem(MenuCameraStates.CarName(active)) ?? itemToBuy;
        if (itemToBuy is { } car)
        {
            if (!car.Owned && Game?.Wallet.CanAfford(car.BuyCost) != true && buyBtn is not null) buyBtn.Interactable = false;
            if (active > 0)
            {
                buyBtn?.GameObject.SetActive(!car.Owned);
                sellBtn?.GameObject.SetActive(car.Owned);
            }
            Set(costTxt, (car.Owned ? car.SellCost : car.BuyCost).ToString(CultureInfo.InvariantCulture));
            moneyImg?.SetActive(true);
        }
        if (active == 0)
        {
            Set(costTxt, NotSellable);
            moneyImg?.SetActive(false);
        }
        UpdateChooseControls(active);
    }

    /// <summary>The custom car's price: not for sale, so no money icon and no buy or sell.</summary>
    public void ShowNotSellable()
    {
        Set(costTxt, NotSellable);
        moneyImg?.SetActive(false);
        buyBtn?.GameObject.SetActive(false);
        sellBtn?.GameObject.SetActive(false);
    }

    /// <summary>Car selection's choose button; the garage has none.</summary>
    protected virtual void UpdateChooseControls(int active) { }

    protected virtual void SetNavigation(bool on)
    {
        foreach (var button in new[] { nextBtn, prevBtn, menuBtn })
            if (button is not null) button.Interactable = on;
    }

    /// <summary>Buys the car shown, if the player can pay it now; a purchase that cannot be paid changes nothing.</summary>
    protected void ApproveBuy(GameObject? screenAfter)
    {
        if (itemToBuy is { } car) itemManager?.Purchase(car);
        CloseConfirmation(areYouSureBuyPanel, screenAfter);
    }

    protected void ApproveSell(GameObject? screenAfter)
    {
        if (itemToBuy is { } car) itemManager?.Sale(car);
        CloseConfirmation(areYouSureSellPanel, screenAfter);
    }

    protected void CloseConfirmations(GameObject? screenAfter)
    {
        ScreenStack.Hide(areYouSureBuyPanel);
        ScreenStack.Hide(areYouSureSellPanel);
        ScreenStack.Show(screenAfter);
    }

    /// <summary>The camera flies from the main menu to the active car.</summary>
    protected void FlyToActiveCar()
    {
        PlayCamera(MenuCameraStates.MenuTo(Game?.ActiveCarIndex ?? 0));
        if (Game is { } game) game.PrevCarIndex = game.ActiveCarIndex;
    }

    protected void FlyBackToMenu() => PlayCamera(MenuCameraStates.ToMenu(Game?.ActiveCarIndex ?? 0));

    /// <summary>The screen opens once the camera has arrived; then the car may be turned.</summary>
    protected IEnumerator DelayedScreenOpening(GameObject? screen)
    {
        yield return Wait.Seconds(FlightSeconds);
        ScreenStack.Show(screen);
        SetCanRotate(true);
    }

    /// <summary>The controls wait for the flight to the next car to end.</summary>
    protected IEnumerator ButtonControl()
    {
        SetNavigation(false);
        if (buyBtn is not null) buyBtn.Interactable = true;
        buyBtn?.GameObject.SetActive(false);
        sellBtn?.GameObject.SetActive(false);
        Set(costTxt, "");
        moneyImg?.SetActive(false);
        SetCanRotate(false);
        yield return Wait.Seconds(FlightSeconds);
        SetNavigation(true);
        UpdateCarBuySell();
        SetCanRotate(true);
    }

    protected void SetCanRotate(bool on)
    {
        if (carManager is not null) carManager.CanRotateCar = on;
    }

    protected void Click() => menuManager?.PlayMenuClickSound();

    private void StepCar(int step)
    {
        if (Game is not { } game) return;
        game.ActiveCarIndex = MenuCameraStates.Wrap(game.ActiveCarIndex + step);
        if (MenuCameraStates.Between(game.PrevCarIndex, game.ActiveCarIndex) is { } state) PlayCamera(state);
        game.PrevCarIndex = game.ActiveCarIndex;
        StartCoroutine(ButtonControl());
        Click();
    }

    private void Confirm(GameObject? panel, UIText? title, string question)
    {
        ScreenStack.Hide(OwnScreen);
        ScreenStack.Show(panel);
        Set(title, question + (itemToBuy is { } car ? DisplayNames.Item(car) : "") + "?");
        Click();
    }

    private void CloseConfirmation(GameObject? panel, GameObject? screenAfter)
    {
        ScreenStack.Hide(panel);
        ScreenStack.Show(screenAfter);
        UpdateCarBuySell();
    }

    private void PlayCamera(string state)
    {
        if (menuCamera is null) return;
        menuCamera.Enabled = true;
        menuCamera.Play(state);
    }

    protected static void Set(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
