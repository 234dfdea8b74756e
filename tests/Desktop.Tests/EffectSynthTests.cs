/*
 * Measures the raw samples of the generated sounds: peak, length and edges for the short effects,
 * and peak, seam and loudness for the music loop. The effects come from one dictionary shared by
 * the theory's cases, while MusicSynth makes the loop separately.
 */
using Cloudhook.Desktop.Audio;

namespace Cloudhook.Desktop.Tests;

/// <summary>The play sounds and the music: every name the game plays is made, audible, and never clicks or clips.</summary>
public sealed class EffectSynthTests
{
    /// <summary>
    /// ToDictionary throws if two clips have the same name.
    /// </summary>
    private static readonly Dictionary<string, float[]> Clips = EffectSynth.All().ToDictionary(c => c.Name, c => c.Samples);

    [Theory]
    [InlineData("jump")]
    [InlineData("shoot")]
    [InlineData("catch")]
    [InlineData("miss")]
    [InlineData("letgo")]
    [InlineData("crash")]
    [InlineData("offer")]
    [InlineData("tick")]
    [InlineData("ticklast")]
    [InlineData("best")]
    public void Each_short_sound_is_audible_starts_and_ends_in_silence_and_never_clips(string name)
    {
        Assert.True(Clips.TryGetValue(name, out var clip), $"no clip named '{name}'");
        Assert.All(clip, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        Assert.InRange(clip.Max(MathF.Abs), 0.4f, 1f);
        // From a twentieth of a second to two seconds.
        Assert.InRange(clip.Length, ClipSynth.SampleRate / 20, ClipSynth.SampleRate * 2);
        // A jump from or to silence is heard as a click; the end is held to a stricter limit than
        // the start.
        Assert.True(MathF.Abs(clip[0]) < 0.05f && MathF.Abs(clip[^1]) < 0.01f, $"{name} starts at {clip[0]} and ends at {clip[^1]}");
    }

    [Fact]
    public void The_music_loop_is_calm_long_and_seamless()
    {
        float[] music = MusicSynth.Loop();
        Assert.Equal(ClipSynth.SampleRate * MusicSynth.BarSeconds * MusicSynth.Bars, music.Length, 0);
        Assert.InRange(music.Max(MathF.Abs), 0.3f, 0.7f);
        float largestStep = 0;
        for (int i = 1; i < music.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(music[i] - music[i - 1]));
        // The step from the last sample back to the first may be no larger than the largest step
        // within the loop.
        Assert.True(MathF.Abs(music[0] - music[^1]) <= largestStep, "the loop jumps at its seam");
        // Every second of it sounds: no gap before a chord comes in.
        for (int s = 0; s < (int)(MusicSynth.BarSeconds * MusicSynth.Bars); s++)
        {
            // Root mean square over one second: a sine peaking at 0.05 gives about 0.035 and
            // passes.
            double sum = 0;
            for (int i = s * ClipSynth.SampleRate; i < (s + 1) * ClipSynth.SampleRate; i++) sum += music[i] * music[i];
            Assert.True(Math.Sqrt(sum / ClipSynth.SampleRate) > 0.03, $"second {s} of the music is nearly silent");
        }
    }
}
