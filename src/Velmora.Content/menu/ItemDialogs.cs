/*
 * Builds four panels over the menu, all left inactive, and stores them with their texts and
 * buttons in the item manager, whose handlers do the buying, selling and opening. Build first
 * passes on the custom car's parts, then the canvases and pictures, then makes the panels. The two
 * yes/no questions share one helper, while the loot purchase and the loot opening are laid out by
 * hand because they need a count, a price or a picture. The menu manager's canvases have to be set
 * beforehand, since they are copied here once.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The item manager's panels over the menu: the buy and sell questions, the loot box purchase with its
/// count, and the box that opens; and the garage's custom car, which the manager dresses in what is equipped.
/// </summary>
public static class ItemDialogs
{
    private const float DialogWidth = 560f;

    /// <summary>Built after the screens, so that the panels draw over them.</summary>
    public static void Build(GameObject canvas, ItemManager items, MenuManager menu, GameObject customCar)
    {
        DressCustomCar(items, customCar);
        items.menuManager = menu;
        items.chooseCarCanvas = menu.chooseCarCanvas;
        items.garageCanvas = menu.garageCanvas;
        items.moneySprite = GameIcons.Money;
        items.customCarSprite = GameIcons.Car;
        items.itemSprites = [.. GameIcons.LootCycle];
        items.pictureOf = GameIcons.OfImage;

        // The title goes out straight into the manager's member, which therefore has to remain a
        // field: C# does not accept a property as an out argument.
        items.areYouSureBuyPanel = Question(canvas, "areYouSureBuyPanel", "areYouSureBuyTitleTxt", out items.areYouSureBuyTitleTxt,
            buttons => Kit.Button(buttons, "BuyButton", "Buy", items.BuyItem_Click, width: 200),
            buttons => Kit.Button(buttons, "CancelBuyButton", "Cancel", items.CancelBuy_Click, ButtonStyle.Secondary, width: 200));
        items.areYouSureSellPanel = Question(canvas, "areYouSureSellPanel", "areYouSureSellTitleTxt", out items.areYouSureSellTitleTxt,
            buttons => Kit.Button(buttons, "SellButton", "Sell", items.SellItem_Click, ButtonStyle.Danger, width: 200),
            buttons => Kit.Button(buttons, "CancelSellButton", "Cancel", items.CancelSell_Click, ButtonStyle.Secondary, width: 200));
        BuildLootPurchase(canvas, items);
        BuildLootOpening(canvas, items);
    }

    /// <summary>The custom car's part models, paintable pieces, wheels and steering wheels, as its own handler knows them.</summary>
    private static void DressCustomCar(ItemManager items, GameObject customCar)
    {
        items.customEquipable = customCar;
        // Without a handler on the car, the manager still gets the car itself, but its part, wheel
        // and steering-wheel members are left as they were.
        if (customCar.GetComponent<ItemOnCarHandler>() is not { } car) return;
        items.customCarCarParts = car.carParts;
        // The spread makes a new collection, so wheels later added to or removed from the
        // handler's own collection do not show up in the manager's.
        items.wheels = [.. car.wheels];
        items.steeringWheels = car.steeringWheels;
    }

    /// <summary>
    /// Makes a hidden question and returns it, with its title text in the out parameter. The two
    /// callbacks each add a button to the same row, yes first, so their order sets the order of the
    /// buttons. The second must return its button, because that one is given to BackWith as the
    /// dialog's way out.
    /// </summary>
    private static GameObject Question(GameObject canvas, string name, string titleName, out UIText? title,
        Action<GameObject> yes, Func<GameObject, GameObject> no)
    {
        var dialog = Kit.Dialog(canvas, name, titleName, out var text, out var buttons);
        title = text;
        yes(buttons);
        dialog.BackWith(no(buttons));
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>How many boxes: − and + round the count, which turns the too-much colour when the money does not reach.</summary>
    private static void BuildLootPurchase(GameObject canvas, ItemManager items)
    {
        var dialog = Kit.Screen(canvas, "areYouSureBuyLootPanel");
        Ui.Panel(dialog, "Backdrop", Palette.Backdrop);
        var box = Kit.CentrePanel(dialog, "Box", DialogWidth);
        Kit.Label(box, "buyLootTitleTxt", "How many loot boxes would you like to buy?", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, height: 80);
        var count = Kit.Row(box, "CountRow", Kit.RowHeight, TextAnchor.MiddleCenter);
        Kit.Button(count, "BuyLootRemoveButton", "-", items.BuyLootRemove_Click, ButtonStyle.Secondary, width: 64);
        // The text starts at "1" and is stored in the manager so that the count can be rewritten;
        // the number itself is not kept here.
        items.buyLootCountTxt = Kit.Label(count, "buyLootCountTxt", "1", TypeScale.Title, Palette.Text, TextAnchor.MiddleCenter, width: 120);
        Kit.Button(count, "BuyLootAddButton", "+", items.BuyLootAdd_Click, ButtonStyle.Secondary, width: 64);
        var price = Kit.Row(box, "PriceRow", 30, TextAnchor.MiddleCenter);
        Ui.Image(price, "moneyImg", GameIcons.Money).At(TextAnchor.MiddleCenter, 0, 0, 24, 24).GetComponent<UIImage>()!.PreserveAspect = true;
        // The price is looked up once, while the panel is built, and its label is not handed to
        // the manager. A cost of 50 reads "50 each"; with no catalogue instance or no such item
        // the fallback gives "0 each". The catalogue therefore has to exist before this runs, or
        // the label stays at zero.
        var each = AllItemManager.Instance?.GetItem(ItemManager.LootName)?.BuyCost ?? 0;
        Kit.Label(price, "buyLootPriceTxt", string.Format(CultureInfo.InvariantCulture, "{0} each", each), TypeScale.Small, Palette.Accent, TextAnchor.MiddleLeft, width: 100);
        var buttons = Kit.Row(box, "Buttons", Kit.RowHeight, TextAnchor.MiddleCenter);
        items.buyLootBtn = Kit.Button(buttons, "BuyLootButton", "Buy", items.BuyLoot_Click, width: 200).GetComponent<UIButton>();
        dialog.BackWith(Kit.Button(buttons, "BuyLootCancelButton", "Cancel", items.BuyLootCancel_Click, ButtonStyle.Secondary, width: 200));
        items.buyLootTooMuchColor = Palette.Bad;
        items.buyLootDefaultColor = Palette.Text;
        dialog.SetActive(false);
        items.areYouSureBuyLootPanel = dialog;
    }

    /// <summary>The box that opens: pictures run past, then what it gave, and the button that collects it.</summary>
    private static void BuildLootOpening(GameObject canvas, ItemManager items)
    {
        var panel = Kit.Screen(canvas, "openLootPanel");
        Ui.Panel(panel, "Backdrop", Palette.Backdrop);
        var box = Kit.CentrePanel(panel, "Box", 520);
        Kit.Title(box, "Title", "Loot box").Alignment = TextAnchor.MiddleCenter;
        var holder = Ui.Element(box, "PictureHolder");
        // The holder is 200 high and the picture inside it 180 square and centred, which leaves 10
        // above and below. PreserveAspect keeps pictures of other proportions from being stretched
        // to that square.
        holder.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 200));
        var picture = Ui.Image(holder, "openLootImage", GameIcons.LootBox).At(TextAnchor.MiddleCenter, 0, 0, 180, 180).GetComponent<UIImage>()!;
        picture.PreserveAspect = true;
        items.openLootImage = picture;
        items.openLootText = Kit.Label(box, "openLootText", "", TypeScale.Heading, Palette.Accent, TextAnchor.MiddleCenter, height: 44);
        var collect = Kit.Button(box, "CollectLootButton", "Collect", items.CollectLoot_Click);
        items.openLootBtn = collect.GetComponent<UIButton>();
        // This panel has no cancel button, so Collect itself is given to BackWith, where the other
        // dialogs give Cancel. Anyone adding a second button should keep this on the one that runs
        // CollectLoot_Click, so that going back still collects what the box gave.
        panel.BackWith(collect);
        panel.SetActive(false);
        items.openLootPanel = panel;
    }
}
