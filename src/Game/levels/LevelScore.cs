using Cloudhook.Game.Feedback;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Levels;

/// <summary>
/// Keeps this attempt's time and rope count, and at the finish turns them into stars: one for finishing, one under
/// the par time, one with no more ropes than par. The best is kept in the star store and the win card shows this run.
/// </summary>
public sealed class LevelScore : Behaviour
{
    public LevelPar? Par;
    /// <summary>The win card's star row and its summary line; either may be left empty.</summary>
    public StarsView? Stars;
    public UiText? Summary;

    /// <summary>The win card's line about the best time: "NEW BEST TIME", or the best this run did not beat.</summary>
    public UiText? Best;

    /// <summary>The card's line on what comes next; a level of the player's own goes back where it was started from.</summary>
    public UiText? Hint;

    public const string BackToEditorText = "back to the editor", BackText = "back to your levels";

    /// <summary>The run's longest swing, under the summary; it reads <see cref="Tally"/>.</summary>
    public UiText? Swing;
    public RunTally? Tally;

    public const string NewBestText = "NEW BEST TIME";

    /// <summary>Seconds of play since the first tap (physics steps with the figure moving).</summary>
    public float Seconds;
    public int Ropes;
    public int Earned;
    public bool Finished;

    private lvlSwingScript? _controller;
    private bool _wasInSwing;

    public override void Start() => _controller = Find(ObjectNames.ScriptsHolder)?.GetComponent<lvlSwingScript>();

    public override void FixedUpdate()
    {
        if (Finished || _controller is null) return;
        if (SwingRules.TorsoBody(_controller) is { IsDynamic: true }) Seconds += Time.DeltaTime;
        if (_controller.IsInSwing && !_wasInSwing) Ropes++;
        _wasInSwing = _controller.IsInSwing;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (Finished || other.GameObject.Tag != TagNames.Player) return;
        Finished = true;
        Earned = StarsFor(Seconds, Ropes, Par);
        var store = Runtime.GetService<StarStore>();
        double? before = store?.BestSeconds(Runtime.ActiveSceneName);
        store?.Record(Runtime.ActiveSceneName, Earned, Seconds);
        Stars?.Show(Earned);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (Summary is not null)
            Summary.Text = Par is null
                ? string.Create(inv, $"{Seconds:0.0} s   {Ropes} {(Ropes == 1 ? "rope" : "ropes")}")
                : string.Create(inv, $"{Seconds:0.0} s (par {Par.ParSeconds:0.#})     {Ropes} {(Ropes == 1 ? "rope" : "ropes")} (par {Par.ParRopes})");
        if (Hint is not null && Runtime.GetService<OwnLevels>()?.Of(Runtime.ActiveSceneName) is { } own)
            Hint.Text = own.FromEditor ? BackToEditorText : BackText;
        if (Swing is not null && Tally is not null)
            Swing.Text = string.Create(inv, $"longest swing {SwingRules.RoundUp(Tally.LongestSoFar)}");
        if (Best is not null)
            Best.Text = before is { } was && was <= Seconds ? string.Create(inv, $"BEST {was:0.0} s") : NewBestText;
    }

    public static int StarsFor(float seconds, int ropes, LevelPar? par) =>
        1 + (par is not null && seconds <= par.ParSeconds ? 1 : 0) + (par is not null && ropes <= par.ParRopes ? 1 : 0);
}
