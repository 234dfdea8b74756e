using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The level select's record: each finished level's button shows its best time along its top edge, and one label adds
/// up the stars of the whole sky ("STARS 23 / 60").
/// </summary>
public sealed class LevelSelectBests : Behaviour
{
    /// <summary>The buttons' parent; each button is named like its level.</summary>
    public GameObject? Grid;

    public UiText? Total;

    public Colour TimeColour = Colour.Parse("#3a2200");

    public int Stars { get; private set; }

    public override void Start()
    {
        var store = Runtime.GetService<StarStore>();
        if (store is null) return;
        int buttons = 0;
        if (Grid is not null)
            foreach (var child in Grid.Transform.Children)
            {
                var button = child.GameObject;
                if (!LevelNames.TryNumber(button.Name, out _)) continue;
                buttons++;
                Stars += store.Best(button.Name);
                if (store.BestSeconds(button.Name) is { } best) Label(button, best);
            }
        if (Total is not null)
            Total.Text = string.Create(CultureInfo.InvariantCulture, $"STARS  {Stars} / {buttons * StarStore.MaxStars}");
    }

    private void Label(GameObject button, double best)
    {
        var label = Runtime.CreateObject("BestTime", button);
        var rect = label.AddComponent<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(0, 58);
        rect.Size = new Vector2(180, 30);
        var text = label.AddComponent<UiText>();
        text.Text = string.Create(CultureInfo.InvariantCulture, $"{best:0.0} s");
        text.FontSize = 26;
        text.Colour = TimeColour;
        text.Shadow = false;
    }
}
