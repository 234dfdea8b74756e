using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// An anchor's shapes fade in when it appears, instead of popping up at the edge of the view. One that was part of the
/// scene as it loaded is in view from the first frame, so it is drawn whole at once.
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
        if (_inSceneFromLoad)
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
