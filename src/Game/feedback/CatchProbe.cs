using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// Which anchor a tap at a world point would catch, worked out from the anchors' shapes alone: the rope's own test
/// asks the physics world, and asking it from a drawing aid would bring its bodies up to date at a moment the
/// simulation did not choose. Same rule as the rope's: the collider nearest the point within the grab radius, the
/// oldest object on a tie, and only anchors can be caught.
/// </summary>
public static class CatchProbe
{
    public static GameObject? AnchorAt(Runtime runtime, Vector2 point, float radius)
    {
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveInHierarchy || obj.IsDestroying) continue;
            foreach (var component in obj.Components)
            {
                if (component is not Collider collider) continue;
                float d = Distance(obj, collider, point);
                if (d > radius) continue;
                // The world's objects stand oldest first, so on a tie the first one met stays.
                if (d < bestDistance - 1e-5f)
                {
                    best = obj;
                    bestDistance = d;
                }
            }
        }
        return best is { Tag: TagNames.Grab } ? best : null;
    }

    /// <summary>How far the point lies outside the collider, in world units (0 inside).</summary>
    private static float Distance(GameObject obj, Collider collider, Vector2 point)
    {
        var t = obj.Transform;
        Vector2 scale = Vector2.Abs(t.LossyScale);
        Vector2 local = Transform.Rotate(point - t.Position2, -t.Rotation);
        switch (collider)
        {
            case CircleCollider circle:
            {
                Vector2 centre = circle.Offset * scale;
                return MathF.Max(0, Vector2.Distance(local, centre) - circle.Radius * MathF.Max(scale.X, scale.Y));
            }
            case BoxCollider box:
            {
                Vector2 d = Vector2.Abs(Transform.Rotate(local - box.Offset * scale, -box.Angle)) - box.Size * scale / 2;
                return Vector2.Max(d, Vector2.Zero).Length();
            }
            default:
                // Ground, edges and polygons are never anchors in the shipped content; the object's origin stands in.
                return Vector2.Distance(point, t.Position2);
        }
    }
}
