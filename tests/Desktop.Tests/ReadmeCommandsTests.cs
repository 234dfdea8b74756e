/*
 * Collects the commands printed in README.md and checks each one by reading it, without running
 * it. Commands turns what ReadmeCommands finds into theory cases, and Check takes each case apart:
 * it steps over sudo or the wrappers, finds the program, and hands a dotnet command line to
 * CheckDotnet. That method looks for the project on disk and sends what follows "--" to the game's
 * own parser or to CheckBenchOptions. A command passes when nothing throws, so every rejection
 * must name the offending word in its message. Paths are resolved against Root, which makes the
 * current directory irrelevant.
 */
using System.Text.RegularExpressions;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// Every command the README prints works on a fresh clone as printed: it starts a program a clone has (dotnet, or a
/// system tool in front of it), names projects that exist, and gives the game and the benches only options they know.
/// </summary>
public sealed partial class ReadmeCommandsTests
{
    private static readonly string Root = FindRoot();

    /// <summary>Programs that wrap the command after them, with the options of theirs that take a value.</summary>
    private static readonly Dictionary<string, string[]> Wrappers = new()
    {
        ["xvfb-run"] = ["-s", "--server-args", "-n", "--server-num", "-e", "--error-file", "-f", "--auth-file", "-p", "--xauth-protocol"],
        ["taskset"] = ["-c", "--cpu-list"],
    };

    public static TheoryData<string> Commands()
    {
        var data = new TheoryData<string>();
        foreach (string command in ReadmeCommands(File.ReadAllText(Path.Combine(Root, "README.md")))) data.Add(command);
        return data;
    }

