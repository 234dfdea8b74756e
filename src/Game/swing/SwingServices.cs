using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Swing;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class SwingServices
{
    // The controllers find their rig and anchors in the scene itself; nothing is shared across a world yet.
    public static void Register(Runtime runtime, GameSettings settings)
    {
    }
}
