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

    /// <summary>
    /// What played, oldest first. A headless run can last hours and every swing plays sounds, so once the record
    /// passes <see cref="Capacity"/> its older half is dropped: tests read the latest events, soaks stay flat.
    /// </summary>
    public List<Event> Events { get; } = new();

    /// <summary>How many events the record holds before it drops its older half.</summary>
    public int Capacity { get; set; } = 10_000;

    public bool Paused { get; private set; }

    /// <summary>The volume each source was last set to hear at, by the backend's volume call. Held weakly: a
    /// removed source, and the scene around it, must not live on in the record.</summary>
    public SourceVolumes Volumes { get; } = new();

    public void Play(AudioSource source) => Add(new("play", source.GameObject.Name, source.Clip, source.EffectiveVolume));
    public void Stop(AudioSource source) => Add(new("stop", source.GameObject.Name, source.Clip, source.Volume));
    public void SetVolume(AudioSource source, float volume) => Volumes.Set(source, volume);
    public void PlayOneShot(AudioSource source, string clip, float volume) => Add(new("oneshot", source.GameObject.Name, clip, volume));
    public void SetPaused(bool paused) => Paused = paused;

    private void Add(Event e)
    {
        if (Events.Count >= Capacity) Events.RemoveRange(0, Events.Count / 2);
        Events.Add(e);
    }

    /// <summary>Volumes by source, without keeping any source alive.</summary>
    public sealed class SourceVolumes
    {
        private readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioSource, StrongBox> _volumes = new();

        private sealed class StrongBox(float value)
        {
            public float Value = value;
        }

        public float this[AudioSource source] =>
            _volumes.TryGetValue(source, out var box) ? box.Value : throw new KeyNotFoundException($"No volume was set for '{source.GameObject.Name}'.");

        public bool TryGetValue(AudioSource source, out float volume)
        {
            bool found = _volumes.TryGetValue(source, out var box);
            volume = found ? box!.Value : 0f;
            return found;
        }

        // Sources set their volume often (a fade sets it every frame): a known one keeps its box.
        internal void Set(AudioSource source, float volume)
        {
            if (_volumes.TryGetValue(source, out var box)) box.Value = volume;
            else _volumes.Add(source, new StrongBox(volume));
        }
    }
}
