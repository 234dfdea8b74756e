using System.Numerics;
using System.Text;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Draws labels with one font loaded large (and filtered) so it can be drawn at any smaller size without going
/// blocky; falls back to raylib's built-in font so a machine without fonts still shows every label. Text is
/// encoded into a reused buffer and line widths are cached per string, so steady labels cost no allocation.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    public const int LoadSize = 96;
    private const int CacheLimit = 2048;

    private readonly Font _font;
    private readonly bool _owned;
    private readonly float _spacingPerPixel;
    private readonly Dictionary<string, float[]> _widths = new(StringComparer.Ordinal);
    private byte[] _utf8 = new byte[256];

    private TextPainter(Font font, bool owned, float spacingPerPixel, string description)
    {
        _font = font;
        _owned = owned;
        _spacingPerPixel = spacingPerPixel;
        Description = description;
    }

    /// <summary>The texture the glyphs are sampled from.</summary>
    internal Texture2D Texture => _font.Texture;

    /// <summary>What was loaded, for the log.</summary>
    public string Description { get; }

    /// <summary>
    /// Finds and rasterises the system font, off the calling thread: nothing in it needs the window, so it runs
    /// while the window opens. Null in the task when there is no usable font.
    /// </summary>
    public static Task<FontAtlas?> Prepare() =>
        Task.Run(() => SystemFont.Find() is { } path ? FontAtlas.Rasterise(path, LoadSize, Codepoints()) : null);

    /// <summary>
    /// Uploads a prepared system font, or falls back to the built-in font when there is none. Needs the window to
    /// exist. Takes ownership of <paramref name="atlas"/>.
    /// </summary>
    public static TextPainter Load(FontAtlas? atlas)
    {
        if (atlas is not null)
        {
            using (atlas)
            {
                Font font = atlas.TakeFont();
                if (Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                    return new TextPainter(font, owned: true, spacingPerPixel: 0f, $"font {atlas.Path} at {LoadSize} px");
                }
                Raylib.UnloadFont(font);
            }
        }
        // The built-in font is a 10 px bitmap; raylib spaces it by a tenth of the size.
        return new TextPainter(Raylib.GetFontDefault(), owned: false, spacingPerPixel: 0.1f, "raylib's built-in font");
    }

    /// <summary>Printable ASCII, Latin-1 and the punctuation and symbols a game's labels reach for.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2715 });
        return list.ToArray();
    }

    /// <summary>Draws text inside a box (raylib pixels, top-left), centred vertically and aligned horizontally.</summary>
    /// <param name="glyphs">False draws the rim alone (what the glyphs are read against), for measuring.</param>
    public void Draw(string text, float x, float y, float width, float height, float size, TextAlign align, Colour colour, bool shadow, bool glyphs = true)
    {
        if (text.Length == 0 || size < 1f || colour.A == 0) return;
        int byteCount = Encode(text);
        float[] widths = LineWidths(text, byteCount);
        float lineHeight = size;
        float top = y + (height - lineHeight * widths.Length) / 2f;
        float spacing = size * _spacingPerPixel;
        float scale = size / _font.BaseSize;

        fixed (byte* buffer = _utf8)
        {
            int start = 0;
            for (int line = 0; line < widths.Length; line++)
            {
                int end = start;
                while (end < byteCount && buffer[end] != (byte)'\n') end++;
                byte saved = buffer[end];
                buffer[end] = 0;
                float w = widths[line] * scale;
                float left = align switch
                {
                    TextAlign.Left => x,
                    TextAlign.Right => x + width - w,
                    _ => x + (width - w) / 2f,
                };
                var pos = new Vector2(left, top + line * lineHeight);
                Paint.Vertices += 4L * Glyphs(buffer + start, end - start) * ((shadow ? RimCopies : 0) + (glyphs ? 1 : 0));
                if (shadow) DrawRim((sbyte*)(buffer + start), pos, size, spacing, colour);
                if (glyphs) Raylib.DrawTextEx(_font, (sbyte*)(buffer + start), pos, size, spacing, Paint.ToRaylib(colour));
                buffer[end] = saved;
                start = end + 1;
            }
        }
    }

    /// <summary>Characters that draw a quad: UTF-8 lead bytes that are not spaces.</summary>
    private static int Glyphs(byte* text, int length)
    {
        int n = 0;
        for (int i = 0; i < length; i++)
            if (text[i] != (byte)' ' && (text[i] & 0xC0) != 0x80) n++;
        return n;
    }

    private const int RimCopies = 5;

    /// <summary>
    /// A rim round the letters and a drop below them, in a deep navy under light text and a pale cream under dark
    /// text, so a label reads on any sky, cloud or building that passes behind it: copies of the text nudged four
    /// ways and one dropped.
    /// </summary>
    private void DrawRim(sbyte* text, Vector2 pos, float size, float spacing, Colour colour)
    {
        float rim = MathF.Max(1.25f, size * 0.045f);
        float drop = MathF.Max(1.5f, size * 0.07f);
        bool light = 0.2126f * colour.R + 0.7152f * colour.G + 0.0722f * colour.B > 110f;
        var shade = light ? new Color((byte)11, (byte)20, (byte)48, (byte)(colour.A * 0.92f)) : new Color((byte)255, (byte)248, (byte)230, (byte)(colour.A * 0.9f));
        Raylib.DrawTextEx(_font, text, pos + new Vector2(drop * 0.35f, drop), size, spacing, shade);
        Raylib.DrawTextEx(_font, text, pos + new Vector2(-rim, 0), size, spacing, shade);
        Raylib.DrawTextEx(_font, text, pos + new Vector2(rim, 0), size, spacing, shade);
        Raylib.DrawTextEx(_font, text, pos + new Vector2(0, -rim), size, spacing, shade);
        Raylib.DrawTextEx(_font, text, pos + new Vector2(0, rim), size, spacing, shade);
    }

    private int Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int count = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[count] = 0;
        return count;
    }

    /// <summary>Each line's width at the font's own size (spacing included); widths scale linearly with size.</summary>
    private float[] LineWidths(string text, int byteCount)
    {
        if (_widths.TryGetValue(text, out var cached)) return cached;
        if (_widths.Count >= CacheLimit) _widths.Clear(); // a score that changes every frame must not grow this forever
        int lines = 1;
        for (int i = 0; i < byteCount; i++) if (_utf8[i] == (byte)'\n') lines++;
        var widths = new float[lines];
        float spacing = _font.BaseSize * _spacingPerPixel;
        fixed (byte* buffer = _utf8)
        {
            int start = 0;
            for (int line = 0; line < lines; line++)
            {
                int end = start;
                while (end < byteCount && buffer[end] != (byte)'\n') end++;
                byte saved = buffer[end];
                buffer[end] = 0;
                widths[line] = end > start ? Raylib.MeasureTextEx(_font, (sbyte*)(buffer + start), _font.BaseSize, spacing).X : 0;
                buffer[end] = saved;
                start = end + 1;
            }
        }
        _widths[text] = widths;
        return widths;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
