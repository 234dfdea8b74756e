using System.Globalization;
using Cloudhook.Playtest;

// A minute of the endless run per seed, played by a human-like tapper (reaction 150-300 ms, aim off by up to 40 px,
// letting go on the upswing), one life each. Prints each run, then the median distance, the share of aimed taps that
// caught, and the longest time any run spent touching a building or resting on a cloud.
//
//   dotnet run -c Release --project bench/PlaytestBench [-- --seeds 20 --first 1]
//   (--watch SEED prints that run's figure four times a second, to see where it goes wrong;
//   --content DIR plays another content folder, e.g. an older one from git archive, for a before/after;
//   --first-let-go S plays beginners who let the first rope go S seconds after it caught, whatever the swing does)

int seeds = 20;
long first = 1;
long? watchSeed = null;
string? content = null;
double? firstLetGo = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--first" && i + 1 < args.Length) first = long.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--first-let-go" && i + 1 < args.Length) firstLetGo = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
    else if (args[i] == "--watch" && i + 1 < args.Length) watchSeed = long.Parse(args[++i], CultureInfo.InvariantCulture);
    else { Console.Error.WriteLine("usage: PlaytestBench [--seeds N] [--first SEED] [--watch SEED] [--content DIR] [--first-let-go S]"); return 2; }
}

string root = Path.Combine(Path.GetTempPath(), "cloudhook-playtest-" + Guid.NewGuid().ToString("N"));
var runs = new List<PlaytestFigures>();
try
{
    for (long seed = first; seed < first + seeds; seed++)
    {
        var f = PlaytestRun.Play(seed, Path.Combine(root, seed.ToString(CultureInfo.InvariantCulture)),
            afterFrame: seed == watchSeed ? Watch.Print : null, contentDirectory: content, firstLetGoAfter: firstLetGo);
        runs.Add(f);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {f.Seed,3}: distance {f.Distance,7:F1}  {(f.CrashedAt is { } t ? $"crashed at {t,5:F1} s" : "alive at 60 s  "),-17}  caught {f.Caught,2}/{f.AimedTaps,-2}  longest stuck {f.LongestStuck,5:F2} s {f.StuckOn}{(f.LongestStuck > 0 ? $" from {f.StuckAt:F1} s" : "")}"));
    }
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

var distances = runs.Select(r => r.Distance).OrderBy(d => d).ToArray();
float median = distances.Length % 2 == 1 ? distances[distances.Length / 2]
    : (distances[distances.Length / 2 - 1] + distances[distances.Length / 2]) / 2;
int aimed = runs.Sum(r => r.AimedTaps), caught = runs.Sum(r => r.Caught);
var worst = runs.MaxBy(r => r.LongestStuck);
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"runs                     {runs.Count} (seeds {first}..{first + seeds - 1}), {runs.Count(r => r.CrashedAt is null)} alive at 60 s"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median distance at 60 s  {median:F1} (min {distances[0]:F1}, max {distances[^1]:F1})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"aimed taps that caught   {caught}/{aimed} = {(aimed > 0 ? 100.0 * caught / aimed : 0):F1} %"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest stuck            {worst.LongestStuck:F2} s ({(worst.LongestStuck > 0 ? worst.StuckOn + ", seed " + worst.Seed : "never")})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"runs stuck over 3 s      {runs.Count(r => r.LongestStuck > 3)}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"died on the first swing  {runs.Count(r => r.DiedOnFirstSwing)}"));
return 0;
