using System.Globalization;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The race HUD's speedometer: the chosen car's speed in km/h and its gear (R while it rolls backwards).
/// The texts change only when the shown values do.
/// </summary>
public sealed class SpeedReadout : Behaviour
{
    /// <summary>Below this the car counts as rolling backwards (km/h), so that standing still does not flicker to R.</summary>
    public const float ReverseSpeed = -1f;

    public RaceCanvasManager? flow;
    public UIText? speedTxt;
    public UIText? gearTxt;

    private WheelVehicle? _vehicle;
    private int _shownSpeed = -1;
    private string? _shownGear;

    protected override void Start() => _vehicle = flow?.ChosenCar?.GetComponent<WheelVehicle>();

    protected override void Update()
    {
        if (_vehicle is null) return;
        var speed = Math.Abs((int)MathF.Round(_vehicle.speed));
        if (speed != _shownSpeed && speedTxt is not null)
        {
            _shownSpeed = speed;
            speedTxt.Text = speed.ToString(CultureInfo.InvariantCulture);
        }
        var gear = GearText(_vehicle.speed, _vehicle.Gear);
        if (gear != _shownGear && gearTxt is not null)
        {
            _shownGear = gear;
            gearTxt.Text = gear;
        }
    }

    /// <summary>The gear as a driver counts it, 1 to 5, or R.</summary>
    public static string GearText(float signedSpeed, int gear) =>
        signedSpeed < ReverseSpeed ? "R" : (gear + 1).ToString(CultureInfo.InvariantCulture);
}
