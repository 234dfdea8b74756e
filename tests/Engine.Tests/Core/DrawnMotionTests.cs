using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Engine.Tests.Core;

/// <summary>Drawing between physics steps: what the steps move is drawn between its last two states, and nothing the world does changes.</summary>
public class DrawnMotionTests
{
    /// <summary>Notes each transform's pose as a step begins (FixedUpdate runs before the physics step).</summary>
    private sealed class BeforeStep : Behaviour
    {
        public Vector3 Position;
        public override void FixedUpdate() => Position = Transform.Position;
    }

    /// <summary>Moves its object in every step, or once by a long way, or turns it.</summary>
    private sealed class StepMover : Behaviour
    {
        public Vector3 Step;
        public float Turn;
        public override void FixedUpdate()
        {
            Transform.Position += Step;
            // Kept within -180..180, as a body's angle read back may be: 170 turned by 20 reads -170.
            float turned = Transform.Rotation + Turn;
            Transform.Rotation = turned > 180f ? turned - 360f : turned;
        }
    }

    private sealed class FrameMover : Behaviour
    {
        public override void Update() => Transform.Position += new Vector3(0.01f, 0, 0);
    }

    /// <summary>A bob swinging on a rod from a fixed point, with a hat on it one unit up in its own frame.</summary>
    private static (Runtime runtime, GameObject bob, GameObject hat) Pendulum(bool drawnMotion)
    {
        var runtime = new Runtime();
        runtime.Motion.Enabled = drawnMotion;
        var pivot = runtime.CreateObject("pivot");
        pivot.Transform.Position = new Vector3(0, 10, 0);
        pivot.AddComponent(new Body { Type = BodyType.Static });
        var bob = runtime.CreateObject("bob");
        bob.Transform.Position = new Vector3(3, 10, 0);
        bob.AddComponent(new Body { Mass = 1, Type = BodyType.Dynamic });
        bob.AddComponent(new CircleCollider { Radius = 0.3f });
        bob.AddComponent(new DistanceJoint { Distance = 3f }).ConnectedBody = pivot.GetComponent<Body>();
        bob.AddComponent<BeforeStep>();
        var hat = runtime.CreateObject("hat", bob);
        hat.Transform.LocalPosition = new Vector3(0, 1, 0);
        return (runtime, bob, hat);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    public void A_swing_is_drawn_moving_in_every_frame_between_its_last_two_steps(int hertz)
    {
        var (runtime, bob, hat) = Pendulum(drawnMotion: true);
        var before = bob.GetComponent<BeforeStep>()!;
        Vector3? lastDrawn = null, lastPosition = null;
        int stillFrames = 0;
        for (int frame = 0; frame < hertz * 3; frame++)
        {
            runtime.RunFrame(1f / hertz);
            if (runtime.Clock.StepCount < 2) continue;
            Vector3 drawn = bob.Transform.DrawnPosition, now = bob.Transform.Position;
            float f = runtime.Motion.Fraction;
            Assert.Equal(Vector3.Lerp(before.Position, now, f), drawn);
            if (lastDrawn is { } d) Assert.True(Vector3.Distance(d, drawn) > 1e-4f, $"frame {frame} at {hertz} Hz drew the bob where the last one did");
            if (lastPosition == now) stillFrames++;
            lastDrawn = drawn;
            lastPosition = now;

            // The hat rides on the bob as drawn, turned with it.
            Vector2 offset = Transform.Rotate(new Vector2(0, 1), bob.Transform.DrawnRotation);
            Assert.True(Vector2.Distance(bob.Transform.DrawnPosition2 + offset, hat.Transform.DrawnPosition2) < 1e-4f);
        }
        // The steps themselves leave frames with no movement whenever frames come faster than steps.
        if (hertz > 50) Assert.True(stillFrames > 0, "every frame took a step: this rate shows nothing");
    }

    [Fact]
    public void Drawing_between_steps_changes_nothing_the_world_does()
    {
        var (on, onBob, _) = Pendulum(drawnMotion: true);
        var (off, offBob, offHat) = Pendulum(drawnMotion: false);
        for (int frame = 0; frame < 144 * 3; frame++)
        {
            on.RunFrame(1f / 144);
            off.RunFrame(1f / 144);
            Assert.Equal(offBob.Transform.Position, onBob.Transform.Position);
            Assert.Equal(offBob.Transform.Rotation, onBob.Transform.Rotation);
            // Switched off, a drawn pose is the pose.
            Assert.Equal(offBob.Transform.Position, offBob.Transform.DrawnPosition);
            Assert.Equal(offHat.Transform.Position, offHat.Transform.DrawnPosition);
        }
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, true)]       // a step's move: drawn between
    [InlineData(2.5f, 0f, 0f, false)]      // further than any step moves a body: a jump, drawn where it landed
    [InlineData(0f, 0f, 20f, true)]        // a turn
    public void What_a_step_moves_is_drawn_between_unless_it_jumped(float dx, float dy, float turn, bool between)
    {
        var runtime = new Runtime();
        runtime.Motion.Enabled = true;
        var obj = runtime.CreateObject("mover");
        obj.Transform.Rotation = 170f;
        obj.AddComponent(new StepMover { Step = new Vector3(dx, dy, 0), Turn = turn });
        // 0.03 s: one step of 0.02 s, and half of the next.
        runtime.RunFrame(0.03f);
        Assert.Equal(0.5f, runtime.Motion.Fraction, 3);
        Vector3 expected = between ? new Vector3(dx / 2, dy / 2, 0) : new Vector3(dx, dy, 0);
        Assert.True(Vector3.Distance(expected, obj.Transform.DrawnPosition) < 1e-4f, $"drawn at {obj.Transform.DrawnPosition}");
        // 170 turned by 20 crosses 180: half way is 180 the short way, not back through 0.
        float drawnTurn = obj.Transform.DrawnRotation - 170f;
        Assert.Equal(between ? turn / 2 : turn, drawnTurn - 360f * MathF.Round(drawnTurn / 360f), 3);
    }

    [Fact]
    public void What_a_frame_moves_is_drawn_where_it_is()
    {
        var runtime = new Runtime();
        runtime.Motion.Enabled = true;
        var obj = runtime.CreateObject("frame mover");
        obj.AddComponent<FrameMover>();
        var both = runtime.CreateObject("both");
        both.AddComponent(new StepMover { Step = new Vector3(0.1f, 0, 0) });
        both.AddComponent<FrameMover>();
        for (int frame = 0; frame < 30; frame++)
        {
            runtime.RunFrame(1f / 144);
            Assert.Equal(obj.Transform.Position, obj.Transform.DrawnPosition);
            // Moved by a frame after the step: the frame's move is the newest, so it shows as it is.
            Assert.Equal(both.Transform.Position, both.Transform.DrawnPosition);
        }
    }
}
