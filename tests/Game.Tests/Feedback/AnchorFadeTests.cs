/*
 * Compares the alpha of anchor shapes on an early frame with their alpha a second later, when a
 * fade would be over. For anchors found in a loaded scene the two must match, both on a fresh load
 * and after a retry. For a cloud instantiated in a running world the early alpha must be the lower
 * one. Both tests take their snapshots through Alphas, keyed by shape, so a later snapshot can be
 * looked up in the earlier one.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Feedback;

/// <summary>Anchors fade in as they appear ahead, but those already in the scene as it loads are drawn whole at once.</summary>
public sealed class AnchorFadeTests
{
    /// <summary>Every shape of every fading object, with the alpha it is drawn with now.</summary>
    private static Dictionary<ShapeRenderer, (byte Fill, byte? Outline)> Alphas(GameWorld w, IEnumerable<GameObject> anchors) =>
        anchors.SelectMany(a => a.SelfAndDescendants())
            .Select(o => o.GetComponent<ShapeRenderer>())
            .OfType<ShapeRenderer>()
            .ToDictionary(s => s, s => (s.Colour.A, s.Outline?.A));

    /// <summary>
    /// Finds anchors by their FadeIn component, and fails on an empty list, since the comparisons
    /// that follow would pass with nothing to compare.
    /// </summary>
    private static List<GameObject> SceneAnchors(GameWorld w)
    {
        var anchors = w.Runtime.FindAll<FadeIn>().Select(f => f.GameObject).ToList();
        Assert.NotEmpty(anchors);
        return anchors;
    }

    /// <summary>The anchors' alphas on the scene's first frame equal those they settle on once any fade is over.</summary>
    private static void AssertDrawnWholeFromTheFirstFrame(GameWorld w, string when)
    {
        // Callers run one frame after the load before coming here, so this snapshot is of the
        // first frame.
        var anchors = SceneAnchors(w);
        var first = Alphas(w, anchors);
        // Without a visible fill, shapes stuck at alpha 0 would count as equal and pass.
        Assert.Contains(first.Values, a => a.Fill > 0);
        w.Seconds(1);
        // An anchor may be destroyed during the second, so only the live ones are compared.
        var settled = Alphas(w, anchors.Where(a => a.IsAlive));
        foreach (var (shape, alpha) in settled)
            Assert.True(first[shape] == alpha, $"{when}: {shape.GameObject.Path} drawn at alpha {first[shape]} on the first frame, {alpha} once settled");
    }

    [Theory]
    [InlineData("SampleScene")]
    [InlineData("L1")]
    [InlineData("L16")]
    public void The_anchors_a_scene_loads_with_are_whole_on_its_first_frame_and_after_a_retry(string scene)
    {
        using var w = new GameWorld(scene);
        w.Frames(1);
        AssertDrawnWholeFromTheFirstFrame(w, "fresh load");

        int loads = 0;
        // Subscribed after the first load, so the count goes above 0 only once the retry has
        // loaded the scene.
        w.Runtime.SceneLoaded += _ => loads++;
        w.Runtime.Keys.Press(Key.Retry);
        w.RunUntil(() => loads > 0, 2, "the retry loads the scene again");
        w.Frames(1);
        AssertDrawnWholeFromTheFirstFrame(w, "after the retry");
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void An_anchor_made_during_the_run_still_fades_in()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        var cloud = w.Runtime.Instantiate(w.Runtime.FindTemplate("Cloud")!, new Vector3(20, 28, 1));
        w.Frames(1);
        var early = Alphas(w, [cloud]);
        w.Seconds(1);
        var settled = Alphas(w, [cloud]);
        Assert.Contains(settled, kv => kv.Value.Fill > 0);
        foreach (var (shape, alpha) in settled)
            if (alpha.Fill > 0) Assert.True(early[shape].Fill < alpha.Fill, $"{shape.GameObject.Path} at alpha {early[shape].Fill} a frame after it was made, {alpha.Fill} settled");
    }
}
