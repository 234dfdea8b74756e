using System.Numerics;
using System.Reflection;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Time;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Core;

/// <summary>Where a runtime gets its scenes from (the content loader, or a test's own builder).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's objects in <paramref name="runtime"/>; they are awoken by the runtime afterwards.</summary>
    IReadOnlyList<GameObject> BuildScene(string name, Runtime runtime);

    Template? FindTemplate(string name);
}

/// <summary>
/// One running world: its objects, clock, physics, input, audio and UI, and the frame loop that drives them in the
/// fixed order the game relies on. Hosts (window, headless, tests) own a runtime and call <see cref="RunFrame"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // Per-callback lists, in creation order, hold only the behaviours whose class overrides that callback.
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _serial;
    private int _building;
    private string? _requestedScene;

    public Runtime(Log? log = null, long seed = 0)
    {
        Log = log ?? new Log();
        Clock = new GameClock();
        Log.UseClock(() => (Clock.RealTime, Clock.FrameCount));
        Timers = new TimerScheduler(Clock, ReportException);
        Routines = new RoutineScheduler(Clock, ReportException);
        Physics = new PhysicsWorld(Log);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(Log);
        Random = new GameRandom(seed);
    }

    public Log Log { get; }
    public GameClock Clock { get; }
    public TimerScheduler Timers { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public TouchInput Input { get; } = new();
    public Screen Screen { get; } = new();
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public GameRandom Random { get; private set; }

    public ISceneSource? Scenes { get; set; }
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and awoken.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a behaviour throws; the frame goes on.</summary>
    public event Action<Behaviour, Exception>? BehaviourFailed;

    public IReadOnlyList<GameObject> Objects => _objects;

    // ---- services the game registers (settings, stores, ad stand-ins) -------------------------------------------

    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- objects -------------------------------------------------------------------------------------------------

    /// <summary>Makes an empty object; its behaviours wake at once unless a template or scene is being built.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name) { Serial = ++_serial, Woken = _building == 0 };
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        return obj;
    }

    /// <summary>Builds a template's tree at a world position (no rotation) and wakes it.</summary>
    public GameObject Instantiate(Template template, Vector3 position)
    {
        GameObject root;
        _building++;
        try { root = template.Build(this); }
        finally { _building--; }
        root.Transform.Position = position;
        Wake(root);
        return root;
    }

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

    public void KeepOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        obj.KeepOnLoad = true;
    }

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

    // ---- scenes --------------------------------------------------------------------------------------------------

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
        ActiveSceneName = name;
        IReadOnlyList<GameObject> roots;
        _building++;
        try { roots = source.BuildScene(name, this); }
        finally { _building--; }
        foreach (var root in roots) Wake(root);
        SceneLoaded?.Invoke(name);
    }

    public Template? FindTemplate(string name) => Scenes?.FindTemplate(name);

    // ---- the frame -----------------------------------------------------------------------------------------------

    /// <summary>One frame of <paramref name="realDelta"/> seconds, in the order the game relies on.</summary>
    public void RunFrame(float realDelta)
    {
        Clock.BeginFrame(realDelta);
        Input.Sample();
        StartPending();
        while (Clock.TryTakeStep())
        {
            Clock.InFixedStep = true;
            try
            {
                StartPending();
                Call(Callback.FixedUpdate);
                var contacts = Physics.Step(Clock.FixedDeltaTime);
                Dispatch(contacts);
                Timers.RunDue();
                Routines.RunScaled();
            }
            finally { Clock.InFixedStep = false; }
        }
        Ui.ProcessInput();
        Call(Callback.Update);
        Routines.RunFrameAndReal();
        Call(Callback.LateUpdate);
        EndFrame();
    }

    /// <summary>Tells every behaviour the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnApplicationFocus(focused); }
            catch (Exception e) { ReportException(b, e); }
        }
    }

    private void EndFrame()
    {
        ProcessDestroys();
        if (_requestedScene is { } scene)
        {
            _requestedScene = null;
            LoadSceneNow(scene);
        }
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

    private enum Callback { FixedUpdate, Update, LateUpdate }

    private void Call(Callback which)
    {
        var list = which switch
        {
            Callback.FixedUpdate => _fixedUpdaters,
            Callback.Update => _updaters,
            _ => _lateUpdaters,
        };
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled || b.GameObject.IsDestroying) continue;
            try
            {
                switch (which)
                {
                    case Callback.FixedUpdate: b.FixedUpdate(); break;
                    case Callback.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(b, e); }
        }
    }

    private void Dispatch(IReadOnlyList<PhysicsWorld.PendingContact> contacts)
    {
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (!c.A.IsAlive || !c.B.IsAlive) continue;
            if (c.IsTrigger)
            {
                Notify(c.A.GameObject, b => b.OnTriggerEnter(c.B));
                Notify(c.B.GameObject, b => b.OnTriggerEnter(c.A));
            }
            else
            {
                Notify(c.A.GameObject, b => b.OnCollisionEnter(new Collision(c.A, c.B, c.RelativeVelocityOfBSeenFromA)));
                Notify(c.B.GameObject, b => b.OnCollisionEnter(new Collision(c.B, c.A, -c.RelativeVelocityOfBSeenFromA)));
            }
        }
    }

    private void Notify(GameObject obj, Action<Behaviour> call)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroying) return;
        foreach (var component in obj.Components)
        {
            if (component is not Behaviour b || !b.Started || !b.Enabled) continue;
            try { call(b); }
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
