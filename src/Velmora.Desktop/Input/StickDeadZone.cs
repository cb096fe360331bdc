namespace Velmora.Desktop;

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
