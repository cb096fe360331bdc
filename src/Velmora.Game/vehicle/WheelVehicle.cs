/*
 * Turns pedal and steering input into wheel torques, body forces and engine revs, once per physics
 * step. Start gathers the wheels and brakes them, and FixedUpdate then does nothing until
 * InitPedals has found both pedals. Each step, ReadPedals reduces the pedals to one signed
 * throttle, and comparing its sign with that of the speed decides whether the wheels are driven or
 * braked. The handbrakeOn and coasting flags carry ReadPedals' decision to the torque code later
 * in the same step. Revs and gear come last; EngineSoundManager reads Revs for its pitch, and
 * TyreSqueal reads Wheels for slip.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Drives a race car from the two on-screen pedals and the tilt: throttle, brake and steering on the
/// wheel colliders, drift and downforce on the body, the speed readout, and a five-gear model whose
/// revs feed the engine sound. Idle, with all brakes on, until the race screen calls <see cref="InitPedals"/>.
/// </summary>
public sealed class WheelVehicle : Behaviour
{
    public const string AcceleratorTag = "joystickAccelerate";
    public const string BrakeTag = "joystickDecelerate";
    public static readonly string[] CustomCarDriveWheelTags = ["customCarRearLeftWheel", "customCarRearRightWheel"];
    public static readonly string[] CustomCarTurnWheelTags = ["customCarFrontLeftWheel", "customCarFrontRightWheel"];

    /// <summary>Shared by every car.</summary>
    public static int NoOfGears = 5;

    public PedalControl? joystickAccelerate;
    public PedalControl? joystickDecelerate;
    public ScreenText? speedTxt;
    public GameObject? steeringWheel;
    public GameObject? steeringWheels;
    /// <summary>
    /// Only tested for being empty: null or "" skips ReadPedals, and the throttle then keeps
    /// whatever was set from outside.
    /// </summary>
    public string? throttleInput = "Throttle";
    public string driftInput = InputState.DriftAxis;
    public bool isCustomCar;
    public WheelCollider[] driveWheel = [];
    public WheelCollider[] turnWheel = [];
    /// <summary>
    /// Read by EngineSoundManager to choose its sounds. The braking in FixedUpdate goes by
    /// handbrakeOn instead.
    /// </summary>
    public bool handbrake;
    public Curve motorTorque = new((0f, 200f), (50f, 300f), (200f, 0f));
    public float diffGearing = 4.0f;
    public float brakeForce = 1500f;
    public float steerAngle = 30.0f;
    /// <summary>
    /// Share of the remaining angle the wheels close in each physics step. At 0.454, wheels at 0
    /// with a target of 10 degrees go to 4.54, then to about 7.02.
    /// </summary>
    public float steerSpeed = 0.454f;
    public float driftIntensity;
    public GameObject? centerOfMass;
    public float downforce = 1.0f;
    /// <summary>
    /// Degrees once FixedUpdate has run, from -steerAngle (left) to steerAngle (right).
    /// </summary>
    public float steering;
    public float throttle;
    public bool allowDrift = true;
    public bool drift;
    /// <summary>
    /// Signed km/h along the car's nose, negative when rolling backwards; sideways motion does not
    /// count.
    /// </summary>
    public float speed;
    public float m_Topspeed = 200.0f;

    /// <summary>The speed readout shows the car's speed in km/h divided by this.</summary>
    public const float SpeedReadoutDivisor = 1.5f;
    public float m_RevRangeBoundary = 1.0f;

    private Rigidbody? _rb;
    private WheelCollider[] wheels = [];
    private bool engineOff;
    private bool pedalsInitialized;
    /// <summary>
    /// Holds for one step: FixedUpdate clears it, and PullHandbrake sets it again to keep the brake
    /// torque from being zeroed.
    /// </summary>
    private bool handbrakeOn;
    private bool coasting;
    /// <summary>
    /// Counts from 0 to NoOfGears - 1, so gear 0 is the lowest forward gear.
    /// </summary>
    private int m_GearNum;
    private float m_GearFactor;
    private AllItemManager? allItemManager;
    private readonly KeyboardSteering keyboardSteering = new();
    private readonly PedalThrottle pedalThrottle = new();

    /// <summary>The steering keys' lean, a share of the full lock; 0 while the tilt steers.</summary>
    public float KeyboardSteeringValue => keyboardSteering.Value;

    public float Revs { get; private set; }
    public float AccelInput { get; private set; }

    public WheelCollider[] DriveWheel => driveWheel;
    public WheelCollider[] TurnWheel => turnWheel;
    public bool Handbrake { get => handbrake; set => handbrake = value; }
    public float DiffGearing { get => diffGearing; set => diffGearing = value; }
    public float BrakeForce { get => brakeForce; set => brakeForce = value; }
    public float SteerAngle { get => steerAngle; set => steerAngle = Math.Clamp(value, 0f, 50f); }
    public float SteerSpeed { get => steerSpeed; set => steerSpeed = Math.Clamp(value, 0.001f, 1f); }
    public float DriftIntensity { get => driftIntensity; set => driftIntensity = Math.Clamp(value, 0f, 2f); }
    public float Downforce { get => downforce; set => downforce = Math.Clamp(value, 0f, 5f); }
    public float Steering { get => steering; set => steering = Math.Clamp(value, -1f, 1f); }
    public float Throttle { get => throttle; set => throttle = Math.Clamp(value, -1f, 1f); }
    public bool Drift { get => drift; set => drift = value; }
    public float MaxSpeed => m_Topspeed;
    public float Speed => Math.Max(speed, 0f);

    public int Gear => m_GearNum;
    public bool PedalsInitialized => pedalsInitialized;
    public bool EngineOff => engineOff;
    public IReadOnlyList<WheelCollider> Wheels => wheels;

    protected override void Start()
    {
        allItemManager = AllItemManager.Instance;
        _rb = GetComponent<Rigidbody>();
        if (_rb is not null && centerOfMass is not null) _rb.CenterOfMass = centerOfMass.Transform.LocalPosition;

        if (isCustomCar) SetUpCustomCar();

        wheels = GameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();
        foreach (var wheel in wheels) wheel.MotorTorque = 0.0001f;
        // Works on the wheels array, so it has to come after the array is filled.
        PullHandbrake();

        // Replaces the field's own value on a custom car; without an item manager the sum is 0,
        // which gives 8.
        if (isCustomCar) downforce = DownforceFor(allItemManager?.AllDownForce ?? 0f);
        steerSpeed = SteerSpeedFor(GameManager.Instance?.SteeringCalibration ?? 0, steerSpeed);
    }

    private void SetUpCustomCar()
    {
        GetComponent<ItemOnCarHandler>()?.InitItems();
        // A wheel that is not found drops out of the array, and FixedUpdate then splits the torque
        // over those that remain.
        driveWheel = CustomCarDriveWheelTags.Select(TaggedWheel).OfType<WheelCollider>().ToArray();
        turnWheel = CustomCarTurnWheelTags.Select(TaggedWheel).OfType<WheelCollider>().ToArray();
        if (steeringWheels is null || allItemManager is null) return;
        // Child names use underscores where item names have spaces. If several children match
        // equipped items, the last one wins; if none does, steeringWheel stays as it was.
        foreach (var child in steeringWheels.Transform.Children)
            if (allItemManager.GetItem(child.GameObject.Name.Replace('_', ' ')) is { Equipped: true })
                steeringWheel = child.GameObject;
    }

    private WheelCollider? TaggedWheel(string tag)
    {
        var wheel = Runtime.FindWithTag(tag)?.GetComponent<WheelCollider>();
        if (wheel is null) Runtime.Log.Error($"the custom car has no wheel tagged \"{tag}\"");
        return wheel;
    }

    /// <summary>
    /// More item downforce gives a smaller coefficient; each band is closed at its upper bound. The bands are
    /// looked up in whole hundredths, so a sum that lands a float's rounding step beside an edge counts as on it.
    /// </summary>
    public static float DownforceFor(float itemDownforce) => (int)MathF.Round(itemDownforce * 100f) switch
    {
        0 => 8f,
        < 0 => 0.1f,
        <= 20 => 7f,
        <= 50 => 6f,
        <= 80 => 5f,
        <= 110 => 4f,
        <= 140 => 3f,
        <= 170 => 2f,
        <= 200 => 1f,
        <= 230 => 0.5f,
        _ => 0.1f,
    };

    /// <summary>
    /// Any calibration other than 1, 2 or 3 keeps the current speed, including the 0 that Start
    /// passes when there is no game manager.
    /// </summary>
    public static float SteerSpeedFor(int calibration, float current) => calibration switch
    {
        1 => 0.1f,
        2 => 0.454f,
        3 => 1.0f,
        _ => current,
    };

    /// <summary>
    /// Sets pedalsInitialized only when both pedals are found, because ReadPedals uses them without
    /// a null check.
    /// </summary>
    public void InitPedals()
    {
        joystickAccelerate = Runtime.FindWithTag(AcceleratorTag)?.GetComponent<PedalControl>();
        joystickDecelerate = Runtime.FindWithTag(BrakeTag)?.GetComponent<PedalControl>();
        if (joystickAccelerate is null || joystickDecelerate is null)
        {
            Runtime.Log.Error($"the race screen has no pedal tagged \"{(joystickAccelerate is null ? AcceleratorTag : BrakeTag)}\"; the car stays braked");
            return;
        }
        pedalsInitialized = true;
    }

    /// <summary>
    /// Takes effect in the next step's ReadPedals, which shuts the throttle and brakes fully while
    /// the car still rolls forward.
    /// </summary>
    public void TurnOffEngine() => engineOff = true;

    public void PullHandbrake()
    {
        foreach (var wheel in wheels)
        {
            wheel.MotorTorque = 0.0001f;
            wheel.BrakeTorque = brakeForce;
        }
        handbrakeOn = true;
    }

    public float GetInput(string name) => Runtime.Input.GetAxis(name);

    protected override void FixedUpdate()
    {
        if (!pedalsInitialized) return;
        // Cleared before ReadPedals, which may pull the handbrake again for this step.
        handbrakeOn = false;
        var dt = Time.FixedDeltaTime;
        speed = _rb is null ? 0f : Vector3.Dot(_rb.Velocity, Transform.Forward) * 3.6f;

        if (!string.IsNullOrEmpty(throttleInput)) ReadPedals(dt);

        steering = steerAngle * keyboardSteering.Steer(Runtime.Input, Math.Abs(speed) / 3.6f, steerAngle, dt);
        if (steeringWheel is not null) steeringWheel.Transform.LocalRotation = new Quaternion(0f, 0f, steering / -3f * dt, 1f);

        // The squared length spares a root: 100 means faster than 10 m/s (36 km/h), in any
        // direction.
        drift = GetInput(driftInput) > 0f && _rb is not null && _rb.Velocity.LengthSquared() > 100f;

        foreach (var wheel in turnWheel)
            wheel.SteerAngle = Lerp(wheel.SteerAngle, steering, steerSpeed);

        if (!handbrakeOn)
            foreach (var wheel in wheels) wheel.BrakeTorque = 0f;

        // A throttle against the direction of travel means braking, except below 4 km/h, where it
        // becomes reverse motor torque that brings the car to rest. At 30 km/h a throttle of -1
        // brakes; at 3 km/h it pushes back.
        if (Math.Abs(speed) < 4f || SignOf(speed) == SignOf(throttle))
        {
            // The total is shared among the driven wheels: a curve value of 300 at full throttle
            // with gearing 4 and two wheels gives 600 on each.
            var torque = driveWheel.Length == 0 ? 0f : throttle * motorTorque.Evaluate(speed) * diffGearing / driveWheel.Length;
            foreach (var wheel in driveWheel) wheel.MotorTorque = torque;
        }
        else
        {
            // The engine no longer drives: the last step's torque must not push on against a light coasting brake.
            foreach (var wheel in driveWheel) wheel.MotorTorque = 0f;
            // Must run before the coasting loop, which reads each wheel's brake torque back as the
            // least it may apply.
            foreach (var wheel in wheels) wheel.BrakeTorque = Math.Abs(throttle) * brakeForce;
            if (coasting)
                foreach (var wheel in driveWheel) wheel.BrakeTorque = PedalThrottle.CoastingBrakeTorque(wheel, speed / 3.6f, wheel.BrakeTorque, brakeForce, dt);
        }

        if (drift && allowDrift && _rb is not null) AddDriftForces();

        _rb?.AddForce(-Transform.Up * speed * downforce, ForceMode.Force);

        // The fraction is cut off, not rounded, and the sign dropped: 100 km/h / 1.5 = 66.7 shows
        // as 66.
        if (speedTxt is not null) speedTxt.Text = Math.Abs((int)(speed / SpeedReadoutDivisor)).ToString(System.Globalization.CultureInfo.InvariantCulture);

        AccelInput = throttle;
        // Revs are worked out before the gear changes, so a shift is first heard in the next step.
        CalculateRevs();
        GearChanging();
    }

    private void ReadPedals(float dt)
    {
        if (engineOff)
        {
            pedalThrottle.Close();
            throttle = speed > 0f ? -1f : 0f;
            return;
        }
        coasting = false;
        var accelerate = joystickAccelerate!.Pressed;
        var brake = joystickDecelerate!.Pressed;
        if (brake)
        {
            // The brake wins over the gas, and closes it.
            pedalThrottle.Close();
            // Once the car has stopped or rolls back, the brakes are held directly, since a
            // negative throttle would then match the speed's sign and drive it backwards.
            if (speed > 0f) throttle = -1f;
            else { throttle = 0f; PullHandbrake(); }
        }
        else if (pedalThrottle.Step(accelerate, dt) is var gas && gas > 0f) throttle = gas;
        else if (speed > 0.01f)
        {
            // Negative, so that FixedUpdate brakes with it. For a mass of 200, four wheels of
            // radius 0.3 and a brake force of 1500, the share is 150 / 6000 = 0.025, or 37.5 per
            // wheel.
            throttle = -CoastShare;
            coasting = true;
        }
        else { throttle = 0f; PullHandbrake(); }
    }

    /// <summary>The throttle that slows this car as its engine's braking would while it coasts: a small share of the brakes.</summary>
    private float CoastShare => PedalThrottle.CoastShare(_rb?.Mass ?? 0f, wheels.Length > 0 ? wheels[0].Radius : 0f, wheels.Length, brakeForce);

    private void AddDriftForces()
    {
        var right = Transform.Right;
        var direction = Vector3.Normalize(new Vector3(-right.X, 0f, -right.Z));
        // Steering right under power pushes the car to its left, outwards from the turn. Mass 200,
        // 70 km/h, full throttle and half lock give 200 * 10 * 0.5 = 1000, before driftIntensity.
        // Driving straight leaves a vector of length 1.
        if (steering != 0f) direction *= _rb!.Mass * speed / 7f * throttle * steering / steerAngle;
        // Our world is right-handed: a right turn is a negative turn about the up axis.
        var torque = -Transform.Up * 0.1f * steering / steerAngle;
        _rb!.AddForce(direction * driftIntensity, ForceMode.Force);
        _rb.AddTorque(torque * driftIntensity, ForceMode.VelocityChange);
    }

    /// <summary>
    /// Finds how far the speed has climbed through the current gear's band and eases towards it, so
    /// that revs glide across a shift. With five gears, gear 2 covers 40 to 60 % of top speed; at
    /// 50 % the target is 0.5.
    /// </summary>
    public void CalculateGearFactor()
    {
        var f = 1f / NoOfGears;
        var target = InverseLerp(f * m_GearNum, f * (m_GearNum + 1), Math.Abs(Speed / m_Topspeed));
        m_GearFactor = Lerp(m_GearFactor, target, 5f * Time.FixedDeltaTime);
    }

    /// <summary>
    /// Higher gears start from higher revs. With the boundary at 1 the top is 1 in every gear,
    /// while the bottom is 0 in gear 0, 0.36 in gear 1 and 0.64 in gear 2; halfway through gear 2
    /// gives 0.82.
    /// </summary>
    public void CalculateRevs()
    {
        CalculateGearFactor();
        var gearNumFactor = m_GearNum / (float)NoOfGears;
        var revsRangeMin = ULerp(0f, m_RevRangeBoundary, CurveFactor(gearNumFactor));
        var revsRangeMax = ULerp(m_RevRangeBoundary, 1f, gearNumFactor);
        Revs = ULerp(revsRangeMin, revsRangeMax, m_GearFactor);
    }

    /// <summary>
    /// Moves at most one gear per step, and a speed exactly on a limit keeps the gear. At 90 of 200
    /// km/h the share is 0.45, above gear 1's limit of 0.4, so the car shifts to gear 2. Reversing
    /// counts as speed 0 and works down to gear 0.
    /// </summary>
    public void GearChanging()
    {
        var f = Math.Abs(Speed / m_Topspeed);
        var upGearLimit = 1f / NoOfGears * (m_GearNum + 1);
        var downGearLimit = 1f / NoOfGears * m_GearNum;
        if (m_GearNum > 0 && f < downGearLimit) m_GearNum--;
        else if (f > upGearLimit && m_GearNum < NoOfGears - 1) m_GearNum++;
    }

    /// <summary>
    /// Rises fast and then flattens: 0 gives 0, 0.2 gives 0.36 and 1 gives 1.
    /// </summary>
    public static float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    /// <summary>
    /// Does not clamp value, unlike Lerp below, so a value outside 0 to 1 overshoots the ends.
    /// </summary>
    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    private static float Lerp(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);

    private static float InverseLerp(float a, float b, float value) => a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    /// <summary>
    /// Zero counts as positive, so a closed throttle while rolling forward takes the drive branch
    /// with no torque rather than braking.
    /// </summary>
    private static int SignOf(float value) => value >= 0f ? 1 : -1;
}
