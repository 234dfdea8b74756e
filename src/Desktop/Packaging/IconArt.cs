using System.Numerics;

namespace Cloudhook.Desktop.Packaging;

/// <summary>
/// The game's icon, drawn from shapes as the game draws its world: a figure hanging from a rope under a cloud, on a
/// tile of the game's sky. The window sets it at start, and the packaging tool writes the same picture into the
/// Windows icon and the Linux PNG, so all three always agree.
/// </summary>
public static class IconArt
{
    private const int Samples = 4; // per pixel side: edges come out smooth at every size

    private static readonly Vector4 SkyTop = Rgb(0x3f, 0x86, 0xe0), SkyBottom = Rgb(0xcd, 0xea, 0xff);
    private static readonly Vector4 Cloud = Rgb(0xff, 0xff, 0xff), CloudShade = Rgb(0xdc, 0xe8, 0xf6);
    private static readonly Vector4 Rope = Rgb(0x3b, 0x2a, 0x1e), Ink = Rgb(0x1b, 0x1f, 0x33);
    private static readonly Vector4 Shirt = Rgb(0xe2, 0x4f, 0x36), Skin = Rgb(0xf3, 0xc7, 0x9c);
    private static readonly Vector4 Hair = Rgb(0x5b, 0x3a, 0x22), Trousers = Rgb(0x2e, 0x4b, 0x8c);

    /// <summary>The icon at <paramref name="size"/> pixels square, as RGBA bytes, top row first (alpha straight, not premultiplied).</summary>
    public static byte[] Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * Samples);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x * Samples + sx + 0.5f) * step, (y * Samples + sy + 0.5f) * step);
                        Vector4 c = Sample(p);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= Samples * Samples;
                int at = (y * size + x) * 4;
                float a = sum.W;
                pixels[at] = Byte(a > 0 ? sum.X / a : 0);
                pixels[at + 1] = Byte(a > 0 ? sum.Y / a : 0);
                pixels[at + 2] = Byte(a > 0 ? sum.Z / a : 0);
                pixels[at + 3] = Byte(a);
            }
        return pixels;
    }

    /// <summary>The colour at a point of the unit tile (x right, y down), painted back to front.</summary>
    private static Vector4 Sample(Vector2 p)
    {
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.16f) > 0) return Vector4.Zero;
        Vector4 c = Vector4.Lerp(SkyTop, SkyBottom, Math.Clamp((p.Y - 0.03f) / 0.94f, 0, 1));

        // The cloud: three puffs on a flat base, shaded a little underneath.
        float cloud = MathF.Min(MathF.Min(Circle(p, new(0.36f, 0.31f), 0.13f), Circle(p, new(0.54f, 0.24f), 0.17f)),
            MathF.Min(Circle(p, new(0.72f, 0.31f), 0.12f), Capsule(p, new(0.30f, 0.36f), new(0.78f, 0.36f), 0.085f)));
        if (cloud < 0) c = p.Y > 0.38f ? CloudShade : Cloud;

        // The rope from under the cloud to the raised hand, then the figure hanging from it.
        Vector2 bite = new(0.56f, 0.42f), hand = new(0.43f, 0.60f), shoulder = new(0.45f, 0.68f);
        if (Capsule(p, bite, hand, 0.013f) < 0) c = Rope;
        c = Stroked(c, Capsule(p, hand, shoulder, 0.03f), Shirt);
        c = Stroked(c, Capsule(p, new(0.50f, 0.84f), new(0.54f, 0.90f), 0.038f), Trousers);
        c = Stroked(c, Capsule(p, new(0.46f, 0.71f), new(0.50f, 0.81f), 0.055f), Shirt);
        float head = Circle(p, new(0.38f, 0.69f), 0.06f);
        c = Stroked(c, head, p.Y < 0.67f && head < -0.012f ? Hair : Skin);
        if (Circle(p, hand, 0.026f) < 0) c = Ink;
        return c;
    }

    /// <summary>A fill with the game's dark outline round it.</summary>
    private static Vector4 Stroked(Vector4 under, float distance, Vector4 fill) =>
        distance < -0.012f ? fill : distance < 0 ? Ink : under;

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
