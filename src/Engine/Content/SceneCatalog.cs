using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>
/// One world's scenes: the shared library's, and any this world made for itself while it runs. The library is
/// shared by every world of a process and never changes; what one world adds is seen by that world alone.
/// </summary>
public sealed class SceneCatalog(ContentLibrary library) : ISceneSource
{
    private readonly Dictionary<string, MadeScene> _made = new(StringComparer.Ordinal);
    private Task<IReadOnlyList<MadeScene>>? _later;

    public ContentLibrary Library { get; } = library;

    /// <summary>The library's scenes and this world's own, in order.</summary>
    public IEnumerable<string> SceneNames
    {
        get
        {
            TakeLater();
            return Library.SceneNames.Concat(_made.Keys).Order(CountingOrder.Instance);
        }
    }

    /// <summary>Adds or replaces a scene of this world's own; a name the library holds stays the library's.</summary>
    public void Add(MadeScene scene)
    {
        if (Library.HasScene(scene.Name)) throw new ArgumentException($"The content already holds a scene '{scene.Name}'.", nameof(scene));
        _made[scene.Name] = scene;
    }

    /// <summary>
    /// Scenes to be read while the world already runs: <paramref name="scenes"/> is a task not yet started, started by
    /// <see cref="StartLater"/>. They join the catalogue by <see cref="TakeLater"/>, which anything that looks for a
    /// scene the catalogue lacks calls first: it waits for them, or reads them there and then if they were not started.
    /// </summary>
    public void AddLater(Task<IReadOnlyList<MadeScene>> scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (_later is not null) throw new InvalidOperationException("This catalogue already has scenes to read later.");
        _later = scenes;
    }

    /// <summary>Starts reading the scenes given to <see cref="AddLater"/> on a worker thread; does nothing once started.</summary>
    public void StartLater()
    {
        if (_later is { Status: TaskStatus.Created } later) later.Start(TaskScheduler.Default);
    }

    /// <summary>Whether scenes given to <see cref="AddLater"/> are read and wait to be taken.</summary>
    public bool LaterReady => _later is { IsCompleted: true };

    /// <summary>Adds the scenes given to <see cref="AddLater"/>, waiting for them if they are still being read.</summary>
    /// <exception cref="ContentException">What stopped them being read (the content is not sound).</exception>
    public void TakeLater()
    {
        if (_later is not { } later) return;
        _later = null;
        if (later.Status == TaskStatus.Created) later.RunSynchronously(TaskScheduler.Default);
        foreach (var scene in later.GetAwaiter().GetResult()) Add(scene);
    }

    public bool HasScene(string name)
    {
        if (Library.HasScene(name) || _made.ContainsKey(name)) return true;
        if (_later is null) return false;
        TakeLater();
        return _made.ContainsKey(name);
    }

    public IReadOnlyList<GameObject> BuildScene(string name, Runtime runtime)
    {
        if (!_made.ContainsKey(name) && !Library.HasScene(name)) TakeLater();
        return _made.TryGetValue(name, out var scene) ? ContentLibrary.BuildScene(scene, runtime) : Library.BuildScene(name, runtime);
    }

    public Template? FindTemplate(string name) => Library.FindTemplate(name);
}
