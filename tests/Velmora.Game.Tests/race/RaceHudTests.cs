/*
 * Loads real race scenes in a headless host and checks what the player sees and hears around the
 * race. The nested Race class prepares the store, the GameManager and the selected event, loads
 * the scene and then exposes the objects the tests read. A test either skips the opening and works
 * the pedals or the window focus itself, or lets the autopilot drive to the end screen. The
 * selected event is static state that outlives a host, so each Race must be disposed.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>What a real race scene shows around the race: the speedometer, the end screen, the engine's last sound, the pause on a lost focus.</summary>
public sealed class RaceHudTests
{
    internal sealed class Race : IDisposable
    {
        public Race(DynamicEventName eventName, GameMode mode = GameMode.Quick, bool soundOn = true, bool autopilot = false)
        {
            Database.webPage = GameWorld.ClosedPort;
            var store = LocalStore.InMemory();
            store.SetString(GameManager.StartupMarkerKey, "yes");
            // The store is filled before the host exists, so that components find these values
            // when they start.
            store.SetInt(GameManager.SoundKey, soundOn ? 1 : 0);
            Host = HeadlessHost.CreateForTests(RaceScenes.Register(new SceneRegistry()), store);
            var game = Host.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
            game.ActiveCarIndex = game.SelectedCar = 1;
            game.SelectedGameMode = mode;
            // The event names come in blocks of four, and the first block has no competition: a
            // value of 6 gives 6 / 4 - 1 = 0, the first competition. Story mode therefore needs an
            // event whose value is at least 4.
            game.SelectedStory = mode == GameMode.Story ? StoryManager.Competitions[(int)eventName / 4 - 1].Name : null;
            Select(eventName);
            Host.LoadScene(eventName.ToString());
            // Attached after the scene is loaded but before its first frame, so the autopilot is
            // there from the start.
            if (autopilot) Autopilot.Drive(Host.Runtime, TrackLayouts.For(eventName));
            Host.Step();
            // Looked up only after one frame has run, when the scene has chosen its car.
            Flow = Host.Runtime.FindObjectOfType<RaceCanvasManager>()!;
            Manager = Host.Runtime.FindObjectOfType<RaceManager>()!;
            Car = Flow.ChosenCar!;
        }

        public HeadlessHost Host { get; }
        public RaceCanvasManager Flow { get; }
        public RaceManager Manager { get; }
        public GameObject Car { get; }
        public GameRuntime Runtime => Host.Runtime;
        public WheelVehicle Vehicle => Car.GetComponent<WheelVehicle>()!;
        public bool Shown(string name) => UiTestDriver.IsShown(Runtime, name);
        public string Text(string name) => UiTestDriver.Find<UIText>(Runtime, name).Text;
        /// <summary>
        /// Turns seconds into frames at 60 a second. Rounding keeps a product just below a whole
        /// number from losing a frame.
        /// </summary>
        public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

        public bool Focused
        {
            set => Runtime.Input.WindowFocused = value;
        }

        /// <summary>Past the loading screen, the opening flight skipped.</summary>
        public void SkipToTheRace()
        {
            // The loading screen has to be gone before the skip button can be clicked; 0.6 seconds
            // are 36 frames.
            Seconds(0.6f);
            UiTestDriver.Click(Runtime, "SkipButton");
        }

        public void DriveToTheEndScreen()
        {
            Assert.True(Host.RunUntil(() => Shown("EndGameCanvas"), 120), $"the race did not end: laps {Manager.Laps}, dnf {Manager.DNF}");
            Seconds(2f);
        }

        public void Dispose()
        {
            Host.Dispose();
            // Puts the static selection back to a fixed event, so the next test does not inherit
            // this one.
            Select(DynamicEventName.QuickSkidpad);
        }
    }

    [Fact]
    public void The_speedometer_shows_the_cars_speed_in_km_h_and_its_gear()
    {
        using var race = new Race(DynamicEventName.QuickAcceleration);
        race.SkipToTheRace();
        Assert.Equal("0", race.Text("SpeedText"));
        Assert.Equal("1", race.Text("GearText"));

        race.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, true);
        race.Seconds(4f);
        // Read after the last frame, so it is the same speed that the text was last made from.
        var speed = race.Vehicle.speed;
        Assert.True(speed > 40f, $"{speed} km/h");
        Assert.Equal(((int)MathF.Round(speed)).ToString(System.Globalization.CultureInfo.InvariantCulture), race.Text("SpeedText"));
        // Makes sure the car has changed up, so the offset of one between gear and text is also
        // tested away from gear 0.
        Assert.True(race.Vehicle.Gear > 0);
        Assert.Equal((race.Vehicle.Gear + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), race.Text("GearText"));
    }

    /// <summary>
    /// Gears count from 0 inside and from 1 on the display. Rolling back slowly, at -0.9, still
    /// reads "1"; at -4 it reads "R".
    /// </summary>
    [Theory]
    [InlineData(0f, 0, "1")]
    [InlineData(-0.9f, 0, "1")]
    [InlineData(-4f, 0, "R")]
    [InlineData(62f, 1, "2")]
    [InlineData(180f, 4, "5")]
    public void The_gear_reads_as_a_driver_counts_it(float signedSpeed, int gear, string shown) =>
        Assert.Equal(shown, SpeedReadout.GearText(signedSpeed, gear));

    [Fact]
    public void A_clean_story_run_ends_without_the_DNF_badge_and_with_its_money_by_the_coin()
    {
        using var race = new Race(DynamicEventName.FSGAcceleration, GameMode.Story, autopilot: true);
        race.DriveToTheEndScreen();
        Assert.False(race.Manager.DNF);
        Assert.False(race.Shown("EndGameDNF"));
        // Parsing also requires the text to be a bare number, since the coin is a separate image.
        Assert.True(int.Parse(race.Text("EndGameMoney"), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.True(race.Shown("EndGameMoneyRow/MoneyIcon"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_engine_stop_sounds_at_the_end_only_with_the_sound_on(bool soundOn)
    {
        using var race = new Race(DynamicEventName.QuickAcceleration, soundOn: soundOn, autopilot: true);
        race.DriveToTheEndScreen();
        var source = race.Car.GetComponent<AudioSource>()!;
        if (soundOn) Assert.Same(GameSounds.EngineStop, source.Clip);
        else Assert.True(source.Clip is null && !source.IsPlaying, $"{source.Clip?.Name} playing {source.IsPlaying}");
    }

    /// <summary>
    /// The pause answers the moment the focus is lost, not the state of being without it. That is
    /// why regaining it does not resume, and continuing while still away does not pause again.
    /// </summary>
    [Fact]
    public void Losing_the_focus_pauses_the_race_once_and_getting_it_back_leaves_it_paused()
    {
        using var race = new Race(DynamicEventName.QuickAutocross);
        race.SkipToTheRace();
        race.Focused = false;
        race.Seconds(0.5f);
        Assert.True(race.Flow.Paused);
        Assert.Equal(0f, race.Runtime.Time.TimeScale);
        Assert.True(race.Shown("ContinueButton"));

        race.Focused = true;
        race.Seconds(0.5f);
        Assert.True(race.Flow.Paused);
        UiTestDriver.Click(race.Runtime, "ContinueButton");
        race.Seconds(0.5f);
        Assert.False(race.Flow.Paused);

        // Continued while still away (a script playing in the window): the same loss does not pause again.
        race.Focused = false;
        race.Seconds(0.1f);
        UiTestDriver.Click(race.Runtime, "ContinueButton");
        race.Seconds(0.5f);
        Assert.False(race.Flow.Paused);
        Assert.Equal(1f, race.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// The loss falls in the loading time and is remembered: nothing is paused after 0.2 seconds,
    /// but after 0.7 the race is showing and paused.
    /// </summary>
    [Fact]
    public void A_focus_lost_while_loading_pauses_when_the_race_appears()
    {
        using var race = new Race(DynamicEventName.QuickSkidpad);
        race.Focused = false;
        race.Seconds(0.2f);
        Assert.False(race.Flow.Paused);
        race.Seconds(0.5f);
        Assert.True(race.Flow.Paused);
    }

    [Fact]
    public void On_the_end_screen_a_lost_focus_changes_nothing()
    {
        using var race = new Race(DynamicEventName.QuickAcceleration, autopilot: true);
        race.DriveToTheEndScreen();
        race.Focused = false;
        race.Seconds(0.5f);
        Assert.False(race.Flow.Paused);
        Assert.True(race.Shown("EndGameCanvas"));
        // Time must keep running here, as a pause would have set the scale to 0.
        Assert.Equal(1f, race.Runtime.Time.TimeScale);
    }
}
