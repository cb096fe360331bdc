using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>How the autopilot's hands reach the car: the tilt and pedals as a device gives them, or four keys held or not.</summary>
public enum AutopilotDriver
{
    Analogue,
    Keyboard,
}

/// <summary>
/// Drives the chosen car round an event's route the way a player does: it only holds the two pedals and
/// tilts the device. Steering is pure pursuit (aim the car at a point on the route a speed-dependent distance
/// ahead), plus the extra lock this car's tyres turn out to need and a correction for what is left of the
/// error; the pedals follow the route's speeds, looking far enough ahead to brake in time for slower points,
/// and the whole pace comes down if the car shows it grips less than the route assumed.
/// It can be told to make a mistake, which swaps in the layout's route with that mistake on it.
/// As the <see cref="AutopilotDriver.Keyboard"/> driver it only holds the four driving keys, as a person at a
/// keyboard does (<see cref="KeyboardHands"/>).
/// </summary>
public sealed class Autopilot : Behaviour
{
    public const string ObjectName = "Autopilot";

    public TrackLayout? Layout { get; set; }
    public DrivingMistake Mistake { get; set; }
    public AutopilotDriver Driver { get; set; }

    /// <summary>Scales the route's speeds: below 1 drives more gently, above 1 asks more of the car than the route does.</summary>
    public float SpeedFactor { get; set; } = 1f;

    /// <summary>The deceleration counted on when braking for slower points ahead, m/s².</summary>
    public float Braking { get; set; } = 6f;

    /// <summary>Skip the opening camera flight, as an impatient player does.</summary>
    public bool SkipOpeningFlight { get; set; } = true;

    /// <summary>The car driven; the chosen one under "Cars" unless set.</summary>
    public GameObject? Car { get; set; }

    public IReadOnlyList<RoutePoint> Route => _route;

    /// <summary>The keyboard driver's hands, once the race has started; none for the analogue driver.</summary>
    public KeyboardHands? Hands => _hands;

    /// <summary>How far along the route the car has come, metres.</summary>
    public float Progress { get; private set; }

    /// <summary>The car's distance from the route the last time it looked, metres.</summary>
    public float CrossTrackError { get; private set; }

    public bool Finished => _route.Count > 0 && _index >= _route.Count - 2;

    private IReadOnlyList<RoutePoint> _route = [];
    private float[] _distance = [];
    private int _index;
    private WheelVehicle? _vehicle;
    private Rigidbody? _body;
    private bool _skipped;
    private RaceCanvasManager? _flow;
    private float _integral;
    private KeyboardHands? _hands;

    // Degrees of steering per metre off the line, and per metre-second of it.
    private const float LateralGain = 3f;
    private const float IntegralGain = 4f;

    // How far past the front axle's path the wheels may point: beyond this they only scrub. The tyres peak at a
    // slip of 8.5 degrees, but measured against the axle's path, body slide included, these cars corner hardest near 13.
    private const float BestSlipDegrees = 13f;

    /// <summary>Adds an autopilot for the layout to the current scene.</summary>
    public static Autopilot Drive(GameRuntime runtime, TrackLayout layout, DrivingMistake mistake = DrivingMistake.None, float speedFactor = 1f,
        AutopilotDriver driver = AutopilotDriver.Analogue) =>
        runtime.CreateObject(ObjectName).AddComponent(new Autopilot { Layout = layout, Mistake = mistake, SpeedFactor = speedFactor, Driver = driver });

    protected override void Start()
    {
        if (Layout is null) return;
        _route = Layout.RouteWith(Mistake) ?? throw new InvalidOperationException($"{Layout.Event} has no way to make the mistake {Mistake}");
        if (Driver == AutopilotDriver.Keyboard) _hands = new KeyboardHands();
        _distance = new float[_route.Count];
        for (var i = 1; i < _route.Count; i++) _distance[i] = _distance[i - 1] + Vector2.Distance(_route[i - 1].At, _route[i].At);
    }

