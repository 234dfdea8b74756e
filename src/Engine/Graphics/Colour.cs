/*
 * Holds a colour as four immutable bytes and reads it from hex text through TryParse, which Parse
 * wraps to throw on failure; fades and blends return new values.
 */
using System.Globalization;

namespace Cloudhook.Engine.Graphics;

/// <summary>An sRGB colour with alpha, 0..255 each; content writes it as "#rrggbb" or "#rrggbbaa".</summary>
public readonly record struct Colour(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Colour White = new(255, 255, 255);
    public static readonly Colour Black = new(0, 0, 0);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public static bool TryParse(string? text, out Colour colour)
    {
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits leave alpha at its default 255: "#ff8000" gives v = 0xff8000, so R 255, G
        // 128, B 0.
        colour = text.Length == 7
            ? new Colour((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Colour((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Colour Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour like #rrggbb or #rrggbbaa.");

    /// <summary>
    /// Clamping before the cast keeps out-of-range alphas from wrapping: 2 gives 255, -1 gives 0.
    /// </summary>
    public Colour WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public Colour Lerp(Colour to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Colour(L(R, to.R, t), L(G, to.G, t), L(B, to.B, t), L(A, to.A, t));
        // The subtraction is done in int, so falling channels work: 200 to 100 at 0.25 gives 175.
        static byte L(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
    }

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
