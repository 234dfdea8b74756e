/*
 * Runs small physics scenes through the real Runtime and checks positions, overlap queries,
 * contacts, body counts and step timings. A test builds objects with bodies, colliders or joints,
 * advances time with RunFrame, and then reads the result from transforms or runtime.Physics. Ball
 * and Run supply the common object and the common passage of time. Each test makes its own
 * Runtime, so gravity, time scale and bodies set in one do not reach another. The expected numbers
 * follow from simple mechanics, with ranges wide enough for stepwise integration.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Engine.Tests.Core;

public class PhysicsTests
{
    /// <summary>
    /// Makes a circle of radius 0.5 and mass 1 at the given point. The radius matters to the
    /// callers' arithmetic: surfaces lie half a unit from the position.
    /// </summary>
    private static GameObject Ball(Runtime runtime, string name, Vector2 at, BodyType type = BodyType.Dynamic)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        obj.AddComponent(new Body { Mass = 1, Type = type });
        obj.AddComponent(new CircleCollider { Radius = 0.5f });
        return obj;
    }

    /// <summary>
    /// Advances in frames of 1/60 s. The cast drops any part of a frame, so 1.5 s gives 90 frames
    /// and a time under 1/60 s gives none.
    /// </summary>
    private static void Run(Runtime runtime, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) runtime.RunFrame(1f / 60);
    }

    [Fact]
    public void A_rope_joint_never_lets_the_bodies_get_further_apart_than_its_distance_but_allows_slack()
    {
        var runtime = new Runtime();
        var anchor = Ball(runtime, "anchor", new Vector2(0, 10), BodyType.Static);
        var bob = Ball(runtime, "bob", new Vector2(3, 10));
        // The bob starts 3 units from the anchor on a 4 unit rope, so it falls freely for about
        // 2.6 units before the rope tightens: sqrt(3² + 2.65²) is about 4.
        var rope = bob.AddComponent(new DistanceJoint { MaxDistanceOnly = true, Distance = 4f });
        ((DistanceJoint)rope).ConnectedBody = anchor.GetComponent<Body>();

        float max = 0, min = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            runtime.RunFrame(1f / 60);
            float d = Vector2.Distance(bob.Transform.Position2, anchor.Transform.Position2);
            max = MathF.Max(max, d);
            min = MathF.Min(min, d);
        }
        // The lower bound matters as much as the upper one: reaching 3.9 proves the rope did go
        // taut, while the 0.05 above 4 leaves room for solver error.
        Assert.InRange(max, 3.9f, 4.05f);
        Assert.True(min < 3.5f, "the rope starts slack at 3 units");
    }

    [Fact]
    public void A_switched_off_joint_lets_go()
    {
        var runtime = new Runtime();
        var anchor = Ball(runtime, "anchor", new Vector2(0, 10), BodyType.Static);
        var bob = Ball(runtime, "bob", new Vector2(2, 10));
        // Without MaxDistanceOnly the joint holds the distance in both directions, so the bob
        // swings at 2 units.
        var rope = (DistanceJoint)bob.AddComponent(new DistanceJoint { Distance = 2f });
        rope.ConnectedBody = anchor.GetComponent<Body>();
        Run(runtime, 1f);
        Assert.InRange(Vector2.Distance(bob.Transform.Position2, anchor.Transform.Position2), 1.95f, 2.05f);
        // Only the flag changes; the joint stays attached and connected. The bob then has 1.5 s to
        // fall clear, and more than 4 units is twice what the joint allowed.
        rope.Enabled = false;
        Run(runtime, 1.5f);
        Assert.True(Vector2.Distance(bob.Transform.Position2, anchor.Transform.Position2) > 4f);
    }

    [Theory]
    [InlineData(1.4f, 0f, 1f, true)]    // circle edge reaches the ball's surface at 0.9
    [InlineData(1.6f, 0f, 1f, false)]   // a gap of 0.1
    [InlineData(0f, 0f, 0.1f, true)]    // centred inside
    public void Overlap_circle_finds_a_collider_it_touches_and_none_it_misses(float x, float y, float radius, bool hits)
    {
        var runtime = new Runtime();
        var ball = Ball(runtime, "ball", Vector2.Zero, BodyType.Static);
        // No frame has run since the ball was made, so the query has to see a new collider without
        // waiting for a physics step.
        var found = runtime.Physics.OverlapCircle(new Vector2(x, y), radius);
        Assert.Equal(hits ? ball : null, found?.GameObject);
    }

    [Fact]
    public void Overlap_prefers_the_nearest_collider_and_sees_standalone_colliders_where_their_object_moved()
    {
        var runtime = new Runtime();
        Ball(runtime, "far", new Vector2(-1.2f, 0), BodyType.Static);
        var cloud = runtime.CreateObject("cloud");
        cloud.AddComponent(new BoxCollider { Size = new Vector2(2, 1) });
        cloud.Transform.Position = new Vector3(1.2f, 0, 0);
        // Both colliders are in reach: the box spans x from 0.2 to 2.2 and contains the centre
        // 0.5, while the ball's edge at -0.7 is 1.2 away. The ball was made first, so creation
        // order cannot explain the answer.
        Assert.Equal("cloud", runtime.Physics.OverlapCircle(new Vector2(0.5f, 0), 1.5f)?.GameObject.Name);
        // The cloud has no Body, so this move reaches physics through its transform alone, again
        // with no frame in between.
        cloud.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal("far", runtime.Physics.OverlapCircle(new Vector2(0.5f, 0), 1.5f)?.GameObject.Name);
    }

    [Fact]
    public void An_objects_fixed_colliders_stand_on_one_body_move_as_one_and_leave_with_it()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = new Vector2(0, -10);
        var cloud = runtime.CreateObject("cloud");
        cloud.AddComponent(new BoxCollider { Size = new Vector2(2, 1) });
        cloud.AddComponent(new CircleCollider { Radius = 0.5f, Offset = new Vector2(4, 0) });
        cloud.AddComponent(new PolygonCollider { Points = new[] { new Vector2(9, -1), new Vector2(10.5f, 0.5f), new Vector2(9, 1) } });
        var hill = runtime.CreateObject("hill");
        hill.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
        hill.Transform.Position = new Vector3(-10, 0, 0);

        Assert.Equal("cloud", runtime.Physics.OverlapCircle(new Vector2(4, 0), 0.1f)?.GameObject.Name);
        // Four colliders on two objects make two bodies: colliders without a Body share one per
        // object.
        Assert.Equal(2, runtime.Physics.BodyCount);
        cloud.Transform.Position = new Vector3(0, 30, 0);
        // One x for each of the cloud's shapes: the box covers -1 to 1, the circle 3.5 to 4.5 and
        // the triangle 9 to 10.5. A shape left behind by the move would still answer at the old
        // height.
        foreach (var x in new[] { 0f, 4f, 9.5f })
        {
            Assert.Null(runtime.Physics.OverlapCircle(new Vector2(x, 0.2f), 0.1f));
            Assert.Equal("cloud", runtime.Physics.OverlapCircle(new Vector2(x, 30.2f), 0.1f)?.GameObject.Name);
        }

        // A body added later takes every one of them with it.
        cloud.AddComponent(new Body { Mass = 1 });
        // Half a second at gravity 10 drops the cloud about 1.25 units, from 30 to roughly 28.75,
        // which is why the limit below is 29.
        Run(runtime, 0.5f);
        // Still two: the new Body replaces the cloud's shared fixed one and does not add a third.
        Assert.Equal(2, runtime.Physics.BodyCount);
        Assert.True(cloud.Transform.Position.Y < 29f, $"the cloud fell to {cloud.Transform.Position.Y}");
        foreach (var x in new[] { 0f, 4f, 9.5f })
            Assert.Equal("cloud", runtime.Physics.OverlapCircle(new Vector2(x, cloud.Transform.Position.Y + 0.2f), 0.1f)?.GameObject.Name);

        runtime.Destroy(hill);
        runtime.Destroy(cloud);
        // The counts are read after a frame, so the test does not ask Destroy to empty the world
        // at once.
        runtime.RunFrame(1f / 60);
        Assert.Equal(0, runtime.Physics.BodyCount);
    }

    [Theory]
    [InlineData(0.5f, 1.5f, true)]   // the left arm
    [InlineData(3.5f, 3.5f, true)]   // the right arm, near its top
    [InlineData(2f, 0.5f, true)]     // the floor between them
    [InlineData(2f, 2.5f, false)]    // the notch between the arms
    public void A_concave_outline_collides_where_it_is_solid_and_not_in_its_notch(float x, float y, bool hits)
    {
        var runtime = new Runtime();
        var u = runtime.CreateObject("u");
        // A U, 4 wide and 4 high, with arms and floor 1 thick. Its convex hull would fill the
        // notch, so the probe at (2, 2.5), a full unit from either arm, fails if the outline is
        // not split into convex parts.
        u.AddComponent(new PolygonCollider { Points = new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 4), new Vector2(3, 4), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 4), new Vector2(0, 4) } });
        Assert.Equal(hits ? "u" : null, runtime.Physics.OverlapCircle(new Vector2(x, y), 0.1f)?.GameObject.Name);
        runtime.Destroy(u);
        runtime.RunFrame(1f / 60);
        Assert.Equal(0, runtime.Physics.BodyCount);
    }

    [Fact]
    public void Ground_laid_and_dropped_over_and_over_reuses_its_fixtures()
    {
        var runtime = new Runtime();
        // Lays and drops the given number of pieces, 16 quads each, and returns the bytes this
        // thread allocated meanwhile. Each piece is destroyed, and a frame run, before the next is
        // laid, so its fixtures are free to be used again.
        long Lay(int pieces)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int n = 0; n < pieces; n++)
            {
                var piece = runtime.CreateObject("ground");
                piece.Transform.Position = new Vector3(n * 24, 0, 0);
                // The right top corner rises with i, from 0 to 1.5, so the quads differ in shape
                // and a reused fixture has to be refitted.
                for (int i = 0; i < 16; i++)
                    piece.AddComponent(new PolygonCollider { Points = new[] { new Vector2(i, -12), new Vector2(i + 1, -12), new Vector2(i + 1, 0.1f * i), new Vector2(i, 0) } });
                runtime.RunFrame(0.02f);
                runtime.Destroy(piece);
                runtime.RunFrame(0.02f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A warm-up whose result is dropped: the first pieces have nothing to reuse and also pay
        // for first-time compilation.
        Lay(5);
        // A quad's fixture made afresh costs about 1.5 KB with its collider; refitted, well under half that. The least
        // of a few stretches: the runtime may allocate on this thread once when it recompiles a hot method.
        long perQuad = Enumerable.Range(0, 3).Min(_ => Lay(10)) / (10 * 16);
        Assert.True(perQuad < 1000, $"{perQuad} bytes a quad");
    }

    /// <summary>
    /// Keeps each collision entry in the order it arrives, so a test can check the count as well as
    /// the content.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<(string other, float speed)> Hits = new();
        public override void OnCollisionEnter(Collision collision) => Hits.Add((collision.GameObject.Name, collision.Speed));
    }

    [Fact]
    public void A_contact_reports_the_other_object_and_the_impact_speed_to_both_sides_once()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = new Vector2(0, -10);
        var ground = runtime.CreateObject("ground");
        ground.AddComponent(new BoxCollider { Size = new Vector2(20, 1) });
        var groundLog = ground.AddComponent<ContactLog>();
        // The ball's underside is at 5 and the ground's top at 0.5, which leaves the fall of 4.5
        // used for the expected speed.
        var ball = Ball(runtime, "ball", new Vector2(0, 5.5f));
        var ballLog = ball.AddComponent<ContactLog>();

        // The landing comes after about 0.95 s. The remaining two seconds would show a second
        // entry if resting contact were reported again.
        Run(runtime, 3f);

        var hit = Assert.Single(ballLog.Hits);
        Assert.Equal("ground", hit.other);
        Assert.InRange(hit.speed, 8.5f, 10.5f); // sqrt(2 * 10 * 4.5) = 9.5
        Assert.Equal("ball", Assert.Single(groundLog.Hits).other);
    }

    [Fact]
    public void Switching_every_body_static_freezes_them_and_dynamic_sets_them_falling()
    {
        var runtime = new Runtime();
        var ball = Ball(runtime, "ball", new Vector2(0, 10));
        runtime.Physics.SetAllBodyTypes(BodyType.Static);
        Run(runtime, 1f);
        // Exact equality is intended: a static body must not be moved even by a rounding error.
        Assert.Equal(10f, ball.Transform.Position.Y);
        runtime.Physics.SetAllBodyTypes(BodyType.Dynamic);
        Run(runtime, 1f);
        // One second under the default gravity; the drop has to exceed 4 units.
        Assert.True(ball.Transform.Position.Y < 6f);
    }

    [Fact]
    public void Force_acts_over_one_step()
    {
        var runtime = new Runtime();
        runtime.Physics.Gravity = Vector2.Zero;
        var ball = Ball(runtime, "ball", Vector2.Zero);
        runtime.RunFrame(0.02f);
        ball.GetComponent<Body>()!.AddForce(new Vector2(100, 0));
        // Two steps follow the force. If it were still applied in the second, the speed would
        // reach 4.
        runtime.RunFrame(0.02f);
        runtime.RunFrame(0.02f);
        // F/m * dt = 100 * 0.02 = 2 m/s, kept after the force is gone.
        Assert.InRange(ball.GetComponent<Body>()!.Velocity.X, 1.99f, 2.01f);
    }

    [Fact]
    public void Step_statistics_count_one_native_and_one_whole_step_per_physics_step_and_none_while_time_stands_still()
    {
        var runtime = new Runtime();
        Ball(runtime, "ball", Vector2.Zero);
        var start = runtime.Physics.StepStatistics;
        var wholeStart = runtime.FixedStepStatistics;
        Run(runtime, 1f);
        var ran = runtime.Physics.StepStatistics - start;
        var whole = runtime.FixedStepStatistics - wholeStart;
        // StepCount runs from the runtime's start, yet it can equal a difference of snapshots
        // because no step ran before the first snapshot.
        Assert.Equal(runtime.Clock.StepCount, ran.Count);
        Assert.True(ran.TotalSeconds > 0);
        Assert.Equal(ran.Count, whole.Count);
        // The whole step's timer runs around the native step's, so it can never read less.
        Assert.True(whole.Ticks >= ran.Ticks, $"whole steps {whole.Ticks} ticks, native steps inside them {ran.Ticks}");

        // With time scaled to 0 the 60 frames still run but no step does. Comparing whole
        // statistics covers the time spent as well as the count.
        runtime.Clock.TimeScale = 0;
        var frozen = runtime.Physics.StepStatistics;
        var wholeFrozen = runtime.FixedStepStatistics;
        Run(runtime, 1f);
        Assert.Equal(frozen, runtime.Physics.StepStatistics);
        Assert.Equal(wholeFrozen, runtime.FixedStepStatistics);
    }
}
