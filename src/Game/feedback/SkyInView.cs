using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// Draws the view out as the camera drops below the anchors, so the sky the figure must reach stays on screen: a
/// player who let go low and is falling sees the next cloud to tap instead of an empty band of blue. The camera goes
/// where it always goes; only how much is shown around it grows, and shrinks back to the scene's own as the camera
/// climbs. Nothing in the run is written.
/// </summary>
public sealed class SkyInView : Behaviour
{
    /// <summary>The world height kept inside the top of the view, in world units; raising it draws the view out sooner and further.</summary>
    public float SkyLine = 34f;

    /// <summary>The most world height the view ever shows, in world units; caps how small the figure gets. Below the scene's own floor it does nothing.</summary>
    public float MaxVisibleHeight = 70f;

    private Camera? _camera;
    private float _sceneFloor = -1f;
    private BetweenSteps _need = new(jumpSize: 10f);

    public override void LateUpdate()
    {
        var camera = _camera ??= GameObject.GetComponent<Camera>();
        if (camera is null) return;
        if (_sceneFloor < 0) _sceneFloor = camera.MinVisibleHeight;
        // Sized from where the camera stands, which already eases after the head, read between the steps as the
        // camera is drawn: the view grows on every frame, as smoothly as the camera moves.
        float need = _need.Read(Runtime.Clock, 2f * (SkyLine - camera.Transform.Position.Y));
        camera.MinVisibleHeight = Math.Clamp(need, _sceneFloor, Math.Max(_sceneFloor, MaxVisibleHeight));
    }
}
