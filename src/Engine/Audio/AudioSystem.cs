using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Audio;

/// <summary>
/// The world's audio: which backend plays, the listener pause that pause screens switch, and the player's volume
/// controls (master, one per <see cref="AudioGroup"/>, mute), which reach sounds already playing at once.
/// </summary>
public sealed class AudioSystem
{
    private readonly Log _log;
    private readonly List<AudioSource> _playing = new();
    private readonly float[] _groupVolume = { 1f, 1f };
    private float _master = 1f;
    private bool _muted;
    private bool _paused;

    internal AudioSystem(Log log) => _log = log;

    public IAudioBackend Backend { get; set; } = new RecordingAudioBackend();

    /// <summary>The global listener pause: every source falls silent and resumes where it was.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Backend.SetPaused(value);
        }
    }

    /// <summary>Scales every sound, 0..1 (clamped).</summary>
    public float MasterVolume
    {
        get => _master;
        set { _master = Clamp(value); Reapply(); }
    }

    /// <summary>Silences every sound without forgetting the volumes.</summary>
    public bool Muted
    {
        get => _muted;
        set { _muted = value; Reapply(); }
    }

    public float GroupVolume(AudioGroup group) => _groupVolume[(int)group];

    /// <summary>Scales the sounds of one group, 0..1 (clamped).</summary>
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        _groupVolume[(int)group] = Clamp(volume);
        Reapply();
    }

    /// <summary>What a source of this group is multiplied by: master times group, or 0 when muted.</summary>
    public float Gain(AudioGroup group) => _muted ? 0f : _master * _groupVolume[(int)group];

    internal void Track(AudioSource source, bool playing)
    {
        if (playing) { if (!_playing.Contains(source)) _playing.Add(source); }
        else _playing.Remove(source);
    }

    private void Reapply()
    {
        foreach (var source in _playing)
        {
            try { Backend.SetVolume(source, source.EffectiveVolume); }
            catch (Exception e) { Report(e); }
        }
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    internal void Report(Exception e) => _log.Warning($"Audio: {e.Message}");
}
