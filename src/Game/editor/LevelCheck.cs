using System.Globalization;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Editor;

/// <summary>
/// "CHECK": the good player (<see cref="PlayerModel.Good"/>) sits at a level once per seed, on worker threads, each
/// sitting a headless world of its own, while the editor's frames go on; the editor reads the progress each frame and
/// the result at the end. The finishes give the par by the rule every shipped level's par comes from
/// (<see cref="ParRule"/>), and seed s plays the sitting the level bench plays with seed s.
/// </summary>
public sealed class LevelCheck
{
    /// <summary>
    /// Sittings a check plays: the level bench's sixty, so a check on a shipped level gives its par exactly; a shipped
    /// level's sixty take about two seconds on half the cores.
    /// </summary>
    public const int DefaultSeeds = 60;

    private readonly Sitting?[] _sittings;
    private int _done;
    private readonly CancellationTokenSource _stop = new();
    private Action? _beforeSitting;

    private LevelCheck(int seeds) => _sittings = new Sitting?[seeds];

    /// <summary>Sittings, one per seed (seeds 1 to this).</summary>
    public int Seeds => _sittings.Length;

    public int Total => Seeds;
    public int Done => Volatile.Read(ref _done);
    public float Progress => Total == 0 ? 1 : (float)Done / Total;
    public bool Complete => Done >= Total || Failure is not null;

    /// <summary>Why the check could not run, or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>The sittings played so far, in seed order; the sitting with seed s is at s - 1 once played.</summary>
    public IReadOnlyList<Sitting?> Sittings
    {
        get { lock (_sittings) return _sittings.ToArray(); }
    }

    public int Finished => Sittings.Count(s => s is { Finished: true });

    /// <summary>The par the finishes give, or none when nothing finished (or the check is not through).</summary>
    public (int Seconds, int Ropes)? Par => Complete && Failure is null ? ParRule.From(Sittings.OfType<Sitting>()) : null;

    /// <summary>The finishing times, quickest first.</summary>
    public float[] Times() => Sittings.OfType<Sitting>().Where(s => s.Finished).Select(s => s.Seconds).Order().ToArray();

    public void Cancel() => _stop.Cancel();

    /// <param name="beforeSitting">Called on the worker before each sitting; it may block to hold the check mid-way.</param>
    public static LevelCheck Start(LevelFile level, string contentDirectory, int seeds = DefaultSeeds, Action? beforeSitting = null)
    {
        var check = new LevelCheck(seeds) { _beforeSitting = beforeSitting };
        _ = Task.Run(() => check.Run(level, contentDirectory));
        return check;
    }

    /// <summary>The good player's sitting at <paramref name="level"/> with one seed, as a check plays it.</summary>
    public static Sitting Sit(LevelFile level, string contentDirectory, string dataDirectory, long seed)
    {
        var runtime = LevelSession.NewWorld(seed, dataDirectory, contentDirectory);
        var levels = runtime.GetService<OwnLevels>() ?? throw new InvalidOperationException("the content has no level template");
        string scene = levels.Add(level, "check.json", SceneNames.Menu, fromEditor: false);
        try
        {
            return LevelSession.Play(runtime, scene, PlayerModel.Good, seed);
        }
        finally
        {
            GameSetup.Stop(runtime);
        }
    }

    private void Run(LevelFile level, string contentDirectory)
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Parallel.For(1, Seeds + 1, new ParallelOptions { CancellationToken = _stop.Token, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, s =>
            {
                _beforeSitting?.Invoke();
                var sitting = Sit(level, contentDirectory, Path.Combine(data, s.ToString(CultureInfo.InvariantCulture)), s);
                lock (_sittings) _sittings[s - 1] = sitting;
                Interlocked.Increment(ref _done);
            });
        }
        catch (OperationCanceledException)
        {
            Failure = "stopped";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failure = (e is AggregateException { InnerException: { } inner } ? inner : e).Message;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
