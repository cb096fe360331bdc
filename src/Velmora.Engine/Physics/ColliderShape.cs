using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine;

/// <summary>A box collider's shape inside the solver, carrying its owner so filters and queries can map back.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(BoxCollider collider, JVector size, in JVector translation, in JMatrix linear)
        : base(new BoxShape(size), translation, linear)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public BoxCollider Collider { get; }

    /// <summary>Fixed at creation: a change of the collider's flag rebuilds the shape.</summary>
    public bool IsTrigger { get; }
}
