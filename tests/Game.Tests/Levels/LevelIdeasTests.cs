/*
 * Plays small levels written on the spot to check the physics of wind, thin clouds, gliding clouds
 * and lift balloons. Level writes a level file into a temporary folder and opens it through
 * OwnLevels in a GameWorld, and Grab brings the figure onto a rope where a test needs one. The
 * tests then step the world and read positions, velocities and component state. Wind is judged by
 * running a second world whose zone is out of reach and comparing the two, so both must get the
 * same taps and times. Each test creates its folder before its world, so the world is disposed
 * first.
 */
using System.Numerics;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Ideas;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>
/// The level ideas past spacing and height, each placed by a level file as one anchor line: air that pushes, a cloud
/// that gives way, a cloud that slides, a balloon that climbs.
/// </summary>
public class LevelIdeasTests
{
    /// <summary>A level of the given anchor lines (beside a plain first cloud at x 14), played as a player's own.</summary>
    private static GameWorld Level(TempFolder dir, params string[] anchors)
    {
        // The base name "idea" is repeated in the scene name below, after OwnLevels.ScenePrefix;
        // the two have to change together.
        string path = dir.File("idea.json");
        // Each extra anchor brings its own leading comma, so the list is valid JSON with none as
        // well. The finish at x 300 lies beyond every anchor used here, the farthest being at 200.
        File.WriteAllText(path, $$"""
            {
              "title": "Idea", "look": "meadow", "par": { "seconds": 20, "ropes": 4 }, "finish": { "x": 300 },
              "anchors": [
                { "kind": "cloud", "x": 14, "y": 27 }{{string.Concat(anchors.Select(a => ",\n" + a))}}
              ]
            }
            """);
        return new GameWorld(OwnLevels.ScenePrefix + "idea", dataDir: dir.File("data"),
            beforeStart: r => r.GetService<OwnLevels>()!.Open(path, SceneNames.Menu, false));
    }

    private static lvlSwingScript Controller(GameWorld w) => w.Runtime.FindFirst<lvlSwingScript>()!;

    /// <summary>Unfreezes the figure with the first tap, then ropes the anchor at <paramref name="at"/>.</summary>
    private static void Grab(GameWorld w, Vector2 at)
    {
        // One frame runs before the first tap, and the 0.4 s after it let the jump get under way
        // before the rope is thrown.
        w.Frames(1);
        w.Tap(w.OpenSky);
        w.Seconds(0.4);
        w.TapWorld(at);
        // Checked here so that a missed catch is reported with its spot, not as a puzzling failure
        // later in the test.
        Assert.True(Controller(w).IsInSwing, $"the rope caught at {at}");
    }

    [Theory]
    [InlineData("updraft", 0f, 1f)]
    [InlineData("headwind", -1f, 0f)]
    public void Air_pushes_the_figure_its_way_only_while_the_torso_is_inside(string kind, float wayX, float wayY)
    {
        // The starting jump is the same in both skies; only one has air where the figure comes down, 1.5 to 2.5 s in.
        using var dir = new TempFolder();
        // The second world has the same kind of zone at x 200, far from the figure, so the two
        // levels differ only in where the air is.
        using var inside = Level(dir, $$"""{ "kind": "{{kind}}", "x": 16, "y": 20 }""");
        using var otherDir = new TempFolder();
        using var away = Level(otherDir, $$"""{ "kind": "{{kind}}", "x": 200, "y": 20 }""");
        foreach (var w in new[] { inside, away })
        {
            w.Frames(1);
            w.Tap(w.OpenSky);
            w.Seconds(2.5);
        }
        // Jump and gravity are the same in both worlds and cancel out, which leaves what the air
        // added.
        Vector2 gained = inside.TorsoBody.Velocity - away.TorsoBody.Velocity;
        // The dot product takes the part of the gain along the air's way. For the headwind, (-1,
        // 0), it is the horizontal gain with its sign turned, so being slowed by more than 2
        // passes.
        Assert.True(Vector2.Dot(gained, new Vector2(wayX, wayY)) > 2f, $"{kind}: velocity {inside.TorsoBody.Velocity} against {away.TorsoBody.Velocity} without it");
        // (wayY, -wayX) is the way turned by a right angle: (1, 0) for the updraft and (0, 1) for
        // the headwind. The sideways part must be smaller than the part along the way.
        Assert.True(MathF.Abs(Vector2.Dot(gained, new Vector2(wayY, -wayX))) < Vector2.Dot(gained, new Vector2(wayX, wayY)), $"{kind} pushes mostly its own way: {gained}");
        Assert.False(away.Runtime.FindFirst<WindZone>()!.Pushing);
        Assert.Empty(inside.Failures);
    }

