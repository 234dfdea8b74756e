using System.Diagnostics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>Asks fontconfig for a TrueType file. No shell is involved, and a hung lookup is abandoned.</summary>
internal static class SystemFont
{
    public const string DefaultPattern = "DejaVu Sans:bold";

    /// <summary>The font file fontconfig picks for <paramref name="pattern"/>, or null when there is none.</summary>
    public static string? Find(string pattern = DefaultPattern, string program = "fc-match", int timeoutMs = 3000)
    {
        try
        {
            var info = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeoutMs) || !output.Wait(timeoutMs))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0) return null;
            string path = output.Result.Trim();
            return IsUsable(path) ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    /// <summary>Only TrueType and OpenType files load through raylib's font path.</summary>
    public static bool IsUsable(string path) =>
        path.Length > 0 && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
