using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A box of <see cref="Size"/> (full extents in the object's local units) around <see cref="Center"/>.
/// On an object with a <see cref="Rigidbody"/> at or above it, the box is part of that body (so a car's
/// chassis boxes may sit on child objects); otherwise it is a fixed part of the world: ground, walls,
/// course volumes. A trigger box pushes nothing and reports enters instead (see <see cref="PhysicsWorld"/>).
/// </summary>
public sealed class BoxCollider : Behaviour
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Max(value, new Vector3(1e-4f)); Edited(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; Edited(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Edited(); }
    }

    /// <summary>Sliding friction coefficient of the box's contacts (a body uses the largest of its solid boxes).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); Edited(); }
    }

    /// <summary>Restitution, 0 (dead) to 1 (elastic).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); Edited(); }
    }

    /// <summary>The body this box belongs to as of the last physics step, or null when it is fixed (or not yet in the world).</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    protected internal override void Awake() => PhysicsWorld.For(Runtime).Register(this);

    // ---- bookkeeping of the physics world -------------------------------------------------------

    internal int Id;
    internal bool Registered;
    internal bool Removed;
    internal bool Dirty = true;

    private void Edited()
    {
        Dirty = true;
        if (IsAttached) Runtime.NoteBodyEdit();
    }
    internal int SeenVersion = int.MinValue;
    internal int SeenEpoch = -1;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal ColliderShape? Shape;

    /// <summary>The entity trigger pairs are counted between: the owning body, or this box when it is fixed.</summary>
    internal int EntityId => Owner?.Id ?? Id;

    internal GameObject EntityObject => Owner?.GameObject ?? GameObject;
}
