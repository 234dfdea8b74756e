using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>The run's score on an end screen, set once when the screen first shows.</summary>
public sealed class ScoreSet : Behaviour
{
    public int score;
    public SwingScript? SS;

    public override void Start()
    {
        if (SS is null) return;
        score = SS.CurrentScore;
        var label = GameObject.GetComponent<UiText>();
        if (label is not null) label.Text = "SCORE:" + score.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The high score on an end screen; a beaten high score is saved here, an equal one is left alone.</summary>
public sealed class HScoreSet : Behaviour
{
    public int Hs;
    public int score;
    public SwingScript? SS;

    public override void Start()
    {
        if (SS is null) return;
        var store = Runtime.GetService<SaveStore>();
        store?.Configure();
        Hs = SS.HighScore;
        score = SS.CurrentScore;
        if (score > Hs)
        {
            Hs = score;
            SaveHighScore(store, score, Log);
        }
        var label = GameObject.GetComponent<UiText>();
        if (label is not null) label.Text = "HIGHSCORE:" + Hs.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes a beaten high score under "HS"; a disk that refuses is logged, and the run goes on.</summary>
    internal static void SaveHighScore(SaveStore? store, int score, Engine.Platform.Log log)
    {
        try { store?.Save(SaveKeys.HighScore, score); }
        catch (IOException e) { log.Error($"High score not saved: {e.Message}"); }
        catch (UnauthorizedAccessException e) { log.Error($"High score not saved: {e.Message}"); }
    }
}
