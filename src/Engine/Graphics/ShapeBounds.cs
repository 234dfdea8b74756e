using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Graphics;

/// <summary>The world box an object and its children cover with their shapes, outlines included.</summary>
public static class ShapeBounds
{
    /// <summary>The box, or null when nothing under <paramref name="root"/> draws a shape.</summary>
    public static (Vector2 Min, Vector2 Max)? Of(GameObject root)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var obj in root.SelfAndDescendants())
        {
            if (obj.GetComponent<ShapeRenderer>() is not { } shape) continue;
            Vector2 scale = Vector2.Abs(obj.Transform.LossyScale);
            Vector2 half = shape.Shape switch
            {
                ShapeKind.Polygon => shape.Points.Aggregate(Vector2.Zero, (m, p) => Vector2.Max(m, Vector2.Abs(p))),
                ShapeKind.Circle => new Vector2(shape.Size.X / 2),
                _ => shape.Size / 2,
            };
            Vector2 centre = obj.Transform.Position2 + shape.Offset * scale, extent = half * scale;
            if (obj.Transform.Rotation != 0)
            {
                // Turned, a shape stays within the circle through its farthest corner around the object's origin.
                float reach = (shape.Offset * scale).Length() + extent.Length();
                centre = obj.Transform.Position2;
                extent = new Vector2(reach);
            }
            extent += new Vector2(shape.OutlineWidth);
            min = Vector2.Min(min, centre - extent);
            max = Vector2.Max(max, centre + extent);
            any = true;
        }
        return any ? (min, max) : null;
    }
}
