using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Rating;

/// <summary>
/// Counts the start of the game and lets the prompt decide whether to ask. It sits in the menu, which is entered
/// again after every run; the count is taken on the world's first entry only (<see cref="GameStarts"/>), and later
/// entries leave the prompt hidden, so one start asks at most once.
/// </summary>
public sealed class GameManager : Behaviour
{
    public RateGame? rateGame;

    public override void Start() => Init();

    public void Init()
    {
        var starts = Runtime.GetService<GameStarts>();
        if (starts is null) return;
        if (starts.CountOnce() is int n) rateGame?.Init(n);
        else rateGame?.HidePanels();
    }
}
