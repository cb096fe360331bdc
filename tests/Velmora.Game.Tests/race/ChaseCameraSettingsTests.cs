/*
 * Runs a race scene without a window, on a rig that xUnit builds anew with the class for each test
 * case and that Dispose releases. The settings tests write values as text, step the host and read
 * the camera's offset and field of view. The key test presses the camera button in the opening
 * flight, in the race and in the pause, and reads the cockpit flag after each press. A step must
 * come between a change and its check, because the scene takes up input and settings while
 * stepping.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>The chase camera's distance, height and field of view from the settings, and the camera key, in a race scene.</summary>
public sealed class ChaseCameraSettingsTests : IDisposable
{
    /// <summary>
    /// Used both as the car handed to the rig and as the child index under the cars object, so one
    /// number has to fit both.
    /// </summary>
    private const int Car = 1;
    private readonly RaceScreenRig _race = new(DynamicEventName.QuickAcceleration, Car);
    private HeadlessHost Host => _race.Host;

    private GameRuntime Runtime => _race.Runtime;
    private CameraController Chase => Runtime.FindObjectOfType<CameraController>()!;
    private RaceCanvasManager Flow => _race.Flow;

    private void Seconds(float seconds) => _race.Seconds(seconds);

    [Fact]
    public void The_chase_camera_takes_up_changed_settings_at_once_and_settles_where_they_put_it()
    {
        Host.Step();
        Assert.Equal((new Vector3(0f, CameraSettings.DefaultChaseHeight, -CameraSettings.DefaultChaseDistance), CameraSettings.DefaultFieldOfView),
            (Chase.offset, Chase.GetComponent<Camera>()!.FieldOfView));

        Runtime.Settings.Set(CameraSettings.ChaseDistanceSetting, "9");
        Runtime.Settings.Set(CameraSettings.ChaseHeightSetting, "3.2");
        Runtime.Settings.Set(CameraSettings.FieldOfViewSetting, "85");
        Host.Step();
        // The distance enters the offset negated, since the camera sits behind the car: a setting
        // of 9 gives z = -9.
        Assert.Equal((new Vector3(0f, 3.2f, -9f), 85f), (Chase.offset, Chase.GetComponent<Camera>()!.FieldOfView));

        // The offset changes within a step, but the camera itself needs time to travel there, so
        // its position is measured only after three seconds.
        Seconds(3f);
        var car = Runtime.Find(CameraController.CarsObjectName)!.Transform.GetChild(Car);
        var fromCar = Chase.Transform.Position - car.Position;
        // Projecting onto the car's own axes makes the check independent of where the car stands
        // or points; both results are compared to one decimal place.
        Assert.Equal(9f, -Vector3.Dot(fromCar, car.Forward), 1);
        Assert.Equal(3.2f, Vector3.Dot(fromCar, car.Up), 1);
    }

    [Theory]
    [InlineData("20", "0.1", "170")]
    [InlineData("x", "NaN", "")]
    public void Values_out_of_range_or_unreadable_give_the_defaults(string distance, string height, string fieldOfView)
    {
        // The first row holds numbers outside the accepted ranges, the second holds text that
        // gives no usable number; both must end at the same defaults.
        Runtime.Settings.Set(CameraSettings.ChaseDistanceSetting, distance);
        Runtime.Settings.Set(CameraSettings.ChaseHeightSetting, height);
        Runtime.Settings.Set(CameraSettings.FieldOfViewSetting, fieldOfView);
        Host.Step();
        Assert.Equal((new Vector3(0f, CameraSettings.DefaultChaseHeight, -CameraSettings.DefaultChaseDistance), CameraSettings.DefaultFieldOfView),
            (Chase.offset, Chase.GetComponent<Camera>()!.FieldOfView));
    }

    [Fact]
    public void The_camera_key_switches_the_view_once_a_press_in_the_race_but_not_in_the_opening_flight_or_the_pause()
    {
        var input = Runtime.Input;
        // Holds the button for three steps, then runs one with it released, so that the next call
        // counts as a new press.
        void Tap()
        {
            input.SetButton(InputState.CameraButton, true);
            Host.Step(3);
            input.SetButton(InputState.CameraButton, false);
            Host.Step();
        }

        Seconds(1f);
        var before = Flow.CockpitView;
        Tap();
        Assert.Equal(before, Flow.CockpitView);

        // Seven seconds have now passed in all; the assertion makes sure that the opening flight
        // is over before the key is expected to work.
        Seconds(6f);
        Assert.True(Flow.Revealed);
        Tap();
        Assert.Equal(!before, Flow.CockpitView);
        Tap();
        Assert.Equal(before, Flow.CockpitView);

        Flow.PauseGame_Click();
        Tap();
        Assert.Equal(before, Flow.CockpitView);
    }

    public void Dispose() => _race.Dispose();
}
