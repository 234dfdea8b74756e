using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

// How much a save and a load cost next to the one thing they cannot avoid: a 1000-round PBKDF2 key derivation.
// Save includes the atomic write (temp file, fsync, rename), so its figure depends on the disk.
//
//   dotnet run -c Release --project bench/SaveStoreBench [-- --in-frame] [--repeats N]
//
// The bench publishes itself as a player gets the game (Release, self-contained, ReadyToRun composite) and runs that
// copy: first, N fresh processes (default 15) each make the game's first-ever save (an empty folder) and a returning
// player's save, as at a game over, timed on the calling thread alone, unpaced, so a save of a few microseconds shows
// as one; then one process times the operations steadily. The game writes its saves behind the frame; --in-frame shows the cost
// when a save is encoded and written on the frame's own thread.
bool inFrame = args.Contains("--in-frame");
int repeats = 15;
int at = Array.IndexOf(args, "--repeats");
if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out repeats) || repeats < 1))
{
    Console.Error.WriteLine("SaveStoreBench: --repeats needs a whole number of at least 1");
    return 2;
}
if (args.Contains("--cold")) return ColdSaves(writeBehind: !inFrame);
if (!args.Contains("--published")) return RunPublished(repeats, inFrame);

const int Rounds = 9;
var slice = TimeSpan.FromMilliseconds(400);

string folder = Path.Combine(Path.GetTempPath(), "cloudhook-bench-" + Guid.NewGuid().ToString("N"));
string password = RandomPassword();
var store = new SaveStore(folder, password, new Log());
store.Configure();
var levels = new List<string> { "L1", "L2", "L3", "L4", "L5", "L6" };
store.Save("unlockedlevels", levels);
var fallback = new List<string>();

byte[] passwordBytes = Encoding.UTF8.GetBytes(password);
byte[] salt = RandomNumberGenerator.GetBytes(32);
int sink = 0;

var ops = new (string Name, Action Run)[]
{
    ("save", () => store.Save("unlockedlevels", levels)),
    ("load", () => sink += store.Load("unlockedlevels", fallback).Count),
    ("encode only", () => sink += PasswordEncoder.Encode("WyJMMSIsIkwyIiwiTDMiXQ==", password).Length),
    ("pbkdf2", () => sink += Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, 1000, HashAlgorithmName.SHA1, 32)[0]),
};

try
{
    Console.WriteLine($"Warming up for 3 s ({Environment.ProcessorCount} cores, {RuntimeInfo()})...");
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed < TimeSpan.FromSeconds(3))
        foreach (var (_, run) in ops) run();

    // Rounds interleave the operations so drift (thermal, disk cache) falls on all of them alike.
    var totals = ops.ToDictionary(o => o.Name, _ => (Ticks: 0L, Count: 0L, Means: new List<double>()));
    for (int round = 0; round < Rounds; round++)
    {
        foreach (var (name, run) in ops)
        {
            long count = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < slice) { run(); count++; }
            sw.Stop();
            var t = totals[name];
            t.Means.Add(sw.Elapsed.TotalMicroseconds / count);
            totals[name] = (t.Ticks + sw.ElapsedTicks, t.Count + count, t.Means);
        }
    }

    double Mean(string name) => totals[name].Ticks * 1e6 / Stopwatch.Frequency / totals[name].Count;
    double kdf = Mean("pbkdf2");

    Console.WriteLine();
    Console.WriteLine($"Steady, {Rounds} rounds of {slice.TotalMilliseconds:F0} ms each, interleaved; µs per operation, each round's mean:");
    Console.WriteLine($"{"operation",-12} {"min",10} {"median",10} {"max",10} {"mean",10} {"× pbkdf2",9} {"runs",8}");
    foreach (var (name, _) in ops)
    {
        var t = totals[name];
        Console.WriteLine($"{name,-12} {t.Means.Min(),10:F1} {BenchPublishing.Median(t.Means),10:F1} {t.Means.Max(),10:F1} {Mean(name),10:F1} {Mean(name) / kdf,9:F2} {t.Count,8}");
    }
    Console.WriteLine();
    Console.WriteLine($"save/pbkdf2 = {Mean("save") / kdf:F2}, load/pbkdf2 = {Mean("load") / kdf:F2}  (checksum {sink & 0xff})");
}
finally
{
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}
return 0;

