using System.Runtime.InteropServices;

namespace Cloudhook.Desktop.Packaging;

/// <summary>
/// On Windows the game is a windowed program, so no console opens beside it; started from a console, it attaches to
/// that console so `--help` and its error messages still reach the person who typed the command. Output already
/// sent to a file or a pipe is left alone.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // A windowed program gets no standard handles unless its parent handed it a file or a pipe.
        bool outGiven = GetStdHandle(StdOutput) != 0, errorGiven = GetStdHandle(StdError) != 0;
        if (outGiven && errorGiven) return;
        try
        {
            if (!AttachConsole(AttachParentProcess)) return; // started from Explorer: no console to write to
            if (!outGiven) Console.SetOut(Open("CONOUT$"));
            if (!errorGiven) Console.SetError(Open("CONOUT$"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            // No console to be had: the game still runs, as it would from Explorer.
        }
    }

    private static StreamWriter Open(string device) =>
        new(new FileStream(device, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
