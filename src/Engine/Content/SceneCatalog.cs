using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>
/// One world's scenes: the shared library's, and any this world made for itself while it runs. The library is
/// shared by every world of a process and never changes; what one world adds is seen by that world alone.
/// </summary>
public sealed class SceneCatalog(ContentLibrary library) : ISceneSource
{
    private readonly Dictionary<string, MadeScene> _made = new(StringComparer.Ordinal);

    public ContentLibrary Library { get; } = library;

    /// <summary>The library's scenes and this world's own, in order.</summary>
    public IEnumerable<string> SceneNames => Library.SceneNames.Concat(_made.Keys).Order(CountingOrder.Instance);

    /// <summary>Adds or replaces a scene of this world's own; a name the library holds stays the library's.</summary>
    public void Add(MadeScene scene)
    {
        if (Library.HasScene(scene.Name)) throw new ArgumentException($"The content already holds a scene '{scene.Name}'.", nameof(scene));
        _made[scene.Name] = scene;
    }

    public bool HasScene(string name) => Library.HasScene(name) || _made.ContainsKey(name);

    public IReadOnlyList<GameObject> BuildScene(string name, Runtime runtime) =>
        _made.TryGetValue(name, out var scene) ? ContentLibrary.BuildScene(scene, runtime) : Library.BuildScene(name, runtime);

    public Template? FindTemplate(string name) => Library.FindTemplate(name);
}
