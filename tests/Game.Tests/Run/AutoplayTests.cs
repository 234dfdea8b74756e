using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>The bot plays two minutes of the endless run by tapping, without touching the ground.</summary>
public class AutoplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Two_minutes_of_autoplay_stay_off_the_ground_and_go_past_300(long seed)
    {
        using var w = new GameWorld(seed: seed);
        var bot = new Autoplayer();
        w.Host.Driver = bot;
        w.Seconds(120);
        Assert.Equal(0f, w.Endless.gameover);
        Assert.False(w.Log.Contains("SendingGO"));
        Assert.True(w.Torso.Transform.Position.X > 300, $"reached {w.Torso.Transform.Position.X}");
        Assert.True(bot.Taps > 20);
        Assert.Empty(w.Failures);
    }
}
