using System.Runtime.InteropServices;

namespace Cloudhook.Desktop;

/// <summary>
/// The few calls of the X client libraries the desktop makes on connections of its own (raylib keeps its own
/// connection out of reach): asking whether a display answers, and watching raw mouse buttons. Event structures
/// are passed as pointers; their callers lay them out.
/// </summary>
internal static unsafe partial class Xlib
{
    private const string X11 = "libX11.so.6", XInput = "libXi.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    public static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    public static partial nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler);

    [LibraryImport(X11)]
    public static partial int XPending(nint display);

    [LibraryImport(X11)]
    public static partial int XNextEvent(nint display, void* e);

    [LibraryImport(X11)]
    public static partial int XGetEventData(nint display, void* cookie);

    [LibraryImport(X11)]
    public static partial void XFreeEventData(nint display, void* cookie);

    [LibraryImport(XInput)]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(XInput)]
    public static partial int XISelectEvents(nint display, nuint window, void* masks, int count);
}
