using Cloudhook.Desktop.Audio;
using Raylib_cs;

namespace Cloudhook.Desktop.Tests;

public sealed class ClipSynthTests
{
    [Fact]
    public void The_wind_loop_has_no_seam()
    {
        float[] wind = ClipSynth.Wind();

        // The jump from the last sample back to the first must look like any other step of the sound.
        var steps = new float[wind.Length - 1];
        for (int i = 1; i < wind.Length; i++) steps[i - 1] = MathF.Abs(wind[i] - wind[i - 1]);
        Array.Sort(steps);
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(wind[0] - wind[^1]);
        Assert.True(seam <= typical, $"seam step {seam} against a 99th-percentile step of {typical}");

        // And the slope carries on: the second difference across the seam is as small as elsewhere.
        float curve = MathF.Abs(wind[1] - 2 * wind[0] + wind[^1]);
        Assert.True(curve <= typical, $"the loop bends at the seam by {curve}");
    }

    [Fact]
    public void The_wind_is_a_steady_audible_bed_that_never_clips()
    {
        float[] wind = ClipSynth.Wind();
        Assert.Equal(ClipSynth.SampleRate * ClipSynth.WindSeconds, wind.Length, 0);
        Assert.InRange(Peak(wind), 0.5f, 1f);
        // Gusts rise and fall, but no second of the loop drops to near silence.
        for (int s = 0; s < (int)ClipSynth.WindSeconds; s++)
            Assert.True(Rms(wind.AsSpan(s * ClipSynth.SampleRate, ClipSynth.SampleRate)) > 0.03f, $"second {s} is nearly silent");
    }

    [Fact]
    public void The_same_seed_makes_the_same_wind_and_another_seed_another()
    {
        Assert.Equal(ClipSynth.Wind(seed: 7, seconds: 0.5f), ClipSynth.Wind(seed: 7, seconds: 0.5f));
        Assert.NotEqual(ClipSynth.Wind(seed: 7, seconds: 0.5f), ClipSynth.Wind(seed: 8, seconds: 0.5f));
    }

    [Theory]
    // clip, longest length (s), where its tone sounds (s), pitch range in cycles per second
    [InlineData("impact", 0.6f, 0.04f, 0.14f, 30f, 160f)]
    [InlineData("click", 0.1f, 0f, 0.02f, 1500f, 6000f)]
    public void One_shots_are_short_pitched_right_and_end_in_silence(string name, float maxSeconds, float from, float to, float minPitch, float maxPitch)
    {
        float[] clip = name == "impact" ? ClipSynth.Impact() : ClipSynth.Click();

        Assert.InRange(clip.Length / (float)ClipSynth.SampleRate, 0.01f, maxSeconds);
        Assert.InRange(Peak(clip), 0.3f, 1f);
        // Pitch from zero crossings, past the noisy attack, while the tone still sounds.
        int a = (int)(from * ClipSynth.SampleRate), b = (int)(to * ClipSynth.SampleRate);
        int crossings = 0;
        for (int i = a + 1; i < b; i++) if (clip[i - 1] < 0 != clip[i] < 0) crossings++;
        float pitch = crossings / 2f / (to - from);
        Assert.InRange(pitch, minPitch, maxPitch);
        // No click at the end: the last samples fade out to nothing.
        Assert.True(MathF.Abs(clip[^1]) < 1e-3f && Rms(clip.AsSpan(clip.Length - 64)) < 0.02f, "the clip ends abruptly");
    }

    [Fact]
    public void A_wav_file_made_here_reads_back_through_raylib()
    {
        float[] samples = { 0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f };
        byte[] wav = WavEncoder.Encode(samples, 22050);

        Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.Equal(22050u, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal(16u, wave.SampleSize);
            Assert.Equal((uint)samples.Length, wave.SampleCount);
        }
        finally { Raylib.UnloadWave(wave); }
        // Out-of-range samples are clamped, not wrapped round to the other sign.
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(wav, 44 + 5 * 2));
        Assert.Equal(-short.MaxValue, BitConverter.ToInt16(wav, 44 + 6 * 2));
    }

    private static float Peak(ReadOnlySpan<float> s) { float m = 0; foreach (var v in s) m = MathF.Max(m, MathF.Abs(v)); return m; }

    private static float Rms(ReadOnlySpan<float> s) { double sum = 0; foreach (var v in s) sum += v * v; return (float)Math.Sqrt(sum / s.Length); }
}

public sealed class VoiceTests
{
    [Theory]
    [InlineData(new[] { false, false, false }, new long[] { 0, 0, 0 }, 0)]
    [InlineData(new[] { true, false, true }, new long[] { 5, 1, 2 }, 1)]   // a free voice wins, however old the others
    [InlineData(new[] { true, true, true }, new long[] { 7, 3, 9 }, 1)]    // all busy: the oldest is cut
    [InlineData(new[] { true, true, true }, new long[] { 4, 8, 2 }, 2)]
    public void A_one_shot_takes_a_free_voice_or_the_oldest(bool[] busy, long[] startedAt, int expected) =>
        Assert.Equal(expected, VoicePicker.Pick(busy, startedAt));

    [Fact]
    public void An_unknown_clip_plays_the_thump_and_is_reported_once_per_name()
    {
        var lines = new List<string>();
        var catalog = new ClipCatalog<string>(lines.Add);
        catalog.Add("impact", "thump");
        catalog.Add("wind", "whoosh");

        Assert.Equal("whoosh", catalog.Resolve("wind"));
        Assert.Equal("thump", catalog.Resolve("bonk"));
        Assert.Equal("thump", catalog.Resolve("bonk"));
        Assert.Equal("thump", catalog.Resolve("Wind")); // names are exact, as content writes them
        Assert.Equal(2, lines.Count);
        Assert.Contains("'bonk'", lines[0]);
        Assert.Contains("'Wind'", lines[1]);
    }

    [Fact]
    public void A_backend_without_a_device_stays_silent_and_says_so_once()
    {
        using var backend = new RaylibAudioBackend(openDevice: false);
        var lines = new List<string>();
        backend.AttachLog(lines.Add);

        Assert.False(backend.IsReady);
        backend.Update();
        backend.SetPaused(true);
        Assert.Single(lines);
        Assert.Contains("running silent", lines[0]);
    }
}
