/*
 * Checks the race rules without driving: each test starts a race on a RaceRig, creates trigger
 * volumes and makes the car enter them in a chosen order. A start line counts a crossing, a
 * StartNewLapManager volume re-arms it, and other volumes stand for cones, track segments, slalom
 * gates or forbidden ground. The tests let time pass between entries and then read the race's
 * counters, its DNF state and its texts. The later tests follow a DNF through to the upload, the
 * personal best and the payment, which differ between quick play and story.
 */
using Velmora.Engine;
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class RaceControllerTests
{
    /// <summary>
    /// Each discipline has its own start line component; whatever is not skidpad, acceleration or
    /// autocross gets the endurance one.
    /// </summary>
    private static Behaviour StartLineFor(DynamicEvent discipline) => discipline switch
    {
        DynamicEvent.Skidpad => new SkidpadStartLine(),
        DynamicEvent.Acceleration => new AccelerationStartLine(),
        DynamicEvent.Autocross => new AutocrossStartLine(),
        _ => new EnduranceStartLine(),
    };

    /// <summary>Crosses the start line, drives on for a while and passes the re-arm volume.</summary>
    private static void Lap(RaceRig rig, GameObject line, GameObject rearm, float seconds)
    {
        // Leaves the line re-armed but the lap open: n calls give n counted crossings, and the
        // caller makes the closing one with another Enter(line).
        rig.Enter(line);
        rig.Seconds(seconds);
        rig.Enter(rearm);
    }

    /// <summary>
    /// One text per crossing, and one crossing more than the event has laps, because the first only
    /// opens lap 1. Four skidpad laps therefore take five crossings, and the last one shows "Lap
    /// 5/4" as it ends the race. The last lap reads "final lap", except in a race of a single lap,
    /// which shows "Lap 1/1".
    /// </summary>
    public static TheoryData<DynamicEventName, string[]> LapTexts => new()
    {
        { DynamicEventName.QuickAutocross, ["Lap 1/1", "Lap 2/1"] },
        { DynamicEventName.FSGEndurance, ["Lap 1/10", "Lap 2/10", "Lap 3/10", "Lap 4/10", "Lap 5/10", "Lap 6/10", "Lap 7/10", "Lap 8/10", "Lap 9/10", "final lap", "Lap 11/10"] },
        { DynamicEventName.FSASkidpad, ["Lap 1/4", "Lap 2/4", "Lap 3/4", "final lap", "Lap 5/4"] },
    };

    [Theory]
    [MemberData(nameof(LapTexts))]
    public void Laps_are_counted_and_shown_until_the_last_crossing_ends_the_race(DynamicEventName eventName, string[] texts)
    {
        using var rig = RaceRig.Start(eventName);
        var line = rig.Volume("start", component: StartLineFor(DisciplineOf(eventName)));
        var rearm = rig.Volume("rearm", component: new StartNewLapManager());
        rig.Host.Step();
        Assert.Equal($"Lap 0/{rig.Race.ActMaxLaps}", rig.Text("lapsTxt"));

        for (var crossing = 0; crossing < texts.Length; crossing++)
        {
            // Asked before every crossing, so an end that comes one lap early fails here and names
            // the crossing.
            Assert.False(rig.Race.EndGameOnce, $"ended before crossing {crossing + 1}");
            rig.Enter(line);
            Assert.Equal(texts[crossing], rig.Text("lapsTxt"));
            rig.Seconds(1);
            // Without this the next crossing would not count.
            rig.Enter(rearm);
        }
        rig.Host.Step();
        Assert.True(rig.Race.EndGameOnce);
    }

    [Fact]
    public void Acceleration_starts_at_the_line_and_ends_at_the_end_line()
    {
        using var rig = RaceRig.Start(DynamicEventName.QuickAcceleration);
        var line = rig.Volume("start", component: new AccelerationStartLine());
        var end = rig.Volume("end", Velmora.Game.CourseTags.EndLine);
        rig.Host.Step();
        // Time spent before the line must not reach the clock.
        rig.Seconds(2);
        Assert.Equal("00:00:00", rig.Text("timeTxt"));

        rig.Enter(line);
        Assert.Equal("Lap 1/1", rig.Text("lapsTxt"));
        rig.Seconds(4.75f);
        Assert.Equal("00:04:75", rig.Text("timeTxt"));
        rig.Enter(end);
        rig.Finish();
        // The clock keeps hundredths in the milliseconds place: 4.75 seconds is 4 seconds and 75,
        // not 750. The expected values in the skidpad test are written the same way.
        Assert.Equal(new TimeSpan(0, 0, 0, 4, 75), rig.Race.FinishedRace!.Time);
        Assert.Equal("00:04:75", rig.Text("endGameTimeTxt"));
    }

    [Fact]
    public void A_line_crossed_twice_without_the_re_arm_counts_once()
    {
        using var rig = RaceRig.Start(DynamicEventName.QuickEndurance);
        var line = rig.Volume("start", component: new EnduranceStartLine());
        rig.Host.Step();
        rig.Enter(line);
        rig.Seconds(1);
        rig.Enter(line);
        Assert.Equal(1, rig.Race.Laps);
    }

    /// <summary>
    /// The first two laps make the right circle, 12.5 + 12.5 = 25.00, and the next two the left
    /// one, 12 + 12 = 24.00. The result is their mean, 24.50.
    /// </summary>
    [Fact]
    public void The_skidpad_freezes_the_right_circle_restarts_the_clock_and_takes_the_mean()
    {
        using var rig = RaceRig.Start(DynamicEventName.QuickSkidpad, car: 7);
        var line = rig.Volume("start", component: new SkidpadStartLine());
        var rearm = rig.Volume("rearm", component: new StartNewLapManager());
        rig.Host.Step();
        Lap(rig, line, rearm, 12.5f);
        Lap(rig, line, rearm, 12.5f);
        // The third crossing closes the right circle: its time is frozen and the race clock goes
        // back to zero in the same step.
        rig.Enter(line);
        Assert.Equal("00:25:00", rig.Text("skidpadFirstHalfText"));
        Assert.True(rig.Race.skidpadFirstHalf!.ActiveSelf);
        Assert.Equal(new TimeSpan(0, 0, 0, 25, 0), rig.Race.SkidpadFirstHalfTime);
        Assert.Equal(TimeSpan.Zero, rig.Race.RaceTime);
        // The third crossing has already been made, so this lap needs only its time and the
        // re-arm; calling Lap would enter the line a second time.
        rig.Seconds(12f);
        rig.Enter(rearm);
        Lap(rig, line, rearm, 12f);
        rig.Enter(line);
        rig.Finish();

        var race = rig.Race.FinishedRace!;
        Assert.Equal(new TimeSpan(0, 0, 0, 24, 0), race.SkidpadLeftCircleTime);
        Assert.Equal(new TimeSpan(0, 0, 0, 24, 50), race.Time);
        Assert.Equal(("00:25:00", "00:24:00"), (rig.Text("endGameRightCircleTimeTxt"), rig.Text("endGameLeftCirlceTimeTxt")));
    }

    /// <summary>
    /// A cone has no re-arm: two hits on the first and one on the other make 2, not 3.
    /// </summary>
    [Fact]
    public void A_cone_counts_once_however_often_it_is_hit()
    {
        using var rig = RaceRig.Start(DynamicEventName.QuickAutocross);
        var cone = rig.Volume("cone", component: new Velmora.Game.Cone());
        var other = rig.Volume("cone 2", component: new Velmora.Game.Cone());
        rig.Host.Step();
        rig.Enter(cone);
        rig.Enter(cone);
        rig.Enter(other);
        Assert.Equal(2, rig.Race.KnockedConesCount);
        Assert.Equal("2", rig.Text("knockedConesTxt"));
    }

    [Fact]
    public void Leaving_the_track_counts_once_per_excursion_in_autocross()
    {
        using var rig = RaceRig.Start(DynamicEventName.FSEastAutocross);
        var outside = rig.Volume("outside", Velmora.Game.CourseTags.TrackOutside);
        var outside2 = rig.Volume("outside 2", Velmora.Game.CourseTags.TrackOutside);
        rig.Host.Step();
        // Touching a segment puts the car on the track. Only from there does entering an outside
        // volume count, so the second outside volume adds nothing until a segment is touched
        // again.
        rig.Segment(0);
        rig.Enter(outside);
        rig.Enter(outside2);
        Assert.Equal(1, rig.Race.TrackLeavesCount);
        rig.Segment(0);
        rig.Enter(outside);
        Assert.Equal((2, false), (rig.Race.TrackLeavesCount, rig.Race.DNF));
        Assert.Equal("2", rig.Text("trackLeavesTxt"));
    }

    [Theory]
    [InlineData(DynamicEventName.QuickAcceleration)]
    [InlineData(DynamicEventName.FSCzSkidpad)]
    public void Leaving_the_track_where_the_rules_forbid_it_is_a_DNF_without_a_leave(DynamicEventName eventName)
    {
        using var rig = RaceRig.Start(eventName);
        rig.Host.Step();
        rig.Enter(rig.Volume("outside", Velmora.Game.CourseTags.TrackOutside));
        Assert.Equal((true, 0), (rig.Race.DNF, rig.Race.TrackLeavesCount));
        Assert.Equal("you went off track", rig.Text("dnfText"));
        // The DNF and its text are there at once, but the canvas is looked for only after another
        // frame.
        rig.Host.Step();
        Assert.True(rig.Race.dnfCanvas!.ActiveSelf);
    }

    /// <summary>
    /// Going on from 9 to 0 closes the loop and is no cut, while 9 to 1 skips segment 0 and is one.
    /// Rolling back from 2 to 1 is allowed, but jumping from 0 to 9 is not. The same skip from 3 to
    /// 5 is a cut only once the start line has been crossed.
    /// </summary>
    public static TheoryData<int[], bool, bool> SegmentRuns => new()
    {
        // segments touched in order, after the first crossing?, cut?
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1], true, false },
        { [0, 1, 2, 3, 5], true, true },
        { [0, 1, 2, 3, 5], false, false },
        { [0, 1, 2, 1, 2, 3], true, false },
        { [0, 9], true, true },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 1], true, true },
    };

    [Theory]
    [MemberData(nameof(SegmentRuns))]
    public void Skipping_a_track_segment_after_the_first_crossing_is_a_cut(int[] segments, bool afterStart, bool cut)
    {
        using var rig = RaceRig.Start(DynamicEventName.FSGAutocross);
        var line = rig.Volume("start", component: new AutocrossStartLine());
        rig.Host.Step();
        if (afterStart) rig.Enter(line);
        foreach (var segment in segments) rig.Segment(segment);
        Assert.Equal(cut, rig.Race.DNF);
        if (cut) Assert.Equal("track cut", rig.Text("dnfText"));
    }

    /// <summary>
    /// Crossings 1 and 2 belong to the right circle and 3 and 4 to the left, so the opposite side
    /// is a DNF. Before the first crossing the wrong-way volumes are the ones that count, and the
    /// plain left side is ignored; after one crossing the right wrong-way volume no longer matters.
    /// </summary>
    public static TheoryData<int, string, bool> SkidpadSides => new()
    {
        // counted crossings, volume tag, wrong way?
        { 0, "SkidpadRightSideWrongWay", true },
        { 0, "SkidpadLeftSideWrongWay", true },
        { 0, "SkidpadLeftSide", false },
        { 1, "SkidpadLeftSide", true },
        { 2, "SkidpadLeftSide", true },
        { 2, "SkidpadRightSide", false },
        { 3, "SkidpadLeftSide", false },
        { 3, "SkidpadRightSide", true },
        { 4, "SkidpadRightSide", true },
        { 1, "SkidpadRightSideWrongWay", false },
    };

    [Theory]
    [MemberData(nameof(SkidpadSides))]
    public void The_skidpad_is_driven_right_twice_then_left_twice(int crossings, string tag, bool wrongWay)
    {
        using var rig = RaceRig.Start(DynamicEventName.QuickSkidpad);
        var line = rig.Volume("start", component: new SkidpadStartLine());
        var rearm = rig.Volume("rearm", component: new StartNewLapManager());
        rig.Host.Step();
        for (var i = 0; i < crossings; i++) Lap(rig, line, rearm, 1);
        rig.Enter(rig.Volume("side", tag));
        Assert.Equal(wrongWay, rig.Race.DNF);
        if (wrongWay) Assert.Equal("wrong way", rig.Text("dnfText"));
    }

    /// <summary>
    /// Gates are told apart by volume name alone. Two gates running on the same side are a DNF in
    /// the quick events, while FSEastAutocross accepts them. The second row shows a finer point:
    /// after right_1, left_2, right_3 the pair left_1, left_2 is accepted, though the same pair
    /// opening the autocross run is not.
    /// </summary>
    [Theory]
    [InlineData(DynamicEventName.QuickAutocross, new[] { "left_1", "right_2", "left_3" }, false)]
    [InlineData(DynamicEventName.QuickEndurance, new[] { "right_1", "left_2", "right_3", "left_1", "left_2" }, false)]
    [InlineData(DynamicEventName.QuickAutocross, new[] { "left_1", "left_2" }, true)]
    [InlineData(DynamicEventName.QuickEndurance, new[] { "right_1", "left_2", "left_3" }, true)]
    [InlineData(DynamicEventName.FSEastAutocross, new[] { "left_1", "left_2" }, false)]
    public void The_quick_slalom_must_be_driven_alternately(DynamicEventName eventName, string[] gates, bool wrongWay)
    {
        using var rig = RaceRig.Start(eventName);
        rig.Host.Step();
        foreach (var gate in gates) rig.Enter(rig.Volume(gate));
        Assert.Equal(wrongWay, rig.Race.DNF);
    }

    [Fact]
    public void A_quick_play_DNF_shows_its_marker_and_nothing_is_uploaded_stored_or_paid()
    {
        using var rig = RaceRig.Start(DynamicEventName.QuickAutocross);
        var line = rig.Volume("start", component: new AutocrossStartLine());
        var rearm = rig.Volume("rearm", component: new StartNewLapManager());
        rig.Host.Step();
        var money = rig.Game.Money;
        rig.Enter(line);
        // Sets the DNF directly, so the test does not depend on any one way of earning it.
        rig.Race.ChangeDNFMessage("track cut");
        rig.Seconds(5);
        rig.Enter(rearm);
        rig.Enter(line);
        // Gives an upload or a payment time to happen, so that the checks for their absence mean
        // something.
        rig.Seconds(2);

        Assert.True(rig.Race.EndGameOnce);
        Assert.True(rig.Race.endGameDNF!.ActiveSelf);
        Assert.Equal("track cut", rig.Text("endGameDNFTxt"));
        Assert.Empty(rig.Server.Requests);
        Assert.False(rig.Game.PersonalBest(DynamicEventName.QuickAutocross).Exists);
        Assert.False(rig.Race.RewardsPaid);
        Assert.Equal(money, rig.Game.Money);
    }

    /// <summary>
    /// The counterpart of the quick play case: in story mode a DNF run is uploaded once, kept as a
    /// personal best and paid.
    /// </summary>
    [Fact]
    public void A_story_DNF_is_still_offered_stored_and_paid()
    {
        using var rig = RaceRig.Start(DynamicEventName.FSEastAcceleration, GameMode.Story, car: 5);
        var line = rig.Volume("start", component: new AccelerationStartLine());
        var end = rig.Volume("end", Velmora.Game.CourseTags.EndLine);
        rig.Host.Step();
        rig.Enter(line);
        rig.Race.ChangeDNFMessage("you went off track");
        rig.Seconds(8);
        rig.Enter(end);
        rig.Finish();

        Assert.True(rig.Race.RewardsPaid);
        Assert.True(rig.Game.PersonalBest(DynamicEventName.FSEastAcceleration).Exists);
        Assert.Single(rig.Requests("UploadRace.php"));
        Assert.Equal(rig.Race.badColor, rig.Images["noDNFImage"].Color);
        // The run is marked with the bad colour for its DNF, yet the story objectives as a whole
        // still count as met.
        Assert.True(rig.Race.StoryObjectivesMet);
    }

    [Fact]
    public void The_pause_screen_shows_the_time_with_penalties_so_far()
    {
        using var rig = RaceRig.Start(DynamicEventName.QuickAutocross);
        var line = rig.Volume("start", component: new AutocrossStartLine());
        rig.Host.Step();
        rig.Enter(line);
        rig.Seconds(30.5f);
        // Set straight on the race, with no cone volume involved; the track leave below goes
        // through the real trigger.
        rig.Race.KnockedConesCount = 1;
        rig.Segment(0);
        rig.Enter(rig.Volume("outside", Velmora.Game.CourseTags.TrackOutside));
        rig.Race.UpdatePauseMenuData();
        // One cone and one leave add 12 seconds together: 30.50 becomes 42.50, while the plain
        // time stays as driven.
        Assert.Equal(("00:42:50", "00:30:50", "1", "1"),
            (rig.Text("pauseCorrectedTimeTxt"), rig.Text("pauseTimeTxt"), rig.Text("pauseKnockedConesTxt"), rig.Text("pauseTrackLeavesTxt")));
    }
}
