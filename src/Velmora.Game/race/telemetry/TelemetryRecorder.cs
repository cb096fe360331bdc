using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Records the chosen car's telemetry at every physics step from the start of the clock to the finish, on the
/// same step count as its ghost: the first sample is the car where the clock started.
/// </summary>
public sealed class TelemetryRecorder : Behaviour
{
    public GameObject? cars;
    public TimeAttack? timeAttack;

    private RaceManager? _race;
    private WheelVehicle? _vehicle;
    private Transform? _car;
    private Vector3 _last;
    private float _distance;
    private bool _finished;

    public TelemetryLog Log { get; } = new();

    /// <summary>Whether the run is over: the clock ran and stopped, and the log takes no more samples.</summary>
    public bool Finished => _finished;

    protected override void Start()
    {
        _race = Runtime.FindObjectOfType<RaceManager>();
        var chosen = GameManager.Instance?.SelectedCar ?? 0;
        _car = cars is not null && chosen >= 0 && chosen < cars.Transform.ChildCount ? cars.Transform.GetChild(chosen) : null;
        _vehicle = _car?.GameObject.GetComponent<WheelVehicle>();
    }

    protected override void FixedUpdate()
    {
        if (_finished || _car is null || _race is null || timeAttack?.StartStep is not { } start) return;
        if (!_race.ClockRunning)
        {
            _finished = true;
            return;
        }
        // In this step's FixedUpdate the car stands where the last physics step left it.
        var step = Time.FixedStepCount - 1 - start;
        if (step < Log.Count) return;
        var position = _car.Position;
        if (Log.Count > 0) _distance += Vector3.Distance(_last, position);
        _last = position;
        var sample = new TelemetrySample(0f, _distance, Math.Abs(_vehicle?.speed ?? 0f) / 3.6f,
            // The throttle as it opens and closes under the pedal; below 0 the car brakes or coasts, which is no gas.
            Math.Max(0f, _vehicle?.throttle ?? 0f),
            _vehicle?.joystickDecelerate?.Pressed == true ? 1f : 0f,
            _vehicle is { SteerAngle: > 0f } v ? Math.Clamp(v.steering / v.SteerAngle, -1f, 1f) : 0f,
            GearOf(_vehicle), position, _race.KnockedConesCount);
        // A step the recorder missed (there should be none) repeats the car's state, so that time stays the index.
        while (Log.Count <= step) Log.Add(sample);
    }

    /// <summary>The gear as a driver counts it, 1 up, and -1 while the car rolls backwards.</summary>
    private static int GearOf(WheelVehicle? vehicle) =>
        vehicle is null ? 0 : vehicle.speed < ReverseSpeedKmh ? -1 : vehicle.Gear + 1;

    /// <summary>Below this the car counts as rolling backwards (km/h), as the speedometer has it.</summary>
    private const float ReverseSpeedKmh = -1f;
}
