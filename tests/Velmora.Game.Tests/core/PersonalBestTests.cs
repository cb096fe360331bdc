/*
 * Tests how personal bests are saved to the local store, loaded, reset and kept when a stored
 * value is damaged. Each event has a fixed set of keys that depends on its kind, with times stored
 * as text holding whole ticks and the counts and car as integers. The corrected time is never
 * stored: Load works it out again from the times and the cones. A car of −1 marks a best as
 * absent, whatever the other fields hold.
 */
using Velmora.Engine;
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class PersonalBestTests
{
    private static TimeSpan Span(int seconds, int milliseconds) => new(0, 0, 0, seconds, milliseconds);

    [Fact]
    public void Saving_all_writes_the_75_keys_with_their_names_and_kinds()
    {
        using var world = GameWorld.Start();
        // Counted first because start-up has already written its own keys. The difference must be
        // exactly 75, so a key written beside those in AllKeys would be noticed.
        var keysBefore = ((LocalStore)world.Store).Count;
        world.Game.SaveAllRaceResults();

        var keys = world.Game.PersonalBests.AllKeys.ToList();
        // Fits 15 keys for each of five series: 4 for a skidpad (two circles, cones, car), 3 for
        // an acceleration (time, cones, car) and 4 each for an autocross and an endurance, which
        // add track leaves.
        Assert.Equal(75, keys.Distinct().Count());
        Assert.Equal(keysBefore + 75, ((LocalStore)world.Store).Count);
        Assert.Contains("FSGAutocrossPersonalBestTrackLeaves", keys);
        Assert.Contains("SkidpadPersonalBestRightTime", keys);
        Assert.DoesNotContain("SkidpadPersonalBestTime", keys);
        Assert.DoesNotContain("AccelerationPersonalBestTrackLeaves", keys);
        Assert.DoesNotContain(keys, k => k.EndsWith("CorrectedTime"));
        Assert.Equal("0", world.Store.GetString("FSCzEndurancePersonalBestTime"));
        Assert.Equal(-1, world.Store.GetInt("FSCzEndurancePersonalBestCarName"));
    }

    [Fact]
    public void A_skidpad_best_loads_with_the_mean_of_its_circles_and_its_cone_penalty()
    {
        using var world = GameWorld.Start();
        var best = world.Game.PersonalBest(DynamicEventName.QuickSkidpad);
        (best.RightTime, best.LeftTime, best.KnockedCones, best.CarName) = (Span(25, 0), Span(24, 0), 2, 3);
        world.Game.SavePersonalBest(DynamicEventName.QuickSkidpad);
        // Changed in memory only, after saving, so that the 3 found below can have come from
        // nowhere but the store.
        best.CarName = -1;

        world.Game.PersonalBests.Load(world.Store, world.Runtime.Log);

        // The expected value fits a reckoning in hundredths held in the millisecond place: 25.00
        // and 24.00 have the mean 24.50, and two cones at 0.20 make 24.90, written Span(24, 90).
        Assert.Equal(Span(24, 90), best.CorrectedTime);
        Assert.Equal((3, 2), (best.CarName, best.KnockedCones));
    }

    [Fact]
    public void An_autocross_best_loads_without_its_track_leave_penalty()
    {
        using var world = GameWorld.Start();
        var best = world.Game.PersonalBest(DynamicEventName.FSGAutocross);
        (best.Time, best.KnockedCones, best.TrackLeaves, best.CarName) = (new TimeSpan(0, 0, 1, 5, 30), 1, 1, 0);
        world.Game.SavePersonalBest(DynamicEventName.FSGAutocross);

        world.Game.PersonalBests.Load(world.Store, world.Runtime.Log);

        // One cone adds 2 seconds to 1:05.030. The track leave is loaded as a count but adds
        // nothing to the time.
        Assert.Equal(new TimeSpan(0, 0, 1, 7, 30), best.CorrectedTime);
        Assert.Equal(1, best.TrackLeaves);
    }

    [Fact]
    public void A_reset_marks_every_best_absent_in_the_store_and_in_memory()
    {
        using var world = GameWorld.Start();
        foreach (var best in world.Game.PersonalBests.All) { best.CarName = 4; best.KnockedCones = 1; }
        world.Game.ResetAllPersonalBests();

        Assert.All(world.Game.PersonalBests.All, best => Assert.False(best.Exists));
        // In memory a reset touches the car and leaves the cones at 1, so code must ask Exists
        // before it trusts the other fields.
        Assert.Equal(1, world.Game.PersonalBest(DynamicEventName.QuickAcceleration).KnockedCones);
        // The largest long, which is the tick count of TimeSpan.MaxValue. No real time can be
        // slower, and two such values cannot be added without overflow, so Load below must cope
        // with them.
        Assert.Equal("9223372036854775807", world.Store.GetString("FSASkidpadPersonalBestLeftTime"));
        Assert.Equal(-1, world.Store.GetInt("FSAEndurancePersonalBestTrackLeaves"));

        world.Game.PersonalBests.Load(world.Store, world.Runtime.Log);
        Assert.All(world.Game.PersonalBests.All, best => Assert.Equal(-1, best.CarName));
    }

    [Fact]
    public void An_event_without_keys_keeps_its_defaults()
    {
        using var world = GameWorld.Start();
        world.Game.PersonalBests.Load(world.Store, world.Runtime.Log);
        // With no keys the time stays zero, unlike the largest value after a reset; only the car
        // tells that there is no best.
        Assert.All(world.Game.PersonalBests.All, best => Assert.Equal((-1, -1, -1, TimeSpan.Zero), (best.CarName, best.KnockedCones, best.TrackLeaves, best.Time)));
    }

    /// <summary>
    /// A stored time must be a whole number that fits a long. The last case has twenty digits,
    /// while the largest long has nineteen.
    /// </summary>
    [Theory]
    [InlineData("twelve")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999")]
    public void An_unreadable_stored_time_loses_only_that_events_best_and_is_reported_once(string text)
    {
        using var world = GameWorld.Start();
        var good = world.Game.PersonalBest(DynamicEventName.QuickAcceleration);
        (good.Time, good.KnockedCones, good.CarName) = (Span(4, 80), 0, 2);
        world.Game.SaveAllRaceResults();
        world.Store.SetString("FSEastSkidpadPersonalBestLeftTime", text);
        // A valid car, so that the event would count as present if only its time were readable.
        // That makes the bad time the one cause of the missing best.
        world.Store.SetInt("FSEastSkidpadPersonalBestCarName", 5);

        world.Game.PersonalBests.Load(world.Store, world.Runtime.Log);
        // Loaded twice on purpose: the single log line checked below shows that a bad key is not
        // reported again on each load.
        world.Game.PersonalBests.Load(world.Store, world.Runtime.Log);

        Assert.False(world.Game.PersonalBest(DynamicEventName.FSEastSkidpad).Exists);
        Assert.True(good.Exists);
        // Load leaves the damaged text in place instead of writing a default over it.
        Assert.Equal(text, world.Store.GetString("FSEastSkidpadPersonalBestLeftTime"));
        Assert.Single(world.Log, line => line.Contains("FSEastSkidpadPersonalBestLeftTime"));
    }

    [Fact]
    public void A_best_saved_in_one_run_loads_in_the_next()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-pb-").FullName;
        var path = Path.Combine(folder, SqliteLocalStore.FileName);
        try
        {
            // The world is disposed before the store, in reverse order of the two usings, and the
            // file is closed before the second block opens it. What is read there has therefore
            // been through the disk.
            using (var store = SqliteLocalStore.Open(path, new GameLog()))
            using (var world = GameWorld.Start(store))
            {
                var best = world.Game.PersonalBest(DynamicEventName.FSCzEndurance);
                (best.Time, best.KnockedCones, best.TrackLeaves, best.CarName) = (new TimeSpan(0, 0, 9, 30, 50), 3, 2, 6);
                world.Game.SavePersonalBest(DynamicEventName.FSCzEndurance);
            }
            using (var store = SqliteLocalStore.Open(path, new GameLog()))
            using (var world = GameWorld.Start(store))
            {
                world.Game.PersonalBests.Load(world.Store, world.Runtime.Log);
                var best = world.Game.PersonalBest(DynamicEventName.FSCzEndurance);
                Assert.Equal((new TimeSpan(0, 0, 9, 30, 50), 3, 2, 6), (best.Time, best.KnockedCones, best.TrackLeaves, best.CarName));
                // 9:30.050 and 3 cones at 2 seconds make 9:36.050; the two track leaves add
                // nothing.
                Assert.Equal(new TimeSpan(0, 0, 9, 36, 50), best.CorrectedTime);
            }
        }
        finally
        {
            // Runs when an assertion fails too, and after both stores have been disposed, since an
            // open database file can block the deletion.
            Directory.Delete(folder, recursive: true);
        }
    }
}
