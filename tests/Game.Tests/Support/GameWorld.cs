using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Tests.Support;

/// <summary>
/// A real game world on the shipped content, headless, seeded, with its own data folder: what a test drives.
/// A behaviour that throws while the world runs fails the test when the world is disposed, unless the test called
/// <see cref="ExpectBehaviourFailures"/>: the runtime logs such an exception and plays on, so it is easy to miss.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly string _dataDir;
    private bool _failuresExpected;

    public GameWorld(string? scene = "SampleScene", long seed = 1, string? dataDir = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<Runtime>? beforeStart = null,
        string? contentDirectory = null)
    {
        _dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        OwnsDataDir = dataDir is null;
        Runtime = GameSetup.CreateRuntime(new GameOptions
        {
            Scene = scene,
            DataDirectory = _dataDir,
            Seed = seed,
            Environment = environment ?? new Dictionary<string, string>(),
            AutoCloseAds = true,
            ContentDirectory = contentDirectory,
        });
        Runtime.BehaviourFailed += (b, e) => Failures.Add($"{b}: {e}");
        beforeStart?.Invoke(Runtime);
        GameSetup.Start(Runtime, scene);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public string DataDirectory => _dataDir;
    public bool OwnsDataDir { get; }

    /// <summary>Every exception a behaviour threw; any left unexpected fail the test on dispose.</summary>
    public List<string> Failures { get; } = new();

    /// <summary>Says this test makes behaviours throw on purpose, so <see cref="Failures"/> is its to check.</summary>
    public void ExpectBehaviourFailures() => _failuresExpected = true;

    public Log Log => Runtime.Log;

    public SwingScript Endless => Runtime.Find("Scripts Holder")!.GetComponent<SwingScript>()!;

    public GameObject Torso => Runtime.Find("Torso")!;

    public Body TorsoBody => Torso.GetComponent<Body>()!;

    public void Seconds(double s) => Host.RunSeconds(s);

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Runs frames until the condition holds; fails the test if it does not within the time given.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what)
    {
        double end = Runtime.Clock.RealTime + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.RealTime > end) throw new Xunit.Sdk.XunitException($"Not within {maxSeconds} s: {what}");
            Host.Frame();
        }
    }

    /// <summary>The simulated time of the first log line with this text after <paramref name="after"/>, if any.</summary>
    public double? TimeOf(string message, double after = -1) =>
        Log.Entries.Where(e => e.Message == message && e.Time > after).Select(e => (double?)e.Time).FirstOrDefault();

    /// <summary>Lets the figure go (if frozen, or hanging from a rope) and waits for the torso to reach the ground.</summary>
    public void CrashOnce()
    {
        int crashes = Log.Count("SendingGO");
        bool hanging = Runtime.FindFirst<SwingScript>() is { IsInSwing: true } || Runtime.FindFirst<lvlSwingScript>() is { IsInSwing: true };
        if (!TorsoBody.IsDynamic || hanging) Tap(OpenSky);
        RunUntil(() => Log.Count("SendingGO") > crashes, 20, "the torso reaches the ground");
    }

    /// <summary>Runs frames until exactly one more physics step has run (a 60 Hz frame holds at most one 50 Hz step).</summary>
    public void Step()
    {
        long target = Runtime.Clock.StepCount + 1;
        while (Runtime.Clock.StepCount < target) Host.Frame();
    }

    /// <summary>A screen point in the middle of the play area, away from the ignored corner and any button.</summary>
    public Vector2 OpenSky => new(Runtime.Screen.Width * 0.6f, Runtime.Screen.Height * 0.45f);

    public void Tap(Vector2 screen) => Host.Tap(screen);

    public void TapWorld(Vector2 world) => Host.TapWorld(world);

    /// <summary>Waits for saves written behind the frame, as a host does before it exits; then files can be read.</summary>
    public void Flush() => GameSetup.Stop(Runtime);

    public void Dispose()
    {
        // A later world on the same data folder must find what this one saved, as a restart of the game does.
        Flush();
        if (OwnsDataDir)
        {
            try { Directory.Delete(_dataDir, recursive: true); }
            catch (IOException) { }
        }
        if (Failures.Count > 0 && !_failuresExpected)
            throw new Xunit.Sdk.XunitException(
                $"{Failures.Count} behaviour exception(s) during the test:\n" + string.Join("\n", Failures));
    }
}
