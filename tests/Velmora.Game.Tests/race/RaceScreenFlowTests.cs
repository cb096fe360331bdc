/*
 * Checks the race scene's screens over time: loading, the opening flight, the reveal of panels and
 * pedals, pause, DNF, the end screen and the way out of the race. Each test builds a
 * RaceScreenRig, lets simulated time pass, clicks buttons by name and reads which objects are
 * shown and which animator state is current. Most tests first wait until loading is over and click
 * SkipButton, because the driving screens only come with the reveal. Race events such as the timer
 * and a DNF are called on the race controller directly, without driving the course.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class RaceScreenFlowTests
{
    [Fact]
    public void Without_a_skip_the_panels_and_pedals_come_after_the_opening_flight()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickAcceleration);
        // The loading screen is still up at 0.25 s and gone at 0.75 s, when the flight is playing.
        screens.Seconds(0.25f);
        Assert.True(screens.Flow.loadingScreen!.ActiveSelf);
        screens.Seconds(0.5f);
        Assert.False(screens.Flow.loadingScreen.ActiveSelf);
        Assert.True(screens.Shown("SkipButton"));
        // The car's first child carries the cockpit camera, and its animator plays the opening
        // flight.
        Assert.True(screens.AnimatorOf(screens.Car.Transform.GetChild(0).GameObject).IsPlaying("StartGame"));
        // The pedals must not be ready during the flight; they are set up at the reveal.
        Assert.False(screens.Car.GetComponent<WheelVehicle>()!.PedalsInitialized);

        // 6.65 s have passed in all after this, which is beyond the end of the flight.
        screens.Seconds(5.9f);
        Assert.True(screens.Flow.Revealed);
        Assert.True(screens.Car.GetComponent<WheelVehicle>()!.PedalsInitialized);
        Assert.True(screens.Shown(WheelVehicle.AcceleratorTag));
        Assert.False(screens.Shown("SkipButton"));
        Assert.Equal("InGameCanvasAppear", screens.AnimatorOf(screens.Flow.inGameCanvas).CurrentState);
        Assert.True(screens.Car.GetComponent<EngineSoundManager>()!.SkipStartingEngine);
    }

    [Fact]
    public void Skipping_reveals_at_once_puts_the_camera_back_and_the_flight_end_does_nothing_more()
    {
        using var screens = new RaceScreenRig(DynamicEventName.FSGAutocross, car: 3);
        screens.Seconds(1.5f);
        var camera = screens.Car.Transform.GetChild(0);
        screens.Click("SkipButton");
        Assert.True(screens.Flow.Revealed);
        Assert.Equal("InGameDNFCanvasAppear", screens.AnimatorOf(screens.Flow.inGameCanvas).CurrentState);
        // The flight moves this camera, so a skip in the middle has to put it back at the cockpit
        // position, and the animator is switched off so that it can't move it again.
        Assert.Equal(CarFactory.Layout.CockpitCameraPosition, camera.LocalPosition);
        Assert.False(camera.GameObject.GetComponent<Animator>()!.Enabled);

        screens.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, true);
        screens.Seconds(2f);
        // The dot product with the forward direction gives the speed along the car's nose, so
        // sliding sideways or rolling back would not pass.
        Assert.True(Vector3.Dot(screens.Car.GetComponent<Rigidbody>()!.Velocity, screens.Car.Transform.Forward) > 3f);
        Assert.False(screens.Shown("InputShowCanvas"));
        // The clock is now at 8.5 s, past the point where the flight would have ended by itself.
        // That end must not reveal the panels a second time.
        screens.Seconds(5f);
        Assert.Equal("InGameDNFCanvasAppear", screens.AnimatorOf(screens.Flow.inGameCanvas).CurrentState);
    }

    [Fact]
    public void Pausing_freezes_the_race_and_shows_the_DNF_marker_and_continuing_resumes_it()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickAutocross);
        // A story run goes on after a DNF (a quick-play one ends there), so it can be paused with the marker up.
        GameManager.Instance!.SelectedGameMode = GameMode.Story;
        // One second is enough for loading to finish, so the skip button can be clicked.
        screens.Seconds(1f);
        screens.Click("SkipButton");
        screens.Race.StartTimer();
        screens.Seconds(2f);
        screens.Race.ChangeDNFMessage("track cut");
        screens.Click("PauseButton");
        // A time scale of zero is what holds the race clock: the three seconds stepped below add
        // nothing to RaceTime.
        Assert.Equal(0f, screens.Runtime.Time.TimeScale);
        Assert.True(screens.Shown("PauseGameDNF"));
        var frozen = screens.Race.RaceTime;
        screens.Seconds(3f);
        Assert.Equal(frozen, screens.Race.RaceTime);
        // Engine sound doesn't follow the time scale by itself, so the pause has to silence the
        // source.
        Assert.False(screens.Car.GetComponent<AudioSource>()!.Enabled);

        screens.Click("ContinueButton");
        Assert.Equal(1f, screens.Runtime.Time.TimeScale);
        screens.Seconds(1f);
        Assert.True(screens.Race.RaceTime > frozen);
    }

    [Theory]
    [InlineData(GameMode.Quick)]
    [InlineData(GameMode.Story)]
    public void A_DNF_ends_a_quick_play_run_at_once_with_its_message_and_the_way_on_while_a_story_run_goes_on(GameMode mode)
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickAcceleration);
        // The mode is changed after the scene is built and before the DNF, which is when it
        // decides how the run goes on.
        GameManager.Instance!.SelectedGameMode = mode;
        screens.Seconds(1f);
        screens.Click("SkipButton");
        screens.Race.StartTimer();
        screens.Seconds(1f);

        screens.Race.ChangeDNFMessage("you went off track");
        screens.Host.Step();
        Assert.True(screens.Shown("DNFCanvas"));
        // The end panel's own half-second fade, then the end screen.
        screens.Seconds(0.6f);
        // Read after the fade and compared a second later: a quick-play clock must show the same
        // value, a story clock a larger one.
        var stopped = screens.Race.RaceTime;
        screens.Seconds(1f);

        if (mode == GameMode.Quick)
        {
            Assert.Equal(stopped, screens.Race.RaceTime);
            Assert.True(screens.Shown("EndGameCanvas"));
            // The end screen repeats the reason given to ChangeDNFMessage, since the banner that
            // showed it is hidden by then.
            Assert.Equal("you went off track", UiTestDriver.TextOf(screens.Runtime, "EndGameDNFText"));
            Assert.True(screens.Shown("EndGameDNF"));
            Assert.False(screens.Shown("DNFCanvas"), "the banner covers the end screen's title");
            Assert.True(screens.Race.EndGameOnce);
            screens.Click("RetryButton");
            screens.Host.Step();
            // Retry loads the scene again, so the controller found now is a new object and not the
            // one the rig holds.
            Assert.NotSame(screens.Race, screens.Runtime.FindObjectOfType<RaceManager>());
        }
        else
        {
            Assert.True(screens.Race.RaceTime > stopped, "a story run's clock stopped");
            Assert.False(screens.Shown("EndGameCanvas"));
            Assert.True(screens.Shown("DNFCanvas"));
        }
    }

    [Fact]
    public void The_on_screen_pedals_show_only_while_a_touch_uses_them()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickAcceleration);
        screens.Seconds(1f);
        screens.Click("SkipButton");
        var fade = screens.Flow.pedalsCanvas!.GetComponent<TouchPedalsFade>()!;
        var gas = screens.Flow.pedalsCanvas.GetComponentsInChildren<PedalControl>().Single(p => p.Role == PedalRole.Accelerator);
        var input = screens.Runtime.Input;
        screens.Host.Step();
        Assert.Equal(0f, fade.Alpha);

        // The keys press the pedals unseen.
        input.SetPedalHeld(PedalRole.Accelerator, true);
        // A full second with the key held gives a wrong fade-in plenty of time to appear.
        screens.Seconds(1f);
        Assert.True(gas.Pressed);
        Assert.Equal(0f, fade.Alpha);
        input.SetPedalHeld(PedalRole.Accelerator, false);

        // A finger on the hidden pedal presses it and brings the pedals in.
        var middle = new Vector2((gas.Area.X + gas.Area.Width / 2) * input.ScreenSize.X, (gas.Area.Y + gas.Area.Height / 2) * input.ScreenSize.Y);
        // The pedal's area is given in fractions of the screen, so its centre was multiplied by
        // the screen size to get a touch position.
        input.SetTouches([new Touch(0, middle, Vector2.Zero, TouchPhase.Began)]);
        screens.Host.Step();
        Assert.True(gas.Pressed);
        // After one frame the fade has begun but is not finished; zero would mean that the touch
        // was missed, and one that the pedals jumped in.
        Assert.InRange(fade.Alpha, 0.01f, 0.5f);
        // The same finger, id 0, stays down, so the pedals must reach full opacity within the fade
        // time; 0.05 s is slack for frame steps.
        input.SetTouches([new Touch(0, middle, Vector2.Zero, TouchPhase.Stationary)]);
        screens.Seconds(TouchPedalsFade.FadeSeconds + 0.05f);
        Assert.Equal(1f, fade.Alpha);

        // Let go: they stay a while, then fade out.
        input.SetTouches([]);
        // Stops 0.2 s short of the idle limit; the next wait covers that rest, the whole fade and
        // the slack.
        screens.Seconds(TouchPedalsFade.IdleSeconds - 0.2f);
        Assert.Equal(1f, fade.Alpha);
        screens.Seconds(0.2f + TouchPedalsFade.FadeSeconds + 0.05f);
        Assert.Equal(0f, fade.Alpha);
        // Hiding works through alpha only. Deactivating the canvas would stop the first touch from
        // reaching a pedal and bringing it back.
        Assert.True(screens.Flow.pedalsCanvas.ActiveInHierarchy, "hidden pedals must still be pressable");
    }

    [Fact]
    public void Retrying_from_the_pause_screen_reloads_the_race_at_full_speed()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickSkidpad);
        screens.Seconds(1f);
        screens.Click("SkipButton");
        screens.Click("PauseButton");
        // Clicked while the time scale is still zero. The scale belongs to the runtime, so retry
        // has to restore it or the reloaded race would stand still.
        screens.Click("RetryButton");
        screens.Host.Step();
        Assert.Equal(1f, screens.Runtime.Time.TimeScale);
        Assert.NotSame(screens.Race, screens.Runtime.FindObjectOfType<RaceManager>());
        Assert.Equal("QuickSkidpad", screens.Runtime.CurrentScene);
    }

    [Fact]
    public void The_end_fades_the_panel_shows_the_end_screen_and_switches_the_engine_off()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickAcceleration);
        screens.Seconds(1f);
        screens.Click("SkipButton");
        screens.Race.StartTimer();
        screens.Seconds(1f);
        screens.Race.EndTimer();
        // One frame after the end the driving panel is only starting to fade, and the end screen
        // has to wait for it.
        screens.Host.Step();
        Assert.Equal("InGameCanvasDisappear", screens.AnimatorOf(screens.Flow.inGameCanvas).CurrentState);
        Assert.False(screens.Shown("EndGameCanvas"));
        Assert.False(screens.Shown(WheelVehicle.AcceleratorTag));
        // Just past the half-second fade, when the end screen takes over.
        screens.Seconds(0.55f);
        Assert.True(screens.Shown("EndGameCanvas"));
        Assert.Equal("EndGameAccelerationCanvasAppear", screens.AnimatorOf(screens.Flow.endGameCanvas).CurrentState);
        // The engine sound outlasts the appearance of the end screen and is switched off within
        // the next second.
        Assert.True(screens.Car.GetComponent<EngineSoundManager>()!.Enabled);
        screens.Seconds(1f);
        Assert.False(screens.Car.GetComponent<EngineSoundManager>()!.Enabled);
        Assert.True(screens.Car.GetComponent<WheelVehicle>()!.EngineOff);

        screens.Click("MenuButton");
        screens.Host.Step();
        Assert.Equal("Menu", screens.Runtime.CurrentScene);
    }

    [Fact]
    public void The_camera_button_switches_views_and_two_presses_return_to_the_cockpit()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickEndurance);
        screens.Seconds(1f);
        screens.Click("SkipButton");
        // Taken before any switch, so that the second press can be checked against the very same
        // camera.
        var cockpit = screens.Car.Transform.GetChild(0).GameObject.GetComponent<Camera>()!;
        Assert.Same(cockpit, Camera.Current(screens.Runtime));
        screens.Click("CameraButton");
        Assert.Same(screens.Flow.mainCamera, Camera.Current(screens.Runtime));
        screens.Click("CameraButton");
        Assert.True(screens.Flow.CockpitView);
        Assert.Same(cockpit, Camera.Current(screens.Runtime));
        // Endurance has a lap time panel of its own, which must be on show after the reveal.
        Assert.Equal("EnduranceLapTimeAppear", screens.AnimatorOf(screens.Flow.enduranceLapTimeCanvas).CurrentState);
    }

    [Fact]
    public void The_controls_hint_names_the_keys_as_the_player_bound_them()
    {
        Assert.Equal("GAS: Up or W    BRAKE: Down or S\nSTEER: Left or A / Right or D\nDRIFT: Space    RESTART: R",
            RaceScreens.HintText(ControlBindings.Defaults));

        // Each Bind yields a result whose Bindings feed the next call. Replacing the second key
        // keeps the first, so Up or W becomes Up or I; a null key clears the slot, and Restart,
        // which had only R, has none left.
        var rebound = ControlBindings.Defaults.Bind(ControlAction.Accelerate, BindingSlot.SecondKey, "I").Bindings
            .Bind(ControlAction.Restart, BindingSlot.Key, null).Bindings;
        var hint = RaceScreens.HintText(rebound);
        Assert.Contains("GAS: Up or I", hint);
        Assert.Contains("RESTART: unbound", hint);
    }
}
