using System.Runtime.InteropServices;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A real sound device that plays into nothing: ALSA's null output, named as the default in a configuration of our
/// own (the system's, plus one line). It reaches the sound library through the environment of the child process the
/// device opens in (<see cref="WindowProcess"/>), never through the test host's own.
/// </summary>
internal sealed class SoundDevice : IDisposable
{
    private const string SystemConfig = "/usr/share/alsa/alsa.conf";

    private readonly string _file = Path.Combine(Path.GetTempPath(), $"cloudhook-null-sound-{Guid.NewGuid():N}.conf");

    public static bool Available =>
        OperatingSystem.IsLinux() && File.Exists(SystemConfig) && NativeLibrary.TryLoad("libasound.so.2", out _);

    private readonly bool _missing;

    /// <summary>Writes the configuration that makes ALSA's null output the default, until disposed; with
    /// <paramref name="missing"/>, a default that names a sound card no machine has, so the device cannot open.</summary>
    public SoundDevice(bool missing = false)
    {
        _missing = missing;
        File.WriteAllText(_file, $"<{SystemConfig}>\npcm.!default {{ {(missing ? "type hw card 31" : "type null")} }}\n");
    }

    /// <summary>The environment a child needs to open the null output as its default device (or to find none, with
    /// no sound server to fall back on either).</summary>
    public IReadOnlyDictionary<string, string> Environment => _missing
        ? new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = _file, ["PULSE_SERVER"] = "unix:" + _file + ".none", ["JACK_NO_START_SERVER"] = "1" }
        : new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = _file };

    public void Dispose() => File.Delete(_file);
}

/// <summary>A test that needs ALSA: skipped, with the reason, where the library or its configuration is missing.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!SoundDevice.Available) Skip = "No ALSA here (libasound.so.2 and /usr/share/alsa/alsa.conf); the sound device tests need it.";
    }
}
