using Cloudhook.Engine.Input;

namespace Cloudhook.Engine.Core;

/// <summary>Looking objects and components up by name, path, tag or kind.</summary>
public sealed partial class Runtime
{
    /// <summary>The first active object with this name (a removed one stays findable until the end of its frame).</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Finds by path ("Canvas/Score") or, failing that, by plain name.</summary>
    public GameObject? FindPath(string path)
    {
        if (!path.Contains('/')) return Find(path);
        foreach (var o in _objects)
            if (o.IsAlive && o.Path == path) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => _objects.Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>Every component of a kind on an active object.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t) list.Add(t);
        }
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t) return t;
        }
        return null;
    }

    private Camera? _mainCamera;

    /// <summary>
    /// The camera on the object tagged <see cref="Camera.MainTag"/>, else the first camera. Parallax layers, the renderer and taps ask
    /// for it every frame, so it is remembered until it goes away or a scene is loaded.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { IsAlive: true } cached && cached.GameObject.ActiveInHierarchy) return cached;
            _mainCamera = FindWithTag(Camera.MainTag)?.GetComponent<Camera>() ?? FindFirst<Camera>();
            return _mainCamera;
        }
    }
}
