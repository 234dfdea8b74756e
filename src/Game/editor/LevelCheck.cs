using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Editor;

/// <summary>
/// "CHECK": the level bot plays a level on many seeds on worker threads, each attempt a headless world of its own,
/// while the editor's frames go on; the editor reads the progress each frame and the result at the end. The exact
/// bot's run gives the par, by the rule every shipped level's par comes from.
/// </summary>
public sealed class LevelCheck
{
    /// <summary>Simulated seconds an attempt may take before it counts as not finished.</summary>
    public const double AttemptSeconds = 150;

    private readonly object _lock = new();
    private readonly List<float> _times = new();
    private int _done;
    private int _finished;
    private readonly CancellationTokenSource _stop = new();

    private LevelCheck(int seeds) => Seeds = seeds;

    /// <summary>Attempts with a person's reaction time and aim, one per seed; the exact bot's run comes on top.</summary>
    public int Seeds { get; }

    public int Total => Seeds + 1;
    public int Done => Volatile.Read(ref _done);
    public float Progress => Total == 0 ? 1 : (float)Done / Total;
    public bool Complete => Done >= Total || Failure is not null;

    /// <summary>Why the check could not run, or none.</summary>
    public string? Failure { get; private set; }

    public int Finished => Volatile.Read(ref _finished);

    /// <summary>The exact bot's result: null until it ran; its Finished false when it did not reach the finish.</summary>
    public LevelOutcome? Exact { get; private set; }

    /// <summary>The par from the exact bot's run, or none when it did not finish.</summary>
    public (double Seconds, int Ropes)? Par => Exact is { Finished: true } e ? ParRule.From(e.Seconds, e.Ropes) : null;

    public float[] Times()
    {
        lock (_lock) return _times.Order().ToArray();
    }

    public void Cancel() => _stop.Cancel();

    public static LevelCheck Start(LevelFile level, string contentDirectory, int seeds = 12)
    {
        var check = new LevelCheck(seeds);
        _ = Task.Run(() => check.Run(level, contentDirectory));
        return check;
    }

    private void Run(LevelFile level, string contentDirectory)
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Exact = Attempt(level, contentDirectory, Path.Combine(data, "exact"), seed: 1, noise: null);
            Interlocked.Increment(ref _done);
            Parallel.For(1, Seeds + 1, new ParallelOptions { CancellationToken = _stop.Token, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, s =>
            {
                var outcome = Attempt(level, contentDirectory, Path.Combine(data, s.ToString(System.Globalization.CultureInfo.InvariantCulture)), s, 1000 + s);
                if (outcome.Finished)
                {
                    Interlocked.Increment(ref _finished);
                    lock (_lock) _times.Add(outcome.Seconds);
                }
                Interlocked.Increment(ref _done);
            });
        }
        catch (OperationCanceledException)
        {
            Failure = "stopped";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = e.Message;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static LevelOutcome Attempt(LevelFile level, string contentDirectory, string data, long seed, long? noise)
    {
        var runtime = GameSetup.CreateRuntime(new GameOptions
        {
            DataDirectory = data,
            Seed = seed,
            ContentDirectory = contentDirectory,
            AutoCloseAds = true,
            Environment = new Dictionary<string, string>(),
        });
        var levels = runtime.GetService<OwnLevels>() ?? throw new InvalidOperationException("the content has no level template");
        string scene = levels.Add(level, "check.json", SceneNames.Menu, fromEditor: false);
        try
        {
            GameSetup.Start(runtime, scene);
            return LevelTrial.Run(runtime, scene, new LevelAutoplayer(noise), AttemptSeconds);
        }
        finally
        {
            GameSetup.Stop(runtime);
        }
    }
}
