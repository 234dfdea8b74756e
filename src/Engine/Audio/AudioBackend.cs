namespace Cloudhook.Engine.Audio;

/// <summary>
/// What actually makes sound. The desktop supplies one over its audio device; tests use
/// <see cref="RecordingAudioBackend"/>. Voices are identified by the source that owns them.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts (or restarts) a source's clip; a looping source keeps going until stopped.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>The source's effective volume changed (0..1).</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Fires a clip once at an absolute volume (source volume times scale, not clamped above 1 by the game).</summary>
    void PlayOneShot(AudioSource source, string clip, float volume);

    /// <summary>The global listener pause.</summary>
    void SetPaused(bool paused);
}

/// <summary>Remembers what played, for tests and headless traces.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Event(string Kind, string Source, string Clip, float Volume);

    public List<Event> Events { get; } = new();
    public bool Paused { get; private set; }

    /// <summary>The volume each source was last set to hear at, by the backend's volume call.</summary>
    public Dictionary<AudioSource, float> Volumes { get; } = new();

    public void Play(AudioSource source) => Events.Add(new("play", source.GameObject.Name, source.Clip, source.EffectiveVolume));
    public void Stop(AudioSource source) => Events.Add(new("stop", source.GameObject.Name, source.Clip, source.Volume));
    public void SetVolume(AudioSource source, float volume) => Volumes[source] = volume;
    public void PlayOneShot(AudioSource source, string clip, float volume) => Events.Add(new("oneshot", source.GameObject.Name, clip, volume));
    public void SetPaused(bool paused) => Paused = paused;
}
