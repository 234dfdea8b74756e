using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// A box on screen in drawable pixels (raylib's, y down) sure to hold every pixel an item draws: its fill, its
/// outline, the soft edge and the corners' mitres. Empty when it holds nothing.
/// </summary>
internal readonly record struct PixelBox(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>What the soft edge and a sharp corner's mitre can reach past a shape's outline, in pixels, and some to spare.</summary>
    private const float Reach = (Paint.Feather + 1f) * 2.5f + 2f;

    public static readonly PixelBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => MinX > MaxX || MinY > MaxY;

    public PixelBox Union(PixelBox other) => other.IsEmpty ? this : IsEmpty ? other
        : new(MathF.Min(MinX, other.MinX), MathF.Min(MinY, other.MinY), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxY, other.MaxY));

    /// <summary>A circle of <paramref name="radius"/> pixels around a point, with the soft edge's reach.</summary>
    public static PixelBox Around(Vector2 centre, float radius)
    {
        float r = radius + Reach;
        return new(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r);
    }

    /// <summary>Where a shape or a line drawn at <paramref name="at"/> (its drawn position) can touch the screen.</summary>
    public static PixelBox Of(Component renderer, Vector3 at, in View view)
    {
        float ppu = view.PixelsPerUnit;
        if (renderer is LineRenderer line)
        {
            var points = line.Points;
            if (points.Length == 0) return Empty;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var p in points)
            {
                Vector2 px = view.ToPixels(p.X, p.Y);
                minX = MathF.Min(minX, px.X); maxX = MathF.Max(maxX, px.X);
                minY = MathF.Min(minY, px.Y); maxY = MathF.Max(maxY, px.Y);
            }
            float half = MathF.Max(line.Width * ppu, 1f) / 2f + Reach;
            return new(minX - half, minY - half, maxX + half, maxY + half);
        }
        if (renderer is not ShapeRenderer shape) return Empty;
        // Turned any way, a shape stays within its farthest point's circle around where it is drawn.
        float local;
        if (shape.Shape == ShapeKind.Polygon)
        {
            local = 0;
            foreach (var p in shape.Points) local = MathF.Max(local, (p + shape.Offset).LengthSquared());
            local = MathF.Sqrt(local);
        }
        else local = shape.Offset.Length() + shape.Size.Length() / 2f;
        Vector2 scale = renderer.Transform.LossyScale;
        // An outline is centred on the edge, and its mitred corners reach out up to 2.5 times its half width.
        float outline = shape.Outline is { A: > 0 } ? shape.OutlineWidth * 1.25f : 0;
        float radius = (local * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) + outline) * ppu;
        return Around(view.ToPixels(at.X, at.Y), radius);
    }
}
