using System.Globalization;
using Cloudhook.Bench.Soak;
using Cloudhook.Engine.Content;
using Cloudhook.Game;

// Eight simulated hours of restless play in every scene the content has: the autoplayer plays, a seeded hand taps
// at random and presses whatever control shows (pause, menu, no thanks, skip), the bot continues and restarts.
// Prints the exceptions and non-finite states seen (both should be 0), and the world's objects and bodies and the
// managed heap at the end of every hour (they should stay flat from hour 1 to the last).
//
//   dotnet run -c Release --project bench/SoakBench [-- --hours 8 --seed 1 --scene NAME]

int hours = 8;
long seed = 1;
string? only = null;
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--hours": hours = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--seed": seed = long.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--scene": only = Value(); break;
            case "--help":
                Console.WriteLine("SoakBench [--hours N (8)] [--seed N (1)] [--scene NAME (every scene)]");
                return 0;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"SoakBench: {e.Message}");
        return 2;
    }
}
if (hours < 1)
{
    Console.Error.WriteLine("SoakBench: --hours must be at least 1");
    return 2;
}

// New scenes join the soak by being in the content library.
ContentLibrary library = GameSetup.LoadContent(GameSetup.FindContentDirectory());
var scenes = library.SceneNames.Where(s => only is null || s == only).ToList();
if (scenes.Count == 0)
{
    Console.Error.WriteLine($"SoakBench: no scene '{only}'. Scenes: {string.Join(", ", library.SceneNames)}");
    return 2;
}

string root = Path.Combine(Path.GetTempPath(), "cloudhook-soak-" + Guid.NewGuid().ToString("N"));
Console.WriteLine($"Soak: {hours} simulated hours in each of {string.Join(", ", scenes)}; seed {seed}; headless, 1920x1080, 60 frames/s");
int failures = 0;
try
{
    foreach (string scene in scenes)
    {
        var result = SceneSoak.Run(scene, hours, seed, Path.Combine(root, scene));
        SoakReport.Print(result);
        failures += result.Exceptions + result.NonFinite;
    }
}
finally
{
    try { Directory.Delete(root, recursive: true); }
    catch (IOException) { }
    catch (UnauthorizedAccessException) { }
}
return failures == 0 ? 0 : 1;
