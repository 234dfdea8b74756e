/*
 * Checks the triangulator, the shape outlines and the radial fill by measuring what they build,
 * above all by area. Each builder writes into a buffer handed to it, which the tests read back
 * through Span or Count. Triangulator.SignedArea2, twice the area and positive for
 * counter-clockwise points with y up, is the yardstick in all three classes.
 */
using System.Numerics;
using Cloudhook.Desktop.Rendering;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Desktop.Tests;

public sealed class TriangulatorTests
{
    /// <summary>
    /// The outlines cover both windings, inward corners and points in the middle of a straight
    /// edge. The name serves only the failure message.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "square", new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2) } },
        { "L shape", new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "L shape, clockwise", new Vector2[] { new(0, 3), new(1, 3), new(1, 1), new(3, 1), new(3, 0), new(0, 0) } },
        { "skyline", new Vector2[] { new(-3, 0), new(-1.5f, 1.4f), new(-0.5f, 0.6f), new(0.8f, 1.8f), new(3, 0) } },
        { "star", Star(5, 2f, 0.8f) },
        { "comb", new Vector2[] { new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) } },
        { "collinear points on an edge", new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(1, 1.2f), new(0, 2) } },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_exactly_and_stay_inside_it(string name, Vector2[] polygon)
    {
        var indices = new IndexBuffer();
        new Triangulator().Triangulate(polygon, indices);

        // A polygon of n points splits into n - 2 triangles: the six-point L gives 4, so 12
        // indices. Points along a straight edge count as well.
        Assert.Equal((polygon.Length - 2) * 3, indices.Count);
        float total = 0;
        var idx = indices.Span;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector2 a = polygon[idx[i]], b = polygon[idx[i + 1]], c = polygon[idx[i + 2]];
            // Half the cross product of two sides, made positive so that the winding of the
            // triangle does not matter.
            float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
            total += area;
            // The centre of a nearly flat triangle lies on the outline, where the inside test
            // could go either way, so slivers are left out.
            if (area > 1e-5f) Assert.True(Inside(polygon, (a + b + c) / 3f), $"{name}: a triangle lies outside the outline");
        }
        // Area and position are needed together: a triangle outside the outline could make up for
        // a gap within it.
        float expected = MathF.Abs(Triangulator.SignedArea2(polygon)) / 2f;
        Assert.Equal(expected, total, 3);
    }

    [Fact]
    public void A_degenerate_outline_ends_instead_of_spinning()
    {
        // Every point on one line: there are no ears, only a flat sliver.
        var flat = new Vector2[] { new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(1.5f, 0) };
        var indices = new IndexBuffer();
        new Triangulator().Triangulate(flat, indices);
        // Only an upper bound is set, as fewer triangles are fine here; the point is that the call
        // returns.
        Assert.True(indices.Count <= (flat.Length - 2) * 3);
    }

    /// <summary>
    /// Starts at the top and goes counter-clockwise, alternating the outer and inner radius. Five
    /// points make ten corners, 36 degrees apart.
    /// </summary>
    private static Vector2[] Star(int points, float outer, float inner)
    {
        var list = new Vector2[points * 2];
        for (int i = 0; i < list.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            list[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return list;
    }

    /// <summary>
    /// Counts the edges that a ray to the right of p crosses; an odd number means inside. Comparing
    /// with &gt; at both ends counts a corner shared by two edges once and skips level edges, so
    /// the division is never by zero. For (1, 1) in a square from 0 to 2, only the right edge is
    /// crossed.
    /// </summary>
    internal static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}

public sealed class ShapeOutlineTests
{
    /// <summary>
    /// The rounded box has corners of radius 0.25 here and loses (4 - pi) * 0.25 * 0.25 to them,
    /// leaving about 1.95. The 3 by 1 capsule is a 2 by 1 box plus a circle of radius 0.5, about
    /// 2.79.
    /// </summary>
    public static TheoryData<ShapeKind, float, float, float, float> Shapes => new()
    {
        // kind, width, height, roundness, expected area
        { ShapeKind.Box, 2f, 1f, 0f, 2f },
        { ShapeKind.Circle, 2f, 5f, 0f, MathF.PI },                       // a circle takes its diameter from the width
        { ShapeKind.Ellipse, 2f, 1f, 0f, MathF.PI * 1f * 0.5f },
        { ShapeKind.RoundedBox, 2f, 1f, 0.5f, 2f - (4 - MathF.PI) * 0.25f * 0.25f },
        { ShapeKind.Capsule, 3f, 1f, 0f, 2f * 1f + MathF.PI * 0.25f },
        { ShapeKind.Capsule, 1f, 1f, 0f, MathF.PI * 0.25f },             // both sides equal: a circle
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Outlines_have_the_size_area_and_place_content_asks_for(ShapeKind kind, float w, float h, float roundness, float area)
    {
        var shape = new ShapeRenderer { Shape = kind, Size = new(w, h), Roundness = roundness, Offset = new(5, -2) };
        var points = new PointBuffer();

        bool convex = ShapeOutline.Build(shape, pixelsPerLocalUnit: 100, points);

        Assert.True(convex);
        var span = points.Span;
        // The circle is given as 2 by 5, so with the offset its top must be at -1 and not at 0.5.
        float expectedH = kind == ShapeKind.Circle ? w : h;
        Assert.Equal(5 - w / 2, Min(span, p => p.X), 2);
        Assert.Equal(5 + w / 2, Max(span, p => p.X), 2);
        Assert.Equal(-2 - expectedH / 2, Min(span, p => p.Y), 2);
        Assert.Equal(-2 + expectedH / 2, Max(span, p => p.Y), 2);
        // One decimal leaves room for the slivers that straight chords cut off a curve.
        Assert.Equal(area, Triangulator.SignedArea2(span) / 2f, 1);
        Assert.True(Triangulator.SignedArea2(span) > 0, "outlines run counter-clockwise");
        // The modulo also compares the last point with the first, so an outline must not close
        // itself by repeating its start.
        for (int i = 0; i < span.Length; i++)
            Assert.True(Vector2.Distance(span[i], span[(i + 1) % span.Length]) > 1e-5f, "an outline repeats a point");
    }

    [Fact]
    public void Curves_get_more_points_as_they_grow_on_screen()
    {
        var shape = new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(1, 1) };
        var small = new PointBuffer();
        var large = new PointBuffer();
        ShapeOutline.Build(shape, pixelsPerLocalUnit: 10, small);
        ShapeOutline.Build(shape, pixelsPerLocalUnit: 800, large);
        // The scale grows 80 times, and the point count must more than triple.
        Assert.True(large.Count > small.Count * 3, $"{small.Count} points small, {large.Count} large");
    }

    [Fact]
    public void A_concave_polygon_is_reported_as_such()
    {
        var shape = new ShapeRenderer
        {
            Shape = ShapeKind.Polygon,
            Points = new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) },
        };
        // The corner at (1, 1) turns inward, which is what makes this L concave.
        Assert.False(ShapeOutline.Build(shape, 100, new PointBuffer()));
    }

    /// <summary>
    /// LINQ does not work on spans, hence these two helpers. An empty span would return the
    /// starting value, float.MaxValue here.
    /// </summary>
    private static float Min(ReadOnlySpan<Vector2> s, Func<Vector2, float> f) { float m = float.MaxValue; foreach (var p in s) m = MathF.Min(m, f(p)); return m; }
    private static float Max(ReadOnlySpan<Vector2> s, Func<Vector2, float> f) { float m = float.MinValue; foreach (var p in s) m = MathF.Max(m, f(p)); return m; }
}

