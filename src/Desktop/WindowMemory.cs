using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Options;
using Raylib_cs;

namespace Cloudhook.Desktop;

/// <summary>
/// The window's part of the player's settings: fullscreen as the settings screen switches it (borderless, the
/// same as F11), and the window's size and place, put back at the next start and kept when the window closes.
/// </summary>
internal sealed class WindowMemory : IDisplayMode
{
    public const string X = "windowX", Y = "windowY", Width = "windowWidth", Height = "windowHeight";

    private readonly PreferenceStore? _preferences;

    private WindowMemory(PreferenceStore? preferences) => _preferences = preferences;

    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value == Fullscreen) return;
            if (value) Remember(); // the windowed size, not the screen's, is what comes back
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>
    /// Becomes the world's window mode, puts the remembered size and place back when <paramref name="restore"/>
    /// (the command line gave no size), then lets the settings apply fullscreen.
    /// </summary>
    public static WindowMemory Attach(Runtime runtime, bool restore)
    {
        var memory = new WindowMemory(runtime.GetService<PreferenceStore>());
        runtime.AddService<IDisplayMode>(memory);
        if (restore) memory.Restore();
        runtime.GetService<PlayerOptions>()?.ApplyAll();
        return memory;
    }

    /// <summary>F11 and Alt+Enter go through the settings, so the settings screen and the next start agree.</summary>
    public static void ToggleFullscreen(Runtime runtime)
    {
        if (runtime.GetService<PlayerOptions>() is { } options) options.Toggle(OptionKeys.Fullscreen);
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the windowed size and place (a fullscreen window keeps the ones it had before).</summary>
    public void Remember()
    {
        if (_preferences is null || Fullscreen || Raylib.IsWindowMinimized()) return;
        var place = Raylib.GetWindowPosition();
        _preferences.SetInt(X, (int)place.X);
        _preferences.SetInt(Y, (int)place.Y);
        _preferences.SetInt(Width, Raylib.GetScreenWidth());
        _preferences.SetInt(Height, Raylib.GetScreenHeight());
    }

    private void Restore()
    {
        if (_preferences is null || !_preferences.HasKey(Width) || !_preferences.HasKey(Height)) return;
        int monitor = Raylib.GetCurrentMonitor();
        int maxW = Math.Max(320, Raylib.GetMonitorWidth(monitor)), maxH = Math.Max(180, Raylib.GetMonitorHeight(monitor));
        // A size or place from another, larger monitor is brought back within this one.
        int w = Math.Clamp(_preferences.GetInt(Width, 1280), 320, maxW);
        int h = Math.Clamp(_preferences.GetInt(Height, 720), 180, maxH);
        Raylib.SetWindowSize(w, h);
        if (_preferences.HasKey(X) && _preferences.HasKey(Y))
            Raylib.SetWindowPosition(Math.Clamp(_preferences.GetInt(X, 0), 0, Math.Max(0, maxW - w)),
                Math.Clamp(_preferences.GetInt(Y, 0), 0, Math.Max(0, maxH - h)));
    }
}
