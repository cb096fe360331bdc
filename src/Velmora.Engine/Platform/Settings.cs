using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// Named text settings from a JSON object file, each overridable by an environment variable
/// (VELMORA_ followed by the key in upper case, dots as underscores). A missing file gives defaults.
/// Settings changed in the game are written back to the file, which keeps the keys the game does not know.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values;
    private readonly Func<string, string?> _environment;
    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly Dictionary<string, string> _changed = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private Settings(Dictionary<string, string> values, Func<string, string?> environment, string? path = null, GameLog? log = null)
    {
        _values = values;
        _environment = environment;
        _path = path;
        _log = log;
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
        return new Settings(values, environment ?? Environment.GetEnvironmentVariable, path, log);
    }

    public static string EnvironmentName(string key) => "VELMORA_" + key.ToUpperInvariant().Replace('.', '_');

    public string? Get(string key) => _environment(EnvironmentName(key)) ?? (_values.TryGetValue(key, out var v) ? v : null);

    public string Get(string key, string fallback) => Get(key) is { Length: > 0 } v ? v : fallback;

    /// <summary>
    /// A number from <paramref name="min"/> to <paramref name="max"/>. A value that is not one (no number, NaN, an
    /// infinity, out of range) is logged and gives the fallback, so no setting can stop the game from starting.
    /// </summary>
    public double Get(string key, double fallback, double min, double max)
    {
        if (Get(key) is not { Length: > 0 } text) return fallback;
        if (double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && value >= min && value <= max)
            return value;
        _log?.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"setting {key} is '{text}', not a number from {min} to {max}; using {fallback}"));
        return fallback;
    }

    /// <summary>Goes up at every <see cref="Set"/>, so whoever keeps a value read from here knows when to read it again.</summary>
    public int Revision { get; private set; }

    /// <summary>Changes a setting for this run; <see cref="Save"/> keeps it. A value set in the environment still wins.</summary>
    public void Set(string key, string value)
    {
        _values[key] = value;
        _changed[key] = value;
        Revision++;
    }

    /// <summary>
    /// Writes the settings changed in this run into the file, every other key in it kept as it is. The new file is
    /// written beside the old one and moved over it, so a crash leaves one or the other whole. A file that is not a
    /// JSON object is kept beside it as ".unreadable". False, with a warning, when the file cannot be written: the
    /// changes then last until the game closes. Without a file there is nothing to write.
    /// </summary>
    public bool Save()
    {
        if (_path is null || _changed.Count == 0) return true;
        try
        {
            var root = ReadForWriting(_path) ?? new JsonObject();
            foreach (var (key, value) in _changed) root[key] = value;
            var next = _path + ".new";
            using (var file = new FileStream(next, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(file, root, Indented);
                file.Flush(flushToDisk: true);
            }
            File.Move(next, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"settings file {_path} could not be written ({e.Message}); the changed settings last until the game closes");
            return false;
        }
    }

    private JsonObject? ReadForWriting(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the file holds no JSON object");
        }
        catch (JsonException e)
        {
            var aside = path + ".unreadable";
            File.Copy(path, aside, overwrite: true);
            _log?.Warning($"settings file {path} could not be read ({e.Message}); kept as {aside} and written afresh");
            return null;
        }
    }
}