    protected override void FixedUpdate()
    {
        if (_route.Count < 2) return;
        // Like a player, it can press the skip button only while the button is shown.
        if (SkipOpeningFlight && !_skipped)
        {
            _flow ??= Runtime.FindObjectOfType<RaceCanvasManager>();
            if (_flow is { skipAnimationCanvas.ActiveInHierarchy: true } flow && flow.loadingScreen?.ActiveInHierarchy != true)
            {
                _skipped = true;
                flow.SkipStartGameAnimation_Click();
            }
        }
        if (Car is null)
        {
            var cars = Runtime.Find(CameraController.CarsObjectName);
            var chosen = GameManager.Instance?.SelectedCar ?? 0;
            if (cars is null || chosen >= cars.Transform.ChildCount) return;
            Car = cars.Transform.GetChild(chosen).GameObject;
        }
        _vehicle ??= Car.GetComponent<WheelVehicle>();
        _body ??= Car.GetComponent<Rigidbody>();
        if (_vehicle is null || _body is null) return;

        var forward3 = Car.Transform.Forward;
        var forward = Vector2.Normalize(new Vector2(forward3.X, forward3.Z));
        var position = Plan.Flat(Car.Transform.Position);
        var speed = Vector2.Dot(Plan.Flat(_body.Velocity), forward);

        Track(position);
        float tilt;
        if (_hands is null) tilt = Steer(position, forward, MathF.Abs(speed), new RoutePlace(_index, CrossTrackError, Progress));
        else
        {
            // Keys act late: steer for where the car will be when they do, as a person looks ahead.
            var (seenAt, seenForward) = Anticipated(position, forward, speed);
            tilt = Steer(seenAt, seenForward, MathF.Abs(speed), Nearest(seenAt));
        }
        var allowed = AllowedSpeed(speed);
        if (_hands is not null) _hands.Drive(Runtime.Input, _vehicle, tilt, allowed, speed);
        else
        {
            Runtime.Input.Acceleration = new Vector3(tilt, 0f, -1f);
            var (accelerate, brake) = Finished ? (false, true) : PedalsFor(speed, allowed);
            Runtime.Input.SetPedalHeld(PedalRole.Accelerator, accelerate);
            Runtime.Input.SetPedalHeld(PedalRole.Brake, brake);
        }
        Runtime.Input.SetAxis(InputState.DriftAxis, 0f);
    }

    /// <summary>A point's place on the route: the nearest segment, the distance from it and how far along the route it is, metres.</summary>
    private readonly record struct RoutePlace(int Index, float Off, float Progress);

    /// <summary>Moves the route index forward to the segment nearest the car; the route never runs backwards.</summary>
    private void Track(Vector2 position)
    {
        var place = Nearest(position);
        _index = place.Index;
        CrossTrackError = place.Off;
        Progress = place.Progress;
    }

