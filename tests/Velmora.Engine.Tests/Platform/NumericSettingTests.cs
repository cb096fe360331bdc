/*
 * Feeds one setting with usable and unusable text and checks the number that comes out and the
 * warnings that go with it. Load places the text in a temporary settings file or behind a fake
 * environment lookup, and collects the log lines in _log. The last test follows the same setting
 * into HttpWebTransport, where a bad value must leave the default time limit in force.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Platform;

/// <summary>A numeric setting that is no usable number, from the file or the environment, is told and replaced by its default.</summary>
public sealed class NumericSettingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-numbers-").FullName;
    private readonly List<(LogLevel Level, string Line)> _log = new();

    private const string Key = "web.timeoutSeconds";
    private const double Fallback = 30;

    public enum Source { File, Environment }

    /// <summary>
    /// The accepted range is 0.1 to 3600, so -5, 0 and 1e300 are real numbers that fail on range,
    /// while 1e400 is too large for a finite double. "12,5" must not be read with the comma as a
    /// group separator, since that would give 125, which is in range.
    /// </summary>
    public static TheoryData<string, Source> BadValues => new()
    {
        { "NaN", Source.File }, { "NaN", Source.Environment },
        { "Infinity", Source.File }, { "Infinity", Source.Environment },
        { "-Infinity", Source.Environment },
        { "1e300", Source.File }, { "1e300", Source.Environment },
        { "1e400", Source.Environment },
        { "-5", Source.Environment },
        { "0", Source.File },
        { "thirty", Source.Environment },
        { "12,5", Source.Environment },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_that_is_no_number_in_range_gives_the_default_and_one_warning_naming_the_setting(string value, Source source)
    {
        var settings = Load(value, source);

        Assert.Equal(Fallback, settings.Get(Key, Fallback, 0.1, 3600));
        // Exactly one warning is allowed, and it must name both the key and the rejected text, so
        // that a user can find the entry.
        var warning = Assert.Single(_log, entry => entry.Level == LogLevel.Warning);
        Assert.Contains(Key, warning.Line);
        Assert.Contains(value, warning.Line);
    }

    /// <summary>
    /// Both ends of the range, 0.1 and 3600, are themselves accepted.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12.5)]
    [InlineData("0.1", 0.1)]
    [InlineData("3600", 3600)]
    [InlineData("1e1", 10)]
    public void A_number_in_range_is_taken_as_it_is(string value, double expected)
    {
        Assert.Equal(expected, Load(value, Source.Environment).Get(Key, Fallback, 0.1, 3600));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_missing_or_empty_value_gives_the_default_without_a_word()
    {
        Assert.Equal(Fallback, Load(null, Source.File).Get(Key, Fallback, 0.1, 3600));
        Assert.Equal(Fallback, Load("", Source.Environment).Get(Key, Fallback, 0.1, 3600));
        // The log is shared by both loads above, so this covers the missing and the empty value
        // together.
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("1e300")]
    [InlineData("Infinity")]
    public void The_web_transport_starts_with_its_default_time_limit_whatever_the_setting_says(string value)
    {
        using var transport = HttpWebTransport.FromSettings(Load(value, Source.Environment));
        Assert.Equal(HttpWebTransport.DefaultTimeout, transport.RequestTimeout);
    }

    private Settings Load(string? value, Source source)
    {
        var path = Path.Combine(_folder, "settings.json");
        // Numbers are written as bare JSON numbers and other text as a JSON string. NaN and
        // Infinity parse as doubles but are not JSON literals, so they must be quoted to keep the
        // file readable. A null value writes no file at all.
        if (source == Source.File && value is not null)
            File.WriteAllText(path, double.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out _) && value is not ("NaN" or "Infinity")
                ? $$"""{ "{{Key}}": {{value}} }"""
                : $$"""{ "{{Key}}": "{{value}}" }""");
        var log = new GameLog();
        log.AddSink((level, line) => _log.Add((level, line)));
        // The lookup answers only to the name derived from the key, and only when the environment
        // is the source, so the machine's real variables cannot affect a test.
        return Settings.Load(path, log, name => source == Source.Environment && name == Settings.EnvironmentName(Key) ? value : null);
    }

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one, so an
        // IOException during cleanup is ignored.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
