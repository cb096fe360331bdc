/*
 * Checks what the inventory lists, which buttons each entry offers, and that equipping or taking
 * off a part reaches the item, the list and the downforce label. The tests set Owned, Equipped or
 * ItemCount on the shared catalogue first and open the screen afterwards with Inventory_Click.
 * They then read the entries through the ShopRig helpers, which find an entry by item name and a
 * part of it by position. Opening the screen also changes the camera, the FromInventory flag and
 * car rotation, and leaving must undo these by either way out.
 */
using Velmora.Engine;
using Xunit;
using static Velmora.Game.Tests.ShopRig;

namespace Velmora.Game.Tests;

public sealed class InventoryScreenTests
{
    [Fact]
    public void The_inventory_lists_only_what_is_owned_with_the_equipped_parts_downforce()
    {
        using var rig = AtMainMenu();
        // Only these three parts are equipped, and their downforce must come to 15. The bullhorn
        // below is merely owned; it is worth 2 once equipped, so counting it by mistake would show
        // 17.
        foreach (var name in new[] { "VLM 07 front wing", "VLM 07 rear wing", "VLM 05 diffusor" })
            Item(name).Owned = Item(name).Equipped = true;
        Item("VLM 06 bullhorn").Owned = true;
        Item("Velmora Teal body paint").Owned = true;
        rig.Play("""
            press Inventory_Click
            expect-visible InventoryListCanvas
            expect-hidden MainMenuCanvas
            expect-text downforceTxt Overall downforce: 15 / 25
            """);
        var inventory = rig.Find<InventoryMenuManager>();
        Assert.Equal(MenuCameraStates.TableToInventory, inventory.menuCamera!.CurrentState);
        Assert.Equal(0, GameManager.Instance!.ActiveCarIndex);
        Assert.True(rig.Find<MenuManager>().FromInventory);
        Assert.True(rig.Find<CarManager>().CanRotateCar);

        var parts = inventory.carPartsPanelItems;
        var owned = AllItemManager.Instance!.CarParts.Where(i => i.Owned).Select(i => i.Name);
        // This compares sequences, so the list must keep the catalogue's order as well as its
        // owned parts.
        Assert.Equal(owned, Entries(parts));
        // Default items are owned from the start and appear here, while the shop leaves them out
        // of its lists.
        Assert.Contains("default wheel", Entries(parts));
        // An entry shows either the equip button or the equipped mark, depending on the item's
        // flag. The open button stays hidden for car parts.
        Assert.False(Part(parts, "VLM 07 front wing", ItemEntries.InventoryEquip).ActiveSelf);
        Assert.True(Part(parts, "VLM 07 front wing", ItemEntries.InventoryEquipped).ActiveSelf);
        Assert.True(Part(parts, "VLM 06 bullhorn", ItemEntries.InventoryEquip).ActiveSelf);
        Assert.False(Part(parts, "VLM 06 bullhorn", ItemEntries.InventoryOpen).ActiveSelf);
        Assert.Equal("VLM_06's bullhorn", TextOf(Part(parts, "VLM 06 bullhorn", ItemEntries.DisplayName)));
        // The raw name text is the catalogue key unchanged, whereas the display name is rewritten
        // for reading.
        Assert.Equal("VLM 06 bullhorn", TextOf(Part(parts, "VLM 06 bullhorn", ItemEntries.InventoryRawName)));

        rig.Play("press ChangeInventoryMenu_Click colors");
        Assert.True(inventory.colorsPanel!.ActiveSelf);
        Assert.False(inventory.carPartsPanel!.ActiveSelf);
        Assert.Contains("Velmora Teal body paint", Entries(inventory.colorsPanelItems));
        // The open tab takes its own colour and the tab just left falls back to gray.
        Assert.Equal(inventory.colorsBtnColor, inventory.colorsBtn!.Target!.Color);
        Assert.Equal(inventory.inventoryMenuGrayColor, inventory.carPartsBtn!.Target!.Color);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(2, "Loot (2)")]
    public void A_loot_box_is_listed_with_its_count_and_open_button_only_while_there_is_one(int count, string? shown)
    {
        using var rig = AtMainMenu();
        // Only the count is set here, not Owned, so the count alone decides whether the box is
        // listed.
        Item("Loot").ItemCount = count;
        rig.Play("""
            press Inventory_Click
            press ChangeInventoryMenu_Click specialities
            """);
        var holder = rig.Find<InventoryMenuManager>().specialitiesPanelItems;
        // With a count of zero there is no entry at all, and Part would throw on the missing name,
        // so the test ends here.
        if (shown is null)
        {
            Assert.Empty(Entries(holder));
            return;
        }
        Assert.Equal(shown, TextOf(Part(holder, "Loot", ItemEntries.DisplayName)));
        Assert.True(Part(holder, "Loot", ItemEntries.InventoryOpen).ActiveSelf);
        Assert.False(Part(holder, "Loot", ItemEntries.InventoryEquip).ActiveSelf);
        Assert.False(Part(holder, "Loot", ItemEntries.InventoryEquipped).ActiveSelf);
    }

