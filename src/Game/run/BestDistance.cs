using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// The player's best distance, standing in the world as a flag at the saved high score, with its number at its foot;
/// passing it gives a "NEW BEST" moment. It reads the controller's high score and score and changes neither.
/// </summary>
public sealed class BestDistance : Behaviour
{
    public SwingScript? SS;

    /// <summary>The flag in the world; placed at x = the saved best, hidden when there is none.</summary>
    public GameObject? Flag;

    /// <summary>The flag's cloth, which turns to <see cref="PassedColour"/> once the best is beaten.</summary>
    public ShapeRenderer? Cloth;
    public Colour PassedColour = new(255, 210, 94);

    /// <summary>The label at the flag's foot ("BEST 312"), kept beside it on screen.</summary>
    public UiText? Label;

    /// <summary>The "NEW BEST" moment: shown when the flag is passed, for <see cref="BannerSeconds"/> of real time.</summary>
    public GameObject? Banner;
    public float BannerSeconds = 2.2f;

    /// <summary>The start hint's box and its coaching line, low on the screen where the label sits: while either
    /// shows, the label stands aside, and while the waiting hint shows so does the flag, whose pole would cross the
    /// score panel and the first cloud.</summary>
    public GameObject? Hint, Coach;

    public AudioSource? Sound;
    public string Clip = "best";

    /// <summary>Where the label sits, in canvas units above the bottom of the screen: below the anchors' lane.</summary>
    public float LabelAboveBottom = 36f;

    private bool _placed, _passed;
    private int _best;
    private float _bannerLeft;
    private UiRect? _labelRect;
    private ShapeRenderer[] _flagShapes = Array.Empty<ShapeRenderer>();

    public override void Update()
    {
        if (SS is null) return;
        if (!_placed) Place();
        if (_best > 0 && !_passed && SS.score > _best) Pass();
        if (_bannerLeft > 0)
        {
            _bannerLeft -= Runtime.Clock.UnscaledDeltaTime;
            if (_bannerLeft <= 0) Banner?.SetActive(false);
        }
    }

    public override void LateUpdate()
    {
        FollowFlag();
        StandAsideForTheHint();
    }

    private void StandAsideForTheHint()
    {
        bool waiting = Hint is { ActiveInHierarchy: true };
        bool hinting = waiting || Coach is { ActiveInHierarchy: true };
        if (Label is not null) Label.Alpha = hinting ? 0f : 1f;
        foreach (var shape in _flagShapes) shape.Visible = !waiting;
    }

    /// <summary>The controller reads the high score as it starts; the flag goes up at the first frame after.</summary>
    private void Place()
    {
        _placed = true;
        _best = SS!.HighScore;
        Banner?.SetActive(false);
        bool any = _best > 0;
        Flag?.SetActive(any);
        Label?.GameObject.SetActive(any);
        if (!any) return;
        if (Flag is not null)
        {
            Flag.Transform.Position = new Vector3(_best, 0, 1);
            _flagShapes = Flag.SelfAndDescendants().Select(o => o.GetComponent<ShapeRenderer>()).OfType<ShapeRenderer>().ToArray();
        }
        if (Label is not null)
        {
            Label.Text = "BEST " + _best.ToString(CultureInfo.InvariantCulture);
            _labelRect = Label.GameObject.GetComponent<UiRect>();
        }
    }

    private void Pass()
    {
        _passed = true;
        if (Cloth is not null) Cloth.Colour = PassedColour;
        if (Banner is not null)
        {
            Banner.SetActive(true);
            _bannerLeft = BannerSeconds;
        }
        Sound?.PlayOneShot(Clip);
    }

    /// <summary>The label rides over the flag while it is on screen and hides when it is not.</summary>
    private void FollowFlag()
    {
        if (Label is null || _labelRect is null || Flag is not { IsAlive: true } || _best <= 0) return;
        var camera = Runtime.MainCamera;
        var canvas = Runtime.Ui.CanvasOf(Label.GameObject);
        if (camera is null || canvas is null) return;
        Vector2 screen = camera.WorldToScreen(new Vector2(_best, 0), Runtime.Screen);
        bool seen = screen.X > -100 && screen.X < Runtime.Screen.Width + 100;
        if (Label.GameObject.ActiveSelf != seen) Label.GameObject.SetActive(seen);
        float scale = Runtime.Ui.Scale(canvas);
        _labelRect.Anchor = new Vector2(0, 0);
        // Over the flag as drawn, which may be a little behind the last physics step.
        _labelRect.Position = new Vector2(camera.DrawnWorldToScreen(new Vector2(_best, 0), Runtime.Screen).X / scale, LabelAboveBottom);
    }
}
