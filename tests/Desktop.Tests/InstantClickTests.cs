using Cloudhook.Desktop.Input;
using Cloudhook.Engine.Core;
using Raylib_cs;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// Real clicks sent through X's test extension into a real window: one whose press and release reach the window
/// between two polls must still arrive in the engine as a tap, and one that spans polls must arrive once. Each runs
/// in a child process on an X server of its own (<see cref="WindowProcess"/>), where its are the only clicks.
/// </summary>
public sealed class InstantClickTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Width = 320, Height = 240;

    [X11Fact]
    public void A_click_pressed_and_released_inside_one_poll_is_one_frame_of_touch() => WindowProcess.Scenario(ClickInsideOnePoll, output);

    [X11Fact]
    public void A_click_that_spans_polls_is_one_press_and_one_release() => WindowProcess.Scenario(ClickOverSeveralPolls, output);

    // Raylib's desktop backend overwrites the button state in its callback and keeps no queue of button events, so
    // a click that ends inside the poll it began in leaves no trace in raylib: the pointer finds it in the X
    // server's raw button events instead.
    private static void ClickInsideOnePoll(string[] _)
    {
        using var window = new ClickWindow();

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

    private static void ClickOverSeveralPolls(string[] _)
    {
        using var window = new ClickWindow();

        window.Button(press: true);
        window.Settle();
        window.PollUntil(() => Raylib.IsMouseButtonDown(MouseButton.Left), "raylib to show the button down");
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
        window.PollUntil(() => !Raylib.IsMouseButtonDown(MouseButton.Left), "raylib to show the button up");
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
            _display = XTest.XOpenDisplay(null);
            Assert.True(_display != IntPtr.Zero, $"XOpenDisplay({Environment.GetEnvironmentVariable("DISPLAY")}) gave no connection");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "Cloudhook instant click");
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            Open = true;
            var raw = X11RawButtons.TryOpen();
            Assert.NotNull(raw);
            _pointer.WatchRawButtons(raw);

            var position = Raylib.GetWindowPosition();
            for (int i = 0; i < 5; i++) Raylib.PollInputEvents();
            XTest.XWarpPointer(_display, IntPtr.Zero, XTest.XDefaultRootWindow(_display), 0, 0, 0, 0,
                (int)position.X + 100, (int)position.Y + 60);
            Settle();
            PollUntil(() => Raylib.IsCursorOnScreen(), "the pointer to be over the window");
            Frame();
            Assert.Equal(0, Runtime.Input.TouchCount);
        }

        private bool Open { get; }
        public Runtime Runtime { get; } = new();

        public void Button(bool press) => XTest.XTestFakeButtonEvent(_display, 1, press, 0);

        /// <summary>
        /// Returns once the server has handled what was sent: a round trip, after which the events the fake input
        /// made have been written to every connection that watches them (raylib's and the raw stream's).
        /// </summary>
        public void Settle() => XTest.XSync(_display, false);

        /// <summary>Polls raylib until <paramref name="done"/> holds, bounded so a lost event fails instead of hanging.</summary>
        public void PollUntil(Func<bool> done, string what)
        {
            var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
            do Raylib.PollInputEvents();
            while (!done() && DateTime.UtcNow < limit);
            Assert.True(done(), $"waited a minute for {what}");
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
            if (_display != IntPtr.Zero) XTest.XCloseDisplay(_display);
        }
    }
}
