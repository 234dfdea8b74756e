using System.Reflection;

namespace Cloudhook.Engine.Core;

/// <summary>Waking, starting and removing behaviours and objects, and the per-callback lists that the frame walks.</summary>
public sealed partial class Runtime
{
    private readonly List<Behaviour> _behaviours = new();
    // Per-callback lists, in creation order, hold only the behaviours whose class overrides that callback.
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();

    // Kept between frames, so that making and removing objects in play leaves no lists behind.
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _destroyBatch = new();
    private readonly List<GameObject> _removing = new();
    private readonly List<Transform> _walk = new();
    private bool _processingDestroys;

    /// <summary>Raised when a behaviour throws; the frame goes on.</summary>
    public event Action<Behaviour, Exception>? BehaviourFailed;

    /// <summary>Wakes a tree made while building (scene loader, templates).</summary>
    public void Wake(GameObject root)
    {
        if (_building > 0) return;
        using var walk = new TreeWalk(_walk, root);
        while (walk.Next() is { } obj)
        {
            obj.Woken = true;
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
                if (c is Behaviour b) AwakeBehaviour(b);
        }
    }

    public void Destroy(GameObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroying) return;
        using (var walk = new TreeWalk(_walk, obj))
            while (walk.Next() is { } o) o.IsDestroying = true;
        _destroyQueue.Add(obj);
    }

    private void StartPending()
    {
        if (_pendingStart.Count == 0) return;
        // Starting may create objects that need starting too; those wait for the next pass.
        var batch = _startBatch.Count == 0 ? _startBatch : new List<Behaviour>();
        batch.AddRange(_pendingStart);
        _pendingStart.Clear();
        try
        {
            StartAll(batch);
        }
        finally { batch.Clear(); }
    }

    private void StartAll(List<Behaviour> batch)
    {
        foreach (var b in batch)
        {
            if (!b.IsAlive || b.Started) continue;
            if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { ReportException(b, e); }
        }
    }

    private void ProcessDestroys()
    {
        // A scene loaded from inside an OnDestroy removes objects inside a removal: it gets lists of its own.
        bool nested = _processingDestroys;
        _processingDestroys = true;
        var batch = nested ? new List<GameObject>() : _destroyBatch;
        try
        {
            while (_destroyQueue.Count > 0)
            {
                batch.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                foreach (var root in batch) Remove(root, nested ? new List<GameObject>() : _removing);
                batch.Clear();
            }
        }
        finally
        {
            batch.Clear();
            _processingDestroys = nested;
        }
    }

    private void Remove(GameObject root, List<GameObject> all)
    {
        if (!root.IsAlive) return;
        all.Clear();
        using (var walk = new TreeWalk(_walk, root))
            while (walk.Next() is { } o) all.Add(o);
        foreach (var obj in all)
            foreach (var c in obj.Components)
                if (c is Behaviour { Awoken: true } b)
                {
                    try { b.OnDestroy(); }
                    catch (Exception e) { ReportException(b, e); }
                }
        root.Transform.DetachFromParent();
        foreach (var obj in all)
        {
            Timers.RemoveOwnedBy(obj);
            Routines.RemoveOwnedBy(obj);
            foreach (var c in obj.Components)
            {
                c.OnRemovedFromRuntime();
                if (c is Behaviour b)
                {
                    _behaviours.Remove(b);
                    _fixedUpdaters.Remove(b);
                    _updaters.Remove(b);
                    _lateUpdaters.Remove(b);
                }
            }
            obj.IsAlive = false;
        }
        // Only what was just removed reads as gone: every object goes out of the list as it stops being alive.
        _objects.RemoveAll(static o => !o.IsAlive);
        _pendingStart.RemoveAll(static b => !b.IsAlive);
        all.Clear();
    }

    // ---- notifications from objects ------------------------------------------------------------------------------

    internal void OnComponentAdded(Component component)
    {
        component.OnAttachedToRuntime();
        if (component is Behaviour b)
        {
            _behaviours.Add(b);
            var mask = CallbackMask.Of(b.GetType());
            if (mask.FixedUpdate) _fixedUpdaters.Add(b);
            if (mask.Update) _updaters.Add(b);
            if (mask.LateUpdate) _lateUpdaters.Add(b);
            // An object added to at run time wakes its new behaviours at once; one still being assembled waits for Wake.
            if (b.GameObject.Woken && b.GameObject.ActiveInHierarchy) AwakeBehaviour(b);
        }
    }

    internal void OnActiveChanged(GameObject obj)
    {
        using var walk = new TreeWalk(_walk, obj);
        while (walk.Next() is { } o)
        {
            bool active = o.ActiveInHierarchy;
            foreach (var c in o.Components)
            {
                c.OnActiveInHierarchyChanged();
                if (c is Behaviour b)
                {
                    if (active && o.Woken) AwakeBehaviour(b);
                    if (!active) Routines.StopOwnedBy(b);
                }
            }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Enabled && !b.Started && b.Awoken && !_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

    private void AwakeBehaviour(Behaviour b)
    {
        if (b.Awoken || !b.IsAlive) return;
        b.Awoken = true;
        try { b.Awake(); }
        catch (Exception e) { ReportException(b, e); }
        _pendingStart.Add(b);
    }

    internal void ReportException(Behaviour b, Exception e)
    {
        string where = b.IsAlive ? b.GameObject.Path : "(removed)";
        Log.Error($"{where}/{b.GetType().Name}: {e.GetType().Name}: {e.Message}");
        BehaviourFailed?.Invoke(b, e);
    }

    /// <summary>Which lifecycle callbacks a behaviour class overrides, found once per class.</summary>
    private readonly record struct CallbackMask(bool FixedUpdate, bool Update, bool LateUpdate)
    {
        private static readonly Dictionary<Type, CallbackMask> Cache = new();

        public static CallbackMask Of(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var mask)) return mask;
                mask = new CallbackMask(Overrides(type, "FixedUpdate"), Overrides(type, "Update"), Overrides(type, "LateUpdate"));
                Cache[type] = mask;
                return mask;
            }
        }

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
