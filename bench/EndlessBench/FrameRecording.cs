using System.Runtime.InteropServices;
using Cloudhook.Desktop.Rendering;
using Raylib_cs;

namespace Cloudhook.Bench.Endless;

/// <summary>
/// The frame floor: every frame's own vertex stream, recorded out of raylib's batch and drawn again right after it
/// with no game, no renderer and no world behind it, so what is left is what raylib and the driver cost for those
/// vertices.
/// <para>
/// Recording: the window draws into a batch of raylib's own buffer size, many buffers deep, for the whole run. Raylib
/// moves to the next buffer at every flush (a full buffer, too many draw calls, a picture kept in a texture, a
/// clipped fill, the end of the frame) and leaves the one before untouched, so after the frame each buffer it filled
/// still holds what was flushed from it, in order. Buffers are wiped once read; the corners raylib skips to keep
/// quads aligned after triangles stay wiped, which says the group before them was triangles. Each begin/end group
/// has its own depth (raylib raises it at every end), so groups can be told apart. A group's texture is read from its
/// corners: one texture coordinate throughout is raylib's plain texture (the game's shapes never set one); within the
/// patch raylib's own shapes sample (the sky's gradient, a focus ring) is raylib's shapes texture; coordinates all 0
/// or 1, white and over the whole drawable area, are the kept picture of a still world; anything else is a glyph. Replayed, the picture is a texture of the window's size
/// drawn without blending (as the game shows it) and glyphs sample a font loaded as the game loads its own.
/// </para>
/// <para>
/// Not replayed as the game drew them: a clipped fill is drawn whole (no scissor box), and a still world drawn into
/// its texture is drawn to the screen; both cost about what the game paid, the first a little more.
/// </para>
/// </summary>
internal sealed unsafe class FrameRecording : IDisposable
{
    /// <summary>Buffers deep: more flushes in one frame than this and the frame is not recorded whole.</summary>
    public const int Buffers = 64;

    /// <summary>Quads per buffer: raylib's own batch on desktop OpenGL, so the game flushes where it would anyway.</summary>
    private const int BufferQuads = 8192;

    private enum Texture : byte { Plain, Shapes, Font, Picture }

    private readonly record struct Group(int Start, int Count, bool Triangles, Texture Texture);

    private readonly RenderBatch* _batch;
    private readonly TextPainter _font;
    private RenderTexture2D _picture;
    private float[] _xy = new float[1 << 16];
    private float[] _uv = new float[1 << 16];
    private uint[] _colours = new uint[1 << 15];
    private readonly List<Group> _groups = new(4096);
    /// <summary>For each flush of the recorded frame, the groups before it.</summary>
    private readonly List<int> _flushes = new(Buffers);
    private int _start;
    private int _width, _height;
    private readonly Texture2D _shapesTexture;
    /// <summary>The patch raylib's shapes sample, in texture coordinates: left, top, right, bottom.</summary>
    private readonly System.Numerics.Vector4 _shapes;

