using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

// How much a save and a load cost next to the one thing they cannot avoid: a 1000-round PBKDF2 key derivation.
// Save includes the atomic write (temp file, fsync, rename), so its figure depends on the disk.
//
//   dotnet run -c Release --project bench/SaveStoreBench

// First, while the process is still cold: frames paced at 60 Hz as a window's would be, with the game's first-ever
// save (an empty folder) and a returning player's save each on a frame of its own, as at a game over. The game
// writes its saves behind the frame; pass --in-frame to see the frame when the save is encoded and written in it.
//
//   dotnet run -c Release --project bench/SaveStoreBench [-- --in-frame]
FrameAroundSaves(writeBehind: !args.Contains("--in-frame"));

const int Rounds = 5;
var slice = TimeSpan.FromMilliseconds(600);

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
    Console.WriteLine($"{"operation",-12} {"mean µs",10} {"rounds min..max µs",22} {"× pbkdf2",9} {"runs",8}");
    foreach (var (name, _) in ops)
    {
        var t = totals[name];
        Console.WriteLine($"{name,-12} {Mean(name),10:F1} {$"{t.Means.Min():F1}..{t.Means.Max():F1}",22} {Mean(name) / kdf,9:F2} {t.Count,8}");
    }
    Console.WriteLine();
    Console.WriteLine($"save/pbkdf2 = {Mean("save") / kdf:F2}, load/pbkdf2 = {Mean("load") / kdf:F2}  (checksum {sink & 0xff})");
}
finally
{
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}

static void FrameAroundSaves(bool writeBehind)
{
    const double FrameMs = 1000.0 / 60;
    string dir = Path.Combine(Path.GetTempPath(), "cloudhook-bench-frames-" + Guid.NewGuid().ToString("N"));
    try
    {
        var store = new SaveStore(dir, RandomPassword(), new Log()) { WriteBehind = writeBehind };
        var frames = new List<double>();
        double firstSave = 0, secondSave = 0, firstFrame = 0, secondFrame = 0;
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            if (frame is 90 or 120)
            {
                var save = Stopwatch.StartNew();
                store.Save("HS", frame);
                if (frame == 90) firstSave = save.Elapsed.TotalMilliseconds; else secondSave = save.Elapsed.TotalMilliseconds;
            }
            next += FrameMs;
            while (clock.Elapsed.TotalMilliseconds < next) Thread.Sleep(0);
            double length = clock.Elapsed.TotalMilliseconds - start;
            if (frame == 90) firstFrame = length;
            else if (frame == 120) secondFrame = length;
            else frames.Add(length);
            if (clock.Elapsed.TotalMilliseconds > next) next = clock.Elapsed.TotalMilliseconds; // a long frame is not caught up
        }
        store.Flush();
        frames.Sort();
        double median = frames[frames.Count / 2];
        Console.WriteLine($"Frames at 60 Hz, cold process, saves {(writeBehind ? "written behind the frame" : "written in the frame")}: median frame {median:F2} ms");
        Console.WriteLine($"  first-ever save: the save {firstSave:F2} ms, its frame {firstFrame:F2} ms = {firstFrame / median:F2}x median (adds {firstSave / median:F2} of a frame)");
        Console.WriteLine($"  returning save:  the save {secondSave:F2} ms, its frame {secondFrame:F2} ms = {secondFrame / median:F2}x median (adds {secondSave / median:F2} of a frame)");
        Console.WriteLine();
    }
    finally
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

// The bench must not carry a password of its own; a fresh one of the game's shape (ten printable ASCII) will do.
static string RandomPassword()
{
    Span<char> chars = stackalloc char[10];
    for (int i = 0; i < chars.Length; i++) chars[i] = (char)RandomNumberGenerator.GetInt32(0x21, 0x7F);
    return new string(chars);
}

static string RuntimeInfo() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
