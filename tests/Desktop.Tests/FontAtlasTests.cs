/*
 * Rasterises the first known font file present, with the painter's own size and codepoints, and
 * checks the extent of the atlas. A machine without such a font fails the test.
 */
using Cloudhook.Desktop.Rendering;

namespace Cloudhook.Desktop.Tests;

/// <summary>The font atlas uploaded before the first frame holds every glyph and little else.</summary>
public sealed class FontAtlasTests
{
    [Fact]
    public void The_atlas_ends_a_crop_step_below_its_lowest_glyph_and_cuts_none()
    {
        string font = SystemFont.KnownFiles().FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("no DejaVu Sans Bold to rasterise (Debian: fonts-dejavu-core)");
        using var atlas = FontAtlas.Rasterise(font, TextPainter.LoadSize, TextPainter.Codepoints());
        Assert.NotNull(atlas);

        var (width, height, glyphRows) = atlas.Extent;
        Assert.Equal(2048, width);
        Assert.InRange(glyphRows, 1, height);
        Assert.Equal(0, height % 128);
        // Glyphs reaching row 700 may keep 768 rows, but not 896, which is past 828.
        Assert.True(height < glyphRows + 128, $"{height} rows kept for glyphs reaching row {glyphRows}");
    }
}
