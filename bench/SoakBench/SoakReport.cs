/*
 * Writes one finished SoakResult to the console and changes nothing in it; the caller works out
 * the exit code itself, from the exceptions and non-finite states alone, so error lines are shown
 * here without failing the soak.
 */
using System.Globalization;

namespace Cloudhook.Bench.Soak;

/// <summary>Prints one scene's soak: the hourly table, then the failure counts and the first hour against the last.</summary>
internal static class SoakReport
{
    public static void Print(SoakResult r)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"{r.Scene}  ({r.Wall.TotalSeconds.ToString("F1", c)} s of wall time)");
        Console.WriteLine("  hour  objects  bodies  heap MB  best distance  scene loads");
        foreach (var h in r.Hours)
            Console.WriteLine(string.Format(c, "  {0,4}  {1,7}  {2,6}  {3,7:F2}  {4,13:F0}  {5,11}",
                h.Hour, h.Objects, h.Bodies, h.HeapBytes / 1048576.0, h.BestDistance, h.SceneLoads));
        Console.WriteLine($"  exceptions {r.Exceptions}, non-finite states {r.NonFinite}, error lines {r.Errors}");
        // Scene loads here can exceed the sum of the hourly column, since a load during start-up
        // comes before the first hour's count begins.
        Console.WriteLine($"  offers {r.Offers}, continues {r.Continues}, restarts {r.Restarts}, scene loads {r.SceneLoads}");
        string presses = r.Presses.Count == 0 ? "none" : string.Join(", ", r.Presses.Select(p => $"{p.Key} {p.Value}"));
        Console.WriteLine($"  taps: bot {r.BotTaps}, random {r.RandomTaps}; random presses: {presses}");
        // Needs at least one sample, which holds because --hours below 1 is rejected and each hour
        // adds one; after a one-hour soak both ends are the same sample.
        var first = r.Hours[0];
        var last = r.Hours[^1];
        Console.WriteLine(string.Format(c, "  hour {0} -> hour {1}: objects {2} -> {3}, bodies {4} -> {5}, heap {6:F2} -> {7:F2} MB",
            first.Hour, last.Hour, first.Objects, last.Objects, first.Bodies, last.Bodies,
            first.HeapBytes / 1048576.0, last.HeapBytes / 1048576.0));
    }
}
