/*
 * Covers the story menu's marks and its reward, and the texts made from a personal best. The
 * reward tests fill a store with finished disciplines before launch, because the claim button
 * depends on those entries and on a StoryDone entry that carries the user name. Claiming shows the
 * car first and queues the other rewards, which are collected one by one, even after the menu is
 * loaded again. The personal best tests need no menu: they let PersonalBestTexts fill loose text
 * objects and read them back.
 */
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class StoryMenuTests
{
    /// <summary>
    /// Marks the four disciplines of the listed competitions as done, apart from the keys passed
    /// in. Those are left unset, so a test can hold a single discipline open.
    /// </summary>
    private static LocalStore AllStoriesDone(params string[] except)
    {
        var store = MenuRig.ReturningPlayer();
        foreach (var (name, _, _, _) in StoryManager.Competitions)
            for (var d = 0; d < 4; d++)
            {
                var key = StoryManager.Key(name, d);
                if (!except.Contains(key)) store.SetInt(key, 1);
            }
        return store;
    }

    [Fact]
    public void A_fresh_player_sees_every_mark_open_and_cannot_claim_the_story_reward()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press Play_Click
            press Story_Click
            expect-text claimStoryButtonText Claim
            """);
        var story = rig.Find<StoryMenuManager>();
        Assert.False(story.claimStoryReward!.Interactable);
        // Reflection finds the marks by the end of their field names, so a mark added later is
        // checked too. A fresh player must have the BadImage objects active and the GoodImage ones
        // not.
        foreach (var field in typeof(StoryMenuManager).GetFields().Where(f => f.Name.EndsWith("GoodImage") || f.Name.EndsWith("BadImage")))
        {
            var mark = (GameObject)field.GetValue(story)!;
            Assert.Equal(field.Name.EndsWith("BadImage"), mark.ActiveSelf);
        }
    }

    [Theory]
    [InlineData("FSEastEndurance")]
    [InlineData("FSCzechRepublicSkidpad")]
    public void One_discipline_open_anywhere_keeps_the_reward_locked(string open)
    {
        using var rig = MenuRig.Launch(AllStoriesDone(open));
        rig.OpenMainMenu();
        var story = rig.Find<StoryMenuManager>();
        Assert.False(story.claimStoryReward!.Interactable);
        // Called directly, past the disabled button, so the method itself has to refuse: no reward
        // is queued and no claim is stored.
        story.CollectStoryReward();
        Assert.Empty(rig.Find<RewardManager>().Rewards);
        Assert.Equal(0, rig.Store.GetInt("StoryDoneuser"));
    }

    [Fact]
    public void The_story_reward_is_claimed_once_per_user_name_with_its_car_four_parts_and_experience()
    {
        using var rig = MenuRig.Launch(AllStoriesDone());
        rig.OpenMainMenu();
        // StoryDoneuser is expected right after the claim, before anything is collected, so
        // leaving halfway cannot open the claim again.
        rig.Play("""
            press Play_Click
            press Story_Click
            expect-visible FSCzEnduranceGoodImage
            press CollectStoryReward
            expect-hidden storyMenuCanvas
            expect-visible rewardCanvas
            expect-text RewardManager.rewardTxt VLM_07
            expect-store StoryDoneuser 1
            """);
        var rewards = rig.Find<RewardManager>();
        // The car is already on show and is not in this list, which holds the five rewards still
        // to come.
        Assert.Equal(["VLM 07 diffusor", "VLM 07 front wing", "VLM 07 rear wing", "VLM 07 side wing", "xp"], rewards.Rewards.Select(r => r.Name));
        // For the experience entry, last in the list, SellCost carries the amount.
        Assert.Equal(10000, rewards.Rewards.Last().SellCost);
        // Collecting the car stores its ownership and brings up the next reward in the queue, the
        // diffuser.
        rig.Play("""
            until CollectReward_Click 2
            press CollectReward_Click
            expect-store ownedVLM07 1
            expect-text RewardManager.rewardTxt VLM_07's diffuser
            """);
        Assert.True(AllItemManager.Instance!.GetItem("VLM07")!.Owned);

        // Back in the menu, the rest of the story reward is still waiting and is collected on the way.
        rig.Runtime.LoadScene(Velmora.Content.MenuScene.Name);
        Assert.True(rig.Host.RunUntil(() => Velmora.Content.LaunchRoute.MainMenuReached(rig.Runtime), 30));
        // The side wing is the last of the four parts in the queue, so owning it shows that
        // collecting went on after the reload.
        Assert.True(AllItemManager.Instance!.GetItem("VLM 07 side wing")!.Owned);
        rig.Play("""
            press Play_Click
            press Story_Click
            expect-text claimStoryButtonText Claimed
            """);
        Assert.False(rig.Find<StoryMenuManager>().claimStoryReward!.Interactable);

        // Another player on the same machine has a key of their own.
        GameManager.Instance!.Username = "Zsófi";
        // The button is worked out again for the new name. StoryDoneuser is set but the new name
        // has no such entry, so the reward can be claimed.
        rig.Find<StoryMenuManager>().UpdateClaimStoryRewardButton();
        Assert.True(rig.Find<StoryMenuManager>().claimStoryReward!.Interactable);
    }

    /// <summary>After a restart the claim is read under the player's own name, not under the name of nobody yet loaded.</summary>
    [Theory]
    [InlineData("anna", true)]
    [InlineData(UserManager.DefaultUsername, false)]
    public void A_claimed_story_reward_still_reads_claimed_after_a_restart(string username, bool signedIn)
    {
        var store = AllStoriesDone();
        store.SetInt(MenuManager.SignedInKey, signedIn ? 1 : 0);
        store.SetString(GameManager.UsernameKey, username);
        // The claim is stored under the same name as the player. Reading it before that name is
        // loaded would look up another key and offer the reward again.
        store.SetInt(StoryMenuManager.StoryDoneKeyPrefix + username, 1);
        using var rig = MenuRig.Launch(store);
        rig.OpenMainMenu();
        rig.Play("""
            press Play_Click
            press Story_Click
            expect-text claimStoryButtonText Claimed
            """);
        Assert.False(rig.Find<StoryMenuManager>().claimStoryReward!.Interactable);
    }

    [Fact]
    public void After_the_story_reward_and_a_new_day_s_check_in_the_main_menu_s_entries_take_clicks_again()
    {
        using var rig = MenuRig.Launch(AllStoriesDone());
        rig.OpenMainMenu();
        // The clock is moved before the claim, so a new day's check-in is due by the time the
        // story rewards are collected.
        rig.Play("""
            press Play_Click
            press Story_Click
            clock 1
            press CollectStoryReward
            """);
        // One press for the car on show and five for the queue behind it: four parts and the
        // experience.
        for (var reward = 0; reward < 1 + 5; reward++)
            rig.Play("""
                until CollectReward_Click 2
                press CollectReward_Click
                """);
        // The daily reward comes last. After it the story canvas must be gone, as pressing through
        // to the story again shows that nothing is left over the menu to catch the clicks.
        rig.Play("""
            until CollectDailyReward_Click 2
            press CollectDailyReward_Click
            expect-hidden storyCanvas
            expect-visible MenuItemsCanvas
            press Play_Click
            expect-visible playCanvas
            press Story_Click
            expect-visible storyMenuCanvas
            expect-text claimStoryButtonText Claimed
            """);
    }
}

public sealed class PersonalBestTextTests
{
    /// <summary>
    /// Fills loose text objects and returns what they hold. The car text starts as "unchanged", so
    /// a test can tell a text that was left alone from one that was written.
    /// </summary>
    private static (string Corrected, string[] Times, string Cones, string Leaves, string Car) Show(PersonalBest best)
    {
        UIText corrected = new(), cones = new(), leaves = new(), car = new() { Text = "unchanged" };
        // Skidpad has three time texts, for the right circle, the left circle and their mean; the
        // other disciplines have one.
        UIText[] times = best.Discipline == DynamicEvent.Skidpad ? [new(), new(), new()] : [new()];
        PersonalBestTexts.Fill(best, corrected, times, cones, leaves, car);
        return (corrected.Text, times.Select(t => t.Text).ToArray(), cones.Text, leaves.Text, car.Text);
    }

    [Fact]
    public void Without_a_best_the_times_are_dashes_and_the_counts_a_dash()
    {
        var shown = Show(new PersonalBest(DynamicEventName.QuickEndurance, "EndurancePersonalBest"));
        Assert.Equal(["--:--:--"], shown.Times);
        Assert.Equal(("--:--:--", "-", "-", "-"), (shown.Corrected, shown.Cones, shown.Leaves, shown.Car));
    }

    [Fact]
    public void A_skidpad_best_shows_both_circles_and_their_mean()
    {
        var best = new PersonalBest(DynamicEventName.FSGSkidpad, "FSGSkidpadPersonalBest")
        {
            RightTime = new TimeSpan(0, 0, 0, 20, 50), LeftTime = new TimeSpan(0, 0, 0, 21, 0), KnockedCones = 0, CarName = 3,
        };
        var shown = Show(best);
        // The milliseconds field is shown and averaged as hundredths: 50 in it reads as half a
        // second, so 20:50 and 21:00 give a mean of 20:75.
        Assert.Equal(["00:20:50", "00:21:00", "00:20:75"], shown.Times);
        Assert.Equal("VLM_05", shown.Car);
    }

    /// <summary>
    /// Number 0 takes the name the player gave the car, 7 is a fixed name, and 9 matches no car, so
    /// the text is left as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "the car's own name")]
    [InlineData(7, "VLM_01")]
    [InlineData(9, "unchanged")]
    public void The_car_name_follows_the_car_index(int carIndex, string expected)
    {
        // Number 0 needs a running game, because its name is read from there and not from a fixed
        // list.
        using var world = GameWorld.Start();
        world.Game.CarName = "the car's own name";
        var best = new PersonalBest(DynamicEventName.QuickAcceleration, "AccelerationPersonalBest") { Time = TimeSpan.FromSeconds(5), KnockedCones = 0, CarName = carIndex };
        Assert.Equal(expected, Show(best).Car);
    }

    [Fact]
    public void An_autocross_best_is_corrected_for_cones_only_and_shows_its_track_leaves()
    {
        var best = new PersonalBest(DynamicEventName.QuickAutocross, "AutocrossPersonalBest")
        {
            Time = TimeSpan.FromSeconds(70), KnockedCones = 2, TrackLeaves = 1, CarName = 1,
        };
        var shown = Show(best);
        // Built with the same 70 seconds and two cones but no track leaves. If the one leave in
        // the best added a penalty, the two texts would differ.
        var withCones = new Race(DynamicEventName.QuickAutocross, DynamicEvent.Autocross, TimeSpan.FromSeconds(70), TimeSpan.Zero, 2, 0).CorrectedTime;
        Assert.Equal(RaceTimeText.Format(withCones), shown.Corrected);
        Assert.Equal("1", shown.Leaves);
    }
}
