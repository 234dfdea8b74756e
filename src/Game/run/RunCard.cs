using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// The end card's account of the run, on a label of its own beside the score and high-score labels (whose texts
/// stay as they are): the distance, the best, the ropes caught and the longest swing. On the card after the offer
/// it also puts the reason line right: "TIME RAN OUT" only when the countdown did run out; a declined offer says so.
/// Set once, when the card first shows.
/// </summary>
public sealed class RunCard : Behaviour
{
    public SwingScript? SS;
    public RunTally? Tally;

    /// <summary>The continue offer whose end this card follows (none on the card after the last crash).</summary>
    public WatchAD? Offer;

    /// <summary>The reason line the card shows by default ("TIME RAN OUT").</summary>
    public UiText? Reason;

    /// <summary>The daily sky's line (today's best, the streak); shown on a daily run only.</summary>
    public UiText? DailyLine;

    public const string DeclinedReason = "NO THANKS: THE RUN ENDS HERE";

    public override void Start()
    {
        if (SS is null) return;
        if (GameObject.GetComponent<UiText>() is { } label)
        {
            int distance = SS.CurrentScore;
            int best = Math.Max(SS.HighScore, distance);
            int ropes = Tally?.Ropes ?? 0;
            int longest = SwingRules.RoundUp(Tally?.LongestSwing ?? 0);
            label.Text = string.Create(CultureInfo.InvariantCulture,
                $"DISTANCE {distance}    BEST {best}    ROPES {ropes}    LONGEST SWING {longest}");
        }
        if (Runtime.GetService<DailySky>() is { ActiveDay: { } day } daily && DailyLine is not null)
        {
            daily.RecordScore(SS.CurrentScore);
            DailyLine.Text = string.Create(CultureInfo.InvariantCulture,
                $"DAILY SKY {day:d MMM} · BEST TODAY {daily.BestToday} · STREAK {daily.Streak} {(daily.Streak == 1 ? "DAY" : "DAYS")}").ToUpperInvariant();
            DailyLine.GameObject.SetActive(true);
        }
        // The offer is removed as it ends; what it knew of its end is still there to read.
        if (Offer is { Declined: true } && Reason is not null) Reason.Text = DeclinedReason;
    }
}
