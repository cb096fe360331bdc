using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// Makes its object a simulated body: the physics world moves it, and its transform follows after every
/// step. Box colliders on the object and its children (down to the next body) give it shape; their
/// volumes spread <see cref="Mass"/> and give the inertia. Units: metres, kilograms, seconds, radians.
/// Moving the transform from game code teleports the body.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private Vector3? _centerOfMass;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); MassDirty = true; }
    }

    /// <summary>
    /// Centre of mass in the object's local frame. Until set it is the volume centre of the solid boxes;
    /// setting it keeps it there whatever boxes come and go.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? AppliedCenterOfMass;
        set { _centerOfMass = value; MassDirty = true; }
    }

    /// <summary>Goes back to the centre of mass computed from the boxes.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        MassDirty = true;
    }

    public Vector3 WorldCenterOfMass => Body is { } b ? (Vector3)b.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Linear velocity of the centre of mass, world frame, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body is { MotionType: not MotionType.Static } b) b.Velocity = value;
        }
    }

    /// <summary>Angular velocity, world frame, rad/s (right-handed: positive about +Y turns the forward −Z towards −X).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { MotionType: not MotionType.Static } b) b.AngularVelocity = value;
        }
    }

    /// <summary>A kinematic body is moved only by game code (transform or velocity); it pushes others and ignores forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; PropertiesEdited(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; PropertiesEdited(); }
    }

    /// <summary>Linear drag in 1/s: each second of free motion loses about this fraction of the speed.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); PropertiesEdited(); }
    }

    /// <summary>Angular drag in 1/s.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); PropertiesEdited(); }
    }

    /// <summary>World position of the object (not of the centre of mass).</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>True while the solver has put the body to rest; any force or velocity change wakes it.</summary>
    public bool IsSleeping => Body is { } b && !b.Data.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            default: _velocityChange += force; break;
        }
        MarkPending();
    }

    /// <summary>A force in the object's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A torque about the centre of mass, world frame.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _angularVelocityChange += torque; break;
        }
        MarkPending();
    }

    /// <summary>A torque given in the object's local frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force acting at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    protected internal override void Awake() => PhysicsWorld.For(Runtime).Register(this);

    // ---- bookkeeping of the physics world -------------------------------------------------------

    internal int Id;
    internal bool Registered;
    internal bool Removed;
    internal JBody? Body;
    internal PhysicsWorld? World;
    internal bool QueuedForShapes;
    private bool _massDirty = true;

    /// <summary>Shapes, centre of mass or inertia must be rebuilt before the next step.</summary>
    internal bool MassDirty
    {
        get => _massDirty;
        set
        {
            _massDirty = value;
            if (value && !QueuedForShapes && World is not null)
            {
                QueuedForShapes = true;
                World.QueueShapes(this);
            }
        }
    }

    /// <summary>Trigger overlaps this body takes part in, so only moving bodies' overlaps need checking each step.</summary>
    internal readonly List<TriggerContact> TriggerContacts = new();
    internal bool PropertiesDirty = true;

    private void PropertiesEdited()
    {
        PropertiesDirty = true;
        if (IsAttached) Runtime.NoteBodyEdit();
    }
    internal int WrittenVersion = int.MinValue;
    internal bool WasAwake;
    internal int FollowedAt;
    internal Vector3 AppliedCenterOfMass;
    internal readonly List<BoxCollider> Colliders = new();
    internal readonly List<ColliderShape> Shapes = new();
    internal int GroundedWheels;
    internal bool HasPending;
    internal bool KeptAwake;

    private Vector3 _force, _acceleration, _impulse, _velocityChange;
    private Vector3 _torque, _angularAcceleration, _angularImpulse, _angularVelocityChange;

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    internal float LinearDampingPerStep(float dt) => _drag * dt / (1f + _drag * dt);

    internal float AngularDampingPerStep(float dt) => _angularDrag * dt / (1f + _angularDrag * dt);

    /// <summary>Velocity of a world point from the solver's state (the step's starting state).</summary>
    internal Vector3 SolverPointVelocity(Vector3 worldPoint)
    {
        var b = Body!;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, worldPoint - (Vector3)b.Position);
    }

    /// <summary>Inverse inertia applied to a world-frame vector.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 world)
    {
        var b = Body!;
        var q = b.Orientation;
        var local = JVector.ConjugatedTransform(world, q);
        var inverse = b.InverseInertia;
        var scaled = JVector.Transform(local, inverse);
        return JVector.Transform(scaled, q);
    }

    /// <summary>Mass seen by a push along <paramref name="direction"/> (unit) at a world point.</summary>
    internal float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        var arm = Vector3.Cross(worldPoint - (Vector3)Body!.Position, direction);
        var denominator = 1f / _mass + Vector3.Dot(arm, ApplyInverseInertia(arm));
        return 1f / denominator;
    }

    /// <summary>
    /// Velocity of a world point at the end of the coming step if only gravity and the forces gathered so
    /// far acted on the body (what wheels must hold against).
    /// </summary>
    internal Vector3 PredictedPointVelocity(Vector3 worldPoint, float dt, Vector3 gravity)
    {
        var b = Body!;
        var (dv, dw) = HasPending ? PendingChange(dt) : (Vector3.Zero, Vector3.Zero);
        if (b.AffectedByGravity) dv += gravity * dt;
        var linear = (Vector3)b.Velocity + dv;
        var angular = (Vector3)b.AngularVelocity + dw;
        return linear + Vector3.Cross(angular, worldPoint - (Vector3)b.Position);
    }

    private (Vector3 Linear, Vector3 Angular) PendingChange(float dt)
    {
        var inverseMass = 1f / _mass;
        var dv = (_force * inverseMass + _acceleration) * dt + _impulse * inverseMass + _velocityChange;
        var dw = ApplyInverseInertia(_torque * dt + _angularImpulse) + _angularAcceleration * dt + _angularVelocityChange;
        return (dv, dw);
    }

    /// <summary>Turns the forces gathered since the last step into velocity changes, just before the solver runs.</summary>
    internal void ApplyPending(float dt)
    {
        if (!HasPending) return;
        var b = Body!;
        if (b.MotionType == MotionType.Dynamic)
        {
            var (dv, dw) = PendingChange(dt);
            if (dv != Vector3.Zero) b.Velocity = (Vector3)b.Velocity + dv;
            if (dw != Vector3.Zero) b.AngularVelocity = (Vector3)b.AngularVelocity + dw;
            if ((dv != Vector3.Zero || dw != Vector3.Zero) && !b.Data.IsActive) b.SetActivationState(true);
        }
        ClearPending();
    }

    private void MarkPending()
    {
        if (HasPending) return;
        HasPending = true;
        World?.QueuePending(this);
    }

    internal void ClearPending()
    {
        _force = _acceleration = _impulse = _velocityChange = Vector3.Zero;
        _torque = _angularAcceleration = _angularImpulse = _angularVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    /// <summary>Remembers the solver's velocities while the body is out of the world.</summary>
    internal void KeepVelocities()
    {
        if (Body is null) return;
        _velocity = Body.Velocity;
        _angularVelocity = Body.AngularVelocity;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
}
