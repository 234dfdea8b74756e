using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// The endless run's framing. Its anchors are made a set distance ahead of the torso, so once the figure is flying
/// the view must end short of that distance (the camera's <see cref="Camera.MaxVisibleRight"/>): each anchor then
/// comes in from beyond the edge, whole, instead of appearing half faded inside the view. While the figure waits for
/// its first tap the view stays wide, so the first cloud ahead is in sight; the view eases over as the figure sets off.
/// </summary>
public sealed class RunFraming : Behaviour
{
    /// <summary>Seconds of play over which the view eases from the opening framing to the run's.</summary>
    public float EaseSeconds = 0.8f;

    private Camera? _camera;
    private Body? _torso;
    private float _flying;

    public override void Awake()
    {
        _camera = GameObject.GetComponent<Camera>();
        if (_camera is not null) _camera.LeftShiftShare = 0;
    }

    // Per frame rather than per physics step, so the view slides smoothly at any display rate.
    public override void Update()
    {
        if (_camera is null || _flying >= EaseSeconds) return;
        if (_torso is not { IsAlive: true }) _torso = Find(ObjectNames.Torso)?.GetComponent<Body>();
        if (_torso is not { IsDynamic: true }) return;
        _flying += Runtime.Clock.DeltaTime;
        float k = Math.Clamp(_flying / Math.Max(0.001f, EaseSeconds), 0f, 1f);
        _camera.LeftShiftShare = k * k * (3 - 2 * k);
    }
}
