using System.Numerics;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// The outline of a shape in its object's local units (offset applied), counter-clockwise. Curves get as many points
/// as their size on screen needs, so a sun filling the screen stays round and a distant pebble stays cheap.
/// </summary>
internal static class ShapeOutline
{
    /// <summary>Builds the outline; <paramref name="pixelsPerLocalUnit"/> is how large one local unit appears.</summary>
    /// <returns>True when the outline is convex (safe to fill as a fan).</returns>
    public static bool Build(ShapeRenderer shape, float pixelsPerLocalUnit, PointBuffer into)
    {
        into.Clear();
        Vector2 o = shape.Offset;
        float hw = MathF.Abs(shape.Size.X) / 2f, hh = MathF.Abs(shape.Size.Y) / 2f;
        switch (shape.Shape)
        {
            case ShapeKind.Circle:
                Ellipse(o, hw, hw, pixelsPerLocalUnit, into);
                return true;
            case ShapeKind.Ellipse:
                Ellipse(o, hw, hh, pixelsPerLocalUnit, into);
                return true;
            case ShapeKind.Box:
                RoundedBox(o, hw, hh, 0, pixelsPerLocalUnit, into);
                return true;
            case ShapeKind.RoundedBox:
                RoundedBox(o, hw, hh, Math.Clamp(shape.Roundness, 0f, 1f) * MathF.Min(hw, hh), pixelsPerLocalUnit, into);
                return true;
            case ShapeKind.Capsule:
                RoundedBox(o, hw, hh, MathF.Min(hw, hh), pixelsPerLocalUnit, into);
                return true;
            default:
                var points = shape.Points;
                for (int i = 0; i < points.Length; i++) into.Add(points[i] + o);
                return Triangulator.IsConvex(into.Span);
        }
    }

    /// <summary>Appends an arc from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>, both ends included.</summary>
    /// <param name="segmentsPerTurn">0 to choose from the radius; give the same count to two arcs that must pair up.</param>
    public static void Arc(Vector2 c, float radius, float fromDegrees, float toDegrees, PointBuffer into, int segmentsPerTurn = 0)
    {
        float sweep = toDegrees - fromDegrees;
        int perTurn = segmentsPerTurn > 0 ? segmentsPerTurn : SegmentsFor(radius);
        int n = Math.Max(1, (int)MathF.Ceiling(perTurn * MathF.Abs(sweep) / 360f));
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDegrees + sweep * i / n) * (MathF.PI / 180f);
            into.Add(new Vector2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius));
        }
    }

    /// <summary>How far a chord may fall inside the true curve, in pixels: well under the one-pixel soft edge.</summary>
    public const float MaxChordError = 0.25f;

    /// <summary>
    /// Segments for a full turn of a curve of this radius in pixels: the fewest whose chords stay within
    /// <see cref="MaxChordError"/> of the curve, within bounds.
    /// </summary>
    public static int SegmentsFor(float radiusPixels)
    {
        if (!(radiusPixels > MaxChordError)) return 8;
        float halfAngle = MathF.Acos(1f - MaxChordError / radiusPixels);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / halfAngle), 8, 160);
    }

    /// <summary>Appends an ellipse; <paramref name="ppu"/> is pixels per unit of the radii (1 when they are pixels).</summary>
    public static void Ellipse(Vector2 c, float rx, float ry, float ppu, PointBuffer into, int segments = 0)
    {
        int n = segments > 0 ? segments : SegmentsFor(MathF.Max(rx, ry) * ppu);
        float step = 2f * MathF.PI / n;
        for (int i = 0; i < n; i++)
        {
            float a = i * step;
            into.Add(new Vector2(c.X + MathF.Cos(a) * rx, c.Y + MathF.Sin(a) * ry));
        }
    }

    /// <summary>Appends a box with corners of radius <paramref name="r"/> (0 for square corners).</summary>
    public static void RoundedBox(Vector2 c, float hw, float hh, float r, float ppu, PointBuffer into)
    {
        if (r * ppu < 0.5f)
        {
            into.Add(new Vector2(c.X + hw, c.Y - hh));
            into.Add(new Vector2(c.X + hw, c.Y + hh));
            into.Add(new Vector2(c.X - hw, c.Y + hh));
            into.Add(new Vector2(c.X - hw, c.Y - hh));
            return;
        }
        int perCorner = Math.Max(2, SegmentsFor(r * ppu) / 4);
        // Corner centres, counter-clockwise from lower-right; each arc turns a quarter.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(c.X + hw - r, c.Y - hh + r),
            new(c.X + hw - r, c.Y + hh - r),
            new(c.X - hw + r, c.Y + hh - r),
            new(c.X - hw + r, c.Y - hh + r),
        };
        for (int k = 0; k < 4; k++)
        {
            float start = -MathF.PI / 2f + k * MathF.PI / 2f;
            for (int i = 0; i <= perCorner; i++)
            {
                // Where two arcs meet on a full capsule side the shared point would repeat: skip the duplicate.
                if (i == 0 && k > 0 && (k % 2 == 1 ? hh - r : hw - r) <= 1e-6f) continue;
                if (i == perCorner && k == 3 && hw - r <= 1e-6f) continue;
                float a = start + i * (MathF.PI / 2f) / perCorner;
                into.Add(new Vector2(centres[k].X + MathF.Cos(a) * r, centres[k].Y + MathF.Sin(a) * r));
            }
        }
    }
}
