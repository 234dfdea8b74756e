/*
 * Checks the xoshiro128** generator behind GameRandom: raw outputs, seeding, saved state, and the
 * integer and float ranges. Most tests fix a seed, which makes even the statistical ones
 * repeatable. For the float limits, WithNextOutput works backwards from a wanted raw output to a
 * state that produces it, because ordinary draws would hardly ever hit the extremes.
 */
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class GameRandomTests
{
    [Fact]
    public void Generator_matches_the_xoshiro128_starstar_reference()
    {
        // The reference generator's first outputs from the state {1, 2, 3, 4}.
        var random = GameRandom.FromState((1, 2, 3, 4));

        // The first value by hand: s1 is 2, 2 * 5 = 10, rotated left by 7 is 1280, times 9 is
        // 11520. The state update then makes s1 zero, hence the 0 that follows.
        uint[] outputs = Enumerable.Range(0, 8).Select(_ => random.NextUInt()).ToArray();

        Assert.Equal(new uint[] { 11520, 0, 5927040, 70819200, 2031721883, 1637235492, 1287239034, 3734860849 },
            outputs);
    }

    [Fact]
    public void A_seed_always_gives_the_same_sequence()
    {
        // Pinned so a change to the seeding shows up here and not as a replay that drifts.
        Assert.Equal(new uint[] { 1776835114, 4165204688, 17111135 },
            new[] { new GameRandom(42) }.SelectMany(r => new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() }));

        var a = new GameRandom(-7);
        var b = new GameRandom(-7);
        var other = new GameRandom(-8);
        var drawsA = Draws(a);
        Assert.Equal(drawsA, Draws(b));
        Assert.NotEqual(drawsA, Draws(other));
        Assert.Equal(-7, a.Seed);
    }

    [Fact]
    public void State_round_trips_into_an_identical_generator()
    {
        var original = new GameRandom(2024);
        // One draw moves the state off its freshly seeded value, so the copy must come from the
        // state and not from the seed.
        original.NextUInt();

        var copy = GameRandom.FromState(original.State);

        Assert.Equal(Draws(original), Draws(copy));
        // An all-zero state would yield zeros for ever, as the update only shifts, rotates and
        // XORs.
        Assert.Throws<ArgumentException>(() => GameRandom.FromState((0, 0, 0, 0)));
    }

    [Fact]
    public void Unseeded_generators_draw_their_own_seeds()
    {
        Assert.NotEqual(new GameRandom().Seed, new GameRandom().Seed);
    }

    [Fact]
    public void Int_range_includes_both_ends_and_nothing_outside()
    {
        var random = new GameRandom(1);
        var seen = new HashSet<int>();

        // Stops as soon as all five values have turned up; the 10,000 only bounds a failing run.
        for (int i = 0; i < 10_000 && seen.Count < 5; i++)
        {
            int value = random.Range(26, 30);
            Assert.InRange(value, 26, 30);
            seen.Add(value);
        }

        Assert.Equal([26, 27, 28, 29, 30], seen.Order());
    }

    [Fact]
    public void Int_range_is_even()
    {
        var random = new GameRandom(5);
        var counts = new int[4];

        for (int i = 0; i < 40_000; i++) counts[random.Range(0, 3)]++;

        // 10,000 is expected for each value with a standard deviation of about 87, so the 500
        // either way catches real bias and not chance.
        Assert.All(counts, count => Assert.InRange(count, 9_500, 10_500));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 1)]
    [InlineData(-3, 2)]
    public void Int_range_stays_inside_at_the_extremes(int min, int max)
    {
        // The full int range holds 2^32 values, a count that wraps to 0 in 32 bits, and max - min
        // overflows an int.
        var random = new GameRandom(99);
        for (int i = 0; i < 1_000; i++) Assert.InRange(random.Range(min, max), min, max);
    }

    [Fact]
    public void Int_range_refuses_a_reversed_range() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameRandom(1).Range(3, 2));

    [Fact]
    public void Float_range_reaches_both_ends_exactly()
    {
        Assert.Equal(0f, WithNextOutput(0).Value);
        Assert.Equal(1f, WithNextOutput(uint.MaxValue).Value);
        Assert.Equal(0.1f, WithNextOutput(0).Range(0.1f, 0.3f));
        Assert.Equal(0.3f, WithNextOutput(uint.MaxValue).Range(0.1f, 0.3f));
        // The width of this range overflows a float to infinity, so the top must be reached
        // without computing max - min in float.
        Assert.Equal(float.MaxValue, WithNextOutput(uint.MaxValue).Range(float.MinValue, float.MaxValue));
        // The lowest 8 bits are not used: a draw just under the top still lands on 1.
        Assert.Equal(1f, WithNextOutput(0xFFFFFF00).Value);
        // One less than the previous input lowers the upper 24 bits from 0xFFFFFF to 0xFFFFFE, the
        // next value below 1.
        Assert.True(WithNextOutput(0xFFFFFEFF).Value < 1f);
    }

    [Fact]
    public void Float_draws_stay_inside_their_range()
    {
        var random = new GameRandom(3);
        double sum = 0;
        for (int i = 0; i < 10_000; i++)
        {
            float value = random.Value;
            Assert.InRange(value, 0f, 1f);
            sum += value;
            Assert.InRange(random.Range(-2.5f, 7.25f), -2.5f, 7.25f);
        }
        // The mean of 10,000 even draws strays by about 0.003, so 0.02 is a wide margin.
        Assert.InRange(sum / 10_000, 0.48, 0.52);
    }

    /// <summary>
    /// Takes 64 outputs and so moves the generator on; two generators compare equal here only if
    /// they start from the same state.
    /// </summary>
    private static List<uint> Draws(GameRandom random) => Enumerable.Range(0, 64).Select(_ => random.NextUInt()).ToList();

    /// <summary>A generator whose next raw output is <paramref name="output"/>: xoshiro128** outputs
    /// rotl(s1 * 5, 7) * 9, which is invertible because 5 and 9 are odd.</summary>
    private static GameRandom WithNextOutput(uint output)
    {
        // Multiplying by an inverse modulo 2^32 undoes the multiplication by 9 or 5.
        uint inverse9 = Inverse(9), inverse5 = Inverse(5);
        uint rotated = unchecked(output * inverse9);
        // Rotating right by 7 undoes the generator's left rotation.
        uint s1 = unchecked(((rotated >> 7) | (rotated << 25)) * inverse5);
        // The 1 does not affect the next output but keeps the state from being all zero when s1 is
        // 0, as it is for output 0.
        var random = GameRandom.FromState((1, s1, 0, 0));
        return random;
    }

    private static uint Inverse(uint odd)
    {
        // The start is already right in its low 3 bits, since an odd square leaves 1 modulo 8: 9 *
        // 9 = 81 = 80 + 1.
        uint x = odd; // Newton's iteration doubles the correct low bits each step: 3 -> 6 -> 12 -> 24 -> 48.
        for (int i = 0; i < 4; i++) x = unchecked(x * (2 - odd * x));
        // An even argument has no inverse and would fail here.
        Assert.Equal(1u, unchecked(odd * x));
        return x;
    }
}
