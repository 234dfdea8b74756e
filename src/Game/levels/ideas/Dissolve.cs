using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Game.Levels.Ideas;

/// <summary>
/// A thin cloud that holds a rope only a moment: once the figure hangs from it, it thins out over
/// <see cref="Seconds"/> and is gone, and the rope goes with it. A player sees it fade and lets go in time, or falls.
/// </summary>
public sealed class Dissolve : Behaviour
{
    /// <summary>Seconds from the rope's catch to the cloud's end.</summary>
    public float Seconds = 1.2f;

    /// <summary>How faint the cloud is drawn just before it goes (share of its full opacity).</summary>
    public float Faintest = 0.15f;

    private readonly RopeHold _hold = new();
    private ShapeRenderer[] _shapes = [];
    private byte[] _alpha = [];

    /// <summary>Seconds since the rope caught; negative until it has.</summary>
    public float Held { get; private set; } = -1;

    public override void Start()
    {
        _shapes = GameObject.SelfAndDescendants().Select(o => o.GetComponent<ShapeRenderer>()).OfType<ShapeRenderer>().ToArray();
        _alpha = new byte[_shapes.Length];
    }

    public override void FixedUpdate()
    {
        if (Held < 0)
        {
            if (!_hold.Holds(Runtime, GameObject)) return;
            Held = 0;
            for (int i = 0; i < _shapes.Length; i++) _alpha[i] = _shapes[i].Colour.A;
        }
        Held += Time.DeltaTime;
        if (Held >= Seconds) Runtime.Destroy(GameObject);
    }

    public override void Update()
    {
        if (Held < 0) return;
        float left = 1f - Math.Clamp(Held / Seconds, 0f, 1f);
        float k = Faintest + (1f - Faintest) * left;
        for (int i = 0; i < _shapes.Length; i++)
            if (_shapes[i].IsAlive) _shapes[i].Colour = _shapes[i].Colour.WithAlpha(_alpha[i] / 255f * k);
    }
}
