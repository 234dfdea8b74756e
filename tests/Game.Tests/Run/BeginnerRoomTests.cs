using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Tests.Support;
using Cloudhook.Playtest;

namespace Cloudhook.Game.Tests.Run;

/// <summary>
/// A beginner's run: one who lets every rope go a second after it caught, whatever the swing does, falls low after
/// most let-goes. The ground lies far enough below, the view draws out far enough and looks far enough ahead that they
/// see the next anchor and catch again.
/// </summary>
public sealed class BeginnerRoomTests
{
    [Fact]
    public void A_beginner_who_lets_go_a_second_after_each_catch_lives_twice_as_long_as_on_the_old_ground()
    {
        // The median life of these twenty before: the ground 12 units higher, a view that never drew out, and its right
        // edge a set distance past the camera rather than ahead of the torso.
        const double Before = 8.8;
        string root = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        var lives = new List<double>();
        try
        {
            for (long seed = 1; seed <= 20; seed++)
                lives.Add(PlaytestRun.Play(seed, Path.Combine(root, seed.ToString()), seconds: 60, letGoAfter: 1.0).Life);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        lives.Sort();
        double median = (lives[9] + lives[10]) / 2;
        Assert.True(median >= 2 * Before, $"median life {median:F1} s; lives: {string.Join(", ", lives.Select(l => l.ToString("F1")))}");
    }

    [Theory]
    [InlineData("Building1")]
    [InlineData("BestFlag")]
    public void What_stands_on_the_ground_reaches_it_however_low_the_endless_ground_lies(string what)
    {
        using var w = new GameWorld();
        var terrain = w.Runtime.FindFirst<TerrainGenerator>()!;
        GameObject thing = what == "BestFlag"
            ? w.Runtime.Objects.First(o => o.Name == what)
            : w.Runtime.Instantiate(w.Runtime.FindTemplate(what)!, new Vector3(40, 0.8f, 1));
        float lowest = float.MaxValue;
        foreach (var obj in thing.SelfAndDescendants())
            if (obj.GetComponent<ShapeRenderer>() is { Shape: ShapeKind.Box } box)
                lowest = Math.Min(lowest, obj.Transform.Position.Y + (box.Offset.Y - box.Size.Y / 2) * obj.Transform.LossyScale.Y);
        float deepestSurface = terrain.BaseHeight - terrain.Amplitude;
        Assert.True(lowest < deepestSurface, $"the {what} ends at {lowest}, above the ground's deepest dip at {deepestSurface}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(5120, 1440)]
    public void Fallen_to_the_ground_the_drawn_out_view_shows_ground_from_edge_to_edge(int width, int height)
    {
        using var w = new GameWorld();
        w.Runtime.Screen.Resize(width, height);
        w.Seconds(0.3);
        w.CrashOnce();
        var camera = w.Runtime.MainCamera!;
        var terrain = w.Runtime.FindFirst<TerrainGenerator>()!;
        // The camera eases down to the fallen figure; the view draws out and slides back as it comes.
        for (int i = 0; i < 90; i++)
        {
            w.Frames(1);
            var (min, max) = camera.ViewBounds(w.Runtime.Screen);
            var pieces = w.Runtime.Objects.Where(o => o.Name == ObjectNames.Ground && o.IsAlive && !o.IsDestroying).Select(o => o.Transform.Position.X).ToList();
            Assert.True(pieces.Min() <= min.X && pieces.Max() + terrain.PieceWidth >= max.X,
                $"frame {i}: the view shows {min.X:F1}..{max.X:F1}, the ground runs {pieces.Min():F1}..{pieces.Max() + terrain.PieceWidth:F1}");
        }
        Assert.True(camera.ViewHalfHeight(w.Runtime.Screen) * 2 > 60, "the view never drew out");
    }
}
