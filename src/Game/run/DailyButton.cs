using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Run;

/// <summary>
/// The menu's DAILY button: the next endless run is the day's sky. Its small label shows the streak of days played.
/// The button's next binding starts the run the way PLAY does.
/// </summary>
public sealed class DailyButton : Behaviour
{
    public UiText? StreakLabel;

    public override void Start()
    {
        if (StreakLabel is null || Runtime.GetService<DailySky>() is not { } daily) return;
        int streak = daily.Streak;
        StreakLabel.Text = streak > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{streak}-DAY STREAK · BEST TODAY {daily.BestToday}")
            : "A NEW SKY EVERY DAY";
    }

    public void PlayDaily() => Runtime.GetService<DailySky>()?.Request();
}
