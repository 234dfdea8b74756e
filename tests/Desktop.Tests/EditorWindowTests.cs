using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Ui;
using Cloudhook.Game;
using Cloudhook.Game.Editor;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Swing;
using Raylib_cs;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// The editor in a real window with a real pointer: clicks sent through X's test extension place two clouds and the
/// finish, PLAY hands the level to the bot, the finish comes back to the editor, Ctrl+S (real key presses) saves, and
/// the level select's MY LEVELS lists the saved file. Runs in a child process on an X server of its own.
/// </summary>
public sealed class EditorWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;

    [X11Fact]
    public void Two_clouds_and_a_finish_placed_with_the_mouse_play_finish_save_and_show_in_my_levels() =>
        WindowProcess.Scenario(MakeAndShare, output);

    private static void MakeAndShare(string[] _)
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-editor-window", Guid.NewGuid().ToString("N"));
        var runtime = GameSetup.CreateRuntime(new GameOptions { DataDirectory = data, Seed = 1, Width = Width, Height = Height, Environment = new Dictionary<string, string>() });
        EditorSession.Create(runtime, "twoclouds", "Two clouds").ReturnScene = SceneNames.Menu;
        using var mouse = new XPointer();
        var script = new Script(runtime, mouse, data);
        using var stop = new CancellationTokenSource();
        // Set CLOUDHOOK_EDITOR_SHOT to a file name to keep the last frame (the MY LEVELS page) and look at it.
        string? shot = Environment.GetEnvironmentVariable("CLOUDHOOK_EDITOR_SHOT") is { Length: > 0 } keep ? keep : null;
        var options = new WindowOptions(Width, Height, Seconds: null, ScreenshotPath: shot, Title: "Cloudhook editor test",
            Driver: new InLevelsOnly(new LevelAutoplayer()))
        {
            FrameObserver = (_, _) => { if (script.Step()) stop.Cancel(); },
            StopToken = stop.Token,
            RememberSize = false,
        };
        int code = DesktopWindow.Run(options, audio =>
        {
            runtime.Audio.Backend = audio;
            GameSetup.Start(runtime, EditorSession.SceneName);
            return runtime;
        });
        GameSetup.Stop(runtime);
        foreach (var line in runtime.Log.Entries) Console.WriteLine(line.Message);
        Assert.True(script.Failure is null, script.Failure);
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(data, "levels", "twoclouds.json")), "the level was not saved");
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>The bot plays the levels; the editor and the menus are the pointer's.</summary>
    private sealed class InLevelsOnly(ITouchDriver bot) : ITouchDriver
    {
        public Vector2? Next(Runtime runtime) => bot.Next(runtime);
        public bool Drives(Runtime runtime) => runtime.FindFirst<lvlSwingScript>() is not null;
    }

    /// <summary>
    /// One step a frame: each action waits for what it needs to see (a scene, a screen, a log line), bounded by a
    /// count of frames so a lost click fails the test instead of hanging it.
    /// </summary>
    private sealed class Script(Runtime runtime, XPointer mouse, string data)
    {
        private const int MaxFrames = 60 * 60 * 3;
        private readonly IEnumerator<Func<bool>> _steps = Steps(runtime, mouse, data).GetEnumerator();
        private Func<bool>? _waiting;
        private int _frames;
        private int _step;

        public string? Failure { get; private set; }

        /// <summary>True when the script is done (or failed).</summary>
        public bool Step()
        {
            if (++_frames > MaxFrames) { Failure ??= $"the script ran out of frames at step {_step} in scene {runtime.ActiveSceneName}"; return true; }
            try
            {
                if (_waiting is not null && !_waiting()) return false;
                if (!_steps.MoveNext()) return true;
                _step++;
                _waiting = _steps.Current;
                return false;
            }
            catch (Exception e)
            {
                Failure = e.ToString();
                return true;
            }
        }

        private static IEnumerable<Func<bool>> Steps(Runtime runtime, XPointer mouse, string data)
        {
            int wait = 0;
            Func<bool> Frames(int n) { wait = n; return () => --wait <= 0; }
            Func<bool> Until(Func<bool> condition) => condition;

            IEnumerable<Func<bool>> Click(Vector2 engine)
            {
                mouse.MoveTo(engine, Height);
                yield return Frames(3);
                mouse.Button(true);
                yield return Frames(4);
                mouse.Button(false);
                yield return Frames(4);
            }
            Vector2 World(float x, float y) => runtime.MainCamera!.WorldToScreen(new Vector2(x, y), runtime.Screen);
            GameObject? Named(string name) => runtime.Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
            Vector2 Ui(string path) => runtime.Ui.Layout(runtime.FindPath(path) ?? throw new InvalidOperationException($"no {path}")).Centre;

            yield return Until(() => runtime.ActiveSceneName == EditorSession.SceneName && runtime.FindFirst<LevelEditor>() is not null);
            yield return Frames(10);
            var session = EditorSession.Of(runtime)!;
            foreach (var step in Click(World(33, 28))) yield return step;
            foreach (var step in Click(World(52, 28))) yield return step;
            foreach (var step in Click(Ui("EditorHud/Toolbar/finish"))) yield return step;
            foreach (var step in Click(World(56, 10))) yield return step;
            yield return Until(() => session.Draft.Level.Anchors.Count == 3 && session.Draft.Level.FinishX == 56);

            // The bot plays in real frames here, so a run may end in a crash: that comes back to the editor too, and
            // PLAY is pressed again.
            for (int attempt = 0; attempt < 5 && runtime.Log.Count("Level finished: twoclouds") == 0; attempt++)
            {
                foreach (var step in Click(Ui("EditorHud/Actions/Play"))) yield return step;
                yield return Until(() => runtime.ActiveSceneName == OwnLevels.ScenePrefix + "twoclouds");
                yield return Until(() => runtime.ActiveSceneName == EditorSession.SceneName && runtime.FindFirst<LevelEditor>() is not null);
                yield return Frames(10);
            }
            Assert.Equal(1, runtime.Log.Count("Level finished: twoclouds"));
            Assert.Equal((3, 56.0), (session.Draft.Level.Anchors.Count, session.Draft.Level.FinishX));

            // Ctrl held over frames, as fingers hold it: the window reads the modifier when it takes the S.
            mouse.Key(XPointer.ControlL, true);
            yield return Frames(3);
            mouse.Key(XPointer.KeyS, true);
            yield return Frames(3);
            mouse.Key(XPointer.KeyS, false);
            yield return Frames(3);
            mouse.Key(XPointer.ControlL, false);
            yield return Until(() => File.Exists(Path.Combine(data, "levels", "twoclouds.json")));

            foreach (var step in Click(Ui("EditorHud/Actions/Back"))) yield return step;
            yield return Until(() => runtime.ActiveSceneName == SceneNames.Menu);
            yield return Frames(30);
            yield return Until(() => Named("LevelHit") is not null);
            foreach (var step in Click(runtime.Ui.Layout(Named("LevelHit")!).Centre)) yield return step;
            yield return Until(() => runtime.FindPath("LevelSelect/MyLevelsButton") is { ActiveInHierarchy: true });
            yield return Frames(10);
            foreach (var step in Click(Ui("LevelSelect/MyLevelsButton"))) yield return step;
            yield return Until(() => runtime.FindPath("LevelSelect/MyLevels/List/Row0/Title") is { ActiveInHierarchy: true } row
                && row.GetComponent<UiText>()!.Text == "Two clouds");
            yield return Frames(5);
        }
    }

    /// <summary>The X server's pointer and keyboard, moved and pressed through its test extension.</summary>
    private sealed class XPointer : IDisposable
    {
        public const ulong ControlL = 0xffe3, KeyS = 0x73;
        private readonly IntPtr _display = XTest.XOpenDisplay(null);

        public void MoveTo(Vector2 engine, int height)
        {
            var at = Raylib.GetWindowPosition();
            XTest.XWarpPointer(_display, IntPtr.Zero, XTest.XDefaultRootWindow(_display), 0, 0, 0, 0,
                (int)at.X + (int)engine.X, (int)at.Y + height - (int)engine.Y);
            XTest.XSync(_display, false);
        }

        public void Button(bool press)
        {
            XTest.XTestFakeButtonEvent(_display, 1, press, 0);
            XTest.XSync(_display, false);
        }

        public void Key(ulong keysym, bool press)
        {
            XTest.XTestFakeKeyEvent(_display, XTest.XKeysymToKeycode(_display, keysym), press, 0);
            XTest.XSync(_display, false);
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) XTest.XCloseDisplay(_display);
        }
    }
}
