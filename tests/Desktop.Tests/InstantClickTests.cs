using System.Runtime.InteropServices;
using Cloudhook.Desktop.Input;
using Cloudhook.Engine.Core;
using Raylib_cs;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A real click whose press and release reach the window between two polls (X's test extension sends both at once)
/// must still arrive in the engine as a tap.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class InstantClickTests
{
    // Raylib's desktop backend overwrites the button state in its callback and keeps no queue of button events, so
    // a click that ends inside the poll it began in leaves no trace: the pressed and released flags and the tap
    // gesture are all clear. Until the pointer reads button events from below raylib, this click is lost.
    [DisplayFact(Skip = "Known fault: raylib 5.5 keeps no mouse button events; a click inside one poll is lost")]
    public void A_click_pressed_and_released_inside_one_poll_is_one_frame_of_touch()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        IntPtr display = X.XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "Cloudhook instant click");
        try
        {
            var runtime = new Runtime();
            var pointer = new PointerInput();
            var position = Raylib.GetWindowPosition();
            for (int i = 0; i < 5; i++) Raylib.PollInputEvents();
            X.XWarpPointer(display, IntPtr.Zero, X.XDefaultRootWindow(display), 0, 0, 0, 0,
                (int)position.X + 100, (int)position.Y + 60);
            X.XFlush(display);
            Thread.Sleep(100);
            Raylib.PollInputEvents();
            pointer.Feed(runtime.Input, 1f, 240);
            runtime.RunFrame(1 / 60f);
            Assert.Equal(0, runtime.Input.TouchCount);

            X.XTestFakeButtonEvent(display, 1, true, 0);
            X.XTestFakeButtonEvent(display, 1, false, 0);
            X.XFlush(display);
            Thread.Sleep(100);
            Raylib.PollInputEvents();
            Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left), "both halves of the click arrived in one poll");

            pointer.Feed(runtime.Input, 1f, 240);
            runtime.RunFrame(1 / 60f);
            Assert.True(runtime.Input.PressedThisFrame, "the instant click was not seen");

            Raylib.PollInputEvents();
            pointer.Feed(runtime.Input, 1f, 240);
            runtime.RunFrame(1 / 60f);
            Assert.True(runtime.Input.ReleasedThisFrame);
        }
        finally
        {
            Raylib.CloseWindow();
            X.XCloseDisplay(display);
        }
    }

    private static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")]
        public static extern int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcW,
            uint srcH, int destX, int destY);
        [DllImport("libXtst.so.6")]
        public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    }
}
