using System.Globalization;
using Cloudhook.Playtest;

// A minute of the endless run per seed, played by a human-like tapper (reaction 150-300 ms, aim off by up to 40 px,
// letting go on the upswing), one life each. Prints each run, then the median distance, the share of aimed taps that
// caught, and the longest time any run spent touching a building or resting on a cloud.
//
//   dotnet run -c Release --project bench/PlaytestBench [-- --seeds 20 --first 1 --seconds 60]
//   (--watch SEED prints that run's figure four times a second, to see where it goes wrong;
//   --content DIR plays another content folder, e.g. an older one from git archive, for a before/after;
//   --first-let-go S plays beginners who let the first rope go S seconds after it caught, whatever the swing does)
//
//   dotnet run -c Release --project bench/PlaytestBench -- --beginner [--seeds 20 --seconds 300]
//   plays a beginner instead: the same aim and reaction, but every rope is let go exactly one second after it caught,
//   whatever the swing does. One life per seed, played until it ends (or --seconds, 300 by default); prints each life,
//   the shortest, median and longest, and what the lives ended on.

const double BeginnerLetGo = 1.0, BeginnerLimit = 300;

int seeds = 20;
long first = 1;
long? watchSeed = null;
string? content = null;
double? firstLetGo = null;
bool beginner = false;
double? limit = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--first" && i + 1 < args.Length) first = long.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--first-let-go" && i + 1 < args.Length) firstLetGo = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--beginner") beginner = true;
    else if (args[i] == "--seconds" && i + 1 < args.Length) limit = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
    else if (args[i] == "--watch" && i + 1 < args.Length) watchSeed = long.Parse(args[++i], CultureInfo.InvariantCulture);
    else { Console.Error.WriteLine("usage: PlaytestBench [--seeds N] [--first SEED] [--seconds S] [--watch SEED] [--content DIR] [--first-let-go S] [--beginner]"); return 2; }
}
double seconds = limit ?? (beginner ? BeginnerLimit : PlaytestRun.Minute);

string root = Path.Combine(Path.GetTempPath(), "cloudhook-playtest-" + Guid.NewGuid().ToString("N"));
var runs = new List<PlaytestFigures>();
try
{
    for (long seed = first; seed < first + seeds; seed++)
    {
        var f = PlaytestRun.Play(seed, Path.Combine(root, seed.ToString(CultureInfo.InvariantCulture)), seconds,
            afterFrame: seed == watchSeed ? Watch.Print : null, contentDirectory: content, firstLetGoAfter: firstLetGo,
            letGoAfter: beginner ? BeginnerLetGo : null);
        runs.Add(f);
        Console.WriteLine(beginner
            ? string.Create(CultureInfo.InvariantCulture,
                $"seed {f.Seed,3}: life {f.Life,6:F1} s{(f.CrashedAt is null ? " (alive at the limit)" : "")}  distance {f.Distance,7:F1}  caught {f.Caught,3}/{f.AimedTaps,-3}  {f.Death}")
            : string.Create(CultureInfo.InvariantCulture,
                $"seed {f.Seed,3}: distance {f.Distance,7:F1}  {(f.CrashedAt is { } t ? $"crashed at {t,5:F1} s" : $"alive at {seconds:F0} s  "),-17}  caught {f.Caught,2}/{f.AimedTaps,-2}  longest stuck {f.LongestStuck,5:F2} s {f.StuckOn}{(f.LongestStuck > 0 ? $" from {f.StuckAt:F1} s" : "")}"));
    }
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

var lives = runs.Select(r => r.Life).OrderBy(d => d).ToArray();
Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{(beginner ? "beginner lives" : "runs"),-25}{runs.Count} (seeds {first}..{first + seeds - 1}){(beginner ? $", let go {BeginnerLetGo:F1} s after each catch" : "")}, {runs.Count(r => r.CrashedAt is null)} alive at {seconds:F0} s"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"life min/median/max      {lives[0]:F1} / {Median(lives):F1} / {lives[^1]:F1} s"));
if (beginner)
{
    foreach (var g in runs.Where(r => r.CrashedAt is not null).GroupBy(r => r.Death).OrderByDescending(g => g.Count()))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {g.Count(),3} died {g.Key}"));
    return 0;
}

var distances = runs.Select(r => (double)r.Distance).OrderBy(d => d).ToArray();
int aimed = runs.Sum(r => r.AimedTaps), caught = runs.Sum(r => r.Caught);
var worst = runs.MaxBy(r => r.LongestStuck);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median distance at {seconds:F0} s  {Median(distances):F1} (min {distances[0]:F1}, max {distances[^1]:F1})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"aimed taps that caught   {caught}/{aimed} = {(aimed > 0 ? 100.0 * caught / aimed : 0):F1} %"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest stuck            {worst.LongestStuck:F2} s ({(worst.LongestStuck > 0 ? worst.StuckOn + ", seed " + worst.Seed : "never")})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"runs stuck over 3 s      {runs.Count(r => r.LongestStuck > 3)}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"died on the first swing  {runs.Count(r => r.DiedOnFirstSwing)}"));
return 0;

static double Median(double[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2]
    : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
