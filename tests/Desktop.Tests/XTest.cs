/*
 * Binds the Xlib and XTest entry points for synthetic input: XOpenDisplay gives the handle that
 * the other calls take, and requests may wait in the client's buffer until something such as XSync
 * flushes them.
 */
using System.Runtime.InteropServices;

namespace Cloudhook.Desktop.Tests;

/// <summary>The X calls the window tests make to move the pointer and press buttons and keys as a person would.</summary>
internal static class XTest
{
    [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
    /// <summary>
    /// Fake key events take a keycode, not a keysym, so a key is translated here first; zero means
    /// no key gives that keysym.
    /// </summary>
    [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")]
    public static extern int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcW,
        uint srcH, int destX, int destY);
    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")]
    public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
}
