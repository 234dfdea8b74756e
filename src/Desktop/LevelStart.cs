using Cloudhook.Game;
using Cloudhook.Game.Flow;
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

    /// <summary>The scene to start in: the level file's (its finish goes back to the menu), or the one asked for.</summary>
    public static string? Scene(LaunchOptions options, Engine.Core.Runtime runtime) =>
        options.LevelFile is { } path
            ? (runtime.GetService<OwnLevels>() ?? throw new InvalidOperationException("--level: this content has no level template."))
                .Open(path, SceneNames.Menu)
            : options.Scene;
}
