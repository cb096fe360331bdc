/*
 * Lists what the player owns in one category at a time, as entries built from a template. Opening
 * the list or picking a category ends in the same rebuild, which empties the category's holder,
 * fills it from the catalogue and refreshes the downforce line. The active category and the scroll
 * flag are the state the steps share: the category decides tab tint, visible panel and item list,
 * while the flag decides whether a rebuild also returns the list to its start. Start has to record
 * the tabs' own colours before the first refresh, because tinting overwrites them.
 */
using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>The inventory beside the custom car: the owned items of a category with their equip buttons, and the car's downforce.</summary>
public sealed class InventoryMenuManager : Behaviour
{
    public const string DownforceFormat = "Overall downforce: {0} / 25";

    public ItemCategory activeInventoryCategory = ItemCategory.CarParts;
    /// <summary>
    /// Asks the next rebuild to scroll to the start. It is true for the first fill and after a
    /// category click, and each rebuild clears it, so later refreshes of the same category don't
    /// move the list.
    /// </summary>
    public bool scrollOnce = true;

    public UIButton? colorsBtn, carPartsBtn, specialitiesBtn;
    public Color colorsBtnColor, carPartsBtnColor, specialitiesBtnColor;
    public Color inventoryMenuGrayColor;

    public GameObject? colorsPanel, colorsPanelItems, carPartsPanel, carPartsPanelItems, specialitiesPanel, specialitiesPanelItems;
    public GameObject? inventoryItemUIElement;
    public UIText? downforceTxt;
    public Animator? menuCamera;
    public GameObject? chooseCarCanvas, garageCanvas;

    /// <summary>The list beside the custom car, shown while the camera looks at it.</summary>
    public GameObject? inventoryListCanvas;

    /// <summary>An item's picture; null leaves the entry's picture area empty.</summary>
    public Func<Item, Texture?>? pictureOf;

    public AllItemManager? allItemManager;
    public MenuManager? menuManager;
    public CarManager? carManager;

    protected override void Start()
    {
        allItemManager ??= AllItemManager.Instance;
        menuManager ??= MenuManager.Instance;
        carManager ??= Runtime.FindObjectOfType<CarManager>();
        // Read before UpdateInventory greys the inactive tabs; read afterwards, grey would be kept
        // as a tab's own colour. A missing button or graphic yields white.
        colorsBtnColor = ColorOf(colorsBtn);
        carPartsBtnColor = ColorOf(carPartsBtn);
        specialitiesBtnColor = ColorOf(specialitiesBtn);
        UpdateInventory();
    }

    public void UpdateInventory()
    {
        Tint(colorsBtn, colorsBtnColor, ItemCategory.Colors);
        Tint(carPartsBtn, carPartsBtnColor, ItemCategory.CarParts);
        Tint(specialitiesBtn, specialitiesBtnColor, ItemCategory.Specialities);
        colorsPanel?.SetActive(activeInventoryCategory == ItemCategory.Colors);
        carPartsPanel?.SetActive(activeInventoryCategory == ItemCategory.CarParts);
        specialitiesPanel?.SetActive(activeInventoryCategory == ItemCategory.Specialities);
        UpdateInventoryContents();
    }

    public void UpdateInventoryContents()
    {
        if (allItemManager is { } catalogue)
        {
            // Car parts also serve as the fallback for any other category value.
            var (items, holder) = activeInventoryCategory switch
            {
                ItemCategory.Colors => (catalogue.Colors, colorsPanelItems),
                ItemCategory.Specialities => (catalogue.Specialities, specialitiesPanelItems),
                _ => (catalogue.CarParts, carPartsPanelItems),
            };
            FillContentWithItems(items, holder);
        }
        scrollOnce = false;
        // Recomputed on each rebuild, so a changed set of equipped parts shows here. A sum of 125
        // hundredths reads "12.5 / 25"; without a catalogue it reads "0 / 25".
        if (downforceTxt is not null)
            downforceTxt.Text = string.Format(CultureInfo.InvariantCulture, DownforceFormat, OverallDownforce(allItemManager));
    }

    /// <summary>The equipped parts' downforce × 10, from the catalogue's rounded sum so that 0.05 steps add up exactly.</summary>
    public static double OverallDownforce(AllItemManager? catalogue) => (catalogue?.AllDownForceHundredths ?? 0) / 10.0;

