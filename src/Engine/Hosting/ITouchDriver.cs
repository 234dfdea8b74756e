using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Hosting;

/// <summary>Something that decides, before each frame, where a finger is (a script, the autoplayer, a test).</summary>
public interface ITouchDriver
{
    /// <summary>The touch for the coming frame in screen pixels from the lower-left, or null for none.</summary>
    Vector2? Next(Runtime runtime);

    /// <summary>
    /// Whether the driver plays this frame; a screen it leaves alone (an editor) takes the person's own pointer in a
    /// window, and no touch headless.
    /// </summary>
    bool Drives(Runtime runtime) => true;
}
