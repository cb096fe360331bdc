namespace Velmora.Engine;

/// <summary>
/// The failed web operations of a run, by kind (the script a request goes to). The first failure of a kind
/// is logged with its reason; repeats are only counted until that kind works again, so a service that is
/// down costs one log line per kind of operation, not one per request. Game thread only.
/// </summary>
public sealed class WebFailures
{
    private readonly GameLog _log;
    private readonly Dictionary<string, int> _total = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _failingSinceLogged = new(StringComparer.Ordinal);

    internal WebFailures(GameLog log) => _log = log;

    /// <summary>How often each kind has failed in this run.</summary>
    public IReadOnlyDictionary<string, int> Counts => new Dictionary<string, int>(_total, StringComparer.Ordinal);

    /// <summary>The kinds that failed after <paramref name="earlier"/> was taken from <see cref="Counts"/>, in name order.</summary>
    public IReadOnlyList<string> FailedSince(IReadOnlyDictionary<string, int> earlier) =>
        _total.Where(kind => kind.Value > earlier.GetValueOrDefault(kind.Key)).Select(kind => kind.Key).Order(StringComparer.Ordinal).ToList();

    /// <param name="offline">The game has no service address: expected, so told as information, not as a warning.</param>
    public void Failed(string operation, string reason, bool offline = false)
    {
        _total[operation] = _total.GetValueOrDefault(operation) + 1;
        if (_failingSinceLogged.TryGetValue(operation, out var count))
        {
            _failingSinceLogged[operation] = count + 1;
            return;
        }
        _failingSinceLogged[operation] = 1;
        var line = $"web: {operation} failed: {reason}; it is not retried, and further failures of {operation} are counted until it works again";
        if (offline) _log.Info(line);
        else _log.Warning(line);
    }

    public void Succeeded(string operation)
    {
        if (_failingSinceLogged.Remove(operation, out var count))
            _log.Info($"web: {operation} works again, after {count} failed request{(count == 1 ? "" : "s")}");
    }

    /// <summary>The counts that no line has told yet, once, when the run ends.</summary>
    internal void LogUntold()
    {
        foreach (var (operation, count) in _failingSinceLogged.Where(kind => kind.Value > 1).OrderBy(kind => kind.Key, StringComparer.Ordinal))
            _log.Info($"web: {operation} failed {count} times until the end of the run");
        _failingSinceLogged.Clear();
    }
}
