using System.Collections.Concurrent;
using System.Globalization;
using Cloudhook.Game;
using Cloudhook.Game.Levels;

// The twenty levels played by two modelled players (README.md describes them), each over N seeds: one sitting of up
// to two minutes per seed, a crash reloading the level as in the game. Prints per level and player: first-try
// finishes, finishes within the two minutes, the share of finishes with three stars, the median finishing time,
// deaths per 100 units, and the par the good player's results give by the par rule. With --check, plays each level
// as the editor's CHECK does instead (its seeds, unless --seeds says otherwise) and prints the par it gives beside the
// level's own.
//
//   dotnet run -c Release --project bench/LevelBench [-- --seeds 60 --levels 1-20 --model both --jobs 8 --content DIR --deaths]
//   dotnet run -c Release --project bench/LevelBench -- --check [--seeds 60 --levels 1-20]
var inv = CultureInfo.InvariantCulture;
int? seedsGiven = null;
int first = 1, last = 20, jobs = Math.Max(1, Environment.ProcessorCount / 2);
string model = "both";
bool showDeaths = false, asCheck = false;
string? content = null;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    switch (a)
    {
        case "--seeds": seedsGiven = int.Parse(Value(), inv); break;
        case "--check": asCheck = true; break;
        case "--jobs": jobs = int.Parse(Value(), inv); break;
        case "--model": model = Value(); break;
        case "--deaths": showDeaths = true; break;
        case "--content": content = Path.GetFullPath(Value()); break;
        case "--levels":
            var range = Value().Split('-');
            first = int.Parse(range[0], inv);
            last = int.Parse(range[^1], inv);
            break;
        default:
            Console.Error.WriteLine("usage: LevelBench [--seeds N] [--levels A-B] [--model good|sloppy|both] [--jobs N] [--content DIR] [--deaths] [--check]");
            return 2;
    }
}
string root = Path.Combine(Path.GetTempPath(), "cloudhook-levelbench-" + Guid.NewGuid().ToString("N"));
if (asCheck) return Check(seedsGiven ?? Cloudhook.Game.Editor.LevelCheck.DefaultSeeds);
int seeds = seedsGiven ?? 60;
var models = PlayerModel.All.Where(m => model == "both" || m.Name == model).ToArray();
var results = new ConcurrentDictionary<(int Level, string Model, int Seed), Sitting>();
var work = from n in Enumerable.Range(first, last - first + 1) from m in models from s in Enumerable.Range(1, seeds) select (n, m, s);
try
{
    Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, item =>
    {
        var (n, m, s) = item;
        string data = Path.Combine(root, $"{n}-{m.Name}-{s}");
        results[(n, m.Name, s)] = LevelSession.Play(LevelSession.NewWorld(s, data, content), LevelNames.Of(n), m, s);
    });
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}

foreach (var m in models)
{
    Console.WriteLine();
    Console.WriteLine($"{m.Name} player ({m.MinReaction * 1000:0}-{m.MaxReaction * 1000:0} ms, {m.AimPixels:0} px, lets go {(m.LetGo == LetGo.Upswing ? "on the upswing" : "at a random moment")}), {seeds} seeds");
    Console.WriteLine("level  length  first-try  finish  3 stars  median s  ropes  deaths/100u   par s  ropes (by the rule)");
    for (int n = first; n <= last; n++)
    {
        var runs = Enumerable.Range(1, seeds).Select(s => results[(n, m.Name, s)]).ToArray();
        var done = runs.Where(r => r.Finished).ToArray();
        var times = done.Select(r => (double)r.Seconds).Order().ToArray();
        var ropes = done.Select(r => (double)r.Ropes).Order().ToArray();
        double deaths = runs.Sum(r => r.Deaths), distance = runs.Sum(r => r.Distance);
        var par = ParRule.From(runs);
        Console.WriteLine(string.Create(inv,
            $"L{n,-4} {Length(n),6:0}  {Pct(runs.Count(r => r.FirstTry), seeds),8}  {Pct(done.Length, seeds),6}  {Pct(done.Count(r => r.Stars == 3), done.Length),7}  {Median(times),8:0.0}  {Median(ropes),5:0}  {100 * deaths / Math.Max(1, distance),11:0.00}   {(par is { } p ? $"{p.Seconds,5}  {p.Ropes,5}" : "    -      -")}"));
        // Where the crashes came, ten units to a bin: the stretch of a level that does the killing.
        if (showDeaths)
            Console.WriteLine("       deaths at x: " + string.Join("  ", runs.SelectMany(r => r.DeathsAt).GroupBy(x => (int)MathF.Floor(x / 10) * 10).OrderBy(g => g.Key).Select(g => string.Create(inv, $"{g.Key}:{g.Count()}")))
                + "   stuck at x: " + string.Join(" ", runs.Where(r => !r.Finished).Select(r => string.Create(inv, $"{r.StuckAt:0}"))));
    }
}
return 0;

static string Pct(int part, int whole) => whole == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * part / whole:0}%");

static double Median(double[] sorted) => sorted.Length == 0 ? double.NaN
    : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

// Each level as the editor's CHECK plays it, one level at a time (a check uses half the cores itself).
int Check(int checkSeeds)
{
    string dir = content ?? GameSetup.FindContentDirectory();
    var kinds = LevelSession.NewWorld(1, Path.Combine(root, "kinds"), dir).GetService<OwnLevels>()!.Template.Kinds;
    Console.WriteLine($"the editor's CHECK, {checkSeeds} seeds a level");
    Console.WriteLine("level  finish   par s  ropes (its own)   par s  ropes (CHECK)");
    try
    {
        for (int n = first; n <= last; n++)
        {
            string file = Path.Combine(dir, "levels", LevelNames.Of(n) + ".json");
            var level = Cloudhook.Game.Levels.Format.LevelReader.ReadFile(file, file, kinds);
            var check = Cloudhook.Game.Editor.LevelCheck.Start(level, dir, checkSeeds);
            while (!check.Complete) Thread.Sleep(20);
            if (check.Failure is { } failure) { Console.Error.WriteLine($"L{n}: {failure}"); return 1; }
            Console.WriteLine(string.Create(inv,
                $"L{n,-4} {check.Finished,3}/{checkSeeds,-3}  {level.ParSeconds,5:0}  {level.ParRopes,5}             {(check.Par is { } p ? $"{p.Seconds,5}  {p.Ropes,5}" : "    -      -")}"));
        }
    }
    finally
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
    return 0;
}

float Length(int n)
{
    var runtime = GameSetup.CreateRuntime(new GameOptions { DataDirectory = Path.Combine(root, "length"), Seed = 1, ContentDirectory = content, Environment = new Dictionary<string, string>() });
    GameSetup.Start(runtime, LevelNames.Of(n));
    return runtime.Find(Cloudhook.Game.Flow.SceneChanger.FinishLineName)?.Transform.Position.X ?? 0;
}
