using System.Collections;
using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game;

/// <summary>
/// The player's items: the starting items, their state in the local store, equipping them on the custom
/// car in the garage one per type, buying and selling them, and buying and opening loot boxes.
/// </summary>
public sealed class ItemManager : Behaviour
{
    public const string LootName = "Loot";
    public const string WouldYouLikeToBuy = "Would you like to buy ";
    public const string WouldYouLikeToSell = "Would you like to sell ";
    public const float LootPictureSeconds = 0.1f;

    // The custom car in the garage.
    public GameObject? customCarCarParts;
    public GameObject? customEquipable;
    /// <summary>One node per wheel, each holding the models of "VLM01 Wheel", "VLM04 Wheel" and "default wheel" in that order.</summary>
    public List<GameObject> wheels = new();
    public GameObject? steeringWheels;

    public Texture? customCarSprite;
    public Texture? moneySprite;

    /// <summary>The picture of an item by its image name.</summary>
    public Func<string, Texture?>? pictureOf;

    public AllItemManager? allItemManager;
    public MenuManager? menuManager;
    public RewardManager? rewardManager;
    public InventoryMenuManager? inventoryMenuManager;
    public ShopMenuManager? shopMenuManager;
    public UserManager? userManager;

    // Buying and selling.
    public Item? itemToBuy;
    public int buyLootCount = 1;
    public GameObject? areYouSureBuyPanel;
    public UIText? areYouSureBuyTitleTxt;
    public GameObject? areYouSureSellPanel;
    public UIText? areYouSureSellTitleTxt;
    public GameObject? areYouSureBuyLootPanel;
    public UIText? buyLootCountTxt;
    public UIButton? buyLootBtn;
    public Color buyLootTooMuchColor = Color.Red;
    public Color buyLootDefaultColor = Color.White;

    // Opening a loot box.
    public GameObject? openLootPanel;
    public UIImage? openLootImage;
    public UIText? openLootText;
    public UIButton? openLootBtn;
    public List<Texture> itemSprites = new();
    public GameObject? chooseCarCanvas;
    public GameObject? garageCanvas;

    private AllItemManager? Catalogue => allItemManager ??= AllItemManager.Instance;
    private static GameManager? Game => GameManager.Instance;

    protected override void Start()
    {
        allItemManager ??= AllItemManager.Instance;
        menuManager ??= MenuManager.Instance;
        rewardManager ??= Runtime.FindObjectOfType<RewardManager>();
        inventoryMenuManager ??= Runtime.FindObjectOfType<InventoryMenuManager>();
        shopMenuManager ??= Runtime.FindObjectOfType<ShopMenuManager>();
        userManager ??= Runtime.FindObjectOfType<UserManager>();
        ScreenStack.Hide(areYouSureBuyPanel);
        ScreenStack.Hide(areYouSureSellPanel);
        ScreenStack.Hide(areYouSureBuyLootPanel);
        ScreenStack.Hide(openLootPanel);
        UpdateBuyLootCountTxt(false);
        // The store may have been emptied since the run began.
        if (Catalogue is { } catalogue) ItemInventory.GiveStartingEquipmentIfBlank(catalogue, Runtime.Store);
        LoadItems();
    }

    // ---- the inventory in the store -------------------------------------------------------------------

    /// <summary>A new account's items: the default items owned and equipped, and a loot box, the custom car and some money queued as rewards.</summary>
    public void AddStartingItems()
    {
        if (Catalogue is not { } catalogue) return;
        var store = Runtime.Store;
        foreach (var item in catalogue.AllItems.Where(ItemInventory.IsStartingItem))
        {
            item.Owned = item.Equipped = true;
            ItemInventory.Write(item, store);
            Upload(item, 1);
        }
        if (catalogue.GetItem(LootName) is { } loot)
        {
            Upload(loot, 0);
            store.SetInt(LootName, 0);
            rewardManager?.AddReward(loot);
        }
        if (catalogue.GetItem("VLM07") is { } firstCar) Upload(firstCar, 1);
        rewardManager?.AddReward(new Item { Name = "customizable car", Image = customCarSprite?.Name ?? "" });
        rewardManager?.AddReward(new Item { Name = "money", SellCost = UserManager.StartMoney, Image = moneySprite?.Name ?? "" });
        store.Save();
        LoadItems();
    }

