using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Audio;

/// <summary>The world's audio: which backend plays, and the listener pause that pause screens switch.</summary>
public sealed class AudioSystem
{
    private readonly Log _log;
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

    internal void Report(Exception e) => _log.Warning($"Audio: {e.Message}");
}