    private void FillContentWithItems(List<Item> items, GameObject? holder)
    {
        if (holder is null) return;
        // Old entries go first, otherwise each rebuild would add the same items again.
        ItemEntries.Clear(holder);
        // A loot box is listed with a count of 1 or more even if it isn't marked as owned.
        foreach (var item in items)
            if (item.Owned || (item.DetailedType == ItemDetailedType.Loot && item.ItemCount >= 1))
                SpawnItem(item, holder);
        if (scrollOnce) ItemEntries.ScrollToStart(holder);
    }

    private void SpawnItem(Item item, GameObject holder)
    {
        if (inventoryItemUIElement is null) return;
        var entry = UiTemplates.Copy(inventoryItemUIElement, holder);
        entry.Name = item.Name;
        var content = ItemEntries.Fill(entry, item, pictureOf);
        var loot = item.DetailedType == ItemDetailedType.Loot;
        // Three boxes show as the name followed by "(3)", so this label can't serve as a catalogue
        // key.
        if (loot) ItemEntries.SetText(content, ItemEntries.DisplayName, string.Format(CultureInfo.InvariantCulture, "{0} ({1})", item.Name, item.ItemCount));
        // Kept without the count, so the entry still carries the exact catalogue name.
        ItemEntries.SetText(content, ItemEntries.InventoryRawName, item.Name);
        // The three conditions exclude each other: loot gets only the open part, other items
        // either the equip or the equipped part.
        ItemEntries.Part(content, ItemEntries.InventoryEquip)?.SetActive(!loot && !item.Equipped);
        ItemEntries.Part(content, ItemEntries.InventoryEquipped)?.SetActive(!loot && item.Equipped);
        ItemEntries.Part(content, ItemEntries.InventoryOpen)?.SetActive(loot);
    }

    public void ChangeInventoryMenu_Click(string menuName)
    {
        // An unknown word keeps the current category, yet the list is still rebuilt and scrolled
        // to its start.
        activeInventoryCategory = menuName switch
        {
            "colors" => ItemCategory.Colors,
            "wings" => ItemCategory.CarParts,
            "specialities" => ItemCategory.Specialities,
            _ => activeInventoryCategory,
        };
        // Must precede UpdateInventory, whose rebuild reads and clears the flag.
        scrollOnce = true;
        UpdateInventory();
        menuManager?.PlayMenuClickSound();
    }

    public void Inventory_Click()
    {
        // Index 0 is the custom car, so CarManager turns that one and ignores drags that lie over
        // the list's half of the screen.
        if (GameManager.Instance is { } game) game.ActiveCarIndex = 0;
        if (carManager is not null) carManager.CanRotateCar = true;
        // Picks up items gained since the last fill; tabs and panels stay as the last category
        // left them.
        UpdateInventoryContents();
        PlayCamera(MenuCameraStates.TableToInventory);
        if (menuManager is not null) menuManager.FromInventory = true;
        ScreenStack.Hide(menuManager?.MainMenuCanvas);
        ScreenStack.Show(inventoryListCanvas);
        menuManager?.PlayMenuClickSound();
    }

    public void InventoryToMainMenu_Click()
    {
        PlayCamera(MenuCameraStates.InventoryToTable);
        ScreenStack.Hide(chooseCarCanvas);
        ScreenStack.Hide(garageCanvas);
        // Stops drags on the main menu from turning the car.
        if (carManager is not null) carManager.CanRotateCar = false;
        if (menuManager is not null) menuManager.FromInventory = false;
        ScreenStack.Hide(inventoryListCanvas);
        ScreenStack.Show(menuManager?.MainMenuCanvas);
        menuManager?.PlayMenuClickSound();
    }

    private void Tint(UIButton? button, Color own, ItemCategory category)
    {
        if (button?.Target is { } graphic) graphic.Color = activeInventoryCategory == category ? own : inventoryMenuGrayColor;
    }

    private static Color ColorOf(UIButton? button) => button?.Target?.Color ?? Color.White;

    private void PlayCamera(string state)
    {
        if (menuCamera is null) return;
        menuCamera.Enabled = true;
        menuCamera.Play(state);
    }
}
