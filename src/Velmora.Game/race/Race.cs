using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// One run of an event. Race times keep hundredths of a second in the millisecond component,
/// and the penalties follow that rule.
/// </summary>
public sealed class Race
{
    public Race(DynamicEventName dynamicEventName, DynamicEvent dynamicEvent, TimeSpan time, TimeSpan skidpadLeftCircleTime, int knockedConesCount, int trackleaveCount)
    {
        TrackID = (int)dynamicEventName;
        DynamicEvent = dynamicEvent;
        Time = time;
        SkidpadLeftCircleTime = skidpadLeftCircleTime;
        KnockedConesCount = knockedConesCount;
        TrackLeaveCount = trackleaveCount;
    }

    public int TrackID { get; set; }
    public TimeSpan Time { get; set; }
    public TimeSpan SkidpadLeftCircleTime { get; set; }
    public int KnockedConesCount { get; set; }
    public int TrackLeaveCount { get; set; }
    public DynamicEvent DynamicEvent { get; }

    /// <summary>
    /// The time with penalties, rebuilt from minutes, seconds and milliseconds only: whole hours are
    /// dropped, and a skidpad's millisecond sum may pass 99 without carrying into the seconds.
    /// </summary>
    public TimeSpan CorrectedTime
    {
        get
        {
            int m = Time.Minutes, s = Time.Seconds, ms = Time.Milliseconds;
            int c = KnockedConesCount, l = TrackLeaveCount;
            return DynamicEvent switch
            {
                DynamicEvent.Skidpad => new TimeSpan(0, 0, m, s, ms + 20 * c),
                DynamicEvent.Acceleration => new TimeSpan(0, 0, m, s + 2 * c, ms),
                _ => new TimeSpan(0, 0, m, s + 2 * c + 10 * l, ms),
            };
        }
    }
}

/// <summary>The one text form of a race time on every screen.</summary>
public static class RaceTimeText
{
    /// <summary>
    /// "mm:ss:xx" where xx is the first two characters after the last "." of the standard form;
    /// with hundredths in the millisecond component that is 0 and the tens digit of the hundredths.
    /// </summary>
    public static string Format(TimeSpan time)
    {
        var standard = time.ToString("c");
        var last = standard[(standard.LastIndexOf('.') + 1)..];
        return string.Format("{0:00}:{1:00}:{2}", time.Minutes, time.Seconds, last[..2]);
    }
}
