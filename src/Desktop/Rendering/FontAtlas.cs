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

    /// <summary>Rows the atlas's height is kept a multiple of: seven halvings, down to labels a twelfth of the loaded size.</summary>
    private const int CropStep = 128;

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

    /// <summary>The atlas image's size in pixels, and the lowest row any glyph (with its padding) reaches.</summary>
    internal (int Width, int Height, int GlyphRows) Extent
    {
        get => (_image.Width, _image.Height, GlyphRows(_recs, _count));
    }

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
        CropToGlyphs(&image, recs, codepoints.Length);
        // Filtered down for small labels, so a large atlas drawn small does not shimmer.
        Raylib.ImageMipmaps(&image);
        return new FontAtlas(path, size, glyphs, recs, image, codepoints.Length);
    }

    /// <summary>
    /// Cuts the empty rows off the bottom of the atlas. It is made a power of two tall and filled from the top, so at
    /// the game's size about two fifths of it hold no glyph; every one of those rows would be uploaded (and paid for
    /// in memory) before the first frame. Glyphs keep their places, and raylib finds them by the texture's own size.
    /// The height kept is a whole number of <see cref="CropStep"/> rows, so each mipmap a label can sample from is
    /// still exactly half the one above it and small text is drawn as before, to the pixel.
    /// </summary>
    private static void CropToGlyphs(Image* image, Rectangle* recs, int count)
    {
        int used = Math.Min(image->Height, (GlyphRows(recs, count) + CropStep - 1) / CropStep * CropStep);
        if (used > 0 && used < image->Height) Raylib.ImageCrop(image, new Rectangle(0, 0, image->Width, used));
    }

    /// <summary>The rows from the atlas's top down to the lowest glyph's, its padding included.</summary>
    private static int GlyphRows(Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        return (int)MathF.Ceiling(bottom) + Padding;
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
        // Freeing megabytes hands their pages back to the system, which takes the window's thread milliseconds it
        // would rather spend on the first frame.
        ThreadPool.UnsafeQueueUserWorkItem(static pixels => Raylib.UnloadImage(pixels), _image, preferLocal: false);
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
