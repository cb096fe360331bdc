using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;

namespace Velmora.Engine;

/// <summary>
/// Grip of a tyre against slip: rises to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, then falls
/// smoothly to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there. Values are
/// friction coefficients (force per newton of load); <see cref="Stiffness"/> scales them all, so game code can
/// loosen a tyre for drifting.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness = 1f)
{
    public static WheelFrictionCurve DefaultForward => new(1f, 1f, 4f, 0.8f);

    public static WheelFrictionCurve DefaultSideways => new(1f, 1f, 3f, 0.75f);

    /// <summary>The friction coefficient at a slip of either sign.</summary>
    // Called some two hundred times a step by the wheels' grip search.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        float value;
        if (ExtremumSlip > 0f && s < ExtremumSlip)
        {
            var t = s / ExtremumSlip;
            value = ExtremumValue * t * (2f - t);
        }
        else if (AsymptoteSlip > ExtremumSlip && s < AsymptoteSlip)
        {
            var t = (s - MathF.Max(0f, ExtremumSlip)) / (AsymptoteSlip - MathF.Max(0f, ExtremumSlip));
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
        }
        else value = AsymptoteValue;
        return MathF.Max(0f, value * Stiffness);
    }
}

/// <summary>
/// A wheel's contact with the ground in the last physics step. Slips are dimensionless: 0 when rolling
/// freely, about 1 where the tyre grips most, above 1 when it slides. <see cref="ForwardSlip"/> is positive
/// when the wheel spins faster than the ground passes (driving), negative when it turns slower (braking);
/// <see cref="SidewaysSlip"/> is positive when the contact slides towards <see cref="SidewaysDir"/>.
/// </summary>
public readonly record struct WheelHit(
    Vector3 Point,
    Vector3 Normal,
    Vector3 ForwardDir,
    Vector3 SidewaysDir,
    float Force,
    float ForwardSlip,
    float SidewaysSlip,
    BoxCollider Collider);

