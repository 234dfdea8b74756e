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

    /// <summary>Raised when a behaviour throws; the frame goes on.</summary>
    public event Action<Behaviour, Exception>? BehaviourFailed;

    /// <summary>Wakes a tree made while building (scene loader, templates).</summary>
    public void Wake(GameObject root)
    {
        if (_building > 0) return;
        foreach (var obj in root.SelfAndDescendants())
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
        foreach (var o in obj.SelfAndDescendants()) o.IsDestroying = true;
        _destroyQueue.Add(obj);
    }

    private void StartPending()
    {
        if (_pendingStart.Count == 0) return;
        // Starting may create objects that need starting too; those wait for the next pass.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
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
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var root in batch) Remove(root);
        }
    }

    private void Remove(GameObject root)
    {
        if (!root.IsAlive) return;
        var all = root.SelfAndDescendants().ToList();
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
        var gone = all.ToHashSet();
        _objects.RemoveAll(gone.Contains);
        _pendingStart.RemoveAll(b => !b.IsAlive);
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
        foreach (var o in obj.SelfAndDescendants())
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
