using System.Globalization;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// One run of an event. Race times keep hundredths of a second in the millisecond component
/// (<see cref="RaceTimes"/>), and the penalties follow that rule.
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
    /// The time with penalties, rebuilt from minutes, seconds and hundredths only: whole hours and fractions of
    /// a hundredth are dropped; a skidpad's penalty hundredths carry into the seconds.
    /// </summary>
    public TimeSpan CorrectedTime
    {
        get
        {
            long hundredths = (Time.Minutes * 60 + Time.Seconds) * 100 + Time.Milliseconds;
            int c = KnockedConesCount, l = TrackLeaveCount;
            return RaceTimes.FromHundredths(DynamicEvent switch
            {
                DynamicEvent.Skidpad => hundredths + 20 * c,
                DynamicEvent.Acceleration => hundredths + 200 * c,
                _ => hundredths + 200 * c + 1000 * l,
            });
        }
    }
}

/// <summary>The one text form of a race time on every screen: minutes, seconds and hundredths, "01:05:43".</summary>
public static class RaceTimeText
{
    /// <summary>All the minutes, so an hour's run reads 60:05:00; a part of a hundredth is dropped.</summary>
    public static string Format(TimeSpan time)
    {
        var hundredths = RaceTimes.Hundredths(time);
        var sign = hundredths < 0 ? "-" : "";
        hundredths = Math.Abs(hundredths);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1:00}:{2:00}:{3:00}", sign, hundredths / 6000, hundredths / 100 % 60, hundredths % 100);
    }
}
