using Cloudhook.Engine.Content;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Platform;
using Cloudhook.Game;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Desktop;

/// <summary>The cloudhook command: parse the command line, then play in a window or run headless.</summary>
public static class Cli
{
    /// <summary>The window's size when the command line gives none.</summary>
    public const int WindowWidth = 1280, WindowHeight = 720;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"cloudhook: {e.Message}");
            stderr.WriteLine("Try 'cloudhook --help'.");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        try
        {
            FileOptions.Check(options);
            if (options.LevelFile is { } level) LevelStart.Check(level, options.ContentDirectory);
            if (options.EditFile is { } edited)
            {
                if (Directory.Exists(edited)) throw FileOptions.Failure("--edit", edited, "is a folder, not a file");
                if (File.Exists(edited) || LevelStart.IsLink(edited)) LevelStart.Check(edited, options.ContentDirectory);
            }
            if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
            {
                stderr.WriteLine($"cloudhook: {noDisplay}");
                return 1;
            }
            ITouchDriver? driver = options.Autoplay ? new Cloudhook.Game.Levels.LevelAutoplayer()
                : options.InputFile is { } file ? InputScript.Parse(ReadInput(file), file)
                : null;
            var log = options.Quiet ? new Log() : ConsoleEcho(stderr);
            // A recording is only worth having with its seed: one is drawn here when none was given, and written down.
            if (options.RecordFile is not null && options.Seed is null) options = options with { Seed = new GameRandom().Seed };
            using var recorder = OpenRecorder(options);
            int code = options.Headless ? HeadlessRunner.Run(options, driver, log, recorder) : RunWindow(options, driver, log, stdout, recorder);
            if (code == 0 && options.ScreenshotFile is { } shot) stdout.WriteLine($"cloudhook: screenshot saved to {Path.GetFullPath(shot)}");
            if (recorder is not null) stdout.WriteLine($"cloudhook: {recorder.Lines} input lines recorded to {Path.GetFullPath(options.RecordFile!)}");
            return code;
        }
        catch (Exception e) when (e is ContentException or LevelFileException or SettingsException or FormatException or IOException
                                       or UnauthorizedAccessException or ArgumentException or InvalidOperationException
                                       or DirectoryNotFoundException)
        {
            stderr.WriteLine($"cloudhook: {e.Message}");
            return 1;
        }
    }

    private static string ReadInput(string file)
    {
        try
        {
            return new System.Text.UTF8Encoding(false).GetString(BoundedFile.ReadOrThrow(file, BoundedFile.DocumentLimit, "input file")).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw FileOptions.Failure("--input", file, e.Message);
        }
    }

    private static InputRecorder? OpenRecorder(LaunchOptions o)
    {
        if (o.RecordFile is not { } path) return null;
        StreamWriter writer;
        try { writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw FileOptions.Failure("--record", path, e.Message); }
        var replay = new List<string> { "--seed", o.Seed!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (o.Scene is { } scene) replay.AddRange(["--scene", scene]);
        if (o.LevelFile is { } level) replay.AddRange(["--level", level]);
        if (o.Width is { } w && o.Height is { } h) replay.AddRange(["--size", $"{w}x{h}"]);
        else if (o.Headless) replay.AddRange(["--size", "1920x1080"]);
        else replay.AddRange(["--size", $"{WindowWidth}x{WindowHeight}"]);
        return new InputRecorder(writer, [$"cloudhook input recorded; replay with: --input {Path.GetFileName(path)} {string.Join(' ', replay)}"]);
    }

    /// <summary>A log whose warnings and errors also reach the console from the first line on, start-up included
    /// (a damaged preferences file is found before any window or trace exists).</summary>
    private static Log ConsoleEcho(TextWriter stderr)
    {
        var log = new Log();
        log.Written += entry =>
        {
            if (entry.Level >= LogLevel.Warning)
                stderr.WriteLine($"cloudhook: {entry.Level.ToString().ToLowerInvariant()}: {entry.Message}");
        };
        return log;
    }

    private static int RunWindow(LaunchOptions options, ITouchDriver? driver, Log log, TextWriter stdout, InputRecorder? recorder)
    {
        // Settings, saves and content are parsed on the thread pool while the window opens; the world only needs its
        // audio backend and first scene once it is there. A plain start's first scenes show no level, so the shipped
        // levels are read once the first frame is up (see GameSetup.AfterFrame).
        bool levelsLater = options.Scene is null && options.LevelFile is null && options.EditFile is null;
        var prepared = Task.Run(() =>
        {
            var runtime = GameSetup.CreateRuntime(HeadlessRunner.ToGameOptions(options, options.Width ?? WindowWidth, options.Height ?? WindowHeight)
                with { Windowed = true, Calendar = new SystemCalendar(), LevelsLater = levelsLater }, log: log);
            return (runtime, trace: HeadlessRunner.OpenTrace(options, runtime));
        });
        using var stop = new CancellationTokenSource();
        var window = new WindowOptions(options.Width ?? WindowWidth, options.Height ?? WindowHeight, options.Seconds, options.ScreenshotFile, Driver: driver)
        {
            FrameObserver = AfterFrame(options.Frames is { } frames ? CountFrames(frames, stop, stdout) : null),
            StopToken = stop.Token,
            // A recording replays headless at 60 frames per second; the window keeps the same steady beat.
            FixedFrameSeconds = recorder is null ? null : HeadlessRunner.FrameSeconds,
            Recorder = recorder,
            TextLayers = options.TextLayers,
            // A recording says the size it was made at, so it is made at the size given, not the one remembered.
            RememberSize = options.Width is null && recorder is null,
        };
        TraceWriter? trace = null;
        int code;
        try
        {
            code = DesktopWindow.Run(window, audio =>
            {
                (var runtime, trace) = prepared.GetAwaiter().GetResult();
                runtime.Audio.Backend = audio;
                GameSetup.Start(runtime, LevelStart.Scene(options, runtime));
                return runtime;
            });
        }
        finally
        {
            // Saves made in the last frames are written behind; they reach the disk before the process ends.
            if (prepared.IsCompletedSuccessfully) GameSetup.Stop(prepared.Result.runtime);
            // A window that never opened leaves the world unclaimed; its trace file must still be closed.
            if (trace is null && prepared.IsCompletedSuccessfully) prepared.Result.trace?.Dispose();
        }
        trace?.WriteEnd();
        trace?.Dispose();
        return code;
    }

    private static Action<Engine.Core.Runtime, double> AfterFrame(Action<Engine.Core.Runtime, double>? counter) => (runtime, work) =>
    {
        counter?.Invoke(runtime, work);
        GameSetup.AfterFrame(runtime);
    };

    private static Action<Engine.Core.Runtime, double> CountFrames(int frames, CancellationTokenSource stop, TextWriter stdout)
    {
        int shown = 0;
        return (_, _) =>
        {
            if (++shown == 1)
            {
                stdout.WriteLine("first frame shown");
                stdout.Flush();
            }
            if (shown >= frames) stop.Cancel();
        };
    }
}
