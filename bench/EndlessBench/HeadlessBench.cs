using System.Diagnostics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Physics;
using Cloudhook.Game;

namespace Cloudhook.Bench.Endless;

/// <summary>What the headless half measured: the autoplayed run and a bare world stepped as often.</summary>
internal sealed record HeadlessResult(
    PhysicsStepStatistics GameSteps, PhysicsStepStatistics BareSteps,
    TimeSummary GameFrames, TimeSummary BareFrames,
    RunProbe Game, RunProbe Bare, TimeSpan GameWall);

/// <summary>
/// The endless run without a window, exactly as <c>cloudhook --headless --autoplay --seed N</c> plays it, with the
/// physics solver timed; then an empty <see cref="Runtime"/> stepping the same number of times, as the floor.
/// </summary>
internal static class HeadlessBench
{
    public static HeadlessResult Run(BenchOptions options, BenchWorlds worlds)
    {
        WarmUpGame(options, worlds);
        var (gameSteps, gameFrames, game, wall) = MeasureGame(options, worlds);
        var (bareSteps, bareFrames, bare) = MeasureBareWorld(options, gameSteps.Count);
        return new HeadlessResult(gameSteps, bareSteps, gameFrames, bareFrames, game, bare, wall);
    }

    /// <summary>A throwaway world of the same game, played for the warm-up time; a crash starts it over.</summary>
    private static void WarmUpGame(BenchOptions options, BenchWorlds worlds)
    {
        var runtime = worlds.CreateGame(options.Scene, options.Seed, options.Width, options.Height);
        var host = new HeadlessHost(runtime, 60) { Driver = new Autoplayer() };
        GameSetup.Start(runtime, options.Scene);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < BenchOptions.WarmUp)
        {
            host.Frame();
            if (runtime.Clock.TimeScale == 0)
            {
                host.Driver = new Autoplayer();
                GameSetup.Start(runtime, options.Scene);
            }
        }
    }

    private static (PhysicsStepStatistics, TimeSummary, RunProbe, TimeSpan) MeasureGame(BenchOptions options, BenchWorlds worlds)
    {
        var runtime = worlds.CreateGame(options.Scene, options.Seed, options.Width, options.Height);
        var keeper = new RunKeeper(options.Scene, new Autoplayer());
        var host = new HeadlessHost(runtime, 60) { Driver = keeper.Bot };
        GameSetup.Start(runtime, options.Scene);
        var frames = new FrameTimes(options.Frames);
        var probe = new RunProbe(options.Minutes);
        var before = runtime.Physics.StepStatistics;
        probe.Begin(runtime, keeper);
        long started = Stopwatch.GetTimestamp();
        for (int i = 0; i < options.Frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Frame();
            frames.AddTicks(Stopwatch.GetTimestamp() - t);
            if (keeper.AfterFrame(runtime)) host.Driver = keeper.Bot;
            probe.AfterFrame(runtime, i + 1);
        }
        // The probe's collections sit between frames, outside every frame's timing, but inside this wall figure.
        var wall = Stopwatch.GetElapsedTime(started);
        return (runtime.Physics.StepStatistics - before, frames.Summary(), probe, wall);
    }

    /// <summary>A world with nothing in it, warmed up the same way, stepped until it has run <paramref name="steps"/> steps.</summary>
    private static (PhysicsStepStatistics, TimeSummary, RunProbe) MeasureBareWorld(BenchOptions options, long steps)
    {
        var runtime = new Runtime();
        var host = new HeadlessHost(runtime, 60);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < BenchOptions.WarmUp) host.Frame();

        // A frame takes one step or none at 60 frames a second, so the game's frame count always suffices;
        // the few extra cover a different phase of the step accumulator after the warm-up.
        var frames = new FrameTimes(options.Frames + 8);
        var probe = new RunProbe(options.Minutes);
        var before = runtime.Physics.StepStatistics;
        probe.Begin(runtime, keeper: null);
        for (int i = 0; (runtime.Physics.StepStatistics - before).Count < steps && !frames.Full; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Frame();
            frames.AddTicks(Stopwatch.GetTimestamp() - t);
            probe.AfterFrame(runtime, i + 1);
        }
        return (runtime.Physics.StepStatistics - before, frames.Summary(), probe);
    }
}