    [Fact]
    public void An_updraft_lifts_a_figure_up_to_the_airs_own_speed_and_no_faster()
    {
        using var dir = new TempFolder();
        using var w = Level(dir, """{ "kind": "updraft", "x": 4, "y": 20 }""");
        var zone = w.Runtime.FindFirst<WindZone>()!;
        w.Frames(1);
        w.Tap(w.OpenSky);
        bool pushedFaster = false, pushedSlower = false;
        // Ends when the torso leaves the zone's width, or after 60 steps at the latest. Height is
        // not checked here; zone.Pushing tells whether the air is acting.
        for (int i = 0; i < 60 && MathF.Abs(w.Torso.Transform.Position.X - 4) < zone.Size.X / 2; i++)
        {
            w.Step();
            float rising = w.TorsoBody.Velocity.Y;
            // The 0.5 allows for a step that carries the figure slightly past the air's speed.
            if (zone.Pushing && rising > zone.AirSpeed + 0.5f) pushedFaster = true;
            if (zone.Pushing && rising < zone.AirSpeed) pushedSlower = true;
        }
        // The jump rises faster than the air at first: no push then; once it slows below the air, the air takes it.
        Assert.False(pushedFaster);
        // Without this the test would also pass if the air never pushed at all.
        Assert.True(pushedSlower);
    }

    [Fact]
    public void Air_leaves_a_figure_on_a_rope_alone()
    {
        using var dir = new TempFolder();
        using var windy = Level(dir, """{ "kind": "updraft", "x": 20, "y": 20 }""");
        using var otherDir = new TempFolder();
        using var calm = Level(otherDir, """{ "kind": "updraft", "x": 200, "y": 20 }""");
        foreach (var w in new[] { windy, calm })
        {
            // Both figures hang from the plain first cloud, which is the same in the two levels.
            Grab(w, new Vector2(14, 27));
            w.Seconds(1);
            Assert.True(Controller(w).IsInSwing);
        }
        var zone = windy.Runtime.FindFirst<WindZone>()!;
        // Shows that the torso is within the zone's width, so distance to the side cannot be why
        // the air is still.
        Assert.InRange(windy.Torso.Transform.Position.X - zone.Transform.Position.X, -zone.Size.X / 2, zone.Size.X / 2);
        Assert.False(zone.Pushing);
        // Equal velocities show that the rope swing was not disturbed, beyond what the Pushing
        // flag claims.
        Assert.Equal(calm.TorsoBody.Velocity.X, windy.TorsoBody.Velocity.X, 2);
        Assert.Equal(calm.TorsoBody.Velocity.Y, windy.TorsoBody.Velocity.Y, 2);
    }

