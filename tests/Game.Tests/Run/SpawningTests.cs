/*
 * Exercises endless-mode spawning: which height a cloud is drawn at, when buildings and balloons
 * may appear, when an anchor is removed, and how a balloon moves. Most tests build a GameWorld,
 * run it for 0.1 s so that the scene is up, then set the score and call a spawn method directly.
 * The result is read from the number of objects tagged Grab and from the log. The world already
 * holds anchors, so a test either compares with a count taken beforehand or destroys them and runs
 * a frame first.
 */
using System.Numerics;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Run;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

public class SpawningTests
{
    /// <summary>
    /// The band grows by two at each end per stage, from 5 heights (26 to 30) through 9 and 13 to
    /// 17 (20 to 36). The scores sit just inside the stages because the boundaries themselves draw
    /// nothing.
    /// </summary>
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
        // The set must equal the whole band, so the draws have to be many enough to hit even the
        // widest band's 17 values; the fixed seed keeps the outcome repeatable. A null draw would
        // throw here at Value.
        for (int i = 0; i < 400; i++) seen.Add(AnchorSpawning.DrawCloudHeight(score, random)!.Value);
        Assert.Equal(Enumerable.Range(low, high - low + 1), seen.Order());
    }

    /// <summary>
    /// Both ends of a gap belong to it: 300 and 301 draw nothing, just as 300.5 does, and likewise
    /// at 700 to 701 and 1500 to 1501.
    /// </summary>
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
        // 31 lies outside the opening band of 26 to 30, so finding it afterwards shows the height
        // was carried over and not drawn afresh.
        s.RandCloud = 31;
        // The starting cloud stands where the new one goes and would block it. Clearing the
        // anchors also lets the later Single check see just the spawned cloud.
        foreach (var cloud in w.Runtime.FindAllWithTag(TagNames.Grab)) w.Runtime.Destroy(cloud);
        w.Frames(1);
        s.score = 300.5f;
        s.SpawnCloud();
        Assert.Equal(31, s.RandCloud);
        var made = Assert.Single(w.Runtime.FindAllWithTag(TagNames.Grab));
        Assert.Equal(new Vector3(30, 31, 1), made.Transform.Position);
    }

    /// <summary>
    /// The limit is strict: a score of exactly 275 still spawns nothing.
    /// </summary>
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
        // The blocker sits at the centre of the balloon's free circle, and the score of 300 is
        // past 275, so the blocker is what stops the spawn.
        blocker.Transform.Position = new Vector3(30, 38, 0);
        blocker.AddComponent(new CircleCollider { Radius = 1 });
        int before = w.Runtime.FindAllWithTag(TagNames.Grab).Count;
        w.Endless.score = 300;
        w.Endless.HotAirBalloon();
        Assert.True(w.Log.Contains("Object found"));
        Assert.False(w.Log.Contains("Send Ship"));
        Assert.Equal(before, w.Runtime.FindAllWithTag(TagNames.Grab).Count);

        // Counted after the balloon has logged its message, so that an equal count later means the
        // cloud attempt added no line.
        int lines = w.Log.Entries.Count;
        w.Endless.score = 0;
        w.Endless.SpawnCloud();   // the first cloud still stands at +30: blocked, silently
        Assert.Equal(before, w.Runtime.FindAllWithTag(TagNames.Grab).Count);
        Assert.Equal(lines, w.Log.Entries.Count);
    }

    /// <summary>
    /// The bound is inclusive: a distance of -15 is kept and -15.01 is removed.
    /// </summary>
    [Theory]
    [InlineData(-15f, true)]
    [InlineData(-15.01f, false)]
    public void An_anchor_fifteen_units_behind_survives_its_check_and_one_further_goes(float behind, bool survives)
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        var cloud = w.Runtime.Instantiate(w.Endless.Cloud!, new Vector3(behind, 40, 1));
        // The first check comes 2.5 s after creation, so 2.6 s covers that one and no other.
        w.Seconds(2.6);
        Assert.Equal(survives, cloud.IsAlive);
        // Distance is signed, negative behind the torso, and is filled in by the check, so this
        // also proves that the check ran.
        if (survives) Assert.Equal(behind, cloud.GetComponent<DestroyOffscreen>()!.Distance, 3);
    }

    /// <summary>A speck of a collider with its near edge <paramref name="gap"/> from <paramref name="centre"/>, along <paramref name="direction"/>.</summary>
    private static void Speck(GameWorld w, Vector2 centre, Vector2 direction, float gap)
    {
        // The centre goes one radius beyond the gap, which puts the near edge exactly at the gap.
        // With a gap of 10.4 the centre is at 10.45 and the edge is inside a circle of 10.5; with
        // 10.6 the edge is outside it.
        const float radius = 0.05f;
        var speck = w.Runtime.CreateObject("Speck");
        speck.Transform.Position = new Vector3(centre + direction * (gap + radius), 0);
        speck.AddComponent(new CircleCollider { Radius = radius });
    }

    // The free circles: a building's of 10.5 around a point 65 ahead and 10 up, a balloon's of 5.5 around 30 ahead and 38 up.
    [Theory]
    [InlineData("building", 10.4f, 0f, 1f, true)]
    [InlineData("building", 10.6f, 0f, 1f, false)]
    [InlineData("building", 10.4f, 1f, 0f, true)]
    [InlineData("building", 10.6f, 1f, 0f, false)]
    [InlineData("balloon", 5.4f, 0f, -1f, true)]
    [InlineData("balloon", 5.6f, 0f, -1f, false)]
    [InlineData("balloon", 5.4f, -1f, 0f, true)]
    [InlineData("balloon", 5.6f, -1f, 0f, false)]
    public void Buildings_and_balloons_are_held_back_by_anything_inside_their_free_circle(
        string anchor, float gap, float dx, float dy, bool held)
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        // With the existing anchors gone, the speck alone can hold a spawn back, and the final
        // count is simply 0 or 1.
        foreach (var other in w.Runtime.FindAllWithTag(TagNames.Grab)) w.Runtime.Destroy(other);
        w.Frames(1);
        bool building = anchor == "building";
        Speck(w, building ? new Vector2(65, 10) : new Vector2(30, 38), new Vector2(dx, dy), gap);
        int lines = w.Log.Entries.Count;
        w.Endless.score = 300;

        if (building) w.Endless.SpawnBuilding1();
        else w.Endless.HotAirBalloon();

        Assert.Equal(held ? 0 : 1, w.Runtime.FindAllWithTag(TagNames.Grab).Count);
        var said = w.Log.Entries.Skip(lines).Select(e => e.Message).ToList();
        // A building logs nothing whether it is made or held back; a balloon logs one message in
        // either case.
        if (building) Assert.Empty(said);
        else Assert.Equal([held ? "Object found" : "Send Ship"], said);
    }

    [Fact]
    public void An_anchor_that_stays_is_measured_again_at_20_and_37_5_seconds_and_goes_at_the_first_check_that_finds_it_behind()
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        var cloud = w.Runtime.Instantiate(w.Endless.Cloud!, new Vector3(5, 40, 1));
        var offscreen = cloud.GetComponent<DestroyOffscreen>()!;
        double born = w.Runtime.Clock.ScaledTime;
        // Each check reads the cloud's place; moving it after each one tells the next check from the last.
        float[] places = [6, 7, -20];
        var checks = new List<double>();
        // A check is noticed by Distance changing, so each reading must differ from the one
        // before. The check at 2.5 s reads 5, the one at 20 s reads 6, the one at 37.5 s reads 7,
        // and the one at 55 s finds -20 and removes the cloud.
        float measured = offscreen.Distance;
        // The 60 s limit lies beyond the last check due at 55 s and ends the loop if the cloud is
        // never removed.
        while (cloud.IsAlive && w.Runtime.Clock.ScaledTime - born < 60)
        {
            w.Host.Frame();
            if (!cloud.IsAlive || offscreen.Distance == measured) continue;
            measured = offscreen.Distance;
            checks.Add(w.Runtime.Clock.ScaledTime - born);
            if (checks.Count <= places.Length)
                cloud.Transform.Position = new Vector3(places[checks.Count - 1], 40, 1);
        }
        Assert.False(cloud.IsAlive, "the cloud 20 units behind the torso was never removed");
        // The removal is the fourth check. The loop skips recording once the cloud is dead, so its
        // time is added here.
        checks.Add(w.Runtime.Clock.ScaledTime - born);

        Assert.Equal(4, checks.Count);
        double[] due = [2.5, 20, 37.5, 55];
        for (int i = 0; i < due.Length; i++)
            Assert.True(Math.Abs(checks[i] - due[i]) < 0.25, $"check {i + 1} at {checks[i]:F2} s, due at {due[i]} s");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void A_balloon_bobs_a_hundredth_of_a_unit_every_physics_step_whatever_its_length(float step)
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        w.Runtime.Clock.FixedDeltaTime = step;
        var balloon = w.Runtime.Instantiate(w.Endless.HotAir!, new Vector3(50, 38, 1));
        w.Frames(1);
        bool up = balloon.GetComponent<BalloonMovement>()!.up;
        long first = w.Runtime.Clock.StepCount;
        for (int i = 0; i < 10; i++)
        {
            float before = balloon.Transform.Position.Y;
            long steps = w.Runtime.Clock.StepCount;
            w.Host.Frame();   // a frame holds one or two of the shorter steps, or none
            // The expected move scales with the steps that ran: two steps give 0.02, none gives 0.
            int ran = (int)(w.Runtime.Clock.StepCount - steps);
            Assert.Equal((up ? 0.01f : -0.01f) * ran, balloon.Transform.Position.Y - before, 4);
        }
        // Without this guard the loop could pass on frames that ran no step, comparing zero with
        // zero.
        Assert.True(w.Runtime.Clock.StepCount - first >= 8, "too few steps ran to see the bob");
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
        // Five percent either way allows for frames and steps not filling the second exactly,
        // giving 46.325 to 46.675.
        Assert.InRange(balloon.Transform.Position.X, 50 - 3.5f * 1.05f, 50 - 3.5f * 0.95f);
        // The balloon was created at Z 1; once it moves it is on the Z 0 plane.
        Assert.Equal(0f, balloon.Transform.Position.Z);

        w.Runtime.Clock.TimeScale = 0;
        var frozen = balloon.Transform.Position;
        // Thirty seconds is longer than the 25 s lifetime, so surviving it shows that the lifetime
        // runs on scaled time.
        w.Seconds(30);
        Assert.True(balloon.IsAlive);
        Assert.Equal(frozen, balloon.Transform.Position);

        w.Runtime.Clock.TimeScale = 1;
        // With the second already played this makes 25.5 s of scaled time, just past the lifetime.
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
        // A missing manager makes the comparison with true fail, so zero timers are expected then.
        Assert.Equal(manager?.IsInvoking(nameof(manager.WaitForConnection)) == true ? 1 : 0, w.Runtime.Timers.Count);
    }
}
