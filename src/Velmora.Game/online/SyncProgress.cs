using System.Globalization;

namespace Velmora.Game;

/// <summary>How far a synchronisation has come, which of its requests failed and why.</summary>
public sealed class SyncProgress(int total)
{
    private readonly List<string> _failed = new();
    private readonly List<string> _reasons = new();

    public int Total { get; } = total;
    public int Finished { get; private set; }
    public IReadOnlyList<string> Failed => _failed;
    public bool IsDone => Finished >= Total;

    public void Report(string what, DatabaseStates state)
    {
        Finished++;
        if (state == DatabaseStates.AllGood) return;
        _failed.Add(what);
        var reason = state == DatabaseStates.NetworkError ? UserManager.SyncNetworkMessage : UserManager.SyncDatabaseMessage;
        if (!_reasons.Contains(reason)) _reasons.Add(reason);
    }

    /// <summary>The failures named on the profile's one line; the rest are counted.</summary>
    public const int NamedFailures = 2;

    /// <summary>"Synchronising… 4/31", then "Synchronised." or what did not get through and why.</summary>
    public string Text => !IsDone
        ? string.Format(CultureInfo.InvariantCulture, "Synchronising… {0}/{1}", Finished, Total)
        : _failed.Count == 0 ? "Synchronised."
        : string.Format(CultureInfo.InvariantCulture, "{0} of {1} failed: {2}. {3}", _failed.Count, Total, FailedNames, string.Join(" ", _reasons));

    private string FailedNames => _failed.Count <= NamedFailures
        ? string.Join(", ", _failed)
        : string.Join(", ", _failed.Take(NamedFailures)) + string.Format(CultureInfo.InvariantCulture, " and {0} more", _failed.Count - NamedFailures);
}
