using System.Diagnostics;
using System.Globalization;

// What the game costs the machine while nothing moves, beside the least a raylib program costs idling in a window of
// the same size: both run at once under one display, and each one's CPU time (every thread, user and system) is read
// over the same stretch of wall time once both are warm. Both are published the way StartupBench publishes them.

var invariant = CultureInfo.InvariantCulture;
int repeats = 5;
double warmUp = 4, measured = 8;
string size = "1280x720";
string? only = null;
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--repeats": repeats = int.Parse(Value(), NumberStyles.None, invariant); break;
        case "--seconds": measured = double.Parse(Value(), invariant); break;
        case "--size": size = Value(); break;
        case "--case": only = Value(); break;
        case "--help":
            Console.WriteLine("IdleBench [--repeats N] [--seconds S] [--size WxH] [--case paused|menu|'menu, still'|'menu, cloud']: idle CPU beside a minimal raylib window (run under one display, e.g. xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 0;
        default: throw new ArgumentException($"unknown option {args[i]}");
    }
}

string root = BenchPublishing.RepositoryRoot();
string scratch = Path.Combine(Path.GetTempPath(), "cloudhook-idle-bench-" + Guid.NewGuid().ToString("N"));
try
{
    string game = Path.Combine(BenchPublishing.Publish(Path.Combine(root, "src", "Desktop"), Path.Combine(scratch, "game")), "cloudhook");
    string minimal = Path.Combine(BenchPublishing.Publish(Path.Combine(root, "bench", "MinimalWindow"), Path.Combine(scratch, "minimal")), "MinimalWindow");
    string T(double seconds) => seconds.ToString(invariant);
    // The menu hangs the demo figure beside a cloud or a bobbing balloon, as its seed falls: the balloon keeps
    // moving, so the menu is measured on a seed that shows it, and on one that shows the cloud.
    string balloon = MenuSeed(game, scratch, withBalloon: true), cloud = MenuSeed(game, scratch, withBalloon: false);
    // Each case: the game's arguments, and the keys it is given (a scripted Escape pauses a run).
    // The menu's demo swings for its first six and a half seconds, then the menu stands still: measured both ways.
    var cases = new (string Name, string[] Args, string Input, double WarmUp)[]
    {
        ("paused", ["--scene", "SampleScene"], "1 key escape\n", warmUp),
        ("menu", ["--scene", "Menu", "--seed", balloon], "", warmUp),
        ("menu, still", ["--scene", "Menu", "--seed", balloon], "", warmUp + 5),
        ("menu, cloud", ["--scene", "Menu", "--seed", cloud], "", warmUp + 5),
    };
    Console.WriteLine($"Cloudhook idle bench: {size}, {repeats} repeats, CPU over {T(measured)} s after {T(warmUp)} s ({T(warmUp + 5)} s for the still menus), {Environment.ProcessorCount} cores");
    Console.WriteLine($"menu and 'menu, still': seed {balloon} (the balloon bobs); 'menu, cloud': seed {cloud} (nothing moves once the demo is over)");
    Console.WriteLine($"{"case",-12} {"game ms/s min",14} {"median",7} {"max",7} {"minimal median",15} {"ratio min",10} {"median",7} {"max",6}");
    foreach (var c in cases.Where(c => only is null || c.Name == only))
    {
        var ratios = new List<double>();
        var gameCpu = new List<double>();
        var floorCpu = new List<double>();
        for (int r = 0; r < repeats; r++)
        {
            string data = Path.Combine(scratch, $"{c.Name}-{r}");
            Directory.CreateDirectory(data);
            string input = Path.Combine(data, "input.txt");
            File.WriteAllText(input, c.Input);
            // Both run a little past the measured stretch, and end on their own.
            double total = c.WarmUp + measured + 2;
            string[] gameArgs = [.. c.Args, "--size", size, "--seconds", T(total), "--data-dir", data, "--input", input];
            var (g, m) = SideBySide(game, gameArgs, minimal, ["--idle", T(total), "--size", size], c.WarmUp, measured);
            gameCpu.Add(g);
            floorCpu.Add(m);
            ratios.Add(g / m);
            Console.WriteLine(string.Create(invariant, $"  {c.Name} repeat {r + 1}: game {g:F1} ms/s, minimal {m:F1} ms/s, {g / m:F2}x"));
        }
        Console.WriteLine(string.Create(invariant,
            $"{c.Name,-12} {gameCpu.Min(),14:F1} {BenchPublishing.Median(gameCpu),7:F1} {gameCpu.Max(),7:F1} {BenchPublishing.Median(floorCpu),15:F1} {ratios.Min(),10:F2} {BenchPublishing.Median(ratios),7:F2} {ratios.Max(),6:F2}"));
    }
    Console.WriteLine("(ms/s: CPU milliseconds per second of wall time over the repeats; ratio: game over minimal, per repeat)");
    return 0;
}
finally
{
    try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
    catch (IOException) { }
}

