using System.Globalization;
using Cloudhook.Desktop.Rendering;
using Raylib_cs;
using Xunit.Abstractions;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// Every label reads at 4.5:1 or better against what is drawn behind it. The game runs in a child process on a steady
/// 60 frames per second clock (a recording run) to a screen, and saves its last frame three ways: as shown, without
/// labels, and with each label keyed. Each glyph pixel's colour is read from the first and set against the same
/// pixel of the second; a label's figure is the median over its glyphs.
/// </summary>
public sealed class TextContrastTests
{
    public const double Least = 4.5;

    /// <summary>A label with fewer whole glyph pixels than this (hidden, faded, under a panel) is not measured.</summary>
    private const int FewestPixels = 12;

    private readonly ITestOutputHelper _output;

    public TextContrastTests(ITestOutputHelper output) => _output = output;

    /// <summary>A screen: where the game starts, the window's size, the frame it is saved at and what the player did.</summary>
    public sealed record Screen(string Name, string Scene, int Width, int Height, int Frames, string Input = "");

    public static readonly Screen[] Screens =
    [
        new("menu", "Menu", 1920, 1080, 100),
        new("menu tall", "Menu", 1080, 1920, 100),
        // LEVELS sits right of centre, a little below it; the level select fades in over two and a half seconds.
        new("level select", "Menu", 1920, 1080, 270, "1.0 press 1496 482\n1.1 release\n"),
        new("run start 32:9", "SampleScene", 3840, 1080, 60),
        new("run in flight", "SampleScene", 1920, 1080, 150, "0.5 press 960 540\n0.6 release\n"),
        new("run paused", "SampleScene", 1920, 1080, 60, "0.5 key escape\n"),
        new("L1 start", "L1", 1920, 1080, 60),
        new("L6 start 4:3", "L6", 1440, 1080, 60),
        new("L11 start", "L11", 2560, 1080, 60),
        new("L16 start tall", "L16", 1080, 1920, 60),
    ];

    [DisplayFact]
    public void Every_label_of_every_screen_reads_against_what_is_drawn_behind_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-contrast-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // One child at a time (each on a display of its own, so none takes the focus from another and pauses it).
        var shots = Screens.Select(s => Take(s, dir)).ToArray();

        var failures = new List<string>();
        _output.WriteLine($"{"screen",-16} {"label",-44} {"text",-34} ratio");
        foreach (var (screen, stem) in shots)
        {
            var measured = Measure(stem);
            Assert.True(measured.Count(m => m.Ratio is not null) > 0, $"{screen.Name}: no label was measured");
            foreach (var m in measured)
            {
                string ratio = m.Ratio is { } r ? r.ToString("F1", CultureInfo.InvariantCulture) : "not seen";
                _output.WriteLine($"{screen.Name,-16} {m.Path,-44} {Short(m.Text),-34} {ratio}");
                if (m.Ratio < Least) failures.Add($"{screen.Name} ({screen.Width}x{screen.Height}): {m.Path} \"{m.Text}\" reads at {ratio}:1");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static string Short(string text) => text.Length > 32 ? text[..31] + "…" : text;

    private static (Screen Screen, string Stem) Take(Screen screen, string dir)
    {
        string stem = Path.Combine(dir, screen.Name.Replace(' ', '-').Replace(':', '-'));
        string input = stem + "-input.txt";
        File.WriteAllText(input, screen.Input);
        var run = WindowProcess.Cloudhook(
        [
            "--scene", screen.Scene,
            "--size", $"{screen.Width}x{screen.Height}", "--frames", screen.Frames.ToString(CultureInfo.InvariantCulture),
            "--input", input, "--record", stem + "-record.txt", "--seed", "1", "--data-dir", stem + "-data",
            "--screenshot", stem + ".png", "--text-layers", "--quiet",
        ]);
        if (run.ExitCode != 0 || !File.Exists(stem + "-text.txt"))
            throw new Xunit.Sdk.XunitException(run.Describe($"{screen.Name}: the game did not save its frames"));
        return (screen, stem);
    }

    private sealed record Label(string Path, string Text, double? Ratio);

    private static List<Label> Measure(string stem)
    {
        var names = File.ReadAllLines(stem + "-text.txt").Select(l => l.Split('\t')).ToArray();
        var shown = Raylib.LoadImage(stem + ".png");
        var bare = Raylib.LoadImage(stem + "-notext.png");
        var keyed = Raylib.LoadImage(stem + "-text.png");
        try
        {
            var ratios = names.Select(_ => new List<double>()).ToArray();
            for (int y = 0; y < keyed.Height; y++)
                for (int x = 0; x < keyed.Width; x++)
                {
                    var k = Raylib.GetImageColor(keyed, x, y);
                    int index = TextLayers.IndexOf(k.R, k.G, k.B);
                    if (index < 0 || index >= ratios.Length) continue;
                    var behind = Raylib.GetImageColor(bare, x, y);
                    if (TextLayers.IndexOf(behind.R, behind.G, behind.B) >= 0) continue; // drawn in a key colour itself
                    ratios[index].Add(Contrast(Raylib.GetImageColor(shown, x, y), behind));
                }
            return names.Select((n, i) => new Label(n[1], n[2], ratios[i].Count >= FewestPixels ? Median(ratios[i]) : null)).ToList();
        }
        finally
        {
            Raylib.UnloadImage(shown);
            Raylib.UnloadImage(bare);
            Raylib.UnloadImage(keyed);
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    [Theory]
    [InlineData(0, 0, 0, 255, 255, 255, 21.0)]
    [InlineData(255, 255, 255, 255, 255, 255, 1.0)]
    [InlineData(0x76, 0x76, 0x76, 255, 255, 255, 4.54)]
    [InlineData(0x3f, 0x86, 0xe0, 0xff, 0xd2, 0x5e, 2.57)]
    public void Contrast_is_the_ratio_of_relative_luminances(int r1, int g1, int b1, int r2, int g2, int b2, double expected) =>
        Assert.Equal(expected, Contrast(new Color(r1, g1, b1, 255), new Color(r2, g2, b2, 255)), 2);

    /// <summary>The contrast ratio of two colours, from their relative luminance (sRGB), 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        double s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
