using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>
/// Whole races reached through the menus, as the race command runs them, driven by the autopilot through nothing
/// but the four driving keys: held or not, decided ten times a second, felt 150 ms late.
/// </summary>
public sealed class KeyboardDrivingTests
{
    [Theory]
    [InlineData(DynamicEventName.QuickSkidpad, 5)]
    [InlineData(DynamicEventName.FSGAcceleration, 1)]
    [InlineData(DynamicEventName.QuickAutocross, 2)]
    public void The_keyboard_driver_finishes_clean_in_car_one(DynamicEventName eventName, int laps)
    {
        var run = KeyboardRace(eventName, out var tiltStayedLevel);
        var summary = run.ToJson();
        Assert.True(run.Finished, summary);
        Assert.False(run.Dnf, summary);
        Assert.Equal((0, 0, laps), (run.Cones, run.TrackLeaves, run.Laps));
        Assert.True(tiltStayedLevel, "the keyboard driver tilted");
    }

    private static RaceRunResult KeyboardRace(DynamicEventName eventName, out bool tiltStayedLevel)
    {
        Database.webPage = GameWorld.ClosedPort;
        var store = LocalStore.InMemory();
        store.SetString(GameManager.StartupMarkerKey, "yes");
        var services = new RuntimeServices(GameScenes.Register(new SceneRegistry()), store, new HttpWebTransport(), new GameLog(),
            new RandomSource(1), new ManualClock(new DateTime(2026, 6, 15, 12, 0, 0)), Settings.Empty);
        var level = true;
        var run = RaceRunner.Run(new RaceRunOptions(eventName, 1, Driver: AutopilotDriver.Keyboard), services,
            watch: host => level &= host.Runtime.Input.Acceleration.X == 0f);
        tiltStayedLevel = level;
        return run;
    }
}
