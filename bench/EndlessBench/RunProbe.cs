using Cloudhook.Engine.Core;
using Cloudhook.Game.Swing;

namespace Cloudhook.Bench.Endless;

/// <summary>Memory and world size at one minute of a run.</summary>
/// <param name="Minute">Simulated minutes since the run began.</param>
/// <param name="HeapBytes">Managed heap after a full collection at that moment.</param>
/// <param name="AllocatedBytes">Bytes allocated by the process since it started.</param>
/// <param name="AllocatedPerSecond">Bytes allocated per simulated second over the minute before.</param>
/// <param name="Objects">Objects in the world.</param>
/// <param name="Bodies">Native bodies in the physics world.</param>
/// <param name="Distance">The run's distance so far (the controller's score), metres.</param>
internal readonly record struct MemorySample(int Minute, long HeapBytes, long AllocatedBytes, double AllocatedPerSecond,
    int Objects, int Bodies, float Distance);

/// <summary>
/// Watches one measured run frame by frame, between frames: the memory figures at the chosen minutes, and the
/// crashes. A crash brings up the continue offer and stops time, so what follows it is a paused world; the report
/// has to say so rather than pass those frames off as play.
/// </summary>
internal sealed class RunProbe
{
    private readonly int _minutes;
    private readonly int[] _sampleMinutes;
    private readonly long[] _allocatedAtMinute;
    private readonly float[] _distanceAtMinute;
    private int _minutesDone;
    private readonly MemorySample[] _samples;
    private int _sampleCount;
    private SwingScript? _controller;
    private RunKeeper? _keeper;
    private int _earlierCrashes;
    private float _earlierDistance;
    private double _startTime;
    private long _excluded;

    /// <param name="minutes">Length of the run in simulated minutes; memory is sampled at minute 1 and at the last.</param>
    public RunProbe(int minutes)
    {
        _minutes = minutes;
        _sampleMinutes = minutes > 1 ? new[] { 1, minutes } : new[] { 1 };
        _allocatedAtMinute = new long[minutes + 1];
        _distanceAtMinute = new float[minutes + 1];
        _samples = new MemorySample[_sampleMinutes.Length];
    }

    public IReadOnlyList<MemorySample> Samples => new ArraySegment<MemorySample>(_samples, 0, _sampleCount);

    public int Crashes { get; private set; }
    public int Taps => _keeper is { } k ? k.EarlierTaps + k.Bot.Taps : 0;

    /// <summary>Times the run was started over because it had stalled.</summary>
    public int Restarts => _keeper?.Restarts ?? 0;

    /// <summary>Simulated seconds into the run of the first crash, and the distance it reached.</summary>
    public (double Time, float Distance)? FirstCrash { get; private set; }

    /// <summary>Simulated seconds into the run when time first stood still (the continue offer, the end screen).</summary>
    public double? TimeStoppedAt { get; private set; }

    /// <summary>Measured frames in which time stood still: offers, videos, end screens, not play.</summary>
    public int StoppedFrames { get; private set; }

    public float Distance { get; private set; }

    /// <summary>The distance at the end of each simulated minute so far: a run that stops gaining shows here.</summary>
    public ReadOnlySpan<float> DistanceByMinute => _distanceAtMinute.AsSpan(1, _minutesDone);
    public int Errors { get; private set; }

    /// <summary>Bytes allocated per simulated second in each whole minute so far, the bench's own left out.</summary>
    public double[] AllocatedPerSecondByMinute()
    {
        var rates = new double[_minutesDone];
        for (int m = 1; m <= _minutesDone; m++) rates[m - 1] = (_allocatedAtMinute[m] - _allocatedAtMinute[m - 1]) / 60.0;
        return rates;
    }

    /// <summary>Bytes allocated per simulated second over every whole minute so far.</summary>
    public double AllocatedPerSecondOverall =>
        _minutesDone == 0 ? 0 : (_allocatedAtMinute[_minutesDone] - _allocatedAtMinute[0]) / (60.0 * _minutesDone);

    /// <summary>Call between frames, just before the first measured one; a world with no game has no run to keep.</summary>
    public void Begin(Runtime runtime, RunKeeper? keeper)
    {
        _startTime = runtime.Clock.RealTime;
        _keeper = keeper;
        _controller = null;
        runtime.Log.Written += entry =>
        {
            if (entry.Level == Engine.Platform.LogLevel.Error) Errors++;
        };
        _allocatedAtMinute[0] = GC.GetTotalAllocatedBytes(precise: true);
    }

    /// <summary>Bytes the bench allocated between frames for its own measuring, left out of the run's figures.</summary>
    public void Exclude(long bytes) => _excluded += bytes;

    /// <summary>Call after each measured frame; <paramref name="frames"/> counts the measured frames done so far.</summary>
    public void AfterFrame(Runtime runtime, int frames)
    {
        // An empty world has no controller to look for, and looking allocates an enumerator per object every frame.
        if (_keeper is not null && _controller is not { IsAlive: true })
        {
            // Whichever way a run began again (the end screen's restart, or the keeper's), its distance adds on.
            _earlierCrashes = Crashes;
            _earlierDistance = Distance;
            _controller = runtime.FindFirst<SwingScript>();
        }
        double now = runtime.Clock.RealTime - _startTime;
        if (_controller is { } c)
        {
            Distance = _earlierDistance + c.score;
            int crashes = _earlierCrashes + (int)c.gameover;
            if (crashes > Crashes && FirstCrash is null) FirstCrash = (now, c.score);
            Crashes = crashes;
        }
        if (runtime.Clock.TimeScale == 0)
        {
            TimeStoppedAt ??= now;
            StoppedFrames++;
        }

        if (frames % BenchOptions.FramesPerMinute != 0) return;
        int minute = frames / BenchOptions.FramesPerMinute;
        if (minute > _minutes) return;
        // Read the allocation count first: the collection below must not be charged to the run.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - _excluded;
        _allocatedAtMinute[minute] = allocated;
        _distanceAtMinute[minute] = Distance;
        _minutesDone = minute;
        if (Array.IndexOf(_sampleMinutes, minute) < 0) return;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(forceFullCollection: false);
        double perSecond = (allocated - _allocatedAtMinute[minute - 1]) / 60.0;
        _samples[_sampleCount++] = new MemorySample(minute, heap, allocated, perSecond,
            runtime.Objects.Count, runtime.Physics.BodyCount, Distance);
    }
}
