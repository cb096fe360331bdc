using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Named text settings from a JSON object file, each overridable by an environment variable
/// (VELMORA_ followed by the key in upper case, dots as underscores). A missing file gives defaults.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values;
    private readonly Func<string, string?> _environment;

    private Settings(Dictionary<string, string> values, Func<string, string?> environment)
    {
        _values = values;
        _environment = environment;
    }

    public static Settings Empty => new(new Dictionary<string, string>(), _ => null);

    public static Settings FromValues(IReadOnlyDictionary<string, string> values) => new(new Dictionary<string, string>(values), _ => null);

    public static Settings Load(string? path, GameLog log, Func<string, string?>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is not null && File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                foreach (var property in doc.RootElement.EnumerateObject())
                    values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                log.Warning($"settings file {path} could not be read ({e.Message}); using defaults");
            }
        }
        return new Settings(values, environment ?? Environment.GetEnvironmentVariable);
    }

    public static string EnvironmentName(string key) => "VELMORA_" + key.ToUpperInvariant().Replace('.', '_');

    public string? Get(string key) => _environment(EnvironmentName(key)) ?? (_values.TryGetValue(key, out var v) ? v : null);

    public string Get(string key, string fallback) => Get(key) is { Length: > 0 } v ? v : fallback;

    public double Get(string key, double fallback) =>
        double.TryParse(Get(key), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
