using System.Numerics;

namespace Velmora.Engine;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> changes its motion at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons (torque in newton-metres), acting over one step; heavier bodies change less.</summary>
    Force,

    /// <summary>Continuous acceleration in m/s² (rad/s²), acting over one step whatever the mass.</summary>
    Acceleration,

    /// <summary>Instant impulse in newton-seconds (N·m·s): the velocity jumps by impulse / mass.</summary>
    Impulse,

    /// <summary>Instant velocity change in m/s (rad/s) whatever the mass.</summary>
    VelocityChange,
}

/// <summary>What a ray cast found.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, BoxCollider Collider)
{
    /// <summary>The body the hit box belongs to, or null for a fixed part of the world.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
