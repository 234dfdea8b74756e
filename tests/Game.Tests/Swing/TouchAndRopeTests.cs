using System.Numerics;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Swing;

/// <summary>Taps, the touch latch, the ignored corner and the rope, on the real endless scene.</summary>
public class TouchAndRopeTests
{
    private static Vector2 CloudPoint(GameWorld w)
    {
        var cloud = w.Runtime.FindWithTag(TagNames.Grab) ?? throw new InvalidOperationException("no cloud spawned");
        return cloud.Transform.Position2;
    }

    [Fact]
    public void Before_the_first_tap_nothing_moves_while_clouds_already_spawn_ahead()
    {
        using var w = new GameWorld();
        w.Seconds(10);

        Assert.Equal(new Vector3(0, 17, 1), w.Torso.Transform.Position);
        Assert.False(w.TorsoBody.IsDynamic);
        Assert.All(w.Runtime.Physics.Bodies, b => Assert.False(b.IsDynamic && b.GameObject.Tag == "PlayerTag"));
        // The scene's own first cloud stands near the start; the spawned one is the one named "Cloud".
        var cloud = w.Runtime.FindAllWithTag(TagNames.Grab).FirstOrDefault(o => o.Name == "Cloud");
        Assert.NotNull(cloud);
        Assert.Equal(30f, cloud.Transform.Position.X, 3);
        Assert.InRange(cloud.Transform.Position.Y, 26, 30);
        Assert.Equal(0, w.Endless.CurrentScore);
        Assert.Equal("0", w.Endless.TextScore!.Text);
        Assert.False(w.Endless.Windplay);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void The_first_tap_only_jumps_even_on_a_cloud_and_the_next_tap_attaches()
    {
        using var w = new GameWorld();
        w.Seconds(0.5);
        w.TapWorld(CloudPoint(w));

        Assert.True(w.TorsoBody.IsDynamic);
        Assert.False(w.Endless.IsInSwing);
        Assert.Null(w.Endless.currentswing);
        w.Seconds(0.5);
        Assert.True(w.Torso.Transform.Position.Y > 17.5f, "the starting jump lifts the figure");

        w.TapWorld(CloudPoint(w));
        Assert.True(w.Endless.IsInSwing);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void Holding_a_finger_acts_once_and_only_a_new_press_acts_again()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        w.Host.Press(w.OpenSky);
        w.Seconds(1.0);                  // one long press: the jump, nothing more
        Assert.True(w.TorsoBody.IsDynamic);
        Assert.False(w.Endless.IsInSwing);
        Assert.True(w.Endless._touch);

        w.Host.Release();
        w.Frames(2);
        Assert.False(w.Endless._touch);
        w.Host.PressWorld(CloudPoint(w));
        w.Seconds(0.5);
        Assert.True(w.Endless.IsInSwing);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_tap_down_only_in_a_frame_without_a_step_still_acts_once()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        // A short frame (a fast display, a quick click) that holds no physics step sees the whole press.
        long steps = w.Runtime.Clock.StepCount;
        w.Runtime.Input.SetSingleTouch(w.OpenSky);
        w.Runtime.RunFrame(0.001f);
        Assert.Equal(steps, w.Runtime.Clock.StepCount);
        Assert.False(w.TorsoBody.IsDynamic);
        w.Host.Release();
        w.Step();
        Assert.True(w.TorsoBody.IsDynamic, "the quick tap was lost");
        w.Step();
        Assert.False(w.Endless._touch);                 // and it is over at the next step: a new press acts again

        // The next quick tap, on a cloud, attaches exactly once: no release follows in a later step.
        w.Seconds(0.3);
        Vector2 cloud = w.Runtime.MainCamera!.WorldToScreen(CloudPoint(w), w.Runtime.Screen);
        w.Runtime.Input.SetSingleTouch(cloud);
        w.Runtime.RunFrame(0.001f);
        w.Host.Frames(30);
        Assert.True(w.Endless.IsInSwing);
        Assert.Empty(w.Failures);
    }

    [Theory]
    [InlineData(100f, 1000f, true)]     // deep in the upper-left corner
    [InlineData(220f, 831f, true)]      // just inside both thresholds (220.69, 830.77)
    [InlineData(220.7f, 1000f, false)]  // right of the corner
    [InlineData(100f, 830.7f, false)]   // below the corner
    public void A_press_in_the_ignored_corner_never_acts_but_still_moves_the_touched_point(float x, float y, bool ignored)
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        var before = w.Endless.TouchedPos;
        w.Host.Press(new Vector2(x, y));
        w.Frames(3);

        Assert.NotEqual(before, w.Endless.TouchedPos);
        Assert.Equal(new Vector2(x, y), w.Endless.RawTouchPos);
        Assert.Equal(!ignored, w.TorsoBody.IsDynamic);
        Assert.Equal(!ignored, w.Endless._touch);
    }

    [Fact]
    public void Attach_takes_the_right_hand_first_then_alternates_with_a_rope_of_two_thirds_the_reach()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        w.Seconds(0.4);
        var s = w.Endless;

