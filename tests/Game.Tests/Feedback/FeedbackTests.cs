/*
 * Tests how the camera follows the head, and how ImpactSound turns collisions into sounds and
 * camera shakes. The sound tests take a running world from Rig, hand made-up Collision objects
 * straight to OnCollisionEnter, and read the outcome from the recording audio backend and the
 * component's own fields. The shake tests call Shake directly and stop the clock's time scale, so
 * that the camera's movement can be put down to the shake.
 */
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Feedback;

public class FeedbackTests
{
    [Fact]
    public void The_camera_waits_for_the_head_then_eases_an_eighth_of_the_way_each_step()
    {
        using var w = new GameWorld();
        var camera = w.Runtime.MainCamera!.GameObject;
        var follow = camera.GetComponent<CameraFollow>()!;
        // The follow has no player on the first frame and must have picked up the head within the
        // next 0.4 seconds.
        w.Frames(1);
        Assert.Null(follow.player);
        w.Seconds(0.4);
        Assert.Same(w.Runtime.Find("Head"), follow.player);

        // A known start makes the step exact: the camera covers 0.125 of the gap to player plus
        // offset, so a gap of 8 units on one axis closes by 1. The target is read before the step,
        // as the head may move during it.
        camera.Transform.Position = new Vector3(0, 0, -10);
        Vector3 target = follow.player!.Transform.Position + follow.offset;
        w.Step();
        Vector3 expected = new Vector3(0, 0, -10) + (target - new Vector3(0, 0, -10)) * 0.125f;
        Assert.Equal(expected.X, camera.Transform.Position.X, 3);
        Assert.Equal(expected.Y, camera.Transform.Position.Y, 3);
        Assert.Equal(expected.Z, camera.Transform.Position.Z, 3);
    }

    /// <summary>
    /// Lets the world run for 0.2 seconds, then clears the recorded events so that a test counts
    /// its own sounds alone. The caller owns the world and must dispose of it.
    /// </summary>
    private static (GameWorld w, ImpactSound impact, Collider own, RecordingAudioBackend audio) Rig()
    {
        var w = new GameWorld();
        w.Seconds(0.2);
        var impact = w.Torso.GetComponent<ImpactSound>()!;
        var audio = (RecordingAudioBackend)w.Runtime.Audio.Backend;
        audio.Events.Clear();
        return (w, impact, w.Torso.GetComponent<Collider>()!, audio);
    }

    /// <summary>
    /// Makes a collider to be hit, placed far off at (500, 500) so that the physics does not add
    /// contacts to the ones a test passes in by hand.
    /// </summary>
    private static Collider Thing(GameWorld w, string name, string tag = "CanGrab")
    {
        var obj = w.Runtime.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(500, 500, 0);
        return obj.AddComponent(new CircleCollider());
    }

    /// <summary>
    /// An anchor hit's volume is a tenth of the speed, times the source's own volume: 7.6 gives
    /// 0.76 and 15.5 gives 1.55. Both limits are exclusive, so 7.5 is silent and 15.5 does not
    /// shake.
    /// </summary>
    [Theory]
    [InlineData(7.5f, null, 0f)]
    [InlineData(7.6f, 0.76f, 0f)]
    [InlineData(15.5f, 1.55f, 0f)]
    [InlineData(16f, 1.6f, 0.5f)]
    public void An_anchor_hit_sounds_above_7_5_and_shakes_above_15_5(float speed, float? volume, float shake)
    {
        var (w, impact, own, audio) = Rig();
        using var _ = w;
        var source = impact.Impact!;
        impact.OnCollisionEnter(new Collision(own, Thing(w, "Cloud"), new Vector2(0, speed)));

        var shots = audio.Events.Where(e => e.Kind == "oneshot").ToList();
        if (volume is null) Assert.Empty(shots);
        else Assert.Equal(volume.Value * source.Volume, Assert.Single(shots).Volume, 3);
        // No frame runs after the hit, so the pending shake is still there to read, and wait is
        // set only by a hit that sounded.
        Assert.Equal(shake, impact.pendnigshake, 3);
        Assert.Equal(volume is not null, impact.wait);
    }

