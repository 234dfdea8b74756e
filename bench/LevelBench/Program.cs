using System.Globalization;
using Cloudhook.Game;
using Cloudhook.Game.Levels;

// The level bot over the twenty shipped levels: once exactly (time and ropes against par), then over N seeds with
// a person's reaction time and aim, printing the share of attempts that reach the finish line.
// Usage: LevelBench [seeds=20] [first=1] [last=20] [exactSeeds=seeds]
int seeds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
int first = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
int last = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
// The exact bot is checked on more world seeds than the noisy one is measured on: a level must not hang on the ground's shape.
int exactSeeds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : seeds;
string data = Path.Combine(Path.GetTempPath(), "cloudhook-levelbench-" + Environment.ProcessId);

LevelOutcome Attempt(int level, long? noise, long seed)
{
    var runtime = GameSetup.CreateRuntime(new GameOptions { DataDirectory = data, Seed = seed, AutoCloseAds = true, Environment = new Dictionary<string, string>() });
    string name = LevelNames.Of(level);
    GameSetup.Start(runtime, name);
    return LevelTrial.Run(runtime, name, new LevelAutoplayer(noise), 150);
}

var inv = CultureInfo.InvariantCulture;
// The exact bot once on world seed 1 (what the tests check), then on every world seed (the ground's shape and other
// draws change with it), and the noisy bot on the same seeds.
Console.WriteLine("level  exact: done   time  par  ropes par   exact, all seeds   noisy: success");
for (int n = first; n <= last; n++)
{
    var exact = Attempt(n, null, 1);
    var par = ParOf(n);
    int ok = 0, crashed = 0, exactOk = 0;
    for (int s = 1; s <= exactSeeds; s++)
        if (Attempt(n, null, s).Finished) exactOk++;
    for (int s = 1; s <= seeds; s++)
    {
        var o = Attempt(n, 1000 + s, s);
        if (o.Finished) ok++;
        else if (o.Crashed) crashed++;
    }
    Console.WriteLine(string.Create(inv,
        $"L{n,-4}  {(exact.Finished ? "yes" : "NO "),-5} {exact.Seconds,6:0.0} {par.Seconds,4:0} {exact.Ropes,6} {par.Ropes,3}   {exactOk,3}/{exactSeeds,-3}          {ok,3}/{seeds} = {100.0 * ok / seeds,5:0}%  ({crashed} crashed, {seeds - ok - crashed} timed out)"));
}
try { Directory.Delete(data, true); } catch (IOException) { }

(float Seconds, int Ropes) ParOf(int level)
{
    var runtime = GameSetup.CreateRuntime(new GameOptions { DataDirectory = data, Seed = 1, Environment = new Dictionary<string, string>() });
    GameSetup.Start(runtime, LevelNames.Of(level));
    var p = runtime.Find("FinishLine")!.GetComponent<LevelPar>()!;
    return (p.ParSeconds, p.ParRopes);
}