// Starts both, waits out the warm-up, and reads each one's CPU time over the same stretch; both are then left to end.
// The floor's window opens first: a window that opens takes the display's focus, and a game that loses its focus
// pauses, so a floor opening after the game's first frame paused the game itself, and the scripted Escape then
// resumed it (one "paused" repeat in a few read as a game drawing every frame).
static (double Game, double Minimal) SideBySide(string game, string[] gameArgs, string minimal, string[] minimalArgs, double warmUp, double measured)
{
    using var b = Start(minimal, minimalArgs, untilFrameShown: true);
    using var a = Start(game, gameArgs);
    Thread.Sleep(TimeSpan.FromSeconds(warmUp));
    a.Refresh();
    b.Refresh();
    if (a.HasExited || b.HasExited) throw new InvalidOperationException($"a program ended during the warm-up (game {(a.HasExited ? a.ExitCode : "running")}, minimal {(b.HasExited ? b.ExitCode : "running")})");
    TimeSpan a0 = a.TotalProcessorTime, b0 = b.TotalProcessorTime;
    var clock = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(measured));
    TimeSpan a1 = a.TotalProcessorTime, b1 = b.TotalProcessorTime;
    double wall = clock.Elapsed.TotalSeconds;
    foreach (var p in new[] { a, b })
        if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
    return ((a1 - a0).TotalMilliseconds / wall, (b1 - b0).TotalMilliseconds / wall);
}

// The first seed from 1 whose menu shows the balloon (or, asked for the other, does not), read off a short
// headless run's closing snapshot.
static string MenuSeed(string game, string scratch, bool withBalloon)
{
    for (int seed = 1; seed <= 64; seed++)
    {
        string trace = Path.Combine(scratch, $"menu-{seed}.jsonl");
        string data = Path.Combine(scratch, $"menu-{seed}");
        if (!File.Exists(trace))
        {
            using var probe = Start(game, ["--headless", "--scene", "Menu", "--seconds", "1", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--trace", trace, "--data-dir", data]);
            probe.WaitForExit();
            if (probe.ExitCode != 0) throw new InvalidOperationException($"the headless menu on seed {seed} ended with {probe.ExitCode}");
        }
        if (File.ReadAllText(trace).Contains("\"MenuBalloon\"", StringComparison.Ordinal) == withBalloon) return seed.ToString(CultureInfo.InvariantCulture);
    }
    throw new InvalidOperationException($"no seed up to 64 shows the menu {(withBalloon ? "with" : "without")} its balloon");
}

// Starts a program; with untilFrameShown, returns once it says its first frame is on screen.
static Process Start(string program, string[] arguments, bool untilFrameShown = false)
{
    var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in arguments) info.ArgumentList.Add(a);
    var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
    if (untilFrameShown)
    {
        for (string? line = process.StandardOutput.ReadLine(); ; line = process.StandardOutput.ReadLine())
        {
            if (line is null) throw new InvalidOperationException($"{program} ended before showing a frame");
            if (line.Contains("frame shown", StringComparison.Ordinal)) break;
        }
    }
    _ = process.StandardOutput.ReadToEndAsync();
    _ = process.StandardError.ReadToEndAsync();
    return process;
}
