using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// An anchor's shapes fade in when it appears in view, instead of popping up. One that was part of the scene as it
/// loaded is in view from the first frame, and one made out of sight is first seen as it comes in: both are drawn
/// whole at once.
/// </summary>
public sealed class FadeIn : Behaviour
{
    /// <summary>Seconds from invisible to fully drawn.</summary>
    public float Seconds = 0.6f;

    private ShapeRenderer[] _shapes = Array.Empty<ShapeRenderer>();
    private Colour[] _colours = Array.Empty<Colour>();
    private Colour?[] _outlines = Array.Empty<Colour?>();
    private Colour?[] _gradients = Array.Empty<Colour?>();
    private float _age;
    private bool _inSceneFromLoad;

    public override void Awake() => _inSceneFromLoad = Runtime.LoadingScene;

    public override void Start()
    {
        if (_inSceneFromLoad || !InView())
        {
            _age = Seconds;
            return;
        }
        var shapes = new List<ShapeRenderer>();
        foreach (var obj in GameObject.SelfAndDescendants())
            if (obj.GetComponent<ShapeRenderer>() is { } shape) shapes.Add(shape);
        _shapes = shapes.ToArray();
        _colours = new Colour[_shapes.Length];
        _outlines = new Colour?[_shapes.Length];
        _gradients = new Colour?[_shapes.Length];
        for (int i = 0; i < _shapes.Length; i++)
        {
            _colours[i] = _shapes[i].Colour;
            _outlines[i] = _shapes[i].Outline;
            _gradients[i] = _shapes[i].GradientBottom;
        }
        Apply(0);
    }

    /// <summary>
    /// Whether any of the object shows through the main camera as it is made. One made out of sight needs no fade:
    /// nobody sees it appear, and fading on the way in would show it half drawn as it comes into view.
    /// </summary>
    private bool InView()
    {
        if (Runtime.MainCamera is not { } camera || ShapeBounds.Of(GameObject) is not { } box) return true;
        var (min, max) = camera.ViewBounds(Runtime.Screen);
        return box.Max.X >= min.X && box.Min.X <= max.X && box.Max.Y >= min.Y && box.Min.Y <= max.Y;
    }

    /// <summary>Whether the fade is over and the object is drawn in its own colours.</summary>
    public bool IsWhole => _age >= Seconds;

    public override void Update()
    {
        if (_age >= Seconds) return;
        _age += Runtime.Clock.DeltaTime;
        float k = Math.Clamp(_age / Math.Max(0.001f, Seconds), 0f, 1f);
        Apply(k * k * (3 - 2 * k));
    }

    private void Apply(float alpha)
    {
        for (int i = 0; i < _shapes.Length; i++)
        {
            if (!_shapes[i].IsAlive) continue;
            _shapes[i].Colour = _colours[i].WithAlpha(_colours[i].A / 255f * alpha);
            if (_outlines[i] is { } outline) _shapes[i].Outline = outline.WithAlpha(outline.A / 255f * alpha);
            if (_gradients[i] is { } bottom) _shapes[i].GradientBottom = bottom.WithAlpha(bottom.A / 255f * alpha);
        }
    }
}
