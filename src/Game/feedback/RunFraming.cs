using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// The endless run's framing. Its anchors are made a set distance ahead of the torso, so once the figure is flying
/// the view must end short of that distance (the camera's <see cref="Camera.MaxVisibleRight"/>): each anchor then
/// comes in from beyond the edge, whole, instead of appearing half faded inside the view. While the figure waits for
/// its first tap the view stays wide, so the first cloud ahead is in sight; the view eases over as the figure sets off.
/// The edge is held <see cref="EdgeAheadOfTorso"/> ahead of the torso, where anchors are measured from, rather than a
/// set distance past the camera: the camera trails a fast figure, and an edge tied to it would close in on the figure
/// just when it has least time to find the next anchor.
/// </summary>
public sealed class RunFraming : Behaviour
{
    /// <summary>Seconds of play over which the view eases from the opening framing to the run's.</summary>
    public float EaseSeconds = 0.8f;

    /// <summary>
    /// How far ahead of the torso the view ends once the figure flies, in world units; 0 keeps the camera's own
    /// <see cref="Camera.MaxVisibleRight"/>. Anchors are made 30 ahead of the torso: this must stay short of that by
    /// more than an anchor's half width and a frame's travel, so each is made out of sight. Raising it shows the next
    /// anchor sooner.
    /// </summary>
    public float EdgeAheadOfTorso;

    private Camera? _camera;
    private Body? _torso;
    private float _flying;
    private BetweenSteps _edge = new(jumpSize: 5f);

    public override void Awake()
    {
        _camera = GameObject.GetComponent<Camera>();
        if (_camera is not null) _camera.LeftShiftShare = 0;
    }

    // Per frame rather than per physics step, so the view slides smoothly at any display rate.
    public override void Update()
    {
        if (_camera is null) return;
        if (_torso is not { IsAlive: true }) _torso = Find(ObjectNames.Torso)?.GetComponent<Body>();
        if (_torso is null) return;
        // Read between the steps, as the figure and the camera are drawn, so the edge keeps to the drawn torso on every
        // frame. Never 0, which would lift the limit altogether.
        if (EdgeAheadOfTorso > 0)
            _camera.MaxVisibleRight = Math.Max(1f, _edge.Read(Runtime.Clock, _torso.Transform.Position.X + EdgeAheadOfTorso - _camera.Transform.Position.X));
        if (_flying >= EaseSeconds || !_torso.IsDynamic) return;
        _flying += Runtime.Clock.DeltaTime;
        float k = Math.Clamp(_flying / Math.Max(0.001f, EaseSeconds), 0f, 1f);
        _camera.LeftShiftShare = k * k * (3 - 2 * k);
    }
}
