using Cloudhook.Engine.Core;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Levels.Ideas;

/// <summary>Whether the figure hangs by its rope from a given anchor, on whichever play controller the scene runs.</summary>
public sealed class RopeHold
{
    private ISwingRig? _rig;

    public bool Holds(Runtime runtime, GameObject anchor) =>
        Rig(runtime) is { IsInSwing: true } rig && rig.Anchor == anchor && rig.currentswing is { IsAlive: true };

    /// <summary>Whether the figure hangs from any rope at all.</summary>
    public bool Swinging(Runtime runtime) => Rig(runtime) is { IsInSwing: true };

    private ISwingRig? Rig(Runtime runtime)
    {
        if (_rig?.Controller is not { IsAlive: true })
            _rig = runtime.FindFirst<lvlSwingScript>() as ISwingRig ?? runtime.FindFirst<SwingScript>();
        return _rig;
    }
}
