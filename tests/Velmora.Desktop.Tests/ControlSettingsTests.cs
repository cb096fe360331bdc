/*
 * Checks that controls, camera and ghost settings survive from one composition to the next through
 * the settings file in a shared folder. A test writes values in a first composition, disposes it,
 * then starts a second over the same folder and compares what is read back. Warnings logged by
 * either composition collect in one list, so an empty list shows that the values were also read
 * without complaint. xUnit creates a new instance for each test case, which gives each its own
 * folder and list.
 */
using System.Globalization;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>The controls, camera and ghost settings kept in the data folder's settings file from one start of the game to the next.</summary>
public sealed class ControlSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-controls-").FullName;
    private readonly List<string> _warnings = new();

    private GameComposition Start()
    {
        var composition = GameComposition.Create(new CompositionOptions { DataDir = _folder, HostService = false, LogToFile = false, QuietLog = true },
            new SceneRegistry());
        // The Read calls in the tests log through this same composition.Log, so their warnings end
        // up in the list.
        composition.Log.AddSink((level, line) => { if (level == LogLevel.Warning) _warnings.Add(line); });
        return composition;
    }

    /// <summary>
    /// Flattens the bindings into one line of text, so a failed comparison shows which action or
    /// number differs. The invariant culture keeps the decimal point the same on any machine.
    /// </summary>
    private static string Describe(ControlBindings bindings) => string.Join(" ",
        [.. ControlBindings.Actions.Select(a => $"{a}={bindings[a]}"),
         string.Create(CultureInfo.InvariantCulture, $"deadZone={bindings.PadDeadZone} speed={bindings.SteeringSpeed}"),
         $"invertKeys={bindings.InvertKeySteering} invertStick={bindings.InvertStickSteering}"]);

    [Fact]
    public void Controls_camera_and_ghost_chosen_in_one_run_are_there_in_the_next()
    {
        ControlBindings chosen;
        using (var first = Start())
        {
            var settings = first.Settings;
            // Bind hands back a result whose Bindings carry the change, so the steps are chained
            // and the last value kept. The null given for Accelerate's second key is a choice that
            // has to survive too.
            chosen = ControlBindings.Read(settings, first.Log)
                .Bind(ControlAction.Drift, BindingSlot.Key, "LeftShift").Bindings
                .Bind(ControlAction.Accelerate, BindingSlot.SecondKey, null).Bindings
                .Bind(ControlAction.Camera, BindingSlot.PadButton, "RightStick").Bindings
                .WithPadDeadZone(0.25f).WithSteeringSpeed(1.5f).WithInvertKeySteering(true);
            Assert.True(chosen.WriteTo(settings));
            Assert.True(new CameraSettings(8.5f, 3.2f, 75f).WriteTo(settings));
            settings.Set(GhostCar.SettingKey, ControlBindings.Off);
            // Saved explicitly, and the success checked, before the first composition is disposed.
            Assert.True(settings.Save());
        }

        using var next = Start();
        Assert.Equal(Describe(chosen), Describe(ControlBindings.Read(next.Settings, next.Log)));
        Assert.Equal(new CameraSettings(8.5f, 3.2f, 75f), CameraSettings.Read(next.Settings));
        Assert.Equal(ControlBindings.Off, next.Settings.Get(GhostCar.SettingKey));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ends_of_every_range_are_kept_as_they_were_chosen(bool highest)
    {
        var bindings = ControlBindings.Defaults
            .WithPadDeadZone(highest ? ControlBindings.MaxPadDeadZone : ControlBindings.MinPadDeadZone)
            .WithSteeringSpeed(highest ? ControlBindings.MaxSteeringSpeed : ControlBindings.MinSteeringSpeed);
        var camera = highest
            ? new CameraSettings(CameraSettings.MaxChaseDistance, CameraSettings.MaxChaseHeight, CameraSettings.MaxFieldOfView)
            : new CameraSettings(CameraSettings.MinChaseDistance, CameraSettings.MinChaseHeight, CameraSettings.MinFieldOfView);
        // Unlike the test above, Save is not called here: the values have to reach the file
        // through WriteTo or the disposal of the composition.
        using (var first = Start())
        {
            bindings.WriteTo(first.Settings);
            camera.WriteTo(first.Settings);
        }
        using var next = Start();
        Assert.Equal(Describe(bindings), Describe(ControlBindings.Read(next.Settings, next.Log)));
        Assert.Equal(camera, CameraSettings.Read(next.Settings));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Without_a_settings_file_every_control_has_its_default()
    {
        using var composition = Start();
        Assert.Equal(Describe(ControlBindings.Defaults), Describe(ControlBindings.Read(composition.Settings, composition.Log)));
        Assert.Equal(CameraSettings.Defaults, CameraSettings.Read(composition.Settings));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Eight settings are written: two are good (the drift key and the field of view) and six are
    /// bad. The bad ones include a number too large for a float (1e300), a word where a number
    /// belongs, and a bare JSON true, which is refused although the bare number 80 is read.
    /// </summary>
    [Fact]
    public void Bad_values_in_the_file_give_their_defaults_with_a_warning_each_and_the_good_ones_are_kept()
    {
        File.WriteAllText(Path.Combine(_folder, GameComposition.SettingsFileName), """
            {
              "controls.drift.key": "LeftShift",
              "controls.accelerate.key": "NoSuchKey",
              "controls.brake.pad": "Z",
              "controls.padDeadZone": 0.9,
              "controls.steeringSpeed": "fast",
              "controls.invertStickSteering": true,
              "camera.chaseDistance": "1e300",
              "camera.fieldOfView": 80
            }
            """);
        using var composition = Start();
        var read = ControlBindings.Read(composition.Settings, composition.Log);
        var expected = ControlBindings.Defaults.Bind(ControlAction.Drift, BindingSlot.Key, "LeftShift").Bindings;
        Assert.Equal(Describe(expected), Describe(read));
        Assert.Equal(CameraSettings.Defaults with { FieldOfView = 80f }, CameraSettings.Read(composition.Settings));
        // Counted after both reads, since the six are five from the controls and one from the
        // camera.
        Assert.Equal(6, _warnings.Count);
        Assert.All(["controls.accelerate.key", "controls.brake.pad", "controls.padDeadZone", "controls.steeringSpeed",
            "controls.invertStickSteering", "camera.chaseDistance"], key => Assert.Contains(_warnings, w => w.Contains(key)));
    }

    /// <summary>
    /// xUnit calls this after the test method has returned, when its compositions are already
    /// disposed and have let go of their files.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
