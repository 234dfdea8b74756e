using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Levels;

/// <summary>
/// What a level asks, shown as it starts, under its title: the par time and ropes for the stars, and the player's own
/// best time there once they have one.
/// </summary>
public sealed class LevelParLine : Behaviour
{
    public UiText? Text;
    public LevelPar? Par;

    public override void Start()
    {
        if (Text is null || Par is null) return;
        var inv = CultureInfo.InvariantCulture;
        string line = string.Create(inv, $"PAR  {Par.ParSeconds:0.#} s   {Par.ParRopes} {(Par.ParRopes == 1 ? "ROPE" : "ROPES")}");
        if (Runtime.GetService<StarStore>()?.BestSeconds(Runtime.ActiveSceneName) is { } best)
            line += string.Create(inv, $"      BEST  {best:0.0} s");
        Text.Text = line;
    }
}
