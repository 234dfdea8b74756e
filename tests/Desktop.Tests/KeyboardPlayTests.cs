using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Game;
using Cloudhook.Game.Swing;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// The game played with keys alone, the way a player without a mouse would: hook mode for the figure, the button
/// focus for every screen, Escape for pause. The keys go in as a host feeds them, and the run is recorded; the
/// recording is an input script that the command line replays to the very same trace.
/// </summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-keys-tests", Guid.NewGuid().ToString("N"));

    public KeyboardPlayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const long Seed = 3;

    [Fact]
    public void A_whole_run_plays_with_the_keyboard_alone_and_its_recording_replays_to_the_same_trace()
    {
        var failures = new List<string>();
        var runtime = NewRuntime("SampleScene", "live", failures);
        string liveTrace = Path.Combine(_dir, "live.jsonl"), script = Path.Combine(_dir, "keys.txt");
        var recording = new StreamWriter(script);
        var trace = new TraceWriter(new StreamWriter(liveTrace), runtime);
        var host = new HeadlessHost(runtime) { Recorder = new InputRecorder(recording) };
        GameSetup.Start(runtime, "SampleScene");
        var player = new KeyPlayer(runtime);

        // Hook mode: Space jumps, shoots the rope at the anchor the bot's rule picks, and lets go.
        RunUntil(host, () => player.TorsoX > 300, 120, "the figure swings past x = 300", player.Play);
        Assert.True(player.Hooks >= 5, $"only {player.Hooks} hooks");

        // Escape pauses through the pause button; Enter presses the focused (first) button, resume.
        runtime.Input.PressBack();
        host.Frames(3);
        Assert.True(Active(runtime, "HUD/PauseScreen"));
        Assert.Equal(0, runtime.Clock.TimeScale);
        runtime.Keys.Press(Key.Enter);
        host.Frames(3);
        Assert.False(Active(runtime, "HUD/PauseScreen"));
        Assert.Equal(1, runtime.Clock.TimeScale);
        float resumedAt = player.TorsoX;
        host.Frames(30);
        Assert.NotEqual(resumedAt, player.TorsoX);

        // The arrows reach "no thanks" on the offer and Enter takes it.
        // One more Space lets go of the rope; then hands off: the figure falls and the offer comes.
        var rig = runtime.FindFirst<ISwingRig>()!;
        RunUntil(host, () => rig.IsInSwing, 5, "a rope to let go of", player.Play);
        host.Frames(6);
        runtime.Keys.Press(Key.Space);
        host.Frames(4);
        Assert.False(rig.IsInSwing);
        RunUntil(host, () => Active(runtime, "HUD/GoCanvas"), 60, "the continue offer after a crash");
        host.Frames(5);
        runtime.Keys.Press(Key.Down); // the first arrow lands on the top button
        host.Frame();
        runtime.Keys.Press(Key.Down);
        host.Frame();
        Assert.Equal("NoThanks", runtime.Ui.Focus.Focused?.GameObject.Name);
        runtime.Keys.Press(Key.Enter);
        RunUntil(host, () => Active(runtime, "HUD/GameOverScreen"), 10, "the end card");

        // The end card: down to its menu button, and the menu it leads to (the endless run, while no menu scene ships).
        runtime.Keys.Press(Key.Up);
        host.Frame();
        runtime.Keys.Press(Key.Down);
        host.Frame();
        Assert.Equal("MenuButton", runtime.Ui.Focus.Focused?.GameObject.Name);
        int loads = 0;
        runtime.SceneLoaded += _ => loads++;
        runtime.Keys.Press(Key.Enter);
        RunUntil(host, () => loads > 0, 10, "the menu button's scene load");
        host.Frames(10);
        Assert.True(runtime.HasScene("Menu") ? runtime.ActiveSceneName == "Menu" : runtime.Log.Contains("Scene 'Menu' is not in this build; loading 'SampleScene' in its place"));

        trace.WriteEnd();
        trace.Dispose();
        host.Recorder!.Dispose();
        recording.Dispose();
        Assert.Empty(failures);
        Assert.DoesNotContain(File.ReadLines(script), l => l.Contains("press", StringComparison.Ordinal));

        string replayTrace = Path.Combine(_dir, "replay.jsonl");
        string seconds = runtime.Clock.RealTime.ToString("R", CultureInfo.InvariantCulture);
        var stderr = new StringWriter();
        Assert.Equal(0, Cli.Run(["--headless", "--scene", "SampleScene", "--input", script, "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds, "--trace", replayTrace, "--data-dir", Path.Combine(_dir, "replay")], TextWriter.Null, stderr));
        Assert.Equal(File.ReadAllLines(liveTrace), File.ReadAllLines(replayTrace));
    }

    [Fact]
    public void A_level_plays_to_its_finish_line_with_the_keyboard_alone_and_focus_loss_pauses_it()
    {
        var failures = new List<string>();
        var runtime = NewRuntime("L1", "level", failures);
        var host = new HeadlessHost(runtime);
        GameSetup.Start(runtime, "L1");
        var player = new KeyPlayer(runtime);
        var finish = runtime.Find("FinishLine")!.GetComponent<Cloudhook.Game.Levels.FinishLvl>()!;

        RunUntil(host, () => player.TorsoX > 60, 60, "the figure swings past x = 60", player.Play);
        runtime.SetFocus(false);
        host.Frames(2);
        Assert.True(Active(runtime, "HUD/PauseScreen"));
        Assert.Equal(0, runtime.Clock.TimeScale);
        runtime.SetFocus(true);
        host.Frames(2);
        Assert.Equal(0, runtime.Clock.TimeScale);
        runtime.Keys.Press(Key.Enter);
        host.Frames(3);
        Assert.False(Active(runtime, "HUD/PauseScreen"));
        Assert.Equal(1, runtime.Clock.TimeScale);

        RunUntil(host, () => finish.next, 120, "the finish line", player.Play);
        Assert.True(player.Hooks >= 5, $"only {player.Hooks} hooks");
        Assert.Empty(failures);
    }

    [Fact]
    public void A_recorded_autoplayed_run_replays_to_the_same_end_snapshot()
    {
        string record = Path.Combine(_dir, "rec", "bot.txt"), a = Path.Combine(_dir, "a.jsonl"), b = Path.Combine(_dir, "b.jsonl");
        var stdout = new StringWriter();
        Assert.Equal(0, Cli.Run(["--headless", "--scene", "SampleScene", "--autoplay", "--seconds", "90", "--seed", "4", "--record", record,
            "--trace", a, "--data-dir", Path.Combine(_dir, "d1")], stdout, TextWriter.Null));
        Assert.Contains("input lines recorded to", stdout.ToString());
        var lines = File.ReadAllLines(record);
        Assert.StartsWith("# cloudhook input recorded; replay with: --input bot.txt --seed 4 --scene SampleScene", lines[0]);
        Assert.True(lines.Count(l => l.Contains(" press ", StringComparison.Ordinal)) > 20);

        Assert.Equal(0, Cli.Run(["--headless", "--scene", "SampleScene", "--input", record, "--seconds", "90", "--seed", "4",
            "--trace", b, "--data-dir", Path.Combine(_dir, "d2")], TextWriter.Null, TextWriter.Null));
        Assert.Equal(File.ReadAllLines(a)[^1], File.ReadAllLines(b)[^1]);
    }

    /// <summary>A seeded world on the shipped content whose behaviour failures land in the list given.</summary>
    private Runtime NewRuntime(string scene, string data, List<string> failures)
    {
        var runtime = GameSetup.CreateRuntime(new GameOptions
        {
            Scene = scene, DataDirectory = Path.Combine(_dir, data), Seed = Seed, AutoCloseAds = true,
            Environment = new Dictionary<string, string>(),
        });
        runtime.BehaviourFailed += (b, e) => failures.Add($"{b}: {e}");
        return runtime;
    }

    private static bool Active(Runtime runtime, string path) => runtime.Find(path.Split('/')[^1]) is { ActiveInHierarchy: true };

    private static void RunUntil(HeadlessHost host, Func<bool> done, double maxSeconds, string what, Action? beforeFrame = null)
    {
        double end = host.Runtime.Clock.RealTime + maxSeconds;
        while (!done())
        {
            if (host.Runtime.Clock.RealTime > end) throw new Xunit.Sdk.XunitException($"Not within {maxSeconds} s: {what}");
            beforeFrame?.Invoke();
            host.Frame();
        }
    }

    /// <summary>
    /// A player with only a Space bar who watches the figure: jump, let go when the rope leans forward on the
    /// upswing (or has held too long), and ask for a rope shortly after letting go or when falling; a level's prompt
    /// gets its press at once.
    /// </summary>
    private sealed class KeyPlayer(Runtime runtime)
    {
        private int _wait;
        private double _hookedAt, _releasedAt = double.NegativeInfinity;

        public int Hooks { get; private set; }

        private ISwingRig Rig => runtime.FindFirst<ISwingRig>()!;

        public float TorsoX => Rig.torso?.Transform.Position.X ?? 0;

        public void Play()
        {
            if (_wait > 0) { _wait--; return; }
            var rig = Rig;
            // A level's prompt stops time and asks for the touch it names; a pause or another screen is not play.
            bool prompt = rig is lvlSwingScript { PromptWaiting: true };
            if (rig.torso is not { IsAlive: true } torso || torso.GetComponent<Body>() is not { } body || (runtime.Clock.TimeScale == 0 && !prompt)) return;
            double now = runtime.Clock.FixedTime;
            Vector2 t = torso.Transform.Position2, v = body.Velocity;
            bool press;
            if (!body.IsDynamic || prompt) press = true;
            else if (rig.IsInSwing)
            {
                Vector2 anchor = rig.currentswing is { IsAlive: true } rope ? rope.Transform.Position2 : rig.TouchedPos;
                float length = Vector2.Distance(t, anchor);
                press = (v.X > 2 && v.Y > 0.5f && t.X - anchor.X > length * 0.6f) || now - _hookedAt > 3;
                if (press) _releasedAt = now;
            }
            else
            {
                press = now - _releasedAt > 0.3 || v.Y < -6;
                if (press) { _hookedAt = now; Hooks++; }
            }
            if (!press) return;
            runtime.Keys.Press(Key.Space);
            _wait = 5;
        }
    }
}