    /// <summary>The place on the route nearest the point, looking forward from the car's segment.</summary>
    private RoutePlace Nearest(Vector2 position)
    {
        var best = _index;
        var bestDistance = float.MaxValue;
        var last = Math.Min(_route.Count - 2, _index + 40);
        for (var i = _index; i <= last; i++)
        {
            var d = Plan.DistanceToSegment(position, _route[i].At, _route[i + 1].At);
            if (d < bestDistance - 1e-4f)
            {
                bestDistance = d;
                best = i;
            }
        }
        var a = _route[best].At;
        var b = _route[best + 1].At;
        var segment = b - a;
        var t = segment.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(position - a, segment) / segment.LengthSquared(), 0f, 1f);
        return new RoutePlace(best, bestDistance, _distance[best] + t * (_distance[best + 1] - _distance[best]));
    }

    /// <summary>
    /// Where the car will be, and which way it will face, when the keys decided now reach it: driven along the curves
    /// that the steering already decided will give, at this speed, with the understeer found so far.
    /// </summary>
    private (Vector2 Position, Vector2 Forward) Anticipated(Vector2 position, Vector2 forward, float speed)
    {
        Span<float> leans = stackalloc float[KeyboardHands.AnticipationSteps];
        _hands!.PlanLeans(_vehicle!, MathF.Abs(speed), leans);
        // Steering degrees per unit of curvature, as Steer counts them; a lean of 1 is the full lock.
        var degreesPerCurvature = CarFactory.Wheelbase * 180f / MathF.PI + Understeer * speed * speed;
        var yaw = Plan.Yaw(forward);
        var dt = Time.FixedDeltaTime;
        foreach (var lean in leans)
        {
            // A right turn lowers the yaw.
            yaw -= speed * lean * _vehicle!.steerAngle / degreesPerCurvature * dt;
            position += Plan.Direction(yaw) * speed * dt;
        }
        return (position, Plan.Direction(yaw));
    }

    private Vector2 PointAt(float s)
    {
        if (s >= _distance[^1]) return _route[^1].At;
        var i = _index;
        while (i + 1 < _distance.Length && _distance[i + 1] < s) i++;
        var span = _distance[i + 1] - _distance[i];
        var t = span < 1e-6f ? 0f : (s - _distance[i]) / span;
        return Vector2.Lerp(_route[i].At, _route[i + 1].At, t);
    }

    /// <summary>
    /// The share of the route's cornering grip this car has shown it can use, 1 at the start; it only falls,
    /// each time the car runs wide of the line, and the route's speeds are scaled by its square root.
    /// </summary>
    public float Grip { get; private set; } = 1f;

    // Off the line by more than this the car is running wide rather than just imprecise, metres.
    private const float WideOf = 0.6f;
    private const float GripLesson = 0.25f;
    private const float MinimumGrip = 0.6f;

    // Seconds of driving on before braking for a slower point takes hold.
    private const float BrakeLagSeconds = 0.15f;

    /// <summary>Degrees of steering beyond the geometric angle per m/s² of cornering, as measured on this car so far.</summary>
    public float Understeer { get; private set; } = 1f;

    /// <summary>Learns how much more than the geometric angle the wheels must turn: compares their angle with the curve the car really drives.</summary>
    private void LearnUndersteer(float speed)
    {
        if (speed < 4f || _vehicle!.TurnWheel.Length == 0) return;
        // Only steady cornering tells the truth: the wheels must have caught up with what the car was told.
        var commanded = _vehicle.steering;
        var yawRate = -_body!.AngularVelocity.Y;
        var curvature = yawRate / speed;
        var lateral = speed * speed * curvature;
        if (MathF.Abs(lateral) < 2f) return;
        var wheels = 0f;
        foreach (var wheel in _vehicle.TurnWheel) wheels += wheel.SteerAngle;
        wheels /= _vehicle.TurnWheel.Length;
        if (MathF.Abs(wheels - commanded) > 1.5f) return;
        var geometric = MathF.Atan(CarFactory.Wheelbase * curvature) * 180f / MathF.PI;
        var sample = (wheels - geometric) / lateral;
        if (!float.IsFinite(sample)) return;
        Understeer = Math.Clamp(Understeer + 0.02f * (sample - Understeer), 0.6f, 2.5f);
    }

    /// <summary>The tilt that would take the car along the route: a share of the full lock, −1 to 1.</summary>
    private float Steer(Vector2 position, Vector2 forward, float speed, RoutePlace place)
    {
        LearnUndersteer(speed);
        var wheelbase = CarFactory.Wheelbase;
        var rear = position - forward * (wheelbase / 2f);
        var lookAhead = Math.Clamp(2.2f + 0.28f * speed, 3f, 12f);
        var target = PointAt(place.Progress + lookAhead);
        var toTarget = target - rear;
        var distance = toTarget.Length();
        float tilt = 0f;
        if (distance > 0.1f)
        {
            var alpha = Plan.TurnAngle(forward, toTarget / distance);
            // The arc through the rear axle that reaches the target, and the steering it takes: the geometric angle
            // plus what this car's tyres have been found to need on top of it at this cornering force.
            var curvature = 2f * MathF.Sin(alpha) / distance;
            var steer = MathF.Atan(wheelbase * curvature) * 180f / MathF.PI + Understeer * speed * speed * curvature;
            var a = _route[place.Index].At;
            var b = _route[place.Index + 1].At;
            var side = Plan.Cross(b - a, position - a) >= 0f ? 1f : -1f;
            var error = side * place.Off;
            var dt = Time.FixedDeltaTime;
            _integral = Math.Clamp(_integral * (1f - dt) + error * dt, -2f, 2f);
            steer -= LateralGain * error + IntegralGain * _integral;
            // Past the tyre's best slip angle a front wheel only scrubs: keep it pointing just inside where the front axle travels.
            if (speed > 3f)
            {
                var front = Car!.Transform.Position + Car.Transform.Forward * (wheelbase / 2f);
                var travel = _body!.GetPointVelocity(front);
                var along = Vector3.Dot(travel, Car.Transform.Forward);
                var across = Vector3.Dot(travel, Car.Transform.Right);
                if (along > 1f)
                {
                    var heading = MathF.Atan2(across, along) * 180f / MathF.PI;
                    steer = Math.Clamp(steer, heading - BestSlipDegrees, heading + BestSlipDegrees);
                }
            }
            var maxSteer = MathF.Max(1f, _vehicle!.steerAngle);
            tilt = Math.Clamp(steer / maxSteer, -1f, 1f);
        }
        return tilt;
    }

    /// <summary>Under the allowed speed accelerates, over it brakes, and close to it coasts.</summary>
    internal static (bool Accelerate, bool Brake) PedalsFor(float speed, float allowed) => (speed < allowed - 0.05f, speed > allowed + 0.5f);

    /// <summary>The speed to drive at now, m/s; 0 once the route is done.</summary>
    private float AllowedSpeed(float speed)
    {
        if (Finished) return 0f;
        // The fastest the car may go here: no faster than the point itself, nor than it can brake from for any slower point ahead.
        var allowed = float.MaxValue;
        var reach = speed * speed / (2f * Braking) + 8f;
        var pace = SpeedFactor * MathF.Sqrt(Grip);
        if (_hands is not null) pace *= KeyboardHands.PaceShare;
        for (var i = _index; i < _route.Count && _distance[i] - Progress <= reach; i++)
        {
            var v = _route[i].Speed * pace;
            var ahead = MathF.Max(0f, _distance[i] - Progress - speed * (BrakeLagSeconds + (_hands?.LateBy ?? 0f)));
            allowed = MathF.Min(allowed, MathF.Sqrt(v * v + 2f * Braking * ahead));
        }
        // Running wide: slow down at once, and take the lesson that this car grips less than the route assumed.
        var wide = CrossTrackError - WideOf;
        if (wide > 0f && speed > 3f)
        {
            allowed = MathF.Min(allowed, speed * Math.Clamp(1f - 0.35f * wide, 0.5f, 1f));
            Grip = MathF.Max(MinimumGrip, Grip - GripLesson * wide * Time.FixedDeltaTime);
        }
        return allowed;
    }

    protected override void OnDestroy()
    {
        DrivingKeys.None.HoldOn(Runtime.Input);
        Runtime.Input.Acceleration = new Vector3(0f, 0f, -1f);
    }
}
