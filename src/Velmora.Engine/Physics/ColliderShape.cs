using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine;

/// <summary>A box collider's shape inside the solver, carrying its owner so filters and queries can map back.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(BoxCollider collider, JVector size, in JVector translation, in JMatrix linear, bool onFixedBody)
        : base(new BoxShape(size), translation, linear)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
        OnFixedBody = onFixedBody;
    }

    public BoxCollider Collider { get; }

    /// <summary>Fixed at creation: a change of the collider's flag rebuilds the shape.</summary>
    public bool IsTrigger { get; }

    /// <summary>A fixed box's shape (a static body of its own), never a rigid body's.</summary>
    public bool OnFixedBody { get; }
}
