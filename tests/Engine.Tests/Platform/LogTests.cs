/*
 * Checks the bounded in-memory log by writing lines and reading back what it kept. Once the log is
 * full, the oldest lines drop out, while the Written event and TotalWritten still account for
 * them. Each test builds its own Log, so capacities and counts don't carry over.
 */
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class LogTests
{
    [Theory]
    [InlineData(3, 2)]   // not yet full
    [InlineData(3, 3)]   // exactly full
    [InlineData(3, 10)]  // wrapped several times
    public void Keeps_the_latest_lines_oldest_first_while_every_line_is_written_out(int capacity, int lines)
    {
        var log = new Log { Capacity = capacity };
        var seen = new List<string>();
        log.Written += e => seen.Add(e.Message);
        for (int i = 0; i < lines; i++) log.Info($"line {i}");

        var expected = Enumerable.Range(Math.Max(0, lines - capacity), Math.Min(lines, capacity)).Select(i => $"line {i}");
        Assert.Equal(expected, log.Entries.Select(e => e.Message));
        // Enumerating and indexing must agree on the order even after wrapping, so index 0 is the
        // oldest line kept.
        Assert.Equal(expected, Enumerable.Range(0, log.Entries.Count).Select(i => log.Entries[i].Message));
        Assert.Equal(lines, seen.Count);
        Assert.Equal(lines, log.TotalWritten);
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Entries[log.Entries.Count]);
    }

    [Fact]
    public void Counts_only_what_is_kept_and_a_smaller_capacity_keeps_the_newest()
    {
        var log = new Log { Capacity = 4 };
        foreach (string m in new[] { "a", "b", "a", "c", "a", "d" }) log.Info(m);
        // Kept: a c a d.
        Assert.Equal(2, log.Count("a"));
        Assert.False(log.Contains("b"));

        log.Capacity = 2;
        Assert.Equal(new[] { "a", "d" }, log.Entries.Select(e => e.Message));
        // Growing again must not bring back lines dropped at capacity 2; it only makes room for
        // new ones.
        log.Capacity = 5;
        log.Info("e");
        Assert.Equal(new[] { "a", "d", "e" }, log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Holds_a_small_bounded_number_of_lines_by_default()
    {
        var log = new Log();
        for (int i = 0; i < Log.DefaultCapacity * 3; i++) log.Info("x");
        Assert.Equal(Log.DefaultCapacity, log.Entries.Count);
        Assert.InRange(Log.DefaultCapacity, 64, 1024);
    }
}
