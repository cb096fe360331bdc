/*
 * Checks how the player moves between cars in the garage and the choose-car screen, buys and sells
 * them, and turns the shown car by dragging. The cars form a ring of eight, with the custom car at
 * 0 and VLM07 to VLM01 at 1 to 7. Scripts played on a MenuRig press the handlers and wait for the
 * camera flights, and the tests then compare GameManager's money and car indices, the camera state
 * and the item flags. Some tests set GameManager's values directly to start from a chosen car or
 * amount.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class CarSelectionTests
{
    /// <summary>
    /// A flight exists where the indices are neighbours on the ring, and 7 and 0 count as
    /// neighbours. From 4 to 0 there is none, and from a car to itself there is none either, so the
    /// result is null.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "CustomCarToVLM07")]
    [InlineData(1, 0, "VLM07ToCustomCar")]
    [InlineData(7, 0, "VLM01ToCustomCar")]
    [InlineData(0, 7, "CustomCarToVLM01")]
    [InlineData(3, 4, "VLM05ToVLM04")]
    [InlineData(6, 5, "VLM02ToVLM03")]
    [InlineData(4, 0, null)]
    [InlineData(2, 2, null)]
    public void Neighbours_in_the_row_have_a_flight_between_them(int from, int to, string? state) =>
        Assert.Equal(state, MenuCameraStates.Between(from, to));

    [Fact]
    public void The_garage_wraps_around_the_row_with_the_neighbours_flights_and_waits_for_each()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press GoToGarage_Click
            expect-hidden MenuItemsCanvas
            expect-visible MainMenuUserNameTxt
            until garageCanvas 2
            until GarageMenuManager.PrevCar_Click 2
            press GarageMenuManager.PrevCar_Click
            """);
        var garage = rig.Find<GarageMenuManager>();
        Assert.Equal(7, GameManager.Instance!.ActiveCarIndex);
        Assert.Equal("CustomCarToVLM01", garage.menuCamera!.CurrentState);
        // The buttons are off while the camera flies. That is why the scripts wait with "until"
        // before pressing again; a press during the flight would not reach the next car.
        Assert.False(garage.nextBtn!.Interactable);
        rig.Play("""
            until GarageMenuManager.NextCar_Click 2
            press GarageMenuManager.NextCar_Click
            """);
        Assert.Equal(0, GameManager.Instance.ActiveCarIndex);
        Assert.Equal("VLM01ToCustomCar", garage.menuCamera.CurrentState);

        // After the inventory made the custom car active from a car that is no neighbour, no flight plays.
        GameManager.Instance.PrevCarIndex = 4;
        rig.Play("""
            until GarageMenuManager.NextCar_Click 2
            press GarageMenuManager.NextCar_Click
            """);
        Assert.Equal(1, GameManager.Instance.ActiveCarIndex);
        // The index moved on to 1, but from 4 to 0 and the like no flight is defined, so the
        // camera keeps the state of the last flight that played.
        Assert.Equal("VLM01ToCustomCar", garage.menuCamera.CurrentState);
    }

    /// <summary>
    /// The custom car at index 0 hides price and trade buttons and can be chosen. One step on,
    /// VLM07 shows its buy button, yet the button does not react because the money is short, and
    /// choosing is blocked because the car is not owned.
    /// </summary>
    [Fact]
    public void The_custom_car_is_not_sellable_and_a_car_beyond_the_money_can_neither_be_bought_nor_chosen()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press Play_Click
            press QuickPlay_Click
            press QuickSkidpad_Click
            press QuickPlayMenuManager.ChooseCar_Click
            until ChooseCarMenuManager.ChooseCar_Click 4
            expect-text ChooseCarMenuManager.costTxt Not sellable
            expect-hidden ChooseCarMenuManager.moneyImg
            expect-hidden ChooseCarMenuManager.buyBtn
            expect-hidden ChooseCarMenuManager.sellBtn
            expect-text chooseBtnTxt Choose
            press ChooseCarMenuManager.NextCar_Click
            until ChooseCarMenuManager.PrevCar_Click 2
            expect-text chooseBtnTxt Not owned
            expect-visible ChooseCarMenuManager.buyBtn
            expect-visible ChooseCarMenuManager.moneyImg
            """);
        var chooseCar = rig.Find<ChooseCarMenuManager>();
        Assert.False(chooseCar.chooseBtn!.Interactable);
        Assert.False(chooseCar.buyBtn!.Interactable);
        Assert.Equal("VLM07", chooseCar.itemToBuy!.Name);
    }

    [Fact]
    public void Buying_and_selling_a_car_asks_first_and_moves_the_money_both_ways()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        var game = GameManager.Instance!;
        var vlm05 = AllItemManager.Instance!.GetItem("VLM05")!;
        // Index 3 is VLM05. Both indices are set to it so that the garage opens on this car with
        // no move pending.
        game.ActiveCarIndex = game.PrevCarIndex = 3;
        // The extra 1000 is what must remain after the purchase. The script cancels once before
        // approving, so a cancel that took money would show up in the final sum.
        game.Money = vlm05.BuyCost + 1000;
        rig.Play("""
            press GoToGarage_Click
            until GarageMenuManager.BuyCar_Click 3
            press GarageMenuManager.BuyCar_Click
            expect-hidden garageCanvas
            expect-text GarageMenuManager.areYouSureBuyTitleTxt Would you like to buy VLM_05?
            press GarageMenuManager.CancelBuy_Click garage
            expect-visible garageCanvas
            press GarageMenuManager.BuyCar_Click
            press GarageMenuManager.ApproveBuyCar_Click garage
            expect-visible garageCanvas
            expect-store ownedVLM05 1
            expect-visible GarageMenuManager.sellBtn
            expect-hidden GarageMenuManager.buyBtn
            """);
        Assert.Equal(1000, game.Money);
        Assert.Equal(1000, rig.Store.GetInt(GameManager.MoneyKey));
        rig.Play("""
            press GarageMenuManager.SellCar_Click
            expect-text GarageMenuManager.areYouSureSellTitleTxt Would you like to sell VLM_05?
            press GarageMenuManager.ApproveSellCar_Click garage
            expect-store ownedVLM05 0
            """);
        Assert.Equal(1000 + vlm05.SellCost, game.Money);
    }

    [Fact]
    public void A_purchase_the_player_cannot_pay_changes_nothing()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        var game = GameManager.Instance!;
        game.ActiveCarIndex = game.PrevCarIndex = 1;
        rig.Play("""
            press GoToGarage_Click
            until GarageMenuManager.BackToMenu_Click 3
            """);
        var garage = rig.Find<GarageMenuManager>();
        // The dialog was opened while the player could pay; the money went elsewhere before approving.
        game.Money = 10;
        garage.itemToBuy = AllItemManager.Instance!.GetItem("VLM07");
        // Calls the approval directly, past the buttons, to show that it compares money and price
        // itself and does not rely on the state the dialog was opened in.
        garage.ApproveBuyCar_Click("garage");
        Assert.Equal(10, game.Money);
        Assert.False(garage.itemToBuy!.Owned);
    }
}

public sealed class CarTurningTests
{
    /// <summary>
    /// A drag turns the car by 0.3 degrees per pixel in the opposite direction: 100 gives -30 and
    /// -50 gives 15. On the 1280 wide screen x = 900 lies in the right half, where the custom car's
    /// inventory is, so car 0 does not turn there while car 3 does.
    /// </summary>
    [Theory]
    [InlineData(3, 200f, 100f, -30f)]
    [InlineData(0, 200f, 100f, -30f)]
    [InlineData(0, 900f, 100f, 0f)]
    [InlineData(3, 900f, -50f, 15f)]
    public void A_drag_turns_the_shown_car_except_over_the_inventory_half_beside_the_custom_car(int car, float x, float dragX, float degrees)
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        var cars = rig.Find<CarManager>();
        GameManager.Instance!.ActiveCarIndex = car;
        cars.CanRotateCar = true;
        var model = cars.CarObjects[car].Transform;
        var before = model.LocalRotation;
        rig.Runtime.Input.ScreenSize = new System.Numerics.Vector2(1280, 720);
        rig.Runtime.Input.SetTouches([new Velmora.Engine.Touch(0, new System.Numerics.Vector2(x, 600), new System.Numerics.Vector2(dragX, 0), Velmora.Engine.TouchPhase.Moved)]);
        rig.Host.Step();
        rig.Runtime.Input.SetTouches([]);
        // Takes the starting rotation out of the current one, so the result is the turn made by
        // this drag alone, whatever way the model faced before.
        var turned = System.Numerics.Quaternion.Concatenate(System.Numerics.Quaternion.Inverse(before), model.LocalRotation);
        // For a turn about the vertical axis Y holds the sine and W the cosine of half the angle.
        // Twice the arctangent therefore gives the signed angle, which is then converted from
        // radians to degrees.
        var angle = 2 * MathF.Atan2(turned.Y, turned.W) * 180 / MathF.PI;
        Assert.Equal(degrees, angle, 0.5f);
    }
}
