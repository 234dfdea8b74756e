using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Levels;

/// <summary>
/// A row of three stars: lit up to the count shown. On a level button it shows that level's best at start; on the win
/// card it can fill them one by one, each with a pop and a note of its own, rising.
/// </summary>
public sealed class StarsView : Behaviour
{
    public UiImage? Star1;
    public UiImage? Star2;
    public UiImage? Star3;
    /// <summary>The level whose best to show at start; empty leaves the row to whoever calls <see cref="Show"/>.</summary>
    public string Level = "";
    public Colour Lit = Colour.Parse("#ffd25e");
    public Colour Dim = Colour.Parse("#ffffff30");

    /// <summary>Real seconds between one star filling and the next; 0 fills them all at once.</summary>
    public float RevealSeconds;

    /// <summary>Plays "star1", "star2", "star3" as each fills (when they fill one by one).</summary>
    public AudioSource? Sound;

    /// <summary>How much a star swells as it fills, and for how long (real seconds).</summary>
    public float PopScale = 1.45f, PopSeconds = 0.3f;

    /// <summary>The stars to show; while they fill one by one, <see cref="Filled"/> catches up with it.</summary>
    public int Shown { get; private set; }

    /// <summary>How many are filled now.</summary>
    public int Filled { get; private set; }

    private float _age = -1;
    private readonly System.Numerics.Vector2[] _sizes = new System.Numerics.Vector2[3];
    private readonly float[] _popAge = [-1, -1, -1];

    public override void Start()
    {
        if (Level.Length > 0) Show(Runtime.GetService<StarStore>()?.Best(Level) ?? 0);
    }

    public void Show(int stars)
    {
        Shown = stars;
        Filled = RevealSeconds > 0 ? 0 : stars;
        _age = RevealSeconds > 0 ? 0 : -1;
        PaintAll();
    }

    public override void Update()
    {
        if (_age < 0) return;
        float dt = Runtime.Clock.UnscaledDeltaTime;
        _age += dt;
        int due = Math.Min(Shown, (int)(_age / RevealSeconds));
        while (Filled < due)
        {
            Filled++;
            Sound?.PlayOneShot("star" + Filled.ToString(System.Globalization.CultureInfo.InvariantCulture), 1f);
            BeginPop(Filled - 1);
            PaintAll();
        }
        bool popping = false;
        for (int i = 0; i < 3; i++) popping |= Pop(i, dt);
        if (Filled >= Shown && !popping) _age = -1;
    }

    private UiImage? Star(int i) => i switch { 0 => Star1, 1 => Star2, _ => Star3 };

    private void BeginPop(int i)
    {
        if (Star(i)?.GameObject.GetComponent<UiRect>() is not { } rect) return;
        if (_popAge[i] < 0) _sizes[i] = rect.Size;
        _popAge[i] = 0;
    }

    private bool Pop(int i, float dt)
    {
        if (_popAge[i] < 0 || Star(i)?.GameObject.GetComponent<UiRect>() is not { } rect) return false;
        _popAge[i] += dt;
        float k = Math.Clamp(_popAge[i] / Math.Max(0.001f, PopSeconds), 0f, 1f);
        rect.Size = _sizes[i] * (1 + (PopScale - 1) * MathF.Sin(MathF.PI * k));
        if (k < 1) return true;
        rect.Size = _sizes[i];
        _popAge[i] = -1;
        return false;
    }

    private void PaintAll()
    {
        Paint(Star1, 1);
        Paint(Star2, 2);
        Paint(Star3, 3);
    }

    /// <summary>A star earned is filled, one still to earn only outlined, so the two differ by shape as well as colour.</summary>
    private void Paint(UiImage? star, int index)
    {
        if (star is null) return;
        bool lit = Filled >= index;
        star.Colour = lit ? Lit : Dim;
        star.Shape = lit ? UiShape.Star : UiShape.StarOutline;
    }
}
