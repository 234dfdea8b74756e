using System.Collections;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Time;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// Play again at once: R, a pad's Y or a retry button, at any moment of a run or a level, the crash's wait and the
/// screens that stop time included. The run being left is scored as a finished one (a beaten high score is saved as
/// the end card saves it), a short fade plays, and the same scene loads afresh, as a restart loads it, but without
/// the restart's long fade, the offer or a banner. It takes a path of its own: the restart and game-over routines
/// are never touched, so a player who never retries plays exactly the game they always did.
/// </summary>
public sealed class InstantRetry : Behaviour
{
    /// <summary>The quick fade over the screen before the load; shown when a retry starts.</summary>
    public GameObject? Fade;

    /// <summary>Real seconds the fade plays before the scene loads. Kept short: the point is to play again now.</summary>
    public float FadeSeconds = 0.25f;

    /// <summary>
    /// Real seconds a finger still held after the fade may delay the load: the new run would otherwise take that
    /// finger for its first tap and jump by itself.
    /// </summary>
    public float MaxHoldSeconds = 0.5f;

    /// <summary>Whether a retry is under way (the fade playing, the load coming).</summary>
    public bool Leaving { get; private set; }

    public override void Update()
    {
        if (Runtime.Keys.PressedThisFrame(Key.Retry)) Retry();
    }

    /// <summary>What the retry buttons and the key call. A second press while leaving changes nothing.</summary>
    public void Retry()
    {
        if (Leaving) return;
        Leaving = true;
        Log.Info("Retry");
        ScoreTheRun();
        // From a finished level's win card: play it again, not the next one its finish was about to load.
        Find(ObjectNames.SceneManager)?.GetComponent<Flow.SceneChanger>()?.StayOnLevel();
        StartRoutine(Leave());
    }

    /// <summary>The endless run's score counts as if its end card had shown: saved when it beats the stored best.</summary>
    private void ScoreTheRun()
    {
        if (Runtime.FindFirst<SwingScript>() is not { } run) return;
        Runtime.GetService<DailySky>()?.RecordScore(run.CurrentScore);
        var store = Runtime.GetService<SaveStore>();
        if (store is null) return;
        store.Configure();
        // The stored value, not the one read at the start: an end card that showed already saved this very score.
        if (run.CurrentScore > store.Load(SaveKeys.HighScore, 0)) HScoreSet.SaveHighScore(store, run.CurrentScore, Log);
    }

    private IEnumerator Leave()
    {
        Fade?.SetActive(true);
        yield return Wait.Real(FadeSeconds);
        double held = 0;
        while (Runtime.Input.TouchCount > 0 && held < MaxHoldSeconds)
        {
            yield return Wait.NextFrame;
            held += Runtime.Clock.UnscaledDeltaTime;
        }
        Runtime.LoadScene(Runtime.ActiveSceneName);
    }
}

/// <summary>A retry button's press, handed to the scene's <see cref="InstantRetry"/> wherever it sits.</summary>
public sealed class RetryPress : Behaviour
{
    public void Retry() => Runtime.FindFirst<InstantRetry>()?.Retry();
}
