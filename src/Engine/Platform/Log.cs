using System.Collections;

namespace Cloudhook.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line the game or engine wrote, stamped with the simulated clock so traces replay byte for byte.</summary>
public readonly record struct LogEntry(double Time, long Frame, LogLevel Level, string Message);

/// <summary>
/// The engine log. Everything goes through here so the host can mirror it to a console, a trace file, or a test's
/// assertions. Every line reaches <see cref="Written"/>; only the latest few are kept in memory, so hours of play
/// cost no more memory than a minute. The clock is injected: the log never reads the wall clock.
/// </summary>
public sealed class Log
{
    public const int DefaultCapacity = 256;

    private LogEntry[] _ring = new LogEntry[DefaultCapacity];
    private int _start;
    private int _count;
    private readonly Recent _recent;
    private Func<(double time, long frame)> _clock = () => (0, 0);

    public Log() => _recent = new Recent(this);

    /// <summary>Raised for every line, on the thread that wrote it (always the main thread in play).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>How many of the latest lines are kept in memory for tests and tools; older ones are dropped first.</summary>
    public int Capacity
    {
        get => _ring.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == _ring.Length) return;
            var kept = new LogEntry[value];
            int keep = Math.Min(_count, value);
            for (int i = 0; i < keep; i++) kept[i] = At(_count - keep + i);
            _ring = kept;
            _start = 0;
            _count = keep;
        }
    }

    /// <summary>Lines written since the log was made, including those no longer kept.</summary>
    public long TotalWritten { get; private set; }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => _recent;

    public void UseClock(Func<(double time, long frame)> clock) => _clock = clock;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var (time, frame) = _clock();
        var entry = new LogEntry(time, frame, level, message);
        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = entry;
            _count++;
        }
        else
        {
            _ring[_start] = entry;
            _start = (_start + 1) % _ring.Length;
        }
        TotalWritten++;
        Written?.Invoke(entry);
    }

    /// <summary>Whether a kept line reads exactly <paramref name="message"/>.</summary>
    public bool Contains(string message) => Count(message) > 0;

    /// <summary>How many kept lines read exactly <paramref name="message"/>.</summary>
    public int Count(string message)
    {
        int n = 0;
        for (int i = 0; i < _count; i++)
            if (At(i).Message == message) n++;
        return n;
    }

    private LogEntry At(int index) => _ring[(_start + index) % _ring.Length];

    /// <summary>The ring seen as a list, without copying it.</summary>
    private sealed class Recent : IReadOnlyList<LogEntry>
    {
        private readonly Log _log;

        public Recent(Log log) => _log = log;

        public int Count => _log._count;

        public LogEntry this[int index] =>
            (uint)index < (uint)_log._count ? _log.At(index) : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (int i = 0; i < _log._count; i++) yield return _log.At(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
