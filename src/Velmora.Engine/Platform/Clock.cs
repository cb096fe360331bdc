namespace Velmora.Engine;

/// <summary>The device's calendar and clock in local time.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The system clock moved by an offset, so a scripted run can skip ahead to the next day without waiting for it.</summary>
public sealed class AdjustableClock : IClock
{
    private long _offsetTicks;

    public DateTime Now => DateTime.Now + Offset;

    public TimeSpan Offset => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}
