using Cloudhook.Engine.Content;
using Cloudhook.Engine.Core;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Levels;

/// <summary>A level from a file of its own, being played: where it came from and where its end goes back to.</summary>
/// <param name="Name">The file's name without ".json": what its finish logs and what its stars are kept under.</param>
/// <param name="ReturnScene">The scene it was started from, which its finish (and, from the editor, a crash) goes back to.</param>
public sealed record OwnLevel(string Name, string Path, string SceneName, string ReturnScene, LevelFile Level)
{
    /// <summary>Played from the editor: a crash goes back there too, so the designer is never stuck retrying.</summary>
    public bool FromEditor { get; init; }
}

/// <summary>
/// Levels that are not the game's own twenty (a player's, or any file outside content/levels/): each is built
/// with the level template into a scene of this world alone, named apart from every shipped scene so that its
/// finish never unlocks a level, never counts toward an interstitial, and keeps its stars under its own name.
/// </summary>
public sealed class OwnLevels(Runtime runtime, LevelTemplate template, string contentDirectory)
{
    /// <summary>Scene names of own levels start with this: no shipped scene does, so "L3.json" of a player's is never "L3".</summary>
    public const string ScenePrefix = "level:";

    private readonly Dictionary<string, OwnLevel> _playing = new(StringComparer.Ordinal);

    public LevelTemplate Template { get; } = template;

    /// <summary>The content the levels are built from (a check's worlds load the same).</summary>
    public string ContentDirectory { get; } = contentDirectory;

    /// <summary>The own level of that scene, or none (a shipped level, any other scene).</summary>
    public OwnLevel? Of(string scene) => _playing.GetValueOrDefault(scene);

    /// <summary>What a crash reloads: the level again, but for a level played from the editor, which goes back there.</summary>
    public static string AfterCrash(Runtime runtime) =>
        runtime.GetService<OwnLevels>()?.Of(runtime.ActiveSceneName) is { FromEditor: true } own ? own.ReturnScene : runtime.ActiveSceneName;

    /// <summary>Where the pause screen's menu button goes: the menu, or back to where an own level was started from.</summary>
    public static string Leaving(Runtime runtime, string menu) =>
        runtime.GetService<OwnLevels>()?.Of(runtime.ActiveSceneName)?.ReturnScene ?? menu;

    /// <summary>The name a level file goes by: its file name without ".json".</summary>
    public static string NameOf(string path) => System.IO.Path.GetFileNameWithoutExtension(path);

    /// <summary>
    /// Makes the scene of the level file at <paramref name="path"/> and returns its name: a shipped level's own
    /// scene ("L3") for a file of content/levels/, otherwise a scene of this world's own.
    /// </summary>
    /// <exception cref="LevelFileException">The file is not a sound level.</exception>
    /// <exception cref="ContentException">The level does not build (a template the content lacks).</exception>
    public string Open(string path, string returnScene, bool fromEditor = false)
    {
        if (Shipped(path) is { } shipped) return shipped;
        var level = LevelReader.ReadFile(path, path, Template.Kinds);
        return Add(level, path, returnScene, fromEditor);
    }

    /// <summary>Makes the scene of a level held in memory (the editor's), as if read from <paramref name="path"/>.</summary>
    public string Add(LevelFile level, string path, string returnScene, bool fromEditor)
    {
        string name = NameOf(path);
        string scene = ScenePrefix + name;
        if (runtime.Scenes is not SceneCatalog catalog) throw new InvalidOperationException("This world has no scene catalog to add a level to.");
        catalog.Add(catalog.Library.ReadScene(Template.Build(level, scene, path, number: null)));
        _playing[scene] = new OwnLevel(name, path, scene, returnScene, level) { FromEditor = fromEditor };
        return scene;
    }

    /// <summary>The shipped level a path names (a file of content/levels/ that the game ships), or none.</summary>
    public string? Shipped(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        foreach (var (name, file) in ShippedLevels.Files(ContentDirectory))
            if (string.Equals(System.IO.Path.GetFullPath(file), full, StringComparison.Ordinal) && runtime.HasScene(name)) return name;
        return null;
    }
}
