/*
 * Checks how scenes are assembled from shared pieces: included fragments, template instances with
 * overrides, and references to objects kept from an earlier scene. The passing cases share one
 * ContentLibrary loaded from the Fragments fixture, and the private Load gives each test its own
 * Runtime with the named scene in it. Tests then find objects by path, invoke their bindings
 * directly and read what the Probe components recorded. The last test instead loads deliberately
 * broken fixtures and checks where the error is placed.
 */
using System.Numerics;
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Content;

/// <summary>Scenes made of fragments and template instances with overrides, and objects kept from another scene.</summary>
public sealed class SharedPiecesTests
{
    /// <summary>
    /// Shared by the tests of this class, so nothing a runtime does may alter it; the Card check
    /// below depends on that.
    /// </summary>
    private static readonly ContentLibrary Pieces = Fixtures.Load("Fragments");

    private static Runtime Load(string scene)
    {
        var runtime = new Runtime { Scenes = Pieces };
        runtime.LoadSceneNow(scene);
        return runtime;
    }

    [Fact]
    public void Included_objects_join_the_scene_in_place_and_bind_to_its_objects()
    {
        var runtime = Load("Stage");

        // In file order, the include expanded where it stood; a nested include sits under its parent.
        Assert.Equal(new[] { "Hud", "Hud/Badge", "Manager", "Stars", "Screens" },
            runtime.Objects.Select(o => o.Path).Take(5));
        var manager = runtime.At("Manager");
        var hud = runtime.At("Hud").Probe();
        Assert.Same(manager, hud.Target);
        Assert.Same(manager.Probe(), runtime.At("Hud/Badge").Probe().Partner);
        hud.OnHit!.Invoke();
        Assert.Equal(new[] { "Shout" }, manager.Probe().Calls);
    }

    [Fact]
    public void A_binding_passes_its_constant_arguments_to_the_method()
    {
        var runtime = Load("Stage");

        // Calls keeps the order of invocation, so the expected list also checks the order of
        // OnDone; the bool argument prints as False, the way C# formats it.
        foreach (var binding in runtime.At("Stars").Probe().OnDone) binding.Invoke();

        Assert.Equal(new[] { "Pick(3)", "Close(False)" }, runtime.At("Manager").Probe().Calls);
    }

    [Fact]
    public void Each_instance_carries_its_own_overrides_over_the_shared_template()
    {
        var runtime = Load("Stage");

        var winTitle = runtime.At("Screens/Win/Title");
        Assert.Equal("YOU WIN", winTitle.Probe().Label);
        Assert.Equal(new Vector3(0, 3, 0), winTitle.Transform.LocalPosition);
        Assert.Equal("TRY AGAIN", runtime.At("Screens/Lose/Title").Probe().Label);
        // Lose stays at zero, so Win's offset of 3 did not leak through the shared template.
        Assert.Equal(Vector3.Zero, runtime.At("Screens/Lose/Title").Transform.LocalPosition);

        // An override's reference names an object of the instance's file, not of the template.
        var winButton = runtime.At("Screens/Win/Button");
        Assert.False(winButton.ActiveSelf);
        // The button is switched off, yet its binding still works, because the call goes straight
        // to the binding and not through any input.
        winButton.Probe().OnHit!.Invoke();
        Assert.Equal(1, runtime.At("Manager").Probe().Restarts);
        Assert.Null(runtime.At("Screens/Lose/Button").Probe().OnHit);

        // The template itself is untouched by what its instances changed.
        var card = runtime.Instantiate(Pieces.FindTemplate("Card")!, Vector3.Zero);
        // An empty Label is the default Probe gives the field, so neither YOU WIN nor TRY AGAIN
        // was written back to the template.
        Assert.Equal("", card.SelfAndDescendants().Single(o => o.Name == "Title").Probe().Label);
    }

