namespace Cloudhook.Engine.Platform;

/// <summary>
/// Today's date, from the platform: the one place a world learns what day it is. Game and engine code never read the
/// wall clock; a window host hands in the machine's calendar, a headless run a fixed day, so a seed still replays.
/// </summary>
public interface ICalendar
{
    DateOnly Today { get; }
}

/// <summary>A calendar that always says the same day: headless runs and tests.</summary>
public sealed class FixedCalendar(DateOnly today) : ICalendar
{
    /// <summary>The day a headless world lives in unless it is given one.</summary>
    public static readonly DateOnly HeadlessDay = new(2026, 1, 1);

    public DateOnly Today { get; set; } = today;
}
