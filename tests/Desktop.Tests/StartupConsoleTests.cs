/*
 * Checks the messages and exit codes the program gives when a display, file or folder is missing
 * or a size is out of range, and that the README repeats the help. Tests concerned with a display
 * run in a child process through WindowProcess; the others call Cli.Run in this process and catch
 * its output in writers. The cases expect exit code 1 for a missing display or a bad path, 2 for a
 * refused size and 0 for a good run. xUnit makes a new instance for each case, so each has its own
 * temporary folder, created in the constructor and deleted in Dispose.
 */
namespace Cloudhook.Desktop.Tests;

/// <summary>What the console says at start-up when something is missing: one line each, naming what and where.</summary>
public sealed class StartupConsoleTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-startup-tests", Guid.NewGuid().ToString("N"));
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public StartupConsoleTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// With set false no display is claimed and the child gets an empty name; with set true the
    /// claimed name replaces {0} in the expected text.
    /// </summary>
    [LinuxTheory]
    [InlineData(false, "DISPLAY is not set")]
    [InlineData(true, "DISPLAY={0} does not answer")]
    public void No_display_is_found_before_the_window_opens(bool set, string says)
    {
        // A number nobody serves, held so that no server can take it while the probe asks.
        using var unserved = set ? UnservedDisplay.Claim() : null;
        // The probe talks to X's client library: it asks in a child, where a fault in native code fails this test only.
        WindowProcess.Scenario(Probe, _output, [unserved?.Name ?? "", string.Format(System.Globalization.CultureInfo.InvariantCulture, says, unserved?.Name)],
            display: false);
    }

    /// <summary>
    /// Runs in the child, which receives only strings, so an empty first argument stands for an
    /// unset DISPLAY.
    /// </summary>
    private static void Probe(string[] args)
    {
        string display = args[0], says = args[1];
        // The probe reads its environment through this function, which answers for DISPLAY alone,
        // so the machine's real variables cannot change the result.
        string? problem = DisplayProbe.Problem(name => name == "DISPLAY" && display.Length > 0 ? display : null);
        Assert.NotNull(problem);
        // A machine without X's client library cannot ask a display at all, and the probe says that instead.
        if (display.Length > 0 && !System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out _)) says = "libX11.so.6 is missing";
        Assert.Contains(says, problem);
        Assert.Contains("xvfb-run", problem);
    }

    [LinuxFact]
    public void The_window_command_without_a_display_says_one_line_and_exits_non_zero()
    {
        var run = WindowProcess.Cloudhook(["--seconds", "1", "--data-dir", Path.Combine(_dir, "d")], _output, display: false);
        run.AssertExitCode(1);
        // Single fails on a second line as well as on none, which holds the program to one line of
        // error output.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cloudhook: no display", line);
        // The hint's command is this program as it was started (its path, or the host and the game's file), so it
        // runs as printed: every word of it names a file that is there.
        string command = line[(line.IndexOf("xvfb-run -a ", StringComparison.Ordinal) + "xvfb-run -a ".Length)..];
        // The rooted check matters because File.Exists also accepts a name relative to the current
        // directory, and a hint like that would work from one folder only.
        Assert.All(command.Split(' '), word =>
            Assert.True(Path.IsPathRooted(word) && File.Exists(word), $"the hint names '{word}', which is not a file's full path"));
    }

    /// <summary>
    /// Paths are relative to the test's folder: "." is that folder, file.txt is written by the
    /// test, and "missing" is never made. "file.txt/t.jsonl" asks for a folder where a file already
    /// stands.
    /// </summary>
    public static TheoryData<string, string, string> BadPaths() => new()
    {
        { "--input", "missing/in.txt", "no such file" },
        { "--input", ".", "is a folder" },
        { "--content", "missing", "no such folder" },
        { "--content", "file.txt", "is a file" },
        { "--data-dir", "file.txt", "is a file" },
        { "--trace", ".", "is a folder" },
        { "--trace", "file.txt/t.jsonl", "is a file, not a folder" },
        { "--record", "file.txt/r.txt", "is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Every_file_option_names_itself_and_the_path_in_its_error(string option, string relative, string says)
    {
        File.WriteAllText(Path.Combine(_dir, "file.txt"), "x");
        string path = Path.Combine(_dir, relative);
        var stderr = new StringWriter();
        int code = Cli.Run(["--headless", "--seconds", "0.1", option, path], TextWriter.Null, stderr);
        Assert.Equal(1, code);
        // The option and the full path must open the message exactly; the reason after them is
        // only searched for, so its wording has some room.
        Assert.Equal($"cloudhook: {option} {path}: ", stderr.ToString()[..$"cloudhook: {option} {path}: ".Length]);
        Assert.Contains(says, stderr.ToString());
    }

    [Fact]
    public void Files_the_game_writes_get_their_folder_made()
    {
        // None of these folders exists yet, and the trace needs two new levels, so creating only
        // the last one would not be enough.
        string trace = Path.Combine(_dir, "new", "deeper", "t.jsonl"), record = Path.Combine(_dir, "rec", "r.txt");
        int code = Cli.Run(["--headless", "--scene", "Sandbox", "--seconds", "0.5", "--trace", trace, "--record", record,
            "--data-dir", Path.Combine(_dir, "fresh", "data")], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.True(File.Exists(trace) && File.Exists(record));
    }

    [Fact]
    public void Quiet_keeps_the_logs_warnings_off_the_console_but_not_out_of_the_trace()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Broken JSON in the preferences is what raises the warning, and the run is still expected
        // to exit with 0.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ broken");
        string trace = Path.Combine(_dir, "t.jsonl");
        var stderr = new StringWriter();
        Assert.Equal(0, Cli.Run(["--headless", "--scene", "Sandbox", "--seconds", "0.5", "--quiet", "--trace", trace, "--data-dir", data],
            TextWriter.Null, stderr));
        Assert.Equal("", stderr.ToString());
        // Proves that a warning was raised at all; without it, the empty error output above would
        // also pass on a run with nothing to report.
        Assert.Contains("\"level\":\"warning\"", File.ReadAllText(trace));
    }

    [Fact]
    public void Size_names_its_real_limits()
    {
        var stderr = new StringWriter();
        // One below the smallest width with the height at its limit, so the width alone is
        // refused; the run below shows that 320x180 itself is accepted.
        Assert.Equal(2, Cli.Run(["--size", "319x180"], TextWriter.Null, stderr));
        Assert.Contains("from 320x180 to 16384x16384", stderr.ToString());
        Assert.Equal(0, Cli.Run(["--headless", "--scene", "Sandbox", "--seconds", "0.1", "--size", "320x180",
            "--data-dir", Path.Combine(_dir, "d")], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void The_readme_carries_the_help_exactly_as_it_prints()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent!;
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        var stdout = new StringWriter();
        Cli.Run(["--help"], stdout, TextWriter.Null);
        // The fences are part of the search, so the help must fill a code block from first line to
        // last. The README's line endings are normalised first, so a checkout with CRLF still
        // matches.
        Assert.Contains("```\n" + stdout.ToString().TrimEnd('\n') + "\n```", readme.ReplaceLineEndings("\n"));
    }
}
