using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The throttle from an accelerator that is only held or not (a key, a trigger, a finger on the screen): held, it
/// opens at a steady rate, released, it closes a little faster, so that tapping the pedal holds a part-throttle
/// instead of jerking between full power and none. With the throttle closed and nothing pressed the car coasts
/// against the engine's braking, a gentle, steady slowing well short of what the brake does.
/// </summary>
public sealed class PedalThrottle
{
    /// <summary>Seconds from a closed throttle to a fully open one while the pedal is held.</summary>
    public const float OpeningSeconds = 0.4f;

    /// <summary>Seconds from a fully open throttle to a closed one after the pedal is released.</summary>
    public const float ClosingSeconds = 0.25f;

    /// <summary>How hard the engine holds the car back while it coasts, m/s² (about a quarter of a g, a third of what the brakes do).</summary>
    public const float EngineBrakingDeceleration = 2.5f;

    /// <summary>0 (closed) to 1 (fully open).</summary>
    public float Value { get; private set; }

    /// <summary>Moves the throttle on by one step with the pedal held or not; returns the new opening.</summary>
    public float Step(bool held, float seconds)
    {
        var rate = held ? 1f / OpeningSeconds : -1f / ClosingSeconds;
        return Value = Math.Clamp(Value + rate * Math.Max(0f, seconds), 0f, 1f);
    }

    /// <summary>Closes the throttle at once (the brake pedal, or the engine switched off).</summary>
    public void Close() => Value = 0f;

    /// <summary>
    /// The share of the brakes' force that slows a car of this mass by the engine's braking: the brake torque on its
    /// wheels of <paramref name="wheelRadius"/> is that share of <paramref name="brakeForce"/> on each wheel.
    /// </summary>
    public static float CoastShare(float mass, float wheelRadius, int wheels, float brakeForce)
    {
        if (wheels <= 0 || brakeForce <= 0f || mass <= 0f || wheelRadius <= 0f) return 0f;
        return Math.Clamp(EngineBrakingDeceleration * mass * wheelRadius / (wheels * brakeForce), 0f, 1f);
    }

    /// <summary>
    /// The brake torque on a driven wheel while the car coasts: the engine's gentle braking, and, on a wheel still
    /// spinning faster than the road from the last burst of power, what the engine takes to pull it back to the
    /// road's pace within the step (no more than the brakes could), so that a spun-up wheel does not push on.
    /// </summary>
    public static float CoastingBrakeTorque(WheelCollider wheel, float roadSpeed, float coastTorque, float brakeForce, float seconds)
    {
        if (seconds <= 0f) return coastTorque;
        var radius = MathF.Max(0.01f, wheel.Radius);
        var spin = wheel.Rpm * (2f * MathF.PI / 60f);
        var overspin = spin - roadSpeed / radius;
        if (overspin <= 0f || spin <= 0f) return coastTorque;
        var inertia = 0.5f * wheel.Mass * radius * radius;
        return Math.Clamp(inertia * overspin / seconds, coastTorque, Math.Max(coastTorque, brakeForce));
    }
}
