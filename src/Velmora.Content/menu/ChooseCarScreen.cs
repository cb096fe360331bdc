/*
 * Builds the car selection screen and fills in the references through which the two menu managers
 * reach it. CarCarouselBar supplies the bar with previous, next, buy and sell; Choose and Back are
 * added to that same bar afterwards, and clicks go to handlers on chooseCar.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>Car selection: walk along the cars, buy one, and choose the car to race the chosen event with.</summary>
public static class ChooseCarScreen
{
    public static GameObject Build(GameObject canvas, MenuManager menu, ChooseCarMenuManager chooseCar)
    {
        var screen = Kit.Screen(canvas, "chooseCarCanvas");
        menu.chooseCarCanvas = chooseCar.chooseCarCanvas = screen;
        Kit.Label(screen, "Heading", "Choose your car", TypeScale.Title, Palette.Accent).GameObject.At(TextAnchor.TopLeft, Kit.Margin + 8, Kit.Margin, 600, 52);
        CarCarouselBar.Build(screen, chooseCar, chooseCar.PrevCar_Click, chooseCar.NextCar_Click, out var bar);
        var choose = Kit.Button(bar, "ChooseButton", "Choose", chooseCar.ChooseCar_Click, width: 180);
        chooseCar.chooseBtn = choose.GetComponent<UIButton>();
        chooseCar.chooseBtnTxt = Kit.LabelOf(choose);
        var back = Kit.Button(bar, "BackButton", "Back", chooseCar.BackToMenu_Click, ButtonStyle.Secondary, width: 120);
        chooseCar.menuBtn = back.GetComponent<UIButton>();
        screen.BackWith(back);
        // The callback runs twice, first with buying true, then false, so one lambda serves both
        // dialogs. It must return the No button, because the dialog takes that as its back action;
        // CancelBuy_Click therefore cancels a sale too.
        CarCarouselBar.Confirmations(canvas, chooseCar, "", (row, buying) =>
        {
            Kit.Button(row, "YesButton", "Yes", buying ? chooseCar.ApproveBuyCar_Click : chooseCar.ApproveSellCar_Click, width: 200);
            return Kit.Button(row, "NoButton", "No", chooseCar.CancelBuy_Click, ButtonStyle.Secondary, width: 200);
        });
        return screen;
    }
}
