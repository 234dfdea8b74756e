using Cloudhook.Engine.Input;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Levels.Ideas;
using Cloudhook.Game.Run;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>
/// A shipped level never asks a player to aim at what the screen does not show: from the start, over every anchor
/// that stays where it is put, to the finish, no step is wider than the view reaches ahead of the figure at any window
/// shape the game supports.
/// </summary>
public class LevelFairnessTests
{
    /// <summary>Room for the next anchor to show whole inside the view's edge, not just its first puff.</summary>
    private const float EdgeRoom = 4f;

    /// <summary>The window shapes the game supports, from tall portrait to ultra-wide.</summary>
    private static readonly (int Width, int Height)[] Shapes = [(1080, 1920), (1080, 1350), (1024, 768), (1920, 1080), (3440, 1440)];

    [Theory]
    [MemberData(nameof(LevelFileTests.ShippedNames), MemberType = typeof(LevelFileTests))]
    public void No_step_is_wider_than_the_view_ahead_at_any_window_shape(string name)
    {
        using var w = new GameWorld(name);
        w.Frames(2);
        var camera = w.Runtime.MainCamera!;
        float follow = w.Runtime.FindFirst<CameraFollow>()!.offset.X;
        float ahead = Shapes.Min(s =>
        {
            var screen = new Screen();
            screen.Resize(s.Width, s.Height);
            return camera.HalfWidth(screen) + follow;
        });
        // A cloud that glides counts from the middle of its path; a drifting balloon is gone by the time it matters.
        var stones = w.Runtime.Find("Anchors")!.Transform.Children
            .Select(t => t.GameObject)
            .Where(o => o.Tag == TagNames.Grab && o.GetComponent<BalloonMovement>() is null)
            .Select(o => o.Transform.Position.X + (o.GetComponent<Glide>()?.Travel.X ?? 0) / 2)
            .Append(0f)
            .Append(w.Runtime.Find("FinishLine")!.Transform.Position.X)
            .Order().ToList();
        for (int i = 1; i < stones.Count; i++)
            Assert.True(stones[i] - stones[i - 1] <= ahead - EdgeRoom,
                $"{name}: a step of {stones[i] - stones[i - 1]:0.#} m after x {stones[i - 1]:0.#}; the view reaches {ahead:0.#} m ahead");
        Assert.Empty(w.Failures);
    }
}
