namespace Cloudhook.Engine.Core;

/// <summary>Scene loads, and the objects that live on across them.</summary>
public sealed partial class Runtime
{
    private string? _requestedScene;

    public ISceneSource? Scenes { get; set; }
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Scenes loaded so far, a reload of the same scene included: what a cache of a scene's objects compares
    /// to know it must look again.</summary>
    public long SceneLoads { get; private set; }

    /// <summary>True while a scene is being built and awoken: what an object woken now knows it was there from the
    /// scene's first frame, not made later.</summary>
    public bool LoadingScene { get; private set; }

    /// <summary>Raised after a scene has been built and awoken.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a scene is about to be built: the old one is gone and nothing of the new one exists yet.</summary>
    public event Action<string>? SceneBuilding;

    /// <summary>The scene that was active before this one ("" for the first).</summary>
    public string PreviousSceneName { get; private set; } = "";

    public void KeepOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        obj.KeepOnLoad = true;
    }

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (Scenes is null || !Scenes.HasScene(name))
        {
            Log.Error($"Scene '{name}' does not exist");
            return;
        }
        _requestedScene = name;
    }

    public bool HasScene(string name) => Scenes?.HasScene(name) ?? false;

    /// <summary>Loads a scene now (hosts call this for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        var source = Scenes ?? throw new InvalidOperationException("No scene source.");
        if (!source.HasScene(name)) throw new ArgumentException($"Scene '{name}' does not exist.");
        foreach (var o in _objects.ToArray())
            if (o.Transform.Parent is null && !o.KeepOnLoad) Destroy(o);
        ProcessDestroys();
        _mainCamera = null;
        PreviousSceneName = ActiveSceneName;
        ActiveSceneName = name;
        SceneLoads++;
        SceneBuilding?.Invoke(name);
        IReadOnlyList<GameObject> roots;
        LoadingScene = true;
        try
        {
            _building++;
            try { roots = source.BuildScene(name, this); }
            finally { _building--; }
            foreach (var root in roots) Wake(root);
        }
        finally { LoadingScene = false; }
        SceneLoaded?.Invoke(name);
    }

    public Template? FindTemplate(string name) => Scenes?.FindTemplate(name);
}
