using System.Globalization;
using System.Text.Json;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Run;

/// <summary>What the daily sky keeps: the day of its best, that best, the days played in a row and the last one.</summary>
public sealed record DailyRecord(string Day, int Best, int Streak, string LastPlayed)
{
    public static readonly DailyRecord None = new("", 0, 0, "");
}

/// <summary>
/// The daily sky: an endless run started from the menu's DAILY button is seeded from the date, so every player's
/// sky that day starts the same. Its own best for the day, the streak of days played and the day's ghost are kept
/// beside the other bests (the high score is saved as any run saves it). A retry or restart of a daily run stays
/// on the day's sky; any other way into the endless run is an ordinary one. The date comes from the platform's
/// calendar, never from the wall clock.
/// </summary>
public sealed class DailySky
{
    public const string FileName = "daily.json";

    /// <summary>A few dozen bytes; anything far larger is not ours.</summary>
    public const int MaxFileBytes = 4 * 1024;

    private readonly Runtime _runtime;
    private readonly string _path;
    private bool _requested, _heldBack;
    private DailyRecord? _record;

    public DailySky(Runtime runtime, string dataFolder)
    {
        _runtime = runtime;
        _path = Path.Join(dataFolder, FileName);
        runtime.SceneBuilding += OnBuilding;
    }

    /// <summary>The day of the daily run being played, or null in any other scene or run.</summary>
    public DateOnly? ActiveDay { get; private set; }

    private DateOnly Today => _runtime.GetService<ICalendar>()?.Today ?? FixedCalendar.HeadlessDay;

    /// <summary>The next load of the endless run is the day's sky.</summary>
    public void Request() => _requested = true;

    /// <summary>The seed of a day's sky: the same for every player, different every day.</summary>
    public static long SeedFor(DateOnly day)
    {
        // A fixed mix of the date (not string.GetHashCode, which differs from one process to the next).
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)day.DayNumber;
        h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
        return (long)(h ^ (h >> 31));
    }

    /// <summary>The name the day's ghost is kept under, or null outside a daily run.</summary>
    public string? GhostKey => ActiveDay is { } d ? "daily-" + d.ToString("yyyyMMdd", CultureInfo.InvariantCulture) : null;

    /// <summary>The best score of today's daily runs.</summary>
    public int BestToday => Loaded() is var r && r.Day == Key(Today) ? r.Best : 0;

    /// <summary>Days played in a row, today or yesterday included (0 once a day was missed).</summary>
    public int Streak
    {
        get
        {
            var r = Loaded();
            return r.LastPlayed == Key(Today) || r.LastPlayed == Key(Today.AddDays(-1)) ? r.Streak : 0;
        }
    }

    private void OnBuilding(string scene)
    {
        bool again = ActiveDay is not null && _runtime.PreviousSceneName == SceneNames.Endless;
        if (scene == SceneNames.Endless && (_requested || again))
        {
            var today = Today;
            ActiveDay = today;
            _runtime.Reseed(SeedFor(today));
            if (_requested) NotePlayed(today);
        }
        else ActiveDay = null;
        _requested = false;
    }

    private void NotePlayed(DateOnly today)
    {
        var r = Loaded();
        string key = Key(today);
        if (r.LastPlayed == key) return;
        int streak = r.LastPlayed == Key(today.AddDays(-1)) ? r.Streak + 1 : 1;
        Save(r with { Streak = streak, LastPlayed = key });
    }

    /// <summary>A daily run ended with <paramref name="score"/>: kept as today's best if it is one.</summary>
    public void RecordScore(int score)
    {
        if (ActiveDay is not { } day) return;
        var r = Loaded();
        string key = Key(day);
        if (r.Day == key && r.Best >= score) return;
        Save(r with { Day = key, Best = r.Day == key ? Math.Max(r.Best, score) : score });
    }

    private static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private void Save(DailyRecord record)
    {
        _record = record;
        if (_heldBack) return;
        try { AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(record)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Daily sky could not be saved ({e.GetType().Name})");
        }
    }

    private DailyRecord Loaded()
    {
        if (_record is not null) return _record;
        var read = OwnFile.Read(_path, MaxFileBytes, "Daily sky file", "starting afresh", _runtime.Log, bytes =>
        {
            try
            {
                return JsonSerializer.Deserialize<DailyRecord>(bytes) is { Day: not null, LastPlayed: not null } stored
                    ? (stored with { Best = Math.Max(0, stored.Best), Streak = Math.Max(0, stored.Streak) }, "")
                    : (null, "empty");
            }
            catch (Exception e) when (e is JsonException or NotSupportedException) { return (null, e.GetType().Name); }
        });
        _heldBack |= read.HeldBack;
        _record = read.Value ?? DailyRecord.None;
        return _record;
    }
}
