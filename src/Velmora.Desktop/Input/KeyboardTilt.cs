namespace Velmora.Desktop;

/// <summary>
/// Steering keys turned into a tilt from −1 to 1: held keys lean it over at a steady rate, and it comes
/// back towards the centre faster than it leans, also when the opposite key takes over.
/// </summary>
public sealed class KeyboardTilt
{
    /// <summary>Tilt per second while leaning in: a full lock in 0.4 s.</summary>
    public float TurnRate { get; set; } = 2.5f;

    /// <summary>Tilt per second on the way back to the centre.</summary>
    public float ReturnRate { get; set; } = 6f;

    public float Value { get; private set; }

    public float Step(bool left, bool right, float seconds)
    {
        var target = (right ? 1f : 0f) - (left ? 1f : 0f);
        var dt = Math.Max(0f, seconds);
        if (target == 0f)
            Value = MoveTowards(Value, 0f, ReturnRate * dt);
        else if (Value * target < 0f)
        {
            // Counter-steering: the way back to the centre goes at the return rate, the rest at the turn rate.
            var back = ReturnRate * dt;
            if (back >= MathF.Abs(Value))
            {
                var remaining = dt - MathF.Abs(Value) / ReturnRate;
                Value = MoveTowards(0f, target, TurnRate * remaining);
            }
            else Value = MoveTowards(Value, 0f, back);
        }
        else
            Value = MoveTowards(Value, target, TurnRate * dt);
        return Value;
    }

    public void Reset() => Value = 0f;

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;
}

public static class StickDeadZone
{
    public const float Default = 0.15f;

    /// <summary>0 inside the dead zone, then rising linearly to ±1 at the stick's end, so there is no jump at its edge.</summary>
    public static float Apply(float value, float deadZone = Default)
    {
        var magnitude = MathF.Abs(value);
        if (magnitude <= deadZone) return 0f;
        return MathF.Sign(value) * Math.Min(1f, (magnitude - deadZone) / (1f - deadZone));
    }
}