public sealed class RadialFillTests
{
    /// <summary>
    /// The wide box has no case at an eighth, because its wedge does not match the fill there: 45
    /// degrees from the top cuts off 50 * 50 / 2 = 1250 of 20000, a sixteenth.
    /// </summary>
    [Theory]
    // A square's wedge area follows the fill at every eighth of a turn (the diagonals split it evenly)...
    [InlineData(100f, 100f, 0f, 0.125f, 0.125f)]
    [InlineData(100f, 100f, 0f, 0.25f, 0.25f)]
    [InlineData(100f, 100f, 0f, 0.625f, 0.625f)]
    // ...a wide box's at every quarter; a circle's everywhere.
    [InlineData(200f, 100f, 0f, 0.5f, 0.5f)]
    [InlineData(200f, 100f, 0f, 0.75f, 0.75f)]
    [InlineData(100f, 100f, 50f, 0.3f, 0.3f)]
    [InlineData(100f, 100f, 50f, 1f, 1f)]
    public void The_wedge_covers_its_share_of_the_panel(float w, float h, float corner, float fill, float share)
    {
        var points = new PointBuffer();
        RadialFill.Build(new Vector2(300, 200), w / 2, h / 2, corner, fill, points);

        // A corner radius of at least half the shorter side makes the panel a circle with w as its
        // diameter; this fits the square panels used for those cases.
        float full = corner >= MathF.Min(w, h) / 2 ? MathF.PI * w * w / 4 : w * h;
        float area = MathF.Abs(Triangulator.SignedArea2(points.Span)) / 2f;
        Assert.Equal(share, area / full, 2);
    }

    [Fact]
    public void The_fill_starts_at_twelve_and_runs_clockwise_on_screen()
    {
        var points = new PointBuffer();
        var centre = new Vector2(300, 200);
        RadialFill.Build(centre, 50, 50, 0, 0.25f, points);

        // A quarter turn clockwise from the top, with y down, is the upper-right quadrant.
        var span = points.Span;
        // The wedge begins at its centre, and the points after it follow the rim.
        Assert.Equal(centre, span[0]);
        for (int i = 1; i < span.Length; i++)
        {
            Assert.True(span[i].X >= centre.X - 0.01f, $"point {span[i]} is left of the centre");
            Assert.True(span[i].Y <= centre.Y + 0.01f, $"point {span[i]} is below the centre");
        }
        Assert.Contains(new Vector2(350, 150), span.ToArray()); // the corner itself, not a chord across it
    }

    [Fact]
    public void Nothing_shows_at_zero()
    {
        var points = new PointBuffer();
        RadialFill.Build(new Vector2(0, 0), 50, 50, 10, 0f, points);
        // Not even the centre point may be left in the buffer.
        Assert.Equal(0, points.Count);
    }
}
