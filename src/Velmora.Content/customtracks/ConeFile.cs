using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>What a row of a cone file stands for: the driverless convention's four cone colours and the car's start.</summary>
public enum ConeTag { Blue, Yellow, Orange, BigOrange, CarStart }

/// <summary>One row of a cone file on the plan, with the file line it came from (for messages).</summary>
/// <param name="Heading">For the car's start, the direction it faces on the plan; zero otherwise.</param>
public readonly record struct ConeRow(ConeTag Tag, Vector2 At, Vector2 Heading, int Line);

/// <summary>A cone file that cannot be used: the line it fails on (0 for the file as a whole) and why.</summary>
public sealed class ConeFileException(int line, string problem) : Exception(line > 0 ? $"line {line}: {problem}" : problem)
{
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>
/// A cone layout as Formula Student teams keep it: one cone a line, either <c>tag,x,y,direction,x_variance,y_variance,xy_covariance</c>
/// or <c>x,y,color</c>, in metres on the ground with y to the left of x. A first row of column names is allowed, and
/// <c>#</c> lines are comments; a comment <c># discipline: NAME</c> says which discipline the layout is.
/// On the plan the file's (x, y) is (x, −y), so a line of blue cones stays on the driver's left.
/// </summary>
public sealed record ConeFile(string Name, IReadOnlyList<ConeRow> Rows, DynamicEvent? DeclaredDiscipline)
{
    public const long MaxBytes = 2 * 1024 * 1024;
    public const int MaxCones = 5000;

    /// <summary>How far from the file's origin a cone may stand, metres.</summary>
    public const double MaxCoordinate = 5000;

    public const string DisciplineKey = "discipline";

    public IEnumerable<ConeRow> Of(ConeTag tag) => Rows.Where(r => r.Tag == tag);

    public ConeRow? CarStart => Rows.Where(r => r.Tag == ConeTag.CarStart).Select(r => (ConeRow?)r).FirstOrDefault();

    /// <summary>The file's tag words, in the order the tags are declared.</summary>
    public static readonly IReadOnlyList<string> TagWords = ["blue", "yellow", "orange", "big_orange", "car_start"];

    public static Vector2 ToPlan(double x, double y) => new((float)x, (float)-y);

    public static (double X, double Y) FromPlan(Vector2 p) => (p.X, -p.Y);

    /// <summary>A heading in the file (radians, anticlockwise from x) as a direction on the plan.</summary>
    public static Vector2 HeadingToPlan(double radians) => new((float)Math.Cos(radians), (float)-Math.Sin(radians));

    public static double HeadingFromPlan(Vector2 direction) => Math.Atan2(-direction.Y, direction.X);

    /// <summary>The discipline a file's name gives (<c>*skidpad*</c>, <c>*acceleration*</c>, <c>*autocross*</c>, <c>*endurance*</c>), if any.</summary>
    public static DynamicEvent? DisciplineFromName(string name)
    {
        var lower = name.ToLowerInvariant();
        foreach (var discipline in Enum.GetValues<DynamicEvent>())
            if (lower.Contains(discipline.ToString().ToLowerInvariant(), StringComparison.Ordinal)) return discipline;
        return null;
    }

    /// <summary>Reads a file; throws <see cref="ConeFileException"/> saying what is wrong, never anything else for bad content.</summary>
    public static ConeFile Read(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        long size;
        try
        {
            size = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConeFileException(0, $"the file cannot be read: {e.Message}");
        }
        if (size > MaxBytes) throw new ConeFileException(0, $"the file is {size / 1024} KB; a track file may be at most {MaxBytes / 1024 / 1024} MB");
        string text;
        try
        {
            text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException)
        {
            throw new ConeFileException(0, "the file is not text (UTF-8)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConeFileException(0, $"the file cannot be read: {e.Message}");
        }
        return Parse(text, name);
    }

    public static ConeFile Parse(string text, string name)
    {
        if (text.Length > MaxBytes) throw new ConeFileException(0, $"the text is longer than {MaxBytes / 1024 / 1024} MB");
        var rows = new List<ConeRow>();
        DynamicEvent? declared = null;
        Columns? columns = null;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var line = lines[i].Trim().TrimStart('\uFEFF');
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                declared = ReadComment(line[1..], number) ?? declared;
                continue;
            }
            var fields = line.Split(',').Select(f => f.Trim()).ToArray();
            if (columns is null)
            {
                columns = Columns.FromHeader(fields, number);
                if (columns is not null) continue;
                columns = Columns.Guess(fields, number);
            }
            rows.Add(columns.Read(fields, number));
            if (rows.Count > MaxCones) throw new ConeFileException(number, $"more than {MaxCones} cones; a track may have at most {MaxCones}");
        }
        if (rows.Count == 0) throw new ConeFileException(0, "the file holds no cones");
        var starts = rows.Where(r => r.Tag == ConeTag.CarStart).ToList();
        if (starts.Count > 1) throw new ConeFileException(starts[1].Line, $"a second car_start (the first is on line {starts[0].Line})");
        return new ConeFile(name, rows, declared);
    }

