using System.Globalization;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// The texts of a discipline screen showing one personal best, as quick play and the story show them:
/// "--:--:--" and "-" without a best; the corrected time from the cones only (never the track leaves).
/// </summary>
public static class PersonalBestTexts
{
    public const string NoTime = "--:--:--";
    public const string NoCount = "-";

    /// <param name="times">For a skidpad: right circle, left circle and their mean; otherwise the time alone.</param>
    public static void Fill(PersonalBest best, UIText? correctedTime, IReadOnlyList<UIText?> times, UIText? knockedCones, UIText? trackLeaves, UIText? carName)
    {
        var has = best.Exists;
        var record = best.ToRecordForCorrectedTime();
        Set(correctedTime, has ? RaceTimeText.Format(record.CorrectedTime) : NoTime);
        TimeSpan[] values = best.Discipline == DynamicEvent.Skidpad ? [best.RightTime, best.LeftTime, record.Time] : [record.Time];
        for (var i = 0; i < times.Count && i < values.Length; i++) Set(times[i], has ? RaceTimeText.Format(values[i]) : NoTime);
        Set(knockedCones, has ? Number(best.KnockedCones) : NoCount);
        if (best.CountsTrackLeaves) Set(trackLeaves, has ? Number(best.TrackLeaves) : NoCount);
        if (!has) Set(carName, NoCount);
        else if (CarNameOf(best.CarName) is { } name) Set(carName, name);
    }

    /// <summary>The name shown for a car index, or null for an index no car has (the text then stays as it was).</summary>
    public static string? CarNameOf(int carIndex) => DisplayNames.Car(carIndex);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
