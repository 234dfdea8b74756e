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

    private readonly List<int> _values;

    public GhostTrack(int expectedSteps = 2 * 60 * 50) => _values = new List<int>(Math.Min(expectedSteps, MaxSteps) * Columns);

    public int Steps => _values.Count / Columns;

    /// <summary>The run's result: the endless run's score, or how far right a level run got (rounded up).</summary>
    public int Score { get; set; }

    /// <summary>A level run that crossed the finish line; its <see cref="Steps"/> is then its time.</summary>
    public bool Finished { get; set; }

    public bool Full => Steps >= MaxSteps;

    /// <summary>Adds one step: each part's position (x, y) and turn in degrees, in <see cref="PartNames"/> order.</summary>
    public bool Add(ReadOnlySpan<Vector3> parts)
    {
        if (Full || parts.Length != Parts) return false;
        foreach (var p in parts)
        {
            _values.Add(Quantise(p.X, PositionScale));
            _values.Add(Quantise(p.Y, PositionScale));
            _values.Add(Quantise(p.Z, TurnScale));
        }
        return true;
    }

    /// <summary>Part <paramref name="part"/> at <paramref name="step"/>: x, y and its turn in degrees.</summary>
    public Vector3 Sample(int step, int part)
    {
        int i = step * Columns + part * 3;
        return new Vector3(_values[i] / PositionScale, _values[i + 1] / PositionScale, _values[i + 2] / TurnScale);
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
        int steps = Steps;
        var raw = new byte[steps * Columns * 5];
        int n = 0;
        for (int i = 0; i < _values.Count; i++)
        {
            int delta = _values[i] - Predicted(_values, i);
            n += WriteVarint(raw.AsSpan(n), (uint)((delta << 1) ^ (delta >> 31)));
        }
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw, 0, n);
        var payload = body.ToArray();
        var file = new byte[HeaderBytes + payload.Length];
        Magic.CopyTo(file);
        file[4] = Version;
        file[5] = Parts;
        file[6] = (byte)(Finished ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), steps);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), Score);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(20), Fnv1a(payload));
        payload.CopyTo(file.AsSpan(HeaderBytes));
        return file;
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
        // Never more than five bytes a value: a payload that inflates past that is not one of ours, however small.
        var raw = new byte[total * 5 + 1];
        int n = 0;
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(payload.ToArray()), CompressionMode.Decompress);
            while (n < raw.Length && inflate.Read(raw, n, raw.Length - n) is var got and > 0) n += got;
        }
        catch (InvalidDataException) { return Fail("bad deflate data", out problem); }
        var track = new GhostTrack(steps) { Score = score, Finished = file[6] == 1 };
        int at = 0;
        for (int i = 0; i < total; i++)
        {
            if (ReadVarint(raw.AsSpan(0, n), ref at) is not { } v) return Fail("cut short", out problem);
            int delta = (int)(v >> 1) ^ -(int)(v & 1);
            track._values.Add(Predicted(track._values, i) + delta);
        }
        if (at != n) return Fail("trailing data", out problem);
        return track;
    }

    /// <summary>
    /// What value <paramref name="i"/> would be if its part kept the speed of the step before: what is stored is
    /// only the difference, which in a swing's smooth motion is a few 1/256 of a unit.
    /// </summary>
    private static int Predicted(List<int> values, int i) =>
        i < Columns ? 0
        : i < 2 * Columns ? values[i - Columns]
        : 2 * values[i - Columns] - values[i - 2 * Columns];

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

    private static uint? ReadVarint(ReadOnlySpan<byte> bytes, ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35 && at < bytes.Length; shift += 7)
        {
            byte b = bytes[at++];
            v |= (uint)(b & 0x7f) << shift;
            if (b < 0x80) return v;
        }
        return null;
    }

    private static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037;
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211;
        return h;
    }
}
