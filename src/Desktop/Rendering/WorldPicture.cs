using Cloudhook.Engine.Core;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Keeps a picture of what stands still in the world: the background (sky, landscapes) and every shape drawn before
/// the first one that moved, or the whole world when nothing moved (paused, an offer or a card over a stopped run, a
/// quiet menu). Once that part has looked the same for two frames it is drawn once into a texture, and later frames
/// show the texture and draw only what lies over it, until the still part changes.
/// </summary>
internal sealed class WorldPicture : IDisposable
{
    private RenderTexture2D _texture;
    private bool _hasTexture;
    private long _pictured;
    private int _picturedItems;
    private bool _pictureValid;
    private long _last;
    private bool _lastValid;
    private bool _disposed;

    /// <summary>Frames shown from the kept picture, and frames that drew it again, since the window opened.</summary>
    public long Reused { get; private set; }
    public long Redrawn { get; private set; }

    /// <summary>Whether the picture shown holds the figure's scarf and wind too (the whole world stood still).</summary>
    public bool HoldsMotion { get; private set; }

    /// <summary>
    /// Gets the picture ready for this frame, after <see cref="WorldRenderer.Prepare"/>: the background and the
    /// first items that stood still since last frame are drawn into the texture once they have looked the same for
    /// two frames, and kept while they do. Call outside any pushed matrix (a texture pass resets it). Returns how
    /// many items the picture holds (the rest are drawn over it), or -1 when the world is to be drawn as usual.
    /// </summary>
    public int Prepare(Runtime runtime, WorldRenderer world, int width, int height)
    {
        if (_disposed || world.StillPrefix < 0 || width <= 0 || height <= 0)
        {
            _lastValid = false;
            return -1;
        }
        long signature = world.PrefixSignature;
        bool sameAsLast = _lastValid && signature == _last;
        _last = signature;
        _lastValid = true;
        bool fits = _hasTexture && _texture.Texture.Width == width && _texture.Texture.Height == height;
        // A picture of fewer still items than stand still now still shows them right: a balloon that bobs only on
        // the frames with a physics step must not remake it on the frames without one.
        bool stillRight = HoldsMotion ? signature == _pictured : world.PrefixSignatureOf(_picturedItems) == _pictured;
        if (_pictureValid && stillRight && fits)
        {
            Reused++;
            return _picturedItems;
        }
        _pictureValid = false;
        if (!sameAsLast) return -1;

        if (!fits)
        {
            if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
            _texture = Raylib.LoadRenderTexture(width, height);
            _hasTexture = _texture.Id != 0;
            if (!_hasTexture) return -1;
        }
        int items = world.StillPrefix;
        HoldsMotion = world.AllStill;
        Raylib.BeginTextureMode(_texture);
        ScreenCopy.TopRowFirst(width, height);
        Rlgl.DisableBackfaceCulling();
        world.DrawBackground(runtime);
        world.DrawItems(runtime, 0, items);
        if (HoldsMotion) world.DrawMotion(runtime);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        _pictured = signature;
        _picturedItems = items;
        _pictureValid = true;
        Redrawn++;
        return items;
    }

    /// <summary>Shows the kept picture over the whole drawable area, as it was drawn (no blending: it is opaque).</summary>
    public void Show() => ScreenCopy.ShowOpaque(_texture);

    /// <summary>
    /// Goes once through every call a kept picture makes, on a texture of its own, so the first still frame meets
    /// no first-call set-up (the native call stubs, the software renderer's texture pipeline). Nothing shows.
    /// </summary>
    public static void WarmUp()
    {
        var scratch = Raylib.LoadRenderTexture(4, 4);
        if (scratch.Id == 0) return;
        Raylib.BeginTextureMode(scratch);
        ScreenCopy.TopRowFirst(4, 4);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scratch.Texture, new Rectangle(0, 0, 4, 4), new Rectangle(-64, -64, 4, 4), default, 0f, Color.White);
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
