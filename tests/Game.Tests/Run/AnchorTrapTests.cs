using Cloudhook.Playtest;

namespace Cloudhook.Game.Tests.Run;

/// <summary>
/// A person tapping at what they see must never end up stuck: pinned against a building by the rope, or lying on a
/// cloud with nothing to do but wait. Twenty seeded minutes of the human-like tapper, one life each.
/// </summary>
public sealed class AnchorTrapTests
{
    [Fact]
    public void No_tapped_run_stays_against_a_wall_or_on_a_cloud_for_more_than_three_seconds()
    {
        string root = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        var worst = new List<string>();
        try
        {
            for (long seed = 1; seed <= 20; seed++)
            {
                var run = PlaytestRun.Play(seed, Path.Combine(root, seed.ToString()));
                Assert.True(run.AimedTaps > 0, $"seed {seed}: the tapper never aimed at an anchor");
                if (run.LongestStuck > 3)
                    worst.Add($"seed {seed}: {run.LongestStuck:F1} s on a {run.StuckOn} from {run.StuckAt:F1} s");
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        Assert.True(worst.Count == 0, "stuck runs:\n" + string.Join("\n", worst));
    }

    /// <summary>Set down at rest on top of any anchor, the figure falls straight through it: there is nothing to lie on.</summary>
    [Theory]
    [InlineData("Cloud", 27f)]
    [InlineData("Building1", 0.8f)]
    [InlineData("HotAir", 30f)]
    public void The_figure_finds_nothing_to_lie_on_in_any_anchor(string template, float y)
    {
        using var w = new Support.GameWorld(seed: 1);
        w.Tap(w.OpenSky);
        w.RunUntil(() => w.TorsoBody.IsDynamic, 2, "the figure jumps");
        var anchor = w.Runtime.Instantiate(w.Runtime.FindTemplate(template)!, new System.Numerics.Vector3(w.Torso.Transform.Position.X, y, 1));
        w.Frames(1);
        float top = float.MinValue;
        foreach (var collider in anchor.Components.OfType<Engine.Physics.Collider>())
        {
            var scale = anchor.Transform.LossyScale;
            float half = collider switch
            {
                Engine.Physics.BoxCollider b => b.Size.Y / 2,
                Engine.Physics.CircleCollider c => c.Radius,
                _ => 0,
            };
            top = Math.Max(top, anchor.Transform.Position.Y + (collider.Offset.Y + half) * scale.Y);
        }
        var shift = new System.Numerics.Vector3(0, top + 0.9f - w.Torso.Transform.Position.Y, 0);
        foreach (var body in w.Endless.CurrentPlayer!.SelfAndDescendants().Select(o => o.GetComponent<Engine.Physics.Body>()).OfType<Engine.Physics.Body>())
        {
            body.Transform.Position += shift;
            body.Velocity = System.Numerics.Vector2.Zero;
        }
        w.Seconds(1.5);
        Assert.True(w.Torso.Transform.Position.Y < top - 3, $"the torso is at {w.Torso.Transform.Position.Y}, the {template}'s top at {top}");
    }
}
