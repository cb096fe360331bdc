/*
 * Follows a loot box from the random draw to the panel shown after it is collected. AddRandomItem
 * settles what the box gives, an item or money, and puts it on the panel. OpenLoot first runs
 * through the pictures over several frames and frees the button once the gift is there, and
 * CollectLoot_Click then takes the box off the count and tells the service. Tests that need a
 * certain outcome fix the seed, so they depend on the order in which random numbers are drawn.
 */
using Velmora.Engine;
using System.Globalization;
using Xunit;
using static Velmora.Game.AllItemManager;

namespace Velmora.Game.Tests;

public sealed class LootTests
{
    /// <summary>What the player owns before the box opens.</summary>
    private static void Own(ItemWorld world, string owned)
    {
        // The first two labels set the flag on every item, so they also take away what was owned
        // before. Any other label, such as "the starting items", leaves the catalogue as it is.
        foreach (var item in world.Catalogue.AllItems)
            item.Owned = owned switch
            {
                "everything but cars" => item.DetailedType != ItemDetailedType.Car,
                "every common but the loot box" => item.Name != "Loot" && item.ItemRarity == Rarity.Common,
                _ => item.Owned,
            };
    }

    /// <summary>
    /// Each row holds for its seed only. One more or one fewer random draw before or inside
    /// AddRandomItem shifts the results, and the rows then have to be worked out again.
    /// </summary>
    public static TheoryData<int, string, string, string?> Draws => new()
    {
        // seed, what is owned → the box's text, the item it gave (none: money)
        { 1, "the starting items", "VLM_03's bullhorn", "VLM 03 bullhorn" },
        { 3, "the starting items", "British Racing Green body paint", "British Racing Green body paint" },
        { 14, "the starting items", "VLM_06's diffuser", "VLM 06 diffusor" },
        { 2, "the starting items", "49 money", null },
        { 4, "the starting items", "481 money", null },
        // an item draw of a common that landed on a car
        { 22, "the starting items", "48 money", null },
        // seed 1 draws a common item, and there is none left to own
        { 1, "everything but cars", "79 money", null },
        { 39, "the starting items", "Loot", "Loot" },
        { 1, "every common but the loot box", "Loot", "Loot" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_box_gives_an_item_not_owned_yet_or_money(int seed, string owned, string text, string? given)
    {
        using var world = ItemWorld.Start(seed: seed);
        Own(world, owned);
        world.Game.Money = 1000;
        // Taken after Own has set the flags, so that the difference after the draw is what the box
        // gave and nothing else.
        var ownedBefore = world.Catalogue.AllItems.Where(i => i.Owned).ToHashSet();
        world.Items.AddRandomItem();

        Assert.Equal(text, world.Items.openLootText!.Text);
        var newlyOwned = world.Catalogue.AllItems.Where(i => i.Owned && !ownedBefore.Contains(i)).Select(i => i.Name);
        if (given is null)
        {
            Assert.Empty(newlyOwned);
            Assert.Same(world.Items.moneySprite, world.Items.openLootImage!.Picture);
            // The amount is read from the text and compared with the balance: "49 money" has to
            // leave 1049, in memory and in the store.
            var amount = int.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
            Assert.Equal(1000 + amount, world.Game.Money);
            Assert.Equal(1000 + amount, world.Store.GetInt(GameManager.MoneyKey));
        }
        else
        {
            Assert.Equal([given], newlyOwned);
            Assert.Equal(1000, world.Game.Money);
            // A loot box is counted under its bare name, while any other item is marked under
            // "owned" and its name. Both keys hold 1 here.
            Assert.Equal(given == "Loot" ? 1 : 0, world["Loot"].ItemCount);
            Assert.Equal(1, world.Store.GetInt(given == "Loot" ? "Loot" : "owned" + given));
            Assert.NotNull(world.Items.openLootImage!.Picture);
        }
        Assert.True(world.Items.openLootBtn!.Interactable);
        // The box gives; only collecting it tells the service.
        world.Settle();
        Assert.DoesNotContain(world.Web.Posts, p => p.Script == "UploadItem.php");
    }

    [Fact]
    public void The_last_candidate_of_a_rarity_comes_only_when_it_is_the_only_one()
    {
        using var world = ItemWorld.Start();
        var rares = world.Catalogue.AllItems.Where(i => i.ItemRarity == Rarity.Rare).ToList();
        // Leaves two rares to draw from. The first comes 20 times out of 20, since the last
        // candidate is reached only when it stands alone, and with none left the result is null.
        foreach (var item in rares.Skip(2)) item.Owned = true;
        for (var draw = 0; draw < 20; draw++) Assert.Same(rares[0], world.Items.GetRandomItemAsRarity(Rarity.Rare));
        rares[0].Owned = true;
        Assert.Same(rares[1], world.Items.GetRandomItemAsRarity(Rarity.Rare));
        rares[1].Owned = true;
        Assert.Null(world.Items.GetRandomItemAsRarity(Rarity.Rare));
    }

    /// <summary>
    /// The cases sit on both sides of each edge. Out of 100 draws, 65 are common, 20 rare, 10 epic
    /// and 5 super rare.
    /// </summary>
    [Theory]
    [InlineData(0, Rarity.Common)]
    [InlineData(64, Rarity.Common)]
    [InlineData(65, Rarity.Rare)]
    [InlineData(84, Rarity.Rare)]
    [InlineData(85, Rarity.Epic)]
    [InlineData(94, Rarity.Epic)]
    [InlineData(95, Rarity.SuperRare)]
    [InlineData(99, Rarity.SuperRare)]
    public void A_draw_from_0_to_99_picks_the_rarity(int draw, Rarity rarity) => Assert.Equal(rarity, ItemManager.RarityOf(draw));

    [Fact]
    public void Opening_runs_the_pictures_then_gives_and_collecting_takes_the_box_off_the_count()
    {
        var store = MenuRig.ReturningPlayer();
        store.SetInt("Loot", 2);
        using var world = ItemWorld.Start(store, seed: 1);
        var items = world.Items;
        var menu = world.Runtime.FindObjectOfType<MenuManager>()!;
        menu.FromInventory = true;
        world.Game.Username = "ana";

        items.OpenLoot();
        Assert.True(items.openLootPanel!.ActiveSelf);
        Assert.False(items.openLootBtn!.Interactable);
        var seen = new List<Velmora.Engine.Texture?>();
        Assert.True(world.Host.RunUntil(() =>
        {
            // A picture is noted only when it differs from the one before, so the list holds
            // changes, not frames. The freed button ends the run, by which time the gift's picture
            // is the last entry.
            if (seen.Count == 0 || seen[^1] != items.openLootImage!.Picture) seen.Add(items.openLootImage!.Picture);
            return items.openLootBtn.Interactable;
        }, 5));
        // Two or three passes of every picture, then what the box gave.
        var cycle = items.itemSprites;
        // The last entry is the gift, so it is left out before the passes are counted.
        Assert.Contains(seen.Count - 1, new[] { 2 * cycle.Count, 3 * cycle.Count });
        Assert.Equal(cycle, seen.Take(cycle.Count));
        // This seed gives money, so the count shows only the box being opened.
        Assert.EndsWith(" money", items.openLootText!.Text);
        // Opening alone leaves the count at 2. Collecting brings it to 1 in the catalogue and the
        // store, and posts the new count, not the difference.
        Assert.Equal(2, world["Loot"].ItemCount);

        items.CollectLoot_Click();
        world.Settle();
        Assert.False(items.openLootPanel.ActiveSelf);
        Assert.Equal("", items.openLootText.Text);
        Assert.Equal(1, world["Loot"].ItemCount);
        Assert.Equal(1, world.Store.GetInt("Loot"));
        Assert.Equal([("Loot", "1")], world.Web.ItemPosts("UpdateItem.php"));
        Assert.False(items.chooseCarCanvas?.ActiveSelf ?? false);
    }

    /// <summary>
    /// The inventory comes first: when its flag is set no panel is opened, whatever the garage flag
    /// says. Without it, the garage flag chooses between the two panels.
    /// </summary>
    [Theory]
    [InlineData(true, false, null)]
    [InlineData(true, true, null)]
    [InlineData(false, false, "chooseCar")]
    [InlineData(false, true, "garage")]
    public void Collecting_goes_back_to_the_panel_the_box_was_opened_from(bool fromInventory, bool fromGarage, string? shown)
    {
        using var world = ItemWorld.Start();
        var items = world.Items;
        var menu = world.Runtime.FindObjectOfType<MenuManager>()!;
        (menu.FromInventory, menu.FromGarage) = (fromInventory, fromGarage);
        // A price and a buy button for the carousel to change. They stay untouched on the way back
        // to the inventory, while a return to either panel marks the car as not sellable and hides
        // the button.
        var price = world.Runtime.CreateObject("costTxt").AddComponent<UIText>();
        price.Text = "1200";
        var buy = world.Runtime.CreateObject("BuyButton");
        world.Runtime.CreateObject("Carousel").AddComponent(new GarageMenuManager { costTxt = price, buyBtn = buy.AddComponent<UIButton>() });
        items.chooseCarCanvas = world.Runtime.CreateObject("chooseCar");
        items.garageCanvas = world.Runtime.CreateObject("garage");
        world["Loot"].ItemCount = 1;

        items.OpenLoot();
        Assert.False(items.chooseCarCanvas.ActiveSelf || items.garageCanvas.ActiveSelf);
        Assert.True(world.Host.RunUntil(() => items.openLootBtn!.Interactable, 5));
        items.CollectLoot_Click();

        Assert.Equal(shown == "chooseCar", items.chooseCarCanvas.ActiveSelf);
        Assert.Equal(shown == "garage", items.garageCanvas.ActiveSelf);
        Assert.Equal(shown is null ? "1200" : CarCarouselMenu.NotSellable, price.Text);
        Assert.Equal(shown is null, buy.ActiveSelf);
    }

    [Fact]
    public void With_no_pictures_the_box_gives_at_once()
    {
        using var world = ItemWorld.Start(seed: 2);
        // No frame is run after OpenLoot, so with an empty list the gift and the freed button must
        // be there when the call returns. Seed 2 pays money to a player with the starting items.
        world.Items.itemSprites = [];
        world.Items.OpenLoot();
        Assert.EndsWith(" money", world.Items.openLootText!.Text);
        Assert.True(world.Items.openLootBtn!.Interactable);
    }
}
