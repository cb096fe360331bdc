/*
 * Drives whole races in a headless host and checks what the race controller counted. Each test
 * builds a Run, which prepares the static settings, loads the event's scene, attaches the
 * autopilot with an optional mistake and finds the RaceManager. The test then runs the host until
 * the race finishes, a did-not-finish is raised or the time limit passes, and reads the counters
 * from Race. The selected event is static state shared by the tests, so Run must be disposed to
 * reset it.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>
/// The real race scenes, built from their layouts, driven by the autopilot through the pedals and the tilt,
/// with the real race controller and course triggers counting. Frames are one physics step long.
/// </summary>
public sealed class AutopilotDriveTests
{
    private sealed class Run : IDisposable
    {
        public Run(DynamicEventName eventName, int car = 1, DrivingMistake mistake = DrivingMistake.None)
        {
            Database.webPage = GameWorld.ClosedPort;
            var store = LocalStore.InMemory();
            store.SetString(GameManager.StartupMarkerKey, "yes");
            // The random source and the clock get fixed values, so a run does not depend on when
            // it is started.
            Host = new HeadlessHost(new RuntimeServices(RaceScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(),
                new RandomSource(3), new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)), Settings.Empty), GameTime.FixedStep);
            var game = Host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
            game.ActiveCarIndex = game.SelectedCar = car;
            game.SelectedGameMode = GameMode.Quick;
            // The event, car and mode are set before the scene loads, and the scene is looked up
            // by the event's own name.
            Select(eventName);
            Host.LoadScene(eventName.ToString());
            Pilot = Autopilot.Drive(Host.Runtime, TrackLayouts.For(eventName), mistake);
            // One step runs with the pilot already attached, before the race controller is looked
            // up.
            Host.Step();
            Race = Host.Runtime.FindObjectOfType<RaceManager>()!;
        }

        public HeadlessHost Host { get; }
        public Autopilot Pilot { get; }
        public RaceManager Race { get; }
        public string Dnf => Race.DNF ? Race.dnfText?.Text ?? "?" : "";

        public bool Finish(double seconds) => Host.RunUntil(() => Race.FinishedRace is not null, seconds);

        /// <summary>
        /// Stops on the same condition as Finish but drops the result, because a short drive may
        /// end before the race does.
        /// </summary>
        public void Drive(double seconds) => Host.RunUntil(() => Race.FinishedRace is not null, seconds);

        public string Summary => $"laps {Race.Laps}, cones {Race.KnockedConesCount}, leaves {Race.TrackLeavesCount}, dnf '{Dnf}', time {Race.RaceTime}, at {Pilot.Progress:0} m";

        public void Dispose()
        {
            Host.Dispose();
            // Puts the static selection back to one known event, so the next test does not inherit
            // this one's.
            Select(DynamicEventName.QuickSkidpad);
        }
    }

    public static TheoryData<DynamicEventName> Events() => new(AllEvents);

    [Theory]
    [MemberData(nameof(Events))]
    public void The_first_stretch_of_every_event_is_driven_clean_in_car_one(DynamicEventName eventName)
    {
        using var run = new Run(eventName);
        // A short event may finish within the 22 seconds and a long one will still be under way,
        // so the checks below ask for at least one crossing and more than 60 m of progress rather
        // than a finish.
        run.Drive(22);
        Assert.True(run.Race.Laps >= 1, run.Summary);
        Assert.True(run.Pilot.Progress > 60f, run.Summary);
        Assert.False(run.Race.DNF, run.Summary);
        Assert.Equal(0, run.Race.KnockedConesCount);
        Assert.Equal(0, run.Race.TrackLeavesCount);
    }

    /// <summary>
    /// The second value counts start line crossings, not completed laps. The crossing that begins
    /// the first lap counts too, so a one-lap autocross ends with 2, while acceleration crosses its
    /// start line once and ends elsewhere.
    /// </summary>
    [Theory]
    [InlineData(DynamicEventName.QuickSkidpad, 5)]
    [InlineData(DynamicEventName.FSGAcceleration, 1)]
    [InlineData(DynamicEventName.QuickAutocross, 2)]
    [InlineData(DynamicEventName.FSCzAutocross, 2)]
    [InlineData(DynamicEventName.FSEastEndurance, 11)]
    public void Whole_events_finish_clean_in_car_one(DynamicEventName eventName, int crossings)
    {
        using var run = new Run(eventName);
        Assert.True(run.Finish(900), run.Summary);
        Assert.False(run.Race.DNF, run.Summary);
        Assert.Equal(0, run.Race.KnockedConesCount);
        Assert.Equal(0, run.Race.TrackLeavesCount);
        Assert.Equal(crossings, run.Race.Laps);
        Assert.True(run.Pilot.Finished || run.Race.EndGameOnce);
    }

    [Fact]
    public void Touching_a_cone_counts_it_once_and_the_race_goes_on()
    {
        using var run = new Run(DynamicEventName.FSAAutocross, mistake: DrivingMistake.TouchCone);
        Assert.True(run.Finish(200), run.Summary);
        Assert.Equal(1, run.Race.KnockedConesCount);
        Assert.False(run.Race.DNF, run.Summary);
        Assert.Equal(0, run.Race.TrackLeavesCount);
    }

    [Fact]
    public void Leaving_the_autocross_track_counts_one_leave()
    {
        using var run = new Run(DynamicEventName.QuickAutocross, mistake: DrivingMistake.LeaveTrack);
        Assert.True(run.Finish(200), run.Summary);
        Assert.Equal(1, run.Race.TrackLeavesCount);
        Assert.False(run.Race.DNF, run.Summary);
    }

    /// <summary>
    /// The message shown to the player is compared with the tag constant itself, so the two must
    /// stay the same text. Leaving the track ends acceleration and skidpad, whereas autocross only
    /// counts it, as the test above shows.
    /// </summary>
    [Theory]
    [InlineData(DynamicEventName.QuickAcceleration, DrivingMistake.LeaveTrack, CourseTags.OffTrack)]
    [InlineData(DynamicEventName.FSEastSkidpad, DrivingMistake.LeaveTrack, CourseTags.OffTrack)]
    [InlineData(DynamicEventName.FSGAutocross, DrivingMistake.CutTrack, CourseTags.TrackCut)]
    [InlineData(DynamicEventName.QuickSkidpad, DrivingMistake.WrongWay, CourseTags.WrongWay)]
    [InlineData(DynamicEventName.QuickAutocross, DrivingMistake.WrongWay, CourseTags.WrongWay)]
    public void Mistakes_end_in_their_did_not_finish_message(DynamicEventName eventName, DrivingMistake mistake, string message)
    {
        using var run = new Run(eventName, mistake: mistake);
        // Waits for the did-not-finish flag rather than the finish, for at most 120 seconds.
        Assert.True(run.Host.RunUntil(() => run.Race.DNF, 120), run.Summary);
        Assert.Equal(message, run.Dnf);
    }
}
