using System.Buffers.Binary;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// The game's random numbers: xoshiro128** seeded through SplitMix64, so a seed replays the same sequence on every
/// runtime and machine (System.Random's seeded algorithm is not promised to stay put). Not thread-safe; not for
/// cryptography.
/// </summary>
public sealed class GameRandom
{
    // 24 bits divided by 2^24 - 1 (not 2^24), so the top draw maps to exactly 1 and both ends are reachable.
    private const float UnitSteps = 16777215f;
    private uint _s0, _s1, _s2, _s3;

    /// <summary>Seeds from the system's secure generator; <see cref="Seed"/> tells which seed was drawn, so a
    /// session can still be replayed.</summary>
    public GameRandom() : this(SystemSeed())
    {
    }

    /// <summary>
    /// A new GUID's bytes come from the system's secure generator without the crypto library that
    /// <c>RandomNumberGenerator</c> starts on Linux (milliseconds of a start-up that needs none of it). Its two
    /// halves are folded together, so the few bits a GUID fixes (its version and variant) meet random ones.
    /// </summary>
    private static long SystemSeed()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        return BinaryPrimitives.ReadInt64LittleEndian(bytes) ^ BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]);
    }

    public GameRandom(long seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)seed);
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        // SplitMix64 never yields two zero words in a row, but the generator would be stuck at zero if it did.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private GameRandom(uint s0, uint s1, uint s2, uint s3)
    {
        (_s0, _s1, _s2, _s3) = (s0, s1, s2, s3);
    }

    /// <summary>The seed this generator started from (undefined for one built with <see cref="FromState"/>).</summary>
    public long Seed { get; }

    /// <summary>The generator's whole state, for a save or a replay checkpoint.</summary>
    public (uint S0, uint S1, uint S2, uint S3) State => (_s0, _s1, _s2, _s3);

    /// <summary>Continues from a state taken with <see cref="State"/>.</summary>
    public static GameRandom FromState((uint S0, uint S1, uint S2, uint S3) state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0)
            throw new ArgumentException("An all-zero state never leaves zero.", nameof(state));
        return new GameRandom(state.S0, state.S1, state.S2, state.S3);
    }

    /// <summary>The next 32 raw bits.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform integer from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both
    /// included.</summary>
    public int Range(int minInclusive, int maxInclusive)
    {
        if (minInclusive > maxInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxInclusive), maxInclusive,
                $"The range's top must not be below its bottom ({minInclusive}).");
        ulong span = (ulong)((long)maxInclusive - minInclusive) + 1;
        if (span > uint.MaxValue) return unchecked((int)NextUInt());

        // Lemire's multiply-and-reject: unbiased without a division on almost every draw.
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = (uint)((uint.MaxValue + 1UL - span) % span);
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return unchecked((int)(minInclusive + (long)(product >> 32)));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/> with both ends reachable: 2^24 evenly
    /// spaced steps, the last of which lands on <paramref name="max"/> exactly.</summary>
    public float Range(float min, float max)
    {
        double u = (NextUInt() >> 8) / (double)UnitSteps;
        // Interpolating in double keeps a span like float.MinValue..float.MaxValue from overflowing.
        float value = (float)(min + ((double)max - min) * u);
        float low = Math.Min(min, max), high = Math.Max(min, max);
        return Math.Clamp(value, low, high);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / UnitSteps;

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
