using Cloudhook.Bench.Endless;

// Ten simulated minutes of the autoplayed endless run, in a window and headless, each figure beside a floor measured
// in the same run: frame work against its own vertex streams replayed through raylib alone, the physics step against
// bare Aether copies of the live world; memory at minute 1 and at the end.
//
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/EndlessBench

BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine($"EndlessBench: {e.Message}");
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(BenchOptions.Usage);
    return 0;
}

using var worlds = new BenchWorlds();
var report = new Report(options);
report.Header();

if (options.SaveFrame)
{
    if (!Report.HasDisplay())
    {
        Console.WriteLine("Save frame: no display (run under xvfb-run -a -s \"-screen 0 1920x1080x24\").");
        return 1;
    }
    Console.WriteLine($"Save frame: {options.Width}x{options.Height}, the bot plays, then lets go until the end screen saves ...");
    // One frame of one run against one frame of another is mostly noise: pairs, each run index with and without a
    // save, and the median of their differences.
    var pairs = new List<(SaveFrameResult Save, SaveFrameResult Card)>(options.Repeats);
    for (int i = 0; i < options.Repeats; i++)
    {
        var save = new SaveFrameBench(options, worlds).Run();
        var card = new SaveFrameBench(options, worlds, beatable: false).Run();
        if (save is null || card is null) return 1;
        pairs.Add((save, card));
        Console.WriteLine($"  pair {i + 1} of {options.Repeats}");
    }
    report.SaveFrame(pairs);
    return 0;
}

if (options.Tour)
{
    if (!Report.HasDisplay())
    {
        Console.WriteLine("Tour: no display (run under xvfb-run -a -s \"-screen 0 1920x1080x24\").");
        return 1;
    }
    var rows = new List<WindowResult>();
    foreach (string scene in BenchOptions.TourScenes)
    {
        Console.WriteLine($"Window: {scene}, {options.Width}x{options.Height}, {options.Minutes} min simulated, each frame followed by its replay ...");
        if (new WindowBench(options, worlds, scene).Run() is not { } row) return 1;
        rows.Add(row);
    }
    report.Tour(rows);
    return 0;
}

Console.WriteLine("Headless: warming up, then the run, copied into bare Aether worlds as it goes ...");
var headless = HeadlessBench.Run(options, worlds);

WindowResult? window = null;
if (!options.Window)
{
    Console.WriteLine("Window: skipped (--no-window).");
}
else if (!Report.HasDisplay())
{
    Console.WriteLine("Window: skipped, no display (run under xvfb-run -a -s \"-screen 0 1920x1080x24\").");
}
else
{
    Console.WriteLine($"Window: {options.Width}x{options.Height}, the run (its first {BenchOptions.WarmUp.TotalSeconds:F0} s real are its warm-up), each frame followed by a replay of its recorded vertices ...");
    window = new WindowBench(options, worlds, options.Scene).Run();
}

report.Headless(headless);
if (window is not null) report.Window(window);
report.Memory(headless, window);
report.Runs(headless, window);
return options.Window && window is null && Report.HasDisplay() ? 1 : 0;
