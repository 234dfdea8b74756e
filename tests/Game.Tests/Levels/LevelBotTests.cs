using Cloudhook.Game.Flow;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>The level bot on the shipped levels: each finished near its par, and the whole run from L1 to the menu.</summary>
public class LevelBotTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 20; n++) data.Add(n);
        return data;
    }

    /// <summary>
    /// How far past par the steady bot may finish: it waits for each anchor to come near instead of taking a bold line,
    /// so on a level that rewards one it takes half again a good player's time, and more.
    /// </summary>
    private const float NearPar = 2f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_without_noise_finishes_each_level_near_its_par(int number)
    {
        // Par asks for one of a good player's quicker runs, so a steady bot need not make it; but a par out of a
        // steady player's reach would be a misprint, not a challenge.
        string level = LevelNames.Of(number);
        using var w = new GameWorld(level);
        var par = w.Runtime.Find("FinishLine")!.GetComponent<LevelPar>()!;
        var outcome = LevelTrial.Run(w.Runtime, level, new LevelAutoplayer(), 150);
        Assert.True(outcome.Finished, $"{level}: not finished ({(outcome.Crashed ? "crashed" : "ran out of time")})");
        Assert.True(outcome.Seconds <= par.ParSeconds * NearPar, $"{level}: {outcome.Seconds:0.0} s, par {par.ParSeconds} s");
        Assert.True(outcome.Ropes <= par.ParRopes * NearPar, $"{level}: {outcome.Ropes} ropes, par {par.ParRopes}");
        Assert.Empty(w.Failures);
    }

    /// <summary>Where and when the driver first touches the screen in "L2".</summary>
    private static (double at, System.Numerics.Vector2 where, System.Numerics.Vector2 x10) FirstTouch(long? noise)
    {
        using var w = new GameWorld("L2");
        var bot = new LevelAutoplayer(noise);
        double at = double.NaN;
        var where = System.Numerics.Vector2.Zero;
        w.Host.Driver = new RecordingDriver(bot, (t, p) => { if (double.IsNaN(at)) { at = t; where = p; } }, w.Runtime);
        w.Seconds(10);
        return (at, where, w.Torso.Transform.Position2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Noise_makes_each_tap_a_reaction_time_late_and_a_little_off_the_same_way_for_the_same_seed(long seed)
    {
        var exact = FirstTouch(null);
        var noisy = FirstTouch(seed);
        Assert.InRange(noisy.at - exact.at, LevelAutoplayer.MinReaction - 0.02, LevelAutoplayer.MaxReaction + 0.02);
        Assert.InRange(System.Numerics.Vector2.Distance(noisy.where, exact.where), 0, LevelAutoplayer.MaxAimOff + 0.5f);
        Assert.Equal(noisy, FirstTouch(seed));
        Assert.NotEqual(noisy.x10, FirstTouch(seed + 100).x10);
    }

    /// <summary>Passes a driver's touches through and reports each new press.</summary>
    private sealed class RecordingDriver(Engine.Hosting.ITouchDriver inner, Action<double, System.Numerics.Vector2> pressed, Engine.Core.Runtime runtime) : Engine.Hosting.ITouchDriver
    {
        private bool _down;

        public System.Numerics.Vector2? Next(Engine.Core.Runtime r)
        {
            var touch = inner.Next(r);
            if (touch is { } p && !_down) pressed(runtime.Clock.RealTime, p);
            _down = touch is not null;
            return touch;
        }
    }

    [Fact]
    public void One_run_plays_every_level_to_the_menu_with_an_interstitial_at_every_fifth_change_and_plays_on_from_there()
    {
        using var w = new GameWorld("L1");
        w.Runtime.GetService<MediationAds>()!.Initialize(new string('a', 48), 7, consent: true);
        var scenes = new List<string>();
        var interstitialAfter = new List<int>();
        var mediation = w.Runtime.GetService<MediationAds>()!;
        int shown = 0;
        w.Runtime.SceneLoaded += scene =>
        {
            scenes.Add(scene);
            int now = mediation.Calls.Count(c => c.ToString() == "Show(3)");
            if (now > shown) interstitialAfter.Add(scenes.Count);
            shown = now;
        };
        w.Host.Driver = new LevelAutoplayer();
        w.RunUntil(() => w.Runtime.ActiveSceneName == "Menu", 20 * 100, "the run reaches the menu");

        var expected = Enumerable.Range(2, 19).Select(LevelNames.Of).Append("Menu").ToList();
        Assert.Equal(expected, scenes);
        Assert.Equal(new[] { 5, 10, 15 }, interstitialAfter);
        var saved = w.Runtime.GetService<SaveStore>()!.Load(SaveKeys.UnlockedLevels, new List<string>());
        Assert.Equal(new[] { "L1" }.Concat(Enumerable.Range(2, 19).Select(LevelNames.Of)), saved);
        w.RunUntil(() => w.Runtime.ActiveSceneName == "SampleScene", 15, "the bot plays on from the menu");
        w.RunUntil(() => w.Endless.score > 50, 30, "the bot plays the endless run");
        Assert.Empty(w.Failures);

        // A fresh start reads the same list back and opens every button.
        using var again = LevelWorld.Create(LevelWorld.SelectScene, w.DataDirectory);
        again.Frames(2);
        Assert.Equal(saved, again.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!.unlockedlevels);
    }
}