    [Fact]
    public void The_first_ground_touch_sounds_at_any_speed_then_silences_the_whole_figure()
    {
        var (w, impact, own, audio) = Rig();
        using var _ = w;
        var ground = Thing(w, "MeshPiece", "Untagged");
        // Speed 2 is far below the 7.5 an anchor needs, yet the ground touch is heard, at 0.4 of
        // the source's volume and with no shake.
        impact.OnCollisionEnter(new Collision(own, ground, new Vector2(0, 2f)));
        Assert.Equal(0.4f * impact.Impact!.Volume, Assert.Single(audio.Events).Volume, 3);
        Assert.True(impact.Fin);
        Assert.Equal(0f, impact.pendnigshake);

        // The torso touched the ground, but the head has its own ImpactSound. A hit of 30 there
        // would be loud on an anchor, so the unchanged event count shows the silence reaches the
        // other body parts.
        var head = w.Runtime.Find("Head")!.GetComponent<ImpactSound>()!;
        head.OnCollisionEnter(new Collision(head.GameObject.GetComponent<Collider>()!, Thing(w, "Cloud"), new Vector2(0, 30)));
        Assert.Single(audio.Events);
    }

    [Fact]
    public void Hits_within_a_tenth_of_a_second_are_heard_once_and_the_figure_never_hears_itself()
    {
        var (w, impact, own, audio) = Rig();
        using var _ = w;
        var cloud = Thing(w, "Cloud");
        impact.OnCollisionEnter(new Collision(own, cloud, new Vector2(0, 9)));
        w.Seconds(0.05);
        impact.OnCollisionEnter(new Collision(own, cloud, new Vector2(0, 9)));
        Assert.Single(audio.Events);
        // Now 0.15 seconds after the first hit, the wait is over. The head's hit must be ignored
        // for being part of the figure, and must not start a new wait, or the cloud's hit after it
        // would go unheard.
        w.Seconds(0.1);
        impact.OnCollisionEnter(new Collision(own, w.Runtime.Find("Head")!.GetComponent<Collider>()!, new Vector2(0, 30)));
        Assert.Single(audio.Events);
        impact.OnCollisionEnter(new Collision(own, cloud, new Vector2(0, 9)));
        Assert.Equal(2, audio.Events.Count);
    }

    [Fact]
    public void A_shake_runs_in_real_time_even_with_time_stopped_and_leaves_the_camera_where_it_ended()
    {
        var (w, impact, _, _) = Rig();
        using var __ = w;
        var camera = w.Runtime.MainCamera!.GameObject;
        impact.Shake(0.5f);
        w.Runtime.Clock.TimeScale = 0;
        var start = camera.Transform.Position;
        w.Frames(5);
        Assert.True(impact.isshaking);
        Assert.NotEqual(start, camera.Transform.Position);
        // Five frames of at most 0.35 units each can add up to 1.75 in one direction, plus a
        // little for rounding.
        Assert.InRange(Math.Abs(camera.Transform.Position.X - start.X), 0, 0.35f * 5 + 0.01f);
        // Game time is stopped, so a shake of 0.5 seconds can end within these 0.6 only if it
        // counts real time.
        w.Seconds(0.6);
        Assert.False(impact.isshaking);
        Assert.Equal(0f, impact.pendnigshake);
        var end = camera.Transform.Position;
        w.Frames(5);
        Assert.Equal(end, camera.Transform.Position);
    }

    [Fact]
    public void Each_shaken_frame_moves_the_camera_up_to_0_35_units_either_way_and_no_further()
    {
        var (w, impact, _, _) = Rig();
        using var __ = w;
        var camera = w.Runtime.MainCamera!.GameObject;
        w.Runtime.Clock.TimeScale = 0;   // the follow stands still, so every move is the shake's
        impact.Shake(3f);
        // The first frame is run before measuring, so each recorded move is the difference between
        // two successive frames of the shake.
        w.Host.Frame();
        var moves = new List<Vector2>();
        var last = camera.Transform.Position;
        while (impact.isshaking)
        {
            w.Host.Frame();
            var now = camera.Transform.Position;
            moves.Add(new Vector2(now.X - last.X, now.Y - last.Y));
            Assert.Equal(impact._initialpos.Z, now.Z);
            last = now;
        }

        Assert.True(moves.Count > 100, $"a 3 s shake lasted {moves.Count} frames");
        // The two minimums are negated so that the reach in each of the four directions is
        // positive. The lower bound of 0.33 catches a shake that is too weak or leans to one side,
        // the upper one a shake that goes too far.
        foreach (var reach in new[] { moves.Max(m => m.X), -moves.Min(m => m.X), moves.Max(m => m.Y), -moves.Min(m => m.Y) })
            Assert.InRange(reach, 0.33f, 0.35f + 1e-4f);
    }
}
