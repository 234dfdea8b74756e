/*
 * Checks how level files are read, refused, written and turned into scenes. The refusal tests
 * mostly take one valid text, break it in a single place and compare the line, JSON path and
 * message that LevelReader reports. The remaining tests use the real content folder: shipped files
 * must match what LevelWriter produces, the schema must agree with the template's kinds and with
 * LevelBounds, and each shipped level is loaded in a GameWorld and compared with the values read
 * straight from its file. The template's kinds go into the reader and the writer alike, so a
 * change to the template reaches nearly all of these tests.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Levels.Format;
using Cloudhook.Game.Tests.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>The level file: what the format refuses and where it says so, how it writes back, and the scene it builds.</summary>
public class LevelFileTests
{
    private static string Content => GameSetup.FindContentDirectory();
    /// <summary>
    /// Evaluated at each use, so every mention finds the content folder and asks for the template
    /// again. Without a template the tests fail on the null at .Kinds.
    /// </summary>
    private static LevelTemplate Template => GameSetup.LoadLevelTemplate(Content)!;

    private const string Good = """
        {
          "title": "Two clouds",
          "look": "meadow",
          "par": { "seconds": 20, "ropes": 4 },
          "finish": { "x": 60 },
          "anchors": [
            { "kind": "cloud", "x": 14, "y": 27 },
            { "kind": "building", "x": 40 }
          ]
        }
        """;

    public static TheoryData<string, string, int, string, string> BadFiles() => new()
    {
        // case, what replaces what in the good file (or the whole file), line, JSON path, what the message says
        { "damaged JSON", "\"look\": \"meadow\",|\"look\": \"meadow\"", 4, "$.look", "invalid JSON at line 4" },
        { "not an object", "=[1, 2]", 1, "$", "expected a level object" },
        { "empty", "= \n ", 1, "$", "the file is empty" },
        { "unknown key", "\"look\"|\"lok\"", 3, "$.lok", "unknown key 'lok'; expected one of $schema, title, look" },
        { "unknown kind", "\"cloud\"|\"clod\"", 7, "$.anchors[0].kind", "unknown kind 'clod'; expected one of cloud, small-cloud, tiny-cloud, building, balloon" },
        { "no finish", "\"finish\": { \"x\": 60 },|", 1, "$", "missing \"finish\"" },
        { "finish without x", "{ \"x\": 60 }|{ }", 5, "$.finish", "missing \"x\"" },
        { "anchor beyond the right edge", "\"x\": 14|\"x\": 5000.5", 7, "$.anchors[0].x", "5000.5 is beyond the level's bounds; expected a number from -20 to 5000" },
        { "anchor under the ground", "\"y\": 27|\"y\": -4", 7, "$.anchors[0].y", "-4 is beyond the level's bounds; expected a number from 2 to 200" },
        { "a number past any float", "\"y\": 27|\"y\": 1e999", 7, "$.anchors[0].y", "beyond the level's bounds" },
        { "finish far away", "\"x\": 60|\"x\": 1e9", 5, "$.finish.x", "beyond the level's bounds" },
        { "a building with a height", "\"x\": 40 }|\"x\": 40, \"y\": 9 }", 8, "$.anchors[1].y", "a building stands on the ground; expected no \"y\"" },
        { "a cloud without a height", ", \"y\": 27|", 7, "$.anchors[0]", "missing \"y\": expected the cloud's height" },
        { "a string for a number", "\"seconds\": 20|\"seconds\": \"20\"", 4, "$.par.seconds", "expected a number, got the string \"20\"" },
        { "ropes not whole", "\"ropes\": 4|\"ropes\": 4.5", 4, "$.par.ropes", "expected a whole number, got 4.5" },
        { "title empty", "\"Two clouds\"|\"  \"", 2, "$.title", "expected a non-empty string" },
        { "title on two lines", "\"Two clouds\"|\"Two\\nclouds\"", 2, "$.title", "without control characters" },
        { "look with a path in it", "\"meadow\"|\"../sky\"", 3, "$.look", "expected a look of lowercase letters" },
        { "anchors not a list", "={ \"title\": \"t\", \"look\": \"meadow\", \"par\": { \"seconds\": 5, \"ropes\": 1 }, \"finish\": { \"x\": 9 }, \"anchors\": 3 }", 1, "$.anchors", "expected an array of anchors, got the number 3" },
        { "tutorial not a bool", "\"look\"|\"tutorial\": 1, \"look\"", 3, "$.tutorial", "expected true or false, got the number 1" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_level_file_is_refused_with_its_file_line_and_place(string name, string change, int line, string path, string message)
    {
        // For example, "= \n " drops the '=' and gives a file of white space only, while every
        // other change goes through Replace.
        string text = change.StartsWith('=') ? change[1..] : Replace(Good, change);
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read(Encoding.UTF8.GetBytes(text), "levels/mine.json", Template.Kinds));
        // Line and path are compared as a pair inside Assert.True so that a failure can print the
        // case's name along with the full message.
        Assert.True((line, path) == (e.Line, e.Path), $"{name}: {e.Message}");
        Assert.Contains(message, e.Problem);
        // The full message is the file name, line and path in front of the problem, in a form that
        // can be matched from the start.
        Assert.StartsWith($"levels/mine.json:{line}: {path}: ", e.Message);
        // One error stays on one line, even when the refused text itself contains line breaks.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Too_many_anchors_a_huge_file_a_fifo_and_a_link_are_refused_by_name()
    {
        using var dir = new TempFolder();
        // The building gives way to MaxAnchors clouds and the first cloud stays, so the list holds
        // MaxAnchors + 1, the smallest count that must be refused.
        string many = Good.Replace("{ \"kind\": \"building\", \"x\": 40 }",
            string.Join(",\n", Enumerable.Repeat("{ \"kind\": \"cloud\", \"x\": 20, \"y\": 20 }", LevelBounds.MaxAnchors)));
        File.WriteAllText(dir.File("many.json"), many);
        // The filler alone is MaxFileBytes letters, so the file is over the limit with the rest
        // around it. It also has an unknown key "x", yet the expected message is about reading the
        // file: size must be judged before content.
        File.WriteAllText(dir.File("huge.json"), Good.Replace("\"Two clouds\"", "\"Two clouds\", \"x\": \"" + new string('a', LevelBounds.MaxFileBytes) + "\""));
        File.WriteAllText(dir.File("good.json"), Good);
        // The link points to a file that reads well, as the last assertion shows, so only its
        // being a link can explain the refusal.
        File.CreateSymbolicLink(dir.File("link.json"), dir.File("good.json"));
        var cases = new List<(string File, string Says)>
        {
            ("many.json", $"$.anchors: {LevelBounds.MaxAnchors + 1} anchors; expected at most {LevelBounds.MaxAnchors}"),
            ("huge.json", "cannot read the file"),
            ("link.json", "cannot read the file"),
            ("missing.json", "cannot read the file: it does not exist"),
        };
        // The pipe case runs on Linux only, where the test calls mkfifo. Nothing ever writes to
        // the pipe, so a reader that simply opened it would wait forever instead of failing.
        if (OperatingSystem.IsLinux())
        {
            using var mkfifo = Process.Start("mkfifo", [dir.File("pipe.json")]);
            // The pipe has to exist before the loop reads it, or the case would meet a missing
            // file and still match the same opening words.
            mkfifo.WaitForExit();
            cases.Add(("pipe.json", "cannot read the file"));
        }
        foreach (var (file, says) in cases)
        {
            var e = Assert.Throws<LevelFileException>(() => LevelReader.ReadFile(dir.File(file), file, Template.Kinds));
            Assert.Contains(says, e.Message);
            Assert.StartsWith(file + ":", e.Message);
        }
        // The untouched text must still read from disk, otherwise the refusals above could come
        // from the folder or the base text.
        Assert.Equal("Two clouds", LevelReader.ReadFile(dir.File("good.json"), "good.json", Template.Kinds).Title);
    }

    [Fact]
    public void A_folder_in_place_of_a_level_file_is_an_error_naming_it_not_a_level_that_is_not_there()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(ShippedLevels.Folder));
        File.WriteAllText(Path.Combine(dir.Path, ShippedLevels.Folder, "L1.json"), Good);
        // A folder with a level's file name could be passed over by a search that lists files
        // only, and the level would vanish silently. L1 beside it is valid, so the single error
        // expected below must be about L2.
        Directory.CreateDirectory(Path.Combine(dir.Path, ShippedLevels.Folder, "L2.json"));

        var e = Assert.Throws<Engine.Content.ContentException>(() => ShippedLevels.Scenes(dir.Path, Template));

        var error = Assert.Single(e.Errors);
        Assert.Equal("levels/L2.json", error.File);
        Assert.Contains("it is a folder", error.Message);
    }

    [Fact]
    public void Every_shipped_level_reads_back_as_the_writer_writes_it()
    {
        foreach (var (name, path) in ShippedLevels.Files(Content))
        {
            var level = LevelReader.ReadFile(path, name, Template.Kinds);
            // Compares the whole text, spacing and line breaks included, so a shipped level edited
            // by hand fails here until it is laid out as the writer would do it.
            Assert.Equal(File.ReadAllText(path), LevelWriter.Write(level, Template.Kinds));
        }
    }

    [Fact]
    public void The_schema_knows_the_templates_kinds_and_the_readers_bounds()
    {
        using var schema = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "levels", LevelWriter.SchemaFile)));
        var root = schema.RootElement;
        var anchor = root.GetProperty("properties").GetProperty("anchors");
        // The sequences are compared in order, so the schema's enum must list the kinds in the
        // template's order, not just hold the same names.
        Assert.Equal(Template.Kinds.Keys, anchor.GetProperty("items").GetProperty("properties").GetProperty("kind").GetProperty("enum").EnumerateArray().Select(k => k.GetString()));
        Assert.Equal(LevelBounds.MaxAnchors, anchor.GetProperty("maxItems").GetInt32());
        var x = root.GetProperty("$defs").GetProperty("x");
        Assert.Equal((LevelBounds.MinX, LevelBounds.MaxX), (x.GetProperty("minimum").GetDouble(), x.GetProperty("maximum").GetDouble()));
        var y = anchor.GetProperty("items").GetProperty("properties").GetProperty("y");
        Assert.Equal((LevelBounds.MinY, LevelBounds.MaxY), (y.GetProperty("minimum").GetDouble(), y.GetProperty("maximum").GetDouble()));
        Assert.Equal(LevelBounds.MaxTitleLength, root.GetProperty("properties").GetProperty("title").GetProperty("maxLength").GetInt32());
    }

    /// <summary>
    /// One case for each shipped file, so a new level is tested without an edit here.
    /// LevelFairnessTests draws its cases from this method too, which is why it must stay public
    /// and static.
    /// </summary>
    public static TheoryData<string> ShippedNames()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in ShippedLevels.Files(GameSetup.FindContentDirectory())) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void Every_built_level_keeps_the_level_scene_contract_and_its_files_values(string name)
    {
        // The expected values come from reading the file separately, not from the world, so a
        // value lost while the scene is built shows as a difference.
        var level = LevelReader.ReadFile(Path.Combine(Content, "levels", name + ".json"), name, Template.Kinds);
        using var w = new GameWorld(name);
        w.Frames(2);
        var finish = w.Runtime.Find("FinishLine")!;
        Assert.NotNull(finish.GetComponent<FinishLvl>());
        Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(level.FinishX, finish.Transform.Position.X, 3);
        Assert.Equal((level.ParSeconds, level.ParRopes), ((double)finish.GetComponent<LevelPar>()!.ParSeconds, finish.GetComponent<LevelPar>()!.ParRopes));
        // SingleOrDefault throws if two states share the name, so this asks for exactly one.
        Assert.NotNull(w.Runtime.Find("ScreenTransitionb")!.GetComponent<Animator>()!.States.SingleOrDefault(s => s.Name == "ScreenDarkAnim"));
        Assert.All(new[] { "Torso", "Head" }, part => Assert.Equal(TagNames.Player, w.Runtime.Find(part)!.Tag));
        // Each anchor line becomes one direct child of "Anchors"; an extra helper object placed
        // there would break the count.
        Assert.Equal(level.Anchors.Count, w.Runtime.Find("Anchors")!.Transform.Children.Count);
        // Only the end is compared, which leaves room for other text in front of the title.
        Assert.EndsWith(level.Title.ToUpperInvariant(), w.Runtime.Find("LevelTitle")!.GetComponent<UiText>()!.Text);
        // Checked both ways: a tutorial level must have an arrow and any other level must not.
        Assert.Equal(level.Tutorial, w.Runtime.Objects.Any(o => o.Name == "Arrow"));
        Assert.Empty(w.Failures);
    }

    private static string Replace(string text, string change)
    {
        // Splits at the first bar, so the text to find cannot contain one, though the replacement
        // may.
        var (from, to) = (change[..change.IndexOf('|')], change[(change.IndexOf('|') + 1)..]);
        // A case whose text no longer occurs in Good fails here with a clear message, before the
        // slicing below meets an index of -1.
        Assert.Contains(from, text);
        // Only the first match is replaced; text that occurs more than once needs enough around it
        // to pick the right place.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return text[..at] + to + text[(at + from.Length)..];
    }
}
