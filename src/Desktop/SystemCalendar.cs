using Cloudhook.Engine.Platform;

namespace Cloudhook.Desktop;

/// <summary>The machine's own calendar, in its local time zone: the player's day is the one on their clock.</summary>
internal sealed class SystemCalendar : ICalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}
