using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cloudhook.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error printing off the console. On a machine without a sound card, opening the
/// device makes ALSA print some thirty lines from C straight to standard error; the game says "running silent"
/// once instead. Installing a handler that drops them is the library's own switch for this. A system without
/// libasound (Windows, macOS, a minimal Linux) has nothing to silence.
/// </summary>
internal static unsafe partial class AlsaSilence
{
    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&Drop);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // The C type is variadic; the handler reads none of its arguments, so the fixed ones are all it declares.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
