using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// The rigid-body world of a run (Jitter2 inside). It steps with the fixed step, after the behaviours'
/// FixedUpdate. One step: take in new, moved, shown or hidden bodies and boxes -> wheels (ray casts, spring,
/// tyre forces) -> the forces gathered since the last step -> the solver -> object transforms follow their
/// bodies -> trigger enters, delivered to both sides.
/// <para>
/// Trigger enters go to the object owning each side (the <see cref="Rigidbody"/>'s object, or the box's own
/// object when it is fixed) and also to the trigger box's own object when that is a different one; the
/// other side is passed as that side's owning object, so its tag and name are at hand. An enter is
/// reported once when two bodies start to overlap through at least one trigger box, however many of their
/// boxes touch, and again only after they have been apart for a step.
/// </para>
/// Deterministic: single-threaded, fixed step, everything kept in registration order.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    private const float StandardGravity = 9.81f;

    // Half of it may fill before the library grows the table back to its own size: an autocross starts with under 400
    // candidate pairs (the cones on the ground), a race then has a dozen; see BroadPhasePairTable.
    private const int BroadPhasePairSlots = 1024;

    private readonly GameRuntime _runtime;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<BoxCollider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Rigidbody> _shapeQueue = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<TriggerContact> _enters = new();
    private readonly Dictionary<PairKey, TriggerContact> _touching = new();
    private readonly List<TriggerContact> _parted = new();
    // The bodies the solver moves this step, in registration order, and those it moved in the last one (one more
    // write brings their objects to where they came to rest): only these need following and trigger look-ups.
    private readonly List<Rigidbody> _awake = new();
    private readonly List<Rigidbody> _wasAwake = new();
    private readonly List<Rigidbody> _following = new();
    // Of the hundreds of bodies (mostly cones at rest) only these need looking at in a step: those given a force since
    // the last one, and those whose wheels touched the ground in the last one.
    private readonly List<Rigidbody> _pending = new();
    private readonly List<Rigidbody> _grounded = new();
    private int _followPass;
    private int _stamp;
    private bool _sweepAllContacts;
    private int _nextId = 1;
    private int _epoch;
    private bool _hasRemovals;
    private bool _stepping;
    // What the objects' state was when bodies and boxes were last all looked at: while the hierarchy, the edits
    // of bodies and boxes and the bodies in the world stay as they were, none of them can need anything.
    private (long Hierarchy, long Edits, int Epoch) _lookedAt = (-1, -1, -1);
    private bool _registered;
    private JBody? _rayIgnore;
    private bool _rayHitsTriggers;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;

    private PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            Gravity = new JVector(0f, -StandardGravity, 0f),
            SubstepCount = 1,
        };
        _world.DynamicTree.Filter = MayTouch;
        BroadPhasePairTable.TryResize(_world.DynamicTree, BroadPhasePairSlots);
        _rayFilter = AcceptForRay;
    }

    /// <summary>The runtime's physics world, made and registered on first use.</summary>
    public static PhysicsWorld For(GameRuntime runtime)
    {
        if (runtime.FindFixedStepSystem<PhysicsWorld>() is { } existing) return existing;
        var world = new PhysicsWorld(runtime);
        runtime.AddFixedStepSystem(world);
        return world;
    }

    /// <summary>m/s²; (0, −9.81, 0) unless changed.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Bodies taking part in the simulation (rigid bodies in the world and fixed boxes).</summary>
    public int BodyCount => _world.RigidBodies.Count - 1;

    /// <summary>Rigid bodies the solver is moving now (not asleep).</summary>
    public int AwakeBodyCount
    {
        get
        {
            var count = 0;
            foreach (var rb in _bodies)
                if (rb.Body is { } body && IsAwake(body)) count++;
            return count;
        }
    }

    /// <summary>The broad phase's table of candidate pairs: its slots (each walked at every step) and the pairs in it.</summary>
    public (int Slots, int Pairs) BroadPhasePairs => _world.DynamicTree.HashSetInfo;

    /// <summary>
    /// The nearest box along a ray within <paramref name="maxDistance"/> metres, skipping the boxes of
    /// <paramref name="ignore"/> and, unless asked, triggers.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        if (!_stepping) Synchronise();
        var unit = Vector3.Normalize(direction);
        if (!Cast(origin, unit, maxDistance, ignore?.Body, hitTriggers, out var shape, out var normal, out var distance)) return false;
        hit = new RaycastHit(origin + unit * distance, normal, distance, shape.Collider);
        return true;
    }

    // ---- registration ------------------------------------------------------------------------

    internal void Register(Rigidbody body)
    {
        if (body.Registered) return;
        body.Registered = true;
        body.Id = _nextId++;
        body.World = this;
        body.Transform.PhysicsWatchers++;
        _bodies.Add(body);
        if (body.HasPending) _pending.Add(body);
        _registered = true;
    }

    internal void Register(BoxCollider collider)
    {
        if (collider.Registered) return;
        collider.Registered = true;
        collider.Id = _nextId++;
        collider.Transform.PhysicsWatchers++;
        _colliders.Add(collider);
        _registered = true;
    }

    internal void Register(WheelCollider wheel)
    {
        if (wheel.Registered) return;
        wheel.Registered = true;
        _wheels.Add(wheel);
    }

    public void OnObjectDestroyed(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case BoxCollider { Registered: true, Removed: false } collider:
                    collider.Removed = true;
                    collider.Transform.PhysicsWatchers--;
                    _sweepAllContacts = true;
                    Detach(collider);
                    _hasRemovals = true;
                    break;
                case Rigidbody { Registered: true, Removed: false } body:
                    body.Removed = true;
                    body.Transform.PhysicsWatchers--;
                    TakeOut(body);
                    _hasRemovals = true;
                    break;
                case WheelCollider { Registered: true, Removed: false } wheel:
                    wheel.Removed = true;
                    wheel.Owner = null;
                    _hasRemovals = true;
                    break;
            }
        }
    }

    // ---- the step ----------------------------------------------------------------------------

    public void Step(float seconds)
    {
        Synchronise();
        _stepping = true;
        try
        {
            foreach (var body in _grounded) body.GroundedWheels = 0;
            _grounded.Clear();
            foreach (var wheel in _wheels) wheel.Probe(this, seconds);
            SolveSuspensions(seconds);
            foreach (var wheel in _wheels) wheel.Solve(seconds);
            ApplyPendingForces(seconds);

            // A start with more candidate pairs than the small table holds made the library grow it; once the pairs
            // are few again (the cones at rest), it is made small again.
            if (_world.DynamicTree.HashSetInfo.TotalSize > BroadPhasePairSlots) BroadPhasePairTable.TryResize(_world.DynamicTree, BroadPhasePairSlots);
            _world.Step(seconds, multiThread: false);
            FollowBodies();
            FindTriggerContacts();
        }
        finally
        {
            _stepping = false;
        }
        DeliverEnters();
    }

    /// <summary>The forces gathered since the last step become velocity changes, body by body in registration order.</summary>
    private void ApplyPendingForces(float seconds)
    {
        if (_pending.Count > 1) _pending.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        foreach (var body in _pending)
        {
            if (body.Body is null || body.Removed) body.ClearPending();
            else body.ApplyPending(seconds);
        }
        _pending.Clear();
    }

    /// <summary>A body was given its first force or torque since the last step.</summary>
    internal void QueuePending(Rigidbody body) => _pending.Add(body);

    /// <summary>A body's first wheel on the ground this step; the count goes back to zero at the next.</summary>
    internal void NoteGrounded(Rigidbody body) => _grounded.Add(body);

    /// <summary>Brings the solver in line with the objects: new and removed parts, shown and hidden ones, moves made by game code.</summary>
    private void Synchronise()
    {
        if (_hasRemovals)
        {
            _bodies.RemoveAll(static b => b.Removed);
            _colliders.RemoveAll(static c => c.Removed);
            _wheels.RemoveAll(static w => w.Removed);
            _hasRemovals = false;
            _registered = true;
        }

        if (_registered || _lookedAt != (_runtime.HierarchyVersion, _runtime.BodyEdits, _epoch)) LookAtAll();
        foreach (var rb in _shapeQueue)
        {
            rb.QueuedForShapes = false;
            if (rb.Body is not null && !rb.Removed && rb.MassDirty) BuildShapes(rb);
        }
        _shapeQueue.Clear();
    }

    private void LookAtAll()
    {
        _registered = false;

        foreach (var rb in _bodies)
        {
            if (!rb.GameObject.ActiveInHierarchy)
            {
                if (rb.Body is not null) TakeOut(rb);
                continue;
            }
            if (rb.Body is null) PutIn(rb);
            else if (rb.Transform.Version != rb.WrittenVersion) Teleport(rb);
            if (rb.PropertiesDirty) ApplyProperties(rb);
        }

        foreach (var collider in _colliders)
        {
            if (!collider.IsActiveAndEnabled)
            {
                Detach(collider);
                continue;
            }
            var placed = collider.Owner is not null || collider.StaticBody is not null;
            var changed = !placed || collider.Dirty || collider.SeenVersion != collider.Transform.Version;
            if (!changed && collider.SeenEpoch == _epoch) continue;

            var owner = FindBody(collider.Transform);
            if (owner != collider.Owner)
            {
                Detach(collider);
                changed = true;
            }
            if (changed)
            {
                if (owner is not null)
                {
                    if (collider.Owner is null)
                    {
                        Detach(collider);
                        collider.Owner = owner;
                        owner.Colliders.Add(collider);
                    }
                    owner.MassDirty = true;
                }
                else
                {
                    Detach(collider);
                    BuildFixed(collider);
                }
            }
            collider.Dirty = false;
            collider.SeenVersion = collider.Transform.Version;
            collider.SeenEpoch = _epoch;
        }
        _lookedAt = (_runtime.HierarchyVersion, _runtime.BodyEdits, _epoch);
    }

    internal void QueueShapes(Rigidbody body) => _shapeQueue.Add(body);

    internal Rigidbody? FindBody(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { Registered: true, Removed: false, Body: not null } rb) return rb;
        }
        return null;
    }

    private void PutIn(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var rotation = rb.Transform.Rotation;
        body.Orientation = rotation;
        body.Position = rb.Transform.Position + Vector3.Transform(rb.AppliedCenterOfMass, rotation);
        body.Velocity = rb.StoredVelocity;
        body.AngularVelocity = rb.StoredAngularVelocity;
        rb.WrittenVersion = rb.Transform.Version;
        MarkWasAwake(rb);
        rb.MassDirty = true;
        rb.PropertiesDirty = true;
        rb.KeptAwake = false;
        _epoch++;
    }

    private void TakeOut(Rigidbody rb)
    {
        if (rb.Body is null) return;
        _sweepAllContacts = true;
        rb.KeepVelocities();
        foreach (var collider in rb.Colliders)
        {
            collider.Owner = null;
            collider.Shape = null;
        }
        rb.Colliders.Clear();
        rb.Shapes.Clear();
        _world.Remove(rb.Body);
        rb.Body = null;
        rb.ClearPending();
        _epoch++;
    }

    private void Teleport(Rigidbody rb)
    {
        var body = rb.Body!;
        var rotation = rb.Transform.Rotation;
        body.Orientation = rotation;
        body.Position = rb.Transform.Position + Vector3.Transform(rb.AppliedCenterOfMass, rotation);
        rb.WrittenVersion = rb.Transform.Version;
        MarkWasAwake(rb);
    }

    private void MarkWasAwake(Rigidbody rb)
    {
        if (rb.WasAwake) return;
        rb.WasAwake = true;
        _wasAwake.Add(rb);
    }

    private static void ApplyProperties(Rigidbody rb)
    {
        var body = rb.Body!;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion) body.MotionType = motion;
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (rb.LinearDampingPerStep(GameTime.FixedStep), rb.AngularDampingPerStep(GameTime.FixedStep));
        rb.PropertiesDirty = false;
    }

    /// <summary>Wheels keep their body awake: a car rolling slowly must not be put to rest under the driver.</summary>
    internal void KeepAwake(Rigidbody rb)
    {
        if (rb.KeptAwake || rb.Body is null) return;
        rb.Body.DeactivationTime = TimeSpan.FromDays(3650);
        rb.KeptAwake = true;
    }

    private void Detach(BoxCollider collider)
    {
        if (collider.Shape is not null || collider.Owner is not null || collider.StaticBody is not null) _sweepAllContacts = true;
        if (collider.StaticBody is not null)
        {
            _world.Remove(collider.StaticBody);
            collider.StaticBody = null;
        }
        if (collider.Owner is { } owner)
        {
            owner.Colliders.Remove(collider);
            owner.MassDirty = true;
            collider.Owner = null;
        }
        collider.Shape = null;
    }

    /// <summary>A box with no body above it: a fixed body of its own at the object's pose.</summary>
    private void BuildFixed(BoxCollider collider)
    {
        var transform = collider.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var box = BoxInFrame(collider, FrameInverse(position, rotation));
        var shape = new ColliderShape(collider, collider.Size, box.Center, box.Linear, onFixedBody: true);
        var body = _world.CreateRigidBody();
        body.Tag = collider;
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = position;
        body.Orientation = rotation;
        body.Friction = collider.Friction;
        body.Restitution = collider.Bounciness;
        body.MotionType = MotionType.Static;
        collider.StaticBody = body;
        collider.Shape = shape;
    }

    /// <summary>Rebuilds a body's shapes, centre of mass and inertia from its boxes, keeping the object where it is.</summary>
    private static void BuildShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        var position = rb.Transform.Position;
        var rotation = rb.Transform.Rotation;
        var inverse = FrameInverse(position, rotation);

        Span<BoxInBody> boxes = rb.Colliders.Count <= 16 ? stackalloc BoxInBody[rb.Colliders.Count] : new BoxInBody[rb.Colliders.Count];
        var volume = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = BoxInFrame(rb.Colliders[i], inverse);
            if (rb.Colliders[i].IsTrigger) continue;
            volume += boxes[i].Volume;
            weighted += boxes[i].Center * boxes[i].Volume;
        }
        var center = rb.ExplicitCenterOfMass ?? (volume > 0f ? weighted / volume : Vector3.Zero);

        var inertia = new Inertia();
        var friction = 0f;
        var bounciness = 0f;
        var solids = 0;
        for (var i = 0; i < boxes.Length; i++)
        {
            if (rb.Colliders[i].IsTrigger) continue;
            solids++;
            friction = MathF.Max(friction, rb.Colliders[i].Friction);
            bounciness = MathF.Max(bounciness, rb.Colliders[i].Bounciness);
            inertia.AddBox(boxes[i], rb.Mass * boxes[i].Volume / volume, center);
        }
        if (solids == 0 || !inertia.IsUsable) inertia = Inertia.Cube(rb.Mass);

        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.Shapes.Clear();
        for (var i = 0; i < boxes.Length; i++)
        {
            var collider = rb.Colliders[i];
            var shape = new ColliderShape(collider, collider.Size, boxes[i].Center - center, boxes[i].Linear, onFixedBody: false);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
            rb.Shapes.Add(shape);
        }
        var tensor = inertia.ToMatrix();
        body.SetMassInertia(tensor, rb.Mass, false);
        body.Friction = solids > 0 ? friction : 0.6f;
        body.Restitution = bounciness;
        if (center != rb.AppliedCenterOfMass || body.Position != (JVector)(position + Vector3.Transform(center, rotation)))
        {
            rb.AppliedCenterOfMass = center;
            body.Position = position + Vector3.Transform(center, rotation);
        }
        rb.MassDirty = false;
    }

    /// <summary>After the solver: every moving body's object takes the body's pose.</summary>
    private void FollowBodies()
    {
        var pass = ++_followPass;
        _awake.Clear();
        foreach (var body in _world.RigidBodies.Active)
        {
            if (body.Tag is not Rigidbody rb || body.MotionType == MotionType.Static) continue;
            rb.FollowedAt = pass;
            _awake.Add(rb);
        }
        // Registration order, as a parent body must take its pose before a body below it.
        _awake.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        _following.Clear();
        _following.AddRange(_awake);
        foreach (var rb in _wasAwake)
            if (rb.FollowedAt != pass && rb.Body is { MotionType: not MotionType.Static }) _following.Add(rb);
        if (_following.Count > _awake.Count) _following.Sort(static (a, b) => a.Id.CompareTo(b.Id));

        var editsBefore = _runtime.BodyEdits;
        var ownEdits = 0L;
        foreach (var rb in _following)
        {
            var body = rb.Body!;
            var rotation = (Quaternion)body.Orientation;
            rb.Transform.Position = (Vector3)body.Position - Vector3.Transform(rb.AppliedCenterOfMass, rotation);
            rb.Transform.Rotation = rotation;
            rb.WrittenVersion = rb.Transform.Version;
            foreach (var collider in rb.Colliders) collider.SeenVersion = collider.Transform.Version;
            // Two moves (position, rotation), each seen by the body and by each of its boxes.
            ownEdits += 2 * (1 + rb.Colliders.Count);
        }

        foreach (var rb in _wasAwake) rb.WasAwake = false;
        _wasAwake.Clear();
        foreach (var rb in _awake) MarkWasAwake(rb);
        // Moving the bodies is no edit to take in, unless it moved another body or a box of another body with them.
        if (_lookedAt.Edits == editsBefore && _runtime.BodyEdits == editsBefore + ownEdits) _lookedAt.Edits = _runtime.BodyEdits;
    }

    // ---- suspensions ------------------------------------------------------------------------------

    private readonly List<WheelCollider> _axle = new();
    private readonly List<Rigidbody> _sprung = new();

    /// <summary>
    /// The dampers of one body's wheels are solved together and implicitly: each wheel's push changes how
    /// fast every wheel of the body compresses within the step, so the forces are found from
    /// F = spring + damper × (compression speed after the step). A plain per-wheel damper overshoots on a
    /// light car at 50 Hz and rocks it from side to side every other step.
    /// </summary>
    private void SolveSuspensions(float dt)
    {
        _sprung.Clear();
        foreach (var wheel in _wheels)
        {
            if (!wheel.Grounded || wheel.Owner is not { } body || _sprung.Contains(body)) continue;
            _sprung.Add(body);
            _axle.Clear();
            foreach (var other in _wheels)
                if (other.Grounded && other.Owner == body) _axle.Add(other);
            SolveSuspension(body, _axle, dt);
        }
    }

    private static void SolveSuspension(Rigidbody body, List<WheelCollider> wheels, float dt)
    {
        var n = wheels.Count;
        if (n > 16) return;
        Span<float> a = stackalloc float[n * n];
        Span<float> b = stackalloc float[n];
        Span<Vector3> arms = stackalloc Vector3[n];
        var center = (Vector3)body.Body!.Position;
        for (var i = 0; i < n; i++) arms[i] = Vector3.Cross(wheels[i].Contact - center, wheels[i].Axis);
        var inverseMass = 1f / body.Mass;
        for (var i = 0; i < n; i++)
        {
            var wheel = wheels[i];
            var damper = MathF.Max(0f, wheel.Damper);
            b[i] = wheel.Spring * wheel.Compression + damper * wheel.CompressionSpeed;
            var turned = body.ApplyInverseInertia(arms[i]);
            for (var j = 0; j < n; j++)
            {
                // How much one newton-second at wheel j slows the compression of wheel i.
                var mobility = inverseMass * Vector3.Dot(wheel.Axis, wheels[j].Axis) + Vector3.Dot(arms[j], turned);
                a[i * n + j] = (i == j ? 1f : 0f) + damper * dt * mobility;
            }
        }
        if (!SolveLinear(a, b, n)) return;
        for (var i = 0; i < n; i++)
            wheels[i].Load = float.IsFinite(b[i]) ? MathF.Max(0f, b[i]) : wheels[i].Load;
    }

    /// <summary>Gaussian elimination with partial pivoting, in place; the answer replaces <paramref name="b"/>.</summary>
    private static bool SolveLinear(Span<float> a, Span<float> b, int n)
    {
        for (var column = 0; column < n; column++)
        {
            var pivot = column;
            for (var row = column + 1; row < n; row++)
                if (MathF.Abs(a[row * n + column]) > MathF.Abs(a[pivot * n + column])) pivot = row;
            if (MathF.Abs(a[pivot * n + column]) < 1e-12f) return false;
            if (pivot != column)
            {
                for (var k = 0; k < n; k++) (a[column * n + k], a[pivot * n + k]) = (a[pivot * n + k], a[column * n + k]);
                (b[column], b[pivot]) = (b[pivot], b[column]);
            }
            for (var row = column + 1; row < n; row++)
            {
                var factor = a[row * n + column] / a[column * n + column];
                if (factor == 0f) continue;
                for (var k = column; k < n; k++) a[row * n + k] -= factor * a[column * n + k];
                b[row] -= factor * b[column];
            }
        }
        for (var row = n - 1; row >= 0; row--)
        {
            var sum = b[row];
            for (var k = row + 1; k < n; k++) sum -= a[row * n + k] * b[k];
            b[row] = sum / a[row * n + row];
        }
        return true;
    }

    // ---- ray casts -----------------------------------------------------------------------------

    internal bool CastWheelRay(Vector3 origin, Vector3 direction, float length, JBody chassis, out ColliderShape shape, out Vector3 normal, out float distance) =>
        Cast(origin, direction, length, chassis, hitTriggers: false, out shape, out normal, out distance);

    private bool Cast(Vector3 origin, Vector3 unitDirection, float length, JBody? ignore, bool hitTriggers, out ColliderShape shape, out Vector3 normal, out float distance)
    {
        _rayIgnore = ignore;
        _rayHitsTriggers = hitTriggers;
        var found = _world.DynamicTree.RayCast(origin, unitDirection, length, _rayFilter, null, out var proxy, out var n, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape hitShape)
        {
            shape = null!;
            normal = Vector3.Zero;
            distance = 0f;
            return false;
        }
        shape = hitShape;
        normal = n;
        distance = lambda;
        return true;
    }

    private bool AcceptForRay(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && (_rayHitsTriggers || !shape.IsTrigger) && (_rayIgnore is null || shape.RigidBody != _rayIgnore);

    // ---- triggers ------------------------------------------------------------------------------

    /// <summary>
    /// Which pairs of bodies overlap through a trigger after this step. Only moving bodies are looked up;
    /// a pair where both sides are at rest keeps its state from the last step, so sleeping cones in a
    /// volume cost nothing and do not enter it again when they wake.
    /// </summary>
    private void FindTriggerContacts()
    {
        _stamp++;
        foreach (var rb in _awake)
        {
            var body = rb.Body!;
            foreach (var shape in rb.Shapes)
            {
                _candidates.Clear();
                var bounds = shape.WorldBoundingBox;
                _world.DynamicTree.Query(_candidates, bounds);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not ColliderShape other || other.RigidBody == body) continue;
                    if (!shape.IsTrigger && !other.IsTrigger) continue;
                    var key = PairKey.Of(shape.Collider.EntityId, other.Collider.EntityId);
                    var known = _touching.TryGetValue(key, out var contact);
                    if (known && contact!.Stamp == _stamp) continue;
                    if (!Overlap(shape, other)) continue;
                    if (known)
                    {
                        contact!.Stamp = _stamp;
                        continue;
                    }
                    contact = shape.Collider.EntityId < other.Collider.EntityId
                        ? new TriggerContact(key, shape.Collider, other.Collider)
                        : new TriggerContact(key, other.Collider, shape.Collider);
                    contact.Stamp = _stamp;
                    _touching.Add(key, contact);
                    contact.LowBody?.TriggerContacts.Add(contact);
                    contact.HighBody?.TriggerContacts.Add(contact);
                    _enters.Add(contact);
                }
            }
        }

        // A pair ends when a moving side no longer finds it; pairs of two resting sides stay as they were.
        _parted.Clear();
        if (_sweepAllContacts)
        {
            _sweepAllContacts = false;
            foreach (var (key, contact) in _touching)
                if (contact.Stamp != _stamp && !Rests(contact, key)) _parted.Add(contact);
        }
        else
        {
            foreach (var rb in _awake)
            {
                foreach (var contact in rb.TriggerContacts)
                    if (contact.Stamp != _stamp) _parted.Add(contact);
            }
        }
        foreach (var contact in _parted)
        {
            if (!_touching.Remove(contact.Key)) continue;
            contact.LowBody?.TriggerContacts.Remove(contact);
            contact.HighBody?.TriggerContacts.Remove(contact);
        }
        _enters.Sort(static (a, b) => a.Key.CompareTo(b.Key));
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var orientationA = bodyA.Orientation;
        var orientationB = bodyB.Orientation;
        var positionA = bodyA.Position;
        var positionB = bodyB.Position;
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    private static bool Rests(TriggerContact contact, PairKey key) =>
        StillPlaced(contact.Low) && StillPlaced(contact.High) && !IsMoving(contact.Low) && !IsMoving(contact.High)
        && PairKey.Of(contact.Low.EntityId, contact.High.EntityId) == key;

    private static bool StillPlaced(BoxCollider collider) => !collider.Removed && collider.Shape is not null;

    private static bool IsMoving(BoxCollider collider) =>
        collider.Owner?.Body is { } body && IsAwake(body);

    // The body's own IsActive goes through its island; the raw flag is what the solver reads, and much cheaper.
    internal static bool IsAwake(JBody body) => body.Data.IsActive && body.Data.MotionType != MotionType.Static;

    private void DeliverEnters()
    {
        if (_enters.Count == 0) return;
        var enters = _enters.ToArray();
        _enters.Clear();
        foreach (var contact in enters)
        {
            var (first, second) = contact.Low.IsTrigger ? (contact.Low, contact.High) : (contact.High, contact.Low);
            var firstOwner = first.EntityObject;
            var secondOwner = second.EntityObject;
            Deliver(first, firstOwner, secondOwner);
            Deliver(second, secondOwner, firstOwner);
        }
    }

    private void Deliver(BoxCollider side, GameObject owner, GameObject other)
    {
        if (other.IsDestroyed || owner.IsDestroyed) return;
        _runtime.SendTriggerEnter(owner, other);
        var own = side.GameObject;
        if (own != owner && !own.IsDestroyed && !other.IsDestroyed) _runtime.SendTriggerEnter(own, other);
    }

    // ---- geometry --------------------------------------------------------------------------------

    private static Matrix4x4 FrameInverse(Vector3 position, Quaternion rotation)
    {
        var frame = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(frame, out var inverse);
        return inverse;
    }

    /// <summary>A box as seen from a body's frame (the body object's position and rotation, no scale).</summary>
    private static BoxInBody BoxInFrame(BoxCollider collider, Matrix4x4 frameInverse)
    {
        var m = collider.Transform.LocalToWorld * frameInverse;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var size = collider.Size;
        var extents = new Vector3(size.X * ax.Length(), size.Y * ay.Length(), size.Z * az.Length());
        return new BoxInBody(
            Vector3.Transform(collider.Center, m),
            new JMatrix(ax.X, ay.X, az.X, ax.Y, ay.Y, az.Y, ax.Z, ay.Z, az.Z),
            SafeNormalize(ax, Vector3.UnitX), SafeNormalize(ay, Vector3.UnitY), SafeNormalize(az, Vector3.UnitZ),
            extents);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    private readonly record struct BoxInBody(Vector3 Center, JMatrix Linear, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Extents)
    {
        public float Volume => Extents.X * Extents.Y * Extents.Z;
    }

    /// <summary>An inertia tensor about the centre of mass, summed from solid boxes.</summary>
    private struct Inertia
    {
        private float _xx, _yy, _zz, _xy, _xz, _yz;

        public static Inertia Cube(float mass) => new() { _xx = mass / 6f, _yy = mass / 6f, _zz = mass / 6f };

        public readonly bool IsUsable => _xx > 1e-9f && _yy > 1e-9f && _zz > 1e-9f && float.IsFinite(_xx + _yy + _zz + _xy + _xz + _yz);

        public void AddBox(in BoxInBody box, float mass, Vector3 centerOfMass)
        {
            var e = box.Extents;
            var k = mass / 12f;
            AddAxis(box.AxisX, k * (e.Y * e.Y + e.Z * e.Z));
            AddAxis(box.AxisY, k * (e.X * e.X + e.Z * e.Z));
            AddAxis(box.AxisZ, k * (e.X * e.X + e.Y * e.Y));
            var d = box.Center - centerOfMass;
            var squared = d.LengthSquared();
            _xx += mass * (squared - d.X * d.X);
            _yy += mass * (squared - d.Y * d.Y);
            _zz += mass * (squared - d.Z * d.Z);
            _xy -= mass * d.X * d.Y;
            _xz -= mass * d.X * d.Z;
            _yz -= mass * d.Y * d.Z;
        }

        private void AddAxis(Vector3 u, float moment)
        {
            _xx += moment * u.X * u.X;
            _yy += moment * u.Y * u.Y;
            _zz += moment * u.Z * u.Z;
            _xy += moment * u.X * u.Y;
            _xz += moment * u.X * u.Z;
            _yz += moment * u.Y * u.Z;
        }

        public readonly JSymmetricMatrix ToMatrix() => new(_xx, _xy, _xz, _yy, _yz, _zz);
    }

    /// <summary>
    /// Which pairs of shapes the broad phase keeps as candidates: not two of one body (the library's own rule), and
    /// never a pair that cannot make a contact, with a trigger box in it or two fixed boxes. The course's volumes and
    /// still boxes overlap each other in thousands of pairs that would otherwise fill the pair table at every start.
    /// The answer for two shapes never changes, as the table needs (a changed flag or a fixed box moved makes new shapes).
    /// </summary>
    private static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not ColliderShape first || b is not ColliderShape second) return true;
        return !first.IsTrigger && !second.IsTrigger && !(first.OnFixedBody && second.OnFixedBody);
    }
}

internal readonly record struct PairKey(int Low, int High) : IComparable<PairKey>
{
    public static PairKey Of(int a, int b) => a < b ? new PairKey(a, b) : new PairKey(b, a);

    public int CompareTo(PairKey other) => Low != other.Low ? Low.CompareTo(other.Low) : High.CompareTo(other.High);
}

/// <summary>Two bodies (or a body and a fixed box) overlapping through at least one trigger box.</summary>
internal sealed class TriggerContact(PairKey key, BoxCollider low, BoxCollider high)
{
    public PairKey Key { get; } = key;
    public BoxCollider Low { get; } = low;
    public BoxCollider High { get; } = high;

    /// <summary>The bodies as they were when the overlap began; their lists hold this contact.</summary>
    public Rigidbody? LowBody { get; } = low.Owner;
    public Rigidbody? HighBody { get; } = high.Owner;

    /// <summary>The trigger pass that last saw the pair overlap.</summary>
    public int Stamp { get; set; }
}
