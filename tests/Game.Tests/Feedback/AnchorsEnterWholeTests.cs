using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Feedback;

/// <summary>
/// The endless run makes its anchors a set distance ahead of the torso. At every window shape the view, once the
/// figure is flying, must end short of that, so an anchor is never seen appearing or half faded: it is whole by the
/// first frame any of it is in view. (The opening, with the figure waiting, frames the first cloud ahead as it is made.)
/// </summary>
public sealed class AnchorsEnterWholeTests
{
    [Theory]
    [InlineData(1280, 720, 1)]   // 16:9
    [InlineData(1080, 1920, 2)]  // a phone held upright
    [InlineData(1024, 768, 3)]   // 4:3
    [InlineData(2560, 1080, 4)]  // 21:9
    [InlineData(5120, 1440, 5)]  // 32:9
    public void Every_anchor_is_whole_when_it_first_shows(int width, int height, long seed)
    {
        using var w = new GameWorld(seed: seed);
        w.Runtime.Screen.Resize(width, height);
        w.Host.Driver = new Autoplayer();
        var camera = w.Runtime.MainCamera!;
        Assert.Equal(0f, camera.LeftShiftShare);
        w.RunUntil(() => camera.LeftShiftShare >= 1, 5, "the view eases into the run's framing");
        var (min0, max0) = View(w);
        var seen = w.Runtime.FindAll<FadeIn>().Select(f => f.GameObject).Where(a => Overlaps(Bounds(a), min0, max0)).ToHashSet();
        int made = 0;
        double end = w.Runtime.Clock.RealTime + 90;
        while (w.Runtime.Clock.RealTime < end)
        {
            w.Frames(1);
            var (min, max) = View(w);
            foreach (var fade in w.Runtime.FindAll<FadeIn>())
            {
                var anchor = fade.GameObject;
                if (seen.Contains(anchor) || !Overlaps(Bounds(anchor), min, max)) continue;
                seen.Add(anchor);
                made++;
                Assert.True(fade.IsWhole, $"{width}x{height}: {anchor.Name} at {anchor.Transform.Position2} came into a view of {min}..{max} still fading in; its box {Bounds(anchor)}; torso at {w.Torso.Transform.Position2}, camera at {camera.Transform.Position}, t {w.Runtime.Clock.RealTime:F2}");
            }
        }
        Assert.True(made > 20, $"{width}x{height}: only {made} anchors came into view");
        Assert.True(w.Torso.Transform.Position.X > 300, $"the run went only to {w.Torso.Transform.Position.X}");
        Assert.Empty(w.Failures);
    }

    private static (Vector2 Min, Vector2 Max) View(GameWorld w)
    {
        var camera = w.Runtime.MainCamera!;
        var screen = w.Runtime.Screen;
        Vector3 a = camera.ScreenToWorld(new Vector2(0, screen.BottomInset), screen);
        Vector3 b = camera.ScreenToWorld(new Vector2(screen.Width, screen.Height), screen);
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>The world box around every shape an anchor draws.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(GameObject anchor)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var obj in anchor.SelfAndDescendants())
        {
            if (obj.GetComponent<ShapeRenderer>() is not { } shape) continue;
            Vector2 half = shape.Shape == ShapeKind.Polygon
                ? shape.Points.Aggregate(Vector2.Zero, (m, p) => Vector2.Max(m, Vector2.Abs(p)))
                : (shape.Shape == ShapeKind.Circle ? new Vector2(shape.Size.X) : shape.Size) / 2;
            half = half * Vector2.Abs(obj.Transform.LossyScale) + new Vector2(shape.OutlineWidth);
            Vector2 centre = obj.Transform.Position2 + shape.Offset * obj.Transform.LossyScale;
            min = Vector2.Min(min, centre - half);
            max = Vector2.Max(max, centre + half);
        }
        return (min, max);
    }

    private static bool Overlaps((Vector2 Min, Vector2 Max) box, Vector2 min, Vector2 max) =>
        box.Max.X >= min.X && box.Min.X <= max.X && box.Max.Y >= min.Y && box.Min.Y <= max.Y;
}