    [Fact]
    public void A_binding_to_a_kept_object_calls_it_after_the_scene_change()
    {
        var runtime = Load("Lobby");
        // Taken before the scene change, so that the checks below compare with the very object
        // that was carried over.
        var keeper = runtime.At("Keeper");

        runtime.LoadSceneNow("Hall");

        var bell = runtime.At("Bell").Probe();
        Assert.Same(keeper.Probe(), bell.Partner);
        bell.OnHit!.Invoke();
        Assert.Equal(new[] { "Shout" }, keeper.Probe().Calls);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_kept_object_that_no_earlier_scene_made_is_logged_and_the_call_does_nothing()
    {
        var runtime = Load("Hall");

        var bell = runtime.At("Bell").Probe();
        Assert.Null(bell.Partner);
        // The binding exists even without a target, and invoking it must return quietly: an
        // exception here would fail the test.
        bell.OnHit!.Invoke();
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Kept object 'Keeper'"));
    }

    [Fact]
    public void The_newest_kept_copy_is_the_one_named_and_a_binding_follows_a_copy_that_replaced_its_own()
    {
        // A second visit to the lobby makes a newer keeper while the older one still stands, as a scene manager
        // does before it removes its older copies: the newer one is meant.
        var runtime = Load("Lobby");
        // Read while only one Keeper exists; after the second load the name alone no longer tells
        // the two apart.
        var older = runtime.At("Keeper");
        runtime.LoadSceneNow("Lobby");
        // Objects lists the later copy after the earlier one, so Last picks the newer.
        var newer = runtime.Objects.Last(o => o.Name == "Keeper");
        runtime.LoadSceneNow("Hall");
        Assert.Same(newer.Probe(), runtime.At("Bell").Probe().Partner);

        // The one a binding found goes, and a replacement made during the scene answers instead.
        var replacement = runtime.CreateObject("Keeper");
        replacement.AddComponent(new Probe());
        runtime.KeepOnLoad(replacement);
        runtime.Destroy(older);
        runtime.Destroy(newer);
        // Destroy takes effect at the end of a frame, so one must run before the old keepers are
        // gone.
        runtime.RunFrame(1 / 60f);

        runtime.At("Bell").Probe().OnHit!.Invoke();
        Assert.Equal(new[] { "Shout" }, replacement.Probe().Calls);
        Assert.Empty(newer.Probe().Calls);
    }

    /// <summary>
    /// The columns are fixture, faulty file, chain of includes, line, JSON path and the texts the
    /// message must hold. In IncludeCycle the scene includes A, A includes B and B asks for A
    /// again, so the error stands in B and the chain reads scene &gt; A.
    /// </summary>
    [Theory]
    [InlineData("MissingFragment", "scenes/Level.json", null, 3, "$.objects[0].include", "no fragment 'Hudd'", "fragments/ (Hud)", "did you mean 'Hud'?")]
    [InlineData("IncludeCycle", "fragments/B.json", "scenes/Level.json > fragments/A.json", 3, "$.objects[0].include",
        "include cycle: scenes/Level.json -> fragments/A.json -> fragments/B.json -> fragments/A.json")]
    [InlineData("FragmentBindsMissing", "fragments/Pause.json", "scenes/Level.json", 5, "$.objects[0].components[0].OnHit.target",
        "no object named 'Scripts Holder' in the file that includes this fragment")]
    [InlineData("OverrideUnknownField", "fragments/Cards.json", "scenes/Level.json", 3, "$.objects[0].overrides.Title['Probe.Lable']",
        "unknown field 'Lable' on Probe", "did you mean 'Label'?")]
    [InlineData("OverrideUnknownObject", "scenes/Level.json", null, 3, "$.objects[0].overrides.Titel",
        "template 'Card' has no object 'Titel'", "did you mean 'Title'?")]
    [InlineData("KeptUndefined", "scenes/Level.json", null, 3, "$.objects[0].components[0].OnHit.target",
        "no object named 'SceneManager' in this file and no scene keeps one of that name")]
    [InlineData("BadBindingArgs", "scenes/Level.json", null, 3, "$.objects[0].components[0].OnHit.args[0]", "expected a whole number, got the string \"three\"")]
    [InlineData("BindingArgCount", "scenes/Level.json", null, 3, "$.objects[0].components[0].OnHit.method",
        "Probe has no public method 'Pick' without arguments; it takes 1 (give \"args\" to match)")]
    public void A_broken_piece_fails_the_load_naming_the_fragment_and_the_scene_that_includes_it(
        string fixture, string file, string? includedBy, int line, string path, params string[] expected)
    {
        var e = Assert.Throws<ContentException>(() => Fixtures.Load("Broken/" + fixture));

        var error = Assert.Single(e.Errors);
        Assert.Equal((file, includedBy, line, path), (error.File, error.IncludedBy, error.Line, error.Path));
        foreach (var text in expected) Assert.Contains(text, error.Message);
        // The exception's own message must carry the chain as well; for IncludeCycle it holds
        // "fragments/B.json:3 (included by scenes/Level.json > fragments/A.json):
        // $.objects[0].include: ".
        if (includedBy is not null) Assert.Contains($"{file}:{line} (included by {includedBy}): {path}: ", e.Message);
    }
}
