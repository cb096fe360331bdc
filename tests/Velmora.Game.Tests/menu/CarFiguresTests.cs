/*
 * Checks the power, mass, top speed and downforce shown for a car, first as computed by CarFigures
 * and then as displayed in the garage. The downforce figure is taken at a readout of 100, a speed
 * of 150, so a coefficient of 2.6 gives 390 N. The garage test formats the expected figures with
 * Shown, reads the screen with ShownFigures and compares the two, before and after a part is
 * fitted.
 */
using System.Globalization;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The car screens show each car's figures, worked out from the set-up the race drives with.</summary>
public sealed class CarFiguresTests
{
    [Fact]
    public void Every_car_has_figures_of_its_own_within_what_a_small_formula_car_can_be()
    {
        // Starts at 1 to leave out the set-up at index 0, the custom car's, whose downforce
        // depends on its parts.
        var figures = Enumerable.Range(1, CarSetup.All.Count - 1).Select(i => CarFigures.Of(CarSetup.All[i], CarSetup.All[i].Downforce)).ToList();
        Assert.All(figures, f => Assert.True(f is { PowerKw: > 20 and < 200, MassKg: >= 200 and <= 320, TopSpeedKmh: > 80 and < 200, DownforceNewtons: > 0 }, f.ToString()));
        Assert.Equal(figures.Count, figures.Distinct().Count());
    }

    /// <summary>The race reads the readout as speed / 1.5 and presses the car down by speed × coefficient.</summary>
    [Theory]
    [InlineData(2.6f, 390)]
    [InlineData(8f, 1200)]
    public void The_downforce_is_the_force_at_a_readout_of_100(float coefficient, int newtons) =>
        Assert.Equal(newtons, CarFigures.Of(CarSetup.All[0], coefficient).DownforceNewtons);

    [Fact]
    public void The_garage_shows_the_figures_of_the_car_in_front_and_the_custom_car_s_follow_its_parts()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press GoToGarage_Click
            until GarageMenuManager.NextCar_Click 3
            wait 0.1
            """);
        Assert.Equal(Shown(CarFigures.OfCar(0)), ShownFigures(rig));
        var bare = ShownFigures(rig).Downforce;

        var wing = AllItemManager.Instance!.GetItem("VLM 07 front wing")!;
        // The flags are set directly on the item, without a click handler, so the screen has to
        // pick the change up by itself during the short wait.
        wing.Owned = wing.Equipped = true;
        rig.Play("wait 0.1");
        Assert.NotEqual(bare, ShownFigures(rig).Downforce);
        Assert.Equal(Shown(CarFigures.OfCar(0)), ShownFigures(rig));

        rig.Play("""
            press GarageMenuManager.NextCar_Click
            until GarageMenuManager.NextCar_Click 3
            """);
        Assert.Equal(Shown(CarFigures.Of(CarSetup.All[1], CarSetup.All[1].Downforce)), ShownFigures(rig));
    }

    /// <summary>
    /// Adds the units as the screen writes them, so the comparison covers the text and not just the
    /// numbers.
    /// </summary>
    private static (string Power, string Mass, string TopSpeed, string Downforce) Shown(CarFigures f) =>
        (f.PowerKw + " kW", f.MassKg + " kg", f.TopSpeedKmh + " km/h", f.DownforceNewtons.ToString(CultureInfo.InvariantCulture) + " N");

    private static (string Power, string Mass, string TopSpeed, string Downforce) ShownFigures(MenuRig rig)
    {
        string Text(string name) => UiTestDriver.Find<UIText>(rig.Runtime, "garageCanvas/CarFigures/Figures/" + name + "Row/" + name).Text;
        return (Text("carPowerTxt"), Text("carMassTxt"), Text("carTopSpeedTxt"), Text("carDownforceTxt"));
    }
}
