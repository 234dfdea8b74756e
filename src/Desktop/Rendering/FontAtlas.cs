using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// A font's glyphs rasterised and packed into one image with its mipmap chain, all in memory: none of it needs the
/// window, so it is made on the thread pool while the window opens, and only the upload waits for the window.
/// Owns its native memory until <see cref="TakeFont"/> hands it to a <see cref="Font"/>.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Transparent pixels around each glyph, so filtering never bleeds a neighbour in (raylib's own choice).</summary>
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _image;
    private readonly int _count;

    private FontAtlas(string path, int size, GlyphInfo* glyphs, Rectangle* recs, Image image, int count)
    {
        Path = path;
        Size = size;
        _glyphs = glyphs;
        _recs = recs;
        _image = image;
        _count = count;
    }

    public string Path { get; }
    public int Size { get; }

    /// <summary>Rasterises <paramref name="codepoints"/> from a TrueType or OpenType file; null when it cannot be read.</summary>
    public static FontAtlas? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (file.Length == 0 || codepoints.Length == 0) return null;

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        Image image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (image.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs is not null) Raylib.MemFree(recs);
            return null;
        }
        // Filtered down for small labels, so a large atlas drawn small does not shimmer.
        Raylib.ImageMipmaps(&image);
        return new FontAtlas(path, size, glyphs, recs, image, codepoints.Length);
    }

    /// <summary>Uploads the atlas (the window must exist) and hands the glyphs to the returned font, which owns them.</summary>
    public Font TakeFont()
    {
        ObjectDisposedException.ThrowIf(_glyphs is null, this);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_image),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_image);
        _image = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    public void Dispose()
    {
        if (_glyphs is not null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs is not null) Raylib.MemFree(_recs);
        if (_image.Data is not null) Raylib.UnloadImage(_image);
        _glyphs = null;
        _recs = null;
        _image = default;
    }
}
