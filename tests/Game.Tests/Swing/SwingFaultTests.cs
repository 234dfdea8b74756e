using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Run;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Swing;

/// <summary>
/// The swing's numbers and waits, each held to its value on the shipped content: a change to any one of them
/// (a removed force, a faster arm, a shorter wait) fails here.
/// </summary>
public class SwingFaultTests
{
    private static Vector2 CloudPoint(GameWorld w) =>
        (w.Runtime.FindWithTag(TagNames.Grab) ?? throw new InvalidOperationException("no cloud")).Transform.Position2;

    /// <summary>Jumps, then hangs from the first cloud with the right hand.</summary>
    private static void Hang(GameWorld w)
    {
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        w.Seconds(0.3);
        w.Host.PressWorld(CloudPoint(w));
        w.Frames(1);
        Assert.True(w.Endless.moveright);
    }

    /// <summary>Where the holding arm stands right after the controller's step, before physics moves it.</summary>
    private sealed class ArmProbe : Behaviour
    {
        public SwingScript? Controller;
        public readonly List<Vector2> AfterPull = new();

        public override void FixedUpdate()
        {
            if (Controller?.Rarm is { } arm) AfterPull.Add(arm.Transform.Position2);
        }
    }

    [Fact]
    public void The_holding_arm_is_pulled_7_5_units_a_second_toward_the_touched_point_and_lands_on_it_exactly()
    {
        using var w = new GameWorld();
        Hang(w);
        var s = w.Endless;
        var probe = w.Runtime.CreateObject("arm probe").AddComponent<ArmProbe>();
        probe.Controller = s;
        w.Frames(1);
        for (int i = 0; i < 8; i++)
        {
            probe.AfterPull.Clear();
            Vector2 before = s.Rarm!.Transform.Position2;   // after the last step's physics
            w.Step();
            Vector2 after = Assert.Single(probe.AfterPull);
            float expected = MathF.Min(7.5f * 0.02f, Vector2.Distance(before, s.TouchedPos));
            Assert.Equal(expected, Vector2.Distance(before, after), 3);
            Assert.Equal(Vector2.Distance(before, s.TouchedPos) - expected, Vector2.Distance(after, s.TouchedPos), 3);
        }

        s.TouchedPos = s.Rarm!.Transform.Position2 + new Vector2(0.05f, -0.03f);
        probe.AfterPull.Clear();
        w.Step();
        Assert.Equal(s.TouchedPos, Assert.Single(probe.AfterPull));
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void While_hanging_the_swing_force_pushes_the_torso_every_step()
    {
        Vector2 Velocity(bool withForce)
        {
            using var w = new GameWorld();
            Hang(w);
            if (!withForce) w.Endless.swingjump = Vector2.Zero;
            Vector2 start = w.TorsoBody.Velocity;
            w.Seconds(0.5);
            return w.TorsoBody.Velocity - start;
        }

        Vector2 pushed = Velocity(withForce: true), free = Velocity(withForce: false);
        Vector2 gain = pushed - free;
        // The shipped force points up and forward; half a second of it must show, in its direction.
        Assert.True(gain.Length() > 0.05f, $"the swing force made no difference ({gain})");
        Assert.True(gain.X > 0 && gain.Y > 0, $"the swing force pushed the wrong way ({gain})");
    }

    /// <summary>Notes every anchor the frame it appears and clears it away, so no spawn is blocked by the last one.</summary>
    private sealed class SpawnRecorder : Behaviour
    {
        public readonly List<(string Name, double Time)> Spawns = new();

        public override void Update()
        {
            foreach (var o in Runtime.FindAllWithTag(TagNames.Grab))
            {
                if (o.IsDestroying) continue;
                Spawns.Add((o.Name, Runtime.Clock.FixedTime));
                Runtime.Destroy(o);
            }
        }
    }

    [Theory]
    [InlineData("Cloud", 0.0, 2.5)]
    [InlineData("Building1", 15.0, 15.0)]
    [InlineData("HotAir", 12.5, 12.5)]
    public void Each_spawner_is_first_called_and_then_repeats_on_its_own_clock(string name, double first, double period)
    {
        using var w = new GameWorld();
        var recorder = w.Runtime.CreateObject("recorder").AddComponent<SpawnRecorder>();
        w.Frames(1);                                        // the controller has started; no step has run yet
        double start = w.Runtime.Clock.FixedTime;
        double startReal = w.Runtime.Clock.RealTime;
        w.Torso.Transform.Position = new Vector3(400, 17, 1); // far enough for buildings and balloons
        w.Seconds(31);

        // A balloon's call often finds the cloud of the same moment in its way; its log line marks the call either way.
        var times = name == "HotAir"
            ? w.Log.Entries.Where(e => e.Message is "Send Ship" or "Object found").Select(e => e.Time - startReal).ToList()
            : recorder.Spawns.Where(s => s.Name == name).Select(s => s.Time - start).ToList();
        Assert.True(times.Count >= 2, $"{name}: only {times.Count} spawns");
        Assert.InRange(times[0], first, first + 0.04);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], period - 0.04, period + 0.04);
        Assert.Equal((int)Math.Floor((30.9 - first) / period) + 1, times.Count);
    }

    [Fact]
    public void A_balloon_still_ahead_of_the_player_removes_itself_25_seconds_after_it_started()
    {
        using var w = new GameWorld();
        w.Seconds(0.1);
        var balloon = w.Runtime.Instantiate(w.Endless.HotAir!, new Vector3(200, 38, 1));
        w.Frames(1);
        double started = w.Runtime.Clock.ScaledTime;
        w.RunUntil(() => !balloon.IsAlive, 26, "the balloon goes");
        Assert.InRange(w.Runtime.Clock.ScaledTime - started, 24.98, 25.04);
        Assert.True(balloon.Transform.Position.X - w.Torso.Transform.Position.X > 15, "it went for being behind, not by its own timer");
    }

    [Theory]
    [InlineData(true)]   // on the vertical line x = width / xwidth, inside the corner's height
    [InlineData(false)]  // on the horizontal line y = height / yheight, inside the corner's width
    public void A_press_exactly_on_a_line_of_the_ignored_corner_is_accepted_and_logged(bool onVertical)
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        float cornerX = w.Runtime.Screen.Width / w.Endless.xwidth, cornerY = w.Runtime.Screen.Height / w.Endless.yheight;
        var p = onVertical ? new Vector2(cornerX, cornerY + 100) : new Vector2(cornerX - 100, cornerY);
        int before = w.Log.Entries.Count;
        w.Tap(p);

        Assert.True(w.TorsoBody.IsDynamic);
        var lines = w.Log.Entries.Skip(before).Select(e => e.Message).ToList();
        Assert.Equal(new[] { SwingRules.FormatVector(p), "X:" + cornerX.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "Y:" + cornerY.ToString(System.Globalization.CultureInfo.InvariantCulture) }, lines.Take(3));

        // Just inside the corner: nothing acts and the endless controller writes nothing.
        using var inside = new GameWorld();
        inside.Seconds(0.3);
        before = inside.Log.Entries.Count;
        inside.Host.Press(new Vector2(MathF.BitDecrement(cornerX), MathF.BitIncrement(cornerY)));
        inside.Frames(5);
        Assert.False(inside.TorsoBody.IsDynamic);
        Assert.Equal(before, inside.Log.Entries.Count);
    }

    [Fact]
    public void After_a_respawn_nothing_steps_spawns_or_taps_for_half_a_second_of_real_time_and_the_hand_carries_over()
    {
        using var w = new GameWorld();
        Hang(w);
        w.Host.Release();
        w.Frames(2);
        Assert.False(w.Endless.CurrentHand);                  // the right hand took the first rope
        w.Tap(w.OpenSky);                                     // let go, and fall
        w.CrashOnce();
        w.Seconds(1);
        var s = w.Endless;
        int anchors = w.Runtime.FindAllWithTag(TagNames.Grab).Count;
        double respawnedAt = w.Runtime.Clock.RealTime;
        s.Respawn();
        w.Frames(1);
        anchors = w.Runtime.FindAllWithTag(TagNames.Grab).Count;
        s.score = -123;                                       // any step work would overwrite this
        s.Windplay = true;

        w.Host.Press(w.OpenSky);
        while (w.Runtime.Clock.RealTime - respawnedAt < 0.45)
        {
            s.SpawnCloud();
            s.SpawnBuilding1();
            s.HotAirBalloon();
            w.Frames(1);
        }
        w.Host.Release();
        w.Frames(1);
        Assert.Equal(-123f, s.score);
        Assert.True(s.Windplay);
        Assert.Equal(anchors, w.Runtime.FindAllWithTag(TagNames.Grab).Count);
        Assert.False(w.Runtime.Find("Torso")!.GetComponent<Body>()!.IsDynamic);

        w.Seconds(0.1);
        Assert.NotEqual(-123f, s.score);                      // found again: the steps work once more
        Assert.False(s.Windplay);
        Assert.False(s.CurrentHand);                          // carried across the respawn
        w.Tap(w.OpenSky);
        w.Seconds(0.3);
        w.TapWorld(CloudPoint(w));
        Assert.True(s.moveleft, "the hand after a respawn goes on alternating");
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void After_a_respawn_the_camera_holds_for_0_3_s_and_the_new_figure_sounds_its_impacts_again()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        w.CrashOnce();
        w.Seconds(0.5);
        var impacts = FirstImpactSound(w);
        Assert.True(impacts.Fin, "the ground touch silenced the figure");

        var camera = w.Runtime.MainCamera!.GameObject;
        var follow = camera.GetComponent<CameraFollow>()!;
        w.Endless.Respawn();
        double at = w.Runtime.Clock.ScaledTime;
        w.Frames(1);
        var held = camera.Transform.Position;
        w.RunUntil(() => follow.player is { IsAlive: true } && camera.Transform.Position != held, 1, "the camera follows again");
        Assert.InRange(w.Runtime.Clock.ScaledTime - at, 0.29, 0.34);
        Assert.Same(w.Runtime.Find("Head"), follow.player);
        w.Frames(1);
        var newImpacts = FirstImpactSound(w);
        Assert.False(newImpacts.Fin);
        Assert.Empty(w.Failures);
    }

    private static ImpactSound FirstImpactSound(GameWorld w) =>
        w.Runtime.FindAllWithTag("PlayerTag").Where(o => !o.IsDestroying).Select(o => o.GetComponent<ImpactSound>())
            .First(i => i is not null)!;

    [Fact]
    public void The_starting_jump_spins_the_torso_0_15_s_after_its_push()
    {
        float Spin(bool withTorque, double after)
        {
            using var w = new GameWorld();
            w.Seconds(0.3);
            if (!withTorque) w.Endless.StartRotate = 0;
            w.Tap(w.OpenSky);
            w.Seconds(after);
            return w.TorsoBody.AngularVelocity;
        }

        float early = Spin(true, 0.05) - Spin(false, 0.05);   // before the wait is over: no spin yet
        Assert.Equal(0f, early, 4);
        float turned = Spin(true, 0.13) - Spin(false, 0.13);
        Assert.True(MathF.Abs(turned) > 0.05f, $"the torque made no difference ({turned})");
        Assert.True(turned * 40 > 0, "the torque turned the wrong way");
    }

    [Fact]
    public void In_the_first_level_time_stops_0_125_s_after_the_jump_spins()
    {
        using var w = LevelWorld.Create("L1");
        w.Seconds(0.3);
        w.Host.Press(w.OpenSky);
        w.Step();
        double tapped = w.Runtime.Clock.ScaledTime;
        // Lifted at once: a finger still down when the prompt shows would answer it in the same frame.
        w.Host.Release();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 2, "time stops for the first prompt");
        // Both waits end at the first frame at or past them: 9 frames for 0.15 s, then 8 more for 0.125 s.
        Assert.InRange(w.Runtime.Clock.ScaledTime - tapped, 17 / 60.0 - 0.001, 17 / 60.0 + 0.001);
    }
}
