using System.Text.Json;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The best stars earned per level, and the best time, in a small JSON file of its own beside the saved files: the unlocked list's
/// format is shared with other builds and must not change, so stars never ride along in it. Only a better result
/// is written; a damaged file is set aside and the player starts from no stars rather than from a crash. A file that
/// cannot be read just now (locked, access denied), or a damaged one that cannot be moved aside, stays as it is and
/// is not written over this run: stars worked out from nothing must never replace the player's.
/// </summary>
public sealed class StarStore
{
    public const string FileName = "levelstars.json";
    public const int MaxStars = 3;

    private readonly string _path;
    private readonly Log _log;
    private Dictionary<string, int>? _best;
    private readonly Dictionary<string, double> _seconds = new(StringComparer.Ordinal);
    private bool _heldBack;

    /// <summary>A few hundred bytes for twenty levels; anything far larger is not ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public StarStore(string dataFolder, Log log)
    {
        _path = Path.Join(dataFolder, FileName);
        _log = log;
    }

    public string FilePath => _path;

    /// <summary>The best stars for a level, 0 when it was never finished.</summary>
    public int Best(string level) => Loaded().TryGetValue(level, out int n) ? n : 0;

    /// <summary>The best time a level was finished in, or none when it was never finished with one kept.</summary>
    public double? BestSeconds(string level)
    {
        Loaded();
        return _seconds.TryGetValue(level, out double s) ? s : null;
    }

    /// <summary>
    /// Keeps <paramref name="stars"/> if it beats the best so far, and <paramref name="seconds"/> if it is the fastest;
    /// true when either did.
    /// </summary>
    public bool Record(string level, int stars, double? seconds = null)
    {
        stars = Math.Clamp(stars, 0, MaxStars);
        var best = Loaded();
        bool faster = seconds is > 0 and < MaxSeconds && (!_seconds.TryGetValue(level, out double was) || seconds < was);
        if (best.TryGetValue(level, out int old) && old >= stars && !faster) return false;
        best[level] = Math.Max(stars, old);
        if (faster) _seconds[level] = seconds!.Value;
        if (_heldBack)
        {
            _log.Info($"Stars for {level} were not written: the stars file could not be read this run.");
            return true;
        }
        try { AtomicFile.WriteAllText(_path, Serialize(best)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Stars could not be saved ({e.GetType().Name}); they are kept until the game closes");
        }
        return true;
    }

    private Dictionary<string, int> Loaded()
    {
        if (_best is not null) return _best;
        _best = new Dictionary<string, int>(StringComparer.Ordinal);
        var read = BoundedFile.Read(_path, MaxFileBytes, followLinks: false);
        string problem;
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return _best;
            case FileReadStatus.Unavailable:
                _heldBack = true;
                _log.Warning($"Stars file could not be read: {read.Problem}. Starting from none for now; the file is left as it is and not written this run.");
                return _best;
            case FileReadStatus.Unfit:
                problem = read.Problem;
                break;
            default:
                try
                {
                    Deserialize(read.Bytes);
                    return _best;
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or FormatException or InvalidOperationException) { problem = e.GetType().Name; }
                break;
        }

        _best.Clear();
        _seconds.Clear();
        var aside = DamagedFile.MoveAside(_path, maxCopies: 1000);
        if (aside.Moved)
            _log.Warning($"Stars file could not be read ({problem}); starting from none, the file was kept as '{Path.GetFileName(aside.KeptAs)}'");
        else
        {
            _heldBack = true;
            _log.Warning($"Stars file could not be read ({problem}) nor moved aside ({aside.Failure}); starting from none, the file is left as it is and not written this run.");
        }
        return _best;
    }

    /// <summary>A day of play: no finish takes longer, and no stored time beyond it is believed.</summary>
    public const double MaxSeconds = 86400;

    // A level is its stars alone ("L3": 2), as the file has always held them, or its stars and best time
    // ("L3": { "stars": 2, "seconds": 31.4 }) once a time is kept.
    private string Serialize(Dictionary<string, int> best)
    {
        var root = new System.Text.Json.Nodes.JsonObject();
        foreach (var (level, stars) in best)
            root[level] = _seconds.TryGetValue(level, out double s)
                ? new System.Text.Json.Nodes.JsonObject { ["stars"] = stars, ["seconds"] = Math.Round(s, 2) }
                : stars;
        return root.ToJsonString();
    }

    private void Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var repeated = new List<string>();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(entry.Name) && !repeated.Contains(entry.Name)) repeated.Add(entry.Name);
            var value = entry.Value;
            if (value.ValueKind == JsonValueKind.Number)
            {
                _best![entry.Name] = Math.Clamp(value.GetInt32(), 0, MaxStars);
                continue;
            }
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("stars", out var stars)) throw new JsonException($"'{entry.Name}' is not stars");
            _best![entry.Name] = Math.Clamp(stars.GetInt32(), 0, MaxStars);
            if (value.TryGetProperty("seconds", out var s) && s.GetDouble() is > 0 and < MaxSeconds and var seconds) _seconds[entry.Name] = seconds;
        }
        // Readable all the same: one word of it, and the next write leaves one entry per level.
        if (repeated.Count > 0)
            _log.Warning($"Stars file names {string.Join(", ", repeated.Select(l => $"'{l}'"))} more than once; the last entry of each is used.");
    }
}
