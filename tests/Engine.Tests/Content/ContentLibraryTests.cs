/*
 * Builds scenes and templates from the Good fixture folder and compares the live objects with what
 * its files ask for: values, tree shape, references, bindings and the independence of instances.
 * One static library serves all the tests, while each test makes its own Runtime, usually through
 * LoadLevel. Tests may therefore alter the objects they build, but a change that reached the
 * library would leak into other tests. Objects are found by path with At and their Probe with
 * Probe(), both of which throw unless there is exactly one match.
 */
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Tests.Content;

public sealed class ContentLibraryTests
{
    // One library for every test: what it holds after loading must be safe to build from again and again.
    private static readonly ContentLibrary Good = Fixtures.Load("Good");

    /// <summary>
    /// LoadSceneNow has built the scene by the time it returns, so callers can inspect objects
    /// without running a frame.
    /// </summary>
    private static Runtime LoadLevel()
    {
        var runtime = new Runtime { Scenes = Good };
        runtime.LoadSceneNow("Level");
        return runtime;
    }

    /// <summary>
    /// An error that is logged rather than thrown would otherwise go unnoticed by a test whose
    /// values came out right.
    /// </summary>
    private static void AssertNoErrors(Runtime runtime) =>
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);

    [Fact]
    public void Lists_the_scenes_and_templates_of_the_folder()
    {
        Assert.Equal(new[] { "Level" }, Good.SceneNames);
        Assert.Equal(new[] { "BigCloud", "Cloud", "Rig" }, Good.TemplateNames);
        Assert.True(Good.HasScene("Level"));
        // Scenes and templates are looked up apart: "Cloud" is no scene although a template has
        // that name, and asking for "Level" as a template gives null instead of throwing.
        Assert.False(Good.HasScene("Cloud"));
        Assert.Null(Good.FindTemplate("Level"));
    }

    [Fact]
    public void Every_kind_of_value_reaches_its_field()
    {
        var runtime = LoadLevel();
        var p = runtime.At("Manager").Probe();

        Assert.True(p.Flag);
        Assert.Equal(-7, p.Count);
        Assert.Equal((short)300, p.Group);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.1, p.Precise);
        Assert.Equal("manager", p.Label);
        Assert.Equal(Mood.Stormy, p.Mood);
        // Fog, checked below, shows that the class default here is Gusty, so null can only come
        // from the file. An explicit null is thus different from a field left out; the same holds
        // for Glow, whose default is White.
        Assert.Null(p.MaybeMood);
        Assert.Equal(9, p.MaybeCount);
        Assert.Equal(new Vector2(1, -1), p.Direction);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Equal(new Vector3(4, 5, 0), p.FlatOffset);
        Assert.Equal(new Colour(255, 128, 0), p.Tint);
        Assert.Equal(new Colour(0x10, 0x20, 0x30, 0x40), p.Wash);
        Assert.Null(p.Glow);
        Assert.Equal(new[] { 0.5f, 1.5f }, p.Steps);
        Assert.Equal(new[] { "up", "away" }, p.Words);
        Assert.Equal(new List<int> { 3, 1, 2 }, p.Scores);
        Assert.Equal(new List<Vector2> { new(0, 0), new(2, 1) }, p.Route);
        Assert.Equal(0.25f, p.pendnigshake);
        Assert.Equal(11f, p.Power);
        Assert.Equal(4f, p.Tuning.Strength);
        Assert.Equal(new[] { 7 }, p.Tuning.Steps);
        Assert.Equal(new[] { 1f, 2f }, p.Stages.Select(s => s.Strength));
        // A template field holds the library's own template object, not a copy and not a built
        // instance.
        Assert.Same(Good.FindTemplate("Cloud"), p.Spawn);

        // Fields a file leaves out keep the class's own defaults.
        var fog = runtime.At("Fog").Probe();
        Assert.Equal(5, fog.MaybeCount);
        Assert.Equal(Mood.Gusty, fog.MaybeMood);
        Assert.Equal(Colour.White, fog.Glow);

        var score = runtime.At("Canvas/Score").GetComponent<UiText>()!;
        Assert.Equal(("0", TextAlign.Right, new Colour(255, 136, 0)), (score.Text, score.Align, score.Colour));
        Assert.Equal(new Vector2(0, -5), runtime.Physics.Gravity);
        AssertNoErrors(runtime);
    }

    [Fact]
    public void Builds_nested_children_and_template_instances_with_their_overrides_and_additions()
    {
        var runtime = LoadLevel();

        // Objects without a parent are the scene's roots, and the comparison also fixes their
        // order.
        Assert.Equal(new[] { "Manager", "Player", "Sky", "Canvas", "Fog" },
            runtime.Objects.Where(o => o.Transform.Parent is null).Select(o => o.Name));
        var manager = runtime.At("Manager");
        Assert.Equal("GameController", manager.Tag);
        Assert.True(manager.KeepOnLoad);
        Assert.Equal(new[] { "Score", "PlayButton" }, runtime.At("Canvas").Transform.Children.Select(c => c.GameObject.Name));

        // Rig, renamed and re-tagged, placed by the scene, with the scene's component and child after its own.
        var player = runtime.At("Player");
        Assert.Equal("Hero", player.Tag);
        Assert.Equal(new Vector3(1, 2, 0.5f), player.Transform.LocalPosition);
        Assert.Equal(90f, player.Transform.LocalRotation);
        Assert.Equal(new[] { typeof(Body), typeof(Probe), typeof(Probe) }, player.Components.Select(c => c.GetType()));
        // The component types alone cannot tell the two Probes apart; the labels show that the
        // template's comes first and the scene's second.
        Assert.Equal(new[] { "rig", "extra" }, player.Probes().Select(p => p.Label));
        Assert.Equal(3f, player.GetComponent<Body>()!.Mass);
        Assert.Equal(new[] { "Torso", "Head", "Hat" }, player.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(new Vector3(0, 1, 0), runtime.At("Player/Torso").Transform.LocalPosition);
        Assert.Equal(-30f, runtime.At("Player/Head").GetComponent<HingeJoint>()!.LowerAngle);

        // BigCloud is itself an instance of Cloud: the scene's header wins over BigCloud's, BigCloud's over Cloud's.
        var sky = runtime.At("Sky");
        // A plain Cloud has scale (2, 2), as the test of template instances shows, so (3, 3)
        // proves that an outer header replaced it.
        Assert.Equal(new Vector2(3, 3), sky.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 10, 0), sky.Transform.LocalPosition);
        // Cloud itself brings the collider, one Probe and the child Puff; the second Probe and
        // Rain are added by the layers around it and must follow.
        Assert.Equal(new[] { typeof(PolygonCollider), typeof(Probe), typeof(Probe) }, sky.Components.Select(c => c.GetType()));
        Assert.Equal(new[] { "Puff", "Rain" }, sky.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(ShapeKind.Circle, runtime.At("Sky/Puff").GetComponent<ShapeRenderer>()!.Shape);
        Assert.Equal(new Colour(255, 255, 255, 0xcc), runtime.At("Sky/Puff").GetComponent<ShapeRenderer>()!.Colour);
    }

    [Fact]
    public void References_point_into_the_tree_that_was_built()
    {
        var runtime = LoadLevel();
        var torso = runtime.At("Player/Torso");
        var head = runtime.At("Player/Head");
        var manager = runtime.At("Manager").Probe();

        // Manager comes before Player among the roots, so these references point forward to
        // objects listed later. Same checks identity, as an equal-looking copy would be wrong.
        Assert.Same(torso, manager.Target);
        Assert.Same(torso.GetComponent<Body>(), manager.TargetBody);
        Assert.Same(head.Probe(), manager.Partner);
        Assert.Same(runtime.At("Sky/Rain"), manager.Tuning.Anchor);
        // Each element of a list has its own reference: the first stage has none and stays null,
        // while the second resolves.
        Assert.Null(manager.Stages[0].Anchor);
        Assert.Same(runtime.At("Canvas"), manager.Stages[1].Anchor);

        // A template's own references resolve inside each instance of it.
        var rig = runtime.At("Player").Probes()[0];
        Assert.Same(head.Probe(), rig.Partner);
        Assert.Same(torso.GetComponent<Body>(), rig.TargetBody);
        Assert.Same(torso.GetComponent<Body>(), head.GetComponent<HingeJoint>()!.ConnectedBody);
        // Player carries two Probes, and the reference from Hat, a child the scene added, gets the
        // first of them.
        Assert.Same(rig, runtime.At("Player/Hat").Probe().Partner);
        var sky = runtime.At("Sky").Probes();
        // The first Probe belongs to Cloud and the second was added around it, yet both must reach
        // the same Puff inside this one instance.
        Assert.Same(runtime.At("Sky/Puff"), sky[0].Tuning.Anchor);
        Assert.Same(runtime.At("Sky/Puff"), sky[1].Target);
    }

    [Fact]
    public void References_are_set_before_the_scene_goes_back_to_the_runtime_to_wake()
    {
        var runtime = new Runtime();
        // The callback reads the references from the roots while the source still has them.
        // Reading them after LoadSceneNow would not show whether they were set in time. It
        // searches through the roots because the runtime's own lookup is not the subject here.
        var source = new RecordingSource(Good, roots =>
        {
            var player = roots.Single(r => r.Name == "Player");
            var head = player.FindChild("Head")!;
            return (roots[0].Probe().Target?.Path, player.Probes()[0].Partner, head.GetComponent<HingeJoint>()!.ConnectedBody?.GameObject.Path);
        });
        runtime.Scenes = source;
        runtime.LoadSceneNow("Level");

        // Unboxing needs the exact tuple type the callback returned, so the two must change
        // together.
        var (target, partner, connected) = ((string?, Probe?, string?))source.Snapshot!;
        Assert.Equal("Player/Torso", target);
        // Compares with the object now in the runtime, which shows that the roots seen by the
        // callback are the ones that went live.
        Assert.Same(runtime.At("Player/Head").Probe(), partner);
        Assert.Equal("Player/Torso", connected);
    }

    [Fact]
    public void Inactive_objects_are_inactive_before_their_components_arrive()
    {
        var runtime = LoadLevel();

        var fog = runtime.At("Fog");
        Assert.False(fog.ActiveSelf);
        Assert.False(fog.GetComponent<AudioSource>()!.IsPlaying); // it plays on awake only when active
        Assert.False(runtime.At("Sky").ActiveSelf);
        // ActiveInHierarchy takes the ancestors into account, so Puff is off because Sky is.
        Assert.False(runtime.At("Sky/Puff").ActiveInHierarchy);

        // Active behaviours start as usual; the button's animator plays its default state.
        runtime.RunFrame(0.02f);
        Assert.Equal("Show", runtime.At("Canvas/PlayButton").GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void Bindings_call_the_named_methods_on_the_named_components()
    {
        var runtime = LoadLevel();
        var manager = runtime.At("Manager").Probe();
        var hat = runtime.At("Player/Hat").Probe();
        var button = runtime.At("Canvas/PlayButton");

        // A single click must run both bindings, Restart on Manager and Shout on Hat. The counts
        // matter, since a binding called twice would give 2 or a second "Shout".
        button.GetComponent<UiButton>()!.Click();
        Assert.Equal(1, manager.Restarts);
        Assert.Equal(new[] { "Shout" }, hat.Calls);
        Assert.Equal("Manager:Probe.Restart", button.GetComponent<UiButton>()!.OnClick[0].ToString());

        manager.OnHit!.Invoke();
        Assert.Equal(new[] { "Shout" }, button.Probe().Calls);

        // The animation's event fires 0.1 s into its default state.
        for (int i = 0; i < 4; i++) runtime.RunFrame(0.05f);
        // Four frames of 0.05 s make 0.2 s, which passes the event at 0.1 s. The click had already
        // brought the count to 1, so 2 means the event fired exactly once.
        Assert.Equal(2, manager.Restarts);
        AssertNoErrors(runtime);
    }

    [Fact]
    public void Each_template_instance_is_its_own_tree_with_its_own_values()
    {
        var runtime = new Runtime { Scenes = Good };
        var cloud = runtime.FindTemplate("Cloud")!;
        Assert.Same(cloud, Good.FindTemplate("Cloud"));

        var a = runtime.Instantiate(cloud, new Vector3(1, 2, 0));
        var b = runtime.Instantiate(cloud, new Vector3(5, 6, 0));
        Assert.NotSame(a, b);
        // The position comes from the Instantiate call, whereas the scale stays as the template
        // gives it.
        Assert.Equal(new Vector3(5, 6, 0), b.Transform.Position);
        Assert.Equal(new Vector2(2, 2), b.Transform.LocalScale);
        var puffA = a.Transform.Children.Single().GameObject;
        var puffB = b.Transform.Children.Single().GameObject;
        Assert.NotSame(puffA, puffB);

        var pa = a.Probe();
        var pb = b.Probe();
        Assert.Same(puffA, pa.Tuning.Anchor);
        Assert.Same(puffB, pb.Tuning.Anchor);
        // References to objects are resolved anew for each instance, but a reference to a template
        // stays the one shared object, even when an instance of Cloud points to Cloud itself.
        Assert.Same(cloud, pb.Spawn);

        // Change the first cloud's lists and arrays in place: the second, and any later one, keep the file's values.
        pa.Scores.Add(99);
        pa.Tuning.Steps[0] = 40;
        pa.Tuning.Strength = 9;
        a.GetComponent<PolygonCollider>()!.Points[0] = new Vector2(7, 7);
        var c = runtime.Instantiate(cloud, Vector3.Zero);
        // The two catch different faults: b was built before the changes and would show state
        // shared between instances, while c was built after them and would show that they had
        // reached the library's stored values.
        foreach (var other in new[] { b, c })
        {
            Assert.Equal(new List<int> { 1, 2 }, other.Probe().Scores);
            Assert.Equal(new[] { 4, 5 }, other.Probe().Tuning.Steps);
            Assert.Equal(2f, other.Probe().Tuning.Strength);
            Assert.Equal(new Vector2(-1, 0), other.GetComponent<PolygonCollider>()!.Points[0]);
        }
        AssertNoErrors(runtime);
    }

    [Fact]
    public void Reloading_a_scene_builds_it_afresh()
    {
        var runtime = LoadLevel();
        var first = runtime.At("Player").Probes()[0];
        // Spoils the first tree's array, so that a reload reusing it would give 100 instead of 1
        // below.
        first.Steps[0] = 100;

        runtime.LoadSceneNow("Level");
        // Single also proves that the old Player is gone, since two objects with this path would
        // make it throw.
        var second = runtime.Objects.Single(o => o.Path == "Player").Probes()[0];
        Assert.NotSame(first, second);
        Assert.Equal(new[] { 1f, 2f, 3f }, second.Steps);
        // The new Probe must point into the new tree, not back to the Head of the first load.
        Assert.Same(runtime.At("Player/Head").Probe(), second.Partner);
    }
}
