/*
 * Checks that the name of a car comes out the same wherever it is asked for: first from the two
 * text helpers directly, for chosen indexes and custom names, then on the garage's plate and in
 * its buy question through a menu script.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>A car goes by one name on every screen: the garage's plate, the buy question, the personal bests, the story goals.</summary>
public sealed class DisplayNamesTests
{
    /// <summary>
    /// Only car 0 takes the player's name, and an empty or default one falls back to "Custom car".
    /// The other rows count down as the index goes up, 8 minus the index: 1 gives VLM_07, 7 gives
    /// VLM_01.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Custom car")]
    [InlineData(0, UserManager.DefaultCarName, "Custom car")]
    [InlineData(0, "Bolt", "Bolt")]
    [InlineData(1, "Bolt", "VLM_07")]
    [InlineData(4, "", "VLM_04")]
    [InlineData(7, "", "VLM_01")]
    public void Cars_are_named_once(int index, string customName, string shown)
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        GameManager.Instance!.CarName = customName;
        Assert.Equal(shown, DisplayNames.Car(index));
        Assert.Equal(shown, PersonalBestTexts.CarNameOf(index));
    }

    [Fact]
    public void The_garage_plate_and_the_buy_question_say_the_same_name()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        GameManager.Instance!.Money = 1_000_000;
        // Each wait lets the next-car button become pressable again before it is pressed or the
        // plate is read.
        rig.Play("""
            press GoToGarage_Click
            until GarageMenuManager.NextCar_Click 3
            press GarageMenuManager.NextCar_Click
            until GarageMenuManager.NextCar_Click 3
            press GarageMenuManager.NextCar_Click
            until GarageMenuManager.NextCar_Click 3
            """);
        // By the same count VLM_06 is index 2, two steps on from car 0.
        Assert.Equal("VLM_06", UiTestDriver.Find<UIText>(rig.Runtime, "garageCanvas/CarBar/CarPlate/CarNameTxt").Text);
        rig.Play("""
            press GarageMenuManager.BuyCar_Click
            expect-text GarageMenuManager.areYouSureBuyTitleTxt Would you like to buy VLM_06?
            """);
    }
}
