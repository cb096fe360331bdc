using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>Car selection: after an event was chosen, the player picks the car and the event's race loads.</summary>
public sealed class ChooseCarMenuManager : CarCarouselMenu
{
    public const string Choose = "Choose";
    public const string NotOwned = "Not owned";

    public UIButton? chooseBtn;
    public UIText? chooseBtnTxt;
    public GameObject? chooseCarCanvas;
    public GameObject? loadingScreen;

    /// <summary>The event's screen that led here; going back shows it again.</summary>
    public GameObject? returnScreen;

    protected override GameObject? OwnScreen => chooseCarCanvas;

    /// <param name="fromShop">0 when an event's screen led here (the screen opens), 1 when the shop only shows a car.</param>
    public void ChooseCarInMenu_Click(int fromShop)
    {
        FlyToActiveCar();
        if (fromShop == 0)
        {
            StartCoroutine(DelayedScreenOpening(chooseCarCanvas));
            StartCoroutine(ButtonControl());
        }
        if (menuManager is not null) menuManager.FromGarage = false;
        Click();
    }

    public void ChooseCar_Click()
    {
        if (Game is { } game) game.SelectedCar = game.ActiveCarIndex;
        LoadSelectedTrack();
        Click();
    }

    public void BackToMenu_Click()
    {
        ScreenStack.Hide(chooseCarCanvas);
        FlyBackToMenu();
        ScreenStack.Show(returnScreen ?? menuManager?.MainMenuCanvas);
        Click();
    }

    public void CancelBuy_Click() => CloseConfirmations(chooseCarCanvas);

    public void ApproveBuyCar_Click() => ApproveBuy(chooseCarCanvas);

    public void ApproveSellCar_Click() => ApproveSell(chooseCarCanvas);

    /// <summary>Loads the race scene named like the selected event (or the custom track's); nothing for a name outside the twenty.</summary>
    public void LoadSelectedTrack()
    {
        SetCanRotate(false);
        var eventName = SelectedDynamicEventName;
        if (!Enum.IsDefined(eventName)) return;
        ScreenStack.Show(loadingScreen);
        Runtime.LoadScene(Game?.SelectedCustomTrack is not null ? CustomTrackChoice.SceneName : eventName.ToString());
    }

    protected override void UpdateChooseControls(int active)
    {
        if (active > 0 && carManager is { Cars.Count: > 0 } cars)
        {
            var position = cars.Cars.Count - active;
            var owned = position >= 0 && position < cars.Cars.Count && allItemManager?.GetItem(cars.Cars[position].Name) is { Owned: true };
            if (chooseBtn is not null) chooseBtn.Interactable = owned;
            Set(chooseBtnTxt, owned ? Choose : NotOwned);
        }
        else if (active == 0)
        {
            if (chooseBtn is not null) chooseBtn.Interactable = true;
            Set(chooseBtnTxt, Choose);
        }
    }

    protected override void SetNavigation(bool on)
    {
        base.SetNavigation(on);
        if (chooseBtn is not null) chooseBtn.Interactable = on;
    }
}
