using System.Diagnostics;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Finds the game's font file: where systems put it, else by asking fontconfig (no shell is involved, and a hung
/// lookup is abandoned).
/// </summary>
internal static class SystemFont
{
    public const string DefaultPattern = "DejaVu Sans:bold";

    /// <summary>
    /// Where systems keep the game's font, or the nearest look (Verdana, from which it grew, then Arial) where they
    /// keep no DejaVu. A file found here spares start-up a fontconfig process on a core that is opening the window.
    /// </summary>
    public static IEnumerable<string> KnownFiles()
    {
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"; // Debian, Ubuntu
        yield return "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"; // Arch
        yield return "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"; // Fedora
        yield return "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"; // older Fedora, openSUSE
        if (OperatingSystem.IsWindows() && Environment.GetFolderPath(Environment.SpecialFolder.Fonts) is { Length: > 0 } fonts)
        {
            yield return Path.Combine(fonts, "verdanab.ttf"); // Windows
            yield return Path.Combine(fonts, "arialbd.ttf");
        }
        yield return "/System/Library/Fonts/Supplemental/Verdana Bold.ttf"; // macOS
        yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
    }

    /// <summary>The first usable font file among <paramref name="candidates"/>, or null.</summary>
    public static string? FirstUsable(IEnumerable<string> candidates) => candidates.FirstOrDefault(IsUsable);

    /// <summary>The game's font file, or null when the system has none (the built-in font takes over).</summary>
    public static string? Find() => FirstUsable(KnownFiles()) ?? AskFontconfig();

    /// <summary>The font file fontconfig picks for <paramref name="pattern"/>, or null when there is none.</summary>
    public static string? AskFontconfig(string pattern = DefaultPattern, string program = "fc-match", int timeoutMs = 3000)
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
