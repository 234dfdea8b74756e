/*
 * Checks how the endless scene turns the torso's position into the score label and its speed into
 * wind sound. Rounding is tested on the bare function; the other tests build a GameWorld, tap once
 * to let the figure go, overwrite the torso's position or velocity, advance the world and read the
 * controller back.
 */
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Swing;

public class ScoreAndWindTests
{
    /// <summary>
    /// Rounding goes toward positive infinity, not away from zero: -3.5 shows as -3 and -0.2 as 0,
    /// while a whole 12 stays 12.
    /// </summary>
    [Theory]
    [InlineData(12.01f, 13)]
    [InlineData(12.0f, 12)]
    [InlineData(-3.5f, -3)]
    [InlineData(-0.2f, 0)]
    [InlineData(0f, 0)]
    public void The_shown_score_is_the_distance_rounded_up(float score, int shown) =>
        Assert.Equal(shown, SwingRules.RoundUp(score));

    [Fact]
    public void The_label_follows_the_torso_including_back_to_the_left()
    {
        using var w = new GameWorld();
        w.Seconds(0.2);
        w.Tap(w.OpenSky);
        w.Seconds(0.5);
        Assert.Equal(SwingRules.RoundUp(w.Torso.Transform.Position.X), w.Endless.CurrentScore);
        Assert.Equal(w.Endless.CurrentScore.ToString(), w.Endless.TextScore!.Text);

        w.Torso.Transform.Position = new Vector3(-3.5f, 20, 0);
        w.Frames(2);
        Assert.True(w.Endless.score < 0);
        // Compared with the live score, not with -3.5, because the released torso keeps moving
        // during the two frames.
        Assert.Equal(SwingRules.RoundUp(w.Endless.score), w.Endless.CurrentScore);
        Assert.Equal(w.Endless.CurrentScore.ToString(), w.Endless.TextScore.Text);
        // Whatever else writes to the label, the next frame shows the score again.
        w.Endless.TextScore.Text = "";
        w.Frames(1);
        Assert.Equal(w.Endless.CurrentScore.ToString(), w.Endless.TextScore.Text);
    }

    /// <summary>The figure let go and floating free of gravity, so each step's speed is the one the test sets.</summary>
    private static GameWorld Weightless()
    {
        var w = new GameWorld();
        w.Seconds(0.2);
        w.Tap(w.OpenSky);
        w.Frames(1);
        // Removes gravity only; speed left from the jump remains until a test sets its own. The
        // caller disposes the world.
        w.Runtime.Physics.Gravity = Vector2.Zero;
        return w;
    }

    [Fact]
    public void The_wind_starts_above_a_speed_of_three_and_not_at_three_and_its_volume_follows_speed()
    {
        using var w = Weightless();
        var audio = (RecordingAudioBackend)w.Runtime.Audio.Backend;
        // The jump may already have started the wind, so the flag and the recorded events are
        // reset before the threshold is tried.
        w.Endless.Windplay = false;
        audio.Events.Clear();

        w.TorsoBody.Velocity = new Vector2(3f, 0);
        w.Step();
        Assert.False(w.Endless.Windplay);
        Assert.DoesNotContain(audio.Events, e => e.Kind == "play" && e.Clip == "wind");

        w.TorsoBody.Velocity = new Vector2(3.05f, 0);
        w.Step();
        Assert.True(w.Endless.Windplay);
        Assert.Contains(audio.Events, e => e.Kind == "play" && e.Clip == "wind");

        // Below 10 units a second the computed volume is negative and heard as silence; above 110 it is full.
        Assert.Equal(0f, w.Endless.Wind!.Volume);
        w.TorsoBody.Velocity = new Vector2(60f, 0);
        w.Step();
        // On a straight line from 10 to 110, a speed of 60 gives (60 - 10) / 100 = 0.5.
        Assert.InRange(w.Endless.Wind.Volume, 0.45f, 0.52f);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0f, true)]
    [InlineData(0.6f, false)]   // just above: the volume follows the speed again, down to silence
    public void At_half_a_unit_a_second_or_slower_the_wind_keeps_the_volume_it_last_had(float speed, bool kept)
    {
        using var w = Weightless();
        w.TorsoBody.Velocity = new Vector2(60f, 0);
        w.Step();
        float loud = w.Endless.Wind!.Volume;
        Assert.True(loud > 0.4f, $"the wind at 60 units a second plays at {loud}");

        // A loud volume is set first so that keeping it differs from silence. The new velocity is
        // vertical, so speed counts in any direction.
        w.TorsoBody.Velocity = new Vector2(0, speed);
        w.Step();
        Assert.Equal(kept ? loud : 0f, w.Endless.Wind.Volume);
    }
}
