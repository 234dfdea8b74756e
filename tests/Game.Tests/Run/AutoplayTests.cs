using System.Numerics;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>The bot plays the endless run by tapping: it stays off the ground, climbs off roofs and plays again.</summary>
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

    /// <summary>
    /// The figure set down at rest by an anchor, with that anchor the handiest one in reach: a rope to it holds the
    /// figure where it is (against a cloud's side, as seed 2 found at 670 s), so the bot must climb off by an anchor
    /// ahead and above within seconds, without a crash. (Buildings have nothing to lie on any more: the figure
    /// passes in front of them; AnchorTrapTests holds that.)
    /// </summary>
    [Theory]
    [InlineData("Cloud", 20f, -4.3f, -0.25f)]
    public void The_bot_climbs_off_an_anchor_the_figure_lies_on_within_seconds(string template, float baseY, float along, float lift)
    {
        using var w = new GameWorld(seed: 1);
        w.Tap(w.OpenSky);
        w.RunUntil(() => w.TorsoBody.IsDynamic, 2, "the figure jumps");
        foreach (var other in w.Runtime.Objects.Where(o => o.Tag == TagNames.Grab).ToList()) w.Runtime.Destroy(other);
        var anchor = w.Runtime.Instantiate(w.Runtime.FindTemplate(template)!, new Vector3(w.Torso.Transform.Position.X + 3, baseY, 1));
        var box = anchor.GetComponent<BoxCollider>()!;
        float top = anchor.Transform.Position.Y + box.Offset.Y + box.Size.Y / 2;
        float right = anchor.Transform.Position.X + box.Size.X / 2;
        SetRigAtRest(w, new Vector2(anchor.Transform.Position.X + along, top + lift));

        w.Host.Driver = new Autoplayer();
        w.RunUntil(() => w.Torso.Transform.Position.X > right + 20, 15, $"the figure leaves the {template} and swings on");
        Assert.Equal(0f, w.Endless.gameover);
        Assert.Empty(w.Failures);
    }

    /// <summary>Moves every body of the figure so that its torso sits at <paramref name="torsoAt"/>, at rest.</summary>
    private static void SetRigAtRest(GameWorld w, Vector2 torsoAt)
    {
        var shift = new Vector3(torsoAt - w.Torso.Transform.Position2, 0);
        foreach (var body in w.Endless.CurrentPlayer!.SelfAndDescendants().Select(o => o.GetComponent<Body>()).OfType<Body>())
        {
            body.Transform.Position += shift;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
        }
    }

    /// <summary>
    /// After a crash the bot presses what a player presses to play on, once: the offer's watch button (a first
    /// crash), or the end screen's restart button (a fourth), and then plays the run that follows.
    /// </summary>
    [Theory]
    [InlineData(0, "StartShowAd", "Link")]
    [InlineData(3, "Restart", "Restart")]
    public void From_the_offer_and_the_end_screen_the_bot_plays_again(int crashesBefore, string pressed, string playsOn)
    {
        using var w = new GameWorld(seed: 1);
        int loads = 0;
        w.Runtime.SceneLoaded += _ => loads++;
        w.Seconds(0.5);
        w.Endless.gameover = crashesBefore;
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the run stops on its screen");

        w.Host.Driver = new Autoplayer();
        w.RunUntil(() => w.Log.Contains(playsOn), 10, $"the bot plays on ({playsOn})");
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 1 && w.Runtime.Find("Torso")?.GetComponent<Body>() is { IsDynamic: true }, 10, "a figure moves again");
        float from = w.Torso.Transform.Position.X;
        w.RunUntil(() => w.Torso.Transform.Position.X > from + 60, 20, "the bot swings on");
        Assert.Equal(1, w.Log.Count(pressed));
        Assert.Equal(crashesBefore == 3 ? 1 : 0, loads);
        Assert.Empty(w.Failures);
    }

    /// <summary>
    /// The bot `--autoplay` runs, left alone on a first start or in the menu, goes on through what stands before play
    /// (consent, the menu's play control) and plays the endless run.
    /// </summary>
    [Theory]
    [InlineData("Boot", "GDPR Menu SampleScene")]
    [InlineData("Menu", "SampleScene")]
    public void Left_alone_before_play_the_bot_goes_on_to_the_endless_run_and_plays_it(string first, string scenes)
    {
        using var w = new GameWorld(first);
        var loads = new List<string>();
        w.Runtime.SceneLoaded += loads.Add;
        w.Host.Driver = new LevelAutoplayer();
        w.RunUntil(() => w.Runtime.ActiveSceneName == "SampleScene", 20, "the endless run");
        w.RunUntil(() => w.Endless.score > 50, 30, "the bot plays it");
        Assert.Equal(scenes, string.Join(' ', loads));
        Assert.Empty(w.Failures);
    }

    /// <summary>
    /// In the endless run the bot reads the world each frame without allocating: it looks for the controllers once
    /// a scene, not on every frame (which allocated 590 KiB per simulated second).
    /// </summary>
    [Fact]
    public void The_bot_allocates_nothing_per_frame_in_the_endless_run()
    {
        using var w = new GameWorld(seed: 1);
        var bot = new LevelAutoplayer();
        long allocated = 0;
        w.Host.Driver = new MeasuredDriver(bot, bytes => allocated += bytes);
        w.Seconds(10);
        // What the bot allocates per frame shows in every stretch; the runtime may allocate once on this thread when
        // it gets round to recompiling a hot method (later on a loaded machine), so the least stretch is the bot's own.
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 4; stretch++)
        {
            allocated = 0;
            w.Seconds(5);
            least = Math.Min(least, allocated);
        }
        Assert.True(bot.Taps > 10, $"the bot tapped {bot.Taps} times");
        Assert.Equal(0, least);
    }

    /// <summary>Counts what a driver allocates on this thread while it decides each frame's touch.</summary>
    private sealed class MeasuredDriver(Engine.Hosting.ITouchDriver inner, Action<long> allocated) : Engine.Hosting.ITouchDriver
    {
        public Vector2? Next(Engine.Core.Runtime runtime)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var touch = inner.Next(runtime);
            allocated(GC.GetAllocatedBytesForCurrentThread() - before);
            return touch;
        }
    }
}
