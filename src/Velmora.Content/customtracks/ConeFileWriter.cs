/*
 * Turns a track layout back into cone file text and can save each built-in event that way. Write
 * lays down the comment lines and the header, then one row for the car's start and one per cone,
 * with ConeFile converting plan positions and headings into the file's axes. ExportAll runs Write
 * over the event names and saves the results.
 */
using System.Globalization;
using System.Text;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>Writes a layout's cones and the car's start as a cone file, to the millimetre, so players can start from the built-in events.</summary>
public static class ConeFileWriter
{
    /// <summary>
    /// The column order must match what Row appends; the three variance columns are written as
    /// zeros.
    /// </summary>
    public const string Header = "tag,x,y,direction,x_variance,y_variance,xy_covariance";

    public static string Write(TrackLayout layout, string title)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# {title}\n");
        // This comment line declares the discipline, so a reader need not judge it from the cones.
        text.Append(CultureInfo.InvariantCulture, $"# {ConeFile.DisciplineKey}: {layout.Discipline.ToString().ToLowerInvariant()}\n");
        text.Append("# metres on the ground, y to the left of x; blue cones on the left, yellow on the right\n");
        text.Append(Header).Append('\n');
        var (sx, sy) = ConeFile.FromPlan(layout.StartPosition);
        Row(text, "car_start", sx, sy, ConeFile.HeadingFromPlan(Plan.Direction(layout.StartYaw)));
        foreach (var cone in layout.Cones)
        {
            var (x, y) = ConeFile.FromPlan(cone.At);
            // TagWords is indexed by the enum's number, so its order must follow ConeTag. Cones
            // have no heading, hence 0.
            Row(text, ConeFile.TagWords[(int)TagOf(cone.Kind)], x, y, 0);
        }
        return text.ToString();
    }

    /// <summary>Writes every built-in event into <paramref name="folder"/> as <c>EventName.csv</c>; returns the files written.</summary>
    public static List<string> ExportAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var name in AllEvents)
        {
            var path = Path.Combine(folder, name + ".csv");
            // An existing file of the same name is overwritten.
            File.WriteAllText(path, Write(TrackLayouts.For(name), $"{name}, exported from Velmora Racing"));
            written.Add(path);
        }
        return written;
    }

    private static ConeTag TagOf(ConeKind kind) => kind switch
    {
        ConeKind.Blue => ConeTag.Blue,
        ConeKind.Yellow => ConeTag.Yellow,
        ConeKind.Orange => ConeTag.Orange,
        _ => ConeTag.BigOrange,
    };

    /// <summary>
    /// The invariant culture keeps a decimal comma from splitting a number into two columns.
    /// </summary>
    private static void Row(StringBuilder text, string tag, double x, double y, double direction) =>
        text.Append(CultureInfo.InvariantCulture, $"{tag},{x:0.000},{y:0.000},{direction:0.0000},0,0,0\n");
}
