/*
 * Runs Cli.Run inside the test process with string writers for the console, and judges each run by
 * its exit code, its captured output and the files it leaves. Most tests ask for a trace of one
 * JSON object a line: the first line names the scene, lines in between carry log messages and
 * scene changes, and the last is a snapshot with the time, time scale and objects. Lines parses
 * such a trace and Objects picks from the snapshot by name. xUnit makes a new instance for each
 * test, so the constructor and Dispose give every test a folder of its own.
 */
using System.Text.Json;
using Cloudhook.Game.Storage;

namespace Cloudhook.Desktop.Tests;

/// <summary>The cloudhook command run headless, in-process, the way tools and CI use it.</summary>
public sealed class CliTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps saves and traces apart from those of other tests and
    /// earlier runs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-cli-tests", Guid.NewGuid().ToString("N"));

    public CliTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed; the folder then stays
        // behind in the temp directory.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Scripts are found beside the test assembly, so the working directory does not matter.
    /// </summary>
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Scripts", name);

    /// <summary>
    /// Each call has its own writers, so two runs in one test never mix their output.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Cli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Every line must parse by itself, so a blank or half-written one throws and fails the test.
    /// Clone detaches the element from its JsonDocument, which nobody keeps.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// The filter does not care how many match: callers state that with Single, First or
    /// Assert.Empty. An object without a name throws.
    /// </summary>
    private static IEnumerable<JsonElement> Objects(JsonElement end, string name) =>
        end.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name);

    [Fact]
    public void The_sandbox_runs_headless_and_the_same_seed_writes_the_same_trace_byte_for_byte()
    {
        string a = Path.Combine(_dir, "a.jsonl"), b = Path.Combine(_dir, "b.jsonl");
        string data = Path.Combine(_dir, "data");
        // Both runs share one data folder, so the second starts with whatever the first left there
        // and must still write the same trace.
        Assert.Equal(0, Run("--headless", "--scene", "Sandbox", "--seconds", "10", "--trace", a, "--seed", "1", "--data-dir", data).code);
        Assert.Equal(0, Run("--headless", "--scene", "Sandbox", "--seconds", "10", "--trace", b, "--seed", "1", "--data-dir", data).code);
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));

        var lines = Lines(a);
        Assert.Equal("Sandbox", lines[0].GetProperty("scene").GetString());
        var end = lines[^1];
        Assert.True(end.GetProperty("end").GetBoolean());
        Assert.Equal(10, end.GetProperty("t").GetDouble(), 3);
        // The balls fell and came to rest on the ground.
        var ball = Objects(end, "Ball0").Single();
        Assert.InRange(ball.GetProperty("y").GetDouble(), -0.1, 3.5);
    }

    [Fact]
    public void A_level_file_plays_headless_with_the_bot_and_a_bad_one_is_one_line_and_a_failure()
    {
        string level = Path.Combine(_dir, "hop.json"), trace = Path.Combine(_dir, "t.jsonl");
        File.WriteAllText(level, """
            {
              "title": "Hop",
              "look": "meadow",
              "par": { "seconds": 20, "ropes": 4 },
              "finish": { "x": 75 },
              "anchors": [
                { "kind": "cloud", "x": 14, "y": 27 },
                { "kind": "cloud", "x": 33, "y": 28 },
                { "kind": "small-cloud", "x": 52, "y": 28 },
                { "kind": "cloud", "x": 70, "y": 28 },
                { "kind": "cloud", "x": 88, "y": 28 }
              ]
            }
            """);
        Assert.Equal(0, Run("--headless", "--level", level, "--autoplay", "--seconds", "30", "--seed", "1", "--trace", trace, "--data-dir", Path.Combine(_dir, "d")).code);
        var lines = Lines(trace);
        // The scene is called after the file, hop.json; the title is spelled Hop.
        Assert.Equal("level:hop", lines[0].GetProperty("scene").GetString());
        Assert.Contains(lines, l => l.TryGetProperty("msg", out var m) && m.GetString() == "Level finished: hop");
        // Finishing the level must also lead on to the menu within the thirty seconds.
        Assert.Contains(lines, l => l.TryGetProperty("scene", out var s) && s.GetString() == "Menu");

        // The text has a single small-cloud, so this spoils just anchors[2] and leaves the line
        // numbers as they were.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"small-cloud\"", "\"smoke\""));
        var (code, _, stderr) = Run("--headless", "--level", level, "--seconds", "1", "--data-dir", Path.Combine(_dir, "d"));
        Assert.Equal(1, code);
        // The whole output is compared, so a second line, such as a stack trace, would fail.
        Assert.Equal($"cloudhook: {level}:9: $.anchors[2].kind: unknown kind 'smoke'; expected one of cloud, small-cloud, tiny-cloud, building, balloon, thin-cloud, gliding-cloud, lift-balloon, updraft, headwind",
            stderr.TrimEnd('\n'));
        // --level and --scene exclude each other. The level file is still broken here, yet the
        // code is 2 and not 1: the clash of arguments wins over the content error.
        Assert.Equal(2, Run("--headless", "--level", level, "--scene", "L1", "--seconds", "1").code);
    }

    [Fact]
    public void The_same_seed_replays_an_autoplayed_endless_run_exactly()
    {
        string a = Path.Combine(_dir, "a.jsonl"), b = Path.Combine(_dir, "b.jsonl");
        // Each run gets an empty data folder, so the second cannot be swayed by saves of the
        // first.
        Run("--headless", "--scene", "SampleScene", "--autoplay", "--seconds", "20", "--trace", a, "--seed", "5", "--data-dir", Path.Combine(_dir, "d1"));
        Run("--headless", "--scene", "SampleScene", "--autoplay", "--seconds", "20", "--trace", b, "--seed", "5", "--data-dir", Path.Combine(_dir, "d2"));
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
    }

    /// <summary>
    /// The cases are an unknown option, a headless run with no length, a negative length, a size
    /// that is refused, a seed that is not a number, and an option with its value missing.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--headless")]
    [InlineData("--headless", "--seconds", "-1")]
    [InlineData("--size", "10x10")]
    [InlineData("--seed", "one")]
    [InlineData("--scene")]
    public void Bad_arguments_give_a_clear_message_and_a_non_zero_exit(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.NotEqual(0, code);
        Assert.StartsWith("cloudhook: ", stderr);
    }

    [Fact]
    public void Quitting_from_the_menu_ends_the_run_at_once_with_its_saves_on_disk()
    {
        string input = Path.Combine(_dir, "quit.txt"), trace = Path.Combine(_dir, "quit.jsonl"), data = Path.Combine(_dir, "d");
        // Each script line is a time in seconds followed by an action; lines starting with # are
        // comments.
        File.WriteAllText(input, "# Escape asks, Enter says yes\n0.5 key escape\n1 key enter\n");
        var (code, _, stderr) = Run("--headless", "--scene", "Menu", "--seconds", "30", "--input", input, "--trace", trace, "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var end = Lines(trace)[^1];
        // Enter comes at 1 s, so the run has to end within a tenth of a second of it instead of
        // lasting the 30 s asked for.
        Assert.InRange(end.GetProperty("t").GetDouble(), 1, 1.1);
        // The menu counts its opening in the preferences: written behind the frame, on disk once the command returns.
        Assert.Contains("\"gameOpenCounter\": 1", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void An_unknown_scene_or_a_broken_input_script_is_a_clear_error()
    {
        var (code, _, stderr) = Run("--headless", "--scene", "Nowhere", "--seconds", "1", "--data-dir", Path.Combine(_dir, "d"));
        Assert.Equal(1, code);
        Assert.Contains("There is no scene 'Nowhere'", stderr);
        // The message also offers the scenes that do exist.
        Assert.Contains("SampleScene", stderr);
        // Levels listed as a person counts them, not as strings sort.
        Assert.Contains("L1, L2, L3, L4, L5, L6, L7, L8, L9, L10, L11", stderr);

        string bad = Path.Combine(_dir, "bad.txt");
        // The broken line is the first of the script, hence bad.txt:1 in the message.
        File.WriteAllText(bad, "0.5 press 10\n");
        (code, _, stderr) = Run("--headless", "--seconds", "1", "--input", bad, "--data-dir", Path.Combine(_dir, "d"));
        Assert.Equal(1, code);
        Assert.Contains("bad.txt:1", stderr);
    }

    [Fact]
    public void A_malformed_content_file_names_the_file_the_place_and_what_was_expected()
    {
        string content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // The real settings are copied in, so loading gets past them and the scene is the only
        // thing wrong in this content folder.
        File.Copy(Path.Combine(Cloudhook.Game.GameSetup.FindContentDirectory(), "settings.json"), Path.Combine(content, "settings.json"));
        // Mass is text where a number belongs. It sits in the first component of the first object,
        // which gives the path $.objects[0].components[0].Mass.
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.json"),
            "{ \"objects\": [ { \"name\": \"Ball\", \"components\": [ { \"type\": \"Body\", \"Mass\": \"heavy\" } ] } ] }");
        var (code, _, stderr) = Run("--headless", "--seconds", "1", "--content", content, "--scene", "Broken", "--data-dir", Path.Combine(_dir, "d"));
        Assert.Equal(1, code);
        Assert.Contains("scenes/Broken.json", stderr);
        Assert.Contains("$.objects[0].components[0].Mass", stderr);
        Assert.Contains("number", stderr);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--scene", "--headless", "--seconds", "--size", "--input", "--trace", "--data-dir", "--seed", "--screenshot", "--autoplay" })
            Assert.Contains(option, stdout);
    }

    /// <summary>
    /// One script is stopped at two moments: at 10 s the offer is still up, at 25 s it has given
    /// way to the end screen.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(25, false)]
    public void One_tap_and_a_fall_shows_the_offer_with_time_stopped_and_later_the_end_screen(double seconds, bool offerStands)
    {
        string trace = Path.Combine(_dir, "t.jsonl");
        // The invariant culture keeps a decimal comma out of the argument on machines set to
        // another language.
        Assert.Equal(0, Run("--headless", "--scene", "SampleScene", "--input", Script("tap-once.txt"), "--seconds",
            seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", trace, "--seed", "1",
            "--data-dir", Path.Combine(_dir, "data")).code);
        var lines = Lines(trace);
        var messages = lines.Where(l => l.TryGetProperty("msg", out _)).Select(l => l.GetProperty("msg").GetString()).ToList();
        // IndexOf gives the first occurrence, or -1 for a message that was never logged.
        int col = messages.IndexOf("ColStart"), go = messages.IndexOf("GoScreen"), sent = messages.IndexOf("SendingGO"), over = messages.IndexOf("GameOver");
        // Testing col against -1 is enough, since the strict order forces the other three above
        // it. All four are needed in the 10 s case too, so GameOver is logged while the offer
        // still stands.
        Assert.True(col >= 0 && col < go && go < sent && sent < over, string.Join(" | ", messages.Take(12)));

        var end = lines[^1];
        Assert.Equal(0, end.GetProperty("timeScale").GetDouble());
        if (offerStands)
        {
            Assert.True(Objects(end, "GoCanvas").Single().GetProperty("active").GetBoolean());
            return;
        }
        // By now the offer is gone from the snapshot altogether, not merely inactive.
        Assert.Empty(Objects(end, "GoCanvas"));
        Assert.True(Objects(end, "GameOverScreen").Single().GetProperty("active").GetBoolean());
        // Labels may share a name across screens, so the first active one is read.
        string score = Objects(end, "ScoreLabel").First(o => o.GetProperty("active").GetBoolean()).GetProperty("text").GetString()!;
        string high = Objects(end, "HighScoreLabel").First(o => o.GetProperty("active").GetBoolean()).GetProperty("text").GetString()!;
        Assert.Matches(@"^SCORE:\d+$", score);
        // The data folder started empty, so this run's score is also the best: SCORE:12 would need
        // HIGHSCORE:12. The pattern above has already made sure the prefix can be cut off.
        Assert.Equal("HIGHSCORE:" + score["SCORE:".Length..], high);
    }

    [Fact]
    public void Four_crashes_watching_every_offer_give_three_continues_then_the_end_screen_and_save_the_high_score()
    {
        string trace = Path.Combine(_dir, "t.jsonl");
        string data = Path.Combine(_dir, "data");
        Assert.Equal(0, Run("--headless", "--scene", "SampleScene", "--input", Script("four-crashes.txt"), "--seconds", "55",
            "--trace", trace, "--seed", "1", "--data-dir", data).code);
        var lines = Lines(trace);
        var messages = lines.Where(l => l.TryGetProperty("msg", out _)).Select(l => l.GetProperty("msg").GetString()).ToList();
        // The counts are exact: the fourth crash must bring no further offer.
        Assert.Equal(3, messages.Count(m => m == "GoScreen"));
        Assert.Equal(3, messages.Count(m => m == "Link"));

        var end = lines[^1];
        Assert.Equal(0, end.GetProperty("timeScale").GetDouble());
        var endScreen = Objects(end, "EndScreen").Single();
        Assert.True(endScreen.GetProperty("active").GetBoolean());
        string high = Objects(end, "HighScoreLabel").First(o => o.GetProperty("active").GetBoolean()).GetProperty("text").GetString()!;
        int saved = int.Parse(high["HIGHSCORE:".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Zero would prove little, as a run that scored nothing could show it too.
        Assert.True(saved > 0);

        // The store needs the save password, which is read from the same settings file the game
        // uses. The empty dictionary keeps this machine's environment variables out of the load.
        var settings = Cloudhook.Game.GameSettings.Load(
            Path.Combine(Cloudhook.Game.GameSetup.FindContentDirectory(), "settings.json"), data, new Dictionary<string, string>());
        var store = new SaveStore(data, settings.SavePassword, new Cloudhook.Engine.Platform.Log());
        // The fallback of -1 can never equal a positive score, so a missing entry fails.
        Assert.Equal(saved, store.Load(SaveKeys.HighScore, -1));
    }

    [Fact]
    public void A_warning_of_start_up_reaches_the_trace_and_the_console()
    {
        string data = Path.Combine(_dir, "data");
        // On Unix the folder is opened to its owner only. The overload that takes a mode is not
        // supported on Windows, hence the branch.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(data);
        else Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ broken");
        string trace = Path.Combine(_dir, "t.jsonl");

        var (code, _, stderr) = Run("--headless", "--scene", "Sandbox", "--seconds", "1", "--trace", trace, "--data-dir", data);

        // Unreadable preferences cost a warning, not the run.
        Assert.Equal(0, code);
        // Single also fails on a second warning, so nothing else may complain during this run.
        var warning = Assert.Single(Lines(trace), l => l.TryGetProperty("level", out var level) && level.GetString() == "warning");
        Assert.Contains("prefs.json", warning.GetProperty("msg").GetString());
        Assert.Contains("warning: Preferences file", stderr);
    }
}
