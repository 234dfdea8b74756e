namespace Cloudhook.Engine.Time;

/// <summary>
/// The one clock of a world. Real time follows the host's frames; scaled time follows real time times
/// <see cref="TimeScale"/>; physics time advances in whole steps of <see cref="FixedDeltaTime"/>.
/// Nothing here reads the wall clock: the host tells it how long each frame took.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>
    /// Length of one physics step, in seconds (0.02: fifty steps a second of scaled time). Raising it makes the
    /// simulation coarser and cheaper: fewer steps, fast bodies tunnel and joints stretch more; lowering it costs
    /// more steps for steadier contacts. Fixed updates, timers and scaled routines run once per step.
    /// </summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// Most scaled time, in seconds, one frame may feed to physics; keeps a stall from becoming a spiral of catch-up
    /// steps. Raising it lets a slow frame run more steps to keep up (up to MaximumCatchUp / FixedDeltaTime); time
    /// beyond it is dropped, so the world runs slow instead.
    /// </summary>
    public float MaximumCatchUp { get; set; } = 0.25f;

    /// <summary>The shared switch every operation sets outright: 0 stops physics, timers and scaled waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>
    /// How fast the game runs under the time scale, above 0 and at most 1 (an assist for players who need time: 0.75
    /// or 0.5). Game code sets <see cref="TimeScale"/> outright to 0 (stop) and 1 (play); this factor redefines what
    /// 1 means without touching those rules, so scaled time advances by real time x time scale x this factor.
    /// Real-time waits, animations and the shake are not slowed.
    /// </summary>
    public float SpeedFactor
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0 ? Math.Min(value, 1f) : 1f;
    }

    private float _speed = 1f;

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds the current frame took.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds of the current frame (or, inside a physics step, the step's length).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : UnscaledDeltaTime * _timeScale * _speed;

    /// <summary>Scaled seconds since the world started, in whole physics steps (timers use it).</summary>
    public double FixedTime { get; private set; }

    /// <summary>Scaled seconds since the world started, advanced each frame (scaled waits count by it).</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Whether this frame advanced <see cref="ScaledTime"/>: not at time scale 0, so scaled waits hold.</summary>
    internal bool ScaledTimeMoved { get; private set; }

    public long FrameCount { get; private set; }
    public long StepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    private double _accumulator;

    /// <summary>
    /// How far scaled time has run into the next physics step, 0 to 1: the share of a step the world is drawn past the
    /// last one. It stands still while time does.
    /// </summary>
    public float StepFraction => FixedDeltaTime > 0 ? (float)Math.Clamp(_accumulator / FixedDeltaTime, 0, 1) : 0f;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        double scaled = realDelta * (double)_timeScale * _speed;
        ScaledTime += scaled;
        ScaledTimeMoved = scaled > 0;
        _accumulator = Math.Min(_accumulator + scaled, MaximumCatchUp);
    }

    /// <summary>Takes one step out of the accumulator if there is one; a tiny epsilon keeps 60 Hz frames from drifting.</summary>
    internal bool TryTakeStep()
    {
        if (_timeScale <= 0) return false;
        if (_accumulator + 1e-9 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        FixedTime += FixedDeltaTime;
        StepCount++;
        return true;
    }
}
