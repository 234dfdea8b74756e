using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>Drawing between physics steps is a look: the window's run, with it on, is the same run as without.</summary>
public sealed class DrawnMotionRunTests
{
    [Theory]
    [InlineData("SampleScene")]
    [InlineData("L5")]
    [InlineData("Menu")]
    public void A_run_drawn_between_steps_plays_as_the_same_run(string scene)
    {
        using var on = new GameWorld(scene, beforeStart: r => r.Motion.Enabled = true);
        using var off = new GameWorld(scene);
        on.Host.Driver = new Autoplayer();
        off.Host.Driver = new Autoplayer();
        for (int second = 0; second < 40; second++)
        {
            on.Seconds(1);
            off.Seconds(1);
            Assert.Equal(off.Runtime.ActiveSceneName, on.Runtime.ActiveSceneName);
            Assert.Equal(Poses(off), Poses(on));
        }
        Assert.Equal(off.Log.Entries.Select(e => e.Message), on.Log.Entries.Select(e => e.Message));
        Assert.Empty(on.Failures);
    }

    // Every object, scenery and screens included: a look keeps its shifts to where things are drawn.
    private static List<string> Poses(GameWorld w) => w.Runtime.Objects
        .Select(o => $"{o.Name} {o.ActiveSelf} {o.Transform.Position} {o.Transform.Rotation}")
        .ToList();
}
