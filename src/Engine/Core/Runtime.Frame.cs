/*
 * Advances the world by one frame: input is sampled once, fixed steps run for as long as the clock
 * hands them out, then the per-frame callbacks and routines run, and removals and a requested
 * scene load come last. Call walks the callback lists that the lifecycle code fills, and Dispatch
 * turns the contacts of a physics step into trigger and collision callbacks. An exception from a
 * behaviour's callback goes to ReportException, and the walk continues with the next behaviour.
 */
using System.Diagnostics;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Engine.Core;

/// <summary>The frame loop: fixed steps, contact hand-out, update callbacks and the end-of-frame work.</summary>
public sealed partial class Runtime
{
    /// <summary>One frame of <paramref name="realDelta"/> seconds, in the order the game relies on.</summary>
    public void RunFrame(float realDelta)
    {
        Clock.BeginFrame(realDelta);
        Input.Sample();
        Keys.Sample();
        Edits.Sample();
        // A frame may take no fixed step, and Call skips behaviours that have not started, so
        // pending starts also run here, ahead of Update.
        StartPending();
        while (Clock.TryTakeStep())
        {
            // Measurement only: the timestamps feed FixedStepStatistics for benchmarks and never the simulation.
#pragma warning disable RS0030
            long stepStarted = Stopwatch.GetTimestamp();
#pragma warning restore RS0030
            Motion.BeforeStep();
            Clock.InFixedStep = true;
            Input.BeginStep();
            try
            {
                // Behaviours woken during an earlier step of this frame get their Start here,
                // before their first FixedUpdate.
                StartPending();
                Call(Callback.FixedUpdate);
                var contacts = Physics.Step(Clock.FixedDeltaTime);
                Dispatch(contacts);
                Timers.RunDue();
            }
            finally { Clock.InFixedStep = false; }
            Motion.AfterStep();
#pragma warning disable RS0030
            _fixedStepTicks += Stopwatch.GetTimestamp() - stepStarted;
#pragma warning restore RS0030
            _fixedStepCount++;
        }
        if (Clock.ScaledTimeMoved) Routines.RunScaled();
        Input.EndSteps(Clock.TimeScale > 0);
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
            // Cleared before the load, so a scene requested while this one wakes is kept for the
            // end of the next frame.
            _requestedScene = null;
            LoadSceneNow(scene);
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
        // Behaviours added by a callback wait for the next pass: with 5 in the list, one added by
        // the third becomes the sixth and is not reached now.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            // Destroy only marks and queues an object, so its behaviours are still listed until
            // EndFrame and must be skipped here.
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
                // The other side sees the colliders swapped and the velocity negated: (-3, 0) for
                // A becomes (3, 0) for B.
                Notify(c.B.GameObject, b => b.OnCollisionEnter(new Collision(c.B, c.A, -c.RelativeVelocityOfBSeenFromA)));
            }
        }
    }

    private void Notify(GameObject obj, Action<Behaviour> call)
    {
        // Checked for each side in turn, so if A's callback destroys or deactivates B's object, B
        // is not told of the contact.
        if (!obj.ActiveInHierarchy || obj.IsDestroying) return;
        foreach (var component in obj.Components)
        {
            if (component is not Behaviour b || !b.Started || !b.Enabled) continue;
            try { call(b); }
            catch (Exception e) { ReportException(b, e); }
        }
    }
}
