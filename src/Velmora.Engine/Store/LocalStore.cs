namespace Velmora.Engine;

/// <summary>
/// The store's values in memory, with the changes since the last save kept aside for the backing file.
/// Without a file it is the in-memory store that unit tests use, or the stand-in for a store that cannot be
/// used, which says so through <see cref="NotKeptReason"/>.
/// </summary>
public class LocalStore : ILocalStore
{
    private readonly Dictionary<string, StoredValue> _values;
    private readonly Dictionary<string, StoredValue> _unsaved = new(StringComparer.Ordinal);
    private bool _wipeUnsaved;

    protected LocalStore(Dictionary<string, StoredValue> values) => _values = values;

    public static LocalStore InMemory() => new(new Dictionary<string, StoredValue>(StringComparer.Ordinal));

    /// <summary>A store in memory standing in for one that cannot be used, starting from whatever of it could be read.</summary>
    public static LocalStore NotKept(string reason, IReadOnlyDictionary<string, StoredValue>? readable = null) =>
        new(new Dictionary<string, StoredValue>(readable ?? new Dictionary<string, StoredValue>(), StringComparer.Ordinal)) { NotKeptReason = reason };

    public string? NotKeptReason { get; protected set; }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v.Text is null ? v.Number : 0;

    public string GetString(string key) => _values.TryGetValue(key, out var v) && v.Text is not null ? v.Text : "";

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public void SetString(string key, string value) => Set(key, StoredValue.Of(value ?? ""));

    public void DeleteAll()
    {
        _values.Clear();
        _unsaved.Clear();
        _wipeUnsaved = true;
    }

    /// <summary>Changes that cannot be written stay pending, so a later save that succeeds still writes them.</summary>
    public void Save()
    {
        if (!_wipeUnsaved && _unsaved.Count == 0) return;
        if (!Persist(_wipeUnsaved, _unsaved)) return;
        _unsaved.Clear();
        _wipeUnsaved = false;
    }

    /// <summary>Writes the changes durably, all or nothing; false when they could not be written.</summary>
    protected virtual bool Persist(bool wipeFirst, IReadOnlyDictionary<string, StoredValue> changes) => true;

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _unsaved[key] = value;
    }
}

/// <summary>One stored value: an integer, or a text when <see cref="Text"/> is set.</summary>
public readonly record struct StoredValue(int Number, string? Text)
{
    public static StoredValue Of(int number) => new(number, null);
    public static StoredValue Of(string text) => new(0, text);
}
