using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;

// How much a save and a load cost next to the one thing they cannot avoid: a 1000-round PBKDF2 key derivation.
// Save includes the atomic write (temp file, fsync, rename), so its figure depends on the disk.
//
//   dotnet run -c Release --project bench/SaveStoreBench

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

// The bench must not carry a password of its own; a fresh one of the game's shape (ten printable ASCII) will do.
static string RandomPassword()
{
    Span<char> chars = stackalloc char[10];
    for (int i = 0; i < chars.Length; i++) chars[i] = (char)RandomNumberGenerator.GetInt32(0x21, 0x7F);
    return new string(chars);
}

static string RuntimeInfo() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
