/*
 * Drives races on a headless rig and checks what the restart key leaves behind: a race in its
 * starting state, shown at once without the loading pause or the opening flight. Each test first
 * brings a race to some point, presses the key, then reads the state again through the rig. Two of
 * them go on to start another race, by Retry or from the menu, and expect its flight to play, so
 * that the skip cannot leak past the restart that asked for it.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class InstantRestartTests
{
    /// <summary>
    /// Holds the button for one frame and releases it for the next, so a restart has just two
    /// frames to take effect before the caller's asserts run.
    /// </summary>
    private static void PressRestart(TimeAttackRig rig)
    {
        rig.Runtime.Input.SetButton(InputState.RestartButton, true);
        rig.Host.Step();
        rig.Runtime.Input.SetButton(InputState.RestartButton, false);
        rig.Host.Step();
    }

    public static TheoryData<DynamicEventName, DrivingMistake, bool> Mistakes => new()
    {
        // Cones knocked and the race paused when the key is pressed.
        { DynamicEventName.FSAAutocross, DrivingMistake.TouchCone, true },
        { DynamicEventName.QuickAutocross, DrivingMistake.LeaveTrack, false },
        { DynamicEventName.FSGAutocross, DrivingMistake.CutTrack, false },
    };

    /// <summary>
    /// The race is first put out of its starting state and then compared with it piece by piece.
    /// The store comes with a ghost because the ghost's position is one of the pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void The_restart_key_puts_the_car_back_on_the_line_with_every_piece_of_the_race_as_new(DynamicEventName eventName, DrivingMistake mistake, bool paused)
    {
        using var rig = new TimeAttackRig(eventName, store: TimeAttackRig.StoreWithGhost(eventName));
        var layout = TrackLayouts.For(eventName);
        rig.Drive(mistake: mistake);
        // Until the mistake is made and, unless it ended the run, a split is taken.
        Assert.True(rig.Host.RunUntil(() => rig.Race.DNF
            || (rig.TimeAttack.Splits!.Times[0] is not null && (rig.Race.KnockedConesCount > 0 || rig.Race.TrackLeavesCount > 0)), 200), "the mistake was not made");
        var movedCones = Cones(rig).Count(c => Vector3.Distance(c.Body.Position, Plan.World(layout.Cones[c.Index].At)) > 0.05f);
        // Without a lap, a running clock and a ghost away from its first sample, the checks after
        // the restart could pass on a race that had never changed.
        Assert.True(rig.Race.Laps >= 1 && rig.Race.ElapsedSeconds > 1f && rig.Ghost.Model!.Position != rig.Ghost.Run!.Samples[0].Position);
        if (mistake == DrivingMistake.TouchCone) Assert.True(movedCones > 0, "no cone moved");
        if (paused) rig.Flow.PauseGame_Click();

        PressRestart(rig);

        var race = rig.Race;
        Assert.Equal(eventName.ToString(), rig.Runtime.CurrentScene);
        // Matters most for the paused row, since pausing stops time and the restart has to set it
        // going again.
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.True(rig.Flow.Revealed && rig.Flow.SkippedStartAnimation, "the opening flight was not skipped");
        Assert.False(rig.Flow.loadingScreen!.ActiveSelf);
        Assert.True(rig.Car.GetComponent<WheelVehicle>()!.PedalsInitialized);
        Assert.Equal((TimeSpan.Zero, 0f, 0, 0, 0, false, false, false), (race.RaceTime, race.ElapsedSeconds, race.Laps, race.KnockedConesCount, race.TrackLeavesCount, race.DNF, race.ClockRunning, race.EndGameOnce));
        Assert.Equal(("00:00:00", "0", "0"), (race.timeTxt!.Text, race.knockedConesTxt!.Text, race.trackLeavesTxt!.Text));
        Assert.False(race.dnfCanvas!.ActiveSelf);
        var watcher = rig.Car.GetComponent<Car>()!;
        Assert.Equal((0, false, ""), (watcher.trackLeaveIndex, watcher.trackInside, watcher.quickAutocrossSlalomStart));
        // The car's height is zeroed so that its ride height does not use up the 5 cm allowed.
        Assert.True(Vector3.Distance(Plan.World(layout.StartPosition), rig.Car.Transform.Position with { Y = 0 }) < 0.05f);
        Assert.True(rig.Car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f);
        Assert.All(Cones(rig), c =>
        {
            Assert.False(c.Trigger.knocked);
            // Tighter than the 5 cm that counted as moved above, so a cone that was knocked cannot
            // pass as being back.
            Assert.True(Vector3.Distance(c.Body.Position, Plan.World(layout.Cones[c.Index].At)) < 0.01f, $"cone {c.Index} is not back");
        });
        Assert.All(rig.TimeAttack.Splits!.Times, Assert.Null);
        Assert.Null(rig.TimeAttack.StartStep);
        Assert.Equal(rig.Ghost.Run!.Samples[0].Position, rig.Ghost.Model!.Position);
    }

    [Fact]
    public void From_the_end_screen_the_restart_key_starts_a_new_race_that_finishes_like_the_first()
    {
        using var rig = new TimeAttackRig(DynamicEventName.FSEastAcceleration);
        rig.Drive();
        Assert.True(rig.Finish());
        var first = rig.Race.FinishedRace!.Time;

        PressRestart(rig);
        Assert.False(rig.Race.EndGameOnce);
        Assert.True(rig.Flow.Revealed);
        // The best time from the first run has to survive the restart, which clears only the
        // running race.
        Assert.NotNull(rig.TimeAttack.Best);
        rig.Drive();
        Assert.True(rig.Finish());
        Assert.False(rig.Race.DNF);
        // The car waits a little less on the line than after the opening, so the clock may start a frame apart.
        Assert.InRange(rig.Race.FinishedRace!.Time.TotalSeconds, first.TotalSeconds - 0.05, first.TotalSeconds + 0.05);
    }

    [Fact]
    public void A_restart_leaves_out_the_opening_flight_once_and_Retry_from_the_end_screen_plays_it_again()
    {
        using var rig = new TimeAttackRig(DynamicEventName.FSEastAcceleration);
        PressRestart(rig);
        Assert.True(rig.Flow.Revealed, "the restart played the flight");
        rig.Drive();
        Assert.True(rig.Finish());

        rig.Flow.RetryGame_Click();
        rig.Host.Step(2);
        Assert.True(rig.Flow.loadingScreen!.ActiveSelf, "Retry skipped the loading pause");
        // Sixty frames are one second here, enough to leave the loading pause but not to finish
        // the flight.
        rig.Host.Step(60);
        Assert.False(rig.Flow.Revealed);
        Assert.True(UiTestDriver.IsShown(rig.Runtime, "SkipButton"));
        Assert.True(rig.Car.Transform.GetChild(0).GameObject.GetComponent<Animator>()!.IsPlaying("StartGame"));
        rig.Host.Step((int)(RaceCanvasManager.OpeningFlightSeconds * 60));
        // Revealed alone would also hold after a skip; the second flag proves that the flight
        // ended by itself.
        Assert.True(rig.Flow.Revealed && !rig.Flow.SkippedStartAnimation, "the flight did not run to its end");
    }

    [Fact]
    public void After_a_restart_a_race_started_from_the_menu_opens_with_its_flight()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        // Ends as soon as the flight can be skipped but does not skip it, so the first use can
        // append the skip and the second can watch the flight play.
        const string ToTheRace = """
            press Play_Click
            press QuickPlay_Click
            press QuickAcceleration_Click
            press QuickPlayMenuManager.ChooseCar_Click
            until ChooseCarMenuManager.ChooseCar_Click 4
            press ChooseCarMenuManager.ChooseCar_Click
            until SkipStartGameAnimation_Click 10
            """;
        rig.Play(ToTheRace + "\npress SkipStartGameAnimation_Click");
        // Pressed by hand because PressRestart takes the other kind of rig.
        rig.Runtime.Input.SetButton(InputState.RestartButton, true);
        rig.Host.Step();
        rig.Runtime.Input.SetButton(InputState.RestartButton, false);
        rig.Host.Step(2);
        Assert.True(rig.Find<RaceCanvasManager>().Revealed, "the restart played the flight");

        rig.Play("""
            press PauseGame_Click
            press RaceCanvasManager.BackToMenu_Click
            until Play_Click 10
            """ + "\n" + ToTheRace + "\nwait 2\nexpect-visible RaceCanvasManager.skipAnimationCanvas");
        // Two seconds into the new race the flight is still running, so the earlier restart's skip
        // was used up.
        Assert.False(rig.Find<RaceCanvasManager>().Revealed);
    }

    /// <summary>
    /// The index is the cone's place among the children, and the tests use it to look up
    /// layout.Cones, so both must keep the same order. Single throws if a body has no Cone or more
    /// than one.
    /// </summary>
    private static List<(int Index, Transform Body, Cone Trigger)> Cones(TimeAttackRig rig) =>
        rig.Runtime.Find(RaceTrackBuilder.ConesName)!.Transform.Children
            .Select((body, i) => (i, body, body.GameObject.GetComponentsInChildren<Cone>().Single())).ToList();
}
