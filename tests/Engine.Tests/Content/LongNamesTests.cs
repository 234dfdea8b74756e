using Cloudhook.Engine.Content;

namespace Cloudhook.Engine.Tests.Content;

/// <summary>
/// A name far longer than any an author writes (pasted by mistake, or made to hurt) is refused like any other
/// mistake: a message of a few lines that quotes its start, and no "did you mean" worked out letter by letter
/// against every candidate.
/// </summary>
public sealed class LongNamesTests : IDisposable
{
    private const int Length = 100_000;

    // Begins like a real name, so a message that quotes its start is seen to.
    private static readonly string Long = "PauseButton" + new string('Q', Length - "PauseButton".Length);

    private readonly Platform.TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // The fragment's object entry, with L where the long name goes; the scene includes the fragment.
    [Theory]
    [InlineData("a reference to an object", """{ "name": "Button", "components": [{ "type": "Probe", "Target": "L" }] }""")]
    [InlineData("an object's name", """{ "name": "L", "components": [{ "type": "Probe", "Target": "PauseButon" }] }""")]
    [InlineData("a component type", """{ "name": "Button", "components": [{ "type": "L" }] }""")]
    [InlineData("a field", """{ "name": "Button", "components": [{ "type": "Probe", "L": 1 }] }""")]
    [InlineData("a key of an object", """{ "name": "Button", "L": 1 }""")]
    [InlineData("a template", """{ "name": "Button", "template": "L" }""")]
    [InlineData("a fragment", """{ "include": "L" }""")]
    [InlineData("a binding's method", """{ "name": "Button", "components": [{ "type": "Probe", "OnHit": { "target": "Button", "component": "Probe", "method": "L" } }] }""")]
    [InlineData("a binding's key", """{ "name": "Button", "components": [{ "type": "Probe", "OnHit": { "target": "Button", "component": "Probe", "method": "Restart", "L": 1 } }] }""")]
    [InlineData("an enum value", """{ "name": "Button", "components": [{ "type": "Probe", "Mood": "L" }] }""")]
    [InlineData("an override's object", """{ "name": "Button", "template": "Card", "overrides": { "L": { "tag": "x" } } }""")]
    public void A_long_name_anywhere_is_refused_in_a_short_message_that_quotes_only_its_start(string place, string entry)
    {
        Write("fragments/Pause.json", $$"""{ "objects": [ {{entry.Replace("\"L\"", $"\"{Long}\"")}} ] }""");
        Write("scenes/Level.json", """{ "objects": [ { "name": "Camera" }, { "include": "Pause" } ] }""");
        Write("templates/Card.json", """{ "name": "Card", "children": [{ "name": "Title" }] }""");

        var e = Assert.Throws<ContentException>(() => ContentLibrary.Load(_dir.Path, new[] { typeof(Probe).Assembly }));

        var error = Assert.Single(e.Errors);
        string shown = error.ToString();
        Assert.True(shown.Length < 1000, $"{place}: {shown.Length} characters: {shown[..Math.Min(shown.Length, 300)]}");
        Assert.DoesNotContain("did you mean", error.Message);
        if (shown.Contains("PauseButtonQ", StringComparison.Ordinal))
            Assert.Matches("PauseButtonQ{20,80}…[^Q]", shown);
    }

    [Fact]
    public void An_object_name_longer_than_a_line_is_refused_where_it_stands_and_references_to_it_stay_quiet()
    {
        // Every path below an object carries its name, in every scene that includes it: a long one costs its length
        // many times over before anything can refuse it.
        Write("scenes/Level.json", $$"""
            { "objects": [
              { "name": "{{Long}}", "children": [{ "name": "Child" }] },
              { "name": "Caller", "components": [{ "type": "Probe", "Target": "{{Long}}/Child" }] }
            ] }
            """);

        var e = Assert.Throws<ContentException>(() => ContentLibrary.Load(_dir.Path, new[] { typeof(Probe).Assembly }));

        var error = Assert.Single(e.Errors);
        Assert.Equal((2, "$.objects[0].name"), (error.Line, error.Path));
        Assert.Contains($"expected a name of at most 256 characters, got one of {Length}", error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_did_you_mean_search_skips_names_past_a_sane_length_and_still_finds_near_ones(bool longWanted)
    {
        string twin = Long[..^1] + "R"; // one letter off: a hint by the rule for short names
        string wanted = longWanted ? Long : "Torsoo";
        string[] candidates = [twin, "Torso", "Head"];
        NearMatches.Find(wanted, candidates); // the first call's one-off costs are not the search's

        long before = GC.GetAllocatedBytesForCurrentThread();
        var found = NearMatches.Find(wanted, candidates);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(longWanted ? [] : ["Torso"], found);
        // A letter-by-letter comparison with a 100,000-character name needs a table of at least that many entries.
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes allocated");
    }

    private void Write(string file, string text)
    {
        string path = Path.Combine(_dir.Path, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
