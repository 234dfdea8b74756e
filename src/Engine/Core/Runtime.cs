using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Time;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Core;

/// <summary>
/// One running world: its objects, clock, physics, input, audio and UI, and the frame loop that drives them in the
/// fixed order the game relies on. Hosts (window, headless, tests) own a runtime and call <see cref="RunFrame"/>.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _serial;
    private int _building;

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
        Motion = new DrawnMotion(this);
    }

    public Log Log { get; }
    public GameClock Clock { get; }
    public TimerScheduler Timers { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public TouchInput Input { get; } = new();
    public KeyInput Keys { get; } = new();

    /// <summary>Shortcut keys, typed text, the wheel and the pointer, for editing screens.</summary>
    public EditInput Edits { get; } = new();
    public Screen Screen { get; } = new();
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public GameRandom Random { get; private set; }

    /// <summary>
    /// Starts the world's random draws over from <paramref name="seed"/>: what is drawn from here on is what any world
    /// with that seed draws (a sky every player shares). Meant for the moment before a scene is built.
    /// </summary>
    public void Reseed(long seed) => Random = new GameRandom(seed);

    /// <summary>Where a host draws things between physics steps.</summary>
    public DrawnMotion Motion { get; }

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>
    /// Set once something in the world asked to leave (the menu's quit). Hosts end their loop at the end of the frame
    /// and leave the way closing the window does, saves flushed.
    /// </summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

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
}
