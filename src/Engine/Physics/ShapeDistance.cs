/*
 * Measures in world space: FromPoint places the shape with its body's transform and takes the
 * shortest gap to it. OverlapCircle compares the result with its radius and uses it to pick the
 * nearest collider. Circles and polygons are solid, while chains and edges are bare lines with no
 * inside.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Cloudhook.Engine.Physics;

/// <summary>How far a world point lies from a fixture's shape: 0 inside, else the gap to the nearest edge.</summary>
internal static class ShapeDistance
{
    public static float FromPoint(AFixture fixture, Vector2 point)
    {
        var xf = fixture.Body.GetTransform();
        switch (fixture.Shape)
        {
            case CircleShape circle:
            {
                var c = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref xf);
                // With radius 2, a point 5 from the centre gives 3; one 1 away gives -1, raised to
                // 0.
                return MathF.Max(0, Vector2.Distance(point, new Vector2(c.X, c.Y)) - circle.Radius);
            }
            case PolygonShape polygon:
            {
                var v = polygon.Vertices;
                bool inside = true;
                float best = float.MaxValue;
                for (int i = 0; i < v.Count; i++)
                {
                    var a = W(v[i], ref xf);
                    // The remainder joins the last corner back to the first, closing the outline.
                    var b = W(v[(i + 1) % v.Count], ref xf);
                    // Counter-clockwise outline: a point right of any edge is outside.
                    if (Cross(b - a, point - a) < 0) inside = false;
                    best = MathF.Min(best, Segment(point, a, b));
                }
                return inside ? 0 : best;
            }
            case ChainShape chain:
            {
                var v = chain.Vertices;
                float best = float.MaxValue;
                // Four vertices give three segments; nothing here joins the last to the first.
                for (int i = 0; i + 1 < v.Count; i++)
                    best = MathF.Min(best, Segment(point, W(v[i], ref xf), W(v[i + 1], ref xf)));
                return best;
            }
            case EdgeShape edge:
                return Segment(point, W(edge.Vertex1, ref xf), W(edge.Vertex2, ref xf));
            default:
                // Too far for any ordinary radius, so OverlapCircle passes over other shapes.
                return float.MaxValue;
        }
    }

    private static Vector2 W(nkast.Aether.Physics2D.Common.Vector2 local, ref nkast.Aether.Physics2D.Common.Transform xf)
    {
        var w = nkast.Aether.Physics2D.Common.Transform.Multiply(local, ref xf);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// Positive when b points left of a: (1, 0) with (0, 1) gives 1, with (0, -1) gives -1. A point
    /// on an edge's line gives 0 and does not count as outside.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        // The share of the way from a to b where the nearest point lies, held to the ends. For a
        // (0, 0), b (4, 0) and p (6, 3) it is 24 / 16 = 1.5, cut to 1, so the distance is taken to
        // b. A zero-length segment uses a and avoids dividing by zero.
        float t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
