/*
 * Compares committed files with drawing code, then the drawing with what it should show. The first
 * test decodes each picture in the .ico and the separate PNG and compares it with a fresh render
 * of the same size, so a change to the art fails until the files are regenerated. The second
 * renders in memory and samples single pixels, so it needs no files.
 */
using Cloudhook.Desktop.Packaging;

namespace Cloudhook.Desktop.Tests;

/// <summary>The icon files the packages carry are the picture the game draws, and it shows a figure on a rope under a cloud.</summary>
public sealed class IconTests
{
    private static readonly string Folder = Path.Combine(FindRoot(), "src", "Desktop", "Packaging");

    [Fact]
    public void The_committed_icon_files_are_what_the_icon_code_draws()
    {
        var images = IconFiles.ReadIco(File.ReadAllBytes(Path.Combine(Folder, "cloudhook.ico")));
        Assert.Equal(IconFiles.IcoSizes, images.Select(i => i.Size));
        foreach (var (size, png) in images.Append((256, File.ReadAllBytes(Path.Combine(Folder, "cloudhook.png")))))
        {
            var (width, height, rgba) = IconFiles.ReadPng(png);
            Assert.Equal((size, size), (width, height));
            // Decoded pixels are compared, not file bytes, so a PNG that is merely compressed
            // differently still passes.
            Assert.True(IconArt.Render(size).AsSpan().SequenceEqual(rgba),
                $"the {size} px picture differs from IconArt's: run `dotnet run --project tools/icon` and commit the files");
        }
    }

    [Theory]
    [InlineData(0.02, 0.02, "clear")]   // the tile's rounded corner
    [InlineData(0.54, 0.20, "cloud")]
    [InlineData(0.495, 0.51, "rope")]
    [InlineData(0.48, 0.76, "shirt")]
    [InlineData(0.12, 0.60, "sky")]
    public void The_icon_shows_a_figure_on_a_rope_under_a_cloud(double x, double y, string what)
    {
        const int size = 256;
        var rgba = IconArt.Render(size);
        // Rows run from the top, four bytes a pixel: (0.54, 0.20) is column 138, row 51, so byte
        // (51 * 256 + 138) * 4 = 52776.
        int at = ((int)(y * size) * size + (int)(x * size)) * 4;
        (byte r, byte g, byte b, byte a) = (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]);
        bool ok = what switch
        {
            "clear" => a == 0,
            "cloud" => a == 255 && r > 240 && g > 240 && b > 240,
            "rope" => a == 255 && r < 90 && g < 70 && b < 60,
            "shirt" => a == 255 && r > 200 && g < 110 && b < 90,
            _ => a == 255 && b > r + 40 && b > 200,
        };
        Assert.True(ok, $"{what} expected at ({x}, {y}), found rgba({r}, {g}, {b}, {a})");
    }

    private static string FindRoot()
    {
        // The test binaries must lie somewhere below the folder that holds Cloudhook.slnx.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Cloudhook.slnx"))) dir = dir.Parent!;
        return dir.FullName;
    }
}