    /// <summary>
    /// The plain cloud goes through the same steps as a control: if it dropped the figure too, the
    /// thin cloud's giving way would prove nothing.
    /// </summary>
    [Theory]
    [InlineData("thin-cloud", false)]
    [InlineData("cloud", true)]
    public void A_thin_cloud_holds_the_rope_a_moment_then_is_gone_and_drops_the_figure(string kind, bool holdsOn)
    {
        using var dir = new TempFolder();
        using var w = Level(dir, $$"""{ "kind": "{{kind}}", "x": 26, "y": 30 }""");
        // The number in the name is the anchor's place in the file's list; the plain cloud at x 14
        // comes first.
        var second = w.Runtime.Find("Cloud 2")!;
        Grab(w, second.Transform.Position2);
        // Makes sure the rope is on the cloud under test and not on the first one.
        Assert.Same(second, Controller(w).Anchor);
        w.Seconds(0.9);
        Assert.True(Controller(w).IsInSwing, "still held just before its time is up");
        Assert.True(second.IsAlive);
        // This makes 1.5 s since the catch, so a thin cloud must give way between 0.9 and 1.5 s. A
        // changed holding time outside that range fails here or above.
        w.Seconds(0.6);
        Assert.Equal(holdsOn, second.IsAlive);
        Assert.Equal(holdsOn, Controller(w).IsInSwing);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_gliding_cloud_runs_to_and_fro_along_its_path_and_carries_the_rope_along()
    {
        using var dir = new TempFolder();
        using var w = Level(dir, """{ "kind": "gliding-cloud", "x": 26, "y": 30 }""");
        var cloud = w.Runtime.Find("Cloud 2")!;
        var glide = cloud.GetComponent<Glide>()!;
        // The spot is read before Grab waits for the jump, so the tap goes where the cloud was
        // then. A much faster glide could slip away from it.
        Grab(w, cloud.Transform.Position2);
        var rope = Controller(w).currentswing!;
        // The sideways distance between rope and cloud at the catch; it must stay the same while
        // the cloud carries the rope.
        float hold = rope.Transform.Position.X - cloud.Transform.Position.X;
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            w.Step();
            least = Math.Min(least, cloud.Transform.Position.X);
            most = Math.Max(most, cloud.Transform.Position.X);
            // The swing may end before the 300 steps do, so the rope is compared only while it
            // exists.
            if (rope.IsAlive) Assert.Equal(hold, rope.Transform.Position.X - cloud.Transform.Position.X, 3);
            Assert.Equal(30f, cloud.Transform.Position.Y, 3);
        }
        // Six seconds is more than two whole trips: it reached both ends and went no further.
        Assert.Equal(26f, least, 1);
        // The x in the file is one end of the path, not its middle; the other end lies Travel.X
        // further on.
        Assert.Equal(26f + glide.Travel.X, most, 1);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_lift_balloon_climbs_while_held_up_to_its_ceiling_stays_put_when_not_and_sinks_once_let_go()
    {
        using var dir = new TempFolder();
        using var w = Level(dir, """{ "kind": "lift-balloon", "x": 26, "y": 26 }""");
        var balloon = w.Runtime.Find("Balloon 2")!;
        var lift = balloon.GetComponent<Lift>()!;
        // The figure is frozen until the first tap, so this second passes with nobody on the
        // balloon.
        w.Seconds(1);
        Assert.Equal(26f, balloon.Transform.Position.Y, 3);
        // The tap lands 0.75 above the balloon's position (0.6 times 1.25).
        Grab(w, balloon.Transform.Position2 + new Vector2(0, 0.6f * 1.25f));
        // Read after the catch, so any climb during the tap itself is not counted in the second
        // measured next.
        float caught = balloon.Transform.Position.Y;
        w.Seconds(1);
        float rose = balloon.Transform.Position.Y - caught;
        Assert.True(rose >= lift.RiseSpeed * 0.8f && rose <= lift.RiseSpeed * 1.2f, $"rose {rose} in a second, held {Controller(w).IsInSwing}");
        // MaxRise / RiseSpeed is the time for the whole climb, and a second has already gone by,
        // so the balloon has time to spare and must stop at its ceiling.
        w.Seconds(lift.MaxRise / lift.RiseSpeed + 1);
        Assert.True(Controller(w).IsInSwing, "still hanging from it at its ceiling");
        Assert.Equal(26f + lift.MaxRise, balloon.Transform.Position.Y, 3);
        // A tap on open sky lets go of the rope, and the sinking is measured from the height at
        // that moment.
        w.Tap(w.OpenSky);
        Assert.False(Controller(w).IsInSwing);
        float released = balloon.Transform.Position.Y;
        w.Seconds(1);
        Assert.True(lift.SinkSpeed * 0.8f <= released - balloon.Transform.Position.Y && released - balloon.Transform.Position.Y <= lift.SinkSpeed * 1.2f, $"released at {released}, now {balloon.Transform.Position.Y}, risen {lift.Risen}");
        Assert.Empty(w.Failures);
    }
}
