namespace Cloudhook.Desktop.Audio;

/// <summary>
/// The game's sounds, made from numbers at start-up rather than shipped as recordings: a gusting wind bed that
/// loops without a seam, a low thump for landings and crashes, and a short tick for buttons. Mono, -1..1.
/// Deterministic: the same seed gives the same samples.
/// </summary>
internal static class ClipSynth
{
    public const int SampleRate = 44100;

    /// <summary>Length of the wind loop in seconds; its gusts repeat this often, so keep it long enough not to notice.</summary>
    public const float WindSeconds = 6f;

    /// <summary>
    /// Band-passed noise whose centre and loudness drift in gusts. The noise is one period long and the filter
    /// runs over it twice, keeping only the second pass, so the output's end flows into its start exactly.
    /// </summary>
    public static float[] Wind(uint seed = 0x5eed_1234, int sampleRate = SampleRate, float seconds = WindSeconds)
    {
        int n = Math.Max(1, (int)(sampleRate * seconds));
        var noise = new float[n];
        uint state = seed == 0 ? 1u : seed;
        for (int i = 0; i < n; i++) noise[i] = NextNoise(ref state);

        var output = new float[n];
        float low = 0, band = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                // Whole numbers of LFO cycles per loop keep the modulation periodic too.
                double phase = 2 * Math.PI * i / n;
                double gust = 0.5 + 0.3 * Math.Sin(phase * 2) + 0.2 * Math.Sin(phase * 5 + 1.3);
                double centre = 260 + 520 * gust;
                float f = (float)(2 * Math.Sin(Math.PI * centre / sampleRate));
                const float damping = 1.1f;
                float high = noise[i] - low - damping * band;
                band += f * high;
                low += f * band;
                if (pass == 1) output[i] = (float)((band * 0.8 + low * 0.35) * (0.35 + 0.65 * gust));
            }
        }
        Normalise(output, 0.7f);
        return output;
    }

    /// <summary>A short low thump: a falling sine with a soft noisy attack, decaying to silence.</summary>
    public static float[] Impact(uint seed = 0x7417_0001, int sampleRate = SampleRate)
    {
        int n = (int)(sampleRate * 0.42f);
        var output = new float[n];
        uint state = seed == 0 ? 1u : seed;
        double phase = 0;
        float noiseLow = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double freq = 45 + 85 * Math.Exp(-t / 0.05);
            phase += 2 * Math.PI * freq / sampleRate;
            double body = Math.Sin(phase) * Math.Exp(-t / 0.11);
            noiseLow += 0.12f * (NextNoise(ref state) - noiseLow);
            double thud = noiseLow * 2.5 * Math.Exp(-t / 0.018);
            output[i] = (float)((body + thud) * Attack(t, 0.003) * Release(i, n, sampleRate, 0.03));
        }
        Normalise(output, 0.9f);
        return output;
    }

    /// <summary>A crisp UI tick: two high partials that die away within a few milliseconds.</summary>
    public static float[] Click(int sampleRate = SampleRate)
    {
        int n = (int)(sampleRate * 0.045f);
        var output = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double tone = Math.Sin(2 * Math.PI * 2300 * t) + 0.45 * Math.Sin(2 * Math.PI * 3700 * t);
            output[i] = (float)(tone * Math.Exp(-t / 0.007) * Attack(t, 0.0006) * Release(i, n, sampleRate, 0.005));
        }
        Normalise(output, 0.6f);
        return output;
    }

    private static double Attack(double t, double seconds) => t >= seconds ? 1 : t / seconds;

    private static double Release(int i, int n, int sampleRate, double seconds)
    {
        int fade = (int)(seconds * sampleRate);
        int left = n - 1 - i;
        return left >= fade ? 1 : (double)left / fade;
    }

    private static void Normalise(float[] samples, float peak)
    {
        float max = 0;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>xorshift32 noise in -1..1: a local generator, so the sounds never touch a shared random source.</summary>
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }
}
