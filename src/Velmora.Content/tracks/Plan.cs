using System.Numerics;

namespace Velmora.Content;

/// <summary>
/// Course geometry lives on the ground plane: a plan point (X, Y) is the world point (X, 0, Y).
/// Headings are yaw angles about +Y as the world uses them: yaw 0 faces −Z, and a right turn lowers the yaw.
/// </summary>
public static class Plan
{
    public static Vector3 World(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static Vector2 Direction(float yaw) => new(-MathF.Sin(yaw), -MathF.Cos(yaw));

    public static float Yaw(Vector2 direction) => MathF.Atan2(-direction.X, -direction.Y);

    public static Quaternion Rotation(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

    /// <summary>The unit vector a quarter turn to the right of a direction.</summary>
    public static Vector2 Right(Vector2 direction) => new(-direction.Y, direction.X);

    /// <summary>Positive when <paramref name="to"/> lies to the right of <paramref name="from"/>.</summary>
    public static float Cross(Vector2 from, Vector2 to) => Vector2.Dot(to, Right(from));

    /// <summary>The signed angle that turns one direction into the other, positive to the right, in (−π, π].</summary>
    public static float TurnAngle(Vector2 from, Vector2 to) => MathF.Atan2(Cross(from, to), Vector2.Dot(from, to));

    public static float WrapAngle(float angle)
    {
        while (angle > MathF.PI) angle -= MathF.Tau;
        while (angle <= -MathF.PI) angle += MathF.Tau;
        return angle;
    }

    public static float Radians(float degrees) => degrees * MathF.PI / 180f;

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
