using Cloudhook.Engine.Content;

namespace Cloudhook.Engine.Tests.Content;

/// <summary>An object of thousands of keys, or a file of thousands of faults, is refused as plainly as a small one.</summary>
public sealed class WideContentTests : IDisposable
{
    private readonly Platform.TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private ContentException Load(string scene)
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "scenes"));
        File.WriteAllText(Path.Combine(_dir.Path, "scenes", "Level.json"), scene);
        return Assert.Throws<ContentException>(() => ContentLibrary.Load(_dir.Path, new[] { typeof(Probe).Assembly }));
    }

    private static string Keys(IEnumerable<string> keys) => string.Join(",\n", keys.Select(k => $"\"{k}\": 1"));

    [Fact]
    public void Every_repeated_key_of_a_wide_object_is_found_once_wherever_it_stands()
    {
        var keys = Enumerable.Range(0, 40).Select(i => $"k{i}").ToList();
        // Repeats of a key from before and from after the first few, each itself repeated early and late.
        keys.InsertRange(5, ["k3"]);
        keys.AddRange(["k30", "k3", "k39"]);

        var e = Load($$"""{ "objects": [ { "name": "Wide", {{Keys(keys)}} } ] }""");

        Assert.Equal(["duplicate key 'k3'", "duplicate key 'k3'", "duplicate key 'k30'", "duplicate key 'k39'"],
            e.Errors.Where(x => x.Message.StartsWith("duplicate", StringComparison.Ordinal)).Select(x => x.Message).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_flood_of_errors_prints_the_first_few_hundred_and_counts_the_rest()
    {
        var e = Load($$"""{ "objects": [ { "name": "Wide", {{Keys(Enumerable.Range(0, 300).Select(i => $"k{i}"))}} } ] }""");

        Assert.Equal(300, e.Errors.Count);
        string[] lines = e.Message.Split('\n');
        Assert.Equal(["300 content errors:", .. e.Errors.Take(200).Select(x => "  " + x), "  ... and 100 more"], lines);
    }
}