    /// <summary>Call between frames with the window open: every frame after it draws into the recording batch.</summary>
    public FrameRecording()
    {
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, BufferQuads);
        for (int b = 0; b < Buffers; b++) Wipe(b, _batch->VertexBuffer[b].ElementCount * 4);
        _font = TextPainter.Load(TextPainter.Prepare().GetAwaiter().GetResult());
        _shapesTexture = Raylib.GetShapesTexture();
        var patch = Raylib.GetShapesTextureRectangle();
        float w = Math.Max(1, _shapesTexture.Width), h = Math.Max(1, _shapesTexture.Height);
        _shapes = new System.Numerics.Vector4(patch.X / w, patch.Y / h, (patch.X + patch.Width) / w, (patch.Y + patch.Height) / h);
        Rlgl.SetRenderBatchActive(_batch);
        _start = _batch->CurrentBuffer;
    }

    /// <summary>Corners in the last frame recorded.</summary>
    public int Vertices { get; private set; }

    /// <summary>Frames recorded whole, frames that drew nothing (nothing to replay), and frames not recorded whole.</summary>
    public int Recorded { get; private set; }
    public int Empty { get; private set; }
    public int Rejected { get; private set; }

    /// <summary>The most flushes one frame made (its buffers filled, the frame's own end included).</summary>
    public int MostFlushes { get; private set; }

    /// <summary>
    /// Call after each frame, with the corners it counted: reads every buffer the frame filled. True when there is
    /// a frame to replay; false when it drew nothing or could not be read whole.
    /// </summary>
    public bool Collect(long expected)
    {
        int current = _batch->CurrentBuffer;
        int used = (current - _start + Buffers) % Buffers;
        _start = current;
        if (expected <= 0 && used == 0)
        {
            Empty++;
            Vertices = 0;
            return false;
        }
        _groups.Clear();
        _flushes.Clear();
        int kept = 0;
        for (int k = 0; k < used; k++)
        {
            int b = (current - used + k + Buffers) % Buffers;
            kept = Read(b, kept);
            _flushes.Add(_groups.Count);
        }
        MostFlushes = Math.Max(MostFlushes, used);
        // Uncounted corners are allowed (a focus ring is drawn by raylib alone); fewer than counted means a buffer
        // was used twice in the frame and the first lot was lost.
        if (used == 0 || kept < expected)
        {
            Rejected++;
            Vertices = 0;
            return false;
        }
        Recorded++;
        Vertices = kept;
        EnsurePicture();
        return true;
    }

    /// <summary>Reads one buffer's groups into the recording from corner slot <paramref name="kept"/> on, and wipes it.</summary>
    private int Read(int buffer, int kept)
    {
        var vb = _batch->VertexBuffer + buffer;
        float* v = vb->Vertices;
        float* t = vb->TexCoords;
        uint* c = (uint*)vb->Colors;
        // Past the last corner written the buffer is all wiped; a wiped corner before it is a skipped one.
        int corners = vb->ElementCount * 4;
        while (corners > 0 && Wiped(v, c, corners - 1)) corners--;
        Grow(kept + corners);
        int start = kept;
        float depth = float.NaN;
        for (int i = 0; i < corners; i++)
        {
            float z = v[3 * i + 2];
            if (Wiped(v, c, i))
            {
                // Alignment after triangles: close the group as triangles.
                Close(start, kept, triangles: true);
                start = kept;
                depth = float.NaN;
                continue;
            }
            if (z != depth)
            {
                Close(start, kept, triangles: false);
                start = kept;
                depth = z;
            }
            _xy[2 * kept] = v[3 * i];
            _xy[2 * kept + 1] = v[3 * i + 1];
            _uv[2 * kept] = t[2 * i];
            _uv[2 * kept + 1] = t[2 * i + 1];
            _colours[kept] = c[i];
            kept++;
        }
        Close(start, kept, triangles: false);
        Wipe(buffer, corners);
        return kept;
    }

    private static bool Wiped(float* v, uint* c, int i) => v[3 * i + 2] == 0f && c[i] == 0 && v[3 * i] == 0f && v[3 * i + 1] == 0f;

    private void Close(int start, int end, bool triangles)
    {
        int count = end - start;
        if (count <= 0) return;
        _groups.Add(new Group(start, count, triangles || count % 4 != 0, TextureOf(start, count)));
    }

    private Texture TextureOf(int start, int count)
    {
        float u = _uv[2 * start], w = _uv[2 * start + 1];
        bool uniform = true, unit = true, white = true;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = start; i < start + count; i++)
        {
            float s = _uv[2 * i], r = _uv[2 * i + 1];
            uniform &= s == u && r == w;
            unit &= (s == 0f || s == 1f) && (r == 0f || r == 1f);
            white &= _colours[i] == 0xFFFFFFFFu;
            minX = MathF.Min(minX, _xy[2 * i]); maxX = MathF.Max(maxX, _xy[2 * i]);
            minY = MathF.Min(minY, _xy[2 * i + 1]); maxY = MathF.Max(maxY, _xy[2 * i + 1]);
        }
        if (uniform) return Texture.Plain;
        if (InShapesRectangle(start, count)) return Texture.Shapes;
        if (!unit) return Texture.Font;
        bool whole = count == 4 && white && minX <= 0f && minY <= 0f
                     && maxX >= Raylib.GetRenderWidth() - 1 && maxY >= Raylib.GetRenderHeight() - 1;
        return whole ? Texture.Picture : Texture.Plain;
    }

    /// <summary>Raylib's own shapes (the sky's gradient, a focus ring) sample one small patch of their texture.</summary>
    private bool InShapesRectangle(int start, int count)
    {
        for (int i = start; i < start + count; i++)
        {
            float s = _uv[2 * i], r = _uv[2 * i + 1];
            if (s < _shapes.X - 1e-6f || s > _shapes.Z + 1e-6f || r < _shapes.Y - 1e-6f || r > _shapes.W + 1e-6f) return false;
        }
        return true;
    }

    private void Grow(int corners)
    {
        if (_colours.Length >= corners) return;
        int size = Math.Max(corners, 2 * _colours.Length);
        Array.Resize(ref _xy, 2 * size);
        Array.Resize(ref _uv, 2 * size);
        Array.Resize(ref _colours, size);
    }

    private void Wipe(int buffer, int corners)
    {
        if (corners <= 0) return;
        var vb = _batch->VertexBuffer + buffer;
        NativeMemory.Clear(vb->Vertices, (nuint)(corners * 3 * sizeof(float)));
        NativeMemory.Clear(vb->Colors, (nuint)(corners * 4));
    }

    /// <summary>
    /// Draws the recorded frame into the current frame, flush for flush, as the window's own drawing did. Call
    /// between BeginDrawing and EndDrawing; it flushes what it drew.
    /// </summary>
    public void Replay()
    {
        int before = _batch->CurrentBuffer;
        Raylib.ClearBackground(Color.Black);
        Rlgl.DisableBackfaceCulling();
        uint plain = Rlgl.GetTextureIdDefault(), shapes = _shapesTexture.Id, font = _font.Texture.Id, picture = _picture.Texture.Id;
        int group = 0;
        foreach (int flushAt in _flushes)
        {
            for (; group < flushAt; group++)
            {
                var (start, count, triangles, texture) = _groups[group];
                if (texture == Texture.Picture)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                }
                Rlgl.CheckRenderBatchLimit(count);
                Rlgl.SetTexture(texture switch { Texture.Shapes => shapes, Texture.Font => font, Texture.Picture => picture, _ => plain });
                Rlgl.Begin(triangles ? DrawMode.Triangles : DrawMode.Quads);
                for (int i = start; i < start + count; i++)
                {
                    uint colour = _colours[i];
                    if (texture != Texture.Plain) Rlgl.TexCoord2f(_uv[2 * i], _uv[2 * i + 1]);
                    Rlgl.Color4ub((byte)colour, (byte)(colour >> 8), (byte)(colour >> 16), (byte)(colour >> 24));
                    Rlgl.Vertex2f(_xy[2 * i], _xy[2 * i + 1]);
                }
                Rlgl.End();
                if (texture == Texture.Picture)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        _replayed = (before, _batch->CurrentBuffer);
    }

    private (int From, int To) _replayed;

    /// <summary>Call after the replay's EndDrawing: wipes what it left in the buffers, for the next frame's reading.</summary>
    public void AfterReplay()
    {
        int to = _batch->CurrentBuffer;
        for (int b = _replayed.From; b != to; b = (b + 1) % Buffers) Wipe(b, _batch->VertexBuffer[b].ElementCount * 4);
        _start = to;
    }

    private void EnsurePicture()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (_picture.Id != 0 && w == _width && h == _height) return;
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = Raylib.LoadRenderTexture(w, h);
        (_width, _height) = (w, h);
    }

    /// <summary>Puts raylib's own batch back and frees the recording's; call while the window is still open.</summary>
    public void Dispose()
    {
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _font.Dispose();
    }
}
