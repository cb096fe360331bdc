using System.Globalization;
using System.Text;

namespace Velmora.Game;

/// <summary>
/// A run's telemetry as comma-separated values with a header line, one row a sample, SI units and a dot for the
/// decimal point whatever the machine's language, so that it opens in a spreadsheet or a team's data tools.
/// </summary>
public static class TelemetryCsv
{
    public const string Header = "time_s,distance_m,speed_m_s,throttle,brake,steering,gear,x_m,y_m,z_m,cones_hit";

    public static void Write(TelemetryLog log, TextWriter writer)
    {
        writer.Write(Header);
        writer.Write('\n');
        var row = new StringBuilder(96);
        for (var i = 0; i < log.Count; i++)
        {
            var s = log[i];
            row.Clear();
            row.Append(CultureInfo.InvariantCulture, $"{s.Time:0.00},{s.Distance:0.000},{s.Speed:0.000},{s.Throttle:0.###},{s.Brake:0.###},");
            row.Append(CultureInfo.InvariantCulture, $"{s.Steering:0.###},{s.Gear},{s.Position.X:0.000},{s.Position.Y:0.000},{s.Position.Z:0.000},{s.ConesHit}\n");
            writer.Write(row);
        }
    }

    /// <summary>Writes the file whole or not at all: a run half written over an older file would pass for a real one.</summary>
    public static void WriteFile(TelemetryLog log, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var partial = path + ".partial";
        using (var writer = new StreamWriter(partial, false, new UTF8Encoding(false))) Write(log, writer);
        File.Move(partial, path, overwrite: true);
    }
}
