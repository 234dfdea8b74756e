/*
 * Plays the rating prompt as a player meets it: PromptWorld starts the game on one data folder,
 * taps lead from the main panel to the store or feedback panel, and the tests compare what is
 * shown, stored, logged and opened. Most tests call StartedBefore(4) and then Start, which makes
 * that start the fifth, where the shipped step of 5 first asks. The order matters, because the
 * counter must be in the data folder before the new world reads it. Two tests go without a
 * PromptWorld of their own: one calls the prompt's methods on a bare Runtime, the other loads
 * content with a bad step.
 */
using Cloudhook.Engine.Content;
using System.Text.Json;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Rating;

namespace Cloudhook.Game.Tests.Rating;

public class RatePromptTests
{
    /// <summary>
    /// The part of PromptWorld.View after "main " for an untouched prompt: five empty stars and
    /// accept off. It must be a constant to be used inside the InlineData attributes.
    /// </summary>
    private const string Fresh = "00000 off";

    /// <summary>
    /// Each row plays starts of the game on one data folder with the shipped prompt (a step of 5). Steps: "start"
    /// (a new start of the game), "starN" (tap star N), "accept", "later", "close" (the visible panel's close
    /// control), "store", "mail". After each step the test notes what the player sees, a start's view prefixed with
    /// its number.
    /// </summary>
    [Theory]
    [InlineData("starts 1 to 4 show nothing; 5 asks with every star empty and accept off", 0,
        "start start start start start",
        "1:none | 2:none | 3:none | 4:none | 5:main " + Fresh,
        "gameOpenCounter=5 remindRating=- isAppRated=-", "")]
    [InlineData("later at 5 stores 10", 4, "start later",
        "5:main " + Fresh + " | none",
        "gameOpenCounter=5 remindRating=10 isAppRated=-", "rate_type=Rate later")]
    [InlineData("the prompt returns at 10, and later again stores 15", 4,
        "start later start start start start start later start",
        "5:main " + Fresh + " | none | 6:none | 7:none | 8:none | 9:none | 10:main " + Fresh + " | none | 11:none",
        "gameOpenCounter=11 remindRating=15 isAppRated=-", "rate_type=Rate later; rate_type=Rate later")]
    [InlineData("4 stars and accept offer the store page", 4, "start star4 accept",
        "5:main " + Fresh + " | main 11110 on | store",
        "gameOpenCounter=5 remindRating=- isAppRated=-", "rate_app=4")]
    [InlineData("3 stars and accept offer the feedback mail", 4, "start star3 accept",
        "5:main " + Fresh + " | main 11100 on | feedback",
        "gameOpenCounter=5 remindRating=- isAppRated=-", "rate_app=3")]
    [InlineData("2 after 4 empties stars 3 and 4 and keeps accept on", 4, "start star4 star2",
        "5:main " + Fresh + " | main 11110 on | main 11000 on",
        "gameOpenCounter=5 remindRating=- isAppRated=-", "")]
    [InlineData("close without rating records nothing and finishes the prompt", 4, "start close start start",
        "5:main " + Fresh + " | none | 6:none | 7:none",
        "gameOpenCounter=7 remindRating=- isAppRated=1", "")]
    [InlineData("close after rating records it and finishes the prompt", 4, "start star5 accept close start",
        "5:main " + Fresh + " | main 11111 on | store | none | 6:none",
        "gameOpenCounter=6 remindRating=- isAppRated=1", "rate_app=5; rate_type=Rated and close")]
    [InlineData("after the store control no start asks", 4, "start star4 accept store start start",
        "5:main " + Fresh + " | main 11110 on | store | store | 6:none | 7:none",
        "gameOpenCounter=7 remindRating=- isAppRated=1", "rate_app=4; rate_type=Rated and open Google Play")]
    [InlineData("feedback then leaving asks again at the next start", 4, "start star2 accept mail start",
        "5:main " + Fresh + " | main 11000 on | feedback | feedback | 6:main " + Fresh,
        "gameOpenCounter=6 remindRating=- isAppRated=-", "rate_app=2")]
    [InlineData("later from the feedback panel moves the question on", 4, "start star1 accept later start",
        "5:main " + Fresh + " | main 10000 on | feedback | none | 6:none",
        "gameOpenCounter=6 remindRating=10 isAppRated=-", "rate_app=1; rate_type=Rate later")]
    public void The_prompt_over_starts_of_the_game(string what, int startedBefore, string steps, string views,
        string stored, string events)
    {
        _ = what; // names the row in the test list
        using var game = new PromptWorld();
        // With 0 nothing is written beforehand, so the first start of that row meets a data folder
        // with no stored counter.
        if (startedBefore > 0) game.StartedBefore(startedBefore);
        var seen = new List<string>();
        foreach (string step in steps.Split(' '))
        {
            switch (step)
            {
                case "start":
                    game.Start();
                    seen.Add($"{game.Counted}:{game.View()}");
                    // A start has already noted its view together with its number, so the plain
                    // note after the switch must be skipped.
                    continue;
                case "accept": game.Tap("MainPanel/Card/AcceptButton"); break;
                // Later and close are looked up on whichever panel is showing at this step, so one
                // word serves the main, store and feedback panels.
                case "later": game.Tap(VisiblePanel(game) + "/Card/LaterButton"); break;
                case "close": game.Tap(VisiblePanel(game) + "/Card/CloseButton"); break;
                case "store": game.Tap("StorePanel/Card/StoreButton"); break;
                case "mail": game.Tap("FeedbackPanel/Card/MailButton"); break;
                // What follows "star" is the number: "star4" taps MainPanel/Card/Star4.
                default: game.Tap($"MainPanel/Card/Star{step["star".Length..]}"); break;
            }
            seen.Add(game.View());
        }

        // For example, "start later" after four earlier starts notes "5:main 00000 off" and then
        // "none", joined by a bar.
        Assert.Equal(views, string.Join(" | ", seen));
        // Stored opens a new PreferenceStore on the folder, so this compares what the next start
        // would find and not what the running world remembers.
        Assert.Equal(stored, game.Stored());
        // AnalyticsLines flushes the world before reading and gives no lines when there is no
        // file, which matches the rows that expect an empty string.
        Assert.Equal(events, string.Join("; ", game.AnalyticsLines().Select(Event)));
        // World is the last one started, so it is that world's log which must hold nothing above
        // or below Info.
        Assert.DoesNotContain(game.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Each_start_logs_the_counters_it_decided_on()
    {
        using var game = new PromptWorld();
        game.StartedBefore(4);
        game.Start();
        // Four stored starts and this one make 5. No reminder has been stored, so the shipped step
        // of 5 is the number compared against.
        Assert.Contains(game.World.Log.Entries, e => e.Message == "Game open: 5, remind rating: 5, is app rated: False");
        game.Tap("MainPanel/Card/CloseButton");
        game.Start();
        // Closing marks the app as rated but leaves the reminder at 5, so the flag alone keeps
        // this start from asking.
        Assert.Contains(game.World.Log.Entries, e => e.Message == "Game open: 6, remind rating: 5, is app rated: True");
    }

    [Fact]
    public void Every_entry_into_the_scene_is_a_start_so_feedback_sent_and_the_scene_left_asks_again()
    {
        using var game = new PromptWorld();
        game.StartedBefore(4);
        game.Start();
        game.Tap("MainPanel/Card/Star2");
        game.Tap("MainPanel/Card/AcceptButton");
        game.Tap("FeedbackPanel/Card/MailButton");
        Assert.Equal("feedback", game.View());

        // Out to the menu and back, in the same run of the program: each entry starts the prompt's object anew.
        game.Enter("Menu");
        // The menu includes the prompt as well, so entering it counts as a start and takes the
        // counter from 5 to 6.
        Assert.Equal(6, game.Counted);
        game.Enter(PromptWorld.SceneName);
        // Sending the mail stored neither a later reminder nor the rated flag, so the seventh
        // start, past the step of 5, asks again with its stars emptied.
        Assert.Equal((7, "main " + Fresh), (game.Counted, game.View()));
        Assert.Equal("gameOpenCounter=7 remindRating=- isAppRated=-", game.Stored());
    }

    [Fact]
    public void Without_a_preference_store_each_start_is_the_first_and_no_control_throws()
    {
        // A bare runtime with no preference store added and no content loaded; the test builds by
        // hand just the objects the prompt needs.
        var runtime = new Engine.Core.Runtime();
        var prompt = runtime.CreateObject("RatePrompt").AddComponent<RateGame>();
        // A step of 1 makes the very first start ask.
        prompt.remindRating = 1;
        var panel = runtime.CreateObject("MainPanel");
        prompt.mainPanel = panel;
        runtime.CreateObject("Counter").AddComponent<GameManager>().rateGame = prompt;
        var failures = new List<string>();
        // Failures inside behaviours are reported through this event, so they are gathered here
        // and checked at the end. The direct calls further down throw straight into the test.
        runtime.BehaviourFailed += (b, e) => failures.Add($"{b}: {e.Message}");
        runtime.RunFrame(1f / 60);
        Assert.True(panel.ActiveSelf);
        // With no store to read from, the count begins at nothing and this start makes it 1.
        Assert.Contains(runtime.Log.Entries, e => e.Message == "Game open: 1, remind rating: 1, is app rated: False");

        // Every action is called in turn, although no star was chosen and most of the prompt's
        // panels were never set.
        prompt.AcceptRating();
        prompt.RateMarket();
        prompt.SendMail();
        prompt.RateLater();
        prompt.CloseWindow(true);
        // One more frame, so that a failure which shows only when the behaviours next run is
        // caught as well.
        runtime.RunFrame(1f / 60);
        Assert.Empty(failures);
    }

    [Fact]
    public void The_store_control_opens_the_store_page_setting()
    {
        using var game = new PromptWorld();
        game.StartedBefore(4);
        game.Start();
        game.Tap("MainPanel/Card/Star4");
        game.Tap("MainPanel/Card/AcceptButton");
        game.Tap("StorePanel/Card/StoreButton");
        var settings = game.Runtime.GetService<GameSettings>()!;
        // Comparing with a list of one also proves that the page was opened just once.
        Assert.Equal(new[] { settings.StorePageUrl }, game.Links.Opened);
        Assert.Equal(settings.StorePageUrl, game.Prompt.link);
    }

    [Fact]
    public void The_feedback_mail_decodes_to_the_fixed_text_and_the_device_values_with_no_field_added()
    {
        // Holds characters with a meaning of their own in a link: & would begin a new field, # a
        // fragment and % an escape. The line break and the non-ASCII letters must survive too.
        const string name = "Ana's box & co? 100% #1\nzweite Zeile, Größe ✓";
        // Contains text that looks like a field, which must stay inside the body.
        const string os = "Linux 6.1 & more?subject=x";
        // The plus sign must come back as a plus sign; UnescapeDataString does not turn it into a
        // space.
        const string version = "1.4.2+beta #7";
        using var game = new PromptWorld(device: new FixedDeviceInfo(name, os, version));
        game.StartedBefore(4);
        game.Start();
        game.Tap("MainPanel/Card/Star3");
        game.Tap("MainPanel/Card/AcceptButton");
        game.Tap("FeedbackPanel/Card/MailButton");

        string link = Assert.Single(game.Links.Opened);
        string prefix = "mailto:" + game.Runtime.GetService<GameSettings>()!.SupportMail + "?";
        Assert.StartsWith(prefix, link);
        // The link is split before anything is decoded, so a bare & in a value would show up as an
        // extra field and a bare = as a third part.
        var fields = link[prefix.Length..].Split('&').Select(f => f.Split('=')).ToArray();
        Assert.All(fields, f => Assert.Equal(2, f.Length));
        Assert.Equal(new[] { "subject", "body" }, fields.Select(f => f[0]));
        Assert.Equal("3Stars given", Uri.UnescapeDataString(fields[0][1]));
        // The mail's own line breaks are \r\n, while the break inside the device name must stay
        // the single \n it was.
        Assert.Equal($"Device Name:{name}\r\nOperating System:{os}\r\nGame Version:{version}\r\n \r\n \r\n ",
            Uri.UnescapeDataString(fields[1][1]));
        // Sending the mail leaves the panel open and the counters as they were, so the question is
        // not settled by it.
        Assert.Equal("feedback", game.View());
        Assert.Equal("gameOpenCounter=5 remindRating=- isAppRated=-", game.Stored());
    }

    [Fact]
    public void The_feedback_mail_keeps_its_own_text_as_written_and_encodes_only_the_values()
    {
        using var game = new PromptWorld(device: new FixedDeviceInfo("test-box", "Linux 6.1", "1.4.2"));
        game.StartedBefore(4);
        game.Start();
        game.Tap("MainPanel/Card/Star2");
        game.Tap("MainPanel/Card/AcceptButton");
        game.Tap("FeedbackPanel/Card/MailButton");
        // Compares the raw link, because decoding would hide how it was written: colons stay as
        // they are, spaces become %20 and line breaks %0D%0A.
        Assert.Equal("mailto:" + game.Runtime.GetService<GameSettings>()!.SupportMail +
                     "?subject=2Stars%20given&body=Device%20Name:test-box%0D%0AOperating%20System:Linux%206.1" +
                     "%0D%0AGame%20Version:1.4.2%0D%0A%20%0D%0A%20%0D%0A%20",
            Assert.Single(game.Links.Opened));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_reminder_step_below_one_stops_the_content_from_loading(int step)
    {
        // Writes the bad step into a copy of the content, so the shipped files stay untouched.
        string content = PromptWorld.BuildContent(step);
        // Declared outside the try so that the error can still be examined after the folder has
        // been deleted.
        ContentException e;
        // The error must come from loading the content, before any world is started on it.
        try { e = Assert.Throws<ContentException>(() => ContentLibrary.Load(content, GameSetup.ComponentAssemblies)); }
        finally { PromptWorld.DeleteQuietly(content); }
        // One error, naming both scenes that include the prompt: the menu, and the test's own scene.
        var error = Assert.Single(e.Errors);
        Assert.Equal("scenes/Menu.json and scenes/RateScene.json", error.IncludedBy);
        Assert.Equal("fragments/RatePrompt.json", error.File);
        Assert.Contains("at least 1", error.Message);
        Assert.Contains("remindRating", error.Message);
    }

    [Fact]
    public void A_star_past_the_last_is_ignored_with_a_warning()
    {
        using var game = new PromptWorld();
        game.StartedBefore(4);
        game.Start();
        // Two stars are set first, so that an ignored call can be told from one that clears the
        // rating.
        game.Tap("MainPanel/Card/Star2");
        // Called directly, since the prompt shows just five stars and has no control for a sixth.
        game.Prompt.RateApplication(6);
        var warning = Assert.Single(game.World.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("star 6", warning.Message);
        // Both what is shown and the number the prompt holds must still say two.
        Assert.Equal(("main 11000 on", 2), (game.View(), game.Prompt.ratedApp));
    }

    [Fact]
    public void Analytics_events_are_json_lines_of_a_name_and_its_parameters_in_the_data_folder()
    {
        using var game = new PromptWorld();
        game.StartedBefore(4);
        game.Start();
        game.Tap("MainPanel/Card/Star4");
        game.Tap("MainPanel/Card/AcceptButton");
        game.Tap("StorePanel/Card/LaterButton");
        // The rating is a JSON number and the type a string. Leaving from the store panel adds its
        // own line after the rating and does not repeat it.
        Assert.Equal(new[]
            {
                """{"event":"rate_app","params":{"rate_app":4}}""",
                """{"event":"rate_type","params":{"rate_type":"Rate later"}}""",
            },
            game.AnalyticsLines());
    }

    /// <summary>
    /// First throws when none of the panels is showing, so a step that taps a prompt which is not
    /// there fails the test.
    /// </summary>
    private static string VisiblePanel(PromptWorld game) =>
        new[] { "MainPanel", "StorePanel", "FeedbackPanel" }.First(p => game.Panel(p).ActiveInHierarchy);

    /// <summary>
    /// Shortens a log line for the table of rows: {"event":"rate_app","params":{"rate_app":4}}
    /// becomes "rate_app=4".
    /// </summary>
    private static string Event(string line)
    {
        using var doc = JsonDocument.Parse(line);
        // Single makes an event with no parameter, or with more than one, fail here.
        var (key, value) = doc.RootElement.GetProperty("params").EnumerateObject().Select(p => (p.Name, p.Value)).Single();
        // The short form drops the event's name, so it is first checked to equal the parameter's
        // name.
        Assert.Equal(doc.RootElement.GetProperty("event").GetString(), key);
        return $"{key}={(value.ValueKind == JsonValueKind.Number ? value.GetInt32().ToString() : value.GetString())}";
    }
}
