using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// Tab bars, scrolling lists and the entry templates of the shop and the inventory. The templates are
/// built here, once, in the child order the lists fill them by (<see cref="ItemEntries"/>).
/// </summary>
public static partial class Kit
{
    public const float TabHeight = 46f;
    public const float ShopCardWidth = 250f;
    public const float ShopCardHeight = 214f;
    public const float InventoryRowHeight = 92f;
    public const int ShopColumns = 3;

    /// <summary>Tabs that are not the active one of their row.</summary>
    public static readonly Color TabGray = Palette.Secondary;

    /// <summary>A row of tabs side by side.</summary>
    public static GameObject TabBar(GameObject stack, string name, float height = TabHeight)
    {
        var bar = Ui.Element(stack, name);
        bar.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, height));
        bar.AddComponent(new UIHorizontalLayoutGroup { Spacing = 6f, StretchChildren = true, ChildAlignment = TextAnchor.MiddleLeft });
        return bar;
    }

    /// <summary>One tab of a bar; its own colour is the one it shows while active.</summary>
    public static UIButton Tab(GameObject bar, string name, string label, Action<string> handler, string argument, Color color, float width)
    {
        var tab = Ui.Button(bar, name, label, handler, argument, color, TypeScale.Small);
        tab.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width, 0));
        return tab.GetComponent<UIButton>()!;
    }

    /// <summary>
    /// A list that scrolls (by dragging or the mouse wheel), <paramref name="height"/> tall; its items go
    /// into <paramref name="items"/>, a grid of cells that grows as they come.
    /// </summary>
    public static GameObject ListPanel(GameObject stack, string name, string itemsName, float height, Vector2 cell, int columns, out GameObject items)
    {
        var panel = Ui.Element(stack, name);
        panel.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, height));
        var scroll = Ui.ScrollView(panel, "ScrollView", out var content, spacing: 0f, color: Palette.Backdrop);
        scroll.RectTransform.Stretch();
        items = Ui.Element(content, itemsName);
        items.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 0));
        items.AddComponent(new UIGridLayoutGroup
        {
            CellSize = cell, Columns = columns, Spacing = new Vector2(Gap, Gap), Padding = UiPadding.All(Gap),
            ChildAlignment = TextAnchor.TopCenter, FitContent = true,
        });
        return panel;
    }

    /// <summary>
    /// The shop's card: a frame in the rarity's colour round the content, which holds the picture, the
    /// display name, the coin, the price, buy, sell, info, the rarity's word and (hidden) the raw name.
    /// </summary>
    public static GameObject ShopEntryTemplate(GameObject parent, ShopMenuManager shop)
    {
        var entry = Ui.Element(parent, "ShopItem");
        entry.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(ShopCardWidth, ShopCardHeight));
        var trade = entry.AddComponent<BuyItem>();
        var content = EntryFrame(entry, inset: new UiPadding(3, 7, 3, 3));

        var picture = Ui.Image(content, "Picture", color: Color.White).At(TextAnchor.TopCenter, 0, 8, ShopCardWidth - 24, 84);
        picture.GetComponent<UIImage>()!.PreserveAspect = true;
        OneLine(Label(content, "DisplayName", "", TypeScale.Small, Palette.Text, TextAnchor.MiddleLeft))
            .At(TextAnchor.TopLeft, 12, 96, ShopCardWidth - 24, 30);
        Ui.Image(content, "Coin", GameIcons.Money).At(TextAnchor.BottomLeft, 10, -12, 26, 26).GetComponent<UIImage>()!.PreserveAspect = true;
        Label(content, "Price", "", TypeScale.Small, Palette.Accent, TextAnchor.MiddleLeft).GameObject
            .At(TextAnchor.BottomLeft, 40, -10, 80, 30);
        SmallButton(content, "BuyButton", "Buy", trade.Buy_Click, Palette.Primary).At(TextAnchor.BottomRight, -66, -8, 70, 36);
        SmallButton(content, "SellButton", "Sell", trade.Sell_Click, Palette.Danger).At(TextAnchor.BottomRight, -66, -8, 70, 36);
        SmallButton(content, "InfoButton", "Look", trade.ShowInfo_Click, Palette.Secondary).At(TextAnchor.BottomRight, -8, -8, 54, 36);
        Label(content, "Rarity", "", TypeScale.Small, Palette.MutedText, TextAnchor.MiddleLeft).GameObject
            .At(TextAnchor.TopLeft, 12, 124, ShopCardWidth - 24, 26);
        trade.nameTxt = RawName(content);
        entry.SetActive(false);
        shop.shopItemUIElement = entry;
        return entry;
    }

    /// <summary>
    /// The inventory's row: the rarity frame round the picture, the display text, equip, the equipped
    /// mark (pressed, it takes the item off), open (loot boxes) and (hidden) the raw name.
    /// </summary>
    public static GameObject InventoryEntryTemplate(GameObject parent, InventoryMenuManager inventory)
    {
        var entry = Ui.Element(parent, "InventoryItem");
        entry.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, InventoryRowHeight));
        var equip = entry.AddComponent<EquipItem>();
        var content = EntryFrame(entry, inset: new UiPadding(7, 3, 3, 3));

        // Wide enough for a wing's picture, which is twice as wide as it is high.
        var picture = Ui.Image(content, "Picture", color: Color.White).At(TextAnchor.MiddleLeft, 10, 0, 112, 72);
        picture.GetComponent<UIImage>()!.PreserveAspect = true;
        OneLine(Label(content, "DisplayText", "", TypeScale.Small, Palette.Text, TextAnchor.MiddleLeft))
            .At(TextAnchor.MiddleLeft, 134, 0, 260, 60);
        SmallButton(content, "EquipButton", "Equip", equip.EquipItem_Click, "true", Palette.Primary).At(TextAnchor.MiddleRight, -12, 0, 120, 44);
        SmallButton(content, "EquippedMark", "Equipped", equip.EquipItem_Click, "false", Palette.Good).At(TextAnchor.MiddleRight, -12, 0, 120, 44);
        SmallButton(content, "OpenButton", "Open", equip.OpenItem_Click, Palette.Primary).At(TextAnchor.MiddleRight, -12, 0, 120, 44);
        equip.itemName = RawName(content);
        entry.SetActive(false);
        inventory.inventoryItemUIElement = entry;
        return entry;
    }

    /// <summary>The background (tinted by rarity) and, inset in it, the content holder.</summary>
    private static GameObject EntryFrame(GameObject entry, UiPadding inset)
    {
        var background = Ui.Image(entry, "Background", color: Palette.Common);
        background.RectTransform.Stretch();
        var content = Ui.Image(background, "Content", color: Palette.PanelRaised);
        content.RectTransform.Stretch(inset);
        return content;
    }

    /// <summary>An item's name on a card or row: one line, drawn smaller or cut short when long (the desk shows it whole).</summary>
    private static GameObject OneLine(UIText label)
    {
        label.FitOnOneLine = true;
        return label.GameObject;
    }

    private static GameObject SmallButton(GameObject parent, string name, string label, Action handler, Color color) =>
        Ui.Button(parent, name, label, handler, color, TypeScale.Small);

    private static GameObject SmallButton(GameObject parent, string name, string label, Action<string> handler, string argument, Color color) =>
        Ui.Button(parent, name, label, handler, argument, color, TypeScale.Small);

    private static UIText RawName(GameObject content)
    {
        var raw = Label(content, "RawName", "");
        raw.GameObject.SetActive(false);
        return raw;
    }
}
