using Cloudhook.Game;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Editor;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Desktop;

/// <summary>--level: the level file is checked before anything opens, then built into the world's first scene.</summary>
public static class LevelStart
{
    /// <exception cref="LevelFileException">The file is not a sound level: one line naming it and the place.</exception>
    public static void Check(string path, string? contentDirectory)
    {
        var template = GameSetup.LoadLevelTemplate(contentDirectory ?? GameSetup.FindContentDirectory())
            ?? throw new InvalidOperationException("--level: this content has no level template to build a level with.");
        LevelReader.ReadFile(path, path, template.Kinds);
    }

    /// <summary>
    /// The scene to start in: the level file's (its finish goes back to the menu), the editor on the file to edit,
    /// or the one asked for.
    /// </summary>
    public static string? Scene(LaunchOptions options, Engine.Core.Runtime runtime)
    {
        if (options.EditFile is { } edited)
        {
            var session = File.Exists(edited) || IsLink(edited) ? EditorSession.Open(runtime, edited) : EditorSession.Create(runtime, OwnLevels.NameOf(edited));
            session.ReturnScene = SceneNames.Menu;
            return EditorSession.SceneName;
        }
        return options.LevelFile is { } path
            ? (runtime.GetService<OwnLevels>() ?? throw new InvalidOperationException("--level: this content has no level template."))
                .Open(path, SceneNames.Menu)
            : options.Scene;
    }

    /// <summary>A link, dangling or not: the editor reads it as a level file, and refuses it.</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
    }
}
