using System.Numerics;
using Cloudhook.Engine.Graphics;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Filled triangles with a colour per corner, straight into raylib's batch, in raylib pixels (top-left origin).
/// Every edge gets a one-pixel fringe that fades to transparent, so shapes look smooth whether or not the driver
/// gives us multisampling. Back-face culling is off while the game draws, so winding never hides a shape.
/// Strips and fans go out as quads (four corners for two triangles, where a triangle list needs six), and pieces
/// that lie wholly off the screen are not sent at all: a huge hill's outline is mostly below the window.
/// </summary>
internal static class Paint
{
    /// <summary>Corners handed to raylib's batch since the process began (text included), for the benchmarks.</summary>
    public static long Vertices;

    /// <summary>Width of the soft edge, in drawable pixels.</summary>
    public const float Feather = 1f;

    /// <summary>How far a mitred corner may reach, in widths, before it is cut short (keeps spikes tidy).</summary>
    private const float MiterLimit = 2.5f;

    public static Color ToRaylib(Colour c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Pieces whose bounding box misses this box (raylib pixels) are left out; no box until one is set.</summary>
    private static Vector2 _clipMin = new(float.NegativeInfinity), _clipMax = new(float.PositiveInfinity);

    /// <summary>The drawable area this frame: what falls wholly outside it is skipped.</summary>
    public static void ClipTo(float width, float height)
    {
        _clipMin = Vector2.Zero;
        _clipMax = new Vector2(width, height);
    }

    private static bool OffScreen(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X < _clipMin.X || max.Y < _clipMin.Y || min.X > _clipMax.X || min.Y > _clipMax.Y;
    }

    public static Colour Scale(Colour c, float alpha) =>
        alpha >= 1f ? c : c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255) };

    public static Colour Darken(Colour c, float factor) =>
        new((byte)(c.R * factor), (byte)(c.G * factor), (byte)(c.B * factor), c.A);

    /// <summary>A convex (or centre-visible) shape: a fan around <paramref name="centre"/>, then its soft edge.</summary>
    /// <param name="colours">One colour for all, or one per outline point.</param>
    /// <param name="soft">False when something opaque will cover the edge anyway (see <see cref="CoversEdge"/>).</param>
    public static void FillFan(Vector2 centre, Colour centreColour, ReadOnlySpan<Vector2> ring, ReadOnlySpan<Colour> colours, bool soft = true)
    {
        int n = ring.Length;
        if (n < 3) return;
        // Two fan triangles per quad: raylib splits a quad (a, b, c, d) into (a, b, c) and (a, c, d), so with the
        // centre first each quad is exactly the two triangles from the centre over three outline points. An odd
        // outline ends on a quad whose second triangle has no area.
        Rlgl.CheckRenderBatchLimit(2 * n + 4);
        BeginQuads();
        for (int i = 0; i < n; i += 2)
        {
            int j = i + 1 == n ? 0 : i + 1;
            int k = j + 1 == n ? 0 : j + 1;
            if (i + 1 == n) k = j;
            if (OffScreen(centre, ring[i], ring[j], ring[k])) continue;
            Vertex(centre, centreColour);
            Vertex(ring[i], At(colours, i));
            Vertex(ring[j], At(colours, j));
            Vertex(ring[k], At(colours, k));
        }
        Rlgl.End();
        if (soft) Fringe(ring, colours, outwardSign: 1);
    }

    /// <summary>
    /// Whether a stroke of this width and colour hides a fill's soft edge: opaque, and reaching at least a feather
    /// beyond the outline, so the edge is smoothed by the stroke's own fringe alone.
    /// </summary>
    public static bool CoversEdge(float strokeWidth, Colour stroke) => stroke.A == 255 && strokeWidth / 2f >= Feather;

    /// <summary>Any simple polygon, from a triangulation of its outline, then its soft edge.</summary>
    public static void FillTriangles(ReadOnlySpan<Vector2> ring, ReadOnlySpan<Colour> colours, ReadOnlySpan<int> indices, bool soft = true)
    {
        if (indices.Length < 3) return;
        Rlgl.CheckRenderBatchLimit(indices.Length);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i + 2 < indices.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int idx = indices[i + k];
                Vertex(ring[idx], At(colours, idx));
            }
        Rlgl.End();
        if (soft) Fringe(ring, colours, outwardSign: 1);
    }

    /// <summary>
    /// The band between two outlines of equal length (a ring, or an arc of one), point i of one facing point i of
    /// the other. <paramref name="closed"/> joins the last pair to the first.
    /// </summary>
    public static void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Colour colour, bool closed)
    {
        int n = Math.Min(outer.Length, inner.Length);
        if (n < 2) return;
        int quads = closed ? n : n - 1;
        // Quads are safe after text only because BeginQuads puts them back on the plain texture.
        Rlgl.CheckRenderBatchLimit(4 * quads);
        BeginQuads();
        for (int i = 0; i < quads; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Vertex(outer[i], colour); Vertex(inner[i], colour); Vertex(inner[j], colour); Vertex(outer[j], colour);
        }
        Rlgl.End();
    }

    /// <summary>
    /// The soft edge of a closed outline: a strip one feather wide fading from the edge colour to clear, on the
    /// outside (<paramref name="outwardSign"/> 1) or the inside (-1, for the hole of a ring).
    /// </summary>
    public static void Fringe(ReadOnlySpan<Vector2> ring, ReadOnlySpan<Colour> colours, float outwardSign)
    {
        int n = ring.Length;
        if (n < 3) return;
        // Which side is outside follows from the outline's winding, whichever way round it was built.
        float side = (Triangulator.SignedArea2(ring) > 0 ? -1f : 1f) * outwardSign;
        Rlgl.CheckRenderBatchLimit(4 * n);
        BeginQuads();
        Vector2 firstOut = ring[0] + Miter(ring, 0) * (side * Feather);
        Vector2 prevOut = firstOut;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Vector2 nextOut = j == 0 ? firstOut : ring[j] + Miter(ring, j) * (side * Feather);
            if (!OffScreen(ring[i], prevOut, nextOut, ring[j]))
            {
                Colour ci = At(colours, i), cj = At(colours, j);
                Colour ci0 = ci with { A = 0 }, cj0 = cj with { A = 0 };
                Vertex(ring[i], ci); Vertex(prevOut, ci0); Vertex(nextOut, cj0); Vertex(ring[j], cj);
            }
            prevOut = nextOut;
        }
        Rlgl.End();
    }

    /// <summary>A closed stroke of <paramref name="width"/> pixels centred on the outline, soft on both sides.</summary>
    public static void Stroke(ReadOnlySpan<Vector2> ring, float width, Colour colour)
    {
        int n = ring.Length;
        if (n < 2 || width <= 0.05f) return;
        float hw = width / 2f;
        Colour clear = colour with { A = 0 };
        Rlgl.CheckRenderBatchLimit(12 * n);
        BeginQuads();
        Vector2 m0 = Miter(ring, 0);
        Vector2 pm = m0, pp = ring[0];
        for (int i = 1; i <= n; i++)
        {
            int k = i == n ? 0 : i;
            Vector2 p = ring[k];
            Vector2 m = k == 0 ? m0 : Miter(ring, k);
            float reach = hw + Feather;
            if (!OffScreen(pp + pm * reach, pp - pm * reach, p - m * reach, p + m * reach))
            {
                Quad(pp + pm * hw, pp - pm * hw, p - m * hw, p + m * hw, colour, colour);
                Quad(pp + pm * reach, pp + pm * hw, p + m * hw, p + m * reach, clear, colour);
                Quad(pp - pm * hw, pp - pm * reach, p - m * reach, p - m * hw, colour, clear);
            }
            pp = p;
            pm = m;
        }
        Rlgl.End();
    }

    /// <summary>
    /// A thick segment with round ends (a rope piece), as one convex outline so it gets the same soft edge.
    /// <paramref name="scratch"/> holds the outline while it is drawn.
    /// </summary>
    public static void RoundSegment(Vector2 a, Vector2 b, float width, Colour colour, PointBuffer scratch)
    {
        float r = width / 2f;
        Vector2 d = b - a;
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        scratch.Clear();
        ShapeOutline.Arc(b, r, angle - 90f, angle + 90f, scratch);
        ShapeOutline.Arc(a, r, angle + 90f, angle + 270f, scratch);
        FillFan((a + b) / 2f, colour, scratch.Span, new ReadOnlySpan<Colour>(in colour));
    }

    /// <summary>The unit direction a point moves to push its outline outward by one (scaled at sharp corners).</summary>
    private static Vector2 Miter(ReadOnlySpan<Vector2> ring, int k)
    {
        int n = ring.Length;
        Vector2 nIn = EdgeNormal(ring, (k + n - 1) % n, k, backwards: true);
        Vector2 nOut = EdgeNormal(ring, k, (k + 1) % n, backwards: false);
        Vector2 m = nIn + nOut;
        float ml = m.Length();
        if (ml < 1e-4f) return nOut;
        m /= ml;
        float along = MathF.Max(Vector2.Dot(m, nOut), 1f / MiterLimit);
        return m / along;
    }

    /// <summary>The left normal of an edge, walking past repeated points so a duplicate never gives a zero normal.</summary>
    private static Vector2 EdgeNormal(ReadOnlySpan<Vector2> ring, int from, int to, bool backwards)
    {
        int n = ring.Length;
        Vector2 d = ring[to] - ring[from];
        for (int step = 1; d.LengthSquared() < 1e-8f && step < n; step++)
            d = backwards ? ring[to] - ring[(from - step + n * 2) % n] : ring[(to + step) % n] - ring[from];
        float len = d.Length();
        return len < 1e-6f ? new Vector2(0, 1) : new Vector2(-d.Y / len, d.X / len);
    }

    /// <summary>
    /// Starts quads on raylib's plain white texture. Text is drawn as quads on the font's texture, and raylib only
    /// starts a fresh draw (with the plain texture) when the mode changes, so quads straight after a label would
    /// otherwise be drawn with the font and sampled at its last glyph: they vanish.
    /// </summary>
    internal static void BeginQuads()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
    }

    internal static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Colour ca, Colour cb)
    {
        // a and d carry the first colour, b and c the second: the fade runs across the strip.
        Vertex(a, ca); Vertex(b, cb); Vertex(c, cb); Vertex(d, ca);
    }

    private static Colour At(ReadOnlySpan<Colour> colours, int i) => colours.Length == 1 ? colours[0] : colours[i];

    internal static void Vertex(Vector2 p, Colour c)
    {
        Vertices++;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
