using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Steering from two keys that are only held or not, as racing games do it: a held key leans the wheels over
/// at a rate and up to a lock that both fall with speed, so that a key held at speed asks for about what the
/// tyres can give instead of spinning the car, and a short tap is a small correction; a released key brings
/// the wheels back to the centre half as fast again as they leaned. The value is a share of the car's full
/// lock, like the tilt. While no steering key is in play (none held and the wheels back in the centre) the
/// tilt and the pad's stick steer, untouched.
/// </summary>
public sealed class KeyboardSteering
{
    /// <summary>
    /// The part of the lock that falls with the square of the speed, degrees times (m/s)²: the geometric lock a 1.55 m
    /// wheelbase needs to corner at about 7 m/s².
    /// </summary>
    public const float CorneringDegrees = 650f;

    /// <summary>The part of the lock at any speed, degrees: the slip the tyres need to corner hard, and room to correct.</summary>
    public const float SlipDegrees = 12f;

    /// <summary>Shares of the full lock per second a held key leans the wheels at a standstill.</summary>
    public const float StandstillRate = 2.4f;

    /// <summary>The speed at which the lean rate is half the standstill rate, m/s.</summary>
    public const float RateHalvedAt = 60f;

    /// <summary>How much faster than they lean the wheels come back to the centre.</summary>
    public const float ReturnFactor = 1.5f;

    /// <summary>Below this speed the lock stops growing; nothing slides there.</summary>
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

    /// <summary>Shares of the full lock per second a held key leans the wheels at this speed (m/s).</summary>
    public static float Rate(float speed) => StandstillRate / (1f + MathF.Abs(speed) / RateHalvedAt);

    /// <summary>
    /// One step of the car's control: the keys on the input, if any are in play, else the tilt, as a share of the full
    /// lock. <paramref name="speed"/> is the car's speed in m/s.
    /// </summary>
    public float Steer(InputState input, float speed, float fullLockDegrees, float seconds)
    {
        var keys = DrivingKeys.HeldOn(input);
        if (!keys.Left && !keys.Right && Value == 0f) return Math.Clamp(input.Acceleration.X, -1f, 1f);
        // The player's steering speed quickens or slows the keys' lean and return alike.
        return Value = Advance(Value, keys.Left, keys.Right, speed, fullLockDegrees, seconds * input.Bindings.SteeringSpeed);
    }

    /// <summary>Where the value <paramref name="from"/> goes with these keys held for <paramref name="seconds"/> (a driver looking ahead asks this).</summary>
    public static float Advance(float from, bool left, bool right, float speed, float fullLockDegrees, float seconds)
    {
        var lockNow = Lock(speed, fullLockDegrees);
        var target = ((right ? 1f : 0f) - (left ? 1f : 0f)) * lockNow;
        var lean = Rate(speed) * Math.Max(0f, seconds);
        var back = lean * ReturnFactor;
        // Released, or over the lock because the car sped up: back towards the centre or the lock at the return rate.
        if (target == 0f || (from * target > 0f && MathF.Abs(from) > lockNow)) return MoveTowards(from, target, back);
        if (from * target >= 0f) return MoveTowards(from, target, lean);
        // Counter-steering: back to the centre at the return rate, what is left of the step at the lean rate.
        if (back < MathF.Abs(from)) return MoveTowards(from, 0f, back);
        return MoveTowards(0f, target, (1f - MathF.Abs(from) / back) * lean);
    }

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;
}
