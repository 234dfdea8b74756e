using System.Numerics;
using Cloudhook.Desktop.Rendering;
using Cloudhook.Engine.Core;
using Cloudhook.Game;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// The menu's balloon bobs by a fraction of a pixel a frame. The window puts a new picture up only once something
/// has moved a whole pixel from where the last one showed it, so most of the menu's frames draw nothing, and the
/// balloon on screen is never a pixel or more from where it is.
/// </summary>
public sealed class BobbingMenuTests
{
    [Fact]
    public void The_bobbing_balloon_is_drawn_again_once_it_has_moved_a_pixel()
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-bobbing-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var runtime = MenuWithBalloon(data);
            var envelope = runtime.Find("Envelope")!;
            float ppu = runtime.MainCamera!.PixelsPerUnit(runtime.Screen);
            var renderer = new WorldRenderer();
            Vector3 shown = default;
            int frames = 0, drawn = 0;
            float farthest = 0;
            // The demo figure swings and falls for its first six and a half seconds; after that only the balloon moves.
            for (int frame = 0; frame < 10 * 60; frame++)
            {
                runtime.RunFrame(1f / 60);
                renderer.Prepare(runtime);
                bool draws = !renderer.LooksAsShown;
                if (draws)
                {
                    renderer.MarkShown();
                    shown = envelope.Transform.DrawnPosition;
                }
                if (frame < 7 * 60) continue;
                frames++;
                if (draws) drawn++;
                farthest = MathF.Max(farthest, Vector2.Distance(new(shown.X, shown.Y), envelope.Transform.DrawnPosition2) * ppu);
            }
            Assert.True(farthest < 1f, $"the balloon on screen was {farthest:F2} px from where it is");
            // The balloon bobs about 9 px a second here: some of the frames are drawn, most are not.
            Assert.InRange(drawn, 10, frames / 3);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The menu on the first seed that hangs the demo beside the balloon (the others show a cloud).</summary>
    private static Runtime MenuWithBalloon(string data)
    {
        var runtime = Menu(data, BalloonSeed(data));
        runtime.RunFrame(1f / 60);
        return runtime;
    }

    /// <summary>The first seed whose menu shows the balloon, found on headless menus of its own under <paramref name="data"/>.</summary>
    internal static int BalloonSeed(string data)
    {
        for (int seed = 1; seed <= 32; seed++)
        {
            var runtime = Menu(Path.Combine(data, "seed-" + seed), seed);
            runtime.RunFrame(1f / 60);
            if (runtime.Find("MenuBalloon") is not null) return seed;
        }
        throw new InvalidOperationException("no seed up to 32 shows the menu's balloon");
    }

    private static Runtime Menu(string data, int seed)
    {
        var runtime = GameSetup.CreateRuntime(new GameOptions
        {
            Scene = "Menu", DataDirectory = data, Seed = seed, Width = 1280, Height = 720,
            AutoCloseAds = true, Environment = new Dictionary<string, string>(),
        });
        GameSetup.Start(runtime, "Menu");
        return runtime;
    }
}
