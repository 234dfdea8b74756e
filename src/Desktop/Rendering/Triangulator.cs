using System.Numerics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Cuts a simple polygon into triangles. Convex outlines (almost all of the game's art) become a fan; concave ones
/// (a hill line, a jagged roof) go through ear clipping. Either winding is accepted.
/// </summary>
internal sealed class Triangulator
{
    private int[] _ring = new int[64];

    public static bool IsConvex(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n < 4) return true;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            float c = Cross(poly[i], poly[(i + 1) % n], poly[(i + 2) % n]);
            if (MathF.Abs(c) < 1e-9f) continue;
            int s = c > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Twice the signed area: positive when the points run counter-clockwise in a y-up frame.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> poly)
    {
        float a = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            a += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return a;
    }

    /// <summary>Fills <paramref name="triangles"/> with index triples into <paramref name="poly"/>.</summary>
    public void Triangulate(ReadOnlySpan<Vector2> poly, IndexBuffer triangles)
    {
        triangles.Clear();
        int n = poly.Length;
        if (n < 3) return;
        if (IsConvex(poly))
        {
            for (int i = 1; i < n - 1; i++) triangles.Add(0, i, i + 1);
            return;
        }
        if (_ring.Length < n) _ring = new int[n * 2];
        bool ccw = SignedArea2(poly) > 0;
        for (int i = 0; i < n; i++) _ring[i] = ccw ? i : n - 1 - i;

        int count = n;
        int guard = 0;
        int at = 0;
        while (count > 3)
        {
            int ip = _ring[(at + count - 1) % count], ic = _ring[at % count], inx = _ring[(at + 1) % count];
            if (IsEar(poly, ip, ic, inx, count))
            {
                triangles.Add(ip, ic, inx);
                RemoveAt(at % count, count);
                count--;
                guard = 0;
                if (at >= count) at = 0;
                continue;
            }
            at = (at + 1) % count;
            // A self-touching or degenerate outline can run out of ears: finish it as a fan rather than spin.
            if (++guard > count)
            {
                for (int i = 1; i < count - 1; i++) triangles.Add(_ring[0], _ring[i], _ring[i + 1]);
                return;
            }
        }
        triangles.Add(_ring[0], _ring[1], _ring[2]);
    }

    private bool IsEar(ReadOnlySpan<Vector2> poly, int ip, int ic, int inx, int count)
    {
        Vector2 a = poly[ip], b = poly[ic], c = poly[inx];
        if (Cross(a, b, c) <= 1e-9f) return false; // reflex or flat corner
        for (int k = 0; k < count; k++)
        {
            int idx = _ring[k];
            if (idx == ip || idx == ic || idx == inx) continue;
            Vector2 p = poly[idx];
            if (p == a || p == b || p == c) continue;
            if (InTriangle(p, a, b, c)) return false;
        }
        return true;
    }

    private void RemoveAt(int index, int count) =>
        Array.Copy(_ring, index + 1, _ring, index, count - index - 1);

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}