    /// <summary>Reads every item's state from the store and dresses the garage's custom car in it.</summary>
    public void LoadItems()
    {
        if (Catalogue is not { } catalogue) return;
        ItemInventory.Load(catalogue, Runtime.Store, Runtime.Log);
        // An item without a name leaves the models as they are when nothing of the kind is equipped.
        Item equippedWheel = new(), equippedSteeringWheel = new();
        foreach (var item in catalogue.AllItems.Where(i => i.Equipped))
        {
            if (item.DetailedType is ItemDetailedType.Chassis or ItemDetailedType.ChassisColor or ItemDetailedType.WingColor or ItemDetailedType.Wheel)
                UpdateCustomCarColors(item);
            if (item.DetailedType == ItemDetailedType.Wheel) equippedWheel = item;
            if (item.DetailedType == ItemDetailedType.SteeringWheel) equippedSteeringWheel = item;
        }
        UpdateWheels(equippedWheel);
        UpdateSteeringWheels(equippedSteeringWheel);
        UpdateCustomCarCarParts();
        RefreshInventoryContents();
    }

    /// <summary>Writes one catalogue item's keys and flushes; a name outside the catalogue writes nothing.</summary>
    public void SaveItem(string name)
    {
        if (Catalogue?.GetItem(name) is not { } item) return;
        ItemInventory.Write(item, Runtime.Store);
        Runtime.Store.Save();
    }

    /// <summary>Keeps a bought item and tells the service the player has it.</summary>
    public void BuyItem(Item item)
    {
        SaveItem(item.Name);
        Upload(item, 1);
    }

    /// <summary>Keeps a sold item and tells the service the player has none of it, so the next sign-in does not bring it back.</summary>
    public void SellItem(Item item)
    {
        SaveItem(item.Name);
        Upload(item, 0);
    }

    // ---- equipping ------------------------------------------------------------------------------------

    /// <summary>
    /// Equips or takes off an item, one per type: equipping one takes the others of its type off. Paints,
    /// the chassis, wheels and steering wheels always keep one on, falling back to their default item.
    /// </summary>
    public void EquipItem(string itemName, bool equip)
    {
        if (Catalogue is not { } catalogue || catalogue.GetItem(itemName) is not { } target)
        {
            RefreshInventoryContents();
            return;
        }
        var type = target.DetailedType;
        if (type is not (ItemDetailedType.Loot or ItemDetailedType.Car))
        {
            EquipOnly(catalogue, target, equip);
            if (type is >= ItemDetailedType.Chassis and <= ItemDetailedType.WingColor or ItemDetailedType.Wheel or ItemDetailedType.SteeringWheel
                && !catalogue.AllItems.Any(i => i.DetailedType == type && i.Equipped)
                && catalogue.AllItems.FirstOrDefault(i => i.DetailedType == type && ItemInventory.IsStartingItem(i)) is { } fallback)
            {
                fallback.Equipped = true;
                SaveItem(fallback.Name);
                target = fallback;
            }
            switch (type)
            {
                case ItemDetailedType.Wheel:
                    UpdateWheels(target);
                    break;
                case ItemDetailedType.SteeringWheel:
                    UpdateSteeringWheels(target);
                    break;
                case >= ItemDetailedType.Chassis:
                    UpdateCustomCarColors(target);
                    UpdateCustomCarCarParts();
                    break;
                default:
                    UpdateCustomCarCarParts();
                    break;
            }
        }
        RefreshInventoryContents();
    }

