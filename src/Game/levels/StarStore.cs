using System.Text.Json;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The best stars earned per level, in a small JSON file of its own beside the saved files: the unlocked list's
/// format is shared with other builds and must not change, so stars never ride along in it. Only a better result
/// is written; a damaged file is set aside and the player starts from no stars rather than from a crash.
/// </summary>
public sealed class StarStore
{
    public const string FileName = "levelstars.json";
    public const int MaxStars = 3;

    private readonly string _path;
    private readonly Log _log;
    private Dictionary<string, int>? _best;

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
        if (!File.Exists(_path)) return _best;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(_path));
            foreach (var (level, n) in read ?? new()) _best[level] = Math.Clamp(n, 0, MaxStars);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = _path + ".corrupt";
            try { File.Move(_path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            _log.Warning($"Stars file could not be read ({e.GetType().Name}); starting from none, the file was kept as '{Path.GetFileName(aside)}'");
            _best.Clear();
        }
        return _best;
    }
}
