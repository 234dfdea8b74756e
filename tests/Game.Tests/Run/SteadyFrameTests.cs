using Cloudhook.Game.Run;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>What the game asks every frame of play costs no garbage, with a screen up or none.</summary>
public sealed class SteadyFrameTests
{
    [Fact]
    public void Asking_every_frame_whether_a_screen_shows_and_whose_the_keys_are_allocates_nothing()
    {
        using var w = new GameWorld();
        w.Host.Driver = new Autoplayer();
        w.Seconds(5);
        var hook = w.Runtime.FindFirst<KeyHook>()!;
        var focus = w.Runtime.Ui.Focus;

        long Stretch()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                focus.ScreenShowing();
                hook.Update();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The least of a few stretches: the runtime may allocate on this thread once when it recompiles a hot method.
        Assert.Equal(0, Enumerable.Range(0, 3).Min(_ => Stretch()));
        Assert.False(focus.ScreenShowing());
        w.Runtime.SetFocus(false);
        w.Frames(2);
        Assert.True(focus.ScreenShowing());
        Assert.Equal(0, Enumerable.Range(0, 3).Min(_ => Stretch()));
    }
}
