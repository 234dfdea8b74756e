/*
 * Checks what the end cards and the offer say about a run. The card test lets the bot play,
 * crashes, ends the offer in one of the ways in End, and compares the texts on the card with the
 * RunTally and score of the same world. The other two tests follow the tally and the offer's
 * countdown frame by frame and work out the expected figure on their own.
 */
using System.Globalization;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Run;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>The end cards tell the run: its line of figures, the reason it ended, and the offer's seconds left.</summary>
public class RunCardTests
{
    /// <summary>
    /// The outcome decides how a rewarded video ends, and the ready delay of 0 spares the tests a
    /// wait for one.
    /// </summary>
    private static GameWorld World(string outcome = "finish") =>
        new(environment: new Dictionary<string, string> { ["CLOUDHOOK_REWARDED_OUTCOME"] = outcome, ["CLOUDHOOK_AD_READY_DELAY_SECONDS"] = "0" });

    private static string Text(GameWorld w, string path) => w.Runtime.FindPath(path)!.GetComponent<UiText>()!.Text;

    private static void Click(GameWorld w, string path) => w.Runtime.FindPath(path)!.GetComponent<UiButton>()!.Click();

    /// <summary>
    /// RanOut means that nobody answers the offer, Skipped that the video is started but not
    /// watched through, and LastCrash that no offer is made.
    /// </summary>
    public enum End { Declined, RanOut, Skipped, LastCrash }

    [Theory]
    [InlineData(End.Declined, "HUD/GameOverScreen", "NO THANKS: THE RUN ENDS HERE")]
    [InlineData(End.RanOut, "HUD/GameOverScreen", "TIME RAN OUT")]
    [InlineData(End.Skipped, "HUD/GameOverScreen", null)]
    [InlineData(End.LastCrash, "HUD/EndScreen", null)]
    public void The_card_says_why_the_run_ended_and_what_it_was(End end, string card, string? reason)
    {
        using var w = World(end == End.Skipped ? "skip" : "finish");
        w.Host.Driver = new Autoplayer();
        w.Seconds(12);
        // Without the bot no further taps come, so the crash and the offer run on undisturbed and
        // only the clicks below answer it.
        w.Host.Driver = null;
        var tally = w.Runtime.FindFirst<RunTally>()!;
        if (end == End.LastCrash) w.Endless.gameover = 3;
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "time stops");
        switch (end)
        {
            case End.Declined: Click(w, "HUD/GoCanvas/Card/NoThanks"); break;
            case End.Skipped: Click(w, "HUD/GoCanvas/Card/WatchButton"); break;
            case End.RanOut: break;
        }
        // The limit of 10 s has to outlast an unanswered offer, which takes about five and a half
        // seconds to run out.
        w.RunUntil(() => w.Runtime.FindPath(card + "/Card/Stats") is { ActiveInHierarchy: true }, 10, "the card shows");
        w.Frames(2);

        if (reason is not null) Assert.Equal(reason, Text(w, "HUD/GameOverScreen/TimeUp"));
        if (end == End.Skipped) Assert.False(w.Runtime.FindPath("HUD/GameOverScreen/TimeUp")!.ActiveInHierarchy);
        // The rules' labels keep their own texts; the run's line stands beside them.
        int score = w.Endless.CurrentScore;
        Assert.Equal("SCORE:" + score.ToString(CultureInfo.InvariantCulture), Text(w, card + "/Card/ScoreLabel"));
        Assert.True(tally.Ropes > 3, $"{tally.Ropes} ropes");
        Assert.InRange(tally.LongestSwing, 5, score);
        // The longest swing is rounded up, so 12.1 shows as 13. BEST repeats the score because
        // this run is expected to be the best on record.
        Assert.Equal(string.Create(CultureInfo.InvariantCulture,
                $"DISTANCE {score}    BEST {score}    ROPES {tally.Ropes}    LONGEST SWING {(int)MathF.Ceiling(tally.LongestSwing)}"),
            Text(w, card + "/Card/Stats"));
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void Ropes_are_counted_as_they_catch()
    {
        using var w = new GameWorld();
        w.Host.Driver = new Autoplayer();
        var tally = w.Runtime.FindFirst<RunTally>()!;
        int catches = 0;
        bool was = false;
        for (int i = 0; i < 60 * 15; i++)
        {
            // One frame at a time, so that each change from not swinging to swinging is seen:
            // false, true, true, false, true gives two catches.
            w.Frames(1);
            if (w.Endless.IsInSwing && !was) catches++;
            was = w.Endless.IsInSwing;
        }
        // Without a lower bound, a bot that never caught a rope would pass with 0 equal to 0.
        Assert.True(catches > 5);
        Assert.Equal(catches, tally.Ropes);
    }

    [Fact]
    public void The_offer_ring_counts_the_seconds_left()
    {
        using var w = new GameWorld();
        w.Seconds(0.5);
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.FindPath("HUD/GoCanvas") is { ActiveSelf: true }, 5, "the offer shows");
        var offer = w.Runtime.FindPath("HUD/GoCanvas")!.GetComponent<WatchAD>()!;
        // Turns the fill added per reference frame into fill per second. At 0.003 for a sixtieth
        // that is 0.18 a second, so an empty ring shows 5.56 rounded up, 6, and a half-filled one
        // 2.78, shown as 3.
        float perSecond = offer.loadtime / WatchAD.ReferenceFrameSeconds;
        var seen = new List<string>();
        while (!offer.RanOut)
        {
            w.Frames(1);
            // The countdown may end within the frame just run, and then the hint has no seconds
            // left to compare.
            if (offer.RanOut) break;
            string text = Text(w, "HUD/GoCanvas/Card/Hint");
            int left = (int)MathF.Ceiling((1 - offer.Loading!.FillAmount) / perSecond);
            Assert.Equal(left.ToString(CultureInfo.InvariantCulture), text);
            // Keeps a text only when it changes, so the list shows the order of the seconds and
            // would reveal one skipped or shown twice.
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        }
        Assert.Equal(new[] { "6", "5", "4", "3", "2", "1" }, seen.SkipWhile(s => s != "6").ToArray());
    }
}
