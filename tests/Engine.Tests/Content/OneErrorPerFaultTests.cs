/*
 * Writes a small content tree to a temporary folder, puts a fault in it, and checks that the
 * errors stay at the fault however many files depend on it. Write lays down the files and Load
 * expects failure, handing back the exception for inspection. xUnit creates a new instance for
 * each case, so each has its own folder.
 */
using Cloudhook.Engine.Content;

namespace Cloudhook.Engine.Tests.Content;

/// <summary>A fault is reported once, where it is: not as the errors of every file that uses what it broke.</summary>
public sealed class OneErrorPerFaultTests : IDisposable
{
    private readonly Platform.TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private void Write(string file, string text)
    {
        // Parent folders are created as needed, and a file already at that path is overwritten.
        string path = Path.Combine(_dir.Path, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private ContentException Load() =>
        Assert.Throws<ContentException>(() => ContentLibrary.Load(_dir.Path, new[] { typeof(Probe).Assembly }));

    [Theory]
    [InlineData("scenes/Menu.json")]
    [InlineData("templates/Card.json")]
    [InlineData("fragments/Hud.json")]
    public void A_folder_in_place_of_a_file_is_the_one_error_and_names_that_file(string file)
    {
        Write("templates/Card.json", """{ "name": "Card", "children": [{ "name": "Title" }] }""");
        Write("fragments/Hud.json", """{ "objects": [{ "name": "Hud" }] }""");
        Write("scenes/Menu.json", """{ "objects": [{ "name": "Title" }] }""");
        // Three scenes use both Hud and Card, the latter through a template, an override, a path
        // into it and a Spawn value, so a break in either could surface many times.
        for (int i = 1; i <= 3; i++)
            Write($"scenes/L{i}.json", """
                { "objects": [
                  { "include": "Hud" },
                  { "name": "Win", "template": "Card", "overrides": { "Title": { "tag": "x" } } },
                  { "name": "Button", "components": [{ "type": "Probe", "Target": "Win/Title", "Spawn": "Card" }] }
                ] }
                """);
        // The file has to go first, because a folder cannot be created where a file of that name
        // exists.
        File.Delete(Path.Combine(_dir.Path, file));
        Directory.CreateDirectory(Path.Combine(_dir.Path, file));

        var error = Assert.Single(Load().Errors);

        Assert.Equal(file, error.File);
        Assert.Contains("it is a folder", error.Message);
    }

    [Fact]
    public void A_fault_inside_a_fragment_is_reported_once_naming_every_file_that_includes_it()
    {
        // Holds two separate faults, an unknown field and a missing target, so the five scenes
        // below would give ten errors if each inclusion reported its own.
        Write("fragments/Pause.json", """
            { "objects": [
              { "name": "Button", "components": [{ "type": "Probe", "Mas": 1, "Target": "Scripts Holder" }] }
            ] }
            """);
        foreach (string scene in new[] { "L1", "L2", "L3", "L4", "L5" })
            Write($"scenes/{scene}.json", """{ "objects": [{ "name": "Camera" }, { "include": "Pause" }] }""");

        var e = Load();

        Assert.Collection(e.Errors,
            x => Assert.Equal(("$.objects[0].components[0].Mas", true), (x.Path, x.Message.Contains("unknown field 'Mas' on Probe"))),
            x => Assert.Equal(("$.objects[0].components[0].Target", true), (x.Path, x.Message.Contains("no object named 'Scripts Holder'"))));
        // Five scenes include the fragment: the first three are named and the remaining two only
        // counted.
        Assert.All(e.Errors, x => Assert.Equal("scenes/L1.json, scenes/L2.json, scenes/L3.json and 2 more", x.IncludedBy));
        Assert.StartsWith("2 content errors:\n  fragments/Pause.json:2 (included by scenes/L1.json, scenes/L2.json, scenes/L3.json and 2 more): ", e.Message);
    }
}
