using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cloudhook.Game;

// What a content folder made to hurt costs to refuse, beside what the shipped content costs to load: each case is a
// copy of the shipped content with one thing changed, loaded in this process the way the game loads it at start.
// Time is wall-clock for the load alone, min, median and max over the repeats; "allocated" counts every byte the
// median load asked the heap for, on all threads.
//
//   dotnet run -c Release --project bench/HostileContentBench [-- --repeats N]

var invariant = CultureInfo.InvariantCulture;
int repeats = 5;
if (args.Length > 0 && (args.Length != 2 || args[0] != "--repeats" || !int.TryParse(args[1], NumberStyles.None, invariant, out repeats) || repeats < 1))
{
    Console.Error.WriteLine("usage: HostileContentBench [--repeats N]");
    return 2;
}
string shipped = GameSetup.FindContentDirectory();
string scratch = Path.Combine(Path.GetTempPath(), "cloudhook-hostile-bench-" + Guid.NewGuid().ToString("N"));
const string Fragment = "fragments/PauseScreen.json";
const string NameMarker = "\"name\": \"PauseScreen\"";
const string ReferenceMarker = "\"target\": \"HUD/PauseScreen\"";

var cases = new (string Name, Action<string> Change)[]
{
    ("shipped content", _ => { }),
    ("100,000-character object name in a fragment", dir => Replace(dir, Fragment, NameMarker, $"\"name\": \"{new string('Q', 100_000)}\"")),
    ("7 MB object name in a fragment", dir => Replace(dir, Fragment, NameMarker, $"\"name\": \"{new string('Q', 7_000_000)}\"")),
    ("100,000-character reference in a fragment", dir => Replace(dir, Fragment, ReferenceMarker, $"\"target\": \"{new string('Q', 100_000)}\"")),
    ("7 MB reference in a fragment", dir => Replace(dir, Fragment, ReferenceMarker, $"\"target\": \"{new string('Q', 7_000_000)}\"")),
    ("300,000 keys in one object", dir => File.WriteAllText(Path.Combine(dir, "scenes", "Sandbox.json"),
        "{ \"objects\": [ { \"name\": \"Wide\", " + string.Join(", ", Enumerable.Range(0, 300_000).Select(i => $"\"k{i}\": 0")) + " } ] }")),
    ("a folder in place of a fragment", dir =>
    {
        File.Delete(Path.Combine(dir, Fragment));
        Directory.CreateDirectory(Path.Combine(dir, Fragment));
    }),
};

try
{
    Load(Prepare("warm-up", _ => { })); // the first load pays for the JIT; no case should
    Console.WriteLine($"{$"case ({repeats} loads each)",-46} {"min",8} {"median",8} {"max",8} {"allocated",11}  outcome");
    foreach (var (name, change) in cases)
    {
        var loads = new List<(double Seconds, long Allocated)>(repeats);
        string outcome = "";
        for (int i = 0; i < repeats; i++)
        {
            // A copy of its own each time: the game keeps what it read of a folder, and a second load is nearly free.
            string dir = Prepare(name, change);
            GC.Collect();
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            outcome = Load(dir);
            clock.Stop();
            loads.Add((clock.Elapsed.TotalSeconds, GC.GetTotalAllocatedBytes(precise: true) - before));
        }
        loads.Sort();
        var median = loads[loads.Count / 2];
        Console.WriteLine(string.Create(invariant,
            $"{name,-46} {loads[0].Seconds,7:F3}s {median.Seconds,7:F3}s {loads[^1].Seconds,7:F3}s {median.Allocated / (1024.0 * 1024.0),7:F0} MiB  {outcome}"));
    }
    return 0;
}
finally
{
    try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
}

string Prepare(string name, Action<string> change)
{
    string dir = Path.Combine(scratch, Guid.NewGuid().ToString("N"));
    foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(dir, Path.GetRelativePath(shipped, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target);
    }
    change(dir);
    return dir;
}

static string Load(string dir)
{
    try
    {
        var library = GameSetup.LoadContent(dir);
        return $"loaded, {library.SceneNames.Count} scenes";
    }
    catch (Exception e)
    {
        string first = e.Message.Split('\n')[0];
        return $"refused: {first[..Math.Min(first.Length, 60)]} ({Encoding.UTF8.GetByteCount(e.Message)} bytes of message)";
    }
}

static void Replace(string dir, string file, string marker, string with)
{
    string path = Path.Combine(dir, file);
    string text = File.ReadAllText(path);
    if (!text.Contains(marker, StringComparison.Ordinal))
        throw new InvalidOperationException($"{file} no longer holds {marker}; point this case at what the content holds now.");
    File.WriteAllText(path, text.Replace(marker, with));
}
