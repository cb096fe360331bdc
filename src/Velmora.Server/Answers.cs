using System.Globalization;
using System.Text;
using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>The text layouts of the reading operations. Every line ends with a line feed; fields are split by ";".</summary>
internal static class Answers
{
    public static string UserData(UserData data)
    {
        var text = new StringBuilder();
        Line(text, data.CarName);
        Line(text, Number(data.Money));
        Line(text, Number(data.Level));
        Line(text, Number(data.Xp));
        Line(text, Number(data.StoryDone));
        Line(text, string.Join(';', data.Items.Select(item => item.Name + "," + Number(item.Count))));
        // Field 0 is not read by the game; it carries how many of the sixteen story races are done.
        var flags = Protocol.StoryRaces.Select(race => data.DoneStories.Contains(race) ? "1" : "0");
        Line(text, string.Join(';', flags.Prepend(Number(Protocol.StoryRaces.Count(data.DoneStories.Contains)))));
        return text.ToString();
    }

    /// <summary>Corrected time; time; left-circle time (not read by the game); cones; track leaves; user name; track.</summary>
    public static string Leaderboard(IReadOnlyList<LeaderboardRow> rows)
    {
        var text = new StringBuilder();
        foreach (var (userName, race) in rows)
        {
            Line(text, string.Join(';',
                Number(race.CorrectedTicks), Number(race.TimeTicks), Number(race.LeftCircleTicks),
                Number(race.KnockedCones), Number(race.TrackLeaves), userName, Number(race.TrackId)));
        }
        return text.ToString();
    }

    /// <summary>Track; corrected time; time; left-circle time; cones; track leaves; car index (the upload order).</summary>
    public static string UserRaces(IReadOnlyList<RaceResult> races)
    {
        var text = new StringBuilder();
        foreach (var race in races)
        {
            Line(text, string.Join(';',
                Number(race.TrackId), Number(race.CorrectedTicks), Number(race.TimeTicks), Number(race.LeftCircleTicks),
                Number(race.KnockedCones), Number(race.TrackLeaves), Number(race.CarIndex)));
        }
        return text.ToString();
    }

    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
