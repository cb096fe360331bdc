/*
 * Checks how rewards travel from being earned, through a queue kept in the store, to the panel
 * where the player collects them. AddReward queues an item, ShowReward puts the next one on the
 * panel and pays money or experience at that moment, and collecting grants items and loot boxes
 * and brings up the next reward. Since paying and granting happen at different steps, the restart
 * tests open the same store again and compare the totals, once with an SQLite file. The last class
 * covers rewards earned but not yet queued, which wait under keys of their own, and damaged
 * entries in the stored queue.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class RewardQueueTests
{
    [Fact]
    public void Rewards_show_one_at_a_time_in_the_order_queued_with_amounts_before_money_and_experience()
    {
        using var rig = RewardRig.Start(RewardRig.NewStore());
        rig.World.Game.CarName = "Bolt";
        rig.Rewards.AddReward(rig.Catalogue("Loot"));
        rig.Rewards.AddReward(RewardRig.Money(100));
        rig.Rewards.AddReward(new Item { Name = "customizable car" });
        rig.Rewards.AddReward(RewardRig.XP(10000));
        rig.Rewards.AddReward(rig.Catalogue("VLM 07 front wing"));
        // Queuing alone must not open the panel; that takes a call to ShowReward.
        Assert.False(rig.RewardCanvas.ActiveSelf);

        rig.Rewards.ShowReward();
        // The first text is read before any collecting, because Collect returns what the panel
        // shows afterwards. That is also why the list ends with an empty text, from the collect
        // that closed the panel.
        var shown = new List<string> { rig.ShownText };
        Assert.False(rig.MainMenu.ActiveSelf);
        while (rig.RewardCanvas.ActiveSelf) shown.Add(rig.Collect());

        // The custom car is named as the player named it, catalogue items by their display names.
        Assert.Equal(["Loot", "100 money", "Bolt", "10000 xp", "VLM_07's front wing", ""], shown);
        // With the queue empty, today's check-in follows.
        Assert.True(rig.DailyCanvas.ActiveSelf);
        Assert.Empty(rig.Rewards.Rewards);
        Assert.Null(rig.Rewards.ActiveReward);
    }

    [Fact]
    public void The_collect_button_unlocks_a_second_after_the_reward_shows()
    {
        using var rig = RewardRig.Start(RewardRig.NewStore());
        rig.Rewards.AddReward(rig.Catalogue("VLM07"));
        rig.Rewards.ShowReward();
        var button = rig.Rewards.collectReardBtn!;
        var shownAt = rig.World.Host.GameSeconds;
        Assert.False(button.Interactable);
        Assert.True(rig.World.Host.RunUntil(() => button.Interactable, 3));
        // The button may unlock no earlier than RevealSeconds, and the extra 0.1 s leaves room for
        // the length of a step. By then the text must also have faded in fully, with an alpha of
        // 1.
        Assert.InRange(rig.World.Host.GameSeconds - shownAt, RewardManager.RevealSeconds, RewardManager.RevealSeconds + 0.1);
        Assert.Equal(1f, rig.Rewards.rewardTxt!.Color.A);
    }

    [Theory]
    [InlineData("money", 250, 250, 0)]
    [InlineData("xp", 250, 0, 250)]
    public void Money_and_experience_are_paid_when_shown_and_never_again(string name, int amount, int money, int xp)
    {
        using var rig = RewardRig.Start(RewardRig.NewStore());
        // The amounts are compared with those at the start, so the test doesn't depend on what a
        // new game begins with.
        var (money0, xp0) = (rig.Game.Money, rig.Game.XP);
        rig.Rewards.AddReward(new Item { Name = name, SellCost = amount });
        rig.Rewards.ShowReward();
        Assert.Equal((money0 + money, xp0 + xp), (rig.Game.Money, rig.Game.XP));

        // Tries three ways to be paid twice: showing again while the reward is on the panel,
        // collecting it, and showing with nothing left in the queue.
        rig.Rewards.ShowReward();
        rig.Collect();
        rig.Rewards.ShowReward();
        Assert.Equal((money0 + money, xp0 + xp), (rig.Game.Money, rig.Game.XP));
        // The payment must have reached the store too, not only the running game.
        Assert.Equal(rig.Game.Money, rig.Store.GetInt(GameManager.MoneyKey));
    }

    /// <summary>
    /// Two boxes are collected in each case, so 3 pending leaves 1, while 1 pending stops at 0 and
    /// does not go to -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 1)]
    public void Each_collected_loot_box_adds_one_to_the_unopened_boxes_and_takes_one_from_the_pending(int pending, int pendingAfter)
    {
        using var rig = RewardRig.Start(RewardRig.NewStore());
        rig.Game.AddLoots = pending;
        rig.Rewards.AddReward(rig.Catalogue("Loot"));
        rig.Rewards.AddReward(rig.Catalogue("Loot"));
        rig.Rewards.ShowReward();
        rig.Collect();
        // The count is stored after the first collect, without waiting for the queue to run empty.
        Assert.Equal(1, rig.Store.GetInt("Loot"));
        rig.Collect();
        Assert.Equal((2, 2, pendingAfter), (rig.Catalogue("Loot").ItemCount, rig.Store.GetInt("Loot"), rig.Game.AddLoots));
        // Loot boxes are counted and not owned, unlike the item in the next test.
        Assert.False(rig.Catalogue("Loot").Owned);
    }

    [Fact]
    public void A_collected_item_becomes_owned_and_is_saved()
    {
        using var rig = RewardRig.Start(RewardRig.NewStore());
        rig.Rewards.AddReward(rig.Catalogue("VLM 07 diffusor"));
        rig.Rewards.ShowReward();
        // An item is granted on collecting, not on showing, the opposite of money and experience.
        // The key in the store is "owned" followed by the item's name, not its display name.
        Assert.False(rig.Catalogue("VLM 07 diffusor").Owned);
        rig.Collect();
        Assert.True(rig.Catalogue("VLM 07 diffusor").Owned);
        Assert.Equal(1, rig.Store.GetInt("ownedVLM 07 diffusor"));
    }

    /// <summary>
    /// The rule: every reward queued and not yet collected waits in the store, in order. After a restart the
    /// queue first shows again the reward that was on the panel, without paying it a second time, then the
    /// rest; so each is shown, paid and granted exactly once.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { "100 money", "Loot", "500 xp", "VLM_07" })]
    [InlineData(0, true, new[] { "100 money", "Loot", "500 xp", "VLM_07" })]
    [InlineData(1, true, new[] { "Loot", "500 xp", "VLM_07" })]
    [InlineData(2, true, new[] { "500 xp", "VLM_07" })]
    [InlineData(3, true, new[] { "VLM_07" })]
    [InlineData(4, true, new string[0])]
    public void Rewards_not_yet_collected_are_still_there_after_a_restart_and_paid_once(int collected, bool shown, string[] afterRestart)
    {
        var store = RewardRig.NewStore();
        store.SetInt(GameManager.MoneyKey, 1000);
        // The block disposes the first rig before another starts on the same store, which stands
        // for closing the game.
        using (var rig = RewardRig.Start(store))
        {
            rig.Rewards.AddReward(RewardRig.Money(100));
            rig.Rewards.AddReward(rig.Catalogue("Loot"));
            rig.Rewards.AddReward(RewardRig.XP(500));
            rig.Rewards.AddReward(rig.Catalogue("VLM07"));
            // The two rows with nothing collected differ only here. Without a show, nothing was
            // paid before the restart; with one, the 100 money was already paid, and the totals
            // must still come out the same.
            if (shown) rig.Rewards.ShowReward();
            // Each collect brings up the next reward, so after one the Loot is on the panel at the
            // restart and comes first again. After four the queue is empty and nothing is shown.
            for (var i = 0; i < collected; i++) rig.Collect();
        }

        using var restarted = RewardRig.Start(store);
        restarted.Rewards.ShowReward();
        var shownAfterRestart = new List<string>();
        while (restarted.RewardCanvas.ActiveSelf)
        {
            shownAfterRestart.Add(restarted.ShownText);
            restarted.Collect();
        }
        Assert.Equal(afterRestart, shownAfterRestart);
        // 1000 to start with and 100 from the reward make 1100, wherever the restart fell. Paying
        // twice would give 1200.
        Assert.Equal((1100, 500), (store.GetInt(GameManager.MoneyKey), store.GetInt(GameManager.XPKey)));
        Assert.Equal(1, store.GetInt("Loot"));
        Assert.Equal(1, store.GetInt("ownedVLM07"));
        Assert.Equal("", store.GetString(RewardManager.QueueKey));

        // A further start checks that collected rewards don't come back from the store.
        using var again = RewardRig.Start(store);
        Assert.Empty(again.Rewards.Rewards);
        Assert.Null(again.Rewards.ActiveReward);
    }
}

public sealed class RewardQueueOnDiskTests
{
    /// <summary>Only what was flushed reaches the file, so the game closed after a show finds it shown and paid, or neither.</summary>
    [Fact]
    public void A_game_closed_between_show_and_collect_shows_the_reward_again_from_the_file_without_paying_twice()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-rewards").FullName;
        var path = Path.Combine(dir, SqliteLocalStore.FileName);
        try
        {
            // The store is closed and opened again around each part, so each one begins with what
            // is in the file. Inside a block the rig is disposed before its store.
            using (var store = SqliteLocalStore.Open(path, new GameLog()))
            {
                store.SetString(GameManager.StartupMarkerKey, "yes");
                store.SetInt(GameManager.MoneyKey, 1000);
                // Puts the starting money in the file before the rig begins, so the amounts
                // checked later have a known base.
                store.Save();
                using var rig = RewardRig.Start(store);
                rig.Rewards.AddReward(RewardRig.Money(100));
                rig.Rewards.AddReward(rig.Catalogue("VLM07"));
                rig.Rewards.ShowReward();
            }

            using (var store = SqliteLocalStore.Open(path, new GameLog()))
            {
                using var rig = RewardRig.Start(store);
                rig.Rewards.ShowReward();
                // The reward that was on the panel is back, and the money is 1100 and not 1200:
                // the file remembers that it was paid.
                Assert.Equal(("100 money", 1100), (rig.ShownText, store.GetInt(GameManager.MoneyKey)));
                // Collecting moves on to the next reward, and the game is closed again with that
                // one on the panel but not granted.
                Assert.Equal("VLM_07", rig.Collect());
            }

            using (var store = SqliteLocalStore.Open(path, new GameLog()))
            {
                using var rig = RewardRig.Start(store);
                rig.Rewards.ShowReward();
                Assert.Equal(("VLM_07", 1100), (rig.ShownText, store.GetInt(GameManager.MoneyKey)));
                rig.Collect();
                Assert.Equal(1, store.GetInt("ownedVLM07"));
            }
        }
        finally
        {
            // The using blocks have closed the file by now, even after a failed check, so the
            // folder can be deleted.
            Directory.Delete(dir, recursive: true);
        }
    }
}

public sealed class PendingRewardTests
{
    [Fact]
    public void Loot_and_level_up_rewards_earned_and_not_yet_queued_survive_a_restart()
    {
        var store = RewardRig.NewStore();
        int money;
        using (var world = GameWorld.Start(store))
        {
            // Earns rewards in two ways: boxes added straight to the pending count, and a level-up
            // that gives two boxes and some money. Neither is put in the reward queue before the
            // restart.
            world.Game.AddLoots += 2;
            world.Game.XP = 2801;
            world.Game.CalculateLevel();
            money = world.Game.LevelUpRewards[2].SellCost;
        }

        using var restarted = GameWorld.Start(store);
        Assert.Equal(2, restarted.Game.AddLoots);
        Assert.Equal(["Loot", "Loot", "money"], restarted.Game.LevelUpRewards.Select(r => r.Name));
        // A restored box must be the catalogue's own object, not a copy, so that its count is kept
        // in one place.
        Assert.Same(restarted.Catalogue.GetItem("Loot"), restarted.Game.LevelUpRewards[0]);
        Assert.Equal((money, "money"), (restarted.Game.LevelUpRewards[2].SellCost, restarted.Game.LevelUpRewards[2].Image));

        // Two pending boxes and the level-up's three rewards make five, with the boxes from the
        // count first. Taking them clears both the game's values and the stored ones, so they
        // can't be handed out twice.
        var taken = restarted.Game.TakePendingRewards(restarted.Catalogue.GetItem("Loot"));
        Assert.Equal(["Loot", "Loot", "Loot", "Loot", "money"], taken.Select(r => r.Name));
        Assert.Equal((0, 0), (restarted.Game.AddLoots, restarted.Game.LevelUpRewards.Count));
        Assert.Equal((0, ""), (store.GetInt(GameManager.PendingLootsKey), store.GetString(GameManager.PendingLevelUpRewardsKey)));
    }

    [Fact]
    public void Pending_loot_boxes_beyond_what_one_queue_takes_wait_for_the_next_opening_of_the_menu()
    {
        var store = RewardRig.NewStore();
        // With the largest int pending, one call must hand out only the capped number and keep the
        // rest in the store, rather than build a list of some two billion boxes.
        store.SetInt(GameManager.PendingLootsKey, int.MaxValue);
        using var world = GameWorld.Start(store);
        var loot = world.Catalogue.GetItem("Loot");

        Assert.Equal(GameManager.MostLootBoxesQueuedAtOnce, world.Game.TakePendingRewards(loot).Count);
        Assert.Equal(int.MaxValue - GameManager.MostLootBoxesQueuedAtOnce, store.GetInt(GameManager.PendingLootsKey));
        // Below the cap the whole count is taken and nothing stays pending.
        world.Game.AddLoots = 1;
        Assert.Single(world.Game.TakePendingRewards(loot));
        Assert.Equal(0, world.Game.AddLoots);
    }

    [Fact]
    public void A_damaged_line_in_the_stored_queue_is_set_aside_and_the_rest_still_shows()
    {
        var store = RewardRig.NewStore();
        // The stored queue has one reward to a line, with fields separated by tabs. The middle
        // line has "lots" where the amount belongs and can't be read as a number.
        store.SetString(RewardManager.QueueKey, "Loot\t0\tLoot\nmoney\tlots\tmoney\nxp\t40\txp");
        using var rig = RewardRig.Start(store);
        Assert.Equal(["Loot", "xp"], rig.Rewards.Rewards.Select(r => r.Name));
        // The bad line is kept word for word under another key and also logged, so the reward
        // isn't lost without a trace. Its neighbours keep their order.
        Assert.Equal("money\tlots\tmoney", store.GetString(RewardEntries.UnreadableKey));
        Assert.Contains(rig.World.Log, line => line.Contains("money\tlots\tmoney"));
    }
}
