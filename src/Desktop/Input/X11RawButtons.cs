using System.Runtime.InteropServices;

namespace Cloudhook.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, as the X server saw it, on a connection of our own: raw input
/// events of the X input extension (version 2.2) on the root window, which any number of clients may watch and
/// which arrive one by one, however quickly they follow each other. Raw events carry no position and reach us
/// wherever the pointer is, so the caller counts only those that come while the cursor is over the window.
/// </summary>
/// <remarks>Linux and X11 only (XWayland included); elsewhere, or without libXi, <see cref="TryOpen"/> gives null.</remarks>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint _display;
    private readonly int _opcode;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A watch on the display the window is on, or null when there is none to be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display = 0;
        try
        {
            display = Xlib.XOpenDisplay(null);
            if (display == 0) return null;
            if (Xlib.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) return Fail(display);
            // Raw events from the master pointer need a client that says it speaks 2.1 or later.
            int major = 2, minor = 2;
            if (Xlib.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return Fail(display);

            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
            // A refused request comes back later as an error, and Xlib's own handler ends the process on one: ours
            // stands in while the request is checked, then the one before it is put back.
            _refused = false;
            nint before = Xlib.XSetErrorHandler(&OnError);
            int status = Xlib.XISelectEvents(display, Xlib.XDefaultRootWindow(display), &mask, 1);
            _ = Xlib.XSync(display, 0);
            _ = Xlib.XSetErrorHandler((delegate* unmanaged<nint, nint, int>)before);
            if (status != 0 || _refused) return Fail(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return display == 0 ? null : Fail(display);
        }
    }

    private static volatile bool _refused;

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint error)
    {
        _refused = true;
        return 0;
    }

    private static X11RawButtons? Fail(nint display)
    {
        _ = Xlib.XCloseDisplay(display);
        return null;
    }

    /// <summary>The left button's presses and releases since the last call; never waits.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        if (_display == 0) return (0, 0);
        XEvent e;
        while (Xlib.XPending(_display) > 0)
        {
            _ = Xlib.XNextEvent(_display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Header.Type != GenericEvent || cookie->Header.Extension != _opcode) continue;
            if (Xlib.XGetEventData(_display, cookie) == 0) continue;
            try
            {
                if (((XIRawEvent*)cookie->Data)->Detail != LeftButton) continue;
                if (cookie->Header.EvType == XIRawButtonPress) presses++;
                else if (cookie->Header.EvType == XIRawButtonRelease) releases++;
            }
            finally
            {
                Xlib.XFreeEventData(_display, cookie);
            }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display != 0) _ = Xlib.XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int Type;
    }

    /// <summary>What every extension event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEvent Header;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public XGenericEvent Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
