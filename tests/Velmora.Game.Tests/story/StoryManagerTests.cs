/*
 * Checks the story progress of the four competitions in memory and in the local store. Each story
 * has four discipline flags; InitStories loads them from the store, SaveStory writes one story
 * back, and changing a flag alone stores nothing. Tests that need the manager start a fresh world,
 * whose stories are already loaded, so values put into the store afterwards need another
 * InitStories to be seen.
 */
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class StoryManagerTests
{
    [Fact]
    public void A_fresh_install_has_the_four_competitions_in_order_with_nothing_done()
    {
        using var world = GameWorld.Start();
        Assert.Equal(["FS East", "FS Germany", "FS Austria", "FS Czech Republic"], world.Stories.Stories.Select(s => s.Name));
        Assert.Equal(["Hungary", "Germany", "Austria", "Czech Republic"], world.Stories.Stories.Select(s => s.Location));
        Assert.Equal(["Zala Zone", "Hockenheimring", "Red Bull Ring", "Autodrom Most"], world.Stories.Stories.Select(s => s.Track));
        Assert.All(world.Stories.Stories, s => Assert.Equal(0, s.Progress));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 25)]
    [InlineData(2, 50)]
    [InlineData(3, 75)]
    [InlineData(4, 100)]
    public void Progress_is_a_quarter_per_discipline(int done, int progress)
    {
        var story = new Story("FS East", "Hungary", "Zala Zone");
        // The flags are set from the last one backwards, so the result has to depend on how many
        // are done and not on which: one done means only index 3 is set, giving 25.
        for (var d = 0; d < done; d++) story.DynamicEventsProgress[3 - d] = true;
        Assert.Equal(progress, story.Progress);
    }

    [Fact]
    public void Any_non_zero_stored_value_counts_as_done_and_saving_writes_one_or_zero()
    {
        using var world = GameWorld.Start();
        // A key is the story's name without spaces followed by the discipline. Indexes 0 to 3
        // stand for Skidpad, Acceleration, Autocross and Endurance, so these two values must set
        // flags 2 and 0.
        world.Store.SetInt("FSAustriaAutocross", 5);
        world.Store.SetInt("FSAustriaSkidpad", -2);
        world.Stories.InitStories();

        var austria = world.Stories.GetStory("FS Austria")!;
        Assert.Equal([true, false, true, false], austria.DynamicEventsProgress);

        world.Stories.SaveStory("FS Austria");
        // Saving rewrites all four keys from the flags, so the 5 and the -2 both come back as 1.
        Assert.Equal([1, 0, 1, 0], new[] { "Skidpad", "Acceleration", "Autocross", "Endurance" }.Select(d => world.Store.GetInt("FSAustria" + d)));
    }

    [Theory]
    [InlineData("FS East", true)]
    [InlineData("fs east", false)]
    [InlineData("FSEast", false)]
    [InlineData("FS  East", false)]
    [InlineData(null, false)]
    public void Stories_are_found_by_their_exact_name(string? name, bool found) =>
        Assert.Equal(found, WithWorld(w => w.Stories.GetStory(name)) is not null);

    [Fact]
    public void Saving_the_czech_story_uses_its_whole_name_without_spaces()
    {
        using var world = GameWorld.Start();
        world.Stories.GetStory("FS Czech Republic")!.DynamicEventsProgress[3] = true;
        world.Stories.SaveStory("FS Czech Republic");
        Assert.Equal(1, world.Store.GetInt("FSCzechRepublicEndurance"));
        // Skidpad was not done, yet its key must exist: saving writes zeros too. The check after
        // it rules out a key built from a shortened name.
        Assert.True(world.Store.HasKey("FSCzechRepublicSkidpad"));
        Assert.False(world.Store.HasKey("FSCzechEndurance"));
    }

    [Fact]
    public void A_reset_clears_the_store_and_only_the_next_load_clears_memory()
    {
        using var world = GameWorld.Start();
        world.Stories.GetStory("FS Germany")!.DynamicEventsProgress[1] = true;
        world.Stories.SaveStory("FS Germany");

        world.Stories.ResetAllStories();
        // The reset touches only the store, so the flag in memory stays set until the stories are
        // loaded again. Saving in between would write the old progress back.
        Assert.True(world.Stories.GetStory("FS Germany")!.DynamicEventsProgress[1]);
        Assert.Equal(0, world.Store.GetInt("FSGermanyAcceleration"));

        world.Stories.InitStories();
        Assert.All(world.Stories.Stories, s => Assert.Equal(0, s.Progress));
    }

    [Fact]
    public void Progress_survives_a_scene_load()
    {
        using var world = GameWorld.Start();
        // The target scene is empty and has to be registered before it can be loaded. The instance
        // is then fetched anew after the steps, to show that the progress is still reachable from
        // the new scene.
        world.Runtime.Scenes.Add("Race", _ => { });
        world.Stories.GetStory("FS East")!.DynamicEventsProgress[0] = true;
        world.Stories.SaveStory("FS East");
        world.Runtime.LoadScene("Race");
        world.Host.Step(2);
        Assert.True(StoryManager.Instance!.GetStory("FS East")!.DynamicEventsProgress[0]);
    }

    /// <summary>
    /// The world is disposed before the caller sees the result, so the value should only be used
    /// for checks that need no running world, such as whether a story was found.
    /// </summary>
    private static T WithWorld<T>(Func<GameWorld, T> read)
    {
        using var world = GameWorld.Start();
        return read(world);
    }
}