/// <summary>
/// A ray-cast wheel on a <see cref="Rigidbody"/>: put it on a child object of the body whose local position
/// is the mount point (the top of the suspension travel) and whose axes are the chassis's (forward −Z, up +Y).
/// Each physics step it casts down its up axis for <see cref="SuspensionDistance"/> + <see cref="Radius"/>,
/// pushes the body with a spring and damper, and applies tyre forces at the contact point.
/// <see cref="MotorTorque"/> &gt; 0 drives the car forward; <see cref="SteerAngle"/> &gt; 0 steers right
/// (clockwise seen from above). The ray skips the body's own boxes and every trigger.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    // Slip units: a slip ratio of 0.1 and a slip angle of about 8.5° (tan 0.15) count as 1, roughly where a tyre peaks.
    private const float ForwardSlipUnit = 0.1f;
    private const float SidewaysSlipUnit = 0.15f;

    // Below this speed slips are measured against it, so a standing car does not see huge slips from jitter.
    private const float SlipSpeedFloor = 1f;

    private float _spin;
    private float _angle;
    private bool _grounded;
    private float _hitDistance;
    private WheelHit _hit;

    /// <summary>Metres.</summary>
    public float Radius { get; set; } = 0.3f;

    /// <summary>Kilograms; with the radius it gives the wheel's spin inertia (a disc).</summary>
    public float Mass { get; set; } = 15f;

    /// <summary>Metres of suspension travel below the mount point.</summary>
    public float SuspensionDistance { get; set; } = 0.2f;

    /// <summary>Newtons per metre of compression, measured from full extension.</summary>
    public float Spring { get; set; } = 30000f;

    /// <summary>Newton-seconds per metre of compression speed.</summary>
    public float Damper { get; set; } = 2500f;

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Rolling resistance coefficient: a braking torque of this × load × radius while on the ground.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>Spin damping in N·m per rad/s (bearings, air), so a lifted wheel does not spin forever.</summary>
    public float DampingRate { get; set; } = 0.05f;

    /// <summary>Drive torque in N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (its size is used; it never drives the wheel).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Degrees about the wheel's up axis; positive steers right.</summary>
    public float SteerAngle { get; set; }

    public bool IsGrounded => _grounded;

    /// <summary>Spin in revolutions per minute; positive rolls forward.</summary>
    public float Rpm => _spin * (60f / (2f * MathF.PI));

    /// <summary>The body the wheel pushes, as of the last physics step.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>The contact of the last physics step; false (and a default hit) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>Where the wheel's centre is and how it is turned (steer and spin included), for the wheel model.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var frame = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, frame);
        var travel = _grounded ? Math.Clamp(_hitDistance - Radius, 0f, SuspensionDistance) : SuspensionDistance;
        position = Transform.Position - up * travel;
        rotation = frame * SteerRotation() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_angle);
    }

    protected internal override void Awake() => PhysicsWorld.For(Runtime).Register(this);

    // ---- bookkeeping of the physics world -------------------------------------------------------

    internal bool Registered;
    internal bool Removed;
    internal Rigidbody? Owner;

    private Vector3 _mount, _up;
    private Vector3 _normal;
    private ColliderShape? _ground;

    private Quaternion SteerRotation() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * (MathF.PI / 180f));

    /// <summary>First half of the wheel's step: find the body and the ground under the wheel.</summary>
    internal void Probe(PhysicsWorld world, float dt)
    {
        _grounded = false;
        _ground = null;
        Owner = IsActiveAndEnabled ? world.FindBody(Transform) : null;
        if (Owner?.Body is not { MotionType: MotionType.Dynamic } body) return;
        world.KeepAwake(Owner);

        _mount = Transform.Position;
        _up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        var reach = MathF.Max(0f, SuspensionDistance) + MathF.Max(0.01f, Radius);
        if (!world.CastWheelRay(_mount, -_up, reach, body, out var shape, out var normal, out var distance)) return;
        _grounded = true;
        _ground = shape;
        _hitDistance = distance;
        _normal = normal == Vector3.Zero ? _up : normal;
        if (Owner.GroundedWheels++ == 0) world.NoteGrounded(Owner);

        Contact = _mount - _up * _hitDistance;
        // Held against where gravity and the forces so far would take the contact within this step.
        _relative = Owner.PredictedPointVelocity(Contact, dt, world.Gravity) - GroundVelocity(Contact);
        Compression = reach - _hitDistance;
        CompressionSpeed = -Vector3.Dot(_relative, _up);
        Load = MathF.Max(0f, Spring * Compression + Damper * CompressionSpeed);
    }

    internal bool Grounded => _grounded;
    internal Vector3 Axis => _up;
    internal Vector3 Contact;
    internal float Compression;
    internal float CompressionSpeed;

    /// <summary>The suspension's push this step; the world may replace the plain spring-and-damper value (see there).</summary>
    internal float Load;

    private Vector3 _relative;

    /// <summary>Second half: suspension, tyre forces and wheel spin over one step of <paramref name="dt"/> seconds.</summary>
    internal void Solve(float dt)
    {
        var radius = MathF.Max(0.01f, Radius);
        var inertia = MathF.Max(0.5f * Mass * radius * radius, 1e-3f);
        var spin = _spin + MotorTorque / inertia * dt;

        if (!_grounded || Owner is null)
        {
            var resist = MathF.Abs(BrakeTorque) + DampingRate * MathF.Abs(spin);
            _spin = TowardZero(spin, resist * dt / inertia);
            Advance(dt);
            return;
        }

        var body = Owner;
        var contact = Contact;
        var relative = _relative;
        var load = Load;

        // Tyre axes in the ground plane, turned by the steering.
        var heading = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation * SteerRotation());
        var forward = heading - _normal * Vector3.Dot(heading, _normal);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : heading;
        var sideways = Vector3.Normalize(Vector3.Cross(forward, _normal));
        var longSpeed = Vector3.Dot(relative, forward);
        var latSpeed = Vector3.Dot(relative, sideways);
        var slipBase = MathF.Max(MathF.Abs(longSpeed), SlipSpeedFloor);

        // Each grounded wheel may stop only its share of the body: together they can stop it within a step, never flip it.
        var share = MathF.Max(1, body.GroundedWheels);
        var forwardMass = body.EffectiveMass(contact, forward) / share;
        var sidewaysMass = body.EffectiveMass(contact, sideways) / share;

        var hold = MathF.Abs(BrakeTorque) + RollingResistance * load * radius + DampingRate * MathF.Abs(spin);
        var forwardScale = slipBase * ForwardSlipUnit;

        // First try the wheel held still by its brake (static brake friction), then let it turn.
        var lockedForce = Grip(-longSpeed, 1f / forwardMass, dt, load, ForwardFriction, forwardScale, out var lockedSlip);
        float forwardForce, forwardSlip;
        if (hold * dt >= MathF.Abs(inertia * spin - lockedForce * radius * dt))
        {
            spin = 0f;
            forwardForce = lockedForce;
            forwardSlip = lockedSlip;
        }
        else
        {
            spin = TowardZero(spin, hold * dt / inertia);
            var reduced = radius * radius / inertia + 1f / forwardMass;
            forwardForce = Grip(spin * radius - longSpeed, reduced, dt, load, ForwardFriction, forwardScale, out forwardSlip);
            spin -= forwardForce * radius * dt / inertia;
        }

        var sidewaysForce = -Grip(latSpeed, 1f / sidewaysMass, dt, load, SidewaysFriction, slipBase * SidewaysSlipUnit, out var sidewaysSlip);

        var force = _up * load + forward * forwardForce + sideways * sidewaysForce;
        body.AddForceAtPosition(force, contact);
        if (_ground?.Collider.Owner is { Body.MotionType: MotionType.Dynamic } other) other.AddForceAtPosition(-force, contact);

        _spin = spin;
        _hit = new WheelHit(contact, _normal, forward, sideways, load, forwardSlip, sidewaysSlip, _ground!.Collider);
        Advance(dt);
    }

    private Vector3 GroundVelocity(Vector3 point) =>
        _ground?.Collider.Owner is { Body: not null } other ? other.SolverPointVelocity(point) : Vector3.Zero;

    private void Advance(float dt)
    {
        _angle += _spin * dt;
        const float Turn = 2f * MathF.PI;
        if (_angle > Turn || _angle < -Turn) _angle %= Turn;
    }

    /// <summary>
    /// The grip force of one tyre direction over a step, solved implicitly so that stiff tyres stay stable on
    /// a 50 Hz step: the force F (same sign as the sliding speed <paramref name="speed"/>, in m/s) and the slip it
    /// leaves behind agree with the friction curve, F = load × curve(slip after the step). <paramref name="compliance"/>
    /// is how much sliding speed one newton-second takes away (the inverse of the mass the force works on).
    /// Where the curve allows both gripping and sliding, the tyre grips.
    /// </summary>
    private static float Grip(float speed, float compliance, float dt, float load, in WheelFrictionCurve curve, float slipScale, out float slip)
    {
        var sliding = MathF.Abs(speed);
        if (sliding == 0f || load <= 0f)
        {
            slip = speed / slipScale;
            return 0f;
        }
        var perSpeed = 1f / (compliance * dt);
        var peak = MathF.Min(sliding, MathF.Max(0f, curve.ExtremumSlip) * slipScale);
        float low, high;
        if (Excess(peak, sliding, perSpeed, load, curve, slipScale) <= 0f) (low, high) = (0f, peak);
        else (low, high) = (peak, sliding);
        for (var i = 0; i < 18; i++)
        {
            var middle = 0.5f * (low + high);
            if (Excess(middle, sliding, perSpeed, load, curve, slipScale) > 0f) low = middle;
            else high = middle;
        }
        var left = 0.5f * (low + high);
        slip = MathF.Sign(speed) * left / slipScale;
        return MathF.Sign(speed) * (sliding - left) * perSpeed;
    }

    /// <summary>Force needed to leave <paramref name="left"/> m/s of sliding, less what the tyre gives at that slip.</summary>
    private static float Excess(float left, float sliding, float perSpeed, float load, in WheelFrictionCurve curve, float slipScale) =>
        (sliding - left) * perSpeed - load * curve.Evaluate(left / slipScale);

    private static float TowardZero(float value, float amount) =>
        MathF.Abs(value) <= amount ? 0f : value - MathF.Sign(value) * amount;
}
