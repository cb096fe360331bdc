/*
 * Shows the catalogue as tabbed lists and leads from them to the desk and car views and back.
 * Three independent choices (top category, car part, colour) decide which panels are active, which
 * tabs keep their own colour and which catalogue list is rebuilt into which holder. A tab click
 * stores its choice, asks for a scroll to the start and refreshes the active list, while
 * UpdateShop goes further and also refills lists behind other tabs. Start has to run before the
 * first refresh, because it finds the catalogue and records the tab colours that tinting later
 * overwrites. The remaining methods swap screens and play camera flights, with coroutines holding
 * a screen back until its flight is over.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>
/// The shop: every catalogue item of the chosen category and sub-category with its price and its buy or
/// sell button, and the ways to look at an item closely (on the desk, or a car through car selection).
/// </summary>
public sealed class ShopMenuManager : Behaviour
{
    /// <summary>
    /// HideDesk waits this long after the DeskToTable flight starts, so a change to that flight's
    /// length has to be matched here.
    /// </summary>
    public const float DeskFlightSeconds = 1f;

    /// <summary>
    /// The three choices are kept separately, so leaving car parts for another tab and coming back
    /// finds the same car-part tab still chosen.
    /// </summary>
    public ItemCategory activeShopCategory = ItemCategory.CarParts;
    public CarPartsCategory activeCarPartsCategory = CarPartsCategory.FrontWing;
    public ColorsCategory activeColorsCategory = ColorsCategory.BodyColor;
    /// <summary>
    /// One-shot requests to scroll a list to its start. A tab click sets the flag and the next fill
    /// of that group uses it up, so later rebuilds, such as the one after a reward is collected,
    /// don't call for a scroll.
    /// </summary>
    public bool scrollOnceShop = true, scrollOnceCarParts = true, scrollOnceColors = true;
    /// <summary>
    /// The car index that SeeCarToShop_Click makes active again. This class only reads it, so it
    /// has to be stored before the car view opens; otherwise index 0 becomes the active car.
    /// </summary>
    public int ShopPrevCarIndex;

    public UIButton? colorsBtn, carsBtn, carPartsBtn, specialitiesBtn;
    public UIButton? frontWingsBtn, sideWingsBtn, rearWingsBtn, bullhornsBtn, diffusorsBtn, wheelsBtn, steeringWheelsBtn;
    public UIButton? bodyColorsBtn, wingColorsBtn;
    /// <summary>
    /// These colours are overwritten in Start with what the buttons show at that moment, so values
    /// set earlier do not last.
    /// </summary>
    public Color colorsBtnColor, carsBtnColor, carPartsBtnColor, specialitiesBtnColor;
    public Color frontWingsBtnColor, sideWingsBtnColor, rearWingsBtnColor, bullhornsBtnColor, diffusorsBtnColor, wheelsBtnColor, steeringWheelsBtnColor;
    public Color bodyColorsBtnColor, wingColorsBtnColor;
    /// <summary>
    /// The colour of every tab that is not chosen. Unlike the tabs' own colours it is not read from
    /// a button, so it has to be supplied from outside.
    /// </summary>
    public Color shopMenuGrayColor;

    /// <summary>
    /// A panel is switched on and off as a whole, while its "Items" partner is the holder whose
    /// entries are cleared and rebuilt. Colours and car parts have no holder at this level because
    /// their lists sit in the sub-category panels.
    /// </summary>
    public GameObject? colorsPanel, carsPanel, carsPanelItems, carPartsPanel, specialitiesPanel, specialitiesPanelItems;
    public GameObject? frontWingsPanel, frontWingsPanelItems, sideWingsPanel, sideWingsPanelItems, rearWingsPanel, rearWingsPanelItems;
    public GameObject? bullhornsPanel, bullhornsPanelItems, diffusorsPanel, diffusorsPanelItems, wheelsPanel, wheelsPanelItems;
    public GameObject? steeringWheelsPanel, steeringWheelsPanelItems;
    public GameObject? bodyColorsPanel, bodyColorsPanelItems, wingColorsPanel, wingColorsPanelItems;

    public GameObject? shopItemUIElement;
    public GameObject? itemInfoCanvas;
    public GameObject? itemsOnDesk;
    public GameObject? seeCarCanvas;
    public Animator? menuCamera;

    /// <summary>An item's picture; null leaves the entry's picture area empty.</summary>
    public Func<Item, Texture?>? pictureOf;

    public ItemManager? itemManager;
    public AllItemManager? allItemManager;
    public MenuManager? menuManager;
    public ChooseCarMenuManager? chooseCarMenuManager;
    public ShopMenuManager? shopMenuManager;
    public ItemOnDeskHandler? itemOnDeskHandler;

    protected override void Start()
    {
        // References that are already assigned are kept; the lookups only fill those still null.
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        allItemManager ??= AllItemManager.Instance;
        menuManager ??= MenuManager.Instance;
        chooseCarMenuManager ??= Runtime.FindObjectOfType<ChooseCarMenuManager>();
        shopMenuManager ??= this;
        itemOnDeskHandler ??= Runtime.FindObjectOfType<ItemOnDeskHandler>();
        ScreenStack.Hide(seeCarCanvas);
        ScreenStack.Hide(itemInfoCanvas);
        // Has to come before any tinting: ColorTabs paints inactive tabs gray, and reading the
        // buttons after that would record gray as their own colour.
        RememberTabColors();
        itemManager?.LoadItems();
    }

    private void RememberTabColors()
    {
        colorsBtnColor = ColorOf(colorsBtn); carsBtnColor = ColorOf(carsBtn);
        carPartsBtnColor = ColorOf(carPartsBtn); specialitiesBtnColor = ColorOf(specialitiesBtn);
        frontWingsBtnColor = ColorOf(frontWingsBtn); sideWingsBtnColor = ColorOf(sideWingsBtn);
        rearWingsBtnColor = ColorOf(rearWingsBtn); bullhornsBtnColor = ColorOf(bullhornsBtn);
        diffusorsBtnColor = ColorOf(diffusorsBtn); wheelsBtnColor = ColorOf(wheelsBtn);
        steeringWheelsBtnColor = ColorOf(steeringWheelsBtn);
        bodyColorsBtnColor = ColorOf(bodyColorsBtn); wingColorsBtnColor = ColorOf(wingColorsBtn);
    }

    // ---- refreshing ----------------------------------------------------------------------------

    public void UpdateShop()
    {
        // The full refresh. Car parts and colours are rebuilt whatever the top tab is, but cars
        // and specialities only while chosen: on the Cars tab three lists are rebuilt, on the
        // Colors tab two.
        ColorTabs();
        SwitchPanels();
        FillShop();
        FillCarParts();
        FillColors();
    }

    /// <summary>
    /// Rebuilds only the list of the active category and leaves tab colours and panels alone, so it
    /// suits a change in the items but not a change of category.
    /// </summary>
    public void UpdateShopContents()
    {
        FillActiveShopList();
        // FillShop clears this flag only for cars and specialities; clearing it here covers the
        // colours and car parts cases too.
        scrollOnceShop = false;
    }

    private void FillActiveShopList()
    {
        switch (activeShopCategory)
        {
            case ItemCategory.Colors: FillColors(); break;
            case ItemCategory.CarParts: FillCarParts(); break;
            // Cars and Specialities share this branch, and FillShop tells them apart.
            default: FillShop(); break;
        }
    }

    private void FillShop()
    {
        // Without a catalogue the old entries stay and the scroll request remains pending for the
        // first fill that succeeds.
        if (allItemManager is not { } catalogue) return;
        if (activeShopCategory == ItemCategory.Cars) FillContentWithItems(catalogue.Cars, carsPanelItems, scrollOnceShop);
        else if (activeShopCategory == ItemCategory.Specialities) FillContentWithItems(catalogue.Specialities, specialitiesPanelItems, scrollOnceShop);
        else return;
        scrollOnceShop = false;
    }

    private void FillCarParts()
    {
        if (allItemManager is not { } catalogue) return;
        // List and holder are picked as a pair, so a new car-part category needs its own arm here;
        // without one it would land in the last arm and show steering wheels.
        var (items, holder) = activeCarPartsCategory switch
        {
            CarPartsCategory.FrontWing => (catalogue.FrontWings, frontWingsPanelItems),
            CarPartsCategory.SideWing => (catalogue.SideWings, sideWingsPanelItems),
            CarPartsCategory.RearWing => (catalogue.RearWings, rearWingsPanelItems),
            CarPartsCategory.Bullhorn => (catalogue.Bullhorns, bullhornsPanelItems),
            CarPartsCategory.Diffusor => (catalogue.Diffusors, diffusorsPanelItems),
            CarPartsCategory.Wheel => (catalogue.Wheels, wheelsPanelItems),
            _ => (catalogue.SteeringWheels, steeringWheelsPanelItems),
        };
        FillContentWithItems(items, holder, scrollOnceCarParts);
        scrollOnceCarParts = false;
    }

    private void FillColors()
    {
        if (allItemManager is not { } catalogue) return;
        var (items, holder) = activeColorsCategory == ColorsCategory.BodyColor
            ? (catalogue.BodyColors, bodyColorsPanelItems)
            : (catalogue.WingColors, wingColorsPanelItems);
        FillContentWithItems(items, holder, scrollOnceColors);
        scrollOnceColors = false;
    }

    /// <summary>Rebuilds a list from scratch; the holder's grid fits its rows, so only the scroll is set here.</summary>
    private void FillContentWithItems(List<Item> items, GameObject? holder, bool scrollOnce)
    {
        // A missing holder skips only this list; the caller still clears its scroll flag.
        if (holder is null) return;
        // Clearing first keeps a refresh from adding a second copy of each entry.
        ItemEntries.Clear(holder);
        foreach (var item in items) SpawnItem(item, holder);
        if (scrollOnce) ItemEntries.ScrollToStart(holder);
    }

    private void SpawnItem(Item item, GameObject holder)
    {
        // Default items get no entry, so a list can be shorter than its catalogue list.
        if (item.Default || shopItemUIElement is null) return;
        var entry = UiTemplates.Copy(shopItemUIElement, holder);
        entry.Name = item.Name;
        var content = ItemEntries.Fill(entry, item, pictureOf);
        ItemEntries.SetText(content, ItemEntries.ShopRarity, RarityWord(item.ItemRarity));
        ItemEntries.SetText(content, ItemEntries.ShopRawName, item.Name);
        // The figure matches the trade on offer: an item bought for 500 and sold for 250 shows 500
        // until it is owned and 250 afterwards.
        ItemEntries.SetText(content, ItemEntries.ShopPrice, (item.Owned ? item.SellCost : item.BuyCost).ToString(CultureInfo.InvariantCulture));
        // Loot boxes are counted rather than owned once, so they keep the buy button and never get
        // the sell button. Any other item shows exactly one of the two, depending on Owned.
        var loot = item.DetailedType == ItemDetailedType.Loot;
        var buy = ItemEntries.Part(content, ItemEntries.ShopBuy);
        buy?.SetActive(loot || !item.Owned);
        ItemEntries.Part(content, ItemEntries.ShopSell)?.SetActive(!loot && item.Owned);
        // Comparing with "!= true" also catches the null that results when there is no
        // GameManager, so with no wallet to ask, the item counts as too expensive and its button
        // is disabled.
        if (!item.Owned && GameManager.Instance?.Wallet.CanAfford(item.BuyCost) != true)
        {
            if (ItemEntries.Part(content, ItemEntries.ShopPrice)?.GetComponent<UIText>() is { } price && ColorManager.Instance is { } colors)
                price.Color = colors.DeclinedColor;
            // Independent of the price colour above, so the button is disabled even when there is
            // no ColorManager to supply the declined colour.
            if (buy?.GetComponent<UIButton>() is { } button) button.Interactable = false;
        }
        if (entry.GetComponent<BuyItem>() is { } trade)
        {
            // Both flags are written for each copy, so whatever the template holds is replaced; a
            // wing, for example, gets false for both.
            trade.IsLoot = loot;
            trade.IsCar = item.DetailedType == ItemDetailedType.Car;
        }
    }

    /// <summary>
    /// Enum names serve as the display text, and only SuperRare needs a space put in. Renaming a
    /// Rarity member therefore changes what the player reads.
    /// </summary>
    private static string RarityWord(Rarity rarity) => rarity == Rarity.SuperRare ? "Super rare" : rarity.ToString();

    // ---- tabs ----------------------------------------------------------------------------------

    private void ColorTabs()
    {
        // All three rows are tinted each time, including the row of a category that is not open,
        // so its colours are already right when it is opened.
        Tint(colorsBtn, colorsBtnColor, activeShopCategory == ItemCategory.Colors);
        Tint(carsBtn, carsBtnColor, activeShopCategory == ItemCategory.Cars);
        Tint(carPartsBtn, carPartsBtnColor, activeShopCategory == ItemCategory.CarParts);
        Tint(specialitiesBtn, specialitiesBtnColor, activeShopCategory == ItemCategory.Specialities);
        Tint(frontWingsBtn, frontWingsBtnColor, activeCarPartsCategory == CarPartsCategory.FrontWing);
        Tint(sideWingsBtn, sideWingsBtnColor, activeCarPartsCategory == CarPartsCategory.SideWing);
        Tint(rearWingsBtn, rearWingsBtnColor, activeCarPartsCategory == CarPartsCategory.RearWing);
        Tint(bullhornsBtn, bullhornsBtnColor, activeCarPartsCategory == CarPartsCategory.Bullhorn);
        Tint(diffusorsBtn, diffusorsBtnColor, activeCarPartsCategory == CarPartsCategory.Diffusor);
        Tint(wheelsBtn, wheelsBtnColor, activeCarPartsCategory == CarPartsCategory.Wheel);
        Tint(steeringWheelsBtn, steeringWheelsBtnColor, activeCarPartsCategory == CarPartsCategory.SteeringWheel);
        Tint(bodyColorsBtn, bodyColorsBtnColor, activeColorsCategory == ColorsCategory.BodyColor);
        Tint(wingColorsBtn, wingColorsBtnColor, activeColorsCategory == ColorsCategory.WingColor);
    }

    private void SwitchPanels()
    {
        // Sub-category panels follow their own row only: with Cars chosen, the front wing panel is
        // still set active if FrontWing is the chosen part.
        colorsPanel?.SetActive(activeShopCategory == ItemCategory.Colors);
        carsPanel?.SetActive(activeShopCategory == ItemCategory.Cars);
        carPartsPanel?.SetActive(activeShopCategory == ItemCategory.CarParts);
        specialitiesPanel?.SetActive(activeShopCategory == ItemCategory.Specialities);
        frontWingsPanel?.SetActive(activeCarPartsCategory == CarPartsCategory.FrontWing);
        sideWingsPanel?.SetActive(activeCarPartsCategory == CarPartsCategory.SideWing);
        rearWingsPanel?.SetActive(activeCarPartsCategory == CarPartsCategory.RearWing);
        bullhornsPanel?.SetActive(activeCarPartsCategory == CarPartsCategory.Bullhorn);
        diffusorsPanel?.SetActive(activeCarPartsCategory == CarPartsCategory.Diffusor);
        wheelsPanel?.SetActive(activeCarPartsCategory == CarPartsCategory.Wheel);
        steeringWheelsPanel?.SetActive(activeCarPartsCategory == CarPartsCategory.SteeringWheel);
        bodyColorsPanel?.SetActive(activeColorsCategory == ColorsCategory.BodyColor);
        wingColorsPanel?.SetActive(activeColorsCategory == ColorsCategory.WingColor);
    }

    private void Tint(UIButton? button, Color own, bool active)
    {
        if (button?.Target is { } graphic) graphic.Color = active ? own : shopMenuGrayColor;
    }

    private static Color ColorOf(UIButton? button) => button?.Target?.Color ?? Color.White;

    /// <summary>
    /// The names are the strings the buttons pass, and "wings" opens all car parts, not just wings.
    /// An unknown name keeps the current category but still scrolls, refreshes and plays the click.
    /// </summary>
    public void ChangeShopMenu_Click(string menuName)
    {
        activeShopCategory = menuName switch
        {
            "colors" => ItemCategory.Colors,
            "wings" => ItemCategory.CarParts,
            "specialities" => ItemCategory.Specialities,
            "cars" => ItemCategory.Cars,
            _ => activeShopCategory,
        };
        // Set before Refresh, because the fill inside it reads the flag.
        scrollOnceShop = true;
        Refresh();
    }

    /// <summary>
    /// Meant for use while CarParts is the open category: Refresh fills only the active category's
    /// list, so under another one the panel would switch but its list would wait for a later fill.
    /// </summary>
    public void ChangeCarPartsMenu_Click(string menuName)
    {
        activeCarPartsCategory = menuName switch
        {
            "frontWings" => CarPartsCategory.FrontWing,
            "sideWings" => CarPartsCategory.SideWing,
            "rearWings" => CarPartsCategory.RearWing,
            "bullhorns" => CarPartsCategory.Bullhorn,
            "diffusors" => CarPartsCategory.Diffusor,
            "wheels" => CarPartsCategory.Wheel,
            "steeringWheels" => CarPartsCategory.SteeringWheel,
            _ => activeCarPartsCategory,
        };
        scrollOnceCarParts = true;
        Refresh();
    }

    /// <summary>
    /// The same rule holds as for car parts: the chosen colour list is filled at once only while
    /// Colors is the open category.
    /// </summary>
    public void ChangeColorsMenu_Click(string menuName)
    {
        activeColorsCategory = menuName switch
        {
            "bodyColors" => ColorsCategory.BodyColor,
            "wingColors" => ColorsCategory.WingColor,
            _ => activeColorsCategory,
        };
        scrollOnceColors = true;
        Refresh();
    }

    private void Refresh()
    {
        ColorTabs();
        SwitchPanels();
        FillActiveShopList();
        menuManager?.PlayMenuClickSound();
    }

    // ---- screens -------------------------------------------------------------------------------

    public void Shop_Click()
    {
        // A guest's shop is never refreshed by a sign-in, so it fills as it opens.
        UpdateShop();
        ScreenStack.Hide(menuManager?.MainMenuCanvas);
        ScreenStack.Show(menuManager?.ShopCanvas);
        menuManager?.PlayMenuClickSound();
    }

    public void ShopToMainMenu_Click()
    {
        ScreenStack.Hide(menuManager?.ShopCanvas);
        ScreenStack.Show(menuManager?.MainMenuCanvas);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Puts no item on the desk itself; it only swaps the screens, allows rotation and starts the
    /// flight.
    /// </summary>
    public void ShopToDesk()
    {
        ScreenStack.Hide(menuManager?.ShopCanvas);
        ScreenStack.Show(itemInfoCanvas);
        if (itemOnDeskHandler is not null) itemOnDeskHandler.CanRotateItem = true;
        PlayCamera(MenuCameraStates.TableToDesk);
    }

    public void DeskToShop_Click()
    {
        // Rotation stops at once, while the info screen and the item stay up until HideDesk ends
        // the flight.
        if (itemOnDeskHandler is not null) itemOnDeskHandler.CanRotateItem = false;
        PlayCamera(MenuCameraStates.DeskToTable);
        StartCoroutine(HideDesk());
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Clears the desk only after the wait, so the item does not vanish while the camera is still
    /// leaving, and no old item is left for the next visit.
    /// </summary>
    private IEnumerator HideDesk()
    {
        yield return Wait.Seconds(DeskFlightSeconds);
        ScreenStack.Hide(itemInfoCanvas);
        itemOnDeskHandler?.DisableAllItems();
        ScreenStack.Show(menuManager?.ShopCanvas);
    }

    /// <summary>
    /// Has to be run with StartCoroutine: as an iterator, a plain call does nothing, not even hide
    /// the shop. It waits for the car flight but does not start it.
    /// </summary>
    public IEnumerator ShopSeeCarCanvas()
    {
        ScreenStack.Hide(menuManager?.ShopCanvas);
        yield return Wait.Seconds(CarCarouselMenu.FlightSeconds);
        ScreenStack.Show(seeCarCanvas);
    }

    public void SeeCarToShop_Click()
    {
        ScreenStack.Hide(seeCarCanvas);
        if (chooseCarMenuManager is { } chooseCar)
        {
            // Car selection's way back flies the camera home and shows the screen it came from: here the shop.
            var eventScreen = chooseCar.returnScreen;
            chooseCar.returnScreen = menuManager?.ShopCanvas;
            chooseCar.BackToMenu_Click();
            // Put back as soon as the call returns, so BackToMenu_Click has to read returnScreen
            // during the call itself; a read in a later coroutine step would find the event's
            // screen.
            chooseCar.returnScreen = eventScreen;
        }
        // Comes last so that the restored index overrides any the way back may have set, and it
        // applies even without a car selection menu.
        if (GameManager.Instance is { } game) game.ActiveCarIndex = ShopPrevCarIndex;
    }

    private void PlayCamera(string state)
    {
        // Without a camera only the flight is dropped; the screen changes and waits in the callers
        // still run.
        if (menuCamera is null) return;
        // Switched on before Play so the flight runs even if the animator was turned off earlier.
        menuCamera.Enabled = true;
        menuCamera.Play(state);
    }
}
