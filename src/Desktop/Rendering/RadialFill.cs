using System.Numerics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// The visible part of a radially filled panel: a fan from the centre that starts at twelve o'clock and sweeps
/// clockwise by <c>fill</c> of a turn, bounded by the panel's (optionally rounded) box. Raylib pixels, y down.
/// </summary>
internal static class RadialFill
{
    private const float MaxStepDegrees = 3f;

    /// <summary>Writes the centre followed by the boundary points of the filled wedge.</summary>
    public static void Build(Vector2 centre, float halfWidth, float halfHeight, float cornerRadius, float fill, PointBuffer into)
    {
        into.Clear();
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0 || halfWidth <= 0 || halfHeight <= 0) return;
        float r = Math.Clamp(cornerRadius, 0, MathF.Min(halfWidth, halfHeight));
        into.Add(centre);
        const float start = -90f;
        float end = start + 360f * fill;
        // The box's corners must be points of the fan, or each corner would be cut off by a chord.
        float cornerA = MathF.Atan2(halfHeight, halfWidth) * (180f / MathF.PI);
        Span<float> corners = stackalloc float[4] { -cornerA, cornerA, 180f - cornerA, 180f + cornerA };
        float a = start;
        while (true)
        {
            into.Add(centre + Boundary(a, halfWidth, halfHeight, r));
            if (a >= end) break;
            float next = MathF.Min(a + MaxStepDegrees, end);
            for (int k = 0; k < 4; k++)
            {
                float c = corners[k];
                while (c <= a) c += 360f;
                if (c < next) next = c;
            }
            a = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> (0 = right, clockwise) leaves the box.</summary>
    private static Vector2 Boundary(float degrees, float hw, float hh, float r)
    {
        float rad = degrees * (MathF.PI / 180f);
        Vector2 d = new(MathF.Cos(rad), MathF.Sin(rad));
        if (r <= 0)
        {
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
            return d * MathF.Min(tx, ty);
        }
        // Rounded: bisect on the box's signed distance; the box is convex, so the ray crosses its edge once.
        float lo = 0, hi = MathF.Sqrt(hw * hw + hh * hh);
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) / 2f;
            if (RoundedBoxDistance(d * mid, hw, hh, r) <= 0) lo = mid; else hi = mid;
        }
        return d * lo;
    }

    private static float RoundedBoxDistance(Vector2 p, float hw, float hh, float r)
    {
        float qx = MathF.Abs(p.X) - (hw - r), qy = MathF.Abs(p.Y) - (hh - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
