using System.Collections;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Swing;

/// <summary>
/// What only the levels do on top of the shared swing: the first level's two prompts, the progress bar, and the small
/// operations level screens bind to (stop and resume time, show the win panel, replay).
/// </summary>
public sealed partial class lvlSwingScript
{
    public const string FirstTutorialPrompt = "Now Press The Cloud To Start A Swing";
    public const string SecondTutorialPrompt = "Now To End The Swing Press the Anywhere On The Screen";

    /// <summary>Scaled seconds between the first prompt's answer and the second prompt.</summary>
    public const float SecondPromptDelay = 1f;

    /// <summary>How far before the finish line the bar is already full, in world units.</summary>
    public const float ProgressLead = 2f;

    /// <summary>A prompt has stopped time and waits for a touch.</summary>
    public bool PromptWaiting => (StartSwing && checkamount) || (StartSwing2 && checkamount2);

    private void ShowFirstPrompt()
    {
        Runtime.Clock.TimeScale = 0;
        arrow?.SetActive(true);
        if (tutorialtext is not null) tutorialtext.Text = FirstTutorialPrompt;
        checkamount = true;
        StartSwing = true;
    }

    // Frame work runs at any time scale, so this is the only thing that can start time again under a prompt. Any
    // finger counts, a held one, one on a button or in the ignored corner: the prompt asks for a touch, not a grab.
    public override void Update()
    {
        bool touching = Runtime.Input.TouchCount > 0;
        if (checkamount && StartSwing && touching)
        {
            Runtime.Clock.TimeScale = 1;
            arrow?.SetActive(false);
            StartRoutine(EndTutorial());
            StartSwing = false;
            checkamount = false;
        }
        if (checkamount2 && StartSwing2 && touching)
        {
            Runtime.Clock.TimeScale = 1;
            StartSwing2 = false;
            checkamount2 = false;
        }
    }

    public void EndTutorialLink() => StartRoutine(EndTutorial());

    private IEnumerator EndTutorial()
    {
        yield return Wait.Scaled(SecondPromptDelay);
        Runtime.Clock.TimeScale = 0;
        if (tutorialtext is not null) tutorialtext.Text = SecondTutorialPrompt;
        checkamount2 = true;
        StartSwing2 = true;
    }

    /// <summary>A full stop of physics and scaled timers; sound is left as it is.</summary>
    public void SlowDown() => Runtime.Clock.TimeScale = 0;

    public void TimeNormal() => Runtime.Clock.TimeScale = 1;

    public void Lvlwin() => LvlWinMenu?.SetActive(true);

    /// <summary>Replays at once; the new controller puts time and sound back on as it starts.</summary>
    public void Rlevel() => Runtime.LoadScene(Runtime.ActiveSceneName);

    private void UpdateProgress()
    {
        if (Fill is null || Finish is not { IsAlive: true }) return;
        float span = Finish.Transform.Position.X - ProgressLead;
        // A finish line at (or behind) the lead point leaves no distance to cover: the bar is simply full.
        Fill.FillAmount = span > 0f ? torso!.Transform.Position.X / span : 1f;
    }
}
