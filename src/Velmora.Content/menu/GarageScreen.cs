/*
 * Builds the garage canvas with its heading, car carousel bar and buy and sell confirmations, and
 * wires their buttons to the garage manager. Build also hands canvases between the two managers,
 * so menu.chooseCarCanvas must be set before it runs.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The garage: walk along the cars from the main menu, buy and sell them.</summary>
public static class GarageScreen
{
    public const string Garage = "garage";

    public static GameObject Build(GameObject canvas, MenuManager menu, GarageMenuManager garage)
    {
        var screen = Kit.Screen(canvas, "garageCanvas");
        // InventoryScreen.Build copies menu.garageCanvas, so this assignment has to come before
        // that call.
        menu.garageCanvas = garage.garageCanvas = screen;
        garage.chooseCarCanvas = menu.chooseCarCanvas;
        Kit.Label(screen, "Heading", "Garage", TypeScale.Title, Palette.Accent).GameObject.At(TextAnchor.TopLeft, Kit.Margin + 8, Kit.Margin, 600, 52);
        CarCarouselBar.Build(screen, garage, garage.PrevCar_Click, garage.NextCar_Click, out var bar);
        var back = Kit.Button(bar, "BackButton", "Back", garage.BackToMenu_Click, ButtonStyle.Secondary, width: 120);
        garage.menuBtn = back.GetComponent<UIButton>();
        screen.BackWith(back);
        CarCarouselBar.Confirmations(canvas, garage, "Garage", (row, buying) =>
        {
            Kit.Button(row, "YesButton", "Yes", buying ? garage.ApproveBuyCar_Click : garage.ApproveSellCar_Click, Garage, width: 200);
            // One cancel handler serves both questions, so only the Yes button depends on buying.
            return Kit.Button(row, "NoButton", "No", garage.CancelBuy_Click, Garage, ButtonStyle.Secondary, width: 200);
        });
        return screen;
    }
}
