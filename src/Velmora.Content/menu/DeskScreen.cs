using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>What the desk shows beside the item put on it: its name, what it adds, its description and the way back to the shop.</summary>
public static class DeskScreen
{
    public static GameObject Build(GameObject canvas, ShopMenuManager shop, ItemOnDeskHandler desk, GarageSet garage)
    {
        var screen = Kit.Screen(canvas, "itemInfoCanvas");
        shop.itemInfoCanvas = screen;
        shop.itemsOnDesk = desk.itemsOnDeskObject = garage.ItemsOnDesk;
        shop.itemOnDeskHandler = desk;
        var panel = Kit.SidePanel(screen, "ItemInfoPanel", right: true);
        // Two lines high: the desk shows an item's whole name, however long.
        desk.itemTitleTxt = Kit.Label(panel, "itemTitleTxt", "", TypeScale.Heading, Palette.Accent, height: 76);
        desk.itemDataTxt = Kit.Label(panel, "itemDataTxt", "", TypeScale.Body, Palette.Good, height: 34);
        desk.itemDescriptionTxt = Kit.Label(panel, "itemDescriptionTxt", "", TypeScale.Small, Palette.Text, TextAnchor.TopLeft, height: 150);
        Kit.Label(panel, "TurnHint", "Drag to turn it", TypeScale.Small, Palette.MutedText, height: 28);
        var back = Kit.Button(panel, "BackButton", "Back to the shop", shop.DeskToShop_Click, ButtonStyle.Secondary);
        screen.BackWith(back);
        screen.SetActive(false);
        DeskModels.Build(garage.ItemsOnDesk, AllItemManager.Instance?.AllItems ?? []);

        var seeCar = Kit.Screen(canvas, "seeCarCanvas");
        shop.seeCarCanvas = seeCar;
        var bar = Kit.BottomBar(seeCar, "SeeCarBar");
        Kit.Label(bar, "TurnHint", "Drag to turn the car", TypeScale.Body, Palette.MutedText, width: 320);
        var backFromCar = Kit.Button(bar, "BackButton", "Back to the shop", shop.SeeCarToShop_Click, ButtonStyle.Secondary, width: 260);
        seeCar.BackWith(backFromCar);
        seeCar.SetActive(false);
        return screen;
    }
}
