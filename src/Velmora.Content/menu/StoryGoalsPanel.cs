/*
 * Lays out the goals of one discipline and keeps the price of its car current. The static Build
 * creates the labels from StoryGoals and attaches a StoryGoalsPanel holding the car's item name,
 * price text and coin. From then on Update compares the car's state with the one last shown and
 * touches the interface only when they differ.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// A story discipline's goals beside its screen, before the run: the car to drive with its price (or
/// "Owned"), the time to beat, the cones and track leaves allowed. The price is read again whenever the
/// player's money or cars change, so it always says whether the car can be bought now.
/// </summary>
public sealed class StoryGoalsPanel : Behaviour
{
    public const string Owned = "Owned";
    private const float Width = 400f;
    private const float LineHeight = 34f;

    public string carItemName = "";
    public UIText? carPriceTxt;
    public GameObject? coinImg;
    /// <summary>
    /// Null until a price has been shown, so the first state found always counts as a change.
    /// </summary>
    private (bool Owned, int Cost, bool Affordable)? _shown;

    public static GameObject Build(GameObject screen, DynamicEvent discipline)
    {
        // Starts the element names in lower case: Skidpad gives "skidpadGoalDriveTxt".
        var prefix = discipline.ToString().ToLowerInvariant();
        var panel = Kit.SidePanel(screen, "GoalsPanel", Width);
        // The left offset steps over the margin, one side panel and a gap, which puts the goals to
        // the right of a standard side panel.
        panel.At(TextAnchor.TopLeft, Kit.Margin + Kit.SidePanelWidth + Kit.Gap, Kit.Margin, Width, 100);
        Kit.Label(panel, "GoalsHeading", "Goals", TypeScale.Heading, height: 36);

        var car = Kit.Row(panel, "DriveRow", LineHeight);
        // The text gets what the 400 wide panel leaves after two insets, the price row's 150 and a
        // gap; change this 150 together with the width set on the price row.
        Goal(car, prefix + "GoalDriveTxt", StoryGoals.Drive(discipline), Width - 2 * Kit.Inset - 150 - Kit.Gap);
        var price = Kit.Row(car, "PriceRow", LineHeight, TextAnchor.MiddleRight);
        price.RectTransform.SetWidth(150);
        var coin = Ui.Image(price, "Coin", GameIcons.Money).At(TextAnchor.MiddleCenter, 0, 0, 22, 22);
        coin.GetComponent<UIImage>()!.PreserveAspect = true;
        var priceTxt = Kit.Label(price, prefix + "GoalCarPriceTxt", "", TypeScale.Small, Palette.Accent, TextAnchor.MiddleLeft, width: 70, height: LineHeight);

        Goal(panel, prefix + "GoalTimeTxt", StoryGoals.Time(discipline));
        Goal(panel, prefix + "GoalConesTxt", StoryGoals.Cones(discipline));
        if (StoryGoals.CountsTrackLeaves(discipline)) Goal(panel, prefix + "GoalTrackLeavesTxt", StoryGoals.TrackLeaves);
        Kit.Label(panel, "GoalsHint", "Meet every goal in one run to complete the discipline.", TypeScale.Small, Palette.MutedText, height: 30);

        panel.AddComponent(new StoryGoalsPanel { carItemName = StoryGoals.CarItemName(discipline), carPriceTxt = priceTxt, coinImg = coin });
        return panel;
    }

    private static void Goal(GameObject parent, string name, string text, float width = 0)
    {
        Kit.Label(parent, name, "•  " + text, TypeScale.Body, Palette.Text, height: LineHeight, width: width);
    }

    protected override void Update()
    {
        // Returning before _shown is set means the lookup is tried again next frame, until the
        // item exists.
        if (AllItemManager.Instance?.GetItem(carItemName) is not { } car || carPriceTxt is null) return;
        // Without a game manager the player counts as having no money.
        var money = GameManager.Instance?.Money ?? 0;
        // Exactly enough money is affordable: 500 against a cost of 500 gives true, 499 gives
        // false. Going from 600 to 700 leaves the state equal, so nothing is redrawn.
        var state = (car.Owned, car.BuyCost, money >= car.BuyCost);
        if (_shown == state) return;
        _shown = state;
        coinImg?.SetActive(!car.Owned);
        carPriceTxt.Text = car.Owned ? Owned : car.BuyCost.ToString(CultureInfo.InvariantCulture);
        carPriceTxt.Color = car.Owned ? Palette.Owned : state.Item3 ? Palette.Accent : Palette.Bad;
    }
}
