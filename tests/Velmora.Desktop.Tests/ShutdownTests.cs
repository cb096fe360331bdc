using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Desktop.Tests;

public class ShutdownTests
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    /// <summary>
    /// Ctrl+C and a system shutdown close the window as its close button would, with the game's own web
    /// service running (whose host would otherwise take the signal for itself).
    /// </summary>
    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void A_signal_closes_the_game_with_the_store_saved_and_closed(int signal, string name)
    {
        var dir = DesktopProcess.TempDir();
        var data = Path.Combine(dir, "data");
        var log = Path.Combine(data, GameComposition.LogFileName);
        using var game = DesktopProcess.Start(dir, new Dictionary<string, string>(), "--data-dir", data);

        Assert.True(game.WaitForWindow(log), $"the window did not open\n{game.Output}");
        game.Signal(signal);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"the game went on after {name}\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains($"{name} received: closing the game", game.Output);
        Assert.Contains("closed after", game.Output);
        Assert.Contains("web service: hosted by the game", game.Output);

        // A closed store leaves no write-ahead log behind, and what the game wrote is in the file.
        var store = Path.Combine(data, SqliteLocalStore.FileName);
        Assert.False(File.Exists(store + "-wal"), "the store was not closed");
        using var reopened = SqliteLocalStore.Open(store, new GameLog());
        Assert.True(reopened.HasKey(GameManager.StartupMarkerKey), "the store holds what the game wrote");
    }
}
