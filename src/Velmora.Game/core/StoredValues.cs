using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The ranges of values the game reads back from the local store or takes from an account. The game never
/// writes a value outside them, so one outside them was damaged or tampered with: it is brought into range
/// where it is read, with one warning line, and the game goes on.
/// </summary>
public static class StoredValues
{
    /// <summary>Money, experience, loot boxes and other counts: 0 or more.</summary>
    public static int Count(long value, string what, GameLog log) => InRange(value, 0, int.MaxValue, what, log);

    public static ushort Level(long value, string what, GameLog log) => (ushort)InRange(value, Wallet.FirstLevel, GameManager.MaxLevel, what, log);

    /// <summary>
    /// A stored streak counts consecutive check-ins within one month, up to yesterday's; a streak started again
    /// after a break is stored as 1 on its first day, so today's day of the month is the most it can hold.
    /// </summary>
    public static int Streak(long value, DateTime today, string what, GameLog log) => InRange(value, 0, today.Day, what, log);

    /// <summary>A best's time: a run takes some time, so a time of 0 or less is no best at all.</summary>
    public static bool IsBestTime(long ticks) => ticks > 0;

    /// <summary>
    /// The day of a stored check-in ("year;month;day"), or null when there is none: a text that is no day of
    /// the calendar, or a day after today, is no check-in.
    /// </summary>
    public static DateTime? CheckInDay(string text, DateTime today, string what, GameLog log)
    {
        var parts = text.Split(';');
        if (parts.Length == 3 && Number(parts[0]) is { } year && Number(parts[1]) is { } month && Number(parts[2]) is { } day
            && year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month))
        {
            var date = new DateTime(year, month, day);
            if (date <= today.Date) return date;
            log.Warning($"{what} holds the day \"{text}\", after today; it counts as no check-in");
            return null;
        }
        log.Warning($"{what} holds \"{text}\", which is no day of the calendar; it counts as no check-in");
        return null;
    }

    private static int InRange(long value, int min, int max, string what, GameLog log)
    {
        var kept = (int)Math.Clamp(value, min, max);
        if (kept != value) log.Warning(string.Create(CultureInfo.InvariantCulture, $"{what} holds {value}, outside {min} to {max}; it is read as {kept}"));
        return kept;
    }

    private static int? Number(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
}
