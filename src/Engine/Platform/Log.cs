namespace Cloudhook.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line the game or engine wrote, stamped with the simulated clock so traces replay byte for byte.</summary>
public readonly record struct LogEntry(double Time, long Frame, LogLevel Level, string Message);

/// <summary>
/// The engine log. Everything goes through here so the host can mirror it to a console, a trace file, or a test's
/// assertions. The clock is injected: the log never reads the wall clock.
/// </summary>
public sealed class Log
{
    private readonly List<LogEntry> _entries = new();
    private Func<(double time, long frame)> _clock = () => (0, 0);

    /// <summary>Raised for every line, on the thread that wrote it (always the main thread in play).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>How many lines are kept in memory for tests and the trace; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void UseClock(Func<(double time, long frame)> clock) => _clock = clock;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var (time, frame) = _clock();
        var entry = new LogEntry(time, frame, level, message);
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, _entries.Count / 2);
        _entries.Add(entry);
        Written?.Invoke(entry);
    }

    public bool Contains(string message) => _entries.Exists(e => e.Message == message);
    public int Count(string message) => _entries.Count(e => e.Message == message);
}
