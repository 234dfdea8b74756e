using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// The last frame put on screen, kept as a texture. A frame that differs from it only in part (the menu's balloon,
/// the demo figure swinging over a still sky) is drawn into the copy clipped to that part, and the copy is shown
/// whole: outside the part it already holds what the frame would draw there.
/// </summary>
internal sealed class ScreenCopy : IDisposable
{
    private RenderTexture2D _texture;
    private bool _hasTexture, _holdsFrame, _disposed;

    /// <summary>Whether the copy holds the last frame shown, at this size.</summary>
    public bool Holds(int width, int height) => _holdsFrame && Fits(width, height);

    /// <summary>The frame shown was drawn some other way: the copy no longer holds it.</summary>
    public void Forget() => _holdsFrame = false;

    /// <summary>Starts drawing into the copy (a texture of the drawable size); false when there can be none.</summary>
    public bool Begin(int width, int height)
    {
        if (_disposed || width <= 0 || height <= 0) return false;
        if (!Fits(width, height))
        {
            if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(width, height);
            _hasTexture = _texture.Id != 0;
            _holdsFrame = false;
            if (!_hasTexture) return false;
        }
        Raylib.BeginTextureMode(_texture);
        TopRowFirst(width, height);
        return true;
    }

    /// <summary>
    /// Draws into the texture begun last with its top row first, as a window's own buffer is laid out: raylib's
    /// texture pass stores the bottom row first, and the software renderer then rounds some edges and gradients a
    /// level apart from the window, so a picture shown from a texture would not be quite the frame drawn straight.
    /// Scissor boxes in such a texture count from the top.
    /// </summary>
    public static void TopRowFirst(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Ends drawing into the copy: it now holds the frame about to be shown.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _holdsFrame = true;
    }

    /// <summary>Shows the copy over the whole drawable area.</summary>
    public void Show() => ShowOpaque(_texture);

    /// <summary>
    /// Shows a texture of the drawable size, drawn top row first, over all of it as it is (no blending: what it
    /// holds is opaque).
    /// </summary>
    public static void ShowOpaque(RenderTexture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float w = texture.Texture.Width, h = texture.Texture.Height;
        // Drawn top row first (see TopRowFirst), it is shown as it lies.
        Raylib.DrawTexturePro(texture.Texture, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), default, 0f, Color.White);
        Paint.Vertices += 4;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private bool Fits(int width, int height) => _hasTexture && _texture.Texture.Width == width && _texture.Texture.Height == height;

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
        _hasTexture = _holdsFrame = false;
        _disposed = true; // a last frame drawn for a screenshot draws the ordinary way
    }
}