    [Fact]
    public void The_readme_prints_commands_at_all()
    {
        // A reader that lost commands would quietly shrink the theory below, so two exact commands
        // and a floor are pinned here: 10 distinct commands fail, 11 pass.
        var commands = ReadmeCommands(File.ReadAllText(Path.Combine(Root, "README.md"))).ToList();
        Assert.Contains("dotnet run --project src/Desktop -c Release", commands);
        Assert.Contains("dotnet test", commands);
        Assert.True(commands.Count > 10, $"only {commands.Count} commands found: the reader below lost some");
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_readme_command_runs_as_printed(string command) => Check(command);

    /// <summary>
    /// Each case reaches a different rejection: an unknown program behind a wrapper, a missing
    /// project, an option the game's parser refuses, an option absent from a bench's source, and
    /// sudo in front of something other than apt-get.
    /// </summary>
    [Theory]
    [InlineData("xvfb-run -a cloudhook --seconds 5 --screenshot shot.png", "cloudhook")]
    [InlineData("dotnet run --project src/Nowhere -c Release", "src/Nowhere")]
    [InlineData("dotnet run --project src/Desktop -c Release -- --frobnicate", "--frobnicate")]
    [InlineData("dotnet run -c Release --project bench/EndlessBench -- --hours 2", "--hours")]
    [InlineData("sudo rm -rf build", "rm")]
    public void A_command_that_would_fail_is_caught(string command, string named)
    {
        // ThrowsAny, because the exception may come from the checks here or from
        // CommandLine.Parse, whose type need not match.
        var e = Assert.ThrowsAny<Exception>(() => Check(command));
        Assert.Contains(named, e.Message);
    }

    /// <summary>Commands in code blocks (one a line, a trailing # comment dropped) and in inline code, as a reader copies them.</summary>
    internal static IEnumerable<string> ReadmeCommands(string readme)
    {
        var found = new List<string>();
        var prose = new System.Text.StringBuilder();
        bool inBlock = false;
        foreach (string raw in readme.ReplaceLineEndings("\n").Split('\n'))
        {
            // A fence line only flips the state and is itself dropped, language tag included.
            // Fences must therefore come in pairs, or the text after them is read the wrong way
            // round.
            if (raw.TrimStart().StartsWith("```", StringComparison.Ordinal))
            {
                inBlock = !inBlock;
                continue;
            }
            if (!inBlock)
            {
                // Inline code may wrap onto the next line of its paragraph.
                prose.Append(raw).Append(' ');
                continue;
            }
            // The tail needs white space on both sides of the #, so "dotnet test  # all" becomes
            // "dotnet test" while a # inside a word stays.
            string line = CommentTail().Replace(raw, "").Trim();
            if (StartsLikeACommand(line)) found.Add(line);
        }
        foreach (Match m in InlineCode().Matches(prose.ToString()))
        {
            // A span that wrapped onto an indented line holds a run of spaces after joining;
            // collapsing it gives the same text as the unwrapped command, so Distinct can merge
            // the two.
            string code = Regex.Replace(m.Groups[1].Value, @"\s+", " ").Trim();
            if (StartsLikeACommand(code)) found.Add(code);
        }
        return found.Distinct();
    }

    /// <summary>
    /// Names such as cloudhook and publish/ are recognised here although Check refuses them as
    /// programs: a README that printed one then fails instead of being passed over.
    /// </summary>
    private static bool StartsLikeACommand(string text) =>
        Regex.IsMatch(text, @"^(dotnet|xvfb-run|taskset|sudo|cloudhook)\s|^(\./|publish/|\.ci/)");

    private static void Check(string command)
    {
        var words = Split(command);
        int at = 0;
        if (words[at] == "sudo")
        {
            // Only the word after sudo is checked; the rest of an apt-get line is accepted unread.
            at++;
            if (words.ElementAtOrDefault(at) != "apt-get") throw new InvalidOperationException($"'{command}': sudo runs only apt-get here, not '{words.ElementAtOrDefault(at)}'");
            return;
        }
        // A loop, since wrappers can nest: in "taskset -c 0 xvfb-run -a dotnet test" the first
        // pass ends at xvfb-run and the second at dotnet.
        while (at < words.Count && Wrappers.TryGetValue(words[at], out var valued))
        {
            string wrapper = words[at++];
            bool listGiven = false;
            while (at < words.Count && words[at].StartsWith('-'))
            {
                // An option with a value takes two words, any other takes one. Without this, the
                // 99 in "xvfb-run -n 99 dotnet test" would be taken for the program.
                if (valued.Contains(words[at]))
                {
                    at++;
                    listGiven |= wrapper == "taskset";
                }
                at++;
            }
            // taskset's mask or list may also stand alone before the command.
            if (wrapper == "taskset" && !listGiven && at < words.Count && IsCpuList(words[at])) at++;
        }
        if (at >= words.Count) throw new InvalidOperationException($"'{command}' runs nothing");
        string program = words[at];
        if (program.StartsWith(".ci/", StringComparison.Ordinal))
        {
            Assert.True(File.Exists(Path.Combine(Root, program)), $"'{command}': there is no {program}");
            return;
        }
        if (program != "dotnet")
            throw new InvalidOperationException($"'{command}': a fresh clone has no program '{program}' (the SDK's dotnet runs everything here)");
        CheckDotnet(command, words.Skip(at + 1).ToList());
    }

    private static bool IsCpuList(string word) => Regex.IsMatch(word, @"^[0-9,\-]+$");

    private static void CheckDotnet(string command, List<string> args)
    {
        string verb = args.ElementAtOrDefault(0) ?? throw new InvalidOperationException($"'{command}': dotnet with no command");
        if (verb is not ("run" or "test" or "publish" or "build"))
            throw new InvalidOperationException($"'{command}': dotnet {verb} is not a command this project uses");
        // The index counts the verb, hence split - 1. For "run --project src/Desktop -- --seconds
        // 5" the split is 3, so own gets two words and passed gets the last two.
        int split = args.IndexOf("--");
        var own = split < 0 ? args.Skip(1).ToList() : args.Skip(1).Take(split - 1).ToList();
        var passed = split < 0 ? [] : args.Skip(split + 1).ToList();

        string? project = null;
        for (int i = 0; i < own.Count; i++)
        {
            // These options swallow the next word; otherwise Release in "-c Release" would count
            // as a project. A bare word is the project only if none was found before it, while
            // --project replaces an earlier one.
            if (own[i] == "--project") project = own[++i];
            else if (own[i] is "-c" or "-r" or "-o" or "--configuration" or "--runtime" or "--output" or "--logger" or "--filter") i++;
            else if (!own[i].StartsWith('-')) project ??= own[i];
        }
        if (project is not null)
        {
            // A project may be named by its file or by a folder with a .csproj directly inside.
            // Verbs other than run may leave it out, as in "dotnet test".
            string path = Path.Combine(Root, project);
            bool exists = File.Exists(path) || (Directory.Exists(path) && Directory.EnumerateFiles(path, "*.csproj").Any());
            if (!exists) throw new InvalidOperationException($"'{command}': there is no project {project}");
        }
        else if (verb == "run") throw new InvalidOperationException($"'{command}': dotnet run names no project");

        if (verb != "run" || passed.Count == 0) return;
        // The project cannot be null here, because a run without one has already thrown. Slashes
        // are evened out so that "src\Desktop\" also compares equal to "src/Desktop".
        string normalised = project!.Replace('\\', '/').TrimEnd('/');
        if (normalised == "src/Desktop") CommandLine.Parse(passed);
        else CheckBenchOptions(command, normalised, passed);
    }

    /// <summary>A bench's options are whatever its own source compares its arguments with.</summary>
    private static void CheckBenchOptions(string command, string project, List<string> passed)
    {
        string source = string.Concat(Directory.EnumerateFiles(Path.Combine(Root, project), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Select(File.ReadAllText));
        // The option is sought with its quotes, as a string literal, so a longer option that
        // merely begins the same does not match. Values and single-dash options are not checked.
        foreach (string option in passed.Where(a => a.StartsWith("--", StringComparison.Ordinal)))
            if (!source.Contains($"\"{option}\"", StringComparison.Ordinal))
                throw new InvalidOperationException($"'{command}': {project} has no option {option}");
    }

    /// <summary>Words as a shell splits them: spaces, with single or double quotes holding a word together.</summary>
    private static List<string> Split(string command)
    {
        var words = new List<string>();
        var word = new System.Text.StringBuilder();
        char? quote = null;
        // Remembers that a quote was opened in this word, so that "" yields an empty word, while
        // two spaces in a row yield none.
        bool any = false;
        foreach (char c in command)
        {
            // Inside quotes only the same quote character ends the quoting, and the word goes on
            // after it: a"b c"d is the single word ab cd.
            if (quote is { } q)
            {
                if (c == q) quote = null;
                else word.Append(c);
            }
            else if (c is '"' or '\'') { quote = c; any = true; }
            else if (char.IsWhiteSpace(c))
            {
                if (word.Length > 0 || any) words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else word.Append(c);
        }
        if (word.Length > 0 || any) words.Add(word.ToString());
        return words;
    }

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder to the nearest folder with a README.md, so the
        // build output has to lie inside the repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent!;
        return dir.FullName;
    }

    [GeneratedRegex(@"\s+#\s.*$")]
    private static partial Regex CommentTail();

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex InlineCode();
}
