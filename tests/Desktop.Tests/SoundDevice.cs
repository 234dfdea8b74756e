using System.Runtime.InteropServices;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A real sound device that plays into nothing: ALSA's null output, named as the default in a configuration of our
/// own (the system's, plus one line). Set in the process's own environment, where the sound library reads it.
/// </summary>
internal static class SoundDevice
{
    private const string SystemConfig = "/usr/share/alsa/alsa.conf";

    public static bool Available =>
        OperatingSystem.IsLinux() && File.Exists(SystemConfig) && NativeLibrary.TryLoad("libasound.so.2", out _);

    /// <summary>Makes ALSA's null output the default until the returned scope ends.</summary>
    public static IDisposable UseNullOutput()
    {
        string file = Path.Combine(Path.GetTempPath(), $"cloudhook-null-sound-{Guid.NewGuid():N}.conf");
        File.WriteAllText(file, $"<{SystemConfig}>\npcm.!default {{ type null }}\n");
        _ = setenv("ALSA_CONFIG_PATH", file, 1);
        return new Scope(file);
    }

    private sealed class Scope(string file) : IDisposable
    {
        public void Dispose()
        {
            _ = unsetenv("ALSA_CONFIG_PATH");
            File.Delete(file);
        }
    }

    [DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc")] private static extern int unsetenv(string name);
}

/// <summary>A test that needs ALSA: skipped, with the reason, where the library or its configuration is missing.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!SoundDevice.Available) Skip = "No ALSA here (libasound.so.2 and /usr/share/alsa/alsa.conf); the sound device tests need it.";
    }
}
