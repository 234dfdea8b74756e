using System.Diagnostics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game;
using Cloudhook.Game.Levels;

namespace Cloudhook.Bench.Endless;

/// <summary>What the headless half measured: the autoplayed run, and bare copies of its physics world taken during it.</summary>
/// <param name="GameSteps">Each of the run's fixed steps, timed whole by the engine (FixedUpdates, Aether, contacts, syncing).</param>
/// <param name="BareSteps">Each timed step of the bare copies.</param>
/// <param name="Copies">How many times the live world was copied and stepped bare.</param>
/// <param name="CopiedBodies">Mean bodies per copy (the live world's native body count).</param>
internal sealed record HeadlessResult(
    TimeSummary GameSteps, TimeSummary BareSteps, int Copies, double CopiedBodies,
    TimeSummary GameFrames, RunProbe Game, TimeSpan GameWall);

/// <summary>
/// The endless run without a window, exactly as <c>cloudhook --headless --autoplay --seed N</c> plays it, with each
/// fixed step timed whole. Every <see cref="CopyEveryFrames"/> frames, between two frames, the live world's bodies,
/// fixtures and joints are copied into a bare Aether world and stepped alone: the floor is measured in the same run,
/// interleaved with what it is the floor of, so both see the same machine.
/// </summary>
internal static class HeadlessBench
{
    /// <summary>Ten simulated seconds between copies: 360 in an hour, each a simulated second of bare steps.</summary>
    private const int CopyEveryFrames = 600;

    public static HeadlessResult Run(BenchOptions options, BenchWorlds worlds)
    {
        WarmUpGame(options, worlds);
        return MeasureGame(options, worlds);
    }

    /// <summary>A throwaway world of the same game, played (and copied) for the warm-up time; a crash starts it over.</summary>
    private static void WarmUpGame(BenchOptions options, BenchWorlds worlds)
    {
        var runtime = worlds.CreateGame(options.Scene, options.Seed, options.Width, options.Height);
        var host = new HeadlessHost(runtime, 60) { Driver = new LevelAutoplayer() };
        GameSetup.Start(runtime, options.Scene);
        var scratch = new FrameTimes(BareWorldClone.TimedSteps);
        var clock = Stopwatch.StartNew();
        for (int frame = 1; clock.Elapsed < BenchOptions.WarmUp; frame++)
        {
            host.Frame();
            if (runtime.Clock.TimeScale == 0)
            {
                host.Driver = new LevelAutoplayer();
                GameSetup.Start(runtime, options.Scene);
            }
            if (frame % 60 == 0)
            {
                scratch.Clear();
                BareWorldClone.Measure(runtime.Physics, runtime.Clock.FixedDeltaTime, scratch);
            }
        }
    }

    private static HeadlessResult MeasureGame(BenchOptions options, BenchWorlds worlds)
    {
        var runtime = worlds.CreateGame(options.Scene, options.Seed, options.Width, options.Height);
        var keeper = new RunKeeper(options.Scene, new LevelAutoplayer());
        var host = new HeadlessHost(runtime, 60) { Driver = keeper.Bot };
        GameSetup.Start(runtime, options.Scene);
        var frames = new FrameTimes(options.Frames);
        // A frame takes one step or none at 60 frames a second; the few extra cover the accumulator's phase.
        var steps = new FrameTimes(options.Frames + 8);
        int copies = options.Frames / CopyEveryFrames;
        var bareSteps = new FrameTimes(copies * BareWorldClone.TimedSteps);
        long copiedBodies = 0;
        var probe = new RunProbe(options.Minutes);
        probe.Begin(runtime, keeper);
        var before = runtime.FixedStepStatistics;
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < options.Frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Frame();
            frames.AddTicks(Stopwatch.GetTimestamp() - t);
            var after = runtime.FixedStepStatistics;
            var taken = after - before;
            if (taken.Count == 1) steps.AddTicks(taken.Ticks);
            before = after;
            if (keeper.AfterFrame(runtime)) host.Driver = keeper.Bot;
            probe.AfterFrame(runtime, i + 1);
            if ((i + 1) % CopyEveryFrames != 0) continue;
            // The copy's garbage is the bench's, not the run's: it is left out of the allocation figures.
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            copiedBodies += BareWorldClone.Measure(runtime.Physics, runtime.Clock.FixedDeltaTime, bareSteps);
            probe.Exclude(GC.GetTotalAllocatedBytes(precise: true) - allocated);
            // The live world's statistics did not move while the copy ran, but read them afresh all the same.
            before = runtime.FixedStepStatistics;
        }
        // The probe's collections and the copies sit between frames, outside every frame's timing, but inside this wall figure.
        var wall = Stopwatch.GetElapsedTime(started);
        return new HeadlessResult(steps.Summary(), bareSteps.Summary(), copies, copies > 0 ? (double)copiedBodies / copies : 0,
            frames.Summary(), probe, wall);
    }
}