// One fresh process's saves, as the game makes them at a game over: the first-ever save into an empty folder, then,
// once it is on disk, a returning player's. Like the game's by then, the process has looked for the high score (the
// game loads it as a run starts) and has used the thread pool (the window prepares its font and sound there), so
// neither's one-time cost is charged to the save. Each is timed on the calling thread (the frame's share of it), and the
// write behind it until it is on disk. Prints one line for the process that started it.
static int ColdSaves(bool writeBehind)
{
    string dir = Path.Combine(Path.GetTempPath(), "cloudhook-bench-cold-" + Guid.NewGuid().ToString("N"));
    try
    {
        var store = new SaveStore(dir, RandomPassword(), new Log()) { WriteBehind = writeBehind };
        if (store.Load("HS", -1) != -1) throw new InvalidOperationException("a fresh folder already holds a high score");
        Task.Run(() => { }).Wait();
        long t0 = Stopwatch.GetTimestamp();
        store.Save("HS", 90);
        double first = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        store.Flush();
        double firstLanded = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        long t1 = Stopwatch.GetTimestamp();
        store.Save("HS", 120);
        double second = Stopwatch.GetElapsedTime(t1).TotalMicroseconds;
        store.Flush();
        double secondLanded = Stopwatch.GetElapsedTime(t1).TotalMicroseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold {first:F1} {firstLanded:F1} {second:F1} {secondLanded:F1}"));
        return 0;
    }
    finally
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

// Publishes the bench as a player gets the game and runs it: the cold processes, then the steady table.
static int RunPublished(int repeats, bool inFrame)
{
    string scratch = Path.Combine(Path.GetTempPath(), "cloudhook-savebench-" + Guid.NewGuid().ToString("N"));
    try
    {
        string published = BenchPublishing.Publish(Path.Combine(BenchPublishing.RepositoryRoot(), "bench", "SaveStoreBench"), scratch);
        string exe = Path.Combine(published, OperatingSystem.IsWindows() ? "SaveStoreBench.exe" : "SaveStoreBench");
        string mode = inFrame ? "written in the frame" : "written behind the frame";
        Console.WriteLine($"Cold saves, {mode}: {repeats} fresh processes of the published bench (Release, self-contained, ReadyToRun composite), unpaced ...");
        var columns = new List<double>[4] { new(), new(), new(), new() };
        for (int i = 0; i < repeats; i++)
        {
            string line = Child(exe, inFrame ? new[] { "--cold", "--in-frame" } : new[] { "--cold" }).Trim();
            var parts = line.Split(' ');
            if (parts.Length != 5 || parts[0] != "cold")
            {
                Console.Error.WriteLine($"SaveStoreBench: the published bench printed '{line}'");
                return 1;
            }
            for (int c = 0; c < 4; c++) columns[c].Add(double.Parse(parts[c + 1], CultureInfo.InvariantCulture));
        }
        const double FrameMicro = 1e6 / 60;
        Console.WriteLine($"{"µs, over the processes",-32} {"min",10} {"median",10} {"max",10} {"median / 60 Hz frame",21}");
        string[] names = { "first-ever save, on the caller", "  until it is on disk", "returning save, on the caller", "  until it is on disk" };
        for (int c = 0; c < 4; c++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{names[c],-32} {columns[c].Min(),10:F1} {BenchPublishing.Median(columns[c]),10:F1} {columns[c].Max(),10:F1} {BenchPublishing.Median(columns[c]) / FrameMicro,21:P2}"));
        Console.WriteLine("  (on the caller: what the frame that saves pays; on disk: until the atomic write is done, behind the frame or in it)");
        Console.WriteLine();
        Console.Write(Child(exe, new[] { "--published" }));
        return 0;
    }
    finally
    {
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static string Child(string exe, string[] arguments)
{
    var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (string a in arguments) info.ArgumentList.Add(a);
    using var process = Process.Start(info) ?? throw new InvalidOperationException($"{exe} did not start");
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', arguments)} exited with {process.ExitCode}");
    return output;
}

// The bench must not carry a password of its own; a fresh one of the game's shape (ten printable ASCII) will do.
static string RandomPassword()
{
    Span<char> chars = stackalloc char[10];
    for (int i = 0; i < chars.Length; i++) chars[i] = (char)RandomNumberGenerator.GetInt32(0x21, 0x7F);
    return new string(chars);
}

static string RuntimeInfo() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
