/*
 * Feeds faulty content to ContentLibrary.Load and checks the ContentException that comes back: its
 * list of errors, each with file, line, JSON path and message, and its combined text. Most faults
 * live in fixture folders read through Fixtures.Load, while ill-formed Unicode is written as raw
 * bytes to a temporary folder. The theories put one fault in each case and demand exactly one
 * error, and a separate test covers several faults in one load.
 */
using Cloudhook.Engine.Content;

namespace Cloudhook.Engine.Tests.Content;

public sealed class BrokenContentTests
{
    [Theory]
    [InlineData("BadJson", "scenes/Menu.json", 3, "$.objects[0]", "invalid JSON at line 3", "Expected either ','")]
    [InlineData("MissingName", "scenes/Menu.json", 4, "$.objects[1]", "missing \"name\"", "expected a non-empty string")]
    [InlineData("UnknownComponent", "scenes/Level.json", 3, "$.objects[0].components[1].type", "unknown component type 'Bdy'", "did you mean 'Body'?")]
    [InlineData("UnknownField", "scenes/Level.json", 3, "$.objects[0].components[0].Mas", "unknown field 'Mas' on Body", "fields are: Mass, LinearDamping, AngularDamping", "did you mean 'Mass'?")]
    [InlineData("WrongValueType", "scenes/Level.json", 3, "$.objects[0].components[0].Mass", "expected a number, got the string \"heavy\"")]
    [InlineData("BadVector", "scenes/Menu.json", 3, "$.objects[0].components[0].Size", "expected a vector [x, y], got an array of 1 item")]
    [InlineData("BadColour", "scenes/Menu.json", 3, "$.objects[0].components[0].Colour", "expected a colour \"#rrggbb\" or \"#rrggbbaa\", got the string \"#ff00\"")]
    [InlineData("UnknownEnum", "scenes/Menu.json", 3, "$.objects[0].components[0].Align", "expected one of Left, Center, Right", "\"Middle\"")]
    [InlineData("MissingObject", "scenes/Level.json", 4, "$.objects[1].components[0].Target", "no object named 'Torsoo' in this file", "did you mean 'Torso'?")]
    [InlineData("AmbiguousReference", "scenes/Level.json", 4, "$.objects[1].components[1].Target", "'Arm' is ambiguous", "Player/Left/Arm, Player/Right/Arm", "expected a path")]
    [InlineData("MissingComponent", "scenes/Level.json", 4, "$.objects[1].components[0].TargetBody", "object 'Head' has no Body", "it has AudioSource, CircleCollider")]
    [InlineData("UnknownTemplate", "scenes/Level.json", 3, "$.objects[0].children[1].template", "no template 'Clod'", "did you mean 'Cloud'?")]
    [InlineData("TemplateCycle", "templates/Beta.json", 1, "$.children[0].template", "template cycle: Alpha -> Beta -> Alpha")]
    [InlineData("BadBindingMethod", "scenes/Menu.json", 7, "$.objects[1].components[0].OnClick[0].method", "Probe has no public method 'Restrat' without arguments", "did you mean 'Restart'?")]
    [InlineData("NotVoidMethod", "scenes/Menu.json", 3, "$.objects[0].components[1].OnClick[0].method", "Probe.Score returns int", "void")]
    [InlineData("NullNotAllowed", "scenes/Level.json", 3, "$.objects[0].components[0].Label", "expected a string, got null")]
    [InlineData("ReadOnlyMember", "scenes/Level.json", 3, "$.objects[0].components[0].Restarts", "'Restarts' on Probe is read-only")]
    [InlineData("KeepOnLoadOnChild", "scenes/Level.json", 3, "$.objects[0].children[0].keepOnLoad", "only on a scene's root objects")]
    [InlineData("NumberOutOfRange", "scenes/Level.json", 3, "$.objects[0].components[0].Group", "expected a whole number from -32768 to 32767", "40000")]
    public void A_broken_file_fails_the_load_saying_where_and_what_was_expected(
        string fixture, string file, int line, string path, params string[] expected)
    {
        var e = Assert.Throws<ContentException>(() => Fixtures.Load("Broken/" + fixture));

        // Single fails on two errors as well as on none, so a follow-on error from the same fault
        // breaks the test.
        var error = Assert.Single(e.Errors);
        Assert.Equal((file, line, path), (error.File, error.Line, error.Path));
        foreach (var text in expected) Assert.Contains(text, error.Message);
        // The exception's own text must carry the place too, as in "scenes/Menu.json:4:
        // $.objects[1]: ", for callers that print only the message.
        Assert.Contains($"{file}:{line}: {path}: ", e.Message);
    }

