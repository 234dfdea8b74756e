using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Levels;

/// <summary>A row of three stars: lit up to the count shown. On a level button it shows that level's best at start.</summary>
public sealed class StarsView : Behaviour
{
    public UiImage? Star1;
    public UiImage? Star2;
    public UiImage? Star3;
    /// <summary>The level whose best to show at start; empty leaves the row to whoever calls <see cref="Show"/>.</summary>
    public string Level = "";
    public Colour Lit = Colour.Parse("#ffd25e");
    public Colour Dim = Colour.Parse("#ffffff30");

    public int Shown { get; private set; }

    public override void Start()
    {
        if (Level.Length > 0) Show(Runtime.GetService<StarStore>()?.Best(Level) ?? 0);
    }

    public void Show(int stars)
    {
        Shown = stars;
        Paint(Star1, 1);
        Paint(Star2, 2);
        Paint(Star3, 3);
    }

    /// <summary>A star earned is filled, one still to earn only outlined, so the two differ by shape as well as colour.</summary>
    private void Paint(UiImage? star, int index)
    {
        if (star is null) return;
        bool lit = Shown >= index;
        star.Colour = lit ? Lit : Dim;
        star.Shape = lit ? UiShape.Star : UiShape.StarOutline;
    }
}
