/*
 * Prints the bench's results to the console as fixed-width text tables. Program builds one
 * instance, calls Header before measuring anything, then either Tour or SaveFrame alone, or
 * Headless, Window, Memory and Runs in that order once the runs are over. The printing methods
 * only read finished results, and the options are the only state they share, used for headings.
 * Times arrive in seconds and byte counts raw; the small helpers at the end turn them into text
 * with a unit, so a ratio can be worked out before any rounding.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Cloudhook.Bench.Endless;

/// <summary>The bench's tables: a few rows each, every figure next to the floor it should be read against.</summary>
internal sealed class Report
{
    /// <summary>
    /// Numbers formatted through this culture keep a point as the decimal mark whatever the
    /// machine's locale is.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private readonly BenchOptions _options;

    public Report(BenchOptions options) => _options = options;

    /// <summary>
    /// On Linux and FreeBSD a non-empty DISPLAY or WAYLAND_DISPLAY counts as a display; on other
    /// systems the answer is true without a check. No connection is tried, so a window can still
    /// fail to open after this returns true, and Program handles that through a null result.
    /// </summary>
    public static bool HasDisplay() =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs before any measuring, so the settings and the machine are on the console even when a
    /// later stage ends the program early.
    /// </summary>
    public void Header()
    {
        // A tour plays its own list of scenes, so the single scene option would be the wrong name
        // to print for it.
        string what = _options.Tour ? string.Join(", ", BenchOptions.TourScenes) + " in turn" : _options.Scene;
        Console.WriteLine($"Cloudhook endless bench: {what}, seed {_options.Seed}, {_options.Minutes} min simulated "
                          + $"at 60 frames/s ({_options.Frames} frames), {BenchOptions.WarmUp.TotalSeconds:F0} s real warm-up per phase");
        Console.WriteLine($"{Environment.ProcessorCount} cores, {RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription}");
        Console.WriteLine();
    }

    /// <summary>
    /// Both step summaries come from the same run. Only the first row gets a ratio, since the bare
    /// copy is itself the floor and whole headless frames have none.
    /// </summary>
    public void Headless(HeadlessResult r)
    {
        Console.WriteLine();
        // The label column is 36 wide to match the rows' two-space indent plus 34; the widths here
        // and in Row must change together or the columns drift apart.
        Console.WriteLine($"{"Headless",-36} {"count",7} {"min",10} {"median",10} {"max",10} {"mean",10} {"p99",10} {"median ×",9}");
        // The ratio divides medians, which a few slow steps barely move, unlike the mean or the
        // maximum. Medians of 30 µs and 12 µs print as 2.5.
        Row("fixed step, autoplayed run", r.GameSteps, Ratio(r.GameSteps.Median, r.BareSteps.Median));
        Row("physics step, bare Aether copy", r.BareSteps, "");
        Row("frame, autoplayed run", r.GameFrames, "");
        Console.WriteLine("  (the run's step is the whole fixed step, timed by the engine: every FixedUpdate, the Aether step, the");
        Console.WriteLine("   syncing of transforms and forces around it, the contact hand-out and due timers; the copy is the");
        Console.WriteLine(string.Create(Invariant, $"   live world's bodies, fixtures and joints rebuilt on Aether alone, {r.Copies} times, {r.CopiedBodies:F0} bodies on average,"));
        Console.WriteLine($"   each stepped {BareWorldClone.SettleSteps} steps untimed then {BareWorldClone.TimedSteps} timed at the game's step length;");
        Console.WriteLine($"   frame: the bot, input, every behaviour and the steps; the run took {r.GameWall.TotalSeconds:F1} s real, copies included)");

        static void Row(string name, TimeSummary s, string ratio) =>
            Console.WriteLine($"  {name,-34} {s.Count,7} {Micro(s.Min),10} {Micro(s.Median),10} {Micro(s.Max),10} {Micro(s.Mean),10} {Micro(s.P99),10} {ratio,9}");
    }

    public void Window(WindowResult r)
    {
        Console.WriteLine();
        Console.WriteLine($"{$"Window {_options.Width}x{_options.Height}",-36} {"count",7} {"work min",10} {"median",10} {"max",10} {"p99",10} "
                          + $"{"swap min",10} {"median",10} {"max",10} {"median ×",9} {"p99 ×",7}");
        // The p99 ratio divides two percentiles, each ranked within its own set of frames. It is
        // not the 99th percentile of the frame-by-frame ratios, and the two p99 samples need not
        // belong to the same frame.
        Row("autoplayed run", r.Game, r.GameSwaps, Ratio(r.Game.Median, r.Floor.Median), Ratio(r.Game.P99, r.Floor.P99));
        Row("its vertex streams replayed (floor)", r.Floor, r.FloorSwaps, "", "");
        Console.WriteLine(string.Create(Invariant, $"  vertices per frame, mean: run {r.GameVertices:F0}, floor {r.FloorVertices:F0}"));
        Console.WriteLine("  (work: input, RunFrame and drawing, up to the buffer swap; swap: raylib's EndDrawing alone, timed around it;");
        Console.WriteLine("   the ratios are of work; a frame that leaves the last picture up swaps nothing and counts 0 there;");
        Console.WriteLine("   the floor draws a recorded frame of the run through raylib alone, interleaved frame by frame;");
        Console.WriteLine($"   every frame is recorded and replayed right after it: {r.Recorded} recorded, {r.Empty} drew nothing (the floor counts 0),");
        Console.WriteLine($"   {r.Rejected} not recorded whole; at most {r.MostFlushes} flushes of raylib's batch in one frame, the frame's end included;");
        Console.WriteLine($"   the run's first {r.WarmUpFrames} frames were its warm-up; it took {r.GameWall.TotalSeconds:F1} s real, replays and swaps included)");

        static void Row(string name, TimeSummary s, TimeSummary swap, string medianRatio, string p99Ratio) =>
            Console.WriteLine($"  {name,-34} {s.Count,7} {Milli(s.Min),10} {Milli(s.Median),10} {Milli(s.Max),10} {Milli(s.P99),10} "
                              + $"{Milli(swap.Min),10} {Milli(swap.Median),10} {Milli(swap.Max),10} {medianRatio,9} {p99Ratio,7}");
    }

    /// <summary>One row a scene: the run's frame work and swap beside its replayed floor, min, median and max of each.</summary>
    public void Tour(IReadOnlyList<WindowResult> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"Window {_options.Width}x{_options.Height}, {_options.Minutes} min simulated a scene; frame work (ms) of the run and of its floor, then the swap:");
        Console.WriteLine($"  {"scene",-12} {"frames",7} {"work min",9} {"median",8} {"max",8} {"floor min",9} {"median",8} {"max",8} {"median ×",8} "
                          + $"{"drawn",6} {"work med",8} {"floor",8} {"×",4} {"swap med",8} {"floor",8} {"flushes",7} {"missed",6} {"restarts",8} {"finishes",8}");
        // Two ratios are printed because frames that drew nothing count as 0 in the floor. Once
        // half of the floor's samples are 0, its nearest-rank median is 0 and the first ratio
        // shows "-"; the one over drawn frames alone can still be read.
        foreach (var r in rows)
            Console.WriteLine($"  {r.Scene,-12} {r.Game.Count,7} {Ms(r.Game.Min),9} {Ms(r.Game.Median),8} {Ms(r.Game.Max),8} "
                              + $"{Ms(r.Floor.Min),9} {Ms(r.Floor.Median),8} {Ms(r.Floor.Max),8} {Ratio(r.Game.Median, r.Floor.Median),8} "
                              + $"{r.GameDrawn.Count,6} {Ms(r.GameDrawn.Median),8} {Ms(r.FloorDrawn.Median),8} {Ratio(r.GameDrawn.Median, r.FloorDrawn.Median),4} "
                              + $"{Ms(r.GameSwaps.Median),8} {Ms(r.FloorSwaps.Median),8} {r.MostFlushes,7} {r.Rejected,6} {r.Restarts,8} {r.Finishes,8}");
        Console.WriteLine("  (work: input, RunFrame and drawing, up to the buffer swap; floor: the same frame's vertices, recorded out of");
        Console.WriteLine("   raylib's batch flush by flush and drawn again through raylib alone right after it; flushes: the most in one");
        Console.WriteLine("   frame, its end included; a frame that drew nothing (the picture on screen was its) counts 0 in the floor;");
        Console.WriteLine("   drawn: the measured frames that drew, with the medians of their work and of their replays alone;");
        Console.WriteLine("   missed: frames not recorded whole (no floor for them); the bot plays every scene but the menu; finishes:");
        Console.WriteLine($"   a level left for the next, and started over; restarts: a level started over after {RunKeeper.LevelSeconds:F0} s unfinished,");
        Console.WriteLine($"   the endless run after {RunKeeper.StallSeconds:F0} s without headway)");

        // Leaves the unit out, unlike Milli, because the heading already says ms and the tour's
        // columns are narrower.
        static string Ms(double seconds) => string.Create(Invariant, $"{seconds * 1e3:F3}");
    }

    /// <summary>
    /// Needs at least one pair, as the first is read without a check. That pair is shown frame by
    /// frame, then all pairs go into the table and the closing medians.
    /// </summary>
    public void SaveFrame(IReadOnlyList<(SaveFrameResult Save, SaveFrameResult Card)> pairs)
    {
        var (first, firstCard) = pairs[0];
        Print($"Pair 1: game-over card with the first-ever save ({(first.Saved ? "saved" : "NOT saved")})", first);
        Print("Pair 1: the same card, nothing to save (a high score no run beats)", firstCard);
        var added = new double[pairs.Count];
        var medians = new double[pairs.Count];
        int saved = 0;
        Console.WriteLine();
        Console.WriteLine($"{"Pair",6} {"with save",12} {"without",12} {"difference",12}");
        for (int i = 0; i < pairs.Count; i++)
        {
            var (save, card) = pairs[i];
            // Each run has its own index for the card's frame, so each array is read with the
            // index from its own result.
            double with = save.Frames[save.SaveFrame], without = card.Frames[card.SaveFrame];
            // Positive when the save made the frame longer: 9.0 ms with and 6.5 ms without gives
            // 2.5 ms. Noise can make it negative, which the summary below accepts because it only
            // sorts and adds.
            added[i] = with - without;
            medians[i] = TimeSummary.Of(save.Frames).Median;
            // A run that did not save still keeps its difference in the median, so the count
            // printed below tells how far the result can be relied on.
            if (save.Saved) saved++;
            Console.WriteLine($"{i + 1,6} {Milli(with),12} {Milli(without),12} {Milli(added[i]),12}");
        }
        // The median here is nearest-rank, so an even number of pairs gives the lower of the two
        // middle values: with 4 pairs, the second smallest difference.
        var difference = TimeSummary.Of(added);
        // The yardstick is a typical frame of the runs with a save: the median of each run first,
        // then the median of those.
        double median = TimeSummary.Of(medians).Median;
        Console.WriteLine($"  {saved} of {pairs.Count} runs saved; the card's frame with a save minus the paired frame without, over {pairs.Count} pairs:");
        Console.WriteLine($"  median {Milli(difference.Median)} (min {Milli(difference.Min)}, max {Milli(difference.Max)}), "
                          + string.Create(Invariant, $"{difference.Median / median:F2} of a median frame ({Milli(median)}; goal: at most 0.5)"));
    }

    private static void Print(string title, SaveFrameResult r)
    {
        var all = TimeSummary.Of(r.Frames);
        Console.WriteLine();
        Console.WriteLine($"{title}, at {r.SaveAtSeconds:F1} s simulated; frame work of {all.Count} frames after the warm-up:");
        Console.WriteLine($"  min {Milli(all.Min)}, median {Milli(all.Median)}, p99 {Milli(all.P99)}, max {Milli(all.Max)}");
        // Shows up to two frames on each side of the card's frame, clamped to the array: index 1
        // of a long run lists frames 0 to 3. The format puts a sign on the offsets, from -2 to +2.
        for (int i = Math.Max(0, r.SaveFrame - 2); i <= Math.Min(r.Frames.Length - 1, r.SaveFrame + 2); i++)
            Console.WriteLine($"  {(i == r.SaveFrame ? "card's frame" : $"frame {i - r.SaveFrame:+0;-0}"),-14} {Milli(r.Frames[i]),10}  {Ratio(r.Frames[i], all.Median)}x median");
    }

    public void Memory(HeadlessResult headless, WindowResult? window)
    {
        Console.WriteLine();
        Console.WriteLine($"{"Managed memory",-36} {"heap",10} {"allocated",10} {"per sim s",10} {"objects",8} {"bodies",7} {"distance",9}");
        Rows("headless", headless.Game);
        if (window is not null) Rows("window", window.GameProbe);
        Console.WriteLine("  (heap after a full collection; allocated since the process began, less the bench's own copies; per sim s over the minute before)");
        Rates("headless", headless.Game);
        if (window is not null) Rates("window", window.GameProbe);

        static void Rows(string name, RunProbe probe)
        {
            foreach (var s in probe.Samples)
                Console.WriteLine($"  {$"{name}, minute {s.Minute}",-34} {Bytes(s.HeapBytes),10} {Bytes(s.AllocatedBytes),10} "
                                  + $"{Bytes((long)s.AllocatedPerSecond),10} {s.Objects,8} {s.Bodies,7} {s.Distance,7:F1} m");
        }

        // Two sampled minutes can miss what happens between them (a scene load, a buffer that doubles): every minute counts.
        static void Rates(string name, RunProbe probe)
        {
            // The probe builds a new array on each call, so sorting it in place below leaves the
            // probe's own minute order alone.
            var rates = probe.AllocatedPerSecondByMinute();
            // Without a whole minute there is no first or last rate to read, so nothing is
            // printed.
            if (rates.Length == 0) return;
            Array.Sort(rates);
            // An even count averages the two middle rates, unlike the nearest-rank median of
            // TimeSummary: ten minutes use the fifth and sixth smallest.
            double median = rates.Length % 2 == 1 ? rates[rates.Length / 2] : (rates[rates.Length / 2 - 1] + rates[rates.Length / 2]) / 2;
            Console.WriteLine($"  {name}: allocated per sim s over each of {rates.Length} minute(s): min {Bytes((long)rates[0])}, "
                              + $"median {Bytes((long)median)}, max {Bytes((long)rates[^1])}; over the whole run {Bytes((long)probe.AllocatedPerSecondOverall)}");
        }
    }

    public void Runs(HeadlessResult headless, WindowResult? window)
    {
        Console.WriteLine();
        Run("headless", headless.Game);
        if (window is null) return;
        Run("window", window.GameProbe);
        // Both start a fresh world at clock zero with the same seed and bot, so they should be one and the same run.
        bool same = headless.Game.DistanceByMinute.SequenceEqual(window.GameProbe.DistanceByMinute)
                    && headless.Game.Taps == window.GameProbe.Taps;
        // The distances are compared exactly, with no tolerance, and a different number of minutes
        // also counts as a difference. Crashes and restarts are not compared.
        Console.WriteLine(same
            ? "window and headless played the same run (same distance every minute, same taps)"
            : "window and headless runs differ: the window's loop no longer plays what the headless host plays");
    }

    private static void Run(string name, RunProbe probe)
    {
        Console.WriteLine($"{name}: reached {probe.Distance:F1} m with {probe.Taps} taps, {probe.Crashes} crash(es), "
                          + $"{probe.Restarts} restart(s) after a stall of {RunKeeper.StallSeconds:F0} s, {probe.Errors} error line(s)");
        var byMinute = probe.DistanceByMinute;
        if (byMinute.Length > 0)
        {
            var text = new System.Text.StringBuilder();
            foreach (float d in byMinute) text.Append(Invariant, $" {d:F0}");
            Console.WriteLine($"  distance at each minute (m):{text}");
            // Time still runs and the bot still taps, but the figure is going nowhere: say from when.
            int flatFrom = byMinute.Length;
            while (flatFrom > 1 && Math.Abs(byMinute[flatFrom - 1] - byMinute[flatFrom - 2]) < 5f) flatFrom--;
            // Walks back from the last minute while neighbours differ by less than 5 m. Distances
            // 100, 180, 182, 183 take it from 4 to 2, so the line says "after minute 2". A flat
            // stretch followed by new headway is not reported, because the walk stops at once.
            if (flatFrom < byMinute.Length)
                Console.WriteLine($"  no headway after minute {flatFrom}: the rest of the run is the figure held in place, not the run moving on");
        }
        // This distance is the score of the attempt that crashed, whereas the total in the first
        // line adds up the attempts across restarts.
        if (probe.FirstCrash is { } crash)
            Console.WriteLine($"  first crash at {crash.Time:F1} s simulated, {crash.Distance:F1} m");
        if (probe.TimeStoppedAt is { } stopped)
            Console.WriteLine($"  time first stood still at {stopped:F1} s simulated (continue offer or end screen); "
                              + $"{probe.StoppedFrames} frame(s) in all had time stopped, the rest were play");
    }

    private static string Micro(double seconds) => string.Create(Invariant, $"{seconds * 1e6:F2} µs");
    private static string Milli(double seconds) => string.Create(Invariant, $"{seconds * 1e3:F3} ms");
    /// <summary>
    /// A floor of 0 comes from an empty summary or from frames that drew nothing; it gives "-"
    /// instead of a division by zero.
    /// </summary>
    private static string Ratio(double value, double floor) => floor > 0 ? string.Create(Invariant, $"{value / floor:F1}") : "-";

    /// <summary>
    /// The arms are tried from the top, so the larger unit must come first. 1536 prints as 1.5 KiB,
    /// and anything under 1024 stays in whole bytes.
    /// </summary>
    private static string Bytes(long bytes) => bytes switch
    {
        >= 1 << 20 => string.Create(Invariant, $"{bytes / 1048576.0:F1} MiB"),
        >= 1 << 10 => string.Create(Invariant, $"{bytes / 1024.0:F1} KiB"),
        _ => string.Create(Invariant, $"{bytes} B"),
    };
}
