namespace Cloudhook.Engine.Platform;

/// <summary>The window's mode as the game may switch it; the window host supplies the real one.</summary>
public interface IDisplayMode
{
    bool Fullscreen { get; set; }
}

/// <summary>Headless runs and tests: remembers what was asked, changes nothing.</summary>
public sealed class RecordingDisplayMode : IDisplayMode
{
    public bool Fullscreen { get; set; }
}
