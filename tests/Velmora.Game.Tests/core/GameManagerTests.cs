/*
 * Tests the central game state in a world started on a local store: the defaults written at first
 * start, the single lasting instance, the level rule with its rewards, and money. Each test starts
 * a GameWorld, changes its Game and then checks both the object and the store, since a change must
 * reach the store to outlive the run. A store may be handed from one world to the next, which is
 * how a restart is played here.
 */
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void A_store_without_the_start_up_marker_is_wiped_once_and_gets_its_defaults()
    {
        // These values are written without "test_version", the marker that start-up looks for, so
        // they count as unknown leftovers: even sound 0 is replaced by the default 1.
        var store = LocalStore.InMemory();
        store.SetInt("money", 5000);
        store.SetString("username", "someone");
        store.SetInt("sound", 0);

        using (var world = GameWorld.Start(store))
        {
            Assert.False(store.HasKey("money"));
            Assert.False(store.HasKey("username"));
            Assert.Equal(("yes", 1), (store.GetString("test_version"), store.GetInt("sound")));
            Assert.True(world.Game.SoundOn);
            // Never set: the default sensitivity, not a 0 that no screen can show or step from.
            Assert.Equal(GameManager.DefaultSteeringCalibration, world.Game.SteeringCalibration);
            Assert.False(store.HasKey(GameManager.SteeringCalibrationKey));
        }

        // The marker is now in the store, so the second start must keep these values as they are.
        // The first world is disposed before that, while the store lives on.
        store.SetInt("sound", 0);
        store.SetInt("SteeringCalibration", 3);
        store.SetInt("money", 42);
        using (var world = GameWorld.Start(store))
        {
            Assert.Equal(42, store.GetInt("money"));
            Assert.False(world.Game.SoundOn);
            Assert.Equal(3, world.Game.SteeringCalibration);
        }
    }

    [Fact]
    public void A_second_game_state_leaves_the_first_in_place()
    {
        using var world = GameWorld.Start();
        var first = world.Game;
        first.Money = 777;
        var second = world.Runtime.CreateObject("another").AddComponent<GameManager>();
        // Gives the second component a step to run in, so that a late takeover of Instance would
        // show.
        world.Host.Step();
        Assert.Same(first, GameManager.Instance);
        Assert.NotSame(second, GameManager.Instance);
        Assert.True(first.GameObject.SurvivesSceneLoads);
        Assert.Equal(777, GameManager.Instance!.Money);
    }

    /// <summary>
    /// XP must exceed the level's limit, not just reach it: at level 1, 2800 stays and 2801 leaves
    /// 1. Several levels can go at once: 6500 − 2800 = 3700, less 3600 for level 2, leaves 100 at
    /// level 3, with 2 × 3 rewards. From level 20 on, XP only gathers.
    /// </summary>
    public static TheoryData<ushort, int, ushort, int, int> LevelCases => new()
    {
        // level, xp -> level, xp, rewards
        { 1, 2800, 1, 2800, 0 },
        { 1, 2801, 2, 1, 3 },
        { 1, 6500, 3, 100, 6 },
        { 19, 79797979, 19, 79797979, 0 },
        { 19, 79797980, 20, 1, 3 },
        { 20, 999999999, 20, 999999999, 0 },
        { 25, 5, 25, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void The_level_rule_carries_the_surplus_and_pays_each_level_up(ushort level, int xp, ushort expectedLevel, int expectedXp, int expectedRewards)
    {
        using var world = GameWorld.Start();
        var game = world.Game;
        game.Level = level;
        game.XP = xp;

        game.CalculateLevel();

        Assert.Equal((expectedLevel, expectedXp, expectedRewards), (game.Level, game.XP, game.LevelUpRewards.Count));
        // The rule writes level and XP only when a level was gained; otherwise the store must not
        // even hold the key.
        if (expectedRewards > 0)
            Assert.Equal((expectedLevel, expectedXp), (world.Store.GetInt("Level"), world.Store.GetInt("XP")));
        else
            Assert.False(world.Store.HasKey("Level"));
    }

    [Fact]
    public void A_level_up_pays_two_loot_boxes_and_500_to_1999_money()
    {
        using var world = GameWorld.Start();
        var loot = world.Catalogue.GetItem("Loot");
        var amounts = new List<int>();
        for (var i = 0; i < 2000; i++)
        {
            // Emptied each round, so that positions 0 to 2 are the rewards of this one call.
            world.Game.LevelUpRewards.Clear();
            world.Game.AddLevelUpReward();
            var rewards = world.Game.LevelUpRewards;
            Assert.Same(loot, rewards[0]);
            Assert.Same(loot, rewards[1]);
            Assert.Equal("money", rewards[2].Name);
            // The money reward is an item made for the occasion, with its amount in SellCost. The
            // catalogue does not know its name, so it cannot be looked up there like the loot
            // boxes.
            Assert.Null(world.Catalogue.GetItem(rewards[2].Name));
            amounts.Add(rewards[2].SellCost);
        }
        // Both ends are tested, so a range that is too narrow fails as well as one too wide. With
        // an even spread over 1500 amounts, 2000 draws put about 27 in each of these bands, so a
        // miss by chance is very unlikely.
        Assert.InRange(amounts.Min(), 500, 520);
        Assert.InRange(amounts.Max(), 1980, 1999);
    }

    [Fact]
    public void Money_is_stored_at_once_and_offered_to_the_service_which_may_be_away()
    {
        using var world = GameWorld.Start();
        world.Game.AddMoney(250);
        world.Host.Step(5);
        // A new game starts with 100, so 100 + 250 = 350. The steps before let the offer to the
        // service run its course, which must not undo the sum.
        Assert.Equal(350, world.Game.Money);
        Assert.Equal(350, world.Store.GetInt("money"));
    }
}
