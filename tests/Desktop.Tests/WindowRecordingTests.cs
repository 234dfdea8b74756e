using System.Text.RegularExpressions;

namespace Cloudhook.Desktop.Tests;

/// <summary>A run played in the window and recorded replays headless, with the same seed, to the same end.</summary>
public sealed class WindowRecordingTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-record-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void A_run_recorded_in_the_window_replays_headless_to_the_same_end_snapshot()
    {
        Directory.CreateDirectory(_dir);
        string record = Path.Combine(_dir, "run.txt"), window = Path.Combine(_dir, "window.jsonl"), replay = Path.Combine(_dir, "replay.jsonl");
        // A recording window runs on a steady 60 frames a second, so 360 frames are 6 s of play however slow the machine.
        WindowProcess.Cloudhook(["--scene", "SampleScene", "--autoplay", "--seed", "5", "--frames", "360", "--size", "640x360",
            "--data-dir", Path.Combine(_dir, "a"), "--record", record, "--trace", window, "--quiet"], output).AssertExitCode(0);

        // The window stops between frames; the recording says where, and the replay stops there.
        string end = Regex.Match(File.ReadAllText(record), @"--seconds (\S+) to replay").Groups[1].Value;
        Assert.NotEmpty(end);
        Assert.Equal(0, Cli.Run(["--headless", "--scene", "SampleScene", "--seed", "5", "--size", "640x360", "--seconds", end,
            "--data-dir", Path.Combine(_dir, "b"), "--input", record, "--trace", replay], TextWriter.Null, TextWriter.Null));

        Assert.True(File.ReadAllLines(record).Count(l => l.Contains(" press ")) >= 2, "the bot pressed less than twice in 6 s");
        Assert.Equal(File.ReadAllLines(window)[^1], File.ReadAllLines(replay)[^1]);
    }
}
