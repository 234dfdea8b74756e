using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cloudhook.Bench.Endless;

/// <summary>
/// The frame floor: one frame of the run's own vertex stream, recorded out of raylib's batch and drawn again with no
/// game, no renderer and no world behind it, so what is left is what raylib and the driver cost for those vertices.
/// <para>
/// Recording: before the chosen frame a batch big enough for the whole frame is made active and wiped, so nothing is
/// flushed early; after it, the batch's vertex arrays still hold every corner the frame sent. Each begin/end group
/// has its own depth (raylib raises it at every end), so groups can be told apart; the corners raylib skips to keep
/// quads aligned after triangles stay wiped (depth 0), which says that the group before them was triangles. Text
/// is drawn again on the plain texture: the same corners and area, sampled from one texel rather than the atlas.
/// </para>
/// </summary>
internal sealed unsafe class FrameRecording : IDisposable
{
    /// <summary>Quads the recording batch holds: several times the heaviest frame.</summary>
    private const int BatchQuads = 65536;

    private readonly RenderBatch* _batch;
    private float[] _xy = new float[8192];
    private uint[] _colours = new uint[4096];
    private readonly List<(int Start, int Count, bool Triangles)> _groups = new();
    private readonly List<(int Start, int Count, bool Triangles)> _recorded = new();
    private float[] _recordedXy = new float[8192];
    private uint[] _recordedColours = new uint[4096];
    private int _recordedVertices;
    private bool _armed;

    public FrameRecording()
    {
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
    }

    /// <summary>Vertices in the frame kept for replay; 0 until one was recorded whole.</summary>
    public int Vertices => _recordedVertices;

    /// <summary>Frames recorded whole, and frames thrown away (an early flush or a count that did not match).</summary>
    public int Recorded { get; private set; }
    public int Rejected { get; private set; }

    public bool Armed => _armed;

    /// <summary>Call between frames: the next frame draws into the recording batch.</summary>
    public void Arm()
    {
        var buffer = _batch->VertexBuffer;
        int corners = buffer->ElementCount * 4;
        NativeMemory.Clear(buffer->Vertices, (nuint)(corners * 3 * sizeof(float)));
        NativeMemory.Clear(buffer->Colors, (nuint)(corners * 4));
        Rlgl.SetRenderBatchActive(_batch);
        _armed = true;
    }

    /// <summary>Call after the armed frame, with the corners it counted; puts raylib's own batch back.</summary>
    public void Collect(long expected)
    {
        _armed = false;
        Rlgl.SetRenderBatchActive(null);
        if (Read(expected))
        {
            Recorded++;
            (_recordedXy, _xy) = (_xy, _recordedXy);
            (_recordedColours, _colours) = (_colours, _recordedColours);
            _recorded.Clear();
            _recorded.AddRange(_groups);
            _recordedVertices = (int)expected;
        }
        else Rejected++;
    }

    private bool Read(long expected)
    {
        var buffer = _batch->VertexBuffer;
        float* v = buffer->Vertices;
        uint* c = (uint*)buffer->Colors;
        int corners = buffer->ElementCount * 4;
        if (expected <= 0 || expected > corners) return false;
        if (_xy.Length < 2 * expected)
        {
            _xy = new float[2 * expected];
            _colours = new uint[expected];
        }
        _groups.Clear();
        int kept = 0, start = 0;
        float depth = float.NaN;
        for (int i = 0; i < corners && kept < expected; i++)
        {
            float z = v[3 * i + 2];
            if (z == 0f && c[i] == 0 && v[3 * i] == 0f && v[3 * i + 1] == 0f)
            {
                // Alignment after triangles: close the group as triangles.
                if (kept > start) _groups.Add((start, kept - start, true));
                start = kept;
                depth = float.NaN;
                continue;
            }
            if (z != depth)
            {
                // Depth only rises within one batch; falling means raylib flushed mid-frame and wrote over the start.
                if (z < depth) return false;
                if (kept > start) _groups.Add((start, kept - start, (kept - start) % 4 != 0));
                start = kept;
                depth = z;
            }
            _xy[2 * kept] = v[3 * i];
            _xy[2 * kept + 1] = v[3 * i + 1];
            _colours[kept] = c[i];
            kept++;
        }
        if (kept > start) _groups.Add((start, kept - start, (kept - start) % 4 != 0));
        return kept == expected;
    }

    /// <summary>Draws the recorded frame into the current frame, as the window's own drawing would, and flushes it.</summary>
    public void Replay()
    {
        Raylib.ClearBackground(Color.Black);
        Rlgl.DisableBackfaceCulling();
        int defaultTexture = (int)Rlgl.GetTextureIdDefault();
        foreach (var (start, count, triangles) in _recorded)
        {
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.SetTexture((uint)defaultTexture);
            Rlgl.Begin(triangles ? DrawMode.Triangles : DrawMode.Quads);
            for (int i = start; i < start + count; i++)
            {
                uint colour = _recordedColours[i];
                Rlgl.Color4ub((byte)colour, (byte)(colour >> 8), (byte)(colour >> 16), (byte)(colour >> 24));
                Rlgl.Vertex2f(_recordedXy[2 * i], _recordedXy[2 * i + 1]);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
    }
}
