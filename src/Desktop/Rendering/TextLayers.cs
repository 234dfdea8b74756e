using Cloudhook.Engine.Graphics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>How the UI renderer treats labels for one frame.</summary>
internal enum TextLayer
{
    /// <summary>As the player sees them.</summary>
    Shown,

    /// <summary>The letters left out, their rims kept: what every letter is read against.</summary>
    Hidden,

    /// <summary>Each label solid, without its shadow, in a key colour that says which label it is.</summary>
    Keyed,
}

/// <summary>
/// The key colours of a <see cref="TextLayer.Keyed"/> frame: no red and full blue, with the label's number in green.
/// Nothing the game draws is that colour, so a pixel of a key (give or take one step of rounding in red and blue) is
/// a pixel wholly inside that label's glyphs, and the same pixel of the frame without labels is what that glyph is
/// read against.
/// </summary>
internal static class TextLayers
{
    public const int MaxKeys = 255;

    public static Colour Key(int index) => new(0, (byte)index, 255);

    /// <summary>Which label a key colour names, or -1 for a pixel that is not wholly inside one.</summary>
    public static int IndexOf(byte r, byte g, byte b) => r <= 1 && b >= 254 ? g : -1;
}
