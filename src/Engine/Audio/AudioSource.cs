using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Audio;

/// <summary>A sound emitter on an object: a clip by name, looping or not, at a volume from 0 to 1.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    /// <summary>Name of the clip (the desktop synthesises or loads clips by name).</summary>
    public string Clip = "";

    public bool Loop;

    /// <summary>The volume control this source follows: a music loop says "Music"; everything else is an effect.</summary>
    public AudioGroup Group = AudioGroup.Effects;

    /// <summary>Starts playing as soon as the object is created.</summary>
    public bool PlayOnAwake;

    /// <summary>0 silent to 1 full; anything outside is clamped, so a computed negative volume simply means silence.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == _volume) return;
            _volume = v;
            if (IsPlaying) Runtime.Audio.Backend.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>What is heard: <see cref="Volume"/> times the player's master and group volumes (0 when muted).</summary>
    public float EffectiveVolume => IsAttached ? _volume * Runtime.Audio.Gain(Group) : _volume;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        Runtime.Audio.Track(this, true);
        try { Runtime.Audio.Backend.Play(this); }
        catch (Exception e) { Runtime.Audio.Report(e); }
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Runtime.Audio.Track(this, false);
        try { Runtime.Audio.Backend.Stop(this); }
        catch (Exception e) { Runtime.Audio.Report(e); }
    }

    /// <summary>Plays a clip once over whatever else plays; <paramref name="volumeScale"/> multiplies this source's volume.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (!float.IsFinite(volumeScale) || volumeScale <= 0) return;
        try { Runtime.Audio.Backend.PlayOneShot(this, clip, EffectiveVolume * volumeScale); }
        catch (Exception e) { Runtime.Audio.Report(e); }
    }

    internal override void OnAttachedToRuntime()
    {
        if (PlayOnAwake && GameObject.ActiveInHierarchy) Play();
    }

    internal override void OnRemovedFromRuntime()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            Runtime.Audio.Track(this, false);
            try { Runtime.Audio.Backend.Stop(this); }
            catch (Exception e) { Runtime.Audio.Report(e); }
        }
    }
}
