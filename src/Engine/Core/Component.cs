using System.Collections;
using System.Numerics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Time;

namespace Cloudhook.Engine.Core;

/// <summary>
/// A piece of an object. Plain components are data that engine systems read (colliders, sprites, sources);
/// <see cref="Behaviour"/> adds the lifecycle callbacks. Public fields are what content fills in by name.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on an object.");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;

    /// <summary>False once the component's object has been removed.</summary>
    public bool IsAlive => _gameObject is { IsAlive: true };

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Called by the runtime once, when the component is first active (before any Start).</summary>
    internal virtual void OnAttachedToRuntime() { }

    /// <summary>Called by the runtime when the object is removed.</summary>
    internal virtual void OnRemovedFromRuntime() { }

    /// <summary>Called when the object's active-in-hierarchy state may have changed.</summary>
    internal virtual void OnActiveInHierarchyChanged() { }

    // Shortcuts that behaviours use all the time; they all go through the runtime so tests can host many worlds.
    protected Log Log => Runtime.Log;
    protected GameClock Time => Runtime.Clock;

    protected GameObject? Find(string name) => Runtime.Find(name);
    protected GameObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    protected GameObject Instantiate(Template template, Vector3 position) => Runtime.Instantiate(template, position);
    protected void Destroy(GameObject? obj) => Runtime.Destroy(obj);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name}:{GetType().Name}";
}

/// <summary>
/// A component with a lifecycle. Override only what is used; the runtime notices which callbacks a class overrides
/// and never calls the rest, so an idle behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && GameObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour. It runs at once up to its first yield and ends with the object.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Calls the public no-argument method <paramref name="method"/> once, after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string method, float delay) => Runtime.Timers.Schedule(this, method, delay, null);

    /// <summary>Calls <paramref name="method"/> after <paramref name="first"/> scaled seconds, then every <paramref name="interval"/>.</summary>
    public void InvokeRepeating(string method, float first, float interval) => Runtime.Timers.Schedule(this, method, first, interval);

    public void CancelInvoke(string? method = null) => Runtime.Timers.Cancel(this, method);

    public bool IsInvoking(string method) => Runtime.Timers.IsPending(this, method);
}