    [Fact]
    public void Every_error_is_reported_at_once_without_knock_on_errors()
    {
        // The comparison below is ordered: both errors of scenes/Level.json must come before the
        // one of templates/Broken.json.
        var e = Assert.Throws<ContentException>(() => Fixtures.Load("Several"));

        // The unknown "Bdy" explains why Torso has no Body, and the broken template why Wreck has no Part:
        // neither miss is reported again.
        Assert.Equal(
            new[]
            {
                ("scenes/Level.json", "$.objects[0].components[0].type"),
                ("scenes/Level.json", "$.objects[2].components[0].Speed"),
                ("templates/Broken.json", "$.children[1]"),
            },
            e.Errors.Select(x => (x.File, x.Path)));
        Assert.StartsWith("3 content errors:", e.Message);
    }

    [Fact]
    public void A_missing_folder_is_not_mistaken_for_empty_content()
    {
        // Throws accepts only this exact exception type, so neither an empty library nor a
        // ContentException would pass.
        Assert.Throws<DirectoryNotFoundException>(() => Fixtures.Load("NoSuchFolder"));
    }

    // Written here rather than kept as fixtures: the bytes are the point, and editors "fix" them.
    [Theory]
    [InlineData("a value with bytes that are not UTF-8", "$.objects[0].tag", "not valid UTF-8")]
    [InlineData("a key with bytes that are not UTF-8", "$.objects[0]", "not valid UTF-8")]
    [InlineData("a value with a lone surrogate escape", "$.objects[0].tag", "lone surrogate")]
    [InlineData("a key with a lone surrogate escape", "$.objects[0]", "lone surrogate")]
    public void Text_that_is_not_well_formed_unicode_is_an_error_with_its_file_and_place(string fault, string path, string expected)
    {
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 is not a valid second byte. The other
        // fault is six plain ASCII characters, valid as UTF-8, that turn into half a surrogate
        // pair only when the JSON escape is decoded.
        byte[] bad = fault.Contains("UTF-8") ? [0xC3, 0x28] : "\\uD800"u8.ToArray();
        byte[] text = fault.StartsWith("a key", StringComparison.Ordinal)
            ? [.. "{\n  \"objects\": [\n    { \"name\": \"Title\", \"x"u8, .. bad, .. "\": 1 }\n  ]\n}\n"u8]
            : [.. "{\n  \"objects\": [\n    { \"name\": \"Title\", \"tag\": \"U"u8, .. bad, .. "i\" }\n  ]\n}\n"u8];
        using var folder = new Platform.TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        File.WriteAllBytes(Path.Combine(folder.Path, "scenes", "Menu.json"), text);

        // Loads directly because the folder is not a fixture, passing Probe's assembly just as
        // Fixtures.Load does.
        var e = Assert.Throws<ContentException>(() => ContentLibrary.Load(folder.Path, new[] { typeof(Probe).Assembly }));

        var error = Assert.Single(e.Errors);
        Assert.Equal(("scenes/Menu.json", 3, path), (error.File, error.Line, error.Path));
        Assert.Contains(expected, error.Message);
    }
}
