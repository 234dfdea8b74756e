using Cloudhook.Engine.Content;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The game's own levels: every file of <c>content/levels/</c> is one, named like its file ("L7"), built with the
/// level template into the scene of that name.
/// </summary>
public static class ShippedLevels
{
    public const string Folder = "levels";

    /// <summary>The files of the folder that are levels (the schema beside them is not).</summary>
    public static IReadOnlyList<(string Name, string Path)> Files(string contentDirectory)
    {
        string dir = Path.Combine(contentDirectory, Folder);
        if (!Directory.Exists(dir)) return [];
        // Folders and the like too: whatever stands where a level file should is refused by name, not skipped.
        return Directory.GetFileSystemEntries(dir, "*.json")
            .Where(p => !p.EndsWith(".schema.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(p => (Path.GetFileNameWithoutExtension(p), p))
            .ToList();
    }

    /// <summary>The scenes of every shipped level.</summary>
    /// <exception cref="ContentException">A level file or the template is not sound; every bad file is listed.</exception>
    public static IReadOnlyList<SceneDocument> Scenes(string contentDirectory, LevelTemplate? template)
    {
        var scenes = new List<SceneDocument>();
        var errors = new List<ContentError>();
        foreach (var (name, path) in Files(contentDirectory))
        {
            if (template is null)
            {
                errors.Add(new ContentError($"{Folder}/{name}.json", 0, "$", $"there is no {LevelTemplate.FileName} to build the level with"));
                continue;
            }
            string shownAs = $"{Folder}/{name}.json";
            try
            {
                var level = LevelReader.ReadFile(path, shownAs, template.Kinds);
                scenes.Add(template.Build(level, name, shownAs, LevelNames.TryNumber(name, out int n) ? n : null));
            }
            catch (LevelFileException e)
            {
                errors.Add(new ContentError(e.File, e.Line, e.Path, e.Problem));
            }
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return scenes;
    }
}
