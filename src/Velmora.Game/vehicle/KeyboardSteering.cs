using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Steering from two keys that are only held or not, as racing games do it: a held key leans the wheels over
/// at a rate and up to a lock that both fall with speed, so that holding a key at speed asks for about what the
/// tyres can give instead of spinning the car; a released key brings them back to the centre a little faster
/// than they leaned. The value is a share of the car's full lock, like the tilt. While no steering key is in
/// play (none held and the wheels back in the centre) the tilt and the pad's stick steer, untouched.
/// </summary>
public sealed class KeyboardSteering
{
    /// <summary>
    /// The geometric part of the lock, degrees times (m/s)²: what a 1.55 m wheelbase needs to corner at 10 m/s²,
    /// which falls with the square of the speed.
    /// </summary>
    public const float CorneringDegrees = 888f;

    /// <summary>The part of the lock at any speed, degrees: the slip the tyres need to corner hard, and room to correct.</summary>
    public const float SlipDegrees = 8f;

    /// <summary>Seconds a held key takes from the centre to the lock of the moment.</summary>
    public const float LeanSeconds = 0.45f;

    /// <summary>Seconds from the lock of the moment back to the centre.</summary>
    public const float ReturnSeconds = 0.3f;

    /// <summary>Below this speed the full lock is there; parking needs it and nothing slides.</summary>
    private const float SlowSpeed = 1f;

    /// <summary>−1 (left) to 1 (right), a share of the car's full lock.</summary>
    public float Value { get; private set; }

    /// <summary>The share of the full lock a held key reaches at this speed (m/s), for a car whose full lock is <paramref name="fullLockDegrees"/>.</summary>
    public static float Lock(float speed, float fullLockDegrees)
    {
        if (fullLockDegrees <= 0f) return 0f;
        var v = MathF.Max(MathF.Abs(speed), SlowSpeed);
        return Math.Min(1f, (CorneringDegrees / (v * v) + SlipDegrees) / fullLockDegrees);
    }

    /// <summary>
    /// One step of the car's control: the keys on the input, if any are in play, else the tilt, as a share of the full
    /// lock. <paramref name="speed"/> is the car's speed in m/s.
    /// </summary>
    public float Steer(InputState input, float speed, float fullLockDegrees, float seconds)
    {
        var keys = DrivingKeys.HeldOn(input);
        if (!keys.Left && !keys.Right && Value == 0f) return Math.Clamp(input.Acceleration.X, -1f, 1f);
        return Step(keys.Left, keys.Right, speed, fullLockDegrees, seconds);
    }

    /// <summary>Moves the value for keys held over <paramref name="seconds"/> at <paramref name="speed"/> m/s.</summary>
    public float Step(bool left, bool right, float speed, float fullLockDegrees, float seconds)
    {
        var dt = Math.Max(0f, seconds);
        var lockNow = Lock(speed, fullLockDegrees);
        var target = ((right ? 1f : 0f) - (left ? 1f : 0f)) * lockNow;
        var back = lockNow / ReturnSeconds * dt;
        // Released, or over the lock because the car sped up: back towards the centre or the lock at the return rate.
        if (target == 0f || (Value * target > 0f && MathF.Abs(Value) > lockNow)) Value = MoveTowards(Value, target, back);
        else if (Value * target < 0f)
        {
            // Counter-steering: back to the centre at the return rate, what is left of the step at the lean rate.
            if (back >= MathF.Abs(Value))
            {
                var remaining = dt - MathF.Abs(Value) / (lockNow / ReturnSeconds);
                Value = MoveTowards(0f, target, lockNow / LeanSeconds * remaining);
            }
            else Value = MoveTowards(Value, 0f, back);
        }
        else Value = MoveTowards(Value, target, lockNow / LeanSeconds * dt);
        return Value;
    }

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;
}
