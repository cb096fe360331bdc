using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The controls along the bottom of car selection and the garage: previous and next car, the car's name
/// and price, buy and sell, and their confirmations. The caller adds its own buttons to the bar. Every
/// control keeps its place from car to car: the name has a plate of its own width, and buy and sell take
/// turns in one slot, so a player clicking through the cars never lands on Buy.
/// </summary>
public static class CarCarouselBar
{
    public static GameObject Build(GameObject screen, CarCarouselMenu menu, Action previous, Action next, out GameObject bar)
    {
        CarFiguresPanel.Build(screen);
        bar = Kit.BottomBar(screen, "CarBar");
        menu.prevBtn = Kit.Button(bar, "PrevButton", "<", previous, ButtonStyle.Secondary, width: 64).GetComponent<UIButton>();
        var plate = Ui.Element(bar, "CarPlate");
        plate.RectTransform.Place(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(340, 0));
        plate.AddComponent(new UIVerticalLayoutGroup { StretchChildren = true, ChildAlignment = TextAnchor.MiddleCenter });
        var name = Kit.Label(plate, "CarNameTxt", "", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, height: 32);
        var price = Kit.Row(plate, "PriceRow", 26, TextAnchor.MiddleCenter);
        menu.moneyImg = Ui.Image(price, "moneyImg", GameIcons.Money).At(TextAnchor.MiddleCenter, 0, 0, 24, 24);
        menu.moneyImg.GetComponent<UIImage>()!.PreserveAspect = true;
        menu.costTxt = Kit.Label(price, "costTxt", "", TypeScale.Small, Palette.Accent, TextAnchor.MiddleCenter, width: 160);
        plate.AddComponent(new ActiveCarPlate { nameTxt = name });
        menu.nextBtn = Kit.Button(bar, "NextButton", ">", next, ButtonStyle.Secondary, width: 64).GetComponent<UIButton>();
        var trade = Ui.Element(bar, "TradeSlot");
        trade.RectTransform.Place(TextAnchor.MiddleCenter, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(TradeWidth, Kit.RowHeight));
        menu.buyBtn = InSlot(Kit.Button(trade, "BuyButton", "Buy", menu.BuyCar_Click)).GetComponent<UIButton>();
        menu.sellBtn = InSlot(Kit.Button(trade, "SellButton", "Sell", menu.SellCar_Click, ButtonStyle.Danger)).GetComponent<UIButton>();
        return bar;
    }

    private const float TradeWidth = 140f;

    private static GameObject InSlot(GameObject button)
    {
        button.RectTransform.Stretch();
        return button;
    }

    /// <summary>The buy and sell confirmations; <paramref name="answers"/> adds the yes and no buttons of one (true: buying) and returns the no button.</summary>
    public static void Confirmations(GameObject canvas, CarCarouselMenu menu, string prefix, Func<GameObject, bool, GameObject> answers)
    {
        menu.areYouSureBuyPanel = Confirmation(canvas, prefix + "areYouSureBuyPanel", "areYouSureBuyTitleTxt", row => answers(row, true), out menu.areYouSureBuyTitleTxt);
        menu.areYouSureSellPanel = Confirmation(canvas, prefix + "areYouSureSellPanel", "areYouSureSellTitleTxt", row => answers(row, false), out menu.areYouSureSellTitleTxt);
    }

    private static GameObject Confirmation(GameObject canvas, string name, string titleName, Func<GameObject, GameObject> answers, out UIText? title)
    {
        var dialog = Kit.Dialog(canvas, name, titleName, out var text, out var buttons);
        title = text;
        dialog.BackWith(answers(buttons));
        dialog.SetActive(false);
        return dialog;
    }
}

/// <summary>Names the car the camera shows, with a word on how it drives.</summary>
public sealed class ActiveCarPlate : Behaviour
{
    public UIText? nameTxt;
    private int _shown = -1;
    private string? _customName;

    protected override void Update()
    {
        if (nameTxt is null || GameManager.Instance is not { } game) return;
        var index = Math.Clamp(game.ActiveCarIndex, 0, CarSetup.All.Count - 1);
        if (index == _shown && (index != 0 || _customName == game.CarName)) return;
        _shown = index;
        _customName = game.CarName;
        nameTxt.Text = DisplayNames.Car(index) ?? "";
    }
}
