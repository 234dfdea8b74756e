using Raylib_cs;

namespace Cloudhook.Desktop.Packaging;

/// <summary>The window's own icon (title bar, task switcher), drawn by <see cref="IconArt"/> on a worker after the first frame, so start-up never waits for it.</summary>
internal static unsafe class WindowIcon
{
    /// <summary>Big enough for a task switcher; the system scales it down for the title bar.</summary>
    public const int Size = 64;

    public static Task<byte[]> Draw() => Task.Run(() => IconArt.Render(Size));

    /// <summary>Sets the icon once the window is open; raylib copies the pixels.</summary>
    public static void Set(Task<byte[]> drawn)
    {
        byte[] rgba = drawn.GetAwaiter().GetResult();
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
