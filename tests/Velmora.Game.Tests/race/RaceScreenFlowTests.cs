/*
 * Plays through the race screens as a player would: the opening flight, skipping it, pausing,
 * retrying, finishing and changing the camera. Each scene test owns a RaceScreenRig, presses
 * buttons by object name, lets a stated time pass and then compares canvases, animator states and
 * car components. Most of them wait a second and press SkipButton first, because the driving
 * panels appear only with the reveal. Timer calls go straight to RaceManager, so no course has to
 * be driven. The hint test needs no scene, since the text is computed from the bindings alone.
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
        // The waits add up: the loading screen is still up at 0.25 s, gone by 0.75 s, and the
        // reveal is done by 6.65 s.
        screens.Seconds(0.25f);
        Assert.True(screens.Flow.loadingScreen!.ActiveSelf);
        screens.Seconds(0.5f);
        Assert.False(screens.Flow.loadingScreen.ActiveSelf);
        Assert.True(screens.Shown("SkipButton"));
        // Child 0 of the car is the cockpit camera, and the opening flight is an animation on it.
        Assert.True(screens.AnimatorOf(screens.Car.Transform.GetChild(0).GameObject).IsPlaying("StartGame"));
        Assert.False(screens.Car.GetComponent<WheelVehicle>()!.PedalsInitialized);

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
        // Long enough for the loading screen to be gone, yet well inside the flight, so the skip
        // really cuts it short.
        screens.Seconds(1.5f);
        var camera = screens.Car.Transform.GetChild(0);
        screens.Click("SkipButton");
        Assert.True(screens.Flow.Revealed);
        // This event brings in the panel with another state than quick acceleration, which plays
        // InGameCanvasAppear.
        Assert.Equal("InGameDNFCanvasAppear", screens.AnimatorOf(screens.Flow.inGameCanvas).CurrentState);
        Assert.Equal(CarFactory.Layout.CockpitCameraPosition, camera.LocalPosition);
        // The right position at this moment does not prove that the flight has let go of the
        // camera, so the animator must be off as well.
        Assert.False(camera.GameObject.GetComponent<Animator>()!.Enabled);

        screens.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, true);
        screens.Seconds(2f);
        // The dot product takes the part of the velocity along the car's nose, so sliding sideways
        // or rolling back would not pass.
        Assert.True(Vector3.Dot(screens.Car.GetComponent<Rigidbody>()!.Velocity, screens.Car.Transform.Forward) > 3f);
        Assert.False(screens.Shown("InputShowCanvas"));
        // Brings the total to 8.5 s, past the point where an unskipped flight has ended, so a late
        // second reveal would show here.
        screens.Seconds(5f);
        Assert.Equal("InGameDNFCanvasAppear", screens.AnimatorOf(screens.Flow.inGameCanvas).CurrentState);
    }

    [Fact]
    public void Pausing_freezes_the_race_and_shows_the_DNF_marker_and_continuing_resumes_it()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickAutocross);
        screens.Seconds(1f);
        screens.Click("SkipButton");
        screens.Race.StartTimer();
        screens.Seconds(2f);
        screens.Race.ChangeDNFMessage("track cut");
        screens.Click("PauseButton");
        Assert.Equal(0f, screens.Runtime.Time.TimeScale);
        Assert.True(screens.Shown("PauseGameDNF"));
        var frozen = screens.Race.RaceTime;
        // Frames still run, 180 of them, but at time scale 0 the race clock must not move at all,
        // hence the exact comparison.
        screens.Seconds(3f);
        Assert.Equal(frozen, screens.Race.RaceTime);
        Assert.False(screens.Car.GetComponent<AudioSource>()!.Enabled);

        screens.Click("ContinueButton");
        Assert.Equal(1f, screens.Runtime.Time.TimeScale);
        screens.Seconds(1f);
        Assert.True(screens.Race.RaceTime > frozen);
    }

    [Fact]
    public void Retrying_from_the_pause_screen_reloads_the_race_at_full_speed()
    {
        using var screens = new RaceScreenRig(DynamicEventName.QuickSkidpad);
        screens.Seconds(1f);
        screens.Click("SkipButton");
        // Pausing first matters: it sets the time scale to 0, which a reload could otherwise carry
        // into the new race.
        screens.Click("PauseButton");
        screens.Click("RetryButton");
        screens.Host.Step();
        Assert.Equal(1f, screens.Runtime.Time.TimeScale);
        // The scene name is the same before and after, so a different RaceManager instance is what
        // proves the reload.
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
        // The end comes in stages: after one frame the panel fades and the pedals are gone, about
        // 0.57 s in the end screen is up while the engine still sounds, and a second later the
        // engine is off.
        screens.Race.EndTimer();
        screens.Host.Step();
        Assert.Equal("InGameCanvasDisappear", screens.AnimatorOf(screens.Flow.inGameCanvas).CurrentState);
        Assert.False(screens.Shown("EndGameCanvas"));
        Assert.False(screens.Shown(WheelVehicle.AcceleratorTag));
        screens.Seconds(0.55f);
        Assert.True(screens.Shown("EndGameCanvas"));
        Assert.Equal("EndGameAccelerationCanvasAppear", screens.AnimatorOf(screens.Flow.endGameCanvas).CurrentState);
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
        var cockpit = screens.Car.Transform.GetChild(0).GameObject.GetComponent<Camera>()!;
        Assert.Same(cockpit, Camera.Current(screens.Runtime));
        screens.Click("CameraButton");
        Assert.Same(screens.Flow.mainCamera, Camera.Current(screens.Runtime));
        // The second press has to toggle back to the cockpit, not move on to a third view.
        screens.Click("CameraButton");
        Assert.True(screens.Flow.CockpitView);
        Assert.Same(cockpit, Camera.Current(screens.Runtime));
        Assert.Equal("EnduranceLapTimeAppear", screens.AnimatorOf(screens.Flow.enduranceLapTimeCanvas).CurrentState);
    }

    [Fact]
    public void The_controls_hint_names_the_keys_as_the_player_bound_them()
    {
        Assert.Equal("GAS: Up or W    BRAKE: Down or S\nSTEER: Left or A / Right or D\nDRIFT: Space    RESTART: R",
            RaceScreens.HintText(ControlBindings.Defaults));

        // Bind returns a result whose Bindings feeds the next call. Replacing the second key turns
        // "Up or W" into "Up or I", and clearing the one restart key makes the hint say "unbound".
        var rebound = ControlBindings.Defaults.Bind(ControlAction.Accelerate, BindingSlot.SecondKey, "I").Bindings
            .Bind(ControlAction.Restart, BindingSlot.Key, null).Bindings;
        var hint = RaceScreens.HintText(rebound);
        Assert.Contains("GAS: Up or I", hint);
        Assert.Contains("RESTART: unbound", hint);
    }
}
