using System.Diagnostics;
using System.Reflection;
using System.Text;
using Xunit.Abstractions;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// Runs everything that opens a real window or sound device in a child process of its own, so no window, GL or
/// sound state is ever shared inside the test host, and a crash in native code fails one test instead of ending the
/// run. Two kinds of child:
/// <list type="bullet">
/// <item><see cref="Cloudhook"/>: the built game (cloudhook.dll beside this assembly) with a command line.</item>
/// <item><see cref="Scenario"/>: a static method of this assembly, run by this assembly's own entry point
/// (<see cref="TestProgram"/>) in the child; its asserts fail the child, and the test reports them.</item>
/// </list>
/// On Linux each child gets a fresh X server of its own (<see cref="VirtualDisplay"/>) when Xvfb is installed, or else
/// the session's DISPLAY. A child that outlives <see cref="Limit"/> is killed with its descendants. A failure names
/// what ran, its exit code and the tail of its standard error.
/// </summary>
internal static class WindowProcess
{
    /// <summary>The longest a child may run: a bound for a hang, far past any real run on a loaded machine.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (VirtualDisplay.CanStart) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "No display: Xvfb is not installed and DISPLAY is not set (apt-get install xvfb, or run in a desktop session).";
    }

    /// <summary>Runs the game with <paramref name="args"/> on a display of its own and waits for it to end.</summary>
    public static Result Cloudhook(IEnumerable<string> args, ITestOutputHelper? output = null,
        IReadOnlyDictionary<string, string>? environment = null, bool display = true) =>
        Run(Path.Combine(AppContext.BaseDirectory, "cloudhook.dll"), args, output, environment, display);

    /// <summary>Runs the game on <paramref name="on"/>, a display the test started and watches, and waits for it to end.</summary>
    public static Result Cloudhook(IEnumerable<string> args, VirtualDisplay on, ITestOutputHelper? output = null) =>
        Run(Path.Combine(AppContext.BaseDirectory, "cloudhook.dll"), args, output, null, display: true, on);

    /// <summary>
    /// Runs <paramref name="scenario"/> (a static method of this assembly) in a child and fails the test with the
    /// child's own assertion message when it fails. What the scenario writes on standard output reaches the test's
    /// output.
    /// </summary>
    public static Result Scenario(Action<string[]> scenario, ITestOutputHelper? output = null, IEnumerable<string>? args = null,
        IReadOnlyDictionary<string, string>? environment = null, bool display = true)
    {
        MethodInfo method = scenario.Method;
        if (!method.IsStatic || method.DeclaringType is null) throw new ArgumentException("a scenario is a static method", nameof(scenario));
        string[] command = [TestProgram.ScenarioSwitch, method.DeclaringType.FullName!, method.Name, .. args ?? []];
        var result = Run(typeof(WindowProcess).Assembly.Location, command, output, environment, display);
        result.AssertSucceeded();
        return result;
    }

    private static Result Run(string dll, IEnumerable<string> args, ITestOutputHelper? output,
        IReadOnlyDictionary<string, string>? environment, bool display, VirtualDisplay? on = null)
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) || !File.Exists(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        string what = $"{Path.GetFileName(dll)} {string.Join(' ', info.ArgumentList.Skip(1).Select(Quote))}";

        using var ownDisplay = on is null && display && VirtualDisplay.CanStart ? VirtualDisplay.Start() : null;
        if ((on ?? ownDisplay) is { } given)
        {
            info.Environment["DISPLAY"] = given.Name;
            info.Environment.Remove("XAUTHORITY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            what += $" (on display {given.Name})";
        }
        else if (!display)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        child.Start();
        child.StandardInput.Close();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        bool ended = child.WaitForExit(Limit);
        if (!ended) child.Kill(entireProcessTree: true);
        child.WaitForExit(); // the output streams are drained once this returns

        var result = new Result(what, ended ? child.ExitCode : null, stdout.ToString(), stderr.ToString());
        if (output is not null)
        {
            output.WriteLine($"ran {what}: {result.Outcome}");
            foreach (string line in result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)) output.WriteLine(line.TrimEnd('\r'));
        }
        return result;
    }

    /// <summary>What a child did: <see cref="ExitCode"/> is null when it was killed at the time limit.</summary>
    public sealed record Result(string What, int? ExitCode, string Stdout, string Stderr)
    {
        public string Outcome => ExitCode is { } code ? $"exit code {code}" : $"killed after {Limit.TotalMinutes:0} minutes (it had not ended)";

        /// <summary>Everything needed to see why a child failed, in one message.</summary>
        public string Describe(string problem) =>
            $"{problem}\nran: {What}\n{Outcome}\nstandard error (tail):\n{Tail(Stderr)}\nstandard output (tail):\n{Tail(Stdout)}";

        public void AssertSucceeded()
        {
            if (ExitCode != 0) throw new Xunit.Sdk.XunitException(Describe("the child process failed"));
        }

        /// <summary>Asserts the exit code the run should end with, showing the child's output when it differs.</summary>
        public void AssertExitCode(int expected)
        {
            if (ExitCode != expected) throw new Xunit.Sdk.XunitException(Describe($"expected exit code {expected}"));
        }
    }

    /// <summary>The last lines of <paramref name="text"/>.</summary>
    public static string Tail(string text, int lines = 40)
    {
        var all = text.TrimEnd().Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    public static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    private static string Quote(string arg) => arg.Length > 0 && !arg.Contains(' ') ? arg : $"'{arg}'";
}
