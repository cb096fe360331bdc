/*
 * Plays the menu from a list entry to the item or car being looked at, and back again. Each test
 * launches its own rig at the main menu, then mixes script text passed to Play with taps and reads
 * of the live managers found through rig.Find. Looking at a part sends the menu camera to the
 * desk, where one model is active; looking at a car changes the active car index instead. The
 * catalogue and game state come from static Instance properties, read only after AtMainMenu has
 * returned.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.Tests.ShopRig;

namespace Velmora.Game.Tests;

public sealed class DeskTests
{
    [Fact]
    public void A_script_presses_the_look_button_of_the_card_it_names_by_its_item_and_reaches_the_desk()
    {
        using var rig = AtMainMenu();
        var report = rig.Play("""
            press Shop_Click
            try press ShowInfo_Click
            try press ShowInfo_Click in "VLM 99 front wing"
            press ShowInfo_Click in "VLM 02 front wing"
            until itemInfoCanvas 3
            expect-text itemTitleTxt VLM_02's front wing
            press DeskToShop_Click
            until ShopCanvas 3
            press BuyItem.ShowInfo_Click in "VLM_03's front wing"
            until itemInfoCanvas 3
            expect-text itemTitleTxt VLM_03's front wing
            """);
        // The report has one line per script command, in order: index 1 is the bare press, 2 the
        // unknown item and 3 the first look that lands. The two refused presses carry "try", and
        // the script goes on after them.
        var lines = report.Split('\n');
        // The literal asks for a backslash before each inner quote, because the report escapes the
        // quotes around an entry's name.
        Assert.Contains("one in each entry of a list; name the entry by its item: ShowInfo_Click in \\\"VLM 02 front wing\\\"", lines[1]);
        Assert.Contains("no button calling ShowInfo_Click is in an entry that shows \\\"VLM 99 front wing\\\"", lines[2]);
        Assert.Contains("'MenuCanvas/ShopCanvas/ShopPanel/CarPartsPanel/FrontWingsPanel/ScrollView/Viewport/Content/frontWingsPanelItems/VLM 02 front wing/", lines[3]);
        // The second look named its entry by the displayed title, the first by the raw item name,
        // so both spellings must find an entry. The selected object is the model, whose name has
        // underscores for spaces.
        Assert.Equal("VLM_03_front_wing", rig.Find<ItemOnDeskHandler>().selectedItem!.Name);
    }

    [Fact]
    public void A_script_that_names_a_car_below_the_fold_of_the_list_scrolls_to_it_as_a_player_would_and_looks_at_it()
    {
        using var rig = AtMainMenu();
        var report = rig.Play("""
            press Shop_Click
            press ChangeShopMenu_Click cars
            press ShowInfo_Click in VLM07
            until seeCarCanvas 5
            """);
        // Index 2 is the third command. The report must say that the list was scrolled before the
        // press, since the entry starts out of view.
        Assert.Contains("scrolled its list to the entry; pressed 'MenuCanvas/ShopCanvas/ShopPanel/CarsPanel/ScrollView/Viewport/Content/carsPanelItems/VLM07/", report.Split('\n')[2]);
        // Down to the last row: all but the list's bottom padding.
        Assert.InRange(rig.Find<ShopMenuManager>().carsPanel!.GetComponentInChildren<UIScrollView>(includeInactive: true)!.VerticalNormalizedPosition, 0f, 0.2f);
    }

    [Fact]
    public void Looking_at_a_part_puts_exactly_its_model_on_the_desk_and_Esc_takes_it_away_again()
    {
        using var rig = AtMainMenu();
        rig.Play("press Shop_Click");
        var shop = rig.Find<ShopMenuManager>();
        Tap(rig, Part(shop.frontWingsPanelItems, "VLM 07 front wing", ItemEntries.ShopInfo));
        rig.Play("""
            expect-visible itemInfoCanvas
            expect-hidden ShopCanvas
            expect-text itemTitleTxt VLM_07's front wing
            expect-text itemDataTxt +5.5 downforce
            """);
        var desk = rig.Find<ItemOnDeskHandler>();
        // The desk holds the models as children and shows one by activating it. Comparing all
        // active names with a one-element list catches a leftover model as well as a missing one.
        var shown = desk.itemsOnDeskObject!.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name);
        Assert.Equal(["VLM_07_front_wing"], shown);
        Assert.Equal("VLM_07_front_wing", desk.selectedItem!.Name);
        Assert.Equal(MenuCameraStates.TableToDesk, shop.menuCamera!.CurrentState);
        Assert.True(desk.CanRotateItem);

        // Back is called directly in place of the key, and one step follows before the state is
        // read.
        Assert.True(rig.Find<ScreenStack>().Back());
        rig.Host.Step();
        Assert.Equal(MenuCameraStates.DeskToTable, shop.menuCamera.CurrentState);
        Assert.False(desk.CanRotateItem);
        // The camera state and the rotation flag turn at once, but the shop canvas has to be
        // waited for. The models are checked only after that wait.
        rig.Play("""
            until ShopCanvas 2
            expect-hidden itemInfoCanvas
            """);
        Assert.DoesNotContain(desk.itemsOnDeskObject.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_item_the_shop_can_put_on_the_desk_has_its_model_there()
    {
        using var rig = AtMainMenu();
        var models = rig.Find<ItemOnDeskHandler>().itemsOnDeskObject!.Transform.Children.Select(c => c.GameObject.Name).ToHashSet();
        var catalogue = AllItemManager.Instance!;
        // Chassis entries and default items are left out, so what remains is what needs a desk
        // model.
        var viewable = catalogue.Colors.Concat(catalogue.CarParts).Concat(catalogue.Specialities)
            .Where(i => i.DetailedType != AllItemManager.ItemDetailedType.Chassis && !i.Default);
        // Item names have spaces and model names underscores: "VLM 07 front wing" is looked up as
        // "VLM_07_front_wing". The check runs one way, so a model without an item passes.
        Assert.All(viewable, i => Assert.Contains(i.Name.Replace(' ', '_'), models));
    }

    [Fact]
    public void Looking_at_a_car_flies_to_it_and_the_way_back_returns_to_the_shop_and_the_car_before()
    {
        using var rig = AtMainMenu();
        rig.Play("""
            press Shop_Click
            press ChangeShopMenu_Click cars
            """);
        var shop = rig.Find<ShopMenuManager>();
        // The car is last in its list: the player scrolls down to it.
        shop.carsPanel!.GetComponentInChildren<UIScrollView>(includeInactive: true)!.VerticalNormalizedPosition = 0f;
        Tap(rig, Part(shop.carsPanelItems, "VLM07", ItemEntries.ShopInfo));
        // The look makes car 1 active and keeps car 0 in ShopPrevCarIndex, which is the index the
        // way back must restore.
        Assert.Equal(1, GameManager.Instance!.ActiveCarIndex);
        Assert.Equal(0, shop.ShopPrevCarIndex);
        Assert.Equal(MenuCameraStates.MenuTo(1), shop.menuCamera!.CurrentState);
        rig.Play("""
            until seeCarCanvas 3
            expect-hidden ShopCanvas
            expect-hidden chooseCarCanvas
            press SeeCarToShop_Click
            expect-visible ShopCanvas
            expect-hidden seeCarCanvas
            """);
        // The flight home is named after the car being left, 1, although the active index is
        // already back at 0.
        Assert.Equal(MenuCameraStates.ToMenu(1), shop.menuCamera.CurrentState);
        Assert.Equal(0, GameManager.Instance.ActiveCarIndex);
    }

    /// <summary>
    /// Both rows follow -0.3 degrees per unit of horizontal drag: 100 gives -30 and -50 gives 15.
    /// </summary>
    [Theory]
    [InlineData(100f, -30f)]
    [InlineData(-50f, 15f)]
    public void Dragging_turns_the_desk_item_about_its_vertical_axis(float dragX, float degrees)
    {
        using var rig = AtMainMenu();
        var desk = rig.Find<ItemOnDeskHandler>();
        // The item is put on the desk without going through the shop, so the rotation flag that
        // the look would set has to be set by hand. UpdateItem must come first, because
        // selectedItem is read from its result.
        desk.UpdateItem("VLM 07 front wing");
        desk.CanRotateItem = true;
        var model = desk.selectedItem!.Transform;
        var before = model.LocalRotation;
        rig.Runtime.Input.SetTouches([new Touch(0, new Vector2(400, 300), new Vector2(dragX, 0), TouchPhase.Moved)]);
        // One step with the moved touch applies the drag once; clearing the touches afterwards
        // keeps it from counting again.
        rig.Host.Step();
        rig.Runtime.Input.SetTouches([]);
        // Concatenate applies its first argument first, so this undoes the old rotation and then
        // applies the new one, leaving only the turn made by the drag.
        var turned = Quaternion.Concatenate(Quaternion.Inverse(before), model.LocalRotation);
        // A turn by t about the vertical axis has Y = sin(t/2) and W = cos(t/2). For -30 degrees
        // that is about -0.259 and 0.966, whose Atan2 is -15 degrees, doubled to -30.
        Assert.Equal(degrees, 2 * MathF.Atan2(turned.Y, turned.W) * 180 / MathF.PI, 0.5f);
    }
}
