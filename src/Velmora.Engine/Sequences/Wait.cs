namespace Velmora.Engine;

/// <summary>What a timed sequence may yield, besides null (next frame), a web request or a nested sequence.</summary>
public static class Wait
{
    /// <summary>Resume once this many scaled seconds have passed; stalls while the time scale is 0.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume after this frame has been rendered.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Resume at the first frame at which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

public sealed record WaitSeconds(float Seconds);

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

public sealed record WaitUntil(Func<bool> Condition);
