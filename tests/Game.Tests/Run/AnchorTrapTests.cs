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
}
