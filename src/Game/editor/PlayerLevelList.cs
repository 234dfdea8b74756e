using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Editor;

/// <summary>One file of the player's levels folder: the level it holds, or why it is broken.</summary>
public sealed record PlayerLevelEntry(string Name, string Path, LevelFile? Level, string? Problem, int Stars, double? BestSeconds)
{
    public bool Broken => Level is null;

    /// <summary>A level the editor never saved, kept only in its autosave: listed so it is never lost.</summary>
    public bool Unsaved => Path.EndsWith(EditorSession.AutosaveSuffix, StringComparison.Ordinal);
}

/// <summary>
/// The player's own levels: every ".json" in the data folder's levels/, whoever put it there (sharing a level is
/// sharing a file). A file that is not a level is listed as broken with its reason, and the list goes on.
/// </summary>
public static class PlayerLevelList
{
    /// <summary>More files than a page of levels could ever show; the rest are left unread.</summary>
    public const int MaxFiles = 500;

    public static IReadOnlyList<PlayerLevelEntry> Scan(string folder, IReadOnlyDictionary<string, AnchorKind> kinds, StarStore? stars)
    {
        if (!Directory.Exists(folder)) return [];
        var entries = new List<PlayerLevelEntry>();
        IEnumerable<string> files;
        try
        {
            var levels = Directory.EnumerateFiles(folder, "*.json").Take(MaxFiles).ToList();
            // An autosave with no level beside it is a new level that was never saved.
            var unsaved = Directory.EnumerateFiles(folder, "*" + EditorSession.AutosaveSuffix).Take(MaxFiles)
                .Where(a => !File.Exists(System.IO.Path.ChangeExtension(a, ".json")));
            files = levels.Concat(unsaved).OrderBy(OwnLevels.NameOf, StringComparer.Ordinal).ThenBy(f => f, StringComparer.Ordinal).Take(MaxFiles).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        foreach (string path in files)
        {
            string name = OwnLevels.NameOf(path);
            string scene = OwnLevels.ScenePrefix + name;
            try
            {
                var level = LevelReader.ReadFile(path, $"{EditorSession.Folder}/{System.IO.Path.GetFileName(path)}", kinds);
                entries.Add(new PlayerLevelEntry(name, path, level, null, stars?.Best(scene) ?? 0, stars?.BestSeconds(scene)));
            }
            catch (LevelFileException e)
            {
                entries.Add(new PlayerLevelEntry(name, path, null, e.Message, 0, null));
            }
        }
        return entries;
    }
}
