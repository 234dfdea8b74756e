using Cloudhook.Engine.Core;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Keeps the world's last picture when the world stands still (paused, an offer or a card over a stopped run, a
/// quiet menu): once a frame's world looks exactly as the one before, it is drawn once into a texture, and every
/// frame after that shows the texture until something in the world changes. A frame that changes nothing then costs
/// one textured quad instead of the whole world's shapes.
/// </summary>
internal sealed class WorldPicture : IDisposable
{
    private RenderTexture2D _texture;
    private bool _hasTexture;
    private long _pictured;
    private bool _pictureValid;
    private long _last;
    private bool _lastValid;
    private bool _disposed;

    /// <summary>Frames shown from the kept picture, and frames that drew it again, since the window opened.</summary>
    public long Reused { get; private set; }
    public long Redrawn { get; private set; }

    /// <summary>
    /// Gets the world ready for this frame (<paramref name="signature"/> is what <see cref="WorldRenderer.Prepare"/>
    /// returned for it): draws it into the texture when it has stood still for a frame. Call
    /// outside any pushed matrix (a texture pass resets it). True when <see cref="Show"/> will show the texture;
    /// false when the world is to be drawn the ordinary way.
    /// </summary>
    public bool Prepare(Runtime runtime, WorldRenderer world, long signature, int width, int height)
    {
        if (_disposed) return false;
        bool sameAsLast = _lastValid && signature == _last;
        _last = signature;
        _lastValid = true;
        if (_pictureValid && signature == _pictured && _hasTexture && _texture.Texture.Width == width && _texture.Texture.Height == height)
        {
            Reused++;
            return true;
        }
        _pictureValid = false;
        if (!sameAsLast || width <= 0 || height <= 0) return false;

        if (!_hasTexture || _texture.Texture.Width != width || _texture.Texture.Height != height)
        {
            if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(width, height);
            _hasTexture = _texture.Id != 0;
            if (!_hasTexture) return false;
        }
        Raylib.BeginTextureMode(_texture);
        Rlgl.DisableBackfaceCulling();
        world.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _pictured = signature;
        _pictureValid = true;
        Redrawn++;
        return true;
    }

    /// <summary>Shows the kept picture over the whole drawable area, as it was drawn (no blending: it is opaque).</summary>
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float w = _texture.Texture.Width, h = _texture.Texture.Height;
        // Render textures are stored bottom row first: a negative source height turns it the right way up.
        Raylib.DrawTexturePro(_texture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), default, 0f, Color.White);
        Paint.Vertices += 4;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Goes once through every call a kept picture makes, on a texture of its own, so the first still frame meets
    /// no first-call set-up (the native call stubs, the software renderer's texture pipeline). Nothing shows.
    /// </summary>
    public static void WarmUp()
    {
        var scratch = Raylib.LoadRenderTexture(4, 4);
        if (scratch.Id == 0) return;
        Raylib.BeginTextureMode(scratch);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scratch.Texture, new Rectangle(0, 0, 4, -4), new Rectangle(-64, -64, 4, 4), default, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.UnloadRenderTexture(scratch);
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
        _hasTexture = false;
        _disposed = true; // a last frame drawn for a screenshot draws the ordinary way
    }
}