    [Fact]
    public void Equipping_from_the_list_marks_the_part_equipped()
    {
        using var rig = AtMainMenu();
        Item("VLM 06 bullhorn").Owned = true;
        rig.Play("press Inventory_Click");
        var inventory = rig.Find<InventoryMenuManager>();
        Tap(rig, Part(inventory.carPartsPanelItems, "VLM 06 bullhorn", ItemEntries.InventoryEquip));
        Assert.True(Item("VLM 06 bullhorn").Equipped);
        // Part looks the entry up again by name, so this holds even if the tap rebuilt the list.
        Assert.True(Part(inventory.carPartsPanelItems, "VLM 06 bullhorn", ItemEntries.InventoryEquipped).ActiveSelf);
        // The label must follow the tap without the screen being reopened: the bullhorn adds 2 to
        // nothing.
        rig.Play("expect-text downforceTxt Overall downforce: 2 / 25");
    }

    [Fact]
    public void The_equipped_mark_takes_the_part_off()
    {
        using var rig = AtMainMenu();
        // The part must be owned as well as equipped, since the list shows only owned parts.
        Item("VLM 06 bullhorn").Owned = Item("VLM 06 bullhorn").Equipped = true;
        rig.Play("""
            press Inventory_Click
            expect-text downforceTxt Overall downforce: 2 / 25
            """);
        var inventory = rig.Find<InventoryMenuManager>();
        Tap(rig, Part(inventory.carPartsPanelItems, "VLM 06 bullhorn", ItemEntries.InventoryEquipped));
        Assert.False(Item("VLM 06 bullhorn").Equipped);
        // Taking the part off is also written to the store, under "equipped" followed by the item
        // name, with 0 for off.
        Assert.Equal(0, rig.Store.GetInt("equippedVLM 06 bullhorn"));
        Assert.True(Part(inventory.carPartsPanelItems, "VLM 06 bullhorn", ItemEntries.InventoryEquip).ActiveSelf);
        Assert.False(Part(inventory.carPartsPanelItems, "VLM 06 bullhorn", ItemEntries.InventoryEquipped).ActiveSelf);
        rig.Play("expect-text downforceTxt Overall downforce: 0 / 25");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_and_Esc_fly_back_to_the_main_menu(bool esc)
    {
        using var rig = AtMainMenu();
        rig.Play("press Inventory_Click");
        if (esc)
        {
            // Back is called directly in place of the key and needs a step of its own; the other
            // branch presses the screen's button through the script. Both must end in the same
            // state below.
            Assert.True(rig.Find<ScreenStack>().Back());
            rig.Host.Step();
        }
        else
        {
            rig.Play("press InventoryToMainMenu_Click");
        }
        rig.Play("""
            expect-visible MainMenuCanvas
            expect-hidden InventoryListCanvas
            """);
        Assert.Equal(MenuCameraStates.InventoryToTable, rig.Find<InventoryMenuManager>().menuCamera!.CurrentState);
        Assert.False(rig.Find<MenuManager>().FromInventory);
        Assert.False(rig.Find<CarManager>().CanRotateCar);
    }
}
