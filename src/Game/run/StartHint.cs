using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// Shows a hint while the figure waits frozen for its first tap (at the start and after a continue), and hides it
/// as soon as the figure moves, so a new player knows what to do and a playing one never sees it.
/// </summary>
public sealed class StartHint : Behaviour
{
    public SwingScript? SS;
    public GameObject? Hint;

    public override void Update()
    {
        if (SS is null || Hint is null) return;
        bool waiting = SS.torso is { IsAlive: true } torso && torso.GetComponent<Body>() is { IsDynamic: false }
                       && Runtime.Clock.TimeScale > 0;
        if (Hint.ActiveSelf != waiting) Hint.SetActive(waiting);
    }
}
