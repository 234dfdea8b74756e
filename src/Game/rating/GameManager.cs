using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Rating;

/// <summary>
/// Counts a start of the game each time its object starts, that is at every entry into the scene that holds it (the
/// menu, entered again after every run), and lets the prompt decide whether to ask.
/// </summary>
public sealed class GameManager : Behaviour
{
    public RateGame? rateGame;

    public override void Start() => Init();

    public void Init()
    {
        // Without a preference store every start is the first: nothing was counted before, and nothing is kept.
        var preferences = Runtime.GetService<PreferenceStore>();
        int n = (preferences?.GetInt(PreferenceKeys.GameOpenCounter, 0) ?? 0) + 1;
        preferences?.SetInt(PreferenceKeys.GameOpenCounter, n);
        rateGame?.Init(n);
    }
}
