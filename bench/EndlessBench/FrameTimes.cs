using System.Diagnostics;

namespace Cloudhook.Bench.Endless;

/// <summary>Mean and spread of a set of per-frame (or per-step) times, in seconds.</summary>
internal readonly record struct TimeSummary(int Count, double Min, double Mean, double Median, double P99, double Max)
{
    public static TimeSummary Of(ReadOnlySpan<double> seconds)
    {
        if (seconds.IsEmpty) return default;
        var sorted = seconds.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (double s in sorted) sum += s;
        return new TimeSummary(sorted.Length, sorted[0], sum / sorted.Length, Rank(sorted, 0.50), Rank(sorted, 0.99), sorted[^1]);
    }

    /// <summary>Nearest-rank percentile: the smallest sample that at least this share of samples do not exceed.</summary>
    private static double Rank(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>
/// Per-frame times in a buffer sized before the run, so recording a frame never allocates and never moves memory
/// the measured frames would otherwise have to share the cache with.
/// </summary>
internal sealed class FrameTimes
{
    private readonly double[] _seconds;

    public FrameTimes(int capacity) => _seconds = new double[capacity];

    public int Count { get; private set; }
    public bool Full => Count == _seconds.Length;

    public void Add(double seconds)
    {
        if (Count < _seconds.Length) _seconds[Count++] = seconds;
    }

    public void Clear() => Count = 0;

    public void AddTicks(long stopwatchTicks) => Add((double)stopwatchTicks / Stopwatch.Frequency);

    public ReadOnlySpan<double> Seconds => _seconds.AsSpan(0, Count);

    public TimeSummary Summary() => TimeSummary.Of(Seconds);
}
