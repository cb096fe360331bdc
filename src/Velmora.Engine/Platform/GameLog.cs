/*
 * Passes each log line with its level to the sinks, in the order they were added and on the
 * caller's thread. A log made with the constructor has no sinks and drops lines until AddSink is
 * called.
 */
namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log. Lines go to every sink; by default to standard error.</summary>
public sealed class GameLog
{
    private readonly List<Action<LogLevel, string>> _sinks = new();
    private readonly object _lock = new();

    public static GameLog ToStandardError()
    {
        var log = new GameLog();
        log.AddSink((level, line) => Console.Error.WriteLine($"[{level}] {line}"));
        return log;
    }

    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_lock) _sinks.Add(sink);
    }

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    private void Write(LogLevel level, string line)
    {
        // Held while the sinks run, so lines from several threads reach them one at a time. A sink
        // must not call AddSink: the lock lets its own thread in again, and changing the list
        // makes this loop throw.
        lock (_lock)
            foreach (var sink in _sinks) sink(level, line);
    }
}
