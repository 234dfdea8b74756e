/*
 * Compares a transform's Version with the one last synced to tell whether the object was moved
 * from outside. SyncTransformsToBodies pushes such moves into Aether before a step and before an
 * overlap query. SyncBodiesToTransforms writes the solver's results back after the step and
 * records the new version, so its own writes are not taken for moves.
 */
using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Cloudhook.Engine.Physics;

/// <summary>Copying poses between object transforms and Aether bodies, either side of a step.</summary>
public sealed partial class PhysicsWorld
{
    private void SyncTransformsToBodies()
    {
        foreach (var body in _bodies)
        {
            if (body.Native is null) continue;
            var t = body.Transform;
            int version = t.Version;
            // Skipping unmoved bodies also lets them sleep, as the code below wakes the body.
            if (version == body.SyncedVersion) continue;
            Vector3 p = t.Position;
            body.Native.SetTransform(new AVec(p.X, p.Y), t.Rotation * MathF.PI / 180f);
            body.Native.Awake = true;
            body.SyncedVersion = version;
        }
        foreach (var collider in _colliders)
        {
            if (collider.Owner is not null || collider.Fixture is null) continue;
            var t = collider.Transform;
            int version = t.Version;
            if (version == collider.StandaloneVersion) continue;
            Vector3 p = t.Position;
            var native = collider.Fixture.Body;
            native.SetTransform(new AVec(p.X, p.Y), t.Rotation * MathF.PI / 180f);
            // The object's other fixed colliders stand on the same body: it has moved for them too.
            var fixtures = native.FixtureList;
            // With four fixed colliders on one object, the first moves the body and the other
            // three then find their version current.
            for (int i = 0; i < fixtures.Count; i++)
                if (fixtures[i].Tag is Collider sharing) sharing.StandaloneVersion = version;
        }
    }

    private void SyncBodiesToTransforms()
    {
        foreach (var body in _bodies)
        {
            var native = body.Native;
            // The solver does not move static or disabled bodies, so their transforms keep the
            // say.
            if (native is null || native.BodyType == ABodyType.Static || !native.Enabled) continue;
            AVec p = native.Position;
            AVec v = native.LinearVelocity;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(native.Rotation)
                || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(native.AngularVelocity))
            {
                // Contain the fault: put the body back where it last was, at rest, and say so once per event.
                _log.Error($"{body.GameObject.Path}: physics produced a non-finite state; body reset");
                // The transform has not been written since the step, so it still holds the pose
                // from before it.
                Vector3 last = body.Transform.Position;
                native.SetTransform(new AVec(last.X, last.Y), body.Transform.Rotation * MathF.PI / 180f);
                native.LinearVelocity = AVec.Zero;
                native.AngularVelocity = 0;
                continue;
            }
            var t = body.Transform;
            // The solver knows only X and Y, so the object's own Z is carried over.
            float z = t.Position.Z;
            t.Position = new Vector3(p.X, p.Y, z);
            t.Rotation = native.Rotation * 180f / MathF.PI;
            // Read after both writes; a version taken earlier could be out of date, and the next
            // sync would set and wake the body for nothing.
            body.SyncedVersion = t.Version;
        }
    }
}
