/*
 * Covers two helpers that stand between the platform and the engine: the conversion of raylib
 * pointer positions, and the search for a system font. The font tests hold on machines with or
 * without fontconfig, because a failed lookup must come back as null and not as an exception. They
 * either pass in the program to run, look at PATH to decide what to expect, or build their own
 * candidate files.
 */
using System.Numerics;
using Cloudhook.Desktop.Input;
using Cloudhook.Desktop.Rendering;

namespace Cloudhook.Desktop.Tests;

public sealed class PointerInputTests
{
    [Theory]
    // raylib x, y (top-left, drawing units), drawable pixels per unit, drawable height -> engine x, y (lower-left)
    [InlineData(0f, 0f, 1f, 720, 0f, 720f)]
    [InlineData(100f, 20f, 1f, 720, 100f, 700f)]
    [InlineData(640f, 720f, 1f, 720, 640f, 0f)]
    [InlineData(100f, 20f, 2f, 1440, 200f, 1400f)]   // a doubled HiDPI window: units are two pixels
    [InlineData(50.5f, 10.25f, 1.5f, 900, 75.75f, 884.625f)]
    public void Raylib_positions_become_engine_pixels_from_the_lower_left(float x, float y, float scale, int height, float ex, float ey)
    {
        // Scaling comes before the flip, since the height is already in pixels: y = 20 at scale 2
        // is 40 pixels down, and 1440 - 40 = 1400.
        Vector2 p = PointerInput.ToEngine(new Vector2(x, y), scale, height);
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }
}

public sealed class SystemFontTests
{
    [Fact]
    public void A_missing_fontconfig_gives_no_font_rather_than_an_error() =>
        Assert.Null(SystemFont.AskFontconfig(program: "fc-match-that-is-not-installed"));

    [Fact]
    public void Output_that_is_not_a_font_file_is_ignored()
    {
        // echo prints its arguments back: a line that names no file.
        Assert.Null(SystemFont.AskFontconfig(program: "echo"));
    }

    [Fact]
    public void Fontconfig_when_present_names_a_real_truetype_file()
    {
        string? path = SystemFont.AskFontconfig();
        // PATH is searched by hand, so the expected outcome doesn't depend on the method under
        // test.
        bool hasFontconfig = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "fc-match")));
        if (!hasFontconfig)
        {
            Assert.Null(path); // the built-in font takes over
            return;
        }
        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        Assert.Matches(@"\.(ttf|otf)$", path.ToLowerInvariant());
    }

    [Fact]
    public void The_first_known_font_file_that_exists_and_is_a_font_is_taken()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-font-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string font = Path.Combine(dir, "Some-Bold.ttf"), text = Path.Combine(dir, "notes.txt");
            File.WriteAllText(font, "not parsed here");
            File.WriteAllText(text, "");
            // The list order decides: the missing file and the existing .txt are passed over. The
            // font holds plain text, so the choice can't rest on valid font data.
            Assert.Equal(font, SystemFont.FirstUsable([Path.Combine(dir, "missing.ttf"), text, font]));
            Assert.Null(SystemFont.FirstUsable([Path.Combine(dir, "missing.ttf"), text]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
