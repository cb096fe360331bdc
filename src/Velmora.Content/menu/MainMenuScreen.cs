/*
 * Builds the main menu under the given canvas and connects it to the managers behind it. Build
 * makes the screen, fills a side panel with entries whose clicks call manager methods directly,
 * then adds the player's card; CarInfos adds the plate for the custom car. No state is kept here:
 * panels and labels that a manager works with later are handed over through its fields, so the
 * managers must exist before Build runs.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The main menu: the player's name and money, and the way to play, the garage, the inventory, the shop, the settings and out.</summary>
public static class MainMenuScreen
{
    public static GameObject Build(GameObject canvas, MenuManager menu, PlayMenuManager play, GarageMenuManager garage,
        UserManager user, SettingsMenuManager settingsMenu, QuitDialog quit, StartGame start, ShopMenuManager shopMenu, InventoryMenuManager inventory,
        LeaderboardManager leaderboard)
    {
        var screen = Kit.Screen(canvas, "MainMenuCanvas");
        // MenuPanels.Back returns to this object when it has no record of where a screen was
        // opened from, so it has to be the whole screen and not a panel inside it.
        menu.MainMenuCanvas = screen;

        // The menu's entries and the custom car's plate give way together to the play screens and the garage.
        var entries = Ui.Element(screen, "MenuItemsCanvas");
        play.menuItemsCanvas = garage.menuItemsCanvas = entries;
        CarInfos(entries, start);
        var items = Kit.SidePanel(entries, "MenuItems");
        Kit.Label(items, "Logo", "VELMORA RACING", TypeScale.Logo, Palette.Accent, height: 56);
        Kit.Label(items, "Tagline", "Formula Student time attack", TypeScale.Small, Palette.MutedText, height: 28);
        Kit.Spacer(items, 18);
        Kit.Button(items, "PlayButton", "Play", play.Play_Click);
        Kit.Button(items, "GarageButton", "Garage", garage.GoToGarage_Click, ButtonStyle.Secondary);
        start.inventoryCanvas = InventoryScreen.EntryPoint(items, inventory);
        // Shop gets a group of its own, as Settings does below, so that the menu manager holds the
        // entry as one object apart from its neighbours.
        var shop = Kit.Group(items, "ShopPanel");
        menu.ShopPanel = shop;
        Kit.Button(shop, "ShopButton", "Shop", shopMenu.Shop_Click, ButtonStyle.Secondary);
        LeaderboardScreen.EntryPoint(items, leaderboard);
        var settings = Kit.Group(items, "SettingsPanel");
        menu.SettingsPanel = settings;
        Kit.Button(settings, "SettingsButton", "Settings", settingsMenu.Settings_Click, ButtonStyle.Secondary);
        var quitButton = Kit.Button(items, "QuitButton", "Quit", quit.Ask_Click, ButtonStyle.Secondary);
        // MenuPanels passes its Back button here; this screen passes Quit, so going back from it
        // leads to the quit question.
        screen.BackWith(quitButton);

        // The player's card: name and money, top right.
        var card = Ui.Image(screen, "PlayerCard", color: Palette.Panel).At(TextAnchor.TopRight, -Kit.Margin, Kit.Margin, 300, 96);
        // The contents fill the card's height exactly: 10 + 38 + 2 + 36 + 10 = 96, so a taller row
        // needs a taller card.
        card.AddComponent(new UIVerticalLayoutGroup { Padding = new UiPadding(20, 10, 20, 10), Spacing = 2, StretchChildren = true });
        menu.MainMenuUserNameTxt = user.menuUsernameTxt = Kit.Label(card, "MainMenuUserNameTxt", "", TypeScale.Heading, height: 38);
        var moneyRow = Kit.Row(card, "MoneyRow", 36);
        Ui.Image(moneyRow, "MoneyIcon", GameIcons.Money).At(TextAnchor.MiddleLeft, 0, 0, 30, 30).GetComponent<UIImage>()!.PreserveAspect = true;
        menu.MainMenuMoneyTxt = Kit.Label(moneyRow, "MainMenuMoneyTxt", "", TypeScale.Body, Palette.Accent, width: 200);
        return screen;
    }

    /// <summary>The custom car's name, bottom right; the opening flight hides it.</summary>
    private static void CarInfos(GameObject parent, StartGame start)
    {
        var infos = Ui.Element(parent, "carInfos");
        // Both offsets are negative because they run rightwards and downwards from the anchored
        // corner; the top-right card needs only the first negated.
        var plate = Ui.Image(infos, "CustomCarPlate", color: Palette.Panel).At(TextAnchor.BottomRight, -Kit.Margin, -Kit.Margin, 300, 70);
        plate.AddComponent(new UIVerticalLayoutGroup { Padding = new UiPadding(18, 8, 18, 8), StretchChildren = true });
        Kit.Label(plate, "CustomCarLabel", "Your car", TypeScale.Small, Palette.MutedText, height: 24);
        start.customCarNameTxt = Kit.Label(plate, "customCarNameTxt", "", TypeScale.Heading, Palette.Text, height: 32);
        start.carInfos = infos;
    }
}
