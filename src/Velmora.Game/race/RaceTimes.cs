namespace Velmora.Game;

/// <summary>
/// Arithmetic on race times as they are kept: hundredths of a second in the millisecond place (61.25 s is
/// 1 min 1 s 25 ms), the form they are stored and sent in. A hundredths place past 99 (a skidpad's cone
/// penalties) simply adds on; ticks below the millisecond are fractions of a hundredth (a mean's half).
/// Tick order is not time order in this form, so race times are compared and averaged here.
/// </summary>
public static class RaceTimes
{
    private const long MicrosPerHundredth = 10_000;
    private const long MicrosPerSecond = 1_000_000;

    /// <summary>The time the span stands for, in millionths of a second.</summary>
    public static long Micros(TimeSpan time)
    {
        var whole = time.Ticks / TimeSpan.TicksPerSecond;
        var rest = time.Ticks % TimeSpan.TicksPerSecond;
        return whole * MicrosPerSecond + rest / TimeSpan.TicksPerMillisecond * MicrosPerHundredth + rest % TimeSpan.TicksPerMillisecond;
    }

    /// <summary>Whole hundredths the span stands for (fractions of a hundredth dropped).</summary>
    public static long Hundredths(TimeSpan time) => Micros(time) / MicrosPerHundredth;

    /// <summary>The span of so many millionths of a second, with the hundredths below 100 in the millisecond place.</summary>
    public static TimeSpan FromMicros(long micros)
    {
        var whole = micros / MicrosPerSecond;
        var rest = micros % MicrosPerSecond;
        return new TimeSpan(unchecked(whole * TimeSpan.TicksPerSecond + rest / MicrosPerHundredth * TimeSpan.TicksPerMillisecond + rest % MicrosPerHundredth));
    }

    public static TimeSpan FromHundredths(long hundredths) => FromMicros(hundredths * MicrosPerHundredth);

    public static int Compare(TimeSpan a, TimeSpan b) => Micros(a).CompareTo(Micros(b));

    public static bool Faster(TimeSpan time, TimeSpan than) => Compare(time, than) < 0;

    /// <summary>The skidpad's time: the mean of its two circles, exact (an odd sum keeps its half hundredth).</summary>
    public static TimeSpan Mean(TimeSpan right, TimeSpan left) => FromMicros(unchecked(Micros(right) + Micros(left)) / 2);

    /// <summary>
    /// The right circle back from a skidpad's mean and left circle, as the service keeps them. Means sent before
    /// they were taken in this form were halved tick counts: an odd number of whole seconds put 500 to 599 in
    /// their millisecond place, which no mean of this form reaches, and an even one gives the same span in both.
    /// </summary>
    public static TimeSpan RightCircle(TimeSpan mean, TimeSpan left) => mean.Milliseconds >= 100
        ? new TimeSpan(unchecked(2 * mean.Ticks - left.Ticks))
        : FromMicros(unchecked(2 * Micros(mean) - Micros(left)));
}