    private static DynamicEvent? ReadComment(string comment, int line)
    {
        var colon = comment.IndexOf(':');
        if (colon < 0 || !comment[..colon].Trim().Equals(DisciplineKey, StringComparison.OrdinalIgnoreCase)) return null;
        var word = comment[(colon + 1)..].Trim();
        if (Enum.TryParse<DynamicEvent>(word, ignoreCase: true, out var discipline) && Enum.IsDefined(discipline) && !int.TryParse(word, out _)) return discipline;
        throw new ConeFileException(line, $"unknown discipline '{word}' (skidpad, acceleration, autocross or endurance)");
    }

    /// <summary>
    /// What identifies the layout: its discipline and its cones, to the millimetre, in file order. Comments, spacing,
    /// the number format and the file's name do not count, so a renamed copy keeps its bests and a moved cone does not.
    /// </summary>
    public string ContentHash(DynamicEvent discipline)
    {
        var text = new StringBuilder(discipline.ToString());
        foreach (var row in Rows)
        {
            var (x, y) = FromPlan(row.At);
            text.Append(CultureInfo.InvariantCulture, $";{(int)row.Tag},{Math.Round(x * 1000)},{Math.Round(y * 1000)}");
            if (row.Tag == ConeTag.CarStart) text.Append(CultureInfo.InvariantCulture, $",{Math.Round(HeadingFromPlan(row.Heading) * 1000)}");
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    /// <summary>Where a row's tag, x, y and heading are.</summary>
    private sealed record Columns(int Tag, int X, int Y, int Direction, int Count, bool TagFirst)
    {
        private static readonly string[] TagNames = ["tag", "color", "colour", "type"];

        public static Columns? FromHeader(string[] fields, int line)
        {
            if (fields.Any(f => IsNumber(f))) return null;
            int Index(params string[] names) => Array.FindIndex(fields, f => names.Any(n => n.Equals(f, StringComparison.OrdinalIgnoreCase)));
            var (tag, x, y) = (Index(TagNames), Index("x"), Index("y"));
            // A first row of words that is not a header is a data row; it then fails there with its own message.
            if (tag < 0 && x < 0 && y < 0) return null;
            if (tag < 0 || x < 0 || y < 0)
                throw new ConeFileException(line, "the header row needs the columns tag (or color), x and y");
            return new Columns(tag, x, y, Index("direction"), fields.Length, tag == 0);
        }

        public static Columns Guess(string[] fields, int line)
        {
            if (fields.Length == 3 && IsNumber(fields[0])) return new Columns(2, 0, 1, -1, 3, false);
            if (fields.Length is >= 3 and <= 7 && !IsNumber(fields[0])) return new Columns(0, 1, 2, fields.Length > 3 ? 3 : -1, fields.Length, true);
            throw new ConeFileException(line, $"{fields.Length} columns; a row is tag,x,y,direction,x_variance,y_variance,xy_covariance or x,y,color");
        }

        public ConeRow Read(string[] fields, int line)
        {
            if (fields.Length != Count)
                throw new ConeFileException(line, $"{fields.Length} columns where the file's rows have {Count}");
            var tag = ReadTag(fields[Tag], line);
            var x = ReadCoordinate(fields[X], "x", line);
            var y = ReadCoordinate(fields[Y], "y", line);
            var heading = Vector2.Zero;
            if (tag == ConeTag.CarStart)
            {
                var radians = Direction >= 0 && fields[Direction].Length > 0 ? ReadNumber(fields[Direction], "direction", line) : 0;
                if (Math.Abs(radians) > 100) throw new ConeFileException(line, $"direction {fields[Direction]} is not an angle in radians");
                heading = HeadingToPlan(radians);
            }
            return new ConeRow(tag, ToPlan(x, y), heading, line);
        }

        private static ConeTag ReadTag(string word, int line)
        {
            for (var i = 0; i < TagWords.Count; i++)
                if (TagWords[i].Equals(word, StringComparison.OrdinalIgnoreCase)) return (ConeTag)i;
            throw new ConeFileException(line, $"unknown tag '{Shorten(word)}' (blue, yellow, orange, big_orange or car_start)");
        }

        private static double ReadCoordinate(string text, string column, int line)
        {
            var value = ReadNumber(text, column, line);
            if (Math.Abs(value) > MaxCoordinate)
                throw new ConeFileException(line, $"{column} = {Shorten(text)} m is too far out; cones must stand within {MaxCoordinate:0} m of the origin");
            return value;
        }

        private static double ReadNumber(string text, string column, int line)
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                throw new ConeFileException(line, $"{column} '{Shorten(text)}' is not a number");
            if (!double.IsFinite(value)) throw new ConeFileException(line, $"{column} is {Shorten(text)}, not a finite number");
            return value;
        }
    }

    private static bool IsNumber(string text) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static string Shorten(string text) => text.Length <= 24 ? text : text[..24] + "…";
}
