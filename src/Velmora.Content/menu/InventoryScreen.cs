/*
 * Builds the inventory panel and fills the inventory manager's fields with the pieces it works on:
 * canvases, tabs, downforce text, list panels and their item holders. Build copies two canvases
 * from the menu manager, so it must run after GarageScreen.Build has set the garage one.
 * EntryPoint separately makes the main menu button that calls the same manager.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The inventory on the right half, beside the custom car the camera looks at on the left: the owned
/// items of a category with their equip and open buttons, and the car's overall downforce.
/// </summary>
public static class InventoryScreen
{
    private const float Width = 600f;
    private const float Height = 720f - 2 * Kit.Margin;
    private const float Padding = 20f;
    private const float Inner = Width - 2 * Padding;
    private const float Spacing = 10f;
    private const float DownforceHeight = 36f;
    /// <summary>
    /// What remains for a list once the padding, header, tab bar and downforce line are taken off.
    /// Four stacked pieces have three gaps between them, so the sum has room for one list panel at
    /// a time, not all three.
    /// </summary>
    private const float ListHeight = Height - 2 * Padding - Kit.RowHeight - Kit.TabHeight - DownforceHeight - 3 * Spacing;

    public static GameObject Build(GameObject canvas, MenuManager menu, InventoryMenuManager inventory)
    {
        var screen = Kit.Screen(canvas, "InventoryListCanvas");
        inventory.inventoryListCanvas = screen;
        inventory.chooseCarCanvas = menu.chooseCarCanvas;
        inventory.garageCanvas = menu.garageCanvas;
        inventory.inventoryMenuGrayColor = Kit.TabGray;

        var panel = Ui.Image(screen, "InventoryPanel", color: Palette.Panel).At(TextAnchor.TopRight, -Kit.Margin, Kit.Margin, Width, Height);
        panel.AddComponent(new UIVerticalLayoutGroup { Padding = UiPadding.All(Padding), Spacing = Spacing, StretchChildren = true });

        var header = Kit.Row(panel, "Header");
        // The title takes 560 - 142 = 418, leaving 130 for the back button and 12 for spacing.
        Kit.Label(header, "Title", "Inventory", TypeScale.Title, Palette.Accent, width: Inner - 142);
        var back = Kit.Button(header, "BackButton", "Back", inventory.InventoryToMainMenu_Click, ButtonStyle.Secondary, width: 130);
        screen.BackWith(back);

        var tabs = Kit.TabBar(panel, "CategoryTabs");
        // Three tabs share the inner width less two gaps of 6: (560 - 12) / 3 is about 182.7 each.
        var tabWidth = (Inner - 2 * 6f) / 3;
        // All three tabs call one handler; the word passed with it tells the categories apart.
        inventory.colorsBtn = Kit.Tab(tabs, "ColorsTab", "Colours", inventory.ChangeInventoryMenu_Click, "colors", Palette.Primary, tabWidth);
        inventory.carPartsBtn = Kit.Tab(tabs, "CarPartsTab", "Car parts", inventory.ChangeInventoryMenu_Click, "wings", Palette.Primary, tabWidth);
        inventory.specialitiesBtn = Kit.Tab(tabs, "SpecialitiesTab", "Loot boxes", inventory.ChangeInventoryMenu_Click, "specialities", Palette.Primary, tabWidth);

        inventory.downforceTxt = Kit.Label(panel, "downforceTxt", "", TypeScale.Body, Palette.Accent, height: DownforceHeight);

        // Rows are narrower than the panel's inner width by one Kit.Gap on each side.
        var row = new Vector2(Inner - 2 * Kit.Gap, Kit.InventoryRowHeight);
        inventory.colorsPanel = Kit.ListPanel(panel, "ColorsPanel", "colorsPanelItems", ListHeight, row, 1, out var colors);
        inventory.carPartsPanel = Kit.ListPanel(panel, "CarPartsPanel", "carPartsPanelItems", ListHeight, row, 1, out var parts);
        inventory.specialitiesPanel = Kit.ListPanel(panel, "SpecialitiesPanel", "specialitiesPanelItems", ListHeight, row, 1, out var loot);
        inventory.colorsPanelItems = colors;
        inventory.carPartsPanelItems = parts;
        inventory.specialitiesPanelItems = loot;

        Kit.InventoryEntryTemplate(screen, inventory);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The main menu's way into the inventory; the start of the menu shows and hides it with the menu's entries.</summary>
    public static GameObject EntryPoint(GameObject entries, InventoryMenuManager inventory)
    {
        // The button sits in a group of its own, which is returned so that switching the group
        // switches the button with it.
        var entry = Kit.Group(entries, "inventoryCanvas");
        Kit.Button(entry, "InventoryButton", "Inventory", inventory.Inventory_Click, ButtonStyle.Secondary);
        return entry;
    }
}
