/*
 * Checks the split times of a race from the gate geometry up to what the player reads. The
 * autopilot drives real scenes through TimeAttackRig, and the tests compare the recorded splits
 * with the plan for the discipline. The comparison with a best takes two races on one shared
 * store: the first supplies a drive, whose splits are shifted by known amounts and saved as the
 * best, and the second repeats it. Gate crossing and text formatting are tested directly, without
 * a scene.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class SplitTimesTests
{
    public static TheoryData<DynamicEventName, string[]> Plans => new()
    {
        { DynamicEventName.FSASkidpad, ["R1 half", "R1", "R2 half", "R2", "L1 half", "L1", "L2 half", "L2"] },
        { DynamicEventName.QuickAcceleration, ["25 m", "50 m", "75 m"] },
        { DynamicEventName.FSCzAutocross, ["S1", "S2", "S3", "Finish"] },
    };

    /// <summary>Driven clean, every split of the plan is taken, in order, the last one at the finish.</summary>
    [Theory]
    [MemberData(nameof(Plans))]
    public void A_clean_run_takes_every_split_in_order_and_the_last_at_the_finish(DynamicEventName eventName, string[] names)
    {
        using var rig = new TimeAttackRig(eventName);
        rig.Drive();
        Assert.True(rig.Finish());
        var splits = rig.TimeAttack.Splits!;
        Assert.Equal(names, splits.Plan.Select(p => p.Name));
        // A split never taken becomes NaN, and NaN > 0 is false, so a gap fails the next check
        // with the whole list in its message.
        var times = splits.Times.Select(t => t ?? float.NaN).ToArray();
        Assert.All(times, t => Assert.True(t > 0f, string.Join(", ", times)));
        Assert.Equal(times.Order(), times);
        Assert.Equal(rig.Race.ElapsedSeconds, times[^1]);
    }

    [Fact]
    public void An_endurance_lap_takes_its_three_splits_and_the_lap_at_the_line()
    {
        using var rig = new TimeAttackRig(DynamicEventName.FSEastEndurance);
        rig.Drive();
        // Laps reads 2 as soon as lap 1 is closed, so the run stops at the line, before the first
        // split of lap 2.
        Assert.True(rig.Host.RunUntil(() => rig.Race.Laps >= 2, 300));
        var times = rig.TimeAttack.Splits!.Times;
        Assert.Equal(["Lap 1 S1", "Lap 1 S2", "Lap 1 S3", "Lap 1"], rig.TimeAttack.Splits.Plan.Take(4).Select(p => p.Name));
        Assert.All(times.Take(4), t => Assert.NotNull(t));
        Assert.True(times[0] < times[1] && times[1] < times[2] && times[2] < times[3]);
        Assert.Null(times[4]);
        Assert.InRange(rig.Race.ElapsedSeconds - times[3]!.Value, 0f, 0.2f);
    }

    [Fact]
    public void Every_event_has_a_gate_for_each_split_of_its_plan_and_the_endurance_three_a_lap()
    {
        // Gates and plan come from different classes and must agree for each layout. A plan may
        // hold more splits than gates: the skidpad has eight splits but four gates, as its test
        // data above shows.
        foreach (var layout in TrackLayouts.All)
            Assert.Equal(SplitPlan.GateCount(layout.Discipline), SplitGates.For(layout).Count);
        Assert.Equal(3 * RaceManager.EnduranceMaxLaps, SplitPlan.GateCount(DynamicEvent.Endurance));
        Assert.Equal(4, SplitPlan.GateCount(DynamicEvent.Skidpad));
    }

    [Fact]
    public void A_gate_counts_only_when_driven_over_the_right_way_within_its_width()
    {
        // The gate faces negative Y. The four moves are a proper crossing 1 from the centre, the
        // same one backwards, one 4 from the centre and so outside the width, and one in the right
        // direction that stops short of the line.
        var gate = new SplitGate(new Vector2(0, 0), new Vector2(0, -1), 3f);
        Assert.True(gate.IsCrossed(new Vector2(1, 0.5f), new Vector2(1, -0.5f)));
        Assert.False(gate.IsCrossed(new Vector2(1, -0.5f), new Vector2(1, 0.5f)));
        Assert.False(gate.IsCrossed(new Vector2(4, 0.5f), new Vector2(4, -0.5f)));
        Assert.False(gate.IsCrossed(new Vector2(1, 2f), new Vector2(1, 1f)));
    }

    /// <summary>
    /// A best whose splits are known: this run is the same drive, so each split's difference is exactly the best's
    /// offset turned round, shown for two seconds in green when ahead and red when behind, and again on the end screen.
    /// </summary>
    [Fact]
    public void Each_split_shows_its_difference_to_a_known_best_for_two_seconds_and_the_end_screen_lists_them()
    {
        var store = TimeAttackRig.NewStore();
        GhostRun driven;
        // The first rig must be gone before the second starts, because both use the static game
        // state; the store and the recorded run outlive it.
        using (var first = new TimeAttackRig(DynamicEventName.QuickAcceleration, 60, store))
        {
            first.Drive();
            Assert.True(first.Finish());
            driven = first.TimeAttack.Recorded!;
            Assert.Null(first.TimeAttack.Best);
            // Without a best to compare with, the end screen has the times and no differences.
            Assert.Equal("", first.TimeAttack.endGameSplits[0].deltaTxt!.Text);
            Assert.Equal(SplitPlan.TimeText(driven.Splits[0]!.Value), first.TimeAttack.endGameSplits[0].timeTxt!.Text);
        }
        float[] offsets = [0.5f, -0.25f, 0f];
        // The display shows this run minus the best, so a best of s - 0.5 reads as +0.50: a split
        // at 3.0 s meets a best of 2.5 s. This holds because the autopilot repeats the same drive.
        var known = new GhostRun(driven.Car, driven.Samples, driven.Splits.Select((s, i) => s - offsets[i]).ToArray());
        // Reads back the best that the first race stored, since the ghost is saved for that
        // record.
        var best = new GameWorldBest(store, DynamicEventName.QuickAcceleration);
        GhostStore.Save(store, best.Best, known);

        using var rig = new TimeAttackRig(DynamicEventName.QuickAcceleration, 60, store);
        var attack = rig.TimeAttack;
        Assert.NotNull(attack.Best);
        rig.Drive();
        var shown = new List<(string Name, string Delta, Color Color, double At)>();
        var hidden = new List<double>();
        var wasShown = false;
        rig.Host.RunUntil(() =>
        {
            var now = attack.splitCanvas!.ActiveSelf;
            // Adds an entry when the canvas comes up or changes its name while up. On the first
            // appearance !wasShown short-circuits, so shown[^1] is not read from an empty list.
            if (now && (!wasShown || shown[^1].Name != attack.splitNameTxt!.Text))
                shown.Add((attack.splitNameTxt!.Text, attack.splitDeltaTxt!.Text, attack.splitDeltaTxt.Color, rig.Host.GameSeconds));
            if (!now && wasShown) hidden.Add(rig.Host.GameSeconds);
            wasShown = now;
            return rig.Race.RewardsPaid && hidden.Count == shown.Count;
        }, 60);

        Assert.Equal(["25 m", "50 m", "75 m"], shown.Select(s => s.Name));
        Assert.Equal(["+0.50", "-0.25", "+0.00"], shown.Select(s => s.Delta));
        // Slower is Bad, faster is Good, and a difference of exactly zero keeps the plain text
        // colour.
        Assert.Equal([Palette.Bad, Palette.Good, Palette.Text], shown.Select(s => s.Color));
        // The first two are each up for two seconds until the next takes over or they go.
        Assert.InRange(hidden[^1] - shown[^1].At, 1.98, 2.04);
        Assert.Equal(["+0.50", "-0.25", "+0.00"], attack.endGameSplits.Select(c => c.deltaTxt!.Text));
        Assert.Equal(["25 m", "50 m", "75 m"], attack.endGameSplits.Select(c => c.nameTxt!.Text));
    }

    /// <summary>
    /// Zero takes a plus sign. The float nearest to 1.075 lies slightly above it, so it rounds up
    /// to 1.08.
    /// </summary>
    [Theory]
    [InlineData(-0.424f, "-0.42")]
    [InlineData(1.075f, "+1.08")]
    [InlineData(0f, "+0.00")]
    [InlineData(-12.5f, "-12.50")]
    public void Differences_read_in_seconds_and_hundredths_with_their_sign(float seconds, string text) =>
        Assert.Equal(text, SplitPlan.DeltaText(seconds));
}

/// <summary>The personal best of one event as the store holds it, loaded the way the menu loads it.</summary>
internal sealed class GameWorldBest
{
    /// <summary>
    /// The store is read once, here; a best saved later needs a new instance.
    /// </summary>
    public GameWorldBest(ILocalStore store, DynamicEventName eventName)
    {
        var bests = new PersonalBests();
        bests.Load(store, new GameLog());
        Best = bests[eventName];
    }

    public PersonalBest Best { get; }
}
