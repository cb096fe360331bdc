/*
 * Checks the goals panel that a story discipline shows before its run: the car to drive, its price
 * or ownership, the time, and the penalties allowed. The theory prepares ownership in the store
 * and money in the game, opens the discipline by script, and compares each text with values taken
 * from the game's own tables. A second test changes ownership while the panel is open. Text names
 * start with the discipline word, which is how one test body serves the four screens.
 */
using System.Globalization;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>A story discipline's screen says what the run must do before the run, with the car it names and whether the player has it.</summary>
public sealed class StoryGoalsTests
{
    /// <summary>
    /// "cost" is a marker that the test replaces with the car's own BuyCost, so no price is
    /// repeated here. A null in the last column means that the track-leave line must be hidden.
    /// </summary>
    public static TheoryData<string, string, bool, int, string, string?> Goals => new()
    {
        // discipline word, its car, owned, money, the price text, the track-leave goal
        { "skidpad", "VLM01", false, 100, "cost", null },
        { "acceleration", "VLM03", true, 100, StoryGoalsPanel.Owned, null },
        { "autocross", "VLM05", false, 1_000_000, "cost", "No track leaves" },
        { "endurance", "VLM06", false, 0, "cost", "No track leaves" },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void The_panel_names_the_car_with_its_price_or_owned_the_time_and_the_penalties_allowed(
        string word, string car, bool owned, int money, string price, string? leaves)
    {
        var store = MenuRig.ReturningPlayer();
        // Written before launch, so the items are loaded with this ownership.
        store.SetInt("owned" + car, owned ? 1 : 0);
        using var rig = MenuRig.Launch(store);
        rig.OpenMainMenu();
        // Set after the main menu has opened, so start-up cannot replace it, and before the panel
        // judges its price colour.
        GameManager.Instance!.Money = money;
        rig.Play($"""
            press Play_Click
            press Story_Click
            press ChooseStory_Click "FS Austria"
            press ChooseDynamicEvent_Click {word}
            wait 0.1
            """);
        // Read from the game's selection after the press, so the expected time belongs to the
        // discipline that was really chosen.
        var discipline = RaceTrackManager.SelectedDynamicEvent;
        var carItem = AllItemManager.Instance!.GetItem(car)!;
        var priceText = price == "cost" ? carItem.BuyCost.ToString(CultureInfo.InvariantCulture) : price;

        Assert.Equal("•  Drive " + AllItemManager.GetDisplayName(car, AllItemManager.ItemDetailedType.Car), Shown(rig, word + "GoalDriveTxt").Text);
        Assert.Equal(priceText, Shown(rig, word + "GoalCarPriceTxt").Text);
        Assert.Equal("•  " + StoryGoals.Time(discipline), Shown(rig, word + "GoalTimeTxt").Text);
        // The check above compares the panel with StoryGoals alone and would pass if both were
        // wrong. This one ties the text to the limit in RaceManager.
        Assert.Contains(RaceTimeText.Format(RaceManager.StoryTime[discipline]), StoryGoals.Time(discipline));
        Assert.Equal(word == "endurance" ? "•  Fewer than 8 cones" : "•  No cones", Shown(rig, word + "GoalConesTxt").Text);
        // A hidden line becomes null on the actual side, so an unwanted line fails even when its
        // text is empty.
        Assert.Equal(leaves is null ? null : "•  " + leaves, UiTestDriver.IsShown(rig.Runtime, word + "GoalTrackLeavesTxt") ? Shown(rig, word + "GoalTrackLeavesTxt").Text : null);
        // The price says at a glance whether the car can be bought now.
        var colour = Shown(rig, word + "GoalCarPriceTxt").Color;
        // Ownership comes before money, so an owned car keeps its colour whatever the player has.
        // Money equal to the cost counts as enough.
        Assert.Equal(owned ? Palette.Owned : money >= carItem.BuyCost ? Palette.Accent : Palette.Bad, colour);
    }

    [Fact]
    public void Buying_the_named_car_turns_its_price_into_owned()
    {
        var store = MenuRig.ReturningPlayer();
        using var rig = MenuRig.Launch(store);
        rig.OpenMainMenu();
        rig.Play("""
            press Play_Click
            press Story_Click
            press ChooseStory_Click "FS East"
            press ChooseDynamicEvent_Click autocross
            wait 0.1
            expect-text-not autocrossGoalCarPriceTxt Owned
            """);
        // Set directly on the item while the screen is open, so the panel has to notice it within
        // the wait without being reopened.
        AllItemManager.Instance!.GetItem("VLM05")!.Owned = true;
        rig.Play("""
            wait 0.1
            expect-text autocrossGoalCarPriceTxt Owned
            """);
    }

    private static UIText Shown(MenuRig rig, string name) => UiTestDriver.Find<UIText>(rig.Runtime, name);
}
