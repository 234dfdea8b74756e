using System.Diagnostics;
using System.Globalization;

// Start to first frame: the game beside the least a raylib-cs program needs to show one, launched in turns so a
// busy machine slows both alike. Each launch is timed from Process.Start to the line the program writes once its
// first frame is on screen. Both are first published the way a player gets them (Release, self-contained,
// ReadyToRun composite); --game and --minimal time programs already built instead. A player's machine has a sound
// device, so on Linux both get one that plays into nothing (ALSA's null output) unless --no-sound is given; both
// open it once their first frame is up. The goal is the ratio of the medians: at most 1.5 on fewer than four
// cores (the window's own start leaves little room beside it), at most 1.3 on four or more.
//
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/StartupBench [-- --launches N]

var invariant = CultureInfo.InvariantCulture;
int launches = 20;
string? game = null, minimal = null;
bool sound = true;
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--launches": launches = int.Parse(Value(), NumberStyles.None, invariant); break;
        case "--game": game = Value(); break;
        case "--minimal": minimal = Value(); break;
        case "--no-sound": sound = false; break;
        default:
            Console.Error.WriteLine($"StartupBench: unknown option '{args[i]}'. Options: --launches N, --game PATH, --minimal PATH, --no-sound");
            return 2;
    }
}
if (launches < 1)
{
    Console.Error.WriteLine("StartupBench: --launches must be at least 1");
    return 2;
}

string root = BenchPublishing.RepositoryRoot();
string scratch = Path.Combine(Path.GetTempPath(), "cloudhook-startup-bench-" + Guid.NewGuid().ToString("N"));
string data = Path.Combine(scratch, "data");
try
{
    game ??= Path.Combine(BenchPublishing.Publish(Path.Combine(root, "src", "Desktop"), Path.Combine(scratch, "game")), "cloudhook");
    minimal ??= Path.Combine(BenchPublishing.Publish(Path.Combine(root, "bench", "MinimalWindow"), Path.Combine(scratch, "minimal")), "MinimalWindow");
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"StartupBench: {e.Message}");
    return 1;
}

var environment = new Dictionary<string, string>();
const string alsaConfig = "/usr/share/alsa/alsa.conf";
if (sound && OperatingSystem.IsLinux() && File.Exists(alsaConfig))
{
    Directory.CreateDirectory(scratch);
    string config = Path.Combine(scratch, "null-sound.conf");
    File.WriteAllText(config, $"<{alsaConfig}>\npcm.!default {{ type null }}\n");
    environment["ALSA_CONFIG_PATH"] = config;
}
Console.WriteLine($"Start-up bench: {launches} launches of each, interleaved, {Environment.ProcessorCount} cores");
Console.WriteLine(environment.Count > 0 ? "  sound:   a device (ALSA's null output), opened by both" : "  sound:   none");
// The floor opens the same kind of sound device the game does, or the game's would be the only burden counted.
string[] minimalArgs = environment.Count > 0 ? ["--sound"] : [];
Console.WriteLine($"  game:    {game}");
Console.WriteLine($"  minimal: {minimal}");
try
{
    // One untimed launch of each fills the file cache, as any second start of a program finds it.
    Launch(minimal, minimalArgs, environment);
    Launch(game, GameArgs(data), environment);

    var gameTimes = new List<double>();
    var minimalTimes = new List<double>();
    for (int i = 0; i < launches; i++)
    {
        // Alternate which goes first, so neither always follows the other's exit.
        if (i % 2 == 0)
        {
            minimalTimes.Add(Launch(minimal, minimalArgs, environment));
            gameTimes.Add(Launch(game, GameArgs(data), environment));
        }
        else
        {
            gameTimes.Add(Launch(game, GameArgs(data), environment));
            minimalTimes.Add(Launch(minimal, minimalArgs, environment));
        }
    }

    Console.WriteLine();
    Console.WriteLine($"{"start to first frame",-26} {"median",10} {"mean",10} {"min",10} {"max",10}");
    Row("minimal raylib (floor)", minimalTimes);
    Row("cloudhook", gameTimes);
    double ratio = BenchPublishing.Median(gameTimes) / BenchPublishing.Median(minimalTimes);
    double goal = Environment.ProcessorCount < 4 ? 1.5 : 1.3;
    Console.WriteLine(string.Create(invariant, $"cloudhook / floor, medians: {ratio:F2} (goal at most {goal:F2} on {Environment.ProcessorCount} cores)"));
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
{
    Console.Error.WriteLine($"StartupBench: {e.Message}");
    return 1;
}
finally
{
    try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
    catch (IOException) { }
}

void Row(string name, List<double> ms) =>
    Console.WriteLine(string.Create(invariant,
        $"{name,-26} {BenchPublishing.Median(ms),7:F0} ms {ms.Average(),7:F0} ms {ms.Min(),7:F0} ms {ms.Max(),7:F0} ms"));

static string[] GameArgs(string data) => ["--frames", "1", "--data-dir", data];


// Milliseconds from starting the program to its first-frame line; the program is then left to close by itself.
static double Launch(string program, string[] arguments, Dictionary<string, string> environment)
{
    var info = new ProcessStartInfo(program)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    foreach (string a in arguments) info.ArgumentList.Add(a);
    foreach (var (name, value) in environment) info.Environment[name] = value;
    long started = Stopwatch.GetTimestamp();
    using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
    _ = process.StandardError.ReadToEndAsync();
    double? shown = null;
    for (string? line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
    {
        if (shown is null && line.Contains("frame shown", StringComparison.Ordinal))
            shown = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
    if (!process.WaitForExit(30_000))
    {
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException($"{program} did not exit within 30 s");
    }
    return shown ?? throw new InvalidOperationException($"{program} exited ({process.ExitCode}) without showing a frame");
}
