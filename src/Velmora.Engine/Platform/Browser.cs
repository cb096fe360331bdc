namespace Velmora.Engine;

/// <summary>Opens a web address outside the game, in the device's own browser.</summary>
public interface IBrowser
{
    void Open(string address);
}

/// <summary>
/// Keeps the addresses it was asked to open instead of opening them: a run without a window has no
/// browser to hand them to, and tests read what would have been opened.
/// </summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public void Open(string address) => _opened.Add(address);
}
