using System.Runtime.InteropServices;
using Cloudhook.Engine.Audio;
using Raylib_cs;

namespace Cloudhook.Desktop.Audio;

/// <summary>
/// Plays the game's sources on raylib's audio device. The device opens, and then the clips are synthesised, once
/// <see cref="MakeClips"/> is called (the window calls it once its first frame is up: nothing can sound before the
/// clips exist, and on a small machine the device's start and the music, a fifth of a second of a core, would
/// compete with the window's), all on worker threads; clips join the catalogue at the first <see cref="Update"/>
/// after they are done. A source asked to play a clip still being made (or whose device is still opening) starts
/// when it arrives, a one-shot for one is dropped. Looping sources stream (so
/// the wind loops without a gap), everything else plays from a small pool of voices per clip so overlapping impacts
/// all sound. When no device opens the game runs silent: every call checks the device first.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Voices per clip for one-shots and non-looping plays; more overlap than this cuts the oldest.</summary>
    public const int VoicesPerClip = 6;

    private Task<bool>? _opening;
    private readonly ClipCatalog<Clip> _clips;
    private readonly Dictionary<AudioSource, SourceVoice> _voices = new();
    private readonly List<string> _pendingLog = new();
    private readonly Dictionary<string, Task<Clip>> _making = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _waiting = new();
    private Action<string>? _log;
    private long _starts;
    private bool _paused;
    private bool _disposed;

    /// <param name="openDevice">False runs silent without touching the device (for machines known to have none).</param>
    public RaylibAudioBackend(bool openDevice = true)
    {
        _clips = new ClipCatalog<Clip>(Log);
        if (!openDevice)
        {
            GoSilent();
            return;
        }
        IsReady = true;
        // Made cold: a source may ask for a clip before the making starts, and must know to wait for it.
        foreach (var (name, make) in Makers())
            _making[name] = new Task<Clip>(() => MakeClip(name, make()));
    }

    /// <summary>Opens the device on a worker thread, then makes the clips on others; calling it again does nothing.</summary>
    public void MakeClips()
    {
        if (!IsReady || _opening is not null) return;
        var cold = _making.Values.ToArray();
        _opening = Task.Run(() =>
        {
            bool open = OpenDevice();
            // A clip loads into the device's format, so none is made before the device is there.
            if (open) foreach (var making in cold) making.Start(TaskScheduler.Default);
            return open;
        });
    }

    /// <summary>Whether the device has opened (false before <see cref="MakeClips"/>, while it opens, and when it failed).</summary>
    public bool DeviceOpen => _opening is { IsCompletedSuccessfully: true, Result: true };

    private static bool OpenDevice()
    {
        // Without a device, raylib and ALSA would each say so on the console; the game's own line is enough.
        AlsaSilence.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>No device: what waited for it is let go, and the player is told once.</summary>
    private void GoSilent()
    {
        IsReady = false;
        _making.Clear();
        _waiting.Clear();
        Log("Audio: no audio device could be opened; running silent");
    }

    /// <summary>Every clip the game plays, by name, each still to be made.</summary>
    private static IEnumerable<(string Name, Func<float[]> Make)> Makers() =>
        new (string, Func<float[]>)[]
        {
            ("wind", () => ClipSynth.Wind()),
            ("impact", () => ClipSynth.Impact()),
            ("click", () => ClipSynth.Click()),
            ("music", () => MusicSynth.Loop()),
        }.Concat(EffectSynth.Makers());

    /// <summary>True once every clip has been made and joined the catalogue.</summary>
    public bool ClipsReady => _making.Count == 0;

    /// <summary>Whether the device is playing the source's clip right now.</summary>
    public bool IsSounding(AudioSource source) =>
        IsReady && _voices.TryGetValue(source, out var voice) &&
        (voice.Music is { } music ? (bool)Raylib.IsMusicStreamPlaying(music.Stream) : voice.OwnsSlot && Raylib.IsSoundPlaying(voice.Clip.Voices[voice.Slot]));

    /// <summary>Whether sound reaches a device: true until the device is known not to open (sources asked to play
    /// while it opens wait for it, as for their clips).</summary>
    public bool IsReady { get; private set; }

    /// <summary>Where the backend's few log lines go; lines written before this are passed on when it is set.</summary>
    public void AttachLog(Action<string> log)
    {
        _log = log;
        foreach (var line in _pendingLog) log(line);
        _pendingLog.Clear();
    }

    /// <summary>Feeds the streaming voices; the window calls this once a frame.</summary>
    public void Update()
    {
        if (!IsReady) return;
        if (_opening is { IsCompleted: true } && !DeviceOpen)
        {
            GoSilent();
            return;
        }
        if (_making.Count > 0) TakeMadeClips();
        foreach (var voice in _voices.Values)
            if (voice.Music is { } music) Raylib.UpdateMusicStream(music.Stream);
    }

    public void Play(AudioSource source)
    {
        if (!IsReady) return;
        if (_making.ContainsKey(source.Clip))
        {
            if (!_waiting.Contains(source)) _waiting.Add(source);
            return;
        }
        var clip = _clips.Resolve(source.Clip);
        if (clip is null) return;
        Stop(source);
        var voice = new SourceVoice(clip);
        float volume = Math.Clamp(source.EffectiveVolume, 0f, 1f);
        if (source.Loop)
        {
            voice.Music = clip.TakeMusic();
            Raylib.SetMusicVolume(voice.Music.Stream, volume);
            Raylib.PlayMusicStream(voice.Music.Stream);
            if (_paused) { Raylib.PauseMusicStream(voice.Music.Stream); voice.HeldByPause = true; }
        }
        else
        {
            voice.Slot = StartVoice(clip, volume);
            voice.Generation = clip.Generation[voice.Slot];
            if (_paused) { Raylib.PauseSound(clip.Voices[voice.Slot]); clip.HeldByPause[voice.Slot] = true; }
        }
        _voices[source] = voice;
    }

    public void Stop(AudioSource source)
    {
        if (IsReady) _waiting.Remove(source);
        if (!IsReady || !_voices.Remove(source, out var voice)) return;
        if (voice.Music is { } music)
        {
            Raylib.StopMusicStream(music.Stream);
            voice.Clip.ReturnMusic(music);
        }
        else if (voice.OwnsSlot)
        {
            Raylib.StopSound(voice.Clip.Voices[voice.Slot]);
            voice.Clip.HeldByPause[voice.Slot] = false;
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!IsReady || !_voices.TryGetValue(source, out var voice)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (voice.Music is { } music) Raylib.SetMusicVolume(music.Stream, volume);
        else if (voice.OwnsSlot) Raylib.SetSoundVolume(voice.Clip.Voices[voice.Slot], volume);
    }

    public void PlayOneShot(AudioSource source, string clip, float volume)
    {
        // A one-shot fired under the listener pause would only burst out on resume, stale: drop it.
        if (!IsReady || _paused || !(volume > 0) || _making.ContainsKey(clip)) return;
        var c = _clips.Resolve(clip);
        if (c is null) return;
        StartVoice(c, MathF.Min(volume, 1f));
    }

    public void SetPaused(bool paused)
    {
        if (!IsReady || paused == _paused) return;
        _paused = paused;
        foreach (var voice in _voices.Values)
        {
            if (voice.Music is not { } music) continue;
            if (paused && Raylib.IsMusicStreamPlaying(music.Stream)) { Raylib.PauseMusicStream(music.Stream); voice.HeldByPause = true; }
            else if (!paused && voice.HeldByPause) { Raylib.ResumeMusicStream(music.Stream); voice.HeldByPause = false; }
        }
        foreach (var clip in _clips.All)
            for (int i = 0; i < clip.Voices.Length; i++)
            {
                if (paused && Raylib.IsSoundPlaying(clip.Voices[i])) { Raylib.PauseSound(clip.Voices[i]); clip.HeldByPause[i] = true; }
                else if (!paused && clip.HeldByPause[i]) { Raylib.ResumeSound(clip.Voices[i]); clip.HeldByPause[i] = false; }
            }
    }

    private int StartVoice(Clip clip, float volume)
    {
        Span<bool> busy = stackalloc bool[clip.Voices.Length];
        for (int i = 0; i < busy.Length; i++) busy[i] = Raylib.IsSoundPlaying(clip.Voices[i]) || clip.HeldByPause[i];
        int slot = VoicePicker.Pick(busy, clip.StartedAt);
        var sound = clip.Voices[slot];
        Raylib.StopSound(sound);
        clip.HeldByPause[slot] = false;
        clip.Generation[slot]++;
        clip.StartedAt[slot] = ++_starts;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return slot;
    }

    /// <summary>Runs on a worker: raylib loads a sound under its own lock, and nothing plays it before it is handed over.</summary>
    private static Clip MakeClip(string name, float[] samples)
    {
        byte[] wav = WavEncoder.Encode(samples, ClipSynth.SampleRate);
        var clip = new Clip(name, wav);
        Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
        clip.Sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clip.Voices[0] = clip.Sound;
        for (int i = 1; i < VoicesPerClip; i++) clip.Voices[i] = Raylib.LoadSoundAlias(clip.Sound);
        return clip;
    }

    /// <summary>Hands the clips made since the last frame to the catalogue and starts the sources that waited.</summary>
    private void TakeMadeClips()
    {
        bool arrived = false;
        foreach (var (name, making) in _making)
        {
            if (!making.IsCompleted) continue;
            _making.Remove(name);
            arrived = true;
            if (making.IsCompletedSuccessfully) _clips.Add(name, making.Result);
            else Log($"Audio: the clip '{name}' could not be made ({making.Exception?.GetBaseException().Message}); it plays as '{ClipCatalog<Clip>.Fallback}'");
        }
        if (!arrived) return;
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var source = _waiting[i];
            if (_making.ContainsKey(source.Clip)) continue;
            _waiting.RemoveAt(i);
            Play(source);
        }
    }

    private void Log(string line)
    {
        if (_log is null) _pendingLog.Add(line);
        else _log(line);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A device still opening is waited for: it is closed below, and the clips it starts are freed with the rest.
        try { _opening?.Wait(); } catch (AggregateException) { }
        if (DeviceOpen)
        {
            // A clip still being made is loading into the device: it is waited for, then freed with the rest.
            foreach (var (name, making) in _making)
            {
                if (making.Status == TaskStatus.Created) continue;
                try { making.Wait(); } catch (AggregateException) { }
                if (making.IsCompletedSuccessfully) _clips.Add(name, making.Result);
            }
            _making.Clear();
            _waiting.Clear();
            foreach (var voice in _voices.Values)
                if (voice.Music is { } music) Raylib.StopMusicStream(music.Stream);
            _voices.Clear();
            foreach (var clip in _clips.All) clip.Unload();
        }
        if (_opening is not null && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// <summary>A streamed voice; a class so the loop flag set on it is the one raylib reads each update.</summary>
    private sealed class MusicVoice
    {
        public Music Stream;
    }

    private sealed class SourceVoice
    {
        public SourceVoice(Clip clip) => Clip = clip;
        public Clip Clip { get; }
        public MusicVoice? Music;
        public int Slot;
        public int Generation;
        public bool HeldByPause;

        /// <summary>A later one-shot may have taken the slot over; then this source no longer owns it.</summary>
        public bool OwnsSlot => Music is null && Clip.Generation[Slot] == Generation;
    }

    private sealed class Clip
    {
        private readonly byte* _wav;
        private readonly int _wavLength;
        private readonly Stack<MusicVoice> _freeMusic = new();
        private readonly List<MusicVoice> _allMusic = new();

        public Clip(string name, byte[] wav)
        {
            Name = name;
            // Streams read the file from memory for as long as they play, so it lives outside the managed heap.
            _wavLength = wav.Length;
            _wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(_wav, wav.Length));
        }

        public string Name { get; }
        public Sound Sound;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public readonly int[] Generation = new int[VoicesPerClip];
        public readonly long[] StartedAt = new long[VoicesPerClip];
        public readonly bool[] HeldByPause = new bool[VoicesPerClip];

        public MusicVoice TakeMusic()
        {
            if (_freeMusic.TryPop(out var free)) return free;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var voice = new MusicVoice { Stream = Raylib.LoadMusicStreamFromMemory(type, _wav, _wavLength) };
            voice.Stream.Looping = true;
            _allMusic.Add(voice);
            return voice;
        }

        public void ReturnMusic(MusicVoice voice) => _freeMusic.Push(voice);

        public void Unload()
        {
            foreach (var m in _allMusic) Raylib.UnloadMusicStream(m.Stream);
            _allMusic.Clear();
            _freeMusic.Clear();
            for (int i = 1; i < Voices.Length; i++) Raylib.UnloadSoundAlias(Voices[i]);
            Raylib.UnloadSound(Sound);
            NativeMemory.Free(_wav);
        }
    }
}
