/*
 * Measures where buttons sit on the screen and checks that they stay there while the content
 * around them changes. One test clicks through the garage's cars and hit-tests a fixed point
 * before each click; the other collects the rectangle of the choose-car button from the quick play
 * and story screens and compares them. Both navigate with scripts and read the laid-out rectangles
 * through UiTestDriver, so a screen has to be open before its button is measured.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>Controls stay where they are while what they show changes, so a player clicking the same spot hits the same control.</summary>
public sealed class SteadyControlsTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Clicking_next_on_the_same_spot_walks_the_whole_row_of_cars_in_the_garage(int width, int height)
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        // Set before the menu is opened, so the positions measured below belong to this screen
        // size.
        rig.Runtime.Input.ScreenSize = new Vector2(width, height);
        // One car owned and one not, so both buy and sell come up on the way.
        rig.Store.SetInt("ownedVLM06", 1);
        rig.OpenMainMenu();
        // Reads the items again, so the ownership written to the store after launch is what the
        // garage shows.
        rig.Find<ItemManager>().LoadItems();
        rig.Play("""
            press GoToGarage_Click
            until GarageMenuManager.NextCar_Click 3
            wait 0.5
            """);
        var ui = UiSystem.Of(rig.Runtime);
        // Measured once, before the loop. Measuring again for each car would follow a button that
        // moved, and the test would pass anyway.
        var next = UiTestDriver.Find(rig.Runtime, "garageCanvas/CarBar/NextButton").RectTransform.ScreenRect.Center;
        var back = UiTestDriver.Find(rig.Runtime, "garageCanvas/CarBar/BackButton").RectTransform.ScreenRect;
        var game = GameManager.Instance!;
        var seen = new List<int>();
        for (var i = 0; i < MenuCameraStates.CarCount; i++)
        {
            // The hit test asks what a click at the old spot would reach, so another button moved
            // there or laid over it fails, not just a missing one.
            var button = ui.ButtonAt(next);
            Assert.True(button == rig.Find<GarageMenuManager>().nextBtn, $"at car {game.ActiveCarIndex} the spot of '>' holds {button?.GameObject.Name ?? "nothing"}");
            // The press starts the move to the next car. The back button is compared at once and
            // again when the next press is possible.
            rig.Play("press GarageMenuManager.NextCar_Click");
            // Mid-flight too, when buy and sell are away.
            Assert.Equal(back, UiTestDriver.Find(rig.Runtime, "garageCanvas/CarBar/BackButton").RectTransform.ScreenRect);
            rig.Play("until GarageMenuManager.NextCar_Click 3");
            Assert.Equal(back, UiTestDriver.Find(rig.Runtime, "garageCanvas/CarBar/BackButton").RectTransform.ScreenRect);
            seen.Add(game.ActiveCarIndex);
        }
        // The first car is number 0, so the first press shows 1 and the eighth wraps round to 0.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 0], seen);
    }

    [Fact]
    public void Choose_car_sits_at_one_height_on_every_discipline_screen()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        // Keyed by screen, so the eight measurements stay apart until they are compared.
        var places = new Dictionary<string, UiRect>();
        rig.Play("""
            press Play_Click
            press QuickPlay_Click
            """);
        foreach (var discipline in new[] { "Skidpad", "Acceleration", "Autocross", "Endurance" })
        {
            rig.Play($"press Quick{discipline}_Click");
            places["quick " + discipline] = ChooseCarButton(rig, $"quick{discipline}Canvas");
            rig.Play($"press Quick{discipline}ToQuickPlay_Click");
        }
        rig.Play("""
            press QuickPlayToPlay_Click
            press Story_Click
            press ChooseStory_Click "FS Germany"
            """);
        foreach (var discipline in new[] { "skidpad", "acceleration", "autocross", "endurance" })
        {
            rig.Play($"press ChooseDynamicEvent_Click {discipline}");
            places["story " + discipline] = ChooseCarButton(rig, discipline + "Canvas");
            rig.Play("press DynamicEventToStoryDetailsCanvas");
        }
        // Whole rectangles are compared, so a different left edge or size fails as well as a
        // different height.
        Assert.Single(places.Values.Distinct());
    }

    /// <summary>
    /// The quick play and story screens share the same path below their canvas, so the canvas name
    /// alone picks the button.
    /// </summary>
    private static UiRect ChooseCarButton(MenuRig rig, string screen) =>
        UiTestDriver.Find(rig.Runtime, screen + "/Panel/ChooseCarButton").RectTransform.ScreenRect;
}
