using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Where the chase camera sits behind and above the car, and the field of view of both race cameras, as the
/// settings hold them; values out of range or unreadable give the defaults (the courses' own chase camera).
/// </summary>
public readonly record struct CameraSettings(float ChaseDistance, float ChaseHeight, float FieldOfView)
{
    public const string ChaseDistanceSetting = "camera.chaseDistance";
    public const string ChaseHeightSetting = "camera.chaseHeight";
    public const string FieldOfViewSetting = "camera.fieldOfView";

    public const float DefaultChaseDistance = 6f;
    public const float MinChaseDistance = 3f;
    public const float MaxChaseDistance = 12f;
    public const float ChaseDistanceStep = 0.5f;

    public const float DefaultChaseHeight = 2.4f;
    public const float MinChaseHeight = 1f;
    public const float MaxChaseHeight = 5f;
    public const float ChaseHeightStep = 0.2f;

    public const float DefaultFieldOfView = 60f;
    public const float MinFieldOfView = 45f;
    public const float MaxFieldOfView = 100f;
    public const float FieldOfViewStep = 5f;

    public static CameraSettings Defaults => new(DefaultChaseDistance, DefaultChaseHeight, DefaultFieldOfView);

    /// <summary>The race view the player last switched to, kept from one race to the next.</summary>
    public const string ViewSetting = "camera.view";
    public const string CockpitView = "cockpit";
    public const string ChaseView = "chase";

    /// <summary>True unless the chase view was the last one chosen; an unknown value gives the cockpit, with a warning.</summary>
    public static bool StartsInCockpit(Settings settings, GameLog? log)
    {
        switch (settings.Get(ViewSetting))
        {
            case null or "" or CockpitView: return true;
            case ChaseView: return false;
            case var text:
                log?.Warning($"setting {ViewSetting}: '{text}' is neither {CockpitView} nor {ChaseView}; using {CockpitView}");
                return true;
        }
    }

    /// <summary>Keeps the chosen view for the next race; false when the settings file could not be written.</summary>
    public static bool SaveView(Settings settings, bool cockpit)
    {
        settings.Set(ViewSetting, cockpit ? CockpitView : ChaseView);
        return settings.Save();
    }

    public static CameraSettings Read(Settings settings) => new(
        ControlBindings.ReadNumber(settings, ChaseDistanceSetting, DefaultChaseDistance, MinChaseDistance, MaxChaseDistance),
        ControlBindings.ReadNumber(settings, ChaseHeightSetting, DefaultChaseHeight, MinChaseHeight, MaxChaseHeight),
        ControlBindings.ReadNumber(settings, FieldOfViewSetting, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView));

    /// <summary>Steps one value by whole steps, kept within its range; the others stay.</summary>
    public CameraSettings Stepped(string setting, int steps) => setting switch
    {
        ChaseDistanceSetting => this with { ChaseDistance = Step(ChaseDistance, steps, ChaseDistanceStep, MinChaseDistance, MaxChaseDistance) },
        ChaseHeightSetting => this with { ChaseHeight = Step(ChaseHeight, steps, ChaseHeightStep, MinChaseHeight, MaxChaseHeight) },
        FieldOfViewSetting => this with { FieldOfView = Step(FieldOfView, steps, FieldOfViewStep, MinFieldOfView, MaxFieldOfView) },
        _ => throw new ArgumentException($"no camera setting '{setting}'", nameof(setting)),
    };

    /// <summary>Sets the three values in the settings and saves them; false when the file could not be written.</summary>
    public bool WriteTo(Settings settings)
    {
        settings.Set(ChaseDistanceSetting, Text(ChaseDistance));
        settings.Set(ChaseHeightSetting, Text(ChaseHeight));
        settings.Set(FieldOfViewSetting, Text(FieldOfView));
        return settings.Save();
    }

    /// <summary>Whole steps from the range's low end, so repeated steps never drift off the grid.</summary>
    internal static float Step(float value, int steps, float step, float min, float max)
    {
        var index = MathF.Round((value - min) / step) + steps;
        return Math.Clamp(min + index * step, min, max);
    }

    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
