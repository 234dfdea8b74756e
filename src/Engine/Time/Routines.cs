using System.Collections;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Time;

/// <summary>What a routine may yield. Yielding null (or <see cref="Wait.NextFrame"/>) waits one frame.</summary>
public abstract class Wait
{
    private protected Wait() { }

    public static Wait Scaled(float seconds) => new ScaledWait(seconds);
    public static Wait Real(float seconds) => new RealWait(seconds);
    public static readonly Wait NextFrame = new FrameWait();

    internal sealed class ScaledWait(float seconds) : Wait { public readonly float Seconds = seconds; }
    internal sealed class RealWait(float seconds) : Wait { public readonly float Seconds = seconds; }
    internal sealed class FrameWait : Wait { }
}

/// <summary>A running routine; ends by itself, by <see cref="Stop"/>, or with its owner's object.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal enum WaitKind { Frame, Scaled, Real }
    internal WaitKind Kind;
    internal double Until;
    internal long ResumeFrame;
    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

/// <summary>
/// Runs routines. A scaled wait ends on the first frame at which the scaled time since it began (the frame clock,
/// <see cref="GameClock.ScaledTime"/>) reaches its length, after that frame's physics steps; it stands still at time
/// scale 0. Frame and real-time waits resume after the frame's updates.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _ready = new();
    private readonly GameClock _clock;
    private readonly Action<Behaviour, Exception> _onError;

    internal RoutineScheduler(GameClock clock, Action<Behaviour, Exception> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive) { routine.IsDone = true; return routine; }
        Advance(routine);
        if (!routine.IsDone) _routines.Add(routine);
        return routine;
    }

    internal void RemoveOwnedBy(GameObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject == obj) r.IsDone = true;
        _routines.RemoveAll(r => r.IsDone);
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>After the frame's physics steps: the scaled waits that the frame's scaled time has brought due.</summary>
    internal void RunScaled() => RunWhere(Routine.WaitKind.Scaled);

    internal void RunFrameAndReal()
    {
        RunWhere(Routine.WaitKind.Frame);
        RunWhere(Routine.WaitKind.Real);
    }

    private void RunWhere(Routine.WaitKind kind)
    {
        _ready.Clear();
        foreach (var r in _routines)
            if (!r.IsDone && r.Kind == kind && IsDue(r)) _ready.Add(r);
        if (_ready.Count == 0) return;
        foreach (var r in _ready)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive) { r.IsDone = true; continue; }
            Advance(r);
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Seconds a scaled wait may fall short and still be due: frames add their float lengths up in double, so six
    /// sixtieths come to a hair under or over 0.1, and a 0.1 s wait must end after six frames either way.
    /// </summary>
    private const double ScaledSlack = 1e-6;

    private bool IsDue(Routine r) => r.Kind switch
    {
        Routine.WaitKind.Frame => _clock.FrameCount >= r.ResumeFrame,
        // The frame test keeps a wait begun inside a frame's steps from ending in that same frame.
        Routine.WaitKind.Scaled => _clock.FrameCount >= r.ResumeFrame && _clock.ScaledTime + ScaledSlack >= r.Until,
        _ => _clock.RealTime + 1e-9 >= r.Until,
    };

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.IsDone = true;
            _onError(r.Owner, e);
            return;
        }
        if (!more || r.IsDone) { r.IsDone = true; return; }
        switch (r.Body.Current)
        {
            case Wait.ScaledWait s:
                r.Kind = Routine.WaitKind.Scaled;
                r.Until = _clock.ScaledTime + Math.Max(0, s.Seconds);
                r.ResumeFrame = _clock.FrameCount + 1;
                break;
            case Wait.RealWait w:
                r.Kind = Routine.WaitKind.Real;
                r.Until = _clock.RealTime + Math.Max(0, w.Seconds);
                break;
            default:
                r.Kind = Routine.WaitKind.Frame;
                r.ResumeFrame = _clock.FrameCount + 1;
                break;
        }
    }
}
