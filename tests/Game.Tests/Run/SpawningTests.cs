using System.Numerics;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Run;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

public class SpawningTests
{
    [Theory]
    [InlineData(-50f, 26, 30)]
    [InlineData(0f, 26, 30)]
    [InlineData(299.9f, 26, 30)]
    [InlineData(301.5f, 24, 32)]
    [InlineData(699.9f, 24, 32)]
    [InlineData(701.5f, 22, 34)]
    [InlineData(1600f, 20, 36)]
    public void Cloud_heights_come_from_a_band_that_widens_with_distance(float score, int low, int high)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++) seen.Add(AnchorSpawning.DrawCloudHeight(score, random)!.Value);
        Assert.Equal(Enumerable.Range(low, high - low + 1), seen.Order());
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(300.5f)]
    [InlineData(301f)]
    [InlineData(700f)]
    [InlineData(701f)]
    [InlineData(1500f)]
    [InlineData(1501f)]
    public void In_the_gaps_between_bands_no_height_is_drawn(float score) =>
        Assert.Null(AnchorSpawning.DrawCloudHeight(score, new GameRandom(1)));

    [Fact]
    public void In_a_gap_the_cloud_reuses_the_previous_height()
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        var s = w.Endless;
        s.RandCloud = 31;
        foreach (var cloud in w.Runtime.FindAllWithTag(TagNames.Grab)) w.Runtime.Destroy(cloud);
        w.Frames(1);
        s.score = 300.5f;
        s.SpawnCloud();
        Assert.Equal(31, s.RandCloud);
        var made = Assert.Single(w.Runtime.FindAllWithTag(TagNames.Grab));
        Assert.Equal(new Vector3(30, 31, 1), made.Transform.Position);
    }

    [Theory]
    [InlineData(275f, false)]
    [InlineData(275.1f, true)]
    public void Buildings_and_balloons_come_only_past_275(float score, bool spawns)
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        int before = w.Runtime.FindAllWithTag(TagNames.Grab).Count;
        w.Endless.score = score;
        w.Endless.SpawnBuilding1();
        w.Endless.HotAirBalloon();
        int made = w.Runtime.FindAllWithTag(TagNames.Grab).Count - before;
        Assert.Equal(spawns ? 2 : 0, made);
        Assert.Equal(spawns, w.Log.Contains("Send Ship"));
        if (spawns)
        {
            Assert.NotNull(w.Runtime.Find("Building1"));
            Assert.Equal(new Vector3(65, 0.8f, 1), w.Runtime.Find("Building1")!.Transform.Position);
        }
    }

    [Fact]
    public void A_blocked_balloon_says_object_found_and_a_blocked_cloud_says_nothing()
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        var blocker = w.Runtime.CreateObject("Blocker");
        blocker.Transform.Position = new Vector3(30, 38, 0);
        blocker.AddComponent(new CircleCollider { Radius = 1 });
        int before = w.Runtime.FindAllWithTag(TagNames.Grab).Count;
        w.Endless.score = 300;
        w.Endless.HotAirBalloon();
        Assert.True(w.Log.Contains("Object found"));
        Assert.False(w.Log.Contains("Send Ship"));
        Assert.Equal(before, w.Runtime.FindAllWithTag(TagNames.Grab).Count);

        int lines = w.Log.Entries.Count;
        w.Endless.score = 0;
        w.Endless.SpawnCloud();   // the first cloud still stands at +30: blocked, silently
        Assert.Equal(before, w.Runtime.FindAllWithTag(TagNames.Grab).Count);
        Assert.Equal(lines, w.Log.Entries.Count);
    }

    [Theory]
    [InlineData(-15f, true)]
    [InlineData(-15.01f, false)]
    public void An_anchor_fifteen_units_behind_survives_its_check_and_one_further_goes(float behind, bool survives)
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        var cloud = w.Runtime.Instantiate(w.Endless.Cloud!, new Vector3(behind, 40, 1));
        w.Seconds(2.6);
        Assert.Equal(survives, cloud.IsAlive);
        if (survives) Assert.Equal(behind, cloud.GetComponent<DestroyOffscreen>()!.Distance, 3);
    }

    [Fact]
    public void A_balloon_drifts_left_bobs_and_is_gone_after_25_seconds_and_stands_still_at_time_scale_zero()
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        var balloon = w.Runtime.Instantiate(w.Endless.HotAir!, new Vector3(50, 38, 1));
        w.Frames(1);
        var move = balloon.GetComponent<BalloonMovement>()!;
        Assert.Equal(3.5f, move.speed);
        w.Seconds(1);
        Assert.InRange(balloon.Transform.Position.X, 50 - 3.5f * 1.05f, 50 - 3.5f * 0.95f);
        Assert.Equal(0f, balloon.Transform.Position.Z);

        w.Runtime.Clock.TimeScale = 0;
        var frozen = balloon.Transform.Position;
        w.Seconds(30);
        Assert.True(balloon.IsAlive);
        Assert.Equal(frozen, balloon.Transform.Position);

        w.Runtime.Clock.TimeScale = 1;
        w.Seconds(24.5);
        Assert.False(balloon.IsAlive);
    }

    [Fact]
    public void A_level_never_spawns_anchors_by_itself()
    {
        using var w = LevelWorld.Create();
        int anchors = w.Runtime.FindAllWithTag(TagNames.Grab).Count;
        w.Seconds(20);
        Assert.Equal(anchors, w.Runtime.FindAllWithTag(TagNames.Grab).Count);
        // The one timer left is the kept scene manager's connection re-probe, not a spawner.
        var manager = w.Runtime.Find(ObjectNames.SceneManager)?.GetComponent<Cloudhook.Game.Flow.SceneChanger>();
        Assert.Equal(manager?.IsInvoking(nameof(manager.WaitForConnection)) == true ? 1 : 0, w.Runtime.Timers.Count);
    }
}