    /// <summary>Sets the target's equipped flag, takes the others of its type off, and saves every item.</summary>
    private void EquipOnly(AllItemManager catalogue, Item target, bool equip)
    {
        target.Equipped = equip;
        foreach (var item in catalogue.AllItems)
        {
            if (item.DetailedType == target.DetailedType && !string.Equals(item.Name, target.Name, StringComparison.Ordinal)) item.Equipped = false;
            ItemInventory.Write(item, Runtime.Store);
        }
        Runtime.Store.Save();
    }

    /// <summary>Paints the garage's custom car: a body paint its pieces tagged "chassis", a wing paint those tagged "wing".</summary>
    public void UpdateCustomCarColors(Item item)
    {
        var tag = item.DetailedType switch
        {
            ItemDetailedType.ChassisColor => "chassis",
            ItemDetailedType.WingColor => "wing",
            _ => null,
        };
        if (tag is null || customEquipable is null || item.CarPartMaterial is not { } paint) return;
        foreach (var child in customEquipable.Transform.Children)
            foreach (var grandchild in child.Children)
                if (grandchild.GameObject.Tag == tag)
                    foreach (var renderer in grandchild.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                        renderer.Material = paint;
    }

    /// <summary>Shows exactly the equipped parts among the garage car's part models.</summary>
    public void UpdateCustomCarCarParts()
    {
        if (customCarCarParts is null || Catalogue is not { } catalogue) return;
        foreach (var child in customCarCarParts.Transform.Children)
            if (catalogue.GetItem(child.GameObject.Name.Replace('_', ' ')) is { } item)
                child.GameObject.SetActive(item.Equipped);
    }

    /// <summary>The wheel models of a wheel node, in child order.</summary>
    private static readonly string[] WheelModels = ["VLM01 Wheel", "VLM04 Wheel", "default wheel"];

    private static readonly string[] SteeringWheelModels =
        ["VLM01 steering wheel", "VLM02 steering wheel", "VLM03 steering wheel", "VLM04 steering wheel", "VLM06 steering wheel", "default steering wheel"];

    public void UpdateWheels(Item item)
    {
        foreach (var wheel in wheels) ShowOnlyModel(wheel, WheelModels, item);
    }

    public void UpdateSteeringWheels(Item item) => ShowOnlyModel(steeringWheels, SteeringWheelModels, item);

    /// <summary>Shows the one model of the item among a node's children, in the order the names give; an item without a name changes nothing.</summary>
    private static void ShowOnlyModel(GameObject? node, string[] models, Item item)
    {
        if (string.IsNullOrEmpty(item.Name) || node is null) return;
        var children = node.Transform.Children;
        var shown = Array.IndexOf(models, item.Name);
        for (var i = 0; i < children.Count; i++) children[i].GameObject.SetActive(i == shown);
    }

    // ---- buying and selling ---------------------------------------------------------------------------

    public void ShowAreYouSureBuy(string name) => Ask(areYouSureBuyPanel, areYouSureBuyTitleTxt, WouldYouLikeToBuy, name);

    public void ShowAreYouSureSell(string name) => Ask(areYouSureSellPanel, areYouSureSellTitleTxt, WouldYouLikeToSell, name);

    private void Ask(GameObject? panel, UIText? title, string question, string name)
    {
        itemToBuy = Catalogue?.GetItem(name);
        if (itemToBuy is null)
        {
            Runtime.Log.Error($"there is no item \"{name}\" to trade");
            return;
        }
        SetText(title, question + GetDisplayName(itemToBuy.Name, itemToBuy.DetailedType) + "?");
        ScreenStack.Show(panel);
    }

    public void BuyItem_Click()
    {
        if (Catalogue?.GetItem(itemToBuy?.Name) is { } item) Purchase(item);
        ScreenStack.Hide(areYouSureBuyPanel);
        RefreshShopContents();
        menuManager?.PlayMenuClickSound();
    }

    public void SellItem_Click()
    {
        if (Catalogue?.GetItem(itemToBuy?.Name) is { } item) Sale(item);
        ScreenStack.Hide(areYouSureSellPanel);
        RefreshShopContents();
        RefreshInventory();
        menuManager?.PlayMenuClickSound();
    }

    public void CancelBuy_Click()
    {
        ScreenStack.Hide(areYouSureBuyPanel);
        menuManager?.PlayMenuClickSound();
    }

    public void CancelSell_Click()
    {
        ScreenStack.Hide(areYouSureSellPanel);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Buys an item if the player can pay it now; false, with nothing changed, when they cannot or already own it.</summary>
    public bool Purchase(Item item)
    {
        if (item.Owned || Game is not { } game || !game.Spend(item.BuyCost)) return false;
        item.Owned = true;
        BuyItem(item);
        userManager?.UpdateProfileOwnedItemsTxt();
        return true;
    }

    /// <summary>Sells an owned item, taking it off the car first; false, with nothing changed, for an item the player does not own.</summary>
    public bool Sale(Item item)
    {
        if (!item.Owned || Game is not { } game) return false;
        item.Owned = false;
        EquipItem(item.Name, false);
        game.AddMoney(item.SellCost);
        SellItem(item);
        userManager?.UpdateProfileOwnedItemsTxt();
        return true;
    }

    // ---- buying loot boxes ----------------------------------------------------------------------------

    /// <summary>Opens the loot dialog with its confirm decided by what the player can pay now, whatever it showed last time.</summary>
    public void ShowAreYouSureBuyLoot()
    {
        UpdateBuyLootAffordability();
        ScreenStack.Show(areYouSureBuyLootPanel);
    }

    public void BuyLootAdd_Click()
    {
        buyLootCount++;
        UpdateBuyLootAffordability();
        menuManager?.PlayMenuClickSound();
    }

    public void BuyLootRemove_Click()
    {
        if (buyLootCount > 1) buyLootCount--;
        UpdateBuyLootAffordability();
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Buys the boxes of the dialog if the player can pay them now; otherwise nothing changes and the dialog stays.</summary>
    public void BuyLoot_Click()
    {
        if (Catalogue?.GetItem(LootName) is { } loot && Game is { } game && game.Spend(Wallet.Total(buyLootCount, loot.BuyCost)))
        {
            ScreenStack.Hide(areYouSureBuyLootPanel);
            loot.ItemCount = Wallet.Add(loot.ItemCount, buyLootCount);
            Runtime.Store.SetInt(LootName, loot.ItemCount);
            Runtime.Store.Save();
            ResetBuyLootCount();
            Upload(loot, loot.ItemCount);
        }
        else
        {
            UpdateBuyLootAffordability();
        }
        menuManager?.PlayMenuClickSound();
    }

    public void BuyLootCancel_Click()
    {
        ScreenStack.Hide(areYouSureBuyLootPanel);
        ResetBuyLootCount();
        menuManager?.PlayMenuClickSound();
    }

    public void UpdateBuyLootCountTxt(bool tooMuch)
    {
        if (buyLootCountTxt is null) return;
        buyLootCountTxt.Text = buyLootCount.ToString(CultureInfo.InvariantCulture);
        buyLootCountTxt.Color = tooMuch ? buyLootTooMuchColor : buyLootDefaultColor;
    }

    private void UpdateBuyLootAffordability()
    {
        var affordable = Catalogue?.GetItem(LootName) is { } loot && Game is { } game && game.Wallet.CanAfford(Wallet.Total(buyLootCount, loot.BuyCost));
        UpdateBuyLootCountTxt(!affordable);
        if (buyLootBtn is not null) buyLootBtn.Interactable = affordable;
    }

    private void ResetBuyLootCount()
    {
        buyLootCount = 1;
        UpdateBuyLootCountTxt(false);
    }

    // ---- opening loot boxes ---------------------------------------------------------------------------

    public void OpenLoot()
    {
        if (openLootBtn is not null) openLootBtn.Interactable = false;
        ScreenStack.Show(openLootPanel);
        StartCoroutine(PlayOpenLootAnimation());
    }

    /// <summary>The pictures run past two or three times before the box gives what it holds.</summary>
    public IEnumerator PlayOpenLootAnimation()
    {
        ScreenStack.Hide(chooseCarCanvas);
        ScreenStack.Hide(garageCanvas);
        for (var pass = 0; pass < Runtime.Random.Range(2, 4); pass++)
        {
            foreach (var picture in itemSprites)
            {
                if (openLootImage is not null) openLootImage.Picture = picture;
                yield return Wait.Seconds(LootPictureSeconds);
            }
        }
        AddRandomItem();
    }

    /// <summary>
    /// The box's content: an item the player does not own yet about three times in ten, otherwise money.
    /// A car, or a rarity with nothing left to own, gives money too.
    /// </summary>
    public void AddRandomItem()
    {
        if (openLootBtn is not null) openLootBtn.Interactable = true;
        var random = Runtime.Random;
        if (random.Range(0, 101) <= 29 && GetRandomItemAsRarity(RarityOf(random.Range(0, 100))) is { DetailedType: not ItemDetailedType.Car } item)
        {
            if (openLootImage is not null) openLootImage.Picture = pictureOf?.Invoke(item.Image);
            SetText(openLootText, GetDisplayName(item.Name, item.DetailedType));
            item.Owned = true;
            if (item.DetailedType == ItemDetailedType.Loot) item.ItemCount = Wallet.Add(item.ItemCount, 1);
            SaveItem(item.Name);
            return;
        }
        var amount = random.Range(0, 100) <= 89 ? random.Range(40, 100) : random.Range(200, 700);
        if (openLootImage is not null) openLootImage.Picture = moneySprite;
        SetText(openLootText, string.Format(CultureInfo.InvariantCulture, "{0} money", amount));
        Game?.AddMoney(amount);
    }

    /// <summary>The rarity of a draw from 0 to 99: 65 common, 20 rare, 10 epic, 5 super rare.</summary>
    public static Rarity RarityOf(int draw) => draw switch
    {
        <= 64 => Rarity.Common,
        <= 84 => Rarity.Rare,
        <= 94 => Rarity.Epic,
        _ => Rarity.SuperRare,
    };

    /// <summary>
    /// One of the items of a rarity the player does not own, or null when none is left. The draw stops one
    /// short of the list's end, so the last candidate comes only when it is the only one.
    /// </summary>
    public Item? GetRandomItemAsRarity(Rarity rarity)
    {
        var candidates = Catalogue?.AllItems.Where(i => i.ItemRarity == rarity && !i.Owned).ToList() ?? [];
        if (candidates.Count == 0) return null;
        return candidates[Runtime.Random.Range(0, candidates.Count - 1)];
    }

    /// <summary>Takes the opened box off the count and goes back to where it was opened from.</summary>
    public void CollectLoot_Click()
    {
        SetText(openLootText, "");
        ScreenStack.Hide(openLootPanel);
        if (Catalogue?.GetItem(LootName) is { } loot)
        {
            loot.ItemCount = Wallet.Add(loot.ItemCount, -1);
            SaveItem(LootName);
            RefreshInventoryContents();
            StartCoroutine(Database.UpdateItem(Game?.Username ?? "", loot, _ => { }));
        }
        if (menuManager is { FromInventory: false } menu)
        {
            var panel = menu.FromGarage ? garageCanvas : chooseCarCanvas;
            ScreenStack.Show(panel);
            // A box is opened with the custom car in view, which is not for sale.
            foreach (var carousel in Runtime.FindObjectsOfType<CarCarouselMenu>(includeInactive: true)) carousel.ShowNotSellable();
        }
        menuManager?.PlayMenuClickSound();
    }

    // ---- the screens that show the items --------------------------------------------------------------

    private void RefreshInventoryContents() => inventoryMenuManager?.UpdateInventoryContents();

    private void RefreshInventory() => inventoryMenuManager?.UpdateInventory();

    private void RefreshShopContents() => shopMenuManager?.UpdateShopContents();

    private void Upload(Item item, int count) => StartCoroutine(Database.UploadItem(Game?.Username ?? "", item, _ => { }, count));

    private static void SetText(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
