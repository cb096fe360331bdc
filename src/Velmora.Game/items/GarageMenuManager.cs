using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The garage: from the main menu the player walks along the cars, buys and sells them.</summary>
public sealed class GarageMenuManager : CarCarouselMenu
{
    public GameObject? garageCanvas;
    public GameObject? chooseCarCanvas;

    /// <summary>The main menu's entries, which give way to the garage's controls while the money stays in view.</summary>
    public GameObject? menuItemsCanvas;

    protected override GameObject? OwnScreen => garageCanvas;

    public void GoToGarage_Click()
    {
        FlyToActiveCar();
        StartCoroutine(DelayedScreenOpening(garageCanvas));
        StartCoroutine(ButtonControl());
        if (menuManager is not null) menuManager.FromGarage = true;
        ScreenStack.Hide(menuItemsCanvas);
        Click();
    }

    public void BackToMenu_Click()
    {
        ScreenStack.Hide(garageCanvas);
        FlyBackToMenu();
        ScreenStack.Show(menuItemsCanvas);
        Click();
    }

    public void CancelBuy_Click(string fromWhere) => CloseConfirmations(ScreenFor(fromWhere));

    public void ApproveBuyCar_Click(string fromWhere) => ApproveBuy(ScreenFor(fromWhere));

    public void ApproveSellCar_Click(string fromWhere) => ApproveSell(ScreenFor(fromWhere));

    private GameObject? ScreenFor(string fromWhere) => fromWhere switch
    {
        "garage" => garageCanvas,
        "chooseCar" => chooseCarCanvas,
        _ => null,
    };
}
