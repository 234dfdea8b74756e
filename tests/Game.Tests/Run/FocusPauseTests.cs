/*
 * Takes focus from the game's window and gives it back in two situations, in play and over the
 * offer after a crash, and reads the pause screen, the clock's time scale and the audio's paused
 * flag after each change. In play the pause must outlast the return of focus and end only with the
 * resume button; over the offer only the sound may change.
 */
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>A window that loses focus pauses the run as the pause button does, and a regained focus leaves it paused;
/// over another screen it only mutes, and a regained focus brings back only what it muted.</summary>
public sealed class FocusPauseTests
{
    /// <summary>
    /// False both when there is no pause screen and when it, or a parent, is inactive.
    /// </summary>
    private static bool PauseShowing(GameWorld w) => w.Runtime.Find("PauseScreen") is { ActiveInHierarchy: true };

    [Fact]
    public void Losing_focus_in_play_shows_the_pause_screen_and_mutes_and_regaining_it_keeps_both_until_resume()
    {
        using var world = new GameWorld();
        world.Host.Tap(new System.Numerics.Vector2(1100, 540));
        world.Seconds(1);
        // Time is shown to be running first, so the zero below can only come from the lost focus.
        Assert.Equal(1, world.Runtime.Clock.TimeScale);

        world.Runtime.SetFocus(false);
        world.Frames(2);
        Assert.True(PauseShowing(world));
        Assert.Equal(0, world.Runtime.Clock.TimeScale);
        Assert.True(world.Runtime.Audio.Paused);

        world.Runtime.SetFocus(true);
        world.Frames(2);
        Assert.True(PauseShowing(world));
        Assert.Equal(0, world.Runtime.Clock.TimeScale);
        Assert.True(world.Runtime.Audio.Paused);

        world.Runtime.Find("ResumeButton")!.GetComponent<Cloudhook.Engine.Ui.UiButton>()!.Click();
        // No frame runs after the click, so resuming must restore time and sound within the click
        // itself.
        Assert.Equal(1, world.Runtime.Clock.TimeScale);
        Assert.False(world.Runtime.Audio.Paused);
    }

    [Fact]
    public void Over_the_offer_losing_focus_only_mutes_and_regaining_it_brings_the_sound_back()
    {
        using var world = new GameWorld();
        world.Seconds(0.5);
        world.CrashOnce();
        world.RunUntil(() => world.Runtime.Find("GoCanvas") is { ActiveInHierarchy: true }, 20, "the offer");
        // The offer leaves the sound on, so the mute that follows is the focus's own and is its to
        // undo.
        Assert.False(world.Runtime.Audio.Paused);

        world.Runtime.SetFocus(false);
        world.Frames(2);
        Assert.True(world.Runtime.Audio.Paused);
        Assert.False(PauseShowing(world));

        world.Runtime.SetFocus(true);
        Assert.False(world.Runtime.Audio.Paused);
    }
}
