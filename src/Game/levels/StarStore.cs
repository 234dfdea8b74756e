using System.Text.Json;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The best stars earned per level, in a small JSON file of its own beside the saved files: the unlocked list's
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

    /// <summary>Keeps <paramref name="stars"/> if it beats the best so far; true when it did.</summary>
    public bool Record(string level, int stars)
    {
        stars = Math.Clamp(stars, 0, MaxStars);
        var best = Loaded();
        if (best.TryGetValue(level, out int old) && old >= stars) return false;
        best[level] = stars;
        if (_heldBack)
        {
            _log.Info($"Stars for {level} were not written: the stars file could not be read this run.");
            return true;
        }
        try { AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(best)); }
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
                    var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(read.Bytes);
                    foreach (var (level, n) in stored ?? new()) _best[level] = Math.Clamp(n, 0, MaxStars);
                    return _best;
                }
                catch (Exception e) when (e is JsonException or NotSupportedException) { problem = e.GetType().Name; }
                break;
        }

        _best.Clear();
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
}
