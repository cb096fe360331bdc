/*
 * Tests the player's inventory from the store to the garage car: saving and loading items, the
 * starting set, and equipping with its fallback to default items. ItemWorld.Start brings up a
 * world with catalogue, item manager, custom car and a recording web service, and its start-up
 * loads the items, so stored values have to be in place before it. A change is usually checked in
 * three places that must agree: the flags on the catalogue item, the keys in the store and the
 * models that Shown lists under a node of the car.
 */
using Velmora.Engine;
using Xunit;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game.Tests;

public sealed class InventoryTests
{
    /// <summary>
    /// An ordinary item writes 1 under its plain name whatever its count, as 0 and 7 both show;
    /// only the loot box writes its real count there. In turn the loot box gets no owned or
    /// equipped key, even with both flags set.
    /// </summary>
    public static TheoryData<string, bool, bool, int, string[]> Saves => new()
    {
        // name, owned, equipped, count → the keys as "key=value"
        { "VLM 04 front wing", true, false, 0, ["ownedVLM 04 front wing=1", "equippedVLM 04 front wing=0", "VLM 04 front wing=1"] },
        { "default wheel", true, true, 7, ["owneddefault wheel=1", "equippeddefault wheel=1", "default wheel=1"] },
        { "Neon Pink wing paint", false, false, 0, ["ownedNeon Pink wing paint=0", "equippedNeon Pink wing paint=0", "Neon Pink wing paint=1"] },
        { "Loot", true, true, 3, ["Loot=3", "ownedLoot=absent", "equippedLoot=absent"] },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void Saving_an_item_writes_its_keys(string name, bool owned, bool equipped, int count, string[] keys)
    {
        using var world = ItemWorld.Start();
        var item = world[name];
        (item.Owned, item.Equipped, item.ItemCount) = (owned, equipped, count);
        world.Items.SaveItem(name);
        foreach (var expected in keys)
        {
            // Cut at the last equals sign, so the key keeps all that stands before the value.
            var key = expected[..expected.LastIndexOf('=')];
            // HasKey tells a key that was never written from one that holds 0.
            var value = world.Store.HasKey(key) ? world.Store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : "absent";
            Assert.Equal(expected, key + "=" + value);
        }
    }

    [Fact]
    public void Saving_a_name_outside_the_catalogue_writes_nothing()
    {
        using var world = ItemWorld.Start();
        // The catalogue knows the item as "Loot"; with another case the name is unknown and the
        // call must leave no trace.
        world.Items.SaveItem("loot");
        Assert.False(world.Store.HasKey("loot"));
        Assert.False(world.Store.HasKey("ownedloot"));
    }

    [Fact]
    public void Loading_reads_every_item_and_the_loot_count_and_dresses_the_garage_car()
    {
        // The keys must be written before ItemWorld.Start, because loading and dressing the car
        // happen during the start.
        var store = MenuRig.ReturningPlayer();
        foreach (var (key, value) in new[]
        {
            ("ownedVLM04 Wheel", 1), ("equippedVLM04 Wheel", 1), ("VLM04 Wheel", 1),
            ("ownedVLM03 steering wheel", 1), ("equippedVLM03 steering wheel", 1),
            ("ownedVLM 06 front wing", 1), ("equippedVLM 06 front wing", 1),
            ("owneddefault chassis", 1), ("equippeddefault chassis", 1),
            ("ownedNeon Pink wing paint", 1), ("equippedNeon Pink wing paint", 1),
            ("owneddefault body paint", 1), ("equippeddefault body paint", 1),
            ("Loot", 4),
        })
            store.SetInt(key, value);
        using var world = ItemWorld.Start(store);

        Assert.Equal((true, true, 1), (world["VLM04 Wheel"].Owned, world["VLM04 Wheel"].Equipped, world["VLM04 Wheel"].ItemCount));
        Assert.Equal(4, world["Loot"].ItemCount);
        // Being a default item is not enough: without an owned key it loads as not owned.
        Assert.False(world["default wheel"].Owned);
        Assert.Equal(["VLM_06_front_wing", "default_chassis"], world.Shown("CarParts"));
        // One equipped wheel item is shown at all four corners.
        for (var corner = 0; corner < 4; corner++) Assert.Equal(["VLM04_Wheel"], world.Shown("Wheel " + corner));
        Assert.Equal(["VLM03_steering_wheel"], world.Shown("SteeringWheels"));
        var wing = world.CustomCar.Transform.SelfAndDescendants().Single(t => t.GameObject.Name == "VLM_06_front_wing");
        // The wing must carry the paint's own material object, which needs both the model and the
        // equipped paint to be in place by the end of loading.
        Assert.Same(world["Neon Pink wing paint"].CarPartMaterial, wing.GameObject.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Loading_an_empty_store_leaves_nothing_owned_and_the_wheel_models_as_they_were()
    {
        using var world = ItemWorld.Start();
        var wheelsBefore = world.Shown("Wheel 0").ToList();
        var steeringBefore = world.Shown("SteeringWheels").ToList();
        // Empties the store after the start and loads again, so each item must fall back to not
        // owned, not equipped and 0. With no wheel or steering wheel equipped, Load has nothing to
        // show and leaves the present models standing.
        world.Store.DeleteAll();
        world.Items.LoadItems();
        Assert.All(world.Catalogue.AllItems, i => Assert.Equal((false, false, 0), (i.Owned, i.Equipped, i.ItemCount)));
        Assert.Equal(wheelsBefore, world.Shown("Wheel 0"));
        Assert.Equal(steeringBefore, world.Shown("SteeringWheels"));
    }

    [Fact]
    public void A_brand_new_player_has_the_default_items_on_the_garage_car()
    {
        using var world = ItemWorld.Start();
        Assert.Equal(["default_chassis"], world.Shown("CarParts"));
        Assert.Equal(["default_wheel"], world.Shown("Wheel 3"));
        Assert.Equal(["default_steering_wheel"], world.Shown("SteeringWheels"));
        // The paint has no model of its own, so its equipped key is checked instead.
        Assert.Equal(1, world.Store.GetInt("equippeddefault wing paint"));
        // Starting a world alone must not queue the starting rewards; that is the work of
        // AddStartingItems.
        Assert.Empty(world.Rewards.Rewards);
    }

    [Fact]
    public void Starting_items_are_kept_uploaded_and_the_three_rewards_queued()
    {
        using var world = ItemWorld.Start();
        // Set before the items are added, because the uploads carry this name in their forms.
        world.Game.Username = "ana";
        world.Items.AddStartingItems();
        // The uploads run as sequences of the host, so they have to finish before the recorded
        // posts are read.
        world.Settle();

        Assert.Equal(["Loot", "customizable car", "money"], world.Rewards.Rewards.Select(r => r.Name));
        Assert.Equal(100, world.Rewards.Rewards.Last().SellCost);
        Assert.Equal(0, world.Store.GetInt("Loot"));
        // Shows that the 0 above was really written, not read from a missing key.
        Assert.True(world.Store.HasKey("Loot"));
        // Answers come back in any order.
        var uploads = world.Web.ItemPosts("UploadItem.php").OrderBy(p => p.Item, StringComparer.Ordinal);
        // Ordinal order puts capitals before small letters, hence Loot and VLM07 first. The car is
        // uploaded with 1 although it is not yet owned locally, as the last check shows: it is
        // among the rewards still waiting.
        Assert.Equal(
            [("Loot", "0"), ("VLM07", "1"), ("default body paint", "1"), ("default chassis", "1"), ("default steering wheel", "1"), ("default wheel", "1"), ("default wing paint", "1")],
            uploads);
        Assert.All(world.Web.Posts, p => Assert.Equal("ana", p.Form["Username"]));
        Assert.False(world["VLM07"].Owned);
    }

    // ---- equipping ------------------------------------------------------------------------------

    /// <summary>Equips or takes off items in turn, then lists the equipped items of the type and the shown models of a node.</summary>
    public static TheoryData<string, string[], string[], string, string[]> Equipping => new()
    {
        // type's first step: "+name" equips, "-name" takes off → equipped of that type, node, shown models
        { "front wings", ["+VLM 02 front wing", "+VLM 04 front wing"], ["VLM 04 front wing"], "CarParts", ["VLM_04_front_wing", "default_chassis"] },
        { "a wing taken off", ["+VLM 02 front wing", "-VLM 02 front wing"], [], "CarParts", ["default_chassis"] },
        { "chassis", ["+VLM 04 chassis"], ["VLM 04 chassis"], "CarParts", ["VLM_04_chassis"] },
        { "chassis taken off", ["+VLM 04 chassis", "-VLM 04 chassis"], ["default chassis"], "CarParts", ["default_chassis"] },
        { "wheels", ["+VLM01 Wheel"], ["VLM01 Wheel"], "Wheel 2", ["VLM01_Wheel"] },
        { "the default wheel taken off", ["-default wheel"], ["default wheel"], "Wheel 1", ["default_wheel"] },
        { "a wheel taken off", ["+VLM04 Wheel", "-VLM04 Wheel"], ["default wheel"], "Wheel 0", ["default_wheel"] },
        { "steering wheels", ["+VLM06 steering wheel", "+VLM02 steering wheel"], ["VLM02 steering wheel"], "SteeringWheels", ["VLM02_steering_wheel"] },
        { "a steering wheel taken off", ["+VLM06 steering wheel", "-VLM06 steering wheel"], ["default steering wheel"], "SteeringWheels", ["default_steering_wheel"] },
        { "a car", ["+VLM05"], [], "CarParts", ["default_chassis"] },
        { "the loot box", ["+Loot"], [], "CarParts", ["default_chassis"] },
    };

    /// <summary>
    /// Taking off a chassis, wheel or steering wheel brings its default back, and taking off the
    /// default itself changes nothing. A wing has no default and leaves the place empty. Cars and
    /// the loot box cannot be equipped at all, so the car stays as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Equipping))]
    public void One_item_of_a_type_is_equipped(string what, string[] steps, string[] equipped, string node, string[] shown)
    {
        // The text only labels the case in the test's name; the discard counts as a use of the
        // parameter.
        _ = what;
        using var world = ItemWorld.Start();
        // The first character is the sign and the rest is the item name: "+VLM05" equips VLM05.
        foreach (var step in steps) world.Items.EquipItem(step[1..], step[0] == '+');
        // The type comes from the first step alone, so all steps of a case have to concern one
        // type.
        var type = world[steps[0][1..]].DetailedType;
        Assert.Equal(equipped, world.Catalogue.AllItems.Where(i => i.DetailedType == type && i.Equipped).Select(i => i.Name));
        Assert.Equal(shown, world.Shown(node));
        // The store must follow the whole type, not just the named item: the one replaced has to
        // be written as 0. The loot box is left out because it has no such key.
        foreach (var item in world.Catalogue.AllItems.Where(i => i.DetailedType == type && i.Name != "Loot"))
            Assert.Equal(item.Equipped ? 1 : 0, world.Store.GetInt("equipped" + item.Name));
    }

    [Fact]
    public void Equipping_saves_every_catalogue_item()
    {
        using var world = ItemWorld.Start();
        world.Items.EquipItem("VLM 02 front wing", true);
        // One changed wing leads to a save of the whole catalogue. The plain key shows it, since
        // saving writes 1 there even for items not owned.
        Assert.All(world.Catalogue.AllItems.Where(i => i.Name != "Loot"), i => Assert.Equal(1, world.Store.GetInt(i.Name)));
    }

    [Theory]
    [InlineData("Neon Pink wing paint", "wing", "default wing paint")]
    [InlineData("Liquid Gold body paint", "chassis", "default body paint")]
    public void A_paint_repaints_its_pieces_and_taking_it_off_brings_the_default_back(string paint, string tag, string fallback)
    {
        using var world = ItemWorld.Start();
        // Pieces are found by tag, so each tagged object on the car needs a MeshRenderer.
        var pieces = world.CustomCar.Transform.SelfAndDescendants().Where(t => t.GameObject.Tag == tag).Select(t => t.GameObject.GetComponent<MeshRenderer>()!).ToList();
        // Assert.All passes on an empty list, so without this check a renamed tag would make the
        // test prove nothing.
        Assert.NotEmpty(pieces);

        world.Items.EquipItem(paint, true);
        Assert.All(pieces, r => Assert.Same(world[paint].CarPartMaterial, r.Material));
        // Paints of one type replace each other, so the default has to give way before it can come
        // back below.
        Assert.False(world[fallback].Equipped);

        world.Items.EquipItem(paint, false);
        Assert.All(pieces, r => Assert.Same(world[fallback].CarPartMaterial, r.Material));
        Assert.True(world[fallback].Equipped);
        Assert.Equal(1, world.Store.GetInt("equipped" + fallback));
    }

    /// <summary>
    /// Only the word "true" equips; any other text here, even "yes" or an empty one, counts as
    /// taking off and raises no error.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void The_inventory_entry_equips_by_its_word(string word, bool equipped)
    {
        using var world = ItemWorld.Start();
        var entry = world.Runtime.CreateObject("Entry");
        // The button takes the item name from this label's text, so the label must show the
        // catalogue name, not the display name.
        var name = entry.AddComponent(new UIText { Text = "VLM 05 rear wing" });
        var button = entry.AddComponent(new EquipItem { itemName = name, itemManager = world.Items });
        button.EquipItem_Click(word);
        Assert.Equal(equipped, world["VLM 05 rear wing"].Equipped);
    }
}
