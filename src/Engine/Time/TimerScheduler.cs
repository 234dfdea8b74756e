/*
 * Keeps pending calls to behaviours' methods and runs them once the physics clock reaches their
 * due time. Schedule resolves a method name to a delegate through a cached reflection lookup and
 * adds an entry; RunDue copies the due entries into a second list and calls them from there.
 * Cancelling marks an entry before removing it, so a pass already under way skips it.
 */
using System.Reflection;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Time;

/// <summary>
/// Timers by operation name, in scaled time. They belong to their behaviour and go with it; they are checked after
/// every physics step, so at time scale 0 they stand still and their timing is a whole number of steps.
/// </summary>
public sealed class TimerScheduler
{
    private sealed class Timer
    {
        public required Behaviour Owner;
        public required string Method;
        public required Action Call;
        public double Due;
        public float? Interval;
        public bool Cancelled;
    }

    private readonly List<Timer> _timers = new();
    /// <summary>
    /// Snapshot for one RunDue pass: callbacks may schedule or cancel, which changes _timers and
    /// would break a loop running over it.
    /// </summary>
    private readonly List<Timer> _due = new();
    private readonly GameClock _clock;
    private readonly Action<Behaviour, Exception> _onError;
    /// <summary>
    /// Shared by all schedulers, hence the lock in FindMethod; a null entry records a failed lookup
    /// so reflection is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal TimerScheduler(GameClock clock, Action<Behaviour, Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int Count => _timers.Count;

    internal void Schedule(Behaviour owner, string method, float delay, float? interval)
    {
        var info = FindMethod(owner.GetType(), method)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no public method '{method}' without arguments.");
        // Written as !(i > 0) so NaN is refused too; null passes and means a single shot.
        if (interval is { } i && !(i > 0)) throw new ArgumentException("A repeating timer needs an interval above 0.");
        var call = info.CreateDelegate<Action>(owner);
        _timers.Add(new Timer
        {
            Owner = owner, Method = method, Call = call,
            Due = _clock.FixedTime + Math.Max(0, delay), Interval = interval,
        });
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        foreach (var t in _timers)
            if (t.Owner == owner && (method is null || t.Method == method)) t.Cancelled = true;
        _timers.RemoveAll(t => t.Cancelled);
    }

    internal bool IsPending(Behaviour owner, string method) =>
        _timers.Exists(t => t.Owner == owner && t.Method == method && !t.Cancelled);

    internal void RemoveOwnedBy(GameObject obj)
    {
        foreach (var t in _timers)
            if (t.Owner.GameObject == obj) t.Cancelled = true;
        _timers.RemoveAll(t => t.Cancelled);
    }

    /// <summary>Fires every timer due by the current physics time, earliest first, in the order they were made.</summary>
    internal void RunDue()
    {
        // The small margin absorbs rounding in summed times: a timer due at 0.3 still fires when
        // the clock reads 0.29999999.
        double now = _clock.FixedTime + 1e-7;
        _due.Clear();
        foreach (var t in _timers)
            if (t.Due <= now && !t.Cancelled) _due.Add(t);
        if (_due.Count == 0) return;
        foreach (var t in _due)
        {
            // An earlier callback in this pass may have cancelled this timer or ended its owner.
            if (t.Cancelled || !t.Owner.IsAlive) { t.Cancelled = true; continue; }
            // Settled before the call, so a throwing callback is still rescheduled or dropped, and
            // a single shot no longer counts as pending inside its own callback. Adding to Due
            // rather than to now prevents drift: due 1.0, interval 0.5, fired at 1.02, next due
            // 1.5.
            if (t.Interval is { } interval) t.Due += interval;
            else t.Cancelled = true;
            try { t.Call(); }
            catch (Exception e) { _onError(t.Owner, e); }
        }
        _timers.RemoveAll(t => t.Cancelled);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var info))
            {
                info = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                // An Action can only bind to a void method, so others count as not found.
                if (info is not null && info.ReturnType != typeof(void)) info = null;
                MethodCache[(type, name)] = info;
            }
            return info;
        }
    }
}
