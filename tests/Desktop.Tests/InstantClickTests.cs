using System.Runtime.InteropServices;
using Cloudhook.Desktop.Input;
using Cloudhook.Engine.Core;
using Raylib_cs;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// Real clicks sent through X's test extension into a real window: one whose press and release reach the window
/// between two polls must still arrive in the engine as a tap, and one that spans polls must arrive once.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class InstantClickTests
{
    private const int Width = 320, Height = 240;

    // Raylib's desktop backend overwrites the button state in its callback and keeps no queue of button events, so
    // a click that ends inside the poll it began in leaves no trace in raylib: the pointer finds it in the X
    // server's raw button events instead.
    [DisplayFact]
    public void A_click_pressed_and_released_inside_one_poll_is_one_frame_of_touch()
    {
        using var window = new ClickWindow();
        if (!window.Open) return;

        window.Button(press: true);
        window.Button(press: false);
        window.Settle();
        Raylib.PollInputEvents();
        Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left), "both halves of the click arrived in one poll");

        window.Frame();
        Assert.True(window.Runtime.Input.PressedThisFrame, "the instant click was not seen");
        Raylib.PollInputEvents();
        window.Frame();
        Assert.True(window.Runtime.Input.ReleasedThisFrame);
        window.AssertQuietFor(5);
    }

    [DisplayFact]
    public void A_click_that_spans_polls_is_one_press_and_one_release()
    {
        using var window = new ClickWindow();
        if (!window.Open) return;

        window.Button(press: true);
        window.Settle();
        Raylib.PollInputEvents();
        window.Frame();
        Assert.True(window.Runtime.Input.PressedThisFrame, "raylib did not report the press");
        for (int i = 0; i < 3; i++)
        {
            Raylib.PollInputEvents();
            window.Frame();
            Assert.Equal(1, window.Runtime.Input.TouchCount);
        }

        window.Button(press: false);
        window.Settle();
        Raylib.PollInputEvents();
        window.Frame();
        Assert.True(window.Runtime.Input.ReleasedThisFrame);
        window.AssertQuietFor(5);
    }

    /// <summary>A small window with the pointer over it, the pointer input watching raw buttons, and a world.</summary>
    private sealed class ClickWindow : IDisposable
    {
        private readonly IntPtr _display;
        private readonly PointerInput _pointer = new();

        public ClickWindow()
        {
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            _display = X.XOpenDisplay(null);
            Assert.NotEqual(IntPtr.Zero, _display);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "Cloudhook instant click");
            Open = true;
            var raw = X11RawButtons.TryOpen();
            Assert.NotNull(raw);
            _pointer.WatchRawButtons(raw);

            var position = Raylib.GetWindowPosition();
            for (int i = 0; i < 5; i++) Raylib.PollInputEvents();
            X.XWarpPointer(_display, IntPtr.Zero, X.XDefaultRootWindow(_display), 0, 0, 0, 0,
                (int)position.X + 100, (int)position.Y + 60);
            Settle();
            Raylib.PollInputEvents();
            Frame();
            Assert.Equal(0, Runtime.Input.TouchCount);
        }

        public bool Open { get; }
        public Runtime Runtime { get; } = new();

        public void Button(bool press) => X.XTestFakeButtonEvent(_display, 1, press, 0);

        /// <summary>Sends what was asked and gives the server time to deliver it to both connections.</summary>
        public void Settle()
        {
            X.XFlush(_display);
            Thread.Sleep(100);
        }

        public void Frame()
        {
            _pointer.Feed(Runtime.Input, 1f, Height);
            Runtime.RunFrame(1 / 60f);
        }

        /// <summary>No touch, and no press, for the next frames: nothing was counted twice.</summary>
        public void AssertQuietFor(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Raylib.PollInputEvents();
                Frame();
                Assert.Equal(0, Runtime.Input.TouchCount);
                Assert.False(Runtime.Input.PressedThisFrame, $"a second press {i + 1} frames later");
            }
        }

        public void Dispose()
        {
            _pointer.Dispose();
            if (Open) Raylib.CloseWindow();
            if (_display != IntPtr.Zero) X.XCloseDisplay(_display);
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
