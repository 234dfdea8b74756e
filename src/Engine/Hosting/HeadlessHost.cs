using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a simulated clock at a fixed frame rate, touches from a driver or from the test
/// itself. Tools and tests use the same loop the window does, so what passes here plays the same there.
/// </summary>
public sealed class HeadlessHost
{
    private Vector2? _manualTouch;

    public HeadlessHost(Runtime runtime, int framesPerSecond = 60)
    {
        Runtime = runtime;
        FrameDuration = 1f / Math.Max(1, framesPerSecond);
    }

    public Runtime Runtime { get; }
    public float FrameDuration { get; }

    /// <summary>Drives touches when set; manual presses from a test take precedence.</summary>
    public ITouchDriver? Driver { get; set; }

    /// <summary>Writes the input of every frame as a script when set.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Called after every frame (the desktop draws here; tools sample figures).</summary>
    public event Action? FrameDone;

    public void Press(Vector2 screenPoint) => _manualTouch = screenPoint;

    /// <summary>Presses at a world point through the main camera as it is now.</summary>
    public void PressWorld(Vector2 worldPoint)
    {
        var camera = Runtime.MainCamera ?? throw new InvalidOperationException("No main camera to press through.");
        _manualTouch = camera.WorldToScreen(worldPoint, Runtime.Screen);
    }

    public void Release() => _manualTouch = null;

    public void Frame()
    {
        Vector2? touch = _manualTouch ?? (Driver is { } driver && driver.Drives(Runtime) ? driver.Next(Runtime) : null);
        Runtime.Input.SetSingleTouch(touch);
        Recorder?.Frame(Runtime);
        Runtime.RunFrame(FrameDuration);
        FrameDone?.Invoke();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> of simulated real time have passed, or the world asks to quit.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Runtime.Clock.RealTime + seconds - FrameDuration / 2;
        while (Runtime.Clock.RealTime < end && !Runtime.QuitRequested) Frame();
    }

    /// <summary>Taps: press for a few frames, then release, so every physics step in between sees the finger.</summary>
    public void Tap(Vector2 screenPoint, int holdFrames = 3)
    {
        Press(screenPoint);
        Frames(holdFrames);
        Release();
        Frame();
    }

    public void TapWorld(Vector2 worldPoint, int holdFrames = 3)
    {
        PressWorld(worldPoint);
        Frames(holdFrames);
        Release();
        Frame();
    }
}
