using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

namespace Cloudhook.Game.Run;

/// <summary>
/// The ghost of the best run of each play scene, one file per scene in a "ghosts" folder beside the saved files (a
/// file of its own: no file the game already keeps changes). Written whole and atomically when a run beats the one
/// kept. A damaged file is set aside as the saves' are, with one warning, and there is simply no ghost; a file that
/// cannot be read just now is left as it is and not written over this run.
/// </summary>
public sealed class GhostStore
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    /// <summary>A twenty-minute ghost deflates to well under this; anything larger is not ours.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    private readonly string _folder;
    private readonly Log _log;
    private readonly HashSet<string> _heldBack = new(StringComparer.Ordinal);

    /// <summary>
    /// The ghost last read or written, with its file as it was then: playing one scene again and again (the endless
    /// run's restarts) reads a twenty-minute ghost once, not megabytes of it at every load.
    /// </summary>
    private (string Scene, GhostTrack Track, long Length, DateTime Written)? _kept;

    public GhostStore(string dataFolder, Log log)
    {
        _folder = Path.Join(dataFolder, FolderName);
        _log = log;
    }

    /// <summary>The file of a scene's ghost; null for a name that is not a plain scene name.</summary>
    public string? PathFor(string scene) =>
        scene.Length is > 0 and <= 64 && scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? Path.Join(_folder, scene + Extension)
            : null;

    /// <summary>The scene's kept ghost, or null when there is none (or none that can be read).</summary>
    public GhostTrack? Load(string scene)
    {
        if (PathFor(scene) is not { } path) return null;
        if (_kept is { } kept && kept.Scene == scene && Unchanged(path, kept.Length, kept.Written)) return kept.Track;
        var read = OwnFile.Read(path, MaxFileBytes, $"Ghost of {scene}", "no ghost", _log, bytes =>
        {
            var track = GhostTrack.Decode(bytes, out string problem);
            return (track, problem);
        });
        if (read.HeldBack) _heldBack.Add(scene);
        Keep(scene, read.Value, path);
        return read.Value;
    }

    /// <summary>Keeps <paramref name="track"/> as the scene's ghost; true when it is on disk.</summary>
    public bool Save(string scene, GhostTrack track)
    {
        if (PathFor(scene) is not { } path || _heldBack.Contains(scene)) return false;
        try
        {
            AtomicFile.Write(path, track.Write);
            Keep(scene, track, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Ghost of {scene} could not be saved ({e.GetType().Name})");
            return false;
        }
    }

    private void Keep(string scene, GhostTrack? track, string path)
    {
        _kept = null;
        if (track is null) return;
        var file = new FileInfo(path);
        if (file.Exists) _kept = (scene, track, file.Length, file.LastWriteTimeUtc);
    }

    private static bool Unchanged(string path, long length, DateTime written)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length == length && file.LastWriteTimeUtc == written;
    }
}
