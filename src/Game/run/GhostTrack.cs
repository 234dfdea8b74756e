using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Cloudhook.Game.Run;

/// <summary>
/// One run of the figure, one sample per physics step: where each of its six parts stood and how it was turned.
/// Kept quantised (positions to 1/256 of a unit, turns to 1/64 of a degree, far finer than a pixel), and written
/// as how far each value strays from where its part's speed of the step before would have put it, variable-length
/// and deflated: a swing's motion is smooth, so most of those take well under a byte. Bounded at <see cref="MaxSteps"/> steps; what comes after is not kept.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>The parts sampled, in the order they are stored: the rig's own names.</summary>
    public static readonly string[] PartNames = { "Torso", "Head", "Larm", "Rarm", "Lshooter", "Rshooter" };

    public const int Parts = 6;
    private const int Columns = Parts * 3;

    /// <summary>Twenty minutes of 50 Hz steps; a longer run's ghost stops where this ends.</summary>
    public const int MaxSteps = 20 * 60 * 50;

    private const float PositionScale = 256f, TurnScale = 64f;
    private static ReadOnlySpan<byte> Magic => "CHGH"u8;
    private const byte Version = 1;
    private const int HeaderBytes = 4 + 1 + 1 + 1 + 1 + 4 + 4 + 4 + 8;

    /// <summary>
    /// Steps per block of storage: a run's samples grow a block at a time and are never copied, so a long run costs
    /// what it records and no more (a list that doubles copies everything it holds each time, and at twenty minutes
    /// holds half again as much as it needs). Each block stays under the runtime's large-object size.
    /// </summary>
    private const int BlockSteps = 1000;

    private const int BlockValues = BlockSteps * Columns;

    private readonly List<int[]> _blocks = new((MaxSteps + BlockSteps - 1) / BlockSteps);
    private int _count;

    public GhostTrack() { }

    public int Steps => _count / Columns;

    /// <summary>The run's result: the endless run's score, or how far right a level run got (rounded up).</summary>
    public int Score { get; set; }

    /// <summary>A level run that crossed the finish line; its <see cref="Steps"/> is then its time.</summary>
    public bool Finished { get; set; }

    public bool Full => Steps >= MaxSteps;

    /// <summary>Adds one step: each part's position (x, y) and turn in degrees, in <see cref="PartNames"/> order.</summary>
    public bool Add(ReadOnlySpan<Vector3> parts)
    {
        if (Full || parts.Length != Parts) return false;
        // A step's columns never straddle two blocks: a block holds whole steps.
        if (_count == _blocks.Count * BlockValues) _blocks.Add(new int[BlockValues]);
        var block = _blocks[^1];
        int at = _count % BlockValues;
        foreach (var p in parts)
        {
            block[at++] = Quantise(p.X, PositionScale);
            block[at++] = Quantise(p.Y, PositionScale);
            block[at++] = Quantise(p.Z, TurnScale);
        }
        _count += Columns;
        return true;
    }

    private int Value(int i) => _blocks[i / BlockValues][i % BlockValues];

    private void Append(int value)
    {
        if (_count == _blocks.Count * BlockValues) _blocks.Add(new int[BlockValues]);
        _blocks[^1][_count % BlockValues] = value;
        _count++;
    }

    /// <summary>Part <paramref name="part"/> at <paramref name="step"/>: x, y and its turn in degrees.</summary>
    public Vector3 Sample(int step, int part)
    {
        int i = step * Columns + part * 3;
        var block = _blocks[i / BlockValues];
        int at = i % BlockValues;
        return new Vector3(block[at] / PositionScale, block[at + 1] / PositionScale, block[at + 2] / TurnScale);
    }

    /// <summary>
    /// Whether this run should replace <paramref name="best"/>: in a level a finished run beats an unfinished one
    /// and the quicker of two finished ones wins; otherwise (and in the endless run) the higher score does.
    /// </summary>
    public bool Beats(GhostTrack? best)
    {
        if (Steps == 0) return false;
        if (best is null) return true;
        if (Finished != best.Finished) return Finished;
        return Finished ? Steps < best.Steps : Score > best.Score;
    }

    private static int Quantise(float v, float scale)
    {
        if (!float.IsFinite(v)) return 0;
        return (int)Math.Clamp(MathF.Round(v * scale), -1e9f, 1e9f);
    }

    // ---- the file ------------------------------------------------------------------------------------------------

    public byte[] Encode()
    {
        var file = new MemoryStream();
        Write(file);
        return file.ToArray();
    }

    /// <summary>
    /// Writes the file at the stream's position (the stream must seek: the header, which counts and checks the
    /// payload, is filled in last). The varints go through a small buffer into the deflater and the deflated bytes
    /// straight on: a twenty-minute run would need megabytes at once either side of it.
    /// </summary>
    public void Write(Stream file)
    {
        long start = file.Position;
        file.Write(stackalloc byte[HeaderBytes]);
        var payload = new PayloadStream(file);
        using (var deflate = new DeflateStream(payload, CompressionLevel.Optimal, leaveOpen: true))
        {
            Span<byte> buffer = stackalloc byte[4096];
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                if (n > buffer.Length - 5)
                {
                    deflate.Write(buffer[..n]);
                    n = 0;
                }
                int delta = Value(i) - Predicted(this, i);
                n += WriteVarint(buffer[n..], (uint)((delta << 1) ^ (delta >> 31)));
            }
            deflate.Write(buffer[..n]);
        }
        Span<byte> header = stackalloc byte[HeaderBytes];
        header.Clear();
        Magic.CopyTo(header);
        header[4] = Version;
        header[5] = Parts;
        header[6] = (byte)(Finished ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], Steps);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], Score);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], checked((int)payload.Length));
        BinaryPrimitives.WriteUInt64LittleEndian(header[20..], payload.Hash);
        long end = file.Position;
        file.Position = start;
        file.Write(header);
        file.Position = end;
    }

    /// <summary>Reads a track back; null with the reason in a few words when the bytes are not a whole track.</summary>
    public static GhostTrack? Decode(ReadOnlySpan<byte> file, out string problem)
    {
        problem = "";
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual(Magic)) return Fail("not a ghost", out problem);
        if (file[4] != Version || file[5] != Parts) return Fail("another version", out problem);
        int steps = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        int score = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[16..]);
        if (steps < 0 || steps > MaxSteps || length != file.Length - HeaderBytes) return Fail("wrong length", out problem);
        var payload = file[HeaderBytes..];
        if (Fnv1a(payload) != BinaryPrimitives.ReadUInt64LittleEndian(file[20..])) return Fail("checksum", out problem);
        int total = steps * Columns;
        var track = new GhostTrack { Score = score, Finished = file[6] == 1 };
        try
        {
            // Inflated a buffer at a time and never past the last value and one byte more: a payload that would
            // inflate far beyond what its steps need is not one of ours, however small it is.
            using var inflate = new DeflateStream(new MemoryStream(payload.ToArray()), CompressionMode.Decompress);
            var reader = new ByteReader(inflate, stackalloc byte[4096]);
            for (int i = 0; i < total; i++)
            {
                if (ReadVarint(ref reader) is not { } v) return Fail("cut short", out problem);
                int delta = (int)(v >> 1) ^ -(int)(v & 1);
                track.Append(Predicted(track, i) + delta);
            }
            if (reader.Next() is not null) return Fail("trailing data", out problem);
        }
        catch (InvalidDataException) { return Fail("bad deflate data", out problem); }
        return track;
    }

    /// <summary>
    /// What value <paramref name="i"/> would be if its part kept the speed of the step before: what is stored is
    /// only the difference, which in a swing's smooth motion is a few 1/256 of a unit.
    /// </summary>
    private static int Predicted(GhostTrack values, int i) =>
        i < Columns ? 0
        : i < 2 * Columns ? values.Value(i - Columns)
        : 2 * values.Value(i - Columns) - values.Value(i - 2 * Columns);

    private static GhostTrack? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static int WriteVarint(Span<byte> into, uint v)
    {
        int n = 0;
        while (v >= 0x80)
        {
            into[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        into[n++] = (byte)v;
        return n;
    }

    private static uint? ReadVarint(ref ByteReader reader)
    {
        uint v = 0;
        for (int shift = 0; shift < 35 && reader.Next() is { } b; shift += 7)
        {
            v |= (uint)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        return null;
    }

    /// <summary>Bytes one at a time from a stream, through a buffer the caller lends.</summary>
    private ref struct ByteReader(Stream stream, Span<byte> buffer)
    {
        private readonly Span<byte> _buffer = buffer;
        private int _at, _end;

        public byte? Next()
        {
            if (_at == _end)
            {
                _end = stream.Read(_buffer);
                _at = 0;
                if (_end == 0) return null;
            }
            return _buffer[_at++];
        }
    }

    private const ulong FnvStart = 14695981039346656037;

    private static ulong Fnv1a(ReadOnlySpan<byte> bytes, ulong h = FnvStart)
    {
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211;
        return h;
    }

    /// <summary>Passes the deflated payload on to the file, counting and checksumming it on the way.</summary>
    private sealed class PayloadStream(Stream file) : Stream
    {
        private long _length;

        public ulong Hash { get; private set; } = FnvStart;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Hash = Fnv1a(buffer, Hash);
            _length += buffer.Length;
            file.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => file.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
