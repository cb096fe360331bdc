using System.Globalization;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// Personal bests to and from the service's race rows. The service keeps a skidpad as the mean of both
/// circles and the left circle, so the right circle is rebuilt from those two; every other field goes
/// where it belongs, and what is sent is what is stored.
/// </summary>
public static class AccountRaces
{
    /// <summary>Fills the bests from "GetUserAllRaces" rows; returns the rows taken. Rows of another shape, and times of no length, are skipped.</summary>
    public static int Import(string answer, PersonalBests bests)
    {
        var taken = 0;
        foreach (var line in answer.Split('\n'))
        {
            var f = line.Split(';');
            if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var track) || !Enum.IsDefined((DynamicEventName)track) || f[0] != track.ToString(CultureInfo.InvariantCulture)) continue;
            if (f.Length < 7 || !TryTicks(f[1], out var corrected) || !TryTicks(f[2], out var time) || !TryTicks(f[3], out var left)
                || !TryCount(f[4], out var cones) || !TryCount(f[5], out var leaves) || !TryCount(f[6], out var car))
                continue;
            var best = bests[(DynamicEventName)track];
            var skidpad = best.Discipline == DynamicEvent.Skidpad;
            if (!StoredValues.IsBestTime(time) || skidpad && !(StoredValues.IsBestTime(left) && StoredValues.IsBestTime(unchecked(2 * time - left)))) continue;
            best.CorrectedTime = new TimeSpan(corrected);
            if (skidpad)
            {
                best.LeftTime = new TimeSpan(left);
                best.RightTime = RaceTimes.RightCircle(new TimeSpan(time), best.LeftTime);
            }
            else
            {
                best.Time = new TimeSpan(time);
            }
            best.KnockedCones = cones;
            if (best.CountsTrackLeaves) best.TrackLeaves = leaves;
            best.CarName = car;
            taken++;
        }
        return taken;
    }

    /// <summary>The race the synchronisation sends for one best: the skidpad's mean and left circle, the stored counts.</summary>
    public static Race ToUpload(PersonalBest best)
    {
        var record = best.ToRecordForCorrectedTime();
        if (best.CountsTrackLeaves) record.TrackLeaveCount = Math.Max(0, best.TrackLeaves);
        return record;
    }

    private static bool TryTicks(string text, out long ticks) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ticks);

    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out count);
}
