namespace Cloudhook.Desktop.Audio;

/// <summary>
/// The short sounds of play, made from numbers at start-up: the jump's whoop, the rope's zip and catch, the dull
/// note of a tap on nothing, the let-go's rush, the crash, the offer's chime, the countdown's ticks and the
/// new-best fanfare. Each is short and soft-edged so that many can overlap without clicks. Mono, -1..1.
/// </summary>
internal static class EffectSynth
{
    private const int Rate = ClipSynth.SampleRate;

    /// <summary>Every clip this file makes, by the name content and code use.</summary>
    public static IEnumerable<(string Name, float[] Samples)> All() => Makers().Select(m => (m.Name, m.Make()));

    /// <summary>The same clips, each still to be made (so each can be made on a thread of its own).</summary>
    public static IEnumerable<(string Name, Func<float[]> Make)> Makers() =>
    [
        ("jump", Jump),
        ("shoot", Shoot),
        ("catch", Catch),
        ("miss", Miss),
        ("letgo", LetGo),
        ("crash", Crash),
        ("offer", () => Chime(new[] { 659.25, 987.77 }, 0.16, 0.9)),
        ("tick", () => Tone(1046.5, 0.07, 0.5)),
        ("ticklast", () => Tone(1568.0, 0.16, 0.6)),
        ("best", () => Chime(new[] { 523.25, 659.25, 783.99, 1046.5 }, 0.11, 1.2)),
        // The win card's stars, one note each and each higher: a small tune that a three-star finish completes.
        ("star1", () => Chime(new[] { 659.25, 1318.51 }, 0.03, 0.45)),
        ("star2", () => Chime(new[] { 783.99, 1567.98 }, 0.03, 0.5)),
        ("star3", () => Chime(new[] { 1046.5, 2093.0 }, 0.03, 0.7)),
        ("breeze", () => ClipSynth.Wind(0x0b5e_e2e1)),
    ];

    /// <summary>A quick rising sweep with a breath of noise: the figure pushing off.</summary>
    public static float[] Jump() => Render(0.22, (t, n) =>
    {
        double f = 260 + 520 * (t / 0.22);
        return (Math.Sin(Phase(f, t)) * 0.8 + n * 0.15) * Env(t, 0.01);
    }, seed: 11);

    /// <summary>A bright zip falling in pitch: the rope flying out.</summary>
    public static float[] Shoot()
    {
        var filter = new BandPass();
        return Render(0.13, (t, n) => filter.Run(n, 3200 - 2200 * t / 0.13, 0.6) * Env(t, 0.004), seed: 23);
    }

    /// <summary>A taut, woody thunk: the rope biting.</summary>
    public static float[] Catch() => Render(0.2, (t, n) =>
    {
        double body = Math.Sin(Phase(150 + 90 * Math.Exp(-t / 0.02), t)) * Math.Exp(-t / 0.06);
        double snap = Math.Sin(Phase(1800, t)) * Math.Exp(-t / 0.006) * 0.5;
        return (body + snap + n * 0.2 * Math.Exp(-t / 0.01)) * Env(t, 0.002);
    }, seed: 31);

    /// <summary>Two soft falling notes: nothing there.</summary>
    public static float[] Miss() => Render(0.26, (t, _) =>
    {
        double f = t < 0.11 ? 392 : 311;
        double local = t < 0.11 ? t : t - 0.11;
        return Triangle(f, t) * Math.Exp(-local / 0.05) * 0.7 * Env(t, 0.004);
    });

    /// <summary>A rush of air rising in pitch: flying free.</summary>
    public static float[] LetGo()
    {
        var filter = new BandPass();
        return Render(0.3, (t, n) => filter.Run(n, 500 + 1900 * t / 0.3, 0.8) * Math.Sin(Math.PI * t / 0.3), seed: 47);
    }

    /// <summary>A heavy low thud with a crunch of noise: the run is over.</summary>
    public static float[] Crash()
    {
        double low = 0;
        return Render(0.8, (t, n) =>
        {
            low += 0.08 * (n - low);
            double thud = Math.Sin(Phase(40 + 60 * Math.Exp(-t / 0.06), t)) * Math.Exp(-t / 0.25);
            double crunch = low * 3 * Math.Exp(-t / 0.12);
            return (thud + crunch) * Env(t, 0.003);
        }, seed: 59);
    }

    /// <summary>Bell-like notes one after another, each ringing on.</summary>
    public static float[] Chime(double[] notes, double gap, double seconds) => Render(seconds, (t, _) =>
    {
        double sum = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            double local = t - i * gap;
            if (local < 0) break;
            double decay = Math.Exp(-local / 0.35);
            sum += (Math.Sin(Phase(notes[i], local)) + 0.3 * Math.Sin(Phase(notes[i] * 2.01, local)) * Math.Exp(-local / 0.1)) * decay;
        }
        return sum * Env(t, 0.003);
    });

    public static float[] Tone(double freq, double seconds, double peak) => Render(seconds, (t, _) =>
        Math.Sin(Phase(freq, t)) * Math.Exp(-t / (seconds * 0.4)) * Env(t, 0.002), peak: (float)peak);

    // ---- building blocks ----------------------------------------------------------------------------------------

    private static float[] Render(double seconds, Func<double, double, double> sample, uint seed = 1, float peak = 0.85f)
    {
        int n = (int)(Rate * seconds);
        var output = new float[n];
        uint state = seed;
        for (int i = 0; i < n; i++) output[i] = (float)sample((double)i / Rate, Noise(ref state));
        Normalise(output, peak);
        return output;
    }

    private static double Phase(double freq, double t) => 2 * Math.PI * freq * t;

    private static double Triangle(double freq, double t)
    {
        double x = freq * t % 1.0;
        return 4 * Math.Abs(x - 0.5) - 1;
    }

    /// <summary>A fade in over <paramref name="attack"/> seconds; every render ends in the short fade of <see cref="Normalise"/>.</summary>
    private static double Env(double t, double attack) => t < attack ? t / attack : 1;

    /// <summary>A state-variable band-pass whose centre may move every sample.</summary>
    private sealed class BandPass
    {
        private double _low, _band;

        public double Run(double input, double centre, double damping)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Clamp(centre, 20, Rate / 6.0) / Rate);
            double high = input - _low - damping * _band;
            _band += f * high;
            _low += f * _band;
            return _band;
        }
    }

    private static void Normalise(float[] samples, float peak)
    {
        float max = 0;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
            for (int i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        // A short fade at the end, so a sound cut off at its last sample never clicks.
        int fade = Math.Min(samples.Length, Rate / 100);
        for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= (float)i / fade;
    }

    private static double Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2.0 / (1 << 24)) - 1.0;
    }
}
