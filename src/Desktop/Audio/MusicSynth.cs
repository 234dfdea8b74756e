namespace Cloudhook.Desktop.Audio;

/// <summary>
/// A calm loop for the menu and the run: four slow chords under a soft plucked arpeggio, sixteen seconds long.
/// Every note is written into the buffer modulo its length, so tails ring over the loop point and the loop has no
/// seam. Mono, -1..1, quiet by design: it sits under the wind and the effects.
/// </summary>
internal static class MusicSynth
{
    public const double BarSeconds = 4, Bars = 4;

    /// <summary>Cmaj7, Am7, Fmaj7, G6 as frequencies in hertz.</summary>
    private static readonly double[][] Chords =
    {
        new[] { 130.81, 196.00, 246.94, 329.63 },
        new[] { 110.00, 164.81, 196.00, 261.63 },
        new[] { 87.31, 174.61, 220.00, 329.63 },
        new[] { 98.00, 196.00, 246.94, 329.63 },
    };

    public static float[] Loop(int sampleRate = ClipSynth.SampleRate)
    {
        int n = (int)(sampleRate * BarSeconds * Bars);
        var output = new float[n];
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar];
            double start = bar * BarSeconds;
            foreach (double f in chord) AddPad(output, sampleRate, f, start, BarSeconds + 1.5);
            // The arpeggio walks up the chord an octave higher, one note every half second.
            for (int step = 0; step < 8; step++)
            {
                double f = chord[(step % 4 + (step >= 4 ? 1 : 0)) % 4] * 2;
                AddPluck(output, sampleRate, f, start + step * 0.5, step % 4 == 0 ? 0.22 : 0.15);
            }
        }
        float max = 0;
        foreach (float s in output) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
            for (int i = 0; i < n; i++) output[i] *= 0.6f / max;
        return output;
    }

    /// <summary>A soft chord tone that swells in and fades out, slightly detuned for warmth.</summary>
    private static void AddPad(float[] output, int rate, double freq, double start, double seconds)
    {
        int first = (int)(start * rate), count = (int)(seconds * rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            double env = Math.Min(1, t / 1.2) * Math.Min(1, (seconds - t) / 1.5);
            double tone = Math.Sin(2 * Math.PI * freq * t) + Math.Sin(2 * Math.PI * freq * 1.003 * t) * 0.6
                          + Math.Sin(2 * Math.PI * freq * 2 * t) * 0.15;
            output[(first + i) % output.Length] += (float)(tone * env * 0.1);
        }
    }

    /// <summary>A plucked note: bright at the start, mellowing as it dies away.</summary>
    private static void AddPluck(float[] output, int rate, double freq, double start, double level)
    {
        int first = (int)(start * rate), count = (int)(1.6 * rate);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.45);
            double tone = Math.Sin(2 * Math.PI * freq * t) + 0.35 * Math.Sin(4 * Math.PI * freq * t) * Math.Exp(-t / 0.12);
            output[(first + i) % output.Length] += (float)(tone * env * level);
        }
    }
}