        var point = CloudPoint(w);
        var rarmBefore = s.Rarm!.Transform.Position2;
        w.Host.PressWorld(point);
        w.Frames(1);
        Assert.True(s.IsInSwing);
        Assert.True(s.moveright);
        Assert.False(s.moveleft);
        Assert.False(s.CurrentHand);
        var rope = s.currentswing!;
        // The rope end sits at the touched point itself (the camera may have eased a little since the press was aimed).
        Assert.True(Vector2.Distance(point, s.TouchedPos) < 0.5f);
        Assert.Equal(s.TouchedPos.X, rope.Transform.Position.X, 3);
        Assert.Equal(s.TouchedPos.Y, rope.Transform.Position.Y, 3);
        Assert.Equal(s.Anchor!.Transform, rope.Transform.Parent);
        var joint = s.RShooter!.GetComponent<DistanceJoint>()!;
        Assert.True(joint.Enabled);
        Assert.Same(rope.GetComponent<Body>(), joint.ConnectedBody);
        Assert.Equal(s.SwingDistance / 1.5f, joint.Distance, 4);
        Assert.InRange(s.SwingDistance, Vector2.Distance(rarmBefore, s.TouchedPos) - 0.6f, Vector2.Distance(rarmBefore, s.TouchedPos) + 0.6f);
        Assert.False(s.LShooter!.GetComponent<DistanceJoint>()!.Enabled);

        // A tap while swinging releases, wherever it lands.
        w.Host.Release();
        w.Frames(2);
        w.Tap(point);
        Assert.False(s.IsInSwing);
        Assert.False(s.moveright);
        Assert.False(joint.Enabled);
        Assert.False(rope.IsAlive);
        Assert.Equal(Vector3.Zero, s.lineRenderer!.GetPosition(0));
        Assert.Equal(Vector3.Zero, s.lineRenderer.GetPosition(1));

        w.TapWorld(CloudPoint(w));
        Assert.True(s.moveleft);
        Assert.True(s.CurrentHand);
        Assert.True(s.LShooter.GetComponent<DistanceJoint>()!.Enabled);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_tap_on_open_sky_or_on_the_figure_itself_attaches_nothing_and_keeps_the_hand()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        w.Seconds(0.2);
        w.Tap(new Vector2(w.Runtime.Screen.Width * 0.95f, w.Runtime.Screen.Height * 0.1f));
        Assert.False(w.Endless.IsInSwing);
        w.TapWorld(w.Torso.Transform.Position2);
        Assert.False(w.Endless.IsInSwing);
        Assert.Equal("PlayerTag", w.Endless.Anchor!.Tag);
        Assert.True(w.Endless.CurrentHand);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.2f, true)]
    [InlineData(1.3f, false)]
    [InlineData(2f, false)]
    public void A_tap_attaches_only_within_one_and_a_quarter_units_of_an_anchor(float gap, bool attaches)
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        w.Seconds(0.2);
        // The camera holds still, so the point aimed at is the point the tap is read at.
        w.Runtime.MainCamera!.GameObject.GetComponent<CameraFollow>()!.Enabled = false;
        // One cloud alone in the sky, so it is the only anchor the tap can be near.
        foreach (var other in w.Runtime.FindAllWithTag(TagNames.Grab)) w.Runtime.Destroy(other);
        var sky = w.Runtime.MainCamera.ScreenToWorld(new Vector2(w.Runtime.Screen.Width * 0.75f, w.Runtime.Screen.Height * 0.7f), w.Runtime.Screen);
        var cloud = w.Runtime.Instantiate(w.Endless.Cloud!, new Vector3(sky.X, sky.Y, 1));
        w.Frames(1);
        // Beside the cloud's widest part, its box, level with the box's middle: the gap is the distance to the cloud.
        var box = cloud.GetComponent<BoxCollider>()!;
        var scale = cloud.Transform.LossyScale;
        var edge = cloud.Transform.Position2 + new Vector2((box.Offset.X + box.Size.X / 2) * scale.X, box.Offset.Y * scale.Y);
        var at = edge + new Vector2(gap, 0);

        w.TapWorld(at);

        Assert.True(Vector2.Distance(at, w.Endless.TouchedPos) < 0.01f, $"the tap was read at {w.Endless.TouchedPos}, aimed at {at}");
        Assert.Equal(attaches, w.Endless.IsInSwing);
        Assert.Equal(attaches, w.Endless.currentswing is { IsAlive: true });
        Assert.Equal(!attaches, w.Endless.CurrentHand);
        if (attaches) Assert.Same(cloud, w.Endless.Anchor);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void While_swinging_the_arm_is_pulled_to_the_touched_point_at_z_zero_and_a_vanished_rope_lets_go()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        w.Seconds(0.3);
        var s = w.Endless;
        w.TapWorld(CloudPoint(w));
        float before = Vector2.Distance(s.Rarm!.Transform.Position2, s.TouchedPos);
        w.Frames(6);
        Assert.Equal(0f, s.Rarm.Transform.Position.Z);
        Assert.True(Vector2.Distance(s.Rarm.Transform.Position2, s.TouchedPos) < before);
        Assert.NotEqual(Vector3.Zero, s.lineRenderer!.GetPosition(1));

        w.Runtime.Destroy(s.Anchor);
        w.Frames(2);

        Assert.False(s.IsInSwing);
        Assert.False(s.moveright || s.moveleft);
        Assert.False(s.RShooter!.GetComponent<DistanceJoint>()!.Enabled);
        Assert.Equal(Vector3.Zero, s.lineRenderer.GetPosition(0));
        Assert.Empty(w.Failures);
    }
}
